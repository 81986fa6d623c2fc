using SpaceSpinner.Engine.Audio;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// Runs the components' lifecycle steps and keeps the list of behaviours that get per-frame steps.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private Behaviour?[] _behaviours = new Behaviour?[256];
    private int _count;
    private bool _holes;

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    internal int Count => _count;

    /// <summary>Creation (once) and enabling of a component on an active object of a live scene.</summary>
    internal void Awaken(Component c)
    {
        if (c._destroyed)
            return;
        if (!c._created)
        {
            c._created = true;
            Guard(c, "creation", static c => c.OnCreated());
        }
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c._destroyed)
            Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c._inEnabledState || c._destroyed)
            return;
        c._inEnabledState = true;
        if (c is Behaviour b)
            Register(b);
        _runtime.ComponentEnabled(c);
        Guard(c, "enable", static c => c.OnEnabled());
    }

    internal void Disable(Component c)
    {
        if (!c._inEnabledState)
            return;
        c._inEnabledState = false;
        if (c is Behaviour b)
            Unregister(b);
        _runtime.ComponentDisabled(c);
        Guard(c, "disable", static c => c.OnDisabled());
    }

    internal void ObjectActivated(GameObject go)
    {
        // Index loop: a creation step may add components to its own object.
        for (int i = 0; i < go._components.Count; i++)
        {
            if (!go.ActiveInHierarchy)
                return;
            Awaken(go._components[i]);
        }
    }

    internal void ObjectDeactivated(GameObject go)
    {
        for (int i = 0; i < go._components.Count; i++)
        {
            var c = go._components[i];
            if (c is Behaviour b)
                _runtime.Routines.StopAll(b);
            Disable(c);
        }
    }

    /// <summary>Brings a whole tree to life (scene start, copies): active objects, parents first.</summary>
    internal void AwakenTree(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        ObjectActivated(go);
        foreach (var child in go.Transform._children.ToArray())
            AwakenTree(child.GameObject);
    }

    private void Register(Behaviour b)
    {
        if (b._listIndex >= 0)
            return;
        // Grow only: compacting here would shift the list under a step that is running over it
        // (a behaviour enabled from a per-frame step) and skip a behaviour. Holes go at frame end.
        if (_count == _behaviours.Length)
            Array.Resize(ref _behaviours, _behaviours.Length * 2);
        b._listIndex = _count;
        _behaviours[_count++] = b;
    }

    private void Unregister(Behaviour b)
    {
        if (b._listIndex < 0)
            return;
        _behaviours[b._listIndex] = null;
        b._listIndex = -1;
        _holes = true;
    }

    internal void Compact()
    {
        if (!_holes)
            return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _behaviours[r];
            if (b is null)
                continue;
            b._listIndex = w;
            _behaviours[w++] = b;
        }
        Array.Clear(_behaviours, w, _count - w);
        _count = w;
        _holes = false;
    }

    internal enum Step
    {
        Physics,
        Frame,
        Late,
    }

    /// <summary>Runs one step on every behaviour that was enabled when the step began.</summary>
    internal void RunStep(Step step)
    {
        int count = _count;
        // The first-frame step comes before a behaviour's first physics step as well as its first per-frame step.
        if (step != Step.Late)
        {
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b is not null && !b._started)
                {
                    b._started = true;
                    Guard(b, "first frame", static b => b.OnFirstFrame());
                }
            }
        }
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is null || !b._started || !b._inEnabledState)
                continue;
            try
            {
                switch (step)
                {
                    case Step.Physics:
                        b.OnPhysicsStep();
                        break;
                    case Step.Frame:
                        b.OnFrame();
                        break;
                    default:
                        b.OnLateFrame();
                        break;
                }
            }
            catch (Exception e) when (!Runtime.Current.StrictErrors)
            {
                Log.Error($"{step} step of {b} failed: {e}");
            }
        }
    }

    internal void ForEachLive(Action<Behaviour> action)
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            if (_behaviours[i] is { } b)
                action(b);
        }
    }

    // The steps come as static lambdas, so a guarded step makes no delegate (enables and
    // disables happen many times a frame: sparks, flashes, comets).
    internal static void Guard<T>(T c, string what, Action<T> step) where T : Component
    {
        try
        {
            step(c);
        }
        catch (Exception e) when (!Runtime.Current.StrictErrors)
        {
            Log.Error($"{what} step of {c} failed: {e}");
        }
    }

    internal static void Guard<T, TArg>(T c, string what, TArg arg, Action<T, TArg> step) where T : Component
    {
        try
        {
            step(c, arg);
        }
        catch (Exception e) when (!Runtime.Current.StrictErrors)
        {
            Log.Error($"{what} step of {c} failed: {e}");
        }
    }
}
