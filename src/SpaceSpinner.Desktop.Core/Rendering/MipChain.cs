namespace SpaceSpinner.Desktop.Core.Rendering;

/// <summary>
/// A picture's mipmaps made on the CPU, every level down to 1 × 1 laid one after the other (the
/// layout GL uploads a mipmapped texture from), four bytes a pixel (RGBA, as every picture of the
/// game is uploaded). Each level halves the one above it (sizes round down, as GL's do), each of
/// red, green, blue and alpha filtered on its own as a linear blit does it: a plain 2 × 2 average
/// where a side halves evenly. A software GL driver makes them far more slowly: for some
/// sizes it compiles a shader per picture, tens of milliseconds on the frame a picture first
/// shows small.
/// </summary>
public static class MipChain
{
    /// <summary>Bytes a pixel: red, green, blue, alpha.</summary>
    public const int Channels = 4;

    /// <summary>How many levels a <paramref name="w"/> × <paramref name="h"/> picture has, itself included.</summary>
    public static int Levels(int w, int h)
    {
        int levels = 1;
        for (int side = Math.Max(w, h); side > 1; side /= 2)
            levels++;
        return levels;
    }

    /// <summary>The size of level <paramref name="level"/> (0 is the picture itself).</summary>
    public static (int W, int H) SizeOf(int w, int h, int level) => (Math.Max(1, w >> level), Math.Max(1, h >> level));

    /// <summary>Bytes of the whole chain.</summary>
    public static long Bytes(int w, int h)
    {
        long total = 0;
        for (int i = 0, n = Levels(w, h); i < n; i++)
        {
            var (lw, lh) = SizeOf(w, h, i);
            total += (long)lw * lh * Channels;
        }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first: <paramref name="chain"/> is <see cref="Bytes"/> long and
    /// starts with the picture itself, rows from the top.
    /// </summary>
    public static void Build(Span<byte> chain, int w, int h)
    {
        if (chain.Length < Bytes(w, h))
            throw new ArgumentException($"a {w}x{h} chain needs {Bytes(w, h)} bytes, not {chain.Length}", nameof(chain));
        int offset = 0;
        for (int i = 1, n = Levels(w, h); i < n; i++)
        {
            var (sw, sh) = SizeOf(w, h, i - 1);
            var (dw, dh) = SizeOf(w, h, i);
            int size = sw * sh * Channels;
            Halve(chain.Slice(offset, size), sw, sh, chain.Slice(offset + size, dw * dh * Channels), dw, dh);
            offset += size;
        }
    }

    /// <summary>One level from the one above it: each pixel samples the source bilinearly at its own centre.</summary>
    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        if (sw == 2 * dw && sh == 2 * dh)
        {
            // Both sides halve evenly: the rounded mean of each 2 x 2 (what the filter below gives, faster).
            int row = sw * Channels;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                    for (int c = 0; c < Channels; c++)
                    {
                        int at = 2 * y * row + 2 * x * Channels + c;
                        dst[(y * dw + x) * Channels + c] = (byte)((src[at] + src[at + Channels] + src[at + row] + src[at + row + Channels] + 2) >> 2);
                    }
            return;
        }
        float kx = (float)sw / dw, ky = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            var (y0, y1, fy) = Tap((y + 0.5f) * ky - 0.5f, sh);
            for (int x = 0; x < dw; x++)
            {
                var (x0, x1, fx) = Tap((x + 0.5f) * kx - 0.5f, sw);
                for (int c = 0; c < Channels; c++)
                {
                    float top = src[(y0 * sw + x0) * Channels + c] * (1 - fx) + src[(y0 * sw + x1) * Channels + c] * fx;
                    float bottom = src[(y1 * sw + x0) * Channels + c] * (1 - fx) + src[(y1 * sw + x1) * Channels + c] * fx;
                    dst[(y * dw + x) * Channels + c] = (byte)MathF.Round(top * (1 - fy) + bottom * fy, MidpointRounding.AwayFromZero);
                }
            }
        }
    }

    /// <summary>The two texels a linear filter reads at <paramref name="at"/> (clamped to the edge) and the far one's weight.</summary>
    private static (int A, int B, float Weight) Tap(float at, int size)
    {
        at = Math.Clamp(at, 0, size - 1);
        int a = (int)MathF.Floor(at);
        int b = Math.Min(a + 1, size - 1);
        return (a, b, at - a);
    }
}
