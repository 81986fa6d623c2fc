using System.Numerics;

namespace SpaceSpinner.Play;

/// <summary>The result of the last completed touch.</summary>
public enum SwipeDirection
{
    None = 0,
    Tap = 1,
    Up = 2,
    Down = 3,
    Right = 4,
    Left = 5,
}

/// <summary>
/// Classifies a single-finger touch, once lifted, as a tap, a swipe in one of four directions, or
/// nothing, and remembers its length. All of its state is class-wide; the component only computes
/// the threshold (15 % of the screen height) before its first frame.
/// </summary>
public class SwipeControll : Behaviour
{
    private static Vector2 m_FirstPosition;
    private static Vector2 m_LastPosition;
    private static float m_DragDistance;
    private static float m_DragDistanceMagnitude;
    public static Rect bottomCenter = BottomBand();
    public static SwipeDirection SwipeDirectionState;

    // Set by a reset between runs in one process: the band is then taken again from the screen of
    // the run that starts next, not from the run before it.
    private static bool s_bandStale;

    /// <summary>The swipe threshold in pixels.</summary>
    internal static float Threshold => m_DragDistance;

    private static Rect BottomBand()
    {
        var screen = Runtime.CurrentOrNull?.ScreenSize ?? GameplayScene.ScreenSize;
        int w = (int)screen.X;
        int h = (int)screen.Y;
        return new Rect(0, 0, w, h / 6);
    }

    protected override void OnFirstFrame()
    {
        if (s_bandStale)
        {
            bottomCenter = BottomBand();
            s_bandStale = false;
        }
        int h = (int)World.ScreenSize.Y;
        m_DragDistance = h * 15 / 100;
    }

    public static float GetDragDistanceMagnitude() => m_DragDistanceMagnitude;

    public static void CheckSwipeState()
    {
        if (Touchscreen.TouchCount != 1)
            return;
        var touch = Touchscreen.GetTouch(0);
        if (bottomCenter.Contains(touch.Position))
            return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                m_FirstPosition = touch.Position;
                m_LastPosition = touch.Position;
                break;
            case TouchPhase.Moved:
                m_LastPosition = touch.Position;
                break;
            case TouchPhase.Ended:
                m_LastPosition = touch.Position;
                Classify();
                break;
        }
    }

    private static void Classify()
    {
        m_DragDistanceMagnitude = Vector2.Distance(m_FirstPosition, m_LastPosition);
        float dx = MathF.Abs(m_LastPosition.X - m_FirstPosition.X);
        float dy = MathF.Abs(m_LastPosition.Y - m_FirstPosition.Y);
        float t = m_DragDistance;
        SwipeDirection result;
        if (dx > t || dy > t)
        {
            if (dx > dy)
                result = m_LastPosition.X > m_FirstPosition.X ? SwipeDirection.Right : SwipeDirection.Left;
            else
                result = m_LastPosition.Y > m_FirstPosition.Y ? SwipeDirection.Up : SwipeDirection.Down;
        }
        else
        {
            result = m_DragDistanceMagnitude < t ? SwipeDirection.Tap : SwipeDirection.None;
        }
        SwipeDirectionState = result;
    }

    /// <summary>Back to the state of a fresh process, for the current screen size (tests).</summary>
    internal static void ResetProcessState()
    {
        m_FirstPosition = default;
        m_LastPosition = default;
        m_DragDistance = 0;
        m_DragDistanceMagnitude = 0;
        bottomCenter = BottomBand();
        s_bandStale = true;
        SwipeDirectionState = SwipeDirection.None;
    }
}
