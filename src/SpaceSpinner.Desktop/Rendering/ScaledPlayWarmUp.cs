using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// The drawing states only the play area painted small meets (full screen on a large monitor,
/// see <see cref="RaylibRenderer"/>), met once behind the splash after the others
/// (<see cref="DrawStateWarmUp"/>): a software driver compiles a fragment program for each target
/// format too, so the scene's pictures drawn into the play area's own picture (a texture, not the
/// window) are new states, as are that picture stretched opaque into the window and the stars
/// beyond the letterbox. Without them the first frames after F11 each stall for tens of
/// milliseconds. Everything is drawn into a small target of its own, or as a tiny quad into the
/// window before the frame clears it, a few states a frame.
/// </summary>
internal sealed class ScaledPlayWarmUp : IDisposable
{
    /// <summary>The time a frame gives the warm-up before it stops for that frame (the splash stands still).</summary>
    private const double FrameBudgetMs = 60;

    private readonly PlayTarget _play = new();
    private readonly List<Texture2D> _textures = [];
    private readonly List<Action> _steps = [];
    private bool _made;
    private int _next;

    public bool Done => _made && _next >= _steps.Count;

    /// <summary>Draws the next few states, before anything of the frame is drawn.</summary>
    public void Step()
    {
        if (Done)
            return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_made)
            Make();
        while (_next < _steps.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < FrameBudgetMs)
        {
            _steps[_next++]();
            // The driver meets the state when the batch is drawn.
            Rlgl.DrawRenderBatchActive();
        }
        Blending(true);
        if (Done)
        {
            Log.Info($"drawing states of the play area painted small met before use: {_steps.Count}");
            Release();
        }
    }

    /// <summary>
    /// The scene's large pictures into the play area's picture, of each shape the driver tells
    /// apart (each side a power of two or not): opaque and blended, sampled full size and from
    /// mipmaps bilinear and trilinear; plain rectangles; the layers of copies, premultiplied. Then
    /// into the window: the play area's picture stretched, opaque, and the stars.
    /// </summary>
    private void Make()
    {
        _made = true;
        (int W, int H)[] shapes = [(8, 8), (6, 5), (8, 6), (6, 8)];
        var plain = shapes.Select(s => Picture(s.W, s.H, mipmaps: false)).ToArray();
        var mipped = shapes.Select(s => Picture(s.W, s.H, mipmaps: true)).ToArray();
        var target = _play.Target(8, 8);
        foreach (bool blended in new[] { true, false })
        {
            foreach (var texture in plain)
                _steps.Add(() => Into(target, () => { Blending(blended); Quads(texture, TextureFilter.Bilinear); }));
            foreach (var texture in mipped)
            {
                _steps.Add(() => Into(target, () => { Blending(blended); Quads(texture, TextureFilter.Bilinear); }));
                _steps.Add(() => Into(target, () => { Blending(blended); Quads(texture, TextureFilter.Trilinear); }));
            }
        }
        _steps.Add(() => Into(target, () => Raylib.DrawRectanglePro(new Rectangle(2, 2, 3, 3), new Vector2(1.5f), 10f, new Color(10, 20, 30, 128))));
        foreach (var texture in plain[..2])
        {
            _steps.Add(() => Into(target, () =>
            {
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                Quads(texture, TextureFilter.Bilinear);
                Raylib.EndBlendMode();
            }));
        }
        _steps.Add(() =>
        {
            Blending(false);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 8, -8), new Rectangle(0, 0, 5, 7), Vector2.Zero, 0, Color.White);
            Raylib.DrawRectangleV(new Vector2(1, 1), new Vector2(2, 2), new Color(40, 50, 60, 255));
            Blending(true);
        });
    }

    private static void Into(RenderTexture2D target, Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        draw();
        Blending(true);
        Raylib.EndTextureMode();
    }

    private static void Blending(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
    }

    private static void Quads(Texture2D texture, TextureFilter filter)
    {
        Raylib.SetTextureFilter(texture, filter);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        // Turned, as the spinner and the glows are, and straight.
        Raylib.DrawTexturePro(texture, src, new Rectangle(2, 2, 3, 3), new Vector2(1.5f), 10f, Color.White);
        Raylib.DrawTexturePro(texture, src, new Rectangle(0, 0, 3, 3), Vector2.Zero, 0f, new Color(255, 255, 255, 200));
        Rlgl.DrawRenderBatchActive();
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

    private void Release()
    {
        foreach (var t in _textures)
            Raylib.UnloadTexture(t);
        _textures.Clear();
        _steps.Clear();
        _next = 0;
        _play.Dispose();
    }

    public void Dispose() => Release();
}
