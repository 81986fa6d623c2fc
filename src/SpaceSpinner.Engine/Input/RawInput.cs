using System.Numerics;

namespace SpaceSpinner.Engine.Input;

/// <summary>Keys the game and its interface listen to.</summary>
[Flags]
public enum Keys
{
    None = 0,
    Escape = 1 << 0,
    Tab = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    Up = 1 << 4,
    Down = 1 << 5,
    Enter = 1 << 6,
    Space = 1 << 7,
    Shift = 1 << 8,
    F11 = 1 << 9,
    A = 1 << 10,
    D = 1 << 11,
    /// <summary>The pause key (a gamepad's Start).</summary>
    Pause = 1 << 12,
}

/// <summary>
/// What a host read from its devices at the start of a frame: the state, and the presses that the
/// state no longer shows (a key or button that went down and came up again since the last frame).
/// The engine derives touch phases and key edges from consecutive snapshots, and plays each such
/// short press as a press in one frame and its release in the next.
/// </summary>
public struct RawInput
{
    /// <summary>Pointer position in logical screen pixels (origin bottom-left).</summary>
    public Vector2 Pointer;
    /// <summary>Whether the primary button (or the finger) is down.</summary>
    public bool PointerDown;
    /// <summary>Keys held down now.</summary>
    public Keys KeysDown;
    /// <summary>A second finger (touch id 1), for hosts that have one (the headless host).</summary>
    public Vector2 SecondPointer;
    public bool SecondPointerDown;
    /// <summary>Set by a host when the touch was taken away (focus lost): the touch ends as Canceled.</summary>
    public bool PointerCanceled;
    /// <summary>The first gamepad, for hosts that read one (see <see cref="PadMapping"/>).</summary>
    public PadState Pad;
    /// <summary>
    /// Presses of the primary button that went down and came up again since the last snapshot, so
    /// that <see cref="PointerDown"/> does not show them (a quick click in a long frame). They press
    /// where <see cref="Pointer"/> is. A frame's count; the loop clears it after the frame.
    /// </summary>
    public int PointerTaps;
    /// <summary>Keys that went down and came up again since the last snapshot, so that <see cref="KeysDown"/> does not show them; cleared after the frame.</summary>
    public Keys KeysTapped;
}
