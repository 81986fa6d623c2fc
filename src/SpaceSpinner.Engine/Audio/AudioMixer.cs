using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Engine.Audio;

/// <summary>What a source started: for tests and logs of what the game played.</summary>
public readonly record struct PlayedSound(double Time, string Source, string Clip, float Volume, float Pitch, bool Muted);

/// <summary>
/// Mixes every enabled sound source into stereo float frames. Hosts pull frames: the desktop host
/// from the sound device's own thread, the headless host as its clock advances. Rendering advances
/// the sources' playback positions, so a one-shot stops playing when its clip has been played.
///
/// Levels never jump: each source's level glides to where it is heading, and what a stop, pause or
/// restart cuts off plays on as a short fade-out. The mix then goes through a look-ahead limiter
/// that only acts above <see cref="LimitThreshold"/>; its gain moves in ramps, never sample by sample.
///
/// Threads: the game changes sources on its own thread while the device thread renders. Both take
/// <see cref="Gate"/>; the game holds it only for the few field writes of one change, the device
/// for one block of frames, so neither waits on the other's frame.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    /// <summary>How long a start, stop, pause or replacement takes to ramp.</summary>
    public const double RampSeconds = 0.005;

    /// <summary>The limiter leaves the mix alone up to this level and holds it there above.</summary>
    public const float LimitThreshold = 0.9f;

    private const int RampFrames = (int)(SampleRate * RampSeconds);
    private const float RampRate = 1f / RampFrames;
    private const int LookAhead = 64;

    /// <summary>How many frames the limiter's look-ahead delays the mix (about 1.4 ms).</summary>
    public const int LatencyFrames = LookAhead - 1;
    private const int MaxFadeOuts = 32;

    private readonly List<SoundSource> _sources = [];
    private readonly List<PlayedSound> _played = [];
    private readonly List<FadingTail> _tails = [];

    // Limiter state: the delayed mix, the gains the window needs, and the smoothed gain.
    private readonly float[] _delay = new float[LookAhead * 2];
    private readonly float[] _need = new float[LookAhead];
    private readonly float[] _ramp = new float[LookAhead];
    private int _at;
    private int _loud;
    private float _held = 1f;
    private double _rampSum = LookAhead;

    public AudioMixer()
    {
        Array.Fill(_need, 1f);
        Array.Fill(_ramp, 1f);
    }

    /// <summary>Taken by every change to playback and by every render.</summary>
    internal Lock Gate { get; } = new();

    /// <summary>Keep a record of every play (tests).</summary>
    public bool RecordPlays { get; set; }

    public IReadOnlyList<PlayedSound> Played => _played;

    public IReadOnlyList<SoundSource> Sources => _sources;

    /// <summary>Level of the whole mix, before the limiter: the game's headroom.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The largest magnitude the mix reached before the limiter, since <see cref="ResetMeters"/>.</summary>
    public float PeakBeforeLimiter { get; private set; }

    /// <summary>The smallest gain the limiter applied since <see cref="ResetMeters"/> (1: it never acted).</summary>
    public float LowestLimiterGain { get; private set; } = 1f;

    /// <summary>Sees every rendered block, after the limiter (tests record the mix with it).</summary>
    public Action<ReadOnlySpan<float>>? Listener { get; set; }

    public void ResetMeters()
    {
        PeakBeforeLimiter = 0;
        LowestLimiterGain = 1f;
    }

    internal void Add(SoundSource s)
    {
        lock (Gate)
        {
            s._mixer = this;
            if (!_sources.Contains(s))
                _sources.Add(s);
        }
    }

    internal void Remove(SoundSource s)
    {
        lock (Gate)
            _sources.Remove(s);
    }

    internal void NotePlay(SoundSource s)
    {
        if (!RecordPlays || s.Clip is null)
            return;
        var clock = Runtime.CurrentOrNull?.Clock;
        _played.Add(new PlayedSound(clock?.Time ?? 0, s.GameObject.Name, s.Clip.Name, s.Volume, s.Pitch, s.Mute));
    }

    public void ClearPlayed() => _played.Clear();

    internal void StopAll()
    {
        lock (Gate)
        {
            foreach (var s in _sources)
                s.Stop();
        }
    }

    /// <summary>What a source was sounding when it was cut: plays on, fading to silence (under the lock).</summary>
    internal void FadeOut(SoundClip clip, double position, float pitch, bool loop, float gain)
    {
        if (_tails.Count >= MaxFadeOuts)
            _tails.RemoveAt(0);
        _tails.Add(new FadingTail(clip, position, pitch * clip.SampleRate / SampleRate, loop, gain, gain / RampFrames));
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames (left, right interleaved) into <paramref name="output"/>, replacing it.</summary>
    public void Render(Span<float> output, int frames)
    {
        output = output[..(frames * 2)];
        output.Clear();
        lock (Gate)
        {
            for (int si = 0; si < _sources.Count; si++)
                RenderSource(_sources[si], output, frames);
            for (int ti = _tails.Count - 1; ti >= 0; ti--)
            {
                var tail = _tails[ti];
                if (!tail.Render(output, frames, MasterVolume))
                    _tails.RemoveAt(ti);
                else
                    _tails[ti] = tail;
            }
        }
        Limit(output, frames);
        Listener?.Invoke(output);
    }

    private void RenderSource(SoundSource s, Span<float> output, int frames)
    {
        var clip = s.Clip;
        if (!s._playing || s._paused || clip is null || clip.SampleCount == 0)
            return;
        short[] data = clip.Pcm;
        int len = data.Length;
        double step = s.Pitch * clip.SampleRate / SampleRate;
        float target = s.TargetGain;
        float gain = s._gain;
        float master = MasterVolume;
        double pos = s._position;
        if (step <= 1e-4)
        {
            // A held clip is silent and does not move; its level still heads where it should.
            s._gain = target;
            return;
        }
        bool loop = s.Loop;
        int first = 0;
        if (s._delayFrames > 0)
        {
            // A delayed start: silent, and not moving, until its frame comes.
            first = Math.Min(frames, s._delayFrames);
            s._delayFrames -= first;
        }
        for (int f = first; f < frames; f++)
        {
            if (gain != target)
                gain = gain < target ? MathF.Min(target, gain + RampRate) : MathF.Max(target, gain - RampRate);
            float v = SampleAt(data, pos, loop) * gain * master;
            output[f * 2] += v;
            output[f * 2 + 1] += v;
            pos += step;
            if (pos >= len)
            {
                if (loop)
                {
                    pos %= len;
                }
                else
                {
                    s._playing = false;
                    pos = 0;
                    gain = 0;
                    break;
                }
            }
        }
        s._gain = gain;
        s._position = s._playing ? pos : 0;
    }

    /// <summary>The clip between two samples, read by straight-line interpolation; a loop runs on into its start.</summary>
    private static float SampleAt(short[] data, double pos, bool loop)
    {
        int i = (int)pos;
        float frac = (float)(pos - i);
        float a = data[i];
        float b = i + 1 < data.Length ? data[i + 1] : loop ? data[0] : 0f;
        return (a + (b - a) * frac) * SoundClip.FromPcm;
    }

    /// <summary>
    /// Look-ahead limiter: the mix is delayed by <see cref="LookAhead"/> frames; the gain that each
    /// incoming frame needs is taken as the smallest over the window, released slowly, and then
    /// averaged over the window, so it ramps down fully before the loud frame leaves the delay.
    /// </summary>
    private void Limit(Span<float> output, int frames)
    {
        const float release = 1f / (0.08f * SampleRate);
        for (int f = 0; f < frames; f++)
        {
            float l = output[f * 2], r = output[f * 2 + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak > PeakBeforeLimiter)
                PeakBeforeLimiter = peak;
            if (_need[_at] < 1f)
                _loud--;
            _need[_at] = peak > LimitThreshold ? LimitThreshold / peak : 1f;
            float min = 1f;
            if (_need[_at] < 1f)
                _loud++;
            if (_loud > 0)
            {
                for (int k = 0; k < LookAhead; k++)
                    min = MathF.Min(min, _need[k]);
            }
            _held = min < _held ? min : MathF.Min(min, _held + release);
            _rampSum += _held - _ramp[_at];
            _ramp[_at] = _held;
            float gain = (float)(_rampSum / LookAhead);
            if (gain < LowestLimiterGain)
                LowestLimiterGain = gain;
            _delay[_at * 2] = l;
            _delay[_at * 2 + 1] = r;
            _at = (_at + 1) % LookAhead;
            // The oldest frame of the window leaves: every gain of the window was already low enough for it.
            output[f * 2] = _delay[_at * 2] * gain;
            output[f * 2 + 1] = _delay[_at * 2 + 1] * gain;
        }
    }

    /// <summary>The rest of a cut sound, fading out over the ramp time.</summary>
    private struct FadingTail(SoundClip clip, double position, double step, bool loop, float gain, float fall)
    {
        private double _pos = position;
        private float _gain = gain;

        /// <summary>Adds the next frames; false once it is silent or its clip has ended.</summary>
        public bool Render(Span<float> output, int frames, float master)
        {
            short[] data = clip.Pcm;
            int len = data.Length;
            if (step <= 1e-4 || len == 0)
                return false;
            for (int f = 0; f < frames; f++)
            {
                _gain -= fall;
                if (_gain <= 0f)
                    return false;
                float v = SampleAt(data, _pos, loop) * _gain * master;
                output[f * 2] += v;
                output[f * 2 + 1] += v;
                _pos += step;
                if (_pos >= len)
                {
                    if (!loop)
                        return false;
                    _pos %= len;
                }
            }
            return true;
        }
    }
}
