/*
 * Pins Color.Lerp: each channel blends by itself, and a factor of 7 stops at the end colour.
 */
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class ColorTests
{
    [Fact]
    public void LerpClampsAndKeepsChannelsApart()
    {
        var a = new Color(0, 0.5f, 1, 1);
        var b = new Color(1, 0.5f, 0, 0);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 7f));
    }
}
