using System.Globalization;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Goals;

/// <summary>The pictures of the achievements, one per family (<see cref="Art.AchievementArt"/> draws them).</summary>
public enum AchievementGlyph
{
    Round,
    Speed,
    Coins,
    Clock,
    Hand,
    Spinner,
    Calendar,
    Flag,
}

/// <summary>Everything the achievements are measured by.</summary>
public readonly record struct PlayerFacts(
    int RoundsPlayed, int BestTopSpeed, int BestCoins, int LongestSpinMs, int TotalPushes, int TotalCoins,
    int DesignsOwned, int BestStreak, int MissionsDone);

/// <summary>One achievement: what it is called, what it asks for and how far the player has come.</summary>
/// <param name="Id">Its stored name ("Award" and this).</param>
/// <param name="Title">Its name on the panel.</param>
/// <param name="Description">What it asks for.</param>
/// <param name="Glyph">Its picture.</param>
/// <param name="Target">The figure that wins it.</param>
/// <param name="Measure">The player's figure for it.</param>
public sealed record Achievement(string Id, string Title, string Description, AchievementGlyph Glyph, int Target, Func<PlayerFacts, int> Measure)
{
    /// <summary>Every achievement, in the panel's order.</summary>
    public static readonly IReadOnlyList<Achievement> All =
    [
        new("FirstRound", "First spin", "Finish a round", AchievementGlyph.Round, 1, f => f.RoundsPlayed),
        new("Rounds10", "Regular", "Play 10 rounds", AchievementGlyph.Round, 10, f => f.RoundsPlayed),
        new("Rounds100", "Centurion", "Play 100 rounds", AchievementGlyph.Round, 100, f => f.RoundsPlayed),
        new("Speed300", "Quick hands", "Reach 300 turns/min", AchievementGlyph.Speed, 300, f => Mission.TurnsPerMinute(f.BestTopSpeed)),
        new("Speed600", "A blur", "Reach 600 turns/min", AchievementGlyph.Speed, 600, f => Mission.TurnsPerMinute(f.BestTopSpeed)),
        new("Speed1000", "Light speed", "Reach 1,000 turns/min", AchievementGlyph.Speed, 1000, f => Mission.TurnsPerMinute(f.BestTopSpeed)),
        new("Coins500", "Big payday", "Win 500 coins in one round", AchievementGlyph.Coins, 500, f => f.BestCoins),
        new("Earned10000", "Saver", "Earn 10,000 coins in rounds", AchievementGlyph.Coins, 10000, f => f.TotalCoins),
        new("Spin30", "Long haul", "Spin for 30 s in one round", AchievementGlyph.Clock, 30, f => f.LongestSpinMs / 1000),
        new("Pushes1000", "Busy fingers", "Push 1,000 times", AchievementGlyph.Hand, 1000, f => f.TotalPushes),
        new("FirstDesign", "Collector", "Buy a design", AchievementGlyph.Spinner, 2, f => f.DesignsOwned),
        new("AllDesigns", "Full set", "Own every design", AchievementGlyph.Spinner, Art.SpinnerArt.DesignCount, f => f.DesignsOwned),
        new("Streak3", "Three in a row", "Take the daily reward 3 days running", AchievementGlyph.Calendar, 3, f => f.BestStreak),
        new("Streak7", "Week of spins", "Take the daily reward 7 days running", AchievementGlyph.Calendar, 7, f => f.BestStreak),
        new("Missions10", "On a mission", "Finish 10 missions", AchievementGlyph.Flag, 10, f => f.MissionsDone),
    ];

    /// <summary>How far the player has come, 0 to 1.</summary>
    public float Fraction(PlayerFacts facts) => Math.Clamp((float)Math.Max(0, Measure(facts)) / Target, 0f, 1f);

    public string ProgressText(PlayerFacts facts) =>
        Mission.N(Math.Clamp(Measure(facts), 0, Target)) + " / " + Mission.N(Target);
}

/// <summary>
/// Which achievements are won, and on which local day. <see cref="Check"/> wins every one whose
/// figure has reached its target; once won, one stays won, with the day it was won.
/// </summary>
public sealed class Achievements
{
    private readonly int[] _wonOn = new int[Achievement.All.Count];

    /// <summary>The local day achievement <paramref name="index"/> was won, 0 while it is not.</summary>
    public int WonOn(int index) => _wonOn[index];

    public bool IsWon(int index) => _wonOn[index] > 0;

    public int WonCount => _wonOn.Count(d => d > 0);

    /// <summary>Wins what the figures have reached; returns the achievements won now, in the panel's order.</summary>
    public List<Achievement> Check(PlayerFacts facts, int today)
    {
        var won = new List<Achievement>();
        for (int i = 0; i < _wonOn.Length; i++)
        {
            var a = Achievement.All[i];
            if (_wonOn[i] > 0 || a.Measure(facts) < a.Target)
                continue;
            _wonOn[i] = Math.Max(1, today);
            won.Add(a);
            Log.Info("achievement won: " + a.Title + " (" + GameClockDays.DateText(_wonOn[i]) + ")");
        }
        return won;
    }

    internal void Load(PrefStore store, List<string> bad)
    {
        for (int i = 0; i < _wonOn.Length; i++)
            _wonOn[i] = GoalStore.Read(store, StoredKeys.Achievements[i], bad);
    }

    internal void Save(PrefStore store)
    {
        for (int i = 0; i < _wonOn.Length; i++)
            store.SetInt(StoredKeys.Achievements[i].Name, _wonOn[i]);
    }

    internal static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
