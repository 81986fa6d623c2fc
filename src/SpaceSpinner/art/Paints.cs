/*
 * Supplies the colours that PixelCanvas asks for at pixel centres while it fills shapes. The
 * gradient paints reduce a point to one number, by projection, distance or angle, and pass it to a
 * shared Ramp that turns it into a colour. Positions are canvas pixels, and colours keep straight
 * alpha, since the canvas premultiplies them itself. Colours holds the helpers for deriving
 * shades.
 */
namespace SpaceSpinner.Art;

/// <summary>The colour a shape is filled with at a canvas point (straight alpha).</summary>
internal abstract class Paint
{
    public abstract Color At(float x, float y);

    /// <summary>
    /// Lets callers pass a plain Color to Fill or Glow.
    /// </summary>
    public static implicit operator Paint(Color c) => new SolidPaint(c);
}

internal sealed class SolidPaint(Color c) : Paint
{
    /// <summary>
    /// Exposed so that PixelCanvas can read the colour directly instead of calling At per pixel.
    /// </summary>
    public Color Colour { get; } = c;
    public override Color At(float x, float y) => Colour;
}

/// <summary>Colour stops over 0..1, blended linearly.</summary>
internal sealed class Ramp
{
    private readonly float[] _t;
    private readonly Color[] _c;

    /// <summary>
    /// Stops are kept in the order given, and At scans them in that order, so T must ascend.
    /// </summary>
    public Ramp(params (float T, Color C)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a ramp needs a stop", nameof(stops));
        _t = stops.Select(s => s.T).ToArray();
        _c = stops.Select(s => s.C).ToArray();
    }

    /// <summary>
    /// Spaces the colours evenly: three land at 0, 0.5 and 1. A single colour is put at 0, which
    /// avoids dividing by zero.
    /// </summary>
    public static Ramp Of(params Color[] colours) =>
        new(colours.Select((c, i) => (colours.Length == 1 ? 0f : i / (float)(colours.Length - 1), c)).ToArray());

    /// <summary>
    /// Finds the first stop at or past t and blends from the one before. With stops at 0, 0.5 and
    /// 1, t = 0.75 mixes the last two half and half. Outside the stops the end colours hold.
    /// </summary>
    public Color At(float t)
    {
        if (t <= _t[0]) return _c[0];
        for (int i = 1; i < _t.Length; i++)
        {
            if (t <= _t[i])
            {
                float span = _t[i] - _t[i - 1];
                return Color.LerpUnclamped(_c[i - 1], _c[i], span > 0 ? (t - _t[i - 1]) / span : 1f);
            }
        }
        return _c[^1];
    }
}

internal sealed class LinearPaint(float x0, float y0, float x1, float y1, Ramp ramp) : Paint
{
    private readonly float _dx = x1 - x0, _dy = y1 - y0;
    /// <summary>
    /// One over the squared length, so At yields 0 at the start point and 1 at the end. The floor
    /// prevents a division by zero when both points coincide; the offset is then zero and the first
    /// colour results.
    /// </summary>
    private readonly float _inv = 1f / MathF.Max(1e-6f, (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));

    public override Color At(float x, float y) => ramp.At(((x - x0) * _dx + (y - y0) * _dy) * _inv);
}

internal sealed class RadialPaint(float cx, float cy, float r, Ramp ramp) : Paint
{
    public override Color At(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return ramp.At(MathF.Sqrt(dx * dx + dy * dy) / r);
    }
}

/// <summary>Colour by angle around a centre, as on brushed or anodised metal.</summary>
internal sealed class ConicPaint(float cx, float cy, float rotation, Ramp ramp) : Paint
{
    public override Color At(float x, float y)
    {
        // Atan2 gives -π to π, so the turn can be negative; subtracting the floor in the next line
        // wraps it, as -0.25 to 0.75. The ramp's two ends meet at the rotation angle, so they need
        // equal colours for a seamless join.
        float a = (MathF.Atan2(y - cy, x - cx) - rotation) / MathF.Tau;
        return ramp.At(a - MathF.Floor(a));
    }
}

internal sealed class FuncPaint(Func<float, float, Color> f) : Paint
{
    public override Color At(float x, float y) => f(x, y);
}

internal static class Colours
{
    /// <summary>Colour from hue (degrees), saturation and value, all but hue 0..1.</summary>
    public static Color Hsv(float h, float s, float v, float a = 1f)
    {
        // The double remainder brings negative hues into range: -30 becomes 330, then 5.5, which
        // is sector 5 with f = 0.5.
        h = ((h % 360) + 360) % 360 / 60f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static (float H, float S, float V) ToHsv(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float h = 0;
        if (d > 1e-6f)
        {
            // Negative when blue exceeds green; the wrap below turns -30 into 330. Greys skip this
            // block and keep hue 0.
            if (max == r) h = 60 * (((g - b) / d) % 6);
            else if (max == g) h = 60 * ((b - r) / d + 2);
            else h = 60 * ((r - g) / d + 4);
        }
        if (h < 0) h += 360;
        return (h, max > 0 ? d / max : 0, max);
    }

    public static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
