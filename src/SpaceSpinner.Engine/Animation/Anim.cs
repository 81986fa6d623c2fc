using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.UI;

namespace SpaceSpinner.Engine.Animation;

/// <summary>
/// A value animation: from a start value to an end value over a duration, with easing, optional
/// snapping to whole units and repeats that restart from the start value. Values travel as four
/// floats; the writer given at creation applies them to the target.
/// </summary>
public sealed class Anim
{
    internal Vector4 _from;
    internal Vector4 _to;
    internal Action<Vector4> _write = null!;
    internal float _duration;
    internal float _elapsed;
    internal int _repeats = 1;
    internal int _repeatsDone;
    internal bool _snap;
    internal bool _unscaled;
    internal bool _finished;
    internal Ease _ease;
    internal SceneEntity? _boundTo;
    private Action? _onRepeat;
    private Action? _onDone;
    private Action? _onStep;

    /// <summary>What the animation moves, where it can be started again from the target's value (see <see cref="RestartTo(float, float)"/>).</summary>
    internal AnimTarget _targetKind;
    internal object? _target;

    /// <summary>In the animation system's lists (a finished one leaves them at the end of its frame).</summary>
    internal bool _listed;

    internal Anim()
    {
    }

    /// <summary>Still running (not completed, not killed).</summary>
    public bool IsActive => !_finished;

    public float Duration => _duration;

    public int RepeatsDone => _repeatsDone;

    public Anim WithEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="count"/> times in all, each time from the start value; -1 repeats forever.</summary>
    public Anim Repeat(int count)
    {
        _repeats = count == 0 ? 1 : count;
        return this;
    }

    /// <summary>Rounds every written value to whole units.</summary>
    public Anim Snapping(bool snap = true)
    {
        _snap = snap;
        return this;
    }

    /// <summary>Runs in real time, not stopped by a time scale of 0.</summary>
    public Anim InRealTime()
    {
        _unscaled = true;
        return this;
    }

    /// <summary>Kills the animation quietly once <paramref name="entity"/> is destroyed.</summary>
    public Anim BindTo(SceneEntity entity)
    {
        _boundTo = entity;
        return this;
    }

    /// <summary>Called at the end of every repetition, the last one included.</summary>
    public Anim OnRepeat(Action action)
    {
        _onRepeat += action;
        return this;
    }

    /// <summary>Called once, when the last repetition has ended (after its <see cref="OnRepeat"/>).</summary>
    public Anim OnDone(Action action)
    {
        _onDone += action;
        return this;
    }

    /// <summary>Called after every write.</summary>
    public Anim OnStep(Action action)
    {
        _onStep += action;
        return this;
    }

    /// <summary>Stops the animation where it is; with <paramref name="complete"/>, jumps to the end and runs the end callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (_finished)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        _finished = true;
    }

    /// <summary>Jumps to the end value and runs the completion callback.</summary>
    public void Complete()
    {
        if (_finished)
            return;
        Write(_to);
        _finished = true;
        _onRepeat?.Invoke();
        _onDone?.Invoke();
    }

    /// <summary>
    /// Runs the animation again, finished, killed or still running: from its target's value now
    /// to <paramref name="to"/> over <paramref name="duration"/>, with the same target, easing,
    /// repeats and callbacks. A glide begun again and again (a crossing, a pitch) is then one
    /// animation instead of a new one each time. Only for the animations of a transform's position
    /// or scale, a rectangle's anchored position or a source's pitch.
    /// </summary>
    public Anim RestartTo(Vector3 to, float duration) => Restart(new Vector4(to, 0), duration);

    /// <inheritdoc cref="RestartTo(Vector3, float)"/>
    public Anim RestartTo(Vector2 to, float duration) => Restart(new Vector4(to, 0, 0), duration);

    /// <inheritdoc cref="RestartTo(Vector3, float)"/>
    public Anim RestartTo(float to, float duration) => Restart(new Vector4(to, 0, 0, 0), duration);

    private Anim Restart(Vector4 to, float duration)
    {
        _from = _targetKind switch
        {
            AnimTarget.Position => new Vector4(((Transform)_target!).Position, 0),
            AnimTarget.Scale => new Vector4(((Transform)_target!).LocalScale, 0),
            AnimTarget.AnchoredPosition => new Vector4(((UiRect)_target!).AnchoredPosition, 0, 0),
            AnimTarget.Pitch => new Vector4(((SoundSource)_target!).Pitch, 0, 0, 0),
            _ => throw new InvalidOperationException("only an animation of a position, scale, anchored position or pitch starts again from its target"),
        };
        _to = to;
        _duration = Math.Max(0f, duration);
        _elapsed = 0;
        _repeatsDone = 0;
        _finished = false;
        Runtime.Current.Animations.Relist(this);
        return this;
    }

    internal void Init(Vector4 from, Vector4 to, float duration, Action<Vector4> write, Ease ease)
    {
        _from = from;
        _to = to;
        _duration = Math.Max(0f, duration);
        _write = write;
        _ease = ease;
    }

    internal void Advance(float dt)
    {
        if (_finished)
            return;
        if (_boundTo is not null && _boundTo._destroyed)
        {
            _finished = true;
            return;
        }
        _elapsed += dt;
        // A long frame can pass several repetition ends: each runs its callback, in order.
        while (_elapsed >= _duration)
        {
            Write(_to);
            _repeatsDone++;
            _onRepeat?.Invoke();
            if (_finished)
                return; // killed from its own callback
            if (_repeats > 0 && _repeatsDone >= _repeats)
            {
                _finished = true;
                _onDone?.Invoke();
                return;
            }
            if (_duration <= 0f)
                return; // an endless zero-length loop ends one repetition a frame
            _elapsed -= _duration;
        }
        Write(Vector4.Lerp(_from, _to, Easing.Apply(_ease, _elapsed / _duration)));
    }

    private void Write(Vector4 v)
    {
        if (_snap)
            v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        _write(v);
        _onStep?.Invoke();
    }
}

/// <summary>What an animation moves, for starting it again from the target's value.</summary>
internal enum AnimTarget
{
    None,
    Position,
    Scale,
    AnchoredPosition,
    Pitch,
}
