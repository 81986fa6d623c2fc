/*
 * Runs the real game through AdsGame and checks what AdsManager asks of the advert network and how
 * it handles the answers. Settings that must affect the start-up requests, such as the fill rate
 * or the removal of adverts, go in the action that AdsGame invokes before it starts the game. The
 * network answers after about half a second, so a test runs the host before it reads a result.
 * Results are read from log lines, recent analytics names, the manager's advert objects and the
 * scene's root objects.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>The ad manager's operations and handlers on the stand-in network, in the running game.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// Matches what the adverts themselves report, such as "app:BannerAdLoaded". A screen's own
    /// event, such as "app:MainMenuBannerRequest", has another word after "app:" and does not
    /// match, so it may still be sent when adverts are removed.
    /// </summary>
    private static bool IsAdEvent(string name) =>
        name.StartsWith("app:Banner", StringComparison.Ordinal) ||
        name.StartsWith("app:Interstitial", StringComparison.Ordinal) ||
        name.StartsWith("app:RewardedVideo", StringComparison.Ordinal);

    [Fact]
    public void WithAdvertsRemovedEveryOperationOnlyLogsAndTheGamePlaysOn()
    {
        // Set before the start because the first requests are made while the game starts.
        using var game = new AdsGame(() => Constants.RemoveAds = true);
        game.Host.Run(2);
        const string Removed = "Ads are removed by Dev";
        // The start-up and the main menu's banner request.
        Assert.Equal(2, game.Count(Removed));
        // With adverts removed no video object is made, and the readiness check must answer false
        // for that null instead of throwing.
        Assert.Null(AdsGame.Ads.rewardBasedVideo);
        Assert.False(AdsGame.Ads.IsRewardedVideoReady());
        Assert.Null(AdService.AppId);
        Assert.Null(game.Root("AdNetwork"));

        game.PlayFromMenu(); // the new-game button's DestroyBanner
        Assert.Equal(3, game.Count(Removed));
        game.EndRound();
        game.Host.Run(3);
        // ShowInterstitial, the popup's banner request; the popup still opens.
        Assert.Equal(5, game.Count(Removed));
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
        AdsGame.Ads.RequestInterstitial();
        AdsGame.Ads.RequestRewardBasedVideo();
        AdsGame.Ads.ShowRewardBasedVideo();
        AdsGame.Ads.RequestNativeExpressAdView();
        // The five lines so far plus one for each of the four direct calls above.
        Assert.Equal(9, game.Count(Removed));
        game.Host.Run(1);

        Assert.Null(AdsGame.Ads.bannerView);
        Assert.Null(AdsGame.Ads.interstitial);
        Assert.DoesNotContain(game.LoggedNames(), IsAdEvent);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Handle", StringComparison.Ordinal) || l.StartsWith("ad network", StringComparison.Ordinal));
    }

    [Fact]
    public void ATestBuildUsesTheSampleIdentifiersForEveryAdvert()
    {
        using var game = new AdsGame(() => Constants.isTestBuild = true);
        game.Host.Run(1);
        // In a test build the application identifier is the sample banner's, not one of its own.
        Assert.Equal(Constants.SampleBannerId, AdService.AppId);
        Assert.True(AdService.IsInitialized);
        Assert.Equal(Constants.SampleBannerId, AdsGame.Ads.bannerView!.UnitId);
        Assert.Equal(Constants.SampleInterstitialId, AdsGame.Ads.interstitial!.UnitId);
        Assert.Equal(Constants.SampleRewardedId, AdsGame.Ads.rewardBasedVideo!.UnitId);
        // One second outlasts the half-second answer, so the three adverts requested at the start
        // have loaded without any action by the player.
        Assert.True(AdsGame.Ads.bannerView.IsShown);
        Assert.True(AdsGame.Ads.interstitial.IsLoaded());
        Assert.True(AdsGame.Ads.IsRewardedVideoReady());
    }

    [Fact]
    public void TheBuildsOwnIdentifiersAreWellFormedAndTheTestSwitchChoosesAtEachCall()
    {
        // No game is started here, as the test only reads constants and the identifier checks.
        using var session = TestSession.For(new HeadlessHost(GameplayScene.ScreenSize));
        Constants.isTestBuild = false;
        Assert.True(AdService.IsAppId(Constants.APP_ID), Constants.APP_ID);
        Assert.True(AdService.IsUnitId(Constants.BANNER_AD_ID));
        Assert.True(AdService.IsUnitId(Constants.INTERSTITIAL_AD_ID));
        Assert.True(AdService.IsUnitId(Constants.REWARDED_AD_ID));
        Assert.Equal("", Constants.NATIVE_AD_ID);
        // Copied as strings while the switch is off, so they still hold the build's own values
        // when the switch is turned on below.
        string[] own = [Constants.APP_ID, Constants.BANNER_AD_ID, Constants.INTERSTITIAL_AD_ID, Constants.REWARDED_AD_ID];
        // The build's own four identifiers must all differ, whereas the test build shares the
        // sample banner's between application, banner and native advert.
        Assert.Equal(4, own.Distinct().Count());
        Assert.Equal("https://play.google.com/store/apps/details?id=com.quillbeck.gyrolux&hl=en", Constants.RATE_US_LINK);
        Assert.Equal("Gameplay", Constants.GAMEPLAY_SCENE);
        try
        {
            Constants.isTestBuild = true;
            Assert.Equal(Constants.SampleBannerId, Constants.APP_ID);
            Assert.Equal(Constants.SampleBannerId, Constants.BANNER_AD_ID);
            Assert.Equal(Constants.SampleBannerId, Constants.NATIVE_AD_ID);
            Assert.Equal(Constants.SampleInterstitialId, Constants.INTERSTITIAL_AD_ID);
            Assert.Equal(Constants.SampleRewardedId, Constants.REWARDED_AD_ID);
            Assert.DoesNotContain(Constants.APP_ID, own);
        }
        finally
        {
            // The switch is static, so it is put back even when an assertion throws; otherwise
            // code run later in the process would read the sample identifiers.
            Constants.isTestBuild = false;
        }
    }

    [Theory]
    [InlineData(10.0, "coins", "10 coins")]
    [InlineData(2.5, "gems", "2.5 gems")]
    public void AWatchedVideoPaysExactly1000CoinsWhateverTheNetworkReports(double amount, string type, string shown)
    {
        // The reported reward reaches only the log line. With 2.5 gems the log says "2.5 gems",
        // yet the coin count still rises by 1000.
        using var game = new AdsGame(() => AdService.SampleReward = new Reward(type, amount));
        game.Host.Run(1);
        game.PlayFromMenu();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
        game.Host.Run(1);
        Assert.True(AdsGame.Ads.IsRewardedVideoReady());
        int coins = UserPrefs.CoinCount;
        // Drops the events of the start and the round, so that the full list compared at the end
        // begins with the press of the watch button.
        Analytics.ClearRecent();

        game.Fixture.Click("WatchButton");
        Assert.NotNull(game.Root("AdRewardedVideo"));
        Assert.Equal(["app:InGameWatchVideoShowRewardedAd", "app:RewardedVideoAdOpened"], Analytics.RecentNames().Take(2));
        var bar = game.Fixture.FindIn("AdProgress")!.GetComponent<UiImage>()!;
        // The bar is about half full after 2.5 s, so the video lasts about 5 s; the further 2.6 s
        // below make 5.1 s and carry it past its end.
        game.Host.Run(2.5);
        // The video runs in real time even where game time stands still.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.Equal(coins, UserPrefs.CoinCount);
        // The advert cannot be closed before the reward, so up to here neither the coins nor the
        // button may have changed.
        Assert.False(game.Fixture.FindIn("AdCloseButton")!.ActiveInHierarchy);
        game.Host.Run(2.6);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(coins + 1000, UserPrefs.CoinCount);
        Assert.Equal(1, game.Count("HandleRewardBasedVideoRewarded event received for " + shown));
        Assert.True(game.Host.DrewText("Reward earned!"));

        game.Fixture.Click("AdCloseButton");
        // Closing asks for the next video at once, and one second is enough for it to load, which
        // the last two events and the readiness check rely on.
        game.Host.Run(1);
        Assert.Null(game.Root("AdRewardedVideo"));
        // The reward is paid when the video ends; closing must not pay it a second time.
        Assert.Equal(coins + 1000, UserPrefs.CoinCount);
        Assert.Equal(
        [
            "app:InGameWatchVideoShowRewardedAd", "app:RewardedVideoAdOpened", "app:InGameWatchVideoBannerDestroy",
            "app:RewardedVideoAdStarted", "app:RewardedVideoAdClosed", "app:RewardedVideoLoadRequest", "app:RewardedVideoAdLoaded",
        ], Analytics.RecentNames());
        Assert.True(AdsGame.Ads.IsRewardedVideoReady());
    }

    [Fact]
    public void TwoBannerRequestsLeaveOneBannerAndDestroyingTwiceIsHarmless()
    {
        using var game = new AdsGame();
        game.Host.Run(1);
        Assert.Single(game.Fixture.Runtime.FindAll<AdsManager>());
        Assert.Equal(1, game.RootCount("AdNetwork"));
        // Kept aside because the next request replaces the manager's banner.
        var first = AdsGame.Ads.bannerView!;
        Assert.True(first.IsShown);
        Assert.Equal(1, game.RootCount("AdBanner"));

        AdsGame.Ads.RequestBanner(); // a popup over the main menu
        // The old banner is destroyed within the request itself, before any time passes, so two
        // banners never stand together while the new one loads.
        Assert.True(first.IsDestroyed);
        game.Host.Run(1);
        var second = AdsGame.Ads.bannerView!;
        Assert.NotSame(first, second);
        Assert.True(second.IsShown);
        Assert.Equal(1, game.RootCount("AdBanner"));

        // Full width at the top, about 150 px tall.
        game.Host.Step();
        var strip = game.Fixture.FindIn("AdBannerStrip")!.GetComponent<UiRect>()!;
        // Screen y grows upwards, so the strip's lower edge is at 1920 - 150 = 1770 and its upper
        // edge meets the top of the screen.
        Assert.Equal(new System.Numerics.Vector2(0, 1920 - 150), strip.ScreenMin);
        Assert.Equal(new System.Numerics.Vector2(1080, 150), strip.ScreenSize);
        Assert.True(game.Host.DrewText("Sample advert · test banner"));

        AdsGame.Ads.DestroyBanner();
        AdsGame.Ads.DestroyBanner();
        game.Host.Run(0.1);
        Assert.Equal(0, game.RootCount("AdBanner"));
        // Destroying leaves the manager's reference in place. A non-null bannerView therefore does
        // not mean that a banner is showing; IsDestroyed tells.
        Assert.Same(second, AdsGame.Ads.bannerView);
        AdsGame.Ads.RequestBanner();
        game.Host.Run(1);
        Assert.Equal(1, game.RootCount("AdBanner"));
        // One load at the start, one for the replacement and one after the two removals.
        Assert.Equal(3, Analytics.RecentNames().Count(n => n == "app:BannerAdLoaded"));
    }

    [Fact]
    public void ABannerDestroyedBeforeItLoadsNeverShows()
    {
        using var game = new AdsGame();
        // Pressed straight after the start, within the half second before the network answers, so
        // the banner is destroyed while its load is still pending.
        game.PlayFromMenu(); // the menu's banner is removed at once by the new-game button
        game.Host.Run(1);
        Assert.Equal(0, game.RootCount("AdBanner"));
        Assert.DoesNotContain("app:BannerAdLoaded", Analytics.RecentNames());
    }

    [Fact]
    public void FailedLoadsRetryTheInterstitialAtOnceButNotTheRewardedVideo()
    {
        using var game = new AdsGame(() => AdService.FillRate = 0);
        game.Host.Run(1.6); // three rounds of the network's half-second answer
        var names = Analytics.RecentNames();
        Assert.Equal(1, names.Count(n => n == "app:RewardedVideoLoadRequest"));
        Assert.Equal(1, names.Count(n => n == "app:RewardedVideoAdFailedToLoad"));
        Assert.Equal(1, game.Count("HandleRewardBasedVideoFailedToLoad event received with message: No fill"));
        Assert.False(AdsGame.Ads.IsRewardedVideoReady());
        // A single failure in this time shows that the banner, like the rewarded video, is not
        // retried.
        Assert.Equal(1, game.Count("HandleFailedToReceiveAd event received with message: No fill"));

        int failures = names.Count(n => n == "app:InterstitialAdFailedToLoad");
        Assert.Equal(3, failures);
        // Requests go out at about 0, 0.5, 1.0 and 1.5 s and failures come back at 0.5, 1.0 and
        // 1.5 s. The fourth request is still unanswered at 1.6 s, hence one more request than
        // failures.
        Assert.Equal(failures + 1, names.Count(n => n == "app:InterstitialLoadRequest"));
        for (int i = 0; i < names.Count; i++)
        {
            // The retry is sent from within the failure's handling, so no other event may come
            // between the two.
            if (names[i] == "app:InterstitialAdFailedToLoad")
                Assert.Equal("app:InterstitialLoadRequest", names[i + 1]);
        }
        int line = game.Lines.ToList().IndexOf("HandleInterstitialFailedToLoad event received with message: No fill");
        Assert.True(line >= 0);

        // The network fills again: the next interstitial attempt loads, the video stays idle.
        AdService.FillRate = 1;
        game.Host.Run(3);
        Assert.True(AdsGame.Ads.interstitial!.IsLoaded());
        // One success in three seconds, time enough for several loads, shows that the retrying
        // ends once an interstitial is loaded.
        Assert.Equal(1, Analytics.RecentNames().Count(n => n == "app:InterstitialAdLoaded"));
        Assert.Equal(1, Analytics.RecentNames().Count(n => n == "app:RewardedVideoLoadRequest"));
        Assert.False(AdsGame.Ads.IsRewardedVideoReady());
    }

    [Fact]
    public void GameOverWithNoInterstitialLoadedLogsAndStillOpensThePopup()
    {
        using var game = new AdsGame(() => AdService.FillRate = 0);
        game.PlayFromMenu();
        game.EndRound();
        game.Host.Run(3);
        Assert.Equal(1, game.Count("Interstitial is not ready yet"));
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
        Assert.Null(game.Root("AdInterstitial"));
        Assert.DoesNotContain("app:InterstitialAdOpened", Analytics.RecentNames());
        var names = Analytics.RecentNames();
        int show = names.IndexOf("app:GameOverShowInterstitialAd");
        // The refused show reports no event, so the popup's banner request follows directly. The
        // game-over flow must not wait for an advert that never opens.
        Assert.Equal("app:InGameRetryBannerRequest", names[show + 1]);
    }

    [Fact]
    public void AnUnloadedRewardedVideoIsNotShown()
    {
        using var game = new AdsGame(() => AdService.FillRate = 0);
        game.Host.Run(1);
        // Called directly, without the popup, so the manager's own readiness check is what stops
        // the show.
        AdsGame.Ads.ShowRewardBasedVideo();
        Assert.Equal(1, game.Count("Reward based video ad is not ready yet"));
        Assert.Null(game.Root("AdRewardedVideo"));
    }

    [Fact]
    public void AMalformedIdentifierFailsItsLoadsWithAMessage()
    {
        using var game = new AdsGame();
        game.Host.Run(1);
        // The malformed identifier is reported through the usual failure callback after a wait,
        // not as an exception from LoadAd.
        AdsGame.Ads.rewardBasedVideo!.LoadAd(AdRequest.Plain(), "pub-123/abc");
        game.Host.Run(1);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: Invalid ad unit identifier \"pub-123/abc\"", game.Lines);

        // A rejected application identifier leaves the service uninitialised, and later loads then
        // fail with that message even though the banner's own identifier is well formed.
        AdService.Initialize("not an id");
        Assert.False(AdService.IsInitialized);
        AdsGame.Ads.RequestBanner();
        game.Host.Run(1);
        Assert.Contains("HandleFailedToReceiveAd event received with message: Invalid application identifier \"not an id\"", game.Lines);
    }
}
