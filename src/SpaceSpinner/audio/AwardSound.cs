using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Audio;

/// <summary>
/// An achievement won: three bell strikes rising (G5, C6, E6) into a held high G with a soft
/// shimmer, about a second. Bells are a sine with two inharmonic partials and a quick decay, so
/// it stands apart from the coin's ping and the new best's chord. Made once, on first use.
/// </summary>
public static class AwardSound
{
    private static readonly Lazy<SoundClip> s_clip = new(() => new SoundClip("award", Make()));

    public static SoundClip Clip => s_clip.Value;

    internal static float[] Make()
    {
        var s = new float[Synth.Samples(1.1)];
        Bell(s, 0.00, 783.99, 0.55f, 0.35);
        Bell(s, 0.09, 1046.5, 0.6f, 0.4);
        Bell(s, 0.18, 1318.5, 0.65f, 0.5);
        Bell(s, 0.30, 1568.0, 0.7f, 0.75);
        Bell(s, 0.34, 3136.0, 0.15f, 0.5);
        Synth.Normalize(s, 0.8f);
        Synth.Fade(s, Synth.Samples(0.002), Synth.Samples(0.15));
        return s;
    }

    private static void Bell(float[] s, double at, double hz, float amp, double decay)
    {
        int start = Synth.Samples(at);
        for (int i = start; i < s.Length; i++)
        {
            double t = (i - start) * Synth.Dt;
            double env = Math.Exp(-t / decay) * Math.Min(1.0, t / 0.002);
            double v = Math.Sin(2 * Math.PI * hz * t) + 0.35 * Math.Sin(2 * Math.PI * hz * 2.76 * t) * Math.Exp(-t / (decay * 0.4))
                + 0.2 * Math.Sin(2 * Math.PI * hz * 5.4 * t) * Math.Exp(-t / (decay * 0.2));
            s[i] += (float)(amp * env * v);
        }
    }
}
