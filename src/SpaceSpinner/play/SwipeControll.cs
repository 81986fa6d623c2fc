using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Session;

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
/// nothing, and remembers its length. All of its state is class-wide (the game session's); the component only computes
/// the threshold (15 % of the screen height) before its first frame.
/// </summary>
public class SwipeControll : Behaviour
{
    // The state of the current game's recogniser (the game session's), under the recogniser's names.
    private static SwipeState State => GameSession.Current.Swipe;
    private static Vector2 m_FirstPosition { get => State.FirstPosition; set => State.FirstPosition = value; }
    private static Vector2 m_LastPosition { get => State.LastPosition; set => State.LastPosition = value; }
    private static float m_DragDistance { get => State.DragDistance; set => State.DragDistance = value; }
    private static float m_DragDistanceMagnitude { get => State.DragDistanceMagnitude; set => State.DragDistanceMagnitude = value; }
    public static Rect bottomCenter { get => State.BottomCenter; set => State.BottomCenter = value; }
    public static SwipeDirection SwipeDirectionState { get => State.SwipeDirectionState; set => State.SwipeDirectionState = value; }

    /// <summary>The swipe threshold in pixels.</summary>
    internal static float Threshold => m_DragDistance;

    protected override void OnFirstFrame()
    {
        int h = (int)World.ScreenSize.Y;
        m_DragDistance = h * 15 / 100;
    }

    public static float GetDragDistanceMagnitude() => m_DragDistanceMagnitude;

    public static void CheckSwipeState()
    {
        if (Touchscreen.TouchCount != 1)
            return;
        var touch = Touchscreen.GetTouch(0);
        var position = OnScreen(touch.Position);
        if (bottomCenter.Contains(position))
            return;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                m_FirstPosition = position;
                m_LastPosition = position;
                break;
            case TouchPhase.Moved:
                m_LastPosition = position;
                break;
            case TouchPhase.Ended:
                m_LastPosition = position;
                Classify();
                break;
        }
    }

    /// <summary>
    /// A touch's position kept on the screen. A window's pointer can be dragged past the window's
    /// edge, and in a small window each pixel out there is many screen pixels: a swipe is measured
    /// only as far as the screen goes, so no window size or drag past the edge makes it longer.
    /// </summary>
    private static Vector2 OnScreen(Vector2 position) =>
        Vector2.Clamp(position, Vector2.Zero, World.ScreenSize);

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
}
