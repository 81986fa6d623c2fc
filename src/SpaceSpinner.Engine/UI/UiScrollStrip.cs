using SpaceSpinner.Engine.Animation;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// A horizontal strip that scrolls its content: drag it (a flick keeps it moving, slowing down),
/// turn the mouse wheel over it, or move the keyboard focus onto a control inside it (that control
/// is scrolled into view). The content stops at both ends.
///
/// The content's rectangle sits at the strip's left edge, anchored by a point; its anchored x is
/// the scroll offset: 0 shows the start, <see cref="MinOffset"/> the end.
/// </summary>
public sealed class UiScrollStrip : Component
{
    private Anim? _glide;

    public UiRect Content { get; set; } = null!;

    /// <summary>Pixels a press must move sideways before it scrolls the strip instead of pressing a button.</summary>
    public float DragSlop { get; set; } = 24;

    /// <summary>How fast a flick dies away: its speed falls by a factor e every 1 / Friction seconds.</summary>
    public float Friction { get; set; } = 4f;

    /// <summary>Pixels one notch of the wheel carries the strip.</summary>
    public float WheelStep { get; set; } = 170;

    /// <summary>Space kept between a control scrolled into view and the strip's edge.</summary>
    public float EdgeMargin { get; set; } = 20;

    /// <summary>Speed of the content in pixels a second (positive: towards the start).</summary>
    public float Velocity { get; internal set; }

    public bool IsDragging { get; internal set; }

    public float Offset => Content.AnchoredPosition.X;

    /// <summary>The offset that shows the end of the content (0 when it all fits).</summary>
    public float MinOffset => MathF.Min(0, LocalWidth(Rect) - LocalWidth(Content));

    private UiRect? Rect => GameObject.GetComponent<UiRect>();

    /// <summary>
    /// Glides the content to <paramref name="offset"/> (kept within the ends) over
    /// <paramref name="duration"/> seconds of game time, or of real time. A drag, the wheel or a
    /// later glide takes over from it.
    /// </summary>
    public Anim ScrollTo(float offset, float duration, bool realTime = false)
    {
        StopGlide();
        Velocity = 0;
        var target = new System.Numerics.Vector2(Math.Clamp(offset, MinOffset, 0), Content.AnchoredPosition.Y);
        _glide = Animate.AnchoredPosition(Content, target, duration);
        if (realTime)
            _glide.InRealTime();
        return _glide;
    }

    /// <summary>Moves the content at once, within the ends.</summary>
    public void SetOffset(float offset)
    {
        float clamped = Math.Clamp(offset, MinOffset, 0);
        Content.AnchoredPosition = new System.Numerics.Vector2(clamped, Content.AnchoredPosition.Y);
        if (clamped != offset)
            Velocity = 0; // the stop at the end
    }

    /// <summary>Wheel notches (positive: away from the player, towards the start).</summary>
    internal void Wheel(float notches)
    {
        StopGlide();
        Velocity += notches * WheelStep * Friction;
    }

    /// <summary>Scrolls so that the screen span from <paramref name="left"/> to <paramref name="right"/> lies inside the strip.</summary>
    internal void Reveal(float left, float right)
    {
        var rect = Rect;
        if (rect is null || rect.ScreenSize.X <= 0)
            return;
        float k = Scale;
        float viewLeft = rect.ScreenMin.X + EdgeMargin * k;
        float viewRight = rect.ScreenMin.X + rect.ScreenSize.X - EdgeMargin * k;
        float shift = 0;
        if (left < viewLeft)
            shift = viewLeft - left;
        else if (right > viewRight)
            shift = viewRight - right;
        if (shift != 0)
            ScrollTo(Offset + shift / k, 0.25f, realTime: true);
    }

    internal void StopGlide()
    {
        _glide?.Kill();
        _glide = null;
    }

    /// <summary>Momentum and the stops, once a frame in real time.</summary>
    internal void Tick(float dt)
    {
        if (Content is null)
            return;
        if (!IsDragging && Velocity != 0)
        {
            SetOffset(Offset + Velocity * dt);
            Velocity *= MathF.Exp(-Friction * dt);
            if (MathF.Abs(Velocity) < 5f)
                Velocity = 0;
        }
        else if (_glide is not { IsActive: true })
        {
            // Keep anything that moved the content (an animation of its own) within the ends.
            float o = Offset;
            if (o < MinOffset || o > 0)
                SetOffset(o);
        }
    }

    /// <summary>Screen pixels per content unit.</summary>
    internal float Scale => Content.ScreenSize.X > 0 && LocalWidth(Content) > 0 ? Content.ScreenSize.X / LocalWidth(Content) : 1f;

    private static float LocalWidth(UiRect? r) =>
        r is null ? 0 : r.AnchorMin.X == r.AnchorMax.X ? r.SizeDelta.X : r.ScreenSize.X;
}
