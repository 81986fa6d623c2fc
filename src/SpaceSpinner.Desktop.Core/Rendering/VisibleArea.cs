using System.Numerics;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// The part of a picture that has any alpha, so a backend can leave out a quad's clear margins:
/// a software rasteriser spends as much on a transparent pixel as on a visible one.
/// </summary>
public static class VisibleArea
{
    /// <summary>Least share of a quad's area left out for drawing only its outline to be worth a change.</summary>
    public const float WorthTrimming = 0.05f;

    /// <summary>The smallest rectangle (x, y, width, height in pixels) holding every pixel with any alpha; empty when none has.</summary>
    public static Vector4 Of(Texture texture) => OutlineOf(texture.Rgba, texture.Width, texture.Height).Box;

    /// <summary>
    /// The visible part's outline: its rectangle with each corner cut along a diagonal as close as
    /// no pixel with alpha is cut, and whether every pixel is fully opaque. Round pictures (glows,
    /// discs) leave a sixth of their square out this way.
    /// </summary>
    public static VisibleOutline OutlineOf(Texture texture) => OutlineOf(texture.Rgba, texture.Width, texture.Height);

    /// <summary>The same, of pixels already at hand (a packed picture unpacks on every read of its pixels).</summary>
    public static VisibleOutline OutlineOf(ReadOnlySpan<byte> rgba, int w, int h) => OutlineOf(rgba, w, h, 1);

    /// <summary>
    /// How many levels (of 255) a faint edge may change a pixel by and still be left out: a glow's
    /// long tail, drawn half transparent, moves the pixels under it by less than that, and a
    /// software rasteriser pays for each of them as for a bright one.
    /// </summary>
    public const float UnseenLevels = 2f;

    /// <summary>The least alphas (of 255) whose outlines a picture keeps (<see cref="FaintOutlines"/>), faintest first.</summary>
    public static ReadOnlySpan<byte> LeastAlphas => [1, 2, 4, 8, 16, 32, 64];

    /// <summary>
    /// The outlines of a picture's pixels with at least each of <see cref="LeastAlphas"/>; an
    /// opaque picture's are all the same.
    /// </summary>
    public static VisibleOutline[] FaintOutlines(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var least = LeastAlphas;
        var outlines = new VisibleOutline[least.Length];
        outlines[0] = OutlineOf(rgba, w, h, least[0]);
        for (int i = 1; i < least.Length; i++)
            outlines[i] = outlines[0].Opaque ? outlines[0] : OutlineOf(rgba, w, h, least[i]);
        return outlines;
    }

    /// <summary>
    /// Which of <see cref="FaintOutlines"/> a quad drawn with <paramref name="tintAlpha"/> (0 to 1)
    /// needs: the one leaving out only pixels that change what lies under them by less than
    /// <see cref="UnseenLevels"/>, whatever the colours (a pixel of alpha a moves it by at most a × tint levels).
    /// </summary>
    public static int FaintestSeen(float tintAlpha)
    {
        var least = LeastAlphas;
        int k = 0;
        // Pixels below least[i] have at most least[i] - 1 of alpha.
        while (k + 1 < least.Length && (least[k + 1] - 1) * tintAlpha < UnseenLevels)
            k++;
        return k;
    }

    /// <summary>The outline of pixels with at least <paramref name="least"/> of alpha (1: any).</summary>
    public static VisibleOutline OutlineOf(ReadOnlySpan<byte> rgba, int w, int h, byte least)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        // In pixel-edge coordinates: x + y >= a, y - x >= b, x + y <= c, y - x <= e hold for every
        // corner of every visible pixel.
        int a = int.MaxValue, b = int.MaxValue, c = int.MinValue, e = int.MinValue;
        bool opaque = true;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                byte alpha = rgba[row + x * 4 + 3];
                opaque &= alpha == 255;
                if (alpha < least)
                    continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
                a = Math.Min(a, x + y);
                b = Math.Min(b, y - x - 1);
                c = Math.Max(c, x + y + 2);
                e = Math.Max(e, y + 1 - x);
            }
        }
        return x1 < 0
            ? new VisibleOutline(Vector4.Zero, 0, 0, 0, 0, false)
            : new VisibleOutline(new Vector4(x0, y0, x1 - x0 + 1, y1 - y0 + 1), a, b, c, e, opaque);
    }

    /// <summary>Most corners of a <see cref="Polygon"/>: a rectangle with its four corners cut.</summary>
    public const int MostCorners = 8;

    /// <summary>
    /// The outline of what <paramref name="src"/> (x, y, width, height in pixels) shows of a
    /// picture, grown by <paramref name="margin"/> pixels (what filtering reaches), as a convex
    /// polygon in the part's own unit square ((0, 0) its top-left corner, (1, 1) its bottom-right),
    /// its corners in the order top-left, bottom-left, bottom-right, top-right (the order a quad's
    /// corners are given in). Returns the number of corners written, 0 when the part shows nothing
    /// or is flipped.
    /// </summary>
    public static int Polygon(Vector4 src, in VisibleOutline outline, float margin, Span<Vector2> corners)
    {
        var box = outline.Box;
        if (src.Z <= 0 || src.W <= 0 || box.Z <= 0 || box.W <= 0)
            return 0;
        float x0 = MathF.Max(src.X, box.X - margin), y0 = MathF.Max(src.Y, box.Y - margin);
        float x1 = MathF.Min(src.X + src.Z, box.X + box.Z + margin), y1 = MathF.Min(src.Y + src.W, box.Y + box.W + margin);
        if (x1 <= x0 || y1 <= y0)
            return 0;
        // Each cut, moved out by the margin along both axes.
        int n = CutBox(corners, x0, y0, x1, y1, outline.TopLeft - 2 * margin, outline.TopRight - 2 * margin,
            outline.BottomRight + 2 * margin, outline.BottomLeft + 2 * margin);
        var origin = new Vector2(src.X, src.Y);
        var size = new Vector2(src.Z, src.W);
        for (int i = 0; i < n; i++)
            corners[i] = (corners[i] - origin) / size;
        return n;
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> (in units of the square's side) about the centre of the
    /// unit square, as an octagon around it clipped to the square, corners in the same order as <see cref="Polygon"/>.
    /// </summary>
    public static int Disc(float radius, Span<Vector2> corners)
    {
        float lo = MathF.Max(0, 0.5f - radius), hi = MathF.Min(1, 0.5f + radius);
        // Diagonals tangent to the circle: |x - 0.5| + |y - 0.5| <= radius * sqrt 2.
        float d = radius * MathF.Sqrt(2);
        return CutBox(corners, lo, lo, hi, hi, 1 - d, -d, 1 + d, d);
    }

    /// <summary>
    /// The box from (x0, y0) to (x1, y1) less the corners beyond four diagonals (the cuts of a
    /// <see cref="VisibleOutline"/>: x + y &gt;= topLeft, y - x &gt;= topRight, x + y &lt;= bottomRight,
    /// y - x &lt;= bottomLeft), corners in the order of <see cref="Polygon"/>.
    /// </summary>
    private static int CutBox(Span<Vector2> corners, float x0, float y0, float x1, float y1, float topLeft, float topRight, float bottomRight, float bottomLeft)
    {
        Span<Vector2> scratch = stackalloc Vector2[MostCorners];
        corners[0] = new(x0, y0);
        corners[1] = new(x0, y1);
        corners[2] = new(x1, y1);
        corners[3] = new(x1, y0);
        // Each as normal . p >= k.
        int n = Cut(corners, 4, new Vector2(1, 1), topLeft, scratch);
        n = Cut(corners, n, new Vector2(-1, 1), topRight, scratch);
        n = Cut(corners, n, new Vector2(-1, -1), -bottomRight, scratch);
        return Cut(corners, n, new Vector2(1, -1), -bottomLeft, scratch);
    }

    /// <summary>Area of a polygon in its unit square: the share of the quad it fills.</summary>
    public static float Area(ReadOnlySpan<Vector2> corners)
    {
        float twice = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % corners.Length];
            twice += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(twice) / 2;
    }

    /// <summary>Keeps the part of a convex polygon where normal . p >= k (one step of Sutherland-Hodgman).</summary>
    private static int Cut(Span<Vector2> poly, int n, Vector2 normal, float k, Span<Vector2> scratch)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            float dp = Vector2.Dot(normal, p) - k, dq = Vector2.Dot(normal, q) - k;
            if (dp >= 0)
                scratch[m++] = p;
            if ((dp >= 0) != (dq >= 0))
                scratch[m++] = p + (q - p) * (dp / (dp - dq));
        }
        scratch[..m].CopyTo(poly);
        return m;
    }

    /// <summary>
    /// Pixels of a picture that filtering can carry past its visible edge when it is drawn at
    /// <paramref name="scale"/> window pixels per picture pixel: one for bilinear sampling; with
    /// mipmaps, the span of a texel of the level a minified picture is read from, twice over.
    /// </summary>
    public static float FilterReach(float scale, bool mipmapped) =>
        !mipmapped || scale >= 1f ? 2f : MathF.Ceiling(4f / MathF.Max(scale, 1f / 256f)) + 2f;
}

/// <summary>
/// What of a picture has any alpha: its <see cref="Box"/> (x, y, width, height in pixels) and
/// four diagonal cuts in pixel-edge coordinates (x + y &gt;= <see cref="TopLeft"/>,
/// y - x &gt;= <see cref="TopRight"/>, x + y &lt;= <see cref="BottomRight"/>,
/// y - x &lt;= <see cref="BottomLeft"/>), and whether every pixel of it is fully opaque.
/// </summary>
public readonly record struct VisibleOutline(Vector4 Box, float TopLeft, float TopRight, float BottomRight, float BottomLeft, bool Opaque);
