using System.Globalization;
using System.Text.RegularExpressions;
using static SpaceSpinner.WindowBench.GameLines;
using static SpaceSpinner.WindowBench.Waits;

namespace SpaceSpinner.WindowBench;

/// <summary>
/// Round after round of the real game by real input (three firm pushes from each countdown on,
/// the game over, the interstitial closed, retry), from a fresh start with its own folders and sound server:
/// the resident memory at each round's game-over popup, where every round stands at the same
/// point, and the growth from round 10 on.
/// </summary>
internal static partial class Soak
{

    /// <summary>The most resident memory round 100 may hold above round 10.</summary>
    private const double AllowedMiB = 5;

    public static int Run(string game, string[] args)
    {
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"not built: {game}");
            return 1;
        }
        int rounds = Program.NumberAfter(args, "--soak", 100);
        // With --smaps DIR, the process's mappings at rounds 1, 5 and every tenth, to tell which one grows.
        int smapsAt = Array.IndexOf(args, "--smaps");
        string? smaps = smapsAt >= 0 && smapsAt + 1 < args.Length ? args[smapsAt + 1] : null;
        if (smaps is not null)
            Directory.CreateDirectory(smaps);
        using var x = Xvfb.Start();
        using var home = GameHome.Make();
        var env = home.Environment;
        // Its allocation lines carry what the collector holds: the managed share of the memory.
        env["SPACE_SPINNER_ALLOC_LOG"] = "1";
        using var p = Child.Start(x.Display, game, [], env);
        Console.WriteLine($"{rounds} rounds of {game} on {x.Display}{(home.Sound ? ", sound into a null sink" : ", silent")}");
        p.WaitFor(l => l == MenuActive, 60);
        var screen = new Screen(x.Display, p.Window());
        Thread.Sleep(2000);
        var figures = new List<(int Round, double Rss, double Anon, double Managed, double Seconds, double Allocated, string Collections)>();
        for (int round = 1; round <= rounds; round++)
        {
            // Into the countdown: "New game" the first time, "Retry" on the game-over popup after.
            for (int attempt = 0; attempt < 5 && p.Count(KickOffActive) < round; attempt++)
            {
                if (round == 1)
                    screen.Click(540, 900);
                else
                    screen.Click(540, 830);
                Until(() => p.Count(KickOffActive) >= round, 3);
            }
            if (p.Count(KickOffActive) < round)
                throw new InvalidOperationException($"round {round} did not start");
            // Input is taken half a second after the screen shows; a push during the countdown
            // starts the round's time at once. Three firm pushes, as a player gives them: the
            // spinner blurs and trails, and the light show runs.
            Thread.Sleep(900);
            screen.Drag(950, 1250, 150, 1250);
            Thread.Sleep(300);
            screen.Drag(130, 600, 930, 600);
            Thread.Sleep(300);
            screen.Drag(950, 1150, 150, 1150);
            if (!Until(() => p.Count(GameOverActive) >= round, 45))
            {
                screen.Drag(950, 1250, 150, 1250);
                Must(() => p.Count(GameOverActive) >= round, 60);
            }
            Must(() => p.Count(InterstitialOpened) >= round, 30);
            // Its close button shows 2 s after it opens.
            Thread.Sleep(2300);
            for (int attempt = 0; attempt < 10 && p.Count(InterstitialClosed) < round; attempt++)
            {
                screen.Click(540, 455);
                Until(() => p.Count(InterstitialClosed) >= round, 1);
            }
            if (p.Count(InterstitialClosed) < round)
                throw new InvalidOperationException($"the interstitial of round {round} did not close");
            Thread.Sleep(800);
            var (rss, anon) = Resident(p.Pid);
            double managed = Committed(p);
            double allocated = p.LastAllocation() / (1024.0 * 1024);
            figures.Add((round, rss, anon, managed, p.Since.Elapsed.TotalSeconds, allocated, Collections(p)));
            if (smaps is not null && (round is 1 or 5 || round % 10 == 0))
                File.WriteAllText(Path.Combine(smaps, $"round-{round:000}.smaps"), File.ReadAllText($"/proc/{p.Pid}/smaps"));
            if (round == 1 || round % 10 == 0)
                Console.WriteLine($"round {round}: resident {rss:0.0} MiB (anonymous {anon:0.0} MiB, the collector's {managed:0.0} MiB; {allocated:0.0} MiB allocated, collections {figures[^1].Collections}) after {p.Since.Elapsed.TotalMinutes:0.0} min");
        }
        p.Stop();

        Console.WriteLine();
        Console.WriteLine("| round | resident (VmRSS) | anonymous (RssAnon) | committed by the collector | managed allocated so far | collections (gen 0/1/2) | minutes |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var f in figures.Where(f => f.Round is 1 or 5 || f.Round % 10 == 0 || f.Round == rounds))
            Console.WriteLine($"| {f.Round} | {f.Rss:0.0} MiB | {f.Anon:0.0} MiB | {f.Managed:0.0} MiB | {f.Allocated:0.0} MiB | {f.Collections} | {f.Seconds / 60:0.0} |");
        if (figures.Count >= 20)
        {
            var tenth = figures[9];
            var last = figures[^1];
            double perRound = (last.Rss - tenth.Rss) / (last.Round - tenth.Round);
            Console.WriteLine();
            Console.WriteLine($"round {last.Round} against round 10: {last.Rss - tenth.Rss:+0.0;-0.0} MiB resident ({perRound * 1024:0} KiB a round), {last.Anon - tenth.Anon:+0.0;-0.0} MiB anonymous, {last.Managed - tenth.Managed:+0.0;-0.0} MiB committed by the collector, {(last.Allocated - tenth.Allocated) * 1024 / (last.Round - tenth.Round):0} KiB of managed memory allocated a round; allowed {AllowedMiB} MiB");
        }
        return 0;
    }

    /// <summary>What the collector held committed at its last collection, from the game's latest allocation line, in MiB.</summary>
    private static double Committed(Child p)
    {
        var lines = p.Lines();
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var m = CommittedRegex().Match(lines[i]);
            if (m.Success)
                return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / (1024.0 * 1024);
        }
        return double.NaN;
    }

    [GeneratedRegex(@"committed: (\d+)")]
    private static partial Regex CommittedRegex();

    /// <summary>How many collections of each generation had run, from the game's latest allocation line ("?" before the first).</summary>
    private static string Collections(Child p)
    {
        var lines = p.Lines();
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var m = CollectionsRegex().Match(lines[i]);
            if (m.Success)
                return m.Groups[1].Value;
        }
        return "?";
    }

    [GeneratedRegex(@"collections: (\d+/\d+/\d+)")]
    private static partial Regex CollectionsRegex();

    /// <summary>Resident and anonymous resident memory of a process, in MiB.</summary>
    private static (double Rss, double Anon) Resident(int pid)
    {
        double rss = double.NaN, anon = double.NaN;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                rss = Kb(line) / 1024.0;
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                anon = Kb(line) / 1024.0;
        }
        return (rss, anon);
    }

    private static long Kb(string line) => long.Parse(KbRegex().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(\d+)\s*kB")]
    private static partial Regex KbRegex();
}
