using System.Numerics;

namespace SpaceSpinner.Engine.Rendering;

/// <summary>
/// The main camera: orthographic, centred on its object. Its projection is derived from
/// <see cref="OrthographicSize"/> and <see cref="Aspect"/> unless an explicit matrix is set.
/// Matrices here use the column-vector convention: entry M{r}{c} is row r, column c, and a point
/// transforms as clip = M · (x, y, z, 1).
/// </summary>
public sealed class Camera : Component
{
    private Matrix4x4? _projection;
    private float? _aspect;

    /// <summary>The main camera of the running engine: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.Renderer.MainCamera;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Width over height; by default the screen's.</summary>
    public float Aspect
    {
        get => _aspect ?? Runtime.Current.ScreenSize.X / Runtime.Current.ScreenSize.Y;
        set => _aspect = value;
    }

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.02f, 0.02f, 0.06f, 1f);

    /// <summary>The projection: the explicit matrix if one was set, otherwise the one derived from the size and aspect.</summary>
    public Matrix4x4 Projection
    {
        get => _projection ?? Ortho(OrthographicSize, Aspect, NearClip, FarClip);
        set => _projection = value;
    }

    public bool HasExplicitProjection => _projection is not null;

    public void ResetProjection() => _projection = null;

    /// <summary>The glOrtho matrix for the box (-s·a, s·a) × (-s, s) × (n, f).</summary>
    public static Matrix4x4 Ortho(float size, float aspect, float near, float far)
    {
        float r = size * aspect;
        return new Matrix4x4(
            1f / r, 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
    }

    /// <summary>World point to logical screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector3 world) => Mapping().Map(world);

    /// <summary>
    /// World point to logical screen pixels as the camera would show it standing at
    /// <paramref name="position"/>, turned by <paramref name="rotation"/> (its own place and turn unchanged).
    /// </summary>
    public Vector2 WorldToScreen(Vector3 world, Vector3 position, Quaternion rotation) => Mapping(position, rotation).Map(world);

    /// <summary>The camera's world-to-screen conversion, worked out once for many points (the draw list).</summary>
    internal ScreenMapping Mapping() => Mapping(Transform.Position, Transform.Rotation);

    private ScreenMapping Mapping(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(ViewToWorldMatrix(position, rotation), out var inv);
        return new ScreenMapping(inv, Projection, Runtime.Current.ScreenSize);
    }

    internal readonly struct ScreenMapping(Matrix4x4 worldToCamera, Matrix4x4 projection, Vector2 screen)
    {
        public Vector2 Map(Vector3 world)
        {
            var v = Vector3.Transform(world, worldToCamera);
            // The camera looks along +z; view space looks along -z.
            var view = new Vector3(v.X, v.Y, -v.Z);
            var p = projection;
            float cx = p.M11 * view.X + p.M12 * view.Y + p.M13 * view.Z + p.M14;
            float cy = p.M21 * view.X + p.M22 * view.Y + p.M23 * view.Z + p.M24;
            float cw = p.M41 * view.X + p.M42 * view.Y + p.M43 * view.Z + p.M44;
            if (cw == 0)
                cw = 1;
            return new Vector2((cx / cw + 1f) * 0.5f * screen.X, (cy / cw + 1f) * 0.5f * screen.Y);
        }
    }

    /// <summary>Logical screen pixels to the world point on the camera's z = 0 plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint)
    {
        var screen = Runtime.Current.ScreenSize;
        float nx = screenPoint.X / screen.X * 2f - 1f;
        float ny = screenPoint.Y / screen.Y * 2f - 1f;
        var p = Projection;
        // Solve the x/y rows of the projection for view x, y (orthographic: w = 1, z taken as 0).
        float det = p.M11 * p.M22 - p.M12 * p.M21;
        if (det == 0)
            return Vector3.Zero;
        float bx = nx - p.M14;
        float by = ny - p.M24;
        float vx = (bx * p.M22 - p.M12 * by) / det;
        float vy = (p.M11 * by - bx * p.M21) / det;
        var world = Vector3.Transform(new Vector3(vx, vy, 0), ViewToWorldMatrix(Transform.Position, Transform.Rotation));
        return new Vector3(world.X, world.Y, 0);
    }

    private static Matrix4x4 ViewToWorldMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
