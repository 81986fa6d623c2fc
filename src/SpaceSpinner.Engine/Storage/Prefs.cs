using System.Diagnostics.CodeAnalysis;

namespace SpaceSpinner.Engine.Storage;

/// <summary>
/// The game's preference store, reached from anywhere. By default it is the store in
/// <see cref="DefaultFile"/>, which the game names at start-up, opened on first use; tests put a
/// store of their own in its place.
/// </summary>
public static class Prefs
{
    private static readonly object s_gate = new();
    private static PrefStore? s_store;
    private static string? s_defaultFile;

    /// <summary>The file of the default store, named by the game before the store's first use.</summary>
    public static string? DefaultFile
    {
        get
        {
            lock (s_gate)
                return s_defaultFile;
        }
        set
        {
            lock (s_gate)
                s_defaultFile = value;
        }
    }

    /// <summary>The current store. Setting null goes back to the default store, opened again on next use.</summary>
    [AllowNull]
    public static PrefStore Store
    {
        get
        {
            lock (s_gate)
                return s_store ??= PrefStore.Open(s_defaultFile ?? throw new InvalidOperationException("no preference file is named: set Prefs.DefaultFile or Prefs.Store first"));
        }
        set
        {
            lock (s_gate)
                s_store = value;
        }
    }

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
