using System.Globalization;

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
/// reads as 0 and is logged. Totals stop at the largest 32-bit integer instead of wrapping.
/// </remarks>
public static class PlayerRecords
{
    public const string BestTopSpeedKey = "RecordBestTopSpeed";
    public const string BestCoinsKey = "RecordBestCoins";
    public const string RoundsPlayedKey = "RecordRoundsPlayed";
    public const string TotalPushesKey = "RecordTotalPushes";
    public const string TotalCoinsKey = "RecordTotalCoins";
    public const string LongestSpinKey = "RecordLongestSpinMs";

    /// <summary>The six keys, in the order they are read and written.</summary>
    public static readonly IReadOnlyList<string> Keys =
        [BestTopSpeedKey, BestCoinsKey, RoundsPlayedKey, TotalPushesKey, TotalCoinsKey, LongestSpinKey];

    /// <summary>Best top speed of any round, whole deg/s.</summary>
    public static int BestTopSpeed;
    public static int BestCoins;
    public static int RoundsPlayed;
    public static int TotalPushes;
    public static int TotalCoins;
    /// <summary>Longest spin of any round, milliseconds.</summary>
    public static int LongestSpinMs;

    /// <summary>The last round this run added, and what it beat; null before the first game over of the run.</summary>
    public static RoundResult? LastRound { get; private set; }

    public static NewBests LastNewBests { get; private set; }

    /// <summary>Reads every record from the store; a missing or unreadable one becomes 0.</summary>
    public static void Load()
    {
        var missing = new List<string>();
        BestTopSpeed = Read(BestTopSpeedKey, missing);
        BestCoins = Read(BestCoinsKey, missing);
        RoundsPlayed = Read(RoundsPlayedKey, missing);
        TotalPushes = Read(TotalPushesKey, missing);
        TotalCoins = Read(TotalCoinsKey, missing);
        LongestSpinMs = Read(LongestSpinKey, missing);
        if (missing.Count > 0)
            Log.Info("records: nothing stored under " + string.Join(", ", missing) + "; starting from 0");
        LastRound = null;
        LastNewBests = NewBests.None;
    }

    /// <summary>Puts every record into the store; the caller writes the store to disk.</summary>
    public static void Save()
    {
        Prefs.SetInt(BestTopSpeedKey, BestTopSpeed);
        Prefs.SetInt(BestCoinsKey, BestCoins);
        Prefs.SetInt(RoundsPlayedKey, RoundsPlayed);
        Prefs.SetInt(TotalPushesKey, TotalPushes);
        Prefs.SetInt(TotalCoinsKey, TotalCoins);
        Prefs.SetInt(LongestSpinKey, LongestSpinMs);
    }

    /// <summary>
    /// Adds a finished round. Returns the bests it beat: top speed and coins count only when the
    /// round goes above a best that was already there, so the very first round sets them quietly.
    /// </summary>
    public static NewBests Add(RoundResult round)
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

    /// <summary>All records back to 0, as on a first run.</summary>
    internal static void ResetToDefaults()
    {
        BestTopSpeed = BestCoins = RoundsPlayed = TotalPushes = TotalCoins = LongestSpinMs = 0;
        LastRound = null;
        LastNewBests = NewBests.None;
    }

    private static int Read(string key, List<string> missing)
    {
        if (!Prefs.HasKey(key))
        {
            missing.Add(key);
            return 0;
        }
        int value = Prefs.GetInt(key, -1);
        if (value < 0)
        {
            Log.Warn($"records: the entry \"{key}\" is not a whole number of 0 or more; using 0");
            return 0;
        }
        return value;
    }

    private static int WholeNonNegative(float value) =>
        float.IsNaN(value) || value <= 0 ? 0 : value >= int.MaxValue ? int.MaxValue : (int)value;

    private static int SaturatingAdd(int total, int more) => (int)Math.Min(int.MaxValue, (long)total + more);
}
