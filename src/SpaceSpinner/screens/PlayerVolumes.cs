namespace SpaceSpinner.Screens;

/// <summary>
/// The two volumes the player sets on the settings screen. The panel's back button stores them
/// under "Sound" and "Music"; at the next start they are put back on the two sound sources.
/// </summary>
public static class PlayerVolumes
{
    /// <summary>
    /// The music level the player chose, played in the menu; the countdown and the round play it
    /// at half. Until a start has read the stored value it is the scene's music volume.
    /// </summary>
    public static float Music { get; private set; } = GameplayScene.MusicVolume;

    /// <summary>The lowered music of the countdown and the round.</summary>
    public static float PlayMusic => Music * 0.5f;

    /// <summary>At start-up: the stored volumes onto the two sources; a missing or unusable entry leaves the scene's value.</summary>
    public static void Restore(AudioManager audio)
    {
        audio.soundSource.Volume = Read("Sound", audio.soundSource.Volume);
        audio.musicSource.Volume = Read("Music", audio.musicSource.Volume);
        Music = audio.musicSource.Volume;
    }

    /// <summary>After the player stepped the music volume: that is the level from now on.</summary>
    public static void Keep(AudioManager audio) => Music = audio.musicSource.Volume;

    private static float Read(string key, float sceneValue)
    {
        if (!Prefs.HasKey(key))
            return sceneValue;
        float v = Prefs.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= 0f && v <= 1f)
            return v;
        Log.Warn($"the stored \"{key}\" is not a volume from 0 to 1; the volume stays at {sceneValue}");
        return sceneValue;
    }
}

/// <summary>Puts the stored volumes back when the game scene starts.</summary>
public class VolumeRestore : Behaviour
{
    protected override void OnCreated() => PlayerVolumes.Restore(Managers.Audio);
}
