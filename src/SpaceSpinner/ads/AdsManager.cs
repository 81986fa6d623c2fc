/*
 * Drives the adverts through the session's IAdNetwork by a cycle of requests and events.
 * OnFirstFrame initializes the network, attaches the video handlers and asks for the first video
 * and interstitial; the Handle methods then log what the network reports, send most of it to
 * analytics and, for some events, ask for the next load. The public fields hold the current
 * adverts, and the Request, Show and Destroy methods first check AdsOff, so switched-off adverts
 * leave those fields alone. Banners are loaded only when a caller asks. AdvertisementManager and
 * AdButtons work apart from this cycle and do not touch the network.
 */
using System.Globalization;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;

namespace SpaceSpinner.Ads;

/// <summary>
/// The adverts of the game, through the advertising network: a banner at the top of the screen,
/// an interstitial after each game over and a rewarded video that pays 1000 coins. Keeps one of
/// each, reloads the interstitial and the video after they close, logs every advert event and
/// reports most of them to analytics. <see cref="Constants.RemoveAds"/> switches it all off.
/// </summary>
public class AdsManager : Singleton<AdsManager>
{
    private const string RemovedLine = "Ads are removed by Dev";
    private const int RewardCoins = 1000;

    /// <summary>
    /// Null until the first RequestBanner. After DestroyBanner it still refers to the destroyed
    /// view, so a non-null value does not mean that a banner is on the screen.
    /// </summary>
    public IBannerView? bannerView;
    /// <summary>
    /// Replaced by a new object at each RequestInterstitial, so read the field afresh instead of
    /// keeping a reference across requests.
    /// </summary>
    public IInterstitialAd? interstitial;
    /// <summary>
    /// One object kept for all loads, unlike the banner and the interstitial.
    /// </summary>
    public IRewardedVideoAd? rewardBasedVideo;
    public float deltaTime;
    /// <summary>Written only by <see cref="OutputMessage"/>, which nothing calls (the current game's).</summary>
    internal static string outputMessage { get => GameSession.Current.AdOutputMessage; private set => GameSession.Current.AdOutputMessage = value; }

    public static string OutputMessage
    {
        set => outputMessage = value;
    }

    /// <summary>The advertising network the adverts come from: the current game's, our own stand-in unless another is put in.</summary>
    public static IAdNetwork Network { get => GameSession.Current.AdNetwork; set => GameSession.Current.AdNetwork = value; }

    /// <summary>
    /// Reading this has a side effect: while adverts are off, each read writes RemovedLine to the
    /// log. Read it once per operation, and not from code that runs every frame.
    /// </summary>
    private static bool AdsOff
    {
        get
        {
            if (!Constants.RemoveAds)
                return false;
            Log.Info(RemovedLine);
            return true;
        }
    }

    /// <summary>
    /// The object outlives scene changes, and with it the loaded adverts and the handlers attached
    /// to them.
    /// </summary>
    protected override void OnCreated() => World.KeepOnSceneLoad(GameObject);

    protected override void OnFirstFrame()
    {
        if (AdsOff)
            return;
        // Initialize comes before anything else is asked of the network, and the video handlers
        // are attached before the first load, so that no event of that load is missed.
        Network.Initialize(Constants.APP_ID);
        rewardBasedVideo = Network.RewardedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        // Attached once only, since the video object is reused. A second attachment would run the
        // handler twice for each reward and pay 2 x 1000 = 2000 coins.
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    // ----- requests and shows -----

    public void RequestBanner()
    {
        if (AdsOff)
            return;
        // The old banner goes before its successor is made, so this class keeps one at a time. The
        // new view starts without handlers, which is why all five are attached here at each
        // request, before LoadAd can raise an event.
        bannerView?.Destroy();
        bannerView = Network.CreateBanner(Constants.BANNER_AD_ID, AdSize.SmartBanner, AdPosition.Top);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(AdRequest.Plain());
    }

    public void DestroyBanner()
    {
        if (AdsOff)
            return;
        // The field is not cleared, so the next RequestBanner calls Destroy on the same view
        // again; a network put in here has to accept that.
        bannerView?.Destroy();
    }

    public void RequestInterstitial()
    {
        if (AdsOff)
            return;
        // Drops the previous interstitial whether or not it was ever shown, so a call while one is
        // loaded throws that one away and starts a new load.
        interstitial?.Destroy();
        interstitial = Network.CreateInterstitial(Constants.INTERSTITIAL_AD_ID);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(AdRequest.Plain());
        // Sent after LoadAd returns. A network that answers inside LoadAd therefore gets its
        // loaded or failed event reported ahead of this request.
        Analytics.Send("app:InterstitialLoadRequest");
    }

    /// <summary>
    /// Loads into the existing video object, with the advert unit given at each load. It attaches
    /// no handlers: it runs again after each close, and they would pile up.
    /// </summary>
    public void RequestRewardBasedVideo()
    {
        if (AdsOff)
            return;
        // Taken at start-up; a request before it (none in the game) takes the object now.
        rewardBasedVideo ??= Network.RewardedVideo;
        rewardBasedVideo.LoadAd(AdRequest.Plain(), Constants.REWARDED_AD_ID);
        Analytics.Send("app:RewardedVideoLoadRequest");
    }

    public void RequestNativeExpressAdView()
    {
        if (AdsOff)
            return;
    }

    public void ShowInterstitial()
    {
        if (AdsOff)
            return;
        // An interstitial that is not ready is skipped with a log line: nothing is queued to show
        // later, and the caller is not told.
        if (interstitial != null && interstitial.IsLoaded())
            interstitial.Show();
        else
            Log.Info("Interstitial is not ready yet");
    }

    public void ShowRewardBasedVideo()
    {
        if (AdsOff)
            return;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
            rewardBasedVideo.Show();
        else
            Log.Info("Reward based video ad is not ready yet");
    }

    /// <summary>
    /// Does not read AdsOff, so it can be polled without filling the log. With adverts off from the
    /// start the video is not fetched by this class, and the null check gives false.
    /// </summary>
    public bool IsRewardedVideoReady() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    // ----- banner events -----

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        Managers.Anal.SendCustomEvent("app:BannerAdLoaded");
    }

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        Managers.Anal.SendCustomEvent("app:BannerAdFailedToLoad");
    }

    public void HandleAdOpened(object? sender, EventArgs args)
    {
        Log.Info("HandleAdOpened event received");
        Managers.Anal.SendCustomEvent("app:BannerAdOpened");
    }

    public void HandleAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleAdClosed event received");
        Managers.Anal.SendCustomEvent("app:BannerAdClosed");
    }

    /// <summary>
    /// Leaving the application is only logged, here and in the interstitial and video counterparts;
    /// no analytics event goes out.
    /// </summary>
    public void HandleAdLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleAdLeftApplication event received");

    // ----- interstitial events -----

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialLoaded event received");
        Managers.Anal.SendCustomEvent("app:InterstitialAdLoaded");
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
        Managers.Anal.SendCustomEvent("app:InterstitialAdFailedToLoad");
        // Asks again at once, so one failed load sends two analytics events: this failure and then
        // the new load request.
        RequestInterstitial();
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialOpened event received");
        Managers.Anal.SendCustomEvent("app:InterstitialAdOpened");
    }

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialClosed event received");
        Managers.Anal.SendCustomEvent("app:InterstitialAdClosed");
        // RequestInterstitial destroys the advert whose close event is being handled, so keep this
        // call last and do not use the sender after it.
        RequestInterstitial();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleInterstitialLeftApplication event received");

    // ----- rewarded-video events -----

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        Managers.Anal.SendCustomEvent("app:RewardedVideoAdLoaded");
    }

    /// <summary>
    /// Unlike a failed interstitial, a failed video is not requested again here; the next load
    /// comes from a caller of RequestRewardBasedVideo.
    /// </summary>
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        Managers.Anal.SendCustomEvent("app:RewardedVideoAdFailedToLoad");
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoOpened event received");
        Managers.Anal.SendCustomEvent("app:RewardedVideoAdOpened");
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoStarted event received");
        Managers.Anal.SendCustomEvent("app:RewardedVideoAdStarted");
    }

    /// <summary>Every reward pays exactly 1000 coins, whatever amount the network reports.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        // The reported amount goes no further than this log line: a reward of 10 is logged as 10
        // and still pays 1000. The invariant culture keeps the number's format the same in every
        // language.
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Managers.UI.inGameUI.PayReward(RewardCoins);
        Managers.Audio.PlayRewardSound();
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        Managers.Anal.SendCustomEvent("app:RewardedVideoAdClosed");
        // Only loads the next video. The coins come from the rewarded event, so a close without
        // that event pays nothing.
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");

    // ----- native express advert events (nothing attaches them) -----

    public void HandleNativeExpressAdLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleNativeExpressAdAdLoaded event received");

    /// <summary>
    /// The logged name differs from the method's, so search the log for the text in the string.
    /// </summary>
    public void HandleNativeExpresseAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleNativeExpressAdFailedToReceiveAd event received with message: " + args.Message);

    public void HandleNativeExpressAdOpened(object? sender, EventArgs args) =>
        Log.Info("HandleNativeExpressAdAdOpened event received");

    public void HandleNativeExpressAdClosed(object? sender, EventArgs args) =>
        Log.Info("HandleNativeExpressAdAdClosed event received");

    public void HandleNativeExpressAdLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleNativeExpressAdAdLeftApplication event received");
}

/// <summary>A placeholder manager with two operations that do nothing.</summary>
public class AdvertisementManager : Behaviour
{
    public void ShowDefaultAd()
    {
    }

    public void ShowRewardedAd()
    {
    }
}

/// <summary>Two test buttons for adverts.</summary>
public class AdButtons : Behaviour
{
    /// <summary>
    /// Goes through Managers.Adv, not through ShowRewardBasedVideo, so AdsOff is not consulted
    /// here.
    /// </summary>
    public void OnClickRewarded()
    {
        Log.Info("Show Rewarded Ads");
        Managers.Adv.ShowRewardedAd();
    }

    public void OnClickDefault()
    {
        Log.Info("Show Default Ads");
        Managers.Adv.ShowDefaultAd();
    }
}
