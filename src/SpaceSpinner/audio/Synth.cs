using System.Numerics;
using System.Runtime.InteropServices;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Audio;

/// <summary>
/// Small building blocks for making sounds at start-up: wavetables, seeded noise, filters,
/// envelopes and level helpers. Everything works on plain float arrays at 44100 Hz.
/// </summary>
internal static class Synth
{
    public const int Rate = SoundClip.DefaultSampleRate;
    public const double Dt = 1.0 / Rate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>Scales the clip so that its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a > max) max = a;
        }
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>
    /// Raised-cosine fade-in over the first and fade-out over the last samples; the first and the
    /// last sample become exactly zero.
    /// </summary>
    public static void Fade(float[] s, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, s.Length);
        fadeOut = Math.Min(fadeOut, s.Length);
        for (int i = 0; i < fadeIn; i++)
            s[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++)
            s[s.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/>.</summary>
    public static void Mix(float[] dst, float[] src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        AddScaled(dst.AsSpan(0, n), src.AsSpan(0, n), gain);
    }

    /// <summary>dst[i] += gain * src[i], several samples at a time.</summary>
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst[..n]);
            var s = MemoryMarshal.Cast<float, Vector<float>>(src[..n]);
            for (int k = 0; k < d.Length; k++) d[k] += s[k] * g;
            i = d.Length * Vector<float>.Count;
        }
        for (; i < n; i++) dst[i] += gain * src[i];
    }

    /// <summary>
    /// Echo taps read around the end of the buffer, so a loop keeps its echoes across the seam:
    /// adds y times <paramref name="gain"/> into <paramref name="dst"/>, where y[i] is x[i] plus
    /// feedback^t times x[(i - t * delay) mod n] for t = 1 to <paramref name="taps"/>. y is made a
    /// stretch of <paramref name="scratch"/>'s length at a time, not as a second buffer as long as x.
    /// </summary>
    public static void MixCircularEcho(float[] dst, float[] x, int delay, int taps, float feedback, float gain, Span<float> scratch)
    {
        int n = Math.Min(dst.Length, x.Length);
        for (int a = 0; a < n; a += scratch.Length)
        {
            int b = Math.Min(n, a + scratch.Length);
            var y = scratch[..(b - a)];
            x.AsSpan(a, b - a).CopyTo(y);
            float g = 1f;
            for (int t = 1; t <= taps; t++)
            {
                g *= feedback;
                int d = (int)((long)delay * t % x.Length);
                // y[i] += g * x[(i - d) mod n]: from x[i - d] where i >= d, from x[i - d + n] below d.
                int lo = Math.Max(a, d);
                if (lo < b)
                    AddScaled(y[(lo - a)..], x.AsSpan(lo - d, b - lo), g);
                int hi = Math.Min(b, d);
                if (a < hi)
                    AddScaled(y[..(hi - a)], x.AsSpan(a - d + x.Length, hi - a), g);
            }
            AddScaled(dst.AsSpan(a, b - a), y, gain);
        }
    }

    /// <summary>White noise from a fixed seed, uniform in -1..1.</summary>
    public static float[] Noise(int length, uint seed)
    {
        var rng = new XorShift(seed);
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = rng.NextSigned();
        return s;
    }

    /// <summary>
    /// Runs a fixed filter over the buffer as if it repeated forever: one lap warms the filter
    /// up on the tail, the second lap produces the output, so the end flows into the start.
    /// </summary>
    public static float[] CircularBandPass(float[] x, double cutoff, double q)
    {
        var f = new Svf();
        f.Set(cutoff, q);
        for (int i = 0; i < x.Length; i++) f.Process(x[i], out _, out _);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            f.Process(x[i], out _, out float bp);
            y[i] = bp;
        }
        return y;
    }

    /// <summary>Low-pass counterpart of <see cref="CircularBandPass"/>.</summary>
    public static float[] CircularLowPass(float[] x, double cutoff, double q)
    {
        var f = new Svf();
        f.Set(cutoff, q);
        for (int i = 0; i < x.Length; i++) f.Process(x[i], out _, out _);
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            f.Process(x[i], out float lp, out _);
            y[i] = lp;
        }
        return y;
    }
}

/// <summary>Small, fast, deterministic random generator (xorshift32).</summary>
internal struct XorShift
{
    private uint _state;

    public XorShift(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in -1..1.</summary>
    public float NextSigned() => Next() * 2f - 1f;
}

/// <summary>
/// State-variable filter in trapezoidal form: stable while its cutoff is swept per sample.
/// </summary>
internal struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public void Set(double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10.0, Synth.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Synth.Rate);
        double k = 1.0 / q;
        double a1 = 1.0 / (1.0 + g * (g + k));
        _a1 = (float)a1;
        _a2 = (float)(g * a1);
        _a3 = (float)(g * g * a1);
        _k = (float)k;
    }

    public void Process(float x, out float low, out float band)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2;
        band = v1 * _k;
    }
}

/// <summary>
/// One period of a waveform built from harmonics, read with linear interpolation.
/// Phase runs from 0 to 1.
/// </summary>
internal sealed class Wavetable
{
    private const int Size = 4096;
    private const int Mask = Size - 1;
    private readonly float[] _table = new float[Size + 1];

    /// <param name="harmonics">amplitude of harmonic 1, 2, 3, ...</param>
    public Wavetable(params double[] harmonics)
    {
        double max = 0;
        var tmp = new double[Size];
        for (int i = 0; i < Size; i++)
        {
            double p = 2.0 * Math.PI * i / Size;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
                v += harmonics[h] * Math.Sin((h + 1) * p);
            tmp[i] = v;
            max = Math.Max(max, Math.Abs(v));
        }
        for (int i = 0; i < Size; i++) _table[i] = (float)(tmp[i] / max);
        _table[Size] = _table[0];
    }

    public static readonly Wavetable Sine = new(1.0);

    /// <summary>Warm, rounded tone for pads and bass: quickly falling harmonics.</summary>
    public static readonly Wavetable Warm = new(1.0, 0.45, 0.22, 0.12, 0.06, 0.03);

    /// <summary>Hollow, soft square for chimes and game sounds (odd harmonics only).</summary>
    public static readonly Wavetable SoftSquare = new(1.0, 0, 0.28, 0, 0.12, 0, 0.05);

    /// <summary>Reads the table at a phase in 0..1 (values outside are wrapped).</summary>
    public float this[double phase]
    {
        get
        {
            double x = (phase - Math.Floor(phase)) * Size;
            int i = (int)x;
            float f = (float)(x - i);
            i &= Mask;
            float a = _table[i];
            return a + (_table[i + 1] - a) * f;
        }
    }

    /// <summary>Phase step per sample for a fixed-point phase (a full cycle is 2^32).</summary>
    public static uint Step(double freq) => (uint)Math.Round(freq * Synth.Dt * 4294967296.0);

    /// <summary>Reads the table at a fixed-point phase that wraps by itself.</summary>
    public float At(uint phase)
    {
        int i = (int)(phase >> 20);
        float f = (phase & 0xFFFFF) * (1f / 1048576f);
        float a = _table[i];
        return a + (_table[i + 1] - a) * f;
    }

    /// <summary>Reads the table at a phase already kept in 0..1.</summary>
    public float At(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float f = (float)(x - i);
        i &= Mask;
        float a = _table[i];
        return a + (_table[i + 1] - a) * f;
    }
}
