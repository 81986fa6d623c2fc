using SpaceSpinner.Preferences;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Finds out before the window opens whether there is a display to open it on. The probe's X
/// connection is held until it is disposed, once the window is up: were it the server's only
/// client, closing it would make a server that resets on its last disconnect (a plain Xvfb,
/// xvfb-run) reset just as the window library connects, and the library does not survive that.
/// </summary>
internal sealed class DisplayProbe(X11? x11) : IDisposable
{
    private nint _display;

    /// <summary>Null when a display answers (or cannot be probed); otherwise why there is none.</summary>
    public string? Check(string? display, string? wayland)
    {
        if (!string.IsNullOrEmpty(display))
        {
            bool? x = TryX11(display);
            if (x != false)
                return null;
        }
        if (!string.IsNullOrEmpty(wayland))
        {
            string socket = Path.IsPathRooted(wayland)
                ? wayland
                : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", wayland);
            if (File.Exists(socket))
                return null;
        }
        return string.IsNullOrEmpty(display)
            ? $"the Wayland display {wayland} is not there"
            : $"cannot open the X display {display}";
    }

    /// <summary>True if the X display opens (the connection is then held), false if it does not, null if the X library is missing.</summary>
    private bool? TryX11(string display)
    {
        if (x11 is null)
            return null;
        if (_display != 0)
            return true;
        _display = x11.OpenDisplay(display);
        return _display != 0;
    }

    /// <summary>The X screen's size in pixels through the probe's connection; (0, 0) when it holds none.</summary>
    public (int Width, int Height) ScreenSize() => _display == 0 || x11 is null ? (0, 0) : x11.ScreenSize(_display);

    /// <summary>Closes the probe's connection, if it holds one.</summary>
    public void Dispose()
    {
        if (_display != 0)
        {
            x11!.CloseDisplay(_display);
            _display = 0;
        }
    }
}
