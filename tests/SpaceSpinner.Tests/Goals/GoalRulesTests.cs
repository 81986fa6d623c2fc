using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Goals;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Goals;

/// <summary>
/// The rules of the goals on their own: the daily reward's streak against a moving clock, each
/// kind of mission's progress and completion, what wins each achievement, and the ghost's curve
/// through the store and back.
/// </summary>
public class GoalRulesTests
{
    private const int D = 740_000; // a day number well inside the calendar

    public static TheoryData<int, int, int, int?, int> StreakDays => new()
    {
        // last day taken (0: never), streak then, today  ->  streak day paid (null: none), coins
        { 0, 0, D, 1, 100 },               // the first start ever
        { D, 3, D, null, 0 },              // the same day again
        { D, 3, D + 1, 4, 250 },           // the next day
        { D, 6, D + 1, 7, 400 },           // day 7 reaches the cap
        { D, 7, D + 1, 8, 400 },           // and the cap holds after it
        { D, 5, D + 2, 1, 100 },           // a missed day starts again
        { D, 5, D - 1, null, 0 },          // the clock put back a day
        { D, 5, D - 400, null, 0 },        // the clock put back a year
        { D, 5, D + 3650, 1, 100 },        // the clock put ten years ahead: a missed day, once
    };

    [Theory]
    [MemberData(nameof(StreakDays))]
    public void TheDailyRewardFollowsTheStreakOfLocalDays(int last, int streak, int today, int? paidDay, int coins)
    {
        var daily = new DailyReward { LastDay = last, Streak = streak, BestStreak = streak };
        Assert.Equal(paidDay, daily.DueDay(today));
        Assert.Equal(coins, daily.Take(today));
        // Whatever happened, the same day never pays again.
        Assert.Equal(0, daily.Take(today));
        if (paidDay is int day)
        {
            Assert.Equal(today, daily.LastDay);
            Assert.Equal(day, daily.Streak);
            Assert.Equal(Math.Max(streak, day), daily.BestStreak);
        }
        else
        {
            Assert.Equal(last, daily.LastDay);
            Assert.Equal(streak, daily.Streak);
        }
    }

    [Fact]
    public void AClockPutFarAheadAndBackPaysOnceUntilTheCalendarPassesItsDay()
    {
        var daily = new DailyReward();
        Assert.Equal(100, daily.Take(D));
        Assert.Equal(100, daily.Take(D + 3650)); // ahead: one reward
        for (int day = D + 1; day <= D + 3650; day += 365)
            Assert.Equal(0, daily.Take(day)); // back to the true days: nothing until then
        Assert.Equal(150, daily.Take(D + 3651));
    }

    private static readonly PlayerLevel Newcomer = new(0, 0, 0, 0, 0, OwnsBoughtDesign: true);

    private static Missions With(MissionKind kind, int goal)
    {
        var missions = new Missions { Day = D };
        missions.Slots[0].Kind = kind;
        missions.Slots[0].Goal = goal;
        missions.Refresh(D, Newcomer);
        return missions;
    }

    public static TheoryData<MissionKind, int, RoundFacts[], int, bool> MissionRounds => new()
    {
        // kind, goal, rounds played  ->  progress, finished
        { MissionKind.TopSpeed, 100, [new(3, 100, 594f, 15, 0)], 99, false },        // 99 turns/min
        { MissionKind.TopSpeed, 100, [new(3, 100, 600f, 15, 0)], 100, true },
        { MissionKind.TopSpeed, 100, [new(3, 100, 500f, 15, 0), new(3, 100, 300f, 15, 0)], 83, false }, // the best round counts
        { MissionKind.Pushes, 25, [new(24, 100, 900f, 15, 0)], 24, false },
        { MissionKind.Pushes, 25, [new(20, 100, 900f, 15, 0), new(20, 100, 900f, 15, 0)], 20, false }, // one round's, not a sum
        { MissionKind.Pushes, 25, [new(25, 100, 900f, 15, 0)], 25, true },
        { MissionKind.SpinSeconds, 40, [new(5, 100, 900f, 39.99f, 0)], 39, false },
        { MissionKind.SpinSeconds, 40, [new(5, 100, 900f, 40f, 0)], 40, true },
        { MissionKind.CoinsToday, 1000, [new(5, 600, 900f, 20, 0)], 600, false },
        { MissionKind.CoinsToday, 1000, [new(5, 600, 900f, 20, 0), new(5, 400, 900f, 20, 0)], 1000, true }, // across rounds
        { MissionKind.BoughtDesignWin, 1, [new(5, 200, 900f, 20, 0)], 0, false },     // the free design
        { MissionKind.BoughtDesignWin, 1, [new(5, 0, 0f, 0, 3)], 0, false },          // a bought one, but no win
        { MissionKind.BoughtDesignWin, 1, [new(5, 50, 250f, 20, 3)], 1, true },
        { MissionKind.Rounds, 3, [new(1, 5, 25f, 11, 0), new(1, 5, 25f, 11, 0)], 2, false },
        { MissionKind.Rounds, 3, [new(1, 5, 25f, 11, 0), new(1, 5, 25f, 11, 0), new(0, 0, 0f, 0, 0)], 3, true },
    };

    [Theory]
    [MemberData(nameof(MissionRounds))]
    public void EachKindOfMissionCountsItsRoundsAndFinishesAtItsGoal(MissionKind kind, int goal, RoundFacts[] rounds, int progress, bool finished)
    {
        var missions = With(kind, goal);
        var done = new List<Mission>();
        foreach (var round in rounds)
            done.AddRange(missions.RoundOver(round, D, Newcomer));
        var m = missions.Slots[0];
        Assert.Equal(kind, m.Kind);
        Assert.Equal(progress, m.Progress);
        Assert.Equal(finished, m.IsDone);
        Assert.Equal(finished, done.Contains(m));
        // The other slots hold other kinds.
        Assert.Equal(3, missions.Slots.Select(s => s.Kind).Distinct().Count());
    }

    [Fact]
    public void AFinishedMissionWaitsCountsNoFurtherAndIsPaidOnceWhenCollected()
    {
        var missions = With(MissionKind.Pushes, 10);
        var first = missions.RoundOver(new RoundFacts(12, 50, 600f, 14, 0), D, Newcomer);
        Assert.Contains(missions.Slots[0], first);
        Assert.DoesNotContain(missions.Slots[0], missions.RoundOver(new RoundFacts(30, 50, 600f, 14, 0), D, Newcomer)); // no second finish
        Assert.Equal(12, missions.Slots[0].Progress);
        Assert.True(missions.AnyDone);
        int all = missions.Slots.Where(s => s.IsDone).Sum(s => s.Reward);
        Assert.Equal(150, missions.Slots[0].Reward);
        Assert.Equal(all, missions.Collect(Newcomer));
        Assert.Equal(0, missions.Collect(Newcomer));
        Assert.False(missions.Slots[0].IsDone);
        Assert.NotEqual(MissionKind.None, missions.Slots[0].Kind);
        Assert.Equal(0, missions.Slots[0].Progress);
        Assert.Equal(3, missions.Slots.Select(s => s.Kind).Distinct().Count());
    }

    [Fact]
    public void ANewDayClearsTheCoinsOfTodayButNotAFinishedMission()
    {
        var missions = With(MissionKind.CoinsToday, 1000);
        missions.RoundOver(new RoundFacts(5, 900, 900f, 20, 0), D, Newcomer);
        missions.RoundOver(new RoundFacts(5, 200, 900f, 20, 0), D + 1, Newcomer);
        Assert.Equal(200, missions.Slots[0].Progress);
        missions.RoundOver(new RoundFacts(5, 900, 900f, 20, 0), D + 1, Newcomer);
        Assert.True(missions.Slots[0].IsDone);
        missions.Refresh(D + 2, Newcomer);
        Assert.True(missions.Slots[0].IsDone);
    }

    public static TheoryData<MissionKind, PlayerLevel, int> GoalScales => new()
    {
        { MissionKind.TopSpeed, new(0, 0, 0, 0, 0, false), 60 },              // a newcomer: one firm push
        { MissionKind.TopSpeed, new(3600, 0, 0, 10, 50, false), 570 },        // near the best: 600 turns/min
        { MissionKind.Pushes, new(0, 0, 0, 0, 0, false), 3 },
        { MissionKind.Pushes, new(0, 0, 0, 10, 200, false), 26 },             // a little beyond 20 a round
        { MissionKind.Pushes, new(0, 0, 0, 1, 500, false), 40 },              // never out of reach
        { MissionKind.SpinSeconds, new(0, 0, 0, 0, 0, false), 12 },
        { MissionKind.SpinSeconds, new(0, 0, 30_000, 5, 0, false), 28 },
        { MissionKind.CoinsToday, new(0, 0, 0, 0, 0, false), 200 },
        { MissionKind.CoinsToday, new(0, 400, 0, 5, 0, false), 1200 },
        { MissionKind.CoinsToday, new(0, 9000, 0, 5, 0, false), 5000 },
    };

    [Theory]
    [MemberData(nameof(GoalScales))]
    public void MissionGoalsScaleWithWhatThePlayerHasReached(MissionKind kind, PlayerLevel level, int goal) =>
        Assert.Equal(goal, Missions.GoalFor(kind, level, 0));

    [Fact]
    public void TheBoughtDesignMissionComesOnlyToAPlayerWhoHasBoughtOne()
    {
        for (int done = 0; done < 12; done++)
        {
            var missions = new Missions { Done = done };
            missions.Refresh(D, Newcomer with { OwnsBoughtDesign = false });
            Assert.DoesNotContain(missions.Slots, m => m.Kind == MissionKind.BoughtDesignWin);
        }
    }

    private static readonly PlayerFacts Nothing = new(0, 0, 0, 0, 0, 0, 1, 0, 0);

    public static TheoryData<PlayerFacts, string[]> AchievementTriggers => new()
    {
        { Nothing, [] },
        { Nothing with { RoundsPlayed = 1 }, ["FirstRound"] },
        { Nothing with { RoundsPlayed = 10 }, ["FirstRound", "Rounds10"] },
        { Nothing with { RoundsPlayed = 100 }, ["FirstRound", "Rounds10", "Rounds100"] },
        { Nothing with { BestTopSpeed = 1799 }, [] },                          // 299.8 turns/min
        { Nothing with { BestTopSpeed = 1800 }, ["Speed300"] },
        { Nothing with { BestTopSpeed = 6000 }, ["Speed300", "Speed600", "Speed1000"] },
        { Nothing with { BestCoins = 500 }, ["Coins500"] },
        { Nothing with { TotalCoins = 9999 }, [] },
        { Nothing with { TotalCoins = 10000 }, ["Earned10000"] },
        { Nothing with { LongestSpinMs = 29_999 }, [] },
        { Nothing with { LongestSpinMs = 30_000 }, ["Spin30"] },
        { Nothing with { TotalPushes = 1000 }, ["Pushes1000"] },
        { Nothing with { DesignsOwned = 2 }, ["FirstDesign"] },
        { Nothing with { DesignsOwned = 9 }, ["FirstDesign", "AllDesigns"] },
        { Nothing with { BestStreak = 3 }, ["Streak3"] },
        { Nothing with { BestStreak = 7 }, ["Streak3", "Streak7"] },
        { Nothing with { MissionsDone = 10 }, ["Missions10"] },
    };

    [Theory]
    [MemberData(nameof(AchievementTriggers))]
    public void EachAchievementIsWonByItsOwnFigureOnceWithItsDay(PlayerFacts facts, string[] won)
    {
        var achievements = new Achievements();
        Assert.Equal(won, achievements.Check(facts, D).Select(a => a.Id));
        Assert.Empty(achievements.Check(facts, D + 1)); // won once
        for (int i = 0; i < Achievement.All.Count; i++)
            Assert.Equal(won.Contains(Achievement.All[i].Id) ? D : 0, achievements.WonOn(i));
    }

    [Fact]
    public void ThereAreFifteenAchievementsEachWithItsOwnStoredKey()
    {
        Assert.Equal(15, Achievement.All.Count);
        Assert.Equal(15, StoredKeys.Achievements.Select(k => k.Name).Distinct().Count());
        // Every key of the table is one of a kind: the goals take no name of the older entries.
        Assert.Equal(StoredKeys.All.Count, StoredKeys.All.Select(k => k.Name).Distinct().Count());
        Assert.All(StoredKeys.GoalKeys, k => Assert.Equal(StoredKind.Int, k.Kind));
    }

    private static string TempFile() => Path.Combine(Path.GetTempPath(), "ss-ghost-" + Guid.NewGuid().ToString("N"), "prefs.json");

    [Fact]
    public void TheGhostsCurveIsStoredCompactlyAndReadBack()
    {
        var curve = new GhostCurve();
        float[] speeds = [0, 512, 1500, 2600, 2400, 8160, 9000, 700, 31];
        foreach (var s in speeds)
            curve.Add(s);
        string path = TempFile();
        var store = PrefStore.Open(path);
        new PlayerGoalsProbe(curve).Save(store);
        Assert.True(store.Save());

        var back = new GhostCurve();
        var bad = new List<string>();
        back.Load(PrefStore.Open(path), bad);
        Assert.Empty(bad);
        Assert.Equal(speeds.Length, back.Length);
        for (int i = 0; i < speeds.Length; i++)
        {
            // Each sample to the nearest 32 deg/s, up to 8160 deg/s.
            float expected = Math.Min(8160f, MathF.Round(speeds[i] / 32f) * 32f);
            Assert.Equal(expected, back.SpeedAt(i * GhostCurve.Step));
        }
        // Between two samples on a straight line; after the last, nothing.
        Assert.Equal((512 + 1504) / 2f, back.SpeedAt(1.5f * GhostCurve.Step), 0.01f);
        Assert.Equal(0f, back.SpeedAt(speeds.Length * GhostCurve.Step));
        Assert.Equal(13, StoredKeys.GhostWords.Count + 1);
    }

    [Fact]
    public void AGhostLongerThanItsRoomKeepsItsFirstSamples()
    {
        var curve = new GhostCurve();
        for (int i = 0; i < GhostCurve.MaxSamples + 10; i++)
            curve.Add(i * 32f);
        Assert.Equal(GhostCurve.MaxSamples, curve.Length);
        Assert.Equal((GhostCurve.MaxSamples - 1) * 32f, curve.SpeedAt((GhostCurve.MaxSamples - 1) * GhostCurve.Step));
    }

    /// <summary>Writes a curve as the goals do.</summary>
    private sealed class PlayerGoalsProbe(GhostCurve curve)
    {
        public void Save(PrefStore store) => curve.Save(store);
    }
}

/// <summary>The achievement's sound, as synthesised: short, with headroom, from silence to silence.</summary>
public class AwardSoundTests
{
    [Fact]
    public void TheAwardSoundIsAboutASecondKeepsHeadroomAndStartsAndEndsInSilence()
    {
        var s = SpaceSpinner.Audio.AwardSound.Make();
        double seconds = s.Length / (double)SpaceSpinner.Engine.Assets.SoundClip.DefaultSampleRate;
        Assert.InRange(seconds, 0.8, 1.3);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.7f, 0.8001f);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.001f, $"ends at {s[0]} and {s[^1]}");
        // Loud where the bells strike, quiet by the end.
        double Rms(int from, int to) => Math.Sqrt(s.Skip(from).Take(to - from).Average(v => (double)v * v));
        int rate = SpaceSpinner.Engine.Assets.SoundClip.DefaultSampleRate;
        Assert.True(Rms(rate * 3 / 10, rate * 5 / 10) > 4 * Rms(s.Length - rate / 10, s.Length));
    }
}
