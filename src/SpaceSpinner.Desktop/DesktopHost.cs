using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Desktop.Rendering;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using EngineColor = SpaceSpinner.Engine.Core.Color;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The desktop window: opens a portrait window, feeds the mouse and keys to the engine, runs a
/// frame, plays the mixer and paints the draw list, sixty times a second, until the window is
/// closed or the game asks to end.
/// </summary>
internal static class DesktopHost
{
    public const string Title = "SpaceSpinner";

    /// <summary>Frame length while the window cannot be seen.</summary>
    private const int HiddenFrameMs = 50;

    /// <summary>How long closing waits for the audio device before giving up on it (closing takes under 2 s).</summary>
    private static readonly TimeSpan AudioCloseTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs the application on a logical screen of <paramref name="screenSize"/> pixels, logging to
    /// <paramref name="logPath"/>. <paramref name="registerScenes"/> adds the scenes to the engine and
    /// returns the name of the first one; <paramref name="x11"/> is the X library, where there is one.
    /// Returns the process exit code.
    /// </summary>
    public static int Run(Func<Runtime, string> registerScenes, Vector2 screenSize, string logPath, Stopwatch sinceStart, X11? x11, DesktopOptions? options = null)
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
            Log.TellStandardError($"warning: cannot write the log file in {Path.GetDirectoryName(logPath)}: {e.Message}");
        }
        try
        {
            Log.Info("SpaceSpinner starting");
            string home = Paths.HomeFolder(out string? homeWarning);
            if (homeWarning is not null && (Path.GetFullPath(logPath).StartsWith(home, StringComparison.Ordinal) || options?.PlacementFile?.StartsWith(home, StringComparison.Ordinal) == true))
                Log.Warn(homeWarning);
            return RunWindow(registerScenes, screenSize, sinceStart, options ?? new DesktopOptions(), signals, x11);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {e}");
            Log.TellStandardError($"error: {e.Message}");
            return 1;
        }
        finally
        {
            signals.ClosingSaved();
            logFile?.Dispose();
        }
    }

    /// <summary>Before the window (and its GL context) opens: as many software-rasteriser threads as the screen needs.</summary>
    private static void AskForRasterThreads(DisplayProbe probe)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var (w, h) = probe.ScreenSize();
        string? own = Environment.GetEnvironmentVariable(RasterThreads.Variable);
        if (RasterThreads.Choose(own, w, h, Environment.ProcessorCount) is not { } threads)
            return;
        try
        {
            NativeEnvironment.SetUnlessSet(RasterThreads.Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Info($"software rasteriser: {RasterThreads.Variable}={threads} for a {w}x{h} screen (only Mesa's software rasteriser reads it)");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"software rasteriser: could not set {RasterThreads.Variable} ({e.Message})");
        }
    }

    private static int RunWindow(Func<Runtime, string> registerScenes, Vector2 screenSize, Stopwatch sinceStart, DesktopOptions options, CloseSignals signals, X11? x11)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return NoDisplay("neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can open");
        // The window library does not survive a display it cannot open, so try it first.
        using var probe = new DisplayProbe(x11);
        if (probe.Check(display, wayland) is { } problem)
            return NoDisplay(problem);

        AskForRasterThreads(probe);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(540, 960, Title);
        // The window has its own connection now; the probe's may go.
        probe.Dispose();
        if (!Raylib.IsWindowReady())
            return NoDisplay($"the window could not open on DISPLAY={display} WAYLAND_DISPLAY={wayland}");

        DesktopWindow.SetIcon();
        var window = new DesktopWindow(options.PlacementFile);
        window.Open(options.FullScreen);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        Func<ulong> ownWindow = () => X11Window.OwnWindowId(x11);
        using var screenSaver = ScreenSavers.ForThisSystem(ownWindow);
        var awake = new ScreenAwake(screenSaver);
        var platform = new DesktopPlatform(awake);
        var runtime = new Runtime(platform, screenSize);
        string first = registerScenes(runtime);
        runtime.LoadScene(first);

        var renderer = new RaylibRenderer { Preload = options.Preload };
        // Texts that shrink to fit are measured in the font this window actually draws with.
        runtime.Ui.TextWidths = renderer.TextWidths;
        var audio = new RaylibAudio(runtime.Audio);
        var frameTimes = new FrameTimeLog();
        var screen = new WindowOutput(renderer, frameTimes);
        var input = new RawInput();
        bool fullScreenTapped = false;
        bool focused = Raylib.IsWindowFocused();
        var allocations = new AllocationLog();
        var frames = new FrameLog();
        var sceneMemory = new SceneMemory(runtime);
        using var visibility = new WindowVisibility(x11, ownWindow);
        // After the visibility check, which has X errors ignored rather than ending the process.
        using var buttons = XButtonWatch.Open();
        Log.Info(buttons is null ? "mouse: read once a frame (no X input extension 2.1 here)" : "mouse: every click counted from the X server's button events");
        var pointer = new ServerPointer(buttons, ownWindow);
        // The splash waits for the renderer's drawing states (see WarmUpClock).
        var loop = new LoopDriver(runtime, new WarmUpClock(new RealFrameClock(), () => renderer.WarmingUp), screen, () => platform.QuitAsked);
        loop.FirstFrameShown += () =>
            Log.Info($"first frame drawn after {sinceStart.ElapsedMilliseconds} ms ({SinceProcessStart()} ms since the process started)");

        while (!Raylib.WindowShouldClose() && !signals.CloseRequested)
        {
            frameTimes.Tick();
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || fullScreenTapped)
                window.ToggleFullScreen();
            window.Track();

            screen.Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), runtime.ScreenSize);
            bool nowFocused = Raylib.IsWindowFocused();
            // Minimised or unmapped: nobody sees the window, so it neither draws nor holds the screen awake.
            screen.Hidden = visibility.Hidden;
            awake.Window(visible: !screen.Hidden && !Raylib.IsWindowHidden(), focused: nowFocused);
            ReadInput(ref input, screen.Box, cancel: focused && !nowFocused && input.PointerDown, buttons, pointer);
            fullScreenTapped = (input.KeysTapped & Keys.F11) != 0;
            focused = nowFocused;
            // The wheel scrolls what lies under the pointer (the design strip).
            if (Raylib.GetMouseWheelMove() is var notches and not 0f)
                runtime.Ui.Wheel(notches);

            screen.Painted = false;
            if (!loop.Frame(ref input))
                break;
            allocations.Tick();
            frames.Frame(screen.Painted);
            if (!screen.Hidden)
                sceneMemory.FrameShown();
            if (screen.Hidden)
            {
                screen.Forget();
                // Nobody sees the window: no drawing, a few frames a second (each well under the
                // physics catch-up cap, so the game neither loses time nor bursts on return).
                Raylib.PollInputEvents();
                Thread.Sleep(HiddenFrameMs);
            }
        }

        Log.Info(loop.GameEnded ? "quit asked by the game"
            : signals.Received is { } signal ? $"{signal} received: closing as for a window close"
            : "window closed");
        window.Save();
        awake.Stop();
        runtime.Quit();
        // The game's own state ends with the engine (its buffered analytics are written).
        (runtime.Session as IDisposable)?.Dispose();
        // Everything is saved: a second signal may end the process from here on.
        signals.ClosingSaved();
        using (var self = Process.GetCurrentProcess())
            Log.Info($"peak memory: {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        DeviceShutdown.Close("audio device", audio.Dispose, AudioCloseTimeout);
        renderer.Dispose();
        Raylib.CloseWindow();
        Log.Info("SpaceSpinner stopped");
        return 0;
    }

    /// <summary>The keys the game listens to, by the window library's names.</summary>
    private static readonly (KeyboardKey Key, Keys As)[] KeyNames =
    [
        (KeyboardKey.Escape, Keys.Escape), (KeyboardKey.Tab, Keys.Tab),
        (KeyboardKey.Left, Keys.Left), (KeyboardKey.Right, Keys.Right), (KeyboardKey.Up, Keys.Up), (KeyboardKey.Down, Keys.Down),
        (KeyboardKey.Enter, Keys.Enter), (KeyboardKey.KpEnter, Keys.Enter), (KeyboardKey.Space, Keys.Space),
        (KeyboardKey.LeftShift, Keys.Shift), (KeyboardKey.RightShift, Keys.Shift), (KeyboardKey.F11, Keys.F11),
        (KeyboardKey.A, Keys.A), (KeyboardKey.D, Keys.D),
    ];

    private static Keys KeyFor(KeyboardKey key)
    {
        foreach (var (k, keys) in KeyNames)
        {
            if (k == key)
                return keys;
        }
        return Keys.None;
    }

    /// <summary>
    /// The mouse as touch 0, in logical pixels (points over the letterbox bars are passed on as they
    /// are), and the keys; with the presses that went down and came up again since the last frame,
    /// which the held state no longer shows: keys from the window library's queue of presses, clicks
    /// from the X server's own report of the button (<paramref name="buttons"/>, where there is one).
    /// The pointer's place is the X server's (<paramref name="pointer"/>): the window library's goes
    /// stale when the window moves under a still pointer.
    /// </summary>
    private static void ReadInput(ref RawInput input, Letterbox box, bool cancel, XButtonWatch? buttons, ServerPointer pointer)
    {
        input.Pointer = box.ToLogical(pointer.Where(Raylib.GetMousePosition()));
        bool libraryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var (_, clicks) = buttons?.Read(overWindow: Raylib.IsCursorOnScreen(), shownHeld: libraryDown) ?? (false, 0);
        // A held press begins where the window library has the pointer: the button events come on
        // a connection of their own, and one read before the library has taken the pointer's move
        // would begin the touch where the pointer was before. The stream only adds the quick clicks.
        input.PointerDown = libraryDown && !cancel;
        // While the window library shows the button down, its press is the one the stream saw.
        input.PointerTaps = libraryDown || cancel ? 0 : clicks;
        input.PointerCanceled = cancel;
        var keys = Keys.None;
        foreach (var (key, name) in KeyNames)
        {
            if (Raylib.IsKeyDown(key))
                keys |= name;
        }
        var pressed = Keys.None;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            pressed |= KeyFor((KeyboardKey)key);
        input.KeysDown = keys;
        input.KeysTapped = pressed & ~keys;
        input.Pad = ReadPad();
    }

    /// <summary>The first gamepad as it stands; the engine's pad mapping decides what it means.</summary>
    private static PadState ReadPad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
            return default;
        var buttons = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) buttons |= PadButtons.DPadUp;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) buttons |= PadButtons.DPadDown;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) buttons |= PadButtons.DPadLeft;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) buttons |= PadButtons.DPadRight;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) buttons |= PadButtons.A;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) buttons |= PadButtons.B;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) buttons |= PadButtons.Start;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1)) buttons |= PadButtons.LeftShoulder;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1)) buttons |= PadButtons.RightShoulder;
        // The window library's stick y grows downwards; the engine's grows upwards.
        var stick = new System.Numerics.Vector2(
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        return new PadState { Connected = true, Buttons = buttons, LeftStick = stick };
    }

    /// <summary>
    /// The window's side of a frame: the draw list into the letterbox, left unpainted when it would
    /// paint the picture the window shows already (<see cref="UnchangedFrames"/>), except while the
    /// renderer still shows the driver its drawing states; the sound device pulls the mix itself.
    /// </summary>
    private sealed class WindowOutput(RaylibRenderer renderer, FrameTimeLog times) : IFrameOutput
    {
        private const double FrameSeconds = 1.0 / 60;

        /// <summary>Where the logical screen sits in the window this frame.</summary>
        public Letterbox Box { get; set; }

        /// <summary>Whether nobody can see the window this frame (minimised or unmapped).</summary>
        public bool Hidden { get; set; }

        public bool WantsPicture => !Hidden;

        /// <summary>Whether this frame's picture was painted into the window.</summary>
        public bool Painted { get; set; }

        public void Sound(double seconds) { } // the device pulls the mix on its own thread (RaylibAudio)

        private readonly UnchangedFrames _unchanged = new();
        private double _frameEnded = Raylib.GetTime();

        public void Picture(DrawList drawn)
        {
            var background = Background();
            if (!renderer.WarmingUp && _unchanged.CanSkip(drawn.Items, background, Box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            {
                // The window keeps its picture: no drawing and no swap, only the events and the
                // frame's pace, as the end of drawing would have kept them.
                Raylib.PollInputEvents();
                double left = FrameSeconds - (Raylib.GetTime() - _frameEnded);
                if (left > 0)
                    Raylib.WaitTime(left);
                _frameEnded = Raylib.GetTime();
                return;
            }
            Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            renderer.Draw(drawn, background, Box);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (times.On)
            {
                times.Drew(t1 - t0);
                times.Swapped(Stopwatch.GetTimestamp() - t1);
            }
            _frameEnded = Raylib.GetTime();
            Painted = true;
        }

        /// <summary>After frames nobody saw: the next one is painted whatever it holds.</summary>
        public void Forget() => _unchanged.Forget();

        /// <summary>The main camera's background colour (black when there is no camera).</summary>
        private static EngineColor Background() => Camera.Main?.Background ?? EngineColor.Black;
    }

    private static int NoDisplay(string why)
    {
        string line = "no display: " + why;
        Log.Error(line);
        // The log echoes to standard output; standard error gets the one line too.
        Log.TellStandardError(line);
        return 1;
    }

    private static long SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
