using System.Globalization;
using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// An area of a texture drawn as one picture: its rectangle in texture pixels (lower-left origin), the pivot
/// it is placed and turned by (as a fraction of its size) and how many pixels make one world unit.
/// </summary>
public sealed class Sprite : Asset
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>The pivot as a fraction of the sprite's size: (0.5, 0.5) is its centre.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Edges kept unscaled when the sprite is drawn nine-sliced: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture)
            throw new ArgumentException("the texture of a sprite has been destroyed", nameof(texture));
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite area {rect} does not lie inside the {texture.width} x {texture.height} texture '{texture.name}'");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be above 0");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>
    /// A sprite named in a content file: <c>"path.png"</c> is the whole picture with its pivot at the centre and
    /// 100 pixels per unit; options follow a '?': <c>rect=x,y,w,h</c> (lower-left origin), <c>pivot=px,py</c>,
    /// <c>ppu=N</c>, <c>border=l,b,r,t</c>, joined with '&amp;'.
    /// </summary>
    public static Sprite Parse(string text)
    {
        int q = text.IndexOf('?');
        string path = q < 0 ? text : text[..q];
        Texture2D tex = Texture2D.Load(path);
        Rect rect = new(0, 0, tex.width, tex.height);
        Vector2 pivot = new(0.5f, 0.5f);
        float ppu = 100f;
        Vector4 border = default;
        if (q >= 0)
        {
            foreach (string option in text[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = option.IndexOf('=');
                string key = eq < 0 ? option : option[..eq];
                float[] n = eq < 0 ? [] : option[(eq + 1)..].Split(',').Select(ParseNumber).ToArray();
                switch (key)
                {
                    case "rect" when n.Length == 4:
                        rect = new Rect(n[0], n[1], n[2], n[3]);
                        break;
                    case "pivot" when n.Length == 2:
                        pivot = new Vector2(n[0], n[1]);
                        break;
                    case "ppu" when n.Length == 1:
                        ppu = n[0];
                        break;
                    case "border" when n.Length == 4:
                        border = new Vector4(n[0], n[1], n[2], n[3]);
                        break;
                    default:
                        throw new FormatException($"unknown sprite option '{option}' (it takes rect=x,y,w,h, pivot=x,y, ppu=N, border=l,b,r,t)");
                }
            }
        }
        return Create(tex, rect, pivot, ppu, border);
    }

    private static float ParseNumber(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw new FormatException($"'{s}' is not a number");
}
