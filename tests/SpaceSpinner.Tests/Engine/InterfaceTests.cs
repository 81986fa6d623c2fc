using System.Numerics;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class InterfaceTests : EngineTestBase
{
    private readonly List<string> _clicks = [];

    public InterfaceTests() => Host.RecordDrawing = true;

    /// <summary>A full-screen canvas; buttons of 200 x 100 px are placed by their centre.</summary>
    private GameObject _canvas = null!;

    private UiButton Button(string name, Vector2 centre, GameObject? parent = null)
    {
        var go = (parent ?? _canvas).AddChild(name);
        go.AddComponent<UiRect>().Place(Vector2.Zero, centre - new Vector2(100, 50), new Vector2(200, 100));
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        b.AddClick(() => _clicks.Add(name));
        return b;
    }

    private void LoadUi(Action compose) => Load(() =>
    {
        _canvas = Obj("canvas");
        _canvas.AddComponent<Canvas>();
        compose();
    });

    [Fact]
    public void PressAndReleaseOverTheSameButtonClicks()
    {
        LoadUi(() =>
        {
            Button("a", new Vector2(300, 300));
            Button("b", new Vector2(700, 300));
        });
        Host.ClickAt(new Vector2(300, 300));
        Assert.Equal(["a"], _clicks);
        Host.Swipe(new Vector2(300, 300), new Vector2(700, 300), 2); // released over another button
        Host.Swipe(new Vector2(500, 800), new Vector2(700, 300), 2); // pressed beside every button
        Assert.Equal(["a"], _clicks);
        Host.Swipe(new Vector2(650, 300), new Vector2(750, 320), 2); // moved but still over b
        Assert.Equal(["a", "b"], _clicks);
    }

    [Fact]
    public void AGraphicDrawnAboveAButtonBlocksIt()
    {
        LoadUi(() =>
        {
            Button("under", new Vector2(300, 300));
            var cover = _canvas.AddChild("cover");
            cover.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 400));
            cover.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.5f);
            var label = _canvas.AddChild("label");
            label.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(900, 0), new Vector2(180, 400));
            label.AddComponent<UiText>().Text = "see-through";
            Button("under-text", new Vector2(990, 200));
        });
        // Order matters: the label is drawn before its button, and text does not take the pointer anyway.
        Host.ClickAt(new Vector2(300, 300));
        Host.ClickAt(new Vector2(990, 200));
        Assert.Equal(["under-text"], _clicks);
        Assert.True(Rt.Ui.PointerOverInterface);
    }

    [Fact]
    public void TheKeyboardMovesTheFocusAndPresses()
    {
        UiButton a = null!, b = null!, c = null!;
        LoadUi(() =>
        {
            a = Button("a", new Vector2(300, 1000));
            b = Button("b", new Vector2(700, 1000));
            c = Button("c", new Vector2(300, 500));
        });
        Host.Step();
        Host.Tap(Keys.Tab);
        Assert.Same(a, Rt.Ui.Focused);
        Host.Tap(Keys.Tab);
        Assert.Same(b, Rt.Ui.Focused);
        Assert.True(b.IsFocused);
        Host.Tap(Keys.Enter);
        Host.Tap(Keys.Left);
        Assert.Same(a, Rt.Ui.Focused);
        Host.Tap(Keys.Down);
        Assert.Same(c, Rt.Ui.Focused);
        Host.Tap(Keys.Space);
        Host.HoldKeys(Keys.Shift);
        Host.Tap(Keys.Tab);
        Host.ReleaseKeys(Keys.Shift);
        Assert.Same(b, Rt.Ui.Focused);
        Assert.Equal(["b", "c"], _clicks);
        Assert.Equal(4, Host.DrawnBy("focus").Count); // the focus frame is drawn
    }

    [Fact]
    public void TheFocusFrameHidesWhileThePointerIsUsedAndReturnsWithTheKeyboard()
    {
        LoadUi(() =>
        {
            Button("a", new Vector2(300, 1000));
            Button("b", new Vector2(700, 1000));
        });
        Host.Tap(Keys.Tab);
        Assert.Equal(4, Host.DrawnBy("focus").Count);
        Host.ClickAt(new Vector2(700, 1000));
        Assert.Empty(Host.DrawnBy("focus"));
        Host.Tap(Keys.Tab);
        Assert.Equal(4, Host.DrawnBy("focus").Count);
    }

    [Fact]
    public void ADropDownListChoosesAnEntryByKeysAndByPointer()
    {
        UiDropdown list = null!;
        UiText caption = null!;
        var changes = new List<int>();
        LoadUi(() =>
        {
            var go = _canvas.AddChild("designs");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(400, 1500), new Vector2(300, 100));
            go.AddComponent<UiImage>();
            caption = go.AddComponent<UiText>();
            list = go.AddComponent<UiDropdown>();
            list.Options.AddRange(["red", "green", "blue"]);
            list.Caption = caption;
            list.RefreshCaption();
            list.AddChange(changes.Add);
        });
        Host.Step();
        Assert.Equal("red", caption.Text);
        Rt.Ui.Focus(list);
        Host.Tap(Keys.Enter);
        Assert.True(list.IsOpen);
        Host.Tap(Keys.Down);
        Host.Tap(Keys.Down);
        Host.Tap(Keys.Down);
        Host.Tap(Keys.Enter);
        Assert.False(list.IsOpen);
        Assert.Equal(2, list.Value);
        Assert.Equal("blue", caption.Text);

        Host.ClickAt(new Vector2(550, 1550)); // opens it
        Assert.True(list.IsOpen);
        Assert.True(Host.DrewText("green"));
        Host.ClickAt(new Vector2(550, 1500 - 110 - 55)); // the second entry, below the list
        Assert.False(list.IsOpen);
        Assert.Equal([2, 1], changes);
        Assert.Equal("green", caption.Text);
        list.Value = 1; // unchanged: no handler runs
        list.Value = 99;
        Assert.Equal(2, list.Value);
        Assert.Equal([2, 1, 2], changes);
    }

    [Fact]
    public void LayoutRectanglesFollowAnchorsPositionAndScale()
    {
        UiRect top = null!, inner = null!;
        LoadUi(() =>
        {
            var bar = _canvas.AddChild("bar");
            top = bar.AddComponent<UiRect>();
            top.AnchorMin = new Vector2(0, 1);
            top.AnchorMax = new Vector2(1, 1);
            top.Pivot = new Vector2(0.5f, 1);
            top.SizeDelta = new Vector2(0, 150);
            var box = bar.AddChild("box");
            inner = box.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(100, 50));
            box.Transform.LocalScale = new Vector3(2, 2, 1);
        });
        Host.Step();
        Assert.Equal(new Vector2(0, 1770), top.ScreenMin);
        Assert.Equal(new Vector2(1080, 150), top.ScreenSize);
        Assert.Equal(new Vector2(200, 100), inner.ScreenSize);
        Assert.Equal(new Vector2(550, 1845), inner.ScreenCenter);
        Animate.AnchoredPosition(inner, new Vector2(-90, 0), 0.25f);
        Host.Step(17);
        Assert.Equal(new Vector2(450, 1845), inner.ScreenCenter);
    }

    [Fact]
    public void ImagesFillWithinZeroToOneAndTextsAreDrawn()
    {
        UiImage bar = null!;
        UiText label = null!;
        LoadUi(() =>
        {
            var go = _canvas.AddChild("bar");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40));
            bar = go.AddComponent<UiImage>();
            bar.Fill = FillMode.Horizontal;
            var t = _canvas.AddChild("label");
            t.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 100));
            label = t.AddComponent<UiText>();
            label.Text = "Coins: 12";
        });
        bar.FillAmount = 1.5f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = -2;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount = float.NaN;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount = 0.25f;
        Host.Step();
        var quad = Assert.Single(Host.DrawnBy("bar"));
        Assert.Equal(new Vector2(100, 40), quad.Size);
        Assert.Equal(new Vector2(150, 120), quad.Center);
        Assert.True(Host.DrewText("Coins: 12"));
        label.Enabled = false;
        Host.Step();
        Assert.False(Host.DrewText("Coins: 12"));
    }

    [Fact]
    public void ACopiedButtonHasItsOwnHandlers()
    {
        var template = GameObject.Template("btn");
        template.AddComponent<UiImage>();
        var tb = template.AddComponent<UiButton>();
        tb.AddClick(() => _clicks.Add("shared"));
        LoadUi(() => { });
        var one = Rt.Copy(template, parent: _canvas.Transform).GetComponent<UiButton>()!;
        var two = Rt.Copy(template, parent: _canvas.Transform).GetComponent<UiButton>()!;
        one.AddClick(() => _clicks.Add("one"));
        Assert.Equal(1, tb.HandlerCount);
        Assert.Equal(1, two.HandlerCount);
        two.Click();
        one.Click();
        Assert.Equal(["shared", "shared", "one"], _clicks);
        one.Interactable = false;
        one.Click();
        Assert.Equal(3, _clicks.Count);
    }
}
