/*
 * Drives interface controls through a headless host at 100 frames a second and checks the clicks,
 * focus, tints and sizes that result. LoadUi creates the canvas and then runs the test's
 * composition, in which Button adds controls that count into the shared _clicks. The tests then
 * act through the host's pointer and keys, or call a control directly, and read the outcome from
 * the controls and from Rt.Ui. Time passes only as the host runs frames, so each hold lasts an
 * exact number of them.
 */
using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// The interface controls' rules at their edges: a held stepping button stops when it should, a
/// control that is hidden or switched off does nothing however it is pressed, each state of a
/// control shows in its tint, a failing click handler, a drop-down's value
/// within its entries, the layout of a scaled holder and of many controls, and the number texts
/// at the edges of the range they keep.
/// </summary>
public class ControlRulesTests : EngineTestBase
{
    private GameObject _canvas = null!;
    private int _clicks;

    public ControlRulesTests()
        : base(frameTime: 1.0 / 100)
    {
    }

    /// <summary>
    /// Places a 200 x 100 px button around the given centre, by its bottom-left corner, so a click
    /// at the same point hits it. Handlers that a test adds later run besides the counting one.
    /// </summary>
    private UiButton Button(string name, Vector2 centre, GameObject? parent = null)
    {
        var go = (parent ?? _canvas).AddChild(name);
        go.AddComponent<UiRect>().Place(Vector2.Zero, centre - new Vector2(100, 50), new Vector2(200, 100));
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        b.AddClick(() => _clicks++);
        return b;
    }

    /// <summary>
    /// _canvas has to exist before the composition runs, since Button hangs its objects on it by
    /// default.
    /// </summary>
    private void LoadUi(Action compose) => Load(() =>
    {
        _canvas = Obj("canvas");
        _canvas.AddComponent<Canvas>();
        compose();
    });

    public static TheoryData<string, bool> HeldSteps() => new()
    {
        // what happens 0.2 s into holding a stepping button down; whether it goes on stepping
        { "nothing", true },
        { "let go", false },
        { "slid off", false },
        { "made unusable", false },
        { "switched off", false },
        { "hidden", false },
        { "key: nothing", true },
        { "key: let go", false },
        { "key: made unusable", false },
    };

    [Theory]
    [MemberData(nameof(HeldSteps))]
    public void AHeldStepButtonStepsOnOnlyWhileItIsHeldAndUsable(string what, bool goesOn)
    {
        UiButton step = null!;
        LoadUi(() =>
        {
            step = Button("step", new Vector2(300, 1000));
            step.RepeatWhileHeld = true;
            // The place the pointer slides to. It counts into _clicks too, so a total of 1 also
            // shows that sliding onto it while pressed does not click it.
            Button("other", new Vector2(800, 1000));
        });
        Host.Step();
        bool byKey = what.StartsWith("key: ", StringComparison.Ordinal);
        if (byKey)
        {
            // Enter goes to the focused control. The pointer has not been used yet, so the ring is
            // not hidden and the key presses at once.
            Rt.Ui.Focus(step);
            Host.HoldKeys(Keys.Enter);
        }
        else
        {
            Host.PointerDown(new Vector2(300, 1000));
        }
        Host.Run(0.2);
        Assert.Equal(1, _clicks); // one step as it goes down, none more before the delay
        switch (what.Replace("key: ", "", StringComparison.Ordinal))
        {
            case "let go":
                // Serves both the pointer and the key case; one of the two calls has nothing to
                // let go.
                Host.PointerUp();
                Host.ReleaseKeys(Keys.Enter);
                break;
            case "slid off": Host.PointerTo(new Vector2(800, 1000)); break;
            case "made unusable": step.Usable = () => false; break;
            case "switched off": step.Interactable = false; break;
            case "hidden": step.GameObject.SetActive(false); break;
        }
        Host.Run(1);
        // Held for 1.2 s in all: the first step, then about 0.8 s of repeats at ten a second,
        // makes 9. The range allows one either way for where the frames fall.
        if (goesOn)
            Assert.InRange(_clicks, 8, 10); // after 0.4 s, ten a second
        else
            Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("switched off")]
    public void AButtonHiddenOrSwitchedOffDoesNothingEvenWhenCodePressesIt(string how)
    {
        UiButton b = null!;
        LoadUi(() => b = Button("b", new Vector2(300, 1000)));
        Host.Step();
        if (how == "hidden")
            b.GameObject.SetActive(false);
        else
            b.Interactable = false;
        // Two ways in, a direct call and a real pointer click; both must respect the button's
        // state.
        b.Click();
        Host.ClickAt(new Vector2(300, 1000));
        Assert.Equal(0, _clicks);
        // The pointer still rests on the button's place, yet a control that cannot be used does
        // not count as hovered.
        Assert.Null(Rt.Ui.Hovered);
    }

    [Fact]
    public void EachStateOfAControlShowsInItsTint()
    {
        UiButton b = null!, other = null!;
        LoadUi(() =>
        {
            b = Button("b", new Vector2(300, 1000));
            other = Button("other", new Vector2(800, 1000));
        });
        Host.RecordDrawing = true;
        // Runs a frame so that the last pointer or state change reaches the drawing, then takes
        // the tint of the single item "b" drew.
        Color Drawn()
        {
            Host.Step();
            return Assert.Single(Host.DrawnBy("b")).Color;
        }
        // Focus goes elsewhere and (600, 300) lies outside both buttons, so the first sample is of
        // an untouched "b".
        Rt.Ui.Focus(other);
        Host.PointerTo(new Vector2(600, 300));
        var idle = Drawn();
        Host.PointerTo(new Vector2(300, 1000));
        var hovered = Drawn();
        Host.PointerDown(new Vector2(300, 1000));
        var pressed = Drawn();
        Host.PointerUp();
        // The pointer leaves before the button is switched off, so neither hover nor press can
        // colour the last sample.
        Host.PointerTo(new Vector2(600, 300));
        b.Interactable = false;
        var off = Drawn();
        Assert.Equal(Color.White, idle);
        Assert.Equal(b.HoverTint, hovered);
        Assert.Equal(b.PressedTint, pressed);
        Assert.Equal(b.DisabledTint, off);
    }

    /// <summary>
    /// Opening the panel moves the focus to its "close" button; closing it must hand the focus back
    /// to the screen's scope. "b" is the default control and "a" the opener, so the two possible
    /// answers can be told apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenUncoveredByItsPanelGetsTheFocusBackWhereItWasWithTheRingShowing(bool openerHidden)
    {
        UiButton a = null!, b = null!;
        GameObject panel = null!;
        LoadUi(() =>
        {
            var scope = _canvas.AddComponent<FocusScope>();
            a = Button("a", new Vector2(300, 1500));
            b = Button("b", new Vector2(800, 1500));
            scope.DefaultControl = b;
            panel = _canvas.AddChild("panel");
            panel.AddComponent<UiRect>().Fill();
            panel.AddComponent<FocusScope>();
            var close = Button("close", new Vector2(540, 500), panel);
            close.AddClick(() => panel.SetActive(false));
            panel.SetActive(false);
        });
        a.AddClick(() => panel.SetActive(true));
        Host.Step();
        Host.ClickAt(new Vector2(300, 1500)); // "a" opens the panel
        Host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("close", Rt.Ui.Focused?.GameObject.Name);
        // Hidden while the panel is open, so the remembered control cannot take the focus when the
        // panel closes.
        if (openerHidden)
            a.GameObject.SetActive(false);
        Host.ClickAt(new Vector2(540, 500)); // the pointer hides the ring
        Host.Step();
        Assert.False(panel.ActiveSelf);
        // On the button that opened the panel; on the default control when that one is gone.
        Assert.Same(openerHidden ? b : a, Rt.Ui.Focused);
        Assert.True(Rt.Ui.FocusVisible);
    }

    [Fact]
    public void APanelThatOpensShowsItsFocusAtOnceSoTheFirstEnterPressesIt()
    {
        UiButton close = null!;
        GameObject panel = null!, plain = null!;
        LoadUi(() =>
        {
            _canvas.AddComponent<FocusScope>();
            Button("open", new Vector2(300, 1500)).AddClick(() => panel.SetActive(true));
            Button("screen", new Vector2(800, 1500)).AddClick(() => plain.SetActive(true));
            panel = _canvas.AddChild("panel");
            panel.AddComponent<UiRect>().Fill();
            // The setting that separates this panel from "plain" below: a scope that captures
            // touches brings the ring up when it opens, the other leaves it hidden.
            panel.AddComponent<FocusScope>().CapturesTouches = true;
            close = Button("close", new Vector2(540, 500), panel);
            close.AddClick(() => panel.SetActive(false));
            panel.SetActive(false);
            // A plain screen (no popup, no panel) that comes up keeps the ring as the pointer left it.
            plain = _canvas.AddChild("plain");
            plain.AddComponent<UiRect>().Fill();
            plain.AddComponent<FocusScope>();
            Button("plainButton", new Vector2(540, 900), plain);
            plain.SetActive(false);
        });
        Host.Step();
        Host.ClickAt(new Vector2(300, 1500)); // by the pointer: the ring hides, and the panel opens
        Host.Step();
        Assert.Same(close, Rt.Ui.Focused);
        Assert.True(Rt.Ui.FocusVisible);
        // With the ring hidden, the first press would only reveal it; the panel closing on this
        // one shows that no press was spent on that.
        Host.Tap(Keys.Enter);
        Assert.False(panel.ActiveSelf);

        Host.ClickAt(new Vector2(800, 1500));
        Host.Step();
        Assert.Equal("plainButton", Rt.Ui.Focused?.GameObject.Name);
        Assert.False(Rt.Ui.FocusVisible);
    }

    [Fact]
    public void AFailingClickHandlerIsLoggedAndTheOthersStillRun()
    {
        UiButton b = null!;
        LoadUi(() => b = Button("b", new Vector2(300, 1000)));
        // Drops the helper's counting handler, so the failing one comes first and a count of 1 can
        // only come from the handler after it.
        b.RemoveAllClicks();
        b.AddClick(() => throw new InvalidOperationException("broken handler"));
        b.AddClick(() => _clicks++);
        // The test base makes errors throw; here they must be logged for the test to read them.
        Rt.StrictErrors = false;
        using var log = new MemoryLog();
        Host.ClickAt(new Vector2(300, 1000));
        Assert.Equal(1, _clicks);
        var error = Assert.Single(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains("click handler of b failed", error, StringComparison.Ordinal);
        Assert.Contains("broken handler", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ADropDownKeepsItsValueWithinItsEntriesAndItsCaptionOnTheEntry()
    {
        UiDropdown list = null!;
        UiText caption = null!;
        LoadUi(() =>
        {
            var go = _canvas.AddChild("list");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(300, 1000), new Vector2(400, 100));
            caption = go.AddComponent<UiText>();
            list = go.AddComponent<UiDropdown>();
            list.Caption = caption;
        });
        // No entries yet: every value is 0.
        list.Value = 5;
        list.SetValueQuietly(-2);
        Assert.Equal(0, list.Value);
        list.Options.AddRange(["red", "green"]);
        // Beyond the last index, 7 becomes 1. The quiet setter still brings the caption up to
        // date.
        list.SetValueQuietly(7);
        Assert.Equal(1, list.Value);
        Assert.Equal("green", caption.Text);
        // The entry renamed: setting the value it has shows the new name.
        list.Options[1] = "lime";
        list.Value = 1;
        Assert.Equal("lime", caption.Text);
    }

    [Fact]
    public void AnObjectWithoutARectangleScalesWhatItHoldsAboutItsParentsCentre()
    {
        UiRect inner = null!;
        LoadUi(() =>
        {
            var holder = _canvas.AddChild("holder");
            holder.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.25f, 1);
            inner = holder.AddChild("inner").AddComponent<UiRect>().Fill();
        });
        Host.Step();
        // 1080 x 0.5 = 540 and 1920 x 0.25 = 480. The centre stays at (540, 960); scaling about
        // the bottom-left corner would have moved it to (270, 240).
        Assert.Equal(new Vector2(540, 480), inner.ScreenSize);
        Assert.Equal(new Vector2(540, 960), inner.ScreenCenter);
    }

    [Fact]
    public void EveryOneOfManyControlsIsLaidOutAndTakesTheLastClick()
    {
        LoadUi(() =>
        {
            // Nine columns 110 px apart and rows 52 px apart: neighbours overlap, but both steps
            // exceed half a button (100 and 50), so no button covers another's centre. The last
            // one, 299, is in column 2 of row 33, at (320, 1816).
            for (int i = 0; i < 300; i++)
                Button("b" + i, new Vector2(100 + i % 9 * 110, 100 + i / 9 * 52));
        });
        Host.Step();
        Assert.Equal(300, Rt.Ui.Focusables.Count);
        Host.ClickAt(new Vector2(100 + 299 % 9 * 110, 100 + 299 / 9 * 52));
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// The prefix goes in front of the digits. int.MinValue is the case that simple negation would
    /// break, as its positive counterpart does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData("+", NumberTexts.Kept - 1, "+131071")] // the last one kept
    [InlineData("", NumberTexts.Kept, "131072")] // the first one made each time
    [InlineData("", int.MaxValue, "2147483647")]
    [InlineData("", int.MinValue, "-2147483648")]
    public void NumberTextsAtTheEdgesOfTheKeptRangeReadAsTheirNumbers(string prefix, int n, string text)
    {
        var texts = new NumberTexts(prefix, prepared: 20);
        Assert.Equal(text, texts.Of(n));
        Assert.Equal(text, texts.Of(n)); // and again, from what was kept
    }
}
