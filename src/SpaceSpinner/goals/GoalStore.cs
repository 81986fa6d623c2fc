using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Goals;

/// <summary>Reads the goals' whole-number entries as the records' are read: a bad one is noted and becomes a sane value.</summary>
internal static class GoalStore
{
    /// <summary>
    /// The entry under <paramref name="key"/>: its default when missing; when of another kind, the
    /// default, noted in <paramref name="bad"/>; outside the key's range, <see cref="StoredKey.Outside"/>
    /// (or the nearer end), noted.
    /// </summary>
    public static int Read(PrefStore store, StoredKey key, List<string> bad)
    {
        if (!store.HasKey(key.Name))
            return (int)key.Default;
        int a = store.GetInt(key.Name, int.MinValue), b = store.GetInt(key.Name, int.MaxValue);
        if (a != b)
        {
            bad.Add($"\"{key.Name}\" is not a whole-number entry; {(int)key.Default} is used");
            return (int)key.Default;
        }
        if (!key.InRange(a))
        {
            int sane = key.Outside is { } o ? (int)o : (int)Math.Clamp(a, key.Min, key.Max);
            bad.Add($"\"{key.Name}\" {a} is outside {key.Min} to {key.Max}; {sane} is used");
            return sane;
        }
        return a;
    }
}
