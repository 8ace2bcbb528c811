/*
 * Paints one round character onto a SkiaSharp canvas from public fields that the caller sets
 * first. Draw is the way in and works from back to front: limbs, then the body with its belly and
 * spots, then the face, then the sprout. The private helpers read the same fields and change none
 * of them, so a pose is wholly described by the field values, and the same object can be altered
 * and drawn again. Bx and By turn fractions of the radius into canvas positions, so a squashed
 * body carries its face along.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// Happy keeps the eyes under the control of lid, Sad adds brows, a tear, a frown and lowered
/// pupils, and Joy replaces the eyes with arcs, whatever lid says.
/// </summary>
internal enum Mood { Happy, Sad, Joy }

/// <summary>
/// The little round family: the rolling child and its mother are the same creature drawn at two sizes, an
/// orange ball with a cream belly, big eyes and rosy cheeks. The mother adds lashes, a sprout, arms and feet.
/// Every measure is a fraction of the body radius, so the same face reads at 90 and at 150 pixels.
/// </summary>
internal sealed class Critter
{
    /// <summary>
    /// Centre and radius in canvas units. They start at 0, so a caller has to set them before Draw.
    /// </summary>
    public float cx, cy, r;
    /// <summary>Squash and stretch of the body.</summary>
    public float sx = 1, sy = 1;
    public Tone tone = Palette.Kid;
    /// <summary>Degrees the belly and spots have turned: the body rolls under the eyes, which stay on top.</summary>
    public float roll;
    /// <summary>0 open, 1 shut.</summary>
    public float lid;
    public Mood mood = Mood.Happy;
    /// <summary>Where the pupils look, as a fraction of the radius.</summary>
    public float lookX = 0.05f, lookY = 0.02f;
    public bool mother;
    /// <summary>The mother's arms, degrees raised from resting.</summary>
    public float armLeft, armRight;
    /// <summary>
    /// Degrees the sprout leans from upright; a positive value moves its tip to the right.
    /// </summary>
    public float sprout;
    /// <summary>The mother's feet stay on the ground while her body bobs: the y of their soles.</summary>
    public float footY;
    /// <summary>
    /// Has no effect while the mood is Sad, because DrawMouth settles the frown first.
    /// </summary>
    public bool openMouth;
    public bool showSpots = true;
    /// <summary>
    /// Line width in canvas units, not a fraction of r, so it has to be chosen along with the size;
    /// UpdatePicture uses 6 for a radius of 66.
    /// </summary>
    public float outline = 4.5f;

    /// <summary>
    /// Squash moves a feature's centre but not its size, since the callers build widths and heights
    /// from plain r. With cx 100, r 50 and sx 1.2, a fraction of 0.5 lands at 130.
    /// </summary>
    private float Bx(float f) => cx + f * r * sx;
    private float By(float f) => cy + f * r * sy;

    public void Draw(SKCanvas c)
    {
        if (mother)
        {
            // Feet and arms go down before the body so that it covers their inner ends; drawn
            // later, the shoulders would show on top of it.
            DrawFeet(c);
            DrawArm(c, -1, armLeft);
            DrawArm(c, +1, armRight);
        }

        using SKPath body = Ink.Oval(cx, cy, r * sx, r * sy);
        // The markings are handed over as a callback, so Ink.Blob paints them as part of the body,
        // and the face drawn afterwards lies over them.
        Ink.Blob(c, body, tone, outline, DrawMarkings, shadeDepth: r * 0.16f);

        DrawCheeks(c);
        DrawEye(c, -1);
        DrawEye(c, +1);
        DrawMouth(c);
        if (mood == Mood.Sad)
            DrawSorrow(c);
        if (mother)
            DrawSprout(c);
    }

    private void DrawMarkings(SKCanvas c)
    {
        // Canvas y grows downwards, so roll 0 puts the belly half a radius below the centre, and
        // roll 90 (sine 1, cosine 0) puts it half a radius to the left.
        double a = roll * Math.PI / 180;
        // The belly hangs at the bottom when the body has not turned; turning carries it round clockwise.
        float bx = cx - (float)Math.Sin(a) * 0.5f * r * sx, by = cy + (float)Math.Cos(a) * 0.5f * r * sy;
        using SKPath belly = Ink.Oval(bx, by, 0.66f * r, 0.5f * r, roll);
        // The bright centre is lifted along the canvas y axis and not along the turned belly, so
        // the light keeps coming from above as the body rolls.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(bx, by - 0.2f * r), 0.7f * r,
                   [Palette.Belly.light, Palette.Belly.mid], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(belly, paint);

        if (!showSpots)
            return;
        using var spot = Ink.Fill(tone.shade.WithAlpha(0x90));
        // Offsets are measured from the belly, so the spots sit on the far side of the body and
        // turn with it. At roll 0 the smaller 180 degree spot is straight above the centre, with
        // the other two mirrored to its upper left and right.
        foreach (float off in new[] { 125f, 235f, 180f })
        {
            double s = (roll + off) * Math.PI / 180;
            float d = off == 180f ? 0.5f : 0.64f;
            float sr = off == 180f ? 0.1f : 0.13f;
            c.DrawCircle(cx - (float)Math.Sin(s) * d * r * sx, cy + (float)Math.Cos(s) * d * r * sy, sr * r, spot);
        }
    }

    private void DrawEye(SKCanvas c, int side)
    {
        float ex = Bx(side * 0.34f), ey = By(-0.14f);
        float rx = 0.215f * r, ry = 0.285f * r;
        float pen = outline * 0.72f;
        // Tested before lid, so a joyful face ignores blinking.
        if (mood == Mood.Joy)
        {
            // Eyes squeezed shut with delight: arcs bowing upwards.
            using var joy = new SKPathBuilder();
            joy.MoveTo(ex - rx * 0.95f, ey + ry * 0.25f);
            joy.QuadTo(ex, ey - ry * 0.75f, ex + rx * 0.95f, ey + ry * 0.25f);
            using SKPath arc = joy.Detach();
            using var joyPen = Ink.Pen(Palette.Outline, outline * 0.9f);
            c.DrawPath(arc, joyPen);
            if (mother)
                DrawLashes(c, ex, ey, rx, side, closedEye: true);
            return;
        }
        // Just short of fully shut, the visible part of the eye is a sliver too thin to fill and
        // outline, so a single sagging line takes its place.
        if (lid >= 0.999f)
        {
            using var closed = new SKPathBuilder();
            closed.MoveTo(ex - rx * 0.95f, ey + ry * 0.05f);
            closed.QuadTo(ex, ey + ry * 0.65f, ex + rx * 0.95f, ey + ry * 0.05f);
            using SKPath line = closed.Detach();
            using var penPaint = Ink.Pen(Palette.Outline, outline * 0.85f);
            c.DrawPath(line, penPaint);
            if (mother)
                DrawLashes(c, ex, ey + ry * 0.05f, rx, side, closedEye: true);
            return;
        }

        // A lowered lid is the body itself: only the part of the eye below the lid's edge is drawn at all.
        using SKPath whole = Ink.Oval(ex, ey, rx, ry);
        using SKPath eye = lid > 0 ? Ink.Intersect(whole, BelowLid(ex, ey - ry + lid * 2 * ry, rx, ry)) : new SKPath(whole);
        // The gradient spans the whole eye and not just the visible part, so the white does not
        // shift as the lid comes down.
        using (var shader = Ink.Vertical(new SKRect(ex - rx, ey - ry, ex + rx, ey + ry), SKColors.White, new SKColor(0xEC, 0xF2, 0xF6)))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(eye, paint);

        // The clip keeps the pupil and its shine inside the visible eye when they look far aside
        // or the lid is low. Restore has to come before the ring, or the outer half of its stroke
        // would be cut away.
        c.Save();
        c.ClipPath(eye, SKClipOperation.Intersect, true);
        float px = ex + lookX * r, py = ey + lookY * r + (mood == Mood.Sad ? 0.06f * r : 0);
        using (var pupil = Ink.Fill(Palette.Pupil))
            c.DrawOval(new SKRect(px - 0.145f * r, py - 0.16f * r, px + 0.145f * r, py + 0.16f * r), pupil);
        using (var shine = Ink.Fill(SKColors.White))
        {
            c.DrawCircle(px - 0.05f * r, py - 0.065f * r, 0.058f * r, shine);
            c.DrawCircle(px + 0.06f * r, py + 0.07f * r, 0.028f * r, shine);
        }
        c.Restore();

        using (var ring = Ink.Pen(Palette.Outline, lid > 0 ? pen * 1.15f : pen))
            c.DrawPath(eye, ring);
        if (mother)
            DrawLashes(c, ex, ey, rx, side, closedEye: false, ry);
    }

    /// <summary>The region under a lid whose edge sags a little in the middle, at height <paramref name="edge"/>.</summary>
    private static SKPath BelowLid(float ex, float edge, float rx, float ry)
    {
        // The sides reach 4 units past the eye and the bottom 3 * ry below the edge, so the lid's
        // edge is the only one that cuts the oval. Even with the edge at the eye's top, the region
        // ends a full ry below the eye.
        using var b = new SKPathBuilder();
        b.MoveTo(ex - rx - 4, edge - ry * 0.08f);
        b.QuadTo(ex, edge + ry * 0.14f, ex + rx + 4, edge - ry * 0.08f);
        b.LineTo(ex + rx + 4, edge + 3 * ry);
        b.LineTo(ex - rx - 4, edge + 3 * ry);
        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// Side mirrors the lashes, so both eyes flick outwards. For an open eye the roots follow the
    /// rim, which is why ry is needed there; a shut eye has no height, so its roots spread along a
    /// flat arc taken from rx.
    /// </summary>
    private void DrawLashes(SKCanvas c, float ex, float ey, float rx, int side, bool closedEye, float ry = 0)
    {
        using var pen = Ink.Pen(Palette.Outline, outline * 0.6f);
        float[] angles = closedEye ? [-10f, 15f] : [-40f, -15f];
        foreach (float deg in angles)
        {
            double a = deg * Math.PI / 180;
            float baseX = ex + side * (float)Math.Cos(a) * rx * 0.98f;
            float baseY = closedEye ? ey + (float)Math.Sin(a) * rx * 0.3f : ey + (float)Math.Sin(a) * ry * 0.98f;
            // Taking 0.4 radians off the angle turns the lash further upwards than the rim point
            // it grows from.
            float tipX = baseX + side * (float)Math.Cos(a - 0.4) * 0.11f * r;
            float tipY = baseY + (float)Math.Sin(a - 0.4) * 0.11f * r - 0.02f * r;
            c.DrawLine(baseX, baseY, tipX, tipY, pen);
        }
    }

    private void DrawCheeks(SKCanvas c)
    {
        using var blush = Ink.Fill(Palette.Cheek);
        using var soft = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.025f);
        blush.MaskFilter = soft;
        foreach (int side in new[] { -1, 1 })
            c.DrawOval(new SKRect(Bx(side * 0.6f) - 0.13f * r, By(0.12f) - 0.075f * r, Bx(side * 0.6f) + 0.13f * r, By(0.12f) + 0.075f * r), blush);
    }

    private void DrawMouth(SKCanvas c)
    {
        float mx = Bx(0), my = By(0.13f);
        // Sad wins over openMouth, and openMouth over the plain smile. The frown's ends lie lower
        // than its middle, because y grows downwards.
        if (mood == Mood.Sad)
        {
            using var frown = new SKPathBuilder();
            frown.MoveTo(mx - 0.12f * r, my + 0.08f * r);
            frown.QuadTo(mx, my - 0.04f * r, mx + 0.12f * r, my + 0.08f * r);
            using SKPath f = frown.Detach();
            using var pen = Ink.Pen(Palette.Outline, outline * 0.75f);
            c.DrawPath(f, pen);
            return;
        }
        if (openMouth)
        {
            float w = 0.19f * r, h = 0.26f * r;
            using var b = new SKPathBuilder();
            b.MoveTo(mx - w, my - 0.02f * r);
            b.QuadTo(mx, my + 0.02f * r, mx + w, my - 0.02f * r);
            b.CubicTo(mx + w, my + h * 0.7f, mx + w * 0.45f, my + h, mx, my + h);
            b.CubicTo(mx - w * 0.45f, my + h, mx - w, my + h * 0.7f, mx - w, my - 0.02f * r);
            b.Close();
            using SKPath mouth = b.Detach();
            using (var inside = Ink.Fill(Palette.MouthInside))
                c.DrawPath(mouth, inside);
            // The tongue reaches down to 1.3 * h while the mouth ends at h, so it has to be
            // clipped. The outline follows after Restore, to cover the cut edge at full width.
            c.Save();
            c.ClipPath(mouth, SKClipOperation.Intersect, true);
            using (var tongue = Ink.Fill(Palette.Tongue))
                c.DrawOval(new SKRect(mx - w * 0.62f, my + h * 0.55f, mx + w * 0.62f, my + h * 1.3f), tongue);
            c.Restore();
            using var pen = Ink.Pen(Palette.Outline, outline * 0.75f);
            c.DrawPath(mouth, pen);
            return;
        }
        using var smile = new SKPathBuilder();
        smile.MoveTo(mx - 0.12f * r, my);
        smile.QuadTo(mx, my + 0.14f * r, mx + 0.12f * r, my);
        using SKPath s = smile.Detach();
        using var smilePen = Ink.Pen(Palette.Outline, outline * 0.75f);
        c.DrawPath(s, smilePen);
    }

    private void DrawSorrow(SKCanvas c)
    {
        using var pen = Ink.Pen(Palette.Outline, outline * 0.7f);
        foreach (int side in new[] { -1, 1 })
        {
            float ex = Bx(side * 0.34f), ey = By(-0.14f);
            // The inner ends of the brows rise: worried, not cross.
            c.DrawLine(ex + side * 0.2f * r, ey - 0.36f * r, ex - side * 0.1f * r, ey - 0.47f * r, pen);
        }
        // The tear hangs on one side only, below the outer part of the right-hand eye as seen on
        // the canvas.
        float tx = Bx(0.5f), ty = By(0.1f);
        using var drop = new SKPathBuilder();
        drop.MoveTo(tx, ty - 0.14f * r);
        drop.CubicTo(tx + 0.03f * r, ty - 0.06f * r, tx + 0.09f * r, ty, tx + 0.09f * r, ty + 0.05f * r);
        drop.CubicTo(tx + 0.09f * r, ty + 0.11f * r, tx - 0.09f * r, ty + 0.11f * r, tx - 0.09f * r, ty + 0.05f * r);
        drop.CubicTo(tx - 0.09f * r, ty, tx - 0.03f * r, ty - 0.06f * r, tx, ty - 0.14f * r);
        drop.Close();
        using SKPath tear = drop.Detach();
        Ink.Blob(c, tear, Palette.Sky, outline * 0.55f, shadeDepth: 0, highlight: 0.8f);
    }

    private void DrawSprout(SKCanvas c)
    {
        // The root follows the top of the squashed body and starts slightly inside its outline, so
        // no gap opens when the body bobs.
        float baseX = cx, baseY = cy - r * sy + outline * 0.3f;
        double a = sprout * Math.PI / 180;
        float tipX = baseX + (float)Math.Sin(a) * 0.26f * r, tipY = baseY - (float)Math.Cos(a) * 0.26f * r;
        using var stemB = new SKPathBuilder();
        stemB.MoveTo(baseX, baseY + 0.04f * r);
        // The control point takes just a fifth of the lean, so the stem leaves the head nearly
        // upright and bends towards its tip.
        stemB.QuadTo(baseX + (tipX - baseX) * 0.2f, baseY - 0.14f * r, tipX, tipY);
        using SKPath stem = stemB.Detach();
        // A wide dark stroke under a narrow green one makes an outlined stem. At outline 4.5 they
        // are 9.45 and 4.05 wide, leaving 2.7 of dark on each side.
        using (var under = Ink.Pen(Palette.Outline, outline * 2.1f))
            c.DrawPath(stem, under);
        using (var green = Ink.Pen(Palette.Leaf.shade, outline * 0.9f))
            c.DrawPath(stem, green);
        foreach (int side in new[] { -1, 1 })
        {
            float lx = tipX + side * 0.15f * r, ly = tipY - 0.03f * r;
            using SKPath leaf = Ink.Oval(lx, ly, 0.17f * r, 0.085f * r, side * -28f + sprout);
            Ink.Blob(c, leaf, Palette.Leaf, outline * 0.8f, shadeDepth: 0.05f * r);
        }
    }

    private void DrawArm(SKCanvas c, int side, float raised)
    {
        // Arms hang down and out at rest; raising swings them up about the shoulder.
        float deg = -38 + raised;
        // Raised 0 points 38 degrees below the horizontal, 38 is level and 128 is straight up. The
        // minus on dy turns a rising angle into a falling canvas y.
        double a = deg * Math.PI / 180;
        float dx = side * (float)Math.Cos(a), dy = -(float)Math.Sin(a);
        float shoulderX = Bx(side * 0.78f), shoulderY = By(0.16f);
        // The oval's centre lies 0.28 r out and its half-length is 0.31 r, so it reaches just past
        // the shoulder and swings about it.
        float ax = shoulderX + dx * 0.28f * r, ay = shoulderY + dy * 0.28f * r;
        using SKPath arm = Ink.Oval(ax, ay, 0.31f * r, 0.15f * r, side > 0 ? -deg : deg);
        Ink.Blob(c, arm, tone, outline, shadeDepth: 0.06f * r);
    }

    private void DrawFeet(SKCanvas c)
    {
        // The feet use cx and footY without sx, sy or cy, so squashing or bobbing the body leaves
        // them in place. FootY is a canvas position and has to be set whenever mother is true.
        foreach (int side in new[] { -1, 1 })
        {
            using SKPath foot = Ink.Oval(cx + side * 0.38f * r, footY - 0.12f * r, 0.27f * r, 0.13f * r);
            Ink.Blob(c, foot, new Tone(tone.mid, tone.shade, tone.shade), outline, shadeDepth: 0.04f * r, highlight: 0.25f);
        }
    }
}
