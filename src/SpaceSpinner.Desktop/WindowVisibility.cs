using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Whether anyone can see the window: not while it is minimised, nor while it is unmapped (hidden
/// by the desktop, or on an X server without a window manager). Asked a few times a second over
/// a connection of its own, so the check costs nothing per frame.
/// </summary>
internal sealed unsafe class WindowVisibility : IDisposable
{
    private const int IsViewable = 2;
    /// <summary>Byte offset of map_state in XWindowAttributes on 64-bit systems.</summary>
    private const int MapStateOffset = 92;
    private static readonly long CheckEvery = Stopwatch.Frequency / 4;

    private readonly nint _lib;
    private readonly nint _display;
    private nint _window;
    private readonly delegate* unmanaged<nint, nint, byte*, int> _attributes;
    private readonly Func<ulong> _findWindow;
    private readonly delegate* unmanaged<nint, int> _close;
    private long _next;
    private bool _unmapped;

    /// <param name="findWindow">The X id of the game's window, or 0 while it cannot be found yet.</param>
    public WindowVisibility(Func<ulong> findWindow)
    {
        _findWindow = findWindow;
        if (IntPtr.Size != 8 || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out _lib))
            return;
        if (!NativeLibrary.TryGetExport(_lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(_lib, "XGetWindowAttributes", out var attributes)
            || !NativeLibrary.TryGetExport(_lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(_lib, "XSetErrorHandler", out var setErrorHandler))
            return;
        // A window that goes away between two questions is an answer, not a reason to end the process.
        ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setErrorHandler)(&IgnoreError);
        _display = ((delegate* unmanaged<nint, nint>)open)(0);
        _attributes = (delegate* unmanaged<nint, nint, byte*, int>)attributes;
        _close = (delegate* unmanaged<nint, int>)close;
    }

    /// <summary>True while the window is minimised or not mapped.</summary>
    public bool Hidden
    {
        get
        {
            if (Raylib.IsWindowMinimized())
                return true;
            if (_display == 0)
                return false;
            long now = Stopwatch.GetTimestamp();
            if (now >= _next)
            {
                _next = now + CheckEvery;
                if (_window == 0 && (_window = (nint)_findWindow()) == 0)
                    return false;
                byte* attrs = stackalloc byte[256];
                if (_attributes(_display, _window, attrs) != 0)
                    _unmapped = *(int*)(attrs + MapStateOffset) != IsViewable;
            }
            return _unmapped;
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        if (_display != 0)
            _close(_display);
        if (_lib != 0)
            NativeLibrary.Free(_lib);
    }
}
