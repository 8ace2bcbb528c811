using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Lets keys and pads play the level, not only its screens. Every pin and every draggable piece of the level gets
/// a button of its own in the control bar's focus order, kept over the piece on screen; the pointer passes
/// through these buttons to the piece itself. Enter on a pin taps it. Enter on a crate picks it up, the arrows
/// (or the pad's directions) then move it, and Enter puts it down. The arrows move the focus again once it is down.
/// A piece's tutorial hand goes away at the first key press on the piece, as at the first pointer press.
/// Sits on the control bar, beside its focus scope.
/// </summary>
public class PieceKeys : Component
{
    /// <summary>The size of a pin's button when its picture gives none, in world units.</summary>
    private const float PIN_SIZE = 0.8f;

    private sealed class Proxy
    {
        public required Component piece;
        public required Button button;
        public required LayoutRect rect;
    }

    private readonly List<Proxy> proxies = new();
    private bool made;
    private LayoutRect? own;

    protected override void Start()
    {
        own = GetComponent<LayoutRect>();
    }

    protected override void Update()
    {
        if (!made)
            Make();
        // Only keys and pads need the buttons where the pieces are; a player with a mouse never pays for it.
        if (!FocusNavigator.ringVisible && Input.frameKeyEvents.Count == 0)
            return;
        Camera? cam = Camera.main;
        Canvas? canvas = GetComponentInParent<Canvas>();
        if (cam == null || canvas == null || own == null)
            return;
        float s = canvas.transform.localScale.X;
        Vector2 centre = own.worldRect.center;
        foreach (Proxy p in proxies)
        {
            bool there = p.piece && p.piece.isActiveAndEnabled;
            if (p.button.gameObject.activeSelf != there)
                p.button.gameObject.SetActive(there);
            if (!there)
                continue;
            Rect world = Footprint(p.piece);
            Vector3 low = cam.WorldToScreenPoint(new Vector3(world.xMin, world.yMin, 0));
            Vector3 high = cam.WorldToScreenPoint(new Vector3(world.xMax, world.yMax, 0));
            p.rect.anchoredPosition = (new Vector2((low.X + high.X) / 2, (low.Y + high.Y) / 2) - centre) / s;
            p.rect.sizeDelta = new Vector2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y)) / s;
            if (p.piece is DragDrop drag)
                p.button.takesDirections = drag.isHeldByKeys;
        }
    }

    /// <summary>One button per pin and draggable piece of this bar's own level.</summary>
    private void Make()
    {
        made = true;
        Scene scene = gameObject.scene;
        foreach (JointDot dot in SceneObject.FindObjectsOfType<JointDot>())
            if (dot.gameObject.scene == scene)
                Add(dot, () => Tap(dot));
        foreach (DragDrop drag in SceneObject.FindObjectsOfType<DragDrop>())
            if (drag.gameObject.scene == scene)
                Add(drag, () => drag.KeyPickUpOrDrop());
        foreach (Proxy p in proxies)
            if (p.piece is DragDrop drag)
                p.button.onClick.AddListener(() => p.button.takesDirections = drag.isHeldByKeys);
    }

    private void Add(Component piece, Action press)
    {
        var o = new SceneObject("Keys " + piece.name);
        o.transform.SetParent(transform, false);
        LayoutRect rect = o.AddComponent<LayoutRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        // No picture: the pointer finds nothing here and reaches the piece below.
        Button button = o.AddComponent<Button>();
        button.onClick.AddListener(() =>
        {
            press();
            DismissHands(piece.transform);
        });
        proxies.Add(new Proxy { piece = piece, button = button, rect = rect });
    }

    /// <summary>A pin's tap as the pointer gives it: through the pin's own press binding when it has one.</summary>
    private static void Tap(JointDot dot)
    {
        PointerTrigger? trigger = dot.GetComponent<PointerTrigger>();
        if (trigger != null)
            trigger.onDown.Invoke();
        else
            dot.OnDown();
    }

    private void DismissHands(Transform piece)
    {
        foreach (TutorialHand hand in SceneObject.FindObjectsOfType<TutorialHand>())
            if (hand.gameObject.scene == gameObject.scene)
                hand.Dismiss(piece);
    }

    private static Rect Footprint(Component piece)
    {
        SpriteRenderer? picture = piece.GetComponent<SpriteRenderer>();
        Rect r = picture != null ? picture.bounds : default;
        if (r.width > 0 && r.height > 0)
            return r;
        Vector3 p = piece.transform.position;
        return new Rect(p.X - PIN_SIZE / 2, p.Y - PIN_SIZE / 2, PIN_SIZE, PIN_SIZE);
    }
}
