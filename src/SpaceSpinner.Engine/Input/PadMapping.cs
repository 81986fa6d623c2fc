using System.Numerics;

namespace SpaceSpinner.Engine.Input;

/// <summary>Gamepad buttons the game listens to, by position (the bottom face button is A).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    DPadUp = 1 << 0,
    DPadDown = 1 << 1,
    DPadLeft = 1 << 2,
    DPadRight = 1 << 3,
    /// <summary>Bottom face button.</summary>
    A = 1 << 4,
    /// <summary>Right face button.</summary>
    B = 1 << 5,
    Start = 1 << 6,
    LeftShoulder = 1 << 7,
    RightShoulder = 1 << 8,
}

/// <summary>
/// One gamepad as a host read it at the start of a frame: whether it is there, the buttons held and
/// the left stick (each axis -1 to 1, x to the right, y upwards).
/// </summary>
public struct PadState
{
    public bool Connected;
    public PadButtons Buttons;
    public Vector2 LeftStick;
}

/// <summary>What a pad means this frame: the keys it holds down and the push it gives (+1 left, -1 right, 0 none).</summary>
public readonly record struct PadFrame(Keys Keys, int Push);

/// <summary>
/// The one place where a gamepad becomes the engine's input: the D-pad and the stick hold the arrow
/// keys (so they move the focus as the arrows do), A holds Enter, B the back key (Escape) and Start
/// the pause key; a shoulder button, or a flick of the stick to one side, gives a push that way.
/// The stick holds an arrow past <see cref="StickPress"/> and lets go below <see cref="StickRelease"/>;
/// a flick is the stick thrown past <see cref="FlickPress"/> from rest, and the next flick waits
/// until it has come back inside <see cref="StickRelease"/>.
/// </summary>
public sealed class PadMapping
{
    public const float StickPress = 0.5f;
    public const float StickRelease = 0.3f;
    public const float FlickPress = 0.8f;

    private Keys _stickKeys;
    private PadButtons _buttons;
    private bool _flickArmed = true;

    /// <summary>Maps this frame's pad state (the mapping keeps what it needs of the frames before).</summary>
    public PadFrame Map(in PadState pad)
    {
        if (!pad.Connected)
        {
            _stickKeys = Keys.None;
            _buttons = PadButtons.None;
            _flickArmed = true;
            return default;
        }
        var b = pad.Buttons;
        var stick = pad.LeftStick;
        _stickKeys = StickKeys(stick, _stickKeys);

        var keys = _stickKeys;
        if ((b & PadButtons.DPadUp) != 0) keys |= Keys.Up;
        if ((b & PadButtons.DPadDown) != 0) keys |= Keys.Down;
        if ((b & PadButtons.DPadLeft) != 0) keys |= Keys.Left;
        if ((b & PadButtons.DPadRight) != 0) keys |= Keys.Right;
        if ((b & PadButtons.A) != 0) keys |= Keys.Enter;
        if ((b & PadButtons.B) != 0) keys |= Keys.Escape;
        if ((b & PadButtons.Start) != 0) keys |= Keys.Pause;

        var pressed = b & ~_buttons;
        _buttons = b;
        int push = 0;
        if ((pressed & PadButtons.LeftShoulder) != 0)
            push += 1;
        if ((pressed & PadButtons.RightShoulder) != 0)
            push -= 1;

        float x = stick.X;
        if (_flickArmed && MathF.Abs(x) >= FlickPress && MathF.Abs(x) > MathF.Abs(stick.Y))
        {
            _flickArmed = false;
            push += x < 0 ? 1 : -1;
        }
        else if (!_flickArmed && stick.Length() < StickRelease)
        {
            _flickArmed = true;
        }
        return new PadFrame(keys, Math.Sign(push));
    }

    /// <summary>The arrows the stick holds: an axis past the press level holds its arrow, one back inside the release level lets it go.</summary>
    private static Keys StickKeys(Vector2 s, Keys held)
    {
        var keys = Keys.None;
        keys |= Axis(-s.X, held, Keys.Left);
        keys |= Axis(s.X, held, Keys.Right);
        keys |= Axis(s.Y, held, Keys.Up);
        keys |= Axis(-s.Y, held, Keys.Down);
        return keys;
    }

    private static Keys Axis(float towards, Keys held, Keys key) =>
        towards >= ((held & key) != 0 ? StickRelease : StickPress) ? key : Keys.None;
}
