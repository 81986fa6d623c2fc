using System.Diagnostics;
using SpaceSpinner.Engine.Hosting;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>The machine's monotonic timer: the first frame lasts from the moment this clock was made.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private long _last = Stopwatch.GetTimestamp();

    public double NextFrame()
    {
        long now = Stopwatch.GetTimestamp();
        double seconds = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return seconds;
    }
}
