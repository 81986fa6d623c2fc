using System.Numerics;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// Lays out the interface layers, finds what the pointer is over, turns presses into clicks,
/// shows hover, and moves the keyboard focus: Tab (Shift+Tab back) and the arrow keys move it
/// between the controls of the topmost screen or popup, Enter or Space presses the focused one.
/// </summary>
public sealed class UiSystem
{
    internal struct Node
    {
        public Component Item;
        public Vector2 Min;
        public Vector2 Size;
        public int Scope;
    }

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<FocusScope> _scopes = [];
    private readonly List<UiSelectable> _focusables = [];
    private Node[] _nodes = new Node[128];
    private int _nodeCount;
    private UiSelectable? _pressed;
    private UiSelectable? _hovered;
    private FocusScope? _activeScope;
    private UiDropdown? _openDropdown;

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
    public void Focus(UiSelectable? control) => Focused = control;

    // ----- layout -----

    internal void Layout()
    {
        _nodeCount = 0;
        _canvases.Clear();
        _scopes.Clear();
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
            Visit(canvas.GameObject, Vector2.One, Vector2.Zero, screen, -1);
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

    private void Visit(GameObject go, Vector2 parentScale, Vector2 parentOffset, Vector2 parentSize, int scope)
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
        foreach (var c in go._components)
        {
            if (c is UiGraphic or UiSelectable && c.IsActiveAndEnabled)
                AddNode(c, offset, size * scale, scope);
        }
        foreach (var child in go.Transform._children)
            Visit(child.GameObject, scale, offset, size, scope);
    }

    private void AddNode(Component item, Vector2 min, Vector2 size, int scope)
    {
        if (_nodeCount == _nodes.Length)
            Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_nodeCount++] = new Node { Item = item, Min = min, Size = size, Scope = scope };
    }

    private static bool Inside(in Node n, Vector2 p) =>
        p.X >= n.Min.X && p.Y >= n.Min.Y && p.X <= n.Min.X + n.Size.X && p.Y <= n.Min.Y + n.Size.Y;

    // ----- input -----

    internal void ProcessInput()
    {
        Layout();
        var input = _runtime.Input;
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
                hit = SelectableFor(n.Item);
                break;
            }
        }
        PointerOverInterface = overGraphic;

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
        }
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
            else if (pressed == hit && pressed.IsActiveAndEnabled)
            {
                Focused = pressed;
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

        Keyboard(input);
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

    /// <summary>The rectangle of entry <paramref name="i"/> of an open list, below the list's own rectangle.</summary>
    internal bool EntryRect(UiDropdown d, int i, out Vector2 min, out Vector2 size)
    {
        min = default;
        size = default;
        var rect = d.GameObject.GetComponent<UiRect>();
        if (rect is null)
            return false;
        size = new Vector2(rect.ScreenSize.X, d.EntryHeight);
        min = new Vector2(rect.ScreenMin.X, rect.ScreenMin.Y - d.EntryHeight * (i + 1));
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

    private void Keyboard(InputState input)
    {
        // The focus lives in the topmost scope that has a control.
        _focusables.Clear();
        FocusScope? scope = null;
        for (int s = _scopes.Count - 1; s >= -1 && _focusables.Count == 0; s--)
        {
            int index = s;
            scope = s >= 0 ? _scopes[s] : null;
            for (int i = 0; i < _nodeCount; i++)
            {
                ref var n = ref _nodes[i];
                if (n.Item is UiSelectable { Interactable: true } sel && (index < 0 || InScope(n.Scope, index)) && !_focusables.Contains(sel))
                    _focusables.Add(sel);
            }
            if (s < 0 || scope!.Modal)
                break;
        }
        if (!ReferenceEquals(scope, _activeScope))
        {
            _activeScope = scope;
            Focused = scope?.DefaultControl is { } def && _focusables.Contains(def) ? def : _focusables.Count > 0 ? _focusables[0] : null;
        }
        if (Focused is not null && !_focusables.Contains(Focused))
            Focused = _focusables.Count > 0 ? _focusables[0] : null;
        // A modal scope whose first control has just appeared focuses it.
        if (Focused is null && scope is { Modal: true } && _focusables.Count > 0)
            Focused = scope.DefaultControl is { } first && _focusables.Contains(first) ? first : _focusables[0];

        if (scope is { Modal: true })
        {
            if (input.KeyPressed(Keys.Escape))
            {
                input.Consume(Keys.Escape);
                if (scope.BackControl is { Interactable: true, IsActiveAndEnabled: true } back)
                    back.Activate();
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
                open.Highlighted = Math.Max(0, open.Highlighted - 1);
            if (input.KeyPressed(Keys.Down))
                open.Highlighted = Math.Min(open.Options.Count - 1, open.Highlighted + 1);
            if (input.KeyPressed(Keys.Enter) || input.KeyPressed(Keys.Space))
                open.Activate();
            if (input.KeyPressed(Keys.Escape) || input.KeyPressed(Keys.Tab))
            {
                open.IsOpen = false;
                input.Consume(Keys.Escape);
            }
            input.Consume(Keys.Up | Keys.Down | Keys.Enter | Keys.Space | Keys.Tab);
            return;
        }

        if (_focusables.Count == 0)
            return;
        if (input.KeyPressed(Keys.Tab | Keys.Up | Keys.Down | Keys.Left | Keys.Right | Keys.Enter | Keys.Space))
            FocusVisible = true;
        bool shift = input.KeyHeld(Keys.Shift);
        if (input.KeyPressed(Keys.Tab))
            MoveLinear(shift ? -1 : 1);
        else if (input.KeyPressed(Keys.Up))
            MoveSpatial(new Vector2(0, 1));
        else if (input.KeyPressed(Keys.Down))
            MoveSpatial(new Vector2(0, -1));
        else if (input.KeyPressed(Keys.Left))
            MoveSpatial(new Vector2(-1, 0));
        else if (input.KeyPressed(Keys.Right))
            MoveSpatial(new Vector2(1, 0));
        if ((input.KeyPressed(Keys.Enter) || input.KeyPressed(Keys.Space)) && Focused is not null)
        {
            input.Consume(Keys.Enter | Keys.Space);
            var f = Focused;
            f.Activate();
            if (f is UiDropdown { IsOpen: true } d)
                _openDropdown = d;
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
        Focused = _focusables[((i < 0 ? (step > 0 ? -1 : 0) : i) + step + n) % n];
    }

    private void MoveSpatial(Vector2 dir)
    {
        if (Focused is null)
        {
            Focused = _focusables[0];
            return;
        }
        var from = CentreOf(Focused);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var f in _focusables)
        {
            if (f == Focused)
                continue;
            var d = CentreOf(f) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        if (best is not null)
            Focused = best;
        else
            MoveLinear(dir.X + -dir.Y > 0 ? 1 : -1);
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
