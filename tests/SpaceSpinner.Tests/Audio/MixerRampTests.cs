using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Preferences;
using SpaceSpinner.Tests.Engine;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

/// <summary>
/// Every change a source goes through, on a steady level where any jump shows: the output moves
/// by no more than a ramp's step per sample, and reaches where it is going within a few ms.
/// </summary>
public class MixerRampTests : EngineTestBase
{
    private const float Level = 0.5f;
    private static readonly int Ramp = MixTape.Samples(AudioMixer.RampSeconds);
    private SoundSource _a = null!;
    private SoundSource _b = null!;
    private readonly SoundClip _high = new("high", Enumerable.Repeat(Level, SoundClip.DefaultSampleRate).ToArray());
    private readonly SoundClip _low = new("low", Enumerable.Repeat(-Level, SoundClip.DefaultSampleRate).ToArray());

    public MixerRampTests()
        : base(frameTime: 1.0 / 64)
    {
        Host.RenderAudio = true;
        Load(() =>
        {
            _a = Obj("a").AddComponent<SoundSource>();
            _a.Clip = _high;
            _a.Loop = true;
            _b = Obj("b").AddComponent<SoundSource>();
        });
    }

    /// <summary>What the source does, and the level the output should settle at afterwards.</summary>
    public static TheoryData<string, float> Changes => new()
    {
        { "start", Level },
        { "stop", 0f },
        { "pause", 0f },
        { "resume", Level },
        { "replace", -Level },
        { "restart", Level },
        { "mute", 0f },
        { "unmute", Level },
        { "volume", Level / 5 },
        { "trim", Level * 0.4f },
        { "deactivate", 0f },
        { "one-shot ends", 0f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeRampsOverAFewMilliseconds(string change, float settles)
    {
        if (change is not "start")
            _a.Play();
        if (change is "resume")
            _a.Pause();
        if (change is "unmute")
            _a.Mute = true;
        if (change is "one-shot ends")
        {
            _a.Loop = false;
            _a.Clip = new SoundClip("short", Fade(Enumerable.Repeat(Level, MixTape.Samples(0.1)).ToArray()));
            _a.Play();
        }
        Host.Step(4);
        using var tape = new MixTape(Rt.Audio);
        switch (change)
        {
            case "start" or "restart": _a.Play(); break;
            case "stop": _a.Stop(); break;
            case "pause": _a.Pause(); break;
            case "resume": _a.Resume(); break;
            case "replace": _a.Clip = _low; _a.Play(); break;
            case "mute": _a.Mute = true; break;
            case "unmute": _a.Mute = false; break;
            case "volume": _a.Volume = 0.2f; break;
            case "trim": _a.Trim = 0.4f; break;
            case "deactivate": _a.GameObject.SetActive(false); break;
        }
        Host.Step(16);
        float step = tape.LargestStep(0, tape.Mark);
        Assert.True(step <= 1.05f * Level * 2 / Ramp, $"{change}: a step of {step:0.0000} in the output");
        // Settled after twice the ramp (the limiter's look-ahead delays the output a little).
        int settled = 2 * Ramp + AudioMixer.LatencyFrames;
        if (change is "one-shot ends")
            settled += MixTape.Samples(0.1);
        Assert.InRange(tape[settled], settles - 1e-4f, settles + 1e-4f);
        if (change is "restart")
            Assert.Equal(2, Rt.Audio.Played.Count);
    }

    /// <summary>A one-shot that begins and ends at zero.</summary>
    private static float[] Fade(float[] s)
    {
        int n = MixTape.Samples(0.01);
        for (int i = 0; i < n; i++)
        {
            s[i] *= (float)i / n;
            s[^(i + 1)] *= (float)i / n;
        }
        return s;
    }

    [Fact]
    public void ADelayedPlayIsSilentToTheSampleThenRampsInAndATrimScalesItUnderItsVolume()
    {
        _b.Clip = _high;
        _b.Loop = true;
        _b.Volume = 0.8f;
        _b.Trim = 1.5f;
        using var tape = new MixTape(Rt.Audio);
        _b.PlayDelayed(0.1);
        Assert.True(_b.IsPlaying);
        Host.Step(16);
        int due = MixTape.Samples(0.1) + AudioMixer.LatencyFrames;
        Assert.Equal(0f, tape.Peak(0, due));
        Assert.True(Math.Abs(tape[due + 1]) > 0, "nothing sounded when the delay was over");
        Assert.True(tape.LargestStep(0, tape.Mark) <= 1.05f * Level * 2 / Ramp);
        // The level heard is volume times trim; the volume itself is what the game set.
        Assert.InRange(tape[tape.Mark - 1], Level * 1.2f - 1e-4f, Level * 1.2f + 1e-4f);
        Assert.Equal(0.8f, _b.Volume);
    }

    [Fact]
    public void APlayThatReplacesALoudEffectCrossFadesInsteadOfStepping()
    {
        // The game's effects source: one clip replaces the other mid-sound.
        _b.Clip = _high;
        _b.Play();
        Host.Step(4);
        using var tape = new MixTape(Rt.Audio);
        _b.Clip = _low;
        _b.Play();
        _b.Clip = _high;
        _b.Play();
        Host.Step(8);
        Assert.True(tape.LargestStep(0, tape.Mark) <= 1.05f * Level * 2 / Ramp);
        Assert.InRange(tape[tape.Mark - 1], Level - 1e-4f, Level + 1e-4f);
    }

    private static float[] Sine(double seconds, double hz, float amp, double silentFirst = 0)
    {
        var s = new float[MixTape.Samples(seconds)];
        int quiet = MixTape.Samples(silentFirst);
        for (int i = quiet; i < s.Length; i++)
            s[i] = amp * (float)Math.Sin(2 * Math.PI * hz * (i - quiet) / AudioMixer.SampleRate);
        return s;
    }

    [Fact]
    public void TheLimiterHoldsALoudBurstBelowItsThresholdWithAGainNotAWaveshape()
    {
        // Silence, then a sine far too loud from one sample to the next: two sources at 0.9 each.
        var loud = new SoundClip("loud", Sine(1.0, 441, 0.9f, silentFirst: 0.25));
        _a.Clip = loud;
        _a.Loop = false;
        _b.Clip = loud;
        _a.Play();
        _b.Play();
        using var tape = new MixTape(Rt.Audio);
        Host.Step(48);
        Assert.True(Rt.Audio.PeakBeforeLimiter > 1.7f);
        Assert.True(tape.Peak(0, tape.Mark) <= AudioMixer.LimitThreshold + 1e-4f, $"peak {tape.Peak(0, tape.Mark)} after the limiter");
        Assert.True(Rt.Audio.LowestLimiterGain < 0.55f);
        // Once held, the sine keeps its shape: the output is the input times one gain, so every
        // period has the same peak and the same zero crossings as the clean sine.
        int from = MixTape.Samples(0.5), to = MixTape.Samples(0.6);
        double gain = tape.Peak(from, to) / 1.8;
        double worst = 0;
        for (int i = from; i < to; i++)
        {
            int delayed = i - AudioMixer.LatencyFrames - MixTape.Samples(0.25);
            double clean = 1.8 * Math.Sin(2 * Math.PI * 441 * delayed / AudioMixer.SampleRate);
            worst = Math.Max(worst, Math.Abs(tape[i] - gain * clean));
        }
        Assert.True(worst < 0.01, $"the held sine strays by {worst:0.0000} from a scaled copy of itself");
    }
}
