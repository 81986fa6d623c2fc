using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace SpaceSpinner.Engine.Core;

[Flags]
public enum ObjectFlags
{
    None = 0,
    /// <summary>Survives the loading of another scene.</summary>
    KeepOnSceneLoad = 1 << 0,
    /// <summary>Hidden from listings of the scene, not editable, never saved, never freed by clean-ups.</summary>
    HideAndDontSave = 1 << 1,
}

/// <summary>
/// A scene object: a name, a transform in a hierarchy, an active flag and a list of components.
/// An object made while a scene is being composed belongs to that scene and comes alive with it;
/// one made while a scene is running comes alive at once; a template lives outside every scene
/// and is only ever copied.
/// </summary>
public sealed class GameObject : SceneEntity
{
    internal readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "GameObject")
        : this(name, Runtime.CurrentOrNull?.SceneForNewObjects)
    {
    }

    private GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene is not null)
        {
            Scene = scene;
            scene._roots.Add(this);
        }
        _activeInHierarchy = Scene is not null;
    }

    internal static GameObject CreateInScene(string name, Scene scene) => new(name, scene);

    /// <summary>Activity change made while a copy is assembled: no lifecycle steps run.</summary>
    internal void SetActiveQuietForCopy(bool active)
    {
        _activeSelf = active;
        bool parentActive = Transform.Parent is null ? Scene is not null : Transform.Parent.GameObject._activeInHierarchy;
        _activeInHierarchy = active && parentActive;
        foreach (var child in Transform._children)
            child.GameObject.SetActiveQuietForCopy(child.GameObject._activeSelf);
    }

    /// <summary>Makes an object outside every scene, to be copied with <see cref="World.Copy"/>.</summary>
    public static GameObject Template(string name) => new(name, null) { IsTemplate = true };

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public ObjectFlags Flags { get; set; }
    public bool IsTemplate { get; private set; }
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public IReadOnlyList<Component> Components => _components;

    internal bool IsLive => Scene is { IsLive: true } && !_destroyed;

    public override string ToString() => $"GameObject({Name})";

    /// <summary>Activates or deactivates the object. Setting the activity it already has runs nothing.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed)
            return;
        _activeSelf = active;
        RefreshActivity();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a type known only when running; its constructors are kept by the trimmer.</summary>
    public Component AddComponent(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)]
        Type type)
    {
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        if (IsLive && ActiveInHierarchy)
            Runtime.Current.Lifecycle.Awaken(c);
    }

    /// <summary>The first component of type T (a subclass counts) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c._destroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c._destroyed)
                return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or an active descendant, this object first, then depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in Transform._children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf)
                continue;
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type)
    {
        if (!ActiveInHierarchy && Scene is not null)
            return null;
        if (GetComponent(type) is { } own)
            return own;
        foreach (var child in Transform._children)
        {
            if (!child.GameObject.ActiveSelf)
                continue;
            if (child.GameObject.GetComponentInChildren(type) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren(new List<T>(), includeInactive);

    /// <summary>Adds every component of type T on this object and its descendants, depth first, to <paramref name="into"/>.</summary>
    public List<T> GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
            return into; // an object under an inactive parent is inactive itself
        Collect(this, into, includeInactive);
        return into;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveSelf)
                return;
            foreach (var c in go._components)
            {
                if (c is T t && !c._destroyed)
                    into.Add(t);
            }
            foreach (var child in go.Transform._children)
                Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>Finds a direct or deeper child by name (active or not).</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform._children)
        {
            if (child.GameObject.Name == name)
                return child.GameObject;
            if (child.GameObject.FindChild(name) is { } deeper)
                return deeper;
        }
        return null;
    }

    /// <summary>Makes a child object under this one (composition helper); a template's child is part of the template.</summary>
    public GameObject AddChild(string name)
    {
        var child = new GameObject(name, null) { IsTemplate = IsTemplate };
        child.Transform.SetParentLink(Transform);
        child.Scene = Scene;
        child.RefreshActivity();
        return child;
    }

    // ----- hierarchy bookkeeping used by Transform and the runtime -----

    internal void DetachFromParentOrRoots()
    {
        if (Transform.Parent is { } p)
        {
            p._children.Remove(Transform);
            Transform.ClearParentLink();
        }
        else
        {
            Scene?._roots.Remove(this);
        }
    }

    internal void AttachAsRoot(Scene? scene)
    {
        if (scene is null || IsTemplate)
            return;
        scene._roots.Add(this);
    }

    internal void AdoptScene(Scene? scene)
    {
        if (IsTemplate && scene is not null)
            IsTemplate = false;
        if (ReferenceEquals(Scene, scene))
            return;
        Scene = scene;
        foreach (var child in Transform._children)
            child.GameObject.AdoptScene(scene);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null || ReferenceEquals(Scene, scene))
            return;
        Scene?._roots.Remove(this);
        scene._roots.Add(this);
        AdoptScene(scene);
    }

    /// <summary>Recomputes the activity of this object and its subtree and runs the enable or disable steps.</summary>
    internal void RefreshActivity()
    {
        bool parentActive = Transform.Parent is null ? Scene is not null : Transform.Parent.GameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !_destroyed;
        if (now == _activeInHierarchy)
            return;
        _activeInHierarchy = now;
        if (IsLive)
        {
            if (now)
                Runtime.Current.Lifecycle.ObjectActivated(this);
            else
                Runtime.Current.Lifecycle.ObjectDeactivated(this);
        }
        // The steps run above may change the children: walk a copy of the list as it stood, in a
        // pooled array (an object switched on and off again and again makes no garbage).
        var children = Transform._children;
        int count = children.Count;
        if (count == 0)
            return;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        children.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
                snapshot[i].GameObject.RefreshActivity();
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(snapshot, clearArray: true);
        }
    }

    internal void SetActiveInHierarchyQuiet(bool value) => _activeInHierarchy = value;

    internal void MarkDestroyed()
    {
        _destroyed = true;
        foreach (var c in _components)
            c._destroyed = true;
    }
}
