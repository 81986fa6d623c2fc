using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Scenery;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// What a push shows the moment it lands: sparks thrown off the rim the way the push turns it
/// (more and faster for a harder push), the glow behind the spinner brightening for a moment, and
/// for a strong push a small shake of the camera through its shaker.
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
    public float flashTime = 0.35f;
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
    private float _flashPeak;
    private float _calmTarget;
    private float _calmLevel;
    private Routine? _shake;
    private Routine? _shakeRun;
    private CameraShake? _shakeOwner;
    private Vector3 _camPosition;
    private Quaternion _camRotation;

    /// <summary>Shakes started so far.</summary>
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
        _flash = 1f;
        _flashPeak = peak;
        if (force >= shakeForce)
            Shake();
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

    private void Shake()
    {
        if (shaker == null || _shake is { IsRunning: true })
            return;
        _camPosition = shaker.Transform.LocalPosition;
        _camRotation = shaker.Transform.LocalRotation;
        // The shaker's routine is run again for each shake: a shake makes nothing new.
        _shake = _shakeRun = _shakeRun is { IsRunning: false } && _shakeOwner == shaker
            ? shaker.RestartRoutine(_shakeRun, shaker.Shake())
            : shaker.StartRoutine(shaker.Shake());
        _shakeOwner = shaker;
        Shakes++;
    }

    protected override void OnLateFrame()
    {
        // The shaker leaves the camera where its last pass put it; put it back where it was.
        if (_shake is { IsRunning: false } && shaker != null)
        {
            shaker.Transform.LocalPosition = _camPosition;
            shaker.Transform.LocalRotation = _camRotation;
            _shake = null;
        }
        float dt = Time.DeltaTime;
        if (_flash > 0)
            _flash = MathF.Max(0, _flash - dt / flashTime);
        float f = _flash * _flash;
        // The steady light: swells towards its target, which eases off by itself; a switch to
        // reduced motion in the middle of a flash lets the flash finish as it would.
        _calmTarget = MathF.Max(0, _calmTarget - calmFall * dt);
        _calmLevel = _calmTarget > _calmLevel
            ? _calmLevel + (_calmTarget - _calmLevel) * MathF.Min(1f, calmRise * dt)
            : _calmTarget;
        float alpha = MathF.Max(_flashPeak * f, _calmLevel);
        flash.Color = new Color(0.85f, 0.95f, 1f, alpha);
        flash.Transform.LocalScale = new Vector3(1f + 0.12f * f, 1f + 0.12f * f, 1);
    }

    /// <summary>How bright the push glow is drawn now, 0 to 1.</summary>
    public float Glow => flash.Color.A;

    protected override void OnDisabled()
    {
        _flash = 0;
        _calmTarget = _calmLevel = 0;
        flash.Color = Color.Clear;
    }
}
