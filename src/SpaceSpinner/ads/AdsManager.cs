using SpaceSpinner.Engine;

namespace SpaceSpinner;

/// <summary>The adverts of the game: a banner, an interstitial after each game over and a rewarded video.</summary>
public class AdsManager : Singleton<AdsManager>
{
    protected override void OnCreated() => World.KeepOnSceneLoad(GameObject);

    public void RequestBanner() => Log.Info("ads: banner requested");

    public void DestroyBanner() => Log.Info("ads: banner destroyed");

    public void ShowInterstitial() => Log.Info("Interstitial is not ready yet");

    public void ShowRewardBasedVideo() => Log.Info("Reward based video ad is not ready yet");

    public bool IsRewardedVideoReady() => false;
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
