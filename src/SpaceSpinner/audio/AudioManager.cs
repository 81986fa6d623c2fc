using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Session;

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
        if (SoundSwitch.IsOn)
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

    /// <summary>An achievement was won.</summary>
    public void PlayAwardSound() => PlayEffect(AwardSound.Clip);

    /// <summary>A relative step of the effects volume; a step that would leave 0 to 1 is refused whole.</summary>
    public void SetSoundFxVolume(float value) => Step(soundSource, value);

    public void SetSoundMusicVolume(float value) => Step(musicSource, value);

    public void SetGameMusicVolume(float volume) => musicSource.Volume = volume;

    public void MuteGame()
    {
        musicSource.Mute = true;
        soundSource.Mute = true;
        MuteCues(true);
    }

    public void UnMuteGame()
    {
        musicSource.Mute = false;
        soundSource.Mute = false;
        MuteCues(false);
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

    // ----- cues of the spin, the shop and the reward -----
    // They play on sources of their own, so they never cut the effect on soundSource; they follow
    // its volume and its mute flag, so the settings and the sound switch reach them too.

    public List<SoundSource> cueSources = [];
    public SoundClip pushSound = null!;
    public List<SoundClip> speedBandSounds = [];
    public SoundClip brakeSound = null!;
    public SoundClip purchaseSound = null!;
    public SoundClip rewardSound = null!;

    /// <summary>Swipe length in pixels that counts as a full-strength push (a firm 900 px swipe is 0.6).</summary>
    public const float FullPushPixels = 1500f;

    /// <summary>The strength, 0 to 1, of a push of <paramref name="force"/> (the swipe's length in pixels).</summary>
    public static float PushStrength(float force) => Math.Clamp(force / FullPushPixels, 0f, 1f);

    /// <summary>A whoosh whose pitch and loudness rise with the push's strength (0 to 1).</summary>
    public void PlayPushSound(float strength)
    {
        float k = float.IsNaN(strength) ? 0f : Math.Clamp(strength, 0f, 1f);
        PlayCue(pushSound, 0.15f + 0.35f * k, 0.75f + 0.6f * k);
    }

    /// <summary>
    /// Time from one band's chime to the next when a push crosses several bands at once: they ring
    /// one after another, a rising run, never as one cluster.
    /// </summary>
    public const float ChimeSpacing = 0.14f;

    /// <summary>A band's chime, as a share of the effects volume.</summary>
    public const float ChimeLevel = 0.5f;

    /// <summary>The real time (unscaled) before which the next chime may not begin.</summary>
    private double _nextChimeAt = double.NegativeInfinity;

    /// <summary>
    /// The chime of a speed band (1 for the first); bands past the last ring the last chime. A chime
    /// asked for within <see cref="ChimeSpacing"/> of the one before waits its turn, to the sample.
    /// </summary>
    public void PlaySpeedBandSound(int band)
    {
        if (speedBandSounds.Count == 0 || band < 1)
            return;
        double now = Time.UnscaledTime;
        double at = Math.Max(now, _nextChimeAt);
        _nextChimeAt = at + ChimeSpacing;
        PlayCue(speedBandSounds[Math.Min(band, speedBandSounds.Count) - 1], ChimeLevel, 1f, at - now);
    }

    public void PlayBrakeSound() => PlayCue(brakeSound, 0.6f, 1f);

    public void PlayPurchaseSound() => PlayCue(purchaseSound, 0.7f, 1f);

    public void PlayRewardSound() => PlayCue(rewardSound, 0.7f, 1f);

    private void PlayCue(SoundClip? clip, float level, float pitch, double delay = 0)
    {
        var source = FreeCueSource();
        if (clip is null || source is null)
            return;
        source.Clip = clip;
        source.Volume = soundSource.Volume * level;
        source.Pitch = pitch;
        source.Mute = soundSource.Mute;
        source.PlayDelayed(delay);
    }

    /// <summary>A cue source that is not sounding, or else the one that has played longest.</summary>
    private SoundSource? FreeCueSource()
    {
        SoundSource? oldest = null;
        foreach (var s in cueSources)
        {
            if (!s.IsPlaying)
                return s;
            if (oldest is null || s.Position * s.Pitch > oldest.Position * oldest.Pitch)
                oldest = s;
        }
        return oldest;
    }

    private void MuteCues(bool mute)
    {
        foreach (var s in cueSources)
            s.Mute = mute;
    }
}
