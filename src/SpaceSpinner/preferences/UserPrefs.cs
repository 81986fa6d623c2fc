namespace SpaceSpinner.Preferences;

/// <summary>
/// What the game keeps from one run to the next. The values live in process-wide fields that the
/// rest of the game reads and writes directly; <see cref="Load"/> fills them from the preference
/// store and <see cref="Save"/> writes them back, through the encrypting wrapper in plain mode.
/// The component switches the wrapper to plain mode before its first frame; it sits in the splash
/// scene so that this happens before the game scene's first load.
/// </summary>
public class UserPrefs : Behaviour
{
    /// <summary>The design prices of a first run; design 0 is owned from the start.</summary>
    internal static readonly IReadOnlyList<int> FirstRunPrices = [0, 5000, 10000, 15000, 20000, 25000, 30000, 35000, 40000];

    public static int CoinCount;
    public static int[] FidgetPrice = [.. FirstRunPrices];
    public static int CurrentFidget;
    public static int isSound = 1;
    public static int isTutorialShown;

    /// <summary>The key of a design's price: "FidgetPrice", the design number, then always 1.</summary>
    public static string PriceKey(int design) => "FidgetPrice" + design.ToString(System.Globalization.CultureInfo.InvariantCulture) + "1";

    public static void Load()
    {
        // Coins are kept in range; a design that does not exist falls back to design 0, owned from
        // the start; a price below 0 counts as owned, as 0 does.
        var bad = new List<string>();
        CoinCount = ReadChecked("CoinCount", "coin count", CoinCount, 0, int.MaxValue, bad);
        CurrentFidget = ReadChecked("CurrentFidget", "stored design", CurrentFidget, 0, FidgetPrice.Length - 1, bad, outside: 0);
        isSound = ReadChecked("isSound", "sound switch", isSound, int.MinValue, int.MaxValue, bad);
        isTutorialShown = ReadChecked("isTutorialShown", "tutorial flag", isTutorialShown, int.MinValue, int.MaxValue, bad);
        for (int i = 0; i < FidgetPrice.Length; i++)
            FidgetPrice[i] = ReadChecked(PriceKey(i), "price of design " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), FidgetPrice[i], int.MinValue, int.MaxValue, bad);
        if (bad.Count > 0)
            ReportBadValues(bad);
        PlayerRecords.Load();
    }

    /// <summary>
    /// The stored integer under <paramref name="key"/>, kept within <paramref name="min"/> to
    /// <paramref name="max"/>. A value outside takes <paramref name="outside"/> when given, else the
    /// nearer end (a number too long for 32 bits too); text that is no number keeps
    /// <paramref name="current"/>. Each such entry is noted in <paramref name="bad"/>. A missing
    /// entry keeps <paramref name="current"/> without a note.
    /// </summary>
    private static int ReadChecked(string key, string what, int current, int min, int max, List<string> bad, int? outside = null)
    {
        int value = SecurePrefs.GetInt(key, current, false);
        // In plain mode the stored text is at hand, to tell a bad entry from a missing one.
        if (!SecurePrefs.Encrypt && Prefs.HasKey(key) && Prefs.GetString(key, "") is var text && !SecurePrefs.ParseInt(text, out _))
        {
            int sign = LongNumberSign(text);
            value = sign == 0 ? current : outside ?? (sign < 0 ? min : max);
            bad.Add($"{what} \"{text}\" is not a 32-bit whole number; {value} is used");
            return value;
        }
        if (value < min || value > max)
        {
            int sane = outside ?? Math.Clamp(value, min, max);
            bad.Add($"{what} {value} is outside {min} to {max}; {sane} is used");
            return sane;
        }
        return value;
    }

    /// <summary>The sign of a whole decimal number too long for 32 bits (-1 or +1), or 0 for text that is no number.</summary>
    private static int LongNumberSign(string text)
    {
        var s = text.AsSpan().Trim(" \t");
        int sign = 1;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            sign = s[0] == '-' ? -1 : 1;
            s = s[1..];
        }
        if (s.IsEmpty)
            return 0;
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c))
                return 0;
        }
        return sign;
    }

    /// <summary>One warning for the load, and a copy of the file as it was, before a save writes the sane values over it.</summary>
    private static void ReportBadValues(List<string> bad)
    {
        string? copy = Prefs.Store.KeepCopy();
        Log.Warn($"prefs: {string.Join("; ", bad)}; " +
            (copy != null ? $"the file as it was is kept as \"{copy}\"" : "no copy of the file could be kept"));
    }

    public static void Save()
    {
        SecurePrefs.SetInt("CoinCount", CoinCount);
        SecurePrefs.SetInt("CurrentFidget", CurrentFidget);
        SecurePrefs.SetInt("isSound", isSound);
        SecurePrefs.SetInt("isTutorialShown", isTutorialShown);
        for (int i = 0; i < FidgetPrice.Length; i++)
            SecurePrefs.SetInt(PriceKey(i), FidgetPrice[i]);
        PlayerRecords.Save();
        SecurePrefs.Save();
    }

    /// <summary>Switches the wrapper to plain mode and hands it the build's password and salt.</summary>
    public static void UsePlainMode()
    {
        SecurePrefs.Encrypt = false;
        SecurePrefs.Init(SecurePrefs.BuildPassword, SecurePrefs.BuildSalt);
    }

    protected override void OnFirstFrame() => UsePlainMode();

    /// <summary>Puts the fields back to their first-run values (tests start every run afresh).</summary>
    internal static void ResetToDefaults()
    {
        CoinCount = 0;
        FidgetPrice = [.. FirstRunPrices];
        CurrentFidget = 0;
        isSound = 1;
        isTutorialShown = 0;
        PlayerRecords.ResetToDefaults();
    }
}
