using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Rendering;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// Large translucent pictures drawn upright (or round, and so the same however they are turned),
/// at one size and tint frame after frame (the blurred disc at speed, which does not turn; the
/// glow behind the spinner at full strength, which turns with it): painted once, tinted
/// and filtered as the window would paint them, into a target of their own with their colour
/// premultiplied, and laid over the window from there pixel for pixel. A software rasteriser then
/// reads one texel a pixel instead of filtering the picture from two of its mipmaps. As with
/// <see cref="OpaqueCopies"/>, a picture that stands still is laid where it was painted, one on
/// the move (the camera's shake) to the nearest whole pixel, and it is painted again once it
/// comes to rest; a picture whose size or tint changes from frame to frame is drawn as usual.
/// </summary>
internal sealed class StillCopies : IDisposable
{
    /// <summary>Pictures smaller than this share of the window are drawn as usual: their copy would save little.</summary>
    public const float LeastShare = 0.1f;

    /// <summary>Frames a picture must keep its size and tint before it is painted into a copy (one that changes would be painted anew every frame).</summary>
    public const int SteadyFor = 3;

    /// <summary>Most copies kept at once.</summary>
    public const int MostKept = 4;

    /// <summary>Frames a copy not used is kept for.</summary>
    public const int KeptFor = 600;

    // Blend factors of OpenGL: colour as usual, coverage adds up, so the copy holds premultiplied colour and the picture's alpha.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class Copy : PictureCopy
    {
        /// <summary>The tint it was painted with (none before it is), and the tint seen in the frames before.</summary>
        public Color LaidTint, SeenTint;
        public int SteadyFrames;
    }

    private readonly PictureCopies<Copy> _copies = new(MostKept, KeptFor);

    /// <summary>Whether the quad could be drawn from a copy: upright, or a picture that looks the same however it is turned, and large.</summary>
    public static bool Suits(Rectangle dest, float rotation, bool round, int windowPixels) =>
        (round ? dest.Width == dest.Height : MathF.Abs((float)Math.IEEERemainder(rotation, 360.0)) < 1e-4f)
        && dest.Width > 0 && dest.Height > 0 && dest.Width * dest.Height >= LeastShare * windowPixels;

    /// <summary>
    /// Draws the picture (placed as for <see cref="Raylib.DrawTexturePro"/> with its origin at its
    /// centre, upright) from its copy, filling only <paramref name="corners"/> (a convex part of
    /// the quad's unit square, as for <see cref="TexturedPolygon"/>; all of it when empty), when
    /// it has kept its size and tint long enough; false when it should be drawn as usual.
    /// Blending is on.
    /// </summary>
    public bool TryDraw(Texture2D texture, Rectangle src, Rectangle dest, Color tint, ReadOnlySpan<Vector2> corners)
    {
        float left = dest.X - dest.Width / 2, top = dest.Y - dest.Height / 2;
        var copy = _copies.Find(texture.Id, src, dest.Width, dest.Height);
        var corner = new Vector2(left, top);
        bool atRest = corner == copy.LastCorner;
        copy.LastCorner = corner;
        if (copy.Laid.Width == 0 || !Same(copy.LaidTint, tint))
        {
            copy.SteadyFrames = Same(copy.SeenTint, tint) ? copy.SteadyFrames + 1 : 0;
            copy.SeenTint = tint;
            if (copy.SteadyFrames < SteadyFor)
                return false;
            Lay(copy, texture, src, left, top, dest.Width, dest.Height, tint);
        }
        else if (atRest && !CopyPlacement.Exact(copy.Laid, left, top, OpaqueCopies.Exact))
            Lay(copy, texture, src, left, top, dest.Width, dest.Height, tint);

        // Placed on whole pixels, the copy's pixel centres fall on the window's: each is read as it is.
        var laid = copy.Laid;
        float x = MathF.Round(left - laid.X) + laid.X, y = MathF.Round(top - laid.Y) + laid.Y;
        // Render targets are stored bottom row first: the picture's part read from its far edge back.
        var from = new Rectangle(laid.X, laid.Height - laid.Y - dest.Height, dest.Width, -dest.Height);
        var to = new Rectangle(x + dest.Width / 2, y + dest.Height / 2, dest.Width, dest.Height);
        var origin = new Vector2(dest.Width / 2, dest.Height / 2);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (corners.Length >= 3)
            TexturedPolygon.Draw(copy.Target.Texture, from, to, origin, 0, Color.White, corners);
        else
            Raylib.DrawTexturePro(copy.Target.Texture, from, to, origin, 0, Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Paints the tinted picture into its copy as it falls on the pixel grid, its colour premultiplied by its alpha.</summary>
    private static void Lay(Copy copy, Texture2D texture, Rectangle src, float left, float top, float w, float h, Color tint)
    {
        var (quad, wider, made) = copy.Fit(CopyPlacement.Lay(left, top, w, h), src, w, h);
        if (made)
        {
            // Read texel for pixel.
            Raylib.SetTextureFilter(copy.Target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(copy.Target.Texture, TextureWrap.Clamp);
        }
        copy.LaidTint = tint;
        Rlgl.DrawRenderBatchActive();
        // The window's scissor would cut the copy.
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(copy.Target);
        Raylib.ClearBackground(Color.Blank);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTexturePro(texture, wider, quad, Vector2.Zero, 0, tint);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableScissorTest();
    }

    /// <summary>Whether the drawing states of a copy have been shown to the driver (see <see cref="WarmUp"/>).</summary>
    public bool Warm { get; private set; }

    /// <summary>
    /// Before anything of a frame is drawn (the frame clears the window after): lays a tiny
    /// picture into a tiny copy and draws it as a copy is drawn, so the driver makes those states
    /// behind the splash and not the first time the blurred disc shows, mid-round.
    /// </summary>
    public void WarmUp(Texture2D picture)
    {
        Warm = true;
        if (picture.Id == 0)
            return;
        var copy = new Copy();
        // A side that is not a power of two, as the copies' are.
        Lay(copy, picture, new Rectangle(0, 0, picture.Width, picture.Height), 0.25f, 0.25f, 3, 3, Color.White);
        var from = new Rectangle(copy.Laid.X, copy.Laid.Height - copy.Laid.Y - 3, 3, -3);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(copy.Target.Texture, from, new Rectangle(1.5f, 1.5f, 3, 3), new Vector2(1.5f), 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        copy.Free();
    }

    /// <summary>After a frame: copies not used for <see cref="KeptFor"/> frames give back their targets.</summary>
    public void EndFrame() => _copies.EndFrame();

    public void Dispose() => _copies.Dispose();
}
