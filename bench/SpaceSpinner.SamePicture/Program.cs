/*
 * Draws a synthetic scene with raylib, or hands over to PlainRound when --plain is given. Main
 * sizes the window from the monitor, makes its textures with Make and Radial, then repeats one
 * fixed list of drawing calls each frame. Make, which uploads a texture, and FontFile, which finds
 * the font, also serve PlainRound. Textures and font need the graphics context, so they are made
 * after InitWindow.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Flow;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.SamePicture;

/// <summary>
/// The game's picture in the fewest lines: one window-sized backdrop drawn 1:1, a translucent
/// glow of half the screen, a rotating mipmapped spinner of a fifth of the screen, 40 small
/// textured interface quads and 10 lines of TrueType text, sixty times a second. Runs until the
/// window is closed or for the seconds given as its first argument. With <c>--plain</c> it draws
/// the game's own pictures as a round shows them instead (see <see cref="PlainRound"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Seconds are read only from the first place: "10 --plain" stops after ten seconds, while
        // "--plain" in front runs until the window is closed.
        double runFor = args.Length > 0 && args[0] != "--plain" ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : double.PositiveInfinity;
        if (args.Contains("--plain"))
            return PlainRound.Run(runFor);
        var clock = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        int mh = 1024;
        Raylib.InitWindow(461, 819, "SamePicture");
        int monitor = Raylib.GetCurrentMonitor();
        if (Raylib.GetMonitorHeight(monitor) > 0)
            mh = Raylib.GetMonitorHeight(monitor);
        int h = (int)MathF.Round(mh * 0.8f), w = (int)MathF.Round(h * 9f / 16f);
        Raylib.SetWindowSize(w, h);
        Raylib.SetTargetFPS(60);

        // The backdrop is made at the final window size, so it must follow the resize. Red stays
        // within 10 to 49, green 8 to 37 and blue 40 to 69, so the byte casts lose nothing.
        var backdrop = Make(w, h, (x, y) => new Color((byte)(10 + x * 40 / w), (byte)(8 + y * 30 / h), (byte)(40 + (x ^ y) % 30), (byte)255), mipmaps: false);
        // The side of a square with half the window's area: 461 x 819 gives 434. The spinner's
        // fifth gives 274 in the same way.
        int glowSize = (int)MathF.Sqrt(w * h / 2f);
        var glow = Make(glowSize, glowSize, (x, y) => Radial(x, y, glowSize, new Color(120, 160, 255, 255)), mipmaps: false);
        int spinnerSize = (int)MathF.Sqrt(w * h / 5f);
        var spinner = Make(512, 512, (x, y) => Radial(x, y, 512, new Color(255, 200, 80, 255)), mipmaps: true);
        var icon = Make(64, 64, (x, y) => Radial(x, y, 64, new Color(200, 240, 255, 255)), mipmaps: false);
        var font = Raylib.LoadFontEx(FontFile(), 96, null, 0);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        float angle = 0;
        bool first = true;
        var frames = new FrameLine();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < runFor)
        {
            angle += Raylib.GetFrameTime() * 400f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(backdrop, 0, 0, Color.White);
            Raylib.DrawTexturePro(glow, new Rectangle(0, 0, glowSize, glowSize), new Rectangle(w / 2f, h / 2f, glowSize, glowSize), new Vector2(glowSize / 2f), 0, new Color(255, 255, 255, 110));
            Raylib.DrawTexturePro(spinner, new Rectangle(0, 0, 512, 512), new Rectangle(w / 2f, h / 2f, spinnerSize, spinnerSize), new Vector2(spinnerSize / 2f), angle, Color.White);
            // Four rows of ten: i = 13 is column 3, row 1, which in a window 461 wide is x =
            // 142.3, y = 40.
            for (int i = 0; i < 40; i++)
                Raylib.DrawTexturePro(icon, new Rectangle(0, 0, 64, 64), new Rectangle(10 + i % 10 * (w - 20) / 10f, 10 + i / 10 * 30, 24, 24), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < 10; i++)
                Raylib.DrawTextEx(font, "Coins 1240  Best 980", new Vector2(20, h - 300 + i * 26), 22, 0, Color.White);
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
    /// Alpha falls in a straight line from the centre to zero at the circle that touches the edges.
    /// Pixel centres map to -1..1, and the clamp keeps the corners, whose distance exceeds 1, at
    /// zero. The alpha of c is not used.
    /// </summary>
    internal static Color Radial(int x, int y, int size, Color c)
    {
        float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
        float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
        return new Color(c.R, c.G, c.B, (byte)(a * 255));
    }

    /// <summary>
    /// Calls pixel once for each position, row by row, and writes straight into the image's
    /// unmanaged memory, whose four-byte pixels match Color. The image can be freed after the
    /// upload because the texture has its own copy on the graphics side.
    /// </summary>
    internal static unsafe Texture2D Make(int w, int h, Func<int, int, Color> pixel, bool mipmaps)
    {
        var image = Raylib.GenImageColor(w, h, Color.Blank);
        var data = (Color*)image.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                data[y * w + x] = pixel(x, y);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps)
        {
            // Mipmaps come before the filter: raylib sets up trilinear filtering between levels
            // only if the texture already has them.
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        return t;
    }

    /// <summary>
    /// Asks fontconfig for the path of its best match, so fc-match must be installed. The output is
    /// read to its end before the wait, since a child blocked on a full pipe would never exit.
    /// </summary>
    internal static string FontFile()
    {
        var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans:bold"]) { RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        string file = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return file;
    }
}
