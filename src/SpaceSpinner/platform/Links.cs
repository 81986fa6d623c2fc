namespace SpaceSpinner.Platform;

/// <summary>The game's door to opening web links. By default the engine's host opens them.</summary>
public static class Links
{
    public static ILinkOpener Opener { get; set; } = HostLinkOpener.Instance;

    /// <summary>Opens the link; false when it could not be opened.</summary>
    public static bool Open(string url) => Opener.Open(url);
}
