using System.Numerics;
using SpaceSpinner.Engine.Input;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// The keyboard focus. Each frame it finds the controls the focus may rest on (shown, usable, in
/// the topmost focus scope that has one; nothing below a modal scope), starts each newly shown
/// screen on its default control, and moves and uses the focus: Tab (Shift+Tab back) and the arrows
/// move it, Enter or Space presses the focused control, Escape goes back. A gamepad reaches the same
/// moves through <see cref="Navigate"/>, <see cref="Press"/> and <see cref="Back"/>. While a
/// drop-down's list is open, these work on its entries instead.
/// </summary>
internal sealed class UiFocus
{
    private readonly Runtime _runtime;
    private readonly UiLayout _layout;
    private readonly UiOpenList _list;
    private readonly UiStepRepeat _repeat;
    private readonly List<FocusScope> _shownScopes = [];
    private readonly List<UiSelectable> _focusables = [];
    private FocusScope? _activeScope;

    internal UiFocus(Runtime runtime, UiLayout layout, UiOpenList list, UiStepRepeat repeat)
    {
        _runtime = runtime;
        _layout = layout;
        _list = list;
        _repeat = repeat;
    }

    internal UiSelectable? Focused { get; private set; }

    /// <summary>
    /// Whether the focus frame is drawn: from the start and after any key that moves or uses the
    /// focus; a press of the pointer hides it until the keyboard is used again.
    /// </summary>
    internal bool FocusVisible { get; private set; } = true;

    internal FocusScope? KeyScope => _activeScope;

    internal List<UiSelectable> Focusables => _focusables;

    /// <summary>The pointer went down: the focus frame hides.</summary>
    internal void HideFrame() => FocusVisible = false;

    /// <summary>A scope that was hidden is opened afresh next time, not returned to.</summary>
    internal void ForgetHiddenScopes()
    {
        var scopes = _layout.Scopes;
        foreach (var fs in _shownScopes)
        {
            if (!scopes.Contains(fs))
            {
                fs.Covered = false;
                fs.ReturnTo = null;
            }
        }
        _shownScopes.Clear();
        _shownScopes.AddRange(scopes);
    }

    /// <summary>
    /// A control the focus may rest on: usable now, its graphic showing, and on the screen (or in
    /// a strip, which scrolls it into view).
    /// </summary>
    private bool Shown(in UiSystem.Node n, UiSelectable sel)
    {
        if (!sel.CanFocus)
            return false;
        if (sel.TargetGraphic is { } g && (!g.IsActiveAndEnabled || g.Color.A <= 0.02f))
            return false;
        var screen = _runtime.ScreenSize;
        var c = n.Min + n.Size / 2;
        bool onScreenY = c.Y >= 0 && c.Y <= screen.Y;
        return n.Strip >= 0 ? onScreenY : onScreenY && c.X >= 0 && c.X <= screen.X;
    }

    private void CollectFocusables(out FocusScope? scope)
    {
        // The focus lives in the topmost scope that has a control.
        var scopes = _layout.Scopes;
        _focusables.Clear();
        scope = null;
        for (int s = scopes.Count - 1; s >= -1 && _focusables.Count == 0; s--)
        {
            int index = s;
            scope = s >= 0 ? scopes[s] : null;
            for (int i = 0; i < _layout.Count; i++)
            {
                ref readonly var n = ref _layout[i];
                if (n.Item is UiSelectable sel && (index < 0 || _layout.InScope(n.Scope, index)) && Shown(n, sel) && !_focusables.Contains(sel))
                    _focusables.Add(sel);
            }
            if (s < 0 || scope!.Modal)
                break;
        }
    }

    private UiSelectable? DefaultFor(FocusScope? scope) =>
        scope?.DefaultControl is { } def && _focusables.Contains(def) ? def : _focusables.Count > 0 ? _focusables[0] : null;

    /// <summary>Once a frame, after the pointer: the scope that has the keys, where the focus is, and what the keys do.</summary>
    internal void ReadKeys(InputState input)
    {
        CollectFocusables(out var scope);
        if (!ReferenceEquals(scope, _activeScope))
        {
            if (_activeScope is { } left && _layout.Scopes.Contains(left))
            {
                left.Covered = true;
                left.ReturnTo = Focused;
            }
            _activeScope = scope;
            if (scope is { Covered: true })
            {
                // Back on a screen that a panel or popup covered: the focus where it was (the
                // button that opened the panel), showing.
                var back = scope.ReturnTo;
                scope.Covered = false;
                scope.ReturnTo = null;
                SetFocus(back is not null && !scope.BackToDefault && _focusables.Contains(back) ? back : DefaultFor(scope));
                FocusVisible = true;
            }
            else
            {
                SetFocus(DefaultFor(scope));
                // A popup or panel that opens shows its focus at once, so the first Enter presses it.
                if (scope is { CapturesTouches: true } or { Modal: true })
                    FocusVisible = true;
            }
        }
        if (Focused is not null && !_focusables.Contains(Focused))
            SetFocus(DefaultFor(scope));
        // A modal scope whose first control has just appeared focuses it.
        if (Focused is null && scope is { Modal: true } && _focusables.Count > 0)
            SetFocus(DefaultFor(scope));

        if (scope is { Modal: true })
        {
            if (input.KeyPressed(Keys.Escape))
            {
                input.Consume(Keys.Escape);
                Back();
            }
            if (_focusables.Count == 0)
            {
                input.Consume(Keys.Enter | Keys.Space | Keys.Tab | Keys.Up | Keys.Down | Keys.Left | Keys.Right);
                return;
            }
        }

        if (_list.Open is { } open)
        {
            UiOpenList.TakeKeys(open, input);
            return;
        }

        if (input.KeyPressed(Keys.Escape) && Back())
            input.Consume(Keys.Escape);

        var forGame = (scope?.KeysForGame ?? Keys.None) | (Focused?.KeysForGame ?? Keys.None);
        bool Pressed(Keys k) => (forGame & k) == 0 && input.KeyPressed(k);

        if (_focusables.Count == 0)
            return;
        NavDirection? move = null;
        if (Pressed(Keys.Tab))
            move = input.KeyHeld(Keys.Shift) ? NavDirection.Previous : NavDirection.Next;
        else if (Pressed(Keys.Up))
            move = NavDirection.Up;
        else if (Pressed(Keys.Down))
            move = NavDirection.Down;
        else if (Pressed(Keys.Left))
            move = NavDirection.Left;
        else if (Pressed(Keys.Right))
            move = NavDirection.Right;
        if (move is { } m)
        {
            Navigate(m);
            input.Consume(Keys.Tab | (Keys.Up | Keys.Down | Keys.Left | Keys.Right) & ~forGame);
        }
        var pressKey = Pressed(Keys.Enter) ? Keys.Enter : Pressed(Keys.Space) ? Keys.Space : Keys.None;
        if (pressKey != Keys.None && Focused is not null)
        {
            input.Consume(pressKey);
            bool wasShowing = FocusVisible;
            Press();
            if (wasShowing && Focused is UiButton { RepeatWhileHeld: true } stepper)
                _repeat.Start(stepper, pressKey);
        }
    }

    /// <inheritdoc cref="UiSystem.Navigate"/>
    internal bool Navigate(NavDirection direction)
    {
        if (_list.Open is { } open)
        {
            UiOpenList.Step(open, direction);
            return true;
        }
        if (_focusables.Count == 0)
            return false;
        FocusVisible = true;
        switch (direction)
        {
            case NavDirection.Next:
                MoveLinear(1);
                break;
            case NavDirection.Previous:
                MoveLinear(-1);
                break;
            default:
                MoveSpatial(direction switch
                {
                    NavDirection.Up => new Vector2(0, 1),
                    NavDirection.Down => new Vector2(0, -1),
                    NavDirection.Left => new Vector2(-1, 0),
                    _ => new Vector2(1, 0),
                });
                break;
        }
        return true;
    }

    /// <inheritdoc cref="UiSystem.Press"/>
    internal bool Press()
    {
        if (_list.Open is { } open)
        {
            open.Activate();
            return true;
        }
        if (Focused is not { } f || !_focusables.Contains(f))
            return false;
        if (!FocusVisible)
        {
            FocusVisible = true;
            return true;
        }
        f.Activate();
        _list.Pressed(f);
        return true;
    }

    /// <inheritdoc cref="UiSystem.Back"/>
    internal bool Back()
    {
        if (_list.Open is { } open)
        {
            open.IsOpen = false;
            return false;
        }
        if (_activeScope?.BackControl is { Interactable: true, IsActiveAndEnabled: true } back)
        {
            back.Activate();
            return true;
        }
        return false;
    }

    internal void SetFocus(UiSelectable? control)
    {
        Focused = control;
        if (control is null)
            return;
        // A control in a strip comes into view when it takes the focus.
        int i = _layout.IndexOf(control);
        if (i >= 0 && _layout[i].Strip >= 0)
        {
            ref readonly var n = ref _layout[i];
            _layout.Strips[n.Strip].Reveal(n.Min.X, n.Min.X + n.Size.X);
        }
    }

    private void MoveLinear(int step)
    {
        int i = Focused is null ? -1 : _focusables.IndexOf(Focused);
        int n = _focusables.Count;
        SetFocus(_focusables[((i < 0 ? (step > 0 ? -1 : 0) : i) + step + n) % n]);
    }

    /// <summary>
    /// The nearest control within 45 degrees of the arrow, nearness counting sideways distance
    /// twice; with none, the farthest one back within 45 degrees of the other way (the arrow comes
    /// round); with none of those either, the focus stays.
    /// </summary>
    private void MoveSpatial(Vector2 dir)
    {
        if (Focused is null)
        {
            SetFocus(_focusables[0]);
            return;
        }
        var from = _layout.CentreOf(Focused);
        UiSelectable? best = null, round = null;
        float bestScore = float.MaxValue, roundScore = float.MaxValue;
        foreach (var f in _focusables)
        {
            if (f == Focused)
                continue;
            var d = _layout.CentreOf(f) - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along > 1f && across <= along)
            {
                float score = along + 2f * across;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
            else if (along < -1f && across <= -along)
            {
                float score = 2f * across + along; // farthest back, in line
                if (score < roundScore)
                {
                    roundScore = score;
                    round = f;
                }
            }
        }
        if ((best ?? round) is { } next)
            SetFocus(next);
    }
}
