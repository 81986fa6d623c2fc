namespace SpaceSpinner.Engine.Assets;

/// <summary>
/// A sound made in memory: mono float samples from -1 to 1 at <see cref="SampleRate"/>.
/// </summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 44100;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => (double)Samples.Length / SampleRate;

    public override string ToString() => $"SoundClip({Name}, {Length:0.###} s)";
}
