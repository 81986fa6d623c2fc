using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop;

/// <summary>
/// libX11, loaded once for the host's few X calls: the display probe before the window opens,
/// finding the game's own window, and asking whether it is mapped. <see cref="Load"/> gives null
/// where the library (or one of its calls) is missing, and those questions then go unasked. The
/// library stays loaded for the life of the process (the window library keeps it loaded anyway),
/// so a call from a late background task never reaches freed code.
/// </summary>
internal sealed unsafe class X11
{
    private readonly delegate* unmanaged<byte*, nint> _openDisplay;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly delegate* unmanaged<nint, int> _defaultScreen;
    private readonly delegate* unmanaged<nint, int, int> _displayWidth;
    private readonly delegate* unmanaged<nint, int, int> _displayHeight;
    private readonly delegate* unmanaged<nint, nint> _defaultRootWindow;
    private readonly delegate* unmanaged<nint, byte*, int, nint> _internAtom;
    private readonly delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int> _queryTree;
    private readonly delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> _getWindowProperty;
    private readonly delegate* unmanaged<nint, nint, XWindowAttributes*, int> _getWindowAttributes;
    private readonly delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint> _setErrorHandler;
    private readonly delegate* unmanaged<void*, int> _free;

    private X11(nint lib, out bool complete)
    {
        complete = Get(lib, "XOpenDisplay", out var open) & Get(lib, "XCloseDisplay", out var close)
            & Get(lib, "XDefaultScreen", out var screen) & Get(lib, "XDisplayWidth", out var width) & Get(lib, "XDisplayHeight", out var height)
            & Get(lib, "XDefaultRootWindow", out var root) & Get(lib, "XInternAtom", out var atom)
            & Get(lib, "XQueryTree", out var tree) & Get(lib, "XGetWindowProperty", out var property)
            & Get(lib, "XGetWindowAttributes", out var attributes) & Get(lib, "XSetErrorHandler", out var errors)
            & Get(lib, "XFree", out var free);
        _openDisplay = (delegate* unmanaged<byte*, nint>)open;
        _closeDisplay = (delegate* unmanaged<nint, int>)close;
        _defaultScreen = (delegate* unmanaged<nint, int>)screen;
        _displayWidth = (delegate* unmanaged<nint, int, int>)width;
        _displayHeight = (delegate* unmanaged<nint, int, int>)height;
        _defaultRootWindow = (delegate* unmanaged<nint, nint>)root;
        _internAtom = (delegate* unmanaged<nint, byte*, int, nint>)atom;
        _queryTree = (delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int>)tree;
        _getWindowProperty = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)property;
        _getWindowAttributes = (delegate* unmanaged<nint, nint, XWindowAttributes*, int>)attributes;
        _setErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)errors;
        _free = (delegate* unmanaged<void*, int>)free;
    }

    /// <summary>The X library, or null where it cannot be loaded whole.</summary>
    public static X11? Load()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return null;
        var x11 = new X11(lib, out bool complete);
        if (complete)
            return x11;
        NativeLibrary.Free(lib);
        return null;
    }

    /// <summary>A connection to the display <paramref name="name"/> (null: the one DISPLAY names), or 0.</summary>
    public nint OpenDisplay(string? name)
    {
        if (name is null)
            return _openDisplay(null);
        nint text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return _openDisplay((byte*)text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    public void CloseDisplay(nint display) => _closeDisplay(display);

    /// <summary>The default screen's size in pixels.</summary>
    public (int Width, int Height) ScreenSize(nint display)
    {
        int screen = _defaultScreen(display);
        return (_displayWidth(display, screen), _displayHeight(display, screen));
    }

    public nint DefaultRootWindow(nint display) => _defaultRootWindow(display);

    /// <summary>The atom named <paramref name="name"/>; with <paramref name="onlyIfExists"/>, 0 when the server has none yet.</summary>
    public nint InternAtom(nint display, string name, bool onlyIfExists)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return _internAtom(display, p, onlyIfExists ? 1 : 0);
    }

    /// <summary>A window's children, bottom to top; the list is the caller's to <see cref="Free"/>. False when the window is gone.</summary>
    public bool QueryTree(nint display, nint window, out nint* children, out uint count)
    {
        nint root, parent;
        nint* list;
        uint n;
        bool ok = _queryTree(display, window, &root, &parent, &list, &n) != 0;
        children = list;
        count = n;
        return ok;
    }

    /// <summary>
    /// Up to <paramref name="length"/> 32-bit items of a window's property of type
    /// <paramref name="type"/>; <paramref name="data"/> is the caller's to <see cref="Free"/>. False on failure.
    /// </summary>
    public bool GetWindowProperty(nint display, nint window, nint property, nint length, nint type, out int format, out nuint items, out byte* data)
    {
        nint actualType;
        int f;
        nuint n, after;
        byte* d;
        bool ok = _getWindowProperty(display, window, property, 0, length, 0, type, &actualType, &f, &n, &after, &d) == 0;
        format = f;
        items = n;
        data = d;
        return ok;
    }

    /// <summary>A window's attributes; false when the window is gone.</summary>
    public bool GetWindowAttributes(nint display, nint window, out XWindowAttributes attributes)
    {
        XWindowAttributes a;
        bool ok = _getWindowAttributes(display, window, &a) != 0;
        attributes = a;
        return ok;
    }

    /// <summary>
    /// An X error (a window that went away between two questions) is an answer, not a reason to
    /// end the process, as libX11's own handler would. The handler is the process's, for every connection.
    /// </summary>
    public void IgnoreErrors() => _setErrorHandler(&IgnoreError);

    public void Free(void* p) => _free(p);

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private static bool Get(nint lib, string name, out nint address) => NativeLibrary.TryGetExport(lib, name, out address);
}

/// <summary>Xlib's XWindowAttributes, field for field (C long and XID are CLong and CULong, pointers nint).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XWindowAttributes
{
    /// <summary><see cref="MapState"/> of a window that is mapped and all of whose ancestors are.</summary>
    public const int IsViewable = 2;

    public int X, Y, Width, Height, BorderWidth, Depth;
    public nint Visual;
    public CULong Root;
    public int Class, BitGravity, WinGravity, BackingStore;
    public CULong BackingPlanes, BackingPixel;
    public int SaveUnder;
    public CULong Colormap;
    public int MapInstalled;
    /// <summary>IsUnmapped (0), IsUnviewable (1) or <see cref="IsViewable"/>.</summary>
    public int MapState;
    public CLong AllEventMasks, YourEventMask, DoNotPropagateMask;
    public int OverrideRedirect;
    public nint Screen;
}
