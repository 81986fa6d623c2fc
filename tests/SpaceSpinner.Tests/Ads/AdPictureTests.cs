using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine;
using SpaceSpinner.Platform;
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
        int sheetW = shots.Length * (w + gap) - gap;
        var sheet = new byte[sheetW * h * 4];
        for (int s = 0; s < shots.Length; s++)
        {
            for (int y = 0; y < h; y++)
                Array.Copy(shots[s], y * w * 4, sheet, (y * sheetW + s * (w + gap)) * 4, w * 4);
        }
        string path = Path.Combine(dir, "adverts.png");
        PngEncoder.Save(sheetW, h, sheet, path);
        Assert.True(new FileInfo(path).Length > 1000);
    }

    private static byte[] Rasterise(DrawList list)
    {
        int w = 1080 / Scale, h = 1920 / Scale;
        var px = new float[w * h * 3];
        foreach (var c in list.Items)
        {
            if (c.Kind == DrawKind.Quad)
                Quad(px, w, h, c);
            else if (c.Text is { Length: > 0 } text)
                TextBar(px, w, h, c, text);
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            for (int k = 0; k < 3; k++)
                rgba[i * 4 + k] = (byte)Math.Clamp(px[i * 3 + k] * 255f, 0, 255);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    private static void Quad(float[] px, int w, int h, in DrawCommand c)
    {
        float rad = c.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float r = (MathF.Abs(c.Size.X * cos) + MathF.Abs(c.Size.Y * sin) + MathF.Abs(c.Size.X * sin) + MathF.Abs(c.Size.Y * cos)) / 2;
        int x0 = Math.Max(0, (int)((c.Center.X - r) / Scale)), x1 = Math.Min(w - 1, (int)((c.Center.X + r) / Scale));
        int y0 = Math.Max(0, (int)((c.Center.Y - r) / Scale)), y1 = Math.Min(h - 1, (int)((c.Center.Y + r) / Scale));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var d = new Vector2(x * Scale + Scale / 2f, y * Scale + Scale / 2f) - c.Center;
                float u = (d.X * cos + d.Y * sin) / c.Size.X + 0.5f;
                float v = (-d.X * sin + d.Y * cos) / c.Size.Y + 0.5f;
                if (u < 0 || u > 1 || v < 0 || v > 1)
                    continue;
                var colour = c.Color;
                float cr = colour.R, cg = colour.G, cb = colour.B, ca = colour.A;
                if (c.Texture is { } tex)
                {
                    int tx = Math.Clamp((int)((c.Uv.X + u * c.Uv.Z) * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)((c.Uv.Y + (1 - v) * c.Uv.W) * tex.Height), 0, tex.Height - 1);
                    int t = (ty * tex.Width + tx) * 4;
                    cr *= tex.Rgba[t] / 255f;
                    cg *= tex.Rgba[t + 1] / 255f;
                    cb *= tex.Rgba[t + 2] / 255f;
                    ca *= tex.Rgba[t + 3] / 255f;
                }
                Blend(px, w, h, x, y, cr, cg, cb, ca);
            }
        }
    }

    // Text without a font: a block per letter, centred or aligned in the text's box.
    private static void TextBar(float[] px, int w, int h, in DrawCommand c, string text)
    {
        string[] lines = text.Split('\n');
        float lineH = c.FontSize * 1.2f;
        float top = c.Center.Y + lines.Length * lineH / 2;
        for (int l = 0; l < lines.Length; l++)
        {
            float cw = c.FontSize * 0.5f;
            float width = lines[l].Length * cw;
            float left = c.Align switch
            {
                TextAlign.Left => c.Center.X - c.Size.X / 2,
                TextAlign.Right => c.Center.X + c.Size.X / 2 - width,
                _ => c.Center.X - width / 2,
            };
            float baseY = top - (l + 1) * lineH + lineH * 0.2f;
            for (int i = 0; i < lines[l].Length; i++)
            {
                if (char.IsWhiteSpace(lines[l][i]))
                    continue;
                float gx = left + i * cw + cw * 0.1f, gy = baseY;
                for (int y = (int)(gy / Scale); y < (int)((gy + c.FontSize * 0.8f) / Scale); y++)
                {
                    for (int x = (int)(gx / Scale); x < (int)((gx + cw * 0.8f) / Scale); x++)
                        Blend(px, w, h, x, y, c.Color.R, c.Color.G, c.Color.B, c.Color.A);
                }
            }
        }
    }

    private static void Blend(float[] px, int w, int h, int x, int y, float r, float g, float b, float a)
    {
        if (x < 0 || y < 0 || x >= w || y >= h || a <= 0)
            return;
        int i = ((h - 1 - y) * w + x) * 3; // picture rows from the top, screen y up
        px[i] += (r - px[i]) * a;
        px[i + 1] += (g - px[i + 1]) * a;
        px[i + 2] += (b - px[i + 2]) * a;
    }
}
