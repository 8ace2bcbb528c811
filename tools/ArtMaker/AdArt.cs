using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// Pictures of the advert and privacy screens. The pill is drawn in white and greys so the game can tint it to
/// any of its button colours; the outline stays dark under every tint.
/// </summary>
internal static class AdArt
{
    public const int PILL_W = 220, PILL_H = 110, PILL_BORDER = 58;

    public static void Pill(SKCanvas c)
    {
        const float top = 4, bottom = PILL_H - 10;
        using SKPath face = Ink.RoundRect(6, top, PILL_W - 12, bottom - top, (bottom - top) / 2f);
        Ink.DropShadow(c, face, 4, 3, 0x38);
        using (var shader = Ink.Vertical(top, bottom, [SKColors.White, new SKColor(0xF2, 0xF2, 0xF2), new SKColor(0xD6, 0xD6, 0xD6)], [0f, 0.55f, 1f]))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(face, paint);
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using (SKPath lifted = Ink.Moved(face, 0, -8))
        using (SKPath lip = Ink.Minus(face, lifted))
        using (var shade = Ink.Fill(new SKColor(0xB4, 0xB4, 0xB4)))
            c.DrawPath(lip, shade);
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(0xA0)))
            c.DrawRoundRect(new SKRect(30, top + 8, PILL_W - 30, top + 22), 7, 7, shine);
        c.Restore();
        using var pen = Ink.Pen(Palette.Outline, 5);
        c.DrawPath(face, pen);
    }
}
