using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Session;

/// <summary>
/// The "Reduce motion" switch of one game, kept in the preference store under its key and read from
/// there each time, so every part that asks sees the same answer. When on, the camera does not
/// shake, the backdrop does not drift, the light show and the push glow swell and fade as a steady
/// light instead of flashing, and a push throws fewer, slower sparks.
/// </summary>
public sealed class MotionComfort
{
    private readonly PrefStore _store;

    internal MotionComfort(PrefStore store) => _store = store;

    /// <summary>Whether the picture is calmed: the stored switch is 1 (a missing, unusable or other value is off).</summary>
    public bool Reduced
    {
        get => StoredKeys.ReadInt(_store, StoredKeys.ReduceMotion) == 1;
        set => _store.SetInt(StoredKeys.ReduceMotion.Name, value ? 1 : 0);
    }
}
