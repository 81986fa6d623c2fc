namespace SpaceSpinner.Engine.Assets;

/// <summary>
/// A sound made in memory: mono samples from -1 to 1 at <see cref="SampleRate"/>, made as floats
/// and kept as 16-bit values (half the memory of floats, and as fine as the sound device plays).
/// </summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The 16-bit value of a full-scale sample (1 and -1 are kept as +32767 and -32767).</summary>
    public const float FullScale = 32767f;

    /// <summary>A kept sample times this is its value from -1 to 1.</summary>
    public const float FromPcm = 1f / FullScale;

    /// <param name="samples">The clip's samples, from -1 to 1; anything beyond is held at full scale, and a NaN is refused.</param>
    public SoundClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = ToPcm(samples[i]);
        Pcm = pcm;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => Pcm.Length;
    public double Length => (double)Pcm.Length / SampleRate;

    /// <summary>The mixer reads the kept samples directly.</summary>
    internal short[] Pcm { get; }

    /// <summary>One sample's value from -1 to 1.</summary>
    public float this[int index] => Pcm[index] * FromPcm;

    /// <summary>A float copy of the whole clip (tests and tools; the game plays the kept samples).</summary>
    public float[] ToFloats()
    {
        var f = new float[Pcm.Length];
        for (int i = 0; i < f.Length; i++)
            f[i] = Pcm[i] * FromPcm;
        return f;
    }

    private static short ToPcm(float v)
    {
        if (float.IsNaN(v))
            throw new ArgumentException("a sound clip's sample is not a number", nameof(v));
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * FullScale);
    }

    public override string ToString() => $"SoundClip({Name}, {Length:0.###} s)";
}
