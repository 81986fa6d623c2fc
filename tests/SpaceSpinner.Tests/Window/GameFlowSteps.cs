using System.Numerics;
using System.Text.Json;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// Where the game's controls are (logical pixels, origin bottom-left, from the screens' layout) and
/// small steps for driving the real game in its window: new log lines, the stored preferences and
/// analytics, and comparing areas of two screenshots.
/// </summary>
internal static class GameFlowSteps
{
    // Main menu.
    public static readonly Vector2 NewGame = new(540, 900);
    public static readonly Vector2 CreditsButton = new(810, 510);
    public static readonly Vector2 CreditsBack = new(540, 480);

    // Popups (panels centred on the screen).
    public static readonly Vector2 RetryButton = new(540, 830);
    public static readonly Vector2 WatchButton = new(540, 880);

    // In game: the "+1000" button at the bottom right.
    public static readonly Vector2 GetCoins = new(890, 265);

    // The sample adverts' close button, at the bottom of their 900 x 1300 panel.
    public static readonly Vector2 AdClose = new(540, 455);

    // A leftward swipe above the spinner's centre (540, 902), ending left of it: a push.
    public static readonly Vector2 SwipeFrom = new(980, 1150);
    public static readonly Vector2 SwipeTo = new(100, 1120);

    /// <summary>A generous bound for what the game does in its own time: it only bounds a failure.</summary>
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    // The sample adverts' panel, centred on the screen.
    public static readonly (Vector2 Centre, Vector2 Size) AdPanel = (new(540, 960), new(900, 1300));

    /// <summary>Notes a measure beside the test's screenshots (measures.txt).</summary>
    public static void Note(GameWindow game, string text) =>
        File.AppendAllText(Path.Combine(game.ShotsFolder, "measures.txt"), text + "\n");

    public const string MenuActive = "<color=green>Menu State</color> OnActive";
    public const string KickOffActive = "<color=green>KickOff State</color> OnActive";
    public const string PlayActive = "<color=green>Gameplay State</color> OnActive";
    public const string GameOverActive = "<color=green>Game Over State</color> OnActive";

    /// <summary>Waits until <paramref name="line"/> has been logged more than <paramref name="seen"/> times.</summary>
    public static void WaitForNew(this GameWindow game, string line, int seen, TimeSpan? timeout = null) =>
        game.WaitForCount(line, seen + 1, timeout ?? Long);

    /// <summary>Waits for the main menu after the splash.</summary>
    public static void WaitForMenu(this GameWindow game) =>
        game.WaitForLog(l => l == MenuActive, Long, $"\"{MenuActive}\"");

    /// <summary>
    /// From the menu into a round ("New game", the countdown), then a swipe across the spinner: it
    /// must turn (more than 5 % of the area round it changes). Screenshots "NAME-before-swipe" and
    /// "NAME-after-swipe".
    /// </summary>
    public static void NewGameAndASwipeTurnsTheSpinner(this GameWindow run, string name)
    {
        run.WaitForLog(MenuActive, Long);
        run.Click(NewGame);
        run.WaitForLog(PlayActive, Long);
        run.WaitFrames(2);
        var before = run.Screenshot(name + "-before-swipe");
        run.Drag(SwipeFrom, SwipeTo);
        var (w, h) = run.WindowSize();
        var min = GameWindow.ToWindow(new Vector2(240, 1202), w, h);
        var max = GameWindow.ToWindow(new Vector2(840, 602), w, h);
        double Turned(Shot after) => before.DifferingShare(after, (int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y));
        var after = run.ScreenshotWhen(name + "-after-swipe", s => Turned(s) > 0.05);
        Assert.True(Turned(after) > 0.05, $"the spinner did not turn after the swipe ({before.Path} vs {after.Path})");
    }

    public static string PrefsPath(this GameWindow game) => Path.Combine(game.ConfigHome, "space-spinner", "prefs.json");

    public static string AnalyticsPath(this GameWindow game) => Path.Combine(game.StateHome, "space-spinner", "analytics.jsonl");

    /// <summary>Every stored preference of the file, of whatever kind, by key.</summary>
    public static Dictionary<string, JsonElement> StoredPrefs(this GameWindow game)
    {
        string path = game.PrefsPath();
        Assert.True(File.Exists(path), $"no preference file at {path}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var all = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var kind in new[] { "text", "int", "float" })
        {
            if (!doc.RootElement.TryGetProperty(kind, out var section))
                continue;
            foreach (var entry in section.EnumerateObject())
                all[entry.Name] = entry.Value.Clone();
        }
        return all;
    }

    /// <summary>A stored integer, written as text or as a number.</summary>
    public static int StoredInt(this GameWindow game, string key)
    {
        var prefs = game.StoredPrefs();
        Assert.True(prefs.TryGetValue(key, out var v), $"\"{key}\" is not stored: {File.ReadAllText(game.PrefsPath())}");
        return v.ValueKind == JsonValueKind.String
            ? int.Parse(v.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
            : v.GetInt32();
    }

    /// <summary>The names of the analytics events in the file, in order.</summary>
    public static List<string> AnalyticsNames(this GameWindow game)
    {
        string path = game.AnalyticsPath();
        Assert.True(File.Exists(path), $"no analytics file at {path}");
        var names = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0)
                continue;
            using var doc = JsonDocument.Parse(line);
            names.Add(doc.RootElement.GetProperty("name").GetString()!);
        }
        return names;
    }

    /// <summary>The events of the game itself, without those of the advert network.</summary>
    public static bool IsGameEvent(string name) =>
        !name.StartsWith("app:Banner", StringComparison.Ordinal) &&
        !name.StartsWith("app:Interstitial", StringComparison.Ordinal) &&
        !name.StartsWith("app:RewardedVideo", StringComparison.Ordinal);

    /// <summary>Share of differing pixels of two shots inside a logical rectangle (centre and size).</summary>
    public static double Changed(Shot a, Shot b, Vector2 centre, Vector2 size) =>
        a.ChangedShare(b, centre - size / 2, centre + size / 2);

    /// <summary>Mean brightness (0 to 255) of a logical rectangle (centre and size) of a shot.</summary>
    public static double Brightness(Shot s, Vector2 centre, Vector2 size) =>
        s.Brightness(centre - size / 2, centre + size / 2);
}
