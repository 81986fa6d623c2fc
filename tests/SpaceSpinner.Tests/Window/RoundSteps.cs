using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// What a player does in a round of the real game in its window, in logical pixels: the main
/// menu's buttons, pushes across the spinner, the game's state lines, and its preference file.
/// </summary>
public static partial class RoundSteps
{
    public static readonly Vector2 ScreenCentre = new(540, 960);
    public static readonly Vector2 NewGameButton = ScreenCentre + new Vector2(0, -60);
    public static readonly Vector2 SoundButton = ScreenCentre + new Vector2(-270, -450);

    /// <summary>The in-game back button: 130 px round, its top-left corner 110 px in and 240 px down.</summary>
    public static readonly Vector2 GameBackButton = new(110 + 65, 1920 - 240 - 65);

    /// <summary>The interstitial's close button, low on its 900 x 1300 panel.</summary>
    public static readonly Vector2 AdCloseButton = new(540, 960 - 650 + 80 + 50);

    public static readonly Vector2 Spinner = new(540, 902);

    public const string MenuActive = "<color=green>Menu State</color> OnActive";
    public const string KickOffActive = "<color=green>KickOff State</color> OnActive";
    public const string GameplayActive = "<color=green>Gameplay State</color> OnActive";
    public const string GameOverActive = "<color=green>Game Over State</color> OnActive";

    /// <summary>
    /// Swipes that push the spinner counter-clockwise, each 800 px long: leftward ending left of and
    /// above the centre, and rightward ending right of and below it.
    /// </summary>
    public static readonly (Vector2 From, Vector2 To)[] CounterClockwise =
    [
        (new(950, 1250), new(150, 1250)),
        (new(130, 600), new(930, 600)),
        (new(950, 1150), new(150, 1150)),
        (new(130, 700), new(930, 700)),
    ];

    /// <summary>How many log lines are exactly <paramref name="line"/>.</summary>
    public static int Count(this GameWindow game, string line) => game.LogLines().Count(l => l == line);

    /// <summary>Waits until the log holds <paramref name="count"/> lines exactly equal to <paramref name="line"/>; false when the time ran out.</summary>
    public static bool TryWaitForCount(this GameWindow game, string line, int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (game.Count(line) >= count)
                return true;
            if (game.GameExited)
                return false;
            Thread.Sleep(20);
        }
        return game.Count(line) >= count;
    }

    public static void WaitForCount(this GameWindow game, string line, int count, TimeSpan timeout)
    {
        if (!game.TryWaitForCount(line, count, timeout))
            Assert.Fail($"\"{line}\" did not appear {count} time(s) within {timeout}; log:\n{string.Join('\n', game.LogLines())}\nstderr:\n{game.GameErrors}");
    }

    /// <summary>Generous bounds for what the game does in its own time: they only bound a failure.</summary>
    public static readonly TimeSpan ScreenTime = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan RoundTime = TimeSpan.FromSeconds(60);

    /// <summary>From the main menu into play: clicks "New game", then waits for the countdown to end.</summary>
    public static void StartRound(this GameWindow game)
    {
        int menus = game.Count(MenuActive);
        if (menus == 0)
            game.WaitForCount(MenuActive, 1, ScreenTime);
        int kickOffs = game.Count(KickOffActive);
        int plays = game.Count(GameplayActive);
        game.Click(NewGameButton);
        game.WaitForCount(KickOffActive, kickOffs + 1, ScreenTime);
        // 3, 2, 1, each a second.
        game.WaitForCount(GameplayActive, plays + 1, ScreenTime);
        // The play screen has been drawn (the frame of the line above shows it).
        game.WaitFrames(1);
    }

    public static void Push(this GameWindow game, (Vector2 From, Vector2 To) swipe) => game.Drag(swipe.From, swipe.To, steps: 8, stepSeconds: 0.015);

    [GeneratedRegex(@"^round over: (\d+) pushes, (\d+) coins$")]
    private static partial Regex RoundOverLine();

    /// <summary>The round's pushes and pay from the game's "round over" line, waiting for it.</summary>
    public static (int Pushes, int Coins) RoundOver(this GameWindow game)
    {
        var line = game.WaitForLog(l => RoundOverLine().IsMatch(l), ScreenTime, "\"round over: N pushes, F coins\"");
        var m = RoundOverLine().Match(line);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// After a game over: waits for the interstitial, which comes 3 s later with the game-over
    /// screen; the in-game screen hides then and saves the balance.
    /// </summary>
    public static void WaitForSavedBalance(this GameWindow game)
    {
        game.WaitForLog("HandleInterstitialOpened event received", ScreenTime);
        game.WaitFrames(2);
    }

    /// <summary>A text entry of the game's preference file under <paramref name="configHome"/>, or null.</summary>
    public static string? PrefText(string configHome, string key)
    {
        string path = Path.Combine(configHome, "space-spinner", "prefs.json");
        Assert.True(File.Exists(path), $"no preference file at {path}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty("text", out var text) && text.TryGetProperty(key, out var v) ? v.GetString() : null;
    }

    /// <summary>Closes the window as a window manager does and expects a clean exit within 2 s.</summary>
    public static void CloseCleanly(this GameWindow game)
    {
        game.Close();
        var exit = game.WaitForExit(TimeSpan.FromSeconds(2));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 2 s"} after WM_DELETE_WINDOW; stderr: {game.GameErrors}");
    }

    /// <summary>Mean brightness (0-255) of a rectangle of logical pixels in a screenshot of the whole window.</summary>
    public static double Brightness(this Shot shot, Vector2 logicalMin, Vector2 logicalMax)
    {
        var a = GameWindow.ToWindow(logicalMin, shot.Width, shot.Height);
        var b = GameWindow.ToWindow(logicalMax, shot.Width, shot.Height);
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X);
        int y0 = (int)MathF.Min(a.Y, b.Y), y1 = (int)MathF.Max(a.Y, b.Y);
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                var (r, g, bl) = shot[x, y];
                sum += (r + g + bl) / 3.0;
                n++;
            }
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Share of the pixels of a rectangle of logical pixels that are gold (the coins', markers' and price tags' colour).</summary>
    public static double GoldShare(this Shot shot, Vector2 logicalMin, Vector2 logicalMax)
    {
        var a = GameWindow.ToWindow(logicalMin, shot.Width, shot.Height);
        var b = GameWindow.ToWindow(logicalMax, shot.Width, shot.Height);
        int gold = 0, n = 0;
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (int x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
            {
                var (r, g, bl) = shot[Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1)];
                n++;
                if (r > 190 && g > 130 && bl < 110)
                    gold++;
            }
        }
        return n == 0 ? 0 : (double)gold / n;
    }

    /// <summary>Share of a rectangle of logical pixels that differs between two screenshots of the same window.</summary>
    public static double ChangedShare(this Shot shot, Shot other, Vector2 logicalMin, Vector2 logicalMax)
    {
        var a = GameWindow.ToWindow(logicalMin, shot.Width, shot.Height);
        var b = GameWindow.ToWindow(logicalMax, shot.Width, shot.Height);
        int x0 = Math.Max(0, (int)MathF.Min(a.X, b.X)), y0 = Math.Max(0, (int)MathF.Min(a.Y, b.Y));
        int x1 = Math.Min(shot.Width, (int)MathF.Max(a.X, b.X)), y1 = Math.Min(shot.Height, (int)MathF.Max(a.Y, b.Y));
        return shot.DifferingShare(other, x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Mean brightness of the darkest fifth of a rectangle of logical pixels: the background showing through.</summary>
    public static double DarkestFifth(this Shot shot, Vector2 logicalMin, Vector2 logicalMax)
    {
        var a = GameWindow.ToWindow(logicalMin, shot.Width, shot.Height);
        var b = GameWindow.ToWindow(logicalMax, shot.Width, shot.Height);
        var values = new List<double>();
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (int x = (int)MathF.Min(a.X, b.X); x < (int)MathF.Max(a.X, b.X); x++)
            {
                var (r, g, bl) = shot[Math.Clamp(x, 0, shot.Width - 1), Math.Clamp(y, 0, shot.Height - 1)];
                values.Add((r + g + bl) / 3.0);
            }
        }
        values.Sort();
        int n = Math.Max(1, values.Count / 5);
        return values.Take(n).Average();
    }

    /// <summary>
    /// Share of the letterbox that is black (no channel above 2): nothing the game paints is, so a
    /// black row or band is sky left unpainted.
    /// </summary>
    public static double BlackShare(this Shot shot)
    {
        var a = GameWindow.ToWindow(new Vector2(0, 1920), shot.Width, shot.Height);
        var b = GameWindow.ToWindow(new Vector2(1080, 0), shot.Width, shot.Height);
        int x0 = Math.Max(0, (int)MathF.Ceiling(a.X)), y0 = Math.Max(0, (int)MathF.Ceiling(a.Y));
        int x1 = Math.Min(shot.Width, (int)b.X), y1 = Math.Min(shot.Height, (int)b.Y);
        int black = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (r, g, bl) = shot[x, y];
                if (r <= 2 && g <= 2 && bl <= 2)
                    black++;
            }
        }
        return (double)black / Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    /// <summary>The colour at a logical point of a screenshot of the whole window.</summary>
    public static (byte R, byte G, byte B) At(this Shot shot, Vector2 logical)
    {
        var p = GameWindow.ToWindow(logical, shot.Width, shot.Height);
        return shot[Math.Clamp((int)p.X, 0, shot.Width - 1), Math.Clamp((int)p.Y, 0, shot.Height - 1)];
    }
}

/// <summary>A configuration folder (XDG_CONFIG_HOME) holding a preference file of text and whole-number entries, written before the game starts.</summary>
public sealed class PrefsFolder : IDisposable
{
    public PrefsFolder(IReadOnlyDictionary<string, string>? text = null, IReadOnlyDictionary<string, int>? ints = null)
    {
        Path = Directory.CreateTempSubdirectory("ss-round-config-").FullName;
        string folder = System.IO.Path.Combine(Path, "space-spinner");
        Directory.CreateDirectory(folder);
        var doc = new Dictionary<string, object> { ["version"] = 1 };
        if (text is not null)
            doc["text"] = text;
        if (ints is not null)
            doc["int"] = ints;
        File.WriteAllText(System.IO.Path.Combine(folder, "prefs.json"), JsonSerializer.Serialize(doc));
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
