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
/// window before the frame clears it.
/// </summary>
internal sealed class ScaledPlayWarmUp : IDisposable
{
    private readonly PlayTarget _play = new();
    private readonly List<Texture2D> _textures = [];
    private bool _done;

    public bool Done => _done;

    /// <summary>Draws every state at once (a few small quads; the driver compiles them at the end of the frame's batch).</summary>
    public void Step()
    {
        if (_done)
            return;
        _done = true;
        var plain = Picture(6, 5, mipmaps: false);
        var mipped = Picture(8, 8, mipmaps: true);
        var oddMipped = Picture(6, 5, mipmaps: true);
        var target = _play.Target(8, 8);

        // The scene's large pictures into the play area's picture: opaque and blended, sampled
        // full size, from mipmaps bilinear and trilinear; plain rectangles; the layers of copies.
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        foreach (bool blended in new[] { true, false })
        {
            Blending(blended);
            Quads(plain, TextureFilter.Bilinear);
            foreach (var texture in new[] { mipped, oddMipped })
            {
                Quads(texture, TextureFilter.Bilinear);
                Quads(texture, TextureFilter.Trilinear);
            }
            Raylib.DrawRectanglePro(new Rectangle(2, 2, 3, 3), new Vector2(1.5f), 10f, new Color(10, 20, 30, 128));
        }
        Blending(true);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Quads(plain, TextureFilter.Bilinear);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Into the window: the play area's picture stretched, opaque, and the stars.
        Blending(false);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 8, -8), new Rectangle(0, 0, 5, 7), Vector2.Zero, 0, Color.White);
        Raylib.DrawRectangleV(new Vector2(1, 1), new Vector2(2, 2), new Color(40, 50, 60, 255));
        Blending(true);
        Log.Info("drawing states of the play area painted small met before use");
        Release();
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
        _play.Dispose();
    }

    public void Dispose() => Release();
}
