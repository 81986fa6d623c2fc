namespace SpaceSpinner.Engine.Hosting;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatformServices
{
    /// <summary>Opens a web link with the system's opener; false when the machine refused or failed it (and said why in the log).</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to end the application the normal way.</summary>
    void Quit();

    /// <summary>Keeps the screen from dimming or locking, where the host can; otherwise nothing.</summary>
    void KeepScreenAwake(bool awake);
}
