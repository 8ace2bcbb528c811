/*
 * Paints the menu pictures and describes how they are to be placed. All yields one asset per
 * picture, holding a drawing delegate that paints only when it is invoked. The round buttons go
 * through Round to RoundButton, which paints the lip and face and then calls an icon method twice,
 * once for a shadow and once in its own colours. Tile, Plate and FocusRing keep their corners
 * inside the side borders, so that nine-slicing stretches only plain parts. Shapes and shading
 * come from Ink, colours from Palette and the tones below.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The pictures of the menus a player moves through: the control bar's round buttons and its level and coin
/// plates, the hint buttons, the level selection's tile, the settings switches, the close
/// and back buttons, and the focus ring that keys and pads move. The round buttons are the level-completed
/// buttons' family (a face on a lip, a cream icon); plates and rings are drawn to be nine-sliced.
/// </summary>
internal static class Menus
{
    /// <summary>
    /// Borders must stay wider than the rounded corners. The tile's corner ends at x = 8 + 44 = 52,
    /// inside 60, and the plate's round end at 6 + 46 = 52, inside 64. A larger radius or inset
    /// needs a larger border.
    /// </summary>
    public const int ROUND = 160, TILE = 200, TILE_BORDER = 60, PLATE_W = 240, PLATE_H = 110, PLATE_BORDER_X = 64, PLATE_BORDER_Y = 40;
    /// <summary>
    /// The ring's corner ends at 18 + 36 = 54, inside its border of 72, which leaves a stretchable
    /// middle of 36 px.
    /// </summary>
    public const int RING = 180, RING_BORDER = 72, COIN = 96;

    /// <summary>
    /// In these tones the third colour does double duty: RoundButton paints both the lip and the
    /// icon's shadow with it.
    /// </summary>
    private static readonly Tone Settings = new(new(0xC9, 0xEE, 0xFF), new(0x6C, 0xC0, 0xEA), new(0x3C, 0x8C, 0xC4));
    private static readonly Tone Levels = new(new(0xFF, 0xE3, 0x8A), new(0xF9, 0xC4, 0x3A), new(0xD8, 0x96, 0x22));
    private static readonly Tone Hint = new(new(0xE9, 0xD2, 0xFF), new(0xB5, 0x8E, 0xEE), new(0x86, 0x60, 0xC8));
    private static readonly Tone Close = new(new(0xFF, 0xB4, 0x9E), new(0xF2, 0x72, 0x5C), new(0xC8, 0x4A, 0x3A));
    private static readonly Tone Off = new(new(0xE6, 0xDC, 0xCE), new(0xC6, 0xB8, 0xA6), new(0x9E, 0x90, 0x80));

    /// <summary>Every menu picture, with what it is for and how to place it.</summary>
    public static IEnumerable<Asset> All()
    {
        // As an iterator, this builds new assets on each enumeration, and the lambdas fix a
        // variant, such as muted or not, for when the picture is drawn.
        yield return Round("button_settings", Settings, Gear, "the control bar's settings button: a cog");
        yield return Round("button_levels", Levels, Grid, "the control bar's level-selection button: four tiles");
        yield return Round("button_hint", Hint, Bulb, "the hint button once the hint is open: a light bulb");
        yield return Round("button_hint_locked", Hint, c => { Bulb(c); VideoBadge(c); }, "the hint button while locked: the bulb with a video badge (watch an advert to open it)");
        yield return Round("button_replay_small", Palette.AgainButton, Replay, "the control bar's replay button: a turning arrow");
        yield return Round("button_close", Close, Cross, "a screen's close button: a cross");
        yield return Round("button_back", Palette.GoButton, BackArrow, "a screen's back button: an arrow to the left");
        yield return Round("switch_music_on", Palette.GoButton, c => Note(c, false), "the music switch, music on (frame 0)");
        yield return Round("switch_music_off", Off, c => Note(c, true), "the music switch, muted (frame 1)");
        yield return Round("switch_sound_on", Palette.GoButton, c => Speaker(c, false), "the sound-effects switch, effects on (frame 0)");
        yield return Round("switch_sound_off", Off, c => Speaker(c, true), "the sound-effects switch, muted (frame 1)");
        yield return Round("button_privacy", Settings, Shield, "the privacy-options button: a shield");
        // The plain range is the stretch between the borders, here 60 to 140, and is computed from
        // the same constants as the nine-slice text so the two cannot drift apart. The plate's
        // runs from 64 to 176 and the ring's from 72 to 108.
        yield return new Still("level_tile", TILE, TILE, c => Tile(c, Palette.Paper), "a level's tile on the level selection: its number and stars go on it; a locked level's tile is this one tinted greyer by its button",
            $"nine-slice `art/level_tile.png?border={TILE_BORDER},{TILE_BORDER},{TILE_BORDER},{TILE_BORDER}`", plainFrom: TILE_BORDER, plainTo: TILE - TILE_BORDER);
        yield return new Still("plate", PLATE_W, PLATE_H, Plate, "the plate behind the level number and the coin counter",
            $"nine-slice `art/plate.png?border={PLATE_BORDER_X},{PLATE_BORDER_Y},{PLATE_BORDER_X},{PLATE_BORDER_Y}`", plainFrom: PLATE_BORDER_X, plainTo: PLATE_W - PLATE_BORDER_X);
        yield return new Still("coin", COIN, COIN, Coin, "a coin, for the coin counter", "the coin is round about the centre, radius 40 px");
        yield return new Still("focus_ring", RING, RING, FocusRing, "the focus ring that keys and pads move: a warm glowing outline, clear in the middle",
            $"nine-slice `art/focus_ring.png?border={RING_BORDER},{RING_BORDER},{RING_BORDER},{RING_BORDER}` with the middle left empty", plainFrom: RING_BORDER, plainTo: RING - RING_BORDER);
    }

    /// <summary>
    /// An icon draws in the button's own 160 px coordinates, not relative to the face, so it has to
    /// centre itself near (80, 77).
    /// </summary>
    private static Still Round(string name, Tone tone, Action<SKCanvas> icon, string use) =>
        new(name, ROUND, ROUND, c => RoundButton(c, tone, icon), use, "round face radius 68 px, 4 px above the centre; the lip and shadow are below it");

    /// <summary>The level-completed buttons' shape at 160 px: a face on a lip, the icon in cream with a shadow.</summary>
    private static void RoundButton(SKCanvas c, Tone tone, Action<SKCanvas> icon)
    {
        using SKPath lip = Ink.Circle(80, 85, 68);
        using SKPath face = Ink.Circle(80, 77, 68);
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 4, 3, 0x40);
        // The lip goes down first and the face, 8 px higher, covers all but its lower edge.
        Ink.Flat(c, lip, tone.shade, 6);
        Ink.Blob(c, face, tone, 6, shadeDepth: 8, highlight: 0.6f);
        // The icon is drawn into a layer once for its shadow (in the face's shade) and once in cream.
        c.Save();
        c.Translate(0, 4);
        // SrcIn keeps the layer's alpha and replaces its colours with the shade, so everything the
        // icon draws, badge or slash included, becomes one flat silhouette.
        using (var shadow = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tone.shade, SKBlendMode.SrcIn) })
        {
            c.SaveLayer(shadow);
            icon(c);
            // Ends the layer, which tints it and lays it on the face; the second Restore undoes
            // the 4 px shift, so the real icon lands above its shadow. Because the icon runs
            // twice, it must draw the same thing both times and leave the canvas state as it found
            // it.
            c.Restore();
        }
        c.Restore();
        icon(c);
    }

    /// <summary>
    /// The shade depth is fixed so that icons of different sizes match. Blob's default of 14% of
    /// the smaller side would give the 88 px cog a shade of about 12 px instead of 4.
    /// </summary>
    private static void Cream(SKCanvas c, SKPath p, float outline = 5) => Ink.Blob(c, p, Palette.Paper, outline, shadeDepth: 4, highlight: 0.3f);

    private static void Gear(SKCanvas c)
    {
        const float cx = 80, cy = 77;
        using SKPath ring = Ink.Circle(cx, cy, 30);
        // A union of one part returns a copy, so the loop can dispose and replace the cog without
        // touching the ring, which has its own owner.
        SKPath gear = Ink.Union(ring);
        // Eight teeth, 45 degrees apart. Each spans radius 24 to 44, so it sinks 6 px into the
        // ring of radius 30 and the union leaves no seam.
        for (int i = 0; i < 8; i++)
        {
            using SKPath turned = Ink.Turned(Ink.RoundRect(cx - 8, cy - 44, 16, 20, 4), i * 45, cx, cy);
            SKPath next = Ink.Union(gear, turned);
            gear.Dispose();
            gear = next;
        }
        using SKPath hole = Ink.Circle(cx, cy, 12);
        using SKPath cog = Ink.Minus(gear, hole);
        gear.Dispose();
        Cream(c, cog);
    }

    private static void Grid(SKCanvas c)
    {
        // Two by two tiles of 30 px with 8 px between them: they span x 46 to 114 and y 43 to 111,
        // which centres the group on (80, 77).
        foreach (var (x, y) in new[] { (46f, 43f), (84f, 43f), (46f, 81f), (84f, 81f) })
        {
            using SKPath t = Ink.RoundRect(x, y, 30, 30, 8);
            Cream(c, t, 4.5f);
        }
    }

    private static void Bulb(SKCanvas c)
    {
        using SKPath glass = Ink.Circle(80, 66, 28);
        using SKPath neck = Ink.SoftPolygon([new(64, 80), new(96, 80), new(90, 100), new(70, 100)], 4);
        using SKPath bulb = Ink.Union(glass, neck);
        // Glass and neck are merged first, so the outline runs round both and does not cross the
        // bulb where they meet.
        Cream(c, bulb);
        using SKPath cap = Ink.RoundRect(68, 102, 24, 14, 5);
        Ink.Flat(c, cap, new SKColor(0xE8, 0xD8, 0xF6), 4.5f);
        using var pen = Ink.Pen(new SKColor(0xF2, 0xB8, 0x3A), 4);
        // Three strokes that share end points; the pen's round caps close the corners of the
        // zigzag.
        c.DrawLine(72, 70, 78, 60, pen);
        c.DrawLine(78, 60, 84, 70, pen);
        c.DrawLine(84, 70, 88, 60, pen);
    }

    /// <summary>A small red badge with a play triangle at the lower right: the hint opens after a video.</summary>
    private static void VideoBadge(SKCanvas c)
    {
        using SKPath badge = Ink.Circle(114, 112, 22);
        Ink.Blob(c, badge, Palette.Pad, 4.5f, shadeDepth: 4, highlight: 0.5f);
        using SKPath play = Ink.SoftPolygon([new(106, 100), new(126, 112), new(106, 124)], 3);
        Ink.Flat(c, play, Palette.CreamLight, 0);
    }

    private static void Replay(SKCanvas c)
    {
        // Angles run clockwise from the right, so the band starts near the top and ends at -70 +
        // 275 = 205 degrees, on the left and a little above the centre, leaving an 85 degree gap.
        const float cx = 80, cy = 78, radius = 31, start = -70, sweep = 275;
        using var b = new SKPathBuilder();
        b.AddArc(new SKRect(cx - radius, cy - radius, cx + radius, cy + radius), start, sweep);
        using SKPath arc = b.Detach();
        using SKPath band = Ink.Stroked(arc, 19, SKStrokeCap.Butt);
        double a = (start + sweep) * Math.PI / 180;
        float ex = cx + (float)Math.Cos(a) * radius, ey = cy + (float)Math.Sin(a) * radius;
        // At the arc's end, t points along the clockwise direction of travel and n points outwards
        // from the centre. The head is built from these two, so it follows if start or sweep
        // changes.
        float tx = -(float)Math.Sin(a), ty = (float)Math.Cos(a), nx = (float)Math.Cos(a), ny = (float)Math.Sin(a);
        using SKPath head = Ink.SoftPolygon(
        [
            new(ex + nx * 24 - tx * 2, ey + ny * 24 - ty * 2), new(ex + tx * 24, ey + ty * 24), new(ex - nx * 24 - tx * 2, ey - ny * 24 - ty * 2),
        ], 4);
        using SKPath arrow = Ink.Union(band, head);
        // The head's tip lies 24 px ahead along t and its base is pulled back 2 px, so it overlaps
        // the square-cut band and the union has no gap.
        Cream(c, arrow);
    }

    private static void Cross(SKCanvas c)
    {
        using SKPath one = Ink.Turned(Ink.RoundRect(38, 67, 84, 22, 11), 45, 80, 78);
        using SKPath two = Ink.Turned(Ink.RoundRect(38, 67, 84, 22, 11), -45, 80, 78);
        using SKPath cross = Ink.Union(one, two);
        // The bars are 84 by 22 px about (80, 78), the same point they turn on, so they cross
        // exactly at their middles.
        Cream(c, cross);
    }

    private static void BackArrow(SKCanvas c)
    {
        using SKPath arrow = Ink.SoftPolygon([new(40, 77), new(78, 42), new(78, 64), new(120, 64), new(120, 90), new(78, 90), new(78, 112)], 6);
        // The outline mirrors about y = 77, the face's centre; moving a point above it means
        // moving its partner below.
        Cream(c, arrow);
    }

    private static void Note(SKCanvas c, bool muted)
    {
        using SKPath head1 = Ink.Oval(58, 100, 15, 11, -20);
        using SKPath head2 = Ink.Oval(104, 92, 15, 11, -20);
        using SKPath stem1 = Ink.RoundRect(66, 46, 9, 56, 4);
        using SKPath stem2 = Ink.RoundRect(112, 38, 9, 56, 4);
        using SKPath beam = Ink.SoftPolygon([new(66, 44), new(121, 34), new(121, 52), new(66, 62)], 3);
        using SKPath note = Ink.Union(head1, head2, stem1, stem2, beam);
        // The second head and stem are the first shifted by (46, -8), and the beam rises to match.
        // Merging the five parts gives the note a single outline.
        Cream(c, note);
        if (muted)
            Slash(c);
    }

    private static void Speaker(SKCanvas c, bool muted)
    {
        using SKPath box = Ink.SoftPolygon([new(40, 64), new(58, 64), new(82, 42), new(82, 114), new(58, 92), new(40, 92)], 5);
        Cream(c, box);
        if (muted)
        {
            // A muted speaker stops here: the slash takes the place of the sound waves.
            Slash(c);
            return;
        }
        using var pen = Ink.Pen(Palette.Outline, 13);
        using var cream = Ink.Pen(Palette.Paper.mid, 7);
        foreach (float r in new[] { 18f, 32f })
        {
            var oval = new SKRect(80 - r, 78 - r, 80 + r, 78 + r);
            using var b = new SKPathBuilder();
            // A quarter circle facing right, from 45 degrees above the horizontal to 45 below,
            // centred near the cone's mouth.
            b.AddArc(oval, -45, 90);
            using SKPath wave = b.Detach();
            // The 13 px brown stroke under the 7 px cream one leaves an outline of 3 px on either
            // side.
            c.DrawPath(wave, pen);
            c.DrawPath(wave, cream);
        }
    }

    /// <summary>The red stroke over a muted switch's icon.</summary>
    private static void Slash(SKCanvas c)
    {
        using SKPath slash = Ink.Turned(Ink.RoundRect(30, 71, 100, 16, 8), 40, 80, 79);
        // Positive degrees turn clockwise here, so the stroke falls from upper left to lower
        // right. It has to be drawn after the icon to lie over it.
        Ink.Blob(c, slash, Palette.Pad, 4.5f, shadeDepth: 3, highlight: 0.3f);
    }

    private static void Shield(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(80, 38);
        // The right half comes first, then its mirror image about x = 80 (118 against 42, 106
        // against 54). Change the curves in pairs to keep the shield even.
        b.CubicTo(96, 48, 108, 50, 118, 50);
        b.CubicTo(118, 86, 106, 106, 80, 120);
        b.CubicTo(54, 106, 42, 86, 42, 50);
        b.CubicTo(52, 50, 64, 48, 80, 38);
        b.Close();
        using SKPath shield = b.Detach();
        Cream(c, shield);
        using var tick = Ink.Pen(Palette.GoButton.shade, 9);
        using var bp = new SKPathBuilder();
        bp.MoveTo(64, 78);
        bp.LineTo(76, 90);
        bp.LineTo(98, 64);
        using SKPath mark = bp.Detach();
        c.DrawPath(mark, tick);
    }

    /// <summary>A rounded board with a lip below: its shading runs only top to bottom, so it nine-slices cleanly.</summary>
    private static void Tile(SKCanvas c, Tone tone)
    {
        // The face is 172 px high, from y = 6 to 178, and the lip is the same shape 8 px lower,
        // ending at 186. The rest of the picture's height is left for the shadow.
        const float left = 8, top = 6, size = TILE - 16, bottom = TILE - 14, radius = 44;
        using SKPath lip = Ink.RoundRect(left, top + 8, size, bottom - top - 8, radius);
        using SKPath face = Ink.RoundRect(left, top, size, bottom - top - 8, radius);
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 4, 3, 0x40);
        Ink.Flat(c, lip, tone.shade, 6);
        // Blob is not used because its tilted gradient and corner highlight change from left to
        // right and would smear when stretched. The fade to the mid colour ends at about y = 58,
        // above the 60 px border, so the stretched middle is one flat colour.
        using (var shader = Ink.Vertical(top, bottom - 8, [tone.light, tone.mid, tone.mid], [0f, 0.3f, 1f]))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(face, paint);
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        // Subtracting the face shifted straight down leaves a bright band up to 8 px deep along
        // the top edge, even across the stretched middle.
        using (SKPath dropped = Ink.Moved(face, 0, 8))
        using (SKPath gloss = Ink.Minus(face, dropped))
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(0xB0)))
            c.DrawPath(gloss, shine);
        c.Restore();
        // Drawn after the clip is lifted, or the outer half of the outline would be cut off.
        using var pen = Ink.Pen(Palette.Outline, 6);
        c.DrawPath(face, pen);
    }

    private static void Plate(SKCanvas c)
    {
        // The height of 92 px gives a radius of 46, so the ends are half circles, and 12 px stay
        // free below for the shadow.
        const float left = 6, top = 6, right = PLATE_W - 6, bottom = PLATE_H - 12;
        using SKPath pill = Ink.RoundRect(left, top, right - left, bottom - top, (bottom - top) / 2);
        Ink.DropShadow(c, pill, 4, 3, 0x40);
        // Both colours are slightly transparent, so the screen behind, and the shadow just drawn,
        // show through a little.
        using (var shader = Ink.Vertical(top, bottom, [new SKColor(0x8A, 0x55, 0x34, 0xE0), new SKColor(0x6E, 0x40, 0x26, 0xE8)], [0f, 1f]))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(pill, paint);
        using (SKPath inner = Ink.RoundRect(left + 10, top + 10, right - left - 20, bottom - top - 20, (bottom - top - 20) / 2))
        using (var stitch = Ink.Pen(new SKColor(0xC8, 0x8E, 0x5C, 0xB0), 3))
            c.DrawPath(inner, stitch);
        using var pen = Ink.Pen(Palette.Outline, 5);
        c.DrawPath(pill, pen);
    }

    private static void Coin(SKCanvas c)
    {
        using SKPath rim = Ink.Circle(48, 48, 40);
        Ink.DropShadow(c, rim, 3, 2, 0x40);
        Ink.Blob(c, rim, Palette.Star, 5, shadeDepth: 7, highlight: 0.7f);
        using SKPath inner = Ink.Circle(48, 48, 26);
        using var pen = Ink.Pen(Palette.Star.shade, 4);
        c.DrawPath(inner, pen);
        using SKPath star = Ink.StarShape(48, 49, 15);
        // With an outline of 0, Flat skips the pen and the star is a plain light patch on the
        // gold.
        Ink.Flat(c, star, Palette.Star.light, 0);
    }

    private static void FocusRing(SKCanvas c)
    {
        // The inset leaves room for the strokes, which are centred on the path: the 22 px glow
        // reaches 11 px outwards before its blur.
        const float inset = 18, radius = 36;
        using SKPath ring = Ink.RoundRect(inset, inset, RING - 2 * inset, RING - 2 * inset, radius);
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6))
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = new SKColor(0xFF, 0xE0, 0x6A, 0xD0), MaskFilter = blur })
            c.DrawPath(ring, glow);
        // The strokes share one path and narrow from 22 to 16 to 10 px, so a 3 px brown edge stays
        // on both sides of the bright line. Nothing is filled, which keeps the middle clear.
        using (var dark = Ink.Pen(Palette.Outline, 16))
            c.DrawPath(ring, dark);
        using var bright = Ink.Pen(new SKColor(0xFF, 0xD8, 0x4E), 10);
        c.DrawPath(ring, bright);
    }
}
