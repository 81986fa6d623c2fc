using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>
/// The pictures of the spin's feedback: sparks, the ticks of the speed gauge, the ring of a
/// purchase burst and the spinner's blurred disc at speed.
/// Each is made once, on first use, by our own code.
/// </summary>
public static class FeelArt
{
    private static readonly Lazy<Texture> s_spark = new(MakeSpark);
    private static readonly Lazy<Texture> s_tick = new(MakeTick);
    private static readonly Lazy<Texture> s_ring = new(MakeRing);
    // Each disc is made once, outside any lock: the game thread asks for it every frame it shows.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Texture, Lazy<Texture>> s_discs = new();
    private static readonly Dictionary<Texture, Color> s_colours = [];
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Texture, Lazy<int>> s_swings = new();
    private static readonly float[] s_linear = [.. Enumerable.Range(0, 256).Select(static i =>
        i / 255f <= 0.04045f ? i / 255f / 12.92f : MathF.Pow((i / 255f + 0.055f) / 1.055f, 2.4f))];

    /// <summary>A hot streak, white at its head, lying along x (tint it with the renderer's colour).</summary>
    public static Texture Spark => s_spark.Value;

    /// <summary>One tick of the speed gauge: a soft rounded bar standing along y.</summary>
    public static Texture GaugeTick => s_tick.Value;

    /// <summary>A thin bright ring with a soft glow, for bursts that spread out.</summary>
    public static Texture BurstRing => s_ring.Value;

    private static Texture MakeSpark()
    {
        var cv = new PixelCanvas(96, 24);
        var streak = new Capsule(10, 12, 84, 12, 2.5f, 6f);
        cv.Glow(streak, Color.White, 4f, 0.55f);
        cv.Fill(streak, Color.White, 0.95f, soft: 2f);
        cv.Fill(new Circle(82, 12, 4.5f), Color.White, 1f, soft: 1.5f);
        return cv.ToTexture("spark", 96f);
    }

    private static Texture MakeTick()
    {
        var cv = new PixelCanvas(24, 72);
        cv.Fill(new RoundRect(12, 36, 7, 30, 6), Color.White, 1f, soft: 1.5f);
        return cv.ToTexture("gauge-tick", 72f);
    }

    private static Texture MakeRing()
    {
        var cv = new PixelCanvas(256, 256);
        var ring = new Ring(128, 128, 110, 6);
        cv.Glow(ring, Color.White, 7f, 0.6f);
        cv.Fill(ring, Color.White, 1f, soft: 2f);
        return cv.ToTexture("burst-ring", 256f);
    }

    /// <summary>
    /// The spinner's picture as it looks turning too fast to follow: every ring of pixels about the
    /// centre averaged to one colour, so the arms become a disc of their mean colours. Made once
    /// per design, on first use (or by <see cref="PrepareBlurredDisc"/>); kept as it is, not packed,
    /// since it first comes on screen in the middle of a fast spin.
    /// </summary>
    public static Texture BlurredDisc(Texture design) => DiscOf(design).Value;

    private static Lazy<Texture> DiscOf(Texture design) =>
        s_discs.GetOrAdd(design, static d => new Lazy<Texture>(() => MakeDisc(d)));

    /// <summary>
    /// Makes a design's blurred disc on a worker thread, unless it is made: called when a design
    /// is shown, so the first fast spin finds it ready instead of making it in the middle of a round.
    /// </summary>
    public static void PrepareBlurredDisc(Texture design)
    {
        var disc = DiscOf(design);
        var swings = s_swings.GetOrAdd(design, static d => new Lazy<int>(() => CountSwings(d)));
        if (!disc.IsValueCreated || !swings.IsValueCreated)
            _ = Task.Run(() => (disc.Value, swings.Value));
    }

    /// <summary>
    /// How many times in one turn a spot under the picture sees its brightness swing by a tenth or
    /// more the other way (relative luminance, the darker side below 0.8), over the dark sky or over a
    /// white glow, around the rings of pixels about the centre: arms, bearings, stripes and teeth all
    /// count. The figure is the one that all rings but a tenth of the picture's area stay under. A
    /// picture turning at w deg/s flickers that many times w / 360 a second where it is drawn sharp.
    /// Worked out once per picture.
    /// </summary>
    public static int SwingsPerTurn(Texture design) => s_swings.GetOrAdd(design, static d => new Lazy<int>(() => CountSwings(d))).Value;

    private static int CountSwings(Texture src)
    {
        int w = src.Width, h = src.Height;
        float cx = w / 2f, cy = h / 2f;
        int rmax = (int)MathF.Min(cx, cy) - 1;
        var px = src.Rgba;
        const int Samples = 720;
        var lum = new float[Samples];
        var swings = new int[rmax + 1];
        for (int r = 1; r <= rmax; r++)
        {
            foreach (float under in (ReadOnlySpan<float>)[0f, 1f])
            {
                for (int k = 0; k < Samples; k++)
                {
                    float a = k * MathF.Tau / Samples;
                    int x = Math.Clamp((int)(cx + MathF.Cos(a) * r), 0, w - 1), y = Math.Clamp((int)(cy + MathF.Sin(a) * r), 0, h - 1);
                    int i = (y * w + x) * 4;
                    float alpha = px[i + 3] / 255f;
                    lum[k] = 0.2126f * Linear(px[i] / 255f * alpha + under * (1 - alpha))
                        + 0.7152f * Linear(px[i + 1] / 255f * alpha + under * (1 - alpha))
                        + 0.0722f * Linear(px[i + 2] / 255f * alpha + under * (1 - alpha));
                }
                swings[r] = Math.Max(swings[r], SwingsAround(lum));
            }
        }
        // The count that holds for all but a tenth of the picture's area: a lone ring a pixel wide
        // along an edge counts for its area, not for the whole.
        var byCount = Enumerable.Range(1, rmax).OrderByDescending(r => swings[r]).ToList();
        double total = byCount.Sum(r => (double)r), seen = 0;
        foreach (int r in byCount)
        {
            seen += r;
            if (seen >= total * 0.1)
                return swings[r];
        }
        return 0;

        static float Linear(float c) => s_linear[(int)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f)];
    }

    /// <summary>Swings of a tenth or more around a closed ring of values: counted over a second lap, once the first has found the way.</summary>
    private static int SwingsAround(float[] ring)
    {
        int way = 0, swings = 0;
        float extreme = ring[0], low = ring[0], high = ring[0];
        for (int lap = 0; lap < 2; lap++)
            foreach (float v in ring)
            {
                bool swung = false;
                if (way == 0)
                {
                    low = MathF.Min(low, v);
                    high = MathF.Max(high, v);
                    if (v - low >= 0.1f && low < 0.8f)
                        (way, swung) = (1, true);
                    else if (high - v >= 0.1f && v < 0.8f)
                        (way, swung) = (-1, true);
                }
                else if (way > 0 ? v > extreme : v < extreme)
                {
                    extreme = v;
                    continue;
                }
                else if (way > 0 ? extreme - v >= 0.1f && v < 0.8f : v - extreme >= 0.1f && extreme < 0.8f)
                {
                    (way, swung) = (-way, true);
                }
                if (swung)
                {
                    extreme = v;
                    swings += lap;
                }
            }
        return swings;
    }

    private static Texture MakeDisc(Texture src)
    {
        int w = src.Width, h = src.Height;
        float cx = w / 2f, cy = h / 2f;
        int rings = (int)MathF.Ceiling(MathF.Sqrt(cx * cx + cy * cy)) + 1;
        // Premultiplied sums per whole-pixel radius.
        var sum = new double[rings * 4];
        var count = new int[rings];
        var px = src.Rgba;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = (int)MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                int i = (y * w + x) * 4;
                float a = px[i + 3] / 255f;
                sum[r * 4] += px[i] / 255f * a;
                sum[r * 4 + 1] += px[i + 1] / 255f * a;
                sum[r * 4 + 2] += px[i + 2] / 255f * a;
                sum[r * 4 + 3] += a;
                count[r]++;
            }
        var bytes = new byte[w * h * 4];
        Span<float> c = stackalloc float[4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Between the two nearest rings, so the disc has no steps.
                int r0 = Math.Min((int)d, rings - 2);
                float f = Math.Clamp(d - r0 - 0.5f, 0f, 1f);
                for (int k = 0; k < 4; k++)
                {
                    double a0 = count[r0] == 0 ? 0 : sum[r0 * 4 + k] / count[r0];
                    double a1 = count[r0 + 1] == 0 ? 0 : sum[(r0 + 1) * 4 + k] / count[r0 + 1];
                    c[k] = (float)(a0 + (a1 - a0) * f);
                }
                float alpha = Math.Clamp(c[3], 0f, 1f);
                if (alpha <= 0.5f / 255f)
                    continue;
                int i = (y * w + x) * 4;
                bytes[i] = ToByte(c[0] / alpha);
                bytes[i + 1] = ToByte(c[1] / alpha);
                bytes[i + 2] = ToByte(c[2] / alpha);
                bytes[i + 3] = ToByte(alpha);
            }
        return new Texture(src.Name + "-blurred", w, h, bytes) { PixelsPerUnit = src.PixelsPerUnit };

        static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
    }

    /// <summary>The mean colour of a picture's opaque pixels, brightened: a design's own colour for its celebration (worked out once per picture).</summary>
    public static Color MainColour(Texture picture)
    {
        lock (s_colours)
        {
            if (s_colours.TryGetValue(picture, out var known))
                return known;
        }
        var colour = MeanColour(picture);
        lock (s_colours)
            s_colours[picture] = colour;
        return colour;
    }

    private static Color MeanColour(Texture picture)
    {
        double r = 0, g = 0, b = 0, n = 0;
        var px = picture.Rgba;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 200)
                continue;
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
            n++;
        }
        if (n == 0)
            return Color.White;
        var (h, sat, _) = Colours.ToHsv((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
        return Colours.Hsv(h, Math.Clamp(sat * 1.2f, 0.35f, 0.85f), 1f);
    }

}
