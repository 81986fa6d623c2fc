namespace SpaceSpinner.Platform;

/// <summary>Opens a web link outside the game (the store page of the rate buttons).</summary>
public interface ILinkOpener
{
    void Open(string url);
}
