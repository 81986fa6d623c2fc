using System.Buffers.Binary;

namespace SpaceSpinner.Engine.UI;

/// <summary>How wide a line of text is in the font the host draws with.</summary>
public interface ITextWidths
{
    /// <summary>The width of one line (no line breaks) at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float Width(ReadOnlySpan<char> line, float fontSize);
}

/// <summary>Text that must fit its rectangle: the size it is drawn at.</summary>
public static class TextFit
{
    /// <summary>
    /// The font size at which every line of <paramref name="text"/> fits <paramref name="width"/>
    /// and all its lines fit <paramref name="height"/>: <paramref name="fontSize"/> itself when it
    /// fits, else that size shrunk in proportion. Without widths the size stays as it is.
    /// </summary>
    public static float Size(ITextWidths? widths, string text, float fontSize, float width, float height)
    {
        if (widths is null || fontSize <= 0 || text.Length == 0)
            return fontSize;
        float widest = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
                continue;
            if (i > start)
                widest = MathF.Max(widest, widths.Width(text.AsSpan(start, i - start), fontSize));
            if (i < text.Length)
                lines++;
            start = i + 1;
        }
        float k = 1f;
        if (widest > width && widest > 0)
            k = width / widest;
        if (height > 0 && lines * fontSize * k > height)
            k = height / (lines * fontSize);
        return k < 1f ? fontSize * k : fontSize;
    }
}

/// <summary>
/// Line widths read from a TrueType font's own advance widths, measured the way the window's
/// text library lays a line out: each glyph's advance rounded down to whole pixels at the atlas
/// size the font is rasterised at, no kerning, scaled linearly to the size asked for.
/// </summary>
public sealed class FontWidths : ITextWidths
{
    /// <summary>The size the window rasterises its font atlas at.</summary>
    public const int AtlasSize = 96;

    private readonly Dictionary<int, int> _advance;
    private readonly int _fallback;

    private FontWidths(Dictionary<int, int> advance)
    {
        _advance = advance;
        _fallback = advance.TryGetValue('?', out int q) ? q : AtlasSize / 2;
    }

    /// <summary>Whole-pixel advance of a character at <see cref="AtlasSize"/>; characters the font lacks take the question mark's.</summary>
    public int AdvanceAtAtlas(int codepoint) => _advance.TryGetValue(codepoint, out int a) ? a : _fallback;

    public float Width(ReadOnlySpan<char> line, float fontSize)
    {
        int sum = 0;
        foreach (char c in line)
            sum += AdvanceAtAtlas(c);
        return sum * fontSize / AtlasSize;
    }

    /// <summary>The widths of the font in <paramref name="path"/>, or null when it cannot be read as a TrueType font.</summary>
    public static FontWidths? Load(string path)
    {
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The widths of a TrueType font held in memory; characters 32 to 0xFFFF that its character map names.</summary>
    public static FontWidths Parse(ReadOnlySpan<byte> font)
    {
        int tables = U16(font, 4);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(font[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (tag == Tag("hhea"))
                hhea = offset;
            else if (tag == Tag("hmtx"))
                hmtx = offset;
            else if (tag == Tag("cmap"))
                cmap = offset;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0)
            throw new FormatException("not a TrueType font with horizontal metrics and a character map");
        int ascent = S16(font, hhea + 4), descent = S16(font, hhea + 6);
        int metrics = U16(font, hhea + 34);
        // The pixel-height scale of the rasteriser: the atlas size over ascent minus descent.
        float scale = (float)AtlasSize / (ascent - descent);

        var glyphs = Format4(font, cmap);
        var advance = new Dictionary<int, int>(glyphs.Count);
        foreach (var (codepoint, glyph) in glyphs)
        {
            int g = Math.Min(glyph, metrics - 1);
            int units = U16(font, hmtx + 4 * g);
            advance[codepoint] = (int)(units * scale);
        }
        return new FontWidths(advance);
    }

    /// <summary>The Unicode (format 4) character map: codepoint to glyph.</summary>
    private static Dictionary<int, int> Format4(ReadOnlySpan<byte> font, int cmap)
    {
        int count = U16(font, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 4)..]);
            if (U16(font, sub) != 4 || !(platform == 3 && encoding == 1 || platform == 0))
                continue;
            int segments = U16(font, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            var map = new Dictionary<int, int>();
            for (int s = 0; s < segments; s++)
            {
                int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
                int delta = S16(font, deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(font, rangeAt);
                for (int c = Math.Max(start, 32); c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0)
                        glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        glyph = U16(font, rangeAt + range + 2 * (c - start));
                        if (glyph != 0)
                            glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0)
                        map[c] = glyph;
                }
            }
            return map;
        }
        throw new FormatException("the font has no Unicode character map");
    }

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
}
