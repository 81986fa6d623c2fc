namespace SpaceSpinner.Art;

/// <summary>Axis-aligned box in canvas pixels, used to limit the pixels a shape can touch.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Infinite = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 4, float.MaxValue / 4);
    public Box Grow(float r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public static Box Around(float cx, float cy, float r) => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>
/// A signed-distance shape in canvas pixels (x right, y down): negative inside, positive outside,
/// and close to the true distance near the edge so that coverage can be taken from it.
/// </summary>
internal abstract class Shape
{
    public abstract float Distance(float x, float y);
    public virtual Box Bounds => Box.Infinite;

    public Shape Or(Shape other) => new UnionShape(this, other, 0);
    public Shape SmoothOr(Shape other, float k) => new UnionShape(this, other, k);
    public Shape Minus(Shape other) => new SubtractShape(this, other);
    public Shape And(Shape other) => new IntersectShape(this, other);
    public Shape Grow(float r) => new OffsetShape(this, r);
    /// <summary>The outline of this shape as a band of the given width centred on the edge.</summary>
    public Shape Stroke(float width) => new StrokeShape(this, width);
    public Shape Rotate(float cx, float cy, float radians) => new RotateShape(this, cx, cy, radians);
    public Shape Move(float dx, float dy) => new MoveShape(this, dx, dy);
    public Shape ScaleY(float cy, float sy) => new ScaleYShape(this, cy, sy);
}

internal sealed class Circle(float cx, float cy, float r) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    public override Box Bounds => Box.Around(cx, cy, r);
}

internal sealed class Ring(float cx, float cy, float r, float width) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width * 0.5f;
    }
    public override Box Bounds => Box.Around(cx, cy, r + width * 0.5f);
}

internal sealed class RoundRect(float cx, float cy, float halfW, float halfH, float radius) : Shape
{
    public override float Distance(float x, float y)
    {
        float qx = MathF.Abs(x - cx) - halfW + radius, qy = MathF.Abs(y - cy) - halfH + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }
    public override Box Bounds => new(cx - halfW, cy - halfH, cx + halfW, cy + halfH);
}

/// <summary>A segment with round ends; radius may differ at the two ends (a tapered capsule).</summary>
internal sealed class Capsule(float ax, float ay, float bx, float by, float ra, float rb) : Shape
{
    public Capsule(float ax, float ay, float bx, float by, float r) : this(ax, ay, bx, by, r, r) { }

    public override float Distance(float x, float y)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        float len2 = ex * ex + ey * ey;
        float t = len2 > 0 ? Math.Clamp((px * ex + py * ey) / len2, 0f, 1f) : 0f;
        float dx = px - ex * t, dy = py - ey * t;
        return MathF.Sqrt(dx * dx + dy * dy) - (ra + (rb - ra) * t);
    }
    public override Box Bounds => Box.Around(ax, ay, ra).Union(Box.Around(bx, by, rb));
}

/// <summary>A closed polygon given as x,y pairs (any winding, may be concave).</summary>
internal sealed class Polygon : Shape
{
    private readonly float[] _p;
    private readonly Box _box;

    public Polygon(params float[] xy)
    {
        if (xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("a polygon needs at least three points", nameof(xy));
        _p = xy;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < xy.Length; i += 2)
        {
            x0 = MathF.Min(x0, xy[i]); x1 = MathF.Max(x1, xy[i]);
            y0 = MathF.Min(y0, xy[i + 1]); y1 = MathF.Max(y1, xy[i + 1]);
        }
        _box = new Box(x0, y0, x1, y1);
    }

    public static Polygon Star(float cx, float cy, int points, float rOuter, float rInner, float rotation = -MathF.PI / 2)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = rotation + i * MathF.PI / points;
            float r = (i & 1) == 0 ? rOuter : rInner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return new Polygon(xy);
    }

    public static Polygon Regular(float cx, float cy, int sides, float r, float rotation = -MathF.PI / 2)
    {
        var xy = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + i * MathF.Tau / sides;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return new Polygon(xy);
    }

    public override float Distance(float x, float y)
    {
        var p = _p;
        int n = p.Length / 2;
        float dx0 = x - p[0], dy0 = y - p[1];
        float d = dx0 * dx0 + dy0 * dy0;
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float vix = p[i * 2], viy = p[i * 2 + 1], vjx = p[j * 2], vjy = p[j * 2 + 1];
            float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = y >= viy, c2 = y < vjy, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
    public override Box Bounds => _box;
}

/// <summary>Part of a ring from a start angle over a sweep (radians, clockwise on screen), with round ends.</summary>
internal sealed class Arc(float cx, float cy, float r, float width, float start, float sweep) : Shape
{
    private readonly float _mid = start + sweep * 0.5f;
    private readonly float _half = MathF.Abs(sweep) * 0.5f;

    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx) - _mid;
        a -= MathF.Tau * MathF.Floor((a + MathF.PI) / MathF.Tau);
        if (MathF.Abs(a) <= _half)
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width * 0.5f;
        float ea = _mid + (a > 0 ? _half : -_half);
        float ex = cx + MathF.Cos(ea) * r - x, ey = cy + MathF.Sin(ea) * r - y;
        return MathF.Sqrt(ex * ex + ey * ey) - width * 0.5f;
    }
    public override Box Bounds => Box.Around(cx, cy, r + width * 0.5f);
}

/// <summary>Distance to an ellipse outline band, good enough for thin orbit rings.</summary>
internal sealed class EllipseRing(float cx, float cy, float rx, float ry, float width) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        if (k < 1e-5f) return MathF.Min(rx, ry);
        // First-order distance: field value over its gradient length.
        float gx = dx / (k * rx), gy = dy / (k * ry);
        return MathF.Abs(k - 1) / MathF.Sqrt(gx * gx + gy * gy) - width * 0.5f;
    }
    public override Box Bounds => new(cx - rx - width, cy - ry - width, cx + rx + width, cy + ry + width);
}

internal sealed class UnionShape(Shape a, Shape b, float k) : Shape
{
    public override float Distance(float x, float y)
    {
        float da = a.Distance(x, y), db = b.Distance(x, y);
        if (k <= 0) return MathF.Min(da, db);
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        return db + (da - db) * h - k * h * (1 - h);
    }
    public override Box Bounds => a.Bounds.Union(b.Bounds);
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    public override Box Bounds => a.Bounds;
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class OffsetShape(Shape a, float r) : Shape
{
    public override float Distance(float x, float y) => a.Distance(x, y) - r;
    public override Box Bounds => a.Bounds.Grow(MathF.Max(r, 0));
}

internal sealed class StrokeShape(Shape a, float width) : Shape
{
    public override float Distance(float x, float y) => MathF.Abs(a.Distance(x, y)) - width * 0.5f;
    public override Box Bounds => a.Bounds.Grow(width * 0.5f);
}

internal sealed class MoveShape(Shape a, float dx, float dy) : Shape
{
    public override float Distance(float x, float y) => a.Distance(x - dx, y - dy);
    public override Box Bounds { get { var b = a.Bounds; return new Box(b.X0 + dx, b.Y0 + dy, b.X1 + dx, b.Y1 + dy); } }
}

internal sealed class ScaleYShape(Shape a, float cy, float sy) : Shape
{
    public override float Distance(float x, float y) => a.Distance(x, cy + (y - cy) / sy) * MathF.Min(1, sy);
    public override Box Bounds { get { var b = a.Bounds; return new Box(b.X0, cy + (b.Y0 - cy) * sy, b.X1, cy + (b.Y1 - cy) * sy); } }
}

internal sealed class RotateShape(Shape a, float cx, float cy, float radians) : Shape
{
    private readonly float _c = MathF.Cos(-radians), _s = MathF.Sin(-radians);

    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return a.Distance(cx + dx * _c - dy * _s, cy + dx * _s + dy * _c);
    }
    public override Box Bounds
    {
        get
        {
            var b = a.Bounds;
            float r = MathF.Max(MathF.Max(Hyp(b.X0 - cx, b.Y0 - cy), Hyp(b.X1 - cx, b.Y0 - cy)), MathF.Max(Hyp(b.X0 - cx, b.Y1 - cy), Hyp(b.X1 - cx, b.Y1 - cy)));
            return Box.Around(cx, cy, r);
        }
    }
    private static float Hyp(float x, float y) => MathF.Sqrt(x * x + y * y);
}

/// <summary>
/// Repeats an arm drawn pointing right (+x) from the centre n times around it: the point is folded
/// into the sector around angle 0 before the arm is asked.
/// </summary>
internal sealed class PolarRepeat(Shape arm, float cx, float cy, int n, float rotation = 0, float reach = 0) : Shape
{
    private readonly float _sector = MathF.Tau / n;

    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx) - rotation;
        a -= _sector * MathF.Floor(a / _sector + 0.5f);
        return arm.Distance(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
    }
    public override Box Bounds => reach > 0 ? Box.Around(cx, cy, reach) : Box.Infinite;
}

/// <summary>Turns the plane by an angle growing with the distance from the centre (for curved blades).</summary>
internal sealed class Twist(Shape a, float cx, float cy, float radiansPerPixel, float reach) : Shape
{
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float t = -r * radiansPerPixel, c = MathF.Cos(t), s = MathF.Sin(t);
        // The warp stretches distances; scale back so the edge stays about one pixel soft.
        float k = 1f / MathF.Sqrt(1 + (r * radiansPerPixel) * (r * radiansPerPixel));
        return a.Distance(cx + dx * c - dy * s, cy + dx * s + dy * c) * k;
    }
    public override Box Bounds => Box.Around(cx, cy, reach);
}

/// <summary>A shape given by a function, with explicit bounds.</summary>
internal sealed class FuncShape(Func<float, float, float> f, Box bounds) : Shape
{
    public override float Distance(float x, float y) => f(x, y);
    public override Box Bounds => bounds;
}

/// <summary>
/// A costly shape sampled once at every pixel centre of a region, so that several layers drawn
/// from it (rim, fill, bevel, glow) pay for its distance only once. Outside the region, and between
/// pixel centres, the nearest sample or the shape itself answers.
/// </summary>
internal sealed class SampledShape : Shape
{
    private readonly Shape _a;
    private readonly float[] _d;
    private readonly int _x0, _y0, _w, _h;

    public SampledShape(Shape a, Box region, int canvasWidth, int canvasHeight, float exactWithin)
    {
        _a = a;
        var r = region.Intersect(new Box(0, 0, canvasWidth, canvasHeight));
        _x0 = Math.Max(0, (int)MathF.Floor(r.X0));
        _y0 = Math.Max(0, (int)MathF.Floor(r.Y0));
        _w = Math.Max(0, Math.Min(canvasWidth, (int)MathF.Ceiling(r.X1)) - _x0);
        _h = Math.Max(0, Math.Min(canvasHeight, (int)MathF.Ceiling(r.Y1)) - _y0);
        _d = new float[_w * _h];
        // Exact distances are only needed near the edge, where the layers drawn from it have their
        // contours (within exactWithin of it); a tile farther away keeps its centre's distance.
        const int tile = 8;
        for (int ty = 0; ty < _h; ty += tile)
            for (int tx = 0; tx < _w; tx += tile)
            {
                int ex = Math.Min(tx + tile, _w), ey = Math.Min(ty + tile, _h);
                float dc = a.Distance(_x0 + (tx + ex) * 0.5f, _y0 + (ty + ey) * 0.5f);
                bool far = MathF.Abs(dc) > exactWithin + 6f;
                for (int y = ty; y < ey; y++)
                    for (int x = tx; x < ex; x++)
                        _d[y * _w + x] = far ? dc : a.Distance(_x0 + x + 0.5f, _y0 + y + 0.5f);
            }
    }


    public override float Distance(float x, float y)
    {
        int ix = (int)MathF.Floor(x) - _x0, iy = (int)MathF.Floor(y) - _y0;
        if ((uint)ix < (uint)_w && (uint)iy < (uint)_h) return _d[iy * _w + ix];
        return _a.Distance(x, y);
    }

    public override Box Bounds => _a.Bounds;
}
