using SpaceSpinner.Desktop.Core.Hosting;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>The mouse button read from its events once a frame: held, and the quick clicks in between.</summary>
public sealed class ButtonStreamTests
{
    /// <summary>
    /// Events between readings: d press over the window, o press elsewhere, u release, | a reading
    /// while the window library shows the button up, H one while it shows it held.
    /// </summary>
    private static List<(bool Down, int Taps)> Read(string script)
    {
        var stream = new ButtonStream();
        var readings = new List<(bool, int)>();
        foreach (char c in script)
        {
            switch (c)
            {
                case 'd': stream.Press(overWindow: true); break;
                case 'o': stream.Press(overWindow: false); break;
                case 'u': stream.Release(); break;
                case '|': readings.Add(stream.Take(shownHeld: false)); break;
                case 'H': readings.Add(stream.Take(shownHeld: true)); break;
            }
        }
        return readings;
    }

    public static TheoryData<string, (bool, int)[]> Scripts() => new()
    {
        { "|dHu|", [(false, 0), (true, 0), (false, 0)] },          // an ordinary click over frames
        { "|du|", [(false, 0), (false, 1)] },                     // down and up within one frame
        { "|dudu|", [(false, 0), (false, 2)] },                   // a double click within one frame
        { "|dudHu|", [(false, 0), (true, 1), (false, 0)] },       // a quick click, then a press held
        { "dHudu|", [(true, 0), (false, 1)] },                    // held, let go, clicked again, all in a frame
        { "dHu|", [(true, 0), (false, 0)] },                      // a held press let go is no extra click
        { "d|Hu|", [(true, 0), (true, 0), (false, 0)] },          // shown held a frame after the stream saw it
        { "|d|u|", [(false, 0), (true, 0), (false, 1)] },         // the library took press and release in one look
        { "ou|du|", [(false, 0), (false, 1)] },                   // a click elsewhere is not the game's
        { "o|u|", [(false, 0), (false, 0)] },
        { "ddHuu|", [(true, 0), (false, 0)] },                    // repeated events change nothing
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void EveryPressIsSeenOnce(string script, (bool, int)[] expected) =>
        Assert.Equal(expected, Read(script));
}
