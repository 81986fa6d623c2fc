/*
 * Installs a fake advert network in a running game and checks the traffic both ways: the requests
 * the ad manager makes of it and the events it raises back. The fakes load nothing by themselves;
 * they note the requests in lists, counters and flags, and the test raises an event by hand
 * through Fail or Reward. FakeNetwork hands out the units and the video object and keeps them, so
 * the test reads its evidence from the very objects the ad manager was given.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Platform;
using Xunit;

// The fakes declare every event of the interface but raise only those a test needs.
#pragma warning disable CS0067

namespace SpaceSpinner.Tests.Ads;

/// <summary>The ad manager reaches its network only through the network interface, whichever network is installed.</summary>
public class AdNetworkSeamTests
{
    /// <summary>
    /// The network is set in the action given to AdsGame, so that the start-up requests of the
    /// first second go to the fake. What the manager has asked for by then is compared exactly: one
    /// banner, one interstitial and one video load.
    /// </summary>
    [Fact]
    public void AnInstalledNetworkGetsEveryRequestAndItsEventsReachTheHandlers()
    {
        var network = new FakeNetwork();
        using var game = new AdsGame(() => AdsManager.Network = network);
        game.Host.Run(1);

        Assert.Equal([Constants.APP_ID], network.Initialised);
        Assert.Same(network.Video, AdsGame.Ads.rewardBasedVideo);
        Assert.Equal([Constants.REWARDED_AD_ID], network.Video.Loads);
        var (banner, size, position) = Assert.Single(network.Banners);
        Assert.Equal((Constants.BANNER_AD_ID, AdSize.SmartBanner, AdPosition.Top), (banner.UnitId, size, position));
        Assert.Equal(1, banner.Loads);
        var interstitial = Assert.Single(network.Interstitials);
        Assert.Equal(Constants.INTERSTITIAL_AD_ID, interstitial.UnitId);
        // Nothing of our own network was used.
        Assert.Null(AdService.AppId);
        Assert.Null(game.Root("AdNetwork"));

        // The failure handler destroys the interstitial that failed and asks for another, so the
        // list grows from 1 to 2 while the local variable still points at the first, destroyed
        // one.
        interstitial.Fail("no fill here");
        Assert.Contains("HandleInterstitialFailedToLoad event received with message: no fill here", game.Lines);
        Assert.True(interstitial.IsDestroyed);
        Assert.Equal(2, network.Interstitials.Count);

        // The amount and type in the log line come from the event's own Reward, here 3 and "gems".
        network.Video.Reward(new Reward("gems", 3));
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 3 gems", game.Lines);
    }

    private sealed class FakeNetwork : IAdNetwork
    {
        public List<string> Initialised { get; } = [];
        public FakeVideo Video { get; } = new();
        public List<(FakeUnit Unit, AdSize Size, AdPosition Position)> Banners { get; } = [];
        public List<FakeUnit> Interstitials { get; } = [];

        public IRewardedVideoAd RewardedVideo => Video;

        public void Initialize(string appId) => Initialised.Add(appId);

        public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
        {
            var unit = new FakeUnit(unitId);
            Banners.Add((unit, size, position));
            return unit;
        }

        public IInterstitialAd CreateInterstitial(string unitId)
        {
            var unit = new FakeUnit(unitId);
            Interstitials.Add(unit);
            return unit;
        }
    }

    /// <summary>
    /// One class serves as banner and as interstitial, because both interfaces are met by the same
    /// members. IsLoaded and IsShown stay false whatever was called, and LoadAd raises no event, so
    /// a load shows only in the Loads count.
    /// </summary>
    private sealed class FakeUnit(string unitId) : IBannerView, IInterstitialAd
    {
        public string UnitId { get; } = unitId;
        public bool IsDestroyed { get; private set; }
        public bool IsShown => false;
        public bool IsShowing => false;
        public int Loads { get; private set; }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public void LoadAd(AdRequest request) => Loads++;

        public bool IsLoaded() => false;

        public void Show() => OnAdOpening?.Invoke(this, EventArgs.Empty);

        public void Destroy() => IsDestroyed = true;

        public void Fail(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }

    private sealed class FakeVideo : IRewardedVideoAd
    {
        public List<string> Loads { get; } = [];
        /// <summary>
        /// The unit of the latest load, or null before the first one, which is what LastOrDefault
        /// gives for an empty list.
        /// </summary>
        public string? UnitId => Loads.LastOrDefault();
        public bool IsShowing => false;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string unitId) => Loads.Add(unitId);

        public bool IsLoaded() => false;

        public void Show()
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        }

        public void Reward(Reward reward) => OnAdRewarded?.Invoke(this, reward);
    }
}
