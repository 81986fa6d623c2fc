using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;
using static SpaceSpinner.WindowBench.GameLines;

namespace SpaceSpinner.WindowBench;

/// <summary>
/// The game against a same-picture reference program, one after the other on one Xvfb
/// (1280 x 1024, Mesa's software GL): launch to first content on screen, CPU mid-round (cores
/// busy per wall second, all threads), peak memory (VmHWM), and the game's managed allocation
/// rate in the menu and in a round, with a round played by real input (xdotool swipes).
/// Every program gets the rasteriser thread count the game would choose for the screen
/// (LP_NUM_THREADS; <c>--threads N</c> to set another), and the plain reference (the game's own
/// pictures drawn plainly, SamePicture <c>--plain</c>) runs next to the same-picture one.
/// <c>--full-screen</c> measures full screen against the default window instead (<see cref="FullScreen"/>);
/// <c>--overdraw N</c> compares the cost of a frame mid-round with both references, N times
/// (<see cref="Overdraw"/>); <c>--game DLL</c> measures another build of the game.
/// Build with the same configuration first: dotnet run -c Release --project bench/SpaceSpinner.WindowBench
/// <c>-- --game PATH</c> measures another build of the game: a published executable (single
/// file or compiled ahead of time) or a SpaceSpinner.Desktop.dll, and prints its size.
/// </summary>
public static partial class Program
{
    private static readonly double Tick = 100.0; // USER_HZ on Linux

    public static int Main(string[] args)
    {
        double menuSeconds = args.Contains("--quick") ? 6 : 20;
        string config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        string root = RepoRoot();
        string BuiltGame() => Path.Combine(root, "src/SpaceSpinner.Desktop/bin", config, "net10.0/SpaceSpinner.Desktop.dll");
        if (args.Contains("--freeze"))
            return Freeze.Run(GameDll(args) ?? BuiltGame(), args);
        if (args.Contains("--soak"))
            return Soak.Run(GameDll(args) ?? BuiltGame(), args);
        // --game PATH: another build of the game (an earlier commit's, a published one) against the same yardsticks.
        int gameAt = Array.IndexOf(args, "--game");
        string game = GameDll(args) ?? BuiltGame();
        string reference = Path.Combine(root, "bench/SpaceSpinner.SamePicture/bin", config, "net10.0/SpaceSpinner.SamePicture.dll");
        foreach (var f in new[] { game, reference })
            if (!File.Exists(f))
            {
                Console.Error.WriteLine($"not built: {f}");
                return 1;
            }

        if (args.Contains("--full-screen"))
            return FullScreen.Run(game, config, ThreadsFor(args, FullScreen.ScreenWidth, FullScreen.ScreenHeight), args);
        int threads = ThreadsFor(args, 1280, 1024);
        int overdrawAt = Array.IndexOf(args, "--overdraw");
        if (overdrawAt >= 0)
        {
            int runs = overdrawAt + 1 < args.Length && int.TryParse(args[overdrawAt + 1], CultureInfo.InvariantCulture, out int n) ? n : 5;
            int shotsAt = Array.IndexOf(args, "--shots");
            return Overdraw.Run(game, reference, config, threads, runs, shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null);
        }
        var shared = new Dictionary<string, string> { [RasterThreads.Variable] = threads.ToString(CultureInfo.InvariantCulture) };

        using var x = Xvfb.Start();
        Console.WriteLine($"Xvfb {x.Display} 1280x1024x24, Mesa software GL, {config} build, {RasterThreads.Variable}={threads} for every program");
        if (gameAt >= 0)
            Console.WriteLine($"size: {Size(game)}");

        // The reference runs before and after the game and counts as the mean of both, so a
        // machine that gets busier or quieter during the run moves both sides of each ratio.
        var plainBefore = MeasureReference(x.Display, reference, shared, "--plain");
        Console.WriteLine($"plain reference: cpu {plainBefore.Cpu:0.00} cores");
        var before = MeasureReference(x.Display, reference, shared);
        Console.WriteLine($"reference: first content {before.FirstContent:0.00} s, cpu {before.Cpu:0.00} cores, peak {before.PeakMiB:0} MiB");
        var g = MeasureGame(x.Display, game, menuSeconds, shared);
        Console.WriteLine($"game: first content {g.FirstContent:0.00} s, cpu {g.Cpu:0.00} cores, peak {g.PeakMiB:0} MiB");
        var after = MeasureReference(x.Display, reference, shared);
        Console.WriteLine($"reference again: first content {after.FirstContent:0.00} s, cpu {after.Cpu:0.00} cores, peak {after.PeakMiB:0} MiB");
        var plainAfter = MeasureReference(x.Display, reference, shared, "--plain");
        Console.WriteLine($"plain reference again: cpu {plainAfter.Cpu:0.00} cores");
        var r = new Figures((before.FirstContent + after.FirstContent) / 2, (before.Cpu + after.Cpu) / 2, (before.PeakMiB + after.PeakMiB) / 2);
        double plainCpu = (plainBefore.Cpu + plainAfter.Cpu) / 2;

        Console.WriteLine();
        Console.WriteLine("| figure | the game | same-picture reference | ratio |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| CPU mid-round (cores busy per wall second) | {g.Cpu:0.00} | {r.Cpu:0.00} | {g.Cpu / r.Cpu:0.00}x |");
        Console.WriteLine($"| CPU mid-round against the plain reference | {g.Cpu:0.00} | {plainCpu:0.00} (plain) | {g.Cpu / plainCpu:0.00}x |");
        Console.WriteLine($"| peak memory (VmHWM) | {g.PeakMiB:0} MiB | {r.PeakMiB:0} MiB | {g.PeakMiB / r.PeakMiB:0.00}x |");
        Console.WriteLine($"| launch to first content on screen | {g.FirstContent:0.00} s | {r.FirstContent:0.00} s | {g.FirstContent / r.FirstContent:0.00}x |");
        Console.WriteLine($"| managed allocation in the menu ({g.MenuSeconds:0} s) | {Rate(g.MenuBytesPerSecond)} | — | — |");
        Console.WriteLine($"| managed allocation in a round ({g.RoundSeconds:0} s) | {Rate(g.RoundBytesPerSecond)} | — | — |");
        Console.WriteLine($"| CPU with the window hidden | {(g.HiddenCpu is { } hc ? $"{hc * 100:0.0} % of a core" : "n/a")} | — | — |");
        return 0;
    }

    /// <summary>The game's file and the native libraries that ship beside it (a build compiled ahead of time keeps the window library's outside).</summary>
    private static string Size(string game)
    {
        long own = new FileInfo(game).Length;
        long beside = Directory.GetFiles(Path.GetDirectoryName(game)!, "*.so").Sum(f => new FileInfo(f).Length);
        return beside == 0 ? $"{own / 1e6:0.0} MB" : $"{own / 1e6:0.0} MB + {beside / 1e6:0.0} MB of native libraries beside it";
    }

    /// <summary>Another build of the game to measure: --game path/SpaceSpinner.Desktop.dll.</summary>
    private static string? GameDll(string[] args)
    {
        int i = Array.IndexOf(args, "--game");
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
    }

    /// <summary>The whole number after <paramref name="flag"/>, or <paramref name="otherwise"/>.</summary>
    internal static int NumberAfter(string[] args, string flag, int otherwise)
    {
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : otherwise;
    }

    /// <summary>From the menu into a round: "New game", pressed again if a click is lost, until the round is on.</summary>
    internal static void StartRound(Child p, Screen screen)
    {
        for (int attempt = 0; attempt < 3 && !p.Seen(GameplayActive); attempt++)
        {
            screen.Click(540, 900);
            p.TryWaitFor(l => l == GameplayActive, 8);
        }
        if (!p.Seen(GameplayActive))
            throw new InvalidOperationException("the round did not start");
    }

    private static string Rate(double bytesPerSecond) => bytesPerSecond switch
    {
        double.NaN => "n/a",
        < 1024 => $"{bytesPerSecond:0} B/s",
        _ => $"{bytesPerSecond / 1024:0.0} KB/s",
    };

    private sealed record Figures(double FirstContent, double Cpu, double PeakMiB)
    {
        public double MenuBytesPerSecond { get; init; } = double.NaN;
        public double RoundBytesPerSecond { get; init; } = double.NaN;
        public double MenuSeconds { get; init; }
        public double RoundSeconds { get; init; }
        public double? HiddenCpu { get; init; }
    }

    /// <summary>
    /// The rasteriser threads every program gets: <c>--threads N</c>, else the benchmark's own
    /// LP_NUM_THREADS, else what the game chooses for the screen.
    /// </summary>
    internal static int ThreadsFor(string[] args, int screenWidth, int screenHeight)
    {
        int at = Array.IndexOf(args, "--threads");
        if (at >= 0 && at + 1 < args.Length)
            return int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        if (int.TryParse(Environment.GetEnvironmentVariable(RasterThreads.Variable), CultureInfo.InvariantCulture, out int own) && own > 0)
            return own;
        return RasterThreads.Choose(null, screenWidth, screenHeight, Environment.ProcessorCount) ?? Environment.ProcessorCount;
    }

    private static Figures MeasureReference(string display, string dll, Dictionary<string, string> env, params string[] options)
    {
        using var home = GameHome.Make(sound: false);
        var own = home.Environment;
        foreach (var (k, v) in env)
            own[k] = v;
        using var p = Child.Start(display, dll, ["60", .. options], own);
        double first = FirstContent(p);
        Thread.Sleep(3000);
        double cpu = CpuOver(p.Pid, 5);
        double peak = PeakMiB(p.Pid);
        p.Stop();
        return new Figures(first, cpu, peak);
    }

    private static Figures MeasureGame(string display, string dll, double menuSeconds, Dictionary<string, string> shared)
    {
        using var home = GameHome.Make();
        var env = home.Environment;
        foreach (var (k, v) in shared)
            env[k] = v;
        env["SPACE_SPINNER_ALLOC_LOG"] = "1";
        {
            using var p = Child.Start(display, dll, [], env);
            double first = FirstContent(p);
            p.WaitFor(l => l == MenuActive, 20);
            ulong window = p.Window();
            var screen = new Screen(display, window);
            // The menu settles: the advert network's first deliveries (real time after the first,
            // slow frames) and the analytics of the opening, written at the first five-second flush.
            Thread.Sleep(6000);
            var (menuRate, menuSpan) = AllocationOver(p, menuSeconds);

            double? hidden = null;
            if (screen.Unmap())
            {
                Thread.Sleep(1500);
                hidden = CpuOver(p.Pid, 4);
                screen.Map();
                Thread.Sleep(1000);
            }

            StartRound(p, screen);
            using var swipes = new Swiper(screen);
            Thread.Sleep(1500);
            long a0 = p.LastAllocation(), t0 = Stopwatch.GetTimestamp();
            double cpu = CpuOver(p.Pid, 5);
            p.WaitForNextAllocation();
            long a1 = p.LastAllocation();
            double roundSpan = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            swipes.Dispose();
            double peak = PeakMiB(p.Pid);
            p.Stop();
            return new Figures(first, cpu, peak)
            {
                MenuBytesPerSecond = menuRate,
                MenuSeconds = menuSpan,
                RoundBytesPerSecond = (a1 - a0) / roundSpan,
                RoundSeconds = roundSpan,
                HiddenCpu = hidden,
            };
        }
    }

    /// <summary>Seconds from the process start until the screen shows anything but black.</summary>
    internal static double FirstContent(Child p)
    {
        while (p.Since.Elapsed.TotalSeconds < 30)
        {
            var shot = Tools.Run("import", ["-display", p.Display, "-window", "root", "-colorspace", "gray", "-format", "%[fx:maxima]", "info:"]);
            if (double.TryParse(shot.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double max) && max > 0.02)
                return p.Since.Elapsed.TotalSeconds;
            Thread.Sleep(10);
        }
        throw new TimeoutException("nothing appeared on screen within 30 s");
    }

    /// <summary>Bytes per second between two of the game's allocation lines about <paramref name="seconds"/> apart.</summary>
    private static (double Rate, double Span) AllocationOver(Child p, double seconds)
    {
        p.WaitForNextAllocation();
        long a0 = p.LastAllocation();
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.5));
        p.WaitForNextAllocation();
        long a1 = p.LastAllocation();
        double span = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return ((a1 - a0) / span, span);
    }

    /// <summary>Cores busy per wall second of a process (all its threads) over <paramref name="seconds"/>.</summary>
    internal static double CpuOver(int pid, double seconds)
    {
        long c0 = CpuTicks(pid);
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long c1 = CpuTicks(pid);
        return (c1 - c0) / Tick / Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    internal static long CpuTicks(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields after the name start at "state" (field 3): utime is field 14, stime 15.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    internal static double PeakMiB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(KbRegex().Match(line).Groups[1].Value, CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    [GeneratedRegex(@"(\d+)\s*kB")]
    private static partial Regex KbRegex();

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SpaceSpinner.slnx")))
                return d.FullName;
        throw new DirectoryNotFoundException("SpaceSpinner.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Firm swipes across the spinner, over and over, until disposed.</summary>
internal sealed class Swiper : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;

    public Swiper(Screen screen)
    {
        _thread = new Thread(() =>
        {
            var swipes = new (float, float, float, float)[] { (950, 1250, 150, 1250), (130, 600, 930, 600) };
            for (int i = 0; !_stop; i++)
            {
                var (x0, y0, x1, y1) = swipes[i % swipes.Length];
                screen.Drag(x0, y0, x1, y1);
                Thread.Sleep(250);
            }
        }) { IsBackground = true };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}

/// <summary>The game's window: real X input in logical pixels (1080 x 1920, y up, letterboxed).</summary>
internal sealed class Screen(string display, ulong window)
{
    /// <summary>The window's size now, asked once per gesture (the window may have been resized).</summary>
    private (int W, int H) Size()
    {
        var geo = Tools.Run("xdotool", ["getwindowgeometry", "--shell", window.ToString(CultureInfo.InvariantCulture)], display);
        return (int.Parse(Regex.Match(geo, @"WIDTH=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(Regex.Match(geo, @"HEIGHT=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture));
    }

    private string[] MoveTo((int W, int H) size, float lx, float ly)
    {
        float s = MathF.Min(size.W / 1080f, size.H / 1920f);
        float x = (size.W - 1080 * s) / 2 + lx * s, y = (size.H - 1920 * s) / 2 + (1920 - ly) * s;
        return ["mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture)];
    }

    public void Click(float lx, float ly) =>
        Tools.Run("xdotool", [.. MoveTo(Size(), lx, ly), "sleep", "0.06", "mousedown", "1", "sleep", "0.08", "mouseup", "1"], display);

    public void Drag(float x0, float y0, float x1, float y1)
    {
        var size = Size();
        var args = new List<string>(MoveTo(size, x0, y0)) { "sleep", "0.05", "mousedown", "1", "sleep", "0.05" };
        for (int i = 1; i <= 8; i++)
        {
            float t = i / 8f;
            args.AddRange(MoveTo(size, x0 + (x1 - x0) * t, y0 + (y1 - y0) * t));
            args.AddRange(["sleep", "0.02"]);
        }
        args.AddRange(["sleep", "0.05", "mouseup", "1"]);
        Tools.Run("xdotool", args, display);
    }

    public bool Unmap() => Tools.Exit("xdotool", ["windowunmap", "--sync", window.ToString(CultureInfo.InvariantCulture)], display) == 0;

    public void Map() => Tools.Run("xdotool", ["windowmap", "--sync", window.ToString(CultureInfo.InvariantCulture)], display);
}

/// <summary>A program under test: its process, its log lines (standard output) and its window.</summary>
internal sealed partial class Child : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private long _lastAllocation = -1;
    private int _allocations;

    private Child(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }
    public Stopwatch Since { get; } = new();
    public int Pid => _process.Id;

    public static Child Start(string display, string dll, string[] args, Dictionary<string, string?> env)
    {
        // A framework-dependent build runs under dotnet; a published executable runs as it is.
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(managed ? "dotnet" : dll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed)
            start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env)
        {
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        var child = new Child(new Process { StartInfo = start }, display);
        child._process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        child._process.ErrorDataReceived += (_, _) => { };
        child.Since.Start();
        child._process.Start();
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
        {
            _lines.Add(line);
            var m = AllocRegex().Match(line);
            if (m.Success)
            {
                _lastAllocation = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                _allocations++;
            }
        }
    }

    [GeneratedRegex(@"managed bytes allocated: (\d+)")]
    private static partial Regex AllocRegex();

    /// <summary>The lines logged so far.</summary>
    public string[] Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    /// <summary>How many lines logged so far are exactly <paramref name="line"/>.</summary>
    public int Count(string line)
    {
        lock (_lines)
            return _lines.Count(l => l == line);
    }

    public bool Seen(string line)
    {
        lock (_lines)
            return _lines.Contains(line);
    }

    public bool TryWaitFor(Func<string, bool> match, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lock (_lines)
                if (_lines.Any(match))
                    return true;
            if (_process.HasExited)
                return false;
            Thread.Sleep(20);
        }
        return false;
    }

    public void WaitFor(Func<string, bool> match, double seconds)
    {
        if (!TryWaitFor(match, seconds))
            throw new TimeoutException("the game did not log what was awaited; its log:\n" + string.Join('\n', _lines));
    }

    public long LastAllocation()
    {
        lock (_lines)
            return _lastAllocation;
    }

    public void WaitForNextAllocation()
    {
        int seen;
        lock (_lines)
            seen = _allocations;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 5)
        {
            lock (_lines)
                if (_allocations > seen)
                    return;
            Thread.Sleep(10);
        }
        throw new TimeoutException("the game logs no allocation lines (SPACE_SPINNER_ALLOC_LOG)");
    }

    /// <summary>The next of the game's frame lines (SPACE_SPINNER_FRAME_LOG): frames run and painted since its start.</summary>
    public (long Run, long Painted) WaitForFrameLine()
    {
        int seen;
        lock (_lines)
            seen = _lines.Count;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 5)
        {
            lock (_lines)
                for (int i = seen; i < _lines.Count; i++)
                    if (FrameRegex().Match(_lines[i]) is { Success: true } m)
                        return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            Thread.Sleep(10);
        }
        throw new TimeoutException("the game logs no frame lines (SPACE_SPINNER_FRAME_LOG)");
    }

    [GeneratedRegex(@"frames: (\d+) run, (\d+) painted")]
    private static partial Regex FrameRegex();

    public ulong Window()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            var found = Tools.Run("xdotool", ["search", "--onlyvisible", "--pid", Pid.ToString(CultureInfo.InvariantCulture)], Display);
            foreach (var line in found.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (ulong.TryParse(line.Trim(), out ulong id))
                    return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window of the game found");
    }

    public void Stop()
    {
        if (_process.HasExited)
            return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}

/// <summary>A private X server for the run.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process _process;

    private Xvfb(Process p, string display)
    {
        _process = p;
        Display = display;
    }

    public string Display { get; }

    public static Xvfb Start(string size = "1280x1024")
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-br", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? number = p.StandardOutput.ReadLine();
        if (number is null)
            throw new InvalidOperationException("Xvfb did not start");
        return new Xvfb(p, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit(3000);
        _process.Dispose();
    }
}

internal static class Tools
{
    public static string Run(string program, IEnumerable<string> args, string? display = null) => Start(program, args, display).Output;

    public static int Exit(string program, IEnumerable<string> args, string? display = null) => Start(program, args, display).ExitCode;

    /// <summary>A program's exit status, run with <paramref name="env"/> over this process's environment (null removes a variable).</summary>
    public static int ExitIn(Dictionary<string, string?> env, string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        err.Wait();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static (string Output, int ExitCode) Start(string program, IEnumerable<string> args, string? display)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        err.Wait();
        p.WaitForExit();
        return (output, p.ExitCode);
    }
}
