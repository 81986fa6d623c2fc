using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// Draws part of a textured quad: a convex polygon given in the quad's unit square, placed,
/// turned and sampled exactly as the whole quad would be, so the pixels it fills look the same
/// and the ones it leaves out (clear corners) cost a software rasteriser nothing.
/// </summary>
internal static class TexturedPolygon
{
    /// <summary>
    /// <paramref name="src"/>, <paramref name="dest"/>, <paramref name="origin"/> and
    /// <paramref name="rotation"/> as for <see cref="Raylib.DrawTexturePro"/> (a negative source
    /// width or height flips the picture); <paramref name="corners"/> from (0, 0), the quad's
    /// top-left corner, to (1, 1), in the order top-left, bottom-left, bottom-right, top-right.
    /// </summary>
    public static void Draw(Texture2D texture, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color tint, ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length < 3)
            return;
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        var place = new Placement(dest, origin, sin, cos, src, texture.Width, texture.Height);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        // A fan of quads from the first corner; an odd corner out closes with a folded quad.
        for (int q = 1; q + 1 < corners.Length; q += 2)
        {
            place.Vertex(corners[0]);
            place.Vertex(corners[q]);
            place.Vertex(corners[q + 1]);
            place.Vertex(corners[Math.Min(q + 2, corners.Length - 1)]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly struct Placement(Rectangle dest, Vector2 origin, float sin, float cos, Rectangle src, int width, int height)
    {
        public void Vertex(Vector2 p)
        {
            // The picture's point: a flipped part is read from its far edge back.
            float u = src.X + (src.Width < 0 ? -src.Width : 0) + p.X * src.Width;
            float v = src.Y + (src.Height < 0 ? -src.Height : 0) + p.Y * src.Height;
            Rlgl.TexCoord2f(u / width, v / height);
            float lx = p.X * dest.Width - origin.X, ly = p.Y * dest.Height - origin.Y;
            Rlgl.Vertex2f(dest.X + lx * cos - ly * sin, dest.Y + lx * sin + ly * cos);
        }
    }
}
