using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// Large opaque pictures drawn upright and untinted (the backdrop's layers) painted once at their
/// drawn size into a target of their own and copied into the window from there, frame after
/// frame: a copy of pixels costs a software rasteriser a fraction of filtering the picture anew
/// into every pixel of the window. The copy holds the picture as it falls on the pixel grid
/// (its fraction of a pixel included), so a picture that stands still is copied exactly as it
/// would have been drawn; one on the move (the backdrop's drift) is copied to the nearest whole
/// pixel, and laid again once it comes to rest.
/// </summary>
internal sealed class OpaqueCopies : IDisposable
{
    /// <summary>Pictures smaller than this share of the window are drawn as usual: their copy would save little.</summary>
    public const float LeastShare = 0.25f;

    /// <summary>How far, in pixels, a picture may lie from where its copy was laid and still be copied as exact.</summary>
    public const float Exact = 1f / 64;

    /// <summary>Frames a copy not used is kept for (the menu and a round share the backdrop; the splash shows it alone).</summary>
    public const int KeptFor = 600;

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    private sealed class Copy
    {
        public RenderTexture2D Target;
        public int Width, Height;
        /// <summary>What it was laid from: the picture, its part and its drawn size.</summary>
        public uint Texture;
        public Rectangle Src;
        public float DrawnWidth, DrawnHeight;
        /// <summary>Where the picture's top-left corner lies in the copy (within its first pixel, and one pixel of margin).</summary>
        public float X, Y;
        /// <summary>The picture's top-left corner in the window in the last frame, to tell when it has come to rest.</summary>
        public Vector2 LastCorner = new(float.NaN);
        public long LastUsed;
    }

    private readonly List<Copy> _copies = new(4);
    private long _frame;

    /// <summary>Whether the quad qualifies: opaque, upright and untinted, and large.</summary>
    public static bool Suits(Rectangle dest, float rotation, Color tint, int windowPixels) =>
        tint.R == 255 && tint.G == 255 && tint.B == 255 && tint.A == 255
        && MathF.Abs((float)Math.IEEERemainder(rotation, 360.0)) < 1e-4f
        && dest.Width > 0 && dest.Height > 0 && dest.Width * dest.Height >= LeastShare * windowPixels;

    /// <summary>
    /// Copies the picture (placed as for <see cref="Raylib.DrawTexturePro"/> with its origin at
    /// its centre, upright) into the window, within <paramref name="clip"/> (window pixels, top
    /// down). The quads batched so far are drawn first. <paramref name="windowHeight"/> is the
    /// height of the window's framebuffer.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle src, Rectangle dest, (int X, int Y, int W, int H) clip, int windowHeight)
    {
        float left = dest.X - dest.Width / 2, top = dest.Y - dest.Height / 2;
        var copy = Find(texture.Id, src, dest.Width, dest.Height);
        var corner = new Vector2(left, top);
        // Laid where the picture is now when there is none yet, or when it has come to rest
        // somewhere else than where it was laid.
        float fx = left - MathF.Floor(left), fy = top - MathF.Floor(top);
        bool atRest = corner == copy.LastCorner;
        bool exact = MathF.Abs(fx + 1 - copy.X) < Exact && MathF.Abs(fy + 1 - copy.Y) < Exact;
        if (copy.Width == 0 || (atRest && !exact))
            Lay(copy, texture, src, dest.Width, dest.Height, fx, fy);
        copy.LastCorner = corner;
        copy.LastUsed = _frame;

        // The window's pixels the picture covers (a pixel is the picture's when its centre lies
        // in it), within the clip.
        int x0 = Math.Max(clip.X, (int)MathF.Ceiling(left - 0.5f)), x1 = Math.Min(clip.X + clip.W, (int)MathF.Ceiling(left + dest.Width - 0.5f));
        int y0 = Math.Max(clip.Y, (int)MathF.Ceiling(top - 0.5f)), y1 = Math.Min(clip.Y + clip.H, (int)MathF.Ceiling(top + dest.Height - 0.5f));
        if (x0 >= x1 || y0 >= y1)
            return;
        // Window pixel (x, y) is the copy's (x - ox, y - oy): exactly where it was laid, else the nearest whole pixel.
        int ox = (int)MathF.Round(left - copy.X), oy = (int)MathF.Round(top - copy.Y);
        int sx0 = Math.Clamp(x0 - ox, 0, copy.Width), sx1 = Math.Clamp(x1 - ox, 0, copy.Width);
        int sy0 = Math.Clamp(y0 - oy, 0, copy.Height), sy1 = Math.Clamp(y1 - oy, 0, copy.Height);
        x0 = sx0 + ox; x1 = sx1 + ox; y0 = sy0 + oy; y1 = sy1 + oy;
        if (x0 >= x1 || y0 >= y1)
            return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, copy.Target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Both framebuffers count rows from the bottom.
        BlitFramebuffer(sx0, copy.Height - sy1, sx1, copy.Height - sy0, x0, windowHeight - y1, x1, windowHeight - y0, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        Rlgl.EnableScissorTest();
    }

    /// <summary>The window library's framebuffer copy (corners, not sizes; nearest filtering), which its C# binding leaves without arguments.</summary>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private Copy Find(uint texture, Rectangle src, float w, float h)
    {
        foreach (var c in _copies)
            // A layer's size comes out of the scene's sums a ten-thousandth of a pixel apart from frame to frame.
            if (c.Texture == texture && c.Src.Equals(src) && MathF.Abs(c.DrawnWidth - w) < Exact && MathF.Abs(c.DrawnHeight - h) < Exact)
                return c;
        var made = new Copy { Texture = texture, Src = src, DrawnWidth = w, DrawnHeight = h };
        _copies.Add(made);
        return made;
    }

    /// <summary>
    /// Paints the picture into its copy with its corner at (1 + fx, 1 + fy), filtered as it would
    /// be in the window. The margin of a pixel all round holds the picture drawn on beyond its
    /// edge (the texture's edge, clamped), for the nearest whole pixel of a picture on the move.
    /// </summary>
    private static void Lay(Copy copy, Texture2D texture, Rectangle src, float w, float h, float fx, float fy)
    {
        int width = (int)MathF.Ceiling(fx + w) + 2, height = (int)MathF.Ceiling(fy + h) + 2;
        if (width != copy.Width || height != copy.Height)
        {
            if (copy.Width != 0)
                Raylib.UnloadRenderTexture(copy.Target);
            copy.Target = Raylib.LoadRenderTexture(width, height);
            copy.Width = width;
            copy.Height = height;
        }
        copy.X = 1 + fx;
        copy.Y = 1 + fy;
        // The picture and a pixel beyond its edge on every side, read past its edge as the
        // texture's clamp gives it.
        // A part given with a negative width or height (flipped) spans the same texels from its X or Y on.
        float ax = MathF.Abs(src.Width) / w, ay = MathF.Abs(src.Height) / h;
        var wider = new Rectangle(src.X - 2 * ax, src.Y - 2 * ay,
            MathF.CopySign(MathF.Abs(src.Width) + 4 * ax, src.Width), MathF.CopySign(MathF.Abs(src.Height) + 4 * ay, src.Height));
        Rlgl.DrawRenderBatchActive();
        // The window's scissor would cut the copy.
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(copy.Target);
        Raylib.ClearBackground(Color.Black);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, wider, new Rectangle(fx - 1, fy - 1, w + 4, h + 4), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        Rlgl.EnableScissorTest();
    }

    /// <summary>After a frame: copies not used for <see cref="KeptFor"/> frames give back their targets.</summary>
    public void EndFrame()
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var c = _copies[i];
            if (_frame - c.LastUsed > KeptFor)
            {
                if (c.Width != 0)
                    Raylib.UnloadRenderTexture(c.Target);
                _copies.RemoveAt(i);
            }
        }
        _frame++;
    }

    public void Dispose()
    {
        foreach (var c in _copies)
            if (c.Width != 0)
                Raylib.UnloadRenderTexture(c.Target);
        _copies.Clear();
    }
}
