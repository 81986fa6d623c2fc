using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Finds the game's own X window: the top-level window (or a window manager's frame's child)
/// whose _NET_WM_PID is this process. The window library does not hand out its X id.
/// </summary>
internal static unsafe class X11Window
{
    /// <summary>The X id of this process's window, or 0 when there is no X display or no such window.</summary>
    public static ulong OwnWindowId()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return 0;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return 0;
        try
        {
            var x = new Api(lib);
            if (!x.Loaded)
                return 0;
            nint dpy = x.OpenDisplay(0);
            if (dpy == 0)
                return 0;
            try
            {
                nint pidAtom = x.InternAtom(dpy, "_NET_WM_PID", 1);
                if (pidAtom == 0)
                    return 0;
                return Search(x, dpy, x.DefaultRootWindow(dpy), pidAtom, (ulong)Environment.ProcessId, depth: 2);
            }
            finally
            {
                x.CloseDisplay(dpy);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static ulong Search(Api x, nint dpy, nint window, nint pidAtom, ulong pid, int depth)
    {
        if (x.QueryTree(dpy, window, out _, out _, out nint* children, out uint count) == 0)
            return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nint child = children[i];
                if (PidOf(x, dpy, child, pidAtom) == pid)
                    return (ulong)child;
            }
            if (depth > 1)
            {
                for (uint i = 0; i < count; i++)
                {
                    ulong found = Search(x, dpy, children[i], pidAtom, pid, depth - 1);
                    if (found != 0)
                        return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children != null)
                x.Free(children);
        }
    }

    private static ulong PidOf(Api x, nint dpy, nint window, nint pidAtom)
    {
        const nint XaCardinal = 6;
        int status = x.GetWindowProperty(dpy, window, pidAtom, 0, 1, 0, XaCardinal,
            out _, out int format, out nuint items, out _, out byte* data);
        try
        {
            // 32-bit properties come as C longs.
            return status == 0 && data != null && format == 32 && items == 1 ? (ulong)*(nint*)data : 0;
        }
        finally
        {
            if (data != null)
                x.Free(data);
        }
    }

    /// <summary>The few libX11 calls used here.</summary>
    private sealed class Api
    {
        public readonly delegate* unmanaged<nint, nint> OpenDisplay;
        public readonly delegate* unmanaged<nint, int> CloseDisplay;
        public readonly delegate* unmanaged<nint, nint> DefaultRootWindow;
        private readonly delegate* unmanaged<nint, byte*, int, nint> _internAtom;
        private readonly delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int> _queryTree;
        private readonly delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> _getWindowProperty;
        private readonly delegate* unmanaged<void*, int> _free;

        public Api(nint lib)
        {
            Loaded = Get(lib, "XOpenDisplay", out var open) & Get(lib, "XCloseDisplay", out var close)
                & Get(lib, "XDefaultRootWindow", out var root) & Get(lib, "XInternAtom", out var atom)
                & Get(lib, "XQueryTree", out var tree) & Get(lib, "XGetWindowProperty", out var prop) & Get(lib, "XFree", out var free);
            if (!Loaded)
                return;
            OpenDisplay = (delegate* unmanaged<nint, nint>)open;
            CloseDisplay = (delegate* unmanaged<nint, int>)close;
            DefaultRootWindow = (delegate* unmanaged<nint, nint>)root;
            _internAtom = (delegate* unmanaged<nint, byte*, int, nint>)atom;
            _queryTree = (delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int>)tree;
            _getWindowProperty = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)prop;
            _free = (delegate* unmanaged<void*, int>)free;
        }

        public bool Loaded { get; }

        public nint InternAtom(nint dpy, string name, int onlyIfExists)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                return _internAtom(dpy, p, onlyIfExists);
        }

        public int QueryTree(nint dpy, nint w, out nint root, out nint parent, out nint* children, out uint count)
        {
            nint r, pa;
            nint* c;
            uint n;
            int status = _queryTree(dpy, w, &r, &pa, &c, &n);
            root = r;
            parent = pa;
            children = c;
            count = n;
            return status;
        }

        public int GetWindowProperty(nint dpy, nint w, nint property, nint offset, nint length, int delete, nint type,
            out nint actualType, out int format, out nuint items, out nuint after, out byte* data)
        {
            nint t;
            int f;
            nuint n, a;
            byte* d;
            int status = _getWindowProperty(dpy, w, property, offset, length, delete, type, &t, &f, &n, &a, &d);
            actualType = t;
            format = f;
            items = n;
            after = a;
            data = d;
            return status;
        }

        public void Free(void* p) => _free(p);

        private static bool Get(nint lib, string name, out nint address) => NativeLibrary.TryGetExport(lib, name, out address);
    }
}
