using System.Numerics;
using SpaceSpinner.Engine.Hosting;

namespace SpaceSpinner.Engine.Physics;

/// <summary>
/// A 2D rigid body that turns about its object's position. Angular velocity is in degrees per
/// second, counter-clockwise positive. Each physics step of length h: ω += h·τ/I (the torque added
/// since the last step), ω ← ω / (1 + h·drag), rotation += ω·h.
/// </summary>
public sealed partial class RigidBody2D : Component
{
    private float _torque;

    public float AngularVelocity { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Rotational inertia; the scene sets it.</summary>
    public float Inertia { get; set; } = 1f;

    /// <summary>The body's rotation about the view axis, degrees (its object's world rotation).</summary>
    public float Rotation
    {
        get => Transform.Angle;
        set => Transform.Angle = value;
    }

    /// <summary>Torque waiting for the next physics step.</summary>
    public float PendingTorque => _torque;

    /// <summary>Adds a torque that acts during the next physics step only (a force, not an impulse).</summary>
    public void AddTorque(float torque) => _torque += torque;

    internal void Integrate(float h)
    {
        float w = AngularVelocity;
        if (Inertia > 0)
            w += h * _torque / Inertia;
        _torque = 0;
        w /= 1f + h * AngularDrag;
        AngularVelocity = w;
        float before = Transform.LocalAngle;
        if (w != 0)
            Transform.LocalAngle = WrapAngle(before + w * h);
        RememberStep(before);
    }

    private static float WrapAngle(float a)
    {
        a %= 360f;
        return a > 180f ? a - 360f : a <= -180f ? a + 360f : a;
    }

    protected internal override void ResetCopy()
    {
        _torque = 0;
        ForgetSteps();
    }
}

/// <summary>A collider of the 2D physics: a shape that pointer presses and trigger contacts find.</summary>
public abstract class Collider2D : Component
{
    internal int _id;

    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }

    protected internal override void ResetCopy() => _id = 0; // a copy is a collider of its own in contact pairs

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool Contains(Vector2 worldPoint);

    /// <summary>The shape's centre and a radius that encloses it, in world units.</summary>
    internal abstract (Vector2 Center, float Radius) Bounds();

    internal Vector2 WorldCenter()
    {
        var p = Vector3.Transform(new Vector3(Offset, 0), Transform.LocalToWorld);
        return new Vector2(p.X, p.Y);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool Contains(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv))
            return false;
        var local = Vector3.Transform(new Vector3(worldPoint, 0), inv);
        var d = new Vector2(local.X, local.Y) - Offset;
        return MathF.Abs(d.X) <= Size.X / 2 && MathF.Abs(d.Y) <= Size.Y / 2;
    }

    internal override (Vector2 Center, float Radius) Bounds()
    {
        var s = Transform.LossyScale;
        var half = new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)) / 2;
        return (WorldCenter(), half.Length());
    }

    /// <summary>The four corners in world units, in order around the box.</summary>
    internal void Corners(Span<Vector2> into)
    {
        var m = Transform.LocalToWorld;
        var h = Size / 2;
        into[0] = Corner(m, Offset + new Vector2(-h.X, -h.Y));
        into[1] = Corner(m, Offset + new Vector2(h.X, -h.Y));
        into[2] = Corner(m, Offset + new Vector2(h.X, h.Y));
        into[3] = Corner(m, Offset + new Vector2(-h.X, h.Y));

        static Vector2 Corner(in Matrix4x4 m, Vector2 local)
        {
            var p = Vector3.Transform(new Vector3(local, 0), m);
            return new Vector2(p.X, p.Y);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool Contains(Vector2 worldPoint)
    {
        var (c, r) = Bounds();
        return Vector2.DistanceSquared(c, worldPoint) <= r * r;
    }

    internal override (Vector2 Center, float Radius) Bounds()
    {
        var s = Transform.LossyScale;
        return (WorldCenter(), Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

/// <summary>The 2D physics world: bodies, colliders, trigger contacts and pointer presses on colliders.</summary>
public sealed class Physics2D
{
    private readonly Runtime _runtime;
    private readonly List<RigidBody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNext = [];
    private int _nextId;
    private Collider2D? _pressed;

    internal Physics2D(Runtime runtime) => _runtime = runtime;

    internal void Add(RigidBody2D body)
    {
        body.ForgetSteps();
        _bodies.Add(body);
    }

    internal void Remove(RigidBody2D body) => RemoveSame(_bodies, body);

    internal void Add(Collider2D c)
    {
        if (c._id == 0)
            c._id = ++_nextId;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => RemoveSame(_colliders, c);

    // By reference, as each was added once: a list's own Remove asks the type's default comparer,
    // which the first removal in a run makes (the spaceman leaving the menu, in the middle of it).
    private static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The topmost enabled collider containing a world point (the last enabled wins), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            if (_colliders[i].Contains(worldPoint))
                return _colliders[i];
        }
        return null;
    }

    /// <summary>The enabled bodies, for drawing them between their steps.</summary>
    internal List<RigidBody2D> Bodies => _bodies;

    internal void Simulate(float h)
    {
        for (int i = 0; i < _bodies.Count; i++)
            _bodies[i].Integrate(h);
        DetectTriggers();
    }

    private void DetectTriggers()
    {
        _touchingNext.Clear();
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger)
                    continue;
                var (ca, ra) = a.Bounds();
                var (cb, rb) = b.Bounds();
                if (Vector2.DistanceSquared(ca, cb) > (ra + rb) * (ra + rb) || !Overlaps(a, b))
                    continue;
                long key = a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;
                _touchingNext.Add(key);
                if (!_touching.Contains(key))
                {
                    Notify(a, b);
                    Notify(b, a);
                }
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    /// <summary>Whether two shapes overlap (the enclosing circles only rule pairs out quickly).</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        Span<Vector2> pa = stackalloc Vector2[4];
        Span<Vector2> pb = stackalloc Vector2[4];
        switch (a, b)
        {
            case (BoxCollider2D ba, BoxCollider2D bb):
                ba.Corners(pa);
                bb.Corners(pb);
                return !Separated(pa, pb) && !Separated(pb, pa);
            case (BoxCollider2D ba, CircleCollider2D cb):
                ba.Corners(pa);
                return BoxTouchesCircle(pa, cb.Bounds());
            case (CircleCollider2D ca, BoxCollider2D bb):
                bb.Corners(pb);
                return BoxTouchesCircle(pb, ca.Bounds());
            default:
                return true; // two circles: the enclosing circles are the shapes
        }
    }

    /// <summary>Whether an edge normal of <paramref name="box"/> separates the two corner sets.</summary>
    private static bool Separated(ReadOnlySpan<Vector2> box, ReadOnlySpan<Vector2> other)
    {
        for (int e = 0; e < 2; e++)
        {
            var edge = box[e + 1] - box[e];
            var axis = new Vector2(-edge.Y, edge.X);
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                float x = Vector2.Dot(box[i], axis);
                minA = MathF.Min(minA, x);
                maxA = MathF.Max(maxA, x);
                float y = Vector2.Dot(other[i], axis);
                minB = MathF.Min(minB, y);
                maxB = MathF.Max(maxB, y);
            }
            if (maxA < minB || maxB < minA)
                return true;
        }
        return false;
    }

    private static bool BoxTouchesCircle(ReadOnlySpan<Vector2> box, (Vector2 Center, float Radius) circle)
    {
        var (c, r) = circle;
        bool inside = true;
        for (int i = 0; i < 4; i++)
        {
            var p = box[i];
            var q = box[(i + 1) & 3];
            var edge = q - p;
            float len2 = edge.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(c - p, edge) / len2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(p + edge * t, c) <= r * r)
                return true;
            // Inside when on the same side of every edge (corners go round one way).
            float cross = edge.X * (c.Y - p.Y) - edge.Y * (c.X - p.X);
            if (cross < 0)
                inside = false;
        }
        return inside;
    }

    private static void Notify(Collider2D self, Collider2D other)
    {
        if (self._destroyed)
            return;
        foreach (var c in self.GameObject._components)
        {
            if (c is Behaviour { IsActiveAndEnabled: true } b)
                Lifecycle.Guard(b, "trigger", other, static (b, other) => b.OnTriggerEntered(other));
        }
    }

    /// <summary>Pointer presses and drags on colliders, from touch 0 through the main camera.</summary>
    internal void ProcessPointer()
    {
        var input = _runtime.Input;
        var cam = _runtime.Renderer.MainCamera;
        if (input.PointerCaptured)
        {
            // An interface layer holds the pointer: no presses or drags reach the world below.
            _pressed = null;
            return;
        }
        if (input.PointerPressedThisFrame && cam is not null && !_runtime.Ui.PointerOverInterface)
        {
            var w = cam.ScreenToWorld(input.PointerPosition);
            _pressed = OverlapPoint(new Vector2(w.X, w.Y));
            if (_pressed is not null)
                Send(_pressed, PointerEvent.Pressed, input.PointerPosition);
        }
        else if (_pressed is not null && input.PointerHeld)
        {
            if (_pressed._destroyed || !_pressed.IsActiveAndEnabled)
                _pressed = null;
            else
                Send(_pressed, PointerEvent.Dragged, input.PointerPosition);
        }
        if (_pressed is not null && input.PointerReleasedThisFrame)
        {
            var released = _pressed;
            _pressed = null;
            if (!released._destroyed)
                Send(released, PointerEvent.Released, input.PointerPosition);
        }
    }

    private enum PointerEvent
    {
        Pressed,
        Dragged,
        Released,
    }

    // Runs every frame of a drag: no copies of the component list and no closures.
    private static void Send(Collider2D target, PointerEvent what, Vector2 pos)
    {
        var components = target.GameObject._components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
                continue;
            try
            {
                switch (what)
                {
                    case PointerEvent.Pressed:
                        b.OnPointerPressed(pos);
                        break;
                    case PointerEvent.Dragged:
                        b.OnPointerDragged(pos);
                        break;
                    default:
                        b.OnPointerReleased(pos);
                        break;
                }
            }
            catch (Exception e) when (!Runtime.Current.StrictErrors)
            {
                Log.Error($"pointer step of {b} failed: {e}");
            }
        }
    }
}
