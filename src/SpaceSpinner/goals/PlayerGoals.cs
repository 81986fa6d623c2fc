using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;

namespace SpaceSpinner.Goals;

/// <summary>What a finished round did to the goals.</summary>
/// <param name="Missions">The missions it finished (their coins wait to be collected on the menu).</param>
/// <param name="Achievements">The achievements it won.</param>
public sealed record GoalsOutcome(IReadOnlyList<Mission> Missions, IReadOnlyList<Achievement> Achievements)
{
    public bool Changed => Missions.Count > 0 || Achievements.Count > 0;

    /// <summary>The coins the finished missions will pay.</summary>
    public int MissionCoins => (int)Math.Min(int.MaxValue, Missions.Sum(m => (long)m.Reward));
}

/// <summary>
/// The player's reasons to come back, kept from one run to the next beside the records: the daily
/// reward, three missions, the achievements, each design's bests and the ghost of the best round.
/// </summary>
/// <remarks>
/// Every change that pays coins (the daily reward, collected missions) is made here together with
/// its payment through the coin ledger, before anything is shown, and the caller saves at once; so
/// the file holds both or neither, and a game killed at any moment neither loses what the player
/// saw nor pays it again. What a round finishes or wins is saved with the round's own coins.
/// Each value is a whole-number entry of the store (the "int" kind, like the records) under a key of
/// <see cref="StoredKeys.GoalKeys"/>. A bad entry gets one warning at load and a sane value.
/// </remarks>
public sealed class PlayerGoals(GameSession session)
{
    public DailyReward Daily { get; } = new();

    public Missions Missions { get; } = new();

    public Achievements Achievements { get; } = new();

    public DesignBests DesignBests { get; } = new();

    /// <summary>The speed curve of the best round (empty before the first).</summary>
    public GhostCurve Ghost { get; } = new();

    /// <summary>Achievements were just won (the moment of each plays where the player is).</summary>
    public event Action<IReadOnlyList<Achievement>>? AchievementsWon;

    private int Today => session.Clock.Today();

    private PlayerLevel Level => PlayerLevel.Of(session.Records, session.Values.FidgetPrice);

    /// <summary>The figures the achievements measure, as they are now.</summary>
    public PlayerFacts Facts
    {
        get
        {
            var r = session.Records;
            return new PlayerFacts(r.RoundsPlayed, r.BestTopSpeed, r.BestCoins, r.LongestSpinMs, r.TotalPushes, r.TotalCoins,
                session.Values.FidgetPrice.Count(p => p < 1), Daily.BestStreak, Missions.Done);
        }
    }

    /// <summary>Whether today's daily reward is still to be taken.</summary>
    public bool DailyDue => Daily.IsDue(Today);

    /// <summary>The streak day today would pay (the panel shows it), or null when taken.</summary>
    public int? DailyDueDay => Daily.DueDay(Today);

    /// <summary>Takes today's reward and pays it through the ledger; returns the coins (0 when taken already). The caller saves.</summary>
    public int TakeDaily()
    {
        int coins = Daily.Take(Today);
        if (coins <= 0)
            return 0;
        session.Ledger.Pay(coins);
        Won(Achievements.Check(Facts, Today));
        return coins;
    }

    /// <summary>The missions of today (a new day clears the coins counted for "earn coins today").</summary>
    public IReadOnlyList<Mission> CurrentMissions()
    {
        Missions.Refresh(Today, Level);
        return Missions.Slots;
    }

    /// <summary>Whether a finished mission waits to be collected.</summary>
    public bool MissionsToCollect => Missions.AnyDone;

    /// <summary>Collects the finished missions and pays them through the ledger; returns the coins. The caller saves.</summary>
    public int CollectMissions()
    {
        int coins = Missions.Collect(Level);
        if (coins <= 0)
            return 0;
        session.Ledger.Pay(coins);
        Won(Achievements.Check(Facts, Today));
        return coins;
    }

    /// <summary>
    /// A finished round, after the records took it: the design's bests, the ghost when it was the
    /// best round, the missions and the achievements. Nothing here pays: a round pays its figure
    /// alone, and the missions it finished pay when they are collected.
    /// </summary>
    public GoalsOutcome RoundOver(RoundFacts round, GhostCurve? curve)
    {
        DesignBests.Add(round);
        if (curve is { Length: > 0 } && (int)Math.Max(0, round.TopSpeed) >= session.Records.BestTopSpeed && curve.TopSpeed >= Ghost.TopSpeed)
            Ghost.CopyFrom(curve);
        var finished = Missions.RoundOver(round, Today, Level);
        var won = Achievements.Check(Facts, Today);
        Won(won);
        return new GoalsOutcome(finished, won);
    }

    /// <summary>A design was bought: the collector's achievements may fall.</summary>
    public IReadOnlyList<Achievement> DesignBought()
    {
        var won = Achievements.Check(Facts, Today);
        Won(won);
        return won;
    }

    private void Won(List<Achievement> won)
    {
        if (won.Count > 0)
            AchievementsWon?.Invoke(won);
    }

    public void Load(PrefStore store)
    {
        var bad = new List<string>();
        Daily.Load(store, bad);
        Missions.Load(store, bad);
        Achievements.Load(store, bad);
        DesignBests.Load(store, bad);
        Ghost.Load(store, bad);
        if (bad.Count > 0)
            Log.Warn("goals: " + string.Join("; ", bad));
    }

    public void Save(PrefStore store)
    {
        Daily.Save(store);
        Missions.Save(store);
        Achievements.Save(store);
        DesignBests.Save(store);
        Ghost.Save(store);
    }
}
