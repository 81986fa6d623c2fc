using System.Numerics;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// The sky beyond the letterbox: which parts of a window are bars, and that the sky's copies
/// cover every bar pixel, mirror every other one so the seams meet, and leave the letterbox alone;
/// and the smallest window the game asks for.
/// </summary>
public sealed class SkyBeyondTests
{
    private static readonly Vector2 Logical = new(1080, 1920);

    public static TheoryData<int, int, int> Windows => new()
    {
        // window width, height, bars
        { 540, 960, 0 },
        { 1280, 720, 2 },
        { 1920, 1080, 2 },
        { 3440, 1440, 2 },
        { 1280, 1024, 2 },
        { 540, 1400, 2 },
        { 1000, 961, 2 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheBarsAreTheWindowLessTheLetterboxAndTheSkyCoversThemWhole(int ww, int wh, int expectedBars)
    {
        var box = Letterbox.Fit(ww, wh, Logical);
        Span<WindowRect> bars = stackalloc WindowRect[2];
        int n = SkyBeyond.Bars(box, ww, wh, bars);
        Assert.Equal(expectedBars, n);

        // The sky as the game lays it: one picture the size of the screen, drifted a little down,
        // and its upside-down twin above it.
        var sky = new (Vector2 Centre, Vector4 Uv)[]
        {
            (new Vector2(540, 960 - 333), new Vector4(0, 0, 1, 1)),
            (new Vector2(540, 960 - 333 + 1920), new Vector4(0, 0, 1, -1)),
        };
        var copies = new List<(Vector2 Centre, Vector4 Uv)>();
        var tiles = new (Vector2, Vector4)[SkyBeyond.MostTiles];
        foreach (var (centre, uv) in sky)
        {
            int count = SkyBeyond.Tiles(box, ww, wh, centre, Logical, 0, uv, 2 * Logical.Y, tiles);
            Assert.True(count < SkyBeyond.MostTiles, "the copies ran out");
            for (int i = 0; i < count; i++)
                copies.Add(tiles[i]);
            // Copies side by side alternate: the one next to a picture is its mirror image.
            foreach (var (c, u) in tiles[..count])
            {
                int steps = (int)MathF.Round((c.X - centre.X) / Logical.X);
                Assert.Equal(Math.Abs(steps) % 2 == 1 ? -uv.Z : uv.Z, u.Z);
                Assert.Equal(uv.W, u.W);
            }
        }

        // Every pixel of every bar (sampled) lies under some copy; none of them lies in the letterbox.
        for (int b = 0; b < n; b++)
        {
            var bar = bars[b];
            Assert.False(bar.Width <= 0 || bar.Height <= 0);
            for (int y = bar.Y; y < bar.Y + bar.Height; y += 7)
            {
                for (int x = bar.X; x < bar.X + bar.Width; x += 7)
                {
                    var p = box.ToLogical(new Vector2(x + 0.5f, y + 0.5f));
                    Assert.False(p.X >= 0.5f && p.X <= Logical.X - 0.5f && p.Y >= 0.5f && p.Y <= Logical.Y - 0.5f, $"bar pixel ({x}, {y}) lies in the letterbox");
                    Assert.True(copies.Any(c => MathF.Abs(p.X - c.Centre.X) <= Logical.X / 2 && MathF.Abs(p.Y - c.Centre.Y) <= Logical.Y / 2),
                        $"bar pixel ({x}, {y}), logical {p}, has no sky");
                }
            }
        }
    }

    [Fact]
    public void ATurnedSkyIsCarriedOnAlongItsOwnAxes()
    {
        var box = Letterbox.Fit(1920, 1080, Logical);
        var tiles = new (Vector2 Centre, Vector4 Uv)[SkyBeyond.MostTiles];
        int count = SkyBeyond.Tiles(box, 1920, 1080, new Vector2(540, 960), Logical, 2f, new Vector4(0, 0, 1, 1), 2 * Logical.Y, tiles);
        var right = tiles[..count].Single(t => t.Centre.X > 1500 && t.Centre.X < 1700 && MathF.Abs(t.Centre.Y - 960) < 100);
        // One width along the picture's own x axis, turned by 2 degrees.
        Assert.Equal(540 + 1080 * MathF.Cos(2 * MathF.PI / 180), right.Centre.X, 2);
        Assert.Equal(960 + 1080 * MathF.Sin(2 * MathF.PI / 180), right.Centre.Y, 2);
    }

    [Theory]
    [InlineData(180, 320, 405, 720)]
    [InlineData(300, 1000, 405, 1000)]
    [InlineData(1000, 500, 1000, 720)]
    [InlineData(405, 720, 405, 720)]
    [InlineData(1280, 1024, 1280, 1024)]
    public void AWindowTooSmallToReadIsGrownToTheSmallestReadableOne(int w, int h, int expectedW, int expectedH)
    {
        var grown = new WindowPlacement(40, 50, w, h, false).Readable();
        Assert.Equal((40, 50, expectedW, expectedH), (grown.X, grown.Y, grown.Width, grown.Height));
        // At that size the logical screen is shown at 3/8 of its size at least: 34 px text is 12.75 px tall.
        var box = Letterbox.Fit(WindowPlacement.MinWindowWidth, WindowPlacement.MinWindowHeight, Logical);
        Assert.True(34 * box.Scale >= 12.7f, $"the smallest text is {34 * box.Scale:0.0} px");
    }
}
