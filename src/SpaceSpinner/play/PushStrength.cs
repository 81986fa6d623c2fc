namespace SpaceSpinner.Play;

/// <summary>
/// How hard the pushes besides the swipe may be, measured on the swipe's own scale: a swipe's
/// torque is its length in pixels, so the weakest swipe that pushes is just over the swipe
/// threshold, and the strongest is the longest stroke the recogniser still reads as sideways on
/// this screen: the width across, and nearly as much down (a sideways swipe moves further across
/// than up or down), above the bottom band. A key, a tap, a pad push or a grab of the spinner
/// pushes within that range and no harder.
/// </summary>
public static class PushStrength
{
    /// <summary>
    /// The quickest a hand repeats a swipe across the spinner: about four strokes a second. Pushes
    /// by keys, taps and the pad come no closer together than this, seconds of game time.
    /// </summary>
    public const float MinPushGap = 0.25f;

    /// <summary>The torque of the shortest swipe that pushes: the swipe threshold, pixels.</summary>
    public static float Weakest => SwipeControll.Threshold;

    /// <summary>The torque of the longest sideways swipe: corner to corner across the width, as far down as across (or as the screen above the band allows).</summary>
    public static float Strongest
    {
        get
        {
            float across = World.ScreenSize.X;
            float down = MathF.Min(across, World.ScreenSize.Y - SwipeControll.bottomCenter.height);
            return MathF.Sqrt(across * across + down * down);
        }
    }

    /// <summary>Half way between the weakest and the strongest swipe: what a tap gives.</summary>
    public static float Medium => (Weakest + Strongest) / 2f;
}
