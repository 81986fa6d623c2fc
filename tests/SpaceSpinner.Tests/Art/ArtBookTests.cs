/*
 * Checks the pictures drawn by ArtBook by reading their raw RGBA bytes, four per pixel with alpha
 * last. Most tests share the single book that ArtProbe builds on first use, so they must only read
 * it; the packing test works on copies for that reason. ArtProbe also supplies the measurements:
 * alpha at a point, mean difference, dominant hue and arm count. The limits compared against are
 * tolerances, so artwork can change a little without failing as long as the pictures stay distinct
 * and well formed.
 */
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Art;

public class ArtBookTests
{
    private static ArtBook Book => ArtProbe.Book;

    [Fact]
    public void EveryPictureIsListedOnceWithItsOwnImage()
    {
        var all = Book.All();
        // 63 pictures in all; adding or removing one in the book means changing this sum.
        Assert.Equal(9 + 9 + 45, all.Count);
        Assert.Equal(all.Count, all.Select(p => p.Name).Distinct().Count());
        Assert.All(all, p => Assert.Equal(p.Texture.Width * p.Texture.Height * 4, p.Texture.Rgba.Length));
        // Only the coin and its balance icon share art.
        Assert.Equal(all.Count - 1, all.Select(p => p.Texture).Distinct().Count());
        Assert.Same(Book.Coin, Book.CoinIcon);
    }

    public static TheoryData<string> Sprites()
    {
        var data = new TheoryData<string>();
        // These two are opaque right to their corners, so the clear-corner test cannot apply to
        // them.
        foreach (var (name, _) in ArtProbe.Book.All())
            if (name is not ("Backdrop" or "Pixel")) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void SpriteIsClearAtTheCornersAndHasSolidPixels(string name)
    {
        var t = Book.All().Single(p => p.Name == name).Texture;
        int w = t.Width - 1, h = t.Height - 1;
        Assert.Equal(0, ArtProbe.Alpha(t, 0, 0));
        Assert.Equal(0, ArtProbe.Alpha(t, w, 0));
        Assert.Equal(0, ArtProbe.Alpha(t, 0, h));
        Assert.Equal(0, ArtProbe.Alpha(t, w, h));
        int solid = 0;
        // Starting at 3 and stepping by 4 visits only the alpha bytes.
        for (int i = 3; i < t.Rgba.Length; i += 4) if (t.Rgba[i] >= 230) solid++;
        Assert.True(solid > 20, $"{name} has {solid} solid pixels");
        // Clear pixels carry no stray colour.
        for (int i = 0; i < t.Rgba.Length; i += 4)
            if (t.Rgba[i + 3] == 0) Assert.True(t.Rgba[i] == 0 && t.Rgba[i + 1] == 0 && t.Rgba[i + 2] == 0, $"{name}: colour under zero alpha at {i / 4}");
    }

    [Fact]
    public void BackdropAndPixelAreOpaqueEverywhere()
    {
        foreach (var t in new[] { Book.Backdrop, Book.Pixel })
            for (int i = 3; i < t.Rgba.Length; i += 4) Assert.Equal(255, t.Rgba[i]);
        Assert.Equal([255, 255, 255, 255], Book.Pixel.Rgba);
    }

    [Fact]
    public void BackdropIsDarkSpaceWithStars()
    {
        var t = Book.Backdrop;
        long sum = 0; int bright = 0;
        for (int i = 0; i < t.Rgba.Length; i += 4)
        {
            int v = (t.Rgba[i] + t.Rgba[i + 1] + t.Rgba[i + 2]) / 3;
            sum += v;
            if (v > 200) bright++;
            // Blue may fall at most 2 below green, unless the pixel is brighter than 120, which
            // exempts stars. For example (10, 30, 28) passes, while (10, 30, 27) has a mean of 22
            // and fails.
            Assert.True(t.Rgba[i + 2] + 2 >= t.Rgba[i + 1] || v > 120, "the sky is blue-violet, not green");
        }
        // The sum holds one mean per pixel, so it is divided by the pixel count, a quarter of the
        // byte count.
        Assert.InRange(sum / (t.Rgba.Length / 4.0), 10, 70);
        Assert.InRange(bright, 200, 20000);
    }

    private static readonly string[] IconNames =
    [
        "IconSoundOn", "IconSoundOff", "IconPause", "IconBack", "IconSettings", "IconCredits", "IconRate",
        "IconPlus", "IconMinus", "IconPlay", "IconVideo", "IconHome", "IconRetry",
    ];

    public static TheoryData<string> Icons => new(IconNames);

    [Theory]
    [MemberData(nameof(Icons))]
    public void IconsAreWhite(string name)
    {
        var t = Book.All().Single(p => p.Name == name).Texture;
        // Only nearly opaque pixels are judged, which leaves the soft edges out.
        for (int i = 0; i < t.Rgba.Length; i += 4)
            if (t.Rgba[i + 3] >= 250) Assert.True(t.Rgba[i] > 245 && t.Rgba[i + 1] > 245 && t.Rgba[i + 2] > 245, $"{name} pixel {i / 4}");
    }

    [Fact]
    public void IconsAreDifferentFromEachOther()
    {
        var icons = IconNames.Select(n => Book.All().Single(p => p.Name == n).Texture).ToArray();
        // Starting j at i + 1 compares each pair once: 13 icons give 78 pairs. MeanDifference
        // walks both byte arrays together, so the icons must share one size.
        for (int i = 0; i < icons.Length; i++)
            for (int j = i + 1; j < icons.Length; j++)
                Assert.True(ArtProbe.MeanDifference(icons[i], icons[j]) > 6, $"{icons[i].Name} vs {icons[j].Name}");
    }

    [Fact]
    public void CometHeadIsAtPlusX()
    {
        var t = Book.Comet;
        long left = 0, right = 0;
        // Alpha is summed separately for each half of the picture; the ref conditional picks which
        // total the pixel is added to.
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                (x < t.Width / 2 ? ref left : ref right) += ArtProbe.Alpha(t, x, y);
        Assert.True(right > left * 2, $"tail {left}, head {right}");
        Assert.True(ArtProbe.Alpha(t, 226, 32) == 255);
    }

    [Fact]
    public void SpinnersHaveABearingCapAndRoomAround()
    {
        foreach (var t in Book.Fidgets)
        {
            int c = t.Width / 2;
            Assert.Equal(255, ArtProbe.Alpha(t, c, c));
            // Nothing touches the edge of the picture, so rotation never clips it.
            for (int i = 0; i < t.Width; i++)
            {
                // Alpha is never negative, so the sum is zero only when all four border pixels are
                // fully clear.
                int edge = ArtProbe.Alpha(t, i, 0) + ArtProbe.Alpha(t, i, t.Height - 1) + ArtProbe.Alpha(t, 0, i) + ArtProbe.Alpha(t, t.Width - 1, i);
                Assert.True(edge == 0, $"{t.Name} touches the edge at {i}");
            }
        }
    }

    [Fact]
    public void NineDesignsAreClearlyDifferent()
    {
        var f = Book.Fidgets;
        Assert.Equal(9, f.Length);
        var hue = f.Select(ArtProbe.DominantHue).ToArray();
        var arms = f.Select(t => ArtProbe.ArmCount(t, 0.72f)).ToArray();
        for (int i = 0; i < f.Length; i++)
            for (int j = i + 1; j < f.Length; j++)
            {
                double diff = ArtProbe.MeanDifference(f[i], f[j]);
                Assert.True(diff > 25, $"designs {i} and {j} differ by only {diff:F1}");
                // Two designs may share a hue if their arm counts differ, and the reverse. Hues
                // come as bin centres 10 degrees apart, so 20 means at least two bins. The
                // distance wraps round: 355 and 5 are 10 apart, too close without different arms.
                Assert.True(ArtProbe.HueDistance(hue[i], hue[j]) >= 20 || arms[i] != arms[j],
                    $"designs {i} and {j}: hues {hue[i]}/{hue[j]}, arms {arms[i]}/{arms[j]}");
            }
    }

    [Fact]
    public void ArmCountsFollowTheDesigns()
    {
        // Classic three lobes, two arms, four lobes, five points, (gear rim), three blades, six lobes, (wheel rim), six points.
        var arms = Book.Fidgets.Select(t => ArtProbe.ArmCount(t, 0.72f)).ToArray();
        // Designs 4 and 7 are left out because a rim need not give an arm number: ArmCount counts
        // steps from clear to opaque, so a circle lying wholly in opaque art scores 0.
        Assert.Equal(3, arms[0]);
        Assert.Equal(2, arms[1]);
        Assert.Equal(4, arms[2]);
        Assert.Equal(5, arms[3]);
        Assert.Equal(3, arms[5]);
        Assert.Equal(6, arms[6]);
        Assert.Equal(6, arms[8]);
    }

    [Fact]
    public void GlowIsWhiteAndFadesOutward()
    {
        var t = Book.Glow;
        int c = t.Width / 2;
        // One above the largest byte, so the first sample at the centre always passes.
        int prev = 256;
        // Samples every 16th pixel from the centre to the right edge, along the middle row only.
        for (int x = c; x < t.Width; x += 16)
        {
            int i = (c * t.Width + x) * 4;
            Assert.True(t.Rgba[i + 3] <= prev, "alpha falls with distance");
            prev = t.Rgba[i + 3];
            if (t.Rgba[i + 3] > 0) Assert.Equal((255, 255, 255), (t.Rgba[i], t.Rgba[i + 1], t.Rgba[i + 2]));
        }
        Assert.True(ArtProbe.Alpha(t, c, c) > 200);
    }

    [Fact]
    public void CreatingTwiceDrawsTheSamePictures()
    {
        // Create draws a fresh book, whereas Book would return the shared one and compare it with
        // itself.
        var again = ArtBook.Create();
        var a = Book.All();
        var b = again.All();
        for (int i = 0; i < a.Count; i++)
            Assert.True(a[i].Texture.Rgba.AsSpan().SequenceEqual(b[i].Texture.Rgba), a[i].Name);
    }

    [Fact]
    public void PackedPicturesUnpackToTheirOwnPixels()
    {
        // Copies, so the shared book stays as it is.
        foreach (var (name, t) in Book.All())
        {
            var pixels = t.Rgba;
            var packed = new Texture(t.Name, t.Width, t.Height, (byte[])pixels.Clone());
            packed.Pack();
            // Packing a second time must leave the picture packed and its pixels unchanged.
            packed.Pack();
            Assert.True(packed.IsPacked, name);
            var first = packed.Rgba;
            Assert.True(first.AsSpan().SequenceEqual(pixels), name);
            // Every read is the reader's own array: changing one does not change the picture.
            first[0] ^= 0xFF;
            Assert.True(packed.Rgba.AsSpan().SequenceEqual(pixels), name);
        }
    }
}
