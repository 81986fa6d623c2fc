using System.Diagnostics;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Desktop;

/// <summary>What the game may ask of the desktop: open a web link, end the application, keep the screen awake.</summary>
public sealed class DesktopPlatform(ScreenAwake? awake = null) : IPlatformServices
{

    /// <summary>Set when the game asked to end; the window loop reads it.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>
    /// Opens an http or https link with the desktop's opener. The link is handed to xdg-open as a
    /// single argument (no shell in between); anything else is refused.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebLink(url))
        {
            Log.Warn($"open link refused (not an http or https link): {url}");
            return false;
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
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"open link failed ({e.Message}): {url}");
            return false;
        }
    }

    public void Quit() => QuitAsked = true;

    /// <summary>
    /// The game's wish to keep the screen on: held while the window is shown and focused (see
    /// <see cref="ScreenAwake"/>), through the system's own screen-saver switch.
    /// </summary>
    public void KeepScreenAwake(bool keep)
    {
        Log.Info($"keep screen awake: {(keep ? "asked" : "no longer asked")}");
        awake?.Want(keep);
    }

    /// <summary>An absolute http or https link with a host.</summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
