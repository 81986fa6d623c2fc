namespace SpaceSpinner.Platform;

/// <summary>Opens links through the host the engine runs in (the desktop's browser, or the test host's record).</summary>
public sealed class HostLinkOpener : ILinkOpener
{
    public static readonly HostLinkOpener Instance = new();

    private HostLinkOpener()
    {
    }

    public void Open(string url) => World.Platform.OpenUrl(url);
}
