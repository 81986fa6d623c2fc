using System.Diagnostics;
using Raylib_cs;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Whether anyone can see the window: not while it is minimised, nor while it is unmapped (hidden
/// by the desktop, or on an X server without a window manager). Asked a few times a second over
/// a connection of its own, so the check costs nothing per frame.
/// </summary>
internal sealed class WindowVisibility : IDisposable
{
    private static readonly long CheckEvery = Stopwatch.Frequency / 4;

    private readonly X11? _x11;
    private readonly nint _display;
    private readonly Func<ulong> _findWindow;
    private nint _window;
    private long _next;
    private bool _unmapped;

    /// <param name="x11">The X library, or null where there is none (only minimising is seen then).</param>
    /// <param name="findWindow">The X id of the game's window, or 0 while it cannot be found yet.</param>
    public WindowVisibility(X11? x11, Func<ulong> findWindow)
    {
        _findWindow = findWindow;
        if (x11 is null || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        x11.IgnoreErrors();
        _display = x11.OpenDisplay(null);
        if (_display != 0)
            _x11 = x11;
    }

    /// <summary>True while the window is minimised or not mapped.</summary>
    public bool Hidden
    {
        get
        {
            if (Raylib.IsWindowMinimized())
                return true;
            if (_x11 is null)
                return false;
            long now = Stopwatch.GetTimestamp();
            if (now >= _next)
            {
                _next = now + CheckEvery;
                if (_window == 0 && (_window = (nint)_findWindow()) == 0)
                    return false;
                if (_x11.GetWindowAttributes(_display, _window, out var attributes))
                    _unmapped = attributes.MapState != XWindowAttributes.IsViewable;
            }
            return _unmapped;
        }
    }

    public void Dispose() => _x11?.CloseDisplay(_display);
}
