/*
 * Checks Letterbox.Fit and its two mappings, ToWindow and ToLogical, against rectangles worked out
 * by hand. Theories receive the names of windows and anchors and look the numbers up in two shared
 * dictionaries, so a failing case is reported by a readable name. An anchor's shares applied to a
 * window's picture rectangle give the expected pixel. Other tests need no expected rectangle: they
 * check directions, round trips, points over the bars and empty windows.
 */
using System.Numerics;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>
/// The logical screen (1080 × 1920, origin bottom-left, y up) in windows of every shape (origin
/// top-left, y down): where the picture sits, and where points land in both directions.
/// </summary>
public sealed class LetterboxTests
{
    private static readonly Vector2 Logical = new(1080, 1920);

    /// <summary>Window size and, worked out by hand, the picture's rectangle in it (left, top, width, height).</summary>
    private static readonly Dictionary<string, (int W, int H, float X, float Y, float Width, float Height)> Windows = new()
    {
        ["exact 9:16, half size"] = (540, 960, 0, 0, 540, 960),
        ["exact 9:16, full size"] = (1080, 1920, 0, 0, 1080, 1920),
        ["taller: bars above and below"] = (540, 1200, 0, 120, 540, 960),
        ["wider: bars left and right"] = (1000, 960, 230, 0, 540, 960),
        ["landscape"] = (1920, 1080, 656.25f, 0, 607.5f, 1080),
        ["tiny 9:16"] = (9, 16, 0, 0, 9, 16),
        ["tiny square"] = (10, 10, 2.1875f, 0, 5.625f, 10),
    };

    /// <summary>Logical points and where they sit in the picture, as shares of its width from the left and of its height from the top.</summary>
    private static readonly Dictionary<string, (float X, float Y, float Across, float Down)> Anchors = new()
    {
        ["bottom-left (logical origin)"] = (0, 0, 0, 1),
        ["bottom-right"] = (1080, 0, 1, 1),
        ["top-left"] = (0, 1920, 0, 0),
        ["top-right"] = (1080, 1920, 1, 0),
        ["centre"] = (540, 960, 0.5f, 0.5f),
        ["a quarter in from the bottom-left"] = (270, 480, 0.25f, 0.75f),
        ["near the top edge, right of centre"] = (810, 1800, 0.75f, 0.0625f),
    };

    /// <summary>
    /// The names are also lookup keys, and the bar test below repeats some of them as literals, so
    /// renaming a window means changing those rows too.
    /// </summary>
    public static TheoryData<string> WindowNames() => [.. Windows.Keys];

    /// <summary>
    /// Pairs every window with every anchor: 7 × 7 = 49 rows.
    /// </summary>
    public static TheoryData<string, string> WindowsAndAnchors()
    {
        var rows = new TheoryData<string, string>();
        foreach (var w in Windows.Keys)
        {
            foreach (var a in Anchors.Keys)
                rows.Add(w, a);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(WindowNames))]
    public void ThePictureFitsTheWindowCentredWithBarsOnTheLongSides(string window)
    {
        var (w, h, x, y, width, height) = Windows[window];
        // For the landscape window the height decides: 1080 / 1920 = 0.5625, the width is 1080 ×
        // 0.5625 = 607.5, and each side bar is (1920 - 607.5) / 2 = 656.25.
        var box = Letterbox.Fit(w, h, Logical);
        Near(x, box.OffsetX);
        Near(y, box.OffsetY);
        Near(width, box.Width);
        Near(height, box.Height);
        // Both axes must give the same scale, or the picture would be stretched. The tolerance is
        // tighter than the default because scales are small: a 9 × 16 window has 9 / 1080 ≈
        // 0.0083, less than the default 0.01.
        Near(width / Logical.X, box.Scale, 1e-5f);
        Near(height / Logical.Y, box.Scale, 1e-5f);
    }

    [Theory]
    [MemberData(nameof(WindowsAndAnchors))]
    public void ALogicalPointAndItsWindowPixelMapOntoEachOther(string window, string anchor)
    {
        var (w, h, x, y, width, height) = Windows[window];
        var (lx, ly, across, down) = Anchors[anchor];
        var box = Letterbox.Fit(w, h, Logical);
        var logical = new Vector2(lx, ly);
        // For example, logical (270, 480) in the 540 × 1200 window is expected at x = 0.25 × 540 =
        // 135 and y = 120 + 0.75 × 960 = 840.
        var pixel = new Vector2(x + across * width, y + down * height);

        var toWindow = box.ToWindow(logical);
        Near(pixel.X, toWindow.X);
        Near(pixel.Y, toWindow.Y);

        var toLogical = box.ToLogical(pixel);
        // The allowance grows as the scale shrinks: at 1/120, in the 9 × 16 window, it is 0.0005 ×
        // 120 = 0.06 logical pixels.
        Near(logical.X, toLogical.X, Tolerance(box));
        Near(logical.Y, toLogical.Y, Tolerance(box));
    }

    [Theory]
    [MemberData(nameof(WindowsAndAnchors))]
    public void UpInTheGameIsUpInTheWindow(string window, string anchor)
    {
        var (w, h, _, _, _, _) = Windows[window];
        var (lx, ly, _, _) = Anchors[anchor];
        var box = Letterbox.Fit(w, h, Logical);
        var p = box.ToWindow(new Vector2(lx, ly));
        // From the top anchors this point lies above the logical screen (y 2020), so the test also
        // fails if ToWindow clamps to the screen.
        var higher = box.ToWindow(new Vector2(lx, ly + 100));
        var righter = box.ToWindow(new Vector2(lx + 100, ly));
        Assert.True(higher.Y < p.Y, $"100 px up in the game went from window y {p.Y} to {higher.Y}");
        Assert.True(righter.X > p.X, $"100 px right in the game went from window x {p.X} to {righter.X}");
    }

    public static TheoryData<string, float, float> WindowPixels()
    {
        var rows = new TheoryData<string, float, float>();
        foreach (var (name, (w, h, _, _, _, _)) in Windows)
        {
            // Shares of the whole window, not of the picture, so in windows with bars the corners
            // lie over a bar.
            foreach (var (fx, fy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 0.5f), (0.3f, 0.9f) })
                rows.Add(name, fx * w, fy * h);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(WindowPixels))]
    public void EveryWindowPixelComesBackFromItsLogicalPoint(string window, float px, float py)
    {
        var (w, h, _, _, _, _) = Windows[window];
        var box = Letterbox.Fit(w, h, Logical);
        // The round trip holds over the bars only if ToLogical leaves points outside the screen
        // unclamped.
        var back = box.ToWindow(box.ToLogical(new Vector2(px, py)));
        Near(px, back.X);
        Near(py, back.Y);
    }

    /// <summary>Pointers over the bars are passed on outside the screen, on the side of the bar they are over.</summary>
    [Theory]
    [InlineData("taller: bars above and below", 270, 10, "above")]
    [InlineData("taller: bars above and below", 270, 1190, "below")]
    [InlineData("wider: bars left and right", 10, 480, "left")]
    [InlineData("wider: bars left and right", 990, 480, "right")]
    [InlineData("landscape", 100, 540, "left")]
    [InlineData("tiny square", 9.9f, 5, "right")]
    public void APointOverABarLiesOutsideTheScreenOnThatSide(string window, float px, float py, string side)
    {
        var (w, h, _, _, _, _) = Windows[window];
        // For example, (270, 10) in the 540 × 1200 window has scale 0.5 and a top bar of 120, so
        // its logical y is 1920 + (120 - 10) / 0.5 = 2140, above the screen, while x is 540.
        var p = Letterbox.Fit(w, h, Logical).ToLogical(new Vector2(px, py));
        // The other axis must stay on the screen, so that a point counts as off one side only.
        bool inX = p.X is >= 0 and <= 1080, inY = p.Y is >= 0 and <= 1920;
        switch (side)
        {
            case "above": Assert.True(p.Y > 1920 && inX, $"{p}"); break;
            case "below": Assert.True(p.Y < 0 && inX, $"{p}"); break;
            case "left": Assert.True(p.X < 0 && inY, $"{p}"); break;
            case "right": Assert.True(p.X > 1080 && inY, $"{p}"); break;
            // A misspelt side fails the row instead of passing with nothing checked.
            default: throw new ArgumentOutOfRangeException(nameof(side), side, null);
        }
    }

    /// <summary>A minimised window reports 0 × 0; the pointer still maps to finite numbers.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    public void AnEmptyWindowStillMapsToFiniteNumbers(int w, int h)
    {
        var box = Letterbox.Fit(w, h, Logical);
        // Mapping back to logical pixels undoes the scale, so a scale of zero would give
        // infinities or NaN.
        Assert.True(box.Scale > 0);
        var p = box.ToLogical(new Vector2(3, 4));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}");
        var q = box.ToWindow(new Vector2(540, 960));
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y), $"{q}");
    }

    /// <summary>Float rounding of a window pixel, in logical pixels: in a tiny window one window pixel spans many logical ones.</summary>
    private static float Tolerance(Letterbox box) => MathF.Max(0.01f, 0.5e-3f / box.Scale);

    /// <summary>
    /// The limit itself passes, and NaN fails because comparisons with it are false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
}
