using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

public class SoundBankTests
{
    // Synthesis is deterministic, so one bank serves every case.
    private static readonly Lazy<SoundBank> Bank = new(SoundBank.Create);

    /// <summary>Every clip: its name, the length chosen for it and whether it is played as a loop.</summary>
    public static TheoryData<string, double, bool> Clips => new()
    {
        { "gameMusic", 32.0, true },
        { "menuClick", 0.08, false },
        { "coinCollect", 0.6, false },
        { "fidgetAvailable", 1.0, false },
        { "bgLightZap", 0.32, false },
        { "bgLightShimmer", 0.45, false },
        { "bgLightLaser", 0.3, false },
        { "bgLightBuzz", 0.26, false },
        { "collision", 0.6, false },
        { "lose", 2.0, false },
        { "win", 1.8, false },
        { "spinnerWhirr", 2.0, true },
        { "timerTick", 1.0, true },
        { "cometWhoosh", 3.0, false },
        { "pushWhoosh", 0.35, false },
        { "speedBand1", 0.6, false },
        { "speedBand2", 0.75, false },
        { "speedBand3", 0.9, false },
        { "brake", 0.9, false },
        { "purchaseFanfare", 1.4, false },
        { "coinShower", 1.5, false },
        { "newBest", 1.4, false },
    };

    private static SoundClip Clip(string name) => Assert.Single(Bank.Value.All, c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsAudibleInRangeAndSeamless(string name, double seconds, bool loop)
    {
        var clip = Clip(name);
        var s = clip.ToFloats();

        Assert.Equal(SoundClip.DefaultSampleRate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 3);

        float peak = 0;
        double sumSq = 0, sumStep = 0;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.False(float.IsNaN(s[i]), $"NaN at {i}");
            peak = Math.Max(peak, Math.Abs(s[i]));
            sumSq += (double)s[i] * s[i];
            if (i > 0) sumStep += Math.Abs(s[i] - s[i - 1]);
        }
        double rms = Math.Sqrt(sumSq / s.Length);
        Assert.InRange(peak, 0.7f, 1f);
        Assert.True(rms > 0.02, $"RMS {rms:0.0000} is too quiet");

        if (loop)
        {
            // Played on repeat, the step from the last sample back to the first must look like
            // any other step in the clip, not like a click.
            double meanStep = sumStep / (s.Length - 1);
            double seam = Math.Abs(s[0] - s[^1]);
            Assert.True(seam <= 3 * meanStep + 1e-4,
                $"seam step {seam:0.0000} against a mean step of {meanStep:0.0000}");

            // A single step can be small by chance while the sound itself changes at the
            // seam (a note missing after the wrap). The clip's own short-term predictor
            // shows that: it predicts the samples across the seam as well as it predicts most
            // stretches inside the clip.
            var (seamError, typicalError) = SeamPredictionError(s);
            Assert.True(seamError <= typicalError,
                $"prediction error across the seam {seamError:0.00000} against {typicalError:0.00000} inside");
        }
        else
        {
            Assert.InRange(Math.Abs(s[0]), 0f, 0.01f);
            Assert.InRange(Math.Abs(s[^1]), 0f, 0.01f);
        }
    }

    /// <summary>
    /// Fits a linear predictor to the clip played round and round, then compares the RMS
    /// prediction error over the window centred on the seam with the 95th percentile of the
    /// same measure over windows inside the clip.
    /// </summary>
    private static (double Seam, double Typical) SeamPredictionError(float[] s)
    {
        const int order = 12, window = 64;
        int n = s.Length;
        float At(int i) => s[((i % n) + n) % n];

        var r = new double[order + 1];
        for (int lag = 0; lag <= order; lag++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += (double)s[i] * At(i - lag);
            r[lag] = sum;
        }
        r[0] *= 1 + 1e-9; // keeps the fit stable on pure tones
        var a = Levinson(r, order);

        double WindowError(int start)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                double pred = 0;
                for (int k = 1; k <= order; k++) pred += a[k] * At(i - k);
                double e = At(i) - pred;
                sum += e * e;
            }
            return Math.Sqrt(sum / window);
        }

        var inside = new List<double>();
        for (int start = window; start + 2 * window < n; start += window) inside.Add(WindowError(start));
        inside.Sort();
        return (WindowError(-window / 2), inside[(int)(inside.Count * 0.95)]);
    }

    private static double[] Levinson(double[] r, int order)
    {
        var a = new double[order + 1];
        double err = r[0];
        for (int m = 1; m <= order; m++)
        {
            double acc = r[m];
            for (int k = 1; k < m; k++) acc -= a[k] * r[m - k];
            double refl = acc / err;
            var prev = (double[])a.Clone();
            a[m] = refl;
            for (int k = 1; k < m; k++) a[k] = prev[k] - refl * prev[m - k];
            err *= 1 - refl * refl;
        }
        return a;
    }

    [Fact]
    public void MusicLastsAtLeastHalfAMinute()
    {
        Assert.True(Bank.Value.GameMusic.Length >= 30.0, $"{Bank.Value.GameMusic.Length} s");
    }

    [Fact]
    public void BankHoldsEveryClipOnceWithDistinctNames()
    {
        var bank = Bank.Value;
        var names = bank.All.Select(c => c.Name).ToList();
        Assert.Equal(Clips.Count, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(Clips.Select(row => (string)row.Data.Item1).Order(), names.Order());

        Assert.True(bank.BGLight.Count >= 3);
        Assert.All(bank.BGLight, c => Assert.InRange(c.Length, 0.2, 0.6));
    }

    [Fact]
    public void SynthesisIsRepeatable()
    {
        var again = SoundBank.Create();
        foreach (var (a, b) in Bank.Value.All.Zip(again.All))
            Assert.True(a.ToFloats().AsSpan().SequenceEqual(b.ToFloats()), a.Name);
    }

    /// <summary>Buffer length, echo delay, taps and the stretch the echo is made in.</summary>
    public static TheoryData<int, int, int, int> Echoes => new()
    {
        { 1000, 150, 4, 1000 },  // in one stretch
        { 1000, 150, 4, 64 },    // stretches that end anywhere against the delays
        { 1000, 700, 3, 37 },    // the second and third taps wrap past the end more than once
        { 999, 333, 3, 1 },      // the third tap lands back on the sample itself
    };

    [Theory]
    [MemberData(nameof(Echoes))]
    public void TheMusicsEchoReadsAroundTheSeamInAnyStretch(int n, int delay, int taps, int stretch)
    {
        var rng = new Random(n + delay);
        var x = Enumerable.Range(0, n).Select(_ => (float)rng.NextDouble() * 2 - 1).ToArray();
        var dst = Enumerable.Range(0, n).Select(_ => (float)rng.NextDouble() - 0.5f).ToArray();
        var expected = (float[])dst.Clone();
        for (int i = 0; i < n; i++)
        {
            float y = x[i], g = 1f;
            for (int t = 1; t <= taps; t++)
            {
                g *= 0.4f;
                y += g * x[(int)(((i - (long)t * delay) % n + n) % n)];
            }
            expected[i] += 0.32f * y;
        }
        Synth.MixCircularEcho(dst, x, delay, taps, 0.4f, 0.32f, new float[stretch]);
        for (int i = 0; i < n; i++)
            Assert.True(Math.Abs(dst[i] - expected[i]) < 1e-5f, $"sample {i}: {dst[i]} against {expected[i]}");
    }

    [Fact]
    public void WhirrKeepsItsEnergyInTheBandThatSurvivesPitchBending()
    {
        // The spinner plays the whirr from pitch 0.2 to 3. Whatever lies above a third of the
        // Nyquist frequency folds back when the clip is read three times faster, and whatever
        // lies below 100 Hz drops under the audible range at a fifth of the speed.
        var s = Bank.Value.SpinnerWhirr.ToFloats();
        const int size = 65536;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < size; i++) re[i] = s[i];
        Fft(re, im);

        double binHz = (double)SoundClip.DefaultSampleRate / size;
        double total = 0, high = 0, low = 0;
        for (int k = 1; k < size / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            double hz = k * binHz;
            total += p;
            if (hz > SoundClip.DefaultSampleRate / 6.0) high += p;
            if (hz < 100) low += p;
        }
        Assert.True(high / total < 0.01, $"{high / total:P2} of the power would fold back at pitch 3");
        Assert.True(low / total < 0.05, $"{low / total:P2} of the power is below 100 Hz");
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
