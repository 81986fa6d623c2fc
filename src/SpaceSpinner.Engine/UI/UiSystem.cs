using System.Numerics;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// Lays out the interface layers, finds what the pointer is over, turns presses into clicks,
/// shows hover, scrolls strips, and moves the keyboard focus: Tab (Shift+Tab back) and the arrow
/// keys move it between the visible, usable controls of the topmost screen or popup, Enter or
/// Space presses the focused one, Escape goes back. Any other device (a gamepad) reaches the same
/// navigation through <see cref="Navigate"/>, <see cref="Press"/> and <see cref="Back"/>.
/// </summary>
public sealed class UiSystem
{
    internal struct Node
    {
        public Component Item;
        public Vector2 Min;
        public Vector2 Size;
        public int Scope;
        public int Strip;
    }

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<FocusScope> _scopes = [];
    private readonly List<FocusScope> _shownScopes = [];
    private readonly List<UiScrollStrip> _strips = [];
    private readonly List<UiSelectable> _focusables = [];
    private Node[] _nodes = new Node[128];
    private int _nodeCount;
    private UiSelectable? _pressed;
    private UiSelectable? _hovered;
    private FocusScope? _activeScope;
    private UiDropdown? _openDropdown;
    private float _wheel;

    // A press that may become a drag of a strip.
    private UiScrollStrip? _dragStrip;
    private float _dragStartX;
    private float _dragStartOffset;

    // A stepping button held down, by the pointer or by a key.
    private UiButton? _repeat;
    private Keys _repeatKey;
    private float _repeatHeld;
    private float _repeatNext;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public UiSelectable? Focused { get; private set; }

    /// <summary>
    /// Whether the focus frame is drawn: from the start and after any key that moves or uses the
    /// focus; a press of the pointer hides it until the keyboard is used again.
    /// </summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>The pointer is over a graphic of an interface layer that takes the pointer.</summary>
    public bool PointerOverInterface { get; private set; }

    /// <summary>The control under the pointer, if any.</summary>
    public UiSelectable? Hovered => _hovered;

    internal ReadOnlySpan<Node> Nodes => _nodes.AsSpan(0, _nodeCount);

    internal UiDropdown? OpenDropdown => _openDropdown is { IsOpen: true } d && d.IsActiveAndEnabled ? d : null;

    /// <summary>Moves the focus to a control (tests and screens that choose their first control).</summary>
    public void Focus(UiSelectable? control) => SetFocus(control);

    /// <summary>The scope that has the keys this frame (null when the screen has no scope).</summary>
    public FocusScope? KeyScope => _activeScope;

    /// <summary>The controls the focus may move to this frame: visible and usable, in the scope that has the keys.</summary>
    public IReadOnlyList<UiSelectable> Focusables => _focusables;

    /// <summary>Mouse-wheel notches turned since the last frame (positive: away from the player); the host adds them.</summary>
    public void Wheel(float notches)
    {
        if (float.IsFinite(notches))
            _wheel += notches;
    }

    // ----- layout -----

    internal void Layout()
    {
        _nodeCount = 0;
        _canvases.Clear();
        _scopes.Clear();
        _strips.Clear();
        // Index loops over the root lists: this runs twice a frame and must not allocate.
        var roots = _runtime.ActiveRootList;
        for (int i = 0; i < roots.Count; i++)
            CollectCanvases(roots[i]);
        roots = _runtime.PersistentRootList;
        for (int i = 0; i < roots.Count; i++)
            CollectCanvases(roots[i]);
        // Stable by sort order: insertion sort keeps scene order for equal orders.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        var screen = _runtime.ScreenSize;
        foreach (var canvas in _canvases)
            Visit(canvas.GameObject, Vector2.One, Vector2.Zero, screen, -1, -1);
    }

    private void CollectCanvases(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        if (go.GetComponent<Canvas>() is { } c)
        {
            _canvases.Add(c);
            return;
        }
        foreach (var child in go.Transform._children)
            CollectCanvases(child.GameObject);
    }

    private void Visit(GameObject go, Vector2 parentScale, Vector2 parentOffset, Vector2 parentSize, int scope, int strip)
    {
        if (!go.ActiveInHierarchy)
            return;
        Vector2 scale = parentScale;
        Vector2 offset = parentOffset;
        Vector2 size = parentSize;
        var rect = go.GetComponent<UiRect>();
        if (rect is not null)
        {
            var aMin = parentSize * rect.AnchorMin;
            var aMax = parentSize * rect.AnchorMax;
            size = aMax - aMin + rect.SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * rect.Pivot + rect.AnchoredPosition;
            var s = new Vector2(go.Transform.LocalScale.X, go.Transform.LocalScale.Y);
            var localOrigin = pivotPos - size * rect.Pivot * s;
            offset = parentOffset + localOrigin * parentScale;
            scale = parentScale * s;
            rect.ScreenMin = offset;
            rect.ScreenSize = size * scale;
        }
        else if (go.GetComponent<Canvas>() is null && go.Transform.LocalScale != Vector3.One)
        {
            var s = new Vector2(go.Transform.LocalScale.X, go.Transform.LocalScale.Y);
            var centre = parentSize / 2;
            offset = parentOffset + (centre - centre * s) * parentScale;
            scale = parentScale * s;
        }
        if (go.GetComponent<FocusScope>() is { } fs)
        {
            _scopes.Add(fs);
            scope = _scopes.Count - 1;
        }
        if (go.GetComponent<UiScrollStrip>() is { Content: not null } ss)
        {
            _strips.Add(ss);
            strip = _strips.Count - 1;
        }
        foreach (var c in go._components)
        {
            if (c is UiGraphic or UiSelectable && c.IsActiveAndEnabled)
                AddNode(c, offset, size * scale, scope, strip);
        }
        foreach (var child in go.Transform._children)
            Visit(child.GameObject, scale, offset, size, scope, strip);
    }

    private void AddNode(Component item, Vector2 min, Vector2 size, int scope, int strip)
    {
        if (_nodeCount == _nodes.Length)
            Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_nodeCount++] = new Node { Item = item, Min = min, Size = size, Scope = scope, Strip = strip };
    }

    private static bool Inside(in Node n, Vector2 p) =>
        p.X >= n.Min.X && p.Y >= n.Min.Y && p.X <= n.Min.X + n.Size.X && p.Y <= n.Min.Y + n.Size.Y;

    // ----- input -----

    internal void ProcessInput()
    {
        Layout();
        ForgetHiddenScopes();
        var input = _runtime.Input;
        float dt = _runtime.Clock.UnscaledDeltaTime;
        bool capturing = false;
        foreach (var fs in _scopes)
        {
            if (fs.CapturesTouches || fs.Modal)
            {
                capturing = true;
                break;
            }
        }
        input.Capture(capturing);
        var pointer = input.PointerPosition;

        // The open list of a drop-down sits over everything and takes the pointer first.
        var open = OpenDropdown;
        if (open is null)
            _openDropdown = null;
        int openEntry = open is null ? -1 : EntryAt(open, pointer);

        UiSelectable? hit = null;
        int hitNode = -1;
        bool overGraphic = false;
        if (openEntry >= 0)
        {
            overGraphic = true;
        }
        else
        {
            for (int i = _nodeCount - 1; i >= 0; i--)
            {
                ref var n = ref _nodes[i];
                if (n.Item is UiGraphic { RaycastTarget: false })
                    continue;
                if (!Inside(n, pointer))
                    continue;
                overGraphic = true;
                hitNode = i;
                hit = SelectableFor(n.Item);
                break;
            }
        }
        PointerOverInterface = overGraphic;
        var stripUnder = StripAt(pointer, hitNode, overGraphic);

        if (_hovered is not null && _hovered != hit)
            _hovered.IsHovered = false;
        _hovered = hit is { Interactable: true } ? hit : null;
        if (_hovered is not null)
            _hovered.IsHovered = true;

        if (input.PointerPressedThisFrame)
        {
            FocusVisible = false;
            if (open is not null && openEntry < 0 && hit != open)
            {
                open.IsOpen = false; // a press elsewhere closes the list
            }
            _pressed = openEntry >= 0 ? open : _hovered;
            if (_pressed is not null)
                _pressed.IsPressed = true;
            if (_pressed is UiButton { RepeatWhileHeld: true } stepper)
            {
                SetFocus(stepper);
                stepper.Click();
                StartRepeat(stepper, Keys.None);
            }
            _dragStrip = openEntry >= 0 ? null : stripUnder;
            if (_dragStrip is { } ds)
            {
                _dragStartX = pointer.X;
                _dragStartOffset = ds.Offset;
                ds.IsDragging = false;
            }
        }
        if (_dragStrip is { } strip && input.PointerHeld)
            DragStrip(strip, pointer.X, dt);

        if (input.PointerReleasedThisFrame && _pressed is not null)
        {
            var pressed = _pressed;
            pressed.IsPressed = false;
            _pressed = null;
            if (open is not null && ReferenceEquals(pressed, open) && openEntry >= 0)
            {
                open.IsOpen = false;
                open.Value = openEntry;
            }
            else if (pressed is UiButton { RepeatWhileHeld: true })
            {
                // A stepping button clicked when it went down.
            }
            else if (pressed == hit && pressed.IsActiveAndEnabled)
            {
                SetFocus(pressed);
                pressed.Activate();
                if (pressed is UiDropdown d && d.IsOpen)
                    _openDropdown = d;
            }
        }
        else if (!input.PointerHeld && _pressed is not null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
        if (!input.PointerHeld && _dragStrip is not null)
        {
            _dragStrip.IsDragging = false;
            _dragStrip = null;
        }

        if (_wheel != 0)
        {
            stripUnder?.Wheel(_wheel);
            _wheel = 0;
        }

        Keyboard(input, dt);
        HoldRepeat(input, dt);
        foreach (var s in _strips)
            s.Tick(dt);
    }

    /// <summary>The strip the pointer is over: the strip of the graphic it hits, or, over no graphic, a strip whose rectangle holds it.</summary>
    private UiScrollStrip? StripAt(Vector2 pointer, int hitNode, bool overGraphic)
    {
        if (hitNode >= 0)
            return _nodes[hitNode].Strip >= 0 ? _strips[_nodes[hitNode].Strip] : null;
        if (overGraphic)
            return null;
        for (int i = _strips.Count - 1; i >= 0; i--)
        {
            if (_strips[i].GameObject.GetComponent<UiRect>() is { } r && r.ScreenContains(pointer))
                return _strips[i];
        }
        return null;
    }

    private void DragStrip(UiScrollStrip strip, float x, float dt)
    {
        if (!strip.IsDragging)
        {
            if (MathF.Abs(x - _dragStartX) < strip.DragSlop)
                return;
            // It is a drag, not a press: the button under the finger lets go without a click.
            strip.IsDragging = true;
            strip.StopGlide();
            strip.Velocity = 0;
            if (_pressed is not null)
            {
                _pressed.IsPressed = false;
                _pressed = null;
            }
            StopRepeat();
            _dragStartX = x;
            _dragStartOffset = strip.Offset;
        }
        float k = strip.Scale;
        float before = strip.Offset;
        strip.SetOffset(_dragStartOffset + (x - _dragStartX) / k);
        if (dt > 0)
        {
            float now = (strip.Offset - before) / dt;
            strip.Velocity = strip.Velocity * 0.4f + now * 0.6f; // smoothed, so a flick keeps its speed
        }
    }

    private static UiSelectable? SelectableFor(Component item)
    {
        if (item is UiSelectable s)
            return s.IsActiveAndEnabled ? s : null;
        // The nearest button or list on the graphic's object or above it.
        for (var t = item.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject._components)
            {
                if (c is UiSelectable sel && sel.IsActiveAndEnabled)
                    return sel;
            }
        }
        return null;
    }

    /// <summary>
    /// The rectangle of entry <paramref name="i"/> of an open list: below the list's own rectangle,
    /// or above it when the entries would leave the list's <see cref="UiDropdown.Bounds"/> below.
    /// </summary>
    internal bool EntryRect(UiDropdown d, int i, out Vector2 min, out Vector2 size)
    {
        min = default;
        size = default;
        var rect = d.GameObject.GetComponent<UiRect>();
        if (rect is null)
            return false;
        size = new Vector2(rect.ScreenSize.X, d.EntryHeight);
        float below = rect.ScreenMin.Y - d.EntryHeight * d.Options.Count;
        bool up = d.Bounds is { } b && below < b.ScreenMin.Y + d.BoundsInset &&
                  rect.ScreenMin.Y + rect.ScreenSize.Y + d.EntryHeight * d.Options.Count <= b.ScreenMin.Y + b.ScreenSize.Y - d.BoundsInset;
        min = up
            ? new Vector2(rect.ScreenMin.X, rect.ScreenMin.Y + rect.ScreenSize.Y + d.EntryHeight * (d.Options.Count - 1 - i))
            : new Vector2(rect.ScreenMin.X, rect.ScreenMin.Y - d.EntryHeight * (i + 1));
        return true;
    }

    private int EntryAt(UiDropdown d, Vector2 p)
    {
        for (int i = 0; i < d.Options.Count; i++)
        {
            if (EntryRect(d, i, out var min, out var size) &&
                p.X >= min.X && p.X <= min.X + size.X && p.Y >= min.Y && p.Y <= min.Y + size.Y)
                return i;
        }
        return -1;
    }

    // ----- the keyboard focus -----

    /// <summary>A scope that was hidden is opened afresh next time, not returned to.</summary>
    private void ForgetHiddenScopes()
    {
        foreach (var fs in _shownScopes)
        {
            if (!_scopes.Contains(fs))
                fs.Covered = false;
        }
        _shownScopes.Clear();
        _shownScopes.AddRange(_scopes);
    }

    /// <summary>
    /// A control the focus may rest on: usable now, its graphic showing, and on the screen (or in
    /// a strip, which scrolls it into view).
    /// </summary>
    private bool Shown(in Node n, UiSelectable sel)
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
        _focusables.Clear();
        scope = null;
        for (int s = _scopes.Count - 1; s >= -1 && _focusables.Count == 0; s--)
        {
            int index = s;
            scope = s >= 0 ? _scopes[s] : null;
            for (int i = 0; i < _nodeCount; i++)
            {
                ref var n = ref _nodes[i];
                if (n.Item is UiSelectable sel && (index < 0 || InScope(n.Scope, index)) && Shown(n, sel) && !_focusables.Contains(sel))
                    _focusables.Add(sel);
            }
            if (s < 0 || scope!.Modal)
                break;
        }
    }

    private UiSelectable? DefaultFor(FocusScope? scope) =>
        scope?.DefaultControl is { } def && _focusables.Contains(def) ? def : _focusables.Count > 0 ? _focusables[0] : null;

    private void Keyboard(InputState input, float dt)
    {
        CollectFocusables(out var scope);
        if (!ReferenceEquals(scope, _activeScope))
        {
            if (_activeScope is { } left && _scopes.Contains(left))
                left.Covered = true;
            _activeScope = scope;
            SetFocus(DefaultFor(scope));
            if (scope is { Covered: true })
            {
                // Back on a screen that a panel or popup covered: its default control, showing.
                scope.Covered = false;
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

        var open = OpenDropdown;
        if (open is not null)
        {
            if (input.KeyPressed(Keys.Up))
                Navigate(NavDirection.Up);
            if (input.KeyPressed(Keys.Down))
                Navigate(NavDirection.Down);
            if (input.KeyPressed(Keys.Enter) || input.KeyPressed(Keys.Space))
                Press();
            if (input.KeyPressed(Keys.Escape) || input.KeyPressed(Keys.Tab))
            {
                open.IsOpen = false;
                input.Consume(Keys.Escape);
            }
            input.Consume(Keys.Up | Keys.Down | Keys.Enter | Keys.Space | Keys.Tab);
            return;
        }

        if (input.KeyPressed(Keys.Escape) && Back())
            input.Consume(Keys.Escape);

        var forGame = scope?.KeysForGame ?? Keys.None;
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
                StartRepeat(stepper, pressKey);
        }
    }

    /// <summary>
    /// Moves the focus one step: to the next or previous control, or to the nearest control the
    /// way an arrow points (past the last one in a line it comes round to the other end). Works on
    /// an open drop-down's entries while the list is open. False when there is nothing to move to.
    /// </summary>
    public bool Navigate(NavDirection direction)
    {
        if (OpenDropdown is { } open)
        {
            if (direction is NavDirection.Up or NavDirection.Previous)
                open.Highlighted = Math.Max(0, open.Highlighted - 1);
            else if (direction is NavDirection.Down or NavDirection.Next)
                open.Highlighted = Math.Min(open.Options.Count - 1, open.Highlighted + 1);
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

    /// <summary>
    /// Presses the focused control (or picks the highlighted entry of an open list). While the
    /// focus ring is hidden (the pointer was used last), the press only shows where the focus is,
    /// so no key ever presses a control the player cannot see is chosen. False with no focus.
    /// </summary>
    public bool Press()
    {
        if (OpenDropdown is { } open)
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
        if (f is UiDropdown { IsOpen: true } d)
            _openDropdown = d;
        return true;
    }

    /// <summary>
    /// The back key: closes an open list, or presses the back control that the topmost panel
    /// registered (<see cref="FocusScope.BackControl"/>). False when nothing here takes it: the
    /// game's own back-key rule applies then.
    /// </summary>
    public bool Back()
    {
        if (OpenDropdown is { } open)
        {
            open.IsOpen = false;
            return true;
        }
        if (_activeScope?.BackControl is { Interactable: true, IsActiveAndEnabled: true } back)
        {
            back.Activate();
            return true;
        }
        return false;
    }

    private void SetFocus(UiSelectable? control)
    {
        Focused = control;
        if (control is null)
            return;
        // A control in a strip comes into view when it takes the focus.
        for (int i = 0; i < _nodeCount; i++)
        {
            ref var n = ref _nodes[i];
            if (ReferenceEquals(n.Item, control))
            {
                if (n.Strip >= 0)
                    _strips[n.Strip].Reveal(n.Min.X, n.Min.X + n.Size.X);
                return;
            }
        }
    }

    private void StartRepeat(UiButton button, Keys key)
    {
        _repeat = button;
        _repeatKey = key;
        _repeatHeld = 0;
        _repeatNext = button.RepeatDelay;
    }

    private void StopRepeat() => _repeat = null;

    private void HoldRepeat(InputState input, float dt)
    {
        if (_repeat is not { } b)
            return;
        bool held = _repeatKey != Keys.None ? input.KeyHeld(_repeatKey) : input.PointerHeld && ReferenceEquals(_hovered, b);
        if (!held || !b.CanFocus)
        {
            StopRepeat();
            return;
        }
        _repeatHeld += dt;
        float interval = 1f / Math.Max(0.1f, b.RepeatRate);
        while (_repeatHeld >= _repeatNext - 1e-5f && _repeat is not null)
        {
            _repeatNext += interval;
            b.Click();
        }
    }

    private bool InScope(int nodeScope, int scope)
    {
        // A node belongs to a scope when the scope is the node's own or one of its ancestors.
        for (int s = nodeScope; s >= 0;)
        {
            if (s == scope)
                return true;
            var parent = ParentScope(s);
            if (parent == s)
                break;
            s = parent;
        }
        return false;
    }

    private int ParentScope(int s)
    {
        for (var t = _scopes[s].Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<FocusScope>() is { } fs)
                return _scopes.IndexOf(fs);
        }
        return -1;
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
        var from = CentreOf(Focused);
        UiSelectable? best = null, round = null;
        float bestScore = float.MaxValue, roundScore = float.MaxValue;
        foreach (var f in _focusables)
        {
            if (f == Focused)
                continue;
            var d = CentreOf(f) - from;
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

    private Vector2 CentreOf(UiSelectable s)
    {
        for (int i = 0; i < _nodeCount; i++)
        {
            if (ReferenceEquals(_nodes[i].Item, s))
                return _nodes[i].Min + _nodes[i].Size / 2;
        }
        return Vector2.Zero;
    }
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
