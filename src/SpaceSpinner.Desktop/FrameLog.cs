using System.Diagnostics;

namespace SpaceSpinner.Desktop;

/// <summary>
/// With SPACE_SPINNER_FRAME_LOG=1, logs once a second how many frames the game ran and how many
/// of them it painted, as "frames: N run, M painted" (counts since the start), so a benchmark can
/// tell the frame rate from outside.
/// </summary>
internal sealed class FrameLog
{
    private readonly bool _on = Environment.GetEnvironmentVariable("SPACE_SPINNER_FRAME_LOG") == "1";
    private long _next = Stopwatch.GetTimestamp();
    private long _run, _painted;

    public void Frame(bool painted)
    {
        if (!_on)
            return;
        _run++;
        if (painted)
            _painted++;
        long now = Stopwatch.GetTimestamp();
        if (now < _next)
            return;
        _next = now + Stopwatch.Frequency;
        Log.Info($"frames: {_run} run, {_painted} painted");
    }
}
