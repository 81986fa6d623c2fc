using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Tests.Support;

/// <summary>
/// A rough picture of a frame's draw list: quads with their textures (nearest texel) or flat
/// colours, text as a box outline with a bar as wide as the text is estimated to be. Only for
/// looking at layouts and frames; the tests that use it write only when asked to by an
/// environment variable.
/// </summary>
internal static class DrawListPicture
{
    /// <summary>Rough width of a line of text: 0.55 of the font size per character.</summary>
    public static float EstimatedWidth(string line, float fontSize) => line.Length * fontSize * 0.55f;

    /// <summary>Writes the picture under the folder SPACE_SPINNER_SHOTS names; nothing when it is unset.</summary>
    public static string? SaveIfAsked(DrawList list, Vector2 screen, string name)
    {
        var folder = Environment.GetEnvironmentVariable("SPACE_SPINNER_SHOTS");
        if (string.IsNullOrEmpty(folder))
            return null;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        const int scale = 2; // half size is plenty to judge a layout
        int w = (int)screen.X / scale, h = (int)screen.Y / scale;
        var rgba = Render(list, w, h, 1f / scale);
        PngEncoder.Save(w, h, rgba, path);
        return path;
    }

    /// <summary>Writes the picture of a frame to <paramref name="path"/>, at 1/<paramref name="scaleDown"/> of the logical size.</summary>
    public static void Save(DrawList list, Vector2 screen, string path, int scaleDown = 2)
    {
        int w = (int)screen.X / scaleDown, h = (int)screen.Y / scaleDown;
        PngEncoder.Save(w, h, Render(list, w, h, 1f / scaleDown), path);
    }

    public static byte[] Render(DrawList list, int w, int h, float k)
    {
        var px = new float[w * h * 3];
        foreach (ref readonly var c in list.Items)
        {
            if (c.Kind == DrawKind.Quad)
                Quad(px, w, h, k, c);
            else if (c.Text is not null)
                Text(px, w, h, k, c);
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = (byte)(Math.Clamp(px[i * 3], 0, 1) * 255);
            rgba[i * 4 + 1] = (byte)(Math.Clamp(px[i * 3 + 1], 0, 1) * 255);
            rgba[i * 4 + 2] = (byte)(Math.Clamp(px[i * 3 + 2], 0, 1) * 255);
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Paints the frame's pictures in drawing order, without its texts, and at each text hands
    /// over the command and the picture as it stands then: what lies behind that text. Pixels are
    /// RGB values from 0 to 1 as the screen shows them, rows from the top, at 1/<paramref name="scaleDown"/>
    /// of the logical size.
    /// </summary>
    public static void BehindEachText(DrawList list, Vector2 screen, int scaleDown, Action<DrawCommand, float[], int, int> atText)
    {
        int w = (int)screen.X / scaleDown, h = (int)screen.Y / scaleDown;
        float k = 1f / scaleDown;
        var px = new float[w * h * 3];
        foreach (ref readonly var c in list.Items)
        {
            if (c.Kind == DrawKind.Quad)
                Quad(px, w, h, k, c);
            else if (c.Text is { Length: > 0 })
                atText(c, px, w, h);
        }
    }

    private static void Blend(float[] px, int w, int h, int x, int y, float r, float g, float b, float a)
    {
        if (x < 0 || y < 0 || x >= w || y >= h || a <= 0)
            return;
        int row = h - 1 - y; // picture rows run top-down, the screen's y runs up
        int i = (row * w + x) * 3;
        px[i] += (r - px[i]) * a;
        px[i + 1] += (g - px[i + 1]) * a;
        px[i + 2] += (b - px[i + 2]) * a;
    }

    private static void Quad(float[] px, int w, int h, float k, in DrawCommand c)
    {
        var centre = c.Center * k;
        var half = c.Size * k / 2;
        float rad = c.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float reach = half.Length();
        int x0 = (int)MathF.Floor(centre.X - reach), x1 = (int)MathF.Ceiling(centre.X + reach);
        int y0 = (int)MathF.Floor(centre.Y - reach), y1 = (int)MathF.Ceiling(centre.Y + reach);
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, w - 1);
        y1 = Math.Min(y1, h - 1);
        if (half.X <= 0 || half.Y <= 0)
            return;
        var tex = c.Texture;
        // Read once: a packed picture unpacks a copy on every read of its pixels.
        var pixels = tex?.Rgba;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
                if (MathF.Abs(lx) > half.X || MathF.Abs(ly) > half.Y)
                    continue;
                float u = (lx / half.X + 1) / 2, v = 1 - (ly / half.Y + 1) / 2; // v from the top
                float r = c.Color.R, g = c.Color.G, b = c.Color.B, a = c.Color.A;
                if (tex is not null)
                {
                    // A negative width or height shows the same part of the texture mirrored.
                    float su = c.Uv.Z < 0 ? 1 - u : u, sv = c.Uv.W < 0 ? 1 - v : v;
                    int tx = Math.Clamp((int)((c.Uv.X + su * MathF.Abs(c.Uv.Z)) * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)((c.Uv.Y + sv * MathF.Abs(c.Uv.W)) * tex.Height), 0, tex.Height - 1);
                    int ti = (ty * tex.Width + tx) * 4;
                    r *= pixels![ti] / 255f;
                    g *= pixels[ti + 1] / 255f;
                    b *= pixels[ti + 2] / 255f;
                    a *= pixels[ti + 3] / 255f;
                }
                Blend(px, w, h, x, y, r, g, b, a);
            }
        }
    }

    private static void Text(float[] px, int w, int h, float k, in DrawCommand c)
    {
        var min = (c.Center - c.Size / 2) * k;
        var size = c.Size * k;
        float r = c.Color.R, g = c.Color.G, b = c.Color.B;
        // The box: a thin outline.
        for (int x = (int)min.X; x <= (int)(min.X + size.X); x++)
        {
            Blend(px, w, h, x, (int)min.Y, r, g, b, 0.5f);
            Blend(px, w, h, x, (int)(min.Y + size.Y), r, g, b, 0.5f);
        }
        for (int y = (int)min.Y; y <= (int)(min.Y + size.Y); y++)
        {
            Blend(px, w, h, (int)min.X, y, r, g, b, 0.5f);
            Blend(px, w, h, (int)(min.X + size.X), y, r, g, b, 0.5f);
        }
        // Each line: a bar as wide and tall as the text, centred vertically as a block.
        var lines = c.Text!.Split('\n');
        float lineH = c.FontSize * 1.1f * k;
        float top = min.Y + size.Y / 2 + lines.Length * lineH / 2;
        for (int li = 0; li < lines.Length; li++)
        {
            float lw = EstimatedWidth(lines[li], c.FontSize) * k;
            float left = c.Align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => min.X + size.X - lw,
                _ => min.X + (size.X - lw) / 2,
            };
            float yTop = top - li * lineH;
            float glyph = c.FontSize * 0.7f * k;
            for (int y = (int)(yTop - lineH / 2 - glyph / 2); y <= (int)(yTop - lineH / 2 + glyph / 2); y++)
            {
                for (int x = (int)left; x <= (int)(left + lw); x++)
                {
                    // Stripes between characters so words read as text.
                    float cell = c.FontSize * 0.55f * k;
                    float within = (x - left) % cell;
                    if (within > cell * 0.8f || lines[li].Length == 0)
                        continue;
                    int ci = (int)((x - left) / cell);
                    if (ci < lines[li].Length && lines[li][ci] == ' ')
                        continue;
                    Blend(px, w, h, x, y, r, g, b, 0.85f);
                }
            }
        }
    }
}
