namespace SpaceSpinner.Platform;

/// <summary>Opens links through the host the engine runs in (the desktop's browser, or the test host's record).</summary>
public sealed class HostLinkOpener : ILinkOpener
{
    public static readonly HostLinkOpener Instance = new();

    private HostLinkOpener()
    {
    }

    public bool Open(string url) => TryOpen(World.Platform, url);

    /// <summary>
    /// Opens a web link and tells whether the machine managed it. The platform's opener reports a
    /// refused or failed link in the log, with the link in the line; this watches for such a line
    /// while it asks.
    /// </summary>
    public static bool TryOpen(IPlatformServices platform, string url)
    {
        bool failed = false;
        using (Log.AddSink((level, text) =>
               {
                   if (level != LogLevel.Info && text.Contains(url, StringComparison.Ordinal))
                       failed = true;
               }))
        {
            try
            {
                platform.OpenUrl(url);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                Log.Warn($"open link failed ({e.Message}): {url}");
                failed = true;
            }
        }
        return !failed;
    }
}
