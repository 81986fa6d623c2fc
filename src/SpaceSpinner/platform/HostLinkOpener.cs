using SpaceSpinner.Engine.Hosting;

namespace SpaceSpinner.Platform;

/// <summary>Opens links through the host the engine runs in (the desktop's browser, or the test host's record).</summary>
public sealed class HostLinkOpener : ILinkOpener
{
    public bool Open(string url) => TryOpen(World.Platform, url);

    /// <summary>Opens a web link and tells whether the machine managed it (the platform says so).</summary>
    public static bool TryOpen(IPlatformServices platform, string url)
    {
        ArgumentNullException.ThrowIfNull(platform);
        try
        {
            return platform.OpenUrl(url);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Log.Warn($"open link failed ({e.Message}): {url}");
            return false;
        }
    }
}
