namespace SpaceSpinner.Platform;

/// <summary>The game's door to opening web links. By default the engine's host opens them.</summary>
public static class Links
{
    public static ILinkOpener Opener { get; set; } = HostLinkOpener.Instance;

    public static void Open(string url) => Opener.Open(url);
}
