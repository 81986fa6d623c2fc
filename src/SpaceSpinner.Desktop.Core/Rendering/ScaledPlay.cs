using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// Full screen on a large monitor: the play area's large pictures are painted at no more than
/// <see cref="MostHeight"/> pixels high into a picture of their own, which is then stretched into
/// the letterbox, and everything after them (the texts and the interface, see <see cref="Split"/>)
/// is painted at the window's own resolution, so text stays sharp. A software rasteriser pays
/// for each pixel it fills: at 2560 × 1440 the play area alone has 2.25 times the pixels of a
/// 960-line one.
/// </summary>
public static class ScaledPlay
{
    /// <summary>The play area's most pixels high when painted on its own (the default window's on a 1200-line monitor).</summary>
    public const int MostHeight = 960;

    /// <summary>Least share of the letterbox a quad covers to count as one of the scene's large pictures.</summary>
    public const float LargeShare = 0.04f;

    /// <summary>
    /// Where the play area sits in its own picture when the letterbox <paramref name="box"/> is
    /// taller than <paramref name="mostHeight"/> pixels (top-left at the picture's origin, scaled
    /// down to that height), with the picture's size; null when it is painted straight into the window.
    /// </summary>
    public static (Letterbox Inner, int Width, int Height)? Inner(Letterbox box, int mostHeight = MostHeight)
    {
        if (mostHeight <= 0 || box.Height <= mostHeight + 0.5f)
            return null;
        float scale = mostHeight / box.Logical.Y;
        int width = Math.Max(1, (int)MathF.Round(box.Logical.X * scale));
        return (new Letterbox(scale, 0, 0, box.Logical), width, mostHeight);
    }

    /// <summary>
    /// Where the frame splits: the items before it are the scene's pictures, painted scaled; from
    /// it on everything is painted at the window's resolution. That is the first text, or sooner,
    /// right after the last of the large pictures (the backdrop, the glows, the spinner), so the
    /// small interface pieces over them stay sharp too.
    /// </summary>
    public static int Split(ReadOnlySpan<DrawCommand> items, Letterbox box)
    {
        int text = FirstText(items);
        float large = LargeShare * box.Width * box.Height;
        int afterLarge = 0;
        for (int i = 0; i < text; i++)
        {
            var c = items[i];
            if (c.Kind == DrawKind.Quad && c.Size.X * c.Size.Y * box.Scale * box.Scale >= large)
                afterLarge = i + 1;
        }
        return afterLarge;
    }

    /// <summary>The index of the frame's first text (the items' count when there is none).</summary>
    public static int FirstText(ReadOnlySpan<DrawCommand> items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].Kind == DrawKind.Text && items[i].Text is { Length: > 0 })
                return i;
        }
        return items.Length;
    }

    /// <summary>The same letterbox in a window <paramref name="factor"/> times the size (its bars' sky painted small).</summary>
    public static Letterbox Shrunk(Letterbox box, float factor) =>
        new(box.Scale * factor, box.OffsetX * factor, box.OffsetY * factor, box.Logical);
}
