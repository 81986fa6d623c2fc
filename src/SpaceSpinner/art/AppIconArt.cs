using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>
/// The application's icon: the first spinner design on a rounded tile of deep space with a few
/// stars, at any size (the window icon and the desktop's 16 to 512 px icons).
/// </summary>
public static class AppIconArt
{
    /// <summary>The sizes a desktop looks for in its icon theme.</summary>
    public static readonly int[] DesktopSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels.</summary>
    public static Texture Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        float s = size / 512f;
        float c = size * 0.5f;
        var cv = new PixelCanvas(size, size);

        // The tile: a rounded square of night sky, lighter towards the middle.
        var tile = new RoundRect(c, c, 240 * s, 240 * s, 96 * s);
        var sky = new RadialPaint(c, c * 0.9f, 330 * s, Ramp.Of(Color.FromHex(0x2B3A8C), Color.FromHex(0x151B47), Color.FromHex(0x070914)));
        cv.Fill(tile, sky);
        // Stars only where there is room for them to read as stars.
        if (size >= 48)
        {
            foreach (var (x, y, r) in Stars)
                cv.Fill(new Circle(x * s, y * s, MathF.Max(r * s, 0.8f)).And(tile), Color.White, 0.85f);
        }
        cv.Fill(tile.Stroke(MathF.Max(6 * s, 1f)), Color.FromHex(0x8FA6FF), 0.55f);

        // The spinner itself, filling most of the tile.
        SpinnerArt.Draw(cv, 0, c, c, 400f / 384f * s);
        return cv.ToTexture("app-icon", size);
    }

    private static readonly (float X, float Y, float R)[] Stars =
    [
        (92, 120, 5), (410, 96, 4), (438, 392, 6), (118, 420, 4), (256, 60, 3), (70, 260, 3), (452, 250, 3),
    ];
}
