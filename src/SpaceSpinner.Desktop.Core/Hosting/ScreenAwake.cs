namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>A system's way to hold off the screen saver and to let it go again.</summary>
public interface IScreenSaverInhibitor : IDisposable
{
    /// <summary>Asks the system to keep the screen on.</summary>
    void Inhibit();

    /// <summary>Gives the screen back to the system's idle rules.</summary>
    void Release();
}

/// <summary>
/// When the screen is kept awake: while the game asks for it and its window is shown, not
/// minimised and focused. A player who minimises the window or turns to another lets the screen
/// sleep again. Each change reaches the system once (no repeated calls while nothing changes).
/// </summary>
public sealed class ScreenAwake(IScreenSaverInhibitor system)
{
    private bool _wanted;
    private bool _visible;
    private bool _focused;

    /// <summary>The system is holding the screen on for us now.</summary>
    public bool Inhibited { get; private set; }

    /// <summary>The game's request (kept across window changes).</summary>
    public void Want(bool awake)
    {
        _wanted = awake;
        Apply();
    }

    /// <summary>The window's state this frame: shown and not minimised, and focused.</summary>
    public void Window(bool visible, bool focused)
    {
        _visible = visible;
        _focused = focused;
        Apply();
    }

    /// <summary>Lets the screen go, as at the end of the run.</summary>
    public void Stop()
    {
        _wanted = false;
        Apply();
    }

    private void Apply()
    {
        bool hold = _wanted && _visible && _focused;
        if (hold == Inhibited)
            return;
        Inhibited = hold;
        if (hold)
            system.Inhibit();
        else
            system.Release();
    }
}
