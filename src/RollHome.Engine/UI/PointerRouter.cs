using System.Numerics;

namespace RollHome.Engine;

/// <summary>What a pointer handler is told: where the pointer is, and how far it moved since the last call.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Sends the pointer's changes to what lies under it, once per frame in the input phase, in the order they
/// happened. The topmost screen element under a press takes it (the nearest object up from the hit graphic
/// with a press, click or drag handler); when none does, the press goes to the world: the object that
/// <see cref="worldHitTest"/> finds under the pointer gets its <see cref="PointerTrigger"/> events.
/// A press that turns into a drag (moved more than <see cref="DRAG_THRESHOLD"/> pixels towards a drag handler,
/// such as a scroll view) is no longer a click.
/// </summary>
public static class PointerRouter
{
    public const float DRAG_THRESHOLD = 10f;

    /// <summary>Finds the world object under a screen point (the physics world sets this); null: none.</summary>
    public static Func<Vector2, SceneObject?>? worldHitTest;

    /// <summary>
    /// Says, for the hit test it was set with, whether asking it now would only answer and change nothing (the
    /// physics world has nothing to bring up to date). Then the hover asks the world first and skips the screen's
    /// elements when nothing is under the pointer there; otherwise it keeps the order that decides when the world
    /// is brought up to date.
    /// </summary>
    internal static (Func<Vector2, SceneObject?> test, Func<bool> answersOnly)? worldHitTestIsQuery;

    private static readonly PointerEventData data = new();
    private static SceneObject? press, drag, worldOver, worldPress;
    private static bool dragging;

    internal static void Route()
    {
        // By index: a foreach over the read-only list would box an enumerator every frame.
        IReadOnlyList<PointerEvent> events = Input.frameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            data.delta = e.position - data.position;
            data.position = e.position;
            switch (e.kind)
            {
                case PointerEventKind.Down:
                    Down(e.position);
                    break;
                case PointerEventKind.Move:
                    Move();
                    break;
                case PointerEventKind.Up:
                    Up(e.position);
                    break;
            }
        }
        Hover(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }

    /// <summary>The topmost screen element under a point, or null.</summary>
    public static SceneObject? UIObjectAt(Vector2 p) => SceneRenderer.TopmostTargetAt(p)?.gameObject;

    /// <summary>Whether the pointer is over a screen element that takes presses.</summary>
    public static bool IsPointerOverUI() => UIObjectAt(new Vector2(Input.mousePosition.X, Input.mousePosition.Y)) != null;

    private static void Down(Vector2 p)
    {
        data.pressPosition = p;
        data.delta = Vector2.Zero;
        data.dragging = dragging = false;
        SceneObject? hit = UIObjectAt(p);
        if (hit != null)
        {
            press = Handler<IPointerDownHandler>(hit) ?? Handler<IPointerClickHandler>(hit);
            drag = Handler<IDragHandler>(hit);
            Send<IPointerDownHandler>(press, h => h.OnPointerDown(data));
            return;
        }
        press = drag = null;
        SceneObject? world = worldHitTest?.Invoke(p);
        worldPress = world;
        if (world != null)
            foreach (PointerTrigger t in world.GetComponents<PointerTrigger>())
                if (t.isActiveAndEnabled)
                    t.onDown.Invoke();
    }

    private static void Move()
    {
        if (drag == null || !drag)
            return;
        if (!dragging && Vector2.Distance(data.position, data.pressPosition) >= DRAG_THRESHOLD)
        {
            dragging = data.dragging = true;
            if (press != drag)
            {
                // The press was on something inside the dragged view (a button in a list): it lets go, unclicked.
                Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                press = null;
            }
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
        }
        if (dragging)
            Send<IDragHandler>(drag, h => h.OnDrag(data));
    }

    private static void Up(Vector2 p)
    {
        if (press != null && press)
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            SceneObject? hit = UIObjectAt(p);
            if (hit != null && !dragging && Handler<IPointerClickHandler>(hit) == press)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (dragging && drag != null && drag)
            Send<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        if (worldPress != null && worldPress)
            foreach (PointerTrigger t in worldPress.GetComponents<PointerTrigger>())
                if (t.isActiveAndEnabled)
                    t.onUp.Invoke();
        press = drag = worldPress = null;
        dragging = data.dragging = false;
    }

    private static void Hover(Vector2 p)
    {
        if (worldHitTest == null)
            return;
        SceneObject? now;
        if (worldHitTestIsQuery is var (test, answersOnly) && test == worldHitTest && answersOnly())
        {
            // Nothing in the world under the pointer: no screen element can change that, so none is looked at.
            now = worldHitTest(p);
            if (now != null && UIObjectAt(p) != null)
                now = null;
        }
        else
            now = UIObjectAt(p) != null ? null : worldHitTest(p);
        if (now != worldOver)
        {
            if (worldOver != null && worldOver)
                foreach (PointerTrigger t in worldOver.GetComponents<PointerTrigger>())
                    if (t.isActiveAndEnabled)
                        t.onOut.Invoke();
            worldOver = now;
        }
        if (now != null)
            foreach (PointerTrigger t in now.GetComponents<PointerTrigger>())
                if (t.isActiveAndEnabled)
                    t.onOver.Invoke();
    }

    /// <summary>The nearest object from <paramref name="o"/> upwards with an active handler of kind <typeparamref name="T"/>.</summary>
    private static SceneObject? Handler<T>(SceneObject o) where T : class
    {
        for (Transform? t = o.transform; t != null; t = t.parent)
            foreach (Component c in t.gameObject.Components)
                if (c is T && c.isActiveAndEnabled)
                    return t.gameObject;
        return null;
    }

    private static void Send<T>(SceneObject? o, Action<T> call) where T : class
    {
        if (o == null || !o)
            return;
        foreach (Component c in o.Components.ToArray())
        {
            if (c is not T h || !c.isActiveAndEnabled)
                continue;
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Error($"pointer handler {c.GetType().Name} on '{o.name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    internal static void Reset()
    {
        press = drag = worldOver = worldPress = null;
        dragging = false;
        data.position = data.pressPosition = data.delta = Vector2.Zero;
        data.dragging = false;
        worldHitTest = null;
        worldHitTestIsQuery = null;
    }
}

/// <summary>
/// Pointer events of a screen element or a world object, bound in content files: a press on it, the release of
/// that press, and the pointer being over it (every frame) and leaving it. World objects are found by the
/// physics world's hit test, so they need a collider.
/// </summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onDown = new();
    public UIEvent onUp = new();
    public UIEvent onOver = new();
    public UIEvent onOut = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => onDown.Invoke();

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => onUp.Invoke();
}
