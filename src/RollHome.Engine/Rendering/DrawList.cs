using System.Numerics;

namespace RollHome.Engine;

public enum DrawKind
{
    /// <summary>Fill the whole screen with a colour.</summary>
    Clear,
    /// <summary>A textured (or, without a texture, plain) quad.</summary>
    Quad,
    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>
/// One thing to draw. Positions are screen pixels from the lower-left corner. A quad is the parallelogram at
/// <see cref="origin"/> (where its lower-left corner lands) spanned by <see cref="xAxis"/> (its bottom edge) and
/// <see cref="yAxis"/> (its left edge), showing <see cref="source"/> of the texture (pixels, lower-left origin).
/// A text line has its top-left corner at <see cref="origin"/>, its height in pixels in <see cref="fontSize"/>.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public Texture2D? texture;
    public Rect source;
    public Vector2 origin;
    public Vector2 xAxis;
    public Vector2 yAxis;
    public Color color;
    public bool flipX;
    public bool flipY;
    /// <summary>The rectangle drawing is limited to (screen pixels), or none.</summary>
    public bool clipped;
    public Rect clip;
    public string? text;
    public float fontSize;
}

/// <summary>
/// What a frame draws, back to front, built from the scenes without touching the graphics card: the window's
/// renderer turns it into draw calls, and tests read it to see what the player would see.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];

    public int Count { get; private set; }

    public ref DrawItem this[int i] => ref items[i];

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public void Reset() => Count = 0;

    private ref DrawItem Add()
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        ref DrawItem item = ref items[Count++];
        item = default;
        return ref item;
    }

    public void Clear(Color color)
    {
        ref DrawItem d = ref Add();
        d.kind = DrawKind.Clear;
        d.color = color;
    }

    /// <summary>A quad over <paramref name="local"/>, a rectangle in the space that <paramref name="toScreen"/> maps to screen pixels.</summary>
    public void Quad(Texture2D? texture, Rect source, in Matrix4x4 toScreen, Rect local, Color color, Rect? clip,
        bool flipX = false, bool flipY = false)
    {
        Vector2 o = Project(new Vector3(local.xMin, local.yMin, 0), toScreen);
        Vector2 x = Project(new Vector3(local.xMax, local.yMin, 0), toScreen) - o;
        Vector2 y = Project(new Vector3(local.xMin, local.yMax, 0), toScreen) - o;
        if (clip is Rect c)
        {
            // Skip what lies wholly outside the clip; the renderer cuts what crosses its edge.
            float x0 = MathF.Min(MathF.Min(o.X, o.X + x.X), MathF.Min(o.X + y.X, o.X + x.X + y.X));
            float x1 = MathF.Max(MathF.Max(o.X, o.X + x.X), MathF.Max(o.X + y.X, o.X + x.X + y.X));
            float y0 = MathF.Min(MathF.Min(o.Y, o.Y + x.Y), MathF.Min(o.Y + y.Y, o.Y + x.Y + y.Y));
            float y1 = MathF.Max(MathF.Max(o.Y, o.Y + x.Y), MathF.Max(o.Y + y.Y, o.Y + x.Y + y.Y));
            if (x1 <= c.xMin || x0 >= c.xMax || y1 <= c.yMin || y0 >= c.yMax)
                return;
        }
        ref DrawItem d = ref Add();
        d.kind = DrawKind.Quad;
        d.texture = texture;
        d.source = source;
        d.origin = o;
        d.xAxis = x;
        d.yAxis = y;
        d.color = color;
        d.flipX = flipX;
        d.flipY = flipY;
        SetClip(ref d, clip);
    }

    public void Text(string text, Vector2 topLeft, float fontSize, Color color, Rect? clip)
    {
        ref DrawItem d = ref Add();
        d.kind = DrawKind.Text;
        d.text = text;
        d.origin = topLeft;
        d.fontSize = fontSize;
        d.color = color;
        SetClip(ref d, clip);
    }

    private static void SetClip(ref DrawItem d, Rect? clip)
    {
        if (clip is Rect c)
        {
            d.clipped = true;
            d.clip = c;
        }
    }

    private static Vector2 Project(Vector3 p, in Matrix4x4 m)
    {
        Vector3 v = Vector3.Transform(p, m);
        return new Vector2(v.X, v.Y);
    }
}
