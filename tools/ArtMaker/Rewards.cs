/*
 * Lists the reward pictures as `Still` entries, pairing a name and size with a drawing method and
 * notes for whoever places the picture. `All` hands the private drawing methods over as delegates,
 * directly or through a lambda where extra arguments are needed. The size constants feed both the
 * drawings and the placement notes, so the two stay in step when a constant changes. Shapes are
 * painted back to front on the canvas passed in, and no drawing leaves state behind for another,
 * so their order does not matter.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The reward screens' pictures: the multiplier track with its seven segments (warm at the ends, hottest in
/// the middle, where the best multiplier is), the arrow that slides over it, and the wide pill button that
/// carries the reward and "no thanks" captions. The captions themselves are text, so they follow the language.
/// </summary>
internal static class Rewards
{
    /// <summary>
    /// `TRACK_X` centres the segments: (742 - 7 * 100) / 2 = 21 pixels on each side, which is also
    /// the room left for the outline and shadow.
    /// </summary>
    public const int TRACK_W = 742, TRACK_H = 120, SEGMENTS = 7, SEGMENT_W = 100, TRACK_X = (TRACK_W - SEGMENTS * SEGMENT_W) / 2;
    public const int ARROW_W = 84, ARROW_H = 96;
    public const int BONUS = 200;
    /// <summary>
    /// The pill's rounded ends start at x = 8 with a radius of 53, so the curve is over by x = 61,
    /// inside the 70-pixel border that nine-slicing leaves unstretched.
    /// </summary>
    public const int PILL_W = 420, PILL_H = 140, PILL_BORDER_X = 70, PILL_BORDER_Y = 60;

    // One tone per multiplier: 1.5 and 3.0 at the far ends of the scale.
    private static readonly Tone[] SegmentTones =
    [
        new(new(0xFF, 0xF0, 0xB0), new(0xFF, 0xDD, 0x7A), new(0xE8, 0xB8, 0x4E)), // 1.5
        new(new(0xFF, 0xDF, 0x94), new(0xFF, 0xBF, 0x5C), new(0xE6, 0x96, 0x38)), // 2.0
        new(new(0xFF, 0xC8, 0x86), new(0xFA, 0x9A, 0x4A), new(0xD8, 0x72, 0x2C)), // 2.5
        new(new(0xFF, 0xA8, 0x86), new(0xF2, 0x6F, 0x55), new(0xCC, 0x4C, 0x3A)), // 3.0
    ];

    /// <summary>
    /// The same tone `Screens.Button` uses for its next button, so a palette change alters both.
    /// </summary>
    public static readonly Tone Reward = Palette.GoButton;
    public static readonly Tone Decline = new(new(0xF4, 0xEA, 0xDC), new(0xDE, 0xCF, 0xBC), new(0xB8, 0xA8, 0x94));

    /// <summary>
    /// An iterator: each entry is built only when the caller asks for the next one.
    /// </summary>
    public static IEnumerable<Asset> All()
    {
        // With the present constants the note reads 21..721 and a move distance of 700.
        yield return new Still("multiplier_track", TRACK_W, TRACK_H, Track,
            "the multiplier track: seven equal segments for x1.5, x2, x2.5, x3, x2.5, x2, x1.5, hottest in the middle",
            $"the segments span x {TRACK_X}..{TRACK_X + SEGMENTS * SEGMENT_W} px ({SEGMENT_W} px each); give the track's arrow a move distance of {SEGMENTS * SEGMENT_W} and start it over the first segment's left edge; the captions go on as text");
        yield return new Still("multiplier_arrow", ARROW_W, ARROW_H, Arrow,
            "the arrow that slides along the multiplier track, pointing down at it",
            "the tip is at the bottom centre: pivot `?pivot=0.5,0` puts the tip on the object's position");
        yield return new Still("button_bonus", BONUS, BONUS, Bonus,
            "the level-completed screen's bonus button: a round button with a coin and the advert's play badge, beside replay and next",
            "same face and lip as button_next and button_replay (radius 86 px, 4 px above the centre), so the three stand in a row");
        // The left border grows from 70 to 120 so that the badge, whose disc ends at x = 98, stays
        // out of the stretched part. The plain columns then run from 120 to 350.
        yield return new Still("button_pill_go", PILL_W, PILL_H, c => Pill(c, Reward, play: true),
            "the reward button: a green pill with a small play badge at its left for the advert; the caption goes on as text",
            $"nine-slice `art/button_pill_go.png?border={PILL_BORDER_X + 50},{PILL_BORDER_Y},{PILL_BORDER_X},{PILL_BORDER_Y}`; leave the left 120 px for the badge",
            plainFrom: PILL_BORDER_X + 50, plainTo: PILL_W - PILL_BORDER_X);
        // Without a badge both side borders stay at 70, so the plain columns run from 70 to 350.
        yield return new Still("button_pill_plain", PILL_W, PILL_H, c => Pill(c, Decline, play: false),
            "a quiet pill button for \"no thanks\" and other second choices; the caption goes on as text",
            $"nine-slice `art/button_pill_plain.png?border={PILL_BORDER_X},{PILL_BORDER_Y},{PILL_BORDER_X},{PILL_BORDER_Y}`",
            plainFrom: PILL_BORDER_X, plainTo: PILL_W - PILL_BORDER_X);
    }

    /// <summary>The round buttons' shape at 200 px, in gold, with a coin and a small play badge.</summary>
    private static void Bonus(SKCanvas c)
    {
        Tone tone = new(new(0xFF, 0xE3, 0x8A), new(0xF9, 0xC4, 0x3A), new(0xD8, 0x96, 0x22));
        using SKPath lip = Ink.Circle(100, 106, 86);
        using SKPath face = Ink.Circle(100, 96, 86);
        // One shadow is cast by the joined shape; separate shadows for lip and face would darken
        // where they overlap.
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 5, 4, 0x40);
        // The lip goes first because the face, 10 pixels higher, must cover all of it but a
        // crescent at the bottom.
        Ink.Flat(c, lip, tone.shade, 7);
        Ink.Blob(c, face, tone, 7, shadeDepth: 10, highlight: 0.6f);

        using SKPath rim = Ink.Circle(92, 92, 44);
        // The coin sits up and left of the face's centre, which leaves room for the badge at the
        // lower right.
        Ink.Blob(c, rim, Palette.Paper, 6, shadeDepth: 6, highlight: 0.5f);
        using (SKPath inner = Ink.Circle(92, 92, 29))
        using (var pen = Ink.Pen(tone.shade, 5))
            c.DrawPath(inner, pen);
        using (SKPath star = Ink.StarShape(92, 93, 17))
            Ink.Flat(c, star, tone.mid, 0);

        using SKPath badge = Ink.Circle(140, 136, 26);
        // Drawn after the coin because the two overlap: their centres are about 65 pixels apart
        // and their radii add up to 70.
        Ink.Blob(c, badge, Palette.GoButton, 5, shadeDepth: 4, highlight: 0.4f);
        using SKPath play = Ink.SoftPolygon([new(132, 123), new(153, 136), new(132, 149)], 3);
        Ink.Flat(c, play, Palette.Paper.light, 0);
    }

    /// <summary>
    /// Paints square cells through a pill-shaped clip, so the first and last segments get their
    /// round ends without shapes of their own.
    /// </summary>
    private static void Track(SKCanvas c)
    {
        float top = 18, h = TRACK_H - 40, left = TRACK_X, right = TRACK_X + SEGMENTS * SEGMENT_W;
        using SKPath whole = Ink.RoundRect(left, top, right - left, h, h / 2);
        Ink.DropShadow(c, whole, 5, 4, 0x40);
        c.Save();
        c.ClipPath(whole, SKClipOperation.Intersect, true);
        for (int i = 0; i < SEGMENTS; i++)
        {
            // Folds the seven positions onto four tones: i = 0 to 6 picks 0, 1, 2, 3, 2, 1, 0.
            // `SegmentTones` therefore needs an entry for each step from an end to the middle.
            Tone tone = SegmentTones[Math.Min(i, SEGMENTS - 1 - i)];
            var cell = new SKRect(left + i * SEGMENT_W, top, left + (i + 1) * SEGMENT_W, top + h);
            using (var shader = Ink.Vertical(cell, tone.light, tone.mid, tone.shade))
            using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
                c.DrawRect(cell, paint);
        }
        // A soft gloss along the top half, and the seams between segments.
        using (var gloss = Ink.Fill(SKColors.White.WithAlpha(0x60)))
            c.DrawRoundRect(new SKRect(left + 18, top + 8, right - 18, top + 24), 8, 8, gloss);
        // Starts at 1 and stops before `SEGMENTS`, so only the six inner joins get a line; the
        // outer ends belong to the outline.
        using (var seam = Ink.Pen(Palette.Outline.WithAlpha(0x90), 4))
            for (int i = 1; i < SEGMENTS; i++)
                c.DrawLine(left + i * SEGMENT_W, top, left + i * SEGMENT_W, top + h, seam);
        c.Restore();
        // The outline waits until the clip is lifted, or the outer half of its 7 pixels would be
        // cut off.
        using var pen = Ink.Pen(Palette.Outline, 7);
        c.DrawPath(whole, pen);
    }

    /// <summary>
    /// The lower corner lies at x = 42, half of `ARROW_W`, so the 0.5 pivot in the asset's note
    /// lines up with the tip.
    /// </summary>
    private static void Arrow(SKCanvas c)
    {
        using SKPath head = Ink.SoftPolygon([new(8, 14), new(ARROW_W - 8, 14), new(ARROW_W / 2f, ARROW_H - 8)], 9);
        Ink.DropShadow(c, head, 4, 3, 0x48);
        Ink.Blob(c, head, Palette.Kid, 6, shadeDepth: 9, highlight: 0.7f);
    }

    /// <summary>
    /// Both pill buttons come from here; `play` only adds the badge on top, so the body is the same
    /// for either tone.
    /// </summary>
    private static void Pill(SKCanvas c, Tone tone, bool play)
    {
        const float x = 8, y = 10;
        // The face is 404 by 106 and the lip lies 12 lower, ending at y = 128, which leaves 12
        // rows below for the outline and shadow.
        float w = PILL_W - 16, h = PILL_H - 34;
        using SKPath lip = Ink.RoundRect(x, y + 12, w, h, h / 2);
        using SKPath face = Ink.RoundRect(x, y, w, h, h / 2);
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 5, 4, 0x40);
        Ink.Flat(c, lip, tone.shade, 7);
        // Shading runs top to bottom only, so the middle columns stay alike for nine-slicing.
        using (var shader = Ink.Vertical(new SKRect(0, y, 0, y + h), tone.light, tone.mid, tone.mid))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(face, paint);
        // The shine runs from x = 44 to 376, so its rounded ends fall inside the side borders and
        // only its straight part is stretched.
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(0x70)))
            c.DrawRoundRect(new SKRect(x + 36, y + 10, x + w - 36, y + 26), 8, 8, shine);
        using (var pen = Ink.Pen(Palette.Outline, 7))
            c.DrawPath(face, pen);
        if (!play)
            return;
        // The advert's badge: a cream disc with a play triangle, on the left cap.
        float cx = x + 58, cy = y + h / 2 + 1;
        using SKPath disc = Ink.Circle(cx, cy, 32);
        // The triangle reaches 10 left and 17 right of the disc's centre, which puts its centre of
        // mass within a pixel of it.
        Ink.Blob(c, disc, Palette.Paper, 5, shadeDepth: 5, highlight: 0.3f);
        using SKPath tri = Ink.SoftPolygon([new(cx - 10, cy - 16), new(cx + 17, cy), new(cx - 10, cy + 16)], 4);
        Ink.Flat(c, tri, tone.shade, 0);
    }
}
