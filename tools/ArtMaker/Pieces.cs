using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>The level's animated pieces and the portal mouths. Each frame is drawn centred on its cell, because the
/// game pivots every sliced sprite on its centre.</summary>
internal static class Pieces
{
    private const float PEN = 4.5f;

    /// <summary>The child rolling to the right: the belly and spots turn a full circle in 8 frames, with a small bounce.</summary>
    public static void KidRoll(SKCanvas c, int frame, int frames)
    {
        float t = (float)frame / frames;
        float bounce = 0.5f + 0.5f * (float)Math.Cos(t * 4 * Math.PI);
        new Critter
        {
            cx = 50, cy = 50 + bounce * 1.2f, r = 44,
            sx = 1 + 0.025f * bounce, sy = 1 - 0.03f * bounce,
            roll = 360f * t, lookX = 0.07f, lookY = 0.02f, outline = PEN,
        }.Draw(c);
    }

    private static readonly float[] BLINK = [0f, 0.5f, 0.85f, 1f, 0.45f];

    public static int BlinkFrames => BLINK.Length;

    public static void KidBlink(SKCanvas c, int frame) =>
        new Critter { cx = 50, cy = 50, r = 44, lid = BLINK[frame], lookX = 0.03f, outline = PEN }.Draw(c);

    /// <summary>The mother waiting: she bobs on her feet, waves one arm and her sprout sways.</summary>
    public static void MomWait(SKCanvas c, int frame, int frames)
    {
        double t = 2 * Math.PI * frame / frames;
        float bob = (float)Math.Sin(t);
        new Critter
        {
            cx = 110, cy = 108 - bob * 3.5f, r = 70,
            sx = 1 - 0.018f * bob, sy = 1 + 0.022f * bob,
            tone = Palette.Mom, mother = true, openMouth = true, showSpots = false,
            lookX = -0.03f, lookY = 0.03f,
            armLeft = 8 + 6 * (float)Math.Sin(t + 1),
            armRight = 72 + 22 * (float)Math.Sin(2 * t),
            sprout = 9 * (float)Math.Sin(t + 0.8),
            footY = 191, outline = 5.5f,
        }.Draw(c);
    }

    /// <summary>The star to collect: a gentle swell and wobble, a shine sweeping over it and two sparkles taking turns.</summary>
    public static void StarTwinkle(SKCanvas c, int frame, int frames)
    {
        double t = 2 * Math.PI * frame / frames;
        float scale = 1 + 0.07f * (float)Math.Sin(t);
        float tilt = 6 * (float)Math.Cos(t);
        using SKPath star = Ink.StarShape(50, 52, 34 * scale, tilt, 0.52f);
        float sweep = -40 + 100f * frame / (frames - 2);
        Ink.Blob(c, star, Palette.Star, PEN, inside: cv =>
        {
            if (frame >= frames - 1)
                return;
            using var shine = Ink.Fill(SKColors.White.WithAlpha(0x8C));
            cv.Save();
            cv.RotateDegrees(30, 50, 52);
            cv.DrawRect(new SKRect(50 + sweep - 5, 0, 50 + sweep + 5, 110), shine);
            cv.Restore();
        }, shadeDepth: 6);

        Twinkle(c, 82, 18, 10 * Math.Max(0, (float)Math.Sin(t)));
        Twinkle(c, 17, 80, 8 * Math.Max(0, (float)Math.Sin(t + Math.PI)));
        Twinkle(c, 86, 74, 5 * Math.Max(0, (float)Math.Sin(t + Math.PI / 2)));
    }

    private static void Twinkle(SKCanvas c, float x, float y, float r)
    {
        if (r < 1.5f)
            return;
        using SKPath s = Ink.Sparkle(x, y, r);
        Ink.Flat(c, s, new SKColor(0xFF, 0xF7, 0xC8), 2.2f);
    }

    /// <summary>Coil lengths: rest, pressed in three steps, shot out past rest, settling. The last equals the
    /// first: a spring rests on frame 0 and never shows its last frame.</summary>
    private static readonly float[] SPRING = [58, 46, 34, 26, 74, 63, 54, 58];

    public static int SpringFrames => SPRING.Length;

    /// <summary>The spring pushes along its own right-hand side (+x), the way the game kicks; its base is on the left.</summary>
    public static void Spring(SKCanvas c, int frame)
    {
        float length = SPRING[frame];
        const float baseLeft = 10, baseRight = 28, mid = 48;
        float press = (58 - length) / 32f;
        float amp = 27 + 3 * press;

        using (SKPath plate = Ink.RoundRect(baseLeft, 10, baseRight - baseLeft, 76, 7))
            Ink.Blob(c, plate, Palette.DarkWood, PEN, shadeDepth: 4);

        // The coil seen from the side: a row of rings, the back half of each darker so it reads as a helix.
        const int rings = 5;
        float x0 = baseRight + 4, x1 = baseRight + length;
        float step = (x1 - x0 - 6) / (rings - 1);
        float ringW = 9;
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < rings; k++)
            {
                float rx = x0 + 3 + step * k;
                var oval = new SKRect(rx - ringW, mid - amp, rx + ringW, mid + amp);
                using var b = new SKPathBuilder();
                b.AddArc(oval, pass == 0 ? 90 : -90, 180);
                using SKPath half = b.Detach();
                using (var under = Ink.Pen(Palette.Outline, 6 + 2 * 3.5f))
                    c.DrawPath(half, under);
                using (var wire = Ink.Pen(pass == 1 ? Palette.Coil.mid : Palette.Coil.shade, 6))
                    c.DrawPath(half, wire);
                if (pass == 1)
                {
                    using var gb = new SKPathBuilder();
                    gb.AddArc(new SKRect(oval.Left + 1, oval.Top + 3, oval.Right - 1, oval.Bottom - 3), -70, 100);
                    using SKPath glintArc = gb.Detach();
                    using var glint = Ink.Pen(Palette.Coil.light, 2.2f);
                    c.DrawPath(glintArc, glint);
                }
            }

        float padH = 78 + 8 * press;
        using (SKPath pad = Ink.RoundRect(x1 - 2, mid - padH / 2, 17, padH, 8.5f))
            Ink.Blob(c, pad, Palette.Pad, PEN, shadeDepth: 4);

        if (frame == 4 || frame == 5)
        {
            using var swish = Ink.Pen(Palette.Outline, 3.2f);
            float reach = frame == 4 ? 10 : 6;
            float from = x1 + 19;
            foreach (float dy in new[] { -22f, 0f, 22f })
                c.DrawLine(from, mid + dy, from + reach - Math.Abs(dy) * 0.12f, mid + dy, swish);
        }
    }

    /// <summary>The joint dot: a glossy drop of green goo with a pin at its heart, swelling while a ring spreads out.</summary>
    public static void JointDot(SKCanvas c, int frame, int frames)
    {
        float t = (float)frame / frames;
        float ring = 17 + 18 * t;
        using (var ringPen = Ink.Pen(Palette.Slime.mid.WithAlpha((byte)(235 * (1 - t))), 4.5f))
            c.DrawCircle(36, 36, ring, ringPen);

        float r = 16 * (1 + 0.08f * (float)Math.Sin(2 * Math.PI * t));
        using SKPath dot = Ink.Circle(36, 36, r);
        Ink.Blob(c, dot, Palette.Slime, 4, shadeDepth: 4, highlight: 0.75f);
        using SKPath pin = Ink.Circle(36, 37, 4.6f);
        Ink.Flat(c, pin, Palette.Slime.shade, 2.4f);
        using var dotShine = Ink.Fill(SKColors.White.WithAlpha(0xE0));
        c.DrawCircle(31, 30, 2.6f, dotShine);
    }

    /// <summary>
    /// The goo under a joint dot. Frame 0 is the goo at rest, a wobbly rim that peeks out round a pinned dot;
    /// the rest is the splash when the dot lets go: the goo bursts into drops that fly out and fade.
    /// </summary>
    public static void Mucus(SKCanvas c, int frame, int frames)
    {
        const float cx = 75, cy = 75;
        var dice = new Dice(0x5EED_6005);
        var drops = new List<(double angle, float size, float speed)>();
        for (int i = 0; i < 8; i++)
            drops.Add((2 * Math.PI * i / 8 + dice.Range(-0.3f, 0.3f), dice.Range(5.5f, 8.5f), dice.Range(0.75f, 1.1f)));

        if (frame == 0)
        {
            using SKPath rest = Wobble(cx, cy, 23, 0.12f, 5, 0.4f);
            Goo(c, rest, 1f);
            foreach (var (angle, size, _) in drops.Take(3))
            {
                float d = 25;
                using SKPath bead = Ink.Circle(cx + (float)Math.Cos(angle) * d, cy + (float)Math.Sin(angle) * d, size * 0.55f);
                Goo(c, bead, 1f);
            }
            return;
        }

        float t = (float)frame / (frames - 1);
        float ease = 1 - (1 - t) * (1 - t);
        float fade = frame >= frames - 2 ? (frame == frames - 1 ? 0.45f : 0.75f) : 1f;
        float core = 23 * (1 - t) + 4;
        if (frame < frames - 1)
        {
            using SKPath centre = Wobble(cx, cy, core, 0.2f, 5, 0.4f + t * 3);
            Goo(c, centre, fade);
        }
        foreach (var (angle, size, speed) in drops)
        {
            float d = 20 + 46 * ease * speed;
            float s = size * (1 - 0.45f * t);
            float stretch = frame <= 2 ? 2.1f - 0.4f * frame : 1.1f;
            float x = cx + (float)Math.Cos(angle) * d, y = cy + (float)Math.Sin(angle) * d;
            using SKPath drop = Ink.Oval(x, y, s * stretch, s, (float)(angle * 180 / Math.PI));
            Goo(c, drop, fade);
        }
    }

    private static void Goo(SKCanvas c, SKPath shape, float alpha)
    {
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * alpha)) };
        c.SaveLayer(layer);
        Ink.Blob(c, shape, Palette.Slime, 3.2f, shadeDepth: 3, highlight: 0.8f);
        c.Restore();
    }

    /// <summary>A round shape with a wavy edge, for goo.</summary>
    public static SKPath Wobble(float cx, float cy, float r, float amount, int lobes, float phase)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < 96; i++)
        {
            double a = 2 * Math.PI * i / 96;
            // Uneven low harmonics make a puddle; one strong harmonic alone would make a cog.
            double rr = r * (1 + amount * (0.6 * Math.Sin(2 * a + phase) + 0.5 * Math.Sin(3 * a + 1.7 * phase + 1)
                                            + 0.35 * Math.Sin(lobes * a + 0.6 * phase + 2)));
            pts.Add(new SKPoint(cx + (float)(Math.Cos(a) * rr), cy + (float)(Math.Sin(a) * rr)));
        }
        return Ink.Polygon(pts);
    }

    /// <summary>A portal mouth: a rim, a deep centre and four tapering arms that wind inwards when the game spins it
    /// anticlockwise. Drawn perfectly round about the picture's centre, since the game turns it about that point.</summary>
    public static void Portal(SKCanvas c, Tone tone)
    {
        const float cx = 80, cy = 80, outer = 73, inner = 60;
        using SKPath rim = Ink.Circle(cx, cy, outer);
        Ink.Blob(c, rim, tone, 0, shadeDepth: 0, highlight: 0.35f);

        using SKPath well = Ink.Circle(cx, cy, inner);
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), inner,
                   [Darker(tone.shade, 0.55f), tone.shade, tone.mid], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(well, paint);

        c.Save();
        c.ClipPath(well, SKClipOperation.Intersect, true);
        for (int k = 0; k < 4; k++)
        {
            using SKPath arm = SpiralArm(cx, cy, 7, inner + 4, k * 90f, 260f, 15);
            using var paint = Ink.Fill(tone.light.WithAlpha(0xD8));
            c.DrawPath(arm, paint);
        }
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 20, [tone.light.WithAlpha(0xC0), tone.light.WithAlpha(0)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = glow })
            c.DrawCircle(cx, cy, 20, paint);
        using (var hole = Ink.Fill(Darker(tone.shade, 0.4f)))
            c.DrawCircle(cx, cy, 8, hole);
        c.Restore();

        // Bumps on the rim turn with the mouth, so the spin shows at the edge as well as in the swirl.
        for (int k = 0; k < 8; k++)
        {
            double a = Math.PI / 4 * k + Math.PI / 8;
            using SKPath bump = Ink.Circle(cx + (float)Math.Cos(a) * 66.5f, cy + (float)Math.Sin(a) * 66.5f, 3.2f);
            Ink.Flat(c, bump, tone.light, 0);
        }
        using (var edge = Ink.Pen(Palette.Outline, 3))
            c.DrawCircle(cx, cy, inner, edge);
        using (var ring = Ink.Pen(Palette.Outline, 5))
            c.DrawCircle(cx, cy, outer - 2.5f, ring);
    }

    /// <summary>A tapering arm of a spiral: it turns clockwise on the page as it goes outwards.</summary>
    private static SKPath SpiralArm(float cx, float cy, float r0, float r1, float startDeg, float sweepDeg, float width)
    {
        const int steps = 40;
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= steps; i++)
        {
            float u = (float)i / steps;
            double a = (startDeg - sweepDeg * u) * Math.PI / 180;
            float rr = r0 + (r1 - r0) * u;
            float w = width / 2 * (0.12f + 0.88f * u);
            float nx = (float)Math.Cos(a), ny = (float)Math.Sin(a);
            left.Add(new SKPoint(cx + nx * (rr - w), cy + ny * (rr - w)));
            right.Add(new SKPoint(cx + nx * (rr + w), cy + ny * (rr + w)));
        }
        right.Reverse();
        return Ink.Polygon([.. left, .. right]);
    }

    public static SKColor Darker(SKColor c, float f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
}
