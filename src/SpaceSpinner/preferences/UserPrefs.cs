using SpaceSpinner.Session;

namespace SpaceSpinner.Preferences;

/// <summary>
/// What the game keeps from one run to the next: the coin count, the design prices, the chosen
/// design, the sound switch and the tutorial flag. The game reads and writes them through these
/// names; they are the current game session's (<see cref="StoredValues"/>), which
/// <see cref="Load"/> fills from the preference store and <see cref="Save"/> writes back,
/// through the encrypting wrapper in plain mode. The component, on the splash scene's loader,
/// switches the wrapper to plain mode before its first frame, so before the game scene loads.
/// </summary>
public class UserPrefs : Behaviour
{
    /// <summary>The design prices of a first run; design 0 is owned from the start.</summary>
    internal static IReadOnlyList<int> FirstRunPrices => StoredKeys.FirstRunPrices;

    private static StoredValues Values => GameSession.Current.Values;

    /// <summary>The balance (the ledger's: <see cref="CoinLedger.Balance"/>).</summary>
    public static int CoinCount { get => GameSession.Current.Ledger.Balance; set => GameSession.Current.Ledger.Balance = value; }

    /// <summary>The price of each design; 0 (or below) is owned.</summary>
    public static int[] FidgetPrice { get => Values.FidgetPrice; set => Values.FidgetPrice = value; }

    public static int CurrentFidget { get => Values.CurrentFidget; set => Values.CurrentFidget = value; }

    /// <summary>The sound switch: 1 on, anything else off (read it as <see cref="SoundSwitch.IsOn"/>).</summary>
    public static int isSound { get => Values.isSound; set => Values.isSound = value; }

    public static int isTutorialShown { get => Values.isTutorialShown; set => Values.isTutorialShown = value; }

    /// <summary>The key of a design's price: "FidgetPrice", the design number, then always 1.</summary>
    public static string PriceKey(int design) => "FidgetPrice" + design.ToString(System.Globalization.CultureInfo.InvariantCulture) + "1";

    public static void Load() => Values.Load();

    public static void Save() => Values.Save();

    /// <summary>Switches the wrapper to plain mode and hands it the build's password and salt.</summary>
    public static void UsePlainMode() => GameSession.Current.Wrapper.UsePlainMode();

    protected override void OnFirstFrame() => UsePlainMode();
}
