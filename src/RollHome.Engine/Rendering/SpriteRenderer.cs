using System.Numerics;

namespace RollHome.Engine;

/// <summary>Shows a sprite in the world at its object's transform, drawn by sorting layer, then order in layer.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public string sortingLayerName = SortingLayers.DEFAULT;
    public int sortingOrder;

    private static readonly List<SpriteRenderer> shown = new();

    /// <summary>The active sprite displays, in the order they became active.</summary>
    internal static List<SpriteRenderer> Shown => shown;

    /// <summary>Order of arrival, so equal sorting keys draw in a stable order.</summary>
    internal long arrival;
    private static long arrivals;

    public int sortingLayerID => SortingLayers.IndexOf(sortingLayerName);

    /// <summary>The world-space box the sprite covers (ignoring rotation), or empty when there is no sprite.</summary>
    public Rect bounds
    {
        get
        {
            if (sprite == null)
                return default;
            Vector3 p = transform.position;
            Vector3 s = transform.lossyScale;
            Vector2 size = sprite.worldSize * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new Rect(p.X - sprite.pivot.X * size.X, p.Y - sprite.pivot.Y * size.Y, size.X, size.Y);
        }
    }

    protected override void OnEnable()
    {
        arrival = ++arrivals;
        shown.Add(this);
    }

    protected override void OnDisable() => shown.Remove(this);
}

/// <summary>The sorting layers of the world, back to front. Unknown names draw on the default layer.</summary>
public static class SortingLayers
{
    public const string DEFAULT = "Default";

    private static string[] names = [DEFAULT];
    private static readonly HashSet<string> warned = new();

    public static IReadOnlyList<string> Names => names;

    /// <summary>Sets the layers, back to front; "Default" is added at the back if not named.</summary>
    public static void Define(params string[] backToFront)
    {
        names = backToFront.Contains(DEFAULT) ? backToFront.ToArray() : [DEFAULT, .. backToFront];
        warned.Clear();
    }

    public static int IndexOf(string name)
    {
        int i = Array.IndexOf(names, name);
        if (i >= 0)
            return i;
        if (warned.Add(name))
            Log.Warn($"sorting layer '{name}' is not defined; drawing it on '{DEFAULT}'");
        return Array.IndexOf(names, DEFAULT);
    }
}
