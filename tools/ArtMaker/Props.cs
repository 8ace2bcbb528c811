using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>The level's still pieces: sticks, the draggable crate, the ground strip and the floating platform.</summary>
internal static class Props
{
    private const float PEN = 4.5f;

    public const int STICK_HEIGHT = 28;

    /// <summary>A wooden stick with rounded ends, grain along its length and a knot or two.</summary>
    public static void Stick(SKCanvas c, int length, ulong seed)
    {
        var dice = new Dice(seed);
        float h = STICK_HEIGHT - 4;
        using SKPath stick = Ink.RoundRect(2, 2, length - 4, h, h / 2);
        Ink.Blob(c, stick, Palette.Wood, PEN, inside: cv =>
        {
            using var grain = Ink.Pen(Palette.Wood.shade.WithAlpha(0x90), 1.8f);
            foreach (float y in new[] { 10.5f, 16f, 20.5f })
            {
                float x = dice.Range(10, 40);
                while (x < length - 20)
                {
                    float run = dice.Range(40, 110);
                    float end = Math.Min(x + run, length - 12);
                    using var b = new SKPathBuilder();
                    b.MoveTo(x, y);
                    b.QuadTo((x + end) / 2, y + dice.Range(-1.5f, 1.5f), end, y);
                    using SKPath line = b.Detach();
                    cv.DrawPath(line, grain);
                    x = end + dice.Range(14, 40);
                }
            }
            int knots = Math.Max(1, length / 160);
            for (int k = 0; k < knots; k++)
            {
                float kx = length * (k + 0.5f) / knots + dice.Range(-20, 20);
                using SKPath knot = Ink.Oval(kx, 15, 6, 3.6f);
                Ink.Flat(cv, knot, Palette.Wood.shade, 1.8f, Palette.DarkWood.shade);
            }
        }, shadeDepth: 5);
    }

    /// <summary>The crate the player drags: a wooden frame with nails, planks and a cross brace.</summary>
    public static void Crate(SKCanvas c)
    {
        using SKPath outer = Ink.RoundRect(3, 3, 94, 94, 13);
        Ink.Blob(c, outer, Palette.Wood, PEN, shadeDepth: 7);

        using SKPath panel = Ink.RoundRect(17, 17, 66, 66, 5);
        using (var shader = Ink.Vertical(new SKRect(17, 17, 83, 83), Palette.Wood.mid, Palette.Wood.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(panel, paint);
        c.Save();
        c.ClipPath(panel, SKClipOperation.Intersect, true);
        using (var seam = Ink.Pen(Palette.DarkWood.shade.WithAlpha(0xB0), 2.2f))
        {
            c.DrawLine(17, 39, 83, 39, seam);
            c.DrawLine(17, 61, 83, 61, seam);
        }
        using (var brace = new SKPathBuilder())
        {
            brace.MoveTo(14, 76);
            brace.LineTo(76, 14);
            using SKPath line = brace.Detach();
            using SKPath board = Ink.Stroked(line, 15, SKStrokeCap.Butt);
            Ink.Blob(c, board, Palette.Wood, 3.2f, shadeDepth: 3, highlight: 0.3f);
        }
        c.Restore();
        using (var rim = Ink.Pen(Palette.Outline, 3.2f))
            c.DrawPath(panel, rim);

        foreach (var (x, y) in new[] { (10f, 10f), (90f, 10f), (10f, 90f), (90f, 90f) })
        {
            using SKPath nail = Ink.Circle(x, y, 3.2f);
            Ink.Flat(c, nail, Palette.DarkWood.shade, 1.6f);
            using var glint = Ink.Fill(Palette.Wood.light);
            c.DrawCircle(x - 0.9f, y - 0.9f, 1f, glint);
        }
    }

    public const int GROUND_W = 512, GROUND_H = 200;

    /// <summary>Where the grass top of the ground strip lies at column x; its shape repeats every 512 pixels.</summary>
    public static float GroundTop(float x) =>
        28 + 3 * (float)Math.Sin(2 * Math.PI * 2 * x / GROUND_W) + 2 * (float)Math.Sin(2 * Math.PI * 5 * x / GROUND_W + 1);

    /// <summary>The grassy ground strip. Everything on it repeats every 512 pixels, so strips laid side by side join
    /// without a seam; the sides and the bottom have no outline because they meet the next strip or the screen edge.</summary>
    public static void Ground(SKCanvas c)
    {
        const int W = GROUND_W, H = GROUND_H;
        var dice = new Dice(0x6A055);

        // The grass edge bulges in soft tufts every 32 pixels; their heights come from the dice but repeat with the strip.
        var tufts = Enumerable.Range(0, W / 32).Select(_ => dice.Range(3, 7)).ToArray();
        var top = new List<SKPoint>();
        for (int x = -32; x <= W + 32; x += 2)
        {
            int cell = ((x % W) + W) % W / 32;
            float within = (((x % 32) + 32) % 32) / 32f;
            float lift = tufts[cell] * (float)Math.Pow(Math.Sin(Math.PI * within), 1.5);
            top.Add(new SKPoint(x, GroundTop(x) - lift));
        }

        using var dirtB = new SKPathBuilder();
        dirtB.MoveTo(-32, H + 10);
        foreach (SKPoint p in top)
            dirtB.LineTo(p.X, p.Y + 22);
        dirtB.LineTo(W + 32, H + 10);
        dirtB.Close();
        using SKPath dirt = dirtB.Detach();
        using (var shader = Ink.Vertical(new SKRect(0, 30, 0, H), Palette.Dirt.light, Palette.Dirt.mid, Palette.Dirt.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(dirt, paint);

        c.Save();
        c.ClipPath(dirt, SKClipOperation.Intersect, true);
        using (var band = Ink.Pen(Palette.Dirt.shade.WithAlpha(0x55), 5))
            foreach (float y in new[] { 110f, 160f })
            {
                using var b = new SKPathBuilder();
                b.MoveTo(-20, y);
                for (int x = 0; x <= W + 20; x += 16)
                    b.LineTo(x, y + 4 * (float)Math.Sin(2 * Math.PI * 3 * x / W + y));
                using SKPath line = b.Detach();
                c.DrawPath(line, band);
            }
        for (int i = 0; i < 26; i++)
        {
            float px = dice.Range(0, W), py = dice.Range(80, H - 8), pr = dice.Range(3.5f, 8.5f);
            bool light = dice.Range(0, 1) < 0.5f;
            foreach (float wrap in new[] { -W, 0f, W })
            {
                using SKPath pebble = Ink.Oval(px + wrap, py, pr * 1.3f, pr, 8);
                Ink.Blob(c, pebble, light ? Palette.Dirt : Palette.DarkWood, 2.2f, shadeDepth: pr * 0.4f, highlight: 0.35f,
                    outlineColour: Palette.Dirt.shade);
            }
        }
        c.Restore();

        // The grass band hangs over the dirt in little scallops.
        using var grassB = new SKPathBuilder();
        grassB.MoveTo(top[0]);
        foreach (SKPoint p in top.Skip(1))
            grassB.LineTo(p);
        for (int x = W + 32; x >= -32; x -= 2)
        {
            float scallop = 7 * (float)Math.Abs(Math.Sin(Math.PI * x / 32.0));
            grassB.LineTo(x, GroundTop(x) + 26 + scallop);
        }
        grassB.Close();
        using SKPath grass = grassB.Detach();
        using (var shader = Ink.Vertical(new SKRect(0, 18, 0, 62), Palette.Grass.light, Palette.Grass.mid, Palette.Grass.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(grass, paint);
        using (var underside = Ink.Pen(Palette.Grass.shade, 3))
        {
            c.Save();
            c.ClipPath(grass, SKClipOperation.Intersect, true);
            c.DrawPath(grass, underside);
            c.Restore();
        }
        using (var lit = Ink.Pen(Palette.Grass.light.WithAlpha(0xC0), 4))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(-16, GroundTop(-16) + 7);
            for (int x = -12; x <= W + 16; x += 4)
                b.LineTo(x, GroundTop(x) + 7);
            using SKPath line = b.Detach();
            c.DrawPath(line, lit);
        }

        using var edgeB = new SKPathBuilder();
        edgeB.MoveTo(top[0]);
        foreach (SKPoint p in top.Skip(1))
            edgeB.LineTo(p);
        using SKPath edge = edgeB.Detach();
        using var pen = Ink.Pen(Palette.Outline, PEN);
        c.DrawPath(edge, pen);
    }

    public const int PLATFORM_W = 320, PLATFORM_H = 72, PLATFORM_CAP = 40;

    /// <summary>
    /// A floating grassy platform. Its middle (columns 40 to 280) is the same in every column, so the piece
    /// stretches as a nine-slice with 40-pixel left and right borders, or its middle repeats as a tile; the
    /// rounded ends, the grass curling over them and the pebbles stay in the end caps.
    /// </summary>
    public static void Platform(SKCanvas c)
    {
        const float W = PLATFORM_W, top = 12, bottom = 66, grassBottom = 32;
        using SKPath body = Ink.RoundRect(4, top + 4, W - 8, bottom - top - 4, 22);
        using (var shader = Ink.Vertical(new SKRect(0, top, 0, bottom), Palette.Dirt.light, Palette.Dirt.mid, Palette.Dirt.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(body, paint);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var band = Ink.Pen(Palette.Dirt.shade.WithAlpha(0x66), 3))
            c.DrawLine(0, 50, W, 50, band);
        using (var shade = Ink.Fill(Palette.Dirt.shade.WithAlpha(0x90)))
            c.DrawRect(new SKRect(0, bottom - 9, W, bottom + 4), shade);
        foreach (var (x, y, r) in new[] { (18f, 46f, 5f), (26f, 57f, 3.5f), (300f, 45f, 4.5f), (291f, 56f, 3.5f) })
        {
            using SKPath pebble = Ink.Oval(x, y, r * 1.3f, r);
            Ink.Blob(c, pebble, Palette.Dirt, 2, shadeDepth: r * 0.4f, highlight: 0.35f, outlineColour: Palette.Dirt.shade);
        }
        c.Restore();

        using SKPath cap = Ink.RoundRect(2, top - 6, W - 4, grassBottom - top + 10, 16);
        using SKPath leftCurl = Ink.Oval(10, grassBottom + 2, 9, 8);
        using SKPath rightCurl = Ink.Oval(W - 10, grassBottom + 2, 9, 8);
        using SKPath grass = Ink.Union(cap, leftCurl, rightCurl);
        using (var shader = Ink.Vertical(new SKRect(0, top - 6, 0, grassBottom + 8), Palette.Grass.light, Palette.Grass.mid, Palette.Grass.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(grass, paint);
        using (var lit = Ink.Pen(Palette.Grass.light.WithAlpha(0xD0), 4))
            c.DrawLine(18, top + 2, W - 18, top + 2, lit);

        using SKPath all = Ink.Union(body, grass);
        using var pen = Ink.Pen(Palette.Outline, PEN);
        c.DrawPath(all, pen);
        using var seam = Ink.Pen(Palette.Grass.shade, 2.6f);
        c.DrawLine(20, grassBottom + 4, W - 20, grassBottom + 4, seam);
    }

    /// <summary>Pixels from the platform picture's top edge to the grass it is walked on.</summary>
    public const int PLATFORM_SURFACE = 6;
}
