/*
 * Checks the trimming of a quad to the part of its texture that can show. VisibleArea.Of finds the
 * rectangle of pixels with alpha, and TryTrim cuts a source rectangle down to it, widened by the
 * filter's reach. The small synthetic picture from Patch gives exact figures for both, while the
 * last test scans real art pixel by pixel. Rectangles are Vector4 values holding x, y, width and
 * height.
 */
using System.Numerics;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Leaving a quad's clear margins out of what the window fills.</summary>
public class VisibleAreaTests
{
    /// <summary>A 64 × 32 picture, clear but for the pixels from (20, 8) to (39, 15).</summary>
    private static Texture Patch()
    {
        var rgba = new byte[64 * 32 * 4];
        // Only the alpha byte, at offset 3 of each four, is set, and to 1, so a threshold above
        // the faintest alpha would fail the tests.
        for (int y = 8; y < 16; y++)
            for (int x = 20; x < 40; x++)
                rgba[(y * 64 + x) * 4 + 3] = 1;
        return new Texture("patch", 64, 32, rgba);
    }

    [Fact]
    public void TheVisibleAreaIsTheSmallestRectangleHoldingEveryPixelWithAnyAlpha()
    {
        Assert.Equal(new Vector4(20, 8, 20, 8), VisibleArea.Of(Patch()));
        Assert.Equal(Vector4.Zero, VisibleArea.Of(new Texture("clear", 4, 4, new byte[64])));
    }

    /// <summary>
    /// With reach 10, x runs from 20 - 10 to 40 + 10, giving width 40; y starts at 8 - 10, held to
    /// 0, and ends at 16 + 10.
    /// </summary>
    public static TheoryData<string, Vector4, float, bool, Vector4> Trims => new()
    {
        { "the whole picture, with the filter's reach kept", new Vector4(0, 0, 64, 32), 2, true, new Vector4(18, 6, 24, 12) },
        { "the reach stops at the part drawn", new Vector4(0, 0, 64, 32), 10, true, new Vector4(10, 0, 40, 26) },
        { "a part that is mostly visible already", new Vector4(19, 7, 22, 10), 1, false, new Vector4(19, 7, 22, 10) },
        { "a part beside the visible area keeps only its edge", new Vector4(0, 0, 30, 32), 0, true, new Vector4(20, 8, 10, 8) },
        { "a flipped part is left as it is", new Vector4(64, 0, -64, 32), 2, false, new Vector4(64, 0, -64, 32) },
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void ATrimKeepsWhatFilteringReachesAndOnlyPaysWhereItSavesSomething(string what, Vector4 src, float reach, bool trims, Vector4 expected)
    {
        bool trimmed = VisibleArea.TryTrim(src, VisibleArea.Of(Patch()), reach, out var result);
        Assert.True(trims == trimmed, what);
        // Checked after a refusal too: the result must then equal the source rectangle.
        Assert.Equal(expected, result);
    }

    [Fact]
    public void NothingVisibleIsNeverTrimmedAway()
    {
        // Every picture of the art book, drawn whole, keeps every pixel that has alpha.
        foreach (var t in new[] { GameAssets.Art.Glow, GameAssets.Art.Fidgets[0], GameAssets.Art.Backdrop })
        {
            var visible = VisibleArea.Of(t);
            var whole = new Vector4(0, 0, t.Width, t.Height);
            // A refused trim draws the whole picture, so no pixel can be lost.
            if (!VisibleArea.TryTrim(whole, visible, VisibleArea.FilterReach(1f, true), out var kept))
                continue;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                    if (t.Rgba[(y * t.Width + x) * 4 + 3] != 0)
                        Assert.True(x >= kept.X && x < kept.X + kept.Z && y >= kept.Y && y < kept.Y + kept.W, $"{t.Name} ({x}, {y})");
        }
        // Minified with mipmaps, the filter reaches further.
        Assert.True(VisibleArea.FilterReach(0.25f, true) > VisibleArea.FilterReach(1f, true));
    }
}
