/*
 * Opens a window, uploads the game's pictures as textures and draws a fixed layout of them until
 * the window closes or the time is up. Positions and sizes are written in 461 x 819 units, and
 * Quad multiplies them by one scale, s. Upload turns a game picture into a texture through
 * Program.Make, which needs the open window, so the uploads come after InitWindow. FrameLine
 * counts the finished frames.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Art;
using Color = Raylib_cs.Color;
using GameTexture = SpaceSpinner.Engine.Assets.Texture;

namespace SpaceSpinner.SamePicture;

/// <summary>
/// A round's picture as the plainest program would draw it, from the game's own pictures at the
/// places a round shows them (measured in a 461 x 819 window and scaled to this one): the
/// backdrop stretched over the window, two comets, the glow behind the spinner, the spinner
/// turning (mipmapped), the bar of buttons, coins and timer above it, the design strip below and
/// 16 lines of text, every quad whole and blended, in the window library's default state.
/// </summary>
internal static class PlainRound
{
    /// <summary>
    /// The clock starts before the window opens, so runFor, in seconds, also covers drawing the art
    /// and loading the textures.
    /// </summary>
    public static int Run(double runFor)
    {
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(461, 819, "PlainRound");
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor) > 0 ? Raylib.GetMonitorHeight(monitor) : 1024;
        // A monitor 1024 high gives 819 x 461 (height x width) and s = 1; one 1440 high gives 1152
        // x 648 and s of about 1.41.
        int h = (int)MathF.Round(mh * 0.8f), w = (int)MathF.Round(h * 9f / 16f);
        Raylib.SetWindowSize(w, h);
        Raylib.SetTargetFPS(60);
        float s = w / 461f;

        var art = ArtBook.Create();
        var backdrop = Upload(art.Backdrop, mipmaps: false);
        var glow = Upload(art.Glow, mipmaps: false);
        var spinner = Upload(art.Fidgets[0], mipmaps: true);
        var comet = Upload(art.Comet, mipmaps: true);
        var round = Upload(art.ButtonRound, mipmaps: true);
        var plate = Upload(art.Button, mipmaps: true);
        var coin = Upload(art.Coin, mipmaps: true);
        var frame = Upload(art.BarFrame, mipmaps: false);
        var slot = Upload(art.DesignSlot, mipmaps: true);
        var thumbs = art.FidgetThumbnails.Take(7).Select(t => Upload(t, mipmaps: true)).ToArray();
        var font = Raylib.LoadFontEx(Program.FontFile(), 96, null, 0);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        float angle = 0;
        bool first = true;
        var frames = new FrameLine();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < runFor)
        {
            // 400 degrees a second whatever the frame rate, about 6.7 degrees a frame at sixty a
            // second.
            angle += Raylib.GetFrameTime() * 400f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Quads blend over what is already there, so the order of the calls is the order of
            // the layers, from back to front.
            Quad(backdrop, 230.5f, 409.5f, 461, 819, 0, 255, s);
            Quad(comet, 76, 409, 90, 23, 180, 190, s);
            Quad(comet, 164, 297, 90, 23, 121, 145, s);
            Quad(glow, 231, 434, 430, 430, angle, 255, s);
            Quad(spinner, 231, 434, 270, 270, angle, 255, s);
            Quad(round, 75, 130, 55, 55, 0, 255, s);
            Quad(round, 386, 130, 55, 55, 0, 255, s);
            Quad(plate, 231, 128, 179, 47, 0, 190, s);
            Quad(coin, 170, 128, 41, 41, 0, 255, s);
            Quad(frame, 231, 171, 384, 27, 0, 255, s);
            Quad(plate, 380, 706, 128, 43, 0, 255, s);
            Quad(coin, 173, 691, 30, 30, 0, 255, s);
            Quad(plate, 231, 31, 427, 26, 0, 140, s);
            for (int i = 0; i < thumbs.Length; i++)
            {
                // Centres are 72.5 units apart. The seventh falls at 478, so the window's right
                // edge at 461 cuts through its slot.
                Quad(slot, 43 + i * 72.5f, 774, 64, 64, 0, 255, s);
                Quad(thumbs[i], 43 + i * 72.5f, 774, 53, 53, 0, 255, s);
            }
            // Each line sits 30 units below the last and the column repeats every four: i = 5
            // starts at (140, 350).
            for (int i = 0; i < 16; i++)
                Raylib.DrawTextEx(font, i < 8 ? "Reach 60 turns/min" : "+1159", new Vector2((40 + i % 4 * 100) * s, (200 + i * 30) * s), 18 * s, 0, Color.White);
            Raylib.EndDrawing();
            frames.Frame();
            if (first)
            {
                Console.WriteLine($"first frame drawn after {clock.ElapsedMilliseconds} ms");
                first = false;
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Here x and y are the centre of the quad, because the origin passed on is half its size; the
    /// turn is about that centre too. The spinner at (231, 434), 270 wide, spans x from 96 to 366
    /// before scaling.
    /// </summary>
    private static void Quad(Texture2D t, float x, float y, float w, float h, float angle, byte alpha, float s) =>
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x * s, y * s, w * s, h * s), new Vector2(w * s / 2, h * s / 2), angle, new Color((byte)255, (byte)255, (byte)255, alpha));

    /// <summary>
    /// Rgba holds four bytes a pixel, row after row: in a picture 8 wide, pixel (2, 1) starts at
    /// byte (8 + 2) * 4 = 40.
    /// </summary>
    private static unsafe Texture2D Upload(GameTexture picture, bool mipmaps)
    {
        byte[] rgba = picture.Rgba;
        var t = Program.Make(picture.Width, picture.Height, (x, y) =>
        {
            int i = (y * picture.Width + x) * 4;
            return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }, mipmaps);
        return t;
    }
}
