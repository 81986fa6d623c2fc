using System.Diagnostics;
using System.Net.Sockets;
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

    /// <summary>
    /// Runs the application on a logical screen of <paramref name="screenSize"/> pixels, logging to
    /// <paramref name="logPath"/>. <paramref name="registerScenes"/> adds the scenes to the engine and
    /// returns the name of the first one. Returns the process exit code.
    /// </summary>
    public static int Run(Func<Runtime, string> registerScenes, Vector2 screenSize, string logPath, Stopwatch sinceStart, DesktopOptions? options = null)
    {
        IDisposable? logFile = null;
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
            return RunWindow(registerScenes, screenSize, sinceStart, options ?? new DesktopOptions());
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

    private static int RunWindow(Func<Runtime, string> registerScenes, Vector2 screenSize, Stopwatch sinceStart, DesktopOptions options)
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

        DesktopWindow.SetIcon();
        var window = new DesktopWindow(options.PlacementFile);
        window.Open(options.FullScreen);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        using var screenSaver = ScreenSavers.ForThisSystem(X11Window.OwnWindowId);
        var awake = new ScreenAwake(screenSaver);
        var platform = new DesktopPlatform(awake);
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

        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                window.ToggleFullScreen();
            window.Track();

            screen.Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), runtime.ScreenSize);
            bool nowFocused = Raylib.IsWindowFocused();
            awake.Window(visible: !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden(), focused: nowFocused);
            ReadInput(ref input, screen.Box, cancel: focused && !nowFocused && input.PointerDown);
            focused = nowFocused;

            if (!loop.Frame(ref input))
                break;
        }

        Log.Info(loop.GameEnded ? "quit asked by the game" : "window closed");
        window.Save();
        awake.Stop();
        runtime.Quit();
        using (var self = Process.GetCurrentProcess())
            Log.Info($"peak memory: {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        audio.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        Log.Info("SpaceSpinner stopped");
        return 0;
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
            bool? x11 = TryX11(display);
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

    /// <summary>
    /// True if the X server of <paramref name="display"/> takes a connection, false if it does not,
    /// null when the name is of a form not probed here. The probe talks to the server's socket
    /// directly: opening and closing the display through Xlib just before the window library
    /// opens it made that second opening fail now and then, and the library crashes on it.
    /// </summary>
    private static bool? TryX11(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(display[(colon + 1)..].Split('.')[0], out int number) || number < 0)
            return null;
        string host = display[..colon];
        try
        {
            if (host is "" or "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (!File.Exists(path))
                    return false;
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            if (host.StartsWith('/'))
                return null; // a socket path of the system's own (macOS)
            using var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connect = tcp.ConnectAsync(host, 6000 + number);
            return connect.Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return false;
        }
    }
}
