using System.Numerics;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>Leaving a quad's clear margins and corners out of what the window fills.</summary>
public class VisibleAreaTests
{
    /// <summary>A 64 × 32 picture, clear but for the pixels from (20, 8) to (39, 15).</summary>
    private static Texture Patch()
    {
        var rgba = new byte[64 * 32 * 4];
        for (int y = 8; y < 16; y++)
            for (int x = 20; x < 40; x++)
                rgba[(y * 64 + x) * 4 + 3] = 1;
        return new Texture("patch", 64, 32, rgba);
    }

    /// <summary>A <paramref name="size"/>-pixel square picture holding a disc of <paramref name="radius"/> pixels about its centre, with <paramref name="alpha"/>.</summary>
    private static Texture Disc(int size, float radius, byte alpha = 200)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                if (dx * dx + dy * dy <= radius * radius)
                    rgba[(y * size + x) * 4 + 3] = alpha;
            }
        return new Texture("disc", size, size, rgba);
    }

    [Fact]
    public void TheVisibleAreaIsTheSmallestRectangleHoldingEveryPixelWithAnyAlpha()
    {
        Assert.Equal(new Vector4(20, 8, 20, 8), VisibleArea.Of(Patch()));
        Assert.Equal(Vector4.Zero, VisibleArea.Of(new Texture("clear", 4, 4, new byte[64])));
    }

    private static Vector4 Bounds(ReadOnlySpan<Vector2> corners, Vector4 src)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            float x = src.X + c.X * src.Z, y = src.Y + c.Y * src.W;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    public static TheoryData<string, Vector4, float, bool, Vector4> Trims => new()
    {
        { "the whole picture, with the filter's reach kept", new Vector4(0, 0, 64, 32), 2, true, new Vector4(18, 6, 24, 12) },
        { "the reach stops at the part drawn", new Vector4(0, 0, 64, 32), 10, true, new Vector4(10, 0, 40, 26) },
        { "a part that is mostly visible already", new Vector4(19, 7, 22, 10), 1, false, new Vector4(19, 7, 22, 10) },
        { "a part beside the visible area keeps only its edge", new Vector4(0, 0, 30, 32), 0, true, new Vector4(20, 8, 10, 8) },
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void TheOutlineKeepsWhatFilteringReachesAndOnlyPaysWhereItSavesSomething(string what, Vector4 src, float reach, bool worth, Vector4 kept)
    {
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        int n = VisibleArea.Polygon(src, VisibleArea.OutlineOf(Patch()), reach, corners);
        // A rectangle has no corner to cut: the outline is its box, within the part drawn.
        Assert.True(n == 4, what);
        Assert.Equal(kept, Bounds(corners[..n], src));
        Assert.True(worth == VisibleArea.Area(corners[..n]) <= 1 - VisibleArea.WorthTrimming, what);
    }

    [Fact]
    public void AFlippedOrEmptyPartHasNoOutline()
    {
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        Assert.Equal(0, VisibleArea.Polygon(new Vector4(64, 0, -64, 32), VisibleArea.OutlineOf(Patch()), 2, corners));
        Assert.Equal(0, VisibleArea.Polygon(new Vector4(0, 0, 16, 32), VisibleArea.OutlineOf(Patch()), 2, corners));
        Assert.Equal(0, VisibleArea.Polygon(new Vector4(0, 0, 4, 4), VisibleArea.OutlineOf(new Texture("clear", 4, 4, new byte[64])), 2, corners));
    }

    /// <summary>Whether p lies in the convex polygon (corners in the order a quad's are given: y down, turning one way).</summary>
    private static bool Inside(ReadOnlySpan<Vector2> corners, Vector2 p)
    {
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            // Top-left, bottom-left, bottom-right, top-right: the inside is to the left of each edge, seen with y up.
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) > 1e-4f)
                return false;
        }
        return true;
    }

    /// <summary>Every corner of every pixel with alpha, and what filtering reaches from it, lies inside the picture's outline.</summary>
    private static void AssertHoldsEveryVisiblePixel(Texture t, float reach, ReadOnlySpan<Vector2> corners)
    {
        var rgba = t.Rgba;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (rgba[(y * t.Width + x) * 4 + 3] == 0)
                    continue;
                foreach (var (dx, dy) in new[] { (-reach, -reach), (1 + reach, -reach), (-reach, 1 + reach), (1 + reach, 1 + reach) })
                {
                    var p = new Vector2(Math.Clamp(x + dx, 0, t.Width) / t.Width, Math.Clamp(y + dy, 0, t.Height) / t.Height);
                    Assert.True(Inside(corners, p), $"{t.Name}: pixel ({x}, {y}) reaches ({p.X * t.Width}, {p.Y * t.Height}), outside its outline");
                }
            }
    }

    [Fact]
    public void ARoundPictureLosesItsClearCornersAndNoVisiblePixel()
    {
        var disc = Disc(64, 24);
        var src = new Vector4(0, 0, 64, 64);
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        int n = VisibleArea.Polygon(src, VisibleArea.OutlineOf(disc), 2, corners);
        Assert.Equal(8, n);
        AssertHoldsEveryVisiblePixel(disc, 2, corners[..n]);
        // The box alone (52 of 64 pixels square) keeps 66 %; with the corners cut, about 83 % of that.
        float box = 52f * 52 / (64 * 64);
        float area = VisibleArea.Area(corners[..n]);
        Assert.InRange(area, box * 0.78f, box * 0.88f);
    }

    [Fact]
    public void NoVisiblePixelOfTheGamesPicturesIsEverLeftOut()
    {
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        foreach (var t in new[] { GameAssets.Shared.Art.Glow, GameAssets.Shared.Art.Fidgets[0], GameAssets.Shared.Art.BGLight, GameAssets.Shared.Art.Backdrop })
        {
            foreach (float reach in new[] { VisibleArea.FilterReach(1f, false), VisibleArea.FilterReach(0.25f, true) })
            {
                int n = VisibleArea.Polygon(new Vector4(0, 0, t.Width, t.Height), VisibleArea.OutlineOf(t), reach, corners);
                Assert.InRange(n, 4, VisibleArea.MostCorners);
                AssertHoldsEveryVisiblePixel(t, reach, corners[..n]);
            }
        }
        // Minified with mipmaps, the filter reaches further.
        Assert.True(VisibleArea.FilterReach(0.25f, true) > VisibleArea.FilterReach(1f, true));
    }

    [Fact]
    public void OnlyAPictureWithEveryPixelFullyOpaqueIsOpaque()
    {
        Assert.True(VisibleArea.OutlineOf(GameAssets.Shared.Art.Backdrop).Opaque);
        Assert.False(VisibleArea.OutlineOf(GameAssets.Shared.Art.Glow).Opaque);
        var almost = Enumerable.Repeat((byte)255, 16 * 4).ToArray();
        Assert.True(VisibleArea.OutlineOf(new Texture("solid", 4, 4, almost)).Opaque);
        almost[9 * 4 + 3] = 254;
        Assert.False(VisibleArea.OutlineOf(new Texture("one pixel short", 4, 4, almost)).Opaque);
    }

    public static TheoryData<float, float> Discs => new()
    {
        // A disc filling its square: the octagon around it keeps 83 % of the square.
        { 0.5f, 0.828f },
        // A smaller disc: the octagon around it, r * r * 8 (sqrt 2 - 1).
        { 0.25f, 0.207f },
        // A disc past the square's edges: the square's corners still go, less of them.
        { 0.6f, 0.954f },
    };

    [Theory]
    [MemberData(nameof(Discs))]
    public void ADiscIsHeldByAnOctagonAroundIt(float radius, float area)
    {
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        int n = VisibleArea.Disc(radius, corners);
        Assert.Equal(8, n);
        Assert.Equal(area, VisibleArea.Area(corners[..n]), 0.002f);
        for (int i = 0; i < 360; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 180);
            var p = new Vector2(0.5f + radius * cos, 0.5f + radius * sin);
            if (p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1)
                Assert.True(Inside(corners[..n], p), $"({p.X}, {p.Y}) of a disc of {radius}");
        }
    }
}
