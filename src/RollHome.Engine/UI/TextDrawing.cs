using System.Numerics;

namespace RollHome.Engine;

/// <summary>Lays a label's text out in screen pixels (so glyphs are made at the size they are shown) and adds its lines.</summary>
internal static class TextDrawing
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLabel, TextLayoutResult> laid = new();

    public static void Draw(TextLabel label, DrawList list, Rect? clip)
    {
        Color c = label.drawColor;
        if (c.a <= 0 || label.text.Length == 0)
            return;
        LayoutRect r = label.rectTransform;
        Rect box = r.rect;
        float scale = MathF.Abs(label.transform.lossyScale.Y);
        if (scale <= 0)
            return;
        // Whole pixels, as the fonts make glyphs: a label whose scale animates then keeps its layout between frames.
        float px = MathF.Round(label.fontSize * scale);
        if (px < 1)
            return;
        float w = box.width * scale, h = box.height * scale;
        if (!laid.TryGetValue(label, out TextLayoutResult? lay) || !lay.IsFor(label.text, px, w, h, label.alignment, label.wrap, label.lineSpacing))
        {
            lay = TextLayout.Layout(label.text, px, w, h, label.alignment, label.wrap, label.lineSpacing);
            laid.AddOrUpdate(label, lay);
        }
        Vector3 topLeft = label.transform.TransformPoint(new Vector3(box.xMin, box.yMax, 0));
        foreach (TextLine line in lay.lines)
            if (line.text.Length > 0)
                list.Text(line.text, new Vector2(topLeft.X + line.offset.X, topLeft.Y - line.offset.Y), px, c, clip);
    }
}
