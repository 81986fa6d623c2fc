using System.Runtime.InteropServices;
using Raylib_cs;
using SpaceSpinner.Engine.Audio;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Plays the engine's mixer through one stereo float stream whose frames the sound device asks
/// for itself: raylib calls <see cref="Fill"/> on its audio thread whenever the device needs
/// more, and the mixer renders them there. The frame loop never feeds the device, so a slow
/// frame (a screen change, a collection) is not heard; the sources simply keep playing what
/// they were asked to play. The mixer's own lock keeps the game thread's changes whole.
/// Without a sound device the game runs silently. The device is opened on a thread of its own: a
/// sound server that has stopped answering (stopped, or stuck) holds only that thread, and the
/// game plays silently until the server answers and the sound comes in.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>Frames of the stream's own buffer (the device thread fills it in these steps).</summary>
    public const int BufferFrames = 1024;

    /// <summary>The callback's signature: the buffer to fill and its length in frames.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FillCallback(void* buffer, uint frames);

    // Read on the device's thread: set before the stream plays, cleared once it has stopped.
    private volatile AudioMixer? _mixer;
    // The device library's callback carries no context, so it is bound to this object; kept in a
    // field, the delegate lives as long as the stream may call it.
    private readonly FillCallback _fill;
    private AudioStream _stream;

    /// <summary>How long the start waits for the device before the game goes on without it.</summary>
    private static readonly TimeSpan OpenWait = TimeSpan.FromMilliseconds(500);

    // Held while the device opens and while it closes, so that a close never meets a half-open device.
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _opened = new();
    private bool _closed;

    public RaylibAudio(AudioMixer mixer)
    {
        _fill = Fill;
        AskForServerBuffer();
        QuietSoundLibraries.Install();
        var opener = new Thread(() => OpenDevice(mixer)) { IsBackground = true, Name = "open audio device" };
        opener.Start();
        if (!_opened.Wait(OpenWait))
            Log.Info($"audio: the sound device does not answer yet (after {OpenWait.TotalMilliseconds:0} ms); playing silently until it does");
    }

    /// <summary>On the opener's thread: opens the device and starts the stream, unless the game has closed meanwhile.</summary>
    private void OpenDevice(AudioMixer mixer)
    {
        try
        {
            // The device library tries each sound system in turn and reports every one that is
            // missing; while it looks, only errors are let through, and a missing device is told
            // once, below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            lock (_gate)
            {
                if (_closed)
                {
                    // The game ended while the device was opening: nothing to play into it.
                    if (Raylib.IsAudioDeviceReady())
                        Raylib.CloseAudioDevice();
                    return;
                }
                StartStream(mixer);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // This thread's error must not end the game: it plays silently.
            Log.Error($"audio: the sound device could not be opened ({e.Message}); running silently");
        }
        finally
        {
            _opened.Set();
        }
    }

    private void StartStream(AudioMixer mixer)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: no sound server or sound card answered, the game runs silently");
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
        _mixer = mixer;
        // The device library plays a centred stream lower by its pan law; given back here, the
        // sound server gets the mix at the level it was mixed at (its limiter and peaks included).
        Raylib.SetAudioStreamVolume(_stream, CentrePanMakeUp);
        Raylib.SetAudioStreamCallback(_stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_fill));
        IsPlaying = true;
        Raylib.PlayAudioStream(_stream);
        Log.Info($"audio: {AudioMixer.SampleRate} Hz stereo, mixed on the device's thread");
    }

    /// <summary>Whether sound goes to a device.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// The device library's pan law for a stereo stream at the centre (pan 0.5): each side is played
    /// at 0.5 * p * (3 - p * p) with p = 0.5, that is 0.6875 (-3.25 dB).
    /// </summary>
    public const float CentrePanGain = 0.6875f;

    /// <summary>The stream's volume that undoes <see cref="CentrePanGain"/>.</summary>
    public const float CentrePanMakeUp = 1f / CentrePanGain;

    /// <summary>
    /// Milliseconds of sound a PulseAudio server holds for us, unless the player set their own: most
    /// of the time from a click to its sound, and all the slack the device's thread has when a busy
    /// machine (or a collection of the game's memory, which the thread waits for when it enters the
    /// mix) holds it up. Measured with a dozen games on a machine with every core busy: 25 and 35 ms
    /// let the sound drop out for 20 to 75 ms now and then, 50 ms did not (80 ms, the earlier value,
    /// kept a click 75 to 90 ms from its sound on a merely busy machine).
    /// </summary>
    public const int ServerBufferMs = 50;

    /// <summary>
    /// The device library asks a PulseAudio server for a buffer of its own choosing; the server's
    /// client library takes a target from its environment instead. Set it for this process before
    /// the device opens.
    /// </summary>
    private static void AskForServerBuffer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") is { Length: > 0 })
            return;
        try
        {
            NativeEnvironment.SetUnlessSet("PULSE_LATENCY_MSEC", ServerBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"audio: could not ask for a larger server buffer ({e.Message})");
        }
    }

    /// <summary>Called by raylib on the audio thread for the next <paramref name="frames"/> stereo float frames.</summary>
    private void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = _mixer;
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
        // The opener holds the lock only once the device has answered, so this never waits on the
        // server; a device still opening is left to its thread, which closes it when it opens.
        lock (_gate)
        {
            _closed = true;
            if (!IsPlaying)
                return;
            IsPlaying = false;
            // Stopping the stream takes raylib's audio lock, so no fill is running once it returns.
            Raylib.StopAudioStream(_stream);
            _mixer = null;
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }
}
