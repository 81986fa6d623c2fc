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
/// letterbox and every quad and text is drawn straight into the window at its resolution. Only
/// the layers of stacked copies (<see cref="CopyLayers"/>) are laid in textures of their own
/// first. The pictures come from <see cref="PictureCache"/>, the texts from <see cref="TextPainter"/>.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly PictureCache _pictures = new();
    private readonly TextPainter _text = new();
    private readonly CopyLayers _layers = new();
    private readonly DrawStateWarmUp _warmUp = new();
    private bool _blendOff;
    private long _framesDrawn;

    /// <summary>Whether the driver is still being shown the drawing states (see <see cref="DrawStateWarmUp"/>).</summary>
    public bool WarmingUp => !_warmUp.Done;

    /// <summary>Widths of text in the font the window draws with.</summary>
    public SpaceSpinner.Engine.UI.ITextWidths TextWidths => _text;

    /// <summary>Draws one frame. The caller has begun drawing.</summary>
    public void Draw(DrawList list, EngineColor background, Letterbox box)
    {
        _text.BeginFrame();
        // From the second frame on (the first shows the splash as soon as it can); the frame
        // clears the window after it.
        if (!_warmUp.Done && _framesDrawn > 0)
            _warmUp.Step(_text.Atlas, _text.MipmapsMade);
        _framesDrawn++;
        _pictures.ChooseFilters();
        _layers.Prepare(list.Items, box, _pictures);
        int x0 = (int)MathF.Round(box.OffsetX), y0 = (int)MathF.Round(box.OffsetY);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        ClearToLetterbox(background, box);
        DrawSkyBeyond(list.Items, box);
        Raylib.BeginScissorMode(x0, y0, w, h);
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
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
                    _layers.DrawRun(c, box);
                    i += run - 1;
                }
            }
            else if (c.Text is { Length: > 0 })
            {
                Blending(true);
                _text.Draw(c, box);
            }
        }
        Blending(true);
        Raylib.EndScissorMode();
        _layers.EndFrame();
    }

    /// <summary>
    /// The scene's background inside the letterbox and the sky beyond it. A clear costs a
    /// software rasteriser next to nothing, where a window-sized rectangle costs as much as a
    /// full-screen picture; so the window is cleared to the background (as it looks over black),
    /// and only the bars, usually thin or none, are filled again: with the background dimmed.
    /// </summary>
    private static void ClearToLetterbox(EngineColor background, Letterbox box)
    {
        var bg = DrawnInWindow.Tint(background);
        float a = bg.A / 255f;
        Raylib.ClearBackground(new RlColor((byte)MathF.Round(bg.R * a), (byte)MathF.Round(bg.G * a), (byte)MathF.Round(bg.B * a), (byte)255));
        Span<WindowRect> bars = stackalloc WindowRect[2];
        int n = SkyBeyond.Bars(box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), bars);
        float d = a * SkyBeyond.Dim;
        var dim = new RlColor((byte)MathF.Round(bg.R * d), (byte)MathF.Round(bg.G * d), (byte)MathF.Round(bg.B * d), (byte)255);
        foreach (var bar in bars[..n])
            Raylib.DrawRectangle(bar.X, bar.Y, bar.Width, bar.Height, dim);
    }

    /// <summary>
    /// The sky's pictures again in the bars, mirrored side by side and dimmed (the stars and the
    /// backdrop's colour beyond the play area), each bar clipped to itself so the play area is
    /// drawn as it always was. The sky's layers alternate upright and upside down, so the column
    /// repeats every two of their heights.
    /// </summary>
    private void DrawSkyBeyond(ReadOnlySpan<DrawCommand> items, Letterbox box)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        Span<WindowRect> bars = stackalloc WindowRect[2];
        int n = SkyBeyond.Bars(box, ww, wh, bars);
        if (n == 0)
            return;
        Span<(Vector2 Centre, Vector4 Uv)> tiles = stackalloc (Vector2, Vector4)[SkyBeyond.MostTiles];
        foreach (var bar in bars[..n])
        {
            Raylib.BeginScissorMode(bar.X, bar.Y, bar.Width, bar.Height);
            foreach (ref readonly var c in items)
            {
                if (!c.Sky || c.Kind != DrawKind.Quad || c.Texture is null)
                    continue;
                int count = SkyBeyond.Tiles(box, ww, wh, c.Center, c.Size, c.Rotation, c.Uv, 2 * c.Size.Y, tiles);
                var copy = c;
                copy.Color = new EngineColor(c.Color.R * SkyBeyond.Dim, c.Color.G * SkyBeyond.Dim, c.Color.B * SkyBeyond.Dim, c.Color.A);
                foreach (var (centre, uv) in tiles[..count])
                {
                    copy.Center = centre;
                    copy.Uv = uv;
                    DrawQuad(copy, box);
                }
            }
            Raylib.EndScissorMode();
        }
    }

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
            return;
        }
        var (gpu, src, dest, origin, scale) = _pictures.Place(c, box);
        // An opaque picture covers what lies under it whatever the blending; without it, a
        // software rasteriser neither reads what is under it nor keeps the earlier fills of the
        // tiles it covers whole.
        bool opaque = gpu.Outline.Opaque && tint.A == 255;
        Blending(!opaque);
        if (!opaque && DrawOutlined(gpu, src, dest, origin, rotation, tint, scale))
            return;
        Raylib.DrawTexturePro(gpu.Texture, src, dest, origin, rotation, tint);
    }

    /// <summary>
    /// Leaves out a quad's clear margins and corners: only the picture's visible outline (and
    /// what filtering reaches from it) is filled, with every pixel sampled where it was, when that
    /// saves at least <see cref="VisibleArea.WorthTrimming"/> of the quad. False when it does not.
    /// </summary>
    private static bool DrawOutlined(GpuTexture gpu, Rectangle src, Rectangle dest, Vector2 origin, float rotation, RlColor tint, float scale)
    {
        if (dest.Width <= 0 || dest.Height <= 0)
            return false;
        float reach = VisibleArea.FilterReach(scale, gpu.Mipmapped && !gpu.Bilinear);
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        int n = VisibleArea.Polygon(new Vector4(src.X, src.Y, src.Width, src.Height), gpu.Outline, reach, corners);
        if (n < 3 || VisibleArea.Area(corners[..n]) > 1 - VisibleArea.WorthTrimming)
            return false;
        TexturedPolygon.Draw(gpu.Texture, src, dest, origin, rotation, tint, corners[..n]);
        return true;
    }

    /// <summary>Blending on or off from the next quad on; the quads batched so far are drawn as they were meant.</summary>
    private void Blending(bool on)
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
        _warmUp.Dispose();
    }
}
