using System.Numerics;

namespace SpaceSpinner.Engine.Rendering;

/// <summary>
/// The part of a picture that has any alpha, so a backend can leave out a quad's clear margins:
/// a software rasteriser spends as much on a transparent pixel as on a visible one.
/// </summary>
public static class VisibleArea
{
    /// <summary>Least share of a quad's area left out for the trim to be worth a change.</summary>
    public const float WorthTrimming = 0.05f;

    /// <summary>The smallest rectangle (x, y, width, height in pixels) holding every pixel with any alpha; empty when none has.</summary>
    public static Vector4 Of(Texture texture) => Of(texture.Rgba, texture.Width, texture.Height);

    /// <summary>The same, of pixels already at hand (a packed picture unpacks on every read of its pixels).</summary>
    public static Vector4 Of(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (rgba[row + x * 4 + 3] == 0)
                    continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        return x1 < 0 ? Vector4.Zero : new Vector4(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// The part of <paramref name="src"/> (x, y, width, height in pixels) within the visible
    /// rectangle grown by <paramref name="margin"/> pixels on every side (what filtering reaches
    /// from the visible pixels), when that leaves out at least <see cref="WorthTrimming"/> of it.
    /// </summary>
    public static bool TryTrim(Vector4 src, Vector4 visible, float margin, out Vector4 trimmed)
    {
        trimmed = src;
        if (src.Z <= 0 || src.W <= 0 || visible.Z <= 0 || visible.W <= 0)
            return false;
        float x0 = MathF.Max(src.X, MathF.Floor(visible.X - margin));
        float y0 = MathF.Max(src.Y, MathF.Floor(visible.Y - margin));
        float x1 = MathF.Min(src.X + src.Z, MathF.Ceiling(visible.X + visible.Z + margin));
        float y1 = MathF.Min(src.Y + src.W, MathF.Ceiling(visible.Y + visible.W + margin));
        if (x1 <= x0 || y1 <= y0)
            return false;
        float kept = (x1 - x0) * (y1 - y0) / (src.Z * src.W);
        if (kept > 1 - WorthTrimming)
            return false;
        trimmed = new Vector4(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>
    /// Pixels of a picture that filtering can carry past its visible edge when it is drawn at
    /// <paramref name="scale"/> window pixels per picture pixel: one for bilinear sampling; with
    /// mipmaps, the span of a texel of the level a minified picture is read from, twice over.
    /// </summary>
    public static float FilterReach(float scale, bool mipmapped) =>
        !mipmapped || scale >= 1f ? 2f : MathF.Ceiling(4f / MathF.Max(scale, 1f / 256f)) + 2f;
}
