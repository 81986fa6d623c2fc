using System.Numerics;

namespace SpaceSpinner.Engine.Physics;

/// <summary>
/// Where a body is drawn between its physics steps. Frames do not fall on steps (60 frames a
/// second against 50 steps), so a body drawn at its last step's rotation would stand still in
/// some frames and jump in others. It is drawn instead at its rotation interpolated between the
/// last two steps, by the fraction of a step that has passed since the last one: the picture runs
/// one step behind the physics, and turns by the same amount every frame at a steady spin.
/// Only the picture moves; the body's rotation, which the game reads, stays on the steps.
/// </summary>
public sealed partial class RigidBody2D
{
    private float _angleBeforeStep;
    private float _angleAfterStep;
    private Quaternion _rotationAfterStep;
    private bool _stepped;

    /// <summary>Whether the body is drawn between its steps (true) or at its last step.</summary>
    public bool Interpolate { get; set; } = true;

    internal void RememberStep(float angleBefore)
    {
        _angleBeforeStep = angleBefore;
        _angleAfterStep = Transform.LocalAngle;
        _rotationAfterStep = Transform.LocalRotation;
        _stepped = true;
    }

    /// <summary>Forgets the last steps (the body has just entered the physics, or is a fresh copy).</summary>
    internal void ForgetSteps() => _stepped = false;

    /// <summary>
    /// The local angle to draw at <paramref name="blend"/> (0 = the step before the last, 1 = the
    /// last step), or null when the body is drawn where it is: it is not interpolated, has not
    /// stepped yet, or something turned it after its last step (a hand turning it).
    /// </summary>
    internal float? DrawnLocalAngle(float blend)
    {
        if (!Interpolate || !_stepped || Transform.LocalRotation != _rotationAfterStep)
            return null;
        float turn = _angleAfterStep - _angleBeforeStep;
        if (turn > 180f)
            turn -= 360f;
        else if (turn < -180f)
            turn += 360f;
        return _angleBeforeStep + turn * blend;
    }
}
