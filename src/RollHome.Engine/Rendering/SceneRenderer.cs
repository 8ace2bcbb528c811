using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// Turns what is on screen into a <see cref="DrawList"/>: first the world as each camera sees it (sprites by
/// sorting layer, order in layer, then arrival), then the canvases over it (by sorting order), each drawn in
/// hierarchy order — parents under children, earlier siblings under later ones — and clipped by masks.
/// </summary>
public static class SceneRenderer
{
    private static readonly List<SpriteRenderer> sorted = new();
    private static readonly List<Canvas> canvases = new();
    private static readonly List<Camera> cameras = new();

    private static readonly Comparison<SpriteRenderer> bySorting = (a, b) =>
    {
        // Most sprites share a layer name: skip the name lookup for those.
        int c = ReferenceEquals(a.sortingLayerName, b.sortingLayerName) ? 0 : a.sortingLayerID.CompareTo(b.sortingLayerID);
        if (c == 0)
            c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.arrival.CompareTo(b.arrival);
    };

    private static readonly Comparison<Canvas> byOrder = (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.arrival.CompareTo(b.arrival);
    };

    private static readonly Comparison<Camera> byDepth = (a, b) => a.depth.CompareTo(b.depth);

    public static void Build(DrawList list)
    {
        list.Reset();
        cameras.Clear();
        foreach (Camera c in Camera.Enabled)
            if (c.isActiveAndEnabled)
                cameras.Add(c);
        cameras.Sort(byDepth);
        list.Clear(cameras.Count > 0 ? cameras[0].backgroundColor : Color.black);
        foreach (Camera cam in cameras)
            DrawWorld(list, cam);

        foreach (Canvas c in RootCanvases())
            DrawTree(list, c.transform, null);
    }

    /// <summary>The root canvases in drawing order, each fitted to the screen.</summary>
    internal static List<Canvas> RootCanvases()
    {
        canvases.Clear();
        foreach (Canvas c in Canvas.Shown)
            if (c.isRootCanvas)
                canvases.Add(c);
        canvases.Sort(byOrder);
        foreach (Canvas c in canvases)
            c.Refresh();
        return canvases;
    }

    /// <summary>The clip for what lies below an object: its mask's rectangle within the clip it is drawn in.</summary>
    private static Rect? InnerClip(SceneObject o, Rect? clip, out Mask? mask)
    {
        mask = null;
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Mask m && m.isActiveAndEnabled)
            {
                mask = m;
                Rect r = m.rectTransform.worldRect;
                return clip is Rect outer ? outer.Intersect(r) : r;
            }
        return clip;
    }

    /// <summary>The matrix from world units to screen pixels for an orthographic camera.</summary>
    public static Matrix4x4 WorldToScreen(Camera cam)
    {
        Vector3 p = cam.transform.position;
        float k = Screen.height / (2 * cam.orthographicSize);
        return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * Matrix4x4.CreateScale(k, k, 1)
            * Matrix4x4.CreateTranslation(Screen.width / 2f, Screen.height / 2f, 0);
    }

    private static void DrawWorld(DrawList list, Camera cam)
    {
        sorted.Clear();
        foreach (SpriteRenderer r in SpriteRenderer.Shown)
            if (r.sprite != null && r.sprite && r.isActiveAndEnabled && r.color.a > 0)
                sorted.Add(r);
        sorted.Sort(bySorting);
        Matrix4x4 view = WorldToScreen(cam);
        foreach (SpriteRenderer r in sorted)
        {
            Sprite s = r.sprite!;
            Vector2 size = s.worldSize;
            var local = new Rect(-s.pivot.X * size.X, -s.pivot.Y * size.Y, size.X, size.Y);
            list.Quad(s.texture, s.rect, r.transform.localToWorldMatrix * view, local, r.color, null, r.flipX, r.flipY);
        }
    }

    private static void DrawTree(DrawList list, Transform t, Rect? clip)
    {
        SceneObject o = t.gameObject;
        if (!o.activeInHierarchy)
            return;
        Rect? inner = InnerClip(o, clip, out Mask? mask);
        // Index loops: a foreach over the read-only list would box an enumerator per object per frame.
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.isActiveAndEnabled && (mask == null || mask.showMaskGraphic))
                g.Draw(list, clip);
        IReadOnlyList<Transform> kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            DrawTree(list, kids[i], inner);
    }

    /// <summary>
    /// The topmost graphic that takes presses at a screen point (within its masks' clip), or null. The drawing
    /// order is walked from the top down, so the walk ends at the first graphic hit.
    /// </summary>
    internal static Graphic? TopmostTargetAt(Vector2 p)
    {
        List<Canvas> roots = RootCanvases();
        for (int i = roots.Count - 1; i >= 0; i--)
            if (TopmostIn(roots[i].transform, null, p) is Graphic g)
                return g;
        return null;
    }

    // Drawing order backwards: later siblings before earlier ones, an object's children before its own graphics.
    private static Graphic? TopmostIn(Transform t, Rect? clip, Vector2 p)
    {
        SceneObject o = t.gameObject;
        if (!o.activeInHierarchy)
            return null;
        Rect? inner = InnerClip(o, clip, out _);
        IReadOnlyList<Transform> kids = t.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (TopmostIn(kids[i], inner, p) is Graphic hit)
                return hit;
        if (clip is Rect c && !c.Contains(p))
            return null;
        IReadOnlyList<Component> components = o.Components;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic g && g.isActiveAndEnabled && g.raycastTarget && g.Hit(p))
                return g;
        return null;
    }
}
