/*
 * Drives the goal panels of the menu in a headless game and compares their texts, colours, buttons
 * and focus with the goals behind them. A test starts a game on a fixed clock, writes the player's
 * goals or prices straight into the session, and only then opens the panel with Open, since the
 * panel shows what it finds when opened. Tables of cases give the state to set and the look to
 * expect. The payment tests go on to click the collect button, check coins, sound and flying
 * coins, and reopen the panel to see what was kept.
 */
using SpaceSpinner.Engine.Core;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Goals;

/// <summary>
/// What the goal panels on the menu show, read off the screen in the headless game: the daily
/// reward's week of days and its buttons, the missions' bars and pay, the achievements' medals,
/// and the bests of each owned design; with the click of each panel's button and the coin sound
/// and the flying coins of a payment.
/// </summary>
public class GoalPanelTests
{
    /// <summary>
    /// Fixed so that dates on screen can be written out in the tests: five days before it is
    /// 2026-12-20.
    /// </summary>
    private static readonly DateTime Christmas = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Local);

    private const string ClickClip = "menuClick";
    private const string CoinClip = "coinCollect";

    /// <summary>
    /// The clock must be in place before Start, so that whatever the game works out from the date
    /// while starting already uses the test's day.
    /// </summary>
    private static GameFixture Game(ManualClock? clock = null)
    {
        var game = new GameFixture();
        game.Session.Clock = clock ?? new ManualClock(Christmas);
        return game.Start();
    }

    /// <summary>
    /// Looked up afresh at each use, so it belongs to the session now running and not to that of an
    /// earlier test.
    /// </summary>
    private static PlayerGoals Goals => GameSession.Current.Goals;

    private static int Today(GameFixture game) => game.Session.Clock.Today();

    /// <summary>Clicks a menu button that opens a panel, from a clean list of sounds.</summary>
    private static void Open(GameFixture game, string button)
    {
        // The sounds are cleared just before the click, so a count of one afterwards means this
        // click alone. The two steps after it let the panel come up before it is read.
        game.Host.Step();
        game.Runtime.Audio.ClearPlayed();
        game.Click(button);
        game.Host.Step(2);
    }

    private static int Plays(GameFixture game, string clip) => game.Runtime.Audio.Played.Count(p => p.Clip == clip);

    /// <summary>
    /// Counts live root objects that carry a MoveCoin, so a coin parented under another object
    /// would not be seen.
    /// </summary>
    private static int FlyingCoins(GameFixture game) => game.Runtime.LiveRoots().Count(g => g.GetComponent<MoveCoin>() != null);

    /// <summary>
    /// Gives null both when nothing has the focus and when the focused thing is not a UiButton.
    /// </summary>
    private static string? Focused(GameFixture game) => (game.Runtime.Ui.Focused as UiButton)?.GameObject.Name;

    // ----- the daily reward -----

    /// <summary>How a day's plate looks to the player: faint (later), green (taken) or gold (today's).</summary>
    private static char Look(Color c) => c.A < 0.5f ? 'L' : c.G > c.R ? 'P' : 'T';

    /// <summary>The coins a streak's day pays as the player is told: 100, 50 more a day, 400 from day 7.</summary>
    private static int Pay(int day) => Math.Min(100 + 50 * (day - 1), 400);

    /// <summary>
    /// The week shown starts at day - (day - 1) % 7, where day is the one due, or the last one
    /// taken if nothing is due. For day 1,000 that is 1000 - 999 % 7 = 995, so today's plate is the
    /// sixth. A streak of 7 taken today still shows days 1 to 7; the week from 8 appears once day 8
    /// is due.
    /// </summary>
    public static TheoryData<int, int, int, string, string> DailyDays => new()
    {
        // last day taken (days before today, -1: never), streak then  ->  first day shown, looks of the seven, line under them
        { -1, 0, 1, "TLLLLLL", "Day 1 of your streak: 100 coins" },   // the first start ever
        { 1, 2, 1, "PPTLLLL", "Day 3 of your streak: 200 coins" },
        { 1, 6, 1, "PPPPPPT", "Day 7 of your streak: 400 coins" },
        { 1, 7, 8, "TLLLLLL", "Day 8 of your streak: 400 coins" },    // the second week
        { 1, 14, 15, "TLLLLLL", "Day 15 of your streak: 400 coins" },
        { 1, 999, 995, "PPPPPT" + "L", "Day 1,000 of your streak: 400 coins" },
        { 2, 5, 1, "TLLLLLL", "Day 1 of your streak: 100 coins" },    // a missed day starts again
        { 0, 1, 1, "PLLLLLL", "Streak: 1 day" },                      // taken today
        { 0, 3, 1, "PPPLLLL", "Streak: 3 days" },
        { 0, 7, 1, "PPPPPPP", "Streak: 7 days" },
        { 0, 8, 8, "PLLLLLL", "Streak: 8 days" },
        { 0, 15, 15, "PLLLLLL", "Streak: 15 days" },
    };

    [Theory]
    [MemberData(nameof(DailyDays))]
    public void TheDailyPanelShowsTheWeekOfTheStreakWithTodaysDayAndTheButtonThatFits(int daysAgo, int streak, int firstDay, string looks, string line)
    {
        using var game = Game();
        // A LastDay of 0 stands for a reward never taken, so -1 in the table must not be
        // subtracted from today.
        Goals.Daily.LastDay = daysAgo < 0 ? 0 : Today(game) - daysAgo;
        Goals.Daily.Streak = streak;
        Goals.Daily.BestStreak = streak;
        // A gold plate appears in a row exactly when a reward can be taken, so the looks also tell
        // which button, focus and gift colour to expect.
        bool due = looks.Contains('T');

        Open(game, "DailyButton");
        var panel = game.FindIn("Daily")!.GetComponent<DailyRewardPanel>()!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, Plays(game, ClickClip));
        Assert.Equal(7, panel.DayPlates.Count);
        // Day numbers carry a thousands separator on the plates too: the row that starts at 995
        // ends with "Day 1,001", and its seven plates show 400.
        for (int i = 0; i < 7; i++)
            Assert.Equal("Day " + Mission.N(firstDay + i) + "\n" + Pay(firstDay + i), panel.DayCoins[i].Text);
        // Joins the seven plates' looks into one string, so a failure shows the whole week at
        // once.
        Assert.Equal(looks, new string([.. panel.DayPlates.Select(p => Look(p.Color))]));
        Assert.Equal(line, panel.Streak.Text);
        Assert.Equal(due, game.FindIn("CollectButton")!.ActiveSelf);
        Assert.Equal(!due, game.FindIn("DailyLater")!.ActiveSelf);
        Assert.Equal(due ? "CollectButton" : "DailyBack", Focused(game));
        // The gift on the menu follows what the panel found.
        Assert.Equal(due, panel.GiftBadge.ActiveSelf);
        Assert.Equal(due ? DailyRewardPanel.DueColour : DailyRewardPanel.TakenColour, panel.GiftPlate.Color);
    }

    /// <summary>
    /// Two days taken up to yesterday make today day 3, which pays 100 + 2 * 50 = 200.
    /// </summary>
    [Fact]
    public void CollectingTheDailyRewardPaysWithTheCoinSoundAndFlyingCoinsAndTheReopenedPanelShowsItTaken()
    {
        using var game = Game();
        Goals.Daily.LastDay = Today(game) - 1;
        Goals.Daily.Streak = 2;
        Open(game, "DailyButton");
        var panel = game.FindIn("Daily")!.GetComponent<DailyRewardPanel>()!;
        Assert.Equal(0, FlyingCoins(game));

        // Drops the sound of opening the panel, so that what is counted next comes from the
        // collect click.
        game.Runtime.Audio.ClearPlayed();
        game.Click("CollectButton");
        Assert.Equal(200, UserPrefs.CoinCount);
        Assert.Equal(200, panel.LastTaken);
        Assert.Equal(1, Plays(game, CoinClip));
        // The number of coins in the air does not follow the sum: five fly for 200 here and five
        // for the missions' 350.
        Assert.Equal(5, FlyingCoins(game));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.GiftBadge.ActiveSelf);
        Assert.Equal(DailyRewardPanel.TakenColour, panel.GiftPlate.Color);

        // Opened again on the same day, the panel must read the stored streak, now 3, and offer
        // nothing more to collect.
        Open(game, "DailyButton");
        Assert.Equal("Streak: 3 days", panel.Streak.Text);
        Assert.Equal("PPPLLLL", new string([.. panel.DayPlates.Select(p => Look(p.Color))]));
        Assert.False(game.FindIn("CollectButton")!.ActiveSelf);
        Assert.True(game.FindIn("DailyLater")!.ActiveSelf);
    }

    [Fact]
    public void CollectingAfterTheClockWentBackPaysNothingAndThePanelStaysOpenShowingTheStreak()
    {
        var clock = new ManualClock(Christmas);
        using var game = Game(clock);
        Goals.Daily.LastDay = Today(game) - 1;
        Goals.Daily.Streak = 4;
        Open(game, "DailyButton");
        var panel = game.FindIn("Daily")!.GetComponent<DailyRewardPanel>()!;
        Assert.Equal("Day 5 of your streak: 300 coins", panel.Streak.Text);

        // Today becomes equal to LastDay, a day already taken. The collect button still stands
        // from before, so the payment has to be decided by the clock at the click and not by what
        // the panel showed when it opened.
        clock.AddDays(-1); // the player sets the clock back with the panel open
        game.Runtime.Audio.ClearPlayed();
        game.Click("CollectButton");
        Assert.Equal(0, UserPrefs.CoinCount);
        Assert.Equal(0, Plays(game, CoinClip));
        Assert.Equal(0, FlyingCoins(game));
        // With nothing paid the panel stays open and is filled again in place: the line falls back
        // to the streak of 4 and the collect button gives way to the other one.
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("Streak: 4 days", panel.Streak.Text);
        Assert.False(game.FindIn("CollectButton")!.ActiveSelf);
        Assert.True(game.FindIn("DailyLater")!.ActiveSelf);
    }

    // ----- the missions -----

    public static TheoryData<MissionKind, int, int, float, bool, string, string> MissionRows => new()
    {
        // first mission's kind, goal, progress  ->  bar's fill, done look, progress text, pay
        { MissionKind.TopSpeed, 100, 0, 0f, false, "0 / 100", "+200" },
        { MissionKind.TopSpeed, 100, 37, 0.37f, false, "37 / 100", "+200" },
        { MissionKind.CoinsToday, 2000, 500, 0.25f, false, "500 / 2,000", "+250" },
        { MissionKind.BoughtDesignWin, 1, 0, 0f, false, "0 / 1", "+300" },
        { MissionKind.TopSpeed, 100, 100, 1f, true, "Done!", "+200" },
        { MissionKind.CoinsToday, 2000, 2400, 1f, true, "Done!", "+250" }, // past the goal: a full bar
    };

    [Theory]
    [MemberData(nameof(MissionRows))]
    public void TheMissionsPanelShowsEachMissionsBarProgressAndPayAndCollectOnlyWhenOneIsDone(
        MissionKind kind, int goal, int progress, float fill, bool done, string progressText, string pay)
    {
        using var game = Game();
        var slots = Goals.Missions.Slots;
        // The missions must already belong to today. On a new day the progress of CoinsToday is
        // cleared, which would spoil the row with 500 of 2,000.
        Goals.Missions.Day = Today(game);
        (slots[0].Kind, slots[0].Goal, slots[0].Progress) = (kind, goal, progress);
        (slots[1].Kind, slots[1].Goal, slots[1].Progress) = (MissionKind.Pushes, 40, 10);
        (slots[2].Kind, slots[2].Goal, slots[2].Progress) = (MissionKind.Rounds, 5, 0);

        Open(game, "MissionsButton");
        var panel = game.FindIn("Missions")!.GetComponent<MissionsPanel>()!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, Plays(game, ClickClip));
        Assert.Equal(slots[0].Text, panel.Texts[0].Text);
        // The fill is progress over goal, held at 1: 37 of 100 gives 0.37, and 2,400 of 2,000
        // gives a full bar instead of 1.2. It is compared to three decimals.
        Assert.Equal(fill, panel.Bars[0].FillAmount, 3);
        Assert.Equal(done ? MissionsPanel.DoneBar : MissionsPanel.OpenBar, panel.Bars[0].Color);
        Assert.Equal(progressText, panel.Progress[0].Text);
        Assert.Equal(pay, panel.Rewards[0].Text);
        // The two open ones beside it.
        Assert.Equal(("Push 40 times in one round", 0.25f, "10 / 40", "+150"), (panel.Texts[1].Text, panel.Bars[1].FillAmount, panel.Progress[1].Text, panel.Rewards[1].Text));
        Assert.Equal(("Play 5 rounds", 0f, "0 / 5", "+150"), (panel.Texts[2].Text, panel.Bars[2].FillAmount, panel.Progress[2].Text, panel.Rewards[2].Text));
        // The first bar is left out because its colour depends on the row and was checked above.
        Assert.All(panel.Bars.Skip(1), b => Assert.Equal(MissionsPanel.OpenBar, b.Color));

        // One finished mission among the three is enough to bring up the collect button, give it
        // the focus and light the menu's marker.
        Assert.Equal(done, game.FindIn("CollectMissionsButton")!.ActiveSelf);
        Assert.Equal(done ? "CollectMissionsButton" : "MissionsBack", Focused(game));
        Assert.Equal(done, panel.Badge.ActiveSelf); // the menu's marker follows the panel
    }

    [Fact]
    public void CollectingMissionsPaysWithTheCoinSoundAndFlyingCoinsAndClearsTheMarker()
    {
        using var game = Game();
        var slots = Goals.Missions.Slots;
        // Two of the three missions are finished, one exactly at its goal and one past it, so a
        // single click has to pay both.
        Goals.Missions.Day = Today(game);
        (slots[0].Kind, slots[0].Goal, slots[0].Progress) = (MissionKind.Pushes, 40, 40);
        (slots[1].Kind, slots[1].Goal, slots[1].Progress) = (MissionKind.TopSpeed, 100, 120);
        (slots[2].Kind, slots[2].Goal, slots[2].Progress) = (MissionKind.Rounds, 5, 0);
        Open(game, "MissionsButton");
        var panel = game.FindIn("Missions")!.GetComponent<MissionsPanel>()!;
        Assert.Equal(["Done!", "Done!", "0 / 5"], panel.Progress.Select(p => p.Text));

        game.Runtime.Audio.ClearPlayed();
        game.Click("CollectMissionsButton");
        // 150 for the pushes and 200 for the top speed. The unfinished rounds mission adds
        // nothing, and going past a goal pays no extra.
        Assert.Equal(350, UserPrefs.CoinCount);
        Assert.Equal(350, panel.LastCollected);
        Assert.Equal(1, Plays(game, CoinClip));
        Assert.Equal(5, FlyingCoins(game));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.Badge.ActiveSelf);

        Open(game, "MissionsButton");
        // Paid missions are replaced by new ones at the start of their progress. Which ones come
        // is not fixed here, only that none of them is already done.
        Assert.DoesNotContain("Done!", panel.Progress.Select(p => p.Text));
        Assert.False(game.FindIn("CollectMissionsButton")!.ActiveSelf);
        Assert.Equal("MissionsBack", Focused(game));
    }

    // ----- the achievements -----

    private static readonly PlayerFacts Nothing = new(0, 0, 0, 0, 0, 0, 1, 0, 0);

    public static TheoryData<string, int[], string, string> Awards => new()
    {
        // facts that win  ->  the achievements won, count line, words under the first one
        { "none", [], "0 of 15 won", "0 / 1" },
        { "rounds", [0, 1], "2 of 15 won", "Won on 2026-12-20" },
        { "streak", [12], "1 of 15 won", "0 / 1" },
        { "all", [.. Enumerable.Range(0, 15)], "15 of 15 won", "Won on 2026-12-20" },
    };

    /// <summary>
    /// "rounds" reaches both the one-round and the ten-round achievement, hence two medals, while
    /// "streak" reaches only the three-day one at index 12. "none" has no arm of its own and falls
    /// through to Nothing.
    /// </summary>
    private static PlayerFacts FactsOf(string which) => which switch
    {
        "rounds" => Nothing with { RoundsPlayed = 10 },
        "streak" => Nothing with { BestStreak = 3 },
        "all" => new PlayerFacts(1000, 100_000, 100_000, 100_000, 100_000, 100_000, 100, 100, 100),
        _ => Nothing,
    };

    [Theory]
    [MemberData(nameof(Awards))]
    public void TheAchievementsPanelShowsWonMedalsGoldAndLockedOnesGreyWithAPadlock(string facts, int[] won, string count, string firstDetail)
    {
        using var game = Game();
        // The check is made as if five days ago, so the date shown must be the stored day of
        // winning, 2026-12-20, and not the day the panel is opened.
        Goals.Achievements.Check(FactsOf(facts), Today(game) - 5);

        Open(game, "AwardsButton");
        var panel = game.FindIn("Achievements")!.GetComponent<AchievementsPanel>()!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, Plays(game, ClickClip));
        Assert.Equal(Achievement.All.Count, panel.Medals.Count);
        for (int i = 0; i < panel.Medals.Count; i++)
        {
            bool w = won.Contains(i);
            Assert.Equal(w ? AchievementsPanel.WonMedal : AchievementsPanel.LockedMedal, panel.Medals[i].Color);
            Assert.Equal(!w, panel.Locks[i].ActiveSelf);
        }
        // A won medal's glyph stands out dark on the gold; a locked one's is dim.
        var wonGlyphs = panel.Glyphs.Where((_, i) => won.Contains(i)).Select(g => g.Color).Distinct().ToList();
        var lockedGlyphs = panel.Glyphs.Where((_, i) => !won.Contains(i)).Select(g => g.Color).Distinct().ToList();
        // One distinct colour means that the won glyphs share it. The count is 0 when nothing is
        // won, and likewise for the locked ones when everything is, so the two colours are
        // compared only if both groups exist.
        Assert.Equal(won.Length > 0 ? 1 : 0, wonGlyphs.Count);
        Assert.Equal(won.Length < panel.Glyphs.Count ? 1 : 0, lockedGlyphs.Count);
        if (wonGlyphs.Count == 1 && lockedGlyphs.Count == 1)
            Assert.NotEqual(wonGlyphs[0], lockedGlyphs[0]);
        Assert.Equal(count, panel.Count.Text);
        // The panel opens with the first achievement selected, whether it is won or not. In the
        // "streak" row it is still locked, so its detail is the progress "0 / 1".
        Assert.Equal(0, panel.Selected);
        Assert.Equal("First spin", panel.Title.Text);
        Assert.Equal("Finish a round", panel.Description.Text);
        Assert.Equal(firstDetail, panel.Detail.Text);
    }

    [Fact]
    public void AWonAchievementsWordsTellTheDayItWasWonAndALockedOnesTellTheProgress()
    {
        using var game = Game();
        Goals.Achievements.Check(Nothing with { BestStreak = 3 }, Today(game));
        Open(game, "AwardsButton");
        var panel = game.FindIn("Achievements")!.GetComponent<AchievementsPanel>()!;
        // Index 12 is the three-day streak just won, so its detail is today's date. Index 1 needs
        // ten rounds and none have been played, so it shows the progress instead.
        panel.Select(12);
        Assert.Equal(("Three in a row", "Won on 2026-12-25"), (panel.Title.Text, panel.Detail.Text));
        panel.Select(1);
        Assert.Equal(("Regular", "0 / 10"), (panel.Title.Text, panel.Detail.Text));
    }

    // ----- the bests by design -----

    public static TheoryData<int[], int[], bool> BestsRows => new()
    {
        // prices of the designs (0 or below: owned)  ->  rows shown from the top in design order, empty note
        { [0, 5000, 10000, 15000, 20000, 25000, 30000, 35000, 40000], [0], false },
        { [0, 5000, 10000, 0, 20000, 25000, 30000, 35000, -7], [0, 3, 8], false },
        { [5000, 1, 0, 15000, 20000, 25000, 30000, 35000, 40000], [2], false },  // a price of 1 is still a price
        { [5000, 1, 10000, 15000, 20000, 25000, 30000, 35000, 40000], [], true },
    };

    [Theory]
    [MemberData(nameof(BestsRows))]
    public void TheBestsPanelListsTheOwnedDesignsFromTheTopWithTheirBests(int[] prices, int[] shown, bool empty)
    {
        using var game = Game();
        // Ownership is read from the prices alone. A result is added for every design, owned or
        // not, so a row that stays hidden is hidden by its price and not for want of a best.
        UserPrefs.FidgetPrice = prices;
        for (int d = 0; d < prices.Length; d++)
            Goals.DesignBests.Add(new RoundFacts(10, 100 + d, 600f + 60 * d, 12f, d));

        // The panel of bests is reached by way of the statistics. Open clears the sounds each
        // time, so the single click counted below is that of the second button.
        Open(game, "StatsButton");
        Open(game, "DesignBestsButton");
        var panel = game.FindIn("DesignBests")!.GetComponent<DesignBestsPanel>()!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(1, Plays(game, ClickClip));
        Assert.Equal(shown, Enumerable.Range(0, panel.Rows.Count).Where(i => panel.Rows[i].ActiveSelf));
        // Under the headings, one under the other without a gap for the designs not owned.
        float heading = game.FindIn("DesignBestsSpeedHead")!.GetComponent<UiRect>()!.AnchoredPosition.Y;
        // Positions fall down the screen. The first row must lie 60 to 110 below the heading, and
        // each next one 86 to 136 below the row before it. A place left empty for a design not
        // owned would put the next row at least 172 down, outside the range.
        float above = heading - 60;
        for (int row = 0; row < shown.Length; row++)
        {
            // The rows are kept by design index, not by place on the screen, so the second visible
            // row may be panel.Rows[3].
            int d = shown[row];
            float y = panel.Rows[d].GetComponent<UiRect>()!.AnchoredPosition.Y;
            Assert.InRange(y, above - 50, above);
            above = y - 86;
            Assert.Equal("Design " + (d + 1), panel.Rows[d].FindChild("DesignBestName")!.GetComponent<UiText>()!.Text);
            // Speeds are stored in degrees a second and shown in turns a minute, which is a sixth
            // of the figure. Design index 3 has 600 + 180 = 780, shown as 130 turns/min, and 103
            // coins.
            Assert.Equal(Mission.N(100 + 10 * d) + " turns/min", panel.Speeds[d].Text);
            Assert.Equal(Mission.N(100 + d), panel.Coins[d].Text);
        }
        // The note stands in for the list, so it must show just when no design is owned. In that
        // row the loop above has nothing to check.
        Assert.Equal(empty, panel.Empty.GameObject.ActiveSelf);
    }
}
