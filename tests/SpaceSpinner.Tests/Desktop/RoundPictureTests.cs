/*
 * Checks RoundPicture.Is on the game's own art and on small RGBA pictures built by hand, each of
 * which breaks roundness in a different way.
 */
using SpaceSpinner.Art;
using SpaceSpinner.Desktop.Core.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>Which pictures look the same however they are turned, and so may be drawn upright: the glow, not the designs nor a square.</summary>
public sealed class RoundPictureTests
{
    [Fact]
    public void TheGlowIsRoundAndNoDesignIs()
    {
        var art = ArtBook.Create();
        Assert.True(RoundPicture.Is(art.Glow.Rgba, art.Glow.Width, art.Glow.Height));
        Assert.All(art.Fidgets, f => Assert.False(RoundPicture.Is(f.Rgba, f.Width, f.Height), f.Name));
    }

    [Fact]
    public void ASquareAndAGlowOffItsCentreAreNotRound()
    {
        const int n = 32;
        var square = new byte[n * n * 4];
        var offCentre = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // Covers 8 to 23 on both axes, which is centred in 32 pixels, so only its shape
                // can rule it out.
                byte inside = (byte)(x is >= 8 and < 24 && y is >= 8 and < 24 ? 255 : 0);
                square[i] = square[i + 1] = square[i + 2] = square[i + 3] = inside;
                float d = MathF.Sqrt((x - 12) * (x - 12) + (y - 16) * (y - 16));
                offCentre[i] = offCentre[i + 1] = offCentre[i + 2] = 255;
                // Alpha falls by 16 per pixel from 255 at (12, 16) to 0 at distance 16. The glow
                // is round in itself but sits about 4 pixels left of the middle, so only its
                // position can rule it out.
                offCentre[i + 3] = (byte)Math.Clamp(255 - d * 16, 0, 255);
            }
        }
        Assert.False(RoundPicture.Is(square, n, n));
        Assert.False(RoundPicture.Is(offCentre, n, n));
        // Not square: never round.
        Assert.False(RoundPicture.Is(new byte[8 * 4 * 4], 8, 4));
    }
}
