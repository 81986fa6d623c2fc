using System.Collections;
using System.Numerics;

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

    private SpriteRenderer? _sprite;
    private Anim? _move;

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

        _move = Animate.Position(Transform, new Vector3(-posX, -posY, z), moveSpeed)
            .OnDone(() => GameObject.SetActive(false));

        if (UserPrefs.isSound == 1)
            StartRoutine(PlaySound());
    }

    protected override void OnDisabled()
    {
        // A crossing cut short (deactivated from outside) must not drag the object on in the pool.
        _move?.Kill();
        _move = null;
    }

    /// <summary>Turns the object's local x axis towards the mirror point of its start.</summary>
    private void FacePath()
    {
        var here = Transform.Position;
        var d = new Vector2(-posX - here.X, -posY - here.Y);
        float theta = MathF.Atan2(d.Y, d.X);
        Transform.Rotation = Transform.ZRotation(theta * 57.29578f);
    }

    private IEnumerator PlaySound()
    {
        yield return Wait.Seconds(0.1);
        GetComponent<SoundSource>()?.Play();
    }
}
