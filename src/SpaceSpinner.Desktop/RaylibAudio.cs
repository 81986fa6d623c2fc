using System.Runtime.InteropServices;
using Raylib_cs;
using SpaceSpinner.Engine.Audio;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Plays the engine's mixer. Where a PulseAudio server answers (the usual Linux desktop, PipeWire's
/// included), the mix goes straight into it from a thread of ours in small blocks
/// (<see cref="PulseStream"/>): a click is heard about 35 ms after its press, where the device
/// library's route, which takes the sound in blocks of three quarters of its buffer, took 50 to 70. Elsewhere it goes through one stereo float stream whose frames the sound
/// device asks for itself: raylib calls <see cref="Fill"/> on its audio thread whenever the device
/// needs more, and the mixer renders them there. The frame loop never feeds the device, so a slow
/// frame (a screen change, a collection) is not heard; the sources simply keep playing what
/// they were asked to play. The mixer's own lock keeps the game thread's changes whole.
/// Without a sound device the game runs silently. The device is opened on a thread of its own (the
/// one that then mixes into a PulseAudio server): a sound server that has stopped answering
/// (stopped, or stuck) holds only that thread, and the game plays silently until the server
/// answers and the sound comes in.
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
    // The stream into a PulseAudio server, while one opens or plays (under the gate); set once it has closed.
    private PulseStream? _pulse;
    private readonly ManualResetEventSlim _played = new();

    /// <summary>How long a close waits for the thread that plays into the sound server to close its stream.</summary>
    private static readonly TimeSpan PulseCloseWait = TimeSpan.FromMilliseconds(500);

    public RaylibAudio(AudioMixer mixer)
    {
        _fill = Fill;
        QuietSoundLibraries.Install();
        var opener = new Thread(() => OpenDevice(mixer)) { IsBackground = true, Name = "audio device" };
        opener.Start();
        if (!_opened.Wait(OpenWait))
            Log.Info($"audio: the sound device does not answer yet (after {OpenWait.TotalMilliseconds:0} ms); playing silently until it does");
    }

    /// <summary>On the opener's thread: opens the device and starts the stream, unless the game has closed meanwhile.</summary>
    private void OpenDevice(AudioMixer mixer)
    {
        try
        {
            if (OperatingSystem.IsLinux() && PlayIntoPulse(mixer))
                return;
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

    /// <summary>
    /// On the opener's thread: plays the mix straight into a PulseAudio server until the game closes
    /// or the server goes away. False when there is no such server (or no client library), and the
    /// device library is to look for a device.
    /// </summary>
    private bool PlayIntoPulse(AudioMixer mixer)
    {
        PulseStream? pulse;
        try
        {
            pulse = PulseStream.Open(opening =>
            {
                lock (_gate)
                {
                    _pulse = opening;
                    if (_closed)
                        opening.Stop();
                }
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
        lock (_gate)
        {
            if (pulse is null)
            {
                _pulse = null;
                if (_closed)
                {
                    // Closed while connecting: nothing more to open.
                    _played.Set();
                    return true;
                }
                return false;
            }
            IsPlaying = true;
        }
        var (held, asked) = pulse.Granted;
        Log.Info($"audio: {AudioMixer.SampleRate} Hz stereo, mixed ahead into the sound server ({held:0} ms held, {asked:0} ms asked for at a time)");
        _opened.Set();
        string? ended;
        try
        {
            ended = pulse.Play(mixer);
        }
        finally
        {
            lock (_gate)
            {
                _pulse = null;
                IsPlaying = false;
            }
            _played.Set();
        }
        if (ended is not null)
            Log.Warn($"audio: the sound server went away ({ended}); playing silently");
        return true;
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
        PulseStream? pulse;
        lock (_gate)
        {
            _closed = true;
            pulse = _pulse;
            pulse?.Stop();
            if (pulse is null && IsPlaying)
            {
                IsPlaying = false;
                // Stopping the stream takes raylib's audio lock, so no fill is running once it returns.
                Raylib.StopAudioStream(_stream);
                _mixer = null;
                Raylib.UnloadAudioStream(_stream);
                Raylib.CloseAudioDevice();
            }
        }
        // The thread that plays into the sound server closes its stream once woken; a server that
        // does not answer holds only that thread.
        if (pulse is not null)
            _played.Wait(PulseCloseWait);
    }
}
