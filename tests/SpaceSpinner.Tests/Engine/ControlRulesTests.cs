using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// The interface controls' rules at their edges: a held stepping button stops when it should, a
/// control that is hidden or switched off does nothing however it is pressed, each state of a
/// control shows in its tint, and the number texts read as the numbers they stand for.
/// </summary>
public class ControlRulesTests : EngineTestBase
{
    private GameObject _canvas = null!;
    private int _clicks;

    public ControlRulesTests()
        : base(frameTime: 1.0 / 100)
    {
    }

    private UiButton Button(string name, Vector2 centre)
    {
        var go = _canvas.AddChild(name);
        go.AddComponent<UiRect>().Place(Vector2.Zero, centre - new Vector2(100, 50), new Vector2(200, 100));
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        b.AddClick(() => _clicks++);
        return b;
    }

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
            Button("other", new Vector2(800, 1000));
        });
        Host.Step();
        bool byKey = what.StartsWith("key: ", StringComparison.Ordinal);
        if (byKey)
        {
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
                Host.PointerUp();
                Host.ReleaseKeys(Keys.Enter);
                break;
            case "slid off": Host.PointerTo(new Vector2(800, 1000)); break;
            case "made unusable": step.Usable = () => false; break;
            case "switched off": step.Interactable = false; break;
            case "hidden": step.GameObject.SetActive(false); break;
        }
        Host.Run(1);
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
        b.Click();
        Host.ClickAt(new Vector2(300, 1000));
        Assert.Equal(0, _clicks);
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
        Color Drawn()
        {
            Host.Step();
            return Assert.Single(Host.DrawnBy("b")).Color;
        }
        Rt.Ui.Focus(other);
        Host.PointerTo(new Vector2(600, 300));
        var idle = Drawn();
        Host.PointerTo(new Vector2(300, 1000));
        var hovered = Drawn();
        Host.PointerDown(new Vector2(300, 1000));
        var pressed = Drawn();
        Host.PointerUp();
        Host.PointerTo(new Vector2(600, 300));
        b.Interactable = false;
        var off = Drawn();
        Assert.Equal(Color.White, idle);
        Assert.Equal(b.HoverTint, hovered);
        Assert.Equal(b.PressedTint, pressed);
        Assert.Equal(b.DisabledTint, off);
    }

    [Theory]
    [InlineData("", 0, "0")]
    [InlineData("", 42, "42")]
    [InlineData("+", 7, "+7")]
    [InlineData("", -5, "-5")]
    [InlineData("+", NumberTexts.Kept - 1, "+131071")]
    [InlineData("", NumberTexts.Kept, "131072")]
    [InlineData("", int.MaxValue, "2147483647")]
    [InlineData("", int.MinValue, "-2147483648")]
    public void NumberTextsReadAsTheirNumbers(string prefix, int n, string text)
    {
        var texts = new NumberTexts(prefix, prepared: 20);
        Assert.Equal(text, texts.Of(n));
        Assert.Equal(text, texts.Of(n)); // and again, from what was kept
    }
}
