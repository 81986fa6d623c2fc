using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The few libX11 calls the window tests make themselves: the close button of a window manager,
/// for a server that has none (a WM_PROTOCOLS / WM_DELETE_WINDOW client message), and the
/// connection of <see cref="WindowWatch"/>.
/// </summary>
internal static class X11
{
    internal const string Lib = "libX11.so.6";
    internal const string DamageLib = "libXdamage.so.1";
    internal const string TestLib = "libXtst.so.6";
    private const int ClientMessage = 33;

    /// <summary>XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
        [FieldOffset(72)] public nint Data2;
        [FieldOffset(80)] public nint Data3;
        [FieldOffset(88)] public nint Data4;
    }

    internal delegate int ErrorHandler(nint display, nint error);

    /// <summary>
    /// A request on a window that has just gone (the game ended) is an answer, not a reason for
    /// libX11's own handler to end the test process. Kept here so that it is never collected.
    /// </summary>
    private static readonly ErrorHandler s_ignoreErrors = (_, _) => 0;

    static X11()
    {
        // Several tests talk to their servers at once, each over connections of its own.
        XInitThreads();
        XSetErrorHandler(s_ignoreErrors);
    }

    [DllImport(Lib)]
    private static extern int XInitThreads();

    [DllImport(Lib)]
    private static extern nint XSetErrorHandler(ErrorHandler handler);

    [DllImport(Lib)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(Lib)]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport(Lib)]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref ClientMessageEvent ev);

    [DllImport(Lib)]
    internal static extern int XFlush(nint display);

    [DllImport(Lib)]
    internal static extern int XSync(nint display, int discard);

    [DllImport(Lib)]
    internal static extern int XPending(nint display);

    [DllImport(Lib)]
    internal static extern int XNextEvent(nint display, byte[] ev);

    [DllImport(Lib)]
    internal static extern int XConnectionNumber(nint display);

    [DllImport(Lib)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Lib)]
    internal static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport(Lib)]
    internal static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport(Lib)]
    internal static extern int XFree(nint data);

    [DllImport(DamageLib)]
    internal static extern int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [DllImport(DamageLib)]
    internal static extern nuint XDamageCreate(nint display, nuint drawable, int level);

    [DllImport(DamageLib)]
    internal static extern void XDamageSubtract(nint display, nuint damage, nuint repair, nuint parts);

    [DllImport(DamageLib)]
    internal static extern void XDamageDestroy(nint display, nuint damage);

    [DllImport(TestLib)]
    internal static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [DllImport(TestLib)]
    internal static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [DllImport(Lib)]
    internal static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(Lib)]
    internal static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [StructLayout(LayoutKind.Sequential)]
    internal struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [DllImport("libc", SetLastError = true)]
    internal static extern int poll(ref PollFd fds, nuint count, int timeoutMs);

    /// <summary>Opens a connection to <paramref name="display"/>; throws when there is none.</summary>
    internal static nint Open(string display)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0)
            throw new InvalidOperationException($"cannot open X display {display}");
        return dpy;
    }

    internal static void Close(nint display) => XCloseDisplay(display);

    public static void SendDeleteWindow(string display, ulong window)
    {
        nint dpy = Open(display);
        try
        {
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = dpy,
                Window = (nuint)window,
                MessageType = XInternAtom(dpy, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(dpy, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(dpy, (nuint)window, 0, 0, ref ev) == 0)
                throw new InvalidOperationException("XSendEvent failed");
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }
}

/// <summary>
/// The test's own connection to a game's X server. It counts the frames the game shows: every
/// frame the game presents is drawn into its window, which the server's DAMAGE extension reports,
/// so a test can wait for the game to have read its input and drawn what followed, however slow
/// the machine. And it reads a window's pixels straight from the server (XGetImage): a few
/// milliseconds, where an ImageMagick import takes half a second of processor time.
/// </summary>
internal sealed class WindowWatch : IDisposable
{
    private const int ReportNonEmpty = 3;
    private const int ZPixmap = 2;
    private const short PollIn = 1;

    private readonly Lock _gate = new();
    private readonly nint _display;
    private readonly nuint _damage;
    private readonly int _damageNotify;
    private readonly byte[] _event = new byte[192];
    private bool _closed;

    public WindowWatch(string display, ulong window)
    {
        _display = X11.Open(display);
        if (X11.XDamageQueryExtension(_display, out int eventBase, out _) == 0)
        {
            X11.Close(_display);
            throw new InvalidOperationException($"the X server {display} has no DAMAGE extension");
        }
        _damageNotify = eventBase; // XDamageNotify is the extension's first event
        _damage = X11.XDamageCreate(_display, (nuint)window, ReportNonEmpty);
        X11.XSync(_display, 0);
    }

    /// <summary>
    /// Waits until the window has been drawn <paramref name="frames"/> times from now on; false when
    /// <paramref name="limit"/> passed first or <paramref name="stop"/> says there is no point.
    /// </summary>
    public bool WaitFrames(int frames, TimeSpan limit, Func<bool> stop)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            return WaitFrames(_damage, frames, limit, stop);
        }
    }

    /// <summary>As <see cref="WaitFrames(int, TimeSpan, Func{bool})"/>, for another window of the same server.</summary>
    public bool WaitFrames(ulong window, int frames, TimeSpan limit, Func<bool> stop)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            nuint damage = X11.XDamageCreate(_display, (nuint)window, ReportNonEmpty);
            try
            {
                return WaitFrames(damage, frames, limit, stop);
            }
            finally
            {
                X11.XDamageDestroy(_display, damage);
                X11.XSync(_display, 0);
            }
        }
    }

    private bool WaitFrames(nuint damage, int frames, TimeSpan limit, Func<bool> stop)
    {
        // Forget what was drawn before now: clear the damage and drop the reports on their way. A
        // report among them may be of drawing after the clear, which leaves the damage set and
        // silent, so clear again until a round trip brings no report.
        bool reported;
        do
        {
            X11.XDamageSubtract(_display, damage, 0, 0);
            X11.XSync(_display, 0);
            reported = false;
            while (X11.XPending(_display) > 0)
            {
                X11.XNextEvent(_display, _event);
                reported |= IsReport(damage);
            }
        }
        while (reported);

        var clock = Stopwatch.StartNew();
        int seen = 0;
        while (seen < frames)
        {
            if (X11.XPending(_display) == 0)
            {
                var left = limit - clock.Elapsed;
                if (left <= TimeSpan.Zero || stop())
                    return false;
                var fd = new X11.PollFd { Fd = X11.XConnectionNumber(_display), Events = PollIn };
                X11.poll(ref fd, 1, (int)Math.Min(100, Math.Ceiling(left.TotalMilliseconds)));
                continue;
            }
            X11.XNextEvent(_display, _event);
            if (!IsReport(damage))
                continue;
            // A report comes when the damage goes from none to some; clearing it arms the next.
            // Frames drawn before the clear reaches the server count as one: never too many.
            seen++;
            X11.XDamageSubtract(_display, damage, 0, 0);
            X11.XFlush(_display);
        }
        return true;
    }

    /// <summary>Whether the event just read is a report of <paramref name="damage"/> (XDamageNotifyEvent: type at 0, the damage object at 40).</summary>
    private bool IsReport(nuint damage) =>
        BitConverter.ToInt32(_event, 0) == _damageNotify && (nuint)BitConverter.ToUInt64(_event, 40) == damage;

    /// <summary>
    /// Lets go of a mouse button at once, through the XTEST extension on this connection. Starting
    /// xdotool for it takes a process start, which on a loaded machine lasts long enough for the
    /// game to see a click as a button held down (and a stepping button to repeat).
    /// </summary>
    public void ReleaseButton(uint button)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (X11.XTestFakeButtonEvent(_display, button, 0, 0) == 0)
                throw new InvalidOperationException("the X server has no XTEST extension");
            X11.XSync(_display, 0);
        }
    }

    /// <summary>Presses a mouse button at once through XTEST, where the pointer is (for input whose moment counts).</summary>
    public void PressButton(uint button)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (X11.XTestFakeButtonEvent(_display, button, 1, 0) == 0)
                throw new InvalidOperationException("the X server has no XTEST extension");
            X11.XSync(_display, 0);
        }
    }

    /// <summary>Lets go of a key (an X keysym name) at once, as <see cref="ReleaseButton"/> does a button.</summary>
    public void ReleaseKey(string keysymName)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            nuint keysym = X11.XStringToKeysym(keysymName);
            byte keycode = keysym == 0 ? (byte)0 : X11.XKeysymToKeycode(_display, keysym);
            if (keycode == 0)
                throw new ArgumentException($"no key for the keysym \"{keysymName}\"", nameof(keysymName));
            if (X11.XTestFakeKeyEvent(_display, keycode, 0, 0) == 0)
                throw new InvalidOperationException("the X server has no XTEST extension");
            X11.XSync(_display, 0);
        }
    }

    /// <summary>The size of a window now, or null when it is gone.</summary>
    public (int Width, int Height)? Size(ulong window)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            return X11.XGetGeometry(_display, (nuint)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0
                ? null
                : ((int)w, (int)h);
        }
    }

    /// <summary>The pixels of a window (of this server) now, as RGB rows from the top; null when it is gone.</summary>
    public (int Width, int Height, byte[] Rgb)? Grab(ulong window)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (X11.XGetGeometry(_display, (nuint)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0)
                return null;
            nint image = X11.XGetImage(_display, (nuint)window, 0, 0, w, h, nuint.MaxValue, ZPixmap);
            if (image == 0)
                return null;
            try
            {
                // XImage (64-bit): width, height, xoffset, format, data*, byte_order, bitmap_unit,
                // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel, ...
                int bytesPerLine = Marshal.ReadInt32(image, 44);
                int bitsPerPixel = Marshal.ReadInt32(image, 48);
                if (bitsPerPixel != 32)
                    throw new InvalidOperationException($"a {bitsPerPixel}-bit image; the window tests read 32-bit pixels");
                int width = (int)w, height = (int)h;
                var raw = new byte[bytesPerLine * height];
                Marshal.Copy(Marshal.ReadIntPtr(image, 16), raw, 0, raw.Length);
                var rgb = new byte[width * height * 3];
                for (int y = 0; y < height; y++)
                {
                    for (int x = 0; x < width; x++)
                    {
                        int s = y * bytesPerLine + x * 4, d = (y * width + x) * 3;
                        rgb[d] = raw[s + 2];
                        rgb[d + 1] = raw[s + 1];
                        rgb[d + 2] = raw[s];
                    }
                }
                return (width, height, rgb);
            }
            finally
            {
                X11.XFree(Marshal.ReadIntPtr(image, 16));
                X11.XFree(image);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            X11.XDamageDestroy(_display, _damage);
            X11.Close(_display);
        }
    }
}
