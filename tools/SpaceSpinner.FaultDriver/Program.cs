using System.Globalization;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Goals;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.FaultDriver;

/// <summary>
/// The real game without a window, for fault tests that need a process of its own to kill.
/// It starts as the desktop game does (the preference folder's lock, the log file, the file
/// analytics, the splash scene) in the folders that XDG_CONFIG_HOME and XDG_STATE_HOME name, and
/// then plays a scripted session for ever (or for --seconds of game time): menus, rounds of
/// swipes, rewarded videos, purchases, the sound switch. Every save is announced on standard
/// output, so a test that kills the process knows what the file must hold:
/// <code>
/// saving CoinCount=1234     (the store is about to write these values)
/// saving goals=740001,1,3,2 (and these: daily reward day, streak, missions done, achievements won)
/// saved CoinCount=1234      (they are in the file)
/// saved goals=740001,1,3,2
/// </code>
/// and so is every reward the player takes ("daily paid 100", "missions paid 600"). With --day D the
/// game's clock stands on day D after 1 January 2027 ("day=N" names its day number), so runs can
/// share a day or follow one another; without it the clock is the computer's.
/// With --window-saves it also writes the window's placement file (window.json) every few
/// milliseconds, as the desktop game does when it closes, announcing each write the same way:
/// <code>
/// saving window 1234        (the placement of width 1234 is about to be written)
/// saved window 1234         (it is in the file)
/// </code>
/// Usage: dotnet SpaceSpinner.FaultDriver.dll session [--seed N] [--seconds S] [--day D] [--window-saves]
/// Exit codes: 0 done, 1 another copy holds the preference folder, 2 bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "session")
            return Usage();
        int seed = 1;
        int? day = null;
        double seconds = double.PositiveInfinity;
        bool windowSaves = args.Contains("--window-saves");
        args = [.. args.Where(a => a != "--window-saves")];
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seed" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
                    seed = s;
                    break;
                case "--seconds" when double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double t):
                    seconds = t;
                    break;
                case "--day" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d):
                    day = d;
                    break;
                default:
                    return Usage();
            }
        }
        return Session(seed, seconds, day, windowSaves);
    }

    /// <summary>The goals' figures a kill must neither lose nor pay twice, as the store holds them.</summary>
    public static string GoalsOf(PrefStore s) =>
        string.Join(',', s.GetInt(StoredKeys.DailyDay.Name, 0), s.GetInt(StoredKeys.DailyStreak.Name, 0),
            s.GetInt(StoredKeys.MissionsDone.Name, 0), StoredKeys.Achievements.Count(k => s.GetInt(k.Name, 0) > 0));

    private static int Usage()
    {
        Console.Error.WriteLine("usage: SpaceSpinner.FaultDriver session [--seed N] [--seconds S] [--day D] [--window-saves]");
        return 2;
    }

    private static int Session(int seed, double seconds, int? day, bool windowSaves)
    {
        // As the desktop game starts: the folder's lock first, then the log, then the services.
        if (FolderLock.Take(GamePaths.ConfigFolder, out var folderLock, out string problem) is FolderLock.Outcome.Held or FolderLock.Outcome.Unusable)
        {
            Console.Error.WriteLine($"error: another copy holds {GamePaths.ConfigFolder}: {problem}");
            return 1;
        }
        using var held = folderLock;
        Log.EchoToConsole = false;
        using var logFile = Log.OpenFile(GamePaths.LogFile);
        var assets = new GameAssets(pack: true);
        assets.Prepare();
        var host = new HeadlessHost(GameplayScene.ScreenSize) { RecordDrawing = false, RenderAudio = false };
        using var session = GameStartup.Start(host.Runtime, GamePaths.Files, assets);
        if (day is int d)
        {
            session.Clock = new ManualClock(new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Local).AddDays(d));
            Console.Out.WriteLine("day=" + session.Clock.Today().ToString(CultureInfo.InvariantCulture));
        }
        var store = session.Store;
        store.Saving += s => Console.Out.WriteLine("saving CoinCount=" + s.GetString("CoinCount", "?") + "\nsaving goals=" + GoalsOf(s));
        store.Saved += s => Console.Out.WriteLine("saved CoinCount=" + s.GetString("CoinCount", "?") + "\nsaved goals=" + GoalsOf(s));

        string first = GameScenes.Register(host.Runtime);
        host.Runtime.LoadScene(first);
        Console.Out.WriteLine("started");
        var player = new ScriptedPlayer(host, seed);
        var window = windowSaves ? new WindowSaves(GamePaths.WindowFile, seed) : null;
        while (host.Time < seconds && !host.Runtime.HasQuit)
        {
            player.Act();
            window?.Tick();
        }
        host.Runtime.Quit();
        Analytics.Flush();
        Console.Out.WriteLine("done");
        return 0;
    }
}

/// <summary>Writes the window's placement file every few milliseconds of real time, a new width each time.</summary>
internal sealed class WindowSaves
{
    private const int EveryMs = 25;

    private readonly string _path;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Random _random;
    private long _next;

    public WindowSaves(string path, int seed)
    {
        _path = path;
        _random = new Random(seed);
        // As the desktop game starts: what saves cut off left behind goes first.
        WindowPlacement.ClearStaleTemps(path);
    }

    public void Tick()
    {
        if (_clock.ElapsedMilliseconds < _next)
            return;
        _next = _clock.ElapsedMilliseconds + EveryMs;
        int width = _random.Next(WindowPlacement.MinSide, 4000);
        Console.Out.WriteLine("saving window " + width.ToString(CultureInfo.InvariantCulture));
        new WindowPlacement(_random.Next(-500, 2000), _random.Next(-500, 2000), width, _random.Next(WindowPlacement.MinSide, 4000), _random.Next(2) == 0).Save(_path);
        Console.Out.WriteLine("saved window " + width.ToString(CultureInfo.InvariantCulture));
    }
}
