namespace SpaceSpinner.Platform;

/// <summary>Our own advertising network (<see cref="AdService"/> and its adverts) behind the game's network interface.</summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    public static readonly StandInAdNetwork Instance = new();

    private StandInAdNetwork()
    {
    }

    public void Initialize(string appId) => AdService.Initialize(appId);

    public IRewardedVideoAd RewardedVideo => RewardedVideoAd.Instance;

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new BannerAd(unitId, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new InterstitialAd(unitId);
}
