using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// The root of a screen: an overlay drawn over the world, laid out for a reference resolution and scaled to the
/// screen. Its elements live in screen pixels (the canvas stands at the centre of the screen, scaled), so a
/// layout authored for 1080 x 1920 fills a 540 x 960 window. <see cref="matchWidthOrHeight"/> blends between
/// fitting the width (0) and the height (1) when the screen's shape differs from the reference.
/// Canvases draw in rising <see cref="sortingOrder"/>, then in the order they became active.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;

    private static readonly List<Canvas> shown = new();
    internal static List<Canvas> Shown => shown;
    private int laidOutFor = -1;
    internal long arrival;
    private static long arrivals;

    public bool isRootCanvas => transform.parent == null || transform.parent.gameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            float w = MathF.Log2(Screen.width / referenceResolution.X);
            float h = MathF.Log2(Screen.height / referenceResolution.Y);
            return MathF.Pow(2, w + (h - w) * matchWidthOrHeight);
        }
    }

    protected override void Awake()
    {
        if (gameObject.GetComponent<LayoutRect>() == null)
            gameObject.AddComponent<LayoutRect>();
        Refresh();
    }

    protected override void OnEnable()
    {
        arrival = ++arrivals;
        shown.Add(this);
    }

    protected override void OnDisable() => shown.Remove(this);

    /// <summary>Fits the canvas to the screen again if the screen has changed since it was last laid out.</summary>
    internal void Refresh()
    {
        if (laidOutFor == Screen.version || !isRootCanvas)
            return;
        laidOutFor = Screen.version;
        float s = scaleFactor;
        transform.localScale = new Vector3(s, s, 1);
        transform.position = new Vector3(Screen.width / 2f, Screen.height / 2f, 0);
        LayoutRect r = gameObject.GetComponent<LayoutRect>()!;
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(Screen.width / s, Screen.height / s); // lays out everything inside again
    }
}
