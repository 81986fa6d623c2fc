using System.Diagnostics;

namespace SpaceSpinner.Desktop;

/// <summary>What the game may ask of the desktop: open a web link, end the application, keep the screen awake.</summary>
public sealed class DesktopPlatform : IPlatformServices
{
    private bool _awakeNoted;

    /// <summary>Set when the game asked to end; the window loop reads it.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>
    /// Opens an http or https link with the desktop's opener. The link is handed to xdg-open as a
    /// single argument (no shell in between); anything else is refused.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsWebLink(url))
        {
            Log.Warn($"open link refused (not an http or https link): {url}");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardInput = false,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
            };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            Log.Info($"open link: {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"open link failed ({e.Message}): {url}");
        }
    }

    public void Quit() => QuitAsked = true;

    /// <summary>The window library cannot hold off the screen saver; this notes that once and does nothing.</summary>
    public void KeepScreenAwake(bool awake)
    {
        if (_awakeNoted)
            return;
        _awakeNoted = true;
        Log.Info("keep screen awake: not available in this window, ignored");
    }

    /// <summary>An absolute http or https link with a host.</summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
