using System.Diagnostics;
using System.Globalization;
using SpaceSpinner.Desktop.Core.Hosting;

namespace SpaceSpinner.WindowBench;

/// <summary>
/// The game mid-round against the two references on one 1280 x 1024 Xvfb, all with the same
/// rasteriser thread count: the plain one (the game's pictures drawn plainly, SamePicture
/// --plain), SamePicture, the game, SamePicture, the plain one again, <c>--overdraw N</c> times.
/// Over five seconds each: CPU (cores busy per wall second, all threads) and the frames painted,
/// so the cost of a frame (CPU milliseconds per frame painted) compares fairly even on a machine
/// too busy for every program to hold sixty frames a second.
/// </summary>
internal static class Overdraw
{
    private sealed record Side(double Cpu, double Fps)
    {
        public double MsPerFrame => Cpu / Fps * 1000;
    }

    public static int Run(string game, string reference, string config, int threads, int runs, string? shots)
    {
        if (shots is not null)
            Directory.CreateDirectory(shots);
        using var x = Xvfb.Start();
        Console.WriteLine($"Xvfb {x.Display} 1280x1024x24, Mesa software GL, {config} build, {RasterThreads.Variable}={threads} for every program");
        Console.WriteLine();
        Console.WriteLine("| run | game cores (frames/s) | SamePicture cores (frames/s) | plain cores (frames/s) | game ms/frame | SamePicture ms/frame | plain ms/frame | game / SamePicture | game / plain |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var ratios = new List<(double Same, double Plain)>();
        for (int i = 0; i < runs; i++)
        {
            var plain1 = Reference(x.Display, reference, threads, "--plain");
            var same1 = Reference(x.Display, reference, threads);
            string? shot = shots is null ? null : Path.Combine(shots, $"round-{i + 1}.png");
            var round = FullScreen.MeasureRound(x.Display, game, threads, fullScreen: false, shot);
            var g = new Side(round.Cpu, round.FramesPainted);
            var same2 = Reference(x.Display, reference, threads);
            var plain2 = Reference(x.Display, reference, threads, "--plain");
            var same = new Side((same1.Cpu + same2.Cpu) / 2, (same1.Fps + same2.Fps) / 2);
            var plain = new Side((plain1.Cpu + plain2.Cpu) / 2, (plain1.Fps + plain2.Fps) / 2);
            double perSame = g.MsPerFrame / ((same1.MsPerFrame + same2.MsPerFrame) / 2);
            double perPlain = g.MsPerFrame / ((plain1.MsPerFrame + plain2.MsPerFrame) / 2);
            ratios.Add((perSame, perPlain));
            Console.WriteLine($"| {i + 1} | {g.Cpu:0.00} ({g.Fps:0.0}) | {same.Cpu:0.00} ({same.Fps:0.0}) | {plain.Cpu:0.00} ({plain.Fps:0.0}) | " +
                $"{g.MsPerFrame:0.0} | {(same1.MsPerFrame + same2.MsPerFrame) / 2:0.0} | {(plain1.MsPerFrame + plain2.MsPerFrame) / 2:0.0} | {perSame:0.00}x | {perPlain:0.00}x |");
        }
        Console.WriteLine($"| mean | | | | | | | {ratios.Average(r => r.Same):0.00}x | {ratios.Average(r => r.Plain):0.00}x |");
        return 0;
    }

    private static Side Reference(string display, string dll, int threads, params string[] options)
    {
        using var home = GameHome.Make(sound: false);
        var env = home.Environment;
        env[RasterThreads.Variable] = threads.ToString(CultureInfo.InvariantCulture);
        using var p = Child.Start(display, dll, ["60", .. options], env);
        p.WaitForFrameLine();
        Thread.Sleep(2500);
        var (f0, _) = p.WaitForFrameLine();
        var t0 = Stopwatch.GetTimestamp();
        double cpu = Program.CpuOver(p.Pid, 5);
        var (f1, _) = p.WaitForFrameLine();
        double span = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        p.Stop();
        return new Side(cpu, (f1 - f0) / span);
    }
}
