using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using SpaceSpinner.Desktop.Core.Hosting;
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
/// share a local day: the second must not pay that day's reward again. Some kills come as the
/// settings panel closes: once its back button has been handled, the volumes it set must be in the
/// file. The game also writes its window file every few milliseconds, so kills land in those
/// writes too: after each, window.json must be a whole placement, the last written or the one cut
/// off. Each worker kills a game again and again on one folder, so every run starts from what the
/// last kill left.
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

    private sealed record Tally(int Kills, int SavesSeen, int KillsBeforeFirstSave, int KilledMidSave, int MaxTemps, int KilledAtSettings = 0, int SettingsClosedBeforeKill = 0, int WindowSaves = 0, int KilledMidWindowSave = 0, int DailyPaid = 0);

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
            $"{tallies.Sum(t => t.KillsBeforeFirstSave)} kills before a run's first save, {tallies.Sum(t => t.KilledMidSave)} in the middle of a save, " +
            $"{tallies.Sum(t => t.KilledAtSettings)} as the settings panel closed ({tallies.Sum(t => t.SettingsClosedBeforeKill)} of them after its back button was handled); " +
            $"at most {tallies.Max(t => t.MaxTemps)} temporary file left after a kill; " +
            $"{tallies.Sum(t => t.WindowSaves)} window saves finished, {tallies.Sum(t => t.KilledMidWindowSave)} kills in the middle of one; " +
            $"{tallies.Sum(t => t.DailyPaid)} daily rewards taken");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.Equal(kills, done);
    }

    private static Tally Worker(int seed, int worker, int kills, ConcurrentBag<string> failures)
    {
        string root = Path.Combine(Path.GetTempPath(), "ss-kill-" + Guid.NewGuid().ToString("N"));
        var random = new Random(seed * 1000 + worker);
        string prefs = DriverProcess.PrefsPath(root);
        string windowFile = Path.Combine(Path.GetDirectoryName(prefs)!, "window.json");
        string? saved = null, windowSaved = null, savedGoals = null;
        // The volumes the file must hold: those of the last settings panel whose close was handled.
        string? settled = null;
        int savesSeen = 0, beforeFirst = 0, midSave = 0, maxTemps = 0, atSettings = 0, closedBeforeKill = 0, windowSaves = 0, midWindowSave = 0, dailyPaid = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                string runSeed = (seed * 100 + worker * 10 + k).ToString(CultureInfo.InvariantCulture);
                // One kill in five falls in the start (loading the file, the splash); the rest in play,
                // after a save; a third of those as the settings panel closes.
                bool inStart = random.NextDouble() < 0.2;
                bool inSettings = !inStart && random.NextDouble() < 0.33;
                int delay = inSettings ? random.Next(0, 6) : random.Next(0, 1500);
                // The day the file holds as taken, before this run.
                int takenDay = File.Exists(prefs) && DriverProcess.IntEntries(prefs).TryGetValue("DailyRewardDay", out int dd) ? dd : 0;
                using var game = DriverProcess.Start(root, "--seed", runSeed, "--day", (k / 2).ToString(CultureInfo.InvariantCulture), "--window-saves");
                if (!inStart && !game.WaitFor("started", TimeSpan.FromSeconds(60)))
                {
                    failures.Add($"worker {worker} run {k}: the game did not start: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, DailyPaid: dailyPaid);
                }
                // A kill in play comes after the run's first save, however busy the machine is, so
                // that every such kill has saved coins to lose; its moment after that is random.
                if (!inStart && !inSettings && !game.WaitFor(l => l.StartsWith("saved CoinCount=", StringComparison.Ordinal), TimeSpan.FromSeconds(60)))
                {
                    failures.Add($"worker {worker} run {k}: no save within 60 s of the start: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, DailyPaid: dailyPaid);
                }
                // A kill at the settings comes a few milliseconds after the player began to close the
                // panel (the scripted player changes the volumes on its first visit to the menu).
                if (inSettings && !game.WaitFor(l => l.StartsWith("closing settings ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)))
                {
                    failures.Add($"worker {worker} run {k}: the settings panel was not closed within 60 s: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, atSettings, closedBeforeKill, DailyPaid: dailyPaid);
                }
                Thread.Sleep(delay);
                if (game.WaitForExit(TimeSpan.Zero) is int early)
                {
                    failures.Add($"worker {worker} run {k}: the game ended by itself (exit {early}) before the kill: {game.Errors}");
                    return new Tally(k, savesSeen, beforeFirst, midSave, maxTemps, DailyPaid: dailyPaid);
                }
                game.KillHard();

                // What the file may hold: the last finished save, or the one cut off by the kill.
                string? writing = null, writingGoals = null;
                string? closing = null;
                int savesThisRun = 0, runDay = 0;
                bool paidDaily = false;
                foreach (var line in game.Lines)
                {
                    if (line.StartsWith("closing settings ", StringComparison.Ordinal))
                        closing = line["closing settings ".Length..];
                    else if (line.StartsWith("closed settings ", StringComparison.Ordinal))
                    {
                        settled = line["closed settings ".Length..];
                        closing = null;
                    }
                    else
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
                string? windowWriting = null;
                foreach (var line in game.Lines)
                {
                    if (line.StartsWith("saving window ", StringComparison.Ordinal))
                        windowWriting = line["saving window ".Length..];
                    else if (line.StartsWith("saved window ", StringComparison.Ordinal))
                    {
                        windowSaved = line["saved window ".Length..];
                        windowWriting = null;
                        windowSaves++;
                    }
                }
                if (paidDaily)
                    dailyPaid++;
                savesSeen += savesThisRun;
                if (savesThisRun == 0)
                    beforeFirst++;
                string where = $"worker {worker} run {k} (seed {runSeed}, killed {delay} ms after {(inStart ? "launch" : inSettings ? "the settings panel began to close" : "the start")})";
                if (inSettings)
                {
                    atSettings++;
                    if (closing is null)
                        closedBeforeKill++;
                }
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
                    // A panel whose close was handled has its volumes on disk; one that was closing may have.
                    string volumes = Volumes(prefs);
                    if (settled is not null && volumes != settled && volumes != closing)
                        failures.Add($"{where}: the file holds {volumes}, the settings panel closed with {settled}{(closing is null ? "" : $" (and was closing with {closing})")}");
                    else if (closing is not null && volumes == closing)
                        settled = closing;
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
                if (File.Exists(windowFile))
                {
                    string width = WindowPlacement.Parse(File.ReadAllText(windowFile))?.Width.ToString(CultureInfo.InvariantCulture) ?? "not a placement";
                    if (width == windowWriting)
                    {
                        midWindowSave++;
                        windowSaved = windowWriting;
                    }
                    else if (width != windowSaved)
                    {
                        failures.Add($"{where}: window.json holds width {width}, the last save wrote {windowSaved ?? "nothing"} (and {windowWriting ?? "nothing"} was being written)");
                    }
                }
                else if (windowSaved != null)
                {
                    failures.Add($"{where}: no window.json after a save of width {windowSaved}");
                }
                int windowTemps = Directory.Exists(Path.GetDirectoryName(prefs))
                    ? Directory.GetFiles(Path.GetDirectoryName(prefs)!, "window.json.*.tmp").Length
                    : 0;
                if (windowTemps > 1)
                    failures.Add($"{where}: {windowTemps} temporary files of window.json in the folder");
                int temps = Directory.Exists(Path.GetDirectoryName(prefs))
                    ? Directory.GetFiles(Path.GetDirectoryName(prefs)!, "prefs.json.*.tmp").Length
                    : 0;
                maxTemps = Math.Max(maxTemps, temps);
                if (temps > 1)
                    failures.Add($"{where}: {temps} temporary files in the folder");
            }
            return new Tally(kills, savesSeen, beforeFirst, midSave, maxTemps, atSettings, closedBeforeKill, windowSaves, midWindowSave, dailyPaid);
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

    /// <summary>The file's two volumes as the driver writes them ("Sound=1 Music=0.2"), a missing one as "?".</summary>
    private static string Volumes(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        string Get(string key) =>
            doc.RootElement.TryGetProperty("float", out var floats) && floats.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number
                ? v.GetSingle().ToString(CultureInfo.InvariantCulture)
                : "?";
        return $"Sound={Get("Sound")} Music={Get("Music")}";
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
