using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenery;

/// <summary>
/// Something that crosses the space background once each time it is activated: it starts in a
/// narrow band at the left or right edge, faces its path, glides through the origin to the mirror
/// point of its start and deactivates itself there (back into the spawner's pool).
/// </summary>
public class PassObjectFromScreen : Behaviour
{
    public float moveSpeed;
    public float MAX_ALPHA;
    public float MIN_ALPHA;
    public const float MAX_X = 6f;
    public const float MAX_Y = 10f;
    private float posX;
    private float posY;

    /// <summary>Seconds from the start of a crossing to its whoosh.</summary>
    private const double SoundDelay = 0.1;

    private SpriteRenderer? _sprite;
    private Anim? _move;
    private double _soundAt = double.NaN;

    protected override void OnCreated() => _sprite = GetComponent<SpriteRenderer>();

    protected override void OnEnabled()
    {
        posY = Rng.Range(-MAX_Y, MAX_Y);
        if (Rng.Range(1, 10) <= 4)
            posX = Rng.Range(5f, MAX_X);
        else
            posX = Rng.Range(-5f, -MAX_X);

        float alpha = Rng.Range(MIN_ALPHA, MAX_ALPHA);
        if (_sprite != null)
            _sprite.Color = new Color(1, 1, 1, alpha);

        float z = Transform.Position.Z;
        Transform.Position = new Vector3(posX, posY, z);
        FacePath();

        // Every crossing runs the one glide of this object again: a pooled comet makes nothing new.
        _move = (_move ?? Glide()).RestartTo(new Vector3(-posX, -posY, z), moveSpeed);

        _soundAt = SoundSwitch.IsOn ? Time.GameTime + SoundDelay : double.NaN;
    }

    /// <summary>Makes the crossing's glide now, stopped, so that not even the first crossing makes anything (the spawner asks with its scene).</summary>
    public void PrepareGlide()
    {
        _move ??= Glide();
        _move.Kill();
    }

    private Anim Glide() => Animate.Position(Transform, Transform.Position, moveSpeed).OnDone(() => GameObject.SetActive(false));

    protected override void OnDisabled()
    {
        // A crossing cut short (deactivated from outside) must not drag the object on in the pool.
        _move?.Kill();
        _soundAt = double.NaN;
    }

    // The whoosh comes a moment after the crossing begins, at the first frame at or after its time
    // (as a timed wait ends), and not at all once the crossing is over.
    protected override void OnFrame()
    {
        if (double.IsNaN(_soundAt) || Time.GameTime + 1e-6 < _soundAt)
            return;
        _soundAt = double.NaN;
        GetComponent<SoundSource>()?.Play();
    }

    /// <summary>Turns the object's local x axis towards the mirror point of its start.</summary>
    private void FacePath()
    {
        var here = Transform.Position;
        var d = new Vector2(-posX - here.X, -posY - here.Y);
        float theta = MathF.Atan2(d.Y, d.X);
        Transform.Rotation = Transform.ZRotation(theta * 57.29578f);
    }
}
