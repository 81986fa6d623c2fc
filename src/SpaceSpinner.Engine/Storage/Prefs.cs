namespace SpaceSpinner.Engine.Storage;

/// <summary>
/// Shortcuts to the running engine's preference store (<see cref="Runtime.PrefStore"/>), which the
/// game names when it starts.
/// </summary>
public static class Prefs
{
    /// <summary>The store of the running engine.</summary>
    public static PrefStore Store =>
        Runtime.Current.PrefStore ?? throw new InvalidOperationException("no preference store: the game names one when it starts");

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Writes the store to disk; returns whether it succeeded. Never throws.</summary>
    public static bool Save() => Store.Save();
}
