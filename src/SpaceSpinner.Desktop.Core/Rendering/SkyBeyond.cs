using System.Numerics;
using SpaceSpinner.Desktop.Core.Hosting;

namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>A rectangle of window pixels (origin top-left).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// The sky beyond the letterbox: where the window is wider (or taller) than the logical screen,
/// the bars show the sky's pictures again, mirrored side by side so they meet without a seam,
/// and dimmed, so the play area still stands out. The play area itself is left as it is.
/// </summary>
public static class SkyBeyond
{
    /// <summary>How bright the sky is beyond the letterbox, against the play area's.</summary>
    public const float Dim = 0.45f;

    /// <summary>Most copies of one sky picture a window needs (a very wide window at its smallest scale).</summary>
    public const int MostTiles = 64;

    /// <summary>The bars: the parts of the window outside the letterbox, two at most.</summary>
    public static int Bars(Letterbox box, int windowWidth, int windowHeight, Span<WindowRect> into)
    {
        int x0 = (int)MathF.Round(box.OffsetX), y0 = (int)MathF.Round(box.OffsetY);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        int n = 0;
        if (x0 > 0)
            into[n++] = new WindowRect(0, 0, x0, windowHeight);
        if (x0 + w < windowWidth)
            into[n++] = new WindowRect(x0 + w, 0, windowWidth - x0 - w, windowHeight);
        if (n == 0)
        {
            if (y0 > 0)
                into[n++] = new WindowRect(0, 0, windowWidth, y0);
            if (y0 + h < windowHeight)
                into[n++] = new WindowRect(0, y0 + h, windowWidth, windowHeight - y0 - h);
        }
        return n;
    }

    /// <summary>
    /// The copies of one sky picture (logical centre, size, rotation and texture rectangle) that
    /// reach into the window: side by side along its own width, every
    /// other one mirrored, and up and down every <paramref name="verticalPeriod"/> (the height
    /// after which the sky's layers repeat), the picture's own place among them where it reaches
    /// into the window.
    /// </summary>
    public static int Tiles(Letterbox box, int windowWidth, int windowHeight, Vector2 centre, Vector2 size, float rotation, Vector4 uv,
        float verticalPeriod, Span<(Vector2 Centre, Vector4 Uv)> into)
    {
        if (size.X <= 0 || size.Y <= 0 || verticalPeriod <= 0)
            return 0;
        // The window in logical pixels.
        var topLeft = box.ToLogical(Vector2.Zero);
        var bottomRight = box.ToLogical(new Vector2(windowWidth, windowHeight));
        float minX = topLeft.X, maxX = bottomRight.X, minY = bottomRight.Y, maxY = topLeft.Y;
        float rad = rotation * MathF.PI / 180f;
        var across = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var upward = new Vector2(-across.Y, across.X);
        float reach = size.Length() / 2;
        int ni = (int)MathF.Ceiling(MathF.Max(centre.X - minX, maxX - centre.X) / size.X) + 1;
        int nj = (int)MathF.Ceiling(MathF.Max(centre.Y - minY, maxY - centre.Y) / verticalPeriod) + 1;
        int n = 0;
        for (int j = -nj; j <= nj; j++)
        {
            for (int i = -ni; i <= ni; i++)
            {
                var c = centre + across * (i * size.X) + upward * (j * verticalPeriod);
                if (c.X + reach < minX || c.X - reach > maxX || c.Y + reach < minY || c.Y - reach > maxY)
                    continue;
                if (n == into.Length)
                    return n;
                into[n++] = (c, (i & 1) == 0 ? uv : new Vector4(uv.X, uv.Y, -uv.Z, uv.W));
            }
        }
        return n;
    }
}
