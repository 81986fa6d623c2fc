using System.Numerics;
using System.Text.Json;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The stored control method at play: keys with a charged push, taps on the halves, the mouse under every method.</summary>
public class PushControlsTests
{
    /// <summary>A game whose preference file holds "Input" (as the settings screen stores it) before it starts.</summary>
    internal static GameFixture WithStoredInput(int? input, int coins = 0)
    {
        string root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "config", "space-spinner");
        Directory.CreateDirectory(folder);
        var doc = new Dictionary<string, object>
        {
            ["version"] = 1,
            ["text"] = new Dictionary<string, string> { ["CoinCount"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        };
        if (input is { } v)
            doc["int"] = new Dictionary<string, int> { ["Input"] = v };
        File.WriteAllText(Path.Combine(folder, "prefs.json"), JsonSerializer.Serialize(doc));
        return new GameFixture(root: root).Start();
    }

    private static List<(int Direction, float Force)> RecordPushes()
    {
        var pushes = new List<(int, float)>();
        Fidget.Pushed += (d, f) => pushes.Add((d, f));
        return pushes;
    }

    private static void HoldKey(GameFixture game, Keys key, double seconds)
    {
        game.Host.HoldKeys(key);
        game.Host.Run(seconds);
        game.Host.ReleaseKeys(key);
        game.Host.Step();
    }

    /// <summary>The charge fill as drawn in the last frame: its left and right edges, or null when not drawn.</summary>
    private static (float Left, float Right)? DrawnFill(GameFixture game)
    {
        foreach (var c in game.Host.Drawn.Items)
        {
            if (c.Source == "ChargeFill")
                return (c.Center.X - c.Size.X / 2, c.Center.X + c.Size.X / 2);
        }
        return null;
    }

    private static Vector2 LeftHalf => new(270, 1200);
    private static Vector2 RightHalf => new(810, 700);

    [Theory]
    [InlineData(null, InputMethod.KeyboardInput)]
    [InlineData(0, InputMethod.KeyboardInput)]
    [InlineData(1, InputMethod.DragInput)]
    [InlineData(2, InputMethod.TouchLRInput)]
    [InlineData(7, InputMethod.KeyboardInput)]
    [InlineData(-1, InputMethod.KeyboardInput)]
    public void TheStoredMethodIsInForceFromTheStart(int? stored, InputMethod expected)
    {
        using var game = WithStoredInput(stored);
        Assert.Equal(expected, Managers.Input.inputType);
        // The stored entry itself is left as it was.
        Assert.Equal(stored ?? 0, Prefs.GetInt("Input", 0));
        Assert.Equal(stored is not null, Prefs.HasKey("Input"));
        // The tutorial tells the method's own way of pushing.
        NewGameReady(game);
        string tutorial = game.FindIn("TutorialText")!.GetComponent<UiText>()!.Text;
        Assert.Contains(expected switch { InputMethod.KeyboardInput => "\u2190 or \u2192", InputMethod.TouchLRInput => "Tap left or right", _ => "Grab the spinner" }, tutorial);
    }

    public enum Act { KeyLeft, KeyA, KeyRight, KeyD, TapLeftHalf, TapRightHalf, SwipeClockwise, SwipeCounterClockwise }

    [Theory]
    [InlineData(0, Act.KeyLeft, 1)]
    [InlineData(0, Act.KeyA, 1)]
    [InlineData(0, Act.KeyRight, -1)]
    [InlineData(0, Act.KeyD, -1)]
    [InlineData(0, Act.TapLeftHalf, 0)]
    [InlineData(0, Act.SwipeClockwise, -1)]
    [InlineData(0, Act.SwipeCounterClockwise, 1)]
    [InlineData(1, Act.KeyLeft, 0)]
    [InlineData(1, Act.KeyD, 0)]
    [InlineData(1, Act.TapRightHalf, 0)]
    [InlineData(1, Act.SwipeClockwise, -1)]
    [InlineData(1, Act.SwipeCounterClockwise, 1)]
    [InlineData(2, Act.TapLeftHalf, 1)]
    [InlineData(2, Act.TapRightHalf, -1)]
    [InlineData(2, Act.KeyLeft, 0)]
    [InlineData(2, Act.SwipeClockwise, -1)]
    [InlineData(2, Act.SwipeCounterClockwise, 1)]
    public void EachMethodPushesItsOwnWayAndTheMouseSwipeAlways(int stored, Act act, int direction)
    {
        using var game = WithStoredInput(stored);
        NewGameReady(game);
        var pushes = RecordPushes();
        switch (act)
        {
            case Act.KeyLeft: HoldKey(game, Keys.Left, 0.08); break;
            case Act.KeyA: HoldKey(game, Keys.A, 0.08); break;
            case Act.KeyRight: HoldKey(game, Keys.Right, 0.08); break;
            case Act.KeyD: HoldKey(game, Keys.D, 0.08); break;
            case Act.TapLeftHalf: game.Host.ClickAt(LeftHalf); break;
            case Act.TapRightHalf: game.Host.ClickAt(RightHalf); break;
            case Act.SwipeClockwise: PushClockwise(game); break;
            case Act.SwipeCounterClockwise: PushCounterClockwise(game); break;
        }
        game.Host.Step(3);
        if (direction == 0)
        {
            Assert.Empty(pushes);
            Assert.Equal(0f, Fidget.Body.AngularVelocity);
            Assert.False(Managers.Game.Round.IsActive);
            return;
        }
        var push = Assert.Single(pushes);
        Assert.Equal(direction, push.Direction);
        // A quick key press or a tap is a medium swipe; a swipe is its own length.
        if (act is Act.SwipeClockwise or Act.SwipeCounterClockwise)
            Assert.InRange(push.Force, 850f, 950f);
        else
            Assert.Equal(PushControls.TapForce, push.Force);
        Assert.Equal(direction, MathF.Sign(Fidget.Body.AngularVelocity));
        Assert.True(Managers.Game.Round.IsActive);
        Assert.Equal(1, Fidget.spinCount);
    }

    [Fact]
    public void ARoundPlayedByKeysAloneChargesTimesAndPays()
    {
        using var game = WithStoredInput(0, coins: 100);
        NewGamePlaying(game);
        var host = game.Host;
        var pushes = RecordPushes();
        var bar = game.FindIn("ChargeBar")!;
        var frame = game.FindIn("ChargeFrame")!.GetComponent<UiRect>()!;
        float Width() => DrawnFill(game) is { } f ? f.Right - f.Left : 0;

        // A quick press: a medium push, and no bar.
        host.HoldKeys(Keys.Left);
        host.Run(0.08);
        Assert.False(bar.ActiveInHierarchy);
        Assert.Null(DrawnFill(game));
        Assert.Empty(pushes);
        host.ReleaseKeys(Keys.Left);
        host.Step();
        Assert.Equal((1, PushControls.TapForce), Assert.Single(pushes));

        // Held: the bar fills with the charge from its right end (a push to the left), the push waits for the key's release.
        host.HoldKeys(Keys.Left);
        host.Run(0.17);
        Assert.True(bar.ActiveInHierarchy);
        float full = frame.ScreenSize.X - 2 * PushControls.ChargeBarInset;
        float right = frame.ScreenMin.X + frame.ScreenSize.X - PushControls.ChargeBarInset;
        Assert.Equal(GameplayScene.ChargeBarSize.X - 2 * PushControls.ChargeBarInset, full, 1f);
        float part = Width();
        Assert.InRange(part / full, 0.3f, 0.5f);
        Assert.Equal(right, DrawnFill(game)!.Value.Right, 1f);
        host.Run(0.05);
        Assert.True(Width() > part + 0.2f * full, $"fill {part} then {Width()} of {full}");
        // Past the full charge the bar stays full and the push stays capped.
        host.Run(1.5);
        Assert.Equal(full, Width(), 1f);
        Assert.Contains("Full power", game.FindIn("ChargeCaption")!.GetComponent<UiText>()!.Text);
        Assert.Single(pushes);
        float before = Fidget.Body.AngularVelocity;
        host.ReleaseKeys(Keys.Left);
        host.Step();
        Assert.Equal((1, PushControls.FullChargeForce), pushes[^1]);
        Assert.False(bar.ActiveInHierarchy);
        host.Step(2);
        Assert.True(Fidget.Body.AngularVelocity > before + 500, $"a charged push took {before} to {Fidget.Body.AngularVelocity} deg/s");

        // To the right the bar grows from its left end.
        host.HoldKeys(Keys.D);
        host.Run(0.18);
        Assert.Equal(frame.ScreenMin.X + PushControls.ChargeBarInset, DrawnFill(game)!.Value.Left, 1f);
        Assert.Contains("\u2192", game.FindIn("ChargeCaption")!.GetComponent<UiText>()!.Text);
        host.ReleaseKeys(Keys.D);
        host.Run(PushStrength.MinPushGap);
        Assert.Equal(-1, pushes[^1].Direction);
        Assert.InRange(pushes[^1].Force, PushControls.TapForce + 100, PushControls.FullChargeForce - 100);

        // Both keys at once: the first owns the charge, the other is not a push of its own.
        host.HoldKeys(Keys.Left);
        host.Step(2);
        host.HoldKeys(Keys.D);
        host.Step(2);
        host.ReleaseKeys(Keys.Left | Keys.D);
        host.Run(PushStrength.MinPushGap);
        Assert.Equal(4, pushes.Count);
        Assert.Equal(1, pushes[^1].Direction);

        // The round's timer runs from the first push; when it is up, keys do nothing.
        Assert.True(host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 11));
        HoldKey(game, Keys.Right, 0.5);
        Assert.Equal(4, pushes.Count);
        Assert.Equal(4, Fidget.spinCount);
        float top = Fidget.MaxSpeedPerOneGo;
        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 30));
        int figure = (int)MathF.Ceiling(top / 5f);
        Assert.True(figure > 100, $"figure {figure}");
        Assert.Equal(100 + figure, UserPrefs.CoinCount);
        host.Run(3.1);
        Assert.Equal(100 + figure, StoredInt(game, "CoinCount"));
    }

    [Fact]
    public void ARoundPlayedByTapsOnTheHalves()
    {
        using var game = WithStoredInput(2);
        NewGamePlaying(game);
        var host = game.Host;
        var pushes = RecordPushes();
        var band = SwipeControll.bottomCenter;

        host.ClickAt(LeftHalf);
        host.Run(PushStrength.MinPushGap);
        host.ClickAt(LeftHalf + new Vector2(-100, 200));
        host.Run(PushStrength.MinPushGap);
        host.ClickAt(RightHalf);
        host.Run(PushStrength.MinPushGap);
        // Not play: the bottom band, the pause button (it pauses instead), a drag too short for a swipe but too long for a tap.
        host.ClickAt(new Vector2(300, band.height - 10));
        host.Drag(LeftHalf, LeftHalf + new Vector2(216, 216));
        host.PointerUp();
        host.Step();
        Assert.Equal([1, 1, -1], pushes.Select(p => p.Direction));
        Assert.All(pushes, p => Assert.Equal(PushControls.TapForce, p.Force));

        game.Click("PauseButton");
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal(3, pushes.Count);
        // Taps on the open popup are the popup's.
        host.ClickAt(RightHalf);
        Assert.Equal(3, pushes.Count);
        game.Click("ResumeButton");
        host.ClickAt(RightHalf);
        Assert.Equal(4, pushes.Count);

        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 40));
        Assert.Equal(4, Fidget.spinCount);
        Assert.True(UserPrefs.CoinCount > 0);
    }

    [Fact]
    public void KeysBeforeInputAndUnderAPopupPushNothingAndAChargeInProgressIsDropped()
    {
        using var game = WithStoredInput(0);
        var host = game.Host;
        var pushes = new List<int>();
        Fidget.Pushed += (d, _) => pushes.Add(d);
        // In the menu the arrows are the menu's.
        HoldKey(game, Keys.Right, 0.1);
        game.Click("NewGameButton");
        HoldKey(game, Keys.Right, 0.1); // before the screen lets input through
        Assert.Empty(pushes);
        Assert.True(host.RunUntil(() => Ui.isStart, 1));

        // A charge under way when the pause popup opens is not released by the key coming up later.
        host.HoldKeys(Keys.Left);
        host.Run(0.5);
        Assert.True(game.FindIn("ChargeBar")!.ActiveInHierarchy);
        Ui.Pause();
        host.Step();
        Assert.False(game.FindIn("ChargeBar")!.ActiveInHierarchy);
        host.ReleaseKeys(Keys.Left);
        host.Step();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        host.Step(2);
        Assert.Empty(pushes);
        HoldKey(game, Keys.Left, 0.05);
        Assert.Equal([1], pushes);
    }

    [Fact]
    public void UnderTheKeyboardTheSidewaysArrowsPushInsteadOfMovingTheFocus()
    {
        using var game = WithStoredInput(0);
        NewGameReady(game);
        var ui = game.Runtime.Ui;
        game.Host.Tap(Keys.Down);
        var focused = ui.Focused;
        Assert.NotNull(focused);
        HoldKey(game, Keys.Right, 0.05);
        HoldKey(game, Keys.Left, 0.05);
        game.Host.Run(PushStrength.MinPushGap);
        Assert.Same(focused, ui.Focused);
        Assert.Equal(2, Fidget.spinCount);
    }
}
