using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// The hand the game shows over a piece until the player first touches it: a gloved cartoon hand pointing up
/// with its index finger, in the game's cream and warm outline, with a soft shadow so it reads over any scenery.
/// </summary>
internal static class Tutorial
{
    public const int HAND_W = 120, HAND_H = 160;

    public static IEnumerable<Asset> All() =>
    [
        new Still("tutorial_hand", HAND_W, HAND_H, Hand,
            "the pointing hand that shows a new player where to tap or what to drag",
            "the fingertip is at (42, 8) px: `art/tutorial_hand.png?pivot=0.35,0.95` puts it on the object's position"),
    ];

    private static void Hand(SKCanvas c)
    {
        using SKPath finger = Ink.RoundRect(30, 4, 25, 78, 12.5f);
        using SKPath fist = Ink.RoundRect(22, 58, 78, 66, 24);
        using SKPath knuckle1 = Ink.Oval(66, 66, 15, 12);
        using SKPath knuckle2 = Ink.Oval(86, 74, 13, 12);
        using SKPath thumb = Ink.Oval(24, 86, 14, 22, -25);
        using SKPath hand = Ink.Union(finger, fist, knuckle1, knuckle2, thumb);
        using SKPath cuff = Ink.RoundRect(30, 118, 66, 34, 10);
        Ink.DropShadow(c, hand, 5, 4, 0x40);
        Ink.Blob(c, cuff, Palette.Pad, 4.5f, shadeDepth: 6, highlight: 0.3f, outlineColour: Palette.Outline);
        Ink.Blob(c, hand, Palette.Paper, 4.5f, shadeDepth: 9, highlight: 0.45f, outlineColour: Palette.Outline);
        using var crease = Ink.Pen(Palette.SoftOutline, 3);
        c.DrawLine(58, 70, 60, 84, crease);
        c.DrawLine(78, 78, 79, 90, crease);
        using var nail = Ink.Pen(Palette.SoftOutline.WithAlpha(0xB0), 2.5f);
        c.DrawArc(new SKRect(35, 9, 50, 22), 200, 140, false, nail);
    }
}
