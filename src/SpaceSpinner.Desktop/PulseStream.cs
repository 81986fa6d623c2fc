using System.Runtime.InteropServices;
using SpaceSpinner.Engine.Audio;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The mix played straight into a PulseAudio server (or a server that speaks its protocol), on a
/// thread of ours that mixes ahead in small blocks: the server holds <see cref="BufferMs"/> of
/// sound and asks for <see cref="RequestMs"/> more at a time, so a new sound waits for at most one
/// small block and the buffer, while the whole buffer is slack for a thread held up by a busy
/// machine or a collection. The device library's own route asks the server for blocks of about
/// three quarters of the buffer, which costs half a block of waiting on top of the buffer.
///
/// Everything runs on the one thread that opened the stream: the server's messages are read by
/// <c>pa_mainloop_iterate</c> there, no callback comes from the client library, and closing wakes
/// the thread's wait, so a server that has stopped answering holds only that thread.
/// </summary>
internal sealed unsafe partial class PulseStream
{
    /// <summary>
    /// Milliseconds of sound the server holds for us: most of the time from a click to its sound, and
    /// the slack for a thread held up. Measured with four games and four busy loops on four cores of a
    /// busy machine: at 35 ms (5 asked for at a time) no recording had a gap of even 5 ms; at 30 ms
    /// with the sink given half of it, gaps of 14 to 25 ms came through. On a merely busy machine a
    /// click is heard 34 to 38 ms (median) after the press at 35 ms, against 52 to 69 ms through the device library.
    /// </summary>
    public const int BufferMs = 35;

    /// <summary>Milliseconds the server asks for at a time: a new sound waits for at most one such block.</summary>
    public const int RequestMs = 5;

    private const string Library = "libpulse.so.0";
    private const int FrameBytes = 2 * sizeof(float);
    /// <summary>The largest block mixed at once (frames).</summary>
    private const int MaxBlock = 1024;

    private readonly nint _loop;
    private readonly nint _context;
    private nint _stream;
    private volatile bool _stopping;
    // Held while the client library's objects are freed, so that a close from another thread never wakes a freed loop.
    private readonly Lock _life = new();
    private bool _freed;
    private readonly float[] _block = new float[MaxBlock * 2];

    private PulseStream(nint loop, nint context)
    {
        _loop = loop;
        _context = context;
    }

    /// <summary>What the server gave us, once the stream plays (milliseconds held, milliseconds asked for at a time).</summary>
    public (double BufferMs, double RequestMs) Granted { get; private set; }

    /// <summary>
    /// Connects to the server (never starting one) and opens the stream, waiting for the server's
    /// answers; null when there is no server or it turns us away. A close (<see cref="Stop"/>) ends the wait.
    /// Throws <see cref="DllNotFoundException"/> where the client library is not installed.
    /// </summary>
    public static PulseStream? Open(Action<PulseStream> opening)
    {
        nint loop = pa_mainloop_new();
        if (loop == 0)
            return null;
        nint context = pa_context_new(pa_mainloop_get_api(loop), "SpaceSpinner");
        if (context == 0)
        {
            pa_mainloop_free(loop);
            return null;
        }
        var pulse = new PulseStream(loop, context);
        opening(pulse);
        if (pulse.Connect())
            return pulse;
        pulse.Free();
        return null;
    }

    private bool Connect()
    {
        const int noAutospawn = 1;
        if (pa_context_connect(_context, null, noAutospawn, 0) < 0)
            return false;
        while (true)
        {
            int state = pa_context_get_state(_context);
            if (state == ContextReady)
                break;
            if (state is ContextFailed or ContextTerminated || _stopping || !Iterate())
                return false;
        }
        var spec = new SampleSpec { Format = SampleFloat32Le, Rate = AudioMixer.SampleRate, Channels = 2 };
        _stream = pa_stream_new(_context, "SpaceSpinner", &spec, 0);
        if (_stream == 0)
            return false;
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = Bytes(BufferMs),
            Prebuf = uint.MaxValue,
            MinReq = Bytes(RequestMs),
            FragSize = uint.MaxValue,
        };
        // Early requests: the server plays from our buffer in blocks of the request's size and asks as
        // soon as one has gone, so it holds the whole buffer for us. (Asked to fit the latency to the
        // sink instead, it gives half of it to the sink's own blocks, which leaves far less slack.)
        if (pa_stream_connect_playback(_stream, null, &attr, StreamEarlyRequests, 0, 0) < 0)
            return false;
        while (true)
        {
            int state = pa_stream_get_state(_stream);
            if (state == StreamReady)
                break;
            if (state is StreamFailed or StreamTerminated || _stopping || !Iterate())
                return false;
        }
        if (pa_stream_get_buffer_attr(_stream) is var granted && granted != null)
            Granted = (Ms(granted->TLength), Ms(granted->MinReq));
        return true;

        static uint Bytes(int ms) => (uint)(AudioMixer.SampleRate * ms / 1000 * FrameBytes);
        static double Ms(uint bytes) => bytes / (double)FrameBytes / AudioMixer.SampleRate * 1000;
    }

    /// <summary>
    /// Mixes into the stream whatever the server asks for, as soon as it asks, until <see cref="Stop"/>
    /// or until the server goes away; then closes the stream. Returns what ended it (null: a close).
    /// </summary>
    public string? Play(AudioMixer mixer)
    {
        string? ended = null;
        try
        {
            while (!_stopping)
            {
                nuint writable = pa_stream_writable_size(_stream);
                if (writable == nuint.MaxValue || pa_stream_get_state(_stream) != StreamReady)
                {
                    ended = Error();
                    break;
                }
                int frames = (int)Math.Min((ulong)writable / FrameBytes, MaxBlock);
                if (frames == 0)
                {
                    // Nothing asked for yet: wait for the server's next request (or a close).
                    if (!Iterate())
                    {
                        ended = Error();
                        break;
                    }
                    continue;
                }
                var block = _block.AsSpan(0, frames * 2);
                try
                {
                    mixer.Render(block, frames);
                }
                catch (Exception e)
                {
                    // An exception must not end the sound: play silence and say why.
                    block.Clear();
                    Log.Error($"audio: the mix failed: {e.Message}");
                }
                fixed (float* p = _block)
                {
                    if (pa_stream_write(_stream, p, (nuint)(frames * FrameBytes), 0, 0, SeekRelative) < 0)
                    {
                        ended = Error();
                        break;
                    }
                }
            }
        }
        finally
        {
            Free();
        }
        return ended;
    }

    /// <summary>From any thread: ends the wait for the server and the playing; the thread that plays closes the stream.</summary>
    public void Stop()
    {
        _stopping = true;
        lock (_life)
        {
            if (!_freed)
                pa_mainloop_wakeup(_loop);
        }
    }

    /// <summary>Waits for the server's next message (or a wake-up) and handles it; false when the connection is gone.</summary>
    private bool Iterate()
    {
        int ret;
        return pa_mainloop_iterate(_loop, 1, &ret) >= 0;
    }

    private string Error() => Marshal.PtrToStringUTF8(pa_strerror(pa_context_errno(_context))) ?? "the sound server went away";

    private void Free()
    {
        lock (_life)
        {
            if (_freed)
                return;
            _freed = true;
        }
        if (_stream != 0)
        {
            pa_stream_disconnect(_stream);
            pa_stream_unref(_stream);
            _stream = 0;
        }
        pa_context_disconnect(_context);
        pa_context_unref(_context);
        pa_mainloop_free(_loop);
    }

    // ----- the client library -----

    private const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    private const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    private const int SampleFloat32Le = 5;
    private const int StreamEarlyRequests = 0x4000;
    private const int SeekRelative = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint Prebuf;
        public uint MinReq;
        public uint FragSize;
    }

    [LibraryImport(Library)] private static partial nint pa_mainloop_new();
    [LibraryImport(Library)] private static partial nint pa_mainloop_get_api(nint m);
    [LibraryImport(Library)] private static partial int pa_mainloop_iterate(nint m, int block, int* retval);
    [LibraryImport(Library)] private static partial void pa_mainloop_wakeup(nint m);
    [LibraryImport(Library)] private static partial void pa_mainloop_free(nint m);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial nint pa_context_new(nint api, string name);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial int pa_context_connect(nint c, string? server, int flags, nint spawnApi);
    [LibraryImport(Library)] private static partial int pa_context_get_state(nint c);
    [LibraryImport(Library)] private static partial int pa_context_errno(nint c);
    [LibraryImport(Library)] private static partial void pa_context_disconnect(nint c);
    [LibraryImport(Library)] private static partial void pa_context_unref(nint c);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial nint pa_stream_new(nint c, string name, SampleSpec* ss, nint map);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial int pa_stream_connect_playback(nint s, string? dev, BufferAttr* attr, int flags, nint volume, nint syncStream);
    [LibraryImport(Library)] private static partial int pa_stream_get_state(nint s);
    [LibraryImport(Library)] private static partial BufferAttr* pa_stream_get_buffer_attr(nint s);
    [LibraryImport(Library)] private static partial nuint pa_stream_writable_size(nint s);
    [LibraryImport(Library)] private static partial int pa_stream_write(nint s, void* data, nuint bytes, nint freeCb, long offset, int seek);
    [LibraryImport(Library)] private static partial int pa_stream_disconnect(nint s);
    [LibraryImport(Library)] private static partial void pa_stream_unref(nint s);
    [LibraryImport(Library)] private static partial nint pa_strerror(int error);
}
