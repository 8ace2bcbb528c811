/*
 * Draws the loading bar in two parts, the panel, its stars and round buttons, and the two end
 * pictures, each public method painting one picture on the canvas it is given. Raised surfaces are
 * layered as shadow, body, shading and outline. Hollows and edge bands come from one trick: a
 * shape minus a shifted copy of itself leaves a strip along one side. Clips are set after the
 * shadow and lifted before the outline, since both must reach past the shape. The size constants
 * tie pictures together, above all the bar's trough and its fill.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The screens' pictures: the loading bar, the level-completed panel, its stars and buttons, and the win and
/// lose pictures. Anything meant to be nine-sliced is drawn so its edge bands are the same all along their
/// length and its shading runs only top to bottom, so stretching never smears a detail.
/// </summary>
internal static class Screens
{
    /// <summary>
    /// The frame's ends curve until x = 4 + 35 = 39 and the trough's until 16 + 22 = 38, so a
    /// 44-pixel side border holds both curves.
    /// </summary>
    public const int BAR_W = 640, BAR_H = 80, BAR_BORDER_X = 44, BAR_BORDER_Y = 36;
    /// <summary>
    /// The fill is exactly as large as the trough, 640 - 2 * 16 = 608 by 44, so placing it at (16,
    /// 16) on the frame covers the trough.
    /// </summary>
    public const int TROUGH_X = 16, TROUGH_Y = 16, FILL_W = BAR_W - 2 * TROUGH_X, FILL_H = 44;
    /// <summary>
    /// The fill's ends have a radius of just over 20 pixels, which the 24-pixel side border holds
    /// whole.
    /// </summary>
    public const int FILL_BORDER_X = 24, FILL_BORDER_Y = 20;

    /// <summary>
    /// Draws the empty bar: a raised cream frame with a trough sunk into it.
    /// </summary>
    public static void BarFrame(SKCanvas c)
    {
        using SKPath outer = Ink.RoundRect(4, 4, BAR_W - 8, BAR_H - 10, (BAR_H - 10) / 2f);
        // The frame stops at y = 74 of 80, so the shadow has room below it.
        Ink.DropShadow(c, outer, 4, 2, 0x40);
        using (var shader = Ink.Vertical(new SKRect(0, 4, 0, BAR_H - 6), Palette.Paper.light, Palette.Paper.mid))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(outer, paint);
        using (var pen = Ink.Pen(Palette.Outline, 6))
            c.DrawPath(outer, pen);

        using SKPath trough = Ink.RoundRect(TROUGH_X, TROUGH_Y, FILL_W, FILL_H, FILL_H / 2f);
        // Darker at the top than at the bottom, the reverse of the frame, which makes the trough
        // look sunken.
        using (var shader = Ink.Vertical(new SKRect(0, TROUGH_Y, 0, TROUGH_Y + FILL_H), new SKColor(0xD9, 0xBC, 0x92), new SKColor(0xEE, 0xDA, 0xBA)))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(trough, paint);
        c.Save();
        c.ClipPath(trough, SKClipOperation.Intersect, true);
        // Taking away the trough moved down by 6 leaves a thin strip under its upper edge, read as
        // the shadow the frame casts into it.
        using (SKPath dropped = Ink.Moved(trough, 0, 6))
        using (SKPath lip = Ink.Minus(trough, dropped))
        using (var shade = Ink.Fill(Palette.Dirt.shade.WithAlpha(0x70)))
            c.DrawPath(lip, shade);
        c.Restore();
        using (var pen = Ink.Pen(Palette.Outline, 3))
            c.DrawPath(trough, pen);
    }

    /// <summary>
    /// Draws the bar's filling as a picture of its own, so it can be sized apart from the frame. It
    /// is inset by 1.5, half the pen's width, which keeps the outline inside the picture.
    /// </summary>
    public static void BarFill(SKCanvas c)
    {
        using SKPath fill = Ink.RoundRect(1.5f, 1.5f, FILL_W - 3, FILL_H - 3, (FILL_H - 3) / 2f);
        using (var shader = Ink.Vertical(new SKRect(0, 0, 0, FILL_H), Palette.Kid.light, Palette.Kid.mid, Palette.Kid.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(fill, paint);
        c.Save();
        c.ClipPath(fill, SKClipOperation.Intersect, true);
        // The shine's rounded ends lie between x = 14 and 19, inside the 24-pixel border, so
        // stretching the middle does not distort them.
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(0x78)))
            c.DrawRoundRect(new SKRect(14, 7, FILL_W - 14, 17), 5, 5, shine);
        c.Restore();
        using var pen = Ink.Pen(Palette.Outline, 3);
        c.DrawPath(fill, pen);
    }

    /// <summary>
    /// The board's corners end at 12 + 64 = 76 and the inner stitch line's at 38 + 40 = 78, so a
    /// border of 90 contains both.
    /// </summary>
    public const int PANEL_W = 720, PANEL_H = 900, PANEL_BORDER = 90;

    /// <summary>
    /// Draws the board the results are shown on; the stars and buttons are separate pictures.
    /// </summary>
    public static void Panel(SKCanvas c)
    {
        // The bottom margin is 22 against 8 at the top, because the shadow falls downward.
        const float left = 12, top = 8, right = PANEL_W - 12, bottom = PANEL_H - 22, radius = 64;
        using SKPath board = Ink.RoundRect(left, top, right - left, bottom - top, radius);
        Ink.DropShadow(c, board, 12, 6, 0x48);
        using (var shader = Ink.Vertical(top, bottom, [Palette.Paper.light, Palette.Paper.mid, Palette.Paper.mid], [0f, 0.12f, 1f]))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(board, paint);

        c.Save();
        c.ClipPath(board, SKClipOperation.Intersect, true);
        // Subtracting the board raised by 24 leaves a dark band along the bottom that follows the
        // round corners and reads as the board's thickness.
        using (SKPath lifted = Ink.Moved(board, 0, -24))
        using (SKPath lip = Ink.Minus(board, lifted))
        using (var shade = Ink.Fill(Palette.Paper.shade))
            c.DrawPath(lip, shade);
        // The same trick the other way: the board lowered by 12 leaves a light band along the top.
        using (SKPath dropped = Ink.Moved(board, 0, 12))
        using (SKPath gloss = Ink.Minus(board, dropped))
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(0xC0)))
            c.DrawPath(gloss, shine);
        c.Restore();

        // The line keeps 26 pixels from the top and sides but 34 from the bottom, so it clears the
        // 24-pixel dark band there.
        using (SKPath inner = Ink.RoundRect(left + 26, top + 26, right - left - 52, bottom - top - 60, radius - 24))
        using (var stitch = Ink.Pen(new SKColor(0xF6, 0xC9, 0x8A), 5))
            c.DrawPath(inner, stitch);
        using var pen = Ink.Pen(Palette.Outline, 8);
        c.DrawPath(board, pen);
    }

    public const int STAR_SIZE = 160;

    /// <summary>
    /// Both states use one outline shape, so an earned star covers an empty one exactly when it is
    /// put in its place.
    /// </summary>
    public static void Star(SKCanvas c, bool earned)
    {
        using SKPath star = Ink.StarShape(80, 84, 68, 0, 0.5f);
        if (earned)
        {
            // Only the earned star casts a shadow, since it lies on the panel while the empty one
            // is sunk into it.
            Ink.DropShadow(c, star, 5, 3, 0x48);
            Ink.Blob(c, star, Palette.Star, 7, shadeDepth: 11, highlight: 0.7f);
            using SKPath glint = Ink.Sparkle(118, 40, 14);
            Ink.Flat(c, glint, new SKColor(0xFF, 0xFB, 0xE6), 3);
            return;
        }
        // An empty star is a hollow pressed into the panel: shade at the top, light at the bottom.
        using (var shader = Ink.Vertical(star.Bounds, Palette.EmptyStar.shade, Palette.EmptyStar.mid, Palette.EmptyStar.light))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(star, paint);
        c.Save();
        c.ClipPath(star, SKClipOperation.Intersect, true);
        // The star moved down by 9 is cut away, leaving shade just under the upper edges; the clip
        // keeps its soft edge inside the star.
        using (SKPath dropped = Ink.Moved(star, 0, 9))
        using (SKPath inset = Ink.Minus(star, dropped))
        using (var shade = Ink.Fill(Palette.EmptyStar.shade.WithAlpha(0xD0)))
            c.DrawPath(inset, shade);
        c.Restore();
        using var pen = Ink.Pen(Palette.Outline.WithAlpha(0xC8), 7);
        c.DrawPath(star, pen);
    }

    public const int BUTTON_SIZE = 200;

    /// <summary>A round button with a lip under it, and an icon in cream: an arrow for the next level, a turning arrow to replay.</summary>
    public static void Button(SKCanvas c, bool next)
    {
        // Next and replay differ only in tone and icon, so the two have the same outline.
        // `Rewards.Bonus` repeats the circles below, so a change of radius or centre has to be
        // made there too.
        Tone tone = next ? Palette.GoButton : Palette.AgainButton;
        using SKPath lip = Ink.Circle(100, 106, 86);
        using SKPath face = Ink.Circle(100, 96, 86);
        // Lip and face are joined for the shadow, so it is cast once and does not darken where
        // they overlap.
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 5, 4, 0x40);
        Ink.Flat(c, lip, tone.shade, 7);
        Ink.Blob(c, face, tone, 7, shadeDepth: 10, highlight: 0.6f);

        using SKPath icon = next ? NextArrow() : ReplayArrow();
        // A dark copy of the icon, 5 pixels lower, goes down first so that only its lower edge
        // shows beneath the cream one. The icon path is newly made for each call and disposed
        // here.
        using (SKPath shadow = Ink.Moved(icon, 0, 5))
        using (var dark = Ink.Fill(tone.shade))
            c.DrawPath(shadow, dark);
        Ink.Blob(c, icon, Palette.Paper, 6.5f, shadeDepth: 5, highlight: 0.3f);
    }

    /// <summary>
    /// The outline is symmetrical about y = 96, the centre of the button's face. The caller owns
    /// the path.
    /// </summary>
    private static SKPath NextArrow() => Ink.SoftPolygon(
        [new(52, 80), new(102, 80), new(102, 52), new(150, 96), new(102, 140), new(102, 112), new(52, 112)], 7);

    /// <summary>
    /// Strokes an arc into a band and joins a triangular head to it. The pieces are disposed on
    /// return; the union goes to the caller, who must dispose it.
    /// </summary>
    private static SKPath ReplayArrow()
    {
        // Nearly a full turn clockwise from the top, with the head at the end pointing on round towards the gap.
        const float cx = 100, cy = 98, radius = 40, start = -70, sweep = 275;
        using var b = new SKPathBuilder();
        // Angles are in degrees, clockwise from the right because y grows downward. From -70 the
        // arc sweeps 275 and ends at 205, at the left and a little above the centre, leaving a gap
        // of 85 degrees.
        b.AddArc(new SKRect(cx - radius, cy - radius, cx + radius, cy + radius), start, sweep);
        using SKPath arc = b.Detach();
        using SKPath band = Ink.Stroked(arc, 24, SKStrokeCap.Butt);
        // `Math.Cos` and `Math.Sin` need radians, unlike `AddArc`.
        double a = (start + sweep) * Math.PI / 180;
        float ex = cx + (float)Math.Cos(a) * radius, ey = cy + (float)Math.Sin(a) * radius;
        // (tx, ty) is the direction of travel at the arc's end and (nx, ny) points outward from
        // the centre. At 205 degrees the travel direction is about (0.42, -0.91), up and to the
        // right, into the gap. The head's corners are built from these two, so it turns with the
        // arc if the angles change.
        float tx = -(float)Math.Sin(a), ty = (float)Math.Cos(a);
        float nx = (float)Math.Cos(a), ny = (float)Math.Sin(a);
        using SKPath head = Ink.SoftPolygon(
        [
            new(ex + nx * 30 - tx * 3, ey + ny * 30 - ty * 3),
            new(ex + tx * 30, ey + ty * 30),
            new(ex - nx * 30 - tx * 3, ey - ny * 30 - ty * 3),
        ], 5);
        // The head's back edge lies 3 pixels behind the arc's end, so the pieces overlap and the
        // union has no crack between them.
        return Ink.Union(band, head);
    }

    public const int END_W = 600, END_H = 480;

    /// <summary>
    /// The happy ending: rays, a mound, the mother and the little one, then hearts and sparkles on
    /// top.
    /// </summary>
    public static void Win(SKCanvas c)
    {
        Burst(c, new SKColor(0xFF, 0xE9, 0xA8), new SKColor(0xFF, 0xF6, 0xDA));
        Mound(c, Palette.Grass);
        new Critter
        {
            cx = 355, cy = 298, r = 104, tone = Palette.Mom, mother = true, mood = Mood.Joy, openMouth = true, showSpots = false,
            armLeft = 60, armRight = 40, sprout = -8, footY = 414, outline = 7,
        }.Draw(c);
        // Drawn after the mother, so the little one is in front where the two meet.
        new Critter { cx = 205, cy = 352, r = 62, mood = Mood.Joy, roll = 20, outline = 6 }.Draw(c);
        foreach (var (x, y, s) in new[] { (268f, 110f, 24f), (205f, 190f, 16f), (470f, 120f, 18f) })
        {
            using SKPath heart = Ink.Heart(x, y, s);
            Ink.Blob(c, heart, Palette.Pad, 5, shadeDepth: s * 0.25f, highlight: 0.7f);
        }
        foreach (var (x, y, r) in new[] { (110f, 150f, 20f), (520f, 230f, 16f), (80f, 300f, 12f) })
        {
            using SKPath s = Ink.Sparkle(x, y, r);
            Ink.Flat(c, s, new SKColor(0xFF, 0xF7, 0xC8), 4);
        }
    }

    /// <summary>
    /// Built like `Win` from rays and a mound, but in greyed colours, with one sad critter under a
    /// rain cloud.
    /// </summary>
    public static void Lose(SKCanvas c)
    {
        Burst(c, new SKColor(0xCF, 0xE3, 0xEE), new SKColor(0xEC, 0xF4, 0xF8));
        Mound(c, new Tone(new(0xC4, 0xDB, 0xA8), new(0xA6, 0xC6, 0x8A), new(0x84, 0xA8, 0x6C)));
        new Critter { cx = 300, cy = 340, r = 78, mood = Mood.Sad, lookX = 0, lookY = 0.06f, outline = 6.5f }.Draw(c);

        var rainTone = new Tone(new(0xE6, 0xEE, 0xF3), new(0xC6, 0xD4, 0xDE), new(0xA2, 0xB4, 0xC2));
        using SKPath a = Ink.Circle(262, 128, 40);
        using SKPath b = Ink.Circle(318, 108, 52);
        using SKPath d = Ink.Circle(366, 134, 36);
        using SKPath base_ = Ink.RoundRect(220, 122, 186, 46, 23);
        using SKPath cloud = Ink.Union(a, b, d, base_);
        // The cloud is joined from three circles and a flat base before it is painted, so no
        // outline shows where they overlap.
        Ink.Blob(c, cloud, rainTone, 6, shadeDepth: 12, highlight: 0.4f);
        foreach (var (x, y) in new[] { (262f, 198f), (316f, 214f), (368f, 194f) })
        {
            using SKPath drop = Ink.Oval(x, y, 6, 10);
            // The drops start below the cloud's base, which ends at y = 168, so they do not depend
            // on being drawn before or after it.
            Ink.Blob(c, drop, Palette.Sky, 3.5f, shadeDepth: 0, highlight: 0.8f);
        }
    }

    /// <summary>Soft rays behind an end picture, fading out before the edge so the picture has no hard border.</summary>
    private static void Burst(SKCanvas c, SKColor ray, SKColor glow)
    {
        // The centre is half the width across and 270 down, so the reach of 270 ends at the top
        // edge and 30 pixels short of each side.
        const float cx = END_W / 2f, cy = 270, reach = 270;
        // Full strength up to 0.55 of the reach, about 148 pixels, then down to nothing at 270.
        // Only the alpha matters; the white has no effect under `DstIn`.
        using var fade = SKShader.CreateRadialGradient(new SKPoint(cx, cy), reach,
            [SKColors.White, SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var mask = new SKPaint { Shader = fade, BlendMode = SKBlendMode.DstIn };
        // The glow and rays go on a layer of their own because `DstIn` scales whatever is already
        // there by the mask's alpha. Without the layer it would also wipe out anything on the
        // canvas beneath.
        c.SaveLayer();
        using (var soft = SKShader.CreateRadialGradient(new SKPoint(cx, cy), reach, [glow, glow.WithAlpha(0x80)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = soft })
            c.DrawCircle(cx, cy, reach, paint);
        using (var wedge = Ink.Fill(ray))
            for (int k = 0; k < 12; k++)
            {
                // Twelve wedges, one every 30 degrees and 15 wide, so rays and gaps are equally
                // broad.
                double a0 = 2 * Math.PI * k / 12, a1 = a0 + Math.PI / 12;
                using var b = new SKPathBuilder();
                b.MoveTo(cx, cy);
                b.LineTo(cx + (float)Math.Cos(a0) * reach, cy + (float)Math.Sin(a0) * reach);
                b.LineTo(cx + (float)Math.Cos(a1) * reach, cy + (float)Math.Sin(a1) * reach);
                b.Close();
                using SKPath p = b.Detach();
                c.DrawPath(p, wedge);
            }
        // Must come after the rays and before `Restore`, which merges the faded layer into the
        // picture.
        c.DrawRect(0, 0, END_W, END_H, mask);
        c.Restore();
    }

    /// <summary>
    /// The ground both end pictures stand on. Its top is at y = 432 - 40 = 392, and it is drawn
    /// before the critters so that they overlap it.
    /// </summary>
    private static void Mound(SKCanvas c, Tone tone)
    {
        using SKPath mound = Ink.Oval(END_W / 2f, 432, 240, 40);
        Ink.Blob(c, mound, tone, 6, shadeDepth: 10, highlight: 0.3f);
    }
}
