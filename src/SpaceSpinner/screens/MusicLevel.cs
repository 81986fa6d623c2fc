using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.Screens;

/// <summary>
/// The one owner of the music's level in a game: the level the player chose on the settings
/// screen (the scene's 0.2 until then), played as it is in the menu and at half during the
/// countdown and the round. The settings panel's back button stores both volumes under "Sound"
/// and "Music"; at the next start they are put back on the two sound sources.
/// </summary>
public sealed class MusicLevel
{
    /// <summary>The level the player chose, played in the menu.</summary>
    public float Chosen { get; private set; } = GameplayScene.MusicVolume;

    /// <summary>The lowered music of the countdown and the round.</summary>
    public float Lowered => Chosen * 0.5f;

    /// <summary>The menu's music: the chosen level.</summary>
    public void PlayForMenu(AudioManager audio) => audio.SetGameMusicVolume(Chosen);

    /// <summary>The countdown's and the round's music: half the chosen level.</summary>
    public void PlayForRound(AudioManager audio) => audio.SetGameMusicVolume(Lowered);

    /// <summary>A step of the settings screen's music volume (refused whole when it would leave 0 to 1); that is the level from now on.</summary>
    public void Step(AudioManager audio, float step)
    {
        audio.SetSoundMusicVolume(step);
        Chosen = audio.musicSource.Volume;
    }

    /// <summary>At start-up: the stored volumes onto the two sources; a missing or unusable entry leaves the scene's value.</summary>
    public void Restore(AudioManager audio, PrefStore store)
    {
        audio.soundSource.Volume = StoredKeys.ReadVolume(store, StoredKeys.Sound, audio.soundSource.Volume);
        audio.musicSource.Volume = StoredKeys.ReadVolume(store, StoredKeys.Music, audio.musicSource.Volume);
        Chosen = audio.musicSource.Volume;
    }

    /// <summary>The settings panel closes: both volumes go into the store (the file is written at the next save).</summary>
    public static void Store(AudioManager audio, PrefStore store)
    {
        store.SetFloat(StoredKeys.Sound.Name, audio.soundSource.Volume);
        store.SetFloat(StoredKeys.Music.Name, audio.musicSource.Volume);
    }
}

/// <summary>Puts the stored volumes back when the game scene starts.</summary>
public class VolumeRestore : Behaviour
{
    protected override void OnCreated() => GameSession.Current.Volumes.Restore(Managers.Audio, GameSession.Current.Store);
}
