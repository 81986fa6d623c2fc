using System.Numerics;
using SpaceSpinner.Play;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Session;

/// <summary>The swipe recogniser's state in one game (published as <see cref="SwipeControll"/>'s names).</summary>
public sealed class SwipeState
{
    private Rect? _bottomCenter;

    public Vector2 FirstPosition { get; set; }
    public Vector2 LastPosition { get; set; }
    public float DragDistance { get; set; }
    public float DragDistanceMagnitude { get; set; }
    public SwipeDirection SwipeDirectionState { get; set; }

    /// <summary>The band along the bottom of the screen where touches are ignored: the full width, a sixth of the height.</summary>
    public Rect BottomCenter
    {
        get => _bottomCenter ??= BottomBand(Runtime.CurrentOrNull?.ScreenSize ?? GameplayScene.ScreenSize);
        set => _bottomCenter = value;
    }

    public static Rect BottomBand(Vector2 screen)
    {
        int w = (int)screen.X;
        int h = (int)screen.Y;
        return new Rect(0, 0, w, h / 6);
    }
}
