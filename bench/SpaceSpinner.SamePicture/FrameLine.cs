using System.Diagnostics;

namespace SpaceSpinner.SamePicture;

/// <summary>Once a second the frames drawn since the start, as the game logs them ("frames: N run, N painted"), for the window benchmark.</summary>
internal sealed class FrameLine
{
    private long _next = Stopwatch.GetTimestamp();
    private long _frames;

    public void Frame()
    {
        _frames++;
        long now = Stopwatch.GetTimestamp();
        if (now < _next)
            return;
        _next = now + Stopwatch.Frequency;
        Console.WriteLine($"frames: {_frames} run, {_frames} painted");
    }
}
