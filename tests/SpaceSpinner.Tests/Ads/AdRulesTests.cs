/*
 * Checks the ad manager's rules mostly through the log, where handlers, analytics and the scripted
 * network all write their lines, so one ordered list shows what happened and in which order. Tests
 * with ScriptedAdNetwork install it before the game starts, clear the log after start-up, do one
 * thing and compare the lines that follow. The banner journeys and the once-per-load test use
 * AdsGame instead and look at the scene's root objects, because there it matters what is on the
 * screen. Theory data holds plain strings and enum values, which the tests turn into clicks and
 * calls.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>
/// What each advert event's handler writes, reports and asks for again, in that order; how long a
/// banner stays up as the player moves through the game; adverts switched off; the handlers nothing
/// attaches; the test buttons; the identifiers of a live build.
/// </summary>
public class AdRulesTests
{
    /// <summary>
    /// Replaced by Constants.REWARDED_AD_ID when the lines are compared. The theory data is built
    /// outside the test's own game, while the constants are read from the session of the engine
    /// that is running.
    /// </summary>
    private const string RewardedUnit = "{rewarded unit}";

    /// <summary>
    /// Interstitial 1 is the one made at start-up. An interstitial is not loaded again: the old one
    /// is destroyed first, then number 2 is made and loaded, and the request is reported last.
    /// </summary>
    private static readonly string[] InterstitialAgain =
        ["network: destroy interstitial 1", "network: new interstitial 2", "network: load interstitial 2", "analytics: app:InterstitialLoadRequest"];

    /// <summary>
    /// Unlike the interstitial, the one video object is kept and simply loaded again, so no destroy
    /// or new line is expected.
    /// </summary>
    private static readonly string[] VideoAgain = ["network: load video " + RewardedUnit, "analytics: app:RewardedVideoLoadRequest"];

    /// <summary>Each handler: its log line first, then its analytics event (if any), then what it asks of the network.</summary>
    public static TheoryData<string, AdEvent, string[]> Handlers => new()
    {
        { "banner", AdEvent.Loaded, ["HandleAdLoaded event received", "analytics: app:BannerAdLoaded"] },
        { "banner", AdEvent.FailedToLoad, ["HandleFailedToReceiveAd event received with message: no fill here", "analytics: app:BannerAdFailedToLoad"] },
        { "banner", AdEvent.Opening, ["HandleAdOpened event received", "analytics: app:BannerAdOpened"] },
        { "banner", AdEvent.Closed, ["HandleAdClosed event received", "analytics: app:BannerAdClosed"] },
        { "banner", AdEvent.LeavingApplication, ["HandleAdLeftApplication event received"] },
        { "interstitial", AdEvent.Loaded, ["HandleInterstitialLoaded event received", "analytics: app:InterstitialAdLoaded"] },
        { "interstitial", AdEvent.FailedToLoad, ["HandleInterstitialFailedToLoad event received with message: no fill here", "analytics: app:InterstitialAdFailedToLoad", .. InterstitialAgain] },
        { "interstitial", AdEvent.Opening, ["HandleInterstitialOpened event received", "analytics: app:InterstitialAdOpened"] },
        { "interstitial", AdEvent.Closed, ["HandleInterstitialClosed event received", "analytics: app:InterstitialAdClosed", .. InterstitialAgain] },
        { "interstitial", AdEvent.LeavingApplication, ["HandleInterstitialLeftApplication event received"] },
        { "video", AdEvent.Loaded, ["HandleRewardBasedVideoLoaded event received", "analytics: app:RewardedVideoAdLoaded"] },
        { "video", AdEvent.FailedToLoad, ["HandleRewardBasedVideoFailedToLoad event received with message: no fill here", "analytics: app:RewardedVideoAdFailedToLoad"] },
        { "video", AdEvent.Opening, ["HandleRewardBasedVideoOpened event received", "analytics: app:RewardedVideoAdOpened"] },
        { "video", AdEvent.Started, ["HandleRewardBasedVideoStarted event received", "analytics: app:RewardedVideoAdStarted"] },
        { "video", AdEvent.Rewarded, ["HandleRewardBasedVideoRewarded event received for 3 gems"] },
        { "video", AdEvent.Closed, ["HandleRewardBasedVideoClosed event received", "analytics: app:RewardedVideoAdClosed", .. VideoAgain] },
        { "video", AdEvent.LeavingApplication, ["HandleRewardBasedVideoLeftApplication event received"] },
    };

    /// <summary>
    /// Raises one event on the advert the game holds after start-up and compares the lines it
    /// causes. For example, Closed on the interstitial must give six lines: the handler's own, the
    /// closed event, then the four of InterstitialAgain. A failed video gives only two, as it is
    /// not asked for again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handlers))]
    public void EachAdvertEventIsLoggedReportedAndFollowedUpAsItsHandlerSays(string advert, AdEvent what, string[] expected)
    {
        var network = new ScriptedAdNetwork();
        using var game = new GameFixture();
        // Has to come before Start, since the start-up requests go to whichever network is
        // installed by then.
        game.Session.AdNetwork = network;
        game.Start();
        game.Host.Run(0.5);
        Assert.Equal(["banner 1"], network.Banners.Select(b => b.Name)); // the main menu's
        int coins = UserPrefs.CoinCount;
        // Start-up has already written request lines of the same kinds; they would be counted with
        // those of the raised event.
        game.Logs.Clear();

        switch (advert)
        {
            case "banner":
                network.Banners[^1].Raise(what);
                break;
            case "interstitial":
                network.Interstitials[^1].Raise(what);
                break;
            default:
                network.Video.Raise(what);
                break;
        }

        // Keeps only the three kinds of line the table speaks of, so that other log output of the
        // running game cannot disturb the comparison.
        var seen = game.Logs.Lines.Where(l =>
            l.StartsWith("Handle", StringComparison.Ordinal) ||
            l.StartsWith("analytics: ", StringComparison.Ordinal) ||
            l.StartsWith("network: ", StringComparison.Ordinal));
        // The comparison covers number and order as well as text, so an extra request fails just
        // as a missing one does.
        Assert.Equal(expected.Select(l => l.Replace(RewardedUnit, Constants.REWARDED_AD_ID, StringComparison.Ordinal)), seen);
        // Only the reward pays, and it pays 1000 whatever the network's amount.
        Assert.Equal(what == AdEvent.Rewarded ? coins + 1000 : coins, UserPrefs.CoinCount);
    }

    /// <summary>
    /// Journeys from the main menu with its banner up: after each step, the banner on the screen is
    /// the one before it ("same"), a new one ("new") or none.
    /// </summary>
    public static TheoryData<string, string> Journeys => new()
    {
        { "continue play pause resume", "same same new none" },
        { "newgame play pause resume", "none none new none" },
        { "back no", "new none" },
        { "continue back no", "same new none" },
        { "newgame play pause watch cancel", "none none new new none" },
        { "newgame play gameover retry", "none none new none" },
        { "newgame play gameover home", "none none new new" },
    };

    /// <summary>
    /// Each word in the first string is a step for Take, and the word at the same place in the
    /// second is the banner's state one second after it. In "newgame play pause resume", a new game
    /// removes the menu's banner (none), play leaves it so (none), pause brings another (new) and
    /// resume takes that away (none).
    /// </summary>
    [Theory]
    [MemberData(nameof(Journeys))]
    public void TheBannerStaysUpOrGoesAsThePlayerMovesThroughTheGame(string steps, string after)
    {
        using var game = new AdsGame();
        game.Host.Run(1);
        var banner = AdsGame.Ads.bannerView!;
        Assert.True(banner.IsShown);
        var seen = new List<string>();
        foreach (string step in steps.Split(' '))
        {
            Take(game, step);
            game.Host.Run(1); // a banner asked for has loaded by now
            var now = AdsGame.Ads.bannerView!;
            int up = game.RootCount("AdBanner");
            // The number of banner roots decides first, so with 0 the answer is "none" whatever
            // bannerView still refers to. Two roots, or one whose banner is not shown, give a text
            // such as "2 stray", which no journey expects and so fails the test. Otherwise the
            // reference tells a banner that stayed from one made anew.
            seen.Add(up == 0 ? "none" : up > 1 || !now.IsShown ? $"{up} stray" : ReferenceEquals(now, banner) ? "same" : "new");
            banner = now;
        }
        Assert.Equal(after, string.Join(' ', seen));
    }

    /// <summary>
    /// Carries out one step of a journey. Where a step should lead to a certain state or popup this
    /// is checked at once, so a journey that goes astray fails at that step and not later with a
    /// puzzling banner list.
    /// </summary>
    private static void Take(AdsGame game, string step)
    {
        switch (step)
        {
            case "continue":
                game.Fixture.Click("ContinueButton");
                break;
            case "newgame":
                game.Fixture.Click("NewGameButton");
                break;
            case "play":
                game.Host.Run(4);
                Assert.IsType<GamePlayState>(Managers.Game.State);
                break;
            case "pause":
                game.Fixture.Click("PauseButton");
                Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
                break;
            case "resume":
                game.Fixture.Click("ResumeButton");
                break;
            case "watch":
                // Sets the popup directly, without playing up to the situation in which the game
                // offers the video.
                Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
                break;
            case "cancel":
                game.Fixture.Click("CancelButton");
                break;
            case "back":
                game.Host.Tap(Keys.Escape);
                Assert.Equal(PopUp.PopupState.QUIT, Managers.UI.popup.GetCurrentPopupState());
                break;
            case "no":
                game.Fixture.Click("NoButton");
                break;
            case "gameover":
                game.EndRound();
                game.Host.Run(3);
                // The interstitial covers the popup and takes its input, so it has to go before
                // the retry or home step can click.
                FrameSteps.CloseInterstitial(game.Fixture);
                Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
                break;
            case "retry":
                game.Fixture.Click("RetryButton");
                break;
            case "home":
                game.Fixture.Click("HomeButton");
                Assert.IsType<MenuState>(Managers.Game.State);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, null);
        }
    }

    /// <summary>
    /// The whole log is compared, not a filtered part, so a button that also asked for an advert or
    /// reported an event would fail here.
    /// </summary>
    [Theory]
    [InlineData(true, "Show Rewarded Ads")]
    [InlineData(false, "Show Default Ads")]
    public void EachAdvertTestButtonLogsItsLine(bool rewarded, string line)
    {
        using var game = new GameFixture().Start();
        var buttons = new GameObject("AdButtons").AddComponent<AdButtons>();
        game.Logs.Clear();
        if (rewarded)
            buttons.OnClickRewarded();
        else
            buttons.OnClickDefault();
        Assert.Equal([line], game.Logs.Lines);
    }

    public static TheoryData<string> Operations =>
        ["RequestBanner", "DestroyBanner", "RequestInterstitial", "RequestRewardBasedVideo", "RequestNativeExpressAdView", "ShowInterstitial", "ShowRewardBasedVideo"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void WithAdvertsRemovedEachOperationWritesItsOneLineAndAsksNothingOfTheNetwork(string operation)
    {
        using var game = new GameFixture();
        game.Session.AdNetwork = new ScriptedAdNetwork();
        // Set before Start so that the game's own requests at start-up already run with adverts
        // removed.
        game.Session.Build.RemoveAds = true;
        game.Start();
        var ads = AdsManager.Instance;
        game.Logs.Clear();
        // The last arm takes any name not listed above it, so a name added to Operations needs an
        // arm of its own or it will test ShowRewardBasedVideo.
        Action act = operation switch
        {
            "RequestBanner" => ads.RequestBanner,
            "DestroyBanner" => ads.DestroyBanner,
            "RequestInterstitial" => ads.RequestInterstitial,
            "RequestRewardBasedVideo" => ads.RequestRewardBasedVideo,
            "RequestNativeExpressAdView" => ads.RequestNativeExpressAdView,
            "ShowInterstitial" => ads.ShowInterstitial,
            _ => ads.ShowRewardBasedVideo,
        };
        act();
        // The scripted network logs each request as a "network: " line, so a log of exactly one
        // line also proves that nothing was asked of it.
        Assert.Equal(["Ads are removed by Dev"], game.Logs.Lines);
    }

    /// <summary>The handlers of a native express advert, which nothing attaches: each writes its own line and reports nothing.</summary>
    [Theory]
    [InlineData("loaded", "HandleNativeExpressAdAdLoaded event received")]
    [InlineData("failed", "HandleNativeExpressAdFailedToReceiveAd event received with message: no fill here")]
    [InlineData("opened", "HandleNativeExpressAdAdOpened event received")]
    [InlineData("closed", "HandleNativeExpressAdAdClosed event received")]
    [InlineData("left", "HandleNativeExpressAdAdLeftApplication event received")]
    public void EachNativeExpressHandlerWritesItsLineAndReportsNothing(string what, string line)
    {
        using var game = new GameFixture();
        game.Session.AdNetwork = new ScriptedAdNetwork();
        game.Start();
        var ads = AdsManager.Instance;
        game.Logs.Clear();
        // The handlers are called directly with a null sender, as there is no advert that would
        // raise these events. They must therefore not depend on the sender.
        switch (what)
        {
            case "loaded":
                ads.HandleNativeExpressAdLoaded(null, EventArgs.Empty);
                break;
            case "failed":
                ads.HandleNativeExpresseAdFailedToLoad(null, new AdFailedToLoadEventArgs(ScriptedAdNetwork.FailureMessage));
                break;
            case "opened":
                ads.HandleNativeExpressAdOpened(null, EventArgs.Empty);
                break;
            case "closed":
                ads.HandleNativeExpressAdClosed(null, EventArgs.Empty);
                break;
            default:
                ads.HandleNativeExpressAdLeftApplication(null, EventArgs.Empty);
                break;
        }
        // An analytics event would add an "analytics: " line, so this single line also shows that
        // nothing was reported.
        Assert.Equal([line], game.Logs.Lines);
    }

    [Fact]
    public void ALiveBuildUsesTheGamesOwnIdentifiersAndNoneOfTheSamples()
    {
        using var session = TestSession.For(new HeadlessHost(GameplayScene.ScreenSize));
        // Changes the build constants of this test's session only; games in other tests have their
        // own.
        Constants.isTestBuild = false;
        string[] samples = [Constants.SampleBannerId, Constants.SampleInterstitialId, Constants.SampleRewardedId];
        // Each of the four identifiers is held against all three samples, so a banner identifier
        // equal to the interstitial sample would fail too.
        Assert.All([Constants.APP_ID, Constants.BANNER_AD_ID, Constants.INTERSTITIAL_AD_ID, Constants.REWARDED_AD_ID],
            id => Assert.DoesNotContain(id, samples));
    }

    /// <summary>Our network's full-screen adverts: one showing per load, and none without a load.</summary>
    [Theory]
    [InlineData("interstitial", true)]
    [InlineData("interstitial", false)]
    [InlineData("video", true)]
    [InlineData("video", false)]
    public void AFullScreenAdvertShowsOncePerLoadAndNeverUnloaded(string advert, bool loads)
    {
        // A fill rate of 1 lets the loads succeed and 0 makes them fail, which gives the cases
        // with and without a loaded advert.
        using var game = new AdsGame(() => AdService.FillRate = loads ? 1 : 0);
        game.Host.Run(1);
        bool video = advert == "video";
        // Both delegates are bound to the advert object the manager holds at this moment. Should
        // the manager put another in its place later, the calls below still go to this one.
        Func<bool> loaded = video ? AdsGame.Ads.rewardBasedVideo!.IsLoaded : AdsGame.Ads.interstitial!.IsLoaded;
        Action show = video ? AdsGame.Ads.rewardBasedVideo!.Show : AdsGame.Ads.interstitial!.Show;
        Assert.Equal(loads, loaded());
        show();
        // Showing uses the load up, so the advert is no longer loaded even while it is on the
        // screen.
        Assert.False(loaded());
        show(); // the same load again, or still none
        game.Host.Step();
        Assert.Equal(loads ? 1 : 0, game.RootCount(video ? "AdRewardedVideo" : "AdInterstitial"));
        // With a load the first show opens the advert and the second only warns: one root, one
        // warning. Without a load both calls warn: no root, two warnings.
        Assert.Equal(loads ? 1 : 2, game.Count($"warning: ad network: the {(video ? "rewarded video" : "interstitial")} is not loaded"));
    }
}
