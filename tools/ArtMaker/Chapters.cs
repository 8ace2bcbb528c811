using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The scenery of the game's second and third chapters (levels 7-12 at dusk, 13-18 at night); the first chapter
/// is the daytime meadow of <see cref="Scenery.Level"/>. Each chapter's background, ground and platform are the
/// daytime pictures seen through the chapter's light (a colour matrix), with what only that hour has drawn on
/// top: a low sun and lit windows at dusk, the moon, stars and fireflies at night. Drawn from the same shapes, the
/// pieces keep their outlines and sizes, so a level's colliders fit whatever chapter it is in.
/// </summary>
internal static class Chapters
{
    /// <summary>Warm, low light: greens turn to gold, the sky to peach, shadows to plum.</summary>
    private static readonly float[] Dusk =
    [
        1.00f, 0.32f, 0.00f, 0, 0.02f,
        0.04f, 0.78f, 0.02f, 0, 0.00f,
        0.10f, 0.05f, 0.62f, 0, 0.03f,
        0, 0, 0, 1, 0,
    ];

    /// <summary>Moonlight: everything darker and bluer, greens to deep teal, the sky to navy.</summary>
    private static readonly float[] Night =
    [
        0.36f, 0.06f, 0.02f, 0, 0.00f,
        0.04f, 0.50f, 0.10f, 0, 0.02f,
        0.10f, 0.22f, 0.64f, 0, 0.08f,
        0, 0, 0, 1, 0,
    ];

    /// <summary>The night sky and the far hills, darker than the moonlit pieces in front of them.</summary>
    private static readonly float[] NightSky =
    [
        0.22f, 0.04f, 0.00f, 0, 0.00f,
        0.02f, 0.30f, 0.06f, 0, 0.00f,
        0.08f, 0.12f, 0.42f, 0, 0.04f,
        0, 0, 0, 1, 0,
    ];

    /// <summary>The pieces of the two chapters, in the order the catalogue lists them.</summary>
    public static IEnumerable<Asset> All() =>
    [
        new Still("background_dusk", Scenery.W, Scenery.H, DuskBackground,
            "the level background of chapter 2 (levels 7-12): the meadow at dusk, low sun, lit windows",
            "as background"),
        new Still("ground_dusk", Props.GROUND_W, Props.GROUND_H, c => Lit(c, Dusk, Props.Ground),
            "the ground strip of chapter 2, golden grass", "as ground: `art/ground_dusk.png?pivot=0.5,0.86`", tiles: true),
        new Still("platform_dusk", Props.PLATFORM_W, Props.PLATFORM_H, c => Lit(c, Dusk, Props.Platform),
            "the floating platform of chapter 2", "as platform",
            plainFrom: Props.PLATFORM_CAP, plainTo: Props.PLATFORM_W - Props.PLATFORM_CAP),
        new Still("background_night", Scenery.W, Scenery.H, NightBackground,
            "the level background of chapter 3 (levels 13-18): the meadow by moonlight, stars, fireflies",
            "as background"),
        new Still("ground_night", Props.GROUND_W, Props.GROUND_H, c => Lit(c, Night, Props.Ground),
            "the ground strip of chapter 3, moonlit", "as ground: `art/ground_night.png?pivot=0.5,0.86`", tiles: true),
        new Still("platform_night", Props.PLATFORM_W, Props.PLATFORM_H, c => Lit(c, Night, Props.Platform),
            "the floating platform of chapter 3", "as platform",
            plainFrom: Props.PLATFORM_CAP, plainTo: Props.PLATFORM_W - Props.PLATFORM_CAP),
    ];

    private static void Lit(SKCanvas c, float[] light, Action<SKCanvas> draw)
    {
        using var filter = SKColorFilter.CreateColorMatrix(light);
        using var paint = new SKPaint { ColorFilter = filter };
        c.SaveLayer(paint);
        draw(c);
        c.Restore();
    }

    private static void DuskBackground(SKCanvas c)
    {
        Lit(c, Dusk, Scenery.Level);
        // A rosy band low in the sky, where the sun is going down behind the far hills.
        using (var glow = Ink.Vertical(700, 1500, [new SKColor(0xFF, 0x9A, 0x7A, 0x00), new SKColor(0xFF, 0x8A, 0x6A, 0x60), new SKColor(0xFF, 0xB0, 0x70, 0x00)], [0f, 0.6f, 1f]))
        using (var paint = new SKPaint { Shader = glow })
            c.DrawRect(0, 700, Scenery.W, 800, paint);
        Window(c, 641, 1176, new SKColor(0xFF, 0xD8, 0x70));
        FlyingBirds(c);
    }

    private static void NightBackground(SKCanvas c)
    {
        Lit(c, NightSky, Scenery.Level);
        var dice = new Dice(0x57A25);
        for (int i = 0; i < 90; i++)
        {
            float x = dice.Range(10, Scenery.W - 10), y = dice.Range(20, 1020), r = dice.Range(1.4f, 3.6f);
            byte a = (byte)dice.Range(0x90, 0xFF);
            using var star = Ink.Fill(new SKColor(0xFF, 0xF8, 0xE0, a));
            c.DrawCircle(x, y, r, star);
            if (r > 3.1f)
            {
                using var ray = Ink.Pen(new SKColor(0xFF, 0xF8, 0xE0, (byte)(a / 2)), 1.4f);
                c.DrawLine(x - r * 2.6f, y, x + r * 2.6f, y, ray);
                c.DrawLine(x, y - r * 2.6f, x, y + r * 2.6f, ray);
            }
        }
        Moon(c, 840, 330, 88);
        Window(c, 641, 1176, new SKColor(0xFF, 0xE2, 0x86));
        for (int i = 0; i < 22; i++)
        {
            float x = dice.Range(30, Scenery.W - 30), y = dice.Range(1380, 1880), r = dice.Range(3, 5.5f);
            using (var halo = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 5,
                       [new SKColor(0xE8, 0xFF, 0x90, 0x90), new SKColor(0xE8, 0xFF, 0x90, 0)], SKShaderTileMode.Clamp))
            using (var paint = new SKPaint { IsAntialias = true, Shader = halo })
                c.DrawCircle(x, y, r * 5, paint);
            using var fly = Ink.Fill(new SKColor(0xF6, 0xFF, 0xC8));
            c.DrawCircle(x, y, r * 0.6f, fly);
        }
    }

    /// <summary>The moon over where the daytime sun stood, with a soft halo and a few quiet craters.</summary>
    private static void Moon(SKCanvas c, float x, float y, float r)
    {
        using (var halo = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 3.4f,
                   [new SKColor(0xE6, 0xF0, 0xFF, 0x70), new SKColor(0xE6, 0xF0, 0xFF, 0x20), new SKColor(0xE6, 0xF0, 0xFF, 0)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = halo })
            c.DrawCircle(x, y, r * 3.4f, paint);
        using SKPath disc = Ink.Circle(x, y, r);
        Ink.Blob(c, disc, new Tone(new(0xFF, 0xFD, 0xEE), new(0xF2, 0xEE, 0xD6), new(0xD8, 0xD4, 0xBE)), 5,
            shadeDepth: r * 0.12f, highlight: 0.4f, outlineColour: new SKColor(0xB8, 0xB8, 0xA8));
        foreach (var (dx, dy, cr) in new[] { (-28f, -18f, 14f), (22f, 26f, 10f), (30f, -30f, 7f), (-10f, 34f, 6f) })
        {
            using var crater = Ink.Fill(new SKColor(0xD6, 0xD2, 0xBA, 0xB0));
            c.DrawCircle(x + dx, y + dy, cr, crater);
        }
    }

    /// <summary>The little home's window, lit from inside, drawn back over the dimmed one.</summary>
    private static void Window(SKCanvas c, float x, float y, SKColor light)
    {
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(x, y), 60,
                   [light.WithAlpha(0x90), light.WithAlpha(0)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = glow })
            c.DrawCircle(x, y, 60, paint);
        using var pane = Ink.Fill(light);
        c.DrawRoundRect(new SKRect(x - 13, y - 11, x + 13, y + 11), 4, 4, pane);
    }

    private static void FlyingBirds(SKCanvas c)
    {
        using var pen = Ink.Pen(new SKColor(0x6A, 0x3E, 0x48, 0xC0), 4);
        foreach (var (x, y, s) in new[] { (300f, 560f, 1f), (360f, 600f, 0.8f), (250f, 620f, 0.7f) })
        {
            using var b = new SKPathBuilder();
            b.MoveTo(x - 22 * s, y);
            b.QuadTo(x - 10 * s, y - 12 * s, x, y);
            b.QuadTo(x + 10 * s, y - 12 * s, x + 22 * s, y);
            using SKPath wing = b.Detach();
            c.DrawPath(wing, pen);
        }
    }
}
