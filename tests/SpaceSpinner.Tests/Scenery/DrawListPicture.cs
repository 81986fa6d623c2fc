/*
 * Paints a draw list in software and writes it as a PNG. Save walks the commands in list order
 * over one shared float RGB buffer that starts black, so later commands land on top of earlier
 * ones. Quad and Outline write into that buffer in place, and Dot sets the single pixels of an
 * outline. Commands count y upwards while picture rows count from the top, so each write flips the
 * row.
 */
using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>
/// A rough software painting of a headless draw list, to look at what a frame holds: textured
/// quads with their tint and turn, flat quads, and text boxes as thin outlines (no font here).
/// </summary>
internal static class DrawListPicture
{
    public static void Save(DrawList list, Vector2 screen, string path, int scaleDown = 2)
    {
        int w = (int)screen.X / scaleDown, h = (int)screen.Y / scaleDown;
        var px = new float[w * h * 3];
        foreach (ref readonly var c in list.Items)
        {
            if (c.Kind == DrawKind.Quad)
                Quad(px, w, h, c, scaleDown);
            else
                Outline(px, w, h, c, scaleDown);
        }
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Adding 0.5 before the cast rounds to the nearest byte: 0.5 becomes 128. The clamp
            // comes first, so an overbright value can't wrap.
            for (int k = 0; k < 3; k++)
                rgba[i * 4 + k] = (byte)Math.Clamp(px[i * 3 + k] * 255f + 0.5f, 0, 255);
            rgba[i * 4 + 3] = 255;
        }
        PngEncoder.Save(w, h, rgba, path);
    }

    private static void Quad(float[] px, int w, int h, in DrawCommand c, int k)
    {
        var centre = c.Center / k;
        var size = new Vector2(MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y)) / k;
        // Anything under half a picture pixel is dropped, which also keeps zero out of the
        // divisions below.
        if (size.X < 0.5f || size.Y < 0.5f)
            return;
        float rad = c.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float reach = size.Length() / 2 + 1;
        // Half the diagonal reaches the corners at any turn; the box is then cut to the picture.
        int x0 = Math.Max(0, (int)(centre.X - reach)), x1 = Math.Min(w - 1, (int)(centre.X + reach));
        int y0 = Math.Max(0, (int)(centre.Y - reach)), y1 = Math.Min(h - 1, (int)(centre.Y + reach));
        var tex = c.Texture;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - centre.X, dy = y + 0.5f - centre.Y;
                // Turns the offset back by the quad's rotation. At 90 degrees a pixel one above
                // the centre, (0, 1), becomes (1, 0) in the quad's own axes.
                float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
                // The top edge gives v = 0, since texture rows run downwards.
                float u = lx / size.X + 0.5f, v = 0.5f - ly / size.Y;
                if (u < 0 || u >= 1 || v < 0 || v >= 1)
                    continue;
                float r = c.Color.R, g = c.Color.G, b = c.Color.B, a = c.Color.A;
                if (tex is not null)
                {
                    int tx = Math.Clamp((int)((c.Uv.X + u * c.Uv.Z) * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)((c.Uv.Y + v * c.Uv.W) * tex.Height), 0, tex.Height - 1);
                    int t = (ty * tex.Width + tx) * 4;
                    r *= tex.Rgba[t] / 255f;
                    g *= tex.Rgba[t + 1] / 255f;
                    b *= tex.Rgba[t + 2] / 255f;
                    a *= tex.Rgba[t + 3] / 255f;
                }
                int i = ((h - 1 - y) * w + x) * 3;
                // Blends by opacity: 0.2 under a colour of 1 at 0.5 gives 0.6.
                px[i] += (r - px[i]) * a;
                px[i + 1] += (g - px[i + 1]) * a;
                px[i + 2] += (b - px[i + 2]) * a;
            }
        }
    }

    private static void Outline(float[] px, int w, int h, in DrawCommand c, int k)
    {
        // Rotation is ignored here, and Dot drops whatever falls outside the picture.
        var min = (c.Center - c.Size / 2) / k;
        var max = (c.Center + c.Size / 2) / k;
        for (int x = (int)min.X; x <= (int)max.X; x++)
        {
            Dot(px, w, h, x, (int)min.Y, c.Color);
            Dot(px, w, h, x, (int)max.Y, c.Color);
        }
        for (int y = (int)min.Y; y <= (int)max.Y; y++)
        {
            Dot(px, w, h, (int)min.X, y, c.Color);
            Dot(px, w, h, (int)max.X, y, c.Color);
        }
    }

    private static void Dot(float[] px, int w, int h, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= w || y >= h)
            return;
        int i = ((h - 1 - y) * w + x) * 3;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
    }
}
