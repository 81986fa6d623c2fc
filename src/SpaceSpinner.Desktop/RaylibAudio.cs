using Raylib_cs;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Plays the engine's mixer through one stereo float stream. Each frame the host calls
/// <see cref="Pump"/>, which refills whichever half of the stream's double buffer has been played;
/// it never waits. Without a sound device the game runs silently.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    /// <summary>Frames per half of the stream's double buffer (about 46 ms at 44100 Hz).</summary>
    public const int BufferFrames = 2048;

    private readonly AudioMixer _mixer;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;

    public RaylibAudio(AudioMixer mixer)
    {
        _mixer = mixer;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: running silently");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Info("no audio device: running silently (the sound stream did not open)");
            Raylib.CloseAudioDevice();
            return;
        }
        IsPlaying = true;
        Pump();
        Raylib.PlayAudioStream(_stream);
        Log.Info($"audio: {AudioMixer.SampleRate} Hz stereo, {BufferFrames} frames a buffer");
    }

    /// <summary>Whether sound goes to a device.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Refills the played halves of the stream from the mixer (at most both halves).</summary>
    public unsafe void Pump()
    {
        if (!IsPlaying)
            return;
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Render(_buffer, BufferFrames);
            fixed (float* data = _buffer)
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
