namespace SpaceSpinner.Platform;

/// <summary>
/// The advertising network as the game's ad manager sees it: start it with the application's
/// identifier, take its one rewarded-video object, and make banners and interstitials for units.
/// Every event is raised on the engine's main thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    /// <summary>The network's one rewarded-video object of the process.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>The five events every advert raises: loaded, failed to load, opening, closed and leaving the application.</summary>
public interface IAdEvents
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

/// <summary>What a banner and an interstitial share: the unit, the load and the five events.</summary>
public interface IAdUnit : IAdEvents
{
    string UnitId { get; }

    /// <summary>Destroyed: it loads and shows nothing more.</summary>
    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);
}

/// <summary>A banner: shown where it was placed once it loads.</summary>
public interface IBannerView : IAdUnit
{
    /// <summary>On the screen now.</summary>
    bool IsShown { get; }

    /// <summary>Removes the banner; destroying it again does nothing.</summary>
    void Destroy();
}

/// <summary>A full-screen advert, shown once per load.</summary>
public interface IInterstitialAd : IAdUnit
{
    /// <summary>On the screen now.</summary>
    bool IsShowing { get; }

    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>The rewarded video: loaded for a unit, shown once per load, paying a reward when watched.</summary>
public interface IRewardedVideoAd : IAdEvents
{
    /// <summary>The unit of the last load.</summary>
    string? UnitId { get; }

    /// <summary>On the screen now.</summary>
    bool IsShowing { get; }

    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;

    void LoadAd(AdRequest request, string unitId);

    bool IsLoaded();

    void Show();
}
