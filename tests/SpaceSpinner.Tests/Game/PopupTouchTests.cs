using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using Xunit;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// Fingers on a popup or an advert belong to it: the spinner never sees them, not even a press
/// that closes its popup and lifts after the game is reading touches again.
/// </summary>
public class PopupTouchTests
{
    [Fact]
    public void PressingResumeIsNoSwipeForTheSpinner()
    {
        using var game = new GameFixture().Start();
        SpinnerRig.NewGameReady(game);
        // A first swipe starts far right; the press on Resume below begins while the popup is open.
        game.Host.Swipe(new Vector2(980, 1150), new Vector2(100, 1120));
        int pushes = SpinnerRig.Fidget.spinCount;
        Assert.Equal(1, pushes);
        game.Click("PauseButton");
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
        game.Click("ResumeButton");
        game.Host.Step(3);
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        Assert.True(Managers.UI.inGameUI.isStart);
        Assert.Equal(SwipeDirection.None, SwipeControll.SwipeDirectionState);
        Assert.Equal(pushes, SpinnerRig.Fidget.spinCount);
    }

    [Fact]
    public void ASwipeAcrossAnOpenPopupReachesNoGameTouches()
    {
        using var game = new GameFixture().Start();
        SpinnerRig.NewGameReady(game);
        Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
        game.Host.PointerDown(new Vector2(980, 1150));
        game.Host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
        // The popup closes while the finger is still down; the rest of that touch stays hidden.
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        game.Host.PointerTo(new Vector2(100, 1120));
        game.Host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
        game.Host.PointerUp();
        game.Host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
        Assert.Equal(0, SpinnerRig.Fidget.spinCount);
        Assert.False(Managers.Game.isGameActive);
        // The next touch, begun with no popup open, is the game's again.
        SpinnerRig.PushCounterClockwise(game);
        Assert.Equal(1, SpinnerRig.Fidget.spinCount);
    }

    [Fact]
    public void ASwipeOverTheRewardedVideoDoesNotPushTheSpinner()
    {
        using var game = new GameFixture().Start();
        game.Host.Run(1); // the sample video loads
        SpinnerRig.NewGameReady(game);
        game.Click("GetCoinsButton");
        game.Click("WatchButton");
        Assert.True(game.Session.StandIn.State.RewardedVideo.IsShowing);
        SpinnerRig.PushCounterClockwise(game);
        Assert.Equal(0, SpinnerRig.Fidget.spinCount);
        Assert.False(Managers.Game.isGameActive);
    }
}
