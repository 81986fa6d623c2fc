using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Scenery;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// What a push shows the moment it lands: sparks thrown off the rim the way the push turns it
/// (more and faster for a harder push), the glow behind the spinner brightening for a moment, and
/// for a strong push a nudge of the camera, told to its shaker so that the swipes are read against
/// the steady picture.
/// With "Reduce motion" on there is no shake, the sparks are fewer and slower, and the glow swells
/// and eases off as a steady light: pushes in quick succession keep it lit instead of flashing it.
/// </summary>
public class PushJuice : Behaviour
{
    /// <summary>A firm swipe across the width: strength 1.</summary>
    public float firmForce = 900f;
    /// <summary>Pushes at least this strong shake the camera.</summary>
    public float shakeForce = 750f;
    public float rimRadius = 3.0f;
    /// <summary>
    /// How fast the glow's brightening fades, per second. Slow enough that pushes as quick as swipes
    /// come keep it up instead of flashing it at each one.
    /// </summary>
    public float flashFall = 0.55f;
    public Spinner spinner = null!;
    public ParticlePool sparks = null!;
    public SpriteRenderer flash = null!;
    public CameraShake? shaker;
    /// <summary>With reduced motion: the share of the sparks thrown, and of their speed.</summary>
    public float calmSparks = 0.35f;
    public float calmSparkSpeed = 0.45f;
    /// <summary>With reduced motion: the steady glow's brightness against a flash's, and how fast it swells and eases off (per second).</summary>
    public float calmGlow = 0.45f;
    public float calmRise = 2.5f;
    public float calmFall = 0.3f;

    private float _flash;
    private float _calmTarget;
    private float _calmLevel;
    /// <summary>The strong push's nudge of the camera: how far (world units), how long (seconds), and the least time between two.</summary>
    public float nudgeSize = 0.06f;
    public float nudgeTime = 0.3f;
    public float nudgeGap = 1f;
    private bool _nudging;
    private float _nudgeAge;
    private float _nudgeWay;
    private double _lastNudge = double.NegativeInfinity;
    private Vector3 _camPosition;

    /// <summary>Nudges of the camera started so far.</summary>
    public int Shakes { get; private set; }

    protected override void OnCreated() => spinner.Pushed += OnPushed;

    private static bool Calm => GameSession.Current.Comfort.Reduced;

    private void OnPushed(int direction, float force)
    {
        float strength = Math.Clamp(force / firmForce, 0.15f, 1.6f);
        bool calm = Calm;
        ThrowSparks(direction, strength, calm);
        float peak = MathF.Min(1f, 0.45f + 0.4f * strength);
        if (calm)
        {
            _calmTarget = MathF.Max(_calmTarget, calmGlow * peak);
            return;
        }
        _flash = MathF.Max(_flash, peak);
        if (force >= shakeForce)
            Shake(direction);
    }

    private void ThrowSparks(int direction, float strength, bool calm)
    {
        var c = spinner.Transform.Position;
        var centre = new Vector2(c.X, c.Y);
        int count = (int)((12 + 22 * strength) * (calm ? calmSparks : 1f));
        float pace = calm ? calmSparkSpeed : 1f;
        for (int i = 0; i < count; i++)
        {
            float a = sparks.Range(0, MathF.Tau);
            var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Counter-clockwise is +1: the rim's tangent that way is the radial turned a quarter left.
            var tangent = new Vector2(-radial.Y, radial.X) * direction;
            float speed = sparks.Range(6f, 13f) * (0.6f + 0.4f * strength) * pace;
            var velocity = tangent * speed + radial * sparks.Range(1f, 4f) * pace;
            var colour = Color.Lerp(new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.55f, 0.2f, 1f), sparks.Range(0, 1));
            sparks.Emit(centre + radial * rimRadius * sparks.Range(0.9f, 1.05f), velocity, colour,
                sparks.Range(0.3f, 0.65f), new Vector2(0.95f, 0.24f) * (0.8f + 0.3f * strength));
        }
    }

    /// <summary>
    /// The camera's answer to a strong push: one smooth nudge the way the push turns the rim at the
    /// top, out and back, not a jitter (a jitter flickers every edge on the screen), and at most one
    /// in <see cref="nudgeGap"/> seconds.
    /// </summary>
    private void Shake(int direction)
    {
        if (shaker == null || _nudging || Time.GameTime - _lastNudge < nudgeGap || !shaker.BeginNudge())
            return;
        _nudging = true;
        _lastNudge = Time.GameTime;
        _nudgeAge = 0;
        _nudgeWay = -direction;
        _camPosition = shaker.Transform.Position;
        Shakes++;
    }

    private void Nudge(float dt)
    {
        if (!_nudging || shaker == null)
            return;
        _nudgeAge += dt;
        float t = _nudgeAge / nudgeTime;
        if (t >= 1f)
        {
            shaker.EndNudge();
            _nudging = false;
            return;
        }
        // Counter-clockwise turns the top of the rim to the left.
        shaker.Transform.Position = _camPosition + new Vector3(_nudgeWay * nudgeSize * MathF.Sin(MathF.PI * t), 0, 0);
    }

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        Nudge(dt);
        _flash = MathF.Max(0, _flash - flashFall * dt);
        float f = _flash * _flash;
        // The steady light: swells towards its target, which eases off by itself; a switch to
        // reduced motion in the middle of a flash lets the flash finish as it would.
        _calmTarget = MathF.Max(0, _calmTarget - calmFall * dt);
        _calmLevel = _calmTarget > _calmLevel
            ? _calmLevel + (_calmTarget - _calmLevel) * MathF.Min(1f, calmRise * dt)
            : _calmTarget;
        float alpha = MathF.Max(_flash, _calmLevel);
        flash.Color = new Color(0.85f, 0.95f, 1f, alpha);
        flash.Transform.LocalScale = new Vector3(1f + 0.12f * f, 1f + 0.12f * f, 1);
    }

    /// <summary>How bright the push glow is drawn now, 0 to 1.</summary>
    public float Glow => flash.Color.A;

    protected override void OnDisabled()
    {
        _flash = 0;
        _calmTarget = _calmLevel = 0;
        if (_nudging)
        {
            shaker?.EndNudge();
            _nudging = false;
        }
        flash.Color = Color.Clear;
    }
}
