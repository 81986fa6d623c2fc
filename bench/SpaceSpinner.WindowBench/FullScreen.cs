using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SpaceSpinner.Desktop.Core.Hosting;
using static SpaceSpinner.WindowBench.GameLines;

namespace SpaceSpinner.WindowBench;

/// <summary>
/// Full screen against the default window on one 2560 x 1440 Xvfb: the game started fresh each
/// time, full screen by F11 in the menu (real X input) or left in its first window, a round played
/// by swipes, and over five seconds mid-round the CPU (cores busy per wall second, all threads)
/// and the frames run and painted per second, from the game's own frame lines
/// (SPACE_SPINNER_FRAME_LOG). <c>--runs N</c> alternates the two N times; <c>--shots DIR</c>
/// keeps a screenshot of each mid-round; <c>--threads-split</c> prints where the CPU went, by
/// thread (the main thread, the rasteriser's threads, the rest); <c>--perf DIR</c> records a
/// call-graph profile of each measured span there (perf record -g); <c>--screen WxH</c> measures on
/// another screen (1920x1080: the window paints the play area straight, full screen small and
/// stretched). Each run also counts the frames over 33 ms from F11 (or, in the window, from the
/// same moment) to the end of the measured span, from the game's own long-frame lines
/// (<c>--long-frames</c> prints them).
/// </summary>
internal static partial class FullScreen
{
    public const int ScreenWidth = 2560;
    public const int ScreenHeight = 1440;

    internal sealed record Round(double Cpu, double FramesRun, double FramesPainted)
    {
        /// <summary>Frames over 33 ms from F11 (in the window, from the same moment) on, and the longest of all frames logged then.</summary>
        public int LongFrames { get; init; }
        public IReadOnlyList<string> LongFrameLines { get; init; } = [];
        public double LongestMs { get; init; }

        /// <summary>Cores busy per wall second, by thread group (with --threads-split).</summary>
        public IReadOnlyDictionary<string, double> ByThread { get; init; } = new Dictionary<string, double>();

        /// <summary>CPU milliseconds per painted frame.</summary>
        public double MsPerFrame => FramesPainted > 0 ? Cpu * 1000 / FramesPainted : double.NaN;
    }

    public static int Run(string game, string config, int threads, string[] args)
    {
        var (screenWidth, screenHeight) = (ScreenWidth, ScreenHeight);
        if (Option(args, "--screen") is { } size)
        {
            var parts = size.Split('x');
            (screenWidth, screenHeight) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            // The game chooses its rasteriser threads for the screen it finds.
            threads = Program.ThreadsFor(args, screenWidth, screenHeight);
        }
        int runs = Option(args, "--runs") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 1;
        string? shots = Option(args, "--shots");
        if (shots is not null)
            Directory.CreateDirectory(shots);
        bool split = args.Contains("--threads-split");
        string? perf = Option(args, "--perf");
        if (perf is not null)
            Directory.CreateDirectory(perf);
        using var x = Xvfb.Start($"{screenWidth}x{screenHeight}");
        Console.WriteLine($"Xvfb {x.Display} {screenWidth}x{screenHeight}x24, Mesa software GL, {config} build, {RasterThreads.Variable}={threads}");
        var window = new List<Round>();
        var full = new List<Round>();
        for (int i = 0; i < runs; i++)
        {
            foreach (bool fullScreen in new[] { false, true })
            {
                string? shot = shots is null ? null : Path.Combine(shots, $"{(fullScreen ? "full-screen" : "window")}-{i + 1}.png");
                string? profile = perf is null ? null : Path.Combine(perf, $"{(fullScreen ? "full-screen" : "window")}-{i + 1}.data");
                var round = MeasureRound(x.Display, game, threads, fullScreen, shot, split, profile);
                (fullScreen ? full : window).Add(round);
                Console.WriteLine($"run {i + 1} {(fullScreen ? "full screen" : "window")}: cpu {round.Cpu:0.00} cores, {round.FramesRun:0.0} frames/s run, {round.FramesPainted:0.0} painted, {round.LongFrames} frames over 33 ms from {(fullScreen ? "F11" : "then")} on (longest {round.LongestMs:0} ms)");
                if (args.Contains("--long-frames"))
                    foreach (var line in round.LongFrameLines)
                        Console.WriteLine("  " + line);
                if (split)
                    Console.WriteLine("  by thread: " + string.Join(", ", round.ByThread.OrderByDescending(t => t.Value).Select(t => $"{t.Key} {t.Value:0.00}")));
            }
        }
        Console.WriteLine();
        // CPU per painted frame too: on a busy machine full screen may fall behind 60 frames a
        // second, and then its cores per second understate what a frame costs.
        Console.WriteLine("| run | window CPU | full screen CPU | ratio | full screen frames/s run (painted) | CPU ms a painted frame, window / full screen (ratio) | full screen frames over 33 ms from F11 (longest) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < runs; i++)
            Console.WriteLine($"| {i + 1} | {window[i].Cpu:0.00} | {full[i].Cpu:0.00} | {full[i].Cpu / window[i].Cpu:0.00}x | {full[i].FramesRun:0.0} ({full[i].FramesPainted:0.0}) | {window[i].MsPerFrame:0.0} / {full[i].MsPerFrame:0.0} ({full[i].MsPerFrame / window[i].MsPerFrame:0.00}x) | {full[i].LongFrames} ({full[i].LongestMs:0} ms) |");
        double w = window.Average(v => v.Cpu), f = full.Average(v => v.Cpu);
        double wf = window.Average(v => v.MsPerFrame), ff = full.Average(v => v.MsPerFrame);
        Console.WriteLine($"| mean | {w:0.00} | {f:0.00} | {f / w:0.00}x | {full.Average(v => v.FramesRun):0.0} ({full.Average(v => v.FramesPainted):0.0}) | {wf:0.0} / {ff:0.0} ({ff / wf:0.00}x) | {full.Sum(v => v.LongFrames)} in all |");
        if (split)
        {
            Console.WriteLine();
            Console.WriteLine("| thread group | window cores (mean) | full screen cores (mean) | full screen - window |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var name in window.Concat(full).SelectMany(r => r.ByThread.Keys).Distinct().Order(StringComparer.Ordinal))
            {
                double a = window.Average(r => r.ByThread.GetValueOrDefault(name)), b = full.Average(r => r.ByThread.GetValueOrDefault(name));
                Console.WriteLine($"| {name} | {a:0.00} | {b:0.00} | {b - a:+0.00;-0.00} |");
            }
        }
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    internal static Round MeasureRound(string display, string dll, int threads, bool fullScreen, string? shot, bool split = false, string? profile = null)
    {
        // Folders and a sound server of its own, as every program the benchmark starts.
        using var own = GameHome.Make();
        var env = own.Environment;
        env[RasterThreads.Variable] = threads.ToString(CultureInfo.InvariantCulture);
        env["SPACE_SPINNER_FRAME_LOG"] = "1";
        {
            using var p = Child.Start(display, dll, [], env);
            p.WaitFor(l => l == MenuActive, 30);
            ulong id = p.Window();
            var screen = new Screen(display, id);
            Thread.Sleep(3000);
            int linesBefore = p.Lines().Length;
            if (fullScreen)
            {
                Tools.Run("xdotool", ["key", "--window", id.ToString(CultureInfo.InvariantCulture), "F11"], display);
                p.WaitFor(l => l == "window: full screen", 10);
                Thread.Sleep(1500);
            }
            Program.StartRound(p, screen);
            using var swipes = new Swiper(screen);
            Thread.Sleep(1500);
            var (run0, painted0) = p.WaitForFrameLine();
            var t0 = Stopwatch.GetTimestamp();
            var tasks0 = split ? ThreadTicks(p.Pid) : null;
            using var recording = profile is null ? null : Process.Start(new ProcessStartInfo("perf", ["record", "-g", "-q", "-o", profile, "-p", p.Pid.ToString(CultureInfo.InvariantCulture), "--", "sleep", "5"]) { UseShellExecute = false });
            double cpu = Program.CpuOver(p.Pid, 5);
            var tasks1 = split ? ThreadTicks(p.Pid) : null;
            double cpuSpan = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            recording?.WaitForExit();
            var (run1, painted1) = p.WaitForFrameLine();
            double span = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Before the screenshot, which may hold up a frame of its own.
            var longLines = p.Lines().Skip(linesBefore).Where(l => LongFrameRegex().IsMatch(l)).ToList();
            var longFrames = longLines.Select(l => double.Parse(LongFrameRegex().Match(l).Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            if (shot is not null)
                Tools.Run("import", ["-display", display, "-window", "root", shot]);
            swipes.Dispose();
            p.Stop();
            return new Round(cpu, (run1 - run0) / span, (painted1 - painted0) / span)
            {
                ByThread = split ? ByGroup(tasks0!, tasks1!, cpuSpan) : new Dictionary<string, double>(),
                LongFrames = longFrames.Count(ms => ms > 33),
                LongFrameLines = longLines,
                LongestMs = longFrames.Count > 0 ? longFrames.Max() : 0,
            };
        }
    }

    [GeneratedRegex(@"long frame: (\d+) ms")]
    private static partial Regex LongFrameRegex();

    /// <summary>CPU ticks so far of each of the process's threads, by thread id, with its group.</summary>
    private static Dictionary<int, (string Group, long Ticks)> ThreadTicks(int pid)
    {
        var ticks = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            int tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long t = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                ticks[tid] = (Group(tid == pid, name), t);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return ticks;
    }

    /// <summary>The main thread, the rasteriser's threads (llvmpipe-N) together, the other threads by name.</summary>
    private static string Group(bool main, string name) =>
        main ? "main" : name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "rasteriser (all)" : name;

    private static Dictionary<string, double> ByGroup(Dictionary<int, (string Group, long Ticks)> before, Dictionary<int, (string Group, long Ticks)> after, double seconds)
    {
        var groups = new Dictionary<string, double>();
        foreach (var (tid, (group, ticks)) in after)
        {
            long t0 = before.TryGetValue(tid, out var b) ? b.Ticks : 0;
            groups[group] = groups.GetValueOrDefault(group) + (ticks - t0) / 100.0 / seconds;
        }
        return groups;
    }
}
