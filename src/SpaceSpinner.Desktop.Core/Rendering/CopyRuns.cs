using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// Runs of copies of one picture on one spot in a draw list: the same picture and part, the same
/// centre and size, each turned and tinted its own way (a spinner with its motion-blur trail).
/// A backend may paint such a run in fewer passes than one quad per copy.
/// </summary>
public static class CopyRuns
{
    /// <summary>Most copies one run holds; a longer one is found as several runs.</summary>
    public const int MaxCopies = 16;

    /// <summary>
    /// Copies closer than this in the window, in pixels, count as one spot and one size: a turned
    /// child's size carries a few hundredths of rounding from its matrix, more while the camera shakes.
    /// </summary>
    public const float SamePlace = 0.1f;

    /// <summary>
    /// How many quads from <paramref name="start"/> are copies of its picture on its spot, itself
    /// included (1 when it starts no run). <paramref name="scale"/> is window pixels per logical pixel.
    /// Only square quads of a picture's positive part qualify, so any turn of a copy keeps its shape.
    /// </summary>
    public static int Length(ReadOnlySpan<DrawCommand> items, int start, float scale)
    {
        ref readonly var first = ref items[start];
        if (first.Kind != DrawKind.Quad || first.Texture is not { } texture || first.Uv.Z <= 0 || first.Uv.W <= 0
            || MathF.Abs(first.Size.X - first.Size.Y) * scale > SamePlace)
            return 1;
        int end = start + 1;
        while (end < items.Length && end - start < MaxCopies)
        {
            ref readonly var next = ref items[end];
            if (next.Kind != DrawKind.Quad || next.Texture != texture || next.Uv != first.Uv
                || !Near(next.Center, first.Center, scale) || !Near(next.Size, first.Size, scale))
                break;
            end++;
        }
        return end - start;
    }

    private static bool Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float scale) =>
        MathF.Abs(a.X - b.X) * scale <= SamePlace && MathF.Abs(a.Y - b.Y) * scale <= SamePlace;

    /// <summary>
    /// How far a picture's visible pixels reach from its centre, in halves of its larger side:
    /// up to 1 when all of it lies within the circle its square holds (any turn of a copy then
    /// stays inside the square), up to √2 when it fills the corners, 0 when nothing shows.
    /// </summary>
    public static float Reach(Texture texture) => Reach(texture.Rgba, texture.Width, texture.Height);

    /// <summary>The same, of pixels already at hand (a packed picture unpacks on every read of its pixels).</summary>
    public static float Reach(ReadOnlySpan<byte> rgba, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, far = 0;
        for (int y = 0; y < h; y++)
        {
            // The pixel's corner farthest from the centre.
            float dy = MathF.Abs(y + 0.5f - cy) + 0.5f;
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * w + x) * 4 + 3] == 0)
                    continue;
                float dx = MathF.Abs(x + 0.5f - cx) + 0.5f;
                far = MathF.Max(far, dx * dx + dy * dy);
            }
        }
        return MathF.Sqrt(far) / (MathF.Max(w, h) / 2f);
    }
}
