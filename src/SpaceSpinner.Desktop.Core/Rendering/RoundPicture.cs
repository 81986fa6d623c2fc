namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// Whether a picture looks the same however it is turned about its centre (a glow): each pixel,
/// its colour premultiplied by its alpha, within a few levels of the picture's mean at its
/// distance from the centre. Such a picture can be drawn upright in place of turned.
/// </summary>
public static class RoundPicture
{
    /// <summary>How far, in levels of 255, a pixel may lie from its ring's mean and the picture still count as round.</summary>
    public const float Levels = 2f;

    public static bool Is(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (w != h || w < 4 || rgba.Length < w * h * 4)
            return false;
        float c = w / 2f;
        int rings = (int)MathF.Ceiling(c * MathF.Sqrt(2)) + 2;
        var sum = new double[rings * 4];
        var count = new int[rings];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = (int)Radius(x, y, c);
                int i = (y * w + x) * 4;
                float a = rgba[i + 3] / 255f;
                sum[r * 4] += rgba[i] * a;
                sum[r * 4 + 1] += rgba[i + 1] * a;
                sum[r * 4 + 2] += rgba[i + 2] * a;
                sum[r * 4 + 3] += rgba[i + 3];
                count[r]++;
            }
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The profile between the two nearest rings' means.
                float d = Radius(x, y, c);
                int r0 = Math.Min((int)MathF.Max(0, d - 0.5f), rings - 2);
                float f = Math.Clamp(d - r0 - 0.5f, 0f, 1f);
                int i = (y * w + x) * 4;
                float a = rgba[i + 3] / 255f;
                for (int k = 0; k < 4; k++)
                {
                    double m0 = count[r0] == 0 ? 0 : sum[r0 * 4 + k] / count[r0];
                    double m1 = count[r0 + 1] == 0 ? m0 : sum[(r0 + 1) * 4 + k] / count[r0 + 1];
                    double mean = m0 + (m1 - m0) * f;
                    double own = k == 3 ? rgba[i + 3] : rgba[i + k] * a;
                    if (Math.Abs(own - mean) > Levels)
                        return false;
                }
            }
        }
        return true;
    }

    private static float Radius(int x, int y, float c)
    {
        float dx = x + 0.5f - c, dy = y + 0.5f - c;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
