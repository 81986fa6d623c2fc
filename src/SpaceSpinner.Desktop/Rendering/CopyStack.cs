using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.UI;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// Copies of one picture stacked on one spot, each turned and tinted its own way (the spinner
/// with its motion-blur trail). The first copy is drawn as it stands; the others are laid over
/// each other once into a square picture of their own (big enough for any turn of them), and that
/// picture is drawn in their place, turned with the first, frame after frame until their turns or
/// tints move on. A software rasteriser then fills the spot twice a frame instead of once per copy.
/// </summary>
internal sealed class CopyStack : IDisposable
{
    /// <summary>
    /// How far a copy's turn may drift before the layer is laid again: this share of the widest
    /// turn among the copies (a trail a few per cent longer or shorter for a frame or two is not
    /// seen in a blur), and never less than <see cref="LeastTurnTolerance"/> degrees.
    /// </summary>
    public const float TurnTolerance = 0.03f;

    /// <summary>The least drift of a turn, in degrees, that lays the layer again.</summary>
    public const float LeastTurnTolerance = 0.25f;

    /// <summary>How far a copy's tint may drift, in 0..255 steps, before the layer is laid again.</summary>
    public const int TintTolerance = 2;

    // Blend factors of OpenGL: the layer keeps premultiplied colour and the copies' combined coverage.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<int, Layer> _layers = [];

    /// <summary>One stack's cached layer and what it was laid from.</summary>
    private sealed class Layer
    {
        public RenderTexture2D Target;
        public int Size;
        public int Count;
        /// <summary>How far from its centre the laid copies reach, in units of the layer's side.</summary>
        public float Radius = 1;
        public readonly float[] Turns = new float[CopyRuns.MaxCopies];
        public readonly Color[] Tints = new Color[CopyRuns.MaxCopies];
        /// <summary>The last frame its stack was drawn in.</summary>
        public long LastUsed;
    }

    /// <summary>
    /// The side of the square layer that holds copies of a picture drawn <paramref name="size"/>
    /// pixels wide however they are turned: the size itself when the picture keeps to its circle
    /// (<paramref name="reach"/> up to 1), more when it reaches into its corners.
    /// </summary>
    public static int LayerSide(float reach, float size) => Math.Max(1, (int)MathF.Ceiling(size * MathF.Max(1f, reach)));

    /// <summary>
    /// Whether a layer laid from <paramref name="laidTurns"/> and <paramref name="laidTints"/>
    /// still stands for copies now at <paramref name="turns"/> and <paramref name="tints"/>.
    /// </summary>
    internal static bool StillStands(ReadOnlySpan<float> laidTurns, ReadOnlySpan<Color> laidTints, ReadOnlySpan<float> turns, ReadOnlySpan<Color> tints)
    {
        if (laidTurns.Length != turns.Length)
            return false;
        float widest = 0;
        foreach (float t in turns)
            widest = MathF.Max(widest, MathF.Abs(t));
        float tolerance = MathF.Max(LeastTurnTolerance, TurnTolerance * widest);
        for (int i = 0; i < turns.Length; i++)
        {
            if (MathF.Abs(laidTurns[i] - turns[i]) > tolerance)
                return false;
            Color a = laidTints[i], b = tints[i];
            if (Math.Abs(a.R - b.R) > TintTolerance || Math.Abs(a.G - b.G) > TintTolerance
                || Math.Abs(a.B - b.B) > TintTolerance || Math.Abs(a.A - b.A) > TintTolerance)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Before the frame is drawn: makes sure the layer of the copies after the first stands for
    /// them. <paramref name="turns"/> are the copies' turns in degrees relative to the first copy,
    /// as the window turns them; <paramref name="size"/> is the copies' drawn size in window pixels
    /// and <paramref name="side"/> the layer's (see <see cref="LayerSide"/>); <paramref name="radius"/>
    /// is how far from their centre the copies' visible pixels reach, in window pixels.
    /// </summary>
    public void Prepare(int key, Texture2D texture, Rectangle src, float size, int side, float radius, ReadOnlySpan<float> turns, ReadOnlySpan<Color> tints)
    {
        if (!_layers.TryGetValue(key, out var layer))
        {
            layer = new Layer();
            _layers[key] = layer;
        }
        layer.LastUsed = _frame;
        // What filtering reaches, laying the copies and drawing the layer: a pixel each, and one to spare.
        layer.Radius = (radius + 3) / side;
        if (layer.Size != side)
        {
            if (layer.Size != 0)
                Raylib.UnloadRenderTexture(layer.Target);
            layer.Target = Raylib.LoadRenderTexture(side, side);
            Raylib.SetTextureFilter(layer.Target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(layer.Target.Texture, TextureWrap.Clamp);
            layer.Size = side;
            layer.Count = -1;
        }
        else if (layer.Count >= 0 && StillStands(layer.Turns.AsSpan(0, layer.Count), layer.Tints.AsSpan(0, layer.Count), turns, tints))
            return;

        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(Color.Blank);
        // Colour as usual; coverage adds up as one layer over another, so the layer's alpha is the
        // copies' combined alpha and its colour is premultiplied by it.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var dest = new Rectangle(side / 2f, side / 2f, size, size);
        var origin = new Vector2(size / 2f);
        for (int i = 0; i < turns.Length; i++)
            Raylib.DrawTexturePro(texture, src, dest, origin, turns[i], tints[i]);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        turns.CopyTo(layer.Turns);
        tints.CopyTo(layer.Tints);
        layer.Count = turns.Length;
    }

    /// <summary>Draws the layer prepared under <paramref name="key"/>, turned with the first copy.</summary>
    public void Draw(int key, Vector2 centre, float rotation, DrawLog log)
    {
        var layer = _layers[key];
        float side = layer.Size;
        // Render targets are stored bottom row first.
        var src = new Rectangle(0, 0, side, -side);
        var dest = new Rectangle(centre.X, centre.Y, side, side);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // The copies turn about the centre: only the disc they sweep is filled.
        Span<Vector2> corners = stackalloc Vector2[VisibleArea.MostCorners];
        int n = VisibleArea.Disc(layer.Radius, corners);
        float share = VisibleArea.Area(corners[..n]);
        if (share <= 1 - VisibleArea.WorthTrimming)
            TexturedPolygon.Draw(layer.Target.Texture, src, dest, new Vector2(side / 2f), rotation, Color.White, corners[..n]);
        else
        {
            share = 1;
            Raylib.DrawTexturePro(layer.Target.Texture, src, dest, new Vector2(side / 2f), rotation, Color.White);
        }
        if (log.Logging)
            log.Quad($"layer of {layer.Count} copies", layer.Target.Texture.Id, side, side, 255, true, share * side * side);
        Raylib.EndBlendMode();
    }

    /// <summary>Frames a layer is kept for after its stack was last drawn (the trail comes and goes with the speed).</summary>
    public const int KeptFor = 600;

    private long _frame;

    /// <summary>
    /// After a frame: gives back the target of a layer whose stack has not been drawn for
    /// <see cref="KeptFor"/> frames. Its record stays, so a stack that comes back allocates nothing.
    /// </summary>
    public void EndFrame()
    {
        foreach (var layer in _layers.Values)
        {
            if (layer.Size != 0 && _frame - layer.LastUsed > KeptFor)
            {
                Raylib.UnloadRenderTexture(layer.Target);
                layer.Size = 0;
            }
        }
        _frame++;
    }

    public void Dispose()
    {
        foreach (var layer in _layers.Values)
            if (layer.Size != 0)
                Raylib.UnloadRenderTexture(layer.Target);
        _layers.Clear();
    }
}
