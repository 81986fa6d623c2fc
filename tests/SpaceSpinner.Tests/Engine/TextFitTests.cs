using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Texts that shrink to fit their rectangle, and the widths of the game's font they are measured with.</summary>
public class TextFitTests : EngineTestBase
{
    /// <summary>Every character half the font size wide.</summary>
    private sealed class HalfEm : ITextWidths
    {
        public float Width(ReadOnlySpan<char> line, float fontSize) => line.Length * fontSize / 2;
    }

    public static TheoryData<string, float, float, float, float> Cases => new()
    {
        // text, font size, box width, box height, size drawn
        { "1234", 50, 200, 100, 50 },           // 100 px wide: fits
        { "12345678", 50, 100, 100, 25 },       // 200 px in 100: half the size
        { "12\n12345678", 50, 100, 100, 25 },   // the widest line decides
        { "ab\ncd\nef", 50, 400, 100, 33.333f }, // three lines of 50 in 100 px: the height decides
        { "", 50, 10, 10, 50 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWidestLineFitsTheWidthAndTheLinesTheHeight(string text, float size, float width, float height, float drawn) =>
        Assert.Equal(drawn, TextFit.Size(new HalfEm(), text, size, width, height), 3);

    [Fact]
    public void WithoutWidthsATextKeepsItsSize() => Assert.Equal(50f, TextFit.Size(null, "a very long line indeed", 50, 10, 10));

    [Theory]
    [InlineData(true, 25f)]
    [InlineData(false, 50f)]
    public void OnlyATextThatShrinksToFitIsDrawnSmallerAndItsOutlineWithIt(bool shrink, float drawn)
    {
        Host.RecordDrawing = true;
        Rt.Ui.TextWidths = new HalfEm();
        Load(() =>
        {
            var canvas = Obj("canvas");
            canvas.AddComponent<Canvas>();
            var go = canvas.AddChild("figure");
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 80));
            var t = go.AddComponent<UiText>();
            t.Text = "12345678";
            t.FontSize = 50;
            t.ShrinkToFit = shrink;
            t.Outline = Color.Black;
        });
        Host.Step();
        var text = Assert.Single(Host.DrawnBy("figure"), d => d.Kind == DrawKind.Text);
        Assert.Equal(drawn, text.FontSize, 3);
        Assert.All(Host.DrawnBy("figure.outline"), o => Assert.Equal(drawn, o.FontSize, 3));
    }

    [Fact]
    public void TheGameFontsWidthsAreItsOwnAdvancesInWholeAtlasPixels()
    {
        var font = FontWidths.Load(Path.Combine(AppContext.BaseDirectory, GameAssets.FontFile));
        Assert.NotNull(font);
        // Digits share one advance, so a figure's width grows by one step per digit.
        int digit = font.AdvanceAtAtlas('0');
        Assert.All("123456789", c => Assert.Equal(digit, font.AdvanceAtAtlas(c)));
        Assert.Equal(5 * digit * 140f / FontWidths.AtlasSize, font.Width("12345", 140), 3);
        // A bold W is wider than an i, and a character the font lacks takes the question mark's width.
        Assert.True(font.AdvanceAtAtlas('W') > 2 * font.AdvanceAtAtlas('i'));
        Assert.Equal(font.AdvanceAtAtlas('?'), font.AdvanceAtAtlas(0x4E00));
        Assert.Null(FontWidths.Load(Path.Combine(AppContext.BaseDirectory, "no-such-font.ttf")));
    }
}
