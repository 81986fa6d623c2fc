/*
 * Checks the timing of the countdown before play and of the wait after game over, to the single
 * frame. Most tests step to the last frame before a change, assert that nothing has happened, then
 * step once more and assert that it has: the countdown takes 256 frames and the wait 192. Others
 * stop time with a popup, stall a frame, or leave a state halfway, to show that time is counted in
 * game time and that a state left early has no late effects. FrameSteps supplies the moves; the
 * host's FrameTime and Time.TimeScale decide how much game time a frame adds.
 */
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Game;

/// <summary>The countdown before play and the wait after game over, frame by frame (1/64 s frames).</summary>
public class FrameTimelineTests
{
    [Fact]
    public void CountdownShowsThreeTwoOneAndHandsOverToPlayAtFourSeconds()
    {
        using var game = new GameFixture().Start();
        var ui = InGame;
        NewGame();
        // Entering the countdown halves the music from the menu's 0.2 to 0.1 without stopping it;
        // play keeps that volume, as the last check shows.
        Assert.Equal(0.1f, Managers.Audio.musicSource.Volume);
        Assert.True(Managers.Audio.musicSource.IsPlaying);
        Assert.Equal(4, KickOff.Countdown);
        Assert.False(ui.gameBackButton.GameObject.ActiveSelf); // first game: hidden until play

        var seen = new List<string>();
        for (int frame = 1; frame <= 4 * PerSecond; frame++)
        {
            game.Host.Step();
            // Takes a text only while the label is enabled and only when it differs from the last
            // one taken, so a digit shown for 64 frames is listed once.
            if (ui.info.Enabled && (seen.Count == 0 || seen[^1] != ui.info.Text))
                seen.Add(ui.info.Text);
            switch (frame)
            {
                // The count starts at 4 and a digit is written at the end of each second, so the
                // label stays off for the whole first second.
                case PerSecond - 1:
                    Assert.Empty(seen);
                    break;
                case PerSecond:
                    Assert.Equal("3", ui.info.Text);
                    break;
                case 2 * PerSecond - 1:
                    Assert.Equal("3", ui.info.Text);
                    Assert.True(ui.info.Color.A < 0.1f); // faded out over the second
                    break;
                case 2 * PerSecond:
                    Assert.Equal("2", ui.info.Text);
                    break;
                case 3 * PerSecond:
                    Assert.Equal("1", ui.info.Text);
                    break;
                // Frame 255 is the last of the countdown; the switch to play comes in frame 256.
                case 4 * PerSecond - 1:
                    Assert.IsType<KickOffState>(Managers.Game.State);
                    Assert.False(ui.gameBackButton.GameObject.ActiveSelf);
                    break;
            }
        }
        Assert.Equal(["3", "2", "1"], seen);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.Equal(0, KickOff.Countdown);
        Assert.Equal("", ui.info.Text);
        Assert.False(ui.info.Enabled);
        // The fade lowers the label's alpha, so the end must put the first colour back or the next
        // text would start faded.
        Assert.Equal(ui.infoInitColor, ui.info.Color);
        Assert.True(ui.gameBackButton.GameObject.ActiveSelf);
        Assert.Equal(0.1f, Managers.Audio.musicSource.Volume);
    }

    [Fact]
    public void CountdownStartsTheLightShow()
    {
        using var game = new GameFixture().Start();
        NewGame();
        // Stops ten frames short of the end, so the flag below is set while the countdown is still
        // running.
        game.Host.Step(4 * PerSecond - 10);
        Managers.Game.isGameActive = true; // a push during the countdown keeps the light show going
        game.Host.Step(10);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        // The light show's first flash comes 1 s after it is started.
        game.Host.Step(PerSecond - 2);
        // Play began 62 frames ago, just under the 1 s delay, so the light must still be off. The
        // next 0.1 s, about six frames, has to bring it on.
        Assert.False(InGame.BGLight.ActiveSelf);
        Assert.True(game.Host.RunUntil(() => InGame.BGLight.ActiveSelf, 0.1));
    }

    [Theory]
    [InlineData(PopUp.PopupState.PAUSE)]
    [InlineData(PopUp.PopupState.QUIT)]
    public void CountdownStandsStillWhileAPopupHoldsTimeAndGoesOnWhereItStopped(PopUp.PopupState state)
    {
        using var game = new GameFixture().Start();
        NewGame();
        game.Host.Step(PerSecond + PerSecond / 2); // 1.5 s: "3" showing
        Popup.SetPopupState(state);
        // A scale of 0 lets frames go on while game time stands, which is what the 320 frames
        // below rely on.
        Assert.Equal(0f, Time.TimeScale);
        game.Host.Step(5 * PerSecond); // open for 5 s
        Assert.Equal("3", InGame.info.Text);
        Assert.IsType<KickOffState>(Managers.Game.State);
        Popup.SetPopupState(PopUp.PopupState.NONE);
        Assert.Equal(1f, Time.TimeScale);
        // 96 frames were counted before the popup, and 31 more make 127, so "3" still shows; the
        // next is the 128th and brings "2".
        game.Host.Step(PerSecond / 2 - 1);
        Assert.Equal("3", InGame.info.Text);
        game.Host.Step(1);
        Assert.Equal("2", InGame.info.Text);
        // Brings the counted frames to 255, one short of the hand-over; the 320 frozen ones add
        // nothing.
        game.Host.Step(2 * PerSecond - 1);
        Assert.IsType<KickOffState>(Managers.Game.State);
        game.Host.Step(1);
        Assert.IsType<GamePlayState>(Managers.Game.State); // 4 s of game time, 9 s of wall time
    }

    [Fact]
    public void CountdownOpenedOverByTheBackKeyLastsLongerByTheTimeTheQuitPopupWasOpen()
    {
        using var game = new GameFixture().Start();
        NewGame();
        game.Host.Step(PerSecond);
        Back(game); // down: opens the quit popup (this frame still ran); up: time stands
        game.Host.Step(PerSecond - 2);
        Back(game); // down: closes it (this frame still stood); up: time runs
        // Frozen: 1 + 62 + 1 frames = 1 s, so play begins at 5 s of wall time.
        int elapsed = PerSecond + 2 + (PerSecond - 2) + 2;
        // The frames so far are 64 + 2 + 62 + 2 = 130, so 320 - 130 - 1 = 189 steps lead to frame
        // 319, and the switch must come in frame 320.
        game.Host.Step(5 * PerSecond - elapsed - 1);
        Assert.IsType<KickOffState>(Managers.Game.State);
        game.Host.Step(1);
        Assert.IsType<GamePlayState>(Managers.Game.State);
    }

    [Fact]
    public void ASingleLongFrameRunsEveryPassedRepetitionEndInOrder()
    {
        using var game = new GameFixture().Start();
        var shown = new List<string>();
        NewGame();
        // After the state's own step at each repetition end, note what the label shows.
        KickOff.CountdownAnim!.OnRepeat(() => shown.Add(InGame.info.Text));
        game.Host.FrameTime = 2.5; // a stall passing the ends at 1 s and 2 s
        game.Host.Step();
        Assert.Equal(["3", "2"], shown);
        // Two ends passed in one frame lower the count from 4 to 2; the half second left over
        // stays in the third repetition.
        Assert.Equal(2, KickOff.Countdown);
        Assert.Equal("2", InGame.info.Text);
        Assert.IsType<KickOffState>(Managers.Game.State);
        // Back to normal frames: 32 of them add 0.5 s to the 2.5 s of the stall and reach the end
        // at 3 s, which writes "1".
        game.Host.FrameTime = 1.0 / PerSecond;
        game.Host.Step(PerSecond / 2);
        Assert.Equal(["3", "2", "1"], shown);

        // One frame over the whole countdown: every step, then the end steps, in that frame.
        NewGame();
        // The restarted countdown needs its own hooks; had the earlier one carried over, each
        // digit would be noted twice.
        shown.Clear();
        KickOff.CountdownAnim!.OnRepeat(() => shown.Add(InGame.info.Text))
            .OnDone(() => shown.Add(Managers.Game.State is GamePlayState ? "play" : "end"));
        game.Logs.Clear();
        game.Host.FrameTime = 4.5;
        game.Host.Step();
        // The fourth repetition end writes "0" before the end steps clear the label, which is why
        // it appears here but is not left on screen. "play" shows that the state had already
        // switched when this added end step ran.
        Assert.Equal(["3", "2", "1", "0", "play"], shown);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.Equal(0, KickOff.Countdown);
        Assert.Equal("", InGame.info.Text);
        Assert.False(InGame.info.Enabled);
        Assert.Equal([Deactive("KickOff State"), Active("Gameplay State")], StateLines(game));
    }

    [Fact]
    public void LeavingTheCountdownCancelsItSoNoLateSwitchToPlayHappens()
    {
        using var game = new GameFixture().Start();
        ToPlay(game); // the first game shows the in-game back button
        Managers.Game.SetState(typeof(KickOffState));
        // 160 frames are 2.5 s, so two digits have come and 96 frames of the countdown remain.
        game.Host.Step(2 * PerSecond + PerSecond / 2);
        Assert.Equal("2", InGame.info.Text);
        game.Logs.Clear();
        game.Click("GameBackButton");
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.Equal("", InGame.info.Text); // the digit is taken off, as the countdown's end would
        Assert.False(InGame.info.Enabled);
        // Runs 256 frames, well beyond the 96 that were left, so a countdown that had not been
        // cancelled would have switched to play here.
        game.Host.Step(4 * PerSecond);
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.DoesNotContain(Active("Gameplay State"), game.Logs.Lines);
        Assert.Equal("", InGame.info.Text); // not written on
        Assert.False(InGame.info.Enabled);
        // The light show belongs to the move into play, so it must not have been started from the
        // menu.
        Assert.False(InGame.BGLight.ActiveSelf);
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);

        // Entering again runs one countdown only.
        game.Logs.Clear();
        NewGame();
        game.Host.Step(4 * PerSecond);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        // A further four seconds give a second, overlapping countdown time to show itself as an
        // extra line in the counts below.
        game.Host.Step(4 * PerSecond);
        Assert.Equal(1, game.Logs.Count(Active("Gameplay State")));
        Assert.Equal(1, game.Logs.Count(Active("KickOff State")));
    }

    [Fact]
    public void ACountdownLeftHalfwayLeavesNoFadedLabelOrStaleDigitForTheNext()
    {
        using var game = new GameFixture().Start();
        var ui = InGame;
        // Read before any countdown has faded the label, so it serves as the reference for full
        // strength.
        var full = ui.info.Color;
        ToPlay(game); // the first game shows the in-game back button
        Managers.Game.SetState(typeof(KickOffState));
        game.Host.Step(2 * PerSecond + PerSecond / 2); // "2", half faded
        Assert.True(ui.info.Color.A < 0.9f);
        game.Click("GameBackButton");

        NewGame();
        // The colour kept for restoring must still be the full one. If it had been taken from the
        // half-faded label, every later digit would start dim.
        Assert.Equal(full, ui.infoInitColor);
        var seen = new List<string>();
        for (int frame = 1; frame <= 4 * PerSecond; frame++)
        {
            game.Host.Step();
            // As in the first test, but a label that has almost faded out is passed over, so only
            // digits a player could read are listed.
            if (ui.info.Enabled && ui.info.Color.A > 0.05f && (seen.Count == 0 || seen[^1] != ui.info.Text))
                seen.Add(ui.info.Text);
            if (frame == PerSecond)
                Assert.Equal(full, ui.info.Color); // each digit starts at full strength
        }
        Assert.Equal(["3", "2", "1"], seen);
        Assert.Equal(full, ui.info.Color);
    }

    [Fact]
    public void GameOverPaysAtOnceAndOpensThePopupThreeSecondsLater()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        // Turned on first, so that finding it off right after the switch shows that entering game
        // over did it.
        Managers.Game.isGameActive = true;
        int before = UserPrefs.CoinCount;
        ClearRecords(game);
        // The payout follows this figure: 37 adds 37 coins and is later shown as "37" in the
        // popup.
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 37;
        Managers.Game.SetState(typeof(GameOverState));

        Assert.False(Managers.Game.isGameActive);
        Assert.Equal("Gameover\n won", InGame.info.Text);
        Assert.True(InGame.info.Enabled);
        // No frame has run since SetState, so the sound, the coins and the event all come from
        // entering the state, not from the wait.
        Assert.Equal(1, PlaysOf(game, Managers.Audio.CoinCollectSound));
        Assert.Equal(before + 37, UserPrefs.CoinCount);
        Assert.Equal(["app:GameOverState"], Analytics.RecentNames());

        // 191 frames leave the 3 s wait one frame short: the in-game screen is still up and no
        // advert has been asked for.
        game.Host.Step(3 * PerSecond - 1);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        Assert.True(InGame.GameObject.ActiveSelf);
        Assert.DoesNotContain("app:GameOverShowInterstitialAd", Analytics.RecentNames());
        game.Host.Step(1);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Popup.GetCurrentPopupState());
        Assert.True(Popup.GameOverPopup.ActiveSelf);
        // Opening the popup hides both layers, as a switch to GAMEOVER does.
        Assert.False(InGame.GameObject.ActiveSelf);
        Assert.False(Managers.UI.mainMenu.GameObject.ActiveSelf);
        // The interstitial opens before the retry banner is requested; other lines may come
        // between.
        InOrder(game.Logs.Lines, "analytics: app:GameOverShowInterstitialAd", "HandleInterstitialOpened event received", "analytics: app:InGameRetryBannerRequest");
        Assert.Equal("37", Popup.GameOverPopup.FindChild("MaxSpeed")!.GetComponent<UiText>()!.Text);
        // Still one play after the popup has opened, so the coins are not paid a second time.
        Assert.Equal(1, PlaysOf(game, Managers.Audio.CoinCollectSound));
        Assert.IsType<GameOverState>(Managers.Game.State);
    }

    [Fact]
    public void GameOverWithAFigureOfZeroPaysNothingButStillOpensThePopup()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        // A fixed amount that must come out unchanged, both at once and after the popup has
        // opened.
        UserPrefs.CoinCount = 120;
        ClearRecords(game);
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 0;
        Managers.Game.SetState(typeof(GameOverState));
        Assert.Equal("Gameover\n won", InGame.info.Text);
        Assert.Equal(0, PlaysOf(game, Managers.Audio.CoinCollectSound));
        Assert.Equal(120, UserPrefs.CoinCount);
        game.Host.Step(3 * PerSecond);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Popup.GetCurrentPopupState());
        // The interstitial does not depend on a win.
        Assert.Contains("app:GameOverShowInterstitialAd", Analytics.RecentNames());
        Assert.Equal(0, PlaysOf(game, Managers.Audio.CoinCollectSound));
        Assert.Equal(120, UserPrefs.CoinCount);
    }

    [Fact]
    public void GameOverWaitStandsStillWhileTheQuitPopupIsOpen()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 0;
        Managers.Game.SetState(typeof(GameOverState));
        game.Host.Step(PerSecond);
        Back(game); // opens the quit popup; frozen from the second frame
        // Ten seconds of frames would be far more than the wait needs if time were running.
        game.Host.Step(10 * PerSecond);
        Assert.Equal(PopUp.PopupState.QUIT, Popup.GetCurrentPopupState());
        Assert.DoesNotContain("app:GameOverShowInterstitialAd", Analytics.RecentNames());
        Back(game); // closes it; frozen in the first frame
        // Game time so far: 1 s + 1 frame + 1 frame; 2 s less 2 frames remain.
        game.Host.Step(2 * PerSecond - 2 - 1);
        // The counted frames are 64 + 1 + 1 + 125 = 191, so the popup is due in the very next one.
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        game.Host.Step(1);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Popup.GetCurrentPopupState());
    }

    [Fact]
    public void LeavingGameOverDuringTheWaitCancelsThePopup()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 4;
        Managers.Game.SetState(typeof(GameOverState));
        // One of the three seconds has passed, leaving 128 frames of the wait.
        game.Host.Step(PerSecond);
        Analytics.ClearRecent();
        game.Click("GameBackButton"); // still visible during the wait
        Assert.IsType<MenuState>(Managers.Game.State);
        // 320 frames are more than twice what the wait had left, so a popup that had not been
        // cancelled would be open by now.
        game.Host.Step(5 * PerSecond);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        Assert.False(Popup.GameOverPopup.ActiveSelf);
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);
        Assert.DoesNotContain("app:GameOverShowInterstitialAd", Analytics.RecentNames());
        Assert.Equal(1f, Time.TimeScale);

        // A later game over waits its own full 3 s.
        ToPlay(game);
        Managers.Game.SetState(typeof(GameOverState));
        // A remainder of the first wait would open the popup early; it must stay shut for 191
        // frames and open in the 192nd.
        game.Host.Step(3 * PerSecond - 1);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState());
        game.Host.Step(1);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Popup.GetCurrentPopupState());
    }
}
