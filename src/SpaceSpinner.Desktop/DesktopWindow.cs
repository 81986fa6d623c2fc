using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Art;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The game window's place on the desktop: where it opens (the remembered placement, put back on
/// screen when it would land off every monitor, else a 9:16 portrait of most of the monitor's
/// height), full screen on F11, its icon, and the placement saved when the game ends.
/// </summary>
internal sealed class DesktopWindow(string? placementFile)
{
    /// <summary>Share of the monitor's height the window takes at first start.</summary>
    private const float WindowShareOfMonitor = 0.8f;

    private WindowPlacement? _windowed;

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Sizes, places and shows the hidden window; <paramref name="fullScreen"/> (from the command line) wins over the remembered state.</summary>
    public void Open(bool? fullScreen)
    {
        var monitors = Monitors();
        if (placementFile is not null)
            WindowPlacement.ClearStaleTemps(placementFile);
        var remembered = placementFile is null ? null : WindowPlacement.Load(placementFile);
        var placement = (remembered?.OnScreen(monitors) ?? DefaultPlacement()).Readable();
        if (remembered is not null && placement != remembered)
            Log.Info($"window: the remembered place {remembered.Width}x{remembered.Height} at {remembered.X},{remembered.Y} is off every monitor; moved to {placement.X},{placement.Y}");

        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        Raylib.SetWindowMinSize(WindowPlacement.MinWindowWidth, WindowPlacement.MinWindowHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _windowed = placement with { FullScreen = false };
        var m = monitors.Count > 0 ? monitors[0] : default;
        Log.Info($"window {placement.Width}x{placement.Height} on a {m.Width}x{m.Height} monitor");
        if (fullScreen ?? placement.FullScreen)
            ToggleFullScreen();
    }

    /// <summary>Between the window and full screen (borderless, the whole monitor).</summary>
    public void ToggleFullScreen()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        Log.Info(IsFullScreen ? "window: full screen" : "window: windowed");
    }

    /// <summary>Notes the window's size and place each frame while it is a plain window, so full screen and minimising do not overwrite them.</summary>
    public void Track()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
            return;
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int x = (int)at.X, y = (int)at.Y;
        // Called every frame: a new placement only when the window has moved or changed size.
        if (_windowed is { FullScreen: false } last && last.X == x && last.Y == y && last.Width == w && last.Height == h)
            return;
        if (w >= WindowPlacement.MinSide && h >= WindowPlacement.MinSide)
            _windowed = new WindowPlacement(x, y, w, h, false);
    }

    /// <summary>Writes the last plain-window placement and whether the game was full screen.</summary>
    public void Save()
    {
        if (placementFile is null || _windowed is null)
            return;
        Track();
        (_windowed with { FullScreen = IsFullScreen }).Save(placementFile);
    }

    /// <summary>Sets the game's own icon on the window, at the sizes a desktop picks from.</summary>
    public static unsafe void SetIcon()
    {
        int[] sizes = [16, 32, 48, 64, 128];
        var pictures = sizes.Select(AppIconArt.Render).ToArray();
        var handles = new System.Runtime.InteropServices.GCHandle[pictures.Length];
        var images = new Image[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
            Log.Info($"window icon: {string.Join(", ", sizes.Select(s => $"{s}x{s}"))}");
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated)
                    h.Free();
            }
        }
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 origin = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0)
                list.Add(new ScreenRect((int)origin.X, (int)origin.Y, w, h));
        }
        // The monitor the window opened on comes first: a window put back goes there.
        int current = Raylib.GetCurrentMonitor();
        if (current > 0 && current < list.Count)
            (list[0], list[current]) = (list[current], list[0]);
        return list;
    }

    /// <summary>A 9:16 portrait of most of the current monitor's height, in its middle (540x960 where no monitor answers).</summary>
    private static WindowPlacement DefaultPlacement()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
            return new WindowPlacement(0, 0, 540, 960, false);
        int h = (int)MathF.Round(mh * WindowShareOfMonitor);
        int w = (int)MathF.Round(h * 9f / 16f);
        var origin = Raylib.GetMonitorPosition(monitor);
        return new WindowPlacement((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2, w, h, false);
    }
}
