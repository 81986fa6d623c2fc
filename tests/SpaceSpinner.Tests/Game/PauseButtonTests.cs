/*
 * Calls the in-game screen's Pause directly in a ready round and checks its three results: one
 * menu click sound, one more pause event and the PAUSE popup.
 */
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The in-game pause button: a click, its event, and the pause popup.</summary>
public class PauseButtonTests
{
    [Fact]
    public void PauseClicksReportsItselfAndOpensThePausePopup()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        game.Runtime.Audio.ClearPlayed();
        // Events of this name may already be listed, so the test compares counts before and after.
        int before = Analytics.RecentNames().Count(n => n == "app:InGamePause");

        Ui.Pause();
        Assert.Equal(1, CountPlayed(game, GameAssets.Shared.Sounds.MenuClick.Name));
        Assert.Equal(before + 1, Analytics.RecentNames().Count(n => n == "app:InGamePause"));
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
    }
}
