using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Play;

/// <summary>
/// The pictures of good news: a burst of light and a ring spreading out from the spinner when a
/// design is bought, and a shower of coins over the screen when a video pays its reward (once
/// the video is out of the way: it pays while it still covers the screen). Both run on real
/// time, so a stopped game clock does not hold them.
/// </summary>
public class Celebrations : Behaviour
{
    public float ringTime = 0.7f;
    public int showerCoins = 45;
    public InGameUI screen = null!;
    public Spinner spinner = null!;
    public ParticlePool burst = null!;
    public ParticlePool coins = null!;
    public SpriteRenderer ring = null!;
    public float ringSize = 9f;

    private float _ringAge = float.MaxValue;
    private bool _showerDue;
    private Color _ringColour = Color.White;

    protected override void OnCreated()
    {
        screen.DesignBought += Burst;
        screen.RewardPaid += _ => _showerDue = true;
        ring.Color = Color.Clear;
    }

    /// <summary>Light and a spreading ring from the spinner, in the bought design's colours.</summary>
    public void Burst(int design)
    {
        var p = spinner.Transform.Position;
        var centre = new Vector2(p.X, p.Y);
        var hue = spinner.Fidgets.Count > design ? FeelArt.MainColour(spinner.Fidgets[design]) : Color.White;
        _ringColour = Color.Lerp(hue, Color.White, 0.4f);
        _ringAge = 0;
        ring.Transform.Position = p;
        for (int i = 0; i < 48; i++)
        {
            float a = i / 48f * MathF.Tau + burst.Range(-0.06f, 0.06f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var colour = i % 3 == 0 ? GoldColour : Color.Lerp(hue, Color.White, burst.Range(0.2f, 0.7f));
            burst.Emit(centre + dir * 1.2f, dir * burst.Range(9f, 16f), colour, burst.Range(0.5f, 0.9f), new Vector2(0.9f, 0.22f));
        }
    }

    /// <summary>Coins tumbling down across the whole screen.</summary>
    public void Shower()
    {
        for (int i = 0; i < showerCoins; i++)
        {
            var from = new Vector2(coins.Range(-5.3f, 5.3f), coins.Range(10.5f, 15f));
            var velocity = new Vector2(coins.Range(-1.2f, 1.2f), -coins.Range(3f, 8f));
            float size = coins.Range(0.75f, 1.1f);
            coins.Emit(from, velocity, Color.White, coins.Range(2.4f, 3.2f), new Vector2(size, size), coins.Range(5f, 12f));
        }
    }

    private static Color GoldColour => new(1f, 0.83f, 0.23f, 1f);

    private static bool VideoShowing => AdsManager.Instance is { rewardBasedVideo.IsShowing: true };

    protected override void OnLateFrame()
    {
        if (_showerDue && !VideoShowing)
        {
            _showerDue = false;
            Shower();
        }
        if (_ringAge > ringTime)
        {
            ring.Color = Color.Clear;
            return;
        }
        _ringAge += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_ringAge / ringTime, 0f, 1f);
        float ease = 1f - (1f - t) * (1f - t);
        ring.Size = new Vector2(ringSize, ringSize) * (0.35f + 0.9f * ease);
        ring.Color = _ringColour.WithAlpha(1f - t);
    }
}
