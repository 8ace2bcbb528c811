using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// The layout rectangle of a screen element, placed inside its parent's rectangle.
/// <para>The anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>) are fractions of the parent's rectangle;
/// when they are apart the element stretches with its parent. <see cref="sizeDelta"/> is what the element adds
/// to the anchored area, <see cref="anchoredPosition"/> where its pivot stands from the anchor point. The
/// offsets are the distances of the lower-left and upper-right corners from their anchors.</para>
/// <para>The placement ends up in the transform's local position: set when the element is created and whenever
/// the anchors, size or anchored position change, or the screen changes size. Writing <see cref="localPosition"/>
/// moves the element and keeps the anchored position in step. Sizes are in canvas units (reference pixels).</para>
/// </summary>
public sealed class LayoutRect : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);
    [SerializeField] private Vector2 _anchoredPosition;
    private bool placed;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Changed(); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Changed(); }
    }

    /// <summary>Where the element's own position sits inside it: (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { _pivot = value; Changed(); }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Changed(); }
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Place(); }
    }

    /// <summary>The distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 shift = value - offsetMin;
            _sizeDelta -= shift;
            _anchoredPosition += shift * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 shift = value - offsetMax;
            _sizeDelta += shift;
            _anchoredPosition += shift * _pivot;
            Changed();
        }
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in the element's own space: its lower-left corner relative to the pivot, and its size.</summary>
    public Rect rect
    {
        get
        {
            Vector2 s = size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The position in the parent's space (the transform's local position); x and y follow the layout.</summary>
    public Vector3 localPosition
    {
        get
        {
            EnsurePlaced();
            return transform.localPosition;
        }
        set
        {
            Vector2 anchor = AnchorReference();
            _anchoredPosition = new Vector2(value.X, value.Y) - anchor;
            placed = true;
            transform.localPosition = value;
        }
    }

    /// <summary>The four corners in world space (screen pixels for an element on a canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        EnsurePlaced();
        Rect r = rect;
        Matrix4x4 m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The element's box in world space (screen pixels on a canvas), ignoring rotation.</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float value)
    {
        Vector2 parent = ParentSize() * (_anchorMax - _anchorMin);
        if (horizontal)
            _sizeDelta.X = value - parent.X;
        else
            _sizeDelta.Y = value - parent.Y;
        Changed();
    }

    protected override void Awake() => EnsurePlaced();

    internal LayoutRect? parentRect => transform.parent?.gameObject.GetComponent<LayoutRect>();

    private Vector2 ParentSize() => parentRect?.size ?? Vector2.Zero;

    /// <summary>The anchor point (lerped by the pivot) in the parent's space, measured from the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        LayoutRect? p = parentRect;
        if (p == null)
            return Vector2.Zero;
        Rect pr = p.rect;
        Vector2 anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * anchor.X, pr.y + pr.height * anchor.Y);
    }

    private void EnsurePlaced()
    {
        if (!placed)
            Place();
    }

    /// <summary>Puts the anchored position into the transform; a canvas places its own rectangle.</summary>
    private void Place()
    {
        placed = true;
        if (gameObject.GetComponent<Canvas>() is Canvas c && c.isRootCanvas)
            return;
        Vector2 p = AnchorReference() + _anchoredPosition;
        Vector3 old = transform.localPosition;
        if (old.X != p.X || old.Y != p.Y)
            transform.localPosition = new Vector3(p.X, p.Y, old.Z);
    }

    /// <summary>The size or anchors changed: this element and every element laid out inside it move.</summary>
    internal void Changed()
    {
        Place();
        foreach (Transform child in transform.Children)
            child.gameObject.GetComponent<LayoutRect>()?.Changed();
    }
}
