using System.Diagnostics;

namespace SpaceSpinner.Desktop;

/// <summary>
/// With SPACE_SPINNER_FRAME_LOG=1, logs every pass of the window's loop that took longer than
/// <see cref="LongMs"/> as "long frame: N ms (frame F)", F counted from 0, the first frame, and
/// once a second the count of frames so far as "frames: F", so a reader of the log sees where the
/// game stalled.
/// </summary>
internal sealed class FrameTimeLog
{
    /// <summary>Frames longer than this are logged (two frames at sixty a second, and a little).</summary>
    public const double LongMs = 25;

    private readonly bool _on = Environment.GetEnvironmentVariable("SPACE_SPINNER_FRAME_LOG") == "1";
    private long _last;
    private long _nextCount;
    private long _frames;

    /// <summary>Called once per pass of the window's loop, before its input is read.</summary>
    public void Tick()
    {
        if (!_on)
            return;
        long now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            if (ms > LongMs)
                Log.Info($"long frame: {ms:0} ms (frame {_frames - 1})");
        }
        if (now >= _nextCount)
        {
            _nextCount = now + Stopwatch.Frequency;
            Log.Info($"frames: {_frames}");
        }
        _frames++;
        _last = now;
    }
}
