/*
 * Exercises buttons, focus, drop-downs, layout, images and scroll strips by composing a small
 * canvas, feeding pointer and key input through Host, and checking clicks, focus and recorded
 * drawing. LoadUi creates the shared canvas and then runs a test's own composition; Button adds
 * controls whose handlers write their names to _clicks, so the order of entries is the order of
 * clicks. Positions are pixels on a 1080 x 1920 screen with Y growing upwards. Tests that change
 * controls after loading step a frame before they rely on the new layout or focus.
 */
using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class InterfaceTests : EngineTestBase
{
    private readonly List<string> _clicks = [];

    /// <summary>
    /// DrawnBy and DrewText look at what was recorded, so recording is switched on before a test's
    /// first frame.
    /// </summary>
    public InterfaceTests() => Host.RecordDrawing = true;

    /// <summary>A full-screen canvas; buttons of 200 x 100 px are placed by their centre.</summary>
    private GameObject _canvas = null!;

    /// <summary>
    /// Needs the canvas from LoadUi unless a parent is given. The centre is measured from the
    /// parent's lower-left corner: (300, 300) puts the button's corner at (200, 250), so it covers
    /// 200 to 400 across and 250 to 350 up. The image matters: Tab passes over a button whose
    /// picture is off.
    /// </summary>
    private UiButton Button(string name, Vector2 centre, GameObject? parent = null)
    {
        var go = (parent ?? _canvas).AddChild(name);
        go.AddComponent<UiRect>().Place(Vector2.Zero, centre - new Vector2(100, 50), new Vector2(200, 100));
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        b.AddClick(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Makes the canvas before compose runs, because Button and the tests' callbacks add their
    /// controls to it.
    /// </summary>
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
        // Button b covers 600 to 800 across and 250 to 350 up, so both ends of this swipe lie on
        // it and the movement does not spoil the click.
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
            // Spans 0 to 400 both ways, over the whole of the first button, and blocks it though
            // it is half transparent.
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
        // With nothing focused yet, the first Tab takes the first control.
        Host.Tap(Keys.Tab);
        Assert.Same(a, Rt.Ui.Focused);
        Host.Tap(Keys.Tab);
        Assert.Same(b, Rt.Ui.Focused);
        Assert.True(b.IsFocused);
        Host.Tap(Keys.Enter);
        // Arrow keys go by position on the screen: a is left of b, and c, at Y 500, is below a.
        Host.Tap(Keys.Left);
        Assert.Same(a, Rt.Ui.Focused);
        Host.Tap(Keys.Down);
        Assert.Same(c, Rt.Ui.Focused);
        Host.Tap(Keys.Space);
        // Shift turns Tab round: from c it goes back to b in layout order.
        Host.HoldKeys(Keys.Shift);
        Host.Tap(Keys.Tab);
        Host.ReleaseKeys(Keys.Shift);
        Assert.Same(b, Rt.Ui.Focused);
        // Enter clicked b and Space clicked c; moving the focus clicked nothing.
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
        // Keys go to the focused control, so the list needs the focus before Enter can open it.
        Rt.Ui.Focus(list);
        Host.Tap(Keys.Enter);
        Assert.True(list.IsOpen);
        // Three Downs over three entries: the highlight goes from 0 to 1 to 2 and then stays on
        // the last. The value changes only with Enter, so the handler sees 2 and no steps between.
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
        // Entries are 110 px high and start at the control's lower edge, Y 1500: the second spans
        // 1280 to 1390, with its middle at 1335.
        Host.ClickAt(new Vector2(550, 1500 - 110 - 55)); // the second entry, below the list
        Assert.False(list.IsOpen);
        Assert.Equal([2, 1], changes);
        Assert.Equal("green", caption.Text);
        list.Value = 1; // unchanged: no handler runs
        // Past the end, so it is held to the last index, and the handler is told 2 rather than 99.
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
            // Both anchors on the top edge stretch the bar over the canvas's width, so the zero in
            // SizeDelta adds no width. The pivot at its top hangs the 150 px below the edge, from
            // 1770 to 1920.
            top.AnchorMin = new Vector2(0, 1);
            top.AnchorMax = new Vector2(1, 1);
            top.Pivot = new Vector2(0.5f, 1);
            top.SizeDelta = new Vector2(0, 150);
            var box = bar.AddChild("box");
            inner = box.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(100, 50));
            // The scale doubles the box about its centre to 200 x 100 but leaves its offset alone:
            // the bar's centre is (540, 1845), so the box's is at 540 + 10 = 550 across.
            box.Transform.LocalScale = new Vector3(2, 2, 1);
        });
        Host.Step();
        Assert.Equal(new Vector2(0, 1770), top.ScreenMin);
        Assert.Equal(new Vector2(1080, 150), top.ScreenSize);
        Assert.Equal(new Vector2(200, 100), inner.ScreenSize);
        Assert.Equal(new Vector2(550, 1845), inner.ScreenCenter);
        Animate.AnchoredPosition(inner, new Vector2(-90, 0), 0.25f);
        // Enough frames for the quarter-second move to finish, at 540 - 90 = 450.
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
        // Amounts outside the range are held to 0 or 1 and NaN reads as 0, so the drawn part stays
        // within the rectangle.
        bar.FillAmount = 1.5f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = -2;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount = float.NaN;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount = 0.25f;
        Host.Step();
        var quad = Assert.Single(Host.DrawnBy("bar"));
        // A quarter of 400 px is 100, kept at the left: 100 to 200 across has its middle at 150,
        // and the height stays the full 40.
        Assert.Equal(new Vector2(100, 40), quad.Size);
        Assert.Equal(new Vector2(150, 120), quad.Center);
        Assert.True(Host.DrewText("Coins: 12"));
        // Shows in the next drawn frame, hence the step before looking again.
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
        // Only the empty canvas is needed, as the parent of the copies.
        LoadUi(() => { });
        var one = Rt.Copy(template, parent: _canvas.Transform).GetComponent<UiButton>()!;
        var two = Rt.Copy(template, parent: _canvas.Transform).GetComponent<UiButton>()!;
        // Added after copying, so it must reach neither the template nor the other copy; both keep
        // just the shared handler.
        one.AddClick(() => _clicks.Add("one"));
        Assert.Equal(1, tb.HandlerCount);
        Assert.Equal(1, two.HandlerCount);
        two.Click();
        one.Click();
        Assert.Equal(["shared", "shared", "one"], _clicks);
        // A click made from code respects Interactable too, so the count stays at the three
        // entries above.
        one.Interactable = false;
        one.Click();
        Assert.Equal(3, _clicks.Count);
    }

    /// <summary>
    /// Null when nothing has the focus; TabThrough writes that as a dash.
    /// </summary>
    private string? FocusedName => Rt.Ui.Focused?.GameObject.Name;

    /// <summary>The focus's names after each of <paramref name="taps"/> Tabs ("-" for none), with Shift held when <paramref name="back"/>.</summary>
    private string TabThrough(int taps, bool back = false)
    {
        var seen = new List<string>();
        if (back)
            Host.HoldKeys(Keys.Shift);
        for (int i = 0; i < taps; i++)
        {
            Host.Tap(Keys.Tab);
            seen.Add(FocusedName ?? "-");
        }
        Host.ReleaseKeys(Keys.Shift);
        return string.Join(" ", seen);
    }

    [Theory]
    // Laid out a, b, c, d, placed b a / d c on the screen: Tab goes in layout order and comes round.
    [InlineData("", false, "a b c d a")]
    [InlineData("", true, "d c b a d")]
    // Whatever keeps b from being a control the player can see and use keeps the focus off it.
    [InlineData("not interactable", false, "a c d a c")]
    [InlineData("unusable now", false, "a c d a c")]
    [InlineData("see-through", false, "a c d a c")]
    [InlineData("picture off", false, "a c d a c")]
    [InlineData("off the screen", false, "a c d a c")]
    [InlineData("hidden", false, "a c d a c")]
    public void TabGoesThroughTheShownUsableControlsInLayoutOrder(string spoilB, bool back, string order)
    {
        UiButton b = null!;
        LoadUi(() =>
        {
            Button("a", new Vector2(900, 1500));
            b = Button("b", new Vector2(200, 1500));
            Button("c", new Vector2(900, 500));
            Button("d", new Vector2(200, 500));
        });
        var image = b.GameObject.GetComponent<UiImage>()!;
        var rect = b.GameObject.GetComponent<UiRect>()!;
        // Spoiled after loading, so the focus must follow a control's present state and not the
        // one it was composed with. A value without a case leaves b usable.
        switch (spoilB)
        {
            case "not interactable": b.Interactable = false; break;
            case "unusable now": b.Usable = () => false; break;
            case "see-through": image.Color = new Color(1, 1, 1, 0); break;
            case "picture off": image.Enabled = false; break;
            // The button is 200 px wide, so with its left edge at -500 it ends at -300, wholly
            // left of the screen.
            case "off the screen": rect.AnchoredPosition = new Vector2(-500, rect.AnchoredPosition.Y); break;
            case "hidden": b.GameObject.SetActive(false); break;
        }
        Host.Step();
        // Five taps over four controls come round to the first again; with b out, the three that
        // are left come round at the fourth tap.
        Assert.Equal(order, TabThrough(5, back));
    }

    [Theory]
    // A popup over a screen, both focus scopes; p1 is the popup's default control.
    [InlineData(false, true, "p2 p1 p2")] // the popup has the keys and keeps them among its controls
    [InlineData(false, false, "b a b")] // with nothing usable in it, the keys fall to the screen below
    [InlineData(true, true, "p2 p1 p2")]
    [InlineData(true, false, "- - -")] // a modal popup keeps the keys even with nothing to focus
    public void TheTopmostScopeWithAControlHasTheKeys(bool modal, bool popupUsable, string order)
    {
        UiButton p1 = null!, p2 = null!;
        LoadUi(() =>
        {
            _canvas.AddComponent<FocusScope>();
            Button("a", new Vector2(300, 1500));
            Button("b", new Vector2(700, 1500));
            var popup = _canvas.AddChild("popup");
            popup.AddComponent<UiRect>().Fill();
            var scope = popup.AddComponent<FocusScope>();
            scope.Modal = modal;
            // p2 is made before p1, so the layout order is p2, p1 while the default is p1. From
            // p1, the last, Tab comes round to p2.
            p2 = Button("p2", new Vector2(700, 800), popup);
            p1 = Button("p1", new Vector2(300, 800), popup);
            scope.DefaultControl = p1;
        });
        // Set before the step, so the scopes are judged with the popup's controls already usable
        // or not.
        p1.Interactable = p2.Interactable = popupUsable;
        Host.Step();
        // When the keys fall to the screen below, the first Tab gives b: the scope had already put
        // the focus on a. Without a scope, as in the tests above, the first Tab gives a.
        Assert.Equal(order, TabThrough(3));
    }

    // ----- a drop-down's open list -----

    [Theory]
    // Opened with Enter on its first entry; then:
    [InlineData("Escape", false, 0, "designs", "")]
    [InlineData("Tab", false, 0, "designs", "")] // Tab closes the list; it does not move the focus
    [InlineData("Down Enter", false, 1, "designs", "")]
    [InlineData("Down Space", false, 1, "designs", "")]
    [InlineData("Up Enter", false, 0, "designs", "")] // the highlight stops at the ends
    [InlineData("Down Down Down Down Enter", false, 2, "designs", "")]
    [InlineData("Right Left", true, 0, "designs", "")] // sideways keys neither close it nor move the focus
    [InlineData("click-entry-2", false, 2, "designs", "")]
    [InlineData("Down click-list", false, 1, "designs", "")] // pressing the control again takes the highlighted entry
    [InlineData("click-nothing", false, 0, "designs", "")] // a press elsewhere closes it
    [InlineData("click-other", false, 0, "other", "other")] // and goes on to what it is on
    [InlineData("hide", false, 0, "other", "")]
    public void ADropDownListClosesAsItShould(string steps, bool open, int value, string focused, string clicks)
    {
        UiDropdown list = null!;
        LoadUi(() =>
        {
            var go = _canvas.AddChild("designs");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(400, 1500), new Vector2(300, 100));
            go.AddComponent<UiImage>();
            list = go.AddComponent<UiDropdown>();
            list.Options.AddRange(["red", "green", "blue"]);
            Button("other", new Vector2(800, 300));
        });
        Host.Step();
        Rt.Ui.Focus(list);
        Host.Tap(Keys.Enter);
        Assert.True(list.IsOpen);
        // The steps run in order on the one open list. A word without a case of its own is read as
        // a key name, and a misspelt one makes Enum.Parse throw.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                // The middle of the third entry: 1500 - 275 = 1225, which chooses index 2.
                case "click-entry-2": Host.ClickAt(new Vector2(550, 1500 - 110 * 2.5f)); break;
                case "click-list": Host.ClickAt(new Vector2(550, 1550)); break;
                case "click-nothing": Host.ClickAt(new Vector2(100, 100)); break;
                case "click-other": Host.ClickAt(new Vector2(800, 300)); break;
                // Hiding sends no input, so a frame is stepped here for the focus to move on to
                // the other button.
                case "hide": list.GameObject.SetActive(false); Host.Step(); break;
                default: Host.Tap(Enum.Parse<Keys>(step)); break;
            }
        }
        Assert.Equal(open, list.IsOpen);
        Assert.Equal(value, list.Value);
        Assert.Equal(focused, FocusedName);
        // Only the other button records clicks, so opening the list or choosing an entry leaves no
        // name here.
        Assert.Equal(clicks, string.Join(" ", _clicks));
    }

    // ----- dragging a strip -----

    [Theory]
    // A press on a button in a strip, moved sideways over four frames and held. The strip's slop is 24 px.
    [InlineData(-10f, true, -400f)]
    [InlineData(23f, true, -400f)]
    [InlineData(-24f, false, -400f)] // a drag from the last frame on: nothing clicks, but it has not moved yet
    [InlineData(-60f, false, -430f)] // a drag once past 30 px: the strip follows the last 30
    [InlineData(60f, false, -370f)]
    public void APressOnAStripBecomesADragOnceItMovesTheSlop(float dx, bool clicks, float offset)
    {
        UiScrollStrip strip = null!;
        LoadUi(() =>
        {
            var go = _canvas.AddChild("strip");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0, 800), new Vector2(1080, 200));
            var content = go.AddChild("content");
            // At -400 the 2000 px content runs past both ends of the 1080 px strip, so it has room
            // to move either way.
            var rect = content.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(-400, 0), new Vector2(2000, 200));
            strip = go.AddComponent<UiScrollStrip>();
            strip.Content = rect;
            Button("item", new Vector2(900, 100), content);
        });
        Host.Step();
        // The item's middle is at -400 + 900 = 500 and it reaches 100 px to either side, so even a
        // 60 px move stays on it: a missing click is due to the drag, not to leaving the button.
        var from = new Vector2(500, 900); // over the item, 900 px into the content
        // For -60 the pointer moves in steps of 15. The slop is passed at -30 and the strip
        // follows from there, to -400 - 30 = -430. For -24 the slop is reached only at the last
        // step, which leaves nothing to follow.
        Host.Drag(from, from + new Vector2(dx, 0), frames: 4);
        Assert.Equal(offset, strip.Offset);
        // Checked while the pointer is still held; a click can come only from the release below.
        Assert.Equal(!clicks, strip.IsDragging);
        Host.PointerUp();
        Host.Step();
        Assert.Equal(clicks ? ["item"] : [], _clicks);
    }
}
