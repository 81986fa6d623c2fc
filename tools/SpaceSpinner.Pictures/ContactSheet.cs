/*
 * Composes one RGBA sheet whose upper half has a dark checker and whose lower half has a light
 * one, with the same pictures on both, so that dark and light edges both show. Build paints a
 * half's checker first and then calls Blit for each picture, because Blit blends over the pixels
 * already there.
 */
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Pictures;

/// <summary>Lays every picture out on a dark and a light checker so a person can look at them.</summary>
internal static class ContactSheet
{
    public const int Cell = 140;

    public static (int W, int H, byte[] Rgba) Build(ArtBook book)
    {
        var all = book.All();
        const int cols = 9;
        // Rounds up so that a part-filled row counts: 20 pictures need 3 rows, making each half 4
        // cells or 560 px high.
        int rows = (all.Count + cols - 1) / cols;
        int half = rows * Cell + Cell; // picture rows plus a row of the designs at 96 px
        int w = cols * Cell, h = half * 2;
        var px = new byte[w * h * 4];
        for (int part = 0; part < 2; part++)
        {
            bool dark = part == 0;
            int top = part * half;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < w; x++)
                {
                    bool odd = ((x / 10) + (y / 10)) % 2 == 1;
                    byte v = dark ? (byte)(odd ? 28 : 40) : (byte)(odd ? 205 : 235);
                    int i = ((top + y) * w + x) * 4;
                    px[i] = v; px[i + 1] = v; px[i + 2] = (byte)Math.Min(255, v + (dark ? 10 : 0)); px[i + 3] = 255;
                }
            for (int k = 0; k < all.Count; k++)
                Blit(px, w, all[k].Texture, (k % cols) * Cell + 6, top + (k / cols) * Cell + 6, Cell - 12);
            // The 22 px margin centres 96 px in a 140 px cell. This row does not wrap, so it has
            // room for at most cols designs.
            for (int k = 0; k < book.Fidgets.Length; k++)
                Blit(px, w, book.Fidgets[k], k * Cell + 22, top + rows * Cell + 22, 96);
        }
        return (w, h, px);
    }

    /// <summary>Draws a texture scaled down (box filter) to fit a square box, over the sheet.</summary>
    private static void Blit(byte[] dst, int dw, Texture t, int bx, int by, int box)
    {
        // Capped at 1, so small textures keep their size instead of being enlarged.
        float scale = Math.Min(1f, Math.Min(box / (float)t.Width, box / (float)t.Height));
        // The exception is a texture one pixel wide: in a 128 px box its scale is 64, so a single
        // pixel becomes a 64 px square.
        if (t.Width == 1) scale = box / 2f;
        int ow = Math.Max(1, (int)(t.Width * scale)), oh = Math.Max(1, (int)(t.Height * scale));
        int ox = bx + (box - ow) / 2, oy = by + (box - oh) / 2;
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                // Each output pixel covers a span of source pixels, at least one wide even when
                // enlarging. At scale 0.5, x = 3 averages columns 6 and 7.
                int sx0 = (int)(x / scale), sx1 = Math.Max(sx0 + 1, Math.Min(t.Width, (int)((x + 1) / scale)));
                int sy0 = (int)(y / scale), sy1 = Math.Max(sy0 + 1, Math.Min(t.Height, (int)((y + 1) / scale)));
                sx0 = Math.Min(sx0, t.Width - 1); sy0 = Math.Min(sy0, t.Height - 1);
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int s = (sy * t.Width + sx) * 4;
                        float sa = t.Rgba[s + 3] / 255f;
                        // Colour is weighted by alpha so that transparent pixels do not tint the
                        // edges.
                        r += t.Rgba[s] * sa; g += t.Rgba[s + 1] * sa; b += t.Rgba[s + 2] * sa; a += sa; n++;
                    }
                if (a <= 0) continue;
                float alpha = a / n;
                int d = ((oy + y) * dw + ox + x) * 4;
                // The averaged colour already carries its alpha and is not multiplied again. One
                // opaque red pixel and one clear one over 40 give 127.5 + 20, stored as 147. The
                // sheet's own alpha stays 255 from the checker.
                dst[d] = (byte)(r / n + dst[d] * (1 - alpha));
                dst[d + 1] = (byte)(g / n + dst[d + 1] * (1 - alpha));
                dst[d + 2] = (byte)(b / n + dst[d + 2] * (1 - alpha));
            }
    }
}
