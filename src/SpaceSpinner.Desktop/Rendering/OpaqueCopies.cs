using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Rendering;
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

    /// <summary>Most copies kept at once: the backdrop's two layers, and two more.</summary>
    public const int MostKept = 4;

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    private readonly PictureCopies<PictureCopy> _copies = new(MostKept, KeptFor);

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
        var copy = _copies.Find(texture.Id, src, dest.Width, dest.Height);
        var corner = new Vector2(left, top);
        // Laid where the picture is now when there is none yet, or when it has come to rest
        // somewhere else than where it was laid.
        bool atRest = corner == copy.LastCorner;
        if (copy.Laid.Width == 0 || (atRest && !CopyPlacement.Exact(copy.Laid, left, top, Exact)))
            Lay(copy, texture, src, left, top, dest.Width, dest.Height);
        copy.LastCorner = corner;

        var span = CopyPlacement.Place(copy.Laid, left, top, dest.Width, dest.Height, clip.X, clip.Y, clip.W, clip.H);
        if (span.IsEmpty)
            return;
        int h = copy.Laid.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, copy.Target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // Both framebuffers count rows from the bottom.
        BlitFramebuffer(span.X0 - span.OffsetX, h - (span.Y1 - span.OffsetY), span.X1 - span.OffsetX, h - (span.Y0 - span.OffsetY),
            span.X0, windowHeight - span.Y1, span.X1, windowHeight - span.Y0, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        Rlgl.EnableScissorTest();
    }

    /// <summary>The window library's framebuffer copy (corners, not sizes; nearest filtering), which its C# binding leaves without arguments.</summary>
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>
    /// Paints the picture into its copy as it falls on the pixel grid at (<paramref name="left"/>,
    /// <paramref name="top"/>), filtered as it would be in the window, and drawn on beyond its
    /// edges over the copy's margin (the texture's edge, clamped), for the nearest whole pixel of
    /// a picture on the move (see <see cref="CopyPlacement"/>).
    /// </summary>
    private static void Lay(PictureCopy copy, Texture2D texture, Rectangle src, float left, float top, float w, float h)
    {
        var (quad, wider, _) = copy.Fit(CopyPlacement.Lay(left, top, w, h), src, w, h);
        Rlgl.DrawRenderBatchActive();
        // The window's scissor would cut the copy.
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(copy.Target);
        Raylib.ClearBackground(Color.Black);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, wider, quad, Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        Rlgl.EnableScissorTest();
    }

    /// <summary>After a frame: copies not used for <see cref="KeptFor"/> frames give back their targets.</summary>
    public void EndFrame() => _copies.EndFrame();

    public void Dispose() => _copies.Dispose();
}
