namespace SpaceSpinner.Desktop;

/// <summary>
/// Finds the game's own X window: the top-level window (or a window manager's frame's child)
/// whose _NET_WM_PID is this process. The window library does not hand out its X id.
/// </summary>
internal static unsafe class X11Window
{
    /// <summary>The X id of this process's window, or 0 when there is no X display or no such window.</summary>
    public static ulong OwnWindowId(X11? x11)
    {
        if (x11 is null || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return 0;
        nint dpy = x11.OpenDisplay(null);
        if (dpy == 0)
            return 0;
        try
        {
            nint pidAtom = x11.InternAtom(dpy, "_NET_WM_PID", onlyIfExists: true);
            if (pidAtom == 0)
                return 0;
            return Search(x11, dpy, x11.DefaultRootWindow(dpy), pidAtom, (ulong)Environment.ProcessId, depth: 2);
        }
        finally
        {
            x11.CloseDisplay(dpy);
        }
    }

    private static ulong Search(X11 x11, nint dpy, nint window, nint pidAtom, ulong pid, int depth)
    {
        if (!x11.QueryTree(dpy, window, out nint* children, out uint count))
            return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nint child = children[i];
                if (PidOf(x11, dpy, child, pidAtom) == pid)
                    return (ulong)child;
            }
            if (depth > 1)
            {
                for (uint i = 0; i < count; i++)
                {
                    ulong found = Search(x11, dpy, children[i], pidAtom, pid, depth - 1);
                    if (found != 0)
                        return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children != null)
                x11.Free(children);
        }
    }

    private static ulong PidOf(X11 x11, nint dpy, nint window, nint pidAtom)
    {
        const nint XaCardinal = 6;
        bool ok = x11.GetWindowProperty(dpy, window, pidAtom, 1, XaCardinal, out int format, out nuint items, out byte* data);
        try
        {
            // 32-bit properties come as C longs.
            return ok && data != null && format == 32 && items == 1 ? (ulong)*(nint*)data : 0;
        }
        finally
        {
            if (data != null)
                x11.Free(data);
        }
    }
}
