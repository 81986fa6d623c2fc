using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// The longest figures a player reaches, measured in the game's own font as the window lays them
/// out: every text's letters stay inside its own place and clear of every other text's.
/// </summary>
public class LongFiguresTests
{
    /// <summary>Five-digit turns a minute: 12,345 of them.</summary>
    private const float FastSpin = 12345 * 6f;

    /// <summary>Where a drawn text's letters are, in screen pixels (y up), and the place it was given.</summary>
    internal readonly record struct Ink(string Source, string Text, Vector2 Min, Vector2 Max, Vector2 PlaceMin, Vector2 PlaceMax)
    {
        public bool Overlaps(in Ink o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;

        public override string ToString() => $"{Source} \"{Text.Replace('\n', '|')}\" [{Min.X:0},{Min.Y:0} - {Max.X:0},{Max.Y:0}]";
    }

    internal static FontWidths Font { get; } = FontWidths.Load(Path.Combine(AppContext.BaseDirectory, GameAssets.FontFile))
        ?? throw new InvalidOperationException("the game's font is not beside the tests");

    /// <summary>
    /// The letters of every visible text of the frame, placed the way the window places them
    /// (lines one font size apart, centred as a block); texts under an opaque panel drawn later are not seen.
    /// </summary>
    internal static List<Ink> InkOf(DrawList list)
    {
        var inks = new List<Ink>();
        var items = list.Items;
        for (int n = 0; n < items.Length; n++)
        {
            var c = items[n];
            if (c.Kind != DrawKind.Text || string.IsNullOrEmpty(c.Text) || c.Color.A < 0.05f || c.Source.EndsWith(".outline", StringComparison.Ordinal))
                continue;
            var lines = c.Text.Split('\n');
            float widest = 0;
            foreach (var l in lines)
                widest = MathF.Max(widest, Font.Width(l, c.FontSize));
            float left = c.Align switch
            {
                TextAlign.Left => c.Center.X - c.Size.X / 2,
                TextAlign.Right => c.Center.X + c.Size.X / 2 - widest,
                _ => c.Center.X - widest / 2,
            };
            float half = lines.Length * c.FontSize / 2;
            if (Covered(items[(n + 1)..], new Vector2(left, c.Center.Y - half), new Vector2(left + widest, c.Center.Y + half)))
                continue;
            inks.Add(new Ink(c.Source, c.Text, new Vector2(left, c.Center.Y - half), new Vector2(left + widest, c.Center.Y + half),
                c.Center - c.Size / 2, c.Center + c.Size / 2));
        }
        return inks;
    }

    /// <summary>Whether an opaque quad (an opaque colour, and the picture opaque at its middle) drawn later hides the box whole.</summary>
    internal static bool Covered(ReadOnlySpan<DrawCommand> later, Vector2 min, Vector2 max)
    {
        foreach (ref readonly var q in later)
        {
            if (q.Kind != DrawKind.Quad || q.Color.A < 0.99f || q.Rotation != 0)
                continue;
            var qMin = q.Center - q.Size / 2;
            var qMax = q.Center + q.Size / 2;
            if (qMin.X > min.X || qMin.Y > min.Y || qMax.X < max.X || qMax.Y < max.Y)
                continue;
            if (q.Texture is { } t && t.Rgba[(t.Height / 2 * t.Width + t.Width / 2) * 4 + 3] < 250)
                continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Every text's letters inside its place (a pixel of rounding allowed), clear of every other
    /// text's and of the named pictures (icons that stand beside figures).
    /// </summary>
    internal static void AssertNothingCollides(DrawList list, string[] mustShow, params string[] pictures)
    {
        var inks = InkOf(list);
        foreach (var picture in pictures)
        {
            var quads = list.Items.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Source == picture && c.Color.A > 0.05f).ToList();
            Assert.NotEmpty(quads);
            foreach (var q in quads)
            {
                var box = new Ink(picture, "", q.Center - q.Size / 2, q.Center + q.Size / 2, default, default);
                foreach (var ink in inks)
                    Assert.False(ink.Overlaps(box), $"{ink} meets the picture {box}");
            }
        }
        foreach (var name in mustShow)
            Assert.Contains(inks, i => i.Source == name);
        foreach (var ink in inks)
        {
            Assert.True(ink.Min.X >= ink.PlaceMin.X - 1 && ink.Max.X <= ink.PlaceMax.X + 1,
                $"{ink} runs out of its place, {ink.PlaceMin.X:0} to {ink.PlaceMax.X:0}");
        }
        for (int i = 0; i < inks.Count; i++)
        {
            for (int j = i + 1; j < inks.Count; j++)
                Assert.False(inks[i].Overlaps(inks[j]), $"{inks[i]} meets {inks[j]}");
        }
    }

    private static void SetRecords(int bestSpeed, int bestCoins, int rounds, int pushes, int totalCoins, int longestMs)
    {
        Prefs.SetInt(PlayerRecords.BestTopSpeedKey, bestSpeed);
        Prefs.SetInt(PlayerRecords.BestCoinsKey, bestCoins);
        Prefs.SetInt(PlayerRecords.RoundsPlayedKey, rounds);
        Prefs.SetInt(PlayerRecords.TotalPushesKey, pushes);
        Prefs.SetInt(PlayerRecords.TotalCoinsKey, totalCoins);
        Prefs.SetInt(PlayerRecords.LongestSpinKey, longestMs);
        UserPrefs.Load();
    }

    /// <summary>
    /// A round pushed once, then spun up to five-digit turns a minute with a six-digit balance, on
    /// until the round has ended; returns once "New best!" is up beside the readout.
    /// </summary>
    internal static void FastRoundToNewBest(GameFixture game)
    {
        SetRecords(600, 100, 3, 10, 400, 12000);
        UserPrefs.CoinCount = 985_000;
        NewGamePlaying(game);
        PushClockwise(game, 900);
        game.Host.Step(2);
        Fidget.Body.AngularVelocity = -FastSpin;
        game.Host.Step(4);
        Assert.Matches("^1[0-9]{4}$", game.FindIn("SpeedValue")!.GetComponent<UiText>()!.Text);
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 60), "the round never ended");
        var moment = InGame.GetComponent<NewBestMoment>()!;
        Assert.True(game.Host.RunUntil(() => moment.IsShowing, 1.5), "no new best");
        game.Host.Run(0.5); // the title has grown to its full size
    }

    [Fact]
    public void FiveDigitSpeedsAndASixDigitBalanceFitThePlayScreen()
    {
        using var game = new GameFixture().Start();
        UserPrefs.CoinCount = 999_999;
        NewGamePlaying(game);
        PushClockwise(game, 900);
        game.Host.Step(2);
        Fidget.Body.AngularVelocity = -FastSpin;
        game.Host.Step(3);
        Assert.True(game.Host.DrewText("999999"));
        Assert.Matches("^1[0-9]{4}$", game.FindIn("SpeedValue")!.GetComponent<UiText>()!.Text);
        Assert.Matches("^\\+1[0-9]{4}$", game.FindIn("RoundCoinsValue")!.GetComponent<UiText>()!.Text);
        AssertNothingCollides(game.Host.Drawn, ["Score", "SpeedValue", "SpeedUnit", "RoundCoinsValue"], "CurrencyIcon", "RoundCoinIcon");
    }

    [Fact]
    public void NewBestAndItsLinesStayClearOfTheReadout()
    {
        using var game = new GameFixture().Start();
        FastRoundToNewBest(game);
        Assert.Equal(NewBests.TopSpeed | NewBests.Coins, PlayerRecords.Current.LastNewBests);
        Assert.Matches("^Top speed 1[0-9]{4} turns/min\nCoins 1[0-9]{4}$", InGame.GetComponent<NewBestMoment>()!.Detail.Text);
        AssertNothingCollides(game.Host.Drawn, ["NewBestTitle", "NewBestDetail", "SpeedUnit", "RoundCoinsValue", "Score"], "RoundCoinIcon");
        // The words and the readout's figures are apart as wholes too, not only letter by letter.
        var banner = game.FindIn("NewBest")!.GetComponent<UiRect>()!;
        var readout = game.FindIn("SpeedReadout")!.GetComponent<UiRect>()!;
        Assert.True(banner.ScreenMin.Y >= readout.ScreenMin.Y + readout.ScreenSize.Y || banner.ScreenMin.Y + banner.ScreenSize.Y <= readout.ScreenMin.Y,
            $"the banner ({banner.ScreenMin.Y:0} to {banner.ScreenMin.Y + banner.ScreenSize.Y:0}) lies over the readout ({readout.ScreenMin.Y:0} to {readout.ScreenMin.Y + readout.ScreenSize.Y:0})");
    }

    [Fact]
    public void TheGameOverRecordsFitFiveDigitSpeedsAndSixDigitBests()
    {
        using var game = new GameFixture().Start();
        FastRoundToNewBest(game);
        Assert.True(game.Host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4));
        CloseInterstitial(game);
        PlayerRecords.Current.BestCoins = 999_999;
        // Opened again, as after the next round, with a six-digit best.
        Popup.GameOverPopup.SetActive(false);
        Popup.GameOverPopup.SetActive(true);
        game.Host.Step(40);
        Assert.Matches("^1[0-9]{4} turns/min$", game.FindIn("TopSpeed")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Best 999999", game.FindIn("BestCoins")!.GetComponent<UiText>()!.Text);
        AssertNothingCollides(game.Host.Drawn, ["TopSpeed", "BestSpeed", "BestCoins", "MaxSpeed", "SpinCount", "NewBestBadgeText"], "CoinsIcon");
    }

    [Fact]
    public void TheRecordsPanelFitsFiveDigitSpeedsAndSixDigitTotals()
    {
        using var game = new GameFixture().Start();
        SetRecords(99_999 * 6, 999_999, 999_999, 999_999, 999_999, 999_999_000);
        game.Click("StatsButton");
        game.Host.Step(20);
        Assert.Equal("99999 turns/min", game.FindIn("StatsValue0")!.GetComponent<UiText>()!.Text);
        AssertNothingCollides(game.Host.Drawn, ["StatsValue0", "StatsValue1", "StatsValue2", "StatsValue5", "StatsCaption1"]);
    }
}
