using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Hosting;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>The frame clock that holds the splash while the renderer meets its drawing states.</summary>
public class WarmUpClockTests
{
    private sealed class Frames(params double[] lengths) : IFrameClock
    {
        private int _next;

        public double NextFrame() => lengths[_next++];
    }

    public static TheoryData<string, double[], int, double[]> Cases => new()
    {
        // frame lengths, frames still warming, what the game is given
        { "long frames count a sixtieth while warming, then as they last", [0.3, 0.1, 0.2, 0.2], 2, [1 / 60.0, 1 / 60.0, 0.2, 0.2] },
        { "short frames are not lengthened", [0.01, 0.005], 2, [0.01, 0.005] },
        { "nothing is held once warm", [0.3, 0.3], 0, [0.3, 0.3] },
        { "the hold ends after 2.5 s of real time even while warming", [1.0, 1.0, 0.4, 0.2, 0.2], 5, [1 / 60.0, 1 / 60.0, 1 / 60.0, 0.2, 0.2] },
        { "warm once is warm for good", [0.3, 0.3, 0.3], 1, [1 / 60.0, 0.3, 0.3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesCountAtMostASixtiethOnlyWhileTheStatesAreBeingMet(string what, double[] lengths, int warmingFrames, double[] expected)
    {
        int asked = 0;
        // Warming for the first frames only; after that it would say warm again, which must not matter.
        var clock = new WarmUpClock(new Frames(lengths), () => asked++ < warmingFrames || asked == lengths.Length);
        var given = lengths.Select(_ => clock.NextFrame()).ToArray();
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - given[i]) < 1e-9, $"{what}: frame {i} counted {given[i]}, not {expected[i]}");
    }
}
