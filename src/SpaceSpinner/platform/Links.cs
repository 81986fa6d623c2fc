using SpaceSpinner.Session;

namespace SpaceSpinner.Platform;

/// <summary>The game's door to opening web links: the current game's opener (by default the engine's host).</summary>
public static class Links
{
    public static ILinkOpener Opener { get => GameSession.Current.Links; set => GameSession.Current.Links = value; }

    /// <summary>Opens the link; false when it could not be opened.</summary>
    public static bool Open(string url) => Opener.Open(url);
}
