using SpaceSpinner.Art;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Play;

/// <summary>
/// Motion blur of the spinner, set at every frame by the speed the spinner is drawn turning at
/// and by nothing else: the same speed always looks the same, whether the spin is rising, coasting
/// or braking.
/// </summary>
/// <remarks>
/// What the eye sees of a turning design is how often one spot under it changes from bright to dark
/// and back: a design whose brightness swings s times around its hub (its arms, bearings, stripes and
/// teeth, <see cref="FeelArt.SwingsPerTurn"/>) turning at w deg/s swings s·w/360 times a second at
/// that spot. Up to <see cref="sharpBelow"/> swings a second the design is drawn sharp; from there
/// copies of it trail behind over the arc it turns in <see cref="shutter"/> seconds and a disc of its
/// ring colours fades in over it, and from <see cref="smearFrom"/> swings a second on (below the six,
/// three flashes, at which a spot would flicker) the disc has taken over and the sharp picture is
/// left as a faint ghost that shows which way it turns, too faint to flicker. As the spin slows, the
/// same steps run back and it sharpens. The disc does not turn: it looks the same at any angle, and
/// a picture turned between the screen's pixels shimmers at its edges.
/// </remarks>
public class SpinBlur : Behaviour
{
    /// <summary>Swings a second below which the design is drawn sharp.</summary>
    public float sharpBelow = 2f;
    /// <summary>Swings a second from which the blur is whole.</summary>
    public float smearFrom = 5f;
    /// <summary>Share of the sharp picture left over the whole blur: enough to see the spin's way, too little to flicker.</summary>
    public float ghost = 0.08f;
    public float shutter = 1f / 40f;
    public float maxArc = 75f;
    public float trailOpacity = 0.38f;
    public SpriteRenderer look = null!;
    public List<SpriteRenderer> trail = [];
    public SpriteRenderer disc = null!;
    public Spinner spinner = null!;

    /// <summary>How much blur is drawn now, 0 (sharp) to 1.</summary>
    public float Amount { get; private set; }

    /// <summary>The swings of the design shown now in one turn.</summary>
    public int Swings => look.Sprite is { } sprite ? FeelArt.SwingsPerTurn(sprite) : 0;

    /// <summary>
    /// The blur for a design whose brightness swings <paramref name="swings"/> times in a turn,
    /// drawn turning at <paramref name="speed"/> deg/s (either way): 0 while a spot under it swings
    /// fewer than <see cref="sharpBelow"/> times a second, 1 from <see cref="smearFrom"/>, eased between.
    /// </summary>
    public float AmountAt(float speed, int swings)
    {
        float rate = MathF.Abs(speed) * swings / 360f;
        float x = Math.Clamp((rate - sharpBelow) / (smearFrom - sharpBelow), 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    protected override void OnEnabled() => Draw(0, 0);

    protected override void OnDisabled() => disc.Color = Color.Clear;

    protected override void OnLateFrame()
    {
        // The picture turns, between the last two physics steps, at the speed of the last one.
        float w = spinner.Body.AngularVelocity;
        Draw(AmountAt(w, Swings), w);
    }

    private void Draw(float amount, float w)
    {
        Amount = amount;
        var sprite = look.Sprite;
        float arc = MathF.Min(MathF.Abs(w) * shutter, maxArc) * MathF.Sign(w);
        int n = trail.Count;
        // The disc comes in over the first third of the blur and is whole at its end; the copies
        // rise with the blur and give way to the disc.
        float discAmount = Math.Clamp(amount * 1.5f - 0.5f, 0f, 1f);
        discAmount = discAmount * discAmount * (3 - 2 * discAmount);
        for (int i = 0; i < n; i++)
        {
            var copy = trail[i];
            float k = (i + 1f) / n;
            copy.Sprite = sprite;
            // Behind the spin: where the arms were a moment ago.
            copy.Transform.LocalAngle = -arc * k;
            float a = trailOpacity * MathF.Sqrt(amount) * (1f - k * 0.85f) * (1f - discAmount);
            copy.Color = new Color(1, 1, 1, amount <= 0 || discAmount >= 1 ? 0 : a);
        }
        if (sprite is not null && discAmount > 0)
            disc.Sprite = FeelArt.BlurredDisc(sprite);
        disc.Color = new Color(1, 1, 1, discAmount);
        look.Color = new Color(1, 1, 1, 1f - (1f - ghost) * discAmount);
    }
}
