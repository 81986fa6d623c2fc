using SpaceSpinner.Desktop.Core.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>Mipmaps made on the CPU for the window's pictures.</summary>
public class MipChainTests
{
    public static TheoryData<int, int, int, long> Sizes => new()
    {
        // Levels down to 1 x 1; odd sides round down, a side that reaches 1 stays 1.
        { 1, 1, 1, 4 },
        { 4, 4, 3, 4 * (16 + 4 + 1) },
        { 256, 96, 9, 4 * (256 * 96 + 128 * 48 + 64 * 24 + 32 * 12 + 16 * 6 + 8 * 3 + 4 * 1 + 2 * 1 + 1) },
        { 5, 3, 3, 4 * (15 + 2 + 1) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheChainHasGlsLevelsAndSizes(int w, int h, int levels, long bytes)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        Assert.Equal(bytes, MipChain.Bytes(w, h));
        Assert.Equal((1, 1), MipChain.SizeOf(w, h, levels - 1));
    }

    [Fact]
    public void AnEvenSideHalvesToThe2By2AverageOfEachChannelOnItsOwn()
    {
        // 4 x 2, a grey in red beside its alpha (green and blue flat at 0 and 255, so a channel
        // that leaked into another would show): each level-1 pixel is the rounded mean of its
        // four, alpha not weighting the grey.
        byte[] level0 =
        [
            0, 0, 255, 255,   10, 0, 255, 0,     100, 0, 255, 100,  101, 0, 255, 100,
            20, 0, 255, 255,  31, 0, 255, 0,     100, 0, 255, 100,  100, 0, 255, 101,
        ];
        var chain = new byte[MipChain.Bytes(4, 2)];
        level0.CopyTo(chain, 0);
        MipChain.Build(chain, 4, 2);
        // Level 1 is 2 x 1, level 2 is 1 x 1.
        Assert.Equal(new byte[] { 15, 128, 100, 100 }, RedAndAlpha(chain[32..40]));
        Assert.Equal(new byte[] { 58, 114 }, RedAndAlpha(chain[40..44]));
    }

    /// <summary>Each pixel's red and alpha, one after the other.</summary>
    private static byte[] RedAndAlpha(byte[] rgba) =>
        [.. rgba.Chunk(MipChain.Channels).SelectMany(pixel => new[] { pixel[0], pixel[3] })];

    [Fact]
    public void AnOddSideIsFilteredNotCut()
    {
        // 3 x 1 of 0, 90, 180 halves to one pixel sampled at the middle one's centre: 90, where
        // dropping the odd column would give 45.
        var chain = new byte[MipChain.Bytes(3, 1)];
        new byte[] { 0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255 }.CopyTo(chain, 0);
        MipChain.Build(chain, 3, 1);
        // Level 1's one pixel follows level 0's three.
        Assert.Equal(90, chain[3 * MipChain.Channels]);
    }

    [Fact]
    public void AFlatPictureStaysFlatAtEveryLevel()
    {
        // No level darkens or brightens a flat picture, whatever its sides (the design slots are 160, the strip ring 148).
        foreach (var (w, h) in new[] { (160, 160), (148, 57), (7, 5) })
        {
            var chain = new byte[MipChain.Bytes(w, h)];
            for (int i = 0; i < w * h * 4; i++)
                chain[i] = (byte)(i % 4 == 3 ? 200 : 77);
            MipChain.Build(chain, w, h);
            for (int i = w * h * 4; i < chain.Length; i++)
                Assert.True(chain[i] == (i % 4 == 3 ? 200 : 77), $"{w}x{h}: byte {i} is {chain[i]}");
        }
    }

    [Fact]
    public void AShortBufferIsRefused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[16 * 4], 4, 4));
}
