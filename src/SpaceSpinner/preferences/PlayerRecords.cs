using System.Globalization;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Session;

namespace SpaceSpinner.Preferences;

/// <summary>What one finished round leaves for the records.</summary>
/// <param name="Pushes">Pushes given in the round.</param>
/// <param name="Coins">The round's figure, paid in coins.</param>
/// <param name="TopSpeed">The round's highest speed, deg/s.</param>
/// <param name="SpinSeconds">Game time from the round's first push until the spinner came to rest.</param>
public readonly record struct RoundResult(int Pushes, int Coins, float TopSpeed, float SpinSeconds);

/// <summary>The records a round has beaten.</summary>
[Flags]
public enum NewBests
{
    None = 0,
    TopSpeed = 1,
    Coins = 2,
}

/// <summary>
/// The player's personal records, kept from one run to the next beside <see cref="UserPrefs"/>:
/// best top speed, best coins in a round, rounds played, total pushes, total coins earned by rounds
/// and the longest spin. A round adds to them at game over (<see cref="Add"/>); they reach the disk
/// with the next <see cref="UserPrefs.Save"/>.
/// </summary>
/// <remarks>
/// Each record is an integer entry of the preference store (the "int" kind, like "Input") under a
/// key of its own, so the text entries of the preferences stay exactly as they are:
/// "RecordBestTopSpeed" (whole deg/s, the fraction dropped), "RecordBestCoins", "RecordRoundsPlayed",
/// "RecordTotalPushes", "RecordTotalCoins" (coins paid for rounds, rewards and refunds not counted)
/// and "RecordLongestSpinMs" (milliseconds of game time from a round's first push until the spinner
/// came to rest; pauses do not count). A missing entry, one of another kind or a negative number
/// reads as 0 and is logged. Totals stop at the largest 32-bit integer instead of wrapping. The
/// keys are those of <see cref="StoredKeys.Records"/>. Each game session has its own records.
/// </remarks>
public sealed class PlayerRecords
{
    public const string BestTopSpeedKey = "RecordBestTopSpeed";
    public const string BestCoinsKey = "RecordBestCoins";
    public const string RoundsPlayedKey = "RecordRoundsPlayed";
    public const string TotalPushesKey = "RecordTotalPushes";
    public const string TotalCoinsKey = "RecordTotalCoins";
    public const string LongestSpinKey = "RecordLongestSpinMs";

    /// <summary>The six keys, in the order they are read and written.</summary>
    public static readonly IReadOnlyList<string> Keys = [.. StoredKeys.Records.Select(k => k.Name)];

    /// <summary>The records of the current game.</summary>
    public static PlayerRecords Current => GameSession.Current.Records;

    /// <summary>Best top speed of any round, whole deg/s.</summary>
    public int BestTopSpeed { get; set; }
    public int BestCoins { get; set; }
    public int RoundsPlayed { get; set; }
    public int TotalPushes { get; set; }
    public int TotalCoins { get; set; }
    /// <summary>Longest spin of any round, milliseconds.</summary>
    public int LongestSpinMs { get; set; }

    /// <summary>The last round this run added, and what it beat; null before the first game over of the run.</summary>
    public RoundResult? LastRound { get; private set; }

    public NewBests LastNewBests { get; private set; }

    /// <summary>Reads every record from the store; a missing or unreadable one becomes 0.</summary>
    public void Load(PrefStore store)
    {
        var missing = new List<string>();
        BestTopSpeed = Read(store, StoredKeys.BestTopSpeed, missing);
        BestCoins = Read(store, StoredKeys.BestCoins, missing);
        RoundsPlayed = Read(store, StoredKeys.RoundsPlayed, missing);
        TotalPushes = Read(store, StoredKeys.TotalPushes, missing);
        TotalCoins = Read(store, StoredKeys.TotalCoins, missing);
        LongestSpinMs = Read(store, StoredKeys.LongestSpin, missing);
        if (missing.Count > 0)
            Log.Info("records: nothing stored under " + string.Join(", ", missing) + "; starting from 0");
        LastRound = null;
        LastNewBests = NewBests.None;
    }

    /// <summary>Puts every record into the store; the caller writes the store to disk.</summary>
    public void Save(PrefStore store)
    {
        store.SetInt(StoredKeys.BestTopSpeed.Name, BestTopSpeed);
        store.SetInt(StoredKeys.BestCoins.Name, BestCoins);
        store.SetInt(StoredKeys.RoundsPlayed.Name, RoundsPlayed);
        store.SetInt(StoredKeys.TotalPushes.Name, TotalPushes);
        store.SetInt(StoredKeys.TotalCoins.Name, TotalCoins);
        store.SetInt(StoredKeys.LongestSpin.Name, LongestSpinMs);
    }

    /// <summary>
    /// Adds a finished round. Returns the bests it beat: top speed and coins count only when the
    /// round goes above a best that was already there, so the very first round sets them quietly.
    /// </summary>
    public NewBests Add(RoundResult round)
    {
        int speed = WholeNonNegative(round.TopSpeed);
        int coins = Math.Max(0, round.Coins);
        var beaten = NewBests.None;
        if (speed > BestTopSpeed)
        {
            if (BestTopSpeed > 0)
                beaten |= NewBests.TopSpeed;
            BestTopSpeed = speed;
        }
        if (coins > BestCoins)
        {
            if (BestCoins > 0)
                beaten |= NewBests.Coins;
            BestCoins = coins;
        }
        LongestSpinMs = Math.Max(LongestSpinMs, WholeNonNegative(round.SpinSeconds * 1000f));
        RoundsPlayed = SaturatingAdd(RoundsPlayed, 1);
        TotalPushes = SaturatingAdd(TotalPushes, Math.Max(0, round.Pushes));
        TotalCoins = SaturatingAdd(TotalCoins, coins);
        LastRound = round;
        LastNewBests = beaten;
        Log.Info("records: round " + RoundsPlayed.ToString(CultureInfo.InvariantCulture)
            + ", top speed " + speed.ToString(CultureInfo.InvariantCulture) + " deg/s (best " + BestTopSpeed.ToString(CultureInfo.InvariantCulture)
            + "), coins " + coins.ToString(CultureInfo.InvariantCulture) + " (best " + BestCoins.ToString(CultureInfo.InvariantCulture) + ")"
            + (beaten == NewBests.None ? "" : ", new best: " + beaten.ToString()));
        return beaten;
    }

    /// <summary>A spin length as the statistics show it: seconds with one decimal, "12.3 s".</summary>
    public static string SpinText(int milliseconds) =>
        (milliseconds / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private static int Read(PrefStore store, StoredKey key, List<string> missing)
    {
        if (!store.HasKey(key.Name))
        {
            missing.Add(key.Name);
            return (int)key.Default;
        }
        int value = store.GetInt(key.Name, -1);
        if (!key.InRange(value))
        {
            Log.Warn($"records: the entry \"{key.Name}\" is not a whole number of 0 or more; using 0");
            return (int)key.Default;
        }
        return value;
    }

    private static int WholeNonNegative(float value) =>
        float.IsNaN(value) || value <= 0 ? 0 : value >= int.MaxValue ? int.MaxValue : (int)value;

    private static int SaturatingAdd(int total, int more) => (int)Math.Min(int.MaxValue, (long)total + more);
}
