namespace SpaceSpinner.Platform;

/// <summary>Opens a web link outside the game (the store page of the rate buttons).</summary>
public interface ILinkOpener
{
    /// <summary>False when the link could not be opened.</summary>
    bool Open(string url);
}
