namespace SpaceSpinner.Platform;

/// <summary>Our own advertising network (its state and its adverts) behind the game's network interface.</summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    /// <summary>The network's settings, initialisation and objects in this game.</summary>
    public AdServiceState State { get; } = new();

    public void Initialize(string appId) => State.Initialize(appId);

    public IRewardedVideoAd RewardedVideo => State.RewardedVideo;

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new BannerAd(unitId, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new InterstitialAd(unitId);
}
