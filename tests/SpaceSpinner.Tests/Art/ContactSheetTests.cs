/*
 * Writes the whole art book to PNG files for looking at by eye, and skips itself unless an
 * environment variable names the folder to write to.
 */
using Xunit;

namespace SpaceSpinner.Tests.Art;

public class ContactSheetTests
{
    /// <summary>Writes contact-sheet.png (and each picture) into the folder named by ART_SHEET_DIR.</summary>
    [Fact]
    public void WritesContactSheetWhenAsked()
    {
        var dir = Environment.GetEnvironmentVariable("ART_SHEET_DIR");
        if (string.IsNullOrEmpty(dir))
            Assert.Skip("set ART_SHEET_DIR to a folder to write the contact sheet");
        Directory.CreateDirectory(dir);
        var book = ArtBook.Create();
        var (w, h, rgba) = ContactSheet.Build(book);
        var path = Path.Combine(dir, "contact-sheet.png");
        PngEncoder.Save(w, h, rgba, path);
        // Brackets are kept out of the file names: Fidgets[0] is saved as Fidgets-0.png.
        foreach (var (name, tex) in book.All())
            PngEncoder.Save(tex, Path.Combine(dir, name.Replace('[', '-').Replace("]", "") + ".png"));
        Assert.True(new FileInfo(path).Length > 1000);
    }
}
