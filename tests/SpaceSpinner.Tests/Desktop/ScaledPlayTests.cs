using System.Numerics;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// The play area painted small and stretched on large screens: which letterboxes it takes, where
/// the play area lands in its own picture, where the frame splits between the scaled pictures and
/// the texts painted at the window's resolution, and the sky beyond painted small.
/// </summary>
public sealed class ScaledPlayTests
{
    private static readonly Vector2 Logical = new(1080, 1920);

    public static TheoryData<int, int, bool> Screens => new()
    {
        // window width, height, painted small
        { 461, 819, false },
        { 540, 960, false },
        { 1280, 960, false },
        { 648, 1152, true },
        { 1920, 1080, true },
        { 1080, 1920, true },
        { 2560, 1440, true },
        { 3840, 2160, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void OnlyALetterboxTallerThanTheCapIsPaintedSmallAndThenAtTheCap(int ww, int wh, bool small)
    {
        var box = Letterbox.Fit(ww, wh, Logical);
        var inner = ScaledPlay.Inner(box);
        Assert.Equal(small, inner is not null);
        if (inner is not { } i)
            return;
        Assert.Equal(ScaledPlay.MostHeight, i.Height);
        // The play area's shape is kept, to the pixel.
        Assert.Equal(ScaledPlay.MostHeight * Logical.X / Logical.Y, i.Width, 0.51);
        // The logical screen fills the picture from corner to corner (the picture's y grows downwards).
        Assert.Equal(Vector2.Zero, i.Inner.ToWindow(new Vector2(0, Logical.Y)));
        var bottomRight = i.Inner.ToWindow(new Vector2(Logical.X, 0));
        Assert.Equal(i.Width, bottomRight.X, 0.51);
        Assert.Equal(i.Height, bottomRight.Y, 0.01);
    }

    [Fact]
    public void NoCapAndAnEmptyWindowArePaintedStraight()
    {
        var box = Letterbox.Fit(2560, 1440, Logical);
        Assert.Null(ScaledPlay.Inner(box, mostHeight: 0));
        Assert.Null(ScaledPlay.Inner(box, mostHeight: 1440));
        Assert.NotNull(ScaledPlay.Inner(box, mostHeight: 1439));
    }

    public static TheoryData<string, int> Frames => new()
    {
        // the frame's items (q quad, t text, e empty text), the first index painted at the window's resolution
        { "", 0 },
        { "qqq", 3 },
        { "qqtq", 2 },
        { "tqq", 0 },
        { "qeqtq", 3 },
        { "qee", 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TheFrameSplitsAtItsFirstText(string frame, int split)
    {
        var items = frame.Select(k => k switch
        {
            'q' => new DrawCommand { Kind = DrawKind.Quad },
            't' => new DrawCommand { Kind = DrawKind.Text, Text = "9" },
            _ => new DrawCommand { Kind = DrawKind.Text, Text = "" },
        }).ToArray();
        Assert.Equal(split, ScaledPlay.FirstText(items));
    }

    public static TheoryData<string, int> Splits => new()
    {
        // the frame's items (B a large picture, s a small one, t a text), where it splits
        { "Bss", 1 },
        { "BBsBss", 4 },
        { "BsstB", 1 },
        { "sst", 0 },
        { "BBB", 3 },
        { "tBs", 0 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void TheLargePicturesArePaintedSmallAndWhatFollowsThemOrTheFirstTextSharp(string frame, int split)
    {
        var box = Letterbox.Fit(2560, 1440, Logical);
        // A large picture covers the share of the letterbox that makes it one, a small one just less.
        float side = MathF.Sqrt(ScaledPlay.LargeShare) * Logical.X;
        var items = frame.Select(k => k switch
        {
            'B' => new DrawCommand { Kind = DrawKind.Quad, Size = new Vector2(side, side * Logical.Y / Logical.X) },
            's' => new DrawCommand { Kind = DrawKind.Quad, Size = new Vector2(side * 0.99f, side * Logical.Y / Logical.X) },
            _ => new DrawCommand { Kind = DrawKind.Text, Text = "9" },
        }).ToArray();
        Assert.Equal(split, ScaledPlay.Split(items, box));
    }

    [Theory]
    [InlineData(2560, 1440, 0.5f)]
    [InlineData(3440, 1440, 0.5f)]
    [InlineData(1280, 1024, 0.25f)]
    public void TheSkyPaintedSmallCoversEveryBarPixelOfItsSmallPicture(int ww, int wh, float factor)
    {
        var box = Letterbox.Fit(ww, wh, Logical);
        var small = ScaledPlay.Shrunk(box, factor);
        // A logical point lands where it did, times the factor.
        foreach (var p in new[] { Vector2.Zero, Logical, new Vector2(300, 1200) })
            Assert.Equal(box.ToWindow(p) * factor, small.ToWindow(p));
        int tw = (int)MathF.Ceiling(ww * factor), th = (int)MathF.Ceiling(wh * factor);
        var sky = new (Vector2 Centre, Vector4 Uv)[]
        {
            (new Vector2(540, 960 - 333), new Vector4(0, 0, 1, 1)),
            (new Vector2(540, 960 - 333 + 1920), new Vector4(0, 0, 1, -1)),
        };
        var copies = new List<Vector2>();
        var tiles = new (Vector2, Vector4)[SkyBeyond.MostTiles];
        foreach (var (centre, uv) in sky)
        {
            int count = SkyBeyond.Tiles(small, tw, th, centre, Logical, 0, uv, 2 * Logical.Y, tiles);
            copies.AddRange(tiles[..count].Select(t => t.Item1));
        }
        Span<WindowRect> bars = stackalloc WindowRect[2];
        int n = SkyBeyond.Bars(box, ww, wh, bars);
        Assert.Equal(2, n);
        foreach (var bar in bars[..n])
        {
            for (int y = (int)(bar.Y * factor); y < (bar.Y + bar.Height) * factor; y += 5)
            {
                for (int x = (int)(bar.X * factor); x < (bar.X + bar.Width) * factor; x += 5)
                {
                    var p = small.ToLogical(new Vector2(x + 0.5f, y + 0.5f));
                    Assert.True(copies.Any(c => MathF.Abs(p.X - c.X) <= Logical.X / 2 && MathF.Abs(p.Y - c.Y) <= Logical.Y / 2),
                        $"small bar pixel ({x}, {y}), logical {p}, has no sky");
                }
            }
        }
    }
}
