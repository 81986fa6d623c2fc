using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using EngineColor = SpaceSpinner.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// Paints the engine's draw list into the window: the logical screen is scaled to the window's
/// letterbox and every quad and text is drawn straight into the window at its resolution, but on
/// a letterbox taller than <see cref="ScaledPlay.MostHeight"/>, where the scene's large pictures
/// are painted smaller and stretched (<see cref="ScaledPlay"/>). The layers of
/// stacked copies (<see cref="CopyLayers"/>) and the sky beyond the letterbox
/// (<see cref="SkyLayer"/>) are laid in textures of their own first. The pictures come from <see cref="PictureCache"/>, the texts from <see cref="TextPainter"/>.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly PictureCache _pictures = new();
    private readonly TextPainter _text = new();
    private readonly CopyLayers _layers = new();
    private readonly PlayTarget _play = new();
    private readonly SkyLayer _sky = new();
    private readonly DrawStateWarmUp _warmUp = new();
    private readonly ScaledPlayWarmUp _scaledWarmUp = new();
    private readonly DrawLog _log = new();
    private readonly OpaqueCopies _copies = new();
    private readonly StillCopies _stills = new();
    /// <summary>While the frame's items are drawn straight into the window: the letterbox in window pixels and the window's height (see <see cref="OpaqueCopies"/>).</summary>
    private (int X, int Y, int W, int H, int WindowHeight)? _copyInto;
    private bool _blendOff;
    private long _framesDrawn;
    private int _preloaded;
    private bool _preloadDone;
    private double _firstFrameAt = -1;

    /// <summary>
    /// The time a frame behind the splash gives to taking pictures to the GPU ahead of their first
    /// drawing (see <see cref="Preload"/>), before the drawing states take theirs.
    /// </summary>
    private const double PreloadBudgetMs = 20;

    /// <summary>
    /// The pictures to take to the GPU behind the splash, once they are made (null until then),
    /// so the frames that first show them do not upload them. Nothing is taken ahead when unset.
    /// </summary>
    public Func<IReadOnlyList<SpaceSpinner.Engine.Assets.Texture>?>? Preload { get; set; }

    /// <summary>
    /// Whether the driver is still being shown the drawing states (see <see cref="DrawStateWarmUp"/>
    /// and <see cref="ScaledPlayWarmUp"/>) or the pictures are still being taken to the GPU (see
    /// <see cref="Preload"/>).
    /// </summary>
    public bool WarmingUp => !_warmUp.Done || !_scaledWarmUp.Done || !PreloadDone;

    /// <summary>Whether the pictures asked for are on the GPU, or no longer waited for (see <see cref="WarmUpClock.Longest"/>).</summary>
    private bool PreloadDone => _preloadDone || Preload is null;

    /// <summary>Widths of text in the font the window draws with.</summary>
    public SpaceSpinner.Engine.UI.ITextWidths TextWidths => _text;

    /// <summary>Draws one frame. The caller has begun drawing.</summary>
    public void Draw(DrawList list, EngineColor background, Letterbox box)
    {
        _text.BeginFrame();
        _log.BeginFrame();
        _text.Drawn = _log.Logging ? _log : null;
        // From the second frame on (the first shows the splash as soon as it can); the frame
        // clears the window after it.
        if (_framesDrawn > 0 && !PreloadDone)
            PreloadPictures(box);
        if (!_warmUp.Done && _framesDrawn > 0)
            _warmUp.Step(_text.Atlas, _text.MipmapsMade);
        else if (!_scaledWarmUp.Done && _framesDrawn > 0)
            _scaledWarmUp.Step();
        if (!_stills.Warm && _framesDrawn > 0)
            _stills.WarmUp(_text.Atlas);
        _framesDrawn++;
        // Nothing is drawn with a depth test, so a clear leaves the depth buffer alone: a software
        // rasteriser clears a depth buffer kept with a stencil one word at a time, which on a
        // 2560 x 1440 screen costs more than the clear of the picture.
        Rlgl.DisableDepthMask();
        _pictures.ChooseFilters();
        var items = list.Items;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (ScaledPlay.Inner(box) is { } inner)
        {
            DrawScaled(items, background, box, inner, ww, wh);
            _layers.EndFrame();
            _copies.EndFrame();
            _stills.EndFrame();
            _log.EndFrame(ww * wh);
            return;
        }
        _layers.Prepare(items, box, _pictures);
        int x0 = (int)MathF.Round(box.OffsetX), y0 = (int)MathF.Round(box.OffsetY);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        ClearToLetterbox(background);
        _sky.Draw(this, items, background, box, ww, wh);
        Raylib.BeginScissorMode(x0, y0, w, h);
        _copyInto = (x0, y0, w, h, wh);
        DrawItems(items, 0, items.Length, box);
        _copyInto = null;
        Blending(true);
        Raylib.EndScissorMode();
        _layers.EndFrame();
        _copies.EndFrame();
        _stills.EndFrame();
        _log.EndFrame(ww * wh);
    }

    /// <summary>
    /// Behind the splash (from its second frame, for as long as the splash may wait, see
    /// <see cref="WarmUpClock.Longest"/>): the next few pictures of <see cref="Preload"/> to the
    /// GPU, within <see cref="PreloadBudgetMs"/>. They go before the frame's own drawing, and
    /// nothing is drawn with them.
    /// </summary>
    private void PreloadPictures(Letterbox box)
    {
        double now = Raylib.GetTime();
        if (_firstFrameAt < 0)
            _firstFrameAt = now;
        if (now - _firstFrameAt > WarmUpClock.Longest)
        {
            Log.Info($"pictures taken to the GPU before use: {_preloaded}, the rest left to their first drawing");
            _preloadDone = true;
            return;
        }
        if (Preload!() is not { } pictures)
            return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_preloaded < pictures.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < PreloadBudgetMs)
            _pictures.Preload(pictures[_preloaded++], box.Scale);
        if (_preloaded >= pictures.Count)
        {
            Log.Info($"pictures taken to the GPU before use: {_preloaded}");
            _preloadDone = true;
        }
    }

    /// <summary>
    /// A letterbox taller than <see cref="ScaledPlay.MostHeight"/>: the scene's large pictures
    /// (<see cref="ScaledPlay.Split"/>) are painted into the play area's own smaller picture, which
    /// is stretched into the letterbox; all after them is painted at the window's own resolution.
    /// </summary>
    private void DrawScaled(ReadOnlySpan<DrawCommand> items, EngineColor background, Letterbox box, (Letterbox Inner, int Width, int Height) inner, int ww, int wh)
    {
        int split = ScaledPlay.Split(items, box);
        _layers.Prepare(items, box, _pictures, split, inner.Inner);
        var target = _play.Target(inner.Width, inner.Height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Opaque(background, 1));
        DrawItems(items, 0, split, inner.Inner);
        Blending(true);
        Raylib.EndTextureMode();

        // The play area's picture covers the letterbox whole, so the window is cleared once, to the
        // colour of the sky beyond it, and the bars get their stars over that.
        Raylib.ClearBackground(_sky.BarsColour(items, background));
        _sky.Draw(this, items, background, box, ww, wh);
        int x0 = (int)MathF.Round(box.OffsetX), y0 = (int)MathF.Round(box.OffsetY);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        Raylib.BeginScissorMode(x0, y0, w, h);
        // Opaque throughout: copied, not blended. Render targets are stored bottom row first.
        Blending(false);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, inner.Width, -inner.Height),
            new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
        DrawItems(items, split, items.Length, box);
        Blending(true);
        Raylib.EndScissorMode();
    }

    /// <summary>Items <paramref name="from"/> up to <paramref name="to"/> of the frame, into <paramref name="box"/>.</summary>
    private void DrawItems(ReadOnlySpan<DrawCommand> items, int from, int to, Letterbox box)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Kind == DrawKind.Quad)
            {
                // What the player cannot see costs the software rasteriser as much as what they can.
                if (!DrawnInWindow.Shows(c, box))
                    continue;
                DrawQuad(c, box);
                if (_layers.StartsRun(i, out int run))
                {
                    Blending(true);
                    _layers.DrawRun(c, box, _log);
                    i += run - 1;
                }
            }
            else if (c.Text is { Length: > 0 })
            {
                Blending(true);
                _text.Draw(c, box);
            }
        }
    }

    /// <summary>A colour as it looks over black, times <paramref name="dim"/>, opaque.</summary>
    private static RlColor Opaque(EngineColor c, float dim)
    {
        var bg = DrawnInWindow.Tint(c);
        float a = bg.A / 255f * dim;
        return new RlColor((byte)MathF.Round(bg.R * a), (byte)MathF.Round(bg.G * a), (byte)MathF.Round(bg.B * a), (byte)255);
    }

    /// <summary>
    /// The scene's background. A clear costs a software rasteriser next to nothing, where a
    /// window-sized rectangle costs as much as a full-screen picture; so the window is cleared to
    /// the background (as it looks over black), and the bars get the sky beyond (<see cref="SkyLayer"/>) over it.
    /// </summary>
    private static void ClearToLetterbox(EngineColor background) => Raylib.ClearBackground(Opaque(background, 1));

    /// <summary>The background dimmed as the bars show it under the sky beyond.</summary>
    internal static RlColor DimmedBackground(EngineColor background) => Opaque(background, SkyBeyond.Dim);

    /// <summary>A quad of the sky beyond, for <see cref="SkyLayer"/>: drawn as it is, into <paramref name="box"/>.</summary>
    internal void DrawSkyQuad(in DrawCommand c, Letterbox box) => DrawQuad(c, box);


    private void DrawQuad(in DrawCommand c, Letterbox box)
    {
        // Logical rotation turns counter-clockwise with y up; in the window y points down.
        float rotation = -c.Rotation;
        var tint = DrawnInWindow.Tint(c.Color);
        if (c.Texture is null)
        {
            var centre = box.ToWindow(c.Center);
            var size = c.Size * box.Scale;
            Blending(true);
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2, rotation, tint);
            _log.Quad("rectangle", 0, size.X, size.Y, tint.A, true, size.X * size.Y);
            return;
        }
        var (gpu, src, dest, origin, scale) = _pictures.Place(c, box);
        // An opaque picture covers what lies under it whatever the blending; without it, a
        // software rasteriser neither reads what is under it nor keeps the earlier fills of the
        // tiles it covers whole.
        bool opaque = gpu.Outline.Opaque && tint.A == 255;
        if (opaque && _copyInto is { } into && OpaqueCopies.Suits(dest, rotation, tint, into.W * into.H))
        {
            _copies.Draw(gpu.Texture, src, dest, (into.X, into.Y, into.W, into.H), into.WindowHeight);
            if (_log.Logging)
                _log.Quad(Described(c.Texture, gpu) + " copied", 0, dest.Width, dest.Height, tint.A, false, 0);
            return;
        }
        Blending(!opaque);
        if (!opaque)
        {
            Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
            int n = Outline(gpu, src, dest, tint, scale, corners);
            // So faint throughout that nothing under it would change.
            if (n < 0)
                return;
            float share = n == 0 ? 1 : VisibleArea.Area(corners[..n]);
            bool copied = _copyInto is { } at && StillCopies.Suits(dest, rotation, gpu.Round, at.W * at.H)
                && _stills.TryDraw(gpu.Texture, src, dest, tint, corners[..n]);
            if (!copied && n > 0)
                TexturedPolygon.Draw(gpu.Texture, src, dest, origin, rotation, tint, corners[..n]);
            if (copied || n > 0)
            {
                if (_log.Logging)
                    _log.Quad(Described(c.Texture, gpu) + (copied ? " from its copy" : ""), copied ? 0 : gpu.Texture.Id, dest.Width, dest.Height, tint.A, true, share * dest.Width * dest.Height * DrawLog.Inside(dest, origin, rotation, box));
                return;
            }
        }
        Raylib.DrawTexturePro(gpu.Texture, src, dest, origin, rotation, tint);
        if (_log.Logging)
            _log.Quad(Described(c.Texture, gpu), gpu.Texture.Id, dest.Width, dest.Height, tint.A, !opaque, dest.Width * dest.Height * DrawLog.Inside(dest, origin, rotation, box));
    }

    /// <summary>
    /// The part of a translucent quad to fill, into <paramref name="corners"/> (see
    /// <see cref="TexturedPolygon"/>): the picture's visible outline (and what filtering reaches
    /// from it), with its faint edges left out where they would change the pixels under them by
    /// less than <see cref="VisibleArea.UnseenLevels"/> (a glow's tail). Its corner count; 0 when
    /// leaving out the rest saves less than <see cref="VisibleArea.WorthTrimming"/> of the quad
    /// (the whole quad is filled), -1 when nothing of it would be seen.
    /// </summary>
    private static int Outline(GpuTexture gpu, Rectangle src, Rectangle dest, RlColor tint, float scale, Span<Vector2> corners)
    {
        if (dest.Width <= 0 || dest.Height <= 0)
            return 0;
        float reach = VisibleArea.FilterReach(scale, gpu.Mipmapped && !gpu.Bilinear);
        var outline = gpu.FaintOutlines.Length > 0 ? gpu.FaintOutlines[VisibleArea.FaintestSeen(tint.A / 255f)] : gpu.Outline;
        if (outline.Box.Z <= 0 && gpu.Outline.Box.Z > 0)
            return -1;
        int n = VisibleArea.Polygon(new Vector4(src.X, src.Y, src.Width, src.Height), outline, reach, corners);
        if (n < 3 || VisibleArea.Area(corners[..n]) > 1 - VisibleArea.WorthTrimming)
            return 0;
        return n;
    }

    private static string Described(SpaceSpinner.Engine.Assets.Texture t, GpuTexture gpu) =>
        $"{t.Name} ({t.Width}x{t.Height} {(gpu.Bilinear ? "bilinear" : "trilinear")})";

    /// <summary>Blending on or off from the next quad on; the quads batched so far are drawn as they were meant.</summary>
    internal void Blending(bool on)
    {
        if (on != _blendOff)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        _blendOff = !on;
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _text.Dispose();
        _layers.Dispose();
        _play.Dispose();
        _sky.Dispose();
        _warmUp.Dispose();
        _scaledWarmUp.Dispose();
        _copies.Dispose();
        _stills.Dispose();
    }
}
