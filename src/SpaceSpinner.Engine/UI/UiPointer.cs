using SpaceSpinner.Engine.Input;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// The pointer over the interface: what it is over (an open drop-down's list first, then the
/// topmost graphic that takes it), hover, and presses turned into clicks. A click is a release over
/// the control the press went down on; a stepping button clicks as it goes down instead; a press on
/// a strip that moves far enough sideways becomes a drag and clicks nothing. The mouse wheel
/// scrolls the strip under the pointer.
/// </summary>
internal sealed class UiPointer
{
    private readonly UiLayout _layout;
    private readonly UiOpenList _list;
    private readonly UiFocus _focus;
    private readonly UiStepRepeat _repeat;
    private readonly UiStripDrag _drag;
    private UiSelectable? _pressed;
    private UiSelectable? _hovered;
    private float _wheel;

    internal UiPointer(UiLayout layout, UiOpenList list, UiFocus focus, UiStepRepeat repeat, UiStripDrag drag)
    {
        _layout = layout;
        _list = list;
        _focus = focus;
        _repeat = repeat;
        _drag = drag;
    }

    /// <summary>The pointer is over a graphic of an interface layer that takes the pointer (or over an open list).</summary>
    internal bool OverInterface { get; private set; }

    /// <summary>The usable control under the pointer, if any.</summary>
    internal UiSelectable? Hovered => _hovered;

    /// <summary>Wheel notches to hand to the strip under the pointer at the next frame.</summary>
    internal void Wheel(float notches)
    {
        if (float.IsFinite(notches))
            _wheel += notches;
    }

    /// <summary>Once a frame, on a fresh layout: hover, press, drag, release and the wheel, in that order.</summary>
    internal void Update(InputState input, float dt)
    {
        var pointer = input.PointerPosition;

        // The open list of a drop-down sits over everything and takes the pointer first.
        var open = _list.Open;
        if (open is null)
            _list.Forget();
        int openEntry = open is null ? -1 : UiOpenList.EntryAt(open, pointer);

        UiSelectable? hit = null;
        int hitNode = -1;
        bool overGraphic = false;
        if (openEntry >= 0)
        {
            overGraphic = true;
        }
        else
        {
            hitNode = _layout.NodeAt(pointer);
            if (hitNode >= 0)
            {
                overGraphic = true;
                hit = UiLayout.SelectableFor(_layout[hitNode].Item);
            }
        }
        OverInterface = overGraphic;
        var stripUnder = _layout.StripAt(pointer, hitNode, overGraphic);

        if (_hovered is not null && _hovered != hit)
            _hovered.IsHovered = false;
        _hovered = hit is { Interactable: true } ? hit : null;
        if (_hovered is not null)
            _hovered.IsHovered = true;

        if (input.PointerPressedThisFrame)
        {
            _focus.HideFrame();
            if (open is not null && openEntry < 0 && hit != open)
            {
                open.IsOpen = false; // a press elsewhere closes the list
            }
            _pressed = openEntry >= 0 ? open : _hovered;
            if (_pressed is not null)
                _pressed.IsPressed = true;
            if (_pressed is UiButton { RepeatWhileHeld: true } stepper)
            {
                _focus.SetFocus(stepper);
                stepper.Click();
                _repeat.Start(stepper, Keys.None);
            }
            _drag.Press(openEntry >= 0 ? null : stripUnder, pointer.X);
        }
        if (_drag.Active && input.PointerHeld)
        {
            if (_drag.BecomesDrag(pointer.X))
            {
                // It is a drag, not a press: the button under the finger lets go without a click.
                LetGo();
                _repeat.Stop();
            }
            _drag.Follow(pointer.X, dt);
        }

        if (input.PointerReleasedThisFrame && _pressed is not null)
        {
            var pressed = _pressed;
            LetGo();
            if (open is not null && ReferenceEquals(pressed, open) && openEntry >= 0)
            {
                UiOpenList.Choose(open, openEntry);
            }
            else if (pressed is UiButton { RepeatWhileHeld: true })
            {
                // A stepping button clicked when it went down.
            }
            else if (pressed == hit && pressed.IsActiveAndEnabled)
            {
                _focus.SetFocus(pressed);
                pressed.Activate();
                _list.Pressed(pressed);
            }
        }
        else if (!input.PointerHeld && _pressed is not null)
        {
            LetGo();
        }
        if (!input.PointerHeld)
            _drag.Release();

        if (_wheel != 0)
        {
            stripUnder?.Wheel(_wheel);
            _wheel = 0;
        }
    }

    /// <summary>The pressed control lets go, with no click.</summary>
    private void LetGo()
    {
        if (_pressed is null)
            return;
        _pressed.IsPressed = false;
        _pressed = null;
    }
}
