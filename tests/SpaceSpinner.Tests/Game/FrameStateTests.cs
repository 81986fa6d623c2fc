/*
 * Drives the game manager through its states and checks the state objects, the log lines, the
 * sounds and the analytics each change leaves behind. Tests bring a started game to a given point
 * with the FrameSteps helpers, clear the records so that only the change under test is seen,
 * trigger it by a button, the back key, elapsed frames or SetState, and then compare. StateLines
 * picks out the states' own lines, while InOrder accepts other lines between the expected ones.
 * Elapsed time is counted in frames of 1/64 s, so the step counts are exact limits.
 */
using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Game;

/// <summary>The game manager's switching of states, the table of transitions, the back key and the state log lines.</summary>
public class FrameStateTests
{
    /// <summary>
    /// Each number picks a case in the test below, with row 1 handled before the switch. A number
    /// added here without a case ends in the default branch and throws.
    /// </summary>
    public static TheoryData<int> Rows => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    /// <summary>Each row of the transition table, triggered the way the game triggers it.</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void EachTransitionRunsTheCallersStepsInOrder(int row)
    {
        using var game = new GameFixture();
        // Row 1 is the start of the game itself, so nothing can be cleared or triggered after
        // Start. No state comes before the menu, hence a single OnActive line with no OnDeactivate
        // line.
        if (row == 1)
        {
            game.Start();
            Assert.Equal([Active("Menu State")], StateLines(game));
            Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);
            Assert.False(InGame.GameObject.ActiveSelf);
            Assert.Equal(0.2f, Managers.Audio.musicSource.Volume);
            Assert.True(Managers.Audio.musicSource.IsPlaying);
            Assert.Equal(Managers.Audio.gameMusic, Managers.Audio.musicSource.Clip);
            return;
        }

        game.Start();
        var click = Managers.Audio.menuClickSound;
        var piece = Managers.Match.playerPaddle;
        Type expected;
        string[] order;
        switch (row)
        {
            case 2:
                ClearRecords(game);
                game.Click("NewGameButton");
                expected = typeof(KickOffState);
                // The event is reported before the state changes, and the menu is hidden, which
                // destroys its banner, only after the countdown state has been entered.
                order = ["analytics: app:MainMenuNewGame", Deactive("Menu State"), Active("KickOff State"), "analytics: app:MainMenuBannerDestroy"];
                Assert.True(AdsManager.Instance.bannerView!.IsDestroyed); // the menu's banner went with the new game
                Assert.Equal(1, PlaysOf(game, click));
                Assert.True(InGame.GameObject.ActiveSelf);
                Assert.False(Managers.UI.mainMenu.GameObject.ActiveSelf);
                break;
            case 3:
                // The depth of 5 is a marker: retrieving the saved match puts the piece back at
                // depth 0, so the check on Z below fails if the button skips that step.
                piece.Transform.Position = new Vector3(1, 2, 5);
                ClearRecords(game);
                game.Click("ContinueButton");
                expected = typeof(KickOffState);
                order = [Deactive("Menu State"), Active("KickOff State"), "analytics: app:MainMenuBannerDestroy"];
                Assert.Equal(1, PlaysOf(game, click));
                Assert.Equal(0f, piece.Transform.Position.Z); // the saved match was retrieved first
                Assert.DoesNotContain("app:MainMenuNewGame", Analytics.RecentNames());
                Assert.True(InGame.GameObject.ActiveSelf);
                break;
            case 4:
                NewGame();
                ClearRecords(game);
                // Steps 256 frames, the full length of the countdown, so the switch to play has to
                // come in the last of them.
                game.Host.Step(4 * PerSecond);
                expected = typeof(GamePlayState);
                order = [Deactive("KickOff State"), Active("Gameplay State")];
                break;
            case 5:
                NewGame();
                // 96 frames are 1.5 s: "3" is showing and half faded when KickOff is called
                // directly, which ends the countdown early.
                game.Host.Step(PerSecond + PerSecond / 2);
                ClearRecords(game);
                KickOff.KickOff();
                expected = typeof(GamePlayState);
                order = [Deactive("KickOff State"), Active("Gameplay State")];
                Assert.False(InGame.info.Enabled);
                Assert.Equal("3", InGame.info.Text); // the text stays
                Assert.Equal(InGame.infoInitColor, InGame.info.Color); // the cut-off fade does not stay
                Assert.True(InGame.gameBackButton.GameObject.ActiveSelf);
                Assert.True(Managers.Input.isActive);
                // Runs past the point where the interrupted countdown would have ended; if it were
                // still alive, a second line for play would be logged.
                game.Host.Step(4 * PerSecond);
                Assert.Single(StateLines(game), Active("Gameplay State"));
                break;
            case 6:
                ToPlay(game);
                // Without this flag set beforehand, the later check that game over turns it off
                // would prove little.
                Managers.Game.isGameActive = true; // as a push would; the round timer then runs out
                ClearRecords(game);
                Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 12));
                expected = typeof(GameOverState);
                order = [Deactive("Gameplay State"), Active("Game Over State"), "analytics: app:GameOverState"];
                Assert.Equal(Spinner.SpinState.Stop, Managers.Game.FidgetSpinner.spinState);
                Assert.False(Managers.Game.isGameActive);
                break;
            case 7:
                // The helper also closes the interstitial that covers the popup, so the click can
                // reach the button.
                ToGameOverPopup(game);
                ClearRecords(game);
                game.Click("RetryButton");
                expected = typeof(KickOffState);
                // Retry destroys the banner before reporting its own event, whereas the home
                // button in row 8 reports first. Both do so before the state changes.
                order = ["analytics: app:InGameRetryBannerDestroy", "analytics: app:InGameRetry", Deactive("Game Over State"), Active("KickOff State")];
                Assert.Equal(1, PlaysOf(game, click));
                Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
                Assert.True(InGame.GameObject.ActiveSelf);
                Assert.False(Managers.UI.mainMenu.GameObject.ActiveSelf);
                break;
            case 8:
                ToGameOverPopup(game);
                ClearRecords(game);
                game.Click("HomeButton");
                expected = typeof(MenuState);
                order = ["analytics: app:InGameHome", "analytics: app:InGameRetryBannerDestroy", Deactive("Game Over State"), Active("Menu State"), "analytics: app:MainMenuBannerRequest"];
                Assert.Equal(1, PlaysOf(game, click));
                break;
            case 9:
                ToGameOverPopup(game);
                ClearRecords(game);
                // With the game-over popup open, the back key goes to the menu and plays the click
                // sound as the home button does, but without the home button's event.
                Back(game);
                expected = typeof(MenuState);
                order = ["analytics: app:InGameRetryBannerDestroy", Deactive("Game Over State"), Active("Menu State"), "analytics: app:MainMenuBannerRequest"];
                Assert.Equal(1, PlaysOf(game, click));
                Assert.DoesNotContain("app:InGameHome", Analytics.RecentNames());
                break;
            case 10:
                ToPlay(game);
                // Switched on by hand so that finding it off after the click shows that leaving
                // play did it.
                Managers.Input.isActive = true;
                // A place unlike the usual one, to be recognised in the saved match, which keeps
                // only X and Y.
                piece.Transform.Position = new Vector3(3, -4, 0);
                ClearRecords(game);
                game.Click("GameBackButton");
                expected = typeof(MenuState);
                // The main menu is shown before the menu state is entered.
                order = ["analytics: app:MainMenuBannerRequest", Deactive("Gameplay State"), Active("Menu State")];
                Assert.Equal(1, PlaysOf(game, click));
                Assert.False(Managers.Input.isActive);
                Assert.Equal(new Vector2(3, -4), Managers.Match.savedGame.playerPosition);
                break;
            case 11:
                ToPlay(game);
                ClearRecords(game);
                // Set directly, between frames: the label is written on entering the state, before
                // any frame has run.
                Managers.Game.SetState(typeof(GoalState));
                Assert.Equal("Goal!!!", InGame.info.Text);
                Assert.True(InGame.info.Enabled);
                // Three fades of 0.8 s, then a new countdown.
                game.Host.Step(153);
                // Three fades take 2.4 s, or 153.6 frames, so the state still holds after 153
                // frames and gives way in the 154th.
                Assert.IsType<GoalState>(Managers.Game.State);
                game.Host.Step(1);
                expected = typeof(KickOffState);
                order = [Deactive("Gameplay State"), Active("Goal State"), Deactive("Goal State"), Active("KickOff State")];
                Assert.Equal("", InGame.info.Text);
                Assert.False(InGame.info.Enabled);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(row));
        }
        Assert.IsType(expected, Managers.Game.State);
        // Only the relative order counts here; lines such as other analytics events may stand
        // between the expected ones.
        InOrder(game.Logs.Lines, order);
    }

    /// <summary>
    /// GAMEOVER is left out because the back key then leads to the menu, as row 9 of the table
    /// shows, instead of just closing the popup.
    /// </summary>
    public static TheoryData<PopUp.PopupState> ClosingPopups => [PopUp.PopupState.QUIT, PopUp.PopupState.WATCHVIDEO, PopUp.PopupState.PAUSE];

    [Fact]
    public void BackKeyWithNoPopupOpensTheQuitPopupAndAgainClosesIt()
    {
        using var game = new GameFixture().Start();
        ClearRecords(game);
        Back(game);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
        Assert.True(Popup.QuitGamePopup.ActiveSelf);
        Back(game);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        Assert.False(Popup.QuitGamePopup.ActiveSelf);
        Assert.IsType<MenuState>(Managers.Game.State);
        // The quit popup lies over the current state without switching it, so neither press logs a
        // state line.
        Assert.Empty(StateLines(game));
    }

    [Theory]
    [MemberData(nameof(ClosingPopups))]
    public void BackKeyOverAnInGamePopupClosesEveryPopupAndKeepsTheState(PopUp.PopupState open)
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        Popup.SetPopupState(open);
        // One frame with the popup open before the records are cleared, so that what opening it
        // leaves behind is not taken for the key's doing.
        game.Host.Step();
        ClearRecords(game);
        Back(game);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        Assert.False(Popup.QuitGamePopup.ActiveSelf || Popup.PausePopup.ActiveSelf || Popup.WatchVideoPopup.ActiveSelf || Popup.GameOverPopup.ActiveSelf);
        Assert.True(AdsManager.Instance.bannerView!.IsDestroyed); // closed through HideAll, which removes the banner
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.Empty(StateLines(game));
        // Closing these popups by key is silent, unlike leaving the game-over popup by key, which
        // plays the click.
        Assert.Equal(0, PlaysOf(game, Managers.Audio.menuClickSound));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void BackKeyActsOncePerPressNotWhileHeld()
    {
        using var game = new GameFixture().Start();
        // If the key acted in every frame, 20 toggles would end with the popup closed again;
        // finding it open shows that the press counted once. The second hold, which starts from
        // open, works the same way round.
        game.Host.HoldKeys(Keys.Escape);
        game.Host.Step(20);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
        game.Host.ReleaseKeys(Keys.Escape);
        game.Host.Step(5);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
        game.Host.HoldKeys(Keys.Escape);
        game.Host.Step(20);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        game.Host.ReleaseKeys(Keys.Escape);
    }

    [Fact]
    public void BackKeyWorksInTheCountdownAndTheGameOverWait()
    {
        using var game = new GameFixture().Start();
        NewGame();
        // Ten frames are well inside the first second of the countdown.
        game.Host.Step(10);
        Back(game);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
        Back(game);
        // Enough frames to finish the countdown whatever part of it has already run, so game over
        // is entered from play.
        game.Host.Step(4 * PerSecond);
        Managers.Game.SetState(typeof(GameOverState));
        // Ten frames are far short of the 3 s wait, so no game-over popup is open yet and the key
        // opens the quit popup.
        game.Host.Step(10);
        Back(game);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
    }

    [Theory]
    [InlineData(typeof(MenuState), "Menu State")]
    [InlineData(typeof(KickOffState), "KickOff State")]
    [InlineData(typeof(GamePlayState), "Gameplay State")]
    [InlineData(typeof(GoalState), "Goal State")]
    [InlineData(typeof(GameOverState), "Game Over State")]
    public void EachStateLogsItsOwnLinesAndSwitchingToItAgainRestartsIt(Type state, string shown)
    {
        using var game = new GameFixture().Start();
        ToPlay(game); // the in-game screen shown, as the states expect it
        // The first call only brings the game into the state; the lines compared come from the
        // second, which must not be skipped for being the same state.
        Managers.Game.SetState(state);
        game.Logs.Clear();
        Managers.Game.SetState(state);
        Assert.Equal([Deactive(shown), Active(shown)], StateLines(game));
        Assert.IsType(state, Managers.Game.State);
        // ToString gives the class name, for example "GamePlayState", which differs from the
        // "Gameplay State" of the log.
        Assert.Equal(state.Name, Managers.Game.State!.ToString());
    }

    [Fact]
    public void SwitchingToTheCountdownAgainStartsOneCountdownFromFour()
    {
        using var game = new GameFixture().Start();
        NewGame();
        // After 1.5 s one repetition has ended, which took the count from 4 to 3.
        game.Host.Step(PerSecond + PerSecond / 2);
        Assert.Equal(3, KickOff.Countdown);
        NewGame(); // the menu's own step again, while counting
        // Entering again resets the count at once, before a frame has run.
        Assert.Equal(4, KickOff.Countdown);
        game.Host.Step(PerSecond);
        Assert.Equal("3", InGame.info.Text);
        Assert.Equal(3, KickOff.Countdown);
        // With the 64 frames above this makes 255, one short of the full countdown. The first
        // countdown had only 160 frames left, so if it were still running, play would have begun
        // by now.
        game.Host.Step(3 * PerSecond - 1);
        Assert.IsType<KickOffState>(Managers.Game.State);
        game.Host.Step(1);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        game.Host.Step(4 * PerSecond);
        Assert.Equal(1, game.Logs.Count(Active("Gameplay State")));
    }

    [Fact]
    public void AClassNotBelowTheGameManagerLeavesNoStateAndTheBackKeyStillWorks()
    {
        using var game = new GameFixture().Start();
        game.Logs.Clear();
        Managers.Game.SetState(typeof(AudioManager)); // on the manager's object, but not a state
        // The old state is left before the new one is looked up, so a failed lookup ends with no
        // state and a lone OnDeactivate line.
        Assert.Null(Managers.Game.State);
        Assert.Equal([Deactive("Menu State")], StateLines(game));

        // Goes back to a real state first, so that the second failed lookup also has something to
        // leave.
        Managers.Game.SetState(typeof(MenuState));
        Managers.Game.GameObject.FindChild("GoalState")!.SetActive(false); // an inactive state is not found
        game.Logs.Clear();
        Managers.Game.SetState(typeof(GoalState));
        Assert.Null(Managers.Game.State);
        Assert.Equal([Deactive("Menu State")], StateLines(game));
        // The goal text is written when the state is entered, so its absence confirms that the
        // inactive state never ran.
        Assert.NotEqual("Goal!!!", InGame.info.Text);

        game.Host.Step(10);
        Back(game);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
        Back(game);

        game.Logs.Clear();
        Managers.Game.SetState(typeof(MenuState));
        // With no current state there is nothing to deactivate, so only the entering line appears.
        Assert.Equal([Active("Menu State")], StateLines(game));
    }
}
