/*
 * Opens and closes the popups by clicks, by the Escape key and by direct calls, and checks what
 * each path leaves behind. The recurring evidence is the current and previous popup state, which
 * popup objects are active, Time.TimeScale, and isStart, which tells whether the round takes
 * input. A MenuTrace made just before the action under test keeps earlier reports out, so its list
 * shows exactly what that action caused and in which order. InRound gives the tests that need it a
 * round already past its countdown.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using State = SpaceSpinner.Screens.PopUp.PopupState;

namespace SpaceSpinner.Tests.Screens;

/// <summary>The popup controller and the four popups, driven as a player drives them.</summary>
public class PopUpTests
{
    /// <summary>
    /// Read anew on each use, so it follows the game that the running test has started.
    /// </summary>
    private static PopUp Popup => Managers.UI.popup;

    /// <summary>
    /// The order matters: ActivatingOrDeactivatingDirectlyLeavesTheRecordedStates picks a popup by
    /// its index here and its two action lists follow the same order.
    /// </summary>
    private static GameObject[] AllPopups =>
        [Popup.GameOverPopup, Popup.QuitGamePopup, Popup.WatchVideoPopup, Popup.PausePopup];

    /// <summary>A round in play: the countdown over, input allowed.</summary>
    private static GameFixture InRound()
    {
        // Not disposed here; the caller owns the fixture and holds it with using. The two
        // assertions stop a test early if the countdown has not ended after 4.2 seconds.
        var game = new GameFixture().Start();
        game.Click("NewGameButton");
        game.Host.Run(4.2);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.True(Managers.UI.inGameUI.isStart);
        return game;
    }

    private static int Count(List<string> events, string name) => events.Count(e => e == name);

    /// <summary>
    /// Looks only at recorded plays, so a test sets RecordPlays before the click it wants to hear.
    /// </summary>
    private static bool ClickPlayed(GameFixture game) =>
        game.Runtime.Audio.Played.Any(p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name && p.Source == "Effects");

    [Fact]
    public void ClosingWithNothingOpenLeavesEverythingClosed()
    {
        using var game = new GameFixture().Start();
        var trace = new MenuTrace(game);
        Popup.SetPopupState(State.NONE);
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(State.NONE, Popup.GetPreviousPopupState());
        Assert.All(AllPopups, p => Assert.False(p.ActiveSelf));
        // No popup was open, so no popup's closing step ran.
        Assert.DoesNotContain(trace.Events(), e => e.EndsWith("BannerDestroy", StringComparison.Ordinal) && e.StartsWith("app:InGame", StringComparison.Ordinal));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ResumeClosesThePausePopupOnceAndTimeRunsAgain()
    {
        using var game = InRound();
        game.Click("PauseButton");
        Assert.Equal(State.PAUSE, Popup.GetCurrentPopupState());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Managers.UI.inGameUI.isStart);
        // Host time goes on for half a second while the scale is 0, and game time must not move at
        // all, hence the exact comparison.
        double frozen = Time.GameTime;
        game.Host.Run(0.5);
        Assert.Equal(frozen, Time.GameTime);

        // Made after the pause, so the events of the popup opening are not in the list.
        var trace = new MenuTrace(game);
        game.Runtime.Audio.RecordPlays = true;
        game.Click("ResumeButton");
        var events = trace.Events();
        // The button reports itself first, and then the popup's closing step reports the banner's
        // removal; a single entry of each shows that the popup closed once.
        Assert.Equal(["app:InGameResume", "app:InGamePauseBannerDestroy"], events);
        Assert.True(ClickPlayed(game));
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(State.PAUSE, Popup.GetPreviousPopupState());
        Assert.False(Popup.PausePopup.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Managers.UI.inGameUI.isStart);
        game.Host.Run(0.25);
        Assert.True(Time.GameTime > frozen);
    }

    [Fact]
    public void PauseKeepsTheWhirrWhereItStoppedAndResumeGoesOn()
    {
        using var game = InRound();
        // The sound is started by hand, so the test needs no push to make the spinner whirr.
        var whirr = Managers.Game.FidgetSpinner.GameObject.GetComponent<SoundSource>()!;
        whirr.Play();
        game.Host.Run(0.3);
        game.Click("PauseButton");
        Assert.True(whirr.IsPaused);
        double at = whirr.Position;
        game.Host.Run(0.5);
        Assert.Equal(at, whirr.Position);
        game.Click("ResumeButton");
        Assert.True(whirr.IsPlaying);
        // The position may have moved on by now, so only a jump back, such as a restart from zero,
        // fails.
        Assert.True(whirr.Position >= at);
    }

    [Fact]
    public void OpeningPauseOverTheWatchVideoPopupClosesTheFirstBeforeOpeningTheSecond()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        game.Click("GetCoinsButton");
        Assert.Equal(State.WATCHVIDEO, Popup.GetCurrentPopupState());
        var trace = new MenuTrace(game);
        Popup.SetPopupState(State.PAUSE);
        // The order is the point here: the old popup's closing step must finish before the new
        // one's opening step, or the time scale would end at 1.
        Assert.Equal(["app:InGameWatchVideoBannerDestroy", "app:InGamePauseBannerRequest"], trace.Events());
        Assert.Equal(State.PAUSE, Popup.GetCurrentPopupState());
        Assert.Equal(State.WATCHVIDEO, Popup.GetPreviousPopupState());
        Assert.False(Popup.WatchVideoPopup.ActiveSelf);
        Assert.True(Popup.PausePopup.ActiveSelf);
        // The watch-video popup set time running as it closed; the pause popup stopped it again.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Managers.UI.inGameUI.isStart);
    }

    [Fact]
    public void PauseWhilePausedClosesAndOpensThePausePopupAgain()
    {
        using var game = InRound();
        game.Click("PauseButton");
        var trace = new MenuTrace(game);
        Popup.SetPopupState(State.PAUSE);
        // Asking for the state already held is not ignored. The popup goes through its closing and
        // opening steps again, and PAUSE becomes the previous state as well as the current one.
        Assert.Equal(["app:InGamePauseBannerDestroy", "app:InGamePauseBannerRequest"], trace.Events());
        Assert.True(Popup.PausePopup.ActiveSelf);
        Assert.Equal(State.PAUSE, Popup.GetCurrentPopupState());
        Assert.Equal(State.PAUSE, Popup.GetPreviousPopupState());
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Pairs each popup with the one event its closing reports, an empty string meaning none.
    /// GAMEOVER is absent because the back key leads home from there, which has its own test.
    /// </summary>
    public static TheoryData<State, string> BackKeyCases() => new()
    {
        { State.PAUSE, "app:InGamePauseBannerDestroy" },
        { State.WATCHVIDEO, "app:InGameWatchVideoBannerDestroy" },
        { State.QUIT, "" },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void TheBackKeyClosesAPopupWithoutItsButtons(State open, string closingEvent)
    {
        using var game = InRound();
        // Set directly, so no opening button adds its own event or sound.
        Popup.SetPopupState(open);
        game.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        var trace = new MenuTrace(game);
        game.Host.Tap(Keys.Escape);
        var events = trace.Events();
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(open, Popup.GetPreviousPopupState());
        Assert.All(AllPopups, p => Assert.False(p.ActiveSelf));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Managers.UI.inGameUI.isStart);
        // These two events belong to the Resume and Cancel buttons; their absence shows that the
        // key closes the popup without passing through the buttons' handlers.
        Assert.DoesNotContain("app:InGameResume", events);
        Assert.DoesNotContain("app:InGameWatchVideoCancel", events);
        if (closingEvent.Length > 0)
            Assert.Equal([closingEvent], events);
        else
            Assert.Empty(events); // the quit popup reports nothing
        // The round itself goes on: closing a popup with the key must not change the game state.
        Assert.IsType<GamePlayState>(Managers.Game.State);
    }

    [Fact]
    public void TheBackKeyOnTheGameOverPopupGoesHome()
    {
        using var game = new GameFixture().Start();
        Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.GAMEOVER);
        Popup.SetPopupState(State.GAMEOVER);
        var trace = new MenuTrace(game);
        game.Runtime.Audio.RecordPlays = true;
        game.Host.Tap(Keys.Escape);
        Assert.True(ClickPlayed(game));
        // The main menu's banner request is filtered out, so this test does not depend on it; what
        // remains must be the popup closing first and the menu state starting second.
        Assert.Equal(["app:InGameRetryBannerDestroy", "Menu State OnActive"], trace.Since().Where(e => e != "app:MainMenuBannerRequest").ToList());
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(State.GAMEOVER, Popup.GetPreviousPopupState());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);
    }

    [Fact]
    public void NoOnTheQuitPopupReturnsToNoPopupEvenInARound()
    {
        using var game = InRound();
        // With no popup open during a round, Escape opens the quit popup and takes input away from
        // the play.
        game.Host.Tap(Keys.Escape);
        Assert.Equal(State.QUIT, Popup.GetCurrentPopupState());
        Assert.False(Managers.UI.inGameUI.isStart);
        game.Click("NoButton");
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(State.QUIT, Popup.GetPreviousPopupState());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Managers.UI.inGameUI.isStart);
    }

    [Fact]
    public void QuitOverTheMainMenuLeavesInputAllowedAfterwards()
    {
        using var game = new GameFixture().Start();
        Assert.False(Managers.UI.inGameUI.isStart);
        game.Host.Tap(Keys.Escape);
        Assert.True(Popup.QuitGamePopup.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        game.Click("NoButton");
        // Closing the popup sets isStart to true whatever it was before: it was false at the main
        // menu when the test began.
        Assert.True(Managers.UI.inGameUI.isStart);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(game.Host.Platform.QuitAsked);
    }

    [Fact]
    public void YesOnTheQuitPopupEndsTheApplication()
    {
        using var game = new GameFixture().Start();
        game.Host.Tap(Keys.Escape);
        game.Click("YesButton");
        // The fixture's platform only records the request, so the test process lives on and can
        // check it.
        Assert.True(game.Host.Platform.QuitAsked);
    }

    [Fact]
    public void TheGameOverPopupShowsThePushesAndTheTopSpeedFigure()
    {
        using var game = new GameFixture().Start();
        var spinner = Managers.Game.FidgetSpinner;
        Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.GAMEOVER);
        spinner.spinCount = 7;
        spinner.MaxSpeedPerOneGo = 43.9f; // shown truncated, not rounded
        var trace = new MenuTrace(game);
        Popup.SetPopupState(State.GAMEOVER);
        game.Host.Step();
        // The label's text is checked first and the drawn text after it, so a label that is filled
        // but hidden would still fail.
        Assert.Equal("7", game.FindIn("SpinCount")!.GetComponent<UiText>()!.Text);
        Assert.Equal("43", game.FindIn("MaxSpeed")!.GetComponent<UiText>()!.Text);
        Assert.True(game.Host.DrewText("7"));
        Assert.True(game.Host.DrewText("43"));
        Assert.True(game.Host.DrewText("Game over"));
        Assert.Equal(["app:InGameRetryBannerRequest"], trace.Events());
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void AfterARealRoundTheGameOverPopupShowsWhatThePlayerDid()
    {
        using var game = InRound();
        // Noted before the swipes, because the payout at the end of the round is measured against
        // it.
        int coins = UserPrefs.CoinCount;
        var centre = new System.Numerics.Vector2(540, 900);
        for (int i = 0; i < 7; i++)
        {
            // Even swipes run right from (160, 900) to (920, 900) and odd ones run back, so each
            // begins where the last one ended.
            var (from, to) = i % 2 == 0 ? (centre - new System.Numerics.Vector2(380, 0), centre + new System.Numerics.Vector2(380, 0)) : (centre + new System.Numerics.Vector2(380, 0), centre - new System.Numerics.Vector2(380, 0));
            game.Host.Swipe(from, to, 6);
            game.Host.Step(4);
        }
        var spinner = Managers.Game.FidgetSpinner;
        Assert.Equal(7, spinner.spinCount);
        // The round has to end by itself, with no popup set by hand; the limit of 90 keeps a
        // spinner that never stops from hanging the test.
        Assert.True(game.Host.RunUntil(() => Popup.GetCurrentPopupState() == State.GAMEOVER, 90));
        game.Host.Step();
        // The cast cuts toward zero as the label does, so a top speed of 43.9 gives 43.
        int figure = (int)spinner.MaxSpeedPerOneGo;
        // With a figure of 0 the coin check below would pass even if nothing were paid.
        Assert.True(figure > 0);
        Assert.Equal("7", game.FindIn("SpinCount")!.GetComponent<UiText>()!.Text);
        Assert.Equal(figure.ToString(System.Globalization.CultureInfo.InvariantCulture), game.FindIn("MaxSpeed")!.GetComponent<UiText>()!.Text);
        // The round pays one coin for each whole unit of top speed: 100 coins and a figure of 43
        // would make 143.
        Assert.Equal(coins + figure, UserPrefs.CoinCount);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Managers.UI.inGameUI.GameObject.ActiveSelf);
        Assert.False(Managers.UI.mainMenu.GameObject.ActiveSelf);
    }

    [Fact]
    public void RetryClosesThePopupBeforeTheCountdownStarts()
    {
        using var game = new GameFixture().Start();
        Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.GAMEOVER);
        Popup.SetPopupState(State.GAMEOVER);
        var trace = new MenuTrace(game);
        game.Runtime.Audio.RecordPlays = true;
        game.Click("RetryButton");
        Assert.True(ClickPlayed(game));
        // Since is used rather than Events because the state change must be in the list too: the
        // popup closes, the retry is reported, and only then does the countdown state begin.
        Assert.Equal(["app:InGameRetryBannerDestroy", "app:InGameRetry", "KickOff State OnActive"], trace.Since());
        Assert.IsType<KickOffState>(Managers.Game.State);
        Assert.True(Managers.UI.inGameUI.GameObject.ActiveSelf);
        Assert.False(Popup.GameOverPopup.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void HomeReportsItselfBeforeThePopupCloses()
    {
        using var game = new GameFixture().Start();
        Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.GAMEOVER);
        Popup.SetPopupState(State.GAMEOVER);
        var trace = new MenuTrace(game);
        game.Click("HomeButton");
        // Here the button's event comes before the popup's closing event, the reverse of Retry.
        // Anyone merging the two handlers must keep both orders.
        Assert.Equal(["app:InGameHome", "app:InGameRetryBannerDestroy", "Menu State OnActive", "app:MainMenuBannerRequest"], trace.Since());
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void WatchingWithNoVideoLoadedClosesThePopupAndPaysNothing()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        // Taken after the new game has begun, so that only the watch button's effect is measured.
        int coins = UserPrefs.CoinCount;
        game.Click("GetCoinsButton");
        Assert.Equal(0f, Time.TimeScale);
        var trace = new MenuTrace(game);
        game.Click("WatchButton");
        // The attempt is reported even though no video is loaded, and the popup closes all the
        // same.
        Assert.Equal(["app:InGameWatchVideoShowRewardedAd", "app:InGameWatchVideoBannerDestroy"], trace.Events());
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(1f, Time.TimeScale);
        // A further second gives a reward that arrives late the chance to show up in the coin
        // count.
        game.Host.Run(1);
        Assert.Equal(coins, UserPrefs.CoinCount);
    }

    [Fact]
    public void CancelReportsItselfThenCloses()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        game.Click("GetCoinsButton");
        var trace = new MenuTrace(game);
        game.Click("CancelButton");
        // The button reports first and the closing step second, as with Resume on the pause popup.
        Assert.Equal(["app:InGameWatchVideoCancel", "app:InGameWatchVideoBannerDestroy"], trace.Events());
        Assert.True(Managers.UI.inGameUI.isStart);
    }

    [Fact]
    public void RateFromThePausePopupOpensTheStorePageAndCloses()
    {
        using var game = InRound();
        game.Click("PauseButton");
        var trace = new MenuTrace(game);
        game.Click("PauseRateButton");
        // The address is recorded by the fixture's platform instead of being opened, and the list
        // must hold it just once.
        Assert.Equal([Constants.RATE_US_LINK], game.Host.Platform.OpenedUrls);
        Assert.Equal(["app:InGamePauseRateUs", "app:InGamePauseBannerDestroy"], trace.Events());
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
    }

    public static TheoryData<int> Popups() => [0, 1, 2, 3];

    [Theory]
    [MemberData(nameof(Popups))]
    public void ActivatingOrDeactivatingDirectlyLeavesTheRecordedStates(int which)
    {
        using var game = InRound();
        // Both lists follow the order of AllPopups, so one index picks the same popup in all
        // three; index 3, for example, is the pause popup throughout.
        Action[] activate = [Popup.ActivateGameOverPopUp, Popup.ActivateQuitPopUp, Popup.ActivateWatchVideoPopUp, Popup.ActivatePausePopUp];
        Action[] deactivate = [Popup.DeactivateGameOverPopup, Popup.DeactivateQuitPopUp, Popup.DeactivateWatchVideoPopUp, Popup.DeactivatePausePopUp];
        var target = AllPopups[which];
        activate[which]();
        Assert.True(target.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale); // its own opening step ran
        // Only SetPopupState records states. A direct call switches the popup and runs its opening
        // step but leaves both records at NONE.
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.Equal(State.NONE, Popup.GetPreviousPopupState());
        Assert.Single(AllPopups, p => p.ActiveSelf);
        deactivate[which]();
        Assert.False(target.ActiveSelf);
        // The closing step ran as well, since it is what sets time going again.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
    }
}
