using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;

namespace SpaceSpinner.Tests.Audio;

/// <summary>
/// Records the left channel of everything a mixer renders (after its limiter), so a test can
/// measure stretches of it: marks are sample counts.
/// </summary>
internal sealed class MixTape : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly List<float> _left = [];

    public MixTape(AudioMixer mixer)
    {
        _mixer = mixer;
        _mixer.Listener = Take;
    }

    public int Mark => _left.Count;

    public float this[int i] => _left[i];

    private void Take(ReadOnlySpan<float> block)
    {
        for (int i = 0; i < block.Length; i += 2)
            _left.Add(block[i]);
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * AudioMixer.SampleRate);

    /// <summary>The samples of a stretch.</summary>
    public float[] Take(int from, int to) => [.. _left.GetRange(from, to - from)];

    public float Peak(int from, int to)
    {
        float peak = 0;
        for (int i = from; i < to; i++)
            peak = Math.Max(peak, Math.Abs(_left[i]));
        return peak;
    }

    public double Mean(int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += _left[i];
        return to > from ? sum / (to - from) : 0;
    }

    public double Rms(int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += (double)_left[i] * _left[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    /// <summary>The largest change from one sample to the next.</summary>
    public float LargestStep(int from, int to)
    {
        float step = 0;
        for (int i = Math.Max(1, from); i < to; i++)
            step = Math.Max(step, Math.Abs(_left[i] - _left[i - 1]));
        return step;
    }

    public void Dispose() => _mixer.Listener = null;

    /// <summary>Every sound source of the running game but <paramref name="keep"/> turned down to nothing.</summary>
    public static void HushAllBut(GameFixture game, params SoundSource[] keep)
    {
        var audio = Managers.Audio;
        var all = new List<SoundSource> { audio.musicSource, audio.soundSource, SpinnerRig.Fidget.Sound, Tick };
        all.AddRange(audio.cueSources);
        for (int i = 0; i < GameplayScene.CometCount; i++)
        {
            if (game.FindIn($"Comet{i}")?.GetComponent<SoundSource>() is { } whoosh)
                all.Add(whoosh);
        }
        foreach (var s in all)
        {
            if (!keep.Contains(s))
                s.Volume = 0;
        }
    }

    public static SoundSource Tick => SpinnerRig.Ui.fillBar.GameObject.GetComponent<SoundSource>()!;
}
