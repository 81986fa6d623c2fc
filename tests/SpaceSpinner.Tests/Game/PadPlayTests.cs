using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>A gamepad in the real game: it navigates as the arrow keys do, presses, backs, pauses and pushes.</summary>
public class PadPlayTests
{
    private static PadState Pad(PadButtons buttons = PadButtons.None, float x = 0) =>
        new() { Connected = true, Buttons = buttons, LeftStick = new Vector2(x, 0) };

    /// <summary>Holds the pad state for two frames, then lets go for two.</summary>
    private static void Press(GameFixture game, PadState pad)
    {
        game.Host.SetPad(pad);
        game.Host.Step(2);
        game.Host.SetPad(Pad());
        game.Host.Step(2);
    }

    [Fact]
    public void TheDPadAndStickMoveTheFocusAsTheArrowsDoAndAPresses()
    {
        using var game = new GameFixture().Start();
        var ui = game.Runtime.Ui;
        game.Host.Step();
        var start = ui.Focused;
        game.Host.Tap(Keys.Down);
        var byKey = ui.Focused;
        Assert.NotSame(start, byKey);
        game.Host.Tap(Keys.Up);
        Assert.Same(start, ui.Focused);

        Press(game, Pad(PadButtons.DPadDown));
        Assert.Same(byKey, ui.Focused);
        Press(game, Pad(PadButtons.DPadUp));
        Assert.Same(start, ui.Focused);
        game.Host.SetPad(new PadState { Connected = true, LeftStick = new Vector2(0, -0.9f) });
        game.Host.Step(2);
        game.Host.SetPad(Pad());
        game.Host.Step(2);
        Assert.Same(byKey, ui.Focused);

        // A on "New game" starts a game, as Enter does.
        Press(game, Pad(PadButtons.DPadUp));
        Assert.Equal("NewGameButton", ui.Focused!.GameObject.Name);
        Press(game, Pad(PadButtons.A));
        Assert.IsType<KickOffState>(Managers.Game.State);
    }

    [Fact]
    public void ARoundPlayedByThePadWithStartPausingAndBBackingOut()
    {
        // The pad plays whatever method is stored: here the drag.
        using var game = PushControlsTests.WithStoredInput(1);
        NewGamePlaying(game);
        var pushes = new List<int>();
        Fidget.Pushed += (d, _) => pushes.Add(d);

        // Pad pushes keep the gap between pushes that keys and taps keep.
        Press(game, Pad(PadButtons.LeftShoulder));
        game.Host.Run(PushStrength.MinPushGap);
        Press(game, Pad(PadButtons.RightShoulder));
        game.Host.Run(PushStrength.MinPushGap);
        Press(game, Pad(x: -1f));
        Assert.Equal([1, -1, 1], pushes);
        Assert.True(Managers.Game.Round.IsActive);

        // Start opens the pause popup as the pause button does; the pad pushes nothing under it; Start again resumes.
        Press(game, Pad(PadButtons.Start));
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal(0f, Time.TimeScale);
        Press(game, Pad(PadButtons.LeftShoulder));
        Assert.Equal(3, pushes.Count);
        Press(game, Pad(PadButtons.Start));
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal(1f, Time.TimeScale);
        Press(game, Pad(PadButtons.RightShoulder));
        game.Host.Run(PushStrength.MinPushGap);
        Assert.Equal(4, pushes.Count);

        // B is the back key: with nothing open it asks to quit, and again it closes the question.
        Press(game, Pad(PadButtons.B));
        Assert.Equal(PopUp.PopupState.QUIT, Managers.UI.popup.GetCurrentPopupState());
        Press(game, Pad(PadButtons.B));
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());

        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 40));
        Assert.Equal(4, Fidget.spinCount);
        Assert.True(UserPrefs.CoinCount > 0);
    }
}
