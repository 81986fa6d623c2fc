namespace SpaceSpinner.Engine.Audio;

/// <summary>
/// A sound source on a scene object: one clip at a time with its volume (0 to 1), pitch (playback
/// speed), mute and loop. Play starts from the beginning; a paused source resumes where it stopped.
/// Sources play in real time, unaffected by the time scale. Deactivating the object stops it.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;
    internal double _position;
    internal bool _playing;
    internal bool _paused;

    public SoundClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 1 plays the clip as made, 2 an octave up, 0 holds it (silent).</summary>
    public float Pitch { get; set; } = 1f;

    public bool Mute { get; set; }
    public bool Loop { get; set; }

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Playback position in seconds of the clip.</summary>
    public double Position => Clip is null ? 0 : _position / Clip.SampleRate;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        _position = 0;
        _playing = Clip is not null;
        _paused = false;
        if (_playing && IsActiveAndEnabled)
            Runtime.CurrentOrNull?.Audio.NotePlay(this);
    }

    public void Pause()
    {
        if (_playing)
            _paused = true;
    }

    /// <summary>Continues a paused source where it stopped.</summary>
    public void Resume() => _paused = false;

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void ResetCopy()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }
}
