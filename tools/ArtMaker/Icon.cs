using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The game's icon, for the desktop menu and the window's title bar: the child rolling home over a green hill
/// under a blue sky, on a rounded tile. Drawn once per size the desktop's icon theme asks for rather than
/// scaled down afterwards, so the outline stays crisp at 16 pixels.
/// </summary>
internal static class Icon
{
    public static readonly int[] SIZES = [16, 24, 32, 48, 64, 128, 256, 512];

    private const float DESIGN = 512;

    public static IEnumerable<Still> Stills => SIZES.Select(size => new Still($"icon_{size}", size, size, c => Draw(c, size),
        $"the game's icon at {size} x {size}: the child on a hill under the sky, on a rounded tile",
        "installed as the desktop icon (hicolor theme) and set as the window's icon; the tile fills the square but for a clear rim"));

    private static void Draw(SKCanvas c, int size)
    {
        c.Scale(size / DESIGN);
        // Small icons get a thicker outline in design units, so it still covers about a pixel and a half.
        float pen = Math.Max(10f, 1.6f * DESIGN / size);
        float rim = Math.Max(12f, DESIGN / size);
        SKRect tile = new(rim, rim, DESIGN - rim, DESIGN - rim);
        using SKPath shape = Ink.RoundRect(tile.Left, tile.Top, tile.Width, tile.Height, 104);

        c.Save();
        c.ClipPath(shape, antialias: true);
        using (var sky = new SKPaint { IsAntialias = true, Shader = Ink.Vertical(tile, Palette.Sky.light, Palette.Sky.mid) })
            c.DrawRect(tile, sky);
        using (SKPath hill = Ink.Oval(256, 560, 380, 190))
            Ink.Blob(c, hill, Palette.Grass, pen * 0.8f);
        new Critter
        {
            cx = 250, cy = 250, r = 132, roll = 0, lookX = 0.12f, lookY = 0.0f, outline = pen,
            showSpots = size >= 48,
        }.Draw(c);
        c.Restore();

        using var outline = Ink.Pen(Palette.Outline, pen);
        c.DrawPath(shape, outline);
    }
}
