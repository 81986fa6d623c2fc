using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Plays the engine's mixer through one stereo float stream whose frames the sound device asks
/// for itself: raylib calls <see cref="Fill"/> on its audio thread whenever the device needs
/// more, and the mixer renders them there. The frame loop never feeds the device, so a slow
/// frame (a screen change, a collection) is not heard; the sources simply keep playing what
/// they were asked to play. The mixer's own lock keeps the game thread's changes whole.
/// Without a sound device the game runs silently.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Frames of the stream's own buffer (the device thread fills it in these steps).</summary>
    public const int BufferFrames = 1024;

    // The device thread reaches the mixer through this: one stream plays at a time.
    private static AudioMixer? s_mixer;
    private AudioStream _stream;

    public RaylibAudio(AudioMixer mixer)
    {
        AskForRoomyServerBuffer();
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
        s_mixer = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        IsPlaying = true;
        Raylib.PlayAudioStream(_stream);
        Log.Info($"audio: {AudioMixer.SampleRate} Hz stereo, mixed on the device's thread");
    }

    /// <summary>Whether sound goes to a device.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Milliseconds of sound a PulseAudio server holds for us, unless the player set their own.</summary>
    public const int ServerBufferMs = 80;

    /// <summary>
    /// The device library asks a PulseAudio server for a buffer of a few milliseconds, which a busy
    /// machine cannot keep filled: the sound drops out for a moment. The server's client library
    /// takes a larger target from its environment; set it for this process before the device opens.
    /// </summary>
    private static void AskForRoomyServerBuffer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") is { Length: > 0 })
            return;
        try
        {
            _ = SetEnv("PULSE_LATENCY_MSEC", ServerBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"audio: could not ask for a larger server buffer ({e.Message})");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Called by raylib on the audio thread for the next <paramref name="frames"/> stereo float frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = s_mixer;
            if (mixer is null)
                output.Clear();
            else
                mixer.Render(output, (int)frames);
        }
        catch (Exception e)
        {
            // An exception must not leave the device's thread: play silence and say why.
            output.Clear();
            Log.Error($"audio: the mix failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        // Stopping the stream takes raylib's audio lock, so no fill is running once it returns.
        Raylib.StopAudioStream(_stream);
        s_mixer = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
