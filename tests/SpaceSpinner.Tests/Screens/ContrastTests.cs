using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// Every text a player reads stands out from what is behind its letters by at least 4.5 to 1
/// (relative luminance contrast): the frame's pictures are painted without the texts, and under
/// each text's letters the pixels are compared with the text's colour.
/// </summary>
public class ContrastTests
{
    public const double Least = 4.5;

    /// <summary>Share of the pixels behind a text's letters that may fall short (a star or a spark passing behind them).</summary>
    public const double Spared = 0.05;

    private static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static double Luminance(float r, float g, float b) => 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>A text's contrast with the pixels behind its letters: the lowest, and the lowest once the spared share is left out.</summary>
    internal readonly record struct Reading(string Source, string Text, double Lowest, double Typical)
    {
        public override string ToString() => $"{Source} \"{Text.Replace('\n', '|')}\": {Typical:0.0} to 1 ({Lowest:0.0} at the worst pixel)";
    }

    internal static List<Reading> Read(DrawList list, Vector2 screen)
    {
        var readings = new List<Reading>();
        var items = list.Items.ToArray();
        var outlined = items.Where(c => c.Source.EndsWith(".outline", StringComparison.Ordinal)).Select(c => c.Source[..^8]).ToHashSet();
        const int scaleDown = 2;
        DrawListPicture.BehindEachText(list, screen, scaleDown, (c, px, w, h) =>
        {
            // Fading texts and texts drawn with a dark edge of their own are left to their own tests.
            if (c.Color.A < 0.99f || c.Source.EndsWith(".outline", StringComparison.Ordinal) || outlined.Contains(c.Source))
                return;
            int index = Array.FindIndex(items, i => i.Kind == DrawKind.Text && i.Source == c.Source && i.Text == c.Text && i.Center == c.Center);
            var ink = InkBox(c);
            if (LongFiguresTests.Covered(items.AsSpan(index + 1), ink.Min, ink.Max))
                return;
            double text = Luminance(c.Color.R, c.Color.G, c.Color.B);
            var values = new List<double>();
            int x0 = Math.Max(0, (int)(ink.Min.X / scaleDown)), x1 = Math.Min(w - 1, (int)(ink.Max.X / scaleDown));
            int y0 = Math.Max(0, (int)(ink.Min.Y / scaleDown)), y1 = Math.Min(h - 1, (int)(ink.Max.Y / scaleDown));
            for (int y = y0; y <= y1; y++)
            {
                int row = h - 1 - y;
                for (int x = x0; x <= x1; x++)
                {
                    int i = (row * w + x) * 3;
                    values.Add(Contrast(text, Luminance(Math.Clamp(px[i], 0, 1), Math.Clamp(px[i + 1], 0, 1), Math.Clamp(px[i + 2], 0, 1))));
                }
            }
            if (values.Count == 0)
                return;
            values.Sort();
            readings.Add(new Reading(c.Source, c.Text!, values[0], values[(int)(values.Count * Spared)]));
        });
        return readings;
    }

    /// <summary>Where the letters are: the text's width in the game's font, a font size per line, as the window places them.</summary>
    private static (Vector2 Min, Vector2 Max) InkBox(in DrawCommand c)
    {
        var lines = c.Text!.Split('\n');
        float widest = 0;
        foreach (var l in lines)
            widest = MathF.Max(widest, LongFiguresTests.Font.Width(l, c.FontSize));
        float left = c.Align switch
        {
            TextAlign.Left => c.Center.X - c.Size.X / 2,
            TextAlign.Right => c.Center.X + c.Size.X / 2 - widest,
            _ => c.Center.X - widest / 2,
        };
        // The glyphs fill the middle of each line's box; its top and bottom fifths are mostly clear.
        float half = lines.Length * c.FontSize / 2 - c.FontSize * 0.2f;
        return (new Vector2(left, c.Center.Y - half), new Vector2(left + widest, c.Center.Y + half));
    }

    public static TheoryData<string> Screens => ["menu", "settings", "records", "strip", "strip end", "round", "game over", "new best", "new best popup", "banner", "interstitial", "video"];

    private static void Open(GameFixture game, string screen)
    {
        switch (screen)
        {
            case "menu":
                break;
            case "settings":
                game.Click("SettingsButton");
                break;
            case "records":
                game.Click("StatsButton");
                break;
            case "strip":
            case "strip end":
                UserPrefs.CoinCount = 0;
                NewGameReady(game);
                if (screen == "strip end")
                {
                    Ui.Grid.AnchoredPosition = new Vector2(1080 - GameplayScene.StripContentWidth, 0);
                    game.Host.Run(2.5); // past the strip's own scroll to the last affordable design
                    Ui.Grid.AnchoredPosition = new Vector2(1080 - GameplayScene.StripContentWidth, 0);
                }
                break;
            case "round":
                NewGamePlaying(game);
                PushClockwise(game, 900);
                game.Host.Run(1);
                break;
            case "game over":
                ToGameOverPopup(game, 43);
                break;
            case "new best":
                LongFiguresTests.FastRoundToNewBest(game);
                break;
            case "new best popup":
                LongFiguresTests.FastRoundToNewBest(game);
                Assert.True(game.Host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4));
                CloseInterstitial(game);
                Assert.True(game.FindIn("NewBestBadge")!.ActiveInHierarchy);
                break;
            case "banner":
                game.Session.Build.RemoveAds = false;
                AdsManager.Instance.RequestBanner();
                game.Host.Run(1);
                Assert.NotNull(game.FindIn("AdBannerMark"));
                break;
            case "interstitial":
                ToPlay(game);
                Managers.Game.SetState(typeof(GameOverState));
                Assert.True(game.Host.RunUntil(() => AdsManager.Instance.interstitial is { IsShowing: true }, 5), "no interstitial");
                game.Host.Run(0.5);
                break;
            case "video":
                UserPrefs.CoinCount = 0;
                NewGameReady(game);
                game.Click("GetCoinsButton");
                game.Host.Step(30);
                break;
        }
        game.Host.Step(20);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextStandsOutFromWhatIsBehindIt(string screen)
    {
        using var game = new GameFixture().Start();
        Open(game, screen);
        var readings = Read(game.Host.Drawn, game.Runtime.ScreenSize);
        Assert.NotEmpty(readings);
        foreach (var r in readings.OrderBy(r => r.Typical))
            TestContext.Current.SendDiagnosticMessage($"{screen}: {r}");
        var short_ = readings.Where(r => r.Typical < Least).Select(r => r.ToString()).ToList();
        Assert.True(short_.Count == 0, $"{screen}: below {Least} to 1:\n" + string.Join("\n", short_));
    }
}
