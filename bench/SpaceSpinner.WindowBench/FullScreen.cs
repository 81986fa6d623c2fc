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
/// keeps a screenshot of each mid-round.
/// </summary>
internal static partial class FullScreen
{
    public const int ScreenWidth = 2560;
    public const int ScreenHeight = 1440;

    internal sealed record Round(double Cpu, double FramesRun, double FramesPainted);

    public static int Run(string game, string config, int threads, string[] args)
    {
        int runs = Option(args, "--runs") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 1;
        string? shots = Option(args, "--shots");
        if (shots is not null)
            Directory.CreateDirectory(shots);
        using var x = Xvfb.Start($"{ScreenWidth}x{ScreenHeight}");
        Console.WriteLine($"Xvfb {x.Display} {ScreenWidth}x{ScreenHeight}x24, Mesa software GL, {config} build, {RasterThreads.Variable}={threads}");
        var window = new List<Round>();
        var full = new List<Round>();
        for (int i = 0; i < runs; i++)
        {
            foreach (bool fullScreen in new[] { false, true })
            {
                string? shot = shots is null ? null : Path.Combine(shots, $"{(fullScreen ? "full-screen" : "window")}-{i + 1}.png");
                var round = MeasureRound(x.Display, game, threads, fullScreen, shot);
                (fullScreen ? full : window).Add(round);
                Console.WriteLine($"run {i + 1} {(fullScreen ? "full screen" : "window")}: cpu {round.Cpu:0.00} cores, {round.FramesRun:0.0} frames/s run, {round.FramesPainted:0.0} painted");
            }
        }
        Console.WriteLine();
        Console.WriteLine("| run | window CPU | full screen CPU | ratio | full screen frames/s run (painted) |");
        Console.WriteLine("|---|---|---|---|---|");
        for (int i = 0; i < runs; i++)
            Console.WriteLine($"| {i + 1} | {window[i].Cpu:0.00} | {full[i].Cpu:0.00} | {full[i].Cpu / window[i].Cpu:0.00}x | {full[i].FramesRun:0.0} ({full[i].FramesPainted:0.0}) |");
        double w = window.Average(v => v.Cpu), f = full.Average(v => v.Cpu);
        Console.WriteLine($"| mean | {w:0.00} | {f:0.00} | {f / w:0.00}x | {full.Average(v => v.FramesRun):0.0} ({full.Average(v => v.FramesPainted):0.0}) |");
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    internal static Round MeasureRound(string display, string dll, int threads, bool fullScreen, string? shot)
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
            double cpu = Program.CpuOver(p.Pid, 5);
            var (run1, painted1) = p.WaitForFrameLine();
            double span = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (shot is not null)
                Tools.Run("import", ["-display", display, "-window", "root", shot]);
            swipes.Dispose();
            p.Stop();
            return new Round(cpu, (run1 - run0) / span, (painted1 - painted0) / span);
        }
    }
}
