using SpaceSpinner.Art;
using Xunit;

using PixelCanvas = SpaceSpinner.Art.PixelCanvas;

namespace SpaceSpinner.Tests.Art;

public class CanvasTests
{
    [Fact]
    public void CircleEdgeIsAntiAliasedOverAboutOnePixel()
    {
        var cv = new PixelCanvas(40, 40);
        cv.Fill(new Circle(20, 20, 10.5f), Color.White);
        Assert.Equal(1f, cv.Get(20, 20).A, 3);
        Assert.Equal(0f, cv.Get(20, 33).A, 3);
        // The centre of pixel 30 (x = 30.5) lies on the edge: half covered.
        Assert.Equal(0.5f, cv.Get(30, 20).A, 1);
        // Between the inside and the outside the coverage falls monotonically in at most two pixels.
        int partial = 0;
        for (int x = 20; x < 40; x++)
        {
            float a = cv.Get(x, 20).A;
            if (a > 0.02f && a < 0.98f) partial++;
            if (x > 20) Assert.True(a <= cv.Get(x - 1, 20).A + 1e-6f);
        }
        Assert.InRange(partial, 1, 2);
    }

    [Fact]
    public void OverCompositesStraightColours()
    {
        var cv = new PixelCanvas(4, 4);
        cv.Fill(new RoundRect(2, 2, 4, 4, 0), new Color(0, 0, 1, 1));
        cv.Fill(new RoundRect(2, 2, 4, 4, 0), new Color(1, 0, 0, 0.5f));
        var c = cv.Get(1, 1);
        Assert.Equal((0.5f, 0f, 0.5f, 1f), (c.R, c.G, c.B, c.A));

        var clear = new PixelCanvas(4, 4);
        clear.Fill(new RoundRect(2, 2, 4, 4, 0), new Color(1, 1, 1, 0.5f));
        clear.Fill(new RoundRect(2, 2, 4, 4, 0), new Color(1, 0, 0, 0.5f));
        var bytes = clear.ToTexture("t").Rgba;
        // Alpha 0.75; colour (0.5 red + 0.25 white) / 0.75 = (1, 1/3, 1/3), not darkened by premultiplying.
        Assert.Equal([255, 85, 85, 191], bytes[..4]);
    }

    /// <summary>A small picture drawn on its own canvas, to compare with the same drawn on a reused buffer.</summary>
    private static byte[] Disc(int size)
    {
        var cv = new PixelCanvas(size, size + 3);
        cv.Fill(new Circle(size / 2f, size / 3f, size / 4f), new Color(0.2f, 0.6f, 1f, 0.7f));
        return cv.ToBytes();
    }

    [Fact]
    public void CanvasesOnReusedBuffersDrawWhatFreshOnesDraw()
    {
        byte[] small = Disc(20), large = Disc(50);
        using (PixelCanvas.ReuseBuffers())
        {
            // A bright picture first, so any leftover shows in what follows on its buffer.
            var first = new PixelCanvas(64, 64);
            first.FillAll(new Color(1, 1, 1, 1));
            var open = new PixelCanvas(30, 30); // not yet a picture while the next ones are made
            open.FillAll(new Color(1, 0, 0, 1));
            first.ToBytes();
            Assert.Equal(small, Disc(20));
            Assert.Equal(large, Disc(50));
            // The canvas still open kept its own buffer.
            Assert.Equal(new Color(1, 0, 0, 1), open.Get(29, 29));
            Assert.Throws<ObjectDisposedException>(() => first.ToBytes());
        }
        Assert.Equal(small, Disc(20));
    }

    [Fact]
    public void GlowFallsOffAndEndsAtZero()
    {
        var cv = new PixelCanvas(200, 10);
        cv.Glow(new Circle(0, 5, 1), Color.White, 10);
        float prev = 2;
        for (int x = 2; x < 200; x += 4)
        {
            float a = cv.Get(x, 5).A;
            Assert.True(a <= prev);
            prev = a;
        }
        Assert.InRange(cv.Get(11, 5).A, 0.3f, 0.45f); // about exp(-1) one radius out
        Assert.Equal(0f, cv.Get(70, 5).A);
    }

    public static TheoryData<string, float, float, float> Distances => new()
    {
        // shape, point x, y, expected signed distance
        { "ring", 50, 20, -2f }, { "ring", 50, 50, 28f }, { "roundrect", 50, 50, -10f }, { "roundrect", 80, 50, 20f },
        { "capsule", 50, 40, 5f }, { "capsule", 10, 50, 5f }, { "star", 50, 50, -20f }, { "arc", 50, 80, 20.96f }, { "arc", 80, 50, -2f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void ShapesGiveSignedDistances(string kind, float x, float y, float expected)
    {
        Shape s = kind switch
        {
            "ring" => new Ring(50, 50, 30, 4),
            "roundrect" => new RoundRect(50, 50, 10, 20, 4),
            "capsule" => new Capsule(20, 50, 80, 50, 5),
            "star" => Polygon.Star(50, 50, 5, 40, 20), // the inner corners are nearest the centre
            _ => new Arc(50, 50, 30, 4, -MathF.PI / 4, MathF.PI / 2), // right-hand quarter only
        };
        Assert.Equal(expected, s.Distance(x, y), 0.5f);
    }

    [Fact]
    public void PolarRepeatCopiesAnArmAroundTheCentre()
    {
        var arms = new PolarRepeat(new Circle(80, 50, 10), 50, 50, 4);
        foreach (var (x, y) in new[] { (80f, 50f), (50f, 80f), (20f, 50f), (50f, 20f) })
            Assert.Equal(-10f, arms.Distance(x, y), 0.01f);
        Assert.True(arms.Distance(71, 71) > 0);
    }
}
