using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Play;

/// <summary>
/// A burst of little stars thrown out from the middle of its rectangle, growing, twinkling and
/// fading as they fly. The stars are child images made by the scene; they are hidden between bursts.
/// </summary>
public class Sparkle : Behaviour
{
    public List<UiImage> Stars = [];

    /// <summary>How far the stars fly from the middle, px.</summary>
    public float Reach = 300f;

    /// <summary>Where the stars start, px from the middle (clear of the words they frame).</summary>
    public float Inner;

    /// <summary>How much less the stars fly up and down than sideways (1 = a round burst).</summary>
    public float Flatten = 0.7f;

    /// <summary>How large a star grows at its brightest, px.</summary>
    public float StarSize = 90f;

    public float Duration = 1.1f;

    /// <summary>Rest between two bursts of a looping sparkle, seconds.</summary>
    public float Pause = 0.3f;

    private readonly List<Anim> _running = [];

    // Warm golds and white, so the burst does not pass for the backdrop's stars.
    private static readonly Color[] StarTints = [new(1f, 0.8f, 0.25f, 1f), Color.White, new(1f, 0.92f, 0.55f, 1f)];

    /// <summary>
    /// Throws every star once, or again and again with <paramref name="loop"/> until <see cref="Stop"/>
    /// or the sparkle is hidden. In real time the burst also plays while game time stands still (popups).
    /// </summary>
    public void Burst(bool realTime = false, bool loop = false)
    {
        Stop();
        if (loop)
        {
            var again = Animate.Value(0f, 1f, Duration + Pause, _ => { })
                .BindTo(GameObject)
                .OnDone(() => Burst(realTime, loop: true));
            if (realTime)
                again.InRealTime();
            _running.Add(again);
        }
        for (int i = 0; i < Stars.Count; i++)
        {
            var star = Stars[i];
            var rect = star.GameObject.GetComponent<UiRect>()!;
            // Spread evenly by the golden angle, each a little farther or nearer, some a touch late.
            float angle = i * 2.3999632f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * Flatten);
            float reach = Reach * (0.55f + 0.45f * ((i * 7) % 5) / 4f);
            float inner = MathF.Min(Inner, reach);
            float size = StarSize * (0.6f + 0.4f * ((i * 3) % 4) / 3f);
            float delay = 0.08f * (i % 3);
            var tint = StarTints[i % StarTints.Length];
            star.GameObject.SetActive(true);
            Place(star, rect, dir, inner, reach, size, tint, -delay / Duration);
            var anim = Animate.Value(-delay / Duration, 1f, Duration + delay, t => Place(star, rect, dir, inner, reach, size, tint, t))
                .WithEase(Ease.Linear)
                .BindTo(star.GameObject)
                .OnDone(() => star.GameObject.SetActive(false));
            if (realTime)
                anim.InRealTime();
            _running.Add(anim);
        }
    }

    /// <summary>Ends a burst at once and hides the stars.</summary>
    public void Stop()
    {
        foreach (var anim in _running)
            anim.Kill();
        _running.Clear();
        foreach (var star in Stars)
            star.GameObject.SetActive(false);
    }

    protected override void OnDisabled() => Stop();

    // t runs from 0 to 1 over the star's flight; below 0 the star waits at the middle, unseen.
    private static void Place(UiImage star, UiRect rect, Vector2 dir, float inner, float reach, float size, Color tint, float t)
    {
        float k = Math.Clamp(t, 0f, 1f);
        float out_ = 1f - (1f - k) * (1f - k);
        rect.AnchoredPosition = dir * (inner + (reach - inner) * out_);
        // Up to full size in the first moments, then shrinking to 40 % as it fades.
        float grow = t <= 0 ? 0f : k < 0.15f ? k / 0.15f : 1f - 0.6f * (k - 0.15f) / 0.85f;
        float twinkle = 0.75f + 0.25f * MathF.Cos(k * 40f);
        float s = size * MathF.Max(0.15f, grow) * twinkle;
        rect.SizeDelta = new Vector2(s, s);
        star.Color = tint.WithAlpha(t <= 0 ? 0f : 1f - k * k);
    }
}

/// <summary>
/// The "New best!" moment at game over: when a round beats the player's best top speed or best
/// coins, shortly after the coins are paid the words come up over the in-game screen with what was
/// beaten, a sparkle bursts around them and the new-best sound plays. It sits on the in-game
/// screen, so it goes when the screen is hidden for the game-over popup.
/// </summary>
public class NewBestMoment : Behaviour
{
    /// <summary>After the coin sound has had its moment.</summary>
    public const float Delay = 0.65f;

    public GameObject Banner = null!;
    public UiText Title = null!;
    public UiText Detail = null!;
    public Sparkle Sparkle = null!;

    private NewBests _beaten;

    /// <summary>Whether the words are up.</summary>
    public bool IsShowing => Banner != null && Banner.ActiveSelf;

    /// <summary>Starts the moment for what the round beat; nothing for <see cref="NewBests.None"/>.</summary>
    public void Play(NewBests beaten)
    {
        if (beaten == NewBests.None)
            return;
        _beaten = beaten;
        CancelCall(nameof(Show));
        CallLater(nameof(Show), Delay);
    }

    protected override void OnEnabled() => Hide();

    protected override void OnDisabled()
    {
        CancelCall(nameof(Show));
        Hide();
    }

    private void Hide()
    {
        if (Banner != null)
            Banner.SetActive(false);
    }

    private void Show()
    {
        Detail.Text = DetailText(_beaten);
        Banner.SetActive(true);
        var rect = Title.GameObject.GetComponent<UiRect>()!;
        Animate.Value(0.3f, 1f, 0.35f, s => rect.Transform.LocalScale = new Vector3(s, s, 1))
            .WithEase(Ease.OutBack)
            .BindTo(Title.GameObject);
        Sparkle.Burst(loop: true);
        Managers.Audio.PlayNewBestSound();
    }

    /// <summary>What the round beat, in words: "Top speed 102 turns/min", "Coins 140", or both on two lines.</summary>
    public static string DetailText(NewBests beaten)
    {
        var lines = new List<string>(2);
        if (beaten.HasFlag(NewBests.TopSpeed))
            lines.Add("Top speed " + SpeedText(PlayerRecords.Current.BestTopSpeed));
        if (beaten.HasFlag(NewBests.Coins))
            lines.Add("Coins " + PlayerRecords.Current.BestCoins.ToString(CultureInfo.InvariantCulture));
        return string.Join('\n', lines);
    }

    /// <summary>The unit every speed the player reads is in.</summary>
    public const string SpeedUnit = "turns/min";

    /// <summary>
    /// A speed as the game shows it: turns per minute, from the whole degrees per second the
    /// records keep (the fraction dropped first, so a round and the best it set read alike).
    /// </summary>
    public static string SpeedText(float degreesPerSecond) =>
        TurnsPerMinute((int)MathF.Max(0, degreesPerSecond)).ToString(CultureInfo.InvariantCulture) + " " + SpeedUnit;

    /// <summary>Degrees per second in whole turns per minute (360 degrees a turn, 60 seconds a minute).</summary>
    public static int TurnsPerMinute(float degreesPerSecond) => (int)MathF.Round(degreesPerSecond / 6f);
}
