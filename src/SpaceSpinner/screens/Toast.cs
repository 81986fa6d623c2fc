using SpaceSpinner.Ads;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Platform;
using SpaceSpinner.Session;

namespace SpaceSpinner.Screens;

/// <summary>A short message over everything, for a few seconds (a link that could not be opened).</summary>
public class Toast : Behaviour
{
    public const float ShowSeconds = 3.5f;

    public UiText Text = null!;
    private float _left;
    private bool _counting;

    /// <summary>The toast of the running game scene (the current game's).</summary>
    public static Toast? Current => GameSession.Current.Toast;

    public const string LinkFailed = "This machine cannot open links:\nthe store page did not open.";

    /// <summary>What the screen says when the game's progress cannot be saved, and why (a few words: "the disk is full").</summary>
    public static string CannotSave(string why) => "Progress cannot be saved:\n" + why + ".";

    protected override void OnCreated()
    {
        var session = GameSession.Current;
        session.Toast = this;
        // A message that came before the scene had a toast (at the start) shows on the first
        // frame, once the scene has made the toast's text; else the toast waits hidden.
        if (session.WaitingToast is null)
            GameObject.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        var session = GameSession.Current;
        if (session.WaitingToast is { } waiting)
        {
            session.WaitingToast = null;
            Show(waiting);
        }
    }

    protected override void OnDestroyed()
    {
        if (Current == this)
            GameSession.Current.Toast = null;
    }

    public static void Show(string message)
    {
        if (Current is not { } t)
        {
            // Shown as soon as the game scene's toast is made; the log says it at once.
            GameSession.Current.WaitingToast = message;
            Log.Info("toast waiting for the game scene: " + message.Replace('\n', ' '));
            return;
        }
        t.Text.Text = message;
        t._left = ShowSeconds;
        t._counting = false;
        t.GameObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        // The time shown counts from the first frame that shows it: the frame that loads the game
        // scene (where a message from the start waits) may be seconds long.
        if (!_counting)
        {
            _counting = true;
            return;
        }
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
            GameObject.SetActive(false);
    }
}

/// <summary>The game's store page, opened by the rate buttons; on a machine that cannot open it, the screen says so.</summary>
public static class StorePage
{
    public static void Open()
    {
        if (!Links.Open(Constants.RATE_US_LINK))
            Toast.Show(Toast.LinkFailed);
    }
}
