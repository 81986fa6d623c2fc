namespace SpaceSpinner.Loudness;

/// <summary>
/// Loudness of a sound as broadcast meters measure it (ITU-R BS.1770-4, EBU R 128): K-weighting,
/// mean square over 400 ms blocks every 100 ms, the absolute gate at -70 LUFS and the relative
/// gate 10 LU under the absolute-gated level for the integrated figure, 3 s windows for short-term
/// loudness, and the true peak read from the signal oversampled four times.
/// Channels are summed with weight 1 (left and right; a mono signal is one channel).
/// </summary>
public static class Meter
{
    public const double AbsoluteGate = -70.0;
    public const double RelativeGate = -10.0;
    public const double BlockSeconds = 0.4;
    public const double StepSeconds = 0.1;
    public const double ShortTermSeconds = 3.0;

    /// <summary>Loudness of a summed mean square (the standard's -0.691 offset makes a 1 kHz tone read its level).</summary>
    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The K-weighted signal of one channel: the head's shelf, then the high-pass.</summary>
    public static double[] KWeight(ReadOnlySpan<float> x, int rate)
    {
        var (shelf, highPass) = KFilters(rate);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
            y[i] = highPass.Process(shelf.Process(x[i]));
        return y;
    }

    /// <summary>The two stages of the K filter at any sample rate, from the analogue prototype (they give the standard's 48 kHz coefficients).</summary>
    public static (Biquad Shelf, Biquad HighPass) KFilters(int rate)
    {
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad(
            (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        double d = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / d, (1 - k / q + k * k) / d);
        return (shelf, highPass);
    }

    /// <summary>
    /// Summed K-weighted mean square of every window of <paramref name="windowSeconds"/> that starts
    /// at a multiple of <see cref="StepSeconds"/> and lies wholly inside the sound.
    /// </summary>
    public static double[] WindowPowers(IReadOnlyList<float[]> channels, int rate, double windowSeconds)
    {
        int n = channels[0].Length;
        int step = (int)Math.Round(StepSeconds * rate);
        int window = (int)Math.Round(windowSeconds * rate);
        // Power of each 100 ms step, summed over channels; a window is the mean of its steps.
        int steps = n / step;
        var stepPower = new double[steps];
        foreach (var ch in channels)
        {
            var y = KWeight(ch, rate);
            for (int s = 0; s < steps; s++)
            {
                double sum = 0;
                for (int i = s * step; i < (s + 1) * step; i++)
                    sum += y[i] * y[i];
                stepPower[s] += sum;
            }
        }
        int per = window / step;
        int count = Math.Max(0, steps - per + 1);
        var powers = new double[count];
        for (int w = 0; w < count; w++)
        {
            double sum = 0;
            for (int s = w; s < w + per; s++)
                sum += stepPower[s];
            powers[w] = sum / (per * step);
        }
        return powers;
    }

    /// <summary>Integrated loudness of 400 ms blocks (gated twice, as the standard says); -infinity when every block is under the absolute gate.</summary>
    public static double Integrated(IReadOnlyList<double> blockPowers)
    {
        double absPower = 0;
        int absCount = 0;
        foreach (double p in blockPowers)
        {
            if (Lufs(p) > AbsoluteGate)
            {
                absPower += p;
                absCount++;
            }
        }
        if (absCount == 0)
            return double.NegativeInfinity;
        double relative = Lufs(absPower / absCount) + RelativeGate;
        double sum = 0;
        int count = 0;
        foreach (double p in blockPowers)
        {
            double l = Lufs(p);
            if (l > AbsoluteGate && l > relative)
            {
                sum += p;
                count++;
            }
        }
        return count == 0 ? double.NegativeInfinity : Lufs(sum / count);
    }

    public static double Integrated(IReadOnlyList<float[]> channels, int rate) =>
        Integrated(WindowPowers(channels, rate, BlockSeconds));

    /// <summary>Short-term loudness (3 s windows every 100 ms).</summary>
    public static double[] ShortTerm(IReadOnlyList<float[]> channels, int rate) =>
        [.. WindowPowers(channels, rate, ShortTermSeconds).Select(Lufs)];

    /// <summary>
    /// True peak in dBTP: the largest magnitude of any channel upsampled four times by a windowed-sinc
    /// interpolator (48 taps, 12 per phase), never below the sample peak.
    /// </summary>
    public static double TruePeak(IReadOnlyList<float[]> channels)
    {
        const int factor = 4, half = 6; // 12 input samples under each output point
        var taps = new double[factor, 2 * half];
        for (int ph = 0; ph < factor; ph++)
        {
            double frac = (double)ph / factor;
            for (int j = 0; j < 2 * half; j++)
            {
                double t = j - (half - 1) - frac; // distance from the output point to input sample j
                double x = Math.PI * t;
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(x) / x;
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (half + 0.5)); // Hann over the span
                taps[ph, j] = sinc * w;
            }
        }
        double peak = 0;
        foreach (var ch in channels)
        {
            for (int i = 0; i < ch.Length; i++)
            {
                peak = Math.Max(peak, Math.Abs(ch[i]));
                for (int ph = 1; ph < factor; ph++)
                {
                    double v = 0;
                    for (int j = 0; j < 2 * half; j++)
                    {
                        int idx = i - (half - 1) + j;
                        if (idx >= 0 && idx < ch.Length)
                            v += taps[ph, j] * ch[idx];
                    }
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        }
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>Level in dB (re full scale) of a channel's energy between two frequencies over a stretch, by an FFT of Hann-windowed frames.</summary>
    public static double BandLevel(ReadOnlySpan<float> x, int rate, double lowHz, double highHz)
    {
        const int size = 4096;
        if (x.Length == 0)
            return double.NegativeInfinity;
        var re = new double[size];
        var im = new double[size];
        double sum = 0;
        int frames = 0;
        int hop = size / 2;
        for (int start = 0; start + size <= Math.Max(x.Length, size); start += hop)
        {
            double wsum = 0;
            for (int i = 0; i < size; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
                re[i] = start + i < x.Length ? x[start + i] * w : 0;
                im[i] = 0;
                wsum += w * w;
            }
            Fft(re, im);
            int lo = (int)Math.Ceiling(lowHz * size / rate), hi = (int)Math.Floor(highHz * size / rate);
            double e = 0;
            for (int b = Math.Max(1, lo); b <= Math.Min(size / 2 - 1, hi); b++)
                e += 2 * (re[b] * re[b] + im[b] * im[b]);
            sum += e / (wsum * size); // mean square in the band, as Parseval gives it
            frames++;
            if (start + size >= x.Length)
                break;
        }
        double ms = sum / frames;
        return ms <= 0 ? double.NegativeInfinity : 10 * Math.Log10(ms);
    }

    /// <summary>In-place radix-2 FFT.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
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
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}

/// <summary>A second-order section in direct form I (a0 normalised to 1).</summary>
public sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double _x1, _x2, _y1, _y2;

    public double B0 => b0;
    public double B1 => b1;
    public double B2 => b2;
    public double A1 => a1;
    public double A2 => a2;

    public double Process(double x)
    {
        double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
