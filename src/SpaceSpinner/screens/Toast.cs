namespace SpaceSpinner.Screens;

/// <summary>A short message over everything, for a few seconds (a link that could not be opened).</summary>
public class Toast : Behaviour
{
    public const float ShowSeconds = 3.5f;

    public UiText Text = null!;
    private float _left;

    /// <summary>The toast of the running game scene.</summary>
    public static Toast? Current { get; private set; }

    public const string LinkFailed = "This machine cannot open links:\nthe store page did not open.";

    protected override void OnCreated()
    {
        Current = this;
        GameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Current == this)
            Current = null;
    }

    public static void Show(string message)
    {
        if (Current is not { } t)
        {
            Log.Warn("no toast to show: " + message);
            return;
        }
        t.Text.Text = message;
        t._left = ShowSeconds;
        t.GameObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
            GameObject.SetActive(false);
    }
}

/// <summary>
/// Opens a web link and tells whether the machine managed it. The platform's opener reports a
/// refused or failed link in the log, with the link in the line; this watches for such a line
/// while it asks.
/// </summary>
public static class LinkOpener
{
    public static bool TryOpen(IPlatformServices platform, string url)
    {
        bool failed = false;
        using (Log.AddSink((level, text) =>
               {
                   if (level != LogLevel.Info && text.Contains(url, StringComparison.Ordinal))
                       failed = true;
               }))
        {
            try
            {
                platform.OpenUrl(url);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                Log.Warn($"open link failed ({e.Message}): {url}");
                failed = true;
            }
        }
        return !failed;
    }

    /// <summary>Opens the game's store page; on a machine that cannot, says so on the screen.</summary>
    public static void OpenStorePage()
    {
        if (!TryOpen(World.Platform, Constants.RATE_US_LINK))
            Toast.Show(Toast.LinkFailed);
    }
}
