/*
 * Draws the game's title as two stacked words built from hand-placed pen paths. Title calls Word
 * for "Roll" and for "Home"; Word takes its letters from Glyph in units of one cap height, then
 * scales, tilts and places them and returns thickened shapes. Title merges those shapes, paints
 * shadow, borders and letter faces from the back forwards, and finally draws a Critter where the
 * "o" of "Roll" stands. The shapes belong to Title once Word returns, and it disposes them last.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The title "Roll Home" in bubble letters drawn as shapes (no font is involved, so the title looks the same on
/// every machine). Each letter is a pen path a cap height of 1 tall, stroked thick with round ends; the "o" of
/// "Roll" is the child itself, rolling.
/// </summary>
internal static class Lettering
{
    /// <summary>
    /// Title does not read these: its word and sparkle positions are fixed pixels, so a new size
    /// means moving them too.
    /// </summary>
    public const int W = 960, H = 700;
    private const float STROKE = 0.21f;
    /// <summary>
    /// Measured between bare pen paths, in cap heights. The stroke eats half its width from either
    /// side, so the visible gap is 0.36 - 0.21 = 0.15, about 33 px at size 222.
    /// </summary>
    private const float GAP = 0.36f;

    /// <summary>A letter's pen path, a cap height of 1 tall with its top-left at the origin, and its width.</summary>
    private static (SKPath path, float width) Glyph(char ch)
    {
        // The width returned is that of the bare path, without the stroke's overhang. The caller
        // owns the path.
        var b = new SKPathBuilder();
        float width;
        switch (ch)
        {
            case 'R':
                b.MoveTo(0, 1);
                b.LineTo(0, 0);
                b.LineTo(0.25f, 0);
                b.ArcTo(new SKRect(-0.02f, 0, 0.52f, 0.54f), -90, 180, false);
                b.LineTo(0, 0.54f);
                b.MoveTo(0.24f, 0.54f);
                b.LineTo(0.56f, 1);
                width = 0.56f;
                break;
            case 'o':
                b.AddCircle(0.29f, 0.71f, 0.29f, SKPathDirection.Clockwise);
                width = 0.58f;
                break;
            case 'l':
                b.MoveTo(0, -0.02f);
                b.LineTo(0, 1);
                // A lone stem has no extent of its own, so the pen advances by GAP alone after it.
                width = 0;
                break;
            case 'H':
                b.MoveTo(0, 0);
                b.LineTo(0, 1);
                b.MoveTo(0.58f, 0);
                b.LineTo(0.58f, 1);
                b.MoveTo(0, 0.5f);
                b.LineTo(0.58f, 0.5f);
                width = 0.58f;
                break;
            case 'm':
                b.MoveTo(0, 1);
                b.LineTo(0, 0.62f);
                b.ArcTo(new SKRect(0, 0.43f, 0.37f, 0.81f), 180, 180, false);
                b.LineTo(0.37f, 1);
                b.MoveTo(0.37f, 0.62f);
                b.ArcTo(new SKRect(0.37f, 0.43f, 0.74f, 0.81f), 180, 180, false);
                b.LineTo(0.74f, 1);
                width = 0.74f;
                break;
            case 'e':
                b.MoveTo(0.02f, 0.71f);
                b.LineTo(0.58f, 0.71f);
                // Starts at the bar's right end and runs anticlockwise over the top for 300
                // degrees, which leaves the 60 degree opening at the lower right.
                b.ArcTo(new SKRect(0, 0.42f, 0.58f, 1f), 0, -300, false);
                width = 0.58f;
                break;
            default:
                throw new ArgumentException($"the title has no letter '{ch}'");
        }
        SKPath path = b.Detach();
        b.Dispose();
        return (path, width);
    }

    private sealed record Placed(SKPath shape, bool isBall, float cx, float cy, float r);

    /// <summary>Lays a word out at (x, baseline), a cap height of <paramref name="size"/> pixels, each letter
    /// tilted and hopping a little so the title feels like it rolls.</summary>
    private static List<Placed> Word(string word, float x, float top, float size, int tiltSeed)
    {
        var placed = new List<Placed>();
        for (int i = 0; i < word.Length; i++)
        {
            var (pen, w) = Glyph(word[i]);
            float tilt = ((i + tiltSeed) % 2 == 0 ? -1 : 1) * 4.5f;
            float hop = ((i + tiltSeed) % 3 - 1) * 0.035f * size;
            // The order matters: scale the unit glyph, move it into place, then tilt it about a
            // pivot already in canvas pixels.
            var m = SKMatrix.CreateScale(size, size).PostConcat(SKMatrix.CreateTranslation(x, top + hop));
            float pivotX = x + w * size / 2, pivotY = top + hop + 0.6f * size;
            m = m.PostConcat(SKMatrix.CreateRotationDegrees(tilt, pivotX, pivotY));
            using SKPath moved = Ink.Transformed(pen, m);
            pen.Dispose();
            bool ball = word == "Roll" && word[i] == 'o';
            // The outer radius of a stroked "o", so the ball fills the same space as the letter it
            // replaces: 0.395 * 222 is about 87.7 px.
            float r = (0.29f + STROKE / 2) * size;
            SKPoint centre = m.MapPoint(new SKPoint(0.29f, 0.71f));
            placed.Add(new Placed(ball ? Ink.Circle(centre.X, centre.Y, r) : Ink.Stroked(moved, STROKE * size), ball, centre.X, centre.Y, r));
            x += (w + GAP) * size;
        }
        return placed;
    }

    public static void Title(SKCanvas c)
    {
        const float size = 222;
        List<Placed> roll = Word("Roll", 170, 78, size, 0);
        List<Placed> home = Word("Home", 88, 378, size, 1);

        using SKPath rollShape = Ink.Union([.. roll.Select(p => p.shape)]);
        using SKPath homeShape = Ink.Union([.. home.Select(p => p.shape)]);
        using SKPath all = Ink.Union(rollShape, homeShape);

        // Pens straddle the path's edge, so widths are doubled to reach this far outwards. The
        // strokes reach 27, 22 and 11 px, widest first, leaving visible rings of 5 px brown, 11 px
        // cream and 11 px brown.
        const float outline = 11, rim = 11;
        using (SKPath band = Ink.Stroked(all, 2 * (outline + rim + 5)))
        using (SKPath silhouette = Ink.Union(all, band))
            Ink.DropShadow(c, silhouette, 14, 7, 0x58);
        using (var outer = Ink.Pen(Palette.Outline, 2 * (outline + rim + 5)))
            c.DrawPath(all, outer);
        using (var cream = Ink.Pen(Palette.CreamLight, 2 * (outline + rim)))
            c.DrawPath(all, cream);
        using (var line = Ink.Pen(Palette.Outline, 2 * outline))
            c.DrawPath(all, line);

        // The ball is left out of the faces because the Critter covers its place; the gradient
        // spans the bounds of the remaining letters, word by word.
        foreach (List<Placed> word in new[] { roll, home })
        {
            using SKPath letters = Ink.Union([.. word.Where(p => !p.isBall).Select(p => p.shape)]);
            SKRect b = letters.Bounds;
            using (var shader = Ink.Vertical(b, new SKColor(0xFF, 0xF0, 0x9E), Palette.Star.mid, Palette.Kid.mid))
            using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
                c.DrawPath(letters, paint);
            c.Save();
            c.ClipPath(letters, SKClipOperation.Intersect, true);
            using (SKPath lifted = Ink.Moved(letters, -5, -9))
            using (SKPath crescent = Ink.Minus(letters, lifted))
            using (var shade = Ink.Fill(Palette.Kid.shade.WithAlpha(0xA0)))
                c.DrawPath(crescent, shade);
            using (SKPath dropped = Ink.Moved(letters, 2, 10))
            using (SKPath gloss = Ink.Minus(letters, dropped))
            using (var shine = Ink.Fill(SKColors.White.WithAlpha(0xB8)))
                c.DrawPath(gloss, shine);
            c.Restore();
        }

        Placed ballAt = roll.First(p => p.isBall);
        new Critter { cx = ballAt.cx, cy = ballAt.cy, r = ballAt.r - 2, roll = -35, lookX = 0.08f, lookY = -0.02f, outline = 10 }.Draw(c);

        foreach (var (x, y, r) in new[] { (70f, 150f, 26f), (860f, 120f, 34f), (925f, 395f, 22f) })
        {
            using SKPath s = Ink.Sparkle(x, y, r);
            Ink.Flat(c, s, new SKColor(0xFF, 0xF7, 0xC8), 5);
        }
        // Only now, since the loop above still builds its letters from these shapes.
        foreach (Placed p in roll.Concat(home))
            p.shape.Dispose();
    }
}
