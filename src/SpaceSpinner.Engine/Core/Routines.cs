/*
 * Steps iterator bodies across frames and calls void methods by name after a delay. Starting a
 * routine runs its body at once to its first yield; after that RunDue, which Runtime.Step calls
 * once a frame, resumes what is due, routines before delayed calls. Stopping and cancelling only
 * set flags, and RunDue drops flagged entries after each of its loops, so game code may start,
 * stop or cancel from inside a running body or call. Due times are in game time and stretch with
 * the clock's time scale.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using SpaceSpinner.Engine.Hosting;

namespace SpaceSpinner.Engine.Core;

/// <summary>What a timed routine yields to wait a number of seconds of game time.</summary>
public sealed class Wait
{
    private Wait(double seconds) => Duration = seconds;

    public double Duration { get; }

    public static Wait Seconds(double seconds) => new(seconds);
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal IEnumerator _body;
    internal readonly Behaviour _owner;
    internal double _wakeAt;
    /// <summary>
    /// Frame of the last advance. RunDue resumes only in a later frame, so even Wait.Seconds(0)
    /// lasts until the next one.
    /// </summary>
    internal long _yieldFrame;
    internal bool _done;

    /// <summary>In the scheduler's list (an ended one leaves it at the end of its frame).</summary>
    internal bool _listed;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        _owner = owner;
        _body = body;
    }

    public bool IsRunning => !_done;

    /// <summary>
    /// Only marks the routine: the iterator is not disposed, so its pending finally blocks do not
    /// run, and a body that stops itself carries on to its next yield.
    /// </summary>
    public void Stop() => _done = true;
}

/// <summary>The scheduler of timed routines and delayed calls. A wait ends at the first frame at or after its time.</summary>
public sealed class RoutineScheduler
{
    // Durations arrive as floats (0.1f is 0.10000000149): a microsecond of slack lets a wait end
    // in the frame that reaches its time instead of one frame late.
    private const double Epsilon = 1e-6;
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = [];
    private readonly List<DelayedCall> _calls = [];
    /// <summary>
    /// Shared by all engines in the process, hence the lock in CallLater. Only hits are stored, so
    /// an unknown name is searched for and warned about on each call.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> s_methods = [];

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    internal Routine Start(Behaviour owner, IEnumerator body) => Run(new Routine(owner, body));

    /// <summary>Runs an ended routine again, as the same object, with a new body.</summary>
    internal Routine Restart(Behaviour owner, Routine ended, IEnumerator body)
    {
        if (!ReferenceEquals(ended._owner, owner))
            throw new InvalidOperationException($"the routine belongs to {ended._owner}, not to {owner}");
        if (!ended._done)
            throw new InvalidOperationException("a routine is started again only once it has ended");
        ended._body = body;
        ended._done = false;
        ended._wakeAt = 0;
        ended._yieldFrame = 0;
        return Run(ended);
    }

    private Routine Run(Routine r)
    {
        var owner = r._owner;
        // Only a live, inactive owner is refused; one whose scene is still being composed passes.
        // The caller then gets a routine that has already ended, not null.
        if (owner.GameObject.IsLive && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warn($"routine not started: {owner} is not active");
            r._done = true;
            return r;
        }
        // A routine restarted before RunDue has swept it is still in the list; a second entry
        // would outlive the flag's meaning.
        if (!r._listed)
        {
            r._listed = true;
            _routines.Add(r);
        }
        Advance(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r._owner, owner))
                r._done = true;
        }
    }

    internal void CallLater(Behaviour owner, string name, float seconds)
    {
        var type = owner.GetType();
        MethodInfo? method;
        lock (s_methods)
        {
            if (!s_methods.TryGetValue((type, name), out method))
            {
                method = FindMethod(type, name);
                if (method is not null)
                    s_methods[(type, name)] = method;
            }
        }
        if (method is null)
        {
            Log.Warn($"delayed call: {type.Name} has no method {name}()");
            return;
        }
        _calls.Add(new DelayedCall(owner, name, method.CreateDelegate<Action>(owner), _runtime.Clock.Time + seconds, _runtime.Clock.FrameCount));
    }

    private static MethodInfo? FindMethod([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type type, string name)
    {
        // Reflection does not return a base class's private methods when asked through a derived
        // type, so each level is searched by itself, the most derived first.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
                return m;
        }
        return null;
    }

    internal void CancelCalls(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (ReferenceEquals(c.Owner, owner) && (name is null || c.Name == name))
                c.Cancelled = true;
        }
    }

    internal bool IsCallPending(Behaviour owner, string name)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>Runs the routines and delayed calls that are due this frame.</summary>
    internal void RunDue()
    {
        double now = _runtime.Clock.Time;
        long frame = _runtime.Clock.FrameCount;
        // Routines started during the loop are appended past this count, and nothing is removed
        // until it ends, so the indexes stay valid.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r._done)
                continue;
            // An inactive owner ends the routine for good; it does not pause it.
            if (r._owner._destroyed || !r._owner.GameObject.ActiveInHierarchy)
            {
                r._done = true;
                continue;
            }
            // With frames of 0.02 s, a wait of 0.05 begun at 1.00 is due at 1.05: 1.02 and 1.04
            // fall short, and the body resumes at 1.06.
            if (frame > r._yieldFrame && now + Epsilon >= r._wakeAt)
                Advance(r);
        }
        _routines.RemoveAll(static r =>
        {
            if (!r._done)
                return false;
            r._listed = false;
            return true;
        });

        count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            // Unlike a routine, a call is not dropped here because its owner is inactive, only
            // when the owner is destroyed.
            if (c.Cancelled || c.Owner._destroyed)
            {
                c.Cancelled = true;
                continue;
            }
            if (frame > c.Frame && now + Epsilon >= c.Due)
            {
                // Marked spent before it runs, so IsCallPending is already false inside the
                // action, which may schedule the same name again.
                c.Cancelled = true;
                c.Action();
            }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private void Advance(Routine r)
    {
        try
        {
            if (!r._body.MoveNext())
            {
                r._done = true;
                return;
            }
        }
        catch (Exception e) when (!Runtime.Current.StrictErrors)
        {
            r._done = true;
            Log.Error($"routine of {r._owner} failed: {e}");
            return;
        }
        r._yieldFrame = _runtime.Clock.FrameCount;
        // Anything but a Wait, null included, gives 0, so the body resumes next frame even while
        // game time stands still. A yielded IEnumerator is not run as a nested routine.
        r._wakeAt = r._body.Current switch
        {
            Wait w => _runtime.Clock.Time + w.Duration,
            _ => 0,
        };
    }

    private sealed class DelayedCall(Behaviour owner, string name, Action action, double due, long frame)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public double Due { get; } = due;
        public long Frame { get; } = frame;
        public bool Cancelled { get; set; }
    }
}
