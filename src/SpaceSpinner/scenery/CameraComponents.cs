using System.Collections;
using System.Numerics;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Scenery;

/// <summary>Gives the main camera a fixed orthographic view of the world, the same on every screen.</summary>
public class AnchorMultiResolution : Behaviour
{
    public float orthographicSize = 5f;
    public float aspect = 1.33333f;

    protected override void OnFirstFrame()
    {
        var cam = Camera.Main;
        if (cam == null)
            return;
        cam.Projection = OrthoProjection(orthographicSize, aspect, cam.NearClip, cam.FarClip);
    }

    /// <summary>The glOrtho matrix for (-s·a, s·a) × (-s, s) × (n, f); column-vector convention (M14 is row 1, column 4).</summary>
    public static Matrix4x4 OrthoProjection(float s, float a, float n, float f) => new(
        1f / (s * a), 0, 0, 0,
        0, 1f / s, 0, 0,
        0, 0, -2f / (f - n), -(f + n) / (f - n),
        0, 0, 0, 1);
}

/// <summary>Keeps its object at a fixed vertical distance from the followed object.</summary>
public class CameraFollow : Behaviour
{
    public GameObject player = null!;
    public Vector3 offset;

    protected override void OnFirstFrame()
    {
        if (player != null)
            offset = Transform.Position - player.Transform.Position;
    }

    protected override void OnLateFrame()
    {
        if (player == null)
            return;
        var here = Transform.Position;
        Transform.Position = new Vector3(here.X, player.Transform.Position.Y + offset.Y, here.Z);
    }
}

/// <summary>Holds the main camera and the shaker on its object.</summary>
public class CameraManager : Behaviour
{
    public Camera main = null!;

    /// <summary>Found on the main camera's object when the manager is created; not a scene value.</summary>
    public CameraShake? shaker;

    protected override void OnCreated() => shaker = main != null ? main.GetComponent<CameraShake>() : null;
}

/// <summary>Shakes its object's position and rotation with an intensity that decays every frame.</summary>
public class CameraShake : Behaviour
{
    private Vector3 originPosition;
    private Quaternion originRotation;
    public float shakeDecay = 0.002f;
    public float shakeIntensity;
    private float _initShakeIntensity;
    private readonly Random Random = new(unchecked((int)DateTime.Now.Ticks));
    private bool _shaking;

    protected override void OnCreated() => _initShakeIntensity = shakeIntensity;

    private Passes? _passes;

    /// <summary>Where the object stands without the shake: the shake's origin while one is under way, else where it is.</summary>
    public Vector3 SteadyPosition => _shaking ? originPosition : Transform.Position;

    /// <summary>How the object is turned without the shake: the shake's origin while one is under way, else as it is.</summary>
    public Quaternion SteadyRotation => _shaking ? originRotation : Transform.Rotation;

    /// <summary>
    /// Someone else moves the object for a moment (a push's nudge): from now until
    /// <see cref="EndNudge"/>, <see cref="SteadyPosition"/> and <see cref="SteadyRotation"/> report
    /// where it stands now. Refused (false) while a shake or another nudge is under way.
    /// </summary>
    public bool BeginNudge()
    {
        if (_shaking)
            return false;
        originPosition = Transform.Position;
        originRotation = Transform.Rotation;
        _shaking = true;
        return true;
    }

    /// <summary>The nudge is over: the object is put back where it stood.</summary>
    public void EndNudge()
    {
        if (!_shaking || _passes is { InUse: true })
            return;
        Transform.Position = originPosition;
        Transform.Rotation = originRotation;
        _shaking = false;
    }

    /// <summary>
    /// The shake, one pass a frame until the intensity has run out; then the intensity is restored.
    /// The shaker's passes are one object, used again by the next shake once a shake has ended.
    /// </summary>
    public IEnumerator Shake()
    {
        if (_passes is { InUse: true } or null)
            return _passes = new Passes(this);
        _passes.Begin();
        return _passes;
    }

    /// <summary>Beginning: the origin is taken; each step then shakes once, until the intensity has run out.</summary>
    private bool NextPass(bool first)
    {
        if (first)
        {
            originPosition = Transform.Position;
            originRotation = Transform.Rotation;
            _shaking = true;
        }
        if (shakeIntensity > 0)
        {
            Transform.Position = originPosition + Rng.InsideUnitSphere() * shakeIntensity;
            float x = originRotation.X + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f;
            float y = originRotation.Y + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f;
            float z = originRotation.Z + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f;
            float w = originRotation.W + RandomRange(-shakeIntensity, shakeIntensity) * 0.2f;
            Transform.Rotation = new Quaternion(x, y, z, w);
            shakeIntensity -= shakeDecay;
            return true;
        }
        shakeIntensity = _initShakeIntensity;
        _shaking = false;
        return false;
    }

    /// <summary>The steps of one shake (it yields null: one pass a frame).</summary>
    private sealed class Passes(CameraShake shaker) : IEnumerator
    {
        private bool _begun;
        private bool _ended;

        /// <summary>Handed out and not yet run to its end.</summary>
        public bool InUse => !_ended;

        public object? Current => null;

        public void Begin() => _begun = _ended = false;

        public bool MoveNext()
        {
            if (_ended)
                return false;
            bool first = !_begun;
            _begun = true;
            if (shaker.NextPass(first))
                return true;
            _ended = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>From min up to, not including, max, from the shaker's own generator.</summary>
    public float RandomRange(float min, float max) => min + (max - min) * (float)Random.NextDouble();

    public int RandomRange(int min, int max) => Random.Next(min, max);
}

/// <summary>Moves two background layers together, one frame's worth per call.</summary>
public class ScrollScript : Behaviour
{
    public float speed;
    private Vector2 direction = new(0, -1);
    public Transform background1 = null!;
    public Transform background2 = null!;

    public void ScrollBg()
    {
        var d = direction * speed * Time.DeltaTime;
        Move(background1, d);
        Move(background2, d);
    }

    private static void Move(Transform t, Vector2 d) =>
        t.Position += Vector3.Transform(new Vector3(d.X, d.Y, 0), t.Rotation);
}

public enum ColorTheme
{
    PASTEL = 0,
    GRAM = 1,
}

/// <summary>Picks a random colour from the palette of the active theme.</summary>
public class ColorManager : Behaviour
{
    public ColorTheme activeTheme;
    public List<Color> themePack_Pastel = [];
    public List<Color> themePack_Gram = [];

    public Color TurnRandomColorFromTheme()
    {
        int index = Rng.Range(0, 6);
        return activeTheme switch
        {
            ColorTheme.GRAM => themePack_Gram[index],
            ColorTheme.PASTEL => themePack_Pastel[index],
            _ => new Color(0, 0, 0, 1),
        };
    }
}
