using System.Diagnostics;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// What plays into a window's "rec" sink, recorded by parec as raw 16-bit stereo samples at
/// 44.1 kHz on a pipe (parec writing a WAV itself loses its buffered tail when stopped; raw samples
/// on a pipe do not), either a given length of it or until <see cref="Stop"/>; kept as a WAV file.
/// </summary>
public sealed class SoundRecording : IDisposable
{
    public const int Rate = 44100;
    private const int FrameBytes = 4;

    private readonly Process _parec;
    private readonly MemoryStream _pcm = new();
    private readonly Task _reading;
    private readonly Task<string> _errors;
    private readonly long _limit;
    private readonly Func<string> _describeServer;

    /// <param name="seconds">The length to record, in samples (a new recording stream takes a moment to start); null until stopped.</param>
    internal SoundRecording(string path, IEnumerable<KeyValuePair<string, string?>> environment, double? seconds, Func<string> describeServer)
    {
        Path = path;
        _describeServer = describeServer;
        _limit = seconds is { } s ? (long)(s * Rate) * FrameBytes : long.MaxValue;
        var start = new ProcessStartInfo("parec")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-d", "rec.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20" })
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        _parec = Process.Start(start) ?? throw new InvalidOperationException("cannot start parec");
        _errors = Task.Run(_parec.StandardError.ReadToEnd);
        var output = _parec.StandardOutput.BaseStream;
        _reading = Task.Run(() =>
        {
            var buffer = new byte[16384];
            while (true)
            {
                long wanted;
                lock (_pcm)
                    wanted = _limit - _pcm.Length;
                if (wanted <= 0)
                    return;
                int n = output.Read(buffer, 0, (int)Math.Min(buffer.Length, wanted));
                if (n <= 0)
                    return;
                long now = Stopwatch.GetTimestamp();
                lock (_pcm)
                {
                    _pcm.Write(buffer, 0, n);
                    // Sound reaches the pipe some time after the server played it, never before: the
                    // smallest lag seen is the closest estimate of when the recording's first sample played.
                    double start = Stopwatch.GetElapsedTime(0, now).TotalSeconds - (double)(_pcm.Length / FrameBytes) / Rate;
                    if (start < _startSeconds)
                        _startSeconds = start;
                }
            }
        });
    }

    private double _startSeconds = double.MaxValue;

    /// <summary>
    /// Where in the recording (seconds) the moment <paramref name="timestamp"/> (a <see cref="Stopwatch"/>
    /// timestamp) falls, by the earliest arrival of the sound so far: the clock of the sound server's sink.
    /// </summary>
    public double SecondsAt(long timestamp)
    {
        lock (_pcm)
            return Stopwatch.GetElapsedTime(0, timestamp).TotalSeconds - _startSeconds;
    }

    /// <summary>The WAV file the recording is kept in once it has ended.</summary>
    public string Path { get; }

    /// <summary>Seconds of sound recorded so far.</summary>
    public double Seconds
    {
        get
        {
            lock (_pcm)
                return (double)(_pcm.Length / FrameBytes) / Rate;
        }
    }

    /// <summary>Waits for the whole length asked for (failing after it and 10 s more), then keeps it.</summary>
    public string Finish(double seconds)
    {
        if (!_reading.Wait(TimeSpan.FromSeconds(seconds + 10)) || Seconds < seconds)
        {
            Stop();
            Assert.Fail($"parec did not record {seconds} s within {seconds + 10} s (got {Seconds:0.00} s): {(_errors.IsCompleted ? _errors.Result : "")}; {_describeServer()}");
        }
        return Stop();
    }

    /// <summary>Ends the recording where it is and writes what it holds as the WAV file.</summary>
    public string Stop()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        _parec.WaitForExit(5000);
        _reading.Wait(TimeSpan.FromSeconds(5));
        byte[] pcm;
        lock (_pcm)
            pcm = _pcm.ToArray();
        WriteWav(Path, pcm.AsSpan(0, pcm.Length / FrameBytes * FrameBytes));
        return Path;
    }

    private static void WriteWav(string path, ReadOnlySpan<byte> pcm16)
    {
        const int channels = 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + pcm16.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Rate);
        w.Write(Rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm16.Length);
        w.Write(pcm16);
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
            _parec.Kill();
        _parec.Dispose();
    }
}
