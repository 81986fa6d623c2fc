using System.Numerics;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// Where the logical screen (origin bottom-left, y up) sits in the window (origin top-left, y
/// down): scaled uniformly to fit, centred, with bars on the two sides that are too long.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, Vector2 Logical)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 logical)
    {
        float scale = MathF.Min(windowWidth / logical.X, windowHeight / logical.Y);
        if (!(scale > 0))
            scale = 1e-3f;
        return new Letterbox(scale, (windowWidth - logical.X * scale) / 2f, (windowHeight - logical.Y * scale) / 2f, logical);
    }

    public float Width => Logical.X * Scale;

    public float Height => Logical.Y * Scale;

    /// <summary>A logical point to window pixels.</summary>
    public Vector2 ToWindow(Vector2 logical) =>
        new(OffsetX + logical.X * Scale, OffsetY + (Logical.Y - logical.Y) * Scale);

    /// <summary>A window pixel to logical pixels; points over the bars lie outside 0..size and are kept as they are.</summary>
    public Vector2 ToLogical(Vector2 window) =>
        new((window.X - OffsetX) / Scale, Logical.Y - (window.Y - OffsetY) / Scale);
}
