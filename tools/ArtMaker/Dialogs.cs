using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The pictures of the service dialogs (the update notice and the rating request): wide text buttons that
/// nine-slice to any width, and the update notice's picture.
/// </summary>
internal static class Dialogs
{
    public const int WIDE_W = 480, WIDE_H = 160, WIDE_BORDER = 80;

    /// <summary>
    /// A wide pill button with a lip under it, for a label written over it. The shading runs top to bottom
    /// only, so every column between the two end caps is alike and the button stretches without a smear.
    /// </summary>
    public static void WideButton(SKCanvas c, Tone tone)
    {
        const float left = 8, right = WIDE_W - 8, top = 8, faceBottom = WIDE_H - 24, lipDrop = 10;
        const float h = faceBottom - top;
        using SKPath lip = Ink.RoundRect(left, top + lipDrop, right - left, h, h / 2);
        using SKPath face = Ink.RoundRect(left, top, right - left, h, h / 2);
        using (SKPath both = Ink.Union(lip, face))
            Ink.DropShadow(c, both, 5, 4, 0x40);
        Ink.Flat(c, lip, tone.shade, 7);
        using (var shader = Ink.Vertical(top, faceBottom, [tone.light, tone.mid, tone.mid], [0f, 0.5f, 1f]))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(face, paint);
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using (SKPath lifted = Ink.Moved(face, 0, -12))
        using (SKPath rim = Ink.Minus(face, lifted))
        using (var shade = Ink.Fill(tone.shade.WithAlpha(0x90)))
            c.DrawPath(rim, shade);
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(0x70)))
            c.DrawRoundRect(new SKRect(left + 34, top + 14, right - 34, top + 34), 10, 10, shine);
        c.Restore();
        using var pen = Ink.Pen(Palette.Outline, 7);
        c.DrawPath(face, pen);
    }

    public const int UPDATE_W = 480, UPDATE_H = 400;

    /// <summary>The update notice: a green badge with an arrow coming down into a tray, the child looking up at it.</summary>
    public static void UpdatePicture(SKCanvas c)
    {
        using (var glow = SKShader.CreateRadialGradient(new SKPoint(270, 180), 190,
                   [new SKColor(0xFF, 0xF1, 0xC4), new SKColor(0xFF, 0xF1, 0xC4, 0)], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = glow })
            c.DrawCircle(270, 180, 190, paint);

        using SKPath badge = Ink.Circle(280, 170, 128);
        Ink.DropShadow(c, badge, 8, 6, 0x40);
        Ink.Blob(c, badge, Palette.GoButton, 8, shadeDepth: 16, highlight: 0.6f);

        using SKPath arrow = Ink.SoftPolygon(
            [new(254, 82), new(306, 82), new(306, 160), new(346, 160), new(280, 230), new(214, 160), new(254, 160)], 8);
        using SKPath tray = Ink.SoftPolygon(
            [new(196, 206), new(218, 206), new(218, 236), new(342, 236), new(342, 206), new(364, 206), new(364, 258), new(196, 258)], 6);
        using SKPath icon = Ink.Union(arrow, tray);
        using (SKPath shadow = Ink.Moved(icon, 0, 6))
        using (var dark = Ink.Fill(Palette.GoButton.shade))
            c.DrawPath(shadow, dark);
        Ink.Blob(c, icon, Palette.Paper, 6.5f, shadeDepth: 6, highlight: 0.3f);

        using SKPath mound = Ink.Oval(150, 372, 130, 22);
        Ink.Blob(c, mound, Palette.Grass, 6, shadeDepth: 8, highlight: 0.3f);
        new Critter { cx = 140, cy = 300, r = 66, mood = Mood.Joy, lookX = 0.35f, lookY = -0.3f, roll = -8, outline = 6 }.Draw(c);

        foreach (var (x, y, r) in new[] { (436f, 70f, 20f), (430f, 300f, 14f), (70f, 150f, 16f), (120f, 60f, 11f) })
        {
            using SKPath s = Ink.Sparkle(x, y, r);
            Ink.Flat(c, s, new SKColor(0xFF, 0xF7, 0xC8), 4);
        }
    }
}
