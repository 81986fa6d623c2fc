using SpaceSpinner.Art;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Play;

/// <summary>
/// Motion blur of the spinner. Above <see cref="blurFrom"/> deg/s, copies of the design trail
/// behind it over the arc it turns in <see cref="shutter"/> seconds, each fainter than the one
/// before; towards <see cref="blurFull"/> a disc of the design's ring colours fades in over it and
/// the sharp picture fades back, so at top speed it reads as a blur even in a still picture. At
/// rest it is sharp. When the round's time is up the blur fades out over <see cref="brakeFade"/>
/// seconds, so the brake is seen as well as heard.
/// </summary>
public class SpinBlur : Behaviour
{
    public float blurFrom = 360f;
    public float blurFull = 1500f;
    public float shutter = 1f / 40f;
    public float maxArc = 75f;
    public float brakeFade = 1.2f;
    public float trailOpacity = 0.38f;
    public float discOpacity = 0.85f;
    public SpriteRenderer look = null!;
    public List<SpriteRenderer> trail = [];
    public SpriteRenderer disc = null!;
    public Spinner spinner = null!;

    private double _brakedAt = double.NaN;

    /// <summary>How much blur is drawn now, 0 (sharp) to 1.</summary>
    public float Amount { get; private set; }

    protected override void OnCreated() => spinner.Braked += () => _brakedAt = Time.GameTime;

    protected override void OnEnabled()
    {
        _brakedAt = double.NaN;
        Draw(0, 0);
    }

    protected override void OnLateFrame()
    {
        float w = spinner.Body.AngularVelocity;
        float amount = Math.Clamp((MathF.Abs(w) - blurFrom) / (blurFull - blurFrom), 0f, 1f);
        if (amount > 0)
            amount = MathF.Max(amount, 0.08f); // just past the threshold the trail is faint, not absent
        if (MathF.Abs(w) <= blurFrom)
            amount = 0;
        if (!double.IsNaN(_brakedAt))
            amount *= Math.Clamp(1f - (float)(Time.GameTime - _brakedAt) / brakeFade, 0f, 1f);
        Draw(amount, w);
    }

    private void Draw(float amount, float w)
    {
        Amount = amount;
        var sprite = look.Sprite;
        float arc = MathF.Min(MathF.Abs(w) * shutter, maxArc) * MathF.Sign(w);
        int n = trail.Count;
        float discAmount = Math.Clamp((amount - 0.3f) / 0.7f, 0f, 1f);
        discAmount = discAmount * discAmount * (3 - 2 * discAmount);
        for (int i = 0; i < n; i++)
        {
            var copy = trail[i];
            float k = (i + 1f) / n;
            copy.Sprite = sprite;
            // Behind the spin: where the arms were a moment ago.
            copy.Transform.LocalAngle = -arc * k;
            // The disc takes over from the copies as it fades in.
            float a = trailOpacity * MathF.Sqrt(amount) * (1f - k * 0.85f) * (1f - 0.5f * discAmount);
            copy.Color = new Color(1, 1, 1, amount <= 0 ? 0 : a);
        }
        if (sprite is not null && discAmount > 0)
            disc.Sprite = FeelArt.BlurredDisc(sprite);
        disc.Color = new Color(1, 1, 1, discOpacity * discAmount);
        look.Color = new Color(1, 1, 1, 1f - 0.5f * discAmount);
    }
}
