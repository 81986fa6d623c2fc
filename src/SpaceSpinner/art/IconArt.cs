/*
 * Builds white icons from signed-distance shapes laid out by hand in a 128 by 128 square with y
 * growing downwards. The shape methods only describe geometry; Render paints the one it is given
 * onto a new PixelCanvas and turns that into a texture. Coordinates are absolute pixels around the
 * centre (64, 64), so changing Size alone would not rescale the drawings.
 */
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>White icons on a transparent 128 px square, tinted by whoever draws them.</summary>
internal static class IconArt
{
    public const int Size = 128;

    public static Texture Render(string name, Shape shape)
    {
        var cv = new PixelCanvas(Size, Size);
        // A faint dark halo keeps a white icon readable on a light button.
        cv.Glow(shape, new Color(0, 0, 0, 1), 3f, 0.22f, Blend.Over);
        // Filled after the halo, so the white covers the dark inside the outline and only the
        // outer fringe stays visible.
        cv.Fill(shape, Color.White);
        return cv.ToTexture(name, Size);
    }

    private static Shape Speaker() =>
        new RoundRect(30, 64, 14, 17, 4).Or(new Polygon(36, 50, 64, 26, 64, 102, 36, 78).Grow(3));

    public static Shape SoundOn() => Speaker()
        .Or(new Arc(64, 64, 22, 9, -0.85f, 1.7f))
        .Or(new Arc(64, 64, 42, 9, -0.9f, 1.8f));

    public static Shape SoundOff() => Speaker()
        .Or(new Capsule(80, 48, 110, 80, 6))
        .Or(new Capsule(110, 48, 80, 80, 6));

    public static Shape Pause() => new RoundRect(44, 64, 13, 38, 6).Or(new RoundRect(84, 64, 13, 38, 6));

    public static Shape Back() => new Capsule(30, 64, 100, 64, 9)
        .Or(new Capsule(30, 64, 62, 32, 9))
        .Or(new Capsule(30, 64, 62, 96, 9));

    public static Shape Settings()
    {
        var teeth = new PolarRepeat(new RoundRect(64 + 42, 64, 13, 11, 4), 64, 64, 8, 0, 60);
        // The hole is cut last, from disc and teeth together.
        return new Circle(64, 64, 40).Or(teeth).Minus(new Circle(64, 64, 17));
    }

    public static Shape Credits() => new Ring(64, 64, 48, 10)
        .Or(new Circle(64, 40, 8))
        .Or(new RoundRect(64, 77, 8, 22, 4));

    public static Shape Rate() => Polygon.Star(64, 68, 5, 54, 23).Grow(4);

    public static Shape Plus() => new Capsule(26, 64, 102, 64, 11).Or(new Capsule(64, 26, 64, 102, 11));

    public static Shape Minus() => new Capsule(26, 64, 102, 64, 11);

    public static Shape Play() => new Polygon(44, 30, 44, 98, 102, 64).Grow(7);

    public static Shape Video() => new RoundRect(64, 64, 52, 40, 12).Stroke(9)
        .Or(new Polygon(54, 46, 54, 82, 84, 64).Grow(3));

    public static Shape Home() => new Polygon(64, 18, 114, 62, 14, 62).Grow(3)
        .Or(new RoundRect(64, 84, 33, 28, 4))
        .Minus(new RoundRect(64, 98, 10, 16, 3));

    public static Shape Retry()
    {
        // Angles grow clockwise on screen because y points down. The arc starts 0.45 rad past the
        // top and leaves a 1.3 rad gap, so e is about 3.86 rad, at the upper left near (35, 39).
        float start = -MathF.PI / 2 + 0.45f, sweep = MathF.Tau - 1.3f, e = start + sweep, r = 38;
        float px = 64 + MathF.Cos(e) * r, py = 64 + MathF.Sin(e) * r;
        float tx = -MathF.Sin(e), ty = MathF.Cos(e), nx = MathF.Cos(e), ny = MathF.Sin(e);
        // The tip lies 20 px ahead along the tangent (tx, ty); the base lies 4 px behind, 18 px to
        // either side along the radius.
        var head = new Polygon(px + tx * 20, py + ty * 20, px - tx * 4 + nx * 18, py - ty * 4 + ny * 18,
            px - tx * 4 - nx * 18, py - ty * 4 - ny * 18).Grow(2);
        return new Arc(64, 64, r, 11, start, sweep - 0.15f).Or(head);
    }
}
