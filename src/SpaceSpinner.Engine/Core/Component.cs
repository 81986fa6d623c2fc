using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using SpaceSpinner.Engine.Physics;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// A part of a scene object. The engine calls the lifecycle steps below at fixed moments:
/// <see cref="OnCreated"/> once, when the object is first active; <see cref="OnEnabled"/> each time
/// it becomes active and enabled; <see cref="OnDisabled"/> each time that ends (also at application
/// end); <see cref="OnDestroyed"/> when it is destroyed. Behaviours get the per-frame steps too.
/// </summary>
/// <remarks>
/// A copy of an object reads and sets its components' fields by reflection (to point them at the
/// copied parts), so the trimmer keeps every field of every component.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)]
public abstract class Component : SceneEntity
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool _created;
    internal bool _inEnabledState;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");
    public Transform Transform => GameObject.Transform;

    /// <summary>Whether the component takes part while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_gameObject is { IsLive: true, ActiveInHierarchy: true } && _created)
            {
                if (value)
                    Runtime.Current.Lifecycle.Enable(this);
                else
                    Runtime.Current.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _inEnabledState && !_destroyed;

    internal void Bind(GameObject go) => _gameObject = go;

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy._created = false;
        copy._inEnabledState = false;
        copy._destroyed = false;
        if (copy is Behaviour b)
        {
            // A copy of a running behaviour starts its own lifecycle and takes its own slot.
            b._started = false;
            b._listIndex = -1;
        }
        copy.ResetCopy();
        return copy;
    }

    /// <summary>Called on a fresh copy made from a template, before its lifecycle starts; resets per-instance state.</summary>
    protected internal virtual void ResetCopy()
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{GetType().Name}({_gameObject?.Name})";
}

/// <summary>
/// A component with game logic: per-frame, physics-step and late steps, timed routines,
/// delayed calls by name, pointer and trigger notifications.
/// </summary>
/// <remarks>
/// Delayed calls find their method by name, so the trimmer keeps every method of a behaviour
/// (a compiled-ahead build has no other way to find one).
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields | DynamicallyAccessedMemberTypes.AllMethods)]
public abstract class Behaviour : Component
{
    internal bool _started;
    internal int _listIndex = -1;

    /// <summary>Once, before the first per-frame step.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every fixed physics step while active and enabled.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Every frame after all per-frame steps, routines and animations.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>The application is about to end; runs before the final disables.</summary>
    protected internal virtual void OnAppQuit()
    {
    }

    /// <summary>Another collider entered a trigger collider of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEntered(Collider2D other)
    {
    }

    /// <summary>The pointer went down over a collider of this object.</summary>
    protected internal virtual void OnPointerPressed(Vector2 screenPosition)
    {
    }

    /// <summary>Every frame while the pointer that went down over this object's collider is held.</summary>
    protected internal virtual void OnPointerDragged(Vector2 screenPosition)
    {
    }

    /// <summary>The pointer that went down over this object's collider was released.</summary>
    protected internal virtual void OnPointerReleased(Vector2 screenPosition)
    {
    }

    // ----- timed routines -----

    /// <summary>
    /// Starts a timed routine owned by this behaviour. It runs at once up to its first wait. Yield
    /// <c>null</c> to wait for the next frame, or <see cref="Wait.Seconds"/> to wait game time.
    /// It stops when the object is deactivated or destroyed, or when stopped.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>
    /// Runs <paramref name="ended"/>, a routine of this behaviour that has ended, again with a new
    /// body, as <see cref="StartRoutine"/> does; the same object comes back, so a routine begun over
    /// and over (a camera shake) makes no new one each time.
    /// </summary>
    public Routine RestartRoutine(Routine ended, IEnumerator routine) => Runtime.Current.Routines.Restart(this, ended, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    // ----- delayed calls by name -----

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string methodName, float seconds) => Runtime.Current.Routines.CallLater(this, methodName, seconds);

    /// <summary>Cancels every pending delayed call of that name on this behaviour.</summary>
    public void CancelCall(string methodName) => Runtime.Current.Routines.CancelCalls(this, methodName);

    public void CancelAllCalls() => Runtime.Current.Routines.CancelCalls(this, null);

    public bool IsCallPending(string methodName) => Runtime.Current.Routines.IsCallPending(this, methodName);
}
