namespace SpaceSpinner.Engine.Audio;

/// <summary>What a source started: for tests and logs of what the game played.</summary>
public readonly record struct PlayedSound(double Time, string Source, string Clip, float Volume, float Pitch, bool Muted);

/// <summary>
/// Mixes every enabled sound source into stereo float frames. Hosts pull frames: the desktop host
/// as the sound device asks for them, the headless host as its clock advances. Rendering advances
/// the sources' playback positions, so a one-shot stops playing when its clip has been played.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    private readonly List<SoundSource> _sources = [];
    private readonly List<PlayedSound> _played = [];

    /// <summary>Keep a record of every play (tests).</summary>
    public bool RecordPlays { get; set; }

    public IReadOnlyList<PlayedSound> Played => _played;

    public IReadOnlyList<SoundSource> Sources => _sources;

    public float MasterVolume { get; set; } = 1f;

    internal void Add(SoundSource s)
    {
        if (!_sources.Contains(s))
            _sources.Add(s);
    }

    internal void Remove(SoundSource s) => _sources.Remove(s);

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
        foreach (var s in _sources)
            s.Stop();
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames (left, right interleaved) into <paramref name="output"/>, replacing it.</summary>
    public void Render(Span<float> output, int frames)
    {
        output = output[..(frames * 2)];
        output.Clear();
        for (int si = 0; si < _sources.Count; si++)
        {
            var s = _sources[si];
            var clip = s.Clip;
            if (!s._playing || s._paused || clip is null || clip.Samples.Length == 0)
                continue;
            float[] data = clip.Samples;
            int len = data.Length;
            double step = s.Pitch * clip.SampleRate / SampleRate;
            float gain = s.Mute ? 0f : s.Volume * MasterVolume;
            double pos = s._position;
            if (step <= 1e-4)
                continue; // a held clip is silent and does not move
            for (int f = 0; f < frames; f++)
            {
                int i = (int)pos;
                float frac = (float)(pos - i);
                float a = data[i];
                float b = i + 1 < len ? data[i + 1] : s.Loop ? data[0] : 0f;
                float v = (a + (b - a) * frac) * gain;
                output[f * 2] += v;
                output[f * 2 + 1] += v;
                pos += step;
                if (pos >= len)
                {
                    if (s.Loop)
                    {
                        pos %= len;
                    }
                    else
                    {
                        s._playing = false;
                        pos = 0;
                        break;
                    }
                }
            }
            s._position = s._playing ? pos : 0;
        }
        // Gentle limiter: leaves normal levels alone and rounds off peaks instead of wrapping.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            if (x > 0.9f || x < -0.9f)
                output[i] = MathF.Sign(x) * (0.9f + 0.1f * MathF.Tanh((MathF.Abs(x) - 0.9f) * 10f));
        }
    }
}
