using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Flow;

namespace SpaceSpinner.Play;

/// <summary>
/// Sits beside the spinner and measures what its own figure does not keep: the round's highest
/// speed in deg/s (the spinner turns its own into the coin figure at the end) and how long the
/// spin lasted, from the first push to the physics step at which it came to rest. Both are read at
/// game over for the player's records. Being game time, pauses do not count.
/// </summary>
public class RoundMeter : Behaviour
{
    private Spinner? _spinner;
    private RigidBody2D? _body;
    private bool _spinning;

    /// <summary>The round's highest speed so far, deg/s, tracked at every physics step like the spinner's own.</summary>
    public float TopSpeed { get; private set; }

    /// <summary>Game time since the round's first push, seconds (0 before it).</summary>
    public float SpinSeconds { get; private set; }

    protected override void OnCreated()
    {
        _spinner = GetComponent<Spinner>();
        _body = GetComponent<RigidBody2D>();
        if (_spinner != null)
            _spinner.Pushed += OnPushed;
    }

    protected override void OnEnabled()
    {
        TopSpeed = 0;
        SpinSeconds = 0;
        _spinning = false;
    }

    private void OnPushed(int direction, float force) => _spinning = true;

    protected override void OnPhysicsStep()
    {
        if (_body is null)
            return;
        TopSpeed = MathF.Max(TopSpeed, MathF.Abs(_body.AngularVelocity));
        // The spin is over once the round is (the step at which the spinner rested ended it).
        if (_spinning && Managers.Game.Round.IsActive)
            SpinSeconds += Time.DeltaTime;
    }
}
