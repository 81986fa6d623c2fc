using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Window;

public sealed class GameWindowOptions
{
    /// <summary>SPACE_SPINNER_SCENE for the game ("demo" runs the host's demo scene).</summary>
    public string? Scene { get; init; }

    /// <summary>Start a PulseAudio server with a null sink "rec" that the game plays into and <see cref="GameWindow.RecordRms"/> and <see cref="GameWindow.StartRecording"/> record.</summary>
    public bool Sound { get; init; }

    /// <summary>With <see cref="Sound"/>: the sound server is stopped (SIGSTOP) before the game starts, as a server that hangs; <see cref="GameWindow.SignalSoundServer"/> lets it go on.</summary>
    public bool SoundServerStoppedAtLaunch { get; init; }

    /// <summary>More environment for the game (a null value removes a variable).</summary>
    public Dictionary<string, string?> Environment { get; init; } = [];

    /// <summary>How long the window and its first frame may take: only a bound for a failure (a loaded machine starts slowly).</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A program to start as the game instead of <c>dotnet</c> and the built game (a published build).</summary>
    public string? Executable { get; init; }

    /// <summary>Arguments for <see cref="Executable"/> (a Windows build for Wine to run, say).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Where the game writes its log, when not in the private state folder (a Windows build's %LOCALAPPDATA%).</summary>
    public string? LogFile { get; init; }
}

/// <summary>
/// The built game in a window on a private X server (Xvfb), driven by real X input (xdotool) that
/// is held until the game has drawn the frames that read it: private configuration, state and
/// runtime folders, the game's log, screenshots, closing the window the way a window manager does,
/// and optionally a PulseAudio sink to record its sound.
/// Dispose stops whatever is left and removes the temporary folders.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>Logical screen of the game: every position a test passes is in these pixels, origin bottom-left.</summary>
    public static readonly Vector2 LogicalScreen = new(1080, 1920);

    private readonly GameWindowOptions _options;
    private readonly string _temp;
    private readonly StringBuilder _gameOut = new();
    private readonly StringBuilder _gameErr = new();
    private readonly StringBuilder _xvfbErr = new();
    private Process? _xvfb;
    private Process? _game;
    private int? _pulsePid;
    private WindowWatch? _watch;

    private GameWindow(GameWindowOptions options)
    {
        _options = options;
        _temp = Directory.CreateTempSubdirectory("ss-window-").FullName;
        ConfigHome = Path.Combine(_temp, "config");
        StateHome = Path.Combine(_temp, "state");
        RuntimeDir = Path.Combine(_temp, "runtime");
        Directory.CreateDirectory(ConfigHome);
        Directory.CreateDirectory(StateHome);
        Directory.CreateDirectory(RuntimeDir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Kept pictures go into a folder per test: window tests run at the same time and name their pictures alike.
        ShotsFolder = System.Environment.GetEnvironmentVariable("SPACE_SPINNER_SHOTS") is { Length: > 0 } keep
            ? Path.Combine(keep, TestFolderName())
            : Path.Combine(_temp, "shots");
        Directory.CreateDirectory(ShotsFolder);
    }

    /// <summary>The running test's class and method, as a folder name.</summary>
    private static string TestFolderName()
    {
        var test = TestContext.Current.Test;
        if (test is null)
            return "window";
        string name = test.TestCase.TestClassName is { } cls ? cls[(cls.LastIndexOf('.') + 1)..] + "." + test.TestCase.TestMethodName : test.TestDisplayName;
        return string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_'));
    }

    public string Display { get; private set; } = "";
    public string ConfigHome { get; }
    public string StateHome { get; }
    public string RuntimeDir { get; }

    /// <summary>Where screenshots and recordings go: $SPACE_SPINNER_SHOTS/Class.Method (kept) or a temporary folder.</summary>
    public string ShotsFolder { get; }

    public string LogPath => _options.LogFile ?? Path.Combine(StateHome, "space-spinner", "game.log");

    /// <summary>The game's X window id.</summary>
    public ulong WindowId { get; private set; }

    public string GameOutput { get { lock (_gameOut) return _gameOut.ToString(); } }

    public string GameErrors { get { lock (_gameErr) return _gameErr.ToString(); } }

    private string XvfbErrors { get { lock (_xvfbErr) return _xvfbErr.ToString(); } }

    public bool GameExited => _game is null || _game.HasExited;

    /// <summary>Starts the X server (and sound server), the game, and waits for its first drawn frame. Skips the test when tools are missing (fails on CI).</summary>
    public static GameWindow Start(GameWindowOptions? options = null)
    {
        options ??= new GameWindowOptions();
        WindowTools.RequireTools(WindowTools.WindowToolNames);
        WindowTools.RequireLibraries(WindowTools.WindowLibraryNames);
        if (options.Sound)
            WindowTools.RequireTools(WindowTools.SoundToolNames);
        var window = new GameWindow(options);
        try
        {
            window.StartXvfb();
            if (options.Sound)
                window.StartPulse();
            if (options.Sound && options.SoundServerStoppedAtLaunch)
                window.SignalSoundServer("STOP");
            window.LaunchGame();
            window.FindWindow();
            window._watch = new WindowWatch(window.Display, window.WindowId);
            window.WaitForLog(l => l.StartsWith("first frame drawn", StringComparison.Ordinal), options.StartTimeout);
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>The environment the game and the helper tools see.</summary>
    private Dictionary<string, string?> ToolEnvironment() => new()
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_CONFIG_HOME"] = ConfigHome,
        ["XDG_STATE_HOME"] = StateHome,
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SERVER"] = null,
    };

    /// <summary>
    /// What the game's software renderer (Mesa) is told besides, so that many games can share a busy
    /// machine. No shader cache: the machine's cache is one folder for every game of every test run,
    /// and closing the window waits for the cache's writer, a thread of the lowest priority that a
    /// loaded machine leaves waiting for seconds. One rasteriser thread, as a player may set it: the
    /// game asks for one per 220 000 screen pixels, six here, which cost about a quarter more processor time
    /// than one for the window's picture, and a frame waits for the last of them to be given a core.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, string?>> QuietMachine { get; } =
    [
        new("MESA_SHADER_CACHE_DISABLE", "true"),
        new("LP_NUM_THREADS", "1"),
    ];

    private IEnumerable<KeyValuePair<string, string?>> GameEnvironment() => ToolEnvironment().Concat(QuietMachine);

    // ----- servers and the game -----

    private void StartXvfb()
    {
        // -displayfd: the server picks a free display number itself and writes it when it is ready.
        // -noreset: an X server resets when its last client leaves; the game's own display check is
        // its first client, and a window library connecting during that reset fails (the game then
        // dies in its window start). A desktop has other clients; our server must not reset either.
        var start = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("cannot start Xvfb");
        _xvfb.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_xvfbErr) _xvfbErr.AppendLine(e.Data); };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { Length: > 0 } number)
            Assert.Fail($"Xvfb did not report a display within 15 s: {XvfbErrors}");
        else
            Display = ":" + number.Trim();
    }

    private void StartPulse()
    {
        var env = ToolEnvironment();
        var r = WindowTools.Run("pulseaudio",
            ["-n", "--daemonize=yes", "--exit-idle-time=-1", "--load=module-null-sink sink_name=rec", "--load=module-native-protocol-unix"],
            env, TimeSpan.FromSeconds(20));
        Assert.True(r.ExitCode == 0, $"pulseaudio did not start: {r}");
        string pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out int pid))
            _pulsePid = pid;
        var sink = WindowTools.Run("pactl", ["set-default-sink", "rec"], env, TimeSpan.FromSeconds(10));
        Assert.True(sink.ExitCode == 0, $"pactl set-default-sink rec: {sink}");
    }

    private void LaunchGame()
    {
        var (program, arguments) = _options.Executable is { } exe ? (exe, []) : WindowTools.GameCommand();
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        foreach (var a in _options.Arguments)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in GameEnvironment())
            Set(start, k, v);
        Set(start, "SPACE_SPINNER_SCENE", _options.Scene);
        foreach (var (k, v) in _options.Environment)
            Set(start, k, v);
        _game = Process.Start(start) ?? throw new InvalidOperationException("cannot start the game");
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_gameOut) _gameOut.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gameErr) _gameErr.AppendLine(e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        static void Set(ProcessStartInfo s, string k, string? v)
        {
            if (v is null)
                s.Environment.Remove(k);
            else
                s.Environment[k] = v;
        }
    }

    private void FindWindow()
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < _options.StartTimeout)
        {
            if (GameExited)
            {
                _game?.WaitForExit(); // the rest of its output
                Assert.Fail($"the game ended before its window appeared: {Describe()}");
            }
            var r = Xdotool(["search", "--onlyvisible", "--name", "^SpaceSpinner$"]);
            var first = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (r.ExitCode == 0 && ulong.TryParse(first, CultureInfo.InvariantCulture, out var id))
            {
                WindowId = id;
                return;
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"no window named SpaceSpinner within {_options.StartTimeout}: {Describe()}");
    }

    private WindowTools.Result Xdotool(IEnumerable<string> args) =>
        WindowTools.Run("xdotool", args, ToolEnvironment(), TimeSpan.FromSeconds(15));

    private string Describe() =>
        $"exit {(_game is { HasExited: true } g ? g.ExitCode.ToString(CultureInfo.InvariantCulture) : "(running)")}\n" +
        $"X server {Display}: {(_xvfb is { HasExited: true } x ? "ended, exit " + x.ExitCode.ToString(CultureInfo.InvariantCulture) : "running")}; {XvfbErrors.Trim()}\n" +
        $"log:\n{string.Join('\n', LogLines())}\nstderr:\n{GameErrors}\nwindow library:\n" +
        string.Join('\n', GameOutput.Split('\n').Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal) || l.StartsWith("ERROR: ", StringComparison.Ordinal)));

    // ----- the log -----

    public IReadOnlyList<string> LogLines()
    {
        if (!File.Exists(LogPath))
            return [];
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    /// <summary>Waits for a log line that matches; fails with the log if none came in time.</summary>
    public string WaitForLog(Func<string, bool> match, TimeSpan timeout, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var line in LogLines())
            {
                if (match(line))
                    return line;
            }
            if (clock.Elapsed > timeout)
                Assert.Fail($"no log line {what ?? "matching"} within {timeout}: {Describe()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for a log line that starts with <paramref name="prefix"/>.</summary>
    public string WaitForLog(string prefix, TimeSpan? timeout = null) =>
        WaitForLog(l => l.StartsWith(prefix, StringComparison.Ordinal), timeout ?? TimeSpan.FromSeconds(20), $"starting \"{prefix}\"");

    // ----- geometry and input -----

    /// <summary>The window's size in pixels now.</summary>
    public (int Width, int Height) WindowSize()
    {
        var size = Watch.Size(WindowId);
        Assert.True(size is not null, $"the window is gone: {Describe()}");
        return size.Value;
    }

    private WindowWatch Watch => _watch ?? throw new InvalidOperationException("the window is not open yet");

    /// <summary>
    /// Waits until the game has drawn <paramref name="frames"/> more frames: it has read the input
    /// sent before the call and shown what followed. Fails when it stops drawing.
    /// </summary>
    public void WaitFrames(int frames = 2, TimeSpan? limit = null)
    {
        var within = limit ?? TimeSpan.FromSeconds(20);
        if (!Watch.WaitFrames(frames, within, () => GameExited))
            Assert.Fail($"the game did not draw {frames} frame(s) within {within}: {Describe()}");
    }

    /// <summary>Waits until another window of this X server (a second copy's) has been drawn <paramref name="frames"/> more times.</summary>
    public void WaitFrames(ulong window, int frames, Func<bool> stop)
    {
        var within = TimeSpan.FromSeconds(20);
        if (!Watch.WaitFrames(window, frames, within, stop))
            Assert.Fail($"window {window} was not drawn {frames} time(s) within {within}");
    }

    /// <summary>A logical point (origin bottom-left) to window pixels, by the same letterbox as the game's.</summary>
    public static Vector2 ToWindow(Vector2 logical, int width, int height)
    {
        float scale = MathF.Min(width / LogicalScreen.X, height / LogicalScreen.Y);
        float ox = (width - LogicalScreen.X * scale) / 2, oy = (height - LogicalScreen.Y * scale) / 2;
        return new Vector2(ox + logical.X * scale, oy + (LogicalScreen.Y - logical.Y) * scale);
    }

    public Vector2 ToWindow(Vector2 logical)
    {
        var (w, h) = WindowSize();
        return ToWindow(logical, w, h);
    }

    private string[] MoveTo(Vector2 windowPoint) =>
    [
        "mousemove", "--window", WindowId.ToString(CultureInfo.InvariantCulture),
        ((int)MathF.Round(windowPoint.X)).ToString(CultureInfo.InvariantCulture),
        ((int)MathF.Round(windowPoint.Y)).ToString(CultureInfo.InvariantCulture),
    ];

    /// <summary>
    /// Presses the left button at <paramref name="from"/>, moves in <paramref name="steps"/> steps to
    /// <paramref name="to"/> and releases (logical pixels). The game sees the button go down where the
    /// drag starts and come up where it ends (a touch ends where the pointer is in the frame that
    /// reads the release), however long its frames take.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, double stepSeconds = 0.02)
    {
        var (w, h) = WindowSize();
        Send("drag", [.. MoveTo(ToWindow(from, w, h)), "mousedown", "1"]);
        var movesAndRelease = new List<string>();
        for (int i = 1; i <= steps; i++)
        {
            movesAndRelease.AddRange(MoveTo(ToWindow(Vector2.Lerp(from, to, (float)i / steps), w, h)));
            movesAndRelease.AddRange(["sleep", stepSeconds.ToString("0.###", CultureInfo.InvariantCulture)]);
        }
        movesAndRelease.AddRange(["mouseup", "1"]);
        Send("drag", movesAndRelease);
    }

    /// <summary>A left click at a logical point: the button goes down there and comes up, each seen by the game.</summary>
    public void Click(Vector2 at)
    {
        var p = ToWindow(at);
        Watch.MovePointer(WindowId, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        Watch.Button(1, down: true);
        WaitFrames(2);
        Watch.Button(1, down: false);
        WaitFrames(2);
    }

    /// <summary>
    /// Sends xdotool commands as they are, without waiting for any frame: input whose timing
    /// against the game's frames is the point of the test (a press shorter than a frame, a click
    /// in the middle of a scene change).
    /// </summary>
    public void SendNow(params string[] args)
    {
        var r = Xdotool(args);
        Assert.True(r.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {r}");
    }

    /// <summary>The xdotool words that move the pointer over a logical point of the window.</summary>
    public string[] PointerOver(Vector2 logical) => MoveTo(ToWindow(logical));

    /// <summary>
    /// A short left click at a logical point whose moment is known: the pointer is moved there first,
    /// then the button goes down through XTEST at once and comes up after the next frame drawn, too
    /// soon for a stepping button to repeat however slow the frames (a frame that reads the press and
    /// the release together may miss the click). Returns the <see cref="Stopwatch"/> timestamp of the
    /// press, taken as the X server has it.
    /// </summary>
    public long ClickTimed(Vector2 at)
    {
        var r = Xdotool(MoveTo(ToWindow(at)));
        Assert.True(r.ExitCode == 0, $"xdotool mousemove: {r}");
        WaitFrames(2);
        Watch.Button(1, down: true);
        long pressed = Stopwatch.GetTimestamp();
        WaitFrames(1);
        Watch.Button(1, down: false);
        WaitFrames(2);
        return pressed;
    }

    /// <summary>
    /// Sends input with xdotool, then waits for two frames of the game. It reads its input once a
    /// frame, after showing the last one, so a button or key that went down and up within one frame
    /// would be lost; two frames shown after the input went out hold one in which it was read.
    /// </summary>
    private void Send(string what, IEnumerable<string> args)
    {
        var r = Xdotool(args);
        Assert.True(r.ExitCode == 0, $"xdotool {what}: {r}");
        WaitFrames(2);
    }

    /// <summary>Gives the window the keyboard: without a window manager nothing else does.</summary>
    public void Focus()
    {
        var (w, h) = WindowSize();
        var args = new List<string>(MoveTo(new Vector2(w / 2f, h / 2f)));
        args.AddRange(["windowfocus", "--sync", WindowId.ToString(CultureInfo.InvariantCulture)]);
        var r = Xdotool(args);
        Assert.True(r.ExitCode == 0, $"xdotool windowfocus: {r}");
    }

    /// <summary>
    /// Presses and releases a key (an X keysym name: Escape, Tab, Return, space, Left, F11..., or
    /// one with a modifier held, as shift+Tab), each seen by the game.
    /// </summary>
    public void Key(string name)
    {
        Focus();
        // "shift+Tab": the modifiers go down first and come up last.
        var parts = name.Split('+').Select(p => p == "shift" ? "Shift_L" : p).ToArray();
        foreach (var part in parts)
            Watch.Key(part, down: true);
        WaitFrames(2);
        foreach (var part in parts.Reverse())
            Watch.Key(part, down: false);
        WaitFrames(2);
    }

    /// <summary>Resizes the window (there is no window manager to do it for the user).</summary>
    public void Resize(int width, int height)
    {
        Send("windowsize", ["windowsize", "--sync", WindowId.ToString(CultureInfo.InvariantCulture),
            width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture)]);
        // The server's own painting of the grown window may count as one of those frames.
        WaitFrames(1);
    }

    /// <summary>Moves the window's top-left corner to a point of the screen (a window partly off the screen cannot be captured).</summary>
    public void Move(int x, int y)
    {
        Send("windowmove", ["windowmove", "--sync", WindowId.ToString(CultureInfo.InvariantCulture),
            x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)]);
        WaitFrames(1);
    }

    // ----- pictures and sound -----

    /// <summary>Captures the window into ShotsFolder/<paramref name="name"/>.png and reads its pixels.</summary>
    public Shot Screenshot(string name) => Screenshot(name, WindowId);

    /// <summary>Captures another window of this X server into ShotsFolder/<paramref name="name"/>.png.</summary>
    public Shot Screenshot(string name, ulong window)
    {
        var (w, h, rgb) = Grab(window);
        return new Shot(Path.Combine(ShotsFolder, name + ".png"), w, h, rgb).Save();
    }

    /// <summary>
    /// Captures the window each frame until <paramref name="ready"/> holds (what the game shows once a
    /// screen has come up, or a spinner has turned), or <paramref name="limit"/> (10 s) has passed;
    /// keeps the last capture as ShotsFolder/<paramref name="name"/>.png for the test to judge.
    /// </summary>
    public Shot ScreenshotWhen(string name, Func<Shot, bool> ready, TimeSpan? limit = null)
    {
        string path = Path.Combine(ShotsFolder, name + ".png");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var (w, h, rgb) = Grab();
            var shot = new Shot(path, w, h, rgb);
            if (ready(shot) || clock.Elapsed > (limit ?? TimeSpan.FromSeconds(10)))
                return shot.Save();
            WaitFrames(1);
        }
    }

    /// <summary>The window's size once <paramref name="ready"/> holds for it, looked at each frame for up to 10 s; the last size seen otherwise.</summary>
    public (int Width, int Height) WindowSizeWhen(Func<(int Width, int Height), bool> ready)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var size = WindowSize();
            if (ready(size) || clock.Elapsed > TimeSpan.FromSeconds(10))
                return size;
            WaitFrames(1);
        }
    }

    /// <summary>The pixels of a window of this X server now (the game's by default), RGB rows from the top.</summary>
    public (int Width, int Height, byte[] Rgb) Grab(ulong? window = null)
    {
        var grabbed = Watch.Grab(window ?? WindowId);
        Assert.True(grabbed is not null, $"window {window ?? WindowId} could not be read: {Describe()}");
        return grabbed.Value;
    }

    /// <summary>
    /// Records what plays into the "rec" sink for <paramref name="seconds"/> into
    /// ShotsFolder/<paramref name="name"/>.wav and returns its RMS amplitude as sox measures it.
    /// </summary>
    public double RecordRms(double seconds, string name)
    {
        using var recording = Record(name, seconds);
        return SoxRms(recording.Finish(seconds));
    }

    /// <summary>Starts recording what plays into the "rec" sink into ShotsFolder/<paramref name="name"/>.wav, until it is stopped.</summary>
    public SoundRecording StartRecording(string name) => Record(name, null);

    private SoundRecording Record(string name, double? seconds)
    {
        Assert.True(_options.Sound, "recording needs GameWindowOptions.Sound");
        return new SoundRecording(Path.Combine(ShotsFolder, name + ".wav"), ToolEnvironment(), seconds,
            () => $"sinks: {RunSoundTool("pactl", "list", "short", "sinks").Output}; playing: {RunSoundTool("pactl", "list", "short", "sink-inputs").Output}");
    }

    /// <summary>The RMS amplitude (0 to 1) of a sound file, from sox's stat effect.</summary>
    public static double SoxRms(string path)
    {
        var stat = WindowTools.Run("sox", [path, "-n", "stat"], timeout: TimeSpan.FromSeconds(20));
        foreach (var line in stat.Error.Split('\n'))
        {
            if (line.StartsWith("RMS     amplitude:", StringComparison.Ordinal))
                return double.Parse(line["RMS     amplitude:".Length..].Trim(), CultureInfo.InvariantCulture);
        }
        Assert.Fail($"sox stat gave no RMS amplitude for {path}: {stat}");
        return 0;
    }

    /// <summary>Sends the sound server a signal by name ("STOP", "CONT").</summary>
    public void SignalSoundServer(string signal)
    {
        Assert.True(_pulsePid is not null, "no sound server to signal");
        var r = WindowTools.Run("kill", ["-s", signal, _pulsePid.Value.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(r.ExitCode == 0, $"kill -s {signal} on the sound server: {r}");
    }

    /// <summary>How many streams play into this window's sound server now.</summary>
    public int SoundStreams()
    {
        var r = RunSoundTool("pactl", "list", "short", "sink-inputs");
        Assert.True(r.ExitCode == 0, $"pactl list short sink-inputs: {r}");
        return r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
    }

    /// <summary>Waits until at least <paramref name="count"/> streams play into this window's sound server.</summary>
    public void WaitForSoundStreams(int count)
    {
        var clock = Stopwatch.StartNew();
        while (SoundStreams() < count)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                Assert.Fail($"fewer than {count} streams play after 20 s: {RunSoundTool("pactl", "list", "short", "sink-inputs")}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs a sound tool (paplay, pactl...) against this window's sound server.</summary>
    public WindowTools.Result RunSoundTool(string program, params string[] args) =>
        WindowTools.Run(program, args, ToolEnvironment(), TimeSpan.FromSeconds(30));

    // ----- ending -----

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void Close() => X11.SendDeleteWindow(Display, WindowId);

    /// <summary>The game's exit code, or null if it is still running after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (_game is null)
            return null;
        if (!_game.WaitForExit(timeout))
            return null;
        _game.WaitForExit();
        return _game.ExitCode;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Ends the X server with SIGTERM, so that it removes its lock file and socket itself (killed, it leaves them in /tmp).</summary>
    private void StopXvfb()
    {
        if (_xvfb is null)
            return;
        try
        {
            if (!_xvfb.HasExited && !OperatingSystem.IsWindows())
            {
                kill(_xvfb.Id, 15);
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        Stop(_xvfb);
        _xvfb = null;
    }

    public void Dispose()
    {
        Stop(_game);
        _watch?.Dispose();
        if (_pulsePid is { } pid)
        {
            try
            {
                using var pulse = Process.GetProcessById(pid);
                pulse.Kill();
                pulse.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // already gone
            }
            catch (InvalidOperationException)
            {
            }
        }
        else if (_options.Sound && Directory.Exists(Path.Combine(RuntimeDir, "pulse")))
        {
            // No pid file: ask the server of this runtime folder to stop.
            WindowTools.Run("pulseaudio", ["--kill"], ToolEnvironment(), TimeSpan.FromSeconds(10));
        }
        StopXvfb();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void Stop(Process? p)
    {
        if (p is null)
            return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }
}
