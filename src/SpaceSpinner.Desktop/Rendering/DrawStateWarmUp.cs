using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// Makes the driver meet every drawing state the renderer uses once, while the splash stands
/// still, instead of in the middle of the menu or a round. A software driver (Mesa's llvmpipe)
/// compiles a fragment program for each combination of blending, target format and texture
/// sampling it first meets, tens of milliseconds each, on the frame that meets it. Each state
/// here is a tiny quad drawn into the window's back buffer before the frame clears it (or into a
/// small target of its own), so nothing of it is ever seen; the states are taken a few at a
/// time, within <see cref="FrameBudgetMs"/> of each frame.
/// </summary>
internal sealed class DrawStateWarmUp : IDisposable
{
    /// <summary>
    /// The time a frame gives the warm-up before it stops for that frame. The splash stands still
    /// and takes no input, and the states must be met before it ends: its frames may be long.
    /// </summary>
    private const double FrameBudgetMs = 60;

    // Blend factors and equation of OpenGL, as the layers of copies lay themselves.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private enum Blend { Alpha, Off, Premultiplied, Layer }

    private enum Sampling { Plain, MipmappedBilinear, MipmappedTrilinear }

    private readonly List<Action> _steps = [];
    private int _next;
    private long _ticks;
    private int _frames;
    private readonly List<Texture2D> _textures = [];
    private readonly List<RenderTexture2D> _targets = [];
    private bool _made;
    private bool _atlasStepAdded;

    /// <summary>Whether every state has been drawn.</summary>
    public bool Done => _made && _atlasStepAdded && _next >= _steps.Count;

    /// <summary>
    /// Before anything of a frame is drawn (the frame clears the window after): draws the next
    /// few states. <paramref name="atlas"/> is the font's texture; the texts' state is taken last,
    /// once <paramref name="atlasReady"/> says the atlas is sampled as it will be from then on.
    /// </summary>
    public void Step(Texture2D atlas, bool atlasReady)
    {
        if (Done)
            return;
        long start = Stopwatch.GetTimestamp();
        if (!_made)
            Make();
        if (_next == _steps.Count - 1 && !_atlasStepAdded)
        {
            if (!atlasReady)
                return;
            _atlasStepAdded = true;
            if (atlas.Id != 0)
                _steps.Add(() => Draw(atlas, sampling: null, Blend.Alpha, target: null));
        }
        while (_next < _steps.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < FrameBudgetMs)
        {
            if (_next == _steps.Count - 1 && !_atlasStepAdded)
                break;
            _steps[_next++]();
            // The driver meets the state when the batch is drawn.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableColorBlend();
        _ticks += Stopwatch.GetTimestamp() - start;
        _frames++;
        if (Done)
        {
            Log.Info($"drawing states met before use: {_steps.Count} in {_ticks * 1000.0 / Stopwatch.Frequency:0} ms over {_frames} frames");
            Release();
        }
    }

    /// <summary>
    /// The states, roughly in the order the game first meets them: pictures sampled as the picture
    /// cache samples them (full size only, or from mipmaps bilinear or trilinear), blended or
    /// opaque, of each shape the driver tells apart (each side a power of two or not); plain
    /// rectangles (the window library's own white texture); the copies laid into a layer; the
    /// layers drawn premultiplied; and the texts, last (see <see cref="Step"/>).
    /// </summary>
    private void Make()
    {
        _made = true;
        // Both sides a power of two, neither, the width only, the height only.
        (int W, int H)[] shapes = [(8, 8), (6, 5), (8, 6), (6, 8)];
        var plain = shapes.Select(s => Picture(s.W, s.H, mipmaps: false)).ToArray();
        var mipped = shapes.Select(s => Picture(s.W, s.H, mipmaps: true)).ToArray();
        var layerOdd = Target(6);
        var layerEven = Target(8);

        // The menu's pictures, drawn below their size.
        foreach (var sampling in new[] { Sampling.MipmappedBilinear, Sampling.MipmappedTrilinear })
        {
            foreach (var texture in mipped)
                _steps.Add(() => Draw(texture, sampling, Blend.Alpha, target: null));
        }
        _steps.Add(() => Rect(blend: true));
        foreach (var texture in plain)
            _steps.Add(() => Draw(texture, Sampling.Plain, Blend.Alpha, target: null));
        // The spinner's trail: its copies laid into a layer, the layer drawn over the picture.
        foreach (int shape in new[] { 1, 0 })
        {
            _steps.Add(() => Draw(plain[shape], Sampling.Plain, Blend.Layer, layerEven));
            _steps.Add(() => Draw(mipped[shape], Sampling.MipmappedBilinear, Blend.Layer, layerEven));
            _steps.Add(() => Draw(mipped[shape], Sampling.MipmappedTrilinear, Blend.Layer, layerEven));
        }
        _steps.Add(() => Draw(layerOdd.Texture, Sampling.Plain, Blend.Premultiplied, target: null));
        _steps.Add(() => Draw(layerEven.Texture, Sampling.Plain, Blend.Premultiplied, target: null));
        // Opaque pictures, and the backdrop in a small window (below its size).
        foreach (var texture in plain)
            _steps.Add(() => Draw(texture, Sampling.Plain, Blend.Off, target: null));
        _steps.Add(() => Draw(mipped[1], Sampling.MipmappedBilinear, Blend.Off, target: null));
        _steps.Add(() => Draw(mipped[1], Sampling.MipmappedTrilinear, Blend.Off, target: null));
        // Full screen on a large screen: the sky beyond the letterbox dotted with opaque
        // rectangles, and the scene's large pictures painted into a picture of their own (a
        // target, which the driver tells apart from the window), then laid into the window.
        _steps.Add(() => Rect(blend: false));
        _steps.Add(ClearInScissor);
        foreach (int shape in new[] { 0, 1 })
        {
            _steps.Add(() => Draw(mipped[shape], Sampling.MipmappedBilinear, Blend.Alpha, layerOdd));
            _steps.Add(() => Draw(mipped[shape], Sampling.MipmappedTrilinear, Blend.Alpha, layerOdd));
            _steps.Add(() => Draw(plain[shape], Sampling.Plain, Blend.Alpha, layerOdd));
            _steps.Add(() => Draw(plain[shape], Sampling.Plain, Blend.Off, layerOdd));
        }
        _steps.Add(() => Draw(mipped[1], Sampling.MipmappedBilinear, Blend.Off, layerOdd));
        _steps.Add(() => Draw(mipped[1], Sampling.MipmappedTrilinear, Blend.Off, layerOdd));
        _steps.Add(() => { Raylib.BeginTextureMode(layerOdd); Rect(blend: true); Raylib.EndTextureMode(); });
        _steps.Add(() => Draw(layerEven.Texture, Sampling.Plain, Blend.Premultiplied, layerOdd));
        _steps.Add(() => Draw(layerOdd.Texture, Sampling.Plain, Blend.Off, target: null));
        // A last step stands for the texts' own (see Step).
        _steps.Add(() => { });
    }

    private Texture2D Picture(int w, int h, bool mipmaps)
    {
        var image = Raylib.GenImageColor(w, h, new Color(200, 200, 200, 128));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps)
            Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures.Add(texture);
        return texture;
    }

    private RenderTexture2D Target(int side)
    {
        var target = Raylib.LoadRenderTexture(side, side);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _targets.Add(target);
        return target;
    }

    /// <summary>One small quad of <paramref name="texture"/> with this sampling and blending, into the window or a layer.</summary>
    private static void Draw(Texture2D texture, Sampling? sampling, Blend blend, RenderTexture2D? target)
    {
        if (sampling is { } s)
            Raylib.SetTextureFilter(texture, s == Sampling.MipmappedTrilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (target is { } t)
        {
            Raylib.BeginTextureMode(t);
            Raylib.ClearBackground(Color.Blank);
        }
        switch (blend)
        {
            case Blend.Off:
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                break;
            case Blend.Premultiplied:
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                break;
            case Blend.Layer:
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                break;
        }
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        // Turned a little, as most of the game's pictures are at some time; and straight.
        Raylib.DrawTexturePro(texture, src, new Rectangle(2, 2, 3, 3), new Vector2(1.5f), 10f, Color.White);
        Raylib.DrawTexturePro(texture, src, new Rectangle(0, 0, 3, 3), Vector2.Zero, 0f, new Color(255, 255, 255, 200));
        switch (blend)
        {
            case Blend.Off:
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                break;
            case Blend.Premultiplied:
            case Blend.Layer:
                Raylib.EndBlendMode();
                break;
        }
        if (target is not null)
            Raylib.EndTextureMode();
    }

    /// <summary>A clear of part of the window only (the bars beside the letterbox): the driver draws it as a quad of its own.</summary>
    private static void ClearInScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(0, 0, 2, 2);
        Raylib.ClearBackground(new Color(10, 20, 30, 255));
        Raylib.EndScissorMode();
    }

    /// <summary>Plain rectangles, blended (translucent and opaque) or with blending off.</summary>
    private static void Rect(bool blend)
    {
        if (!blend)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawRectanglePro(new Rectangle(2, 2, 3, 3), new Vector2(1.5f), 10f, new Color(10, 20, 30, 128));
        Raylib.DrawRectangle(0, 0, 3, 3, new Color(10, 20, 30, 255));
        if (!blend)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    private void Release()
    {
        foreach (var t in _textures)
            Raylib.UnloadTexture(t);
        foreach (var t in _targets)
            Raylib.UnloadRenderTexture(t);
        _textures.Clear();
        _targets.Clear();
        _steps.Clear();
        _next = 0;
    }

    public void Dispose() => Release();
}
