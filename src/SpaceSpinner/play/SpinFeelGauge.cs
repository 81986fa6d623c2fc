using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;

namespace SpaceSpinner.Play;

/// <summary>
/// The live speed readout of a round: a ring of ticks around the spinner that light up with its
/// speed (full at <see cref="fullSpeed"/> deg/s, the speed bands at its quarters), the speed in
/// turns per minute in big digits, and the coins the round would pay at its top speed so far
/// (the top speed over 5, rounded up). The ring flashes when the spin reaches a new speed band.
/// </summary>
public class SpeedGauge : Behaviour
{
    public float fullSpeed = 1200f;
    public float flashTime = 0.6f;
    public Spinner spinner = null!;
    public GameObject ring = null!;
    public List<SpriteRenderer> ticks = [];
    public UiText speedText = null!;
    public UiText coinsText = null!;
    /// <summary>The digits and coins, hidden until the round's first push.</summary>
    public GameObject readout = null!;

    private static readonly Color Unlit = new(0.75f, 0.85f, 1f, 0.16f);
    private static readonly Color[] Ramp =
    [
        Color.FromHex(0x4DD9FF), Color.FromHex(0x8C7CFF), Color.FromHex(0xFFD43B), Color.FromHex(0xFF5A5A),
    ];

    /// <summary>
    /// Readout numbers whose texts are made before any round: a hard round of swiping reaches
    /// some 2,000 turns per minute (12,000 deg/s) and as many coins.
    /// </summary>
    public const int PreparedNumbers = 4096;

    // The digits change every frame of a spin: each number's text is made once, the usual ones
    // before the first gauge and any beyond them the first time they show.
    private static readonly NumberTexts s_turnTexts = new("", PreparedNumbers);
    private static readonly NumberTexts s_coinTexts = new("+", PreparedNumbers);

    private float _flash;
    private int _shownTurns = -1;
    private int _shownCoins = -1;

    /// <summary>Turns per minute shown now.</summary>
    public int ShownTurnsPerMinute => _shownTurns;

    /// <summary>Coins shown as the round's pay so far.</summary>
    public int ShownCoins => _shownCoins;

    /// <summary>The part of the ring lit now, 0 to 1.</summary>
    public float Filled { get; private set; }

    /// <summary>How bright the band flash is now, 0 to 1.</summary>
    public float Flash => _flash;

    protected override void OnCreated()
    {
        spinner.SpeedBandReached += _ => _flash = 1f;
    }

    protected override void OnEnabled()
    {
        ring.SetActive(true);
        _flash = 0;
        _shownTurns = _shownCoins = -1;
    }

    protected override void OnDisabled()
    {
        if (ring != null)
            ring.SetActive(false);
    }

    /// <summary>What a round pays for a top speed so far: the speed over 5, rounded up.</summary>
    public static int CoinsFor(float topSpeed) => (int)MathF.Ceiling(topSpeed / 5f);

    protected override void OnLateFrame()
    {
        float speed = MathF.Abs(spinner.Body.AngularVelocity);
        Filled = Math.Clamp(speed / fullSpeed, 0f, 1f);
        if (_flash > 0)
            _flash = MathF.Max(0, _flash - Time.UnscaledDeltaTime / flashTime);
        DrawRing();

        bool pushed = spinner.spinState != Spinner.SpinState.Idle;
        readout.SetActive(pushed);
        if (!pushed)
            return;
        // Once the round has ended its top speed has become the figure it pays.
        int coins = Managers.Game.State is GameOverState ? (int)spinner.MaxSpeedPerOneGo : CoinsFor(spinner.MaxSpeedPerOneGo);
        int turns = NewBestMoment.TurnsPerMinute(speed);
        if (turns != _shownTurns)
        {
            _shownTurns = turns;
            speedText.Text = s_turnTexts.Of(turns);
        }
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            coinsText.Text = s_coinTexts.Of(coins);
        }
        float pulse = 1f + 0.25f * _flash * _flash;
        speedText.Transform.LocalScale = new Vector3(pulse, pulse, 1);
    }

    private void DrawRing()
    {
        int n = ticks.Count;
        float lit = Filled * n;
        float f = _flash * _flash;
        for (int i = 0; i < n; i++)
        {
            float on = Math.Clamp(lit - i, 0f, 1f);
            var hot = RampAt((i + 0.5f) / n);
            var c = Color.Lerp(Unlit, hot, on);
            if (f > 0)
                c = Color.Lerp(c, Color.White, f * (0.35f + 0.65f * on));
            ticks[i].Color = c;
            float grow = 1f + 0.35f * f + 0.15f * on;
            ticks[i].Transform.LocalScale = new Vector3(1f + 0.2f * f, grow, 1);
        }
    }

    private static Color RampAt(float x)
    {
        float p = x * (Ramp.Length - 1);
        int i = Math.Min((int)p, Ramp.Length - 2);
        return Color.Lerp(Ramp[i], Ramp[i + 1], p - i);
    }
}
