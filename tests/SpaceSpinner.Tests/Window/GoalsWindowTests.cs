using System.Globalization;
using System.Numerics;
using SpaceSpinner.Goals;
using Xunit;
using static SpaceSpinner.Tests.Window.GameFlowSteps;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The goals in the real window, by the mouse: the daily reward taken from the menu, a round that
/// finishes missions and wins an achievement, the missions collected and the achievements panel;
/// and a round raced against the ghost of a best round. Each step is judged on its screenshot.
/// </summary>
[Trait("Category", "Window")]
public sealed class GoalsWindowTests
{
    private static readonly Vector2 DailyButton = new(200, 160);
    private static readonly Vector2 MissionsButton = new(540, 160);
    private static readonly Vector2 AwardsButton = new(880, 160);
    private static readonly Vector2 DailyCollect = new(540, 1510 - 680 - 65);
    private static readonly Vector2 MissionsCollect = new(540, 1580 - 770 - 60);
    private static readonly Vector2 MissionsBack = new(540, 960 - 500);
    private static readonly Vector2 HomeButton = new(540, 960 + 130 - 440);
    private static readonly (Vector2 Centre, Vector2 Size) DailyPanel = (new(540, 960), new(900, 1000));
    private static readonly (Vector2 Centre, Vector2 Size) MissionsPanel = (new(540, 960), new(900, 1200));
    private static readonly (Vector2 Centre, Vector2 Size) AwardsPanel = (new(540, 960), new(900, 1300));
    private static readonly (Vector2 Centre, Vector2 Size) MenuBalance = (new(1080 - 150 - 140 + 140, 1920 - 150 - 56 - 46), new(260, 80));
    private static readonly (Vector2 Centre, Vector2 Size) MissionLine = (new(540, 1920 - 40 - 32), new(900, 56));
    /// <summary>The medal of the achievement moment, at its left end over the spinner's upper arm (clear of the flying coins).</summary>
    private static readonly (Vector2 Centre, Vector2 Size) MomentMedal = (new(540 - 410 + 90, 960 + 190), new(110, 110));

    [Fact]
    public void TheDailyRewardIsTakenFromTheMenuARoundFinishesMissionsAndWinsAnAchievementAndTheMissionsAreCollected()
    {
        using var game = GameWindow.Start();
        game.WaitForMenu();
        game.Focus();
        game.WaitFrames(2);
        var menu = game.Screenshot("menu");

        // The gift: the panel with today's reward, then its collect button.
        game.Click(DailyButton);
        var daily = game.ScreenshotWhen("daily-reward", s => Changed(menu, s, DailyPanel.Centre, DailyPanel.Size) > 0.4);
        Assert.True(Changed(menu, daily, DailyPanel.Centre, DailyPanel.Size) > 0.4, $"the daily reward did not open ({daily.Path})");
        game.Click(DailyCollect);
        game.WaitForLog(l => l == "daily reward: day 1 of the streak, 100 coins", RoundSteps.ScreenTime, "the daily reward");
        // The panel closes and the coins fly to the balance, which counts up to 100.
        var paid = game.ScreenshotWhen("daily-reward-paid", s => Changed(daily, s, DailyPanel.Centre, DailyPanel.Size) > 0.3
            && Changed(menu, s, MenuBalance.Centre, MenuBalance.Size) > 0.05, TimeSpan.FromSeconds(20));
        Assert.True(Changed(menu, paid, MenuBalance.Centre, MenuBalance.Size) > 0.05, $"the menu's balance did not change ({paid.Path})");
        Assert.Equal(100, game.StoredInt("CoinCount")); // saved at once
        Assert.True(game.StoredInt("DailyRewardDay") > 0);

        // A newcomer's round: its missions are within reach, and the first round is an achievement.
        game.StartRound();
        var rest = game.Screenshot("round-start");
        foreach (var swipe in RoundSteps.CounterClockwise[..3])
            game.Push(swipe);
        game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
        var (_, coins) = game.RoundOver();
        game.WaitForLog(l => l.StartsWith("mission done: ", StringComparison.Ordinal), RoundSteps.ScreenTime, "a mission done");
        var done = game.ScreenshotWhen("round-mission-done", s => Changed(rest, s, MissionLine.Centre, MissionLine.Size) > 0.1);
        Assert.True(Changed(rest, done, MissionLine.Centre, MissionLine.Size) > 0.1, $"the mission line did not change ({done.Path})");
        game.WaitForLog(l => l.StartsWith("achievement won: First spin", StringComparison.Ordinal), RoundSteps.ScreenTime, "the first achievement");
        var won = game.ScreenshotWhen("achievement-won", s => MedalGold(s) > 0.3);
        Assert.True(MedalGold(won) > 0.3, $"no achievement moment ({won.Path})");
        Assert.True(MedalGold(done) < 0.1, $"the moment came at once, over the coin show ({done.Path})");
        int finished = game.LogLines().Count(l => l.StartsWith("mission done: ", StringComparison.Ordinal));
        int waiting = game.LogLines().Where(l => l.StartsWith("mission done: ", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split(", ")[^1].Split(' ')[0], CultureInfo.InvariantCulture));

        // The advert, then the game-over popup's home button.
        game.WaitForSavedBalance();
        var ad = game.Screenshot("advert");
        Assert.True(MedalGold(ad) < 0.1, $"the moment is still up over the advert ({ad.Path})");
        var closable = game.ScreenshotWhen("advert-closable", s => Changed(ad, s, RoundSteps.AdCloseButton, new Vector2(300, 100)) > 0.2);
        game.Click(RoundSteps.AdCloseButton);
        game.ScreenshotWhen("game-over", s => Changed(ad, s, AdPanel.Centre, AdPanel.Size) > 0.2);
        Assert.Equal(100 + coins, game.StoredInt("CoinCount")); // the round paid its figure alone
        game.Click(HomeButton);
        game.WaitForCount(RoundSteps.MenuActive, 2, RoundSteps.ScreenTime);
        game.WaitFrames(3);
        var menuAgain = game.Screenshot("menu-again");

        // The missions panel: the finished ones, collected in one go.
        game.Click(MissionsButton);
        var missions = game.ScreenshotWhen("missions-panel", s => Changed(menuAgain, s, MissionsPanel.Centre, MissionsPanel.Size) > 0.4);
        Assert.True(Changed(menuAgain, missions, MissionsPanel.Centre, MissionsPanel.Size) > 0.4, $"the missions panel did not open ({missions.Path})");
        game.Click(MissionsCollect);
        game.WaitForLog(l => l.StartsWith("mission collected: ", StringComparison.Ordinal), RoundSteps.ScreenTime, "the missions collected");
        game.ScreenshotWhen("missions-collected", s => Changed(missions, s, MissionsPanel.Centre, MissionsPanel.Size) > 0.3);
        Assert.True(finished > 0);
        Assert.Equal(100 + coins + waiting, game.StoredInt("CoinCount"));
        Assert.Equal(finished, game.StoredInt("MissionsDone"));

        // The achievements panel: the first one won.
        game.WaitFrames(3);
        var menuThird = game.Screenshot("menu-third");
        game.Click(AwardsButton);
        var awards = game.ScreenshotWhen("achievements-panel", s => Changed(menuThird, s, AwardsPanel.Centre, AwardsPanel.Size) > 0.4);
        Assert.True(Changed(menuThird, awards, AwardsPanel.Centre, AwardsPanel.Size) > 0.4, $"the achievements panel did not open ({awards.Path})");
        // The first medal (top left) is gold, the last (bottom right) is not.
        Assert.True(awards.GoldShare(new(110, 1320), new(230, 1440)) > 0.2, $"the first medal is not gold ({awards.Path})");
        Assert.True(awards.GoldShare(new(790, 910), new(910, 1030)) < 0.05, $"a medal not won is gold ({awards.Path})");
        game.CloseCleanly();
        Assert.True(game.StoredInt("AwardFirstRound") > 0);
    }

    [Fact]
    public void ARoundRacesTheGhostOfTheBestRoundOnTheSpeedRing()
    {
        // A best round of 2,400 deg/s that slows from two seconds on.
        var curve = new GhostCurve();
        for (int i = 0; i < 40; i++)
            curve.Add(i < 4 ? 2400f : 2400f * (40 - i) / 36f);
        var store = new Dictionary<string, int> { ["GhostSamples"] = curve.Length, ["RecordBestTopSpeed"] = 2400, ["RecordRoundsPlayed"] = 3 };
        var words = new int[GhostCurve.Words];
        for (int i = 0; i < curve.Length; i++)
            words[i / 4] |= GhostCurve.Quantise(curve.SpeedAt(i * GhostCurve.Step)) << (8 * (i % 4));
        for (int w = 0; w < words.Length; w++)
            store["Ghost" + w.ToString("00", CultureInfo.InvariantCulture)] = words[w];
        using var config = new PrefsFolder(ints: store);
        using var game = GameWindow.Start(new() { Environment = { ["XDG_CONFIG_HOME"] = config.Path } });
        game.StartRound();
        var rest = game.Screenshot("ghost-before-push");
        game.Push(RoundSteps.CounterClockwise[0]);
        // Behind the ghost after one push: an orange arc outside the ring, most of the way round
        // (2,400 of the ring's 3,000 deg/s).
        var racing = game.ScreenshotWhen("round-with-ghost", s => OrangeTicks(s) >= 24, TimeSpan.FromSeconds(10));
        Assert.True(OrangeTicks(racing) >= 24, $"{OrangeTicks(racing)} ghost ticks on the ring ({racing.Path})");
        Assert.True(OrangeTicks(rest) <= 2, $"{OrangeTicks(rest)} ghost ticks before the first push ({rest.Path})");
        game.CloseCleanly();
    }

    private static double MedalGold(Shot s) => s.GoldShare(MomentMedal.Centre - MomentMedal.Size / 2, MomentMedal.Centre + MomentMedal.Size / 2);

    /// <summary>
    /// How many of the ghost's 48 ticks, just outside the speed ring, show its "behind" orange: the
    /// centre of each tick is looked at (the push's sparks, orange too, fly across only a few).
    /// </summary>
    private static int OrangeTicks(Shot shot)
    {
        const float radius = (3.85f + 0.45f) * 96f; // world units to logical pixels
        int orange = 0;
        for (int i = 0; i < 48; i++)
        {
            float a = (90f - 360f * (i + 0.5f) / 48) * MathF.PI / 180f;
            var (r, g, b) = shot.At(new Vector2(540 + MathF.Cos(a) * radius, 902 + MathF.Sin(a) * radius));
            if (r > 130 && r - b > 60 && g < r - 20)
                orange++;
        }
        return orange;
    }
}
