namespace SpaceSpinner.Engine.UI;

/// <summary>
/// A press on a scroll strip, which may turn into a drag of it. Until the pointer has moved
/// <see cref="UiScrollStrip.DragSlop"/> pixels sideways it is an ordinary press of whatever lies
/// under it; from then on it is a drag: the strip's own motion stops, the strip follows the pointer,
/// and the speed it had at the release carries on as a flick.
/// </summary>
internal sealed class UiStripDrag
{
    private UiScrollStrip? _strip;
    private float _startX;
    private float _startOffset;

    /// <summary>A press is held that began on a strip.</summary>
    internal bool Active => _strip is not null;

    /// <summary>The pointer went down at <paramref name="x"/> over <paramref name="strip"/> (null: over none).</summary>
    internal void Press(UiScrollStrip? strip, float x)
    {
        _strip = strip;
        if (strip is null)
            return;
        _startX = x;
        _startOffset = strip.Offset;
        strip.IsDragging = false;
    }

    /// <summary>
    /// True on the frame the press has moved far enough to be a drag: the strip stops its glide and
    /// its flick, and the drag counts from here. The press it began as must let go without a click.
    /// </summary>
    internal bool BecomesDrag(float x)
    {
        if (_strip is not { IsDragging: false } strip || MathF.Abs(x - _startX) < strip.DragSlop)
            return false;
        strip.IsDragging = true;
        strip.StopGlide();
        strip.Velocity = 0;
        _startX = x;
        _startOffset = strip.Offset;
        return true;
    }

    /// <summary>A dragged strip follows the pointer at <paramref name="x"/>; its speed is kept for the flick.</summary>
    internal void Follow(float x, float dt)
    {
        if (_strip is not { IsDragging: true } strip)
            return;
        float k = strip.Scale;
        float before = strip.Offset;
        strip.SetOffset(_startOffset + (x - _startX) / k);
        if (dt > 0)
        {
            float now = (strip.Offset - before) / dt;
            strip.Velocity = strip.Velocity * 0.4f + now * 0.6f; // smoothed, so a flick keeps its speed
        }
    }

    /// <summary>The pointer is up: the strip goes on by itself.</summary>
    internal void Release()
    {
        if (_strip is null)
            return;
        _strip.IsDragging = false;
        _strip = null;
    }
}
