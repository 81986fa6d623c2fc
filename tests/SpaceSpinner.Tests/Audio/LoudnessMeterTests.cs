using SpaceSpinner.Loudness;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

/// <summary>The loudness meter against the broadcast standard's own figures and test signals.</summary>
public class LoudnessMeterTests
{
    private const int Rate = 48000;

    /// <summary>A 1 kHz sine of <paramref name="dbfs"/> peak level for <paramref name="seconds"/>, from phase <paramref name="phase"/> on.</summary>
    private static float[] Sine(double dbfs, double seconds, double hz = 1000, double phase = 0, int rate = Rate)
    {
        double a = Math.Pow(10, dbfs / 20);
        var s = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)(a * Math.Sin(2 * Math.PI * hz * i / rate + phase));
        return s;
    }

    /// <summary>Stretches of a 1 kHz sine, one after another: (level in dBFS, seconds).</summary>
    private static float[] Steps(params (double Dbfs, double Seconds)[] parts)
    {
        var all = new List<float>();
        foreach (var (db, s) in parts)
            all.AddRange(Sine(db, s));
        return [.. all];
    }

    [Fact]
    public void TheKFilterAt48kHzHasTheStandardsCoefficients()
    {
        var (shelf, highPass) = Meter.KFilters(48000);
        Assert.Equal(1.53512485958697, shelf.B0, 1e-9);
        Assert.Equal(-2.69169618940638, shelf.B1, 1e-9);
        Assert.Equal(1.19839281085285, shelf.B2, 1e-9);
        Assert.Equal(-1.69065929318241, shelf.A1, 1e-9);
        Assert.Equal(0.73248077421585, shelf.A2, 1e-9);
        Assert.Equal(-1.99004745483398, highPass.A1, 1e-9);
        Assert.Equal(0.99007225036621, highPass.A2, 1e-9);
    }

    public static TheoryData<string, (double, double)[], double> EbuCases => new()
    {
        // EBU Tech 3341's first five signals, on both channels: each reads the figure given.
        { "-23 dBFS", [(-23, 20)], -23.0 },
        { "-33 dBFS", [(-33, 20)], -33.0 },
        { "relative gate", [(-36, 10), (-23, 60), (-36, 10)], -23.0 },
        { "absolute gate", [(-72, 10), (-36, 10), (-23, 60), (-36, 10), (-72, 10)], -23.0 },
        { "louder middle", [(-26, 20), (-20, 20.1), (-26, 20)], -23.0 },
    };

    [Theory]
    [MemberData(nameof(EbuCases))]
    public void StereoTestSignalsReadTheirIntegratedLoudness(string name, (double, double)[] parts, double lufs)
    {
        var s = Steps(parts);
        double got = Meter.Integrated([s, s], Rate);
        Assert.True(Math.Abs(got - lufs) <= 0.1, $"{name}: {got:0.00} LUFS, not {lufs}");
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    public void OneChannelOfASineAtMinus20DbfsReadsMinus23Lufs(int rate)
    {
        // The standard: a 0 dBFS 1 kHz sine in one channel reads -3.01; at -20 dBFS, -23.01.
        double got = Meter.Integrated([Sine(-20, 10, rate: rate)], rate);
        Assert.Equal(-23.01, got, 0.05);
        // The same sine in both channels of a stereo pair is 3 dB louder.
        var s = Sine(-20, 10, rate: rate);
        Assert.Equal(-20.0, Meter.Integrated([s, s], rate), 0.05);
    }

    [Fact]
    public void ShortTermLoudnessFollowsAStepWithinThreeSeconds()
    {
        var s = Steps((-40, 5), (-20, 5));
        var st = Meter.ShortTerm([s], Rate);
        // Windows wholly in the quiet half, then wholly in the loud half.
        Assert.Equal(-43.0, st[0], 0.1);
        Assert.Equal(-23.0, st[^1], 0.1);
        Assert.True(st.Max() < -22.9);
    }

    [Fact]
    public void SilenceUnderTheAbsoluteGateHasNoLoudness()
    {
        Assert.Equal(double.NegativeInfinity, Meter.Integrated([Steps((-80, 5))], Rate));
    }

    [Theory]
    [InlineData(Math.PI / 4, 0.0)]   // samples at 0.707 of the crest: the sample peak says -3 dB
    [InlineData(0.0, 0.0)]           // samples on the crest
    public void TruePeakFindsTheCrestBetweenSamples(double phase, double dbtp)
    {
        var s = Sine(-0.0, 1, hz: Rate / 4.0, phase: phase);
        float samplePeak = s.Max(Math.Abs);
        double got = Meter.TruePeak([s]);
        Assert.True(Math.Abs(got - dbtp) <= 0.2, $"true peak {got:0.00} dBTP (sample peak {20 * Math.Log10(samplePeak):0.00} dBFS)");
    }

    [Fact]
    public void TruePeakOfAQuietLowToneIsItsSamplePeak()
    {
        var s = Sine(-12, 1, hz: 997);
        Assert.Equal(-12.0, Meter.TruePeak([s]), 0.05);
    }

    [Fact]
    public void BandLevelHearsATonesMeanSquareInItsBandAndNothingOutside()
    {
        var s = Sine(-20, 1, hz: 2000);
        // Mean square of a sine: half its peak squared, -23 dB for a -20 dBFS peak.
        Assert.Equal(-23.0, Meter.BandLevel(s, Rate, 1500, 2500), 0.2);
        Assert.True(Meter.BandLevel(s, Rate, 4000, 8000) < -80);
    }
}
