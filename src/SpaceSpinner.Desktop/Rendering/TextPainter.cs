using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Preferences;
using RlColor = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// The draw list's texts in the window: the font loaded once (the game's own, else the system's,
/// else the window library's pixel font), each line placed by its alignment, and the lines and
/// widths of texts measured once.
/// </summary>
internal sealed class TextPainter : IDisposable, SpaceSpinner.Engine.UI.ITextWidths
{
    /// <summary>Size the font atlas is rasterised at; smaller text is drawn from its mipmaps.</summary>
    private const int FontBaseSize = 96;

    private Font _font;
    private readonly bool _ownFont;
    private bool _fontMipmapsDue;
    private long _framesBegun;

    public TextPainter()
    {
        var file = FontFiles.Find();
        if (file is not null)
        {
            var codepoints = FontCodepoints();
            var font = Raylib.LoadFontEx(file, FontBaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // Its mipmaps wait for the second frame (see BeginFrame): making them takes longer
                // than the rest of the first frame.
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

    // Each character's advance at the font's own size, as the library measures a line with it.
    private readonly Dictionary<int, float> _advances = [];
    private float _fallbackAdvance = -1;

    /// <summary>
    /// A line's width in logical pixels at a logical size, in the font the window draws with: the
    /// glyphs' own advances, as the library's measuring adds them up (widths grow linearly with the
    /// size, so the window's scale does not change whether a text fits).
    /// </summary>
    public float Width(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty)
            return 0;
        float sum = 0;
        foreach (char c in line)
            sum += AdvanceOf(c);
        float spacing = _ownFont ? 0f : fontSize / 10f;
        return sum * fontSize / _font.BaseSize + (line.Length - 1) * spacing;
    }

    private unsafe float AdvanceOf(int codepoint)
    {
        if (_advances.TryGetValue(codepoint, out float a))
            return a;
        if (_fallbackAdvance < 0)
            _fallbackAdvance = GlyphAdvance(Raylib.GetGlyphIndex(_font, '?'));
        int index = Raylib.GetGlyphIndex(_font, codepoint);
        a = index >= 0 && index < _font.GlyphCount ? GlyphAdvance(index) : _fallbackAdvance;
        _advances[codepoint] = a;
        return a;
    }

    private unsafe float GlyphAdvance(int index)
    {
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX > 0 ? glyph.AdvanceX : _font.Recs[index].Width + glyph.OffsetX;
    }

    /// <summary>The texture the texts are drawn from.</summary>
    public Texture2D Atlas => _font.Texture;

    /// <summary>Whether the font's texture is sampled as it will be from now on (its mipmaps made, where it has them).</summary>
    public bool MipmapsMade => !_fontMipmapsDue;

    /// <summary>The atlas read back and its mipmaps being made on a worker thread, once the first frame is on screen.</summary>
    private Task<Image>? _mipmapped;

    /// <summary>Before anything of a frame is drawn.</summary>
    public void BeginFrame()
    {
        // The first frame (the splash) is on screen: the font's mipmaps can be made now. Made by
        // the driver they took a frame of several hundred milliseconds with a software driver;
        // made from the atlas read back, on a worker thread, they only cost an upload here.
        if (_fontMipmapsDue && _framesBegun > 0)
        {
            if (_mipmapped is null)
            {
                var atlas = Raylib.LoadImageFromTexture(_font.Texture);
                _mipmapped = Task.Run(() =>
                {
                    var image = atlas;
                    Raylib.ImageMipmaps(ref image);
                    return image;
                });
            }
            else if (_mipmapped.IsCompleted)
                TakeMipmaps();
        }
        _framesBegun++;
    }

    /// <summary>The atlas with its mipmaps in place of the one without; the driver makes them when that fails.</summary>
    private void TakeMipmaps()
    {
        var made = _mipmapped!;
        _mipmapped = null;
        _fontMipmapsDue = false;
        var texture = default(Texture2D);
        if (made.IsCompletedSuccessfully)
        {
            var image = made.Result;
            if (image.Mipmaps > 1)
                texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(_font.Texture);
            _font.Texture = texture;
        }
        else
            Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Draws a text command (blending is on).</summary>
    public void Draw(in DrawCommand c, Letterbox box)
    {
        float size = c.FontSize * box.Scale;
        if (size < 1f)
            return;
        float spacing = _ownFont ? 0f : size / 10f;
        var tint = DrawnInWindow.Tint(c.Color);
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
        Drawn?.Text(line, _font.Texture.Id, GlyphPixels(line, size));
    }

    /// <summary>Where the frame's texts are logged (see <see cref="DrawLog"/>), or null.</summary>
    internal DrawLog? Drawn { get; set; }

    /// <summary>The pixels a line's glyph quads cover, their padding included, as the library draws them.</summary>
    private unsafe float GlyphPixels(string line, float size)
    {
        float scale = size / _font.BaseSize, pad = 2 * _font.GlyphPadding, sum = 0;
        foreach (char ch in line)
        {
            int index = Raylib.GetGlyphIndex(_font, ch);
            if (ch == ' ' || index < 0 || index >= _font.GlyphCount)
                continue;
            var rec = _font.Recs[index];
            sum += (rec.Width + pad) * (rec.Height + pad) * scale * scale;
        }
        return sum;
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

    public void Dispose()
    {
        if (_mipmapped is { } pending)
        {
            _mipmapped = null;
            if (pending.Wait(TimeSpan.FromSeconds(5)) && pending.IsCompletedSuccessfully)
                Raylib.UnloadImage(pending.Result);
        }
        if (_ownFont)
            Raylib.UnloadFont(_font);
    }
}
