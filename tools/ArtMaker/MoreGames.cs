using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The more-games shelf: the band behind the icon row, its two scroll buttons, and the frame and play badge of the
/// video card. The band and the frame are nine-sliced, so their shading runs only top to bottom.
/// </summary>
internal static class MoreGames
{
    public const int STRIP_W = 300, STRIP_H = 220, STRIP_BORDER = 60;

    /// <summary>A soft shelf in the panel's paper, a little sunk, with a stitched edge like the panel's.</summary>
    public static void Strip(SKCanvas c)
    {
        const float left = 6, top = 6, right = STRIP_W - 6, bottom = STRIP_H - 14, radius = 44;
        using SKPath band = Ink.RoundRect(left, top, right - left, bottom - top, radius);
        Ink.DropShadow(c, band, 6, 4, 0x40);
        using (var shader = Ink.Vertical(top, bottom, [Palette.Paper.mid, Palette.Paper.light, Palette.Paper.light], [0f, 0.3f, 1f]))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(band, paint);
        c.Save();
        c.ClipPath(band, SKClipOperation.Intersect, true);
        // Sunk: a shade along the top inside edge.
        using (SKPath dropped = Ink.Moved(band, 0, 12))
        using (SKPath inset = Ink.Minus(band, dropped))
        using (var shade = Ink.Fill(Palette.Paper.shade))
            c.DrawPath(inset, shade);
        c.Restore();
        using (SKPath inner = Ink.RoundRect(left + 18, top + 18, right - left - 36, bottom - top - 36, radius - 16))
        using (var stitch = Ink.Pen(new SKColor(0xF6, 0xC9, 0x8A), 4))
            c.DrawPath(inner, stitch);
        using var pen = Ink.Pen(Palette.Outline, 6);
        c.DrawPath(band, pen);
    }

    public const int ARROW_SIZE = 120;

    /// <summary>A small sky-blue round button with a cream chevron; <paramref name="right"/> points it to the right.</summary>
    public static void Arrow(SKCanvas c, bool right)
    {
        Tone tone = Palette.Sky;
        using SKPath lip = Ink.Circle(60, 64, 50);
        using SKPath face = Ink.Circle(60, 58, 50);
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 4, 3, 0x40);
        Ink.Flat(c, lip, tone.shade, 5);
        Ink.Blob(c, face, tone, 5, shadeDepth: 7, highlight: 0.6f);

        float s = right ? 1 : -1;
        using SKPath chevron = Ink.SoftPolygon(
        [
            new(60 - 14 * s, 30), new(60 + 22 * s, 58), new(60 - 14 * s, 86), new(60 - 26 * s, 74), new(60 + 2 * s, 58), new(60 - 26 * s, 42),
        ], 5);
        using (SKPath shadow = Ink.Moved(chevron, 0, 4))
        using (var dark = Ink.Fill(tone.shade))
            c.DrawPath(shadow, dark);
        Ink.Blob(c, chevron, Palette.Paper, 4.5f, shadeDepth: 3, highlight: 0.3f);
    }

    public const int FRAME_SIZE = 160, FRAME_BORDER = 48;

    /// <summary>The card's frame: a rounded wooden rim with nothing inside it, so the video shows through.</summary>
    public static void Frame(SKCanvas c)
    {
        const float edge = 4, radius = 34, rim = 16;
        using SKPath outer = Ink.RoundRect(edge, edge, FRAME_SIZE - 2 * edge, FRAME_SIZE - 2 * edge - 6, radius);
        using SKPath hole = Ink.RoundRect(edge + rim, edge + rim, FRAME_SIZE - 2 * (edge + rim), FRAME_SIZE - 2 * (edge + rim) - 6, radius - rim);
        using SKPath ring = Ink.Minus(outer, hole);
        Ink.DropShadow(c, outer, 5, 3, 0x38);
        // The shadow must not darken the video: clear the window again.
        using (var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear })
            c.DrawPath(hole, clear);
        using (var shader = Ink.Vertical(new SKRect(0, edge, 0, FRAME_SIZE - edge - 6), Palette.Wood.light, Palette.Wood.mid, Palette.Wood.shade))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(ring, paint);
        using (var pen = Ink.Pen(Palette.Outline, 6))
        {
            c.DrawPath(outer, pen);
            c.DrawPath(hole, pen);
        }
    }

    public const int BADGE_SIZE = 110;

    /// <summary>A green round play badge, the sign that the card is a game to go and play.</summary>
    public static void Badge(SKCanvas c)
    {
        Tone tone = Palette.GoButton;
        using SKPath face = Ink.Circle(55, 53, 44);
        Ink.DropShadow(c, face, 4, 3, 0x48);
        Ink.Blob(c, face, tone, 5.5f, shadeDepth: 7, highlight: 0.6f);
        using SKPath play = Ink.SoftPolygon([new(42, 30), new(78, 53), new(42, 76)], 6);
        using (SKPath shadow = Ink.Moved(play, 0, 4))
        using (var dark = Ink.Fill(tone.shade))
            c.DrawPath(shadow, dark);
        Ink.Blob(c, play, Palette.Paper, 4.5f, shadeDepth: 3, highlight: 0.3f);
    }
}
