using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Desktop.Core.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>The sky picture's stars, for the sky beyond a large letterbox: which pixels are stars, and where a star shows on a copy of its picture.</summary>
public sealed class StarFieldTests
{
    [Fact]
    public void AStarIsABrightPixelBrighterThanItsNeighboursAndAPairOfEqualOnesIsOneStar()
    {
        const int w = 16, h = 8;
        var rgba = new byte[w * h * 4];
        void Set(int x, int y, byte v)
        {
            int i = (y * w + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
            rgba[i + 3] = 255;
        }
        Set(2, 2, 200);
        Set(3, 2, 150);           // beside the first, dimmer: part of it
        Set(8, 5, 180);
        Set(9, 5, 180);           // two equal pixels: one star, the first
        Set(13, 1, StarField.LeastBrightness - 1); // too faint
        var stars = StarField.Find(rgba, w, h);
        Assert.Equal([(2.5f / w, 2.5f / h), (8.5f / w, 5.5f / h)], stars.Select(s => (s.U, s.V)).ToArray());
    }

    [Fact]
    public void TheBackdropHasItsHundredsOfStars()
    {
        var backdrop = SceneryArt.Backdrop(ArtBook.BackdropWidth, ArtBook.BackdropHeight);
        int count = StarField.Find(backdrop.Rgba, backdrop.Width, backdrop.Height).Length;
        // It scatters one small star per 900 pixels, some of them faint or overlapping.
        Assert.InRange(count, 250, 700);
    }

    public static TheoryData<string, Vector4, float, Vector2?> Places => new()
    {
        // the part shown, the turn, where a star a quarter in from the left and the top shows (quad 200 x 100 at the origin)
        { "upright", new Vector4(0, 0, 1, 1), 0, new Vector2(-50, 25) },
        { "mirrored side to side", new Vector4(0, 0, -1, 1), 0, new Vector2(50, 25) },
        { "upside down", new Vector4(0, 0, 1, -1), 0, new Vector2(-50, -25) },
        { "turned a quarter", new Vector4(0, 0, 1, 1), 90, new Vector2(-25, -50) },
        { "the left half", new Vector4(0, 0, 0.5f, 1), 0, new Vector2(0, 25) },
        { "the right half, without it", new Vector4(0.5f, 0, 0.5f, 1), 0, null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void AStarShowsWhereItsCopyHasIt(string name, Vector4 uv, float rotation, Vector2? expected)
    {
        var star = new Star(0.25f, 0.25f, 255, 255, 255);
        var at = StarField.Place(star, Vector2.Zero, new Vector2(200, 100), rotation, uv);
        Assert.True((expected is null) == (at is null), $"{name}: {at}");
        if (at is { } p && expected is { } e)
        {
            Assert.Equal(e.X, p.X, 3);
            Assert.Equal(e.Y, p.Y, 3);
        }
    }
}
