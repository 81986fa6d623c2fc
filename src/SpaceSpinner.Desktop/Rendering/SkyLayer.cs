using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Rendering;
using EngineColor = SpaceSpinner.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// The sky beyond the letterbox (see <see cref="SkyBeyond"/>), painted cheaply: at
/// <see cref="Resolution"/> of the window's pixels each way into a picture of its own, laid again
/// only when the sky or the window has changed, and copied into the bars every frame. Dimmed and
/// beside the play area, it needs no more. Beyond a letterbox so large that the play area is
/// painted small (full screen on a 2560 × 1440 monitor, where the bars hold twice the play
/// area's pixels) only the sky's stars are dotted over its mean colour, dimmed (<see cref="StarField"/>).
/// </summary>
internal sealed class SkyLayer : IDisposable
{
    /// <summary>The sky's pixels per window pixel, each way.</summary>
    public const float Resolution = 0.5f;

    private readonly PlayTarget _target = new();

    /// <summary>What the picture was laid from: the sky's quads, the background, the letterbox and the window.</summary>
    private readonly List<DrawCommand> _laid = new(8);
    private EngineColor _laidBackground;
    private Letterbox _laidBox;
    private (int W, int H) _laidWindow;
    private bool _valid;

    /// <summary>The stars and the mean colour of each sky picture, found the first time it is drawn beyond a large letterbox.</summary>
    private readonly Dictionary<int, (Star[] Stars, (byte R, byte G, byte B) Mean)> _stars = [];

    public void Draw(RaylibRenderer renderer, ReadOnlySpan<DrawCommand> items, EngineColor background, Letterbox box, int ww, int wh)
    {
        Span<WindowRect> bars = stackalloc WindowRect[2];
        int n = SkyBeyond.Bars(box, ww, wh, bars);
        if (n == 0)
            return;
        if (ScaledPlay.Inner(box) is not null)
        {
            DrawStars(renderer, items, box, ww, wh, bars[..n]);
            return;
        }
        int tw = Math.Max(1, (int)MathF.Ceiling(ww * Resolution)), th = Math.Max(1, (int)MathF.Ceiling(wh * Resolution));
        var target = _target.Target(tw, th);
        if (!StillStands(items, background, box, ww, wh))
            Lay(renderer, target, items, background, box, ww, wh, bars[..n], tw, th);
        // Opaque throughout: copied, not blended. Render targets are stored bottom row first.
        renderer.Blending(false);
        foreach (var bar in bars[..n])
        {
            float sx = bar.X * Resolution, sy = bar.Y * Resolution, sw = bar.Width * Resolution, sh = bar.Height * Resolution;
            Raylib.DrawTexturePro(target.Texture, new Rectangle(sx, th - sy - sh, sw, -sh), new Rectangle(bar.X, bar.Y, bar.Width, bar.Height), Vector2.Zero, 0, RlColor.White);
        }
        renderer.Blending(true);
    }

    /// <summary>
    /// Beyond a letterbox so large that the play area is painted small (<see cref="ScaledPlay"/>):
    /// the colour the whole window is cleared to first, the sky's mean colour as the bars show it
    /// (the first sky picture's, dimmed; else the background, dimmed). The play area is painted
    /// over it whole.
    /// </summary>
    public RlColor BarsColour(ReadOnlySpan<DrawCommand> items, EngineColor background)
    {
        foreach (ref readonly var c in items)
        {
            if (c.Sky && c.Kind == DrawKind.Quad && c.Texture is { } texture)
            {
                var (r, g, b) = Picture(texture).Mean;
                return new RlColor((byte)(r * c.Color.R * SkyBeyond.Dim), (byte)(g * c.Color.G * SkyBeyond.Dim), (byte)(b * c.Color.B * SkyBeyond.Dim), (byte)255);
            }
        }
        return RaylibRenderer.DimmedBackground(background);
    }

    /// <summary>
    /// Beyond a letterbox so large that the play area is painted small (<see cref="ScaledPlay"/>):
    /// over the window cleared to <see cref="BarsColour"/>, the sky pictures' stars dotted in the
    /// bars, dimmed, where the pictures' copies would have them. A star at a bar's inner edge may
    /// reach into the letterbox; the play area is painted over it.
    /// </summary>
    private void DrawStars(RaylibRenderer renderer, ReadOnlySpan<DrawCommand> items, Letterbox box, int ww, int wh, ReadOnlySpan<WindowRect> bars)
    {
        Span<(Vector2 Centre, Vector4 Uv)> tiles = stackalloc (Vector2, Vector4)[SkyBeyond.MostTiles];
        renderer.Blending(false);
        foreach (ref readonly var c in items)
        {
            if (!c.Sky || c.Kind != DrawKind.Quad || c.Texture is not { } texture)
                continue;
            var stars = Picture(texture).Stars;
            // A star is two of its picture's pixels across, and never less than a window pixel.
            float side = MathF.Max(1, MathF.Round(2 * c.Size.X / texture.Width * box.Scale));
            float dimR = c.Color.R * SkyBeyond.Dim, dimG = c.Color.G * SkyBeyond.Dim, dimB = c.Color.B * SkyBeyond.Dim;
            int count = SkyBeyond.Tiles(box, ww, wh, c.Center, c.Size, c.Rotation, c.Uv, 2 * c.Size.Y, tiles);
            foreach (var (centre, uv) in tiles[..count])
            {
                foreach (var star in stars)
                {
                    if (StarField.Place(star, centre, c.Size, c.Rotation, uv) is not { } at)
                        continue;
                    var p = box.ToWindow(at);
                    if (!InAny(bars, p))
                        continue;
                    var colour = new RlColor((byte)(star.R * dimR), (byte)(star.G * dimG), (byte)(star.B * dimB), (byte)255);
                    Raylib.DrawRectangleV(new Vector2(p.X - side / 2, p.Y - side / 2), new Vector2(side, side), colour);
                }
            }
        }
        renderer.Blending(true);
    }

    private static bool InAny(ReadOnlySpan<WindowRect> bars, Vector2 p)
    {
        foreach (var bar in bars)
        {
            if (bar.Contains(p.X, p.Y))
                return true;
        }
        return false;
    }

    private (Star[] Stars, (byte R, byte G, byte B) Mean) Picture(SpaceSpinner.Engine.Assets.Texture texture)
    {
        if (!_stars.TryGetValue(texture.Id, out var found))
        {
            // Read once: a packed picture unpacks a new copy on every read.
            byte[] rgba = texture.Rgba;
            _stars[texture.Id] = found = (StarField.Find(rgba, texture.Width, texture.Height), StarField.MeanColour(rgba));
        }
        return found;
    }

    private void Lay(RaylibRenderer renderer, RenderTexture2D target, ReadOnlySpan<DrawCommand> items, EngineColor background, Letterbox box, int ww, int wh,
        ReadOnlySpan<WindowRect> bars, int tw, int th)
    {
        var small = ScaledPlay.Shrunk(box, Resolution);
        Span<(Vector2 Centre, Vector4 Uv)> tiles = stackalloc (Vector2, Vector4)[SkyBeyond.MostTiles];
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RaylibRenderer.DimmedBackground(background));
        foreach (var bar in bars)
        {
            // The bar in the small picture, a pixel wider on each side, so filtering reads no gap at its edge.
            int x0 = Math.Max(0, (int)MathF.Floor(bar.X * Resolution) - 1), y0 = Math.Max(0, (int)MathF.Floor(bar.Y * Resolution) - 1);
            int x1 = Math.Min(tw, (int)MathF.Ceiling((bar.X + bar.Width) * Resolution) + 1), y1 = Math.Min(th, (int)MathF.Ceiling((bar.Y + bar.Height) * Resolution) + 1);
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            foreach (ref readonly var c in items)
            {
                if (!c.Sky || c.Kind != DrawKind.Quad || c.Texture is null)
                    continue;
                int count = SkyBeyond.Tiles(small, tw, th, c.Center, c.Size, c.Rotation, c.Uv, 2 * c.Size.Y, tiles);
                var copy = c;
                copy.Color = new EngineColor(c.Color.R * SkyBeyond.Dim, c.Color.G * SkyBeyond.Dim, c.Color.B * SkyBeyond.Dim, c.Color.A);
                foreach (var (centre, uv) in tiles[..count])
                {
                    copy.Center = centre;
                    copy.Uv = uv;
                    renderer.DrawSkyQuad(copy, small);
                }
            }
            renderer.Blending(true);
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();
        _laid.Clear();
        foreach (ref readonly var c in items)
            if (c.Sky && c.Kind == DrawKind.Quad && c.Texture is not null)
                _laid.Add(c);
        (_laidBackground, _laidBox, _laidWindow, _valid) = (background, box, (ww, wh), true);
    }

    /// <summary>Whether the sky's quads, the background, the letterbox and the window are those the picture was laid from.</summary>
    private bool StillStands(ReadOnlySpan<DrawCommand> items, EngineColor background, Letterbox box, int ww, int wh)
    {
        if (!_valid || background != _laidBackground || box != _laidBox || _laidWindow != (ww, wh))
            return false;
        int k = 0;
        foreach (ref readonly var c in items)
        {
            if (!c.Sky || c.Kind != DrawKind.Quad || c.Texture is null)
                continue;
            if (k == _laid.Count || !SameSky(c, _laid[k]))
                return false;
            k++;
        }
        return k == _laid.Count;
    }

    private static bool SameSky(in DrawCommand a, in DrawCommand b) =>
        a.Texture == b.Texture && a.Center == b.Center && a.Size == b.Size && a.Rotation == b.Rotation && a.Uv == b.Uv && a.Color == b.Color;

    public void Dispose()
    {
        _target.Dispose();
        _laid.Clear();
        _valid = false;
    }
}
