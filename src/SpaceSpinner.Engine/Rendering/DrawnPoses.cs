using SpaceSpinner.Engine.Physics;

namespace SpaceSpinner.Engine.Rendering;

/// <summary>
/// Puts the bodies at their drawn rotations while the world is turned into draw commands, and
/// back at their physics rotations straight after, so nothing but the picture sees the blend.
/// </summary>
internal sealed class DrawnPoses
{
    private readonly List<(Transform Transform, System.Numerics.Quaternion Rotation)> _moved = [];

    internal void Apply(List<RigidBody2D> bodies, float blend)
    {
        _moved.Clear();
        foreach (var body in bodies)
        {
            if (body.DrawnLocalAngle(blend) is not { } angle)
                continue;
            var t = body.Transform;
            _moved.Add((t, t.LocalRotation));
            t.LocalAngle = angle;
        }
    }

    internal void Restore()
    {
        foreach (var (t, rotation) in _moved)
            t.LocalRotation = rotation;
        _moved.Clear();
    }
}
