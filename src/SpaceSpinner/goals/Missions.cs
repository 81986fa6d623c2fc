using System.Globalization;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Goals;

/// <summary>What a mission asks for.</summary>
public enum MissionKind
{
    None = 0,
    /// <summary>Reach a speed in one round, turns per minute.</summary>
    TopSpeed = 1,
    /// <summary>Push a number of times in one round.</summary>
    Pushes = 2,
    /// <summary>Spin for a number of seconds from the first push to rest, in one round.</summary>
    SpinSeconds = 3,
    /// <summary>Earn coins by rounds on one local day.</summary>
    CoinsToday = 4,
    /// <summary>Win a round (earn coins) with a design bought from the strip.</summary>
    BoughtDesignWin = 5,
    /// <summary>Play a number of rounds.</summary>
    Rounds = 6,
    Last = Rounds,
}

/// <summary>What a finished round tells the goals.</summary>
/// <param name="Pushes">Pushes of the round.</param>
/// <param name="Coins">Coins the round paid.</param>
/// <param name="TopSpeed">Top speed, deg/s.</param>
/// <param name="SpinSeconds">From the first push to rest, seconds.</param>
/// <param name="Design">The design the round was played with.</param>
public readonly record struct RoundFacts(int Pushes, int Coins, float TopSpeed, float SpinSeconds, int Design);

/// <summary>What the player has reached, which the missions' goals scale with.</summary>
public readonly record struct PlayerLevel(int BestTopSpeed, int BestCoins, int LongestSpinMs, int RoundsPlayed, int TotalPushes, bool OwnsBoughtDesign)
{
    public static PlayerLevel Of(PlayerRecords r, IReadOnlyList<int> prices) =>
        new(r.BestTopSpeed, r.BestCoins, r.LongestSpinMs, r.RoundsPlayed, r.TotalPushes, prices.Skip(1).Any(p => p < 1));
}

/// <summary>One mission: its kind, its goal and how far the player has come.</summary>
public sealed class Mission
{
    public MissionKind Kind { get; set; }
    public int Goal { get; set; }
    public int Progress { get; set; }

    public bool IsEmpty => Kind == MissionKind.None || Goal < 1;

    public bool IsDone => !IsEmpty && Progress >= Goal;

    /// <summary>Whether the goal is one round's (the progress is the best round so far) rather than a count across rounds.</summary>
    public bool InOneRound => Kind is MissionKind.TopSpeed or MissionKind.Pushes or MissionKind.SpinSeconds;

    /// <summary>Coins a finished mission pays.</summary>
    public int Reward => Kind switch
    {
        MissionKind.TopSpeed => 200,
        MissionKind.Pushes => 150,
        MissionKind.SpinSeconds => 150,
        MissionKind.CoinsToday => 250,
        MissionKind.BoughtDesignWin => 300,
        MissionKind.Rounds => 150,
        _ => 0,
    };

    public string Text => Kind switch
    {
        MissionKind.TopSpeed => "Reach " + N(Goal) + " turns/min",
        MissionKind.Pushes => "Push " + N(Goal) + " times in one round",
        MissionKind.SpinSeconds => "Spin for " + N(Goal) + " s from first push to rest",
        MissionKind.CoinsToday => "Earn " + N(Goal) + " coins today",
        MissionKind.BoughtDesignWin => "Win a round with a design you bought",
        MissionKind.Rounds => "Play " + N(Goal) + " rounds",
        _ => "",
    };

    /// <summary>The progress as a player reads it, "12 / 25", with <paramref name="live"/> as this round's when it is more.</summary>
    public string ProgressText(int live = 0) => N(Math.Min(Goal, Math.Max(Progress, live))) + " / " + N(Goal);

    /// <summary>This round's figure for the mission, to show it live on the in-game screen.</summary>
    public int LiveValue(int pushes, float topSpeed, float spinSeconds) => Kind switch
    {
        MissionKind.TopSpeed => TurnsPerMinute(topSpeed),
        MissionKind.Pushes => pushes,
        MissionKind.SpinSeconds => (int)spinSeconds,
        _ => 0,
    };

    internal static string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    public static int TurnsPerMinute(float degreesPerSecond) =>
        float.IsNaN(degreesPerSecond) || degreesPerSecond <= 0 ? 0 : (int)Math.Min(int.MaxValue, degreesPerSecond / 6f);
}

/// <summary>
/// Three missions at a time. Each round adds to them at game over; a finished one waits in its slot
/// until the player collects its coins on the missions panel, when a new one takes its place in the
/// same save as the coins. A new mission's kind is one that no
/// other slot has, taken in turn by the count of finished missions, and its goal scales with what
/// the player has reached: a little beyond the usual round, near the best one.
/// </summary>
public sealed class Missions
{
    private static readonly MissionKind[] s_kinds =
    [
        MissionKind.TopSpeed, MissionKind.Pushes, MissionKind.SpinSeconds, MissionKind.CoinsToday, MissionKind.BoughtDesignWin, MissionKind.Rounds,
    ];

    private readonly Mission[] _slots = [new(), new(), new()];

    public IReadOnlyList<Mission> Slots => _slots;

    /// <summary>Missions finished so far.</summary>
    public int Done { get; set; }

    /// <summary>The local day that "earn coins today" counts for.</summary>
    public int Day { get; set; }

    /// <summary>Whether a finished mission waits to be collected.</summary>
    public bool AnyDone => _slots.Any(m => m.IsDone);

    /// <summary>A new day clears what "earn coins today" counted (unless it is finished); empty slots get new missions.</summary>
    public void Refresh(int today, PlayerLevel level)
    {
        if (today != Day)
        {
            foreach (var m in _slots)
            {
                if (m.Kind == MissionKind.CoinsToday && !m.IsDone)
                    m.Progress = 0;
            }
            Day = today;
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].IsEmpty)
                Fill(i, level);
        }
    }

    /// <summary>
    /// Adds a finished round; returns the missions it finished. A finished mission keeps its slot,
    /// and counts no further, until its coins are collected (<see cref="Collect"/>).
    /// </summary>
    public List<Mission> RoundOver(RoundFacts round, int today, PlayerLevel level)
    {
        Refresh(today, level);
        var finished = new List<Mission>();
        foreach (var m in _slots)
        {
            if (m.IsDone)
                continue;
            switch (m.Kind)
            {
                case MissionKind.TopSpeed:
                    m.Progress = Math.Max(m.Progress, Mission.TurnsPerMinute(round.TopSpeed));
                    break;
                case MissionKind.Pushes:
                    m.Progress = Math.Max(m.Progress, round.Pushes);
                    break;
                case MissionKind.SpinSeconds:
                    m.Progress = Math.Max(m.Progress, (int)Math.Max(0, round.SpinSeconds));
                    break;
                case MissionKind.CoinsToday:
                    m.Progress = (int)Math.Min(int.MaxValue, (long)m.Progress + Math.Max(0, round.Coins));
                    break;
                case MissionKind.BoughtDesignWin:
                    if (round.Coins > 0 && round.Design > 0)
                        m.Progress = 1;
                    break;
                case MissionKind.Rounds:
                    m.Progress = Math.Min(int.MaxValue - 1, m.Progress) + 1;
                    break;
            }
            if (m.IsDone)
            {
                finished.Add(m);
                Log.Info("mission done: " + m.Text + ", " + m.Reward.ToString(CultureInfo.InvariantCulture) + " coins to collect");
            }
        }
        return finished;
    }

    /// <summary>
    /// Collects every finished mission: returns the coins they pay, and new missions take their
    /// slots. The caller pays the coins and saves in the same step.
    /// </summary>
    public int Collect(PlayerLevel level)
    {
        long coins = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (!_slots[i].IsDone)
                continue;
            coins += _slots[i].Reward;
            Done = Done >= int.MaxValue ? Done : Done + 1;
            Log.Info("mission collected: " + _slots[i].Text + ", " + _slots[i].Reward.ToString(CultureInfo.InvariantCulture) + " coins");
            _slots[i].Kind = MissionKind.None;
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].IsEmpty)
                Fill(i, level);
        }
        return (int)Math.Min(int.MaxValue, coins);
    }

    /// <summary>The goal a new mission of <paramref name="kind"/> gets for a player at <paramref name="level"/>.</summary>
    public static int GoalFor(MissionKind kind, PlayerLevel level, int done)
    {
        switch (kind)
        {
            case MissionKind.TopSpeed:
                // Near the best round: 95 % of it, in tens, at least 60 turns/min (one firm push).
                return Math.Max(60, (int)(level.BestTopSpeed / 6.0 * 0.95 / 10) * 10);
            case MissionKind.Pushes:
                double average = level.RoundsPlayed > 0 ? (double)level.TotalPushes / level.RoundsPlayed : 0;
                return Math.Clamp((int)Math.Ceiling(average * 1.25) + 1, 3, 40);
            case MissionKind.SpinSeconds:
                return Math.Clamp((int)(level.LongestSpinMs / 1000.0 * 0.95), 12, 60);
            case MissionKind.CoinsToday:
                return Math.Clamp((int)(level.BestCoins * 3 / 50.0) * 50, 200, 5000);
            case MissionKind.Rounds:
                return Math.Min(3 + done / 10, 5);
            case MissionKind.BoughtDesignWin:
                return 1;
            default:
                return 0;
        }
    }

    private void Fill(int slot, PlayerLevel level)
    {
        var taken = _slots.Where((m, i) => i != slot && !m.IsEmpty).Select(m => m.Kind).ToHashSet();
        var kinds = s_kinds.Where(k => !taken.Contains(k) && (k != MissionKind.BoughtDesignWin || level.OwnsBoughtDesign)).ToArray();
        var kind = kinds[(int)((uint)(Done + slot * 2) % (uint)kinds.Length)];
        _slots[slot].Kind = kind;
        _slots[slot].Goal = GoalFor(kind, level, Done);
        _slots[slot].Progress = 0;
    }

    internal void Load(PrefStore store, List<string> bad)
    {
        Done = GoalStore.Read(store, StoredKeys.MissionsDone, bad);
        Day = GoalStore.Read(store, StoredKeys.MissionsDay, bad);
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].Kind = (MissionKind)GoalStore.Read(store, StoredKeys.MissionKind[i], bad);
            _slots[i].Goal = GoalStore.Read(store, StoredKeys.MissionGoal[i], bad);
            _slots[i].Progress = GoalStore.Read(store, StoredKeys.MissionProgress[i], bad);
        }
        // Two slots of one kind (a file edited by hand): the later one is made anew.
        for (int i = 1; i < _slots.Length; i++)
        {
            if (!_slots[i].IsEmpty && _slots.Take(i).Any(m => m.Kind == _slots[i].Kind))
            {
                bad.Add($"mission {i} repeats an earlier kind; a new mission takes its place");
                _slots[i].Kind = MissionKind.None;
            }
        }
    }

    internal void Save(PrefStore store)
    {
        store.SetInt(StoredKeys.MissionsDone.Name, Done);
        store.SetInt(StoredKeys.MissionsDay.Name, Day);
        for (int i = 0; i < _slots.Length; i++)
        {
            store.SetInt(StoredKeys.MissionKind[i].Name, (int)_slots[i].Kind);
            store.SetInt(StoredKeys.MissionGoal[i].Name, _slots[i].Goal);
            store.SetInt(StoredKeys.MissionProgress[i].Name, _slots[i].Progress);
        }
    }
}
