/*
 * Brings a fresh game to a ready round and works on its in-game screen: one test calls Pause
 * directly and checks the sound, the event and the popup, the other flips isStart and pushes the
 * spinner to see which touches count.
 */
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The in-game screen's pause button and its input permission.</summary>
public class InGameScreenRulesTests
{
    [Fact]
    public void PauseClicksReportsItselfAndOpensThePausePopup()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        // Drops the sounds played on the way here, so the count of one below can only come from
        // Pause.
        game.Runtime.Audio.ClearPlayed();
        int before = Analytics.RecentNames().Count(n => n == "app:InGamePause");

        Ui.Pause();
        Assert.Equal(1, CountPlayed(game, GameAssets.Shared.Sounds.MenuClick.Name));
        Assert.Equal(before + 1, Analytics.RecentNames().Count(n => n == "app:InGamePause"));
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
    }

    [Fact]
    public void ClearingIsStartKeepsTouchesFromTheSpinnerAndSettingItLetsThemIn()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        // The same push is made with the flag off and then on, so only isStart explains spinCount
        // staying 0 and then reaching 1.
        Ui.isStart = false;
        Assert.False(Managers.Game.Round.InputAllowed);
        PushClockwise(game);
        Assert.Equal(0, Fidget.spinCount);

        Ui.isStart = true;
        Assert.True(Managers.Game.Round.InputAllowed);
        PushClockwise(game);
        Assert.Equal(1, Fidget.spinCount);
    }
}
