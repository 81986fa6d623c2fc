using System.Globalization;

namespace SpaceSpinner.Loudness;

/// <summary>
/// Named moments of a recording, in its seconds: "menu a b" and "round a b" (stretches), "session a b",
/// "push t" (a push was made about then), "fullpitch a b" (the whirr at its highest pitch with the
/// tick), "click t" (a click went to the X server at t).
/// </summary>
public sealed class Marks
{
    public List<(string Name, double From, double To)> All { get; } = [];

    public static Marks Read(string path)
    {
        var m = new Marks();
        foreach (var raw in File.ReadAllLines(path))
        {
            var f = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2)
                continue;
            double a = double.Parse(f[1], CultureInfo.InvariantCulture);
            double b = f.Length > 2 ? double.Parse(f[2], CultureInfo.InvariantCulture) : a;
            m.All.Add((f[0], a, b));
        }
        return m;
    }

    public void Add(string name, double from, double? to = null) => All.Add((name, from, to ?? from));

    public void Write(string path) => File.WriteAllLines(path, All.Select(m =>
        string.Create(CultureInfo.InvariantCulture, $"{m.Name} {m.From:0.0000} {m.To:0.0000}")));

    public IEnumerable<(double From, double To)> Named(string name) =>
        All.Where(m => m.Name == name).Select(m => (m.From, m.To));
}

/// <summary>The mix's figures of a marked recording.</summary>
public sealed class Figures
{
    /// <summary>The band a push's whoosh is heard in.</summary>
    public const double WhooshLowHz = 1200, WhooshHighHz = 4800;

    /// <summary>The band of the timer's tick.</summary>
    public const double TickLowHz = 2000, TickHighHz = 6000;

    public double MenuLufs { get; init; } = double.NaN;
    public double RoundLufs { get; init; } = double.NaN;
    public double SessionLufs { get; init; } = double.NaN;
    public double TruePeak { get; init; } = double.NaN;
    public double MaxShortTerm { get; init; } = double.NaN;
    public List<double> WhooshOverWhirr { get; init; } = [];
    public double TickOverWhirr { get; init; } = double.NaN;
    public List<double> ClickLatencyMs { get; init; } = [];

    public double MedianLatencyMs => Median(ClickLatencyMs);

    /// <summary>
    /// The quickest click's latency: a press that met the frame's reading of the input at once, so
    /// mostly the sound's own way from the game to the server, however slow the frames.
    /// </summary>
    public double QuickestLatencyMs => ClickLatencyMs.Count == 0 ? double.NaN : ClickLatencyMs.Min();
    public double MedianWhooshOverWhirr => Median(WhooshOverWhirr);

    public static double Median(IReadOnlyList<double> v)
    {
        if (v.Count == 0)
            return double.NaN;
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static Figures Of(Sound sound, Marks marks)
    {
        double Stretch(string name) => marks.Named(name).Select(m => sound.Slice(m.From, m.To).Integrated()).DefaultIfEmpty(double.NaN).First();
        var session = marks.Named("session").DefaultIfEmpty((0, sound.Seconds)).First();
        var whole = sound.Slice(session.From, session.To);
        return new Figures
        {
            MenuLufs = Stretch("menu"),
            RoundLufs = Stretch("round"),
            SessionLufs = whole.Integrated(),
            TruePeak = whole.TruePeak(),
            MaxShortTerm = whole.MaxShortTerm(),
            WhooshOverWhirr = [.. marks.Named("push").Select(p => WhooshOver(sound, p.From)).Where(double.IsFinite)],
            TickOverWhirr = marks.Named("fullpitch").Select(m => TickOver(sound.Slice(m.From, m.To))).DefaultIfEmpty(double.NaN).First(),
            ClickLatencyMs = [.. marks.Named("click").Select(c => Latency(sound, c.From)).Where(double.IsFinite)],
        };
    }

    /// <summary>
    /// A push's whoosh over the whirr in the whoosh's band, in dB: the loudest 100 ms of the band within
    /// 0.6 s of the mark against the quietest 100 ms of the 0.7 s before the whoosh began (the whirr
    /// alone, between the chimes and the light show's sounds), with the whirr's own share taken out.
    /// </summary>
    public static double WhooshOver(Sound sound, double at)
    {
        int frame = (int)(0.1 * sound.Rate), hop = (int)(0.01 * sound.Rate);
        double from = Math.Max(0, at - 0.25);
        var env = sound.Slice(from, at + 0.6).BandEnvelope(WhooshLowHz, WhooshHighHz, frame, hop);
        if (env.Length == 0)
            return double.NaN;
        int peak = Array.IndexOf(env, env.Max());
        double peakAt = from + (double)peak * hop / sound.Rate;
        // The whoosh rises over about 30 ms: the whirr alone is heard before it.
        var before = sound.Slice(Math.Max(0, peakAt - 0.8), Math.Max(0, peakAt - 0.1)).BandEnvelope(WhooshLowHz, WhooshHighHz, frame, hop);
        if (before.Length == 0)
            return double.NaN;
        double whirr = before.Min();
        double both = env[peak];
        double whoosh = 10 * Math.Log10(Math.Max(1e-12, Math.Pow(10, both / 10) - Math.Pow(10, whirr / 10)));
        return whoosh - whirr;
    }

    /// <summary>The tick over what lies between ticks in the tick's band, in dB: the 99th against the 50th percentile of 10 ms band levels.</summary>
    public static double TickOver(Sound stretch)
    {
        int frame = (int)(0.01 * stretch.Rate);
        var env = stretch.BandEnvelope(TickLowHz, TickHighHz, frame, frame / 2).Where(double.IsFinite).Order().ToArray();
        if (env.Length < 20)
            return double.NaN;
        return env[(int)(env.Length * 0.99)] - env[env.Length / 2];
    }

    /// <summary>
    /// From a click at <paramref name="at"/> to the first sample of its sound, in ms: over 1 kHz (the
    /// comets' low whoosh kept out), the first sample after the click that rises past a third of the
    /// click's peak and well over whatever sounded in the 50 to 10 ms before the click.
    /// </summary>
    public static double Latency(Sound sound, double at)
    {
        var x = sound.Channels[0];
        int click = (int)(at * sound.Rate);
        int a = Math.Max(0, click - (int)(0.05 * sound.Rate)), b = Math.Min(x.Length, click + (int)(0.4 * sound.Rate));
        if (click <= a || b - click < 16)
            return double.NaN;
        double w = Math.Tan(Math.PI * 1000 / sound.Rate), q = Math.Sqrt(0.5), d = 1 + w / q + w * w;
        var hp = new Biquad(1 / d, -2 / d, 1 / d, 2 * (w * w - 1) / d, (1 - w / q + w * w) / d);
        var y = new double[b - a];
        for (int i = 0; i < y.Length; i++)
            y[i] = Math.Abs(hp.Process(x[a + i]));
        int from = click - a;
        double before = 0, peak = 0;
        // The 10 ms just before the click are left out of "before": the mark itself is known to a few ms.
        for (int i = 0; i < from - (int)(0.01 * sound.Rate); i++)
            before = Math.Max(before, y[i]);
        for (int i = from; i < y.Length; i++)
            peak = Math.Max(peak, y[i]);
        double threshold = Math.Max(peak / 3, 3 * before);
        if (peak < 0.003 || threshold >= peak)
            return double.NaN;
        int onset = Array.FindIndex(y, from, v => v > threshold);
        return (double)(onset - from) / sound.Rate * 1000;
    }

    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"menu {MenuLufs:0.0} LUFS, round {RoundLufs:0.0} LUFS, menu to round {RoundLufs - MenuLufs:+0.0;-0.0} LU");
        yield return string.Create(c, $"session integrated {SessionLufs:0.0} LUFS, max short-term {MaxShortTerm:0.0} LUFS, true peak {TruePeak:0.0} dBTP");
        yield return string.Create(c, $"whoosh over whirr in {WhooshLowHz:0}-{WhooshHighHz:0} Hz: median {MedianWhooshOverWhirr:0.0} dB ({string.Join(", ", WhooshOverWhirr.Select(v => v.ToString("0.0", c)))})");
        yield return string.Create(c, $"tick over whirr at full pitch in {TickLowHz:0}-{TickHighHz:0} Hz: {TickOverWhirr:0.0} dB");
        yield return string.Create(c, $"click to sound: median {MedianLatencyMs:0} ms, quickest {QuickestLatencyMs:0} ms over {ClickLatencyMs.Count} clicks ({string.Join(", ", ClickLatencyMs.Select(v => v.ToString("0", c)))})");
    }
}
