using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Preferences;
using Xunit;
using static SpaceSpinner.Tests.Window.GameFlowSteps;

namespace SpaceSpinner.Tests.Window;

/// <summary>The real game in its window, played with real X input: menus, popups, the keyboard and a paused round.</summary>
[Trait("Category", "Window")]
public sealed class GameFlowWindowTests
{
    private static readonly string[] StoredKeys =
    [
        "CoinCount", "CurrentFidget", "isSound", "isTutorialShown",
        "FidgetPrice01", "FidgetPrice11", "FidgetPrice21", "FidgetPrice31", "FidgetPrice41",
        "FidgetPrice51", "FidgetPrice61", "FidgetPrice71", "FidgetPrice81",
    ];

    // The panels of the quit popup and the settings, and a strip of the logo above them.
    private static readonly (Vector2 Centre, Vector2 Size) QuitPanel = (new(540, 960), new(860, 540));
    private static readonly (Vector2 Centre, Vector2 Size) SettingsPanel = (new(540, 960), new(900, 1240));
    private static readonly (Vector2 Centre, Vector2 Size) CreditsPanel = (new(540, 960), new(960, 1200));
    private static readonly (Vector2 Centre, Vector2 Size) Logo = (new(540, 1450), new(400, 300));
    private static readonly (Vector2 Centre, Vector2 Size) Banner = (new(540, 1845), new(1080, 150));

    [Fact]
    public void TheGameOpensOnTheMenuEscapeOpensAndClosesTheQuitPopupAndClosingStoresThePreferences()
    {
        using var game = GameWindow.Start();
        game.WaitForMenu();
        game.WaitForLog("ad network: banner ");
        game.Focus();
        var menu = game.ScreenshotWhen("menu-with-banner", s => Brightness(s, Banner.Centre, Banner.Size) > 150);

        // The banner strip sits at the top, over the menu, in its own light colour.
        double bannerLight = Brightness(menu, Banner.Centre, Banner.Size);
        Note(game, $"banner brightness {bannerLight:0.0}");
        Assert.True(bannerLight > 150, $"the banner area is dark ({bannerLight:0.0}) in {menu.Path}");

        double logoBefore = Brightness(menu, Logo.Centre, Logo.Size);
        game.Key("Escape");
        var quit = game.ScreenshotWhen("quit-popup", s => Changed(menu, s, QuitPanel.Centre, QuitPanel.Size) > 0.4 && Brightness(s, Logo.Centre, Logo.Size) < logoBefore * 0.6);
        double panelChange = Changed(menu, quit, QuitPanel.Centre, QuitPanel.Size);
        double logoUnder = Brightness(quit, Logo.Centre, Logo.Size);
        Note(game, $"quit popup: panel changed {panelChange:P1}, logo brightness {logoBefore:0.0} -> {logoUnder:0.0}");
        Assert.True(panelChange > 0.4, $"only {panelChange:P1} of the quit panel's area changed after Escape ({menu.Path} vs {quit.Path})");
        Assert.True(logoUnder < logoBefore * 0.6, $"the screen around the popup was not dimmed: logo {logoBefore:0.0} -> {logoUnder:0.0}");
        Assert.False(game.GameExited, "Escape on the main menu ended the game instead of asking");

        game.Key("Escape");
        var back = game.ScreenshotWhen("menu-after-quit-popup", s => Changed(menu, s, QuitPanel.Centre, QuitPanel.Size) < 0.1);
        double restored = Changed(menu, back, QuitPanel.Centre, QuitPanel.Size);
        Note(game, $"after the second Escape: panel area differs {restored:P1} from the menu");
        Assert.True(restored < 0.1, $"{restored:P1} of the quit panel's area still differs from the menu after the second Escape ({back.Path})");
        Assert.True(Brightness(back, Logo.Centre, Logo.Size) > logoBefore * 0.85, "the screen stayed dimmed after the popup closed");
        // Closing a popup closes them all and takes the banner away, the main menu's too.
        double bannerAfter = Brightness(back, Banner.Centre, Banner.Size);
        Note(game, $"banner brightness after the quit popup {bannerAfter:0.0}");
        Assert.True(bannerAfter < bannerLight * 0.6, $"the banner is still there after the quit popup closed ({back.Path})");

        // The credits panel, by the mouse, and back.
        game.Click(CreditsButton);
        var credits = game.ScreenshotWhen("credits", s => Changed(menu, s, CreditsPanel.Centre, CreditsPanel.Size) > 0.4);
        double creditsChange = Changed(menu, credits, CreditsPanel.Centre, CreditsPanel.Size);
        Note(game, $"credits: panel area changed {creditsChange:P1}");
        Assert.True(creditsChange > 0.4, $"the credits panel did not open ({credits.Path})");
        game.Click(CreditsBack);
        var afterCredits = game.ScreenshotWhen("menu-after-credits", s => Changed(menu, s, CreditsPanel.Centre, CreditsPanel.Size) < 0.1);
        Assert.True(Changed(menu, afterCredits, CreditsPanel.Centre, CreditsPanel.Size) < 0.1, $"the credits panel did not close ({afterCredits.Path})");

        game.CloseCleanly();
        Assert.Contains("app:Splash", game.AnalyticsNames());
        var stored = game.StoredPrefs();
        Assert.Subset(stored.Keys.ToHashSet(), StoredKeys.ToHashSet());
        Assert.Equal(0, game.StoredInt("CoinCount"));
        Assert.Equal(5000, game.StoredInt("FidgetPrice11"));
        Assert.Equal(40000, game.StoredInt("FidgetPrice81"));
    }

    [Fact]
    public void TheKeyboardAloneRaisesTheMusicStartsARoundPausesAndResumes()
    {
        using var game = GameWindow.Start();
        game.WaitForMenu();
        game.WaitForLog("ad network: banner ");
        game.Focus();
        var menu = game.ScreenshotWhen("menu-keyboard", s => Brightness(s, Banner.Centre, Banner.Size) > 150);

        // New game has the focus: four Tabs reach the settings button.
        for (int i = 0; i < 4; i++)
            game.Key("Tab");
        game.Key("Return");
        var settings = game.ScreenshotWhen("settings", s => Changed(menu, s, SettingsPanel.Centre, SettingsPanel.Size) > 0.4);
        double settingsChange = Changed(menu, settings, SettingsPanel.Centre, SettingsPanel.Size);
        Note(game, $"settings: panel area changed {settingsChange:P1}");
        Assert.True(settingsChange > 0.4, $"the settings panel did not open ({settings.Path})");

        // The panel opens on Back; Tab goes round Reduce motion, Effects -, Effects +, Music -, Music +.
        for (int i = 0; i < 5; i++)
            game.Key("Tab");
        game.Key("Return");
        game.Key("Return");
        var raised = game.ScreenshotWhen("settings-music-22", s => Changed(settings, s, new Vector2(540, 990), new Vector2(240, 100)) > 0.02);
        // The music figure (20 -> 22) changed; the effects figure did not.
        double musicFigure = Changed(settings, raised, new Vector2(540, 990), new Vector2(240, 100));
        double effectsFigure = Changed(settings, raised, new Vector2(540, 1240), new Vector2(240, 100));
        Note(game, $"music figure changed {musicFigure:P1}, effects figure {effectsFigure:P1}");
        Assert.True(musicFigure > 0.02, $"the music figure did not change ({raised.Path})");
        Assert.True(effectsFigure < 0.01, $"the effects figure changed ({raised.Path})");

        // Dropdown, Back: closing the panel stores the volumes and puts the focus back on the
        // settings button; up twice is New game.
        game.Key("Tab");
        game.Key("Tab");
        game.Key("Return");
        game.ScreenshotWhen("settings-closed", s => Changed(menu, s, SettingsPanel.Centre, SettingsPanel.Size) < 0.1);
        int kickOffs = game.Count(KickOffActive);
        game.Key("Up");
        game.Key("Up");
        game.Key("Return");
        game.WaitForNew(KickOffActive, kickOffs);
        game.WaitForLog(l => l == PlayActive, Long, "play after the countdown");

        // The round starts with the focus on the play area, where Return pauses nothing (the events
        // at the end hold one pause); the pause button is the control before it.
        var pauseArea = (Centre: new Vector2(540, 960), Size: new Vector2(800, 700));
        game.Key("Return");
        game.WaitFrames(10);
        var playing = game.Screenshot("before-pause");
        game.Key("shift+Tab");
        game.Key("Return");
        var paused = game.ScreenshotWhen("pause-popup", s => Changed(playing, s, pauseArea.Centre, pauseArea.Size) > 0.4);
        game.Key("Return");
        var resumed = game.ScreenshotWhen("resumed", s => Changed(paused, s, pauseArea.Centre, pauseArea.Size) > 0.4);
        double pauseChange = Changed(resumed, paused, pauseArea.Centre, pauseArea.Size);
        Note(game, $"pause popup: panel area differs {pauseChange:P1} from the resumed round");
        Assert.True(pauseChange > 0.4, $"the pause popup was not seen ({paused.Path} vs {resumed.Path})");

        var states = game.LogLines().Where(l => l.Contains(" State</color> ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [MenuActive, "<color=red>Menu State</color> OnDeactivate", KickOffActive, "<color=red>KickOff State</color> OnDeactivate", PlayActive],
            states);

        game.CloseCleanly();
        var prefs = game.StoredPrefs();
        Assert.True(prefs.TryGetValue("Music", out var music), "no stored music volume");
        Assert.Equal(0.22, music.GetDouble(), 1e-6);
        Assert.Equal(1.0, prefs["Sound"].GetDouble(), 1e-6);
        var events = game.AnalyticsNames().Where(IsGameEvent).ToList();
        Assert.Equal("app:Splash", events[0]);
        int start = events.IndexOf("app:MainMenuNewGame");
        Assert.True(start > 0, $"no new game among the events: {string.Join(", ", events)}");
        Assert.Equal(
            ["app:MainMenuNewGame", "app:MainMenuBannerDestroy", "app:InGamePause", "app:InGamePauseBannerRequest", "app:InGameResume", "app:InGamePauseBannerDestroy"],
            events[start..]);
    }
}

/// <summary>The real game in its window: a round, the interstitial after it, and a watched video's reward.</summary>
[Trait("Category", "Window")]
public sealed class AdvertWindowTests
{
    [Fact]
    public void ARoundPaysItsFigureTheInterstitialClosesAndAWatchedVideoPaysAThousandCoins()
    {
        using var game = GameWindow.Start();
        game.StartRound();
        var before = game.Screenshot("round-before-push");

        game.Drag(SwipeFrom, SwipeTo);
        var spinnerArea = (Centre: new Vector2(540, 902), Size: new Vector2(600, 600));
        var spinning = game.ScreenshotWhen("round-spinning", s => Changed(before, s, spinnerArea.Centre, spinnerArea.Size) > 0.05);
        double spun = Changed(before, spinning, spinnerArea.Centre, spinnerArea.Size);
        Note(game, $"spinner area changed {spun:P1} after the swipe");
        Assert.True(spun > 0.05, $"the spinner did not turn after the swipe ({before.Path} vs {spinning.Path})");

        // The timer runs out, the spinner brakes to a stop, the round pays its figure.
        game.WaitForLog(l => l == GameOverActive, RoundSteps.RoundTime, "the end of the round");
        string paidLine = game.WaitForLog("round over: ");
        int paid = PaidBy(paidLine);
        Assert.True(paid > 0, $"the pushed round paid nothing: {paidLine}");

        // 3 s later the interstitial; its close button shows after 2 s.
        game.WaitForLog("HandleInterstitialOpened event received", Long);
        game.WaitFrames(2);
        var adWaiting = game.Screenshot("interstitial-waiting");
        var closeArea = new Vector2(420, 130);
        var adClosable = game.ScreenshotWhen("interstitial-closable", s => Changed(adWaiting, s, AdClose, closeArea) > 0.3);
        double closeShown = Changed(adWaiting, adClosable, AdClose, closeArea);
        Note(game, $"interstitial: close button area changed {closeShown:P1}; paid {paid}");
        Assert.True(closeShown > 0.3, $"the close button did not appear ({adWaiting.Path} vs {adClosable.Path})");
        game.Click(AdClose);
        game.WaitForLog("HandleInterstitialClosed event received");
        var over = game.ScreenshotWhen("game-over", s => Changed(adClosable, s, AdPanel.Centre, AdPanel.Size) > 0.3);
        Assert.True(Changed(adClosable, over, AdPanel.Centre, AdPanel.Size) > 0.3, $"the interstitial stayed ({over.Path})");

        int kickOffs = game.Count(KickOffActive);
        game.Click(RetryButton);
        game.WaitForNew(KickOffActive, kickOffs);

        // Before the first push: the offer of coins, the video, its reward.
        var countdown = game.Screenshot("before-offer");
        game.Click(GetCoins);
        var offer = game.ScreenshotWhen("watch-video-popup", s => Changed(countdown, s, AdPanel.Centre, new Vector2(600, 400)) > 0.3);
        game.Click(WatchButton);
        game.WaitForLog("HandleRewardBasedVideoOpened event received");
        var playing = game.ScreenshotWhen("rewarded-video-playing", s => Changed(offer, s, AdPanel.Centre, AdPanel.Size) > 0.3);
        game.WaitForLog(l => l.StartsWith("HandleRewardBasedVideoRewarded event received for ", StringComparison.Ordinal), Long, "the video's reward");
        // The progress bar grew between the two pictures.
        var progress = (Centre: new Vector2(540, 840), Size: new Vector2(760, 48));
        var done = game.ScreenshotWhen("rewarded-video-done", s => Changed(playing, s, progress.Centre, progress.Size) > 0.2);
        double bar = Changed(playing, done, progress.Centre, progress.Size);
        Note(game, $"rewarded video: progress bar area changed {bar:P1}");
        Assert.True(bar > 0.2, $"the progress bar did not move ({playing.Path} vs {done.Path})");
        Assert.True(Changed(offer, playing, AdPanel.Centre, AdPanel.Size) > 0.3, $"the video did not cover the offer ({playing.Path})");
        game.Click(AdClose);
        game.WaitForLog("HandleRewardBasedVideoClosed event received");
        game.WaitFrames(2);
        game.Screenshot("after-video");

        game.CloseCleanly();
        // Every round that ended paid its figure (the second one can end on its own: a click
        // between rounds is kept as a swipe and pushes the spinner when the countdown ends).
        var pays = game.LogLines().Where(l => l.StartsWith("round over: ", StringComparison.Ordinal)).Select(PaidBy).ToList();
        Assert.Equal(paid, pays[0]);
        Assert.Equal(pays.Sum() + 1000, game.StoredInt("CoinCount"));
        Assert.Single(game.LogLines(), l => l.StartsWith("HandleRewardBasedVideoRewarded event received for ", StringComparison.Ordinal));
        var events = game.AnalyticsNames();
        Assert.Contains("app:GameOverShowInterstitialAd", events);
        Assert.Contains("app:InGameRetry", events);
    }

    /// <summary>The coins paid, from the game's line "round over: N pushes, F coins".</summary>
    private static int PaidBy(string line)
    {
        var words = line.Split(' ');
        return int.Parse(words[^2], CultureInfo.InvariantCulture);
    }
}
