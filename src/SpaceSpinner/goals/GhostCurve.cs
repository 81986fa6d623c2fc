using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Goals;

/// <summary>
/// The speed curve of a round, kept compactly: one sample every <see cref="Step"/> seconds of game
/// time from the first push, each a byte of <see cref="Unit"/> deg/s (so up to 8,160 deg/s, 1,360
/// turns per minute), four to a stored whole number, at most <see cref="MaxSamples"/> samples
/// (<see cref="Step"/> × that, 24 s); a longer spin keeps its first 24 s.
/// </summary>
public sealed class GhostCurve
{
    public const float Step = 0.5f;
    public const float Unit = 32f;
    public const int MaxSamples = 48;
    public const int Words = MaxSamples / 4;

    private readonly byte[] _samples = new byte[MaxSamples];

    public int Length { get; private set; }

    /// <summary>The top speed of the curve's round, deg/s (as far as its samples tell).</summary>
    public float TopSpeed => Length == 0 ? 0 : _samples.Take(Length).Max() * Unit;

    public void Clear() => Length = 0;

    /// <summary>Adds the speed at the next sample time; samples beyond the last are dropped.</summary>
    public void Add(float degreesPerSecond)
    {
        if (Length >= MaxSamples)
            return;
        _samples[Length++] = Quantise(degreesPerSecond);
    }

    public void CopyFrom(GhostCurve other)
    {
        Array.Copy(other._samples, _samples, MaxSamples);
        Length = other.Length;
    }

    public static byte Quantise(float degreesPerSecond) =>
        float.IsNaN(degreesPerSecond) || degreesPerSecond <= 0 ? (byte)0 : (byte)Math.Min(255, MathF.Round(degreesPerSecond / Unit));

    /// <summary>The curve's speed at <paramref name="seconds"/> after the first push, deg/s, between samples on a straight line; 0 after its end.</summary>
    public float SpeedAt(float seconds)
    {
        if (Length == 0 || seconds < 0 || float.IsNaN(seconds))
            return 0;
        float p = seconds / Step;
        int i = (int)p;
        if (i >= Length)
            return 0;
        float a = _samples[i] * Unit;
        float b = i + 1 < Length ? _samples[i + 1] * Unit : 0;
        return a + (b - a) * (p - i);
    }

    internal void Load(PrefStore store, List<string> bad)
    {
        Length = GoalStore.Read(store, StoredKeys.GhostSamples, bad);
        for (int w = 0; w < Words; w++)
        {
            int word = GoalStore.Read(store, StoredKeys.GhostWords[w], bad);
            for (int k = 0; k < 4; k++)
                _samples[w * 4 + k] = (byte)(word >> (8 * k));
        }
    }

    internal void Save(PrefStore store)
    {
        store.SetInt(StoredKeys.GhostSamples.Name, Length);
        for (int w = 0; w < Words; w++)
        {
            int word = 0;
            for (int k = 0; k < 4; k++)
            {
                int i = w * 4 + k;
                word |= (i < Length ? _samples[i] : 0) << (8 * k);
            }
            store.SetInt(StoredKeys.GhostWords[w].Name, word);
        }
    }
}
