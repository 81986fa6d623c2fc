using System.Numerics;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// Lays the interface layers out on the screen and answers what lies where. Each run takes the
/// active canvases in drawing order, places every object's rectangle from its anchors, pivot and
/// scale, and lists what is drawn or pressed as <see cref="UiSystem.Node"/>s, later nodes on top,
/// each with the focus scope and the scroll strip it sits in. It runs twice a frame (before input
/// and before drawing) and must not allocate.
/// </summary>
internal sealed class UiLayout
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<FocusScope> _scopes = [];
    private readonly List<UiScrollStrip> _strips = [];
    private UiSystem.Node[] _nodes = new UiSystem.Node[128];
    private int _nodeCount;

    internal UiLayout(Runtime runtime) => _runtime = runtime;

    internal ReadOnlySpan<UiSystem.Node> Nodes => _nodes.AsSpan(0, _nodeCount);

    internal int Count => _nodeCount;

    internal ref readonly UiSystem.Node this[int i] => ref _nodes[i];

    /// <summary>The focus scopes shown at the last run, in drawing order (a scope after the scopes around it); a node's <see cref="UiSystem.Node.Scope"/> indexes it.</summary>
    internal List<FocusScope> Scopes => _scopes;

    /// <summary>The scroll strips shown at the last run; a node's <see cref="UiSystem.Node.Strip"/> indexes it.</summary>
    internal List<UiScrollStrip> Strips => _strips;

    internal void Run()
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
        _nodes[_nodeCount++] = new UiSystem.Node { Item = item, Min = min, Size = size, Scope = scope, Strip = strip };
    }

    // ----- what lies where -----

    /// <summary>Whether a shown scope takes the fingers from the game: one that captures touches, or a modal one.</summary>
    internal bool CapturesTouches
    {
        get
        {
            foreach (var fs in _scopes)
            {
                if (fs.CapturesTouches || fs.Modal)
                    return true;
            }
            return false;
        }
    }

    private static bool Inside(in UiSystem.Node n, Vector2 p) =>
        p.X >= n.Min.X && p.Y >= n.Min.Y && p.X <= n.Min.X + n.Size.X && p.Y <= n.Min.Y + n.Size.Y;

    /// <summary>The topmost node under <paramref name="p"/> that takes the pointer (graphics that let it through are passed over), or -1.</summary>
    internal int NodeAt(Vector2 p)
    {
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (n.Item is UiGraphic { RaycastTarget: false } or UiSelectable { TakesPointer: false })
                continue;
            if (Inside(n, p))
                return i;
        }
        return -1;
    }

    /// <summary>The control a node presses: the control itself, or for a graphic the nearest button or list on its object or above it.</summary>
    internal static UiSelectable? SelectableFor(Component item)
    {
        if (item is UiSelectable s)
            return s.IsActiveAndEnabled ? s : null;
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

    /// <summary>The strip the pointer is over: the strip of the graphic it hits, or, over no graphic, a strip whose rectangle holds it.</summary>
    internal UiScrollStrip? StripAt(Vector2 pointer, int hitNode, bool overGraphic)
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

    /// <summary>The first node of <paramref name="item"/>, or -1 when it was not laid out.</summary>
    internal int IndexOf(Component item)
    {
        for (int i = 0; i < _nodeCount; i++)
        {
            if (ReferenceEquals(_nodes[i].Item, item))
                return i;
        }
        return -1;
    }

    /// <summary>The centre of <paramref name="item"/>'s rectangle on the screen (zero when it was not laid out).</summary>
    internal Vector2 CentreOf(Component item)
    {
        int i = IndexOf(item);
        return i < 0 ? Vector2.Zero : _nodes[i].Min + _nodes[i].Size / 2;
    }

    /// <summary>Whether a node in scope <paramref name="nodeScope"/> belongs to <paramref name="scope"/>: that is its own scope or one around it.</summary>
    internal bool InScope(int nodeScope, int scope)
    {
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
}
