using System.Reflection;

namespace SpaceSpinner.Ads;

/// <summary>Build constants: the advert switches, the game scene's name, the store link and the advertising identifiers.</summary>
public static class Constants
{
    public static bool RemoveAds = false;
    public static bool isTestBuild = false;
    public static string GAMEPLAY_SCENE = "Gameplay";
    public static string RATE_US_LINK = "https://" + BuildSetting("StoreHost", "play.google.com") + "/store/apps/details?id=com.quillbeck.gyrolux&hl=en";

    // Sample identifiers of our advertising network stand-in, for test builds.
    internal const string SampleBannerId = "pub-0000000000000001/1000000001";
    internal const string SampleInterstitialId = "pub-0000000000000001/1000000002";
    internal const string SampleRewardedId = "pub-0000000000000001/1000000003";

    public static string APP_ID => isTestBuild ? SampleBannerId : BuildSetting("AdAppId", "");
    public static string BANNER_AD_ID => isTestBuild ? SampleBannerId : BuildSetting("AdBannerId", "");
    public static string INTERSTITIAL_AD_ID => isTestBuild ? SampleInterstitialId : BuildSetting("AdInterstitialId", "");
    public static string NATIVE_AD_ID => isTestBuild ? SampleBannerId : "";
    public static string REWARDED_AD_ID => isTestBuild ? SampleRewardedId : BuildSetting("AdRewardedId", "");

    private static string BuildSetting(string key, string fallback)
    {
        foreach (var a in typeof(Constants).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == key && !string.IsNullOrEmpty(a.Value))
                return a.Value;
        }
        return fallback;
    }
}
