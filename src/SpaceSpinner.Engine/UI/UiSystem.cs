using System.Numerics;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// The interface, once a frame: lays out the interface layers, lets the pointer hover, press,
/// click and scroll, and moves the keyboard focus: Tab (Shift+Tab back) and the arrow keys move it
/// between the visible, usable controls of the topmost screen or popup, Enter or Space presses the
/// focused one, Escape goes back. Any other device (a gamepad) reaches the same navigation through
/// <see cref="Navigate"/>, <see cref="Press"/> and <see cref="Back"/>.
/// <para>
/// Each job has its own class: <see cref="UiLayout"/> (rectangles and what lies where),
/// <see cref="UiPointer"/> (hover, press, click, wheel), <see cref="UiStripDrag"/> (a press that
/// drags a strip), <see cref="UiOpenList"/> (a drop-down's open list), <see cref="UiFocus"/> (the
/// focus and the keys) and <see cref="UiStepRepeat"/> (a stepping button held down). This class
/// runs them in their order and is what the rest of the engine and the game talk to.
/// </para>
/// </summary>
public sealed class UiSystem
{
    /// <summary>Something laid out: a graphic or control, its rectangle on the screen, and the focus scope and strip it is in (-1: none).</summary>
    internal struct Node
    {
        public Component Item;
        public Vector2 Min;
        public Vector2 Size;
        public int Scope;
        public int Strip;
    }

    private readonly Runtime _runtime;
    private readonly UiLayout _layout;
    private readonly UiOpenList _list = new();
    private readonly UiStepRepeat _repeat = new();
    private readonly UiFocus _focus;
    private readonly UiPointer _pointer;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        _layout = new UiLayout(runtime);
        _focus = new UiFocus(runtime, _layout, _list, _repeat);
        _pointer = new UiPointer(_layout, _list, _focus, _repeat, new UiStripDrag());
    }

    public UiSelectable? Focused => _focus.Focused;

    /// <summary>Widths of text in the font the host draws with; texts that shrink to fit are measured with them (none: drawn at their size).</summary>
    public ITextWidths? TextWidths { get; set; }

    /// <summary>
    /// Whether the focus frame is drawn: from the start and after any key that moves or uses the
    /// focus; a press of the pointer hides it until the keyboard is used again.
    /// </summary>
    public bool FocusVisible => _focus.FocusVisible;

    /// <summary>The pointer is over a graphic of an interface layer that takes the pointer.</summary>
    public bool PointerOverInterface => _pointer.OverInterface;

    /// <summary>The control under the pointer, if any.</summary>
    public UiSelectable? Hovered => _pointer.Hovered;

    internal ReadOnlySpan<Node> Nodes => _layout.Nodes;

    internal UiDropdown? OpenDropdown => _list.Open;

    /// <summary>Moves the focus to a control (tests and screens that choose their first control).</summary>
    public void Focus(UiSelectable? control) => _focus.SetFocus(control);

    /// <summary>The scope that has the keys this frame (null when the screen has no scope).</summary>
    public FocusScope? KeyScope => _focus.KeyScope;

    /// <summary>The controls the focus may move to this frame: visible and usable, in the scope that has the keys.</summary>
    public IReadOnlyList<UiSelectable> Focusables => _focus.Focusables;

    /// <summary>Mouse-wheel notches turned since the last frame (positive: away from the player); the host adds them.</summary>
    public void Wheel(float notches) => _pointer.Wheel(notches);

    internal void Layout() => _layout.Run();

    /// <inheritdoc cref="UiOpenList.EntryRect"/>
    internal bool EntryRect(UiDropdown d, int i, out Vector2 min, out Vector2 size) => UiOpenList.EntryRect(d, i, out min, out size);

    internal void ProcessInput()
    {
        _layout.Run();
        _focus.ForgetHiddenScopes();
        var input = _runtime.Input;
        float dt = _runtime.Clock.UnscaledDeltaTime;
        input.Capture(_layout.CapturesTouches);
        _pointer.Update(input, dt);
        _focus.ReadKeys(input);
        _repeat.Hold(input, dt, _pointer.Hovered);
        foreach (var s in _layout.Strips)
            s.Tick(dt);
    }

    /// <summary>
    /// Moves the focus one step: to the next or previous control, or to the nearest control the
    /// way an arrow points (past the last one in a line it comes round to the other end). Works on
    /// an open drop-down's entries while the list is open. False when there is nothing to move to.
    /// </summary>
    public bool Navigate(NavDirection direction) => _focus.Navigate(direction);

    /// <summary>
    /// Presses the focused control (or picks the highlighted entry of an open list). While the
    /// focus ring is hidden (the pointer was used last), the press only shows where the focus is,
    /// so no key ever presses a control the player cannot see is chosen. False with no focus.
    /// </summary>
    public bool Press() => _focus.Press();

    /// <summary>
    /// The back key: closes an open list (with its value kept), or presses the back control that
    /// the scope with the keys registered (<see cref="FocusScope.BackControl"/>). False when no
    /// back control took it, an open list closed included: the game's own back-key rule applies then.
    /// </summary>
    public bool Back() => _focus.Back();
}

/// <summary>A step of the focus: the four arrows, and the next or previous control in order (Tab, Shift+Tab).</summary>
public enum NavDirection
{
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
}
