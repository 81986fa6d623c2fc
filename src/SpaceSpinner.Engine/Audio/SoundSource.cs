using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Engine.Audio;

/// <summary>
/// A sound source on a scene object: one clip at a time with its volume (0 to 1), pitch (playback
/// speed), mute and loop. Play starts from the beginning; a paused source resumes where it stopped.
/// Sources play in real time, unaffected by the time scale. Deactivating the object stops it.
///
/// Nothing the game does to a source is an instant step in the output: starts and resumes ramp up,
/// stops, pauses and replaced clips fade out over <see cref="AudioMixer.RampSeconds"/> (the fading
/// rest plays on in the mixer while the source itself is already stopped, paused or restarted), and
/// changes of volume and mute glide over the same time.
///
/// The mixer may run on the sound device's own thread: every change that touches more than one
/// field of the playback happens under the mixer's lock, so the device never sees half of it.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;
    private SoundClip? _clip;
    private Anim? _fadeToSilence;
    /// <summary>The fade to silence, kept to be started again; <see cref="_fadeFrom"/> is the pitch it began at.</summary>
    private Anim? _silenceFade;
    private float _fadeFrom;
    internal double _position;
    internal bool _playing;
    internal bool _paused;

    /// <summary>The level the mixer sends right now; it glides towards <see cref="TargetGain"/>.</summary>
    internal float _gain;

    /// <summary>An extra level of a fade (see <see cref="LowerPitchToSilence"/>); 1 otherwise.</summary>
    internal float _fadeLevel = 1f;

    internal AudioMixer? _mixer;

    private readonly Lock _ownGate = new();

    private Lock Gate => _mixer?.Gate ?? _ownGate;

    /// <summary>The clip. Putting another clip on a playing source stops it (its sound fades out).</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
                return;
            lock (Gate)
            {
                if (_playing)
                    StopLocked();
                _clip = value;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The mixing desk's fixed gain for this source, set with the scene (may be above 1): it balances
    /// a source against the others, under the volume the game and the player change, and is not part of it.
    /// </summary>
    public float Trim
    {
        get => _trim;
        set => _trim = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    private float _trim = 1f;

    /// <summary>Frames of the mix still to go before a delayed start sounds (see <see cref="PlayDelayed"/>).</summary>
    internal int _delayFrames;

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
    public double Position => _clip is null ? 0 : _position / _clip.SampleRate;

    /// <summary>The level this source is heading for: its volume while it plays unmuted, else silence.</summary>
    internal float TargetGain => _playing && !_paused && !Mute ? _volume * _trim * _fadeLevel : 0f;

    /// <summary>Starts the clip from its beginning (what was sounding fades out underneath).</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>
    /// As <see cref="Play"/>, but the clip sounds <paramref name="seconds"/> of the mix later, to the
    /// sample; until then the source counts as playing, at position 0, and is silent.
    /// </summary>
    public void PlayDelayed(double seconds)
    {
        int delay = double.IsFinite(seconds) && seconds > 0 ? (int)Math.Round(seconds * AudioMixer.SampleRate) : 0;
        lock (Gate)
        {
            CancelFade();
            FadeOutWhatSounds();
            _position = 0;
            _playing = _clip is not null;
            _paused = false;
            _gain = 0;
            _delayFrames = delay;
        }
        if (_playing && IsActiveAndEnabled)
            Runtime.CurrentOrNull?.Audio.NotePlay(this);
    }

    public void Pause()
    {
        lock (Gate)
        {
            if (!_playing || _paused)
                return;
            FadeOutWhatSounds();
            _paused = true;
            _gain = 0;
        }
    }

    /// <summary>Continues a paused source where it stopped.</summary>
    public void Resume()
    {
        lock (Gate)
            _paused = false;
    }

    public void Stop()
    {
        CancelFade();
        lock (Gate)
            StopLocked();
    }

    /// <summary>
    /// Glides the pitch to 0 over <paramref name="seconds"/> of game time (the default easing) and
    /// lets the level fall with it, so the sound dies away instead of freezing on a held sample; at
    /// the end the source stops, at silence. The pitch stays at 0. Playing the source again, or
    /// stopping it, calls the fade off. Every fade of a source is one animation, started again
    /// (a round's brake makes no garbage).
    /// </summary>
    public Anim LowerPitchToSilence(float seconds)
    {
        CancelFade();
        _fadeFrom = Pitch;
        _fadeToSilence = _silenceFade is null
            ? _silenceFade = Runtime.Current.Animations
                .Start(new Vector4(_fadeFrom, 0, 0, 0), Vector4.Zero, seconds, v => FadeStep(v.X), AnimTarget.Pitch, this)
                .BindTo(this)
                .OnDone(FadeDone)
            : _silenceFade.RestartTo(0f, seconds);
        return _fadeToSilence;
    }

    private void FadeStep(float pitch)
    {
        Pitch = pitch;
        _fadeLevel = _fadeFrom > 0f ? Math.Clamp(pitch / _fadeFrom, 0f, 1f) : 0f;
    }

    private void FadeDone()
    {
        if (_fadeToSilence is null)
            return;
        _fadeToSilence = null;
        Stop();
    }

    private void CancelFade()
    {
        var fade = _fadeToSilence;
        _fadeToSilence = null;
        fade?.Kill();
        _fadeLevel = 1f;
    }

    private void StopLocked()
    {
        FadeOutWhatSounds();
        _delayFrames = 0;
        _playing = false;
        _paused = false;
        _position = 0;
        _gain = 0;
    }

    /// <summary>Hands what this source is sounding to the mixer as a short fade-out (under the lock).</summary>
    private void FadeOutWhatSounds()
    {
        if (_mixer is null || _clip is null || !_playing || _paused || _gain <= 0f)
            return;
        _mixer.FadeOut(_clip, _position, Pitch, Loop, _gain);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
            Play();
    }

    protected internal override void ResetCopy()
    {
        _delayFrames = 0;
        _playing = false;
        _paused = false;
        _position = 0;
        _gain = 0;
        _fadeLevel = 1f;
        _fadeToSilence = null;
        _silenceFade = null;
        _mixer = null;
    }
}
