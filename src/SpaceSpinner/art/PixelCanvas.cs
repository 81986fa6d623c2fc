using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

internal enum Blend
{
    /// <summary>Source over destination.</summary>
    Over,
    /// <summary>Light added to what is there (glows, neon).</summary>
    Add,
}

/// <summary>
/// A float RGBA image, premultiplied while it is drawn on, with pixel centres at (x + 0.5, y + 0.5)
/// and y growing downwards. Shapes are filled with an anti-aliased edge whose coverage comes from
/// the signed distance, about one pixel wide.
/// </summary>
internal sealed class PixelCanvas
{
    private const int Tile = 8;
    // Half the diagonal of a tile, plus a pixel for shapes that answer from their nearest sample.
    private const float TileReach = 6.7f;

    private float[] _px;

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _px = TakeBuffer(width * height * 4);
    }

    // Within ReuseBuffers on a thread: the buffers of canvases that have been turned into pictures.
    [ThreadStatic] private static List<float[]>? t_free;
    [ThreadStatic] private static int t_scopes;

    /// <summary>
    /// Until the result is disposed, canvases made on this thread draw on the buffers of the ones
    /// already turned into pictures (<see cref="ToBytes"/>), rather than each on a new one: making
    /// a set of pictures in a row leaves one buffer of garbage, the size of the largest, instead of
    /// one per picture. A canvas is then done with once it is a picture.
    /// </summary>
    public static IDisposable ReuseBuffers()
    {
        t_scopes++;
        t_free ??= [];
        return new ReuseScope();
    }

    private sealed class ReuseScope : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            if (--t_scopes == 0)
                t_free = null;
        }
    }

    /// <summary>A cleared buffer of at least <paramref name="length"/> floats: a freed one that fits, else a new one.</summary>
    private static float[] TakeBuffer(int length)
    {
        var free = t_free;
        if (free is null)
            return new float[length];
        int best = -1;
        for (int i = 0; i < free.Count; i++)
        {
            if (free[i].Length >= length && (best < 0 || free[i].Length < free[best].Length))
                best = i;
        }
        if (best < 0)
            return new float[length];
        var buffer = free[best];
        free.RemoveAt(best);
        Array.Clear(buffer, 0, length);
        return buffer;
    }

    /// <summary>Hands the buffer back for the next canvas (within <see cref="ReuseBuffers"/>); this canvas is done with.</summary>
    private void GiveBackBuffer()
    {
        if (t_free is not { } free)
            return;
        // Keep the largest few: a smaller one than every canvas to come would only be garbage held.
        free.Add(_px);
        if (free.Count > 2)
        {
            int smallest = 0;
            for (int i = 1; i < free.Count; i++)
                if (free[i].Length < free[smallest].Length)
                    smallest = i;
            free.RemoveAt(smallest);
        }
        _px = [];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a shape. <paramref name="soft"/> widens the edge (1 = one pixel).</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, Blend blend = Blend.Over, float soft = 1f)
    {
        float inv = 1f / soft;
        float reach = soft * 0.5f;
        Cover(shape, paint, opacity, blend, reach, d => Math.Clamp(0.5f - d * inv, 0f, 1f));
    }

    /// <summary>
    /// A soft light around (and inside) a shape: full strength inside, falling off as
    /// exp(-distance / radius) outside.
    /// </summary>
    public void Glow(Shape shape, Paint paint, float radius, float opacity = 1f, Blend blend = Blend.Add)
    {
        // Shifted so the light ends at exactly zero six radii out rather than being cut off there.
        const float tail = 0.00247875f; // exp(-6)
        float inv = 1f / radius;
        Cover(shape, paint, opacity, blend, radius * 6f, d => d <= 0 ? 1f : MathF.Max(0f, (MathF.Exp(-d * inv) - tail) / (1f - tail)));
    }

    private void Cover(Shape shape, Paint paint, float opacity, Blend blend, float reach, Func<float, float> coverage)
    {
        var b = shape.Bounds.Grow(reach + 1);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        var solid = paint as SolidPaint;
        for (int ty = y0; ty < y1; ty += Tile)
        {
            for (int tx = x0; tx < x1; tx += Tile)
            {
                // Skip a tile whose centre is farther from the shape than the tile can reach.
                int ex = Math.Min(tx + Tile, x1), ey = Math.Min(ty + Tile, y1);
                float dc = shape.Distance((tx + ex) * 0.5f, (ty + ey) * 0.5f);
                if (dc - TileReach > reach) continue;
                for (int y = ty; y < ey; y++)
                {
                    int row = y * Width;
                    for (int x = tx; x < ex; x++)
                    {
                        float cx = x + 0.5f, cy = y + 0.5f;
                        float cov = coverage(shape.Distance(cx, cy));
                        if (cov <= 0f) continue;
                        Color c = solid?.Colour ?? paint.At(cx, cy);
                        float a = c.A * cov * opacity;
                        if (a <= 0f) continue;
                        Put((row + x) * 4, c.R * a, c.G * a, c.B * a, a, blend);
                    }
                }
            }
        }
    }

    private void Put(int i, float r, float g, float bl, float a, Blend blend)
    {
        var p = _px;
        if (blend == Blend.Over)
        {
            float k = 1f - a;
            p[i] = r + p[i] * k;
            p[i + 1] = g + p[i + 1] * k;
            p[i + 2] = bl + p[i + 2] * k;
            p[i + 3] = a + p[i + 3] * k;
        }
        else
        {
            p[i] += r;
            p[i + 1] += g;
            p[i + 2] += bl;
            p[i + 3] = MathF.Min(1f, p[i + 3] + a);
        }
    }

    /// <summary>Sets one pixel to an opaque colour, replacing what was there.</summary>
    public void SetOpaque(int x, int y, float r, float g, float b)
    {
        int i = (y * Width + x) * 4;
        _px[i] = r;
        _px[i + 1] = g;
        _px[i + 2] = b;
        _px[i + 3] = 1f;
    }

    /// <summary>Paints every pixel (for backgrounds); the paint's alpha is composited over.</summary>
    public void FillAll(Paint paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = paint.At(x + 0.5f, y + 0.5f);
                Put((y * Width + x) * 4, c.R * c.A, c.G * c.A, c.B * c.A, c.A, Blend.Over);
            }
    }

    /// <summary>Draws another canvas over this one at an offset, scaled by nearest whole pixels.</summary>
    public void Draw(PixelCanvas src, int dx, int dy, float opacity = 1f, Blend blend = Blend.Over)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * src.Width + x) * 4;
                float a = src._px[s + 3] * opacity;
                if (a <= 0 && blend == Blend.Over) continue;
                Put((ty * Width + tx) * 4, src._px[s] * opacity, src._px[s + 1] * opacity, src._px[s + 2] * opacity, a, blend);
            }
        }
    }

    /// <summary>Straight-alpha colour of one pixel.</summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Straight RGBA bytes, rows from top to bottom (within <see cref="ReuseBuffers"/>, the canvas is then done with).</summary>
    public byte[] ToBytes()
    {
        ObjectDisposedException.ThrowIf(_px.Length == 0, this);
        var bytes = new byte[Width * Height * 4];
        var p = _px;
        for (int i = 0; i < bytes.Length; i += 4)
        {
            float a = Math.Clamp(p[i + 3], 0f, 1f);
            if (a <= 0.5f / 255f) continue;
            float k = 255f / a;
            bytes[i] = (byte)Math.Clamp(p[i] * k + 0.5f, 0f, 255f);
            bytes[i + 1] = (byte)Math.Clamp(p[i + 1] * k + 0.5f, 0f, 255f);
            bytes[i + 2] = (byte)Math.Clamp(p[i + 2] * k + 0.5f, 0f, 255f);
            bytes[i + 3] = (byte)(a * 255f + 0.5f);
        }
        GiveBackBuffer();
        return bytes;
    }

    public Texture ToTexture(string name, float pixelsPerUnit = 100f) =>
        new(name, Width, Height, ToBytes()) { PixelsPerUnit = pixelsPerUnit };
}
