/*
 * Paints two full-screen backdrops, `Level` and `Loading`, from back to front: sky, sun and
 * clouds, then hill layers from far to near with houses and trees set between them. Depth comes
 * from that order alone, so moving a call changes what hides what. `HillY` is the ridge formula
 * behind both the drawn hills and the height of each house, so a house must be given the same base
 * and bumps as the hill it stands on. Trees use fixed heights and do not follow when a hill is
 * reshaped.
 */
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The portrait backgrounds, 1080 x 1920. They use the same shapes as the play pieces with paler colours and
/// softer, thinner outlines, so the pieces in front always read first.
/// </summary>
internal static class Scenery
{
    public const int W = 1080, H = 1920;

    private static readonly Tone CloudTone = new(SKColors.White, new SKColor(0xF4, 0xFB, 0xFE), new SKColor(0xD2, 0xE8, 0xF4));
    private static readonly SKColor CloudLine = new(0x9C, 0xC6, 0xDD);

    /// <summary>
    /// One rise in a ridge: `x` is its centre, `height` its lift there, and `width` the distance at
    /// which the lift has dropped to about 37 percent.
    /// </summary>
    private readonly record struct Bump(float x, float height, float width);

    /// <summary>
    /// The daytime scene, with the house on the farthest hill layer and trees on the middle one.
    /// </summary>
    public static void Level(SKCanvas c)
    {
        using (var sky = Ink.Vertical(0, H, [new(0x7C, 0xC7, 0xEE), new(0xB9, 0xE4, 0xF7), new(0xFF, 0xF1, 0xD6), new(0xFF, 0xE8, 0xC2)], [0f, 0.5f, 0.78f, 1f]))
        using (var paint = new SKPaint { Shader = sky })
            c.DrawRect(0, 0, W, H, paint);

        Sun(c, 840, 330, 95);
        Cloud(c, 230, 380, 1.15f);
        Cloud(c, 780, 720, 0.85f);
        Cloud(c, 300, 1030, 0.7f);
        Cloud(c, 930, 1170, 0.55f);

        // Kept in a variable because the house below needs the same bumps to find its ground.
        Bump[] far = [new(120, 150, 260), new(600, 210, 330), new(1020, 160, 260)];
        Hills(c, 1440, far, new(0xD4, 0xEE, 0xD8), new(0xB9, 0xE0, 0xC4), new(0x98, 0xC6, 0xA6));
        // The ridge at x = 620 comes to about 1212, and y grows downward, so adding 8 sinks the
        // house slightly into the hill and leaves no gap under its flat base.
        House(c, 620, HillY(1440, far, 620) + 8, 0.85f);
        Hills(c, 1610, [new(-20, 130, 300), new(420, 150, 360), new(930, 175, 320)],
            new(0xB4, 0xE0, 0x94), new(0x96, 0xD0, 0x76), new(0x74, 0xAE, 0x5C));
        // The trees come after the middle hill, so they stand on it, and before the front hill,
        // which would cover anything reaching below its ridge.
        Tree(c, 250, 1470, 0.8f);
        Tree(c, 900, 1445, 0.9f);
        Tree(c, 990, 1470, 0.7f);
        Hills(c, 1770, [new(180, 110, 360), new(820, 95, 420)],
            new(0x9B, 0xD6, 0x72), new(0x80, 0xC2, 0x5C), new(0x5E, 0x9E, 0x47));
        // Comes last, since the flowers lie on the front hill and would vanish under it if drawn
        // earlier.
        Flowers(c, 1700, 1920, 0xF10E5);
    }

    /// <summary>
    /// The sunset scene, where a path leads to a larger house on the middle hill.
    /// </summary>
    public static void Loading(SKCanvas c)
    {
        using (var sky = Ink.Vertical(0, H, [new(0x8C, 0xD2, 0xF2), new(0xC8, 0xEA, 0xF2), new(0xFF, 0xE4, 0xBC), new(0xFF, 0xCB, 0x8E)], [0f, 0.3f, 0.58f, 1f]))
        using (var paint = new SKPaint { Shader = sky })
            c.DrawRect(0, 0, W, H, paint);

        // Soft rays from the setting sun behind the home hill: the title sits in front of them.
        const float sunX = 540, sunY = 1330;
        using (var ray = Ink.Fill(new SKColor(0xFF, 0xF6, 0xDF, 0x4A)))
            for (int k = 0; k < 18; k++)
            {
                // Rays start every 10 degrees and are 5 wide. Angles run from 180 up to 355
                // degrees, where the sine is negative, so with y growing downward the fan opens
                // upward.
                double a0 = Math.PI + Math.PI / 18 * k, a1 = a0 + Math.PI / 36;
                using var b = new SKPathBuilder();
                b.MoveTo(sunX, sunY);
                // A reach of 2000 puts the far edge of each ray off the picture: the farthest
                // upper corner is only about 1435 pixels from the sun.
                b.LineTo(sunX + (float)Math.Cos(a0) * 2000, sunY + (float)Math.Sin(a0) * 2000);
                b.LineTo(sunX + (float)Math.Cos(a1) * 2000, sunY + (float)Math.Sin(a1) * 2000);
                b.Close();
                using SKPath wedge = b.Detach();
                c.DrawPath(wedge, ray);
            }
        // The first hill ridge passes x = 540 at about y = 1334, almost level with the sun's
        // centre at 1330, so the hill hides the lower half of the disc.
        Sun(c, sunX, sunY, 190);

        Cloud(c, 170, 230, 0.9f);
        Cloud(c, 920, 420, 0.75f);
        Cloud(c, 120, 1060, 0.6f);
        Cloud(c, 960, 1150, 0.5f);

        Hills(c, 1430, [new(60, 120, 260), new(540, 90, 420), new(1060, 130, 260)],
            new(0xD8, 0xEE, 0xCC), new(0xC0, 0xE2, 0xB6), new(0x9C, 0xC8, 0x9A));
        Bump[] home = [new(180, 80, 300), new(760, 230, 300)];
        Hills(c, 1600, home, new(0xB4, 0xE0, 0x94), new(0x96, 0xD0, 0x76), new(0x74, 0xAE, 0x5C));
        // The path and the house both use this height, so the path's end meets the doorstep even
        // if the bumps change.
        float doorY = HillY(1600, home, 760) + 10;
        // The door's centre is 24 units left of the house's centre, scaled by 1.2 like the house
        // itself, giving x = 731.2. The path is drawn before the house so that the house covers
        // its blunt end.
        Path(c, 760 - 24 * 1.2f, doorY);
        House(c, 760, doorY, 1.2f);
        Tree(c, 560, 1445, 0.9f);
        Tree(c, 980, 1420, 0.8f);
        // This hill also hides the lower part of the path, which therefore seems to come out from
        // behind it.
        Hills(c, 1790, [new(120, 120, 380), new(900, 100, 380)],
            new(0x9B, 0xD6, 0x72), new(0x80, 0xC2, 0x5C), new(0x5E, 0x9E, 0x47));
        Flowers(c, 1720, 1920, 0x10AD);
    }

    /// <summary>
    /// A disc over a glow four times its radius. The glow fades to zero alpha at its rim, so the
    /// circle that carries it shows no edge, and its stops share one colour so that only the
    /// opacity changes.
    /// </summary>
    private static void Sun(SKCanvas c, float x, float y, float r)
    {
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 4,
                   [new SKColor(0xFF, 0xF4, 0xC8, 0xD0), new SKColor(0xFF, 0xF4, 0xC8, 0x50), new SKColor(0xFF, 0xF4, 0xC8, 0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = glow })
            c.DrawCircle(x, y, r * 4, paint);
        using SKPath disc = Ink.Circle(x, y, r);
        Ink.Blob(c, disc, new Tone(new(0xFF, 0xF3, 0xB0), new(0xFF, 0xDD, 0x78), new(0xFF, 0xCA, 0x5A)), 6,
            shadeDepth: r * 0.08f, highlight: 0.45f, outlineColour: new SKColor(0xF2, 0xB6, 0x52));
    }

    /// <summary>
    /// Builds a cloud around (x, y) from four puffs and a flat base, with `s` scaling offsets and
    /// sizes alike. Joining them first gives a single outline with no lines where the puffs
    /// overlap.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        var parts = new List<SKPath>
        {
            Ink.Circle(x - 70 * s, y + 8 * s, 44 * s),
            Ink.Circle(x - 18 * s, y - 26 * s, 60 * s),
            Ink.Circle(x + 40 * s, y - 12 * s, 50 * s),
            Ink.Circle(x + 86 * s, y + 14 * s, 36 * s),
            Ink.RoundRect(x - 110 * s, y + 2 * s, 230 * s, 48 * s, 24 * s),
        };
        using SKPath cloud = Ink.Union([.. parts]);
        // The parts can go only once the union exists; `using` on each is not possible inside the
        // list expression.
        foreach (SKPath p in parts)
            p.Dispose();
        // The outline stops thinning at 0.8, so a cloud at scale 0.55 still gets 4 pixels rather
        // than 2.75.
        Ink.Blob(c, cloud, CloudTone, 5 * Math.Max(0.8f, s), shadeDepth: 16 * s, highlight: 0, outlineColour: CloudLine);
    }

    /// <summary>
    /// The ridge's y at column x: the base minus the sum of bell curves, one per bump. At a bump's
    /// centre its full height counts, and overlapping bumps add up. With no bumps the result is
    /// `baseY`.
    /// </summary>
    private static float HillY(float baseY, Bump[] bumps, float x)
    {
        float y = baseY;
        foreach (Bump h in bumps)
            y -= h.height * (float)Math.Exp(-Math.Pow((x - h.x) / h.width, 2));
        return y;
    }

    /// <summary>
    /// Fills everything from the ridge down, so a nearer hill hides the lower part of what was
    /// drawn before it. Needs at least one bump, because `Max` throws on an empty array.
    /// </summary>
    private static void Hills(SKCanvas c, float baseY, Bump[] bumps, SKColor top, SKColor bottom, SKColor line)
    {
        using var b = new SKPathBuilder();
        // The shape runs 20 pixels past the sides and bottom, so the outline drawn round the whole
        // path shows only along the ridge.
        b.MoveTo(-20, H + 20);
        for (int x = -20; x <= W + 20; x += 6)
            b.LineTo(x, HillY(baseY, bumps, x));
        b.LineTo(W + 20, H + 20);
        b.Close();
        using SKPath hill = b.Detach();
        float peak = baseY - bumps.Max(h => h.height);
        // The gradient runs from the tallest bump's height to 200 below the base, but no further
        // than the picture's bottom: base 1440 gives 1230 to 1640, while base 1770 ends at 1920
        // instead of 1970.
        using (var shader = Ink.Vertical(new SKRect(0, peak, 0, Math.Min(H, baseY + 200)), top, bottom))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(hill, paint);
        using var pen = Ink.Pen(line, 5);
        c.DrawPath(hill, pen);
    }

    /// <summary>The little home on the hill: the place the child is rolling back to.</summary>
    private static void House(SKCanvas c, float x, float groundY, float s)
    {
        // `x` is the middle of the house and `groundY` its foot; the other measures are offsets
        // from these times `s`.
        float w = 120 * s, h = 88 * s, left = x - w / 2, top = groundY - h;
        float pen = 4.5f * Math.Max(0.9f, s * 0.9f);
        // The chimney goes first because its foot, 12 units above the walls' top, has to disappear
        // behind the roof.
        using (SKPath chimney = Ink.RoundRect(x + w * 0.18f, top - 62 * s, 20 * s, 50 * s, 4 * s))
            Ink.Blob(c, chimney, Palette.DarkWood, pen, shadeDepth: 4 * s, highlight: 0.2f, outlineColour: Palette.SoftOutline);
        using (SKPath walls = Ink.RoundRect(left, top, w, h, 8 * s))
            Ink.Blob(c, walls, Palette.Paper, pen, shadeDepth: 10 * s, highlight: 0.3f, outlineColour: Palette.SoftOutline);
        using (SKPath roof = Ink.SoftPolygon([new(left - 16 * s, top + 8 * s), new(x, top - 66 * s), new(left + w + 16 * s, top + 8 * s)], 10 * s))
            Ink.Blob(c, roof, Palette.Pad, pen, shadeDepth: 10 * s, highlight: 0.35f, outlineColour: Palette.SoftOutline);
        using (SKPath door = Ink.RoundRect(x - 38 * s, groundY - 50 * s, 28 * s, 50 * s, 12 * s))
            Ink.Blob(c, door, Palette.DarkWood, pen * 0.8f, shadeDepth: 5 * s, highlight: 0.2f, outlineColour: Palette.SoftOutline);
        using (SKPath window = Ink.RoundRect(x + 8 * s, top + 22 * s, 34 * s, 30 * s, 6 * s))
        {
            Ink.Blob(c, window, new Tone(new(0xFF, 0xF6, 0xC0), new(0xFF, 0xDE, 0x7C), new(0xF6, 0xC2, 0x58)), pen * 0.8f,
                shadeDepth: 0, highlight: 0.6f, outlineColour: Palette.SoftOutline);
            using var bar = Ink.Pen(Palette.SoftOutline, 2.5f * s);
            // The bars cross at the window's middle: 8 + 34 / 2 = 25 across and 22 + 30 / 2 = 37
            // down.
            c.DrawLine(x + 25 * s, top + 22 * s, x + 25 * s, top + 52 * s, bar);
            c.DrawLine(x + 8 * s, top + 37 * s, x + 42 * s, top + 37 * s, bar);
        }
    }

    /// <summary>
    /// The trunk starts 70 units above the ground while the crown reaches down to 60, so the crown,
    /// drawn later, hides the trunk's top.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float groundY, float s)
    {
        using (SKPath trunk = Ink.RoundRect(x - 9 * s, groundY - 70 * s, 18 * s, 74 * s, 6 * s))
            Ink.Blob(c, trunk, Palette.DarkWood, 4, shadeDepth: 4 * s, highlight: 0.2f, outlineColour: Palette.SoftOutline);
        using SKPath a = Ink.Circle(x - 26 * s, groundY - 96 * s, 36 * s);
        using SKPath b = Ink.Circle(x + 22 * s, groundY - 104 * s, 40 * s);
        using SKPath top = Ink.Circle(x - 2 * s, groundY - 138 * s, 38 * s);
        using SKPath crown = Ink.Union(a, b, top);
        Ink.Blob(c, crown, Palette.Leaf, 4.5f, shadeDepth: 16 * s, highlight: 0.35f, outlineColour: new SKColor(0x5E, 0x94, 0x4A));
    }

    /// <summary>The sandy path winding up from the bottom of the screen to the door at (doorX, doorY).</summary>
    private static void Path(SKCanvas c, float doorX, float doorY)
    {
        using var centre = new SKPathBuilder();
        centre.MoveTo(380, 1940);
        // The control points on either side of (560, 1590) lie nearly on one line through it, so
        // the two curves join without a visible kink.
        centre.CubicTo(300, 1780, 640, 1720, 560, 1590);
        centre.CubicTo(500, 1490, doorX - 30, doorY + 120, doorX, doorY);
        using SKPath line = centre.Detach();
        // The same line is stroked twice, 58 wide and then 48, which leaves a darker rim of 5
        // pixels on each side.
        using (var edge = Ink.Pen(new SKColor(0xC9, 0xA0, 0x6E), 58))
            c.DrawPath(line, edge);
        using (var sand = Ink.Pen(new SKColor(0xFF, 0xEB, 0xC2), 48))
            c.DrawPath(line, sand);
    }

    /// <summary>
    /// Scatters 36 flowers between the two heights. The dice are read in a fixed order, x, y, r and
    /// petal colour, so an extra draw in the loop would change the flowers after it.
    /// </summary>
    private static void Flowers(SKCanvas c, float top, float bottom, ulong seed)
    {
        var dice = new Dice(seed);
        SKColor[] petals = [Palette.CreamLight, new(0xFF, 0xD0, 0xD8), new(0xFF, 0xE0, 0x8A)];
        for (int i = 0; i < 36; i++)
        {
            // Petals reach 1.35 times `r` from the centre, at most about 11 pixels, so the
            // 20-pixel margins keep whole flowers inside the picture.
            float x = dice.Range(20, W - 20), y = dice.Range(top + 30, bottom - 20), r = dice.Range(5, 8);
            // The cast drops the fraction, so a roll of 2.7 picks entry 2; the roll must stay
            // below the array's length.
            SKColor petal = petals[(int)dice.Range(0, petals.Length)];
            for (int k = 0; k < 5; k++)
            {
                double a = 2 * Math.PI * k / 5;
                using SKPath p = Ink.Circle(x + (float)Math.Cos(a) * r * 0.8f, y + (float)Math.Sin(a) * r * 0.8f, r * 0.55f);
                Ink.Flat(c, p, petal, 1.6f, new SKColor(0x8A, 0x9E, 0x6A));
            }
            using SKPath heart = Ink.Circle(x, y, r * 0.38f);
            Ink.Flat(c, heart, new SKColor(0xF8, 0xB0, 0x40), 1.2f, new SKColor(0xB0, 0x78, 0x40));
        }
    }
}
