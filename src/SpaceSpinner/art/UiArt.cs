/*
 * Draws the interface pictures in code: each public method makes a canvas of fixed size, paints
 * shapes on it from back to front and returns a named texture. The usual order is glow, grown dark
 * outline, fill, highlight, since a later layer covers an earlier one and the outline shows only
 * where the fill stops short. Coordinates are plain canvas pixels with y running downwards, so
 * changing a canvas size means changing the numbers in its method too. The methods share the
 * outline colour and the white gradient but keep no state between calls.
 */
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>Buttons, panels, bars, the coin, the lock, the badge and the tutorial pictures.</summary>
internal static class UiArt
{
    private static readonly Color Ink = Color.FromHex(0x1b2147);

    public static Texture Coin()
    {
        var cv = new PixelCanvas(128, 128);
        cv.Fill(new Circle(64, 64, 60), new LinearPaint(20, 10, 108, 118, Ramp.Of(Color.FromHex(0xf0b020), Color.FromHex(0x9a5e00))));
        cv.Fill(new Circle(64, 64, 51), new RadialPaint(48, 44, 80, Ramp.Of(Color.FromHex(0xfff2a8), Color.FromHex(0xffcc30), Color.FromHex(0xe39a00))));
        // The light ring lies one pixel down and to the right and is painted first, so a thin
        // sliver of it shows beside the dark ring and makes that look pressed in.
        cv.Fill(new Ring(65, 65, 42, 3.5f), Color.FromHex(0xfff0a0), 0.8f);
        cv.Fill(new Ring(64, 64, 42, 3.5f), Color.FromHex(0xb87800));
        // The centre is at 66, not 64, because a five-point star reaches 27 up but only about 22
        // down; the shift makes it look centred.
        var star = Polygon.Star(64, 66, 5, 27, 11.5f).Grow(2);
        cv.Fill(star.Move(1.5f, 1.5f), Color.FromHex(0xfff0a0), 0.8f);
        cv.Fill(star, new LinearPaint(40, 40, 88, 92, Ramp.Of(Color.FromHex(0xffb400), Color.FromHex(0xc07c00))));
        // Runs from angle 1.1 to 1.55 times pi, which with y downwards is from the left, a little
        // above the middle, to just past the top.
        cv.Fill(new Arc(64, 64, 50, 5, MathF.PI * 1.1f, MathF.PI * 0.45f), Color.White, 0.7f, soft: 3);
        SceneryArt.Sparkle(cv, 96, 30, 15, Color.White, 0.95f);
        return cv.ToTexture("coin", 128f);
    }

    /// <summary>The hint's hand, pointing up, its fingertip at (90, 59) of 192 x 192.</summary>
    public static Texture Hand()
    {
        var cv = new PixelCanvas(192, 192);
        // The tip is the upper end less the radius, 74 - 15 = 59; moving the finger moves the
        // point the summary states.
        Shape finger = new Capsule(90, 74, 90, 134, 15);
        Shape palm = new RoundRect(104, 144, 38, 30, 18);
        Shape knuckles = new Capsule(114, 120, 114, 132, 13).Or(new Capsule(136, 126, 136, 138, 12)).Or(new Capsule(154, 134, 154, 146, 10));
        Shape thumb = new Capsule(70, 156, 58, 132, 12);
        var hand = finger.Or(palm.SmoothOr(knuckles, 6)).SmoothOr(thumb, 6);
        Shape cuff = new RoundRect(108, 180, 34, 12, 5);

        cv.Fill(hand.Or(cuff).Grow(5), Ink);
        cv.Fill(hand, new LinearPaint(60, 70, 150, 180, Ramp.Of(Color.White, Color.FromHex(0xe8ecf6), Color.FromHex(0xc4cbe0))));
        cv.Fill(cuff, Color.FromHex(0x7a86b0));
        // Lines between the curled fingers.
        cv.Fill(new Capsule(125, 124, 125, 136, 1.4f).Or(new Capsule(146, 131, 146, 142, 1.4f)), Ink, 0.5f);
        cv.Fill(new Capsule(84, 82, 84, 94, 3.5f), Color.White, 0.9f);
        return cv.ToTexture("hand", 128f);
    }

    /// <summary>A key cap with an arrow on it, pointing left (<paramref name="left"/>) or right.</summary>
    public static Texture KeyCap(bool left)
    {
        var cv = new PixelCanvas(128, 128);
        var side = new RoundRect(64, 70, 54, 50, 16);
        // The top face ends at y = 102 and the side at 120, so 18 px of the side show below it and
        // give the key its height.
        var top = new RoundRect(64, 60, 46, 42, 13);
        cv.Fill(side.Grow(3), Ink, 0.9f);
        cv.Fill(side, new LinearPaint(0, 20, 0, 120, Ramp.Of(Color.FromHex(0x9aa3c4), Color.FromHex(0x5c6690))));
        cv.Fill(top, WhiteFace(18, 102));
        // Mirrors the arrow about x = 64: pointing right, its shaft runs from 40 to 88 with the
        // tip at 88; pointing left, the tip is at 40.
        float d = left ? -1 : 1;
        var arrow = new Capsule(64 - 24 * d, 60, 64 + 24 * d, 60, 6)
            .Or(new Capsule(64 + 24 * d, 60, 64 + 6 * d, 42, 6))
            .Or(new Capsule(64 + 24 * d, 60, 64 + 6 * d, 78, 6));
        cv.Fill(arrow, Ink);
        return cv.ToTexture(left ? "key-left" : "key-right", 128f);
    }

    /// <summary>A ring that spreads from a tap.</summary>
    public static Texture Ripple()
    {
        var cv = new PixelCanvas(128, 128);
        cv.Glow(new Ring(64, 64, 50, 6), new Color(0.6f, 0.9f, 1f), 6, 0.7f);
        cv.Fill(new Ring(64, 64, 50, 7), Color.White, 0.95f);
        return cv.ToTexture("ripple", 128f);
    }

    /// <summary>Three quarters of a circle round the hub, its arrow head turning counter-clockwise on the screen.</summary>
    public static Texture Orbit()
    {
        var cv = new PixelCanvas(384, 384);
        float c = 192, r = 160;
        // The canvas runs downwards, so a turn that is counter-clockwise on the screen runs to smaller angles here.
        float start = MathF.PI * 0.25f, sweep = -MathF.PI * 1.5f, end = start + sweep;
        // The sweep is negative: from a quarter of pi at the lower right over the top to -1.25 pi
        // at the lower left, which leaves the gap at the bottom.
        var arc = new Arc(c, c, r, 14, start, sweep);
        float ex = c + MathF.Cos(end) * r, ey = c + MathF.Sin(end) * r;
        // For falling angles the direction is the derivative of (cos, sin) negated, (sin, -cos);
        // at the end here that is about (0.71, 0.71), down and to the right.
        float tx = MathF.Sin(end), ty = -MathF.Cos(end); // the way of travel at the end
        float nx = MathF.Cos(end), ny = MathF.Sin(end);
        var head = new Polygon(ex + tx * 34, ey + ty * 34, ex + nx * 26, ey + ny * 26, ex - nx * 26, ey - ny * 26).Grow(2);
        cv.Glow(arc.Or(head), new Color(0.4f, 0.8f, 1f), 8, 0.55f);
        cv.Fill(arc.Or(head).Grow(3), Ink, 0.6f);
        cv.Fill(arc, new Color(0.75f, 0.95f, 1f), 0.95f);
        cv.Fill(head, new Color(0.85f, 0.97f, 1f));
        return cv.ToTexture("orbit", 128f);
    }

    /// <summary>The gesture a tutorial picture shows beside the spinner.</summary>
    public enum TutorialGesture
    {
        /// <summary>The arrow keys, one on either side.</summary>
        Keys,
        /// <summary>A tap on either side.</summary>
        Taps,
        /// <summary>A fingertip on the rim, taken round the hub.</summary>
        Grab,
    }

    /// <summary>The tutorial picture: a small spinner and how the chosen method pushes it.</summary>
    public static Texture TutorialPicture(TutorialGesture gesture)
    {
        var cv = new PixelCanvas(384, 256);
        float cx = 192, cy = 128;
        var spinner = new Circle(cx, cy, 34).SmoothOr(new PolarRepeat(new Circle(cx + 54, cy, 31), cx, cy, 3, -MathF.PI / 2, 90), 22);
        cv.Fill(spinner, Color.White, 0.28f);
        cv.Fill(spinner.Stroke(4), Color.White, 0.9f);
        cv.Fill(new Circle(cx, cy, 13), Color.White, 0.9f);
        for (int i = 0; i < 3; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 3;
            cv.Fill(new Ring(cx + MathF.Cos(a) * 54, cy + MathF.Sin(a) * 54, 14, 3.5f), Color.White, 0.9f);
        }
        var accent = new Color(0.75f, 0.95f, 1f);
        void Fingertip(float x, float y)
        {
            cv.Glow(new Circle(x, y, 10), new Color(1f, 0.85f, 0.4f), 8, 0.8f);
            cv.Fill(new Circle(x, y, 12), new Color(1f, 0.92f, 0.6f));
            cv.Fill(new Ring(x, y, 21, 3), new Color(1f, 0.9f, 0.5f), 0.7f);
        }
        // Makes an arrow head at an angle on a circle round the hub. dir is 1 for growing angles,
        // clockwise on the screen, and -1 for the other way; the tip goes 16 px ahead along the
        // tangent. At angle 0 with dir 1 it points down.
        Shape ArcHead(float ang, float r, float dir)
        {
            float px = cx + MathF.Cos(ang) * r, py = cy + MathF.Sin(ang) * r;
            float tx = -MathF.Sin(ang) * dir, ty = MathF.Cos(ang) * dir, nx = MathF.Cos(ang), ny = MathF.Sin(ang);
            return new Polygon(px + tx * 16, py + ty * 16, px + nx * 12, py + ny * 12, px - nx * 12, py - ny * 12).Grow(1.5f);
        }
        switch (gesture)
        {
            case TutorialGesture.Keys:
                // A key cap either side, its arrow the way of the push.
                foreach (float dir in new[] { -1f, 1f })
                {
                    float kx = cx + dir * 150;
                    var cap = new RoundRect(kx, cy, 30, 30, 9);
                    cv.Fill(cap.Grow(3), Ink, 0.9f);
                    cv.Fill(cap, WhiteFace(cy - 30, cy + 30));
                    var arrow = new Capsule(kx - 14 * dir, cy, kx + 14 * dir, cy, 4)
                        .Or(new Capsule(kx + 14 * dir, cy, kx + 3 * dir, cy - 11, 4))
                        .Or(new Capsule(kx + 14 * dir, cy, kx + 3 * dir, cy + 11, 4));
                    cv.Fill(arrow, Ink);
                }
                break;
            case TutorialGesture.Taps:
                // A tap either side, its ring spreading.
                foreach (float dir in new[] { -1f, 1f })
                {
                    float tx = cx + dir * 150;
                    cv.Fill(new Ring(tx, cy, 34, 3), accent, 0.6f);
                    Fingertip(tx, cy);
                }
                break;
            // Grab, and any value without a case of its own, comes here. It returns before the
            // turning arrows below are drawn, since its own arc shows the turn.
            default:
                // Three quarters of a turn round the hub, the fingertip on the rim where it starts.
                // The canvas runs downwards: a turn counter-clockwise on the screen runs to smaller angles.
                const float r = 96;
                float start = MathF.PI * 0.25f, sweep = -MathF.PI * 1.5f;
                cv.Fill(new Arc(cx, cy, r, 7, start, sweep), accent, 0.9f);
                // dir is -1 to agree with the negative sweep; with 1 the head would point back
                // along the arc.
                cv.Fill(ArcHead(start + sweep, r, -1), accent);
                Fingertip(cx + MathF.Cos(start) * r, cy + MathF.Sin(start) * r);
                return cv.ToTexture("tutorial-grab", 100f);
        }
        // Turning arrows above and below.
        var turn = new Arc(cx, cy, 108, 8, -MathF.PI * 0.82f, MathF.PI * 0.64f).Or(new Arc(cx, cy, 108, 8, MathF.PI * 0.18f, MathF.PI * 0.64f));
        // Both arcs sweep 0.64 pi clockwise on the screen, one over the top and one below, and
        // leave the left and right sides free for the keys or taps.
        cv.Fill(turn, Color.White, 0.55f);
        cv.Fill(ArcHead(-MathF.PI * 0.18f, 108, 1).Or(ArcHead(MathF.PI * 0.82f, 108, 1)), Color.White, 0.8f);
        return cv.ToTexture(gesture == TutorialGesture.Keys ? "tutorial-keys" : "tutorial-taps", 100f);
    }

    public static Texture Lock()
    {
        var cv = new PixelCanvas(128, 128);
        // The half ring starts at pi, the left, and runs over the top to the right. Its ends, 24
        // px either side of 64, meet the legs at x = 40 and 88, and the leg radius of 5.5 is half
        // the ring's width of 11, so the joints are flush.
        Shape shackle = new Arc(64, 54, 24, 11, MathF.PI, MathF.PI).Or(new Capsule(40, 54, 40, 68, 5.5f)).Or(new Capsule(88, 54, 88, 68, 5.5f));
        Shape body = new RoundRect(64, 86, 36, 28, 9);
        cv.Fill(shackle.Or(body).Grow(4), Ink);
        cv.Fill(shackle, new LinearPaint(40, 30, 88, 70, Ramp.Of(Color.FromHex(0xf4f6fb), Color.FromHex(0x9aa3b8))));
        cv.Fill(body, new LinearPaint(0, 58, 0, 114, Ramp.Of(Color.FromHex(0xffe27a), Color.FromHex(0xf0b020), Color.FromHex(0xb87400))));
        cv.Fill(new RoundRect(64, 66, 30, 4, 3), Color.White, 0.45f, soft: 2);
        var hole = new Circle(64, 82, 7.5f).Or(new RoundRect(64, 94, 3.5f, 10, 2));
        cv.Fill(hole, Color.FromHex(0x3a2600));
        return cv.ToTexture("lock", 128f);
    }

    public static Texture NewMarker()
    {
        var cv = new PixelCanvas(64, 64);
        var star = Polygon.Star(32, 33, 5, 24, 11).Grow(2.5f);
        cv.Glow(star, new Color(1f, 0.7f, 0.15f), 2.5f, 0.8f);
        cv.Fill(star.Grow(1.5f), Color.FromHex(0x8a3c00));
        cv.Fill(star, new LinearPaint(16, 10, 48, 56, Ramp.Of(Color.FromHex(0xfff5a0), Color.FromHex(0xffc21a), Color.FromHex(0xff8a00))));
        // An exclamation mark: the stroke ends at 34 + 3 = 37 and the dot begins at 41 - 3 = 38,
        // so a pixel of gap remains.
        cv.Fill(new Capsule(32, 23, 32, 34, 3f).Or(new Circle(32, 41, 3f)), Color.FromHex(0x7a2e00));
        return cv.ToTexture("new-marker", 64f);
    }

    /// <summary>
    /// Equal x values make the gradient vertical. top and bottom should be the face's own edges in
    /// canvas pixels, or the shading no longer spans the face.
    /// </summary>
    private static Paint WhiteFace(float top, float bottom) =>
        new LinearPaint(0, top, 0, bottom, Ramp.Of(Color.White, Color.FromHex(0xf0f2f8), Color.FromHex(0xc9cfdf)));

    public static Texture Button()
    {
        var cv = new PixelCanvas(256, 96);
        var face = new RoundRect(128, 48, 124, 44, 26);
        cv.Fill(face, WhiteFace(4, 92));
        cv.Fill(new RoundRect(128, 28, 110, 16, 14), Color.White, 0.55f, soft: 3);
        // Shrinking by half the stroke's width puts the line's outer edge on the face's edge, so
        // it covers the outer 3 px and does not spill over.
        cv.Fill(face.Grow(-1.5f).Stroke(3), new Color(0.45f, 0.5f, 0.65f), 0.35f);
        return cv.ToTexture("button", 100f);
    }

    public static Texture ButtonRound()
    {
        var cv = new PixelCanvas(128, 128);
        var face = new Circle(64, 64, 60);
        cv.Fill(face, WhiteFace(4, 124));
        // The And keeps the part of the inner disc that lies within a circle ending at y = 72,
        // which gives a curved gloss over the upper half.
        cv.Fill(new Circle(64, 64, 56).And(new Circle(64, 20, 52)), Color.White, 0.5f, soft: 3);
        cv.Fill(new Ring(64, 64, 58.5f, 3), new Color(0.45f, 0.5f, 0.65f), 0.35f);
        return cv.ToTexture("button-round", 100f);
    }

    public static Texture Panel()
    {
        var cv = new PixelCanvas(256, 256);
        var face = new RoundRect(128, 128, 122, 122, 30);
        cv.Glow(face, new Color(0.35f, 0.45f, 1f), 2.5f, 0.5f);
        cv.Fill(face, new LinearPaint(0, 6, 0, 250, Ramp.Of(new Color(0.1f, 0.12f, 0.3f), new Color(0.05f, 0.06f, 0.17f))));
        cv.Fill(face.Grow(-2.5f).Stroke(4), new LinearPaint(0, 6, 0, 250, Ramp.Of(Color.FromHex(0x9cc4ff), Color.FromHex(0x6a5cff))), 0.9f);
        cv.Fill(face.Grow(-9).Stroke(1.5f), Color.White, 0.12f);
        return cv.ToTexture("panel", 100f);
    }

    public static Texture BarFrame()
    {
        var cv = new PixelCanvas(512, 48);
        var frame = new RoundRect(256, 24, 252, 20, 20);
        cv.Fill(frame, new Color(0.03f, 0.04f, 0.12f, 0.6f));
        cv.Fill(frame.Grow(-2).Stroke(4), Color.White, 0.92f);
        return cv.ToTexture("bar-frame", 100f);
    }

    public static Texture BarFill()
    {
        var cv = new PixelCanvas(512, 48);
        // The canvas has the frame's size, so the two can be laid over each other: the frame's
        // line ends 8 px in, and the fill starts at 12 across and 11 down, leaving gaps of 4 and 3
        // px.
        var fill = new RoundRect(256, 24, 244, 13, 13);
        cv.Fill(fill, new LinearPaint(0, 11, 0, 37, Ramp.Of(Color.White, Color.FromHex(0xe6eaf4), Color.FromHex(0xb8c0d6))));
        cv.Fill(new RoundRect(256, 18, 236, 4, 4), Color.White, 0.8f, soft: 2);
        return cv.ToTexture("bar-fill", 100f);
    }

    public static Texture DesignSlot()
    {
        var cv = new PixelCanvas(160, 160);
        var frame = new RoundRect(80, 80, 74, 74, 24);
        cv.Fill(frame, new LinearPaint(0, 6, 0, 154, Ramp.Of(new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.05f))));
        cv.Fill(frame.Grow(-2.5f).Stroke(5), Color.White, 0.9f);
        cv.Fill(frame.Grow(-9).Stroke(1.5f), Color.White, 0.3f);
        return cv.ToTexture("design-slot", 100f);
    }

    // Focus rings are white (the interface tints them) and follow the plate they sit round: drawn
    // over the control's rectangle grown by a margin, the ring lies just outside the plate.

    public static Texture FocusRingRound()
    {
        var cv = new PixelCanvas(128, 128);
        cv.Fill(new Ring(64, 64, 59, 6), Color.White);
        return cv.ToTexture("focus-ring-round", 100f);
    }

    public static Texture FocusRingButton()
    {
        // Drawn round the menu's wide plates (520 px and more), so made at their size.
        var cv = new PixelCanvas(576, 192);
        // The stroke is centred on the outline, so half of its 10 px lies outside: the ring spans
        // 4 to 572 across and 4 to 188 down.
        cv.Fill(new RoundRect(288, 96, 279, 87, 64).Stroke(10), Color.White);
        return cv.ToTexture("focus-ring-button", 100f);
    }

    public static Texture FocusRingSlot()
    {
        var cv = new PixelCanvas(160, 160);
        cv.Fill(new RoundRect(80, 80, 75, 75, 28).Stroke(6), Color.White);
        return cv.ToTexture("focus-ring-slot", 100f);
    }

    /// <summary>The ring round the design in use: thick and green, with a tick in a badge at its lower left.</summary>
    public static Texture SelectedRing()
    {
        var cv = new PixelCanvas(160, 160);
        var green = Color.FromHex(0x40c057);
        var ring = new RoundRect(80, 80, 72, 72, 26).Stroke(9);
        cv.Glow(ring, Color.FromHex(0x8ce99a), 3, 0.6f);
        cv.Fill(ring, green);
        // The badge is painted after the ring to cover its corner; with its outline it reaches x =
        // 7 and y = 153, still on the canvas.
        var badge = new Circle(30, 130, 20);
        cv.Fill(badge.Grow(3), Ink);
        cv.Fill(badge, green);
        // The two strokes share the point (27, 139), where their round ends close the corner.
        var tick = new Capsule(19, 130, 27, 139, 3.6f).Or(new Capsule(27, 139, 42, 121, 3.6f));
        cv.Fill(tick, Color.White);
        return cv.ToTexture("selected-ring", 100f);
    }
}
