namespace SpaceSpinner.Platform;

/// <summary>The game's services for a real run: the desktop host calls this once at start-up.</summary>
public static class GameStartup
{
    private static bool s_exitHooked;

    /// <summary>
    /// Points the preference store at <see cref="GamePaths.PrefsFile"/> and installs the file
    /// analytics service at <see cref="GamePaths.AnalyticsFile"/>. The registry's analytics
    /// component flushes it every 5 s and when the application ends; the end of the process
    /// flushes whatever is left as a last resort.
    /// </summary>
    public static FileAnalyticsService InstallServices()
    {
        Prefs.DefaultFile = GamePaths.PrefsFile;
        var service = new FileAnalyticsService(GamePaths.AnalyticsFile);
        Analytics.Service = service;
        if (!s_exitHooked)
        {
            s_exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Analytics.Flush();
        }
        return service;
    }

    /// <summary>Process-wide state of the ads, analytics and links back to a fresh start.</summary>
    internal static void ResetProcessState()
    {
        AdService.ResetProcessState();
        AdsManager.Network = StandInAdNetwork.Instance;
        Links.Opener = HostLinkOpener.Instance;
        Constants.RemoveAds = false;
        Constants.isTestBuild = false;
        AdsManager.outputMessage = "";
        Analytics.ClearRecent();
    }
}
