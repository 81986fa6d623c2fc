/*
 * Spins the spinner once, lets the round's time run out, then opens and closes the pause popup
 * before trying a second push by swipe, key or pad. The popup matters because closing it sets
 * Ui.isStart again, so that flag alone cannot be what refuses the push.
 */
using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>Once the round's time is up the spinner brakes and takes no push of any kind, also after a popup has let input back in.</summary>
public class BrakeGuardTests
{
    [Theory]
    [InlineData("swipe")]
    [InlineData("key")]
    [InlineData("pad")]
    public void WhileBrakingNoPushIsTakenEvenAfterThePausePopupHasLetInputBackIn(string how)
    {
        using var game = PushControlsTests.WithStoredInput(0); // the keyboard method
        var host = game.Host;
        NewGameReady(game);
        PushClockwise(game);
        Assert.True(host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 11));
        Ui.Pause();
        host.Step();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        host.Step(2);
        Assert.True(Ui.isStart, "closing the popup lets input back in");

        // Taken just before the push, so any gain in speed would show against it.
        float speed = MathF.Abs(Fidget.Body.AngularVelocity);
        switch (how)
        {
            case "swipe":
                PushCounterClockwise(game);
                break;
            case "key":
                host.Tap(Keys.Left);
                host.Step(2);
                break;
            case "pad":
                host.SetPad(new PadState { Connected = true, Buttons = PadButtons.LeftShoulder });
                host.Step(2);
                // The button is released as well, so a push taken on either edge would be noticed.
                host.SetPad(new PadState { Connected = true });
                host.Step(2);
                break;
        }
        // The one counted spin is the clockwise push from before the brake.
        Assert.Equal(1, Fidget.spinCount);
        Assert.Equal(Spinner.SpinState.Stop, Fidget.spinState);
        Assert.True(MathF.Abs(Fidget.Body.AngularVelocity) < speed, "the brake goes on");
    }
}
