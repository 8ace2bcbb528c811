using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// Marks a screen for keys and pads: its buttons (those below it, except the ones inside a screen of their own)
/// take the focus while it is the topmost screen shown, the one drawn last. A screen without buttons (a loading
/// screen) still counts: while it is on top, nothing below it can be reached.
/// <para>Focus order: <see cref="order"/> when authored (buttons left out of it come after, in reading order);
/// otherwise reading order, rows from the top of the screen down and each row left to right. Buttons that are
/// inactive or not interactable are skipped.</para>
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The focus order where reading order is not the right one.</summary>
    public List<Button> order = new();
    /// <summary>What Esc (or the pad's B) does while this screen is on top: usually its close control.</summary>
    public UIEvent onCancel = new();

    /// <summary>The button last focused here, picked up again when the screen comes back on top.</summary>
    [RuntimeState] public Button? focused;
}

/// <summary>
/// The focus ring: an image (a sliced outline) that the navigator lays over the focused button, a little larger,
/// gently pulsing. It shows only once keys or a pad have been used, and hides when the pointer presses.
/// Put it in a root canvas drawn over every screen.
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>How far the ring stands out round the button, in canvas units.</summary>
    public float margin = 20;
    /// <summary>Pulses per second of the ring's glow.</summary>
    public float pulseRate = 1.2f;

    private Graphic? graphic;
    private LayoutRect? rect;

    protected override void Awake()
    {
        graphic = GetComponent<Graphic>();
        rect = GetComponent<LayoutRect>();
        if (graphic != null)
            graphic.raycastTarget = false;
        else
            Log.Error($"focus ring '{name}' has no image to show");
    }

    protected override void Update()
    {
        if (graphic == null || rect == null)
            return;
        Button? on = FocusNavigator.shownFocus;
        Canvas? canvas = GetComponentInParent<Canvas>();
        LayoutRect? target = on != null ? on.GetComponent<LayoutRect>() : null;
        bool show = target != null && canvas != null;
        graphic.enabled = show;
        if (!show)
            return;
        float s = canvas!.transform.localScale.X;
        Rect r = target!.worldRect;
        Vector3 centre = canvas.transform.position;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2((r.center.X - centre.X) / s, (r.center.Y - centre.Y) / s);
        rect.sizeDelta = new Vector2(r.width / s + 2 * margin, r.height / s + 2 * margin);
        float glow = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * pulseRate * 2 * MathF.PI);
        graphic.tint = new Color(1, 1, 1, 0.85f + 0.15f * glow);
    }
}

/// <summary>
/// Moves the focus between the buttons of the topmost <see cref="FocusScope"/> and presses them, from the frame's
/// key and pad events (the same queue as the pointer's, so a quick key between frames is never lost).
/// Tab and Shift+Tab step through the focus order, wrapping; the arrows and the pad's directions go to the
/// nearest button that way (or, with none that way, one step on in the order); Enter, Space and the pad's A
/// press the focused button; Esc and the pad's B run the screen's <see cref="FocusScope.onCancel"/>. The first
/// key only shows the focus (on the screen's remembered or first button) without moving it.
/// Runs once per frame, after the pointer (see <see cref="Runtime.Frame"/>).
/// </summary>
public static class FocusNavigator
{
    private static readonly List<FocusScope> scopes = new();
    private static readonly List<Canvas> canvases = new();
    private static readonly List<Button> buttons = new();
    private static readonly List<Button> sorted = new();
    private static bool ringShown;
    private static FocusScope? lastTop;

    /// <summary>The focused button while the ring is showing; null otherwise.</summary>
    public static Button? shownFocus { get; private set; }

    /// <summary>Whether keys or a pad have been used since the pointer last pressed.</summary>
    public static bool ringVisible => ringShown;

    /// <summary>The screen keys and pads act on now: the topmost active scope, or null.</summary>
    public static FocusScope? Topmost()
    {
        scopes.Clear();
        canvases.Clear();
        canvases.AddRange(SceneRenderer.RootCanvases());
        foreach (Canvas c in canvases)
            CollectScopes(c.transform);
        return scopes.Count > 0 ? scopes[^1] : null;
    }

    /// <summary>Whether <paramref name="scope"/> is the screen keys act on now.</summary>
    public static bool IsTopmost(FocusScope? scope) => scope != null && scope && Topmost() == scope;

    /// <summary>The buttons the keys can reach in <paramref name="scope"/>, in focus order (a list reused by the next call).</summary>
    public static IReadOnlyList<Button> FocusOrder(FocusScope scope)
    {
        buttons.Clear();
        CollectButtons(scope.transform, scope);
        sorted.Clear();
        foreach (Button b in scope.order)
            if (b != null && b && buttons.Contains(b) && !sorted.Contains(b))
                sorted.Add(b);
        int authored = sorted.Count;
        foreach (Button b in buttons)
            if (!sorted.Contains(b))
                sorted.Add(b);
        SortReadingOrder(sorted, authored);
        return sorted;
    }

    internal static void Route()
    {
        if (Input.GetMouseButtonDown(0))
            ringShown = false;
        IReadOnlyList<KeyEvent> keys = Input.frameKeyEvents;
        if (keys.Count == 0 && !ringShown)
        {
            shownFocus = null;
            return;
        }
        FocusScope? top = Topmost();
        foreach (KeyEvent e in keys)
        {
            if (!e.down)
                continue;
            Handle(e, ref top);
        }
        if (top != lastTop && top != null && ringShown)
            Valid(top);
        lastTop = top;
        shownFocus = ringShown && top != null ? Current(top) : null;
    }

    private static void Handle(KeyEvent e, ref FocusScope? top)
    {
        bool alt = (e.modifiers & KeyModifiers.Alt) != 0;
        bool once = !e.repeat;
        if (IsDirection(e.key) && top != null && ringShown && Current(top) is { takesDirections: true })
            return;
        switch (e.key)
        {
            case KeyCode.Tab when !alt:
                Step(top, (e.modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
                break;
            case KeyCode.Up or KeyCode.PadUp:
                Toward(top, new Vector2(0, 1), -1);
                break;
            case KeyCode.Down or KeyCode.PadDown:
                Toward(top, new Vector2(0, -1), 1);
                break;
            case KeyCode.Left or KeyCode.PadLeft:
                Toward(top, new Vector2(-1, 0), -1);
                break;
            case KeyCode.Right or KeyCode.PadRight:
                Toward(top, new Vector2(1, 0), 1);
                break;
            case KeyCode.Enter or KeyCode.Space or KeyCode.PadA when once && !alt:
                if (top == null)
                    break;
                Button? b = Current(top);
                if (b != null && ringShown)
                    b.Submit();
                else
                    Valid(top);
                ringShown = true;
                top = Topmost();
                break;
            case KeyCode.Escape or KeyCode.PadB when once:
                if (top == null)
                    break;
                top.onCancel.Invoke();
                top = Topmost();
                break;
        }
    }

    private static bool IsDirection(KeyCode k) =>
        k is KeyCode.Up or KeyCode.Down or KeyCode.Left or KeyCode.Right or KeyCode.PadUp or KeyCode.PadDown or KeyCode.PadLeft or KeyCode.PadRight;

    /// <summary>The scope's focused button if it can still be reached; null otherwise.</summary>
    private static Button? Current(FocusScope scope)
    {
        Button? f = scope.focused;
        if (f == null || !f || !f.isFocusable || ScopeOf(f) != scope)
            return null;
        return f;
    }

    /// <summary>Makes sure the scope has a reachable focused button (its first, when the old one went away).</summary>
    private static Button? Valid(FocusScope scope)
    {
        Button? f = Current(scope);
        if (f != null)
            return f;
        IReadOnlyList<Button> list = FocusOrder(scope);
        scope.focused = list.Count > 0 ? list[0] : null;
        return scope.focused;
    }

    private static void Step(FocusScope? scope, int by)
    {
        if (scope == null)
            return;
        if (!Show(scope))
            return;
        IReadOnlyList<Button> list = FocusOrder(scope);
        if (list.Count == 0)
            return;
        int at = scope.focused != null ? IndexOf(list, scope.focused) : -1;
        int next = at < 0 ? 0 : ((at + by) % list.Count + list.Count) % list.Count;
        scope.focused = list[next];
    }

    /// <summary>The first key only brings the ring up; false then (the focus stays where it is).</summary>
    private static bool Show(FocusScope scope)
    {
        bool was = ringShown && Current(scope) != null;
        ringShown = true;
        if (!was)
            Valid(scope);
        return was;
    }

    private static void Toward(FocusScope? scope, Vector2 dir, int fallback)
    {
        if (scope == null || !Show(scope))
            return;
        Button from = scope.focused!;
        Vector2 at = Centre(from);
        IReadOnlyList<Button> list = FocusOrder(scope);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in list)
        {
            if (b == from)
                continue;
            Vector2 d = Centre(b) - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight on beats off to the side: a button in the next row is nearer than one two columns over.
            float score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null)
            scope.focused = best;
        else
            Step(scope, fallback);
    }

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == b)
                return i;
        return -1;
    }

    private static Vector2 Centre(Button b)
    {
        LayoutRect? r = b.GetComponent<LayoutRect>();
        return r != null ? r.worldRect.center : new Vector2(b.transform.position.X, b.transform.position.Y);
    }

    private static Rect Box(Button b)
    {
        LayoutRect? r = b.GetComponent<LayoutRect>();
        return r != null ? r.worldRect : new Rect(b.transform.position.X, b.transform.position.Y, 0, 0);
    }

    /// <summary>The nearest scope above a button.</summary>
    private static FocusScope? ScopeOf(Button b)
    {
        for (Transform? t = b.transform; t != null; t = t.parent)
        {
            FocusScope? s = t.gameObject.GetComponent<FocusScope>();
            if (s != null && s.isActiveAndEnabled)
                return s;
        }
        return null;
    }

    private static void CollectScopes(Transform t)
    {
        SceneObject o = t.gameObject;
        if (!o.activeInHierarchy)
            return;
        FocusScope? s = o.GetComponent<FocusScope>();
        if (s != null && s.isActiveAndEnabled)
            scopes.Add(s);
        IReadOnlyList<Transform> kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            CollectScopes(kids[i]);
    }

    private static void CollectButtons(Transform t, FocusScope scope)
    {
        SceneObject o = t.gameObject;
        if (!o.activeInHierarchy)
            return;
        if (o != scope.gameObject && o.GetComponent<FocusScope>() is { isActiveAndEnabled: true })
            return; // a screen of its own
        foreach (Component c in o.Components)
            if (c is Button b && b.isFocusable)
                buttons.Add(b);
        IReadOnlyList<Transform> kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
            CollectButtons(kids[i], scope);
    }

    /// <summary>
    /// Sorts <paramref name="list"/> from <paramref name="from"/> on into rows from the top down (a button whose
    /// centre lies within the first button's height joins its row), each row left to right.
    /// </summary>
    private static void SortReadingOrder(List<Button> list, int from)
    {
        int n = list.Count - from;
        if (n < 2)
            return;
        list.Sort(from, n, Comparer<Button>.Create((a, b) => Box(b).yMax.CompareTo(Box(a).yMax)));
        int rowStart = from;
        while (rowStart < list.Count)
        {
            Rect first = Box(list[rowStart]);
            int rowEnd = rowStart + 1;
            while (rowEnd < list.Count && Centre(list[rowEnd]).Y >= first.yMin)
                rowEnd++;
            list.Sort(rowStart, rowEnd - rowStart, Comparer<Button>.Create((a, b) => Centre(a).X.CompareTo(Centre(b).X)));
            rowStart = rowEnd;
        }
    }

    internal static void Reset()
    {
        ringShown = false;
        lastTop = null;
        shownFocus = null;
        scopes.Clear();
        buttons.Clear();
        sorted.Clear();
    }
}
