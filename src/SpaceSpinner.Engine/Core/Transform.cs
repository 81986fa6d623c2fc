using System.Numerics;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Rotations are quaternions; in this 2D game they turn about the view axis (z), with
/// counter-clockwise positive angles in degrees through <see cref="LocalAngle"/> and <see cref="Angle"/>.
/// </summary>
public sealed class Transform
{
    private const float DegPerRad = 57.29578f;
    internal readonly List<Transform> _children = [];

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: p' = p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>The product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>Local rotation about the view axis in degrees, counter-clockwise positive, in (-180, 180].</summary>
    public float LocalAngle
    {
        get => AngleOf(LocalRotation);
        set => LocalRotation = ZRotation(value);
    }

    /// <summary>World rotation about the view axis in degrees.</summary>
    public float Angle
    {
        get => AngleOf(Rotation);
        set => Rotation = ZRotation(value);
    }

    public static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees / DegPerRad);

    public static float AngleOf(Quaternion q)
    {
        // The angle about z of a rotation that turns about z only; other parts are ignored.
        float angle = 2f * MathF.Atan2(q.Z, q.W) * DegPerRad;
        if (angle > 180f)
            angle -= 360f;
        else if (angle <= -180f)
            angle += 360f;
        return angle;
    }

    /// <summary>Re-parents, keeping the world position, rotation and scale by default.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == this || ReferenceEquals(parent, Parent))
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"{GameObject.Name} cannot be parented under its own descendant");
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        GameObject.DetachFromParentOrRoots();
        Parent = parent;
        if (parent is null)
            GameObject.AttachAsRoot(GameObject.Scene ?? Runtime.CurrentOrNull?.ActiveScene);
        else
            parent._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        GameObject.AdoptScene(parent?.GameObject.Scene ?? GameObject.Scene);
        GameObject.RefreshActivity();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void ClearParentLink() => Parent = null;

    internal void SetParentLink(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }
}
