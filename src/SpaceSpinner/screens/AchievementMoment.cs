using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Play;
using SpaceSpinner.Session;

namespace SpaceSpinner.Screens;

/// <summary>
/// The moment of an achievement won: its gold medal and name come up with a sparkle and the award
/// sound, for <see cref="ShowSeconds"/>, one achievement after another. It waits while a popup is
/// open and goes at once when one opens, so it is never over a popup's buttons; nothing of it takes
/// a press.
/// </summary>
public class AchievementMoment : Behaviour
{
    /// <summary>After the round's coin sound and a "New best!" have had their moment.</summary>
    public const float Delay = 1.1f;

    public const float ShowSeconds = 1.8f;

    public GameObject Banner = null!;
    public UiRect Place = null!;
    public Vector2 MenuPlace;
    public Vector2 PlayPlace;
    public UiImage Glyph = null!;
    public UiText Name = null!;
    public Sparkle Sparkle = null!;

    private readonly Queue<Achievement> _queue = new();
    private Achievement? _showing;
    private float _wait;
    private float _left;
    private PlayerGoals? _goals;

    /// <summary>The achievement on the screen now, or null.</summary>
    public Achievement? Showing => _showing;

    /// <summary>Achievements whose moment has been shown since the game started (tests read it).</summary>
    public int ShownCount { get; private set; }

    protected override void OnCreated()
    {
        _goals = GameSession.Current.Goals;
        _goals.AchievementsWon += Enqueue;
        Banner.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_goals is not null)
            _goals.AchievementsWon -= Enqueue;
    }

    private void Enqueue(IReadOnlyList<Achievement> won)
    {
        if (_showing is null && _queue.Count == 0)
            _wait = Delay;
        foreach (var a in won)
            _queue.Enqueue(a);
    }

    private static bool PopupOpen => Managers.UI?.popup is { } popup && popup.GetCurrentPopupState() != PopUp.PopupState.NONE;

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (PopupOpen)
        {
            if (_showing is not null)
                End();
            return;
        }
        if (_showing is not null)
        {
            _left -= dt;
            if (_left <= 0)
                End();
            return;
        }
        if (_queue.Count == 0)
            return;
        _wait -= dt;
        if (_wait <= 0)
            Show(_queue.Dequeue());
    }

    private void Show(Achievement a)
    {
        _showing = a;
        _left = ShowSeconds;
        ShownCount++;
        Glyph.Sprite = GoalsArt.Glyph(a.Glyph);
        Name.Text = a.Title;
        Place.AnchoredPosition = Managers.UI.mainMenu is { } menu && menu.GameObject.ActiveInHierarchy ? MenuPlace : PlayPlace;
        Banner.SetActive(true);
        var t = Banner.Transform;
        Animate.Value(0.4f, 1f, 0.3f, s => t.LocalScale = new Vector3(s, s, 1)).WithEase(Ease.OutBack).InRealTime().BindTo(Banner);
        Sparkle.Burst(realTime: true);
        Managers.Audio.PlayAwardSound();
    }

    private void End()
    {
        _showing = null;
        Sparkle.Stop();
        Banner.SetActive(false);
        _wait = 0.25f;
    }
}
