using SpaceSpinner.Engine.Input;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// A stepping button held down (<see cref="UiButton.RepeatWhileHeld"/>): it clicked when it went
/// down; while the pointer stays down on it, or the key that pressed it stays down, it clicks again
/// after <see cref="UiButton.RepeatDelay"/> and then <see cref="UiButton.RepeatRate"/> times a
/// second. Letting go, sliding off it, or the button becoming unusable stops the clicks.
/// </summary>
internal sealed class UiStepRepeat
{
    private UiButton? _button;
    private Keys _key;
    private float _held;
    private float _next;
    // The frame of the press lasted from before the press: its length is not time held.
    private bool _pressFrame;
    // Frames seen held after the press: a press seen in only one more frame is a tap, however
    // long a slow machine's frames are.
    private int _framesHeld;

    /// <summary>Frames the button must be seen held after its press before it repeats.</summary>
    internal const int FramesBeforeRepeat = 2;

    /// <summary>Starts the count for a button just pressed by <paramref name="key"/>, or by the pointer (<see cref="Keys.None"/>).</summary>
    internal void Start(UiButton button, Keys key)
    {
        _button = button;
        _key = key;
        _held = 0;
        _next = button.RepeatDelay;
        _pressFrame = true;
        _framesHeld = 0;
    }

    internal void Stop() => _button = null;

    /// <summary>Once a frame, after the pointer and the keys: the clicks that fall due in <paramref name="dt"/>.</summary>
    internal void Hold(InputState input, float dt, UiSelectable? hovered)
    {
        if (_button is not { } b)
            return;
        bool held = _key != Keys.None ? input.KeyHeld(_key) : input.PointerHeld && ReferenceEquals(hovered, b);
        if (!held || !b.CanFocus)
        {
            Stop();
            return;
        }
        if (_pressFrame)
        {
            _pressFrame = false;
            return;
        }
        _held += dt;
        if (++_framesHeld < FramesBeforeRepeat)
            return;
        float interval = 1f / Math.Max(0.1f, b.RepeatRate);
        while (_held >= _next - 1e-5f && _button is not null)
        {
            _next += interval;
            b.Click();
        }
    }
}
