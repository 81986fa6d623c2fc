using System.Diagnostics;

namespace SpaceSpinner.Desktop;

/// <summary>
/// With SPACE_SPINNER_FRAME_LOG=1, logs every pass of the window's loop that took longer than
/// <see cref="LongMs"/> as "long frame: N ms (frame F, jit J ms, draw D ms, swap S ms)", F
/// counted from 0, the first frame, J the time this thread spent compiling the game's code in
/// it, D the renderer's drawing (the driver meets new drawing states there) and S the buffer swap
/// (which waits for the rasteriser and the frame pacing); the rest is the engine's frame. And
/// once a second the count of frames so far as "frames: F", so a reader of the log sees where the
/// game stalled.
/// </summary>
internal sealed class FrameTimeLog
{
    /// <summary>Frames longer than this are logged (two frames at sixty a second, and a little).</summary>
    public const double LongMs = 25;

    private readonly bool _on = Environment.GetEnvironmentVariable("SPACE_SPINNER_FRAME_LOG") == "1";
    private long _last;
    private TimeSpan _jit;
    private long _draw, _swap;

    /// <summary>Whether the lines are asked for.</summary>
    public bool On => _on;

    /// <summary>Adds the renderer's drawing time of this frame (Stopwatch ticks).</summary>
    public void Drew(long ticks) => _draw += ticks;

    /// <summary>Adds the buffer swap's time of this frame (Stopwatch ticks).</summary>
    public void Swapped(long ticks) => _swap += ticks;
    private long _nextCount;
    private long _frames;

    /// <summary>Called once per pass of the window's loop, before its input is read.</summary>
    public void Tick()
    {
        if (!_on)
            return;
        long now = Stopwatch.GetTimestamp();
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        if (_last != 0)
        {
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            if (ms > LongMs)
                Log.Info($"long frame: {ms:0} ms (frame {_frames - 1}, jit {(jit - _jit).TotalMilliseconds:0} ms, draw {_draw * 1000.0 / Stopwatch.Frequency:0} ms, swap {_swap * 1000.0 / Stopwatch.Frequency:0} ms)");
        }
        _jit = jit;
        _draw = _swap = 0;
        if (now >= _nextCount)
        {
            _nextCount = now + Stopwatch.Frequency;
            Log.Info($"frames: {_frames}");
        }
        _frames++;
        _last = now;
    }
}
