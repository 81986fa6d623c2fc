using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Audio;

/// <summary>
/// Every sound of the game, synthesised at start-up. Loops (<see cref="GameMusic"/>,
/// <see cref="SpinnerWhirr"/>, <see cref="TimerTick"/>) run on from their last sample into their
/// first; one-shots begin and end at zero.
/// </summary>
public sealed class SoundBank
{
    private SoundBank()
    {
        GameMusic = new SoundClip("gameMusic", SpaceMusic.Render());
        MenuClick = new SoundClip("menuClick", MakeMenuClick());
        CoinCollect = new SoundClip("coinCollect", MakeCoinCollect());
        FidgetAvailable = new SoundClip("fidgetAvailable", MakeFidgetAvailable());
        BGLight =
        [
            new SoundClip("bgLightZap", MakeLightZap()),
            new SoundClip("bgLightShimmer", MakeLightShimmer()),
            new SoundClip("bgLightLaser", MakeLightLaser()),
            new SoundClip("bgLightBuzz", MakeLightBuzz()),
        ];
        Collision = new SoundClip("collision", MakeCollision());
        Lose = new SoundClip("lose", MakeLose());
        Win = new SoundClip("win", MakeWin());
        SpinnerWhirr = new SoundClip("spinnerWhirr", MakeSpinnerWhirr());
        TimerTick = new SoundClip("timerTick", MakeTimerTick());
        CometWhoosh = new SoundClip("cometWhoosh", MakeCometWhoosh());
        MakeCues();
        NewBest = new SoundClip("newBest", MakeNewBest());
    }

    /// <summary>Synthesises every clip.</summary>
    public static SoundBank Create() => new();

    /// <summary>Background music, a 32 s loop.</summary>
    public SoundClip GameMusic { get; }
    public SoundClip MenuClick { get; }
    public SoundClip CoinCollect { get; }
    /// <summary>A spinner design has become affordable.</summary>
    public SoundClip FidgetAvailable { get; }
    /// <summary>Light-show sounds; one is drawn at random per flash.</summary>
    public IReadOnlyList<SoundClip> BGLight { get; }
    public SoundClip Collision { get; }
    public SoundClip Lose { get; }
    public SoundClip Win { get; }
    /// <summary>The spinner's whirr, a 2 s loop meant to be played at pitch 0.2 to 3.</summary>
    public SoundClip SpinnerWhirr { get; }
    /// <summary>The round timer's tick-tock, a 1 s loop.</summary>
    public SoundClip TimerTick { get; }
    /// <summary>A passing comet's soft whoosh.</summary>
    public SoundClip CometWhoosh { get; }
    /// <summary>A personal best has fallen at game over.</summary>
    public SoundClip NewBest { get; }

    /// <summary>Every clip, the light-show sounds included.</summary>
    public IEnumerable<SoundClip> All
    {
        get
        {
            yield return GameMusic;
            yield return MenuClick;
            yield return CoinCollect;
            yield return FidgetAvailable;
            foreach (var c in BGLight) yield return c;
            yield return Collision;
            yield return Lose;
            yield return Win;
            yield return SpinnerWhirr;
            yield return TimerTick;
            yield return CometWhoosh;
            foreach (var c in Cues) yield return c;
            yield return NewBest;
        }
    }

    private const float Peak = 0.85f;
    private static readonly int Ms2 = Synth.Samples(0.002);
    private static readonly int Ms10 = Synth.Samples(0.010);

    private static void Finish(float[] s, int fadeIn, int fadeOut)
    {
        Synth.Normalize(s, Peak);
        Synth.Fade(s, fadeIn, fadeOut);
    }

    /// <summary>
    /// A decaying tone whose frequency glides exponentially from <paramref name="f0"/> to
    /// <paramref name="f1"/> over <paramref name="glide"/> seconds.
    /// </summary>
    private static void AddTone(float[] buf, double at, double duration, double f0, double f1,
        double glide, float amp, double decay, Wavetable wt, double attack = 0.002,
        double vibratoHz = 0, double vibratoDepth = 0)
    {
        int start = Synth.Samples(at);
        int len = Math.Min(Synth.Samples(duration), buf.Length - start);
        int att = Math.Max(1, Synth.Samples(attack));
        // A tone cut off while it still sounds would click: every tone ends with a short ramp.
        int rel = Math.Min(Synth.Samples(0.004), len / 2);
        float dec = decay > 0 ? (float)Math.Exp(-Synth.Dt / decay) : 1f;
        int glideLen = Math.Max(1, Synth.Samples(glide));
        double ratio = Math.Pow(f1 / f0, 1.0 / glideLen);
        double f = f0;
        double p = 0, vp = 0;
        float a = amp;
        for (int i = 0; i < len; i++)
        {
            float env = i < att ? (float)i / att : 1f;
            int fromEnd = len - 1 - i;
            if (fromEnd < rel) env *= (float)fromEnd / rel;
            double fi = f;
            if (vibratoDepth > 0)
            {
                fi *= 1 + vibratoDepth * Wavetable.Sine.At(vp);
                vp += vibratoHz * Synth.Dt; if (vp >= 1) vp -= 1;
            }
            buf[start + i] += a * env * wt.At(p);
            p += fi * Synth.Dt; if (p >= 1) p -= 1;
            if (i < glideLen) f *= ratio;
            a *= dec;
        }
    }

    private static float[] MakeMenuClick()
    {
        var s = new float[Synth.Samples(0.08)];
        AddTone(s, 0, 0.08, 1600, 1000, 0.03, 1f, 0.012, Wavetable.Sine, 0.001);
        AddTone(s, 0, 0.08, 3200, 2400, 0.02, 0.25f, 0.006, Wavetable.Sine, 0.001);
        var noise = Synth.Noise(s.Length, 11);
        var f = new Svf();
        f.Set(3500, 1.5);
        float a = 0.3f, dec = (float)Math.Exp(-Synth.Dt / 0.003);
        for (int i = 0; i < s.Length; i++)
        {
            f.Process(noise[i], out _, out float bp);
            s[i] += a * bp;
            a *= dec;
        }
        Finish(s, Synth.Samples(0.0008), Ms10);
        return s;
    }

    private static float[] MakeCoinCollect()
    {
        var s = new float[Synth.Samples(0.6)];
        // The classic two-note pickup: B5 then E6, with a faint sparkle an octave up.
        AddTone(s, 0.0, 0.09, 988, 988, 0, 0.8f, 0.08, Wavetable.SoftSquare);
        AddTone(s, 0.08, 0.52, 1319, 1319, 0, 1f, 0.14, Wavetable.SoftSquare);
        AddTone(s, 0.08, 0.52, 2638, 2638, 0, 0.2f, 0.08, Wavetable.Sine);
        Finish(s, Ms2, Synth.Samples(0.08));
        return s;
    }

    private static float[] MakeFidgetAvailable()
    {
        var s = new float[Synth.Samples(1.0)];
        // Rising major arpeggio C6 E6 G6 C7 with a glassy octave, then a shimmer on top.
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            double at = k * 0.07;
            double tau = last ? 0.35 : 0.18;
            AddTone(s, at, 1.0 - at, notes[k], notes[k], 0, 1f, tau, Wavetable.Sine, 0.003);
            AddTone(s, at, 1.0 - at, notes[k] * 2, notes[k] * 2, 0, 0.3f, tau * 0.5, Wavetable.Sine, 0.003);
        }
        AddTone(s, 0.21, 0.79, 3136, 3136, 0, 0.18f, 0.25, Wavetable.Sine, 0.02, 14, 0.004);
        Finish(s, Ms2, Synth.Samples(0.1));
        return s;
    }

    /// <summary>Three quick downward zaps, one per flash of the light.</summary>
    private static float[] MakeLightZap()
    {
        var s = new float[Synth.Samples(0.32)];
        for (int k = 0; k < 3; k++)
            AddTone(s, k * 0.08, 0.1, 2400, 500, 0.07, 1f - 0.15f * k, 0.03, Wavetable.SoftSquare, 0.001);
        Finish(s, Ms2, Ms10);
        return s;
    }

    /// <summary>A high, trembling cluster like glittering stars.</summary>
    private static float[] MakeLightShimmer()
    {
        var s = new float[Synth.Samples(0.45)];
        double[] freqs = [2093, 2637, 3136, 3951];
        for (int k = 0; k < freqs.Length; k++)
            AddTone(s, k * 0.015, 0.45 - k * 0.015, freqs[k], freqs[k], 0, 1f / (k + 1.5f), 0.12,
                Wavetable.Sine, 0.01, 22 + 3 * k, 0.006);
        // Tremolo gives the shimmer.
        double p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= 0.6f + 0.4f * Wavetable.Sine.At(p);
            p += 25 * Synth.Dt; if (p >= 1) p -= 1;
        }
        Finish(s, Ms2, Synth.Samples(0.03));
        return s;
    }

    /// <summary>An upward laser sweep with a fast wobble.</summary>
    private static float[] MakeLightLaser()
    {
        var s = new float[Synth.Samples(0.3)];
        AddTone(s, 0, 0.3, 400, 1800, 0.22, 1f, 0.12, Wavetable.Warm, 0.004, 30, 0.03);
        Finish(s, Ms2, Synth.Samples(0.03));
        return s;
    }

    /// <summary>Electric crackle: noise through a falling band, pulsed three times.</summary>
    private static float[] MakeLightBuzz()
    {
        int n = Synth.Samples(0.26);
        var s = new float[n];
        var noise = Synth.Noise(n, 23);
        var f = new Svf();
        int pulse = Synth.Samples(0.08);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            if ((i & 31) == 0) f.Set(4000 * Math.Pow(0.2, t), 4.0);
            f.Process(noise[i], out _, out float bp);
            float inPulse = (float)(i % pulse) / pulse;
            float gate = inPulse < 0.65f ? MathF.Sin(MathF.PI * inPulse / 0.65f) : 0f;
            s[i] = bp * gate;
        }
        AddTone(s, 0, 0.24, 120, 120, 0, 0.05f, 0.2, Wavetable.SoftSquare);
        Finish(s, Ms2, Ms10);
        return s;
    }

    private static float[] MakeCollision()
    {
        int n = Synth.Samples(0.6);
        var s = new float[n];
        // Body thump falling in pitch, a short burst of low noise, a faint metallic ring.
        AddTone(s, 0, 0.6, 150, 55, 0.15, 1f, 0.12, Wavetable.Sine, 0.001);
        AddTone(s, 0, 0.6, 420, 400, 0.3, 0.15f, 0.15, Wavetable.Sine, 0.001);
        AddTone(s, 0, 0.6, 1130, 1100, 0.3, 0.08f, 0.1, Wavetable.Sine, 0.001);
        var noise = Synth.Noise(n, 37);
        var f = new Svf();
        f.Set(1200, 0.7);
        float a = 0.9f, dec = (float)Math.Exp(-Synth.Dt / 0.04);
        for (int i = 0; i < n; i++)
        {
            f.Process(noise[i], out float lp, out _);
            s[i] += a * lp;
            a *= dec;
        }
        Finish(s, Synth.Samples(0.001), Synth.Samples(0.05));
        return s;
    }

    private static float[] MakeLose()
    {
        var s = new float[Synth.Samples(2.0)];
        // G4, F#4, F4 sliding down a little each, then a long wavering E4.
        double[] notes = [392.0, 370.0, 349.2];
        for (int k = 0; k < notes.Length; k++)
            AddTone(s, k * 0.3, 0.34, notes[k], notes[k] * 0.97, 0.3, 0.8f, 0.4, Wavetable.Warm, 0.01);
        AddTone(s, 0.9, 1.1, 329.6, 320, 1.0, 0.9f, 0.5, Wavetable.Warm, 0.01, 5, 0.012);
        Finish(s, Ms2, Synth.Samples(0.2));
        return s;
    }

    private static float[] MakeWin()
    {
        var s = new float[Synth.Samples(1.8)];
        // Rising C5 E5 G5, then a held C major chord crowned by C6.
        double[] run = [523.3, 659.3, 784.0];
        for (int k = 0; k < run.Length; k++)
            AddTone(s, k * 0.14, 1.8 - k * 0.14, run[k], run[k], 0, 0.55f, 0.25, Wavetable.SoftSquare, 0.004);
        double[] chord = [523.3, 659.3, 784.0, 1046.5];
        foreach (double f in chord)
            AddTone(s, 0.42, 1.38, f, f, 0, 0.4f, 0.6, Wavetable.Warm, 0.006, 5.5, 0.004);
        Finish(s, Ms2, Synth.Samples(0.25));
        return s;
    }

    /// <summary>
    /// Whirr of a spinning bearing: a soft, rounded hum (a low tone with two quiet overtones and a
    /// twin half a hertz above it, so it swells slowly instead of buzzing), a breath of air low in
    /// the spectrum that the blades sweep twelve times a second, and a faint rumble. Every tone
    /// completes its cycles in the 2 s loop and the noise is filtered around the seam. All of it lies
    /// under about 700 Hz, so that even at pitch 3 it stays below the band of a push's whoosh and of
    /// the tick, and nothing turns harsh.
    /// </summary>
    private static float[] MakeSpinnerWhirr()
    {
        const double seconds = 2.0;
        int n = Synth.Samples(seconds);
        var s = new float[n];

        double[] freq = [165, 165.5, 330, 495];
        float[] amp = [0.5f, 0.3f, 0.14f, 0.04f];
        // Partials start at scattered phases: begun all at 0 they would all be at their steepest
        // together at the loop's start, the one step that would stand out.
        uint[] phase = [0x00000000, 0x9E000000, 0x3C000000, 0xD5000000];
        for (int k = 0; k < freq.Length; k++)
        {
            uint inc = Wavetable.Step(freq[k]);
            uint p = phase[k];
            for (int i = 0; i < n; i++, p += inc)
                s[i] += amp[k] * Wavetable.Sine.At(p);
        }

        var air = Synth.CircularBandPass(Synth.Noise(n, 101), 420, 0.7);
        air = Synth.CircularLowPass(air, 700, 0.6);
        air = Synth.CircularLowPass(air, 900, 0.6);
        var rumble = Synth.CircularLowPass(Synth.Noise(n, 202), 240, 0.8);

        uint bladeInc = Wavetable.Step(12); // whole cycles in the loop
        uint bp = 0;
        for (int i = 0; i < n; i++, bp += bladeInc)
        {
            float blade = 0.5f + 0.5f * Wavetable.Sine.At(bp);
            float sweep = 0.6f + 0.4f * blade * blade;
            s[i] = s[i] * (0.92f + 0.08f * blade) + 0.9f * air[i] * sweep + 0.5f * rumble[i];
        }
        Synth.Normalize(s, Peak);
        return s;
    }

    /// <summary>Clock tick-tock, one tick each half second, in a 1 s loop.</summary>
    private static float[] MakeTimerTick()
    {
        var s = new float[Synth.Samples(1.0)];
        AddTick(s, 0.005, 2200, 3400, 77);
        AddTick(s, 0.505, 1600, 2500, 78);
        Synth.Normalize(s, Peak);
        return s;
    }

    private static void AddTick(float[] s, double at, double f1, double f2, uint seed)
    {
        const double len = 0.06;
        AddTone(s, at, len, f1, f1, 0, 1f, 0.006, Wavetable.Sine, 0.0005);
        AddTone(s, at, len, f2, f2, 0, 0.5f, 0.004, Wavetable.Sine, 0.0005);
        int start = Synth.Samples(at);
        int n = Synth.Samples(len);
        var noise = Synth.Noise(n, seed);
        var f = new Svf();
        f.Set(3000, 1.2);
        float a = 0.6f, dec = (float)Math.Exp(-Synth.Dt / 0.002);
        int att = Synth.Samples(0.0005);
        for (int i = 0; i < n; i++)
        {
            f.Process(noise[i], out _, out float bp);
            float env = i < att ? (float)i / att : 1f;
            s[start + i] += a * env * bp;
            a *= dec;
        }
    }

    /// <summary>
    /// A soft whoosh: noise through a band that rises as the comet nears and falls as it
    /// leaves, under a swell that peaks a little after the middle.
    /// </summary>
    private static float[] MakeCometWhoosh()
    {
        const double seconds = 3.0;
        int n = Synth.Samples(seconds);
        var s = new float[n];
        var noise = Synth.Noise(n, 303);
        var band = new Svf();
        var body = new Svf();
        body.Set(500, 0.6);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // Bell-shaped closeness, peaking at 55 % of the clip.
            double d = (t - 0.55) / 0.2;
            double near = Math.Exp(-d * d);
            if ((i & 31) == 0) band.Set(300 + 1100 * near, 1.4);
            band.Process(noise[i], out _, out float bp);
            body.Process(noise[i], out float lp, out _);
            float env = (float)(Math.Sin(Math.PI * t) * (0.25 + 0.75 * near));
            s[i] = env * (bp + 0.6f * lp);
        }
        Finish(s, Ms10, Synth.Samples(0.05));
        return s;
    }

    // ----- cues of the spin, the shop and the reward -----

    /// <summary>A push's whoosh; its player bends pitch and level with the push's strength.</summary>
    public SoundClip PushWhoosh { get; private set; } = null!;
    /// <summary>Rising chimes for the first, second and third speed band, each higher and longer than the last.</summary>
    public IReadOnlyList<SoundClip> SpeedBandChimes { get; private set; } = [];
    /// <summary>The brake when the round's time is up: a falling friction hiss over a sinking tone.</summary>
    public SoundClip Brake { get; private set; } = null!;
    /// <summary>Fanfare for a bought design.</summary>
    public SoundClip PurchaseFanfare { get; private set; } = null!;
    /// <summary>Shower of coins for the video's reward.</summary>
    public SoundClip CoinShower { get; private set; } = null!;

    private IEnumerable<SoundClip> Cues
    {
        get
        {
            yield return PushWhoosh;
            foreach (var c in SpeedBandChimes) yield return c;
            yield return Brake;
            yield return PurchaseFanfare;
            yield return CoinShower;
        }
    }

    private void MakeCues()
    {
        PushWhoosh = new SoundClip("pushWhoosh", MakePushWhoosh());
        SpeedBandChimes =
        [
            new SoundClip("speedBand1", MakeChime([1318.5, 1975.5], 0.6)),
            new SoundClip("speedBand2", MakeChime([1568.0, 2093.0, 2637.0], 0.75)),
            new SoundClip("speedBand3", MakeChime([2093.0, 2637.0, 3136.0, 4186.0], 0.9)),
        ];
        Brake = new SoundClip("brake", MakeBrake());
        PurchaseFanfare = new SoundClip("purchaseFanfare", MakeFanfare());
        CoinShower = new SoundClip("coinShower", MakeCoinShower());
    }

    /// <summary>
    /// Air torn by a blade: noise through a band that sweeps up from 1.6 kHz to 4 kHz and back, over a
    /// soft low swish. It sits above the whirr's band, so a push is heard over the fastest whirr.
    /// </summary>
    private static float[] MakePushWhoosh()
    {
        const double seconds = 0.35;
        int n = Synth.Samples(seconds);
        var s = new float[n];
        var noise = Synth.Noise(n, 404);
        var band = new Svf();
        var body = new Svf();
        body.Set(450, 0.7);
        int attack = Synth.Samples(0.03);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            if ((i & 31) == 0) band.Set(1600 + 2400 * Math.Sin(Math.PI * Math.Min(1, t * 1.4)), 1.4);
            band.Process(noise[i], out _, out float bp);
            body.Process(noise[i], out float lp, out _);
            float env = i < attack ? (float)i / attack : (float)Math.Exp(-(i - attack) * Synth.Dt / 0.09);
            s[i] = env * (bp + 0.3f * lp);
        }
        Finish(s, Ms2, Synth.Samples(0.04));
        return s;
    }

    /// <summary>Bell notes struck one after another, rising, each with a glassy octave.</summary>
    private static float[] MakeChime(double[] notes, double seconds)
    {
        var s = new float[Synth.Samples(seconds)];
        for (int k = 0; k < notes.Length; k++)
        {
            double at = k * 0.06;
            bool last = k == notes.Length - 1;
            AddTone(s, at, seconds - at, notes[k], notes[k], 0, 1f, last ? 0.3 : 0.15, Wavetable.Sine, 0.002);
            AddTone(s, at, seconds - at, notes[k] * 2.01, notes[k] * 2.01, 0, 0.25f, 0.08, Wavetable.Sine, 0.002);
        }
        Finish(s, Ms2, Synth.Samples(0.08));
        return s;
    }

    private static float[] MakeBrake()
    {
        const double seconds = 0.9;
        int n = Synth.Samples(seconds);
        var s = new float[n];
        var noise = Synth.Noise(n, 505);
        var band = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            if ((i & 31) == 0) band.Set(3200 * Math.Pow(0.15, t), 3.0);
            band.Process(noise[i], out _, out float bp);
            float env = (float)(Math.Min(1, t / 0.06) * Math.Exp(-t * 2.5));
            s[i] = 1.4f * env * bp;
        }
        AddTone(s, 0, seconds, 230, 80, 0.8, 0.35f, 0.5, Wavetable.Warm, 0.02);
        Finish(s, Ms2, Synth.Samples(0.1));
        return s;
    }

    /// <summary>Three quick G4s, then a held C major chord with a slow shimmer.</summary>
    private static float[] MakeFanfare()
    {
        var s = new float[Synth.Samples(1.4)];
        for (int k = 0; k < 3; k++)
            AddTone(s, k * 0.11, 0.1, 392.0, 392.0, 0, 0.7f, 0.2, Wavetable.Warm, 0.005);
        double[] chord = [523.3, 659.3, 784.0, 1046.5];
        foreach (double f in chord)
            AddTone(s, 0.33, 1.07, f, f, 0, 0.45f, 0.45, Wavetable.Warm, 0.01, 5.5, 0.004);
        AddTone(s, 0.33, 1.07, 2093.0, 2093.0, 0, 0.12f, 0.3, Wavetable.Sine, 0.02, 12, 0.004);
        Finish(s, Ms2, Synth.Samples(0.2));
        return s;
    }

    /// <summary>Coins pinging down in a shower that thins out: two-note pickups at scattered pitches.</summary>
    private static float[] MakeCoinShower()
    {
        const double seconds = 1.5;
        var s = new float[Synth.Samples(seconds)];
        var rng = new XorShift(606);
        double at = 0;
        for (int k = 0; k < 16; k++)
        {
            double shift = Math.Pow(2, (rng.Next() * 7 - 2) / 12.0);
            float amp = 0.9f - 0.035f * k;
            AddTone(s, at, 0.05, 988 * shift, 988 * shift, 0, amp * 0.8f, 0.04, Wavetable.SoftSquare, 0.001);
            AddTone(s, at + 0.045, Math.Min(0.3, seconds - at - 0.05), 1319 * shift, 1319 * shift, 0, amp, 0.07, Wavetable.SoftSquare, 0.001);
            at += 0.035 + 0.04 * rng.Next() + 0.003 * k;
        }
        Finish(s, Ms2, Synth.Samples(0.1));
        return s;
    }

    /// <summary>
    /// "New best!": a two-note pickup into a bright held chord (G5 G5, then C6 E6 G6 C7 with a
    /// little vibrato), crowned by a run of falling sparkle pings.
    /// </summary>
    private static float[] MakeNewBest()
    {
        var s = new float[Synth.Samples(1.4)];
        AddTone(s, 0.0, 0.1, 784.0, 784.0, 0, 0.7f, 0.06, Wavetable.Warm, 0.003);
        AddTone(s, 0.12, 0.1, 784.0, 784.0, 0, 0.7f, 0.06, Wavetable.Warm, 0.003);
        double[] chord = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int k = 0; k < chord.Length; k++)
        {
            double at = 0.24 + 0.02 * k;
            AddTone(s, at, 1.4 - at, chord[k] * 0.995, chord[k], 0.05, k == 3 ? 0.35f : 0.55f, 0.45, Wavetable.SoftSquare, 0.005, 6, 0.005);
        }
        double[] pings = [4186.0, 3951.1, 3520.0, 3136.0, 2637.0, 2349.3];
        for (int k = 0; k < pings.Length; k++)
            AddTone(s, 0.3 + 0.07 * k, 0.3, pings[k], pings[k], 0, 0.22f, 0.06, Wavetable.Sine, 0.001);
        Finish(s, Ms2, Synth.Samples(0.25));
        return s;
    }
}
