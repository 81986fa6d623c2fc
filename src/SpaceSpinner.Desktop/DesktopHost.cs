using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = SpaceSpinner.Engine.Core.Color;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The desktop window: opens a portrait window, feeds the mouse and keys to the engine, runs a
/// frame, plays the mixer and paints the draw list, sixty times a second, until the window is
/// closed or the game asks to end.
/// </summary>
public static class DesktopHost
{
    public const string Title = "SpaceSpinner";

    /// <summary>Share of the monitor's height the window takes at start.</summary>
    private const float WindowShareOfMonitor = 0.8f;

    /// <summary>How long closing waits for the audio device before giving up on it (closing takes under 2 s).</summary>
    private static readonly TimeSpan AudioCloseTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs the application on a logical screen of <paramref name="screenSize"/> pixels, logging to
    /// <paramref name="logPath"/>. <paramref name="registerScenes"/> adds the scenes to the engine and
    /// returns the name of the first one. Returns the process exit code.
    /// </summary>
    public static int Run(Func<Runtime, string> registerScenes, Vector2 screenSize, string logPath, Stopwatch sinceStart)
    {
        IDisposable? logFile = null;
        // SIGTERM, SIGINT and SIGHUP close the game as its window's close button does.
        using var signals = CloseSignals.Listen();
        try
        {
            logFile = Log.OpenFile(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file in {Path.GetDirectoryName(logPath)}: {e.Message}");
        }
        try
        {
            Log.Info("SpaceSpinner starting");
            return RunWindow(registerScenes, screenSize, sinceStart, signals);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {e}");
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    private static int RunWindow(Func<Runtime, string> registerScenes, Vector2 screenSize, Stopwatch sinceStart, CloseSignals signals)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return NoDisplay("neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can open");
        // The window library does not survive a display it cannot open, so try it first.
        if (DisplayProbe.Check(display, wayland) is { } problem)
            return NoDisplay(problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, Title);
        if (!Raylib.IsWindowReady())
            return NoDisplay($"the window could not open on DISPLAY={display} WAYLAND_DISPLAY={wayland}");

        PlaceWindow();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        var platform = new DesktopPlatform();
        var runtime = new Runtime(platform, screenSize);
        string first = registerScenes(runtime);
        runtime.LoadScene(first);

        var renderer = new RaylibRenderer();
        var audio = new RaylibAudio(runtime.Audio);
        var screen = new WindowOutput(renderer, audio);
        var input = new RawInput();
        bool focused = Raylib.IsWindowFocused();
        var loop = new LoopDriver(runtime, new RealFrameClock(), screen, () => platform.QuitAsked);
        loop.FirstFrameShown += () =>
            Log.Info($"first frame drawn after {sinceStart.ElapsedMilliseconds} ms ({SinceProcessStart()} ms since the process started)");

        while (!Raylib.WindowShouldClose() && !signals.CloseRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                Raylib.ToggleBorderlessWindowed();

            screen.Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), runtime.ScreenSize);
            bool nowFocused = Raylib.IsWindowFocused();
            ReadInput(ref input, screen.Box, cancel: focused && !nowFocused && input.PointerDown);
            focused = nowFocused;

            if (!loop.Frame(ref input))
                break;
        }

        Log.Info(loop.GameEnded ? "quit asked by the game"
            : signals.Received is { } signal ? $"{signal} received: closing as for a window close"
            : "window closed");
        runtime.Quit();
        using (var self = Process.GetCurrentProcess())
            Log.Info($"peak memory: {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        DeviceShutdown.Close("audio device", audio.Dispose, AudioCloseTimeout);
        renderer.Dispose();
        Raylib.CloseWindow();
        Log.Info("SpaceSpinner stopped");
        return 0;
    }

    /// <summary>Sizes the window to a 9:16 portrait of most of the monitor's height, centres it and shows it.</summary>
    private static void PlaceWindow()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int h = 960, w = 540;
        if (mw > 0 && mh > 0)
        {
            h = (int)MathF.Round(mh * WindowShareOfMonitor);
            w = (int)MathF.Round(h * 9f / 16f);
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info($"window {w}x{h} on a {mw}x{mh} monitor");
    }

    /// <summary>The mouse as touch 0, in logical pixels (points over the letterbox bars are passed on as they are), and the keys.</summary>
    private static void ReadInput(ref RawInput input, Letterbox box, bool cancel)
    {
        input.Pointer = box.ToLogical(Raylib.GetMousePosition());
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) && !cancel;
        input.PointerCanceled = cancel;
        var keys = Keys.None;
        if (Raylib.IsKeyDown(KeyboardKey.Escape)) keys |= Keys.Escape;
        if (Raylib.IsKeyDown(KeyboardKey.Tab)) keys |= Keys.Tab;
        if (Raylib.IsKeyDown(KeyboardKey.Left)) keys |= Keys.Left;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) keys |= Keys.Right;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) keys |= Keys.Up;
        if (Raylib.IsKeyDown(KeyboardKey.Down)) keys |= Keys.Down;
        if (Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)) keys |= Keys.Enter;
        if (Raylib.IsKeyDown(KeyboardKey.Space)) keys |= Keys.Space;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) keys |= Keys.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.F11)) keys |= Keys.F11;
        input.KeysDown = keys;
    }

    /// <summary>The window's side of a frame: the mixer to the sound device, the draw list into the letterbox.</summary>
    private sealed class WindowOutput(RaylibRenderer renderer, RaylibAudio audio) : IFrameOutput
    {
        /// <summary>Where the logical screen sits in the window this frame.</summary>
        public Letterbox Box { get; set; }

        public bool WantsPicture => true;

        public void Sound(double seconds) => audio.Pump();

        public void Picture(DrawList drawn)
        {
            Raylib.BeginDrawing();
            renderer.Draw(drawn, Background(), Box);
            Raylib.EndDrawing();
        }

        /// <summary>The main camera's background colour (black when there is no camera).</summary>
        private static EngineColor Background() => Camera.Main?.Background ?? EngineColor.Black;
    }

    private static int NoDisplay(string why)
    {
        string line = "no display: " + why;
        Log.Error(line);
        // The log echoes to standard output; standard error gets the one line too.
        Console.Error.WriteLine(line);
        return 1;
    }

    private static long SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}

/// <summary>Finds out before the window opens whether there is a display to open it on.</summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display answers (or cannot be probed); otherwise why there is none.</summary>
    public static string? Check(string? display, string? wayland)
    {
        if (!string.IsNullOrEmpty(display))
        {
            bool? x11 = TryX11();
            if (x11 != false)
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

    /// <summary>True if the X display opens, false if it does not, null if the X library is missing.</summary>
    private static unsafe bool? TryX11()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            var xOpen = (delegate* unmanaged<nint, nint>)open;
            var xClose = (delegate* unmanaged<nint, int>)close;
            nint dpy = xOpen(0);
            if (dpy == 0)
                return false;
            xClose(dpy);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
