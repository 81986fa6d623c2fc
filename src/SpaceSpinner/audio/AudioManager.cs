namespace SpaceSpinner.Audio;

/// <summary>Owns the music source and the effects source and every request for music and effects.</summary>
public class AudioManager : Behaviour
{
    public SoundSource musicSource = null!;
    public SoundSource soundSource = null!;
    public SoundClip gameMusic = null!;
    public SoundClip menuClickSound = null!;
    public SoundClip collisionSound = null!;
    public SoundClip loseSound = null!;
    public SoundClip winSound = null!;
    public SoundClip CoinCollectSound = null!;
    public SoundClip FidgetAvailableSound = null!;
    public List<SoundClip> BGLightSound = [];
    public SoundClip NewBestSound = null!;

    protected override void OnCreated()
    {
        if (UserPrefs.isSound == 1)
            UnMuteGame();
        else
            MuteGame();
    }

    public void PlayGameMusic()
    {
        musicSource.Clip = gameMusic;
        musicSource.Play();
    }

    public void StopGameMusic() => musicSource.Stop();

    public void PlayClickSound() => PlayEffect(menuClickSound);

    public void PlayFidgetAvailableSound() => PlayEffect(FidgetAvailableSound);

    public void PlayBGLightSound()
    {
        int index = Rng.Range(0, BGLightSound.Count);
        if (index < BGLightSound.Count)
            PlayEffect(BGLightSound[index]);
    }

    public void PlayCoinSound()
    {
        if (soundSource.IsPlaying)
            soundSource.Stop();
        PlayEffect(CoinCollectSound);
    }

    public void PlayLoseSound()
    {
        musicSource.Stop();
        PlayEffect(loseSound);
    }

    public void PlayWinSound()
    {
        musicSource.Stop();
        PlayEffect(winSound);
    }

    public void PlayCollisionSound() => PlayEffect(collisionSound);

    /// <summary>A personal best fell at game over.</summary>
    public void PlayNewBestSound() => PlayEffect(NewBestSound);

    /// <summary>A relative step of the effects volume; a step that would leave 0 to 1 is refused whole.</summary>
    public void SetSoundFxVolume(float value) => Step(soundSource, value);

    public void SetSoundMusicVolume(float value) => Step(musicSource, value);

    public void SetGameMusicVolume(float volume) => musicSource.Volume = volume;

    public void MuteGame()
    {
        musicSource.Mute = true;
        soundSource.Mute = true;
    }

    public void UnMuteGame()
    {
        musicSource.Mute = false;
        soundSource.Mute = false;
    }

    private static void Step(SoundSource source, float value)
    {
        float sum = source.Volume + value;
        if (sum < 0f || sum > 1f)
            return;
        source.Volume = source.Volume + value;
    }

    private void PlayEffect(SoundClip clip)
    {
        soundSource.Clip = clip;
        soundSource.Play();
    }
}
