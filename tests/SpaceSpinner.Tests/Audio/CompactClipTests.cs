using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Tests.Engine;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

/// <summary>
/// Clips are kept as 16-bit samples: what the mixer plays from them is the float clip they were
/// made from, within half a 16-bit step, at the clip's own speed and between samples alike.
/// </summary>
public class CompactClipTests : EngineTestBase
{
    /// <summary>Half a 16-bit step, and a little for the float arithmetic of the mix.</summary>
    private const float Rounding = 0.5f / SoundClip.FullScale + 2e-7f;

    private SoundSource _src = null!;

    public CompactClipTests()
        : base(frameTime: 1.0 / 64)
    {
        Host.RenderAudio = true;
        Load(() => _src = Obj("speaker").AddComponent<SoundSource>());
    }

    /// <summary>Two tones and a full-scale step, below the limiter's threshold; a second long.</summary>
    private static float[] Signal()
    {
        var s = new float[SoundClip.DefaultSampleRate];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SoundClip.DefaultSampleRate;
            s[i] = (float)(0.55 * Math.Sin(2 * Math.PI * 440 * t) + 0.3 * Math.Sin(2 * Math.PI * 3517 * t));
        }
        for (int i = 20000; i < 20100; i++)
            s[i] = i % 2 == 0 ? 0.85f : -0.85f;
        return s;
    }

    [Fact]
    public void AClipKeepsItsSamplesWithinRoundingAndHoldsWhatLiesBeyondFullScale()
    {
        float[] made = [0f, 1f, -1f, 0.5f, -0.25f, 1e-6f, 1.7f, -3f, 0.123456f];
        var kept = new SoundClip("edges", made).ToFloats();
        Assert.Equal(made.Length, kept.Length);
        for (int i = 0; i < made.Length; i++)
            Assert.InRange(kept[i], Math.Clamp(made[i], -1f, 1f) - Rounding, Math.Clamp(made[i], -1f, 1f) + Rounding);
        Assert.Equal(1f, kept[1]);
        Assert.Equal(-1f, kept[2]);

        var signal = Signal();
        var clip = new SoundClip("signal", signal);
        Assert.Equal(signal.Length, clip.SampleCount);
        Assert.Equal(1.0, clip.Length, 6);
        for (int i = 0; i < signal.Length; i++)
            Assert.True(Math.Abs(clip[i] - signal[i]) <= Rounding, $"sample {i}: {clip[i]} kept for {signal[i]}");

        Assert.Throws<ArgumentException>(() => new SoundClip("broken", [0f, float.NaN]));
    }

    /// <summary>Pitch 1 reads the samples themselves; other pitches read between them.</summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.5f)]
    [InlineData(1.37f)]
    public void TheMixerPlaysTheFloatClipWithinRounding(float pitch)
    {
        var signal = Signal();
        _src.Clip = new SoundClip("signal", signal);
        _src.Pitch = pitch;
        using var tape = new MixTape(Rt.Audio);
        _src.Play();
        Host.Step(40);

        // Past the start's ramp; the limiter's look-ahead delays everything by a few frames.
        int from = MixTape.Samples(AudioMixer.RampSeconds) + 2 + AudioMixer.LatencyFrames;
        int to = Math.Min(tape.Mark, (int)((signal.Length - 2) / pitch) + AudioMixer.LatencyFrames);
        Assert.True(to - from > 20000, $"only {to - from} samples to compare");
        float worst = 0;
        for (int i = from; i < to; i++)
        {
            double pos = (double)(i - AudioMixer.LatencyFrames) * pitch;
            int k = (int)pos;
            float frac = (float)(pos - k);
            float expected = signal[k] + (signal[k + 1] - signal[k]) * frac;
            worst = MathF.Max(worst, MathF.Abs(tape[i] - expected));
        }
        Assert.True(worst <= Rounding, $"the mix strays by {worst:E2} from the float clip at pitch {pitch}");
    }
}
