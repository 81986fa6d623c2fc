namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// Where a picture painted once into a copy of its own goes in the window, copied pixel for
/// pixel (window pixels, rows from the top). The copy holds the picture as it fell on the pixel
/// grid when it was laid, its corner at (<see cref="Laid.X"/>, <see cref="Laid.Y"/>) within a
/// margin of a pixel, with the picture drawn on beyond its edges over the margin; copied to a
/// picture that has moved since, it lands on the nearest whole pixel.
/// </summary>
public static class CopyPlacement
{
    /// <summary>A copy's size and where the picture's top-left corner lies in it.</summary>
    public readonly record struct Laid(int Width, int Height, float X, float Y)
    {
        /// <summary>The quad painted into the copy: the picture and two pixels beyond each edge, so every pixel of the copy is filled.</summary>
        public (float X, float Y, float Width, float Height) Quad(float width, float height) => (X - 2, Y - 2, width + 4, height + 4);
    }

    /// <summary>Window pixels [X0, X1) x [Y0, Y1), each the copy's pixel (x - OffsetX, y - OffsetY).</summary>
    public readonly record struct Span(int X0, int Y0, int X1, int Y1, int OffsetX, int OffsetY)
    {
        public bool IsEmpty => X0 >= X1 || Y0 >= Y1;
    }

    /// <summary>The copy of a <paramref name="width"/> x <paramref name="height"/> picture whose top-left corner is at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public static Laid Lay(float left, float top, float width, float height)
    {
        float fx = left - MathF.Floor(left), fy = top - MathF.Floor(top);
        return new Laid((int)MathF.Ceiling(fx + width) + 1, (int)MathF.Ceiling(fy + height) + 1, 1 + fx, 1 + fy);
    }

    /// <summary>Whether a copy laid as <paramref name="copy"/> shows a picture at (<paramref name="left"/>, <paramref name="top"/>) exactly, within <paramref name="tolerance"/> pixels.</summary>
    public static bool Exact(Laid copy, float left, float top, float tolerance) =>
        MathF.Abs(left - MathF.Floor(left) + 1 - copy.X) < tolerance && MathF.Abs(top - MathF.Floor(top) + 1 - copy.Y) < tolerance;

    /// <summary>
    /// The window pixels a <paramref name="width"/> x <paramref name="height"/> picture at
    /// (<paramref name="left"/>, <paramref name="top"/>) covers (those whose centre lies in it, as
    /// a rasteriser fills a quad) within the clip, and where they come from in <paramref name="copy"/>.
    /// </summary>
    public static Span Place(Laid copy, float left, float top, float width, float height, int clipX, int clipY, int clipWidth, int clipHeight)
    {
        int x0 = Math.Max(clipX, (int)MathF.Ceiling(left - 0.5f)), x1 = Math.Min(clipX + clipWidth, (int)MathF.Ceiling(left + width - 0.5f));
        int y0 = Math.Max(clipY, (int)MathF.Ceiling(top - 0.5f)), y1 = Math.Min(clipY + clipHeight, (int)MathF.Ceiling(top + height - 0.5f));
        int ox = (int)MathF.Round(left - copy.X), oy = (int)MathF.Round(top - copy.Y);
        // Within the copy whatever the rounding (its margin allows a pixel); kept so for safety.
        x0 = Math.Clamp(x0 - ox, 0, copy.Width) + ox;
        x1 = Math.Clamp(x1 - ox, 0, copy.Width) + ox;
        y0 = Math.Clamp(y0 - oy, 0, copy.Height) + oy;
        y1 = Math.Clamp(y1 - oy, 0, copy.Height) + oy;
        return new Span(x0, y0, x1, y1, ox, oy);
    }
}
