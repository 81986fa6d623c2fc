/*
 * Paints the pictures of the space scene in code, one method per texture. Each makes a
 * PixelCanvas, lays glows and fills on it from back to front, and converts it with ToTexture,
 * whose last argument sets how many pixels make one world unit. Backdrop takes its nebula from the
 * Noise class and its stars from a fixed random seed, so a given size repeats the same layout.
 * Backdrop and Title share Sparkle, and Title also has SpinnerArt draw in the middle of its
 * layers.
 */
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>The space scene: backdrop, comet, orbs, wave, light flare, spaceman, logo.</summary>
internal static class SceneryArt
{
    public static Texture Backdrop(int w, int h)
    {
        var cv = new PixelCanvas(w, h);
        var sky = Ramp.Of(Color.FromHex(0x140a3a), Color.FromHex(0x0b1440), Color.FromHex(0x081a3c), Color.FromHex(0x05081a));
        var violet = Color.FromHex(0x8a3cc8);
        var blue = Color.FromHex(0x2a7ad8);
        // Sky and nebula are smooth, so their colour is worked out on a grid a quarter of the size
        // and blended between grid points; a touch of noise per pixel hides banding.
        int nw = w / 4 + 2, nh = h / 4 + 2;
        // One plane per colour channel, as Noise.Bilinear reads a single float array. The two
        // extra grid points per axis leave a right and lower neighbour for the last pixels.
        var rgb = new float[3][];
        for (int k = 0; k < 3; k++) rgb[k] = new float[nw * nh];
        for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            {
                // One noise cell spans 40 grid points, or 160 pixels.
                float u = x / 40f, v = y / 40f;
                float n = Noise.Fbm(u, v, 4, 11);
                // A bell curve across the height: 1 on a centre line that sways around 0.42 of the
                // height, and about 0.37 at 0.22 away from it.
                float band = MathF.Exp(-MathF.Pow((y * 4f / h - 0.42f - 0.18f * MathF.Sin(x * 4f / w * 3.1f)) / 0.22f, 2));
                // Noise below 0.35 leaves clear sky. Away from the band the cloud keeps 35 % of
                // its strength: n = 0.6 gives 0.4 on the centre line and 0.14 far from it.
                float neb = MathF.Max(0, n - 0.35f) * 1.6f * (0.35f + 0.65f * band);
                // A second noise, with its own seed and offset, picks the hue, so colour patches
                // do not follow the cloud's density.
                float t = Noise.Fbm(u * 0.6f + 9, v * 0.6f, 2, 5);
                // The +2 samples the middle of the four-pixel cell, matching the half-cell shift
                // in Noise.Bilinear.
                var c = sky.At((y * 4f + 2) / h);
                var nc = Color.Lerp(violet, blue, t * 1.4f - 0.2f);
                float a = Math.Clamp(neb * 0.55f, 0, 0.6f);
                int i = y * nw + x;
                rgb[0][i] = c.R + (nc.R - c.R) * a;
                rgb[1][i] = c.G + (nc.G - c.G) * a;
                rgb[2][i] = c.B + (nc.B - c.B) * a;
            }
        uint seed = 0x9E3779B9u;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = (x + 0.5f) / 4f, fy = (y + 0.5f) / 4f;
                // A small generator that relies on uint wrap-around. Its upper 24 bits become an
                // offset of at most half a byte step either way, and all three channels share it,
                // so the noise adds no tint.
                seed = seed * 1664525u + 1013904223u;
                float dither = ((seed >> 8) / 16777216f - 0.5f) / 255f;
                // Replaces the pixel outright, so this pass has to come before the stars.
                cv.SetOpaque(x, y, Noise.Bilinear(rgb[0], nw, nh, fx, fy) + dither,
                    Noise.Bilinear(rgb[1], nw, nh, fx, fy) + dither, Noise.Bilinear(rgb[2], nw, nh, fx, fy) + dither);
            }

        // The fixed seed makes the star field repeatable. An added, removed or reordered draw from
        // rng shifts whatever is placed after it.
        var rng = new Random(1234);
        // One star per 900 pixels: 720 by 1280 gives 1024.
        int count = w * h / 900;
        for (int i = 0; i < count; i++)
        {
            float x = rng.NextSingle() * w, y = rng.NextSingle() * h;
            float k = rng.NextSingle();
            // Squaring k favours small stars. Radii run from 0.45 to 1.75, and only those above
            // 1.1, where k exceeds about 0.71, get a glow.
            float r = 0.45f + k * k * 1.3f;
            var col = Colours.Hsv(200 + rng.NextSingle() * 60, rng.NextSingle() * 0.35f, 1f);
            float alpha = 0.35f + 0.65f * rng.NextSingle();
            if (r > 1.1f) cv.Glow(new Circle(x, y, r * 0.5f), col, r * 1.2f, alpha * 0.5f);
            cv.Fill(new Circle(x, y, r), col, alpha);
        }
        for (int i = 0; i < w * h / 40000; i++)
            Sparkle(cv, rng.NextSingle() * w, rng.NextSingle() * h, 5 + rng.NextSingle() * 7, Colours.Hsv(210 + rng.NextSingle() * 50, 0.25f, 1f), 0.9f);
        // Makes the picture 20 units tall at whatever pixel size it was drawn.
        return cv.ToTexture("backdrop", h / 20f);
    }

    /// <summary>A four-pointed twinkle with a soft glow.</summary>
    public static void Sparkle(PixelCanvas cv, float x, float y, float r, Color c, float alpha)
    {
        // The inner radius of 0.18 r makes thin spikes; the white dot drawn last covers the middle
        // where they meet.
        var star = Polygon.Star(x, y, 4, r, r * 0.18f, 0);
        cv.Glow(new Circle(x, y, r * 0.12f), c, r * 0.35f, alpha * 0.8f);
        cv.Fill(star, c, alpha);
        cv.Fill(new Circle(x, y, r * 0.16f), Color.White, alpha);
    }

    public static Texture Glow(int size)
    {
        var cv = new PixelCanvas(size, size);
        float h = size * 0.5f;
        cv.FillAll(new FuncPaint((x, y) =>
        {
            // Distance from the centre, 0 there and 1 at the middle of each side, so the corners
            // lie beyond 1 and stay transparent.
            float d = MathF.Sqrt((x - h) * (x - h) + (y - h) * (y - h)) / h;
            float edge = Math.Clamp(1 - d, 0, 1);
            // Two falloffs, wide and narrow, whose weights add up to 1 at the centre. The
            // smoothstep of edge brings the light to zero at the border, so no square outline
            // shows. At d = 0.5 the alpha is about 0.08.
            float a = (0.75f * MathF.Exp(-3.2f * d) + 0.25f * MathF.Exp(-8f * d)) * edge * edge * (3 - 2 * edge);
            return new Color(1, 1, 1, a);
        }));
        return cv.ToTexture("glow", size / 4f);
    }

    public static Texture Comet()
    {
        var cv = new PixelCanvas(256, 64);
        float hx = 226, hy = 32;
        // Narrows from radius 12 at the head to 1 at the left end. The fade runs between the same
        // two x positions, from transparent to nearly opaque.
        var tail = new Capsule(hx, hy, 14, hy, 12, 1);
        var fade = new LinearPaint(14, hy, hx, hy, new Ramp((0f, new Color(0.3f, 0.6f, 1f, 0f)), (0.6f, new Color(0.45f, 0.8f, 1f, 0.45f)), (1f, new Color(0.85f, 0.97f, 1f, 0.95f))));
        cv.Glow(tail, fade, 5, 0.6f);
        // Shrunk by 3 because the soft edge spreads outwards again.
        cv.Fill(tail.Grow(-3), fade, 0.9f, soft: 3);
        cv.Glow(new Circle(hx, hy, 6), new Color(0.6f, 0.9f, 1f), 5, 1f);
        cv.Fill(new Circle(hx, hy, 8), Color.White);
        return cv.ToTexture("comet", 160f);
    }

    public static Texture Orb(string name, float hue)
    {
        var cv = new PixelCanvas(128, 128);
        var main = Colours.Hsv(hue, 0.8f, 0.95f);
        cv.Glow(new Circle(64, 64, 30), main, 9, 0.7f);
        // The gradient's centre sits up and left of the disc's, which makes a lit side. The far
        // rim lies about 59 px from it, past the radius of 56, so it holds the darkest colour.
        cv.Fill(new Circle(64, 64, 38), new RadialPaint(50, 48, 56, Ramp.Of(Colours.Mix(main, Color.White, 0.65f), main, Colours.Scale(main, 0.35f))));
        var craters = new (float X, float Y, float R)[] { (76, 52, 9), (52, 78, 7), (80, 82, 5), (58, 56, 4) };
        foreach (var (x, y, r) in craters)
        {
            // The light copy is shifted down and right, and the dark crater drawn over it leaves a
            // bright crescent on that side.
            cv.Fill(new Circle(x + 1.5f, y + 1.5f, r), Colours.Mix(main, Color.White, 0.4f), 0.35f);
            cv.Fill(new Circle(x, y, r), Colours.Scale(main, 0.45f), 0.55f);
        }
        cv.Fill(new Arc(64, 64, 33, 4, MathF.PI * 1.05f, MathF.PI * 0.5f), Color.White, 0.5f, soft: 3);
        return cv.ToTexture(name, 128f);
    }

    public static Texture Wave()
    {
        var cv = new PixelCanvas(512, 128);
        const float amp = 22, k = MathF.Tau * 1.5f / 512f;
        var band = new FuncShape((x, y) =>
        {
            // Dividing the vertical gap by sqrt(1 + slope²) approximates the distance at right
            // angles to the curve. Without it the band would look thinner where the wave is steep.
            // Subtracting 8 gives the half thickness.
            float slope = amp * k * MathF.Cos(x * k);
            return MathF.Abs(y - (64 + amp * MathF.Sin(x * k))) / MathF.Sqrt(1 + slope * slope) - 8;
        }, new Box(0, 64 - amp - 9, 512, 64 + amp + 9));
        var fade = new LinearPaint(0, 0, 512, 0, new Ramp((0f, new Color(0.5f, 0.4f, 1f, 0f)), (0.25f, new Color(0.5f, 0.55f, 1f, 1f)),
            (0.75f, new Color(0.35f, 0.85f, 1f, 1f)), (1f, new Color(0.35f, 0.85f, 1f, 0f))));
        cv.Glow(band, fade, 6, 0.75f);
        cv.Fill(band, fade, 0.55f, soft: 3);
        // Shrinking by 5 leaves a bright core with a half thickness of 3 inside the coloured band.
        cv.Fill(band.Grow(-5), new LinearPaint(0, 0, 512, 0, new Ramp((0f, new Color(1, 1, 1, 0)), (0.2f, new Color(1, 1, 1, 0.9f)),
            (0.8f, new Color(1, 1, 1, 0.9f)), (1f, new Color(1, 1, 1, 0)))), soft: 2);
        return cv.ToTexture("wave", 100f);
    }

    public static Texture BGLight(int size)
    {
        var cv = new PixelCanvas(size, size);
        float h = size * 0.5f;
        var warm = new Color(1f, 0.86f, 0.98f);
        cv.FillAll(new FuncPaint((x, y) =>
        {
            float d = MathF.Sqrt((x - h) * (x - h) + (y - h) * (y - h));
            float edge = Math.Clamp(1 - d / h, 0, 1);
            // The two weights add up to 1.4 at the centre, hence the cap in the next line.
            // Squaring edge lets the light reach zero at distance h.
            float a = (0.85f * MathF.Exp(-d / (h * 0.12f)) + 0.55f * MathF.Exp(-d / (h * 0.45f))) * edge * edge;
            return warm.WithAlpha(Math.Min(1, a));
        }));
        for (int i = 0; i < 6; i++)
        {
            // Six rays, 60 degrees apart and turned by about 15, with long and short ones
            // alternating.
            float a = i * MathF.PI / 3 + 0.26f;
            float len = h * (i % 2 == 0 ? 0.92f : 0.6f);
            var ray = new Capsule(h, h, h + MathF.Cos(a) * len, h + MathF.Sin(a) * len, h * 0.03f, 0.5f);
            cv.Glow(ray, new Color(0.8f, 0.75f, 1f), h * 0.025f, 0.35f);
        }
        cv.Fill(new Circle(h, h, h * 0.05f), Color.White, 1f, soft: h * 0.04f);
        return cv.ToTexture("bglight", size / 8f);
    }

    public static Texture Spaceman()
    {
        var cv = new PixelCanvas(256, 256);
        var outline = Color.FromHex(0x1b2147);
        var suit = new LinearPaint(70, 40, 190, 240, Ramp.Of(Color.White, Color.FromHex(0xdfe5f2), Color.FromHex(0xa8b2cc)));
        var boots = Color.FromHex(0x6d7896);
        Shape helmet = new Circle(128, 92, 58);
        Shape torso = new RoundRect(128, 170, 42, 40, 20);
        Shape pack = new RoundRect(128, 152, 56, 42, 16);
        Shape armL = new Capsule(90, 150, 62, 186, 15);
        Shape armR = new Capsule(166, 150, 198, 120, 15);
        Shape legL = new Capsule(112, 200, 106, 232, 17);
        Shape legR = new Capsule(144, 200, 150, 232, 17);
        // The union exists only for the outline. A new body part has to join it too, or it gets no
        // rim.
        var all = helmet.Or(torso).Or(pack).Or(armL).Or(armR).Or(legL).Or(legR).Or(new Capsule(128, 34, 128, 20, 3)).Or(new Circle(128, 17, 7));

        // Grown by 5 and painted first; the parts drawn on top leave a dark border around the
        // whole figure but none between them.
        cv.Fill(all.Grow(5), outline);
        cv.Fill(pack, Color.FromHex(0x8f9bba));
        cv.Fill(legL.Or(legR), suit);
        // The calls chain from left to right, so And clips only the circle, keeping its part below
        // y = 228, before the two boot shapes are added.
        cv.Fill(new Capsule(106, 232, 106, 232, 17).And(new RoundRect(128, 240, 60, 12, 0)).Or(new RoundRect(106, 236, 17, 8, 6)).Or(new RoundRect(150, 236, 17, 8, 6)), boots);
        cv.Fill(armL.Or(armR), suit);
        cv.Fill(new Circle(62, 186, 13).Or(new Circle(198, 120, 13)), boots);
        cv.Fill(torso, suit);
        cv.Fill(new RoundRect(128, 172, 18, 12, 4), Color.FromHex(0x39406a));
        cv.Fill(new Circle(120, 172, 3.5f), Color.FromHex(0xff5a6e));
        cv.Fill(new Circle(130, 172, 3.5f), Color.FromHex(0x5affb0));
        cv.Fill(new Circle(139, 172, 3.5f), Color.FromHex(0xffd45a));
        cv.Fill(new Capsule(128, 34, 128, 22, 3), Color.FromHex(0xb8c2dc));
        cv.Glow(new Circle(128, 17, 4), Color.FromHex(0xff4060), 5, 0.8f);
        cv.Fill(new Circle(128, 17, 6), Color.FromHex(0xff5a78));
        // Drawn after torso and antenna, so it covers the neck and the foot of the antenna.
        cv.Fill(helmet, suit);
        var visor = new RoundRect(128, 98, 42, 32, 28);
        cv.Fill(visor.Grow(3), Color.FromHex(0x8f9bba));
        cv.Fill(visor, new LinearPaint(100, 70, 150, 130, Ramp.Of(Color.FromHex(0x3b5fc0), Color.FromHex(0x1a2460), Color.FromHex(0x0c1030))));
        cv.Fill(new Capsule(104, 86, 116, 76, 6), Color.White, 0.75f, soft: 2);
        cv.Fill(new Circle(150, 116, 4), Color.White, 0.45f, soft: 2);
        // A little smile on the visor reflection makes him friendly.
        cv.Fill(new Arc(128, 100, 14, 4, 0.5f, 2.14f), new Color(0.55f, 0.85f, 1f), 0.85f);
        return cv.ToTexture("spaceman", 128f);
    }

    public static Texture Title(int size)
    {
        var cv = new PixelCanvas(size, size);
        // The layout is made for 512 pixels, and s scales it: at size 256 lengths are halved.
        float h = size * 0.5f, s = size / 512f;
        cv.Glow(new Circle(h, h, 110 * s), new Color(0.45f, 0.35f, 1f), 38 * s, 0.55f);
        var orbit = new EllipseRing(h, h, 230 * s, 70 * s, 7 * s).Rotate(h, h, -0.35f);
        var orbitPaint = new LinearPaint(h - 230 * s, 0, h + 230 * s, 0, Ramp.Of(new Color(0.4f, 0.9f, 1f), new Color(0.8f, 0.6f, 1f), new Color(1f, 0.6f, 0.85f)));
        cv.Glow(orbit, orbitPaint, 8 * s, 0.6f);
        cv.Fill(orbit, orbitPaint);
        // Has to come after the full orbit and before its front half; this order makes the ring
        // appear to pass around the spinner.
        SpinnerArt.Draw(cv, 0, h, h, 0.95f * s);
        // The front half of the orbit passes in front of the spinner.
        float sn = MathF.Sin(0.35f), cs = MathF.Cos(0.35f);
        // Negative, meaning inside, below the ring's tilted long axis. (sn, cs) is a unit vector,
        // so the value is a true distance: 10 px straight below the centre gives about -9.4. The
        // half-plane has no finite extent, hence the infinite box.
        var front = orbit.And(new FuncShape((x, y) => -((x - h) * sn + (y - h) * cs), Box.Infinite));
        cv.Glow(front, orbitPaint, 8 * s, 0.6f);
        cv.Fill(front, orbitPaint);
        float a = -0.35f;
        // A point at angle 2.0 on the untilted ellipse. The next line turns it by the orbit's
        // -0.35, so the bead sits on the ring, about 68 left of and 93 below the centre at size
        // 512. Changing the orbit's radii or tilt means changing these too.
        float px = h + MathF.Cos(2.0f) * 230 * s, py = h + MathF.Sin(2.0f) * 70 * s;
        float rx = h + (px - h) * MathF.Cos(a) - (py - h) * MathF.Sin(a), ry = h + (px - h) * MathF.Sin(a) + (py - h) * MathF.Cos(a);
        cv.Glow(new Circle(rx, ry, 6 * s), new Color(0.7f, 0.95f, 1f), 9 * s, 1f);
        cv.Fill(new Circle(rx, ry, 10 * s), Color.White);
        Sparkle(cv, 80 * s, 90 * s, 26 * s, new Color(0.85f, 0.9f, 1f), 1f);
        Sparkle(cv, 440 * s, 70 * s, 18 * s, new Color(1f, 0.9f, 0.7f), 1f);
        Sparkle(cv, 450 * s, 420 * s, 22 * s, new Color(0.85f, 0.8f, 1f), 1f);
        Sparkle(cv, 70 * s, 430 * s, 14 * s, new Color(0.8f, 1f, 1f), 1f);
        return cv.ToTexture("title", size / 6f);
    }
}

/// <summary>Smooth value noise for nebulae.</summary>
internal static class Noise
{
    /// <summary>
    /// Maps a grid point and seed to a repeatable value from 0 to 1. The multiplications depend on
    /// integer overflow wrapping around.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    public static float Value(float x, float y, int seed)
    {
        // Floor rather than a plain cast, so negative coordinates work: -0.25 gives cell -1 and
        // fraction 0.75.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Smoothstep flattens the slope at the cell borders, which would otherwise show as
        // creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Adds layers of Value, each with about twice the detail and half the weight of the one
    /// before. Dividing by the summed weights, 0.9375 for four octaves, keeps the result within 0
    /// to 1. octaves must be at least 1, or this divides zero by zero.
    /// </summary>
    public static float Fbm(float x, float y, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i) * amp;
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    public static float Bilinear(float[] g, int w, int h, float x, float y)
    {
        // Sample i lies at i + 0.5, hence the shift. The upper limit keeps ix + 1 inside the grid:
        // with w = 27, x stops at 25.999 and reads columns 25 and 26. Both sides need at least two
        // samples.
        x = Math.Clamp(x - 0.5f, 0, w - 1.001f);
        y = Math.Clamp(y - 0.5f, 0, h - 1.001f);
        int ix = (int)x, iy = (int)y;
        float fx = x - ix, fy = y - iy;
        float a = g[iy * w + ix], b = g[iy * w + ix + 1], c = g[(iy + 1) * w + ix], d = g[(iy + 1) * w + ix + 1];
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
