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
        CoinCount = SecurePrefs.GetInt("CoinCount", CoinCount, false);
        CurrentFidget = SecurePrefs.GetInt("CurrentFidget", CurrentFidget, false);
        isSound = SecurePrefs.GetInt("isSound", isSound, false);
        isTutorialShown = SecurePrefs.GetInt("isTutorialShown", isTutorialShown, false);
        for (int i = 0; i < FidgetPrice.Length; i++)
            FidgetPrice[i] = SecurePrefs.GetInt(PriceKey(i), FidgetPrice[i], false);
        PlayerRecords.Load();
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
