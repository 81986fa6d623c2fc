using System.Reflection;

namespace SpaceSpinner.Session;

/// <summary>The build constants of one game (published as <see cref="Constants"/>'s names); tests switch them per game.</summary>
public sealed class BuildConstants
{
    public bool RemoveAds { get; set; }
    public bool isTestBuild { get; set; }
    public string GAMEPLAY_SCENE { get; set; } = "Gameplay";
    public string RATE_US_LINK { get; set; } = "https://" + Setting("StoreHost", "play.google.com") + "/store/apps/details?id=com.quillbeck.gyrolux&hl=en";

    /// <summary>A build setting (an assembly metadata entry of the game), or <paramref name="fallback"/>.</summary>
    public static string Setting(string key, string fallback)
    {
        foreach (var a in typeof(BuildConstants).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == key && !string.IsNullOrEmpty(a.Value))
                return a.Value;
        }
        return fallback;
    }
}
