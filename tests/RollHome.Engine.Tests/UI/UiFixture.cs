using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.UI;

/// <summary>
/// A runtime with a 540 x 960 screen and a root canvas built in code. The canvas is laid out for 1080 x 1920,
/// so one canvas unit is half a screen pixel.
/// </summary>
public abstract class UiTest : IDisposable
{
    protected const double FRAME = Time.FIXED_STEP;
    protected const float SCALE = 0.5f;

    protected readonly Runtime rt = new();
    protected readonly LayoutRect canvas;

    protected UiTest()
    {
        Screen.Configure(540, 960);
        var o = new SceneObject("Canvas");
        o.AddComponent<Canvas>();
        canvas = o.GetComponent<LayoutRect>()!;
    }

    public void Dispose()
    {
        rt.Dispose();
        Screen.Configure(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        GC.SuppressFinalize(this);
    }

    protected void Frames(int n, double dt = FRAME)
    {
        for (int i = 0; i < n; i++)
            rt.Frame(dt);
    }

    /// <summary>An element under <paramref name="parent"/>; by default centred on it with a centred pivot.</summary>
    protected static LayoutRect Element(Component parent, string name, Vector2 sizeDelta, Vector2? anchorMin = null,
        Vector2? anchorMax = null, Vector2? pivot = null, Vector2 anchored = default)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        LayoutRect r = o.AddComponent<LayoutRect>();
        r.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        r.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.sizeDelta = sizeDelta;
        r.anchoredPosition = anchored;
        return r;
    }

    protected static void Pointer(PointerEventKind kind, Vector2 at) => Input.Enqueue(new PointerEvent(kind, at));
}
