/*
 * Plays one game past its adverts, renders the draw list at five moments and joins the pictures
 * side by side in one PNG for a person to look at. It runs only when AD_PICTURE_DIR is set and is
 * skipped otherwise. What the pictures show is not checked, only that the file is more than 1000
 * bytes long.
 */
using System.Numerics;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>
/// Pictures of what the stand-in network draws, rasterised roughly from the draw list (quads with
/// their textures; text as a bar of blocks, one a letter, in the text's colour).
/// </summary>
public class AdPictureTests
{
    private const int Scale = 2; // half size

    [Fact]
    public void WritesPicturesOfTheAdvertsWhenAsked()
    {
        var dir = Environment.GetEnvironmentVariable("AD_PICTURE_DIR");
        if (string.IsNullOrEmpty(dir))
            Assert.Skip("set AD_PICTURE_DIR to a folder to write the pictures of the adverts");
        Directory.CreateDirectory(dir);

        using var game = new AdsGame();
        game.Host.Run(1);
        var banner = Rasterise(game.Host.Drawn);

        game.PlayFromMenu();
        game.EndRound();
        // The close button appears once the advert has been up for 2 s: this shot is taken before
        // that, the next one after it.
        game.Host.Run(3.5);
        var waiting = Rasterise(game.Host.Drawn);
        game.Host.Run(2);
        var closable = Rasterise(game.Host.Drawn);
        game.Fixture.Click("AdCloseButton");
        game.Fixture.Click("HomeButton");
        game.Host.Run(1);
        game.PlayFromMenu();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
        game.Host.Run(1);
        game.Fixture.Click("WatchButton");
        game.Host.Run(2.5);
        var video = Rasterise(game.Host.Drawn);
        game.Host.Run(3);
        var rewarded = Rasterise(game.Host.Drawn);

        byte[][] shots = [banner, waiting, closable, video, rewarded];
        int w = 1080 / Scale, h = 1920 / Scale, gap = 12;
        // Five shots of 540 pixels with gaps of 12 make 5 * 552 - 12 = 2748; the last shot has no
        // gap after it.
        int sheetW = shots.Length * (w + gap) - gap;
        var sheet = new byte[sheetW * h * 4];
        for (int s = 0; s < shots.Length; s++)
        {
            // Copied row by row because a sheet row is wider than a shot's: shot 1 starts 552
            // pixels, or 2208 bytes, into each row. The gaps keep their zero bytes.
            for (int y = 0; y < h; y++)
                Array.Copy(shots[s], y * w * 4, sheet, (y * sheetW + s * (w + gap)) * 4, w * 4);
        }
        string path = Path.Combine(dir, "adverts.png");
        PngEncoder.Save(sheetW, h, sheet, path);
        Assert.True(new FileInfo(path).Length > 1000);
    }

    private static byte[] Rasterise(DrawList list) => DrawListPicture.Render(list, 1080 / Scale, 1920 / Scale, 1f / Scale);
}
