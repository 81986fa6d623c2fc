using System.Numerics;

namespace SpaceSpinner.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in this frame. Positions are logical screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>
/// The input of the current frame, derived from the host's snapshots: touches with phases (the
/// primary pointer is touch 0), the pointer position and key edges. A gamepad's buttons and stick
/// arrive here as keys and pushes through <see cref="PadMapping"/>, so whoever reads the keys
/// reads the pad too.
/// </summary>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[2];
    private RawInput _prev;
    private RawInput _now;
    private Keys _pressed;
    private Keys _consumed;
    private Keys _held;
    private readonly PadMapping _pad = new();
    private readonly bool[] _captured = new bool[2];
    // Short presses (down and up again between two frames) still to be played, and those played
    // this frame, which show their release in the next one.
    private Keys _keyTapsWaiting;
    private Keys _keyTapsShown;
    private Keys _keyboardDown;
    private int _pointerTapsWaiting;
    private bool _pointerTapShown;

    internal InputState(Runtime runtime) => _ = runtime;

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) =>
        index >= 0 && index < TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Vector2 PointerPosition => _now.Pointer;

    public bool PointerHeld => _now.PointerDown;

    public bool PointerPressedThisFrame => _now.PointerDown && !_prev.PointerDown;

    public bool PointerReleasedThisFrame => !_now.PointerDown && _prev.PointerDown;

    /// <summary>The back key (Escape) went down in this frame; holding it does nothing more.</summary>
    public bool BackPressed => KeyPressed(Keys.Escape);

    /// <summary>The key (on the keyboard or the pad) went down in this frame, and nobody used or claimed it.</summary>
    public bool KeyPressed(Keys key) => (_pressed & key & ~_consumed) != 0;

    /// <summary>The key is held on the keyboard or the pad.</summary>
    public bool KeyHeld(Keys key) => (_held & key) != 0;

    /// <summary>The key is held on the keyboard itself (the pad not counted), whoever claimed it; a short press shows as held for one frame.</summary>
    public bool KeyboardHeld(Keys key) => (_keyboardDown & key) != 0;

    /// <summary>A gamepad is connected.</summary>
    public bool PadConnected => _now.Pad.Connected;

    /// <summary>The push the pad gave in this frame: +1 to the left, -1 to the right, 0 none.</summary>
    public int PadPush { get; private set; }

    /// <summary>
    /// Asked at the start of each frame: keys that belong to play this frame. Their presses reach no
    /// interface control and no <see cref="KeyPressed"/> reader; play reads them through
    /// <see cref="KeyboardHeld"/> and <see cref="PadPush"/>.
    /// </summary>
    public Func<Keys>? ClaimedForPlay { get; set; }

    /// <summary>Marks a key press as used, so later readers in this frame do not see it.</summary>
    public void Consume(Keys key) => _consumed |= key;

    internal void Sample(in RawInput raw)
    {
        _prev = _now;
        _now = raw;
        _now.PointerDown = PointerDownNow(raw);
        var pad = _pad.Map(raw.Pad);
        PadPush = pad.Push;
        var wasHeld = _held;
        _keyboardDown = KeyboardDownNow(raw.KeysDown, raw.KeysTapped);
        _held = _keyboardDown | pad.Keys;
        _pressed = _held & ~wasHeld;
        _consumed = ClaimedForPlay?.Invoke() ?? Keys.None;
        TouchCount = 0;
        AddFinger(0, _prev.PointerDown, _now.PointerDown, _prev.Pointer, _now.Pointer, raw.PointerCanceled);
        AddFinger(1, _prev.SecondPointerDown, _now.SecondPointerDown, _prev.SecondPointer, _now.SecondPointer, false);
        if (raw.PointerCanceled)
            _now.PointerDown = false;
    }

    /// <summary>
    /// The keyboard's keys as this frame shows them. A short press (<see cref="RawInput.KeysTapped"/>)
    /// is held for this frame and let go in the next; one that comes while its key shows held waits
    /// a frame, so that its key is seen to come up and go down again. Every press is seen.
    /// </summary>
    private Keys KeyboardDownNow(Keys down, Keys tapped)
    {
        var waiting = _keyTapsWaiting | tapped;
        var mustRise = _keyTapsShown;
        var wasDown = _keyboardDown;
        var play = waiting & ~wasDown & ~mustRise;
        _keyTapsShown = play;
        _keyTapsWaiting = waiting & ~play;
        return (down & ~mustRise) | play;
    }

    /// <summary>The primary button as this frame shows it, short presses played as the keys' are.</summary>
    private bool PointerDownNow(in RawInput raw)
    {
        if (raw.PointerCanceled)
        {
            _pointerTapsWaiting = 0;
            _pointerTapShown = false;
            return raw.PointerDown;
        }
        _pointerTapsWaiting += Math.Max(0, raw.PointerTaps);
        if (_pointerTapShown)
        {
            _pointerTapShown = false;
            return false;
        }
        if (_pointerTapsWaiting > 0 && !_prev.PointerDown)
        {
            _pointerTapsWaiting--;
            _pointerTapShown = true;
            return true;
        }
        return raw.PointerDown;
    }

    private void AddFinger(int id, bool wasDown, bool isDown, Vector2 before, Vector2 now, bool canceled)
    {
        TouchPhase phase;
        if (canceled && (wasDown || isDown))
            phase = TouchPhase.Canceled;
        else if (isDown && !wasDown)
            phase = TouchPhase.Began;
        else if (isDown)
            phase = now != before ? TouchPhase.Moved : TouchPhase.Stationary;
        else if (wasDown)
            phase = TouchPhase.Ended;
        else
            return;
        var delta = phase == TouchPhase.Began ? Vector2.Zero : now - before;
        _touches[TouchCount++] = new Touch(id, now, phase, delta);
    }

    /// <summary>
    /// Hides touches that belong to an interface layer: every touch while such a layer is shown,
    /// and a touch that began while one was shown, until it ends.
    /// </summary>
    internal void Capture(bool layerShown)
    {
        int w = 0;
        bool pointerHidden = layerShown;
        for (int i = 0; i < TouchCount; i++)
        {
            var t = _touches[i];
            int id = t.Id;
            if (t.Phase == TouchPhase.Began)
                _captured[id] = layerShown;
            bool hidden = layerShown || _captured[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                _captured[id] = false;
            if (id == 0)
                pointerHidden = hidden;
            if (!hidden)
                _touches[w++] = t;
        }
        TouchCount = w;
        PointerCaptured = pointerHidden;
    }

    /// <summary>The primary pointer belongs to an interface layer this frame (see <see cref="Capture"/>).</summary>
    public bool PointerCaptured { get; private set; }
}

/// <summary>Static view of the running engine's input, for game code.</summary>
public static class Touchscreen
{
    public static int TouchCount => Runtime.Current.Input.TouchCount;

    public static Touch GetTouch(int index) => Runtime.Current.Input.GetTouch(index);

    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;

    public static bool BackPressed => Runtime.Current.Input.BackPressed;
}
