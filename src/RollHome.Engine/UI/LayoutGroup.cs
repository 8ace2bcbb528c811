using System.Numerics;

namespace RollHome.Engine;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectOffset()
    {
    }

    public RectOffset(float left, float right, float top, float bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public float horizontal => left + right;

    public float vertical => top + bottom;
}

/// <summary>
/// Places the active children of its element (those with a layout rectangle, in sibling order). Each child is
/// anchored to the group's upper-left corner and keeps its pivot, so a child that pulses about its centre still
/// does. The layout is redone in the frame tick whenever the children, their active flags or sizes, the group's
/// size or its settings have changed, and at once by <see cref="SetLayout"/> (game code that reads sizes right
/// after adding children calls it).
/// <para>With <see cref="fitContent"/> the group's own rectangle takes the size its children need, so a scroll
/// view's content grows with its list. Only axes where the group is not stretched between anchors are fitted (a
/// stretched axis belongs to the parent), and never an axis whose child sizes the group itself decides.</para>
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    /// <summary>Where the children sit inside the padded area when they take less room than it has.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool fitContent;

    private LayoutRect? _rect;
    private int signature;
    private bool laidOut;
    private readonly List<LayoutRect> children = new();
    private readonly List<Vector2> sizes = new();

    public LayoutRect rectTransform => _rect ??= gameObject.GetComponent<LayoutRect>() ?? gameObject.AddComponent<LayoutRect>();

    protected override void OnEnable() => laidOut = false;

    protected override void Update()
    {
        if (!laidOut || Signature() != signature)
            SetLayout();
    }

    /// <summary>Lays the children out now.</summary>
    public void SetLayout()
    {
        padding ??= new RectOffset();
        children.Clear();
        sizes.Clear();
        IReadOnlyList<Transform> kids = transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject o = kids[i].gameObject;
            if (o.activeSelf && o.GetComponent<LayoutRect>() is LayoutRect r)
            {
                children.Add(r);
                sizes.Add(r.size); // read before re-anchoring, which would change a stretched child's size
            }
        }
        Arrange(children, sizes);
        signature = Signature();
        laidOut = true;
    }

    /// <summary>Sizes (when asked to) and places the children; <paramref name="sizes"/> are their sizes before.</summary>
    protected abstract void Arrange(List<LayoutRect> children, List<Vector2> sizes);

    /// <summary>Adds the group's own settings to the signature that tells when to lay out again.</summary>
    protected abstract void AddSettings(ref HashCode hash);

    /// <summary>Sets the group's size on the axes it may fit.</summary>
    protected void Fit(Vector2 needed, bool fitX, bool fitY)
    {
        if (!fitContent)
            return;
        LayoutRect r = rectTransform;
        Vector2 now = r.size;
        if (fitX && r.anchorMin.X == r.anchorMax.X && now.X != needed.X)
            r.SetSizeWithCurrentAnchors(true, needed.X);
        if (fitY && r.anchorMin.Y == r.anchorMax.Y && now.Y != needed.Y)
            r.SetSizeWithCurrentAnchors(false, needed.Y);
    }

    /// <summary>Fractions of the free room left of and above the children: (0, 0) upper-left, (1, 1) lower-right.</summary>
    protected static Vector2 Alignment(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 0),
        TextAnchor.UpperCenter => new(0.5f, 0),
        TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1),
        TextAnchor.LowerCenter => new(0.5f, 1),
        _ => new(1, 1),
    };

    /// <summary>Puts a child's upper-left corner at (x, y) from the group's upper-left corner (y downwards).</summary>
    protected static void Place(LayoutRect child, float x, float y, Vector2 size)
    {
        var corner = new Vector2(0, 1);
        if (child.anchorMin != corner)
            child.anchorMin = corner;
        if (child.anchorMax != corner)
            child.anchorMax = corner;
        if (child.sizeDelta != size)
            child.sizeDelta = size;
        Vector2 pivot = child.pivot;
        child.anchoredPosition = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1 - pivot.Y)));
    }

    private int Signature()
    {
        padding ??= new RectOffset();
        var hash = new HashCode();
        hash.Add(rectTransform.size);
        hash.Add(padding.left);
        hash.Add(padding.right);
        hash.Add(padding.top);
        hash.Add(padding.bottom);
        hash.Add(childAlignment);
        hash.Add(fitContent);
        AddSettings(ref hash);
        IReadOnlyList<Transform> kids = transform.Children;
        hash.Add(kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            SceneObject o = kids[i].gameObject;
            hash.Add(o.activeSelf);
            if (o.GetComponent<LayoutRect>() is LayoutRect r)
            {
                hash.Add(r.size);
                hash.Add(r.pivot);
            }
        }
        return hash.ToHashCode();
    }
}

/// <summary>
/// Lays its children out in a row from left to right, <see cref="spacing"/> apart inside the padding. Children
/// keep their sizes unless <see cref="childControlWidth"/> (they share the row's width equally) or
/// <see cref="childControlHeight"/> (they take the row's height) is set.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;

    protected override void Arrange(List<LayoutRect> children, List<Vector2> sizes)
    {
        int n = children.Count;
        float gaps = spacing * Math.Max(0, n - 1);
        float fixedWidth = gaps, tallest = 0;
        for (int i = 0; i < n; i++)
        {
            fixedWidth += sizes[i].X;
            tallest = MathF.Max(tallest, sizes[i].Y);
        }
        Fit(new Vector2(padding.horizontal + fixedWidth, padding.vertical + tallest), !childControlWidth, !childControlHeight);

        Vector2 own = rectTransform.size;
        float innerW = own.X - padding.horizontal, innerH = own.Y - padding.vertical;
        float shared = n == 0 ? 0 : MathF.Max(0, (innerW - gaps) / n);
        float total = childControlWidth ? shared * n + gaps : fixedWidth;
        Vector2 align = Alignment(childAlignment);
        float x = padding.left + (innerW - total) * align.X;
        for (int i = 0; i < n; i++)
        {
            var size = new Vector2(childControlWidth ? shared : sizes[i].X, childControlHeight ? MathF.Max(0, innerH) : sizes[i].Y);
            Place(children[i], x, padding.top + (innerH - size.Y) * align.Y, size);
            x += size.X + spacing;
        }
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(spacing);
        hash.Add(childControlWidth);
        hash.Add(childControlHeight);
    }
}

/// <summary>Which count of a grid is fixed; the other grows with the children.</summary>
public enum GridConstraint
{
    /// <summary><see cref="GridLayoutGroup.constraintCount"/> columns; rows are added as needed.</summary>
    FixedColumnCount,
    /// <summary><see cref="GridLayoutGroup.constraintCount"/> rows; columns are added as needed.</summary>
    FixedRowCount,
}

/// <summary>The direction a grid fills its cells in.</summary>
public enum GridAxis
{
    /// <summary>Fill a row from left to right, then the next row down.</summary>
    Horizontal,
    /// <summary>Fill a column from top to bottom, then the next column to the right.</summary>
    Vertical,
}

/// <summary>
/// Lays its children out in cells of <see cref="cellSize"/> (children are sized to the cell), from the upper-left
/// corner in sibling order, with a fixed number of columns or of rows. When fitted, the group is as wide as its
/// full column count (or as tall as its full row count) even while fewer children fill the first row.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.FixedColumnCount;
    public int constraintCount = 2;
    public GridAxis startAxis = GridAxis.Horizontal;

    protected override void Arrange(List<LayoutRect> children, List<Vector2> sizes)
    {
        int n = children.Count;
        int count = Math.Max(1, constraintCount);
        int cols = constraint == GridConstraint.FixedColumnCount ? count : (n + count - 1) / count;
        int rows = constraint == GridConstraint.FixedRowCount ? count : (n + count - 1) / count;
        Vector2 cell = Vector2.Max(cellSize, Vector2.Zero);
        Fit(new Vector2(padding.horizontal + Span(cols, cell.X, spacing.X), padding.vertical + Span(rows, cell.Y, spacing.Y)), true, true);
        if (n == 0)
            return;

        // The cells in use, which the alignment places inside the padded area.
        int usedCols = startAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = startAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        Vector2 own = rectTransform.size;
        Vector2 align = Alignment(childAlignment);
        float x0 = padding.left + (own.X - padding.horizontal - Span(usedCols, cell.X, spacing.X)) * align.X;
        float y0 = padding.top + (own.Y - padding.vertical - Span(usedRows, cell.Y, spacing.Y)) * align.Y;
        for (int i = 0; i < n; i++)
        {
            int col = startAxis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = startAxis == GridAxis.Horizontal ? i / cols : i % rows;
            Place(children[i], x0 + col * (cell.X + spacing.X), y0 + row * (cell.Y + spacing.Y), cell);
        }
    }

    private static float Span(int cells, float cell, float gap) => cells <= 0 ? 0 : cells * cell + (cells - 1) * gap;

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(cellSize);
        hash.Add(spacing);
        hash.Add(constraint);
        hash.Add(constraintCount);
        hash.Add(startAxis);
    }
}
