using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Tests.Art;

/// <summary>Measurements taken from finished pictures, shared by the art tests.</summary>
internal static class ArtProbe
{
    private static readonly Lazy<ArtBook> s_book = new(ArtBook.Create);

    public static ArtBook Book => s_book.Value;

    public static byte Alpha(Texture t, int x, int y) => t.Rgba[(y * t.Width + x) * 4 + 3];

    /// <summary>Mean absolute difference of all RGBA bytes, 0..255 (same-size pictures).</summary>
    public static double MeanDifference(Texture a, Texture b)
    {
        long sum = 0;
        for (int i = 0; i < a.Rgba.Length; i++) sum += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        return sum / (double)a.Rgba.Length;
    }

    /// <summary>The hue (in 10-degree bins, centre returned) carrying most saturated, opaque colour.</summary>
    public static float DominantHue(Texture t)
    {
        var bins = new double[36];
        for (int i = 0; i < t.Rgba.Length; i += 4)
        {
            if (t.Rgba[i + 3] < 200) continue;
            var (h, s, v) = Colours.ToHsv(t.Rgba[i] / 255f, t.Rgba[i + 1] / 255f, t.Rgba[i + 2] / 255f);
            if (s < 0.3f || v < 0.25f) continue;
            bins[(int)(h / 10) % 36] += s * v;
        }
        int best = Array.IndexOf(bins, bins.Max());
        return best * 10 + 5;
    }

    public static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>
    /// How many separate opaque runs a circle around the centre crosses, at a fraction of the
    /// half size: the number of arms for most designs.
    /// </summary>
    public static int ArmCount(Texture t, float fraction)
    {
        float c = t.Width * 0.5f, r = c * fraction;
        const int steps = 720;
        var on = new bool[steps];
        for (int i = 0; i < steps; i++)
        {
            float a = i * MathF.Tau / steps;
            int x = (int)(c + MathF.Cos(a) * r), y = (int)(c + MathF.Sin(a) * r);
            on[i] = Alpha(t, x, y) > 128;
        }
        int runs = 0;
        for (int i = 0; i < steps; i++)
            if (on[i] && !on[(i + steps - 1) % steps]) runs++;
        return runs;
    }
}
