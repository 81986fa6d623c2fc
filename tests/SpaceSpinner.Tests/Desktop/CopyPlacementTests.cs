using SpaceSpinner.Desktop.Core.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// A picture painted once into a copy and copied into the window: the copy is filled throughout,
/// a picture that stands still is copied to the very pixels it would fill, and the backdrop's
/// two layers on the move still fill every row of the window once, each pixel from within
/// half a pixel of its place in the picture and never from outside the copy.
/// </summary>
public sealed class CopyPlacementTests
{
    // The backdrop's layers in a 461 x 819 window: 460.69 x 819 pixels, a sixth of a pixel from the left edge.
    private const float Width = 460.6875f, Height = 819f, Left = 0.15625f;
    private const int ClipWidth = 461, ClipHeight = 819;

    [Theory]
    [InlineData(0.15625f, 0f, 460.6875f, 819f)]
    [InlineData(0.9f, -797.93f, 460.6875f, 819.0002f)]
    [InlineData(3.5f, 12.01f, 100f, 50.5f)]
    [InlineData(-2.25f, 0.5f, 10f, 10f)]
    public void TheQuadPaintedIntoACopyFillsItAndThePictureLiesWithinItsMargin(float left, float top, float w, float h)
    {
        var laid = CopyPlacement.Lay(left, top, w, h);
        var (qx, qy, qw, qh) = laid.Quad(w, h);
        Assert.True(qx <= 0 && qy <= 0 && qx + qw >= laid.Width && qy + qh >= laid.Height, $"{laid}: quad {qx}, {qy}, {qw} x {qh}");
        // The picture itself starts within the copy's second pixel and ends within its last.
        Assert.InRange(laid.X, 1f, 2f);
        Assert.InRange(laid.Y, 1f, 2f);
        Assert.InRange(laid.Width - (laid.X + w), 0f, 1f);
        Assert.InRange(laid.Height - (laid.Y + h), 0f, 1f);
        Assert.True(CopyPlacement.Exact(laid, left, top, 1f / 64));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20.875f)]
    [InlineData(-0.4999f)]
    [InlineData(33.5f)]
    public void APictureAtRestIsCopiedToThePixelsItWouldFillFromTheSamePlaceInThePicture(float top)
    {
        var laid = CopyPlacement.Lay(Left, top, Width, Height);
        var span = CopyPlacement.Place(laid, Left, top, Width, Height, 0, 0, ClipWidth, ClipHeight);
        // Filled by a rasteriser: the pixels whose centre lies in the picture, within the window.
        Assert.Equal(Math.Max(0, (int)MathF.Ceiling(top - 0.5f)), span.Y0);
        Assert.Equal(Math.Min(ClipHeight, (int)MathF.Ceiling(top + Height - 0.5f)), span.Y1);
        Assert.Equal((0, ClipWidth), (span.X0, span.X1));
        // Each window pixel's centre and its copy pixel's centre are the same point of the picture.
        for (int y = span.Y0; y < span.Y1; y += 37)
            Assert.Equal(y + 0.5f - top, y - span.OffsetY + 0.5f - laid.Y, 3);
        Assert.Equal(0.5f - Left, -span.OffsetX + 0.5f - laid.X, 3);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.2f, 0.7f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.99f, 0.01f)]
    public void TheBackdropsTwoLayersOnTheMoveFillEveryRowOnceFromWithinHalfAPixelOfTheirPlace(float laidA, float laidB)
    {
        // The layers were laid at rest somewhere (their fractions of a pixel given); since then the
        // backdrop has drifted down a little every frame.
        var copyA = CopyPlacement.Lay(Left, laidA, Width, Height);
        var copyB = CopyPlacement.Lay(Left, laidB - Height, Width, Height);
        // Steps of a sixteenth of a pixel keep each layer's edge where the other's is in floats
        // (where two quads' edges differ by rounding, a rasteriser leaves a row between them too).
        for (float top = 0; top < Height; top += 0.3125f)
        {
            var a = CopyPlacement.Place(copyA, Left, top, Width, Height, 0, 0, ClipWidth, ClipHeight);
            var b = CopyPlacement.Place(copyB, Left, top - Height, Width, Height, 0, 0, ClipWidth, ClipHeight);
            var rows = new int[ClipHeight];
            foreach (var (span, copy, at) in new[] { (a, copyA, top), (b, copyB, top - Height) })
            {
                if (span.IsEmpty)
                    continue;
                Assert.True(span.Y0 - span.OffsetY >= 0 && span.Y1 - span.OffsetY <= copy.Height, $"rows {span.Y0 - span.OffsetY}..{span.Y1 - span.OffsetY} read from a copy of {copy.Height} at top {top}");
                Assert.True(span.X0 - span.OffsetX >= 0 && span.X1 - span.OffsetX <= copy.Width);
                for (int y = span.Y0; y < span.Y1; y++)
                {
                    rows[y]++;
                    float shift = (y - span.OffsetY + 0.5f - copy.Y) - (y + 0.5f - at);
                    Assert.True(MathF.Abs(shift) <= 0.5f + 1e-3f, $"row {y} shows the picture {shift:0.000} px off at top {top}");
                }
            }
            int wrong = Array.FindIndex(rows, n => n != 1);
            Assert.True(wrong < 0, $"at top {top}: row {wrong} copied {(wrong < 0 ? 0 : rows[wrong])} times");
        }
    }

    [Fact]
    public void OnlyThePartWithinTheClipIsCopied()
    {
        var laid = CopyPlacement.Lay(-30.25f, 10.5f, 200, 100);
        var span = CopyPlacement.Place(laid, -30.25f, 10.5f, 200, 100, 5, 20, 100, 50);
        Assert.Equal((5, 20, 105, 70), (span.X0, span.Y0, span.X1, span.Y1));
        Assert.True(CopyPlacement.Place(laid, -30.25f, 10.5f, 200, 100, 300, 0, 10, 10).IsEmpty);
    }
}
