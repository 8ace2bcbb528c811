using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>Three shades of one colour: the lit top, the body and the shaded underside.</summary>
internal readonly record struct Tone(SKColor light, SKColor mid, SKColor shade);

/// <summary>
/// The house palette. Everything is outlined in one warm dark brown, never black, so the game reads as one
/// picture book; the scenery behind the play uses softer, lighter outlines so it stays behind.
/// </summary>
internal static class Palette
{
    public static readonly SKColor Outline = new(0x4B, 0x2C, 0x1F);
    public static readonly SKColor SoftOutline = new(0x8A, 0x6B, 0x55);
    public static readonly SKColor Cream = new(0xFF, 0xF4, 0xDC);
    public static readonly SKColor CreamLight = new(0xFF, 0xFB, 0xF0);
    public static readonly SKColor Pupil = new(0x3A, 0x22, 0x17);
    public static readonly SKColor Cheek = new(0xF4, 0x86, 0x86, 0x8C);
    public static readonly SKColor MouthInside = new(0x9C, 0x3B, 0x2E);
    public static readonly SKColor Tongue = new(0xF2, 0x8C, 0x86);
    public static readonly SKColor Tear = new(0x8E, 0xD4, 0xF2);

    public static readonly Tone Kid = new(new(0xFF, 0xC8, 0x70), new(0xF8, 0x9C, 0x3E), new(0xD9, 0x6E, 0x2A));
    public static readonly Tone Mom = new(new(0xFF, 0xC2, 0x88), new(0xF5, 0x8E, 0x58), new(0xD6, 0x68, 0x3E));
    public static readonly Tone Belly = new(new(0xFF, 0xF6, 0xE0), new(0xFF, 0xE6, 0xBC), new(0xF3, 0xC9, 0x92));
    public static readonly Tone Star = new(new(0xFF, 0xF0, 0x9A), new(0xFF, 0xCF, 0x40), new(0xEE, 0xA0, 0x22));
    public static readonly Tone EmptyStar = new(new(0xF1, 0xE2, 0xC6), new(0xDF, 0xCB, 0xA8), new(0xC7, 0xAF, 0x8A));
    public static readonly Tone Leaf = new(new(0xC2, 0xE8, 0x8E), new(0x8C, 0xCB, 0x6A), new(0x5F, 0xA0, 0x48));
    public static readonly Tone Grass = new(new(0xB4, 0xE3, 0x7E), new(0x86, 0xC8, 0x5E), new(0x5E, 0xA2, 0x45));
    public static readonly Tone Dirt = new(new(0xD9, 0x9E, 0x68), new(0xC0, 0x80, 0x4E), new(0x9A, 0x60, 0x38));
    public static readonly Tone Wood = new(new(0xF6, 0xCB, 0x8E), new(0xE0, 0xA2, 0x62), new(0xB9, 0x78, 0x42));
    public static readonly Tone DarkWood = new(new(0xD0, 0x8E, 0x55), new(0xB0, 0x70, 0x3D), new(0x8C, 0x54, 0x2C));
    public static readonly Tone Sky = new(new(0xCF, 0xEF, 0xFC), new(0x8E, 0xD4, 0xF2), new(0x5B, 0xB0, 0xDF));
    public static readonly Tone Coil = new(new(0xD8, 0xF1, 0xFC), new(0x86, 0xC9, 0xEC), new(0x4F, 0x9C, 0xCF));
    public static readonly Tone Pad = new(new(0xFF, 0xA8, 0x86), new(0xF2, 0x6F, 0x55), new(0xCC, 0x4C, 0x3A));
    public static readonly Tone Slime = new(new(0xD8, 0xF5, 0xA6), new(0x9E, 0xDB, 0x6E), new(0x66, 0xAE, 0x4A));
    public static readonly Tone PortalOrange = new(new(0xFF, 0xD9, 0x9A), new(0xF7, 0x96, 0x3A), new(0xC8, 0x5A, 0x1C));
    public static readonly Tone PortalBlue = new(new(0xC9, 0xEE, 0xFF), new(0x5B, 0xB6, 0xE8), new(0x2A, 0x70, 0xB4));
    public static readonly Tone GoButton = new(new(0xB8, 0xE6, 0x8A), new(0x84, 0xC8, 0x5C), new(0x55, 0x98, 0x3E));
    public static readonly Tone AgainButton = new(new(0xFF, 0xCB, 0x7C), new(0xF8, 0x9C, 0x3E), new(0xD0, 0x6A, 0x26));
    public static readonly Tone Paper = new(new(0xFF, 0xFB, 0xF0), new(0xFF, 0xF1, 0xD4), new(0xF4, 0xDB, 0xAE));
}

/// <summary>Path building and the one shading recipe every object of the game is drawn with.</summary>
internal static class Ink
{
    public static SKPath Circle(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry, float degrees = 0)
    {
        using var b = new SKPathBuilder();
        b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        SKPath p = b.Detach();
        return degrees == 0 ? p : Turned(p, degrees, cx, cy);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Polygon(IReadOnlyList<SKPoint> points)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(points.ToArray(), close: true);
        return b.Detach();
    }

    /// <summary>A polygon whose corners are rounded off, for stars and arrows that must look soft.</summary>
    public static SKPath SoftPolygon(IReadOnlyList<SKPoint> points, float corner)
    {
        using SKPath sharp = Polygon(points);
        using var effect = SKPathEffect.CreateCorner(corner);
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = effect };
        return paint.GetFillPath(sharp);
    }

    /// <summary>The outline of a thick pen stroke along <paramref name="centre"/>, with round ends and joins.</summary>
    public static SKPath Stroked(SKPath centre, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = cap,
            StrokeJoin = SKStrokeJoin.Round,
        };
        return paint.GetFillPath(centre);
    }

    public static SKPath Union(params SKPath[] parts)
    {
        SKPath acc = new(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            SKPath next = acc.Op(parts[i], SKPathOp.Union) ?? throw new InvalidOperationException("path union failed");
            acc.Dispose();
            acc = next;
        }
        return acc;
    }

    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? throw new InvalidOperationException("path difference failed");

    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? throw new InvalidOperationException("path intersection failed");

    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var m = SKMatrix.CreateTranslation(dx, dy);
        var q = new SKPath(p);
        q.Transform(in m);
        return q;
    }

    /// <summary>The path turned about (px, py); the path given is used up.</summary>
    public static SKPath Turned(SKPath p, float degrees, float px, float py)
    {
        var m = SKMatrix.CreateRotationDegrees(degrees, px, py);
        var q = new SKPath(p);
        q.Transform(in m);
        p.Dispose();
        return q;
    }

    public static SKPath Transformed(SKPath p, SKMatrix m)
    {
        var q = new SKPath(p);
        q.Transform(in m);
        return q;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Pen(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKShader Vertical(SKRect r, params SKColor[] colours) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colours, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, SKColor[] colours, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colours, stops, SKShaderTileMode.Clamp);

    /// <summary>
    /// The house look for a solid thing: a soft top-left to bottom-right gradient, a shaded crescent along the
    /// lower right, a blurred highlight at the upper left and a brown outline. <paramref name="inside"/> draws
    /// markings between the base colour and the shading, clipped to the shape, so the shading lies over them.
    /// </summary>
    public static void Blob(SKCanvas c, SKPath shape, Tone tone, float outline, Action<SKCanvas>? inside = null,
        float shadeDepth = -1, float highlight = 0.55f, SKColor? outlineColour = null)
    {
        SKRect b = shape.Bounds;
        float size = Math.Min(b.Width, b.Height);
        if (shadeDepth < 0)
            shadeDepth = size * 0.14f;

        using (var shader = SKShader.CreateLinearGradient(
                   new SKPoint(b.Left + b.Width * 0.3f, b.Top), new SKPoint(b.Left + b.Width * 0.7f, b.Bottom),
                   [tone.light, tone.mid, tone.mid], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(shape, paint);

        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, antialias: true);
        inside?.Invoke(c);
        if (shadeDepth > 0)
        {
            using SKPath lifted = Moved(shape, -shadeDepth * 0.55f, -shadeDepth);
            using SKPath crescent = Minus(shape, lifted);
            using var shade = Fill(tone.shade.WithAlpha(0xB0));
            c.DrawPath(crescent, shade);
        }
        if (highlight > 0)
        {
            float hx = b.Left + b.Width * 0.32f, hy = b.Top + b.Height * 0.24f;
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1f, size * 0.05f));
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(255 * highlight)), MaskFilter = blur };
            c.DrawOval(new SKRect(hx - b.Width * 0.2f, hy - b.Height * 0.1f, hx + b.Width * 0.2f, hy + b.Height * 0.1f), shine);
        }
        c.Restore();

        if (outline > 0)
        {
            using var pen = Pen(outlineColour ?? Palette.Outline, outline);
            c.DrawPath(shape, pen);
        }
    }

    /// <summary>A flat shape with an outline and no shading, for small parts (eyes, leaves' veins, glints).</summary>
    public static void Flat(SKCanvas c, SKPath shape, SKColor fill, float outline, SKColor? outlineColour = null)
    {
        using (var paint = Fill(fill))
            c.DrawPath(shape, paint);
        if (outline > 0)
        {
            using var pen = Pen(outlineColour ?? Palette.Outline, outline);
            c.DrawPath(shape, pen);
        }
    }

    /// <summary>A soft, blurred shadow of a shape, offset downwards, for pictures that sit on a screen.</summary>
    public static void DropShadow(SKCanvas c, SKPath shape, float dy, float blur, byte alpha = 0x50)
    {
        using SKPath moved = Moved(shape, 0, dy);
        using var mask = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.Outline.WithAlpha(alpha), MaskFilter = mask };
        c.DrawPath(moved, paint);
    }

    /// <summary>A four-pointed sparkle, the twinkle used around stars and happy pictures.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float degrees = 0)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < 8; i++)
        {
            double a = Math.PI / 4 * i + degrees * Math.PI / 180;
            float rr = i % 2 == 0 ? r : r * 0.28f;
            pts.Add(new SKPoint(cx + (float)(Math.Cos(a) * rr), cy + (float)(Math.Sin(a) * rr)));
        }
        return SoftPolygon(pts, r * 0.12f);
    }

    /// <summary>A five-pointed star with rounded points, centred, first point straight up.</summary>
    public static SKPath StarShape(float cx, float cy, float r, float degrees = 0, float inner = 0.5f)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + Math.PI / 5 * i + degrees * Math.PI / 180;
            float rr = i % 2 == 0 ? r : r * inner;
            pts.Add(new SKPoint(cx + (float)(Math.Cos(a) * rr), cy + (float)(Math.Sin(a) * rr)));
        }
        return SoftPolygon(pts, r * 0.2f);
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(cx, cy + s * 0.9f);
        b.CubicTo(cx - s * 1.3f, cy + s * 0.1f, cx - s * 0.9f, cy - s * 0.95f, cx, cy - s * 0.35f);
        b.CubicTo(cx + s * 0.9f, cy - s * 0.95f, cx + s * 1.3f, cy + s * 0.1f, cx, cy + s * 0.9f);
        b.Close();
        return b.Detach();
    }
}

/// <summary>A small seeded random source (SplitMix64), so every run draws the same pebbles and tufts.</summary>
internal sealed class Dice(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [lo, hi).</summary>
    public float Range(float lo, float hi) => lo + (float)((Next() >> 11) * (1.0 / (1UL << 53))) * (hi - lo);
}
