using SpaceSpinner.Session;

namespace SpaceSpinner.Ads;

/// <summary>
/// Build constants: the advert switches, the game scene's name, the store link and the
/// advertising identifiers. The switches are the current game's (<see cref="BuildConstants"/>).
/// </summary>
public static class Constants
{
    private static BuildConstants Build => GameSession.Current.Build;

    public static bool RemoveAds { get => Build.RemoveAds; set => Build.RemoveAds = value; }
    public static bool isTestBuild { get => Build.isTestBuild; set => Build.isTestBuild = value; }
    public static string GAMEPLAY_SCENE { get => Build.GAMEPLAY_SCENE; set => Build.GAMEPLAY_SCENE = value; }
    public static string RATE_US_LINK { get => Build.RATE_US_LINK; set => Build.RATE_US_LINK = value; }

    // Sample identifiers of our advertising network stand-in, for test builds.
    internal const string SampleBannerId = "pub-0000000000000001/1000000001";
    internal const string SampleInterstitialId = "pub-0000000000000001/1000000002";
    internal const string SampleRewardedId = "pub-0000000000000001/1000000003";

    public static string APP_ID => isTestBuild ? SampleBannerId : BuildConstants.Setting("AdAppId", "");
    public static string BANNER_AD_ID => isTestBuild ? SampleBannerId : BuildConstants.Setting("AdBannerId", "");
    public static string INTERSTITIAL_AD_ID => isTestBuild ? SampleInterstitialId : BuildConstants.Setting("AdInterstitialId", "");
    public static string NATIVE_AD_ID => isTestBuild ? SampleBannerId : "";
    public static string REWARDED_AD_ID => isTestBuild ? SampleRewardedId : BuildConstants.Setting("AdRewardedId", "");
}
