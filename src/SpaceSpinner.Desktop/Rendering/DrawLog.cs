using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>
/// With SPACE_SPINNER_DRAW_LOG=1, every <see cref="Every"/> frames logs one frame as the window
/// paints it: each quad's picture, drawn size, tint alpha, whether it was blended and the pixels
/// it filled (after its clear or faint margins were left out), each text's glyphs, and a sum
/// ("draw: N quads, T texts, F pixels filled (R x the window), B blended, S batches"). The pixels
/// filled are what a software rasteriser shades: the cost of the frame's picture.
/// </summary>
internal sealed class DrawLog
{
    private const int Every = 300;
    private readonly bool _on = Environment.GetEnvironmentVariable("SPACE_SPINNER_DRAW_LOG") == "1";
    private readonly StringBuilder _lines = new();
    private long _frame;
    private bool _logging;
    private double _filled, _blended;
    private int _quads, _texts, _batches;
    private uint _lastTexture = uint.MaxValue;
    private bool _lastBlend;

    public bool Logging => _logging;

    public void BeginFrame()
    {
        _logging = _on && _frame % Every == Every - 1;
        _frame++;
        if (!_logging)
            return;
        _lines.Clear();
        _filled = _blended = 0;
        _quads = _texts = _batches = 0;
        _lastTexture = uint.MaxValue;
    }

    /// <summary>A quad (or a layer) filled <paramref name="pixels"/> of the window from <paramref name="texture"/>.</summary>
    public void Quad(string what, uint texture, float width, float height, int alpha, bool blended, double pixels)
    {
        if (!_logging)
            return;
        _quads++;
        Batch(texture, blended);
        _filled += pixels;
        if (blended)
            _blended += pixels;
        _lines.Append(CultureInfo.InvariantCulture, $"  {what} {width:0}x{height:0} a{alpha} {(blended ? "blend" : "copy")} {pixels:0}\n");
    }

    /// <summary>A line of text, its glyph quads' pixels.</summary>
    public void Text(string line, uint atlas, double pixels)
    {
        if (!_logging)
            return;
        _texts++;
        Batch(atlas, true);
        _filled += pixels;
        _blended += pixels;
        _lines.Append(CultureInfo.InvariantCulture, $"  text \"{line}\" {pixels:0}\n");
    }

    /// <summary>
    /// The share of a quad (placed as for <see cref="Raylib.DrawTexturePro"/>) inside the
    /// letterbox, taken on its bounding box: the scissor keeps the rest from being filled.
    /// </summary>
    public static float Inside(Rectangle dest, Vector2 origin, float rotation, Letterbox box)
    {
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (px, py) in new[] { (0f, 0f), (dest.Width, 0f), (0f, dest.Height), (dest.Width, dest.Height) })
        {
            float lx = px - origin.X, ly = py - origin.Y;
            float x = dest.X + lx * cos - ly * sin, y = dest.Y + lx * sin + ly * cos;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        float all = (x1 - x0) * (y1 - y0);
        if (all <= 0)
            return 0;
        float w = MathF.Min(x1, box.OffsetX + box.Width) - MathF.Max(x0, box.OffsetX);
        float h = MathF.Min(y1, box.OffsetY + box.Height) - MathF.Max(y0, box.OffsetY);
        return w <= 0 || h <= 0 ? 0 : w * h / all;
    }

    private void Batch(uint texture, bool blended)
    {
        if (texture != _lastTexture || blended != _lastBlend)
            _batches++;
        _lastTexture = texture;
        _lastBlend = blended;
    }

    public void EndFrame(int windowPixels)
    {
        if (!_logging)
            return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"draw: {_quads} quads, {_texts} texts, {_filled:0} pixels filled ({_filled / windowPixels:0.00} x the window), {_blended:0} blended, {_batches} batches\n{_lines}"));
    }
}
