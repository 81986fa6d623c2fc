using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static SpaceSpinner.WindowBench.GameLines;
using static SpaceSpinner.WindowBench.Waits;

namespace SpaceSpinner.WindowBench;

/// <summary>
/// Long frames over whole sessions, each a fresh start (its own HOME, empty caches, its own sound
/// server, its own Xvfb): the menu, the settings, credits and quit popups, full screen and back
/// by F11, a countdown with the
/// coin offer and its rewarded video, a round of firm pushes (the blur, the light show) with the
/// pause popup, the game over, the interstitial, the game-over popup and a second countdown and
/// push. The game logs every frame over 25 ms (SPACE_SPINNER_FRAME_LOG=1); every one after the
/// first frame on screen counts, with the step of the session it fell in.
/// </summary>
internal static partial class Freeze
{
    private const string FirstFrame = "first frame drawn";

    /// <summary>Frames longer than this are freezes a player sees (two frames at sixty a second).</summary>
    private const double Freezing = 33;

    /// <summary>Frames longer than this are more than a busy machine's stutter: a stall of their own.</summary>
    private const double Frozen = 60;

    /// <summary>A frame's own part (all but its buffer swap) longer than this is the game's, not the machine's (a frame at sixty a second).</summary>
    private const double OwnPart = 16;

    public static int Run(string game, string[] args)
    {
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"not built: {game}");
            return 1;
        }
        int runs = Program.NumberAfter(args, "--freeze", 5);
        int logsAt = Array.IndexOf(args, "--logs");
        string? logs = logsAt >= 0 && logsAt + 1 < args.Length ? Directory.CreateDirectory(args[logsAt + 1]).FullName : null;
        if (logs is not null)
            Console.WriteLine($"the games' logs, with the session's steps marked: {logs}");
        Console.WriteLine($"{runs} fresh starts of {game}, frames over {Freezing} ms after the first frame on screen");
        var sessions = new List<List<(string Step, double Ms, double Swap)>>();
        for (int run = 1; run <= runs; run++)
        {
            var longFrames = Session(game, logs is null ? null : Path.Combine(logs, $"run-{run}.log"));
            sessions.Add(longFrames);
            var over = longFrames.Where(f => f.Ms > Freezing).ToList();
            Console.WriteLine($"run {run}: {over.Count} over {Freezing} ms, longest {(longFrames.Count == 0 ? 0 : longFrames.Max(f => f.Ms)):0} ms: "
                + string.Join(", ", over.Select(f => $"{f.Ms:0} ({f.Step})")));
        }
        // The splash stands still and takes no input, and it waits for the drawing states the
        // game needs: its frames are counted apart from the rest of the session.
        Console.WriteLine();
        // A frame whose time went to the buffer swap (the rasteriser's threads finishing the frame,
        // or the machine's other work) with the game's own part short is the machine's stutter;
        // one whose own part (its frame, its drawing calls) is long is the game's.
        Console.WriteLine($"| run | after the splash: frames over {Freezing} ms | of them, the game's own part over {OwnPart} ms | over {Frozen} ms | longest | where the ones over {Frozen} ms fell | the splash: frames over {Freezing} ms, longest |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < sessions.Count; i++)
        {
            var after = sessions[i].Where(f => f.Step != "splash").ToList();
            var splash = sessions[i].Where(f => f.Step == "splash").ToList();
            var frozen = after.Where(f => f.Ms > Frozen).ToList();
            string where = frozen.Count == 0 ? "—" : string.Join(", ", frozen.GroupBy(f => f.Step).Select(g => $"{g.Key} {string.Join("/", g.Select(f => f.Ms.ToString("0", CultureInfo.InvariantCulture)))}"));
            Console.WriteLine($"| {i + 1} | {after.Count(f => f.Ms > Freezing)} | {after.Count(f => f.Ms > Freezing && f.Ms - f.Swap > OwnPart)} | {frozen.Count} | {(after.Count == 0 ? 0 : after.Max(f => f.Ms)):0} ms | {where} | {splash.Count(f => f.Ms > Freezing)}, {(splash.Count == 0 ? 0 : splash.Max(f => f.Ms)):0} ms |");
        }
        return 0;
    }

    /// <summary>One session from a fresh start: the long frames after the first one on screen, each with its step.</summary>
    private static List<(string Step, double Ms, double Swap)> Session(string dll, string? logFile)
    {
        using var x = Xvfb.Start();
        using var home = GameHome.Make();
        var env = home.Environment;
        env["SPACE_SPINNER_FRAME_LOG"] = "1";
        using var p = Child.Start(x.Display, dll, [], env);
        var marks = new List<(int Line, string Step)>();
        void Mark(string step) => marks.Add((p.Lines().Length, step));

        p.WaitFor(l => l.StartsWith(FirstFrame, StringComparison.Ordinal), 30);
        Mark("splash");
        p.WaitFor(l => l == MenuActive, 30);
        Mark("menu");
        var screen = new Screen(x.Display, p.Window());
        Thread.Sleep(3000);

        Mark("settings");
        screen.Click(630, 510);
        Thread.Sleep(1500);
        screen.Click(540, 460);
        Thread.Sleep(1000);
        Mark("credits");
        screen.Click(810, 510);
        Thread.Sleep(1500);
        screen.Click(540, 480);
        Thread.Sleep(1000);
        Mark("quit popup");
        Tools.Run("xdotool", ["key", "Escape"], x.Display);
        Thread.Sleep(1500);
        screen.Click(730, 890);
        Thread.Sleep(1000);
        // Full screen and back by F11: the play area's own smaller picture and the sky beyond
        // the letterbox are drawn for the first time.
        Mark("full screen");
        string window = p.Window().ToString(CultureInfo.InvariantCulture);
        int windowed = p.Count("window: windowed");
        Tools.Run("xdotool", ["key", "--window", window, "F11"], x.Display);
        Must(() => p.Seen("window: full screen"), 10);
        Thread.Sleep(1500);
        Mark("windowed again");
        Tools.Run("xdotool", ["key", "--window", window, "F11"], x.Display);
        Must(() => p.Count("window: windowed") > windowed, 10);
        Thread.Sleep(1500);

        Mark("countdown");
        screen.Click(540, 900);
        p.WaitFor(l => l == KickOffActive, 30);
        Thread.Sleep(300);
        Mark("coin offer");
        screen.Click(890, 265);
        Thread.Sleep(1000);
        Mark("rewarded video");
        screen.Click(540, 880);
        p.WaitFor(l => l.StartsWith("HandleRewardBasedVideoRewarded event received", StringComparison.Ordinal), 60);
        Thread.Sleep(500);
        screen.Click(540, 455);
        p.WaitFor(l => l == "HandleRewardBasedVideoClosed event received", 30);
        Mark("countdown");
        p.WaitFor(l => l == GameplayActive, 30);

        Mark("first push");
        var swipes = new (float, float, float, float)[] { (950, 1250, 150, 1250), (130, 600, 930, 600), (950, 1150, 150, 1150), (130, 700, 930, 700) };
        screen.Drag(950, 1250, 150, 1250);
        Thread.Sleep(1000);
        Mark("pushes");
        for (int i = 1; i < 8; i++)
        {
            var (x0, y0, x1, y1) = swipes[i % swipes.Length];
            screen.Drag(x0, y0, x1, y1);
            Thread.Sleep(300);
        }
        Mark("pause popup");
        screen.Click(1080 - 110 - 65, 1920 - 240 - 65);
        Thread.Sleep(1500);
        screen.Click(540, 990);
        Mark("round");
        p.WaitFor(l => l == GameOverActive, 90);
        Mark("game over");
        p.WaitFor(l => l == InterstitialOpened, 30);
        Mark("interstitial");
        Thread.Sleep(2600);
        for (int i = 0; i < 5 && !p.Seen(InterstitialClosed); i++)
        {
            screen.Click(540, 455);
            p.TryWaitFor(l => l == InterstitialClosed, 2);
        }
        Mark("game-over popup");
        Thread.Sleep(1500);
        int kickOffs = p.Count(KickOffActive);
        screen.Click(540, 830);
        Mark("second countdown");
        Until(() => p.Count(KickOffActive) > kickOffs, 30);
        Until(() => p.Count(GameplayActive) > 1, 30);
        Mark("second round");
        screen.Drag(950, 1250, 150, 1250);
        Thread.Sleep(3000);
        var lines = p.Lines();
        foreach (var line in File.ReadLines($"/proc/{p.Pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal) || line.StartsWith("VmHWM:", StringComparison.Ordinal))
                Console.Write($"{Regex.Replace(line, @"\s+", " ")}  ");
        Console.WriteLine();
        p.Stop();
        if (logFile is not null)
        {
            int at = 0;
            File.WriteAllLines(logFile, lines.Select((l, i) =>
            {
                while (at < marks.Count && marks[at].Line <= i)
                    l = $"--- {marks[at++].Step}\n" + l;
                return l;
            }));
        }

        var found = new List<(string, double, double)>();
        for (int i = 0; i < lines.Length; i++)
        {
            var m = LongFrame().Match(lines[i]);
            if (!m.Success)
                continue;
            // Frame 0 is the first frame itself: until it ends nothing is on screen.
            if (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) == 0)
                continue;
            string step = marks.LastOrDefault(k => k.Line <= i).Step;
            if (step is null)
                continue;
            found.Add((step, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        return found;
    }

    [GeneratedRegex(@"^long frame: (\d+) ms \(frame (\d+), jit \d+ ms, draw \d+ ms, swap (\d+) ms")]
    private static partial Regex LongFrame();
}
