using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// Something a canvas draws inside its element's layout rectangle. A graphic with <see cref="raycastTarget"/>
/// set takes pointer presses over it, which stops them from reaching what lies beneath.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>A tint multiplied into <see cref="color"/> when drawn; buttons set it, so game code keeps its own colour.</summary>
    [RuntimeState] public Color tint = Color.white;

    private LayoutRect? _rect;

    public LayoutRect rectTransform => _rect ??= gameObject.GetComponent<LayoutRect>() ?? gameObject.AddComponent<LayoutRect>();

    internal Color drawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);

    /// <summary>Adds what this graphic shows to the draw list; <paramref name="clip"/> is the masks' rectangle in screen pixels.</summary>
    internal abstract void Draw(DrawList list, Rect? clip);

    /// <summary>Whether a screen point (pixels from the lower-left) lies on the graphic.</summary>
    internal virtual bool Hit(Vector2 screenPoint) => rectTransform.worldRect.Contains(screenPoint);
}

public enum ImageType
{
    Simple,
    /// <summary>Nine-sliced: the sprite's borders keep their size and the middle stretches.</summary>
    Sliced,
}

/// <summary>Shows a sprite over its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>How the sprite fills the rectangle (named so because "type" names the component in content files).</summary>
    public ImageType imageType = ImageType.Simple;
    /// <summary>Fits the sprite inside the rectangle keeping its shape, instead of stretching it.</summary>
    public bool preserveAspect;
    public bool fillCenter = true;

    internal override void Draw(DrawList list, Rect? clip)
    {
        Color c = drawColor;
        if (c.a <= 0)
            return;
        LayoutRect r = rectTransform;
        Rect local = r.rect;
        if (sprite == null || !sprite)
        {
            list.Quad(null, default, transform.localToWorldMatrix, local, c, clip);
            return;
        }
        if (imageType == ImageType.Sliced && sprite.border != Vector4.Zero)
        {
            DrawSliced(list, sprite, local, c, clip);
            return;
        }
        if (preserveAspect)
        {
            float spriteAspect = sprite.rect.width / sprite.rect.height;
            float w = local.width, h = local.height;
            if (w / h > spriteAspect)
                w = h * spriteAspect;
            else
                h = w / spriteAspect;
            // Keep the pivot where it is within the rectangle.
            Vector2 piv = r.pivot;
            local = new Rect(local.x + (local.width - w) * piv.X, local.y + (local.height - h) * piv.Y, w, h);
        }
        list.Quad(sprite.texture, sprite.rect, transform.localToWorldMatrix, local, c, clip);
    }

    private void DrawSliced(DrawList list, Sprite s, Rect local, Color c, Rect? clip)
    {
        // Borders are in texture pixels; on the canvas they keep their size in canvas units scaled by the
        // sprite's resolution (100 pixels per unit draws them at their pixel size on the reference screen).
        float k = 100f / s.pixelsPerUnit;
        Vector4 b = s.border;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        float shrink = MathF.Min(1, MathF.Min(local.width / MathF.Max(l + ri, 1e-3f), local.height / MathF.Max(bo + t, 1e-3f)));
        l *= shrink; ri *= shrink; bo *= shrink; t *= shrink;
        Span<float> xs = [local.xMin, local.xMin + l, local.xMax - ri, local.xMax];
        Span<float> ys = [local.yMin, local.yMin + bo, local.yMax - t, local.yMax];
        Rect sr = s.rect;
        Span<float> us = [sr.xMin, sr.xMin + b.X, sr.xMax - b.Z, sr.xMax];
        Span<float> vs = [sr.yMin, sr.yMin + b.Y, sr.yMax - b.W, sr.yMax];
        Matrix4x4 m = transform.localToWorldMatrix;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                    continue;
                Rect dst = Rect.MinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]);
                Rect src = Rect.MinMax(us[col], vs[row], us[col + 1], vs[row + 1]);
                if (dst.width > 0 && dst.height > 0 && src.width > 0 && src.height > 0)
                    list.Quad(s.texture, src, m, dst, c, clip);
            }
    }
}

/// <summary>Shows any texture over its rectangle (the video's frames, a downloaded icon).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown, as fractions of its size.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(DrawList list, Rect? clip)
    {
        Color c = drawColor;
        if (c.a <= 0)
            return;
        Rect local = rectTransform.rect;
        if (texture == null || !texture)
        {
            list.Quad(null, default, transform.localToWorldMatrix, local, c, clip);
            return;
        }
        var src = new Rect(uvRect.x * texture.width, uvRect.y * texture.height, uvRect.width * texture.width, uvRect.height * texture.height);
        list.Quad(texture, src, transform.localToWorldMatrix, local, c, clip);
    }
}

/// <summary>Clips everything drawn below it in the hierarchy to its rectangle; presses outside it miss those elements.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the mask's own graphic (the panel behind a scroll list, say) is drawn.</summary>
    public bool showMaskGraphic = true;

    private LayoutRect? _rect;

    public LayoutRect rectTransform => _rect ??= gameObject.GetComponent<LayoutRect>() ?? gameObject.AddComponent<LayoutRect>();
}
