using System.Text.Json;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Goals;

/// <summary>
/// The goals played as a player plays them, in the headless game with a clock the test moves: the
/// daily reward taken from the menu, a round that finishes missions and wins an achievement, the
/// missions collected, and every payment found exactly once in the next run, whether the first
/// run ended cleanly or was killed.
/// </summary>
public class GoalsSessionTests
{
    private static readonly DateTime Christmas = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Local);

    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "spacespinner-goals-" + Guid.NewGuid().ToString("N"));

    private static GameFixture Game(string root, IGameClock clock)
    {
        var game = new GameFixture(root: root);
        game.Session.Clock = clock;
        return game.Start();
    }

    private static Dictionary<string, int> IntEntries(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("int").EnumerateObject().ToDictionary(e => e.Name, e => e.Value.GetInt32());
    }

    private static void PlayRound(GameFixture game, int pushes)
    {
        NewGamePlaying(game);
        for (int i = 0; i < pushes; i++)
        {
            PushClockwise(game, 900);
            game.Host.Run(0.25);
        }
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 40), "the round never ended");
    }

    private static PlayerGoals Goals => GameSession.Current.Goals;

    [Fact]
    public void AWholeSessionTakesTheDailyRewardFinishesAMissionWinsAnAchievementAndIsPaidOnceAcrossARestart()
    {
        string root = NewRoot();
        var clock = new ManualClock(Christmas);
        int today = clock.Today();
        using var first = Game(root, clock);
        first.Runtime.Audio.RecordPlays = true;
        Assert.Equal(0, UserPrefs.CoinCount);
        Assert.True(first.FindIn("DailyBadge")!.ActiveInHierarchy);

        // The daily reward: the gift, then its collect button, by the pointer.
        first.Click("DailyButton");
        first.Host.Step(2);
        Assert.True(first.FindIn("Daily")!.ActiveSelf);
        Assert.Same(first.Button("CollectButton"), first.Runtime.Ui.Focused); // what the panel is for has the focus
        first.Click("CollectButton");
        Assert.Equal(100, UserPrefs.CoinCount);
        Assert.False(first.FindIn("Daily")!.ActiveSelf);
        Assert.False(first.FindIn("DailyBadge")!.ActiveInHierarchy);
        Assert.Equal(today, IntEntries(first.PrefsPath)["DailyRewardDay"]); // on disk with the coins
        Assert.Equal("100", DriverText(first.PrefsPath, "CoinCount"));
        first.Host.Run(2.1); // the menu's balance counts up as the coins land
        Assert.Equal(100, GameSession.Current.Ledger.Shown);
        Assert.Equal("100", first.FindIn("MenuScore")!.GetComponent<UiText>()!.Text);

        // A round: a newcomer's missions are in reach of one round, and the first round is an achievement.
        var before = Goals.CurrentMissions().Select(m => (m.Kind, m.Goal)).ToArray();
        PlayRound(first, pushes: 3);
        int figure = (int)Fidget.MaxSpeedPerOneGo;
        Assert.Equal(100 + figure, UserPrefs.CoinCount); // the round pays its figure alone
        var line = Ui.GetComponent<MissionLine>()!;
        Assert.True(line.LastFinished > 0, "the round finished no mission: " + string.Join(", ", before));
        Assert.Contains("done! +" + Mission.N(line.LastFinished == 0 ? 0 : Goals.Missions.Slots.Where(m => m.IsDone).Sum(m => m.Reward)) + " on the menu", line.Text.Text);
        int waiting = Goals.Missions.Slots.Where(m => m.IsDone).Sum(m => m.Reward);
        Assert.True(Goals.Achievements.IsWon(0));
        var moment = first.FindIn("AchievementMoment")!.GetComponent<AchievementMoment>()!;
        Assert.True(first.Host.RunUntil(() => moment.Showing is not null, 2.5), "no achievement moment before the game-over popup");
        Assert.Equal("First spin", moment.Showing!.Title);
        Assert.Contains(first.Runtime.Audio.Played, p => p.Clip == "award"); // its own sound with it
        Assert.True(first.Host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4));
        first.Host.Step();
        Assert.False(first.FindIn("AchievementBanner")!.ActiveSelf); // never over the popup's buttons
        CloseInterstitial(first);
        first.Click("HomeButton");
        Assert.True(first.Host.RunUntil(() => Managers.Game.State is MenuState, 2));

        // The missions are collected from their panel, paid and saved in one go.
        Assert.True(first.FindIn("MissionsBadge")!.ActiveInHierarchy);
        first.Click("MissionsButton");
        first.Host.Step(2);
        first.Click("CollectMissionsButton");
        int balance = 100 + figure + waiting;
        Assert.Equal(balance, UserPrefs.CoinCount);
        Assert.Equal(waiting, first.FindIn("Missions")!.GetComponent<MissionsPanel>()!.LastCollected);
        Assert.False(Goals.MissionsToCollect);
        var afterCollect = Goals.Missions.Slots.Select(m => (m.Kind, m.Goal, m.Progress)).ToArray();

        // Killed here: the next run starts from the file as it is, with nothing more saved.
        // (A fixture's end removes the folder: the runs on it all end with the test.)
        using var killed = Game(root, clock);
        {
            Assert.Equal(balance, UserPrefs.CoinCount);
            Assert.False(Goals.DailyDue);
            Assert.False(Goals.MissionsToCollect);
            Assert.Equal(afterCollect, Goals.Missions.Slots.Select(m => (m.Kind, m.Goal, m.Progress)).ToArray());
            Assert.Equal(today, Goals.Achievements.WonOn(0));
            killed.Click("DailyButton");
            killed.Host.Step(2);
            Assert.False(killed.FindIn("CollectButton")!.ActiveSelf);
            Assert.True(killed.FindIn("DailyLater")!.ActiveSelf);
            Assert.Same(killed.Button("DailyBack"), killed.Runtime.Ui.Focused);
            killed.Runtime.Quit();
        }

        // The clock put back a day pays nothing; the next true day pays day 2 of the streak.
        clock.AddDays(-1);
        using var back = Game(root, clock);
        {
            Assert.False(Goals.DailyDue);
            Assert.Equal(0, Goals.TakeDaily());
            back.Runtime.Quit();
        }
        clock.AddDays(2);
        using var next = Game(root, clock);
        Assert.Equal(balance, UserPrefs.CoinCount);
        next.Host.Step();
        Assert.Equal(Mission.N(balance).Replace(",", "", StringComparison.Ordinal), next.FindIn("MenuScore")!.GetComponent<UiText>()!.Text); // the menu shows the stored balance
        next.Click("DailyButton");
        next.Host.Step(2);
        next.Click("CollectButton");
        Assert.Equal(balance + 150, UserPrefs.CoinCount);
        Assert.Equal(2, Goals.Daily.Streak);
    }

    private static string DriverText(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("text").GetProperty(key).GetString()!;
    }

    [Fact]
    public void BadStoredGoalsGetAWarningAndSaneValuesAndNothingElseIsLost()
    {
        string root = NewRoot();
        string folder = Path.Combine(root, "config", "space-spinner");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), """
            {
              "version": 1,
              "text": { "CoinCount": "2500", "MissionsDone": "lots" },
              "int": { "DailyRewardStreak": -4, "DailyRewardDay": 740000, "Mission0Kind": 42, "Mission0Goal": 7,
                       "Mission1Kind": 2, "Mission1Goal": 30, "Mission1Progress": 12, "GhostSamples": 400,
                       "AwardFirstRound": 740001, "RecordRoundsPlayed": 4 },
              "float": { "Mission2Goal": 1.5 }
            }
            """);
        using var game = Game(root, new ManualClock(Christmas));
        var warning = game.Logs.Lines.Single(l => l.Contains("goals:", StringComparison.Ordinal));
        foreach (var key in new[] { "MissionsDone", "DailyRewardStreak", "Mission0Kind", "GhostSamples", "Mission2Goal" })
            Assert.Contains(key, warning);
        Assert.Equal(2500, UserPrefs.CoinCount);
        Assert.Equal(4, PlayerRecords.Current.RoundsPlayed);
        Assert.Equal(0, Goals.Missions.Done);
        Assert.Equal(0, Goals.Daily.Streak);
        Assert.Equal(740000, Goals.Daily.LastDay);
        Assert.Equal(0, Goals.Ghost.Length);
        Assert.Equal(740001, Goals.Achievements.WonOn(0));
        var missions = Goals.CurrentMissions();
        Assert.Equal((MissionKind.Pushes, 30, 12), (missions[1].Kind, missions[1].Goal, missions[1].Progress)); // the good slot kept
        Assert.All(missions, m => Assert.False(m.IsEmpty)); // the bad ones made anew
        Assert.Equal(3, missions.Select(m => m.Kind).Distinct().Count());
    }

    [Fact]
    public void ARoundWithTheGhostOnTheRingShowsAheadOrBehindAndTheBestRoundBecomesTheGhost()
    {
        using var game = Game(NewRoot(), new ManualClock(Christmas));
        PlayRound(game, pushes: 3);
        var first = Goals.Ghost;
        Assert.InRange(first.Length, 20, GhostCurve.MaxSamples); // ten seconds of timer and the brake
        float best = first.TopSpeed;
        Assert.InRange(best, PlayerRecords.Current.BestTopSpeed - 32, PlayerRecords.Current.BestTopSpeed + 32);
        CloseAndHome(game);

        // A weaker round races the ghost: behind it after the first push, and it stays the ghost.
        NewGamePlaying(game);
        var race = Ui.GetComponent<GhostRace>()!;
        Assert.False(race.Showing); // before the first push
        PushClockwise(game, 300);
        game.Host.Run(1.0);
        Assert.True(race.Showing);
        Assert.False(race.IsAhead);
        Assert.True(race.GhostSpeed > 0);
        Assert.Contains(race.ticks, t => t.Color == GhostRace.Behind.WithAlpha(GhostRace.TickAlpha));
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 40));
        Assert.Equal(best, Goals.Ghost.TopSpeed);
        Assert.False(race.Showing);
        CloseAndHome(game);

        // A stronger one is ahead of it and becomes the new ghost.
        NewGamePlaying(game);
        for (int i = 0; i < 6; i++)
        {
            PushClockwise(game, 900);
            game.Host.Run(0.2);
        }
        Assert.True(race.IsAhead);
        Assert.Contains(race.ticks, t => t.Color == GhostRace.Ahead.WithAlpha(GhostRace.TickAlpha));
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 40));
        Assert.True(Goals.Ghost.TopSpeed > best, $"the ghost stayed at {best} deg/s");
    }

    private static void CloseAndHome(GameFixture game)
    {
        Assert.True(game.Host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4));
        CloseInterstitial(game);
        game.Click("HomeButton");
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is MenuState, 2));
    }

    [Fact]
    public void BestsPerDesignShowEachOwnedDesignInTurnsPerMinute()
    {
        using var game = Game(NewRoot(), new ManualClock(Christmas));
        PlayRound(game, pushes: 2);
        var round = PlayerRecords.Current.LastRound!.Value;
        CloseAndHome(game);
        game.Click("StatsButton");
        game.Host.Step(2);
        game.Click("DesignBestsButton");
        game.Host.Step(2);
        var panel = game.FindIn("DesignBests")!.GetComponent<DesignBestsPanel>()!;
        Assert.True(panel.Rows[0].ActiveSelf);
        Assert.All(panel.Rows.Skip(1), r => Assert.False(r.ActiveSelf)); // only design 0 is owned
        Assert.Equal(Mission.N((int)(round.TopSpeed / 6f)) + " turns/min", panel.Speeds[0].Text);
        Assert.Equal(Mission.N(round.Coins), panel.Coins[0].Text);
        Assert.Equal((int)round.TopSpeed, IntEntries(game.PrefsPath)["DesignBestSpeed0"]);
    }
}

/// <summary>The goals' panels by keys alone, with the focus rules of every screen.</summary>
public class GoalsKeyboardTests
{
    private static GameFixture Game()
    {
        var game = new GameFixture();
        game.Session.Clock = new ManualClock(new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Local));
        return game.Start();
    }

    private static string? Focused(GameFixture game) => (game.Runtime.Ui.Focused as UiButton)?.GameObject.Name;

    private static void TabTo(GameFixture game, string name)
    {
        for (int i = 0; i < 30 && Focused(game) != name; i++)
            game.Host.Tap(Keys.Tab);
        Assert.Equal(name, Focused(game));
    }

    [Fact]
    public void TheDailyRewardIsTakenByKeysAndTheBackKeyAsksToQuitOverItsPanel()
    {
        using var game = Game();
        game.Host.Step(2);
        Assert.Equal("NewGameButton", Focused(game)); // the menu still opens on "New game"
        TabTo(game, "DailyButton");
        game.Host.Tap(Keys.Enter);
        game.Host.Step(2);
        Assert.Equal("CollectButton", Focused(game));
        // Escape asks to quit here as on any screen; "No" comes back to the panel.
        game.Host.Tap(Keys.Escape);
        Assert.Equal(PopUp.PopupState.QUIT, Managers.UI.popup.GetCurrentPopupState());
        game.Click("NoButton");
        game.Host.Step(2);
        Assert.True(game.FindIn("Daily")!.ActiveSelf);
        Assert.Equal(0, UserPrefs.CoinCount);
        game.Host.Tap(Keys.Enter);
        Assert.Equal(100, UserPrefs.CoinCount);
        Assert.False(game.FindIn("Daily")!.ActiveSelf);
        game.Host.Step(2);
        Assert.Equal("DailyButton", Focused(game)); // back on the menu, on the button that opened the panel
    }

    [Fact]
    public void TheArrowsChooseAnAchievementAndItsWordsFollow()
    {
        using var game = Game();
        game.Host.Step(2);
        TabTo(game, "AwardsButton");
        game.Host.Tap(Keys.Enter);
        game.Host.Step(2);
        var panel = game.FindIn("Achievements")!.GetComponent<AchievementsPanel>()!;
        Assert.Equal("AwardsBack", Focused(game));
        game.Host.Tap(Keys.Up);
        game.Host.Step();
        string first = panel.Title.Text;
        Assert.StartsWith("Award", Focused(game));
        game.Host.Tap(Keys.Right);
        game.Host.Step();
        Assert.NotEqual(first, panel.Title.Text);
        Assert.Equal(Achievement.All[panel.Selected].Title, panel.Title.Text);
        Assert.Equal(Achievement.All[panel.Selected].ProgressText(GameSession.Current.Goals.Facts), panel.Detail.Text);
    }
}
