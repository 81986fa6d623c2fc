using System.Runtime.InteropServices;
using SpaceSpinner.Desktop.Core.Hosting;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The left mouse button as the X server reports it, press by press, on a connection of our own:
/// the window library looks at the button once a frame, so a click that goes down and up within
/// one frame (a long frame, a quick finger) would never reach the game. The server's raw button
/// events (the input extension, version 2.1 or later) reach every client that asks for them,
/// whoever holds the pointer, so the window library still gets its own. Null from
/// <see cref="Open"/> where there is no X display or no such extension; the host then reads the
/// button from the window library alone.
/// </summary>
internal sealed unsafe class XButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _buttonMap;
    private readonly int _mapped;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly ButtonStream _left = new();
    private bool _closed;

    private XButtonWatch(nint display, int opcode, int mapped, byte[] map, nint pending, nint next, nint getData, nint freeData, nint close, nint queryPointer)
    {
        _display = display;
        _opcode = opcode;
        _mapped = mapped;
        _buttonMap = map;
        _pending = (delegate* unmanaged<nint, int>)pending;
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)next;
        _getEventData = (delegate* unmanaged<nint, byte*, int>)getData;
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)freeData;
        _closeDisplay = (delegate* unmanaged<nint, int>)close;
        _queryPointer = (delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)queryPointer;
    }

    /// <summary>A watch on the display DISPLAY names, or null where it cannot be had.</summary>
    public static XButtonWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
            return null;
        if (!(Get(x11, "XOpenDisplay", out var open) & Get(x11, "XCloseDisplay", out var close) & Get(x11, "XDefaultRootWindow", out var root)
              & Get(x11, "XQueryExtension", out var query) & Get(x11, "XPending", out var pending) & Get(x11, "XNextEvent", out var next)
              & Get(x11, "XGetEventData", out var getData) & Get(x11, "XFreeEventData", out var freeData) & Get(x11, "XFlush", out var flush)
              & Get(x11, "XGetPointerMapping", out var mapping) & Get(x11, "XQueryPointer", out var queryPointer)
              & Get(xi, "XIQueryVersion", out var version) & Get(xi, "XISelectEvents", out var select)))
            return null;
        nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
            return null;
        int opcode, firstEvent, firstError;
        var name = "XInputExtension\0"u8;
        bool ok;
        fixed (byte* n = name)
            ok = ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(display, n, &opcode, &firstEvent, &firstError) != 0;
        // Raw events reach every client that asks only from version 2.1 on.
        int major = 2, minor = 2;
        if (ok)
            ok = ((delegate* unmanaged<nint, int*, int*, int>)version)(display, &major, &minor) == 0 && (major > 2 || (major == 2 && minor >= 1));
        if (!ok)
        {
            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        var map = new byte[32];
        int mapped;
        fixed (byte* m = map)
            mapped = ((delegate* unmanaged<nint, byte*, int, int>)mapping)(display, m, map.Length);

        // XIEventMask: device, mask length, mask; the two raw button events.
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        nint rootWindow = ((delegate* unmanaged<nint, nint>)root)(display);
        if (((delegate* unmanaged<nint, nint, XIEventMask*, int, int>)select)(display, rootWindow, &mask, 1) != 0)
        {
            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        ((delegate* unmanaged<nint, int>)flush)(display);
        return new XButtonWatch(display, opcode, mapped, map, pending, next, getData, freeData, close, queryPointer);
    }

    /// <summary>
    /// Takes the events that came since the last call: the left button held now, and the clicks
    /// that went down and up in between. <paramref name="overWindow"/>: the pointer is over the
    /// game's window (a press elsewhere is someone else's); <paramref name="shownHeld"/>: the window
    /// library shows the button held (see <see cref="ButtonStream.Take"/>).
    /// </summary>
    public (bool Down, int Taps) Read(bool overWindow, bool shownHeld)
    {
        if (_closed)
            return default;
        byte* ev = stackalloc byte[192]; // XEvent: 24 longs
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            // XGenericEventCookie: type, serial, send_event, display, extension (32), evtype (36), cookie, data (48).
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode)
                continue;
            int evtype = *(int*)(ev + 36);
            if (evtype is not (XIRawButtonPress or XIRawButtonRelease) || _getEventData(_display, ev) == 0)
                continue;
            // XIRawEvent: ... time (40), deviceid (48), sourceid (52), detail (56).
            byte* data = *(byte**)(ev + 48);
            int detail = data is null ? 0 : *(int*)(data + 56);
            _freeEventData(_display, ev);
            if (LogicalButton(detail) != 1)
                continue;
            if (evtype == XIRawButtonPress)
                _left.Press(overWindow);
            else
                _left.Release();
        }
        return _left.Take(shownHeld);
    }

    /// <summary>
    /// Where the X server has the pointer now, in <paramref name="window"/>'s own pixels (outside it
    /// too), or null when the pointer is on another screen or there is no such window. The window
    /// library only learns the pointer from motion and crossing events, and a window that moves under
    /// a still pointer sends neither: it would go on reading the pointer where it was in the window
    /// before the move, and every click would land beside what is under the pointer.
    /// </summary>
    public (int X, int Y)? PointerIn(ulong window)
    {
        if (_closed || window == 0)
            return null;
        nint root, child;
        int rootX, rootY, x, y;
        uint mask;
        return _queryPointer(_display, (nint)window, &root, &child, &rootX, &rootY, &x, &y, &mask) != 0 ? (x, y) : null;
    }

    /// <summary>The button a physical one stands for under the user's button mapping (a left-handed mouse).</summary>
    private int LogicalButton(int physical) =>
        physical >= 1 && physical <= _mapped ? _buttonMap[physical - 1] : physical;

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _closeDisplay(_display);
    }

    private static bool Get(nint lib, string name, out nint address) => NativeLibrary.TryGetExport(lib, name, out address);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
