using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Rendering;
using EngineColor = SpaceSpinner.Engine.Core.Color;

namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// Frames whose picture would be the last painted one again: the same draw list (every field that
/// shows), the same background and the same window. Such a frame is not painted nor shown: the
/// window keeps the picture it has, and a software rasteriser has nothing to fill. A menu at rest
/// costs next to nothing this way. Every <see cref="PaintedAtLeastEvery"/>-th frame is painted
/// all the same, so a window uncovered by another is whole again within a few frames, and
/// whoever waits for the window's next pictures sees them.
/// </summary>
public sealed class UnchangedFrames
{
    /// <summary>The longest run of frames left unpainted is one less than this.</summary>
    public const int PaintedAtLeastEvery = 4;

    private DrawCommand[] _last = new DrawCommand[256];
    private int _count = -1;
    private EngineColor _background;
    private Letterbox _box;
    private (int W, int H) _window;
    private int _skipped;

    /// <summary>
    /// Whether this frame can be left unpainted. When it cannot, its picture is noted as the one
    /// the window shows (the caller paints it).
    /// </summary>
    public bool CanSkip(ReadOnlySpan<DrawCommand> items, EngineColor background, Letterbox box, int windowWidth, int windowHeight)
    {
        if (_skipped + 1 < PaintedAtLeastEvery && Same(items, background, box, windowWidth, windowHeight))
        {
            _skipped++;
            return true;
        }
        _skipped = 0;
        if (_last.Length < items.Length)
            _last = new DrawCommand[Math.Max(items.Length, _last.Length * 2)];
        items.CopyTo(_last);
        // Drop what the last list held beyond the new one, so its pictures and texts can be collected.
        if (_count > items.Length)
            Array.Clear(_last, items.Length, _count - items.Length);
        _count = items.Length;
        (_background, _box, _window) = (background, box, (windowWidth, windowHeight));
        return false;
    }

    /// <summary>Forgets the last picture: the next frame is painted whatever it holds (the window was hidden, say).</summary>
    public void Forget()
    {
        if (_count > 0)
            Array.Clear(_last, 0, _count);
        _count = -1;
    }

    private bool Same(ReadOnlySpan<DrawCommand> items, EngineColor background, Letterbox box, int w, int h)
    {
        if (_count != items.Length || background != _background || box != _box || _window != (w, h))
            return false;
        for (int i = 0; i < items.Length; i++)
        {
            if (!Looks(items[i], _last[i]))
                return false;
        }
        return true;
    }

    /// <summary>Whether two commands paint the same (what produced them aside).</summary>
    public static bool Looks(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.Center == b.Center && a.Size == b.Size
        && a.Rotation == b.Rotation && a.Uv == b.Uv && a.Color == b.Color && a.Sky == b.Sky
        && (a.Kind != DrawKind.Text || (string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Align == b.Align));
}
