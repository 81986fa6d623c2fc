using System.Numerics;

namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>A star of a sky picture: where it is (shares of the picture's width and height from its top-left) and its colour.</summary>
public readonly record struct Star(float U, float V, byte R, byte G, byte B);

/// <summary>
/// The stars of a sky picture, for the sky beyond a large screen's letterbox: painted as dots over
/// the dimmed background, they cost the pixels they cover, where the whole picture copied into
/// the bars costs every pixel of them (at 2560 × 1440 twice the play area's).
/// </summary>
public static class StarField
{
    /// <summary>Least brightness (0 to 255, the mean of the three colours) of a star's brightest pixel.</summary>
    public const int LeastBrightness = 110;

    /// <summary>The pixels at least <see cref="LeastBrightness"/> bright and brighter than their eight neighbours (the first of equals).</summary>
    public static Star[] Find(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var stars = new List<Star>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int b = Brightness(rgba, w, x, y);
                if (b < LeastBrightness || !Peak(rgba, w, h, x, y, b))
                    continue;
                int i = (y * w + x) * 4;
                stars.Add(new Star((x + 0.5f) / w, (y + 0.5f) / h, rgba[i], rgba[i + 1], rgba[i + 2]));
            }
        }
        return [.. stars];
    }

    /// <summary>The picture's mean colour (its sky's colour between the stars, near enough).</summary>
    public static (byte R, byte G, byte B) MeanColour(ReadOnlySpan<byte> rgba)
    {
        long r = 0, g = 0, b = 0;
        int n = rgba.Length / 4;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            r += rgba[i];
            g += rgba[i + 1];
            b += rgba[i + 2];
        }
        return n == 0 ? ((byte)0, (byte)0, (byte)0) : ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    private static int Brightness(ReadOnlySpan<byte> rgba, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
    }

    private static bool Peak(ReadOnlySpan<byte> rgba, int w, int h, int x, int y, int b)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h)
                    continue;
                int nb = Brightness(rgba, w, nx, ny);
                // Equal neighbours: the one met first in reading order is the star.
                bool before = dy < 0 || (dy == 0 && dx < 0);
                if (nb > b || (nb == b && before))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Where a star shows, in logical pixels, on a quad at <paramref name="centre"/> of
    /// <paramref name="size"/>, turned by <paramref name="rotation"/> degrees counter-clockwise,
    /// showing the part <paramref name="uv"/> of its picture (a negative width or height mirrors
    /// it); null when that part does not hold the star.
    /// </summary>
    public static Vector2? Place(Star star, Vector2 centre, Vector2 size, float rotation, Vector4 uv)
    {
        if (uv.Z == 0 || uv.W == 0)
            return null;
        float fx = (star.U - uv.X) / MathF.Abs(uv.Z), fy = (star.V - uv.Y) / MathF.Abs(uv.W);
        if (fx < 0 || fx > 1 || fy < 0 || fy > 1)
            return null;
        if (uv.Z < 0)
            fx = 1 - fx;
        if (uv.W < 0)
            fy = 1 - fy;
        // From the quad's centre, y up: the picture's top row is the quad's top edge.
        var local = new Vector2((fx - 0.5f) * size.X, (0.5f - fy) * size.Y);
        float rad = rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        return centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
    }
}
