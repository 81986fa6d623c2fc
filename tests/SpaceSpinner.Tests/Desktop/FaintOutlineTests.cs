using SpaceSpinner.Art;
using SpaceSpinner.Desktop.Core.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// A translucent quad's faint edges left out: which outline a tint needs, that nothing left out
/// could change a pixel by the levels allowed, and what is kept of the game's glow.
/// </summary>
public sealed class FaintOutlineTests
{
    public static TheoryData<float, byte> Tints => new()
    {
        // the quad's tint alpha, the least picture alpha kept
        { 1f, 2 },
        { 0.63f, 4 },
        { 0.3f, 4 },
        { 0.25f, 8 },
        { 0.1f, 16 },
        { 0.05f, 32 },
        { 0.02f, 64 },
        { 0f, 64 },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void AFainterTintLeavesOutMoreOfThePicturesFaintPixels(float tint, byte least)
    {
        Assert.Equal(least, VisibleArea.LeastAlphas[VisibleArea.FaintestSeen(tint)]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.63f)]
    [InlineData(0.2f)]
    [InlineData(0.05f)]
    public void NoPixelOfTheGlowLeftOutChangesWhatLiesUnderItByTheLevelsAllowed(float tint)
    {
        var glow = SceneryArt.Glow(256);
        var rgba = glow.Rgba;
        var outlines = VisibleArea.FaintOutlines(rgba, glow.Width, glow.Height);
        var kept = outlines[VisibleArea.FaintestSeen(tint)];
        var any = outlines[0];
        int leftOut = 0;
        for (int y = 0; y < glow.Height; y++)
        {
            for (int x = 0; x < glow.Width; x++)
            {
                byte alpha = rgba[(y * glow.Width + x) * 4 + 3];
                if (Inside(kept, x, y))
                    continue;
                // Over the widest colour difference a pixel moves by its alpha times the tint, in levels.
                Assert.True(alpha * tint < VisibleArea.UnseenLevels, $"pixel ({x}, {y}) of alpha {alpha} is left out at tint {tint}");
                if (alpha > 0)
                    leftOut++;
            }
        }
        // The kept outline lies within the whole visible one, and below full strength some of the tail goes.
        Assert.True(kept.Box.Z <= any.Box.Z && kept.Box.W <= any.Box.W);
        if (tint < 1)
            Assert.True(leftOut > 0, $"nothing of the glow's tail is left out at tint {tint}");
    }

    [Fact]
    public void AnOpaquePictureKeepsOneOutlineAndAFaintOneHasNoneAtTheTop()
    {
        var opaque = Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray();
        var outlines = VisibleArea.FaintOutlines(opaque, 8, 8);
        Assert.All(outlines, o => Assert.Equal(outlines[0], o));
        Assert.True(outlines[0].Opaque);

        var faint = new byte[8 * 8 * 4];
        for (int i = 3; i < faint.Length; i += 4)
            faint[i] = 20;
        var faintOutlines = VisibleArea.FaintOutlines(faint, 8, 8);
        Assert.Equal(8, faintOutlines[0].Box.Z);
        Assert.Equal(8, faintOutlines[Array.IndexOf(VisibleArea.LeastAlphas.ToArray(), (byte)16)].Box.Z);
        Assert.Equal(0, faintOutlines[^1].Box.Z);
    }

    /// <summary>Whether pixel (x, y) lies within an outline's rectangle and its four cuts.</summary>
    private static bool Inside(VisibleOutline o, int x, int y)
    {
        if (o.Box.Z <= 0)
            return false;
        if (x < o.Box.X || y < o.Box.Y || x >= o.Box.X + o.Box.Z || y >= o.Box.Y + o.Box.W)
            return false;
        // Every corner of a kept pixel holds the cuts (pixel-edge coordinates).
        return x + y >= o.TopLeft && y - x - 1 >= o.TopRight && x + y + 2 <= o.BottomRight && y + 1 - x <= o.BottomLeft;
    }
}
