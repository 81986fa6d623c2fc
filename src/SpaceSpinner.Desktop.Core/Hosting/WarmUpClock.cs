using SpaceSpinner.Engine.Hosting;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// The frame clock while the renderer still meets its drawing states behind the splash: a frame
/// counts at most <see cref="MostWhileWarming"/> of game time, so a splash that waits a number
/// of seconds waits for the states too (a software driver compiles each the first time it meets
/// it, and on a first run, with its cache empty, that takes about a second) instead of leaving
/// them to the menu's first frames. Never longer than <see cref="Longest"/> of real time from the
/// first frame; after that, and once the states are met, frames count as they last.
/// </summary>
public sealed class WarmUpClock(IFrameClock inner, Func<bool> warming) : IFrameClock
{
    /// <summary>The most game time a frame counts while the states are being met (a frame at sixty a second).</summary>
    public const double MostWhileWarming = 1.0 / 60;

    /// <summary>The most real time the splash is held for.</summary>
    public const double Longest = 2.5;

    private double _real;
    private bool _done;

    public double NextFrame()
    {
        double seconds = inner.NextFrame();
        _real += seconds;
        if (!_done && (_real > Longest || !warming()))
            _done = true;
        return _done ? seconds : Math.Min(seconds, MostWhileWarming);
    }
}
