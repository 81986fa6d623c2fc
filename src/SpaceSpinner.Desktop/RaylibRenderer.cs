using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using EngineColor = SpaceSpinner.Engine.Core.Color;
using EngineTexture = SpaceSpinner.Engine.Assets.Texture;
using RlColor = Raylib_cs.Color;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Paints the engine's draw list into the window: the logical screen is scaled to the window's
/// letterbox and every quad and text is drawn at window resolution (no offscreen target).
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    /// <summary>Size the font atlas is rasterised at; smaller text is drawn from its mipmaps.</summary>
    private const int FontBaseSize = 96;

    /// <summary>
    /// A mipmapped picture drawn no smaller than this share of its pixel size everywhere in a
    /// frame is sampled from its full-size level alone (bilinear): near 1:1 the mipmaps add
    /// nothing to the picture and trilinear filtering costs software rasterisers twice the fetches.
    /// </summary>
    private const float NearOneToOne = 0.75f;

    /// <summary>A picture on the GPU and how it was drawn in the last frame.</summary>
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        /// <summary>The picture it was made from (its pixels are read again for its mipmaps).</summary>
        public EngineTexture? Source;
        /// <summary>The picture's part with any alpha, and whether it is opaque throughout.</summary>
        public VisibleOutline Outline;
        /// <summary>How far its visible pixels reach from its centre, in halves of its larger side.</summary>
        public float Reach;
        public bool Mipmapped => Texture.Mipmaps > 1;
        public bool Bilinear = true;
        /// <summary>Smallest drawn size over pixel size this frame (infinity when not drawn).</summary>
        public float SmallestScale = float.PositiveInfinity;
    }

    // Sized for every picture the game has, entries made up front, so the first drawing of one
    // seen only at speed (the blurred disc, mid-round) allocates nothing.
    private const int PicturesKept = 256;
    private readonly Dictionary<int, GpuTexture> _textures = new(PicturesKept);
    private readonly Stack<GpuTexture> _spareEntries = new(Enumerable.Range(0, PicturesKept).Select(_ => new GpuTexture()));
    private Font _font;
    private readonly bool _ownFont;
    private bool _fontMipmapsDue;
    private long _framesDrawn;
    private readonly CopyStack _stack = new();

    public RaylibRenderer()
    {
        var file = FindFontFile();
        if (file is not null)
        {
            var codepoints = FontCodepoints();
            var font = Raylib.LoadFontEx(file, FontBaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // Its mipmaps wait for the second frame (see Draw): a software driver takes longer
                // to make them for the whole atlas than the rest of the first frame takes.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownFont = true;
                _fontMipmapsDue = true;
                Log.Info($"font: {file}");
            }
        }
        if (!_ownFont)
        {
            _font = Raylib.GetFontDefault();
            Log.Info("font: the built-in font (no TrueType font found)");
        }
    }

    /// <summary>Draws one frame. The caller has begun drawing.</summary>
    public void Draw(DrawList list, EngineColor background, Letterbox box)
    {
        // The first frame (the splash) is on screen: the font's mipmaps can be made now.
        if (_fontMipmapsDue && _framesDrawn > 0)
        {
            // The driver's own: a power-of-two atlas is one it makes quickly enough, on a frame
            // of the splash, and reading the atlas back to make them here would cost its size again
            // while the pictures and sounds are still being made.
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _fontMipmapsDue = false;
        }
        _framesDrawn++;
        ChooseFilters();
        PrepareStacks(list.Items, box);
        int x0 = (int)MathF.Round(box.OffsetX), y0 = (int)MathF.Round(box.OffsetY);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
        ClearToLetterbox(background, x0, y0, w, h);
        Raylib.BeginScissorMode(x0, y0, w, h);
        var items = list.Items;
        int nextRun = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Kind == DrawKind.Quad)
            {
                // What the player cannot see costs the software rasteriser as much as what they can.
                if (!Visible(c, box))
                    continue;
                DrawQuad(c, box);
                if (nextRun < _runs.Count && _runs[nextRun].Start == i)
                {
                    DrawStack(c, box, nextRun);
                    i += _runs[nextRun].Length - 1;
                    nextRun++;
                }
            }
            else if (c.Text is { Length: > 0 })
                DrawText(c, box);
        }
        Blending(true);
        Raylib.EndScissorMode();
        _stack.EndFrame();
    }

    /// <summary>
    /// The scene's background inside the letterbox and black bars outside it. A clear costs a
    /// software rasteriser next to nothing, where a window-sized rectangle costs as much as a
    /// full-screen picture; so the window is cleared to the background (as it looks over black)
    /// and only the bars, usually thin or none, are drawn.
    /// </summary>
    private static void ClearToLetterbox(EngineColor background, int x0, int y0, int w, int h)
    {
        var bg = ToRaylib(background);
        float a = bg.A / 255f;
        Raylib.ClearBackground(new RlColor((byte)MathF.Round(bg.R * a), (byte)MathF.Round(bg.G * a), (byte)MathF.Round(bg.B * a), (byte)255));
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (x0 > 0)
            Raylib.DrawRectangle(0, 0, x0, wh, RlColor.Black);
        if (x0 + w < ww)
            Raylib.DrawRectangle(x0 + w, 0, ww - x0 - w, wh, RlColor.Black);
        if (y0 > 0)
            Raylib.DrawRectangle(0, 0, ww, y0, RlColor.Black);
        if (y0 + h < wh)
            Raylib.DrawRectangle(0, y0 + h, ww, wh - y0 - h, RlColor.Black);
    }

    /// <summary>
    /// Before anything of the frame is drawn (so no batched quad changes its sampling), gives each
    /// mipmapped picture the filter its drawn sizes in the last frame ask for; a resize settles in a frame.
    /// </summary>
    private void ChooseFilters()
    {
        foreach (var t in _textures.Values)
        {
            if (t.SmallestScale != float.PositiveInfinity)
            {
                bool bilinear = t.SmallestScale >= NearOneToOne;
                // Mipmaps are made the first time a picture is drawn well below its size: most
                // are drawn near 1:1 or larger and never need them (nor the memory, nor the time
                // a software driver takes to make them, which used to delay the first frame).
                if (!bilinear && !t.Mipmapped)
                    t.Texture = WithMipmaps(t.Texture, t.Source!.Rgba);
                bilinear |= !t.Mipmapped;
                if (bilinear != t.Bilinear)
                {
                    Raylib.SetTextureFilter(t.Texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Trilinear);
                    t.Bilinear = bilinear;
                }
            }
            t.SmallestScale = float.PositiveInfinity;
        }
    }

    /// <summary>Whether a quad, however it is turned, lies wholly outside the letterbox.</summary>
    private static bool OutsideBox(in DrawCommand c, Letterbox box)
    {
        var centre = box.ToWindow(c.Center);
        float reach = c.Size.Length() * box.Scale / 2;
        return centre.X + reach < box.OffsetX || centre.X - reach > box.OffsetX + box.Width
            || centre.Y + reach < box.OffsetY || centre.Y - reach > box.OffsetY + box.Height;
    }

    private static bool Visible(in DrawCommand quad, Letterbox box) => ToByte(quad.Color.A) != 0 && !OutsideBox(quad, box);

    private readonly float[] _stackTurns = new float[CopyRuns.MaxCopies];
    private readonly RlColor[] _stackTints = new RlColor[CopyRuns.MaxCopies];

    /// <summary>The frame's runs of copies, found before it is drawn: the first copy's index and the run's length.</summary>
    private readonly List<(int Start, int Length)> _runs = new(8);

    /// <summary>
    /// Before anything of the frame is drawn (a layer is laid in a target of its own): finds each
    /// run of three or more copies on one spot and brings its layer up to date with its copies after the first.
    /// </summary>
    private void PrepareStacks(ReadOnlySpan<DrawCommand> items, Letterbox box)
    {
        _runs.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Kind != DrawKind.Quad || !Visible(c, box))
                continue;
            int run = CopyRuns.Length(items, i, box.Scale);
            if (run <= 2)
                continue;
            var (gpu, src, dest, _, _) = Place(c, box);
            int n = run - 1;
            for (int k = 0; k < n; k++)
            {
                ref readonly var copy = ref items[i + 1 + k];
                // Logical turns are counter-clockwise with y up; the window's are clockwise.
                // Angles grow without bound while the spinner turns: the difference is taken
                // within a half turn, so a layer does not look out of date each time one wraps.
                _stackTurns[k] = (float)Math.IEEERemainder(c.Rotation - copy.Rotation, 360.0);
                _stackTints[k] = ToRaylib(copy.Color);
            }
            int side = CopyStack.LayerSide(gpu.Reach, dest.Width);
            float radius = gpu.Reach * MathF.Max(dest.Width, dest.Height) / 2;
            _stack.Prepare(StackKey(c.Texture!, _runs.Count), gpu.Texture, src, dest.Width, side, radius, _stackTurns.AsSpan(0, n), _stackTints.AsSpan(0, n));
            _runs.Add((i, run));
            i += run - 1;
        }
    }

    private static int StackKey(EngineTexture texture, int ordinal) => texture.Id * 64 + ordinal;

    private void DrawStack(in DrawCommand first, Letterbox box, int ordinal)
    {
        Blending(true);
        _stack.Draw(StackKey(first.Texture!, ordinal), box.ToWindow(first.Center), -first.Rotation);
    }

    /// <summary>Where a textured quad goes in the window and at what scale, noting the scale for the filter choice.</summary>
    private (GpuTexture Gpu, Rectangle Src, Rectangle Dest, Vector2 Origin, float Scale) Place(in DrawCommand c, Letterbox box)
    {
        var texture = c.Texture!;
        var centre = box.ToWindow(c.Center);
        var size = c.Size * box.Scale;
        var dest = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        var src = new Rectangle(c.Uv.X * texture.Width, c.Uv.Y * texture.Height, c.Uv.Z * texture.Width, c.Uv.W * texture.Height);
        float scale = MathF.Min(MathF.Abs(size.X / src.Width), MathF.Abs(size.Y / src.Height));
        var gpu = Upload(texture, drawnSmall: scale < NearOneToOne);
        gpu.SmallestScale = MathF.Min(gpu.SmallestScale, scale);
        return (gpu, src, dest, size / 2, scale);
    }

    private void DrawQuad(in DrawCommand c, Letterbox box)
    {
        // Logical rotation turns counter-clockwise with y up; in the window y points down.
        float rotation = -c.Rotation;
        var tint = ToRaylib(c.Color);
        if (c.Texture is null)
        {
            var centre = box.ToWindow(c.Center);
            var size = c.Size * box.Scale;
            Blending(true);
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2, rotation, tint);
            return;
        }
        var (gpu, src, dest, origin, scale) = Place(c, box);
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

    private bool _blendOff;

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

    private void DrawText(in DrawCommand c, Letterbox box)
    {
        Blending(true);
        float size = c.FontSize * box.Scale;
        if (size < 1f)
            return;
        float spacing = _ownFont ? 0f : size / 10f;
        var tint = ToRaylib(c.Color);
        var text = c.Text!;
        var centre = box.ToWindow(c.Center);
        float halfWidth = c.Size.X * box.Scale / 2;
        // Most texts are one line, and texts that change (counters) are new strings each time:
        // those are drawn as they stand, without splitting them into a new array.
        if (!text.Contains('\n'))
        {
            DrawLine(c, text, centre, halfWidth, centre.Y - size / 2, size, spacing, tint);
            return;
        }
        var lines = LinesOf(text);
        float lineHeight = size;
        float top = centre.Y - lines.Length * lineHeight / 2;
        for (int i = 0; i < lines.Length; i++)
            DrawLine(c, lines[i], centre, halfWidth, top + i * lineHeight, size, spacing, tint);
    }

    private void DrawLine(in DrawCommand c, string line, Vector2 centre, float halfWidth, float top, float size, float spacing, RlColor tint)
    {
        if (line.Length == 0)
            return;
        float width = WidthOf(line, size, spacing);
        float x = c.Align switch
        {
            TextAlign.Left => centre.X - halfWidth,
            TextAlign.Right => centre.X + halfWidth - width,
            _ => centre.X - width / 2,
        };
        Raylib.DrawTextEx(_font, line, new Vector2(MathF.Round(x), MathF.Round(top)), size, spacing, tint);
    }

    // Both caches are made at their full size and emptied when full, so measuring the texts of a
    // frame never grows them (a pulsing caption asks for a new size every frame).
    private const int LinesKept = 1024;
    private const int WidthsKept = 2048;
    private readonly Dictionary<string, string[]> _lines = new(LinesKept, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string Line, float Size), float> _widths = new(WidthsKept);

    /// <summary>A text's lines, split once per text (texts that change every frame are new strings anyway).</summary>
    private string[] LinesOf(string text)
    {
        if (_lines.TryGetValue(text, out var lines))
            return lines;
        if (_lines.Count >= LinesKept)
            _lines.Clear();
        lines = text.Split('\n');
        _lines[text] = lines;
        return lines;
    }

    /// <summary>A line's width at a size, measured once.</summary>
    private float WidthOf(string line, float size, float spacing)
    {
        if (_widths.TryGetValue((line, size), out float width))
            return width;
        if (_widths.Count >= WidthsKept)
            _widths.Clear();
        width = Raylib.MeasureTextEx(_font, line, size, spacing).X;
        _widths[(line, size)] = width;
        return width;
    }

    /// <summary>
    /// The same picture with its mipmaps, made here (see <see cref="MipChain"/>) from its pixels
    /// in native memory, so nothing is left for the collector; the texture without them is given
    /// back. The driver makes them when the upload fails.
    /// </summary>
    private static Texture2D WithMipmaps(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        var made = LoadWithMipmaps(rgba, texture.Width, texture.Height);
        if (made.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return texture;
        }
        Raylib.UnloadTexture(texture);
        return made;
    }

    /// <summary>A new RGBA texture of <paramref name="rgba"/> with its mipmaps (<see cref="MipChain"/>), clamped and bilinear; id 0 when it cannot be made.</summary>
    private static unsafe Texture2D LoadWithMipmaps(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int size = w * h * MipChain.Channels;
        if (rgba.Length < size)
            return default;
        long bytes = MipChain.Bytes(w, h);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            var span = new Span<byte>(chain, checked((int)bytes));
            rgba[..size].CopyTo(span);
            MipChain.Build(span, w, h);
            int levels = MipChain.Levels(w, h);
            uint id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0)
                return default;
            var made = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureWrap(made, TextureWrap.Clamp);
            Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
            return made;
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>The GPU copy of a texture, made the first time it is drawn (the CPU copy stays: the game reads it again).</summary>
    private unsafe GpuTexture Upload(EngineTexture texture, bool drawnSmall)
    {
        if (_textures.TryGetValue(texture.Id, out var done))
            return done;
        Texture2D gpu = default;
        // Read once: a packed picture unpacks a new copy on every read. A picture first drawn
        // small gets its mipmaps from the pixels at hand (see ChooseFilters).
        byte[] rgba = texture.Rgba;
        if (drawnSmall)
            gpu = LoadWithMipmaps(rgba, texture.Width, texture.Height);
        if (gpu.Id == 0)
        {
            fixed (byte* pixels = rgba)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        // Sampled from its full size until it is drawn small (see ChooseFilters).
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var entry = _spareEntries.TryPop(out var spare) ? spare : new GpuTexture();
        entry.Texture = gpu;
        entry.Source = texture;
        entry.Outline = VisibleArea.OutlineOf(rgba, texture.Width, texture.Height);
        entry.Reach = CopyRuns.Reach(rgba, texture.Width, texture.Height);
        _textures[texture.Id] = entry;
        return entry;
    }

    private static RlColor ToRaylib(EngineColor c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static int[] FontCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2605]);
        return [.. list];
    }

    /// <summary>The font the game ships, in its fonts folder beside the executable.</summary>
    public const string OwnFontFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>The game's own font; where it is missing, a bold sans-serif TrueType file from fontconfig, or null.</summary>
    private static string? FindFontFile()
    {
        string own = Path.Combine(AppContext.BaseDirectory, OwnFontFile);
        if (File.Exists(own))
            return own;
        Log.Info($"font: {own} is missing; asking the system for a bold sans-serif");
        return FindSystemFontFile();
    }

    /// <summary>A bold sans-serif TrueType file from fontconfig, or null.</summary>
    private static string? FindSystemFontFile()
    {
        foreach (var pattern in new[] { "DejaVu Sans:bold", "sans-serif:bold" })
        {
            try
            {
                var start = new ProcessStartInfo("fc-match")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                start.ArgumentList.Add("-f");
                start.ArgumentList.Add("%{file}");
                start.ArgumentList.Add(pattern);
                using var p = Process.Start(start);
                if (p is null)
                    continue;
                string file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file)
                    && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return null;
            }
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        if (_ownFont)
            Raylib.UnloadFont(_font);
        _stack.Dispose();
    }
}
