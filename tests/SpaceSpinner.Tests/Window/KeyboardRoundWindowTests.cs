using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SpaceSpinner.Engine.Input;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>A round of the real game in its window played by the arrow keys alone, under the stored keyboard method.</summary>
[Trait("Category", "Window")]
public sealed class KeyboardRoundWindowTests
{
    /// <summary>The part of the charge bar a half-charged push to the right has filled: its left end.</summary>
    private static readonly Vector2 FillMin = new(250, 530);
    private static readonly Vector2 FillMax = new(420, 556);

    /// <summary>Share of the rectangle in the charge bar's warm colours (yellow to orange).</summary>
    private static double WarmShare(Shot shot)
    {
        var a = GameWindow.ToWindow(FillMin, shot.Width, shot.Height);
        var b = GameWindow.ToWindow(FillMax, shot.Width, shot.Height);
        int warm = 0, n = 0;
        for (int y = (int)MathF.Min(a.Y, b.Y); y < (int)MathF.Max(a.Y, b.Y); y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                var (r, g, bl) = shot[x, y];
                n++;
                if (r > 200 && g > 80 && bl < 140)
                    warm++;
            }
        }
        return n == 0 ? 0 : (double)warm / n;
    }

    private static void Keys(GameWindow game, params string[] args)
    {
        game.Focus();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = game.Display };
        var r = WindowTools.Run("xdotool", args, env, TimeSpan.FromSeconds(15));
        Assert.True(r.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {r}");
        game.WaitFrames(2);
    }

    [Fact]
    public void ARoundPlayedByArrowKeysAlonePaysItsCoinsIntoThePreferenceFile()
    {
        // "Input" as the settings screen stores it: a whole number, 0 for the keyboard.
        using var config = new PrefsFolder(ints: new Dictionary<string, int> { ["Input"] = 0 });
        using var game = GameWindow.Start(new() { Environment = { ["XDG_CONFIG_HOME"] = config.Path } });
        var log = TestContext.Current.TestOutputHelper;
        game.WaitForCount(RoundSteps.MenuActive, 1, RoundSteps.ScreenTime);

        // Return presses "New game", the menu's first control.
        game.Key("Return");
        game.WaitForCount(RoundSteps.KickOffActive, 1, RoundSteps.ScreenTime);
        game.WaitForCount(RoundSteps.GameplayActive, 1, RoundSteps.ScreenTime);

        // Three quick presses, each a medium push (a quarter second apart at least: twenty frames at
        // the game's 60 a second), then one push to the right charged while the key is held: held
        // until the bar has filled its left end, about half a charge.
        foreach (var key in new[] { "Left", "Left", "a" })
        {
            game.Key(key);
            game.WaitFrames(20);
        }
        var before = game.Screenshot("keys-1-before-charge");
        Keys(game, "keydown", "Right");
        var charging = game.ScreenshotWhen("keys-2-charging", s => WarmShare(s) > 0.5);
        Keys(game, "keyup", "Right");
        var after = game.ScreenshotWhen("keys-3-released", s => WarmShare(s) < 0.05);
        double warmBefore = WarmShare(before), warmCharging = WarmShare(charging), warmAfter = WarmShare(after);
        log?.WriteLine($"charge bar warm share: before {warmBefore:P0}, holding {warmCharging:P0}, released {warmAfter:P0} ({charging.Path})");
        Assert.True(warmCharging > 0.5 && warmBefore < 0.05 && warmAfter < 0.05,
            $"the charge bar: warm share {warmBefore:P0} before, {warmCharging:P0} while holding, {warmAfter:P0} after ({before.Path}, {charging.Path}, {after.Path})");

        game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
        var (pushes, coins) = game.RoundOver();
        log?.WriteLine($"{pushes} pushes, {coins} coins");
        Assert.Equal(4, pushes);
        Assert.True(coins > 0, $"the round paid {coins}");

        // The in-game screen hides 3 s after game over, as the interstitial opens, and saves the balance.
        game.WaitForSavedBalance();
        game.CloseCleanly();
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), RoundSteps.PrefText(config.Path, "CoinCount"));
        // The control method is stored as it was: a whole number 0.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(config.Path, "space-spinner", "prefs.json")));
        Assert.Equal(0, doc.RootElement.GetProperty("int").GetProperty("Input").GetInt32());
    }
}
