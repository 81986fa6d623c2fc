using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// Hard kills (SIGKILL) of the real game at random moments of a scripted session: menus, rounds,
/// videos, purchases, daily rewards and missions collected, and the saves they make. After every
/// kill the preference file must be whole, hold every key, and hold the coins and the goals (daily
/// reward day and streak, missions done, achievements won) of the last save the game finished (or
/// of the one it was writing when it died), and temporary files must not pile up. Two runs in a row
/// share a local day: the second must not pay that day's reward again. Each worker kills a game again and
/// again on one folder, so every run starts from what the last kill left.
/// </summary>
/// <remarks>
/// The game runs in the headless fault driver (tools/SpaceSpinner.FaultDriver): the same game and
/// files as the window, about a hundred times faster than real time, so a short kill loop reaches
/// many saves. SPACE_SPINNER_KILLS (default 50) and SPACE_SPINNER_KILL_SEED (default 15) set a longer
/// or another run.
/// </remarks>
public sealed class KillLoopTests
{
    private const int Workers = 10;

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    private sealed record Tally(int Kills, int SavesSeen, int KillsBeforeFirstSave, int KilledMidSave, int MaxTemps, int DailyPaid = 0);

    [Fact]
    public void HardKillsAtRandomMomentsLoseNoSavedCoinAndLeaveAWholeFile()
    {
        int kills = Setting("SPACE_SPINNER_KILLS", 50);
        int seed = Setting("SPACE_SPINNER_KILL_SEED", 15);
        var tallies = new ConcurrentBag<Tally>();
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
        {
            int mine = kills / Workers + (w < kills % Workers ? 1 : 0);
            try
            {
                tallies.Add(Worker(seed, w, mine, failures));
            }
            catch (Exception e)
            {
                failures.Add($"worker {w}: {e}");
            }
        });

        int done = tallies.Sum(t => t.Kills), saves = tallies.Sum(t => t.SavesSeen);
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{done} hard kills survived (seed {seed}): {saves} saves finished before them, " +
            $"{tallies.Sum(t => t.KillsBeforeFirstSave)} kills before a run's first save, {tallies.Sum(t => t.KilledMidSave)} in the middle of a save; " +
            $"at most {tallies.Max(t => t.MaxTemps)} temporary file left after a kill; {tallies.Sum(t => t.DailyPaid)} daily rewards taken");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.Equal(kills, done);
    }

    private static Tally Worker(int seed, int worker, int kills, ConcurrentBag<string> failures)
    {
        string root = Path.Combine(Path.GetTempPath(), "ss-kill-" + Guid.NewGuid().ToString("N"));
        var random = new Random(seed * 1000 + worker);
        string prefs = DriverProcess.PrefsPath(root);
        string? saved = null, savedGoals = null;
        int savesSeen = 0, beforeFirst = 0, midSave = 0, maxTemps = 0, dailyPaid = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                string runSeed = (seed * 100 + worker * 10 + k).ToString(CultureInfo.InvariantCulture);
                // One kill in five falls in the start (loading the file, the splash); the rest in play,
                // after a save.
                bool inStart = random.NextDouble() < 0.2;
                int delay = random.Next(0, 1500);
                // The day the file holds as taken, before this run.
                int takenDay = File.Exists(prefs) && DriverProcess.IntEntries(prefs).TryGetValue("DailyRewardDay", out int dd) ? dd : 0;
                using var game = DriverProcess.Start(root, "--seed", runSeed, "--day", (k / 2).ToString(CultureInfo.InvariantCulture));
                if (!inStart && !game.WaitFor("started", TimeSpan.FromSeconds(60)))
                {
                    failures.Add($"worker {worker} run {k}: the game did not start: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, dailyPaid);
                }
                // A kill in play comes after the run's first save, however busy the machine is, so
                // that every such kill has saved coins to lose; its moment after that is random.
                if (!inStart && !game.WaitFor(l => l.StartsWith("saved CoinCount=", StringComparison.Ordinal), TimeSpan.FromSeconds(60)))
                {
                    failures.Add($"worker {worker} run {k}: no save within 60 s of the start: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, dailyPaid);
                }
                Thread.Sleep(delay);
                if (game.WaitForExit(TimeSpan.Zero) is int early)
                {
                    failures.Add($"worker {worker} run {k}: the game ended by itself (exit {early}) before the kill: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, dailyPaid);
                }
                game.KillHard();

                // What the file may hold: the last finished save, or the one cut off by the kill.
                string? writing = null, writingGoals = null;
                int savesThisRun = 0, runDay = 0;
                bool paidDaily = false;
                foreach (var line in game.Lines)
                {
                    if (line.StartsWith("saving CoinCount=", StringComparison.Ordinal))
                        writing = line["saving CoinCount=".Length..];
                    else if (line.StartsWith("saving goals=", StringComparison.Ordinal))
                        writingGoals = line["saving goals=".Length..];
                    else if (line.StartsWith("saved CoinCount=", StringComparison.Ordinal))
                    {
                        saved = line["saved CoinCount=".Length..];
                        writing = null;
                        savesThisRun++;
                    }
                    else if (line.StartsWith("saved goals=", StringComparison.Ordinal))
                    {
                        savedGoals = line["saved goals=".Length..];
                        writingGoals = null;
                    }
                    else if (line.StartsWith("day=", StringComparison.Ordinal))
                        runDay = int.Parse(line["day=".Length..], CultureInfo.InvariantCulture);
                    else if (line.StartsWith("daily paid ", StringComparison.Ordinal))
                        paidDaily = true;
                }
                if (paidDaily)
                    dailyPaid++;
                savesSeen += savesThisRun;
                if (savesThisRun == 0)
                    beforeFirst++;
                string where = $"worker {worker} run {k} (seed {runSeed}, killed {delay} ms after {(inStart ? "launch" : "the start")})";
                if (paidDaily && runDay <= takenDay)
                    failures.Add($"{where}: the daily reward of day {runDay} was paid again (the file held day {takenDay} as taken)");

                if (saved is null && !File.Exists(prefs))
                {
                    // No save has finished in this folder yet: no file is right.
                }
                else if (!File.Exists(prefs))
                {
                    failures.Add($"{where}: no preference file after a save of {saved} coins");
                }
                else if (CheckWhole(prefs, where, failures) is { } coins)
                {
                    string goals = DriverProcess.GoalsOf(DriverProcess.IntEntries(prefs));
                    if (coins == writing && (writingGoals is null || goals == writingGoals))
                    {
                        midSave++;
                        saved = writing;
                        savedGoals = goals;
                    }
                    else if (coins != saved)
                    {
                        failures.Add($"{where}: the file holds {coins} coins, the last save wrote {saved} (and {writing ?? "nothing"} was being written)");
                    }
                    else if (savedGoals is not null && goals != savedGoals)
                    {
                        failures.Add($"{where}: the file holds goals {goals} with its {coins} coins, the last save wrote {savedGoals} (and {writingGoals ?? "nothing"} was being written)");
                    }
                    savedGoals = goals;
                }
                int temps = Directory.Exists(Path.GetDirectoryName(prefs))
                    ? Directory.GetFiles(Path.GetDirectoryName(prefs)!, "prefs.json.*.tmp").Length
                    : 0;
                maxTemps = Math.Max(maxTemps, temps);
                if (temps > 1)
                    failures.Add($"{where}: {temps} temporary files in the folder");
            }
            return new Tally(kills, savesSeen, beforeFirst, midSave, maxTemps, dailyPaid);
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The file's coins if it is valid and holds every key; otherwise notes why and returns null.</summary>
    private static string? CheckWhole(string path, string where, ConcurrentBag<string> failures)
    {
        Dictionary<string, string> text;
        try
        {
            text = DriverProcess.TextEntries(path);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            failures.Add($"{where}: the preference file is not valid ({e.Message}): {File.ReadAllText(path)}");
            return null;
        }
        var ints = DriverProcess.IntEntries(path);
        var missing = DriverProcess.StoredKeys.Where(k => !text.ContainsKey(k)).Concat(DriverProcess.GoalKeys.Where(k => !ints.ContainsKey(k))).ToArray();
        if (missing.Length > 0)
        {
            failures.Add($"{where}: the preference file lacks {string.Join(", ", missing)}");
            return null;
        }
        return text["CoinCount"];
    }
}
