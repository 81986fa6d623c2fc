/*
 * Checks the rules that popups follow while open and as they close, by opening them over a running
 * game and comparing time, input, sounds, banners and events before and after. Popups are mostly
 * driven through SetPopupState, where a state opens one and NONE closes; other tests use the
 * buttons or keys a player would. The helpers at the top look up the current popup and sound
 * sources through static managers, so they are of use only once a fixture has started. The theory
 * tables hold the rules per popup, and a new popup or button needs its row there.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;
using State = SpaceSpinner.Screens.PopUp.PopupState;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// What each popup does while it is open and as it closes: the control it opens on, game time, the
/// player's input, the round's sounds, its banner and its events; the main menu's banner and sound
/// switch, the store link that cannot open, and the click of every button.
/// </summary>
public class MenuAndPopupRulesTests
{
    /// <summary>
    /// Read afresh at each use, not kept in a field, because each test starts a game with its own
    /// popup.
    /// </summary>
    private static PopUp Popup => Managers.UI.popup;

    /// <summary>
    /// Null when no control has the focus.
    /// </summary>
    private static string? FocusedName(GameFixture game) => game.Runtime.Ui.Focused?.GameObject.Name;

    /// <summary>
    /// Counts what has been recorded so far, so a test switches RecordPlays on and clears the list
    /// just before the action it measures.
    /// </summary>
    private static int Clicks(GameFixture game) =>
        game.Runtime.Audio.Played.Count(p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name);

    /// <summary>A round under way: the countdown over, one push made, the whirr and the timer's tick playing.</summary>
    private static GameFixture RoundUnderWay()
    {
        // The caller owns the returned fixture and disposes it.
        var game = new GameFixture().Start();
        NewGamePlaying(game);
        PushClockwise(game);
        Assert.True(Managers.Game.Round.IsActive);
        game.Host.Run(0.3);
        // Both sounds are started by hand, so that the pause checks do not depend on how fast the
        // spinner turns or how much time is left.
        Whirr.Play();
        Ui.PlayTimerSound();
        Assert.True(Whirr.IsPlaying && Tick.IsPlaying);
        return game;
    }

    /// <summary>The game-over popup over no screen, as the game-over state opens it.</summary>
    private static void OpenGameOver()
    {
        // The popup writes its figures while it opens, so a test that needs certain figures sets
        // them on the spinner before calling this.
        Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.GAMEOVER);
        Popup.SetPopupState(State.GAMEOVER);
    }

    private static SoundSource Whirr => Fidget.GameObject.GetComponent<SoundSource>()!;

    private static SoundSource Tick => Ui.fillBar.GameObject.GetComponent<SoundSource>()!;

    // ----- the control each popup and panel opens on -----

    [Theory]
    [InlineData("PausePopup", "ResumeButton")]
    [InlineData("QuitPopup", "NoButton")] // never "Yes": Enter on a fresh quit popup must not end the game
    [InlineData("GameOverPopup", "RetryButton")]
    [InlineData("WatchVideoPopup", "WatchButton")]
    [InlineData("Settings", "SettingsBack")]
    [InlineData("Credits", "CreditsBack")]
    public void EachPopupAndPanelOpensOnItsOwnFirstControl(string screen, string first)
    {
        using var game = new GameFixture().Start();
        // No pointer or key is used after opening, so the focus found is the one the screen itself
        // chose.
        MenuLayoutTests.Open(game, screen);
        Assert.Equal(first, FocusedName(game));
    }

    [Fact]
    public void EnterOnAQuitPopupJustOpenedByTheBackKeySaysNo()
    {
        using var game = new GameFixture().Start();
        game.Host.Step(2);
        game.Host.Tap(Keys.Escape);
        Assert.Equal(State.QUIT, Popup.GetCurrentPopupState());
        // Enter presses the focused control, here "No". The popup closes, nothing asks to quit,
        // and the menu underneath is still active.
        game.Host.Tap(Keys.Enter);
        Assert.False(game.Host.Platform.QuitAsked);
        Assert.False(game.Runtime.HasQuit);
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);
    }

    // ----- what a popup holds still while it is open -----

    public static TheoryData<State, bool, bool> Holds() => new()
    {
        // popup, clears and then sets the input, pauses and then resumes the whirr and the tick
        { State.PAUSE, true, true },
        { State.QUIT, true, true },
        { State.WATCHVIDEO, true, false },
        { State.GAMEOVER, false, false },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void APopupStopsGameTimeAndHoldsWhatItHoldsUntilItCloses(State popup, bool holdsInput, bool holdsSounds)
    {
        using var game = RoundUnderWay();
        // Both values are taken before the popup opens and compared exactly afterwards: with the
        // time scale at 0, three seconds must not change them at all.
        float left = Ui.TimeLeft;
        float spin = Fidget.Body.AngularVelocity;
        Popup.SetPopupState(popup);
        Assert.Equal(0f, Time.TimeScale);
        game.Host.Run(3);
        // The round timer, the spin and the game clock stand still under every popup.
        Assert.Equal(left, Ui.TimeLeft);
        Assert.Equal(spin, Fidget.Body.AngularVelocity);
        // The game-over popup is the one that leaves the input as it was, so here it is still on
        // from the round.
        Assert.Equal(!holdsInput, Ui.isStart);
        Assert.Equal(holdsSounds, Whirr.IsPaused);
        Assert.Equal(holdsSounds, Tick.IsPaused);

        // Closing sets fixed values, whatever held while it was open.
        Ui.isStart = false;
        Popup.SetPopupState(State.NONE);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(holdsInput, Ui.isStart);
        Assert.False(Whirr.IsPaused);
        Assert.False(Tick.IsPaused);
        // Also true for the popups that never paused the whirr: closing must neither stop it nor
        // leave it paused.
        Assert.True(Whirr.IsPlaying);
        game.Host.Run(0.5);
        // The timer goes on from where it stood, at normal speed: half a second later about 0.5 s
        // has gone, with 0.1 s of leeway either way. The seconds under the popup are not caught
        // up.
        Assert.InRange(Ui.TimeLeft, left - 0.6f, left - 0.4f);
    }

    [Fact]
    public void RetryLeavesTheInputToTheInGameScreensHalfSecond()
    {
        using var game = new GameFixture().Start();
        OpenGameOver();
        Assert.False(Ui.isStart);
        game.Click("RetryButton");
        // The game-over popup gives back only the time scale; the input waits for the screen.
        Assert.False(Ui.isStart);
        // The two runs of 0.3 s lie on either side of the half second: at 0.3 s the input is still
        // off, at 0.6 s it is on.
        game.Host.Run(0.3);
        Assert.False(Ui.isStart);
        game.Host.Run(0.3);
        Assert.True(Ui.isStart);
    }

    public static TheoryData<string> Waits() => ["countdown", "game over"];

    [Theory]
    [MemberData(nameof(Waits))]
    public void TheStatesWaitsStandStillUnderTheQuitPopup(string phase)
    {
        using var game = new GameFixture().Start();
        // The game time still to wait when the popup opens. Each phase has run 1.5 s by then, so
        // the countdown has 4 - 1.5 = 2.5 s left and the game-over state 3 - 1.5 = 1.5 s.
        double left;
        Func<bool> done;
        if (phase == "countdown")
        {
            game.Click("NewGameButton");
            game.Host.Run(1.5);
            left = 2.5; // the countdown hands over to play 4 s after it began
            done = () => Managers.Game.State is GamePlayState;
        }
        else
        {
            NewGamePlaying(game);
            Managers.Game.SetState(typeof(GameOverState));
            game.Host.Run(1.5);
            left = 1.5; // the game-over popup comes 3 s after the state began
            done = () => Popup.GetCurrentPopupState() == State.GAMEOVER;
        }
        var state = Managers.Game.State;
        game.Host.Tap(Keys.Escape);
        Assert.Equal(State.QUIT, Popup.GetCurrentPopupState());
        // Longer than either remaining wait, so a wait that ran on under the popup would have
        // ended and changed the state or the popup.
        game.Host.Run(6);
        Assert.Same(state, Managers.Game.State);
        Assert.Equal(State.QUIT, Popup.GetCurrentPopupState());

        game.Click("NoButton");
        // Checks the end of the wait from both sides: not yet done 0.3 s before it is due, done
        // 0.3 s after (left - 0.3 + 0.6). A wait that began again from zero on closing would miss
        // the second check.
        game.Host.Run(left - 0.3);
        Assert.False(done());
        game.Host.Run(0.6);
        Assert.True(done());
    }

    // ----- banners and events -----

    public static TheoryData<State, string[], string[]> OpenAndClose() => new()
    {
        // popup, the events of its opening, those of its closing
        { State.PAUSE, ["app:InGamePauseBannerRequest"], ["app:InGamePauseBannerDestroy"] },
        { State.QUIT, [], [] },
        { State.GAMEOVER, ["app:InGameRetryBannerRequest"], ["app:InGameRetryBannerDestroy"] },
        { State.WATCHVIDEO, ["app:InGameWatchVideoBannerRequest"], ["app:InGameWatchVideoBannerDestroy"] },
    };

    [Theory]
    [MemberData(nameof(OpenAndClose))]
    public void EveryPopupShowsABannerOfItsOwnAndClosingTakesItAway(State popup, string[] opening, string[] closing)
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        // The banner from before the popup, kept to prove that opening makes a new one and does
        // not reuse it.
        var before = AdsManager.Instance.bannerView;
        // Created after the round has started, so that the events of starting it are not counted
        // among those of the popup.
        var trace = new MenuTrace(game);
        Popup.SetPopupState(popup);
        Assert.Equal(opening, trace.Events());
        var banner = AdsManager.Instance.bannerView;
        // This holds for the quit popup too: it reports no events, yet it has a banner that goes
        // when it closes.
        Assert.NotNull(banner);
        Assert.NotSame(before, banner);
        Assert.False(banner.IsDestroyed);
        game.Host.Run(1);
        Assert.False(banner.IsDestroyed);

        // Moves the start of the trace to here, so that the next comparison sees only the events
        // of closing.
        trace.Mark();
        Popup.SetPopupState(State.NONE);
        Assert.Equal(closing, trace.Events());
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void ClosingEveryPopupAtOnceGoesGameOverPauseWatchVideoThenQuit()
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        // These calls open the popups directly, leaving all four open together. They are opened in
        // the reverse of the expected closing order, so closing them in the order they were opened
        // would fail.
        Popup.ActivateQuitPopUp();
        Popup.ActivateWatchVideoPopUp();
        Popup.ActivatePausePopUp();
        Popup.ActivateGameOverPopUp();
        // Created after the popups are open, so that their banner requests stay out of the list.
        var trace = new MenuTrace(game);
        Popup.HideAll();
        // The quit popup reports nothing as it closes; the other three in the order they close.
        Assert.Equal(["app:InGameRetryBannerDestroy", "app:InGamePauseBannerDestroy", "app:InGameWatchVideoBannerDestroy"], trace.Events());
    }

    [Fact]
    public void TheMenusBannerStaysThroughContinueUntilAPopupTakesOver()
    {
        using var game = new GameFixture().Start();
        var menuBanner = AdsManager.Instance.bannerView;
        Assert.NotNull(menuBanner);
        Assert.False(menuBanner.IsDestroyed);

        game.Click("ContinueButton");
        Assert.False(Managers.UI.mainMenu.GameObject.ActiveSelf);
        // Six seconds are enough for the countdown of four; the result is checked so that a round
        // that never starts fails here.
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GamePlayState, 6));
        game.Host.Run(1);
        // The menu being hidden and play having begun do not destroy the view. It goes when the
        // pause popup puts up its own.
        Assert.False(menuBanner.IsDestroyed);

        game.Click("PauseButton");
        Assert.True(menuBanner.IsDestroyed);
        var pauseBanner = AdsManager.Instance.bannerView!;
        game.Click("ResumeButton");
        Assert.True(pauseBanner.IsDestroyed);
    }

    [Fact]
    public void ClosingWithNoPopupOpenStillTakesTheBannerAway()
    {
        using var game = new GameFixture().Start();
        var menuBanner = AdsManager.Instance.bannerView!;
        Assert.False(menuBanner.IsDestroyed);
        // Nothing is open, so this is a change from NONE to NONE. The closing work must run all
        // the same and not be skipped as no change; the menu itself stays.
        Popup.SetPopupState(State.NONE);
        Assert.True(menuBanner.IsDestroyed);
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);
    }

    [Fact]
    public void HomeFromTheGameOverPopupBringsAFreshMenuBanner()
    {
        using var game = new GameFixture().Start();
        // Opening the popup has already replaced the menu's first banner, so the one read next
        // belongs to the popup.
        OpenGameOver();
        var popupBanner = AdsManager.Instance.bannerView!;
        game.Click("HomeButton");
        Assert.True(popupBanner.IsDestroyed);
        var menuBanner = AdsManager.Instance.bannerView!;
        // Home must create another view, since the popup's is destroyed and cannot be shown again.
        Assert.NotSame(popupBanner, menuBanner);
        Assert.False(menuBanner.IsDestroyed);
    }

    [Fact]
    public void WithNoVideoLoadedWatchDoesNotAskForOne()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        game.Click("GetCoinsButton");
        // The test means something only while no video is ready, so that is checked before the
        // click.
        Assert.False(AdsManager.Instance.IsRewardedVideoReady());
        // Remembers how many lines were logged before the click, so that older lines are left out
        // of the search below.
        int lines = game.Logs.Lines.Count;
        game.Click("WatchButton");
        Assert.Equal(State.NONE, Popup.GetCurrentPopupState());
        // The popup looks first; the advert manager is not asked, so it has nothing to say.
        Assert.DoesNotContain(game.Logs.Lines.Skip(lines), l => l.Contains("not ready", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0.99f, "0", "0")]
    [InlineData(1234, 12345.9f, "1234", "12345")] // plain digits: no grouping, cut toward zero
    public void TheGameOverPopupWritesBothFiguresInPlainDigits(int pushes, float figure, string shownPushes, string shownFigure)
    {
        using var game = new GameFixture().Start();
        // Set before the popup opens, because it reads them then. Rounding would turn 0.99 into 1
        // and 12345.9 into 12346.
        Fidget.spinCount = pushes;
        Fidget.MaxSpeedPerOneGo = figure;
        OpenGameOver();
        Assert.Equal(shownPushes, game.FindIn("SpinCount")!.GetComponent<UiText>()!.Text);
        Assert.Equal(shownFigure, game.FindIn("MaxSpeed")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void TheSoundSwitchReachesTheFileOnlyWithTheNextSave()
    {
        using var game = new GameFixture().Start();
        int writes = game.Session.Values.FileWrites;
        // The default "missing" tells an absent key from a stored one, so the comparison after the
        // click holds whether or not the key exists at the start.
        string stored = Prefs.GetString("isSound", "missing");
        game.Click("SoundButton");
        Assert.Equal(0, UserPrefs.isSound);
        // The switch changes the value in memory only: neither the file nor the stored string
        // moves until Save, which then writes "0".
        Assert.Equal(writes, game.Session.Values.FileWrites);
        Assert.Equal(stored, Prefs.GetString("isSound", "missing"));
        UserPrefs.Save();
        Assert.Equal("0", Prefs.GetString("isSound", "missing"));
    }

    [Fact]
    public void TheSoundSwitchOffAndOnAgainBringsBothSourcesBack()
    {
        using var game = new GameFixture().Start();
        game.Click("SoundButton");
        // Checked between the two clicks, so that the second one really has something to undo.
        Assert.True(Managers.Audio.musicSource.Mute && Managers.Audio.soundSource.Mute);
        game.Click("SoundButton");
        Assert.Equal(1, UserPrefs.isSound);
        Assert.False(Managers.Audio.musicSource.Mute);
        Assert.False(Managers.Audio.soundSource.Mute);
    }

    /// <summary>
    /// Stands in for a system that has no way to open a link: false reports the failure to the
    /// caller.
    /// </summary>
    private sealed class NoLinks : ILinkOpener
    {
        public bool Open(string url) => false;
    }

    [Theory]
    [InlineData("")]
    [InlineData("PausePopup")]
    public void AStorePageThatCannotOpenIsToldOnTheScreenForAFewSeconds(string screen)
    {
        using var game = new GameFixture().Start();
        if (screen.Length > 0)
            MenuLayoutTests.Open(game, screen);
        // Replaced after the game has started and the screen is open, so that the click below
        // meets this opener.
        Links.Opener = new NoLinks();
        game.Click(screen.Length > 0 ? "PauseRateButton" : "RateButton");
        game.Host.Step();
        Assert.True(game.Host.DrewText(Toast.LinkFailed));
        // The message must still be there 0.3 s before its time is up and be gone 0.2 s after it.
        // In the pause popup's row game time stands still, so this also proves that the message
        // does not count in game time.
        game.Host.Run(Toast.ShowSeconds - 0.3);
        Assert.True(game.Host.DrewText(Toast.LinkFailed));
        game.Host.Run(0.5);
        Assert.False(game.Host.DrewText(Toast.LinkFailed));
    }

    // ----- every button's click -----

    public static TheoryData<string, string, int> Buttons() => new()
    {
        // screen to open first ("" for the main menu), button, clicks it makes
        { "", "NewGameButton", 1 },
        { "", "ContinueButton", 1 },
        { "", "RateButton", 1 },
        { "", "SettingsButton", 1 },
        { "", "CreditsButton", 1 },
        { "", "SoundButton", 0 },
        { "", "StatsButton", 1 },
        { "Settings", "EffectsUp", 1 },
        { "Settings", "EffectsDown", 1 },
        { "Settings", "MusicUp", 1 },
        { "Settings", "MusicDown", 1 },
        { "Settings", "ReduceMotionButton", 1 },
        { "Settings", "SettingsBack", 1 },
        { "Credits", "CreditsBack", 1 },
        { "PausePopup", "ResumeButton", 1 },
        { "PausePopup", "PauseRateButton", 1 },
        { "QuitPopup", "NoButton", 1 },
        { "QuitPopup", "YesButton", 1 },
        { "GameOverPopup", "RetryButton", 1 },
        { "GameOverPopup", "HomeButton", 1 },
        { "WatchVideoPopup", "WatchButton", 1 },
        { "WatchVideoPopup", "CancelButton", 1 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EveryMenuAndPopupButtonClicksOnceExceptTheSoundSwitch(string screen, string button, int clicks)
    {
        using var game = new GameFixture().Start();
        if (screen.Length > 0)
            MenuLayoutTests.Open(game, screen);
        // Opening a screen may make clicks of its own, so the list is cleared after the screen has
        // settled and just before the button under test.
        game.Host.Step(2);
        game.Runtime.Audio.RecordPlays = true;
        game.Runtime.Audio.ClearPlayed();
        game.Click(button);
        Assert.Equal(clicks, Clicks(game));
    }

    [Fact]
    public void ChoosingAControlMethodClicksOnce()
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
        game.Runtime.Audio.RecordPlays = true;
        game.Runtime.Audio.ClearPlayed();
        // Two pointer clicks follow, one to open the list and one to pick an entry, but only one
        // sound is allowed for both.
        game.Host.ClickAt(dropdown.GameObject.GetComponent<UiRect>()!.ScreenCenter);
        Assert.True(dropdown.IsOpen);
        // Entry 1 is picked because a fresh game shows entry 0, so this is a real change of
        // method.
        Assert.True(game.Runtime.Ui.EntryRect(dropdown, 1, out var min, out var size));
        game.Host.ClickAt(min + size / 2);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(1, Clicks(game));
    }
}
