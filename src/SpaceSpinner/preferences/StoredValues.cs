using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Platform;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;

namespace SpaceSpinner.Preferences;

/// <summary>
/// The stored values of one game (published as <see cref="UserPrefs"/>'s names; the coin count is
/// the ledger's) and the one place that loads them and decides when they are written.
/// </summary>
/// <remarks>
/// Every save of the game comes through <see cref="Save"/>: the registry's disable step, the
/// in-game screen as it hides, a payment and a purchase. It puts the values and the records into
/// the store and writes the file only when the store holds something the file does not, so the
/// game over's payment and the hiding of the screen three seconds later write the file once.
/// </remarks>
public sealed class StoredValues
{
    private readonly GameSession _session;
    private bool _saveProblemTold;

    internal StoredValues(GameSession session) => _session = session;

    public int[] FidgetPrice { get; set; } = [.. StoredKeys.FirstRunPrices];

    public int CurrentFidget { get; set; } = (int)StoredKeys.CurrentFidget.Default;

    public int isSound { get; set; } = (int)StoredKeys.IsSound.Default;

    public int isTutorialShown { get; set; } = (int)StoredKeys.IsTutorialShown.Default;

    /// <summary>How many times the file was written (tests and the log read it).</summary>
    public int FileWrites { get; private set; }

    private PrefsWrapper Wrapper => _session.Wrapper;

    private CoinLedger Ledger => _session.Ledger;

    public void Load()
    {
        var bad = new List<string>();
        Ledger.Balance = ReadChecked(StoredKeys.CoinCount, Ledger.Balance, bad);
        CurrentFidget = ReadChecked(StoredKeys.CurrentFidget, CurrentFidget, bad);
        isSound = ReadChecked(StoredKeys.IsSound, isSound, bad);
        isTutorialShown = ReadChecked(StoredKeys.IsTutorialShown, isTutorialShown, bad);
        for (int i = 0; i < FidgetPrice.Length && i < StoredKeys.FidgetPrice.Count; i++)
            FidgetPrice[i] = ReadChecked(StoredKeys.FidgetPrice[i], FidgetPrice[i], bad);
        if (bad.Count > 0)
            ReportBadValues(bad);
        _session.Records.Load(_session.Store);
        _session.Goals.Load(_session.Store);
        // Whether the progress about to be made can be kept at all: the player hears it now, not at the end.
        if (!_session.Store.CheckCanSave())
            TellSaveProblem();
    }

    /// <summary>Says on screen, once a game, that progress cannot be saved and why (the log has said it already).</summary>
    private void TellSaveProblem()
    {
        if (_saveProblemTold || _session.Store.SaveProblem is not { } why)
            return;
        _saveProblemTold = true;
        Toast.Show(Toast.CannotSave(why));
    }

    /// <summary>
    /// The stored integer under the key, kept within its range. A value outside takes the key's
    /// <see cref="StoredKey.Outside"/> when it has one, else the nearer end; text that is no 32-bit
    /// whole number (a longer one included) keeps <paramref name="current"/>. Each such entry is
    /// noted in <paramref name="bad"/>. A missing entry keeps <paramref name="current"/> without a note.
    /// </summary>
    private int ReadChecked(StoredKey key, int current, List<string> bad)
    {
        int min = (int)key.Min, max = (int)key.Max;
        int? outside = key.Outside is { } o ? (int)o : null;
        int value = Wrapper.GetInt(key.Name, current, false);
        // In plain mode the stored text is at hand, to tell a bad entry from a missing one.
        var store = _session.Store;
        if (!Wrapper.Encrypt && store.HasKey(key.Name) && store.GetString(key.Name, "") is var text && !PrefsWrapper.ParseInt(text, out _))
        {
            bad.Add($"{key.What} \"{text}\" is not a 32-bit whole number; {current} is kept");
            return current;
        }
        if (value < min || value > max)
        {
            int sane = outside ?? Math.Clamp(value, min, max);
            bad.Add($"{key.What} {value} is outside {min} to {max}; {sane} is used");
            return sane;
        }
        return value;
    }

    /// <summary>One warning for the load, and a copy of the file as it was, before a save writes the sane values over it.</summary>
    private void ReportBadValues(List<string> bad)
    {
        string? copy = _session.Store.KeepCopy();
        Log.Warn($"prefs: {string.Join("; ", bad)}; " +
            (copy != null ? $"the file as it was is kept as \"{copy}\"" : "no copy of the file could be kept"));
    }

    /// <summary>Puts every value and record into the store, and writes the file when the store holds anything new.</summary>
    public void Save()
    {
        Wrapper.SetInt(StoredKeys.CoinCount.Name, Ledger.Balance);
        Wrapper.SetInt(StoredKeys.CurrentFidget.Name, CurrentFidget);
        Wrapper.SetInt(StoredKeys.IsSound.Name, isSound);
        Wrapper.SetInt(StoredKeys.IsTutorialShown.Name, isTutorialShown);
        for (int i = 0; i < FidgetPrice.Length; i++)
            Wrapper.SetInt(UserPrefs.PriceKey(i), FidgetPrice[i]);
        _session.Records.Save(_session.Store);
        _session.Goals.Save(_session.Store);
        var store = _session.Store;
        if (!store.HasUnsavedChanges)
            return;
        if (store.Save())
            FileWrites++;
        else
            TellSaveProblem();
    }
}
