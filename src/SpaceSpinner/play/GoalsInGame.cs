using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// The ghost of the best round on the speed ring: a faint arc just outside the ring reaches the
/// speed the best round had at this moment after its first push, with a brighter head at its end.
/// Green while the spinner turns at least as fast as the ghost did, orange while it is behind.
/// The round being played is sampled into <see cref="Recorded"/>, which becomes the new ghost when
/// it is the best round (<see cref="PlayerGoals.RoundOver"/>).
/// </summary>
public class GhostRace : Behaviour
{
    public Spinner spinner = null!;
    public RoundMeter meter = null!;
    public GameObject ring = null!;
    public List<SpriteRenderer> ticks = [];
    public SpriteRenderer head = null!;
    public float fullSpeed = 3000f;
    public float radius = 4.3f;

    public static readonly Color Ahead = Color.FromHex(0x69DB7C);
    public static readonly Color Behind = Color.FromHex(0xFF922B);

    /// <summary>How strongly a lit tick of the ghost shows: fainter than the ring's own.</summary>
    public const float TickAlpha = 0.6f;

    private float _nextSample;

    /// <summary>This round's curve so far.</summary>
    public GhostCurve Recorded { get; } = new();

    /// <summary>Whether the ghost is on the ring now.</summary>
    public bool Showing { get; private set; }

    /// <summary>Whether the spinner is ahead of the ghost now.</summary>
    public bool IsAhead { get; private set; }

    /// <summary>The ghost's speed now, deg/s.</summary>
    public float GhostSpeed { get; private set; }

    protected override void OnEnabled()
    {
        Recorded.Clear();
        _nextSample = 0;
        // The ring stays up with the screen and shows by its colours: switching objects on in a
        // round would make garbage there.
        ring.SetActive(true);
        Hide();
    }

    private void Hide()
    {
        Showing = false;
        foreach (var t in ticks)
            t.Color = Color.Clear;
        head.Color = Color.Clear;
    }

    protected override void OnDisabled()
    {
        if (ring != null)
            ring.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (spinner.spinState == Spinner.SpinState.Idle || !Managers.Game.Round.IsActive)
            return;
        while (meter.SpinSeconds >= _nextSample && Recorded.Length < GhostCurve.MaxSamples)
        {
            Recorded.Add(MathF.Abs(spinner.Body.AngularVelocity));
            _nextSample += GhostCurve.Step;
        }
    }

    protected override void OnLateFrame()
    {
        var ghost = GameSession.Current.Goals.Ghost;
        bool show = ghost.Length > 0 && spinner.spinState != Spinner.SpinState.Idle && Managers.Game.State is not GameOverState;
        if (!show)
        {
            if (Showing)
                Hide();
            return;
        }
        Showing = true;
        GhostSpeed = ghost.SpeedAt(meter.SpinSeconds);
        IsAhead = MathF.Abs(spinner.Body.AngularVelocity) >= GhostSpeed;
        var colour = IsAhead ? Ahead : Behind;
        float fill = Math.Clamp(GhostSpeed / fullSpeed, 0f, 1f);
        int n = ticks.Count;
        float lit = fill * n;
        for (int i = 0; i < n; i++)
        {
            float on = Math.Clamp(lit - i, 0f, 1f);
            ticks[i].Color = colour.WithAlpha(TickAlpha * on);
        }
        float a = (90f - 360f * fill) / 57.29578f;
        head.Transform.LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * radius;
        head.Transform.LocalAngle = a * 57.29578f - 90f;
        head.Color = colour.WithAlpha(fill > 0 ? 0.95f : 0f);
    }
}

/// <summary>
/// One line of the in-game screen for the missions: the mission nearest to done when the round
/// began, with its progress counted live, and at game over the missions the round finished, whose
/// coins wait on the menu's missions panel.
/// </summary>
public class MissionLine : Behaviour
{
    public UiText Text = null!;
    public UiText Value = null!;
    public UiText Goal = null!;
    public Spinner spinner = null!;
    public RoundMeter meter = null!;

    public static readonly Color DoneColour = Color.FromHex(0xFFD43B);
    private static readonly NumberTexts s_values = new("", 512);

    private Mission? _mission;
    private int _shown = -1;
    private bool _done;

    /// <summary>The mission the line follows this round.</summary>
    public Mission? Following => _mission;

    /// <summary>How many missions the last game over finished (tests read it).</summary>
    public int LastFinished { get; private set; }

    protected override void OnEnabled()
    {
        _done = false;
        _shown = -1;
        Text.Color = UiBuildColours.Text;
        Value.GameObject.SetActive(true);
        Goal.GameObject.SetActive(true);
        var missions = GameSession.Current.Goals.CurrentMissions();
        _mission = missions.Where(m => !m.IsDone).OrderByDescending(m => m.Goal > 0 ? (float)m.Progress / m.Goal : 0f).FirstOrDefault();
        if (_mission is null)
        {
            Text.Text = "Missions done: collect them on the menu";
            Value.GameObject.SetActive(false);
            Goal.GameObject.SetActive(false);
            return;
        }
        Text.Text = _mission.Text;
        Goal.Text = " / " + Mission.N(_mission.Goal);
    }

    protected override void OnLateFrame()
    {
        if (_done || _mission is null)
            return;
        int live = _mission.LiveValue(spinner.spinCount, meter.TopSpeed, meter.SpinSeconds);
        int value = Math.Min(_mission.Goal, Math.Max(_mission.Progress, live));
        if (value != _shown)
        {
            _shown = value;
            Value.Text = s_values.Of(value);
        }
    }

    /// <summary>Game over: the missions the round finished; the line says so and what they will pay.</summary>
    public void Finished(GoalsOutcome outcome)
    {
        LastFinished = outcome.Missions.Count;
        if (outcome.Missions.Count == 0)
            return;
        _done = true;
        Text.Text = (outcome.Missions.Count == 1 ? "Mission done! " : outcome.Missions.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " missions done! ")
            + "+" + Mission.N(outcome.MissionCoins) + " on the menu";
        Text.Color = DoneColour;
        Value.GameObject.SetActive(false);
        Goal.GameObject.SetActive(false);
        var rect = Text.GameObject.GetComponent<UiRect>()!;
        Animate.Value(0.6f, 1f, 0.35f, s => rect.Transform.LocalScale = new Vector3(s, s, 1)).WithEase(Ease.OutBack).BindTo(Text.GameObject);
    }
}

/// <summary>The colours the compositions use, for behaviours that restore them.</summary>
internal static class UiBuildColours
{
    public static readonly Color Text = Scenes.UiBuild.TextColour;
}
