namespace SpaceSpinner.Audio;

/// <summary>
/// The calm background music: four slow chords of eight seconds each under a soft bell
/// arpeggio with echoes, 32 s in all. Every note is written around the end of the buffer
/// (a pad that swells before the first bar sounds at the end of the last one), so the loop
/// has no seam.
/// </summary>
internal static class SpaceMusic
{
    public const double ChordSeconds = 8.0;
    public const double StepSeconds = 0.5;
    public const int StepsPerChord = 16;
    public static double LengthSeconds => Chords.Length * ChordSeconds;

    private sealed record Chord(int Bass, int[] Pad, int[] Arp);

    // D major 9, B minor 9, G major 7, A add 9: open voicings, arpeggio notes sorted upwards.
    private static readonly Chord[] Chords =
    [
        new(38, [57, 61, 64, 66], [74, 76, 78, 81, 85]),
        new(35, [54, 57, 61, 62], [71, 73, 74, 78, 81]),
        new(43, [54, 59, 62, 66], [71, 74, 78, 79, 83]),
        new(45, [52, 57, 59, 64], [69, 71, 73, 76, 81]),
    ];

    // Arpeggio steps (index into the chord's arpeggio notes, -1 for a rest); each chord
    // reads the pattern from a different starting step.
    private static readonly int[] Pattern = [0, 2, 4, -1, 3, 1, 2, -1, 0, 3, 4, 2, -1, 1, -1, -1];

    public static float[] Render()
    {
        int n = Synth.Samples(LengthSeconds);
        var mix = new float[n];
        var bells = new float[n];
        var rng = new XorShift(0x5eed_0001u);

        // Notes of a kind differ only in pitch and loudness. Each is rendered where it is used,
        // into one scratch note (the longest, a pad), rather than kept per pitch for the whole render.
        int padLen = Synth.Samples(ChordSeconds + 2.4);
        var note = new float[padLen];

        int chordLen = Synth.Samples(ChordSeconds);
        int step = Synth.Samples(StepSeconds);
        for (int c = 0; c < Chords.Length; c++)
        {
            var chord = Chords[c];
            int start = c * chordLen;

            // Pads swell in a second before the bar and ring a second into the next one.
            float padGain = 0.5f / chord.Pad.Length;
            foreach (int pad in chord.Pad)
            {
                var tone = PadNote(note, Synth.MidiToHz(pad), Synth.Samples(2.5), Synth.Samples(3.0), 0.0028);
                AddAround(mix, tone, start - Synth.Samples(1.2), padGain);
            }
            var bass = PadNote(note.AsSpan(0, Synth.Samples(ChordSeconds + 1.2)), Synth.MidiToHz(chord.Bass),
                Synth.Samples(1.5), Synth.Samples(2.5), 0.0008);
            AddAround(mix, bass, start - Synth.Samples(0.6), 0.45f);

            for (int s = 0; s < StepsPerChord; s++)
            {
                int idx = Pattern[(s + c * 5) % Pattern.Length];
                if (idx < 0) continue;
                float velocity = 0.65f + 0.35f * rng.Next();
                // A touch of looseness in timing (a few milliseconds).
                int jitter = (int)(rng.NextSigned() * 0.008 * Synth.Rate);
                var bell = Bell(note, Synth.MidiToHz(chord.Arp[idx]));
                AddAround(bells, bell, start + s * step + jitter, velocity);
            }
        }

        // Echoes on the bells at one and a half steps, read around the seam, mixed in a stretch at a time.
        Synth.MixCircularEcho(mix, bells, Synth.Samples(StepSeconds * 1.5), 4, 0.4f, 0.32f, note);
        Synth.Normalize(mix, 0.85f);
        return mix;
    }

    /// <summary>Adds a note into the loop, wrapping past the end back to the start.</summary>
    private static void AddAround(float[] buf, ReadOnlySpan<float> note, int start, float gain)
    {
        int n = buf.Length;
        int idx = ((start % n) + n) % n;
        int i = 0;
        while (i < note.Length)
        {
            int run = Math.Min(note.Length - i, n - idx);
            Synth.AddScaled(buf.AsSpan(idx, run), note.Slice(i, run), gain);
            i += run;
            idx = 0;
        }
    }

    private static float SmoothStep(float t) => t * t * (3f - 2f * t);

    /// <summary>Two slightly detuned warm voices with a slow swell and release, over the whole of <paramref name="buf"/>.</summary>
    private static Span<float> PadNote(Span<float> buf, double freq, int attack, int release, double detune)
    {
        int length = buf.Length;
        var wt = Wavetable.Warm;
        uint inc1 = Wavetable.Step(freq * (1 - detune));
        uint inc2 = Wavetable.Step(freq * (1 + detune));
        uint p1 = 0, p2 = 0x5F000000;
        for (int i = 0; i < length; i++)
        {
            float env = 0.5f;
            if (i < attack) env *= SmoothStep((float)i / attack);
            int fromEnd = length - 1 - i;
            if (fromEnd < release) env *= SmoothStep((float)fromEnd / release);
            buf[i] = env * (wt.At(p1) + wt.At(p2));
            p1 += inc1;
            p2 += inc2;
        }
        return buf;
    }

    // Glassy bell: a near-harmonic set of partials, the higher ones dying away sooner.
    private static readonly double[] BellRatio = [1.0, 2.0, 3.01, 4.2];
    private static readonly float[] BellAmp = [1f, 0.35f, 0.12f, 0.05f];
    private static readonly double[] BellDecay = [1.1, 0.5, 0.25, 0.12];

    /// <summary>One bell note, written into the start of <paramref name="scratch"/>.</summary>
    private static Span<float> Bell(Span<float> scratch, double freq)
    {
        const double lives = 5.5; // each partial runs for this many decay times, then ramps out
        var buf = scratch[..(int)(BellDecay[0] * lives * Synth.Rate)];
        buf.Clear();
        int attack = Synth.Samples(0.006);
        var wt = Wavetable.Sine;
        for (int k = 0; k < BellRatio.Length; k++)
        {
            uint inc = Wavetable.Step(freq * BellRatio[k]);
            uint p = 0;
            float amp = BellAmp[k];
            float decay = (float)Math.Exp(-Synth.Dt / BellDecay[k]);
            int len = (int)(BellDecay[k] * lives * Synth.Rate);
            int tail = len / 8;
            for (int i = 0; i < len; i++)
            {
                float env = i < attack ? (float)i / attack : 1f;
                int fromEnd = len - 1 - i;
                if (fromEnd < tail) env *= (float)fromEnd / tail;
                buf[i] += amp * env * wt.At(p);
                amp *= decay;
                p += inc;
            }
        }
        return buf;
    }
}
