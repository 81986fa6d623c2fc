using SpaceSpinner.Preferences;

namespace SpaceSpinner.Session;

/// <summary>
/// The sound switch of the main menu, read in one place: the stored "isSound" is 1 for on and
/// anything else for off.
/// </summary>
public static class SoundSwitch
{
    public static bool IsOn => UserPrefs.isSound == 1;

    /// <summary>Flips the switch; returns whether sound is now on.</summary>
    public static bool Flip()
    {
        UserPrefs.isSound = IsOn ? 0 : 1;
        return IsOn;
    }
}
