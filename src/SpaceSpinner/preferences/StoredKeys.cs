using System.Globalization;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Preferences;

/// <summary>How an entry is kept in the preference store.</summary>
public enum StoredKind
{
    /// <summary>A whole number through the encrypting wrapper (in plain mode: its digits as text).</summary>
    WrappedInt,

    /// <summary>A whole number entry of the store's own.</summary>
    Int,

    /// <summary>A real number entry of the store's own.</summary>
    Float,
}

/// <summary>
/// One stored entry: its key, its kind, the range of values the game takes from it and what a
/// first run (or a missing entry) uses.
/// </summary>
/// <param name="Name">The key in the store.</param>
/// <param name="Kind">How the value is kept.</param>
/// <param name="What">What the value is, as log lines name it.</param>
/// <param name="Min">The lowest value taken.</param>
/// <param name="Max">The highest value taken.</param>
/// <param name="Default">The first run's value.</param>
/// <param name="Outside">What a stored value outside the range becomes; null for the nearer end of the range.</param>
public sealed record StoredKey(string Name, StoredKind Kind, string What, double Min, double Max, double Default, double? Outside = null)
{
    public bool InRange(double value) => value >= Min && value <= Max;
}

/// <summary>
/// Every entry the game keeps in its preference store, in one table: the values of
/// <see cref="UserPrefs"/>, the settings screen's volumes, control method and motion switch, and the records.
/// Every reader and writer takes its key, range and default from here.
/// </summary>
public static class StoredKeys
{
    /// <summary>The design prices of a first run; design 0 is owned from the start.</summary>
    public static readonly IReadOnlyList<int> FirstRunPrices = [0, 5000, 10000, 15000, 20000, 25000, 30000, 35000, 40000];

    public static readonly StoredKey CoinCount = new("CoinCount", StoredKind.WrappedInt, "coin count", 0, int.MaxValue, 0);

    /// <summary>A design that does not exist falls back to design 0, owned from the start.</summary>
    public static readonly StoredKey CurrentFidget = new("CurrentFidget", StoredKind.WrappedInt, "stored design", 0, FirstRunPrices.Count - 1, 0, Outside: 0);

    public static readonly StoredKey IsSound = new("isSound", StoredKind.WrappedInt, "sound switch", int.MinValue, int.MaxValue, 1);

    public static readonly StoredKey IsTutorialShown = new("isTutorialShown", StoredKind.WrappedInt, "tutorial flag", int.MinValue, int.MaxValue, 0);

    /// <summary>
    /// The price of each design under "FidgetPrice", the design number, then always 1. A price below
    /// 0 is kept as it is and counts as owned, as 0 does.
    /// </summary>
    public static readonly IReadOnlyList<StoredKey> FidgetPrice = [.. Enumerable.Range(0, FirstRunPrices.Count).Select(i =>
        new StoredKey("FidgetPrice" + i.ToString(CultureInfo.InvariantCulture) + "1", StoredKind.WrappedInt,
            "price of design " + i.ToString(CultureInfo.InvariantCulture), int.MinValue, int.MaxValue, FirstRunPrices[i]))];

    /// <summary>The effects volume the settings screen stores; a missing or unusable entry leaves the scene's 1.0.</summary>
    public static readonly StoredKey Sound = new("Sound", StoredKind.Float, "effects volume", 0, 1, GameplayScene.EffectsVolume);

    /// <summary>The music volume the settings screen stores; a missing or unusable entry leaves the scene's 0.2.</summary>
    public static readonly StoredKey Music = new("Music", StoredKind.Float, "music volume", 0, 1, GameplayScene.MusicVolume);

    /// <summary>The control method, 0 to 2 (<see cref="InputMethod"/>); anything else is the first, the keyboard.</summary>
    public static readonly StoredKey Input = new("Input", StoredKind.Int, "control method", 0, 2, 0, Outside: 0);

    /// <summary>
    /// The settings screen's "Reduce motion" switch: 1 calms the picture, 0 (a first run's value)
    /// leaves it as it is; anything else is off.
    /// </summary>
    public static readonly StoredKey ReduceMotion = new("ReduceMotion", StoredKind.Int, "reduce motion switch", 0, 1, 0, Outside: 0);

    public static readonly StoredKey BestTopSpeed = Record("RecordBestTopSpeed", "best top speed");
    public static readonly StoredKey BestCoins = Record("RecordBestCoins", "best coins");
    public static readonly StoredKey RoundsPlayed = Record("RecordRoundsPlayed", "rounds played");
    public static readonly StoredKey TotalPushes = Record("RecordTotalPushes", "total pushes");
    public static readonly StoredKey TotalCoins = Record("RecordTotalCoins", "total coins");
    public static readonly StoredKey LongestSpin = Record("RecordLongestSpinMs", "longest spin");

    /// <summary>The records' keys, in the order they are read and written.</summary>
    public static readonly IReadOnlyList<StoredKey> Records = [BestTopSpeed, BestCoins, RoundsPlayed, TotalPushes, TotalCoins, LongestSpin];

    /// <summary>The thirteen entries of the stored values, in the order they are read and written.</summary>
    public static readonly IReadOnlyList<StoredKey> Values = [CoinCount, CurrentFidget, IsSound, IsTutorialShown, .. FidgetPrice];

    // ----- the player's goals: daily reward, missions, achievements, bests per design, the ghost -----

    /// <summary>The last local day (days since 1 January of year 1) whose daily reward was taken; 0 before the first.</summary>
    public static readonly StoredKey DailyDay = Record("DailyRewardDay", "daily reward day");

    /// <summary>Consecutive days of daily rewards up to the last one taken.</summary>
    public static readonly StoredKey DailyStreak = Record("DailyRewardStreak", "daily streak");

    /// <summary>The longest streak of daily rewards ever.</summary>
    public static readonly StoredKey DailyBestStreak = Record("DailyRewardBestStreak", "best daily streak");

    /// <summary>How many missions have been finished; it also picks what the next mission is.</summary>
    public static readonly StoredKey MissionsDone = Record("MissionsDone", "missions done");

    /// <summary>The local day the coins counted by an "earn coins today" mission were earned on.</summary>
    public static readonly StoredKey MissionsDay = Record("MissionsDay", "missions day");

    /// <summary>The number of mission slots.</summary>
    public const int MissionSlots = 3;

    /// <summary>What each slot's mission is (<see cref="Goals.MissionKind"/>); an unknown kind makes a new mission.</summary>
    public static readonly IReadOnlyList<StoredKey> MissionKind = Slots("Kind", "mission kind", 0, (int)Goals.MissionKind.Last, 0, outside: 0);

    /// <summary>Each slot's goal (turns/min, pushes, seconds, coins or rounds); below 1 makes a new mission.</summary>
    public static readonly IReadOnlyList<StoredKey> MissionGoal = Slots("Goal", "mission goal", 1, int.MaxValue, 0, outside: 0);

    /// <summary>Each slot's progress towards its goal.</summary>
    public static readonly IReadOnlyList<StoredKey> MissionProgress = Slots("Progress", "mission progress", 0, int.MaxValue, 0);

    /// <summary>The local day each achievement was won (0: not yet), one key per achievement.</summary>
    public static readonly IReadOnlyList<StoredKey> Achievements = [.. Goals.Achievement.All.Select(a =>
        new StoredKey("Award" + a.Id, StoredKind.Int, "day of award " + a.Id, 0, int.MaxValue, 0))];

    /// <summary>Each design's best top speed, whole deg/s.</summary>
    public static readonly IReadOnlyList<StoredKey> DesignBestSpeed = PerDesign("DesignBestSpeed", "best speed of design ");

    /// <summary>Each design's most coins in a round.</summary>
    public static readonly IReadOnlyList<StoredKey> DesignBestCoins = PerDesign("DesignBestCoins", "best coins of design ");

    /// <summary>How many samples of the best round's speed curve are stored (0: no ghost).</summary>
    public static readonly StoredKey GhostSamples = new("GhostSamples", StoredKind.Int, "ghost samples", 0, Goals.GhostCurve.MaxSamples, 0, Outside: 0);

    /// <summary>The best round's speed curve, four one-byte samples to an entry (<see cref="Goals.GhostCurve"/>).</summary>
    public static readonly IReadOnlyList<StoredKey> GhostWords = [.. Enumerable.Range(0, Goals.GhostCurve.Words).Select(i =>
        new StoredKey("Ghost" + i.ToString("00", CultureInfo.InvariantCulture), StoredKind.Int, "ghost curve", int.MinValue, int.MaxValue, 0))];

    /// <summary>Every key of the goals, in the order they are read and written.</summary>
    public static readonly IReadOnlyList<StoredKey> GoalKeys =
    [
        DailyDay, DailyStreak, DailyBestStreak, MissionsDone, MissionsDay, .. MissionKind, .. MissionGoal, .. MissionProgress,
        .. Achievements, .. DesignBestSpeed, .. DesignBestCoins, GhostSamples, .. GhostWords,
    ];

    /// <summary>Every key of the table.</summary>
    public static readonly IReadOnlyList<StoredKey> All = [.. Values, Sound, Music, Input, ReduceMotion, .. Records, .. GoalKeys];

    private static StoredKey Record(string name, string what) => new(name, StoredKind.Int, what, 0, int.MaxValue, 0);

    private static IReadOnlyList<StoredKey> Slots(string suffix, string what, int min, int max, int first, double? outside = null) =>
        [.. Enumerable.Range(0, MissionSlots).Select(i => new StoredKey("Mission" + i.ToString(CultureInfo.InvariantCulture) + suffix,
            StoredKind.Int, what + " " + i.ToString(CultureInfo.InvariantCulture), min, max, first, outside))];

    private static IReadOnlyList<StoredKey> PerDesign(string name, string what) =>
        [.. Enumerable.Range(0, FirstRunPrices.Count).Select(i => Record(name + i.ToString(CultureInfo.InvariantCulture), what + i.ToString(CultureInfo.InvariantCulture)))];

    /// <summary>A stored volume (a real entry): the stored value when it is within the key's range, else <paramref name="sceneValue"/> with a warning.</summary>
    public static float ReadVolume(PrefStore store, StoredKey key, float sceneValue)
    {
        if (!store.HasKey(key.Name))
            return sceneValue;
        float v = store.GetFloat(key.Name, float.NaN);
        if (float.IsFinite(v) && key.InRange(v))
            return v;
        Log.Warn($"the stored \"{key.Name}\" is not a volume from {key.Min} to {key.Max}; the volume stays at {sceneValue}");
        return sceneValue;
    }

    /// <summary>A whole-number entry of the store's own kind as it stands, the key's default when missing or of another kind.</summary>
    public static int ReadStoredInt(PrefStore store, StoredKey key) => store.GetInt(key.Name, (int)key.Default);

    /// <summary>A whole-number entry of the store's own kind: within the key's range, else <see cref="StoredKey.Outside"/> (or the default).</summary>
    public static int ReadInt(PrefStore store, StoredKey key)
    {
        int stored = store.GetInt(key.Name, (int)key.Default);
        return key.InRange(stored) ? stored : (int)(key.Outside ?? key.Default);
    }
}
