/*
 * Builds a spinner picture in two stages: Make turns a design number into a body shape, a finish,
 * two colours and a list of bearing positions, and Draw paints these as layers from back to front.
 * Render wraps Draw for a square texture, while Draw alone can place a spinner anywhere on an
 * existing canvas. Centre and scale are passed down to each step and geometry is worked out
 * directly in canvas pixels, so a length written for the 384 px picture must be multiplied by s.
 * Nothing is kept between calls.
 */
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>The nine spinner designs, drawn around a centre at a scale (1 = a 384 px picture).</summary>
internal static class SpinnerArt
{
    /// <summary>
    /// Make has cases 0 to 7 and a default, which gives the ninth design; a new case needs this
    /// count raised with it.
    /// </summary>
    public const int DesignCount = 9;

    private enum Finish { Candy, Metal, Neon, Gold }

    /// <summary>
    /// Body and Weights are already scaled and placed on the canvas, so they fit only the centre
    /// and scale given to Make. An empty Weights means that no bearings are drawn.
    /// </summary>
    private sealed record Design(Shape Body, Finish Finish, Color Main, Color Accent, (float X, float Y, float R)[] Weights);

    public static Texture Render(int design, int size, string? name = null)
    {
        var cv = new PixelCanvas(size, size);
        Draw(cv, design, size * 0.5f, size * 0.5f, size / 384f);
        return cv.ToTexture(name ?? $"fidget{design}", size / 4f);
    }

    public static void Draw(PixelCanvas cv, int design, float cx, float cy, float s)
    {
        var d = Make(design, cx, cy, s);
        // Layers reach 12 px from the edge, or the 42 px of the neon glow.
        var body = new SampledShape(d.Body, d.Body.Bounds.Grow(48 * s), cv.Width, cv.Height, (d.Finish == Finish.Neon ? 48 : 14) * s);
        var dark = Colours.Scale(d.Main, 0.28f);

        // A dark rim all round keeps the shape readable on any background.
        cv.Fill(body.Grow(3.5f * s), dark.WithAlpha(0.95f));
        cv.Fill(body, FinishPaint(d, cx, cy, s));

        if (d.Finish == Finish.Neon)
        {
            // Shrinking by 5 and stroking 5 wide gives a band from 2.5 to 7.5 (times s) inside the
            // edge, which keeps the tube clear of the dark rim.
            var tube = body.Grow(-5 * s).Stroke(5 * s);
            cv.Glow(tube, d.Main, 7 * s, 0.8f);
            cv.Fill(tube, Colours.Mix(d.Main, Color.White, 0.55f));
        }
        else
        {
            // Bevel: a light line just inside the edge, and a gloss over the upper left.
            cv.Fill(body.Grow(-6 * s).Stroke(3f * s), Color.White, 0.28f);
            // The And clips the gloss to a circle set up and to the left; with s = 1 it reaches at
            // most 120 px right of the centre and 100 px below it, and it stays 10 px inside the
            // body's edge.
            cv.Fill(body.Grow(-10 * s).And(new Circle(cx - 70 * s, cy - 90 * s, 190 * s)), Color.White,
                d.Finish == Finish.Candy ? 0.22f : 0.12f, soft: 6 * s);
        }

        foreach (var (wx, wy, wr) in d.Weights)
            Bearing(cv, wx, wy, wr, d, s);

        Cap(cv, cx, cy, s, d);
    }

    /// <summary>
    /// Paints one bearing from the outside in, each smaller disc leaving a rim of the one below. x,
    /// y and r are already canvas pixels; s is needed for the fixed line widths and softness.
    /// </summary>
    private static void Bearing(PixelCanvas cv, float x, float y, float r, Design d, float s)
    {
        var dark = Colours.Scale(d.Main, 0.3f);
        cv.Fill(new Circle(x, y, r + 3 * s), dark);
        if (d.Finish == Finish.Neon)
        {
            cv.Fill(new Circle(x, y, r), new Color(0.04f, 0.05f, 0.08f));
            var ring = new Ring(x, y, r * 0.72f, 4 * s);
            cv.Glow(ring, d.Accent, 6 * s, 0.9f);
            cv.Fill(ring, Colours.Mix(d.Accent, Color.White, 0.5f));
            return;
        }
        cv.Fill(new Circle(x, y, r), new ConicPaint(x, y, -0.6f, Ramp.Of(
            new Color(0.95f, 0.96f, 1f), new Color(0.55f, 0.58f, 0.65f), new Color(0.9f, 0.92f, 0.96f),
            new Color(0.5f, 0.53f, 0.6f), new Color(0.95f, 0.96f, 1f))));
        cv.Fill(new Circle(x, y, r * 0.62f), new RadialPaint(x - r * 0.2f, y - r * 0.2f, r * 0.8f,
            Ramp.Of(Colours.Mix(d.Accent, Color.White, 0.5f), d.Accent, Colours.Scale(d.Accent, 0.55f))));
        cv.Fill(new Ring(x, y, r * 0.62f, 1.6f * s), Colours.Scale(d.Accent, 0.35f), 0.8f);
        cv.Fill(new Circle(x - r * 0.25f, y - r * 0.28f, r * 0.16f), Color.White, 0.75f, soft: 2 * s);
    }

    private static void Cap(PixelCanvas cv, float cx, float cy, float s, Design d)
    {
        float r = 46 * s;
        cv.Fill(new Circle(cx, cy, r + 4 * s), new Color(0.08f, 0.09f, 0.13f), 0.9f);
        cv.Fill(new Circle(cx, cy, r), new LinearPaint(cx - r, cy - r, cx + r, cy + r, Ramp.Of(
            new Color(1f, 1f, 1f), new Color(0.72f, 0.75f, 0.82f), new Color(0.42f, 0.45f, 0.52f))));
        float ri = r * 0.72f;
        var capColour = d.Finish == Finish.Neon ? d.Main : d.Accent;
        cv.Fill(new Circle(cx, cy, ri + 2 * s), Colours.Scale(capColour, 0.3f));
        cv.Fill(new Circle(cx, cy, ri), new RadialPaint(cx - ri * 0.35f, cy - ri * 0.4f, ri * 1.5f,
            Ramp.Of(Colours.Mix(capColour, Color.White, 0.6f), capColour, Colours.Scale(capColour, 0.5f))));
        cv.Fill(new Circle(cx, cy, ri * 0.3f), Colours.Scale(capColour, 0.45f), 0.6f, soft: 2 * s);
        cv.Fill(new Capsule(cx - ri * 0.45f, cy - ri * 0.35f, cx - ri * 0.1f, cy - ri * 0.58f, ri * 0.13f), Color.White, 0.8f, soft: 1.5f * s);
    }

    private static Paint FinishPaint(Design d, float cx, float cy, float s)
    {
        var m = d.Main;
        float r = 190 * s;
        switch (d.Finish)
        {
            case Finish.Candy:
                return new LinearPaint(cx - r * 0.5f, cy - r, cx + r * 0.5f, cy + r, Ramp.Of(
                    Colours.Mix(m, Color.White, 0.45f), m, Colours.Scale(m, 0.62f)));
            case Finish.Metal:
            {
                // Nine stops alternate light and dark, giving four dark bands; the last equals the
                // first so that the ramp can close round the centre without a step.
                var ramp = Ramp.Of(Colours.Mix(m, Color.White, 0.6f), Colours.Scale(m, 0.55f), Colours.Mix(m, Color.White, 0.3f),
                    Colours.Scale(m, 0.45f), Colours.Mix(m, Color.White, 0.6f), Colours.Scale(m, 0.55f), Colours.Mix(m, Color.White, 0.3f),
                    Colours.Scale(m, 0.45f), Colours.Mix(m, Color.White, 0.6f));
                return new ConicPaint(cx, cy, -0.3f, ramp);
            }
            case Finish.Gold:
                // Gold uses fixed colours: Main does not reach this fill, though it still sets the
                // dark rim and the bearing edges.
                return new LinearPaint(cx - r, cy - r, cx + r, cy + r, new Ramp(
                    (0f, new Color(1f, 0.95f, 0.62f)), (0.3f, new Color(0.93f, 0.68f, 0.12f)), (0.5f, new Color(1f, 0.88f, 0.42f)),
                    (0.72f, new Color(0.78f, 0.5f, 0.05f)), (1f, new Color(0.98f, 0.8f, 0.3f))));
            default:
                return new RadialPaint(cx, cy, r, Ramp.Of(Colours.Scale(m, 0.32f), Colours.Scale(m, 0.16f)));
        }
    }

    private static Design Make(int design, float cx, float cy, float s)
    {
        // y runs downwards, so minus a quarter turn points up. Around places n bearings at equal
        // angles from rot, which must match the rotation of the arms in the body, or the bearings
        // miss the lobes. With cx = cy = 192 and s = 1, Around(3, 116, 40) starts at (192, 76)
        // with radius 40.
        float Up = -MathF.PI / 2;
        (float, float, float)[] Around(int n, float dist, float r, float rot = -MathF.PI / 2) =>
            Enumerable.Range(0, n).Select(i => (cx + MathF.Cos(rot + i * MathF.Tau / n) * dist * s,
                cy + MathF.Sin(rot + i * MathF.Tau / n) * dist * s, r * s)).ToArray();

        switch (design)
        {
            case 0: // the classic three lobes, sky blue
            {
                // The lobe is drawn once to the right of the centre and PolarRepeat turns it. The
                // reach must cover the arm's far end: 116 + 66 = 182 lies within 185. The 46 * s
                // is the blend width that rounds the necks between hub and lobes.
                var body = new Circle(cx, cy, 72 * s).SmoothOr(new PolarRepeat(new Circle(cx + 116 * s, cy, 66 * s), cx, cy, 3, Up, 185 * s), 46 * s);
                return new Design(body, Finish.Candy, Colours.Hsv(200, 0.75f, 0.95f), Colours.Hsv(45, 0.8f, 1f), Around(3, 116, 40));
            }
            case 1: // two arms, red metal
            {
                var body = new Circle(cx, cy, 60 * s).SmoothOr(new PolarRepeat(new Circle(cx + 128 * s, cy, 58 * s), cx, cy, 2, -MathF.PI / 4, 190 * s), 70 * s);
                return new Design(body, Finish.Metal, Colours.Hsv(354, 0.82f, 1f), Colours.Hsv(0, 0f, 0.3f), Around(2, 128, 36, -MathF.PI / 4));
            }
            case 2: // four lobes, neon green
            {
                var arm = new RoundRect(cx + 80 * s, cy, 70 * s, 30 * s, 30 * s).Or(new Circle(cx + 132 * s, cy, 48 * s));
                var body = new Circle(cx, cy, 62 * s).SmoothOr(new PolarRepeat(arm, cx, cy, 4, MathF.PI / 4, 185 * s), 30 * s);
                return new Design(body, Finish.Neon, Colours.Hsv(128, 0.85f, 1f), Colours.Hsv(128, 0.6f, 1f), Around(4, 132, 28, MathF.PI / 4));
            }
            case 3: // five-point star, gold
            {
                var body = Polygon.Star(cx, cy, 5, 160 * s, 76 * s).Grow(14 * s);
                return new Design(body, Finish.Gold, Colours.Hsv(44, 0.85f, 0.95f), Colours.Hsv(350, 0.85f, 0.85f), Around(5, 104, 20));
            }
            case 4: // gear ring with three spokes, violet
            {
                // The rim spans radii 121 to 163 and the teeth 153 to 183, so they overlap by 10
                // and leave no gap.
                var rim = new Ring(cx, cy, 142 * s, 42 * s).Or(new PolarRepeat(new RoundRect(cx + 168 * s, cy, 15 * s, 15 * s, 5 * s), cx, cy, 12, 0, 190 * s));
                var spokes = new PolarRepeat(new RoundRect(cx + 80 * s, cy, 70 * s, 17 * s, 10 * s), cx, cy, 3, Up, 160 * s);
                var body = rim.SmoothOr(spokes, 14 * s).SmoothOr(new Circle(cx, cy, 64 * s), 16 * s);
                return new Design(body, Finish.Metal, Colours.Hsv(272, 0.6f, 0.92f), Colours.Hsv(180, 0.7f, 0.95f), []);
            }
            case 5: // three curved blades, magenta
            {
                var blade = new Capsule(cx, cy, cx + 168 * s, cy, 56 * s, 16 * s);
                // Dividing by s keeps the twist the same at any size: at radius 168 * s it is 168
                // * 0.0042, about 0.71 radians. The repeat is given no reach and so has infinite
                // bounds; the reach on Twist is what limits the body.
                var blades = new Twist(new PolarRepeat(blade, cx, cy, 3, Up), cx, cy, 0.0042f / s, 190 * s);
                var body = new Circle(cx, cy, 64 * s).SmoothOr(blades, 20 * s);
                return new Design(body, Finish.Candy, Colours.Hsv(322, 0.72f, 0.95f), Colours.Hsv(190, 0.6f, 1f), []);
            }
            case 6: // six-lobed flower, teal
            {
                var body = new Circle(cx, cy, 96 * s).SmoothOr(new PolarRepeat(new Circle(cx + 132 * s, cy, 46 * s), cx, cy, 6, Up, 185 * s), 26 * s);
                return new Design(body, Finish.Candy, Colours.Hsv(172, 0.72f, 0.85f), Colours.Hsv(20, 0.75f, 1f), Around(6, 132, 25));
            }
            case 7: // wheel with four spokes, orange
            {
                var rim = new Ring(cx, cy, 150 * s, 36 * s);
                var spokes = new PolarRepeat(new Capsule(cx, cy, cx + 150 * s, cy, 18 * s), cx, cy, 4, MathF.PI / 4, 170 * s);
                var body = rim.SmoothOr(spokes, 18 * s).SmoothOr(new Circle(cx, cy, 62 * s), 14 * s);
                return new Design(body, Finish.Candy, Colours.Hsv(26, 0.85f, 1f), Colours.Hsv(200, 0.7f, 0.9f), Around(4, 150, 22, MathF.PI / 4));
            }
            // Numbers outside 0 to 7 end up here as well, so an unknown design number gives this
            // star and no exception.
            default: // six-point ice star, indigo chrome
            {
                var body = Polygon.Star(cx, cy, 6, 178 * s, 92 * s).Grow(6 * s);
                return new Design(body, Finish.Metal, Colours.Hsv(232, 0.55f, 1f), Colours.Hsv(195, 0.8f, 1f), Around(6, 112, 17));
            }
        }
    }
}
