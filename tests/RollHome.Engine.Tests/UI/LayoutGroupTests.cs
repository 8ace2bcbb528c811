/*
 * Checks where row and grid layout groups put their children and how large a group becomes when it
 * fits its content. Tests build elements on a canvas, let a frame or a direct SetLayout call run
 * the layout, then compare boxes in canvas units from the group's upper-left corner. Expected
 * numbers are worked out by hand from padding, spacing and child sizes, so changing a helper's
 * sizes means reworking the tables that use it. The last test joins a fitted row to a scroll view.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.UI;

public class LayoutGroupTests : UiTest
{
    /// <summary>A child's box measured from the group's upper-left corner, y downwards, in canvas units: (left, top, width, height).</summary>
    private static Vector4 Box(LayoutRect child, LayoutRect group)
    {
        // World rectangles are in pixels with y upwards, so the top edge is yMax and the distance
        // down from the group is g.yMax - c.yMax. Dividing by SCALE turns pixels into canvas
        // units: at half a pixel per unit, 5 pixels become 10.
        Rect c = child.worldRect, g = group.worldRect;
        return new Vector4(c.xMin - g.xMin, g.yMax - c.yMax, c.width, c.height) / SCALE;
    }

    private static void Near(Vector4 expected, Vector4 actual, string what)
    {
        // One distance over all four numbers, with a small tolerance for float rounding in the
        // scaling.
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// A 400 x 100 row padded 10 left, 20 right, 5 top, 15 bottom, spacing 8, with children A (50 x 40, stretched
    /// to the row's height to begin with), X (inactive), B (80 x 60) and C (30 x 20), each with a different pivot.
    /// </summary>
    private (HorizontalLayoutGroup row, LayoutRect a, LayoutRect x, LayoutRect b, LayoutRect c) Row(Vector2? anchor = null)
    {
        LayoutRect r = Element(canvas, "Row", new Vector2(400, 100), anchorMin: anchor);
        HorizontalLayoutGroup row = r.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(10, 20, 5, 15);
        row.spacing = 8;
        // Anchored to the row's bottom and top, so its height is the row's 100 plus -60, which is
        // 40. The layout must keep that size while placing it.
        LayoutRect a = Element(r, "A", new Vector2(50, -60), anchorMin: new Vector2(0, 0), anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 0));
        LayoutRect x = Element(r, "X", new Vector2(70, 70));
        // X sits between A and B in creation order, so a layout that wrongly counted it would push
        // B and C right by 78, its width plus one gap.
        x.gameObject.SetActive(false);
        LayoutRect b = Element(r, "B", new Vector2(80, 60));
        LayoutRect c = Element(r, "C", new Vector2(30, 20), pivot: new Vector2(1, 1));
        return (row, a, x, b, c);
    }

    /// <summary>
    /// The children and two gaps take 50 + 80 + 30 + 16 = 176 of the 370 inside the padding,
    /// leaving 194. Centring shifts the left edges by 97 and right alignment by 194. Vertically
    /// each child is aligned by itself in the 80 available: centred, A's top is 5 + (80 - 40) / 2 =
    /// 25.
    /// </summary>
    public static TheoryData<TextAnchor, float[], float[]> RowAlignments => new()
    {
        // alignment, left edges of A, B, C, top edges of A, B, C (the row's free room: 194 wide, 80 high)
        { TextAnchor.UpperLeft, [10, 68, 156], [5, 5, 5] },
        { TextAnchor.MiddleCenter, [107, 165, 253], [25, 15, 35] },
        { TextAnchor.LowerRight, [204, 262, 350], [45, 25, 65] },
    };

    [Theory]
    [MemberData(nameof(RowAlignments))]
    public void A_row_places_its_active_children_in_creation_order(TextAnchor alignment, float[] lefts, float[] tops)
    {
        var (row, a, _, b, c) = Row();
        row.childAlignment = alignment;
        rt.Frame(FRAME);
        LayoutRect g = row.rectTransform;
        Near(new Vector4(lefts[0], tops[0], 50, 40), Box(a, g), "A");
        Near(new Vector4(lefts[1], tops[1], 80, 60), Box(b, g), "B");
        Near(new Vector4(lefts[2], tops[2], 30, 20), Box(c, g), "C");
        Assert.Equal(new Vector2(0, 0), a.pivot); // a child that scales about its own pivot still does
    }

    [Fact]
    public void A_row_lays_out_again_when_its_children_change()
    {
        var (row, a, x, b, c) = Row();
        LayoutRect g = row.rectTransform;
        rt.Frame(FRAME);

        // D goes last, after C's right edge and one gap: 156 + 30 + 8 = 194.
        LayoutRect d = Element(g, "D", new Vector2(40, 40));
        rt.Frame(FRAME);
        Assert.Equal(194, Box(d, g).X, 2);

        // B grows by 20, so C and D each move right by 20 while B's own left edge stays.
        b.sizeDelta = new Vector2(100, 60);
        rt.Frame(FRAME);
        Assert.Equal(176, Box(c, g).X, 2);
        Assert.Equal(214, Box(d, g).X, 2);

        // X takes the first place at the left padding, and B follows at 10 + 70 + 8 = 88.
        a.gameObject.SetActive(false);
        x.gameObject.SetActive(true);
        rt.Frame(FRAME);
        Assert.Equal(10, Box(x, g).X, 2);
        Assert.Equal(88, Box(b, g).X, 2);

        // SetLayout answers at once, inside the call.
        x.gameObject.SetActive(false);
        row.SetLayout();
        Assert.Equal(10, Box(b, g).X, 2);
    }

    [Fact]
    public void A_row_that_controls_its_children_shares_its_width_and_height_among_them()
    {
        var (row, a, _, b, c) = Row();
        (row.childControlWidth, row.childControlHeight) = (true, true);
        row.SetLayout();
        LayoutRect g = row.rectTransform;
        // The padded width of 370 less two gaps of 8, split in three: 118 each. The children's own
        // widths do not count, and the inactive X gets no share.
        float w = (370 - 16) / 3f;
        Near(new Vector4(10, 5, w, 80), Box(a, g), "A");
        Near(new Vector4(10 + w + 8, 5, w, 80), Box(b, g), "B");
        Near(new Vector4(10 + 2 * (w + 8), 5, w, 80), Box(c, g), "C");
    }

    /// <summary>
    /// With a fixed row count the columns follow from the number of children: five in two rows need
    /// three columns, so a horizontal fill puts three in the first row and two in the second. The
    /// vertical fill of four in three columns needs two rows and leaves the third column empty. The
    /// centred case aligns only the two columns in use: 4 + (396 - 210) / 2 = 97 and 6 + (294 - 50)
    /// / 2 = 128.
    /// </summary>
    public static TheoryData<GridConstraint, int, GridAxis, TextAnchor, int, Vector2, int[]> Grids => new()
    {
        // constraint, its count, fill axis, alignment, children, first cell's upper-left corner, (column, row) of each child
        { GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, TextAnchor.UpperLeft, 7, new Vector2(4, 6), [0, 0, 1, 0, 2, 0, 0, 1, 1, 1, 2, 1, 0, 2] },
        { GridConstraint.FixedRowCount, 2, GridAxis.Horizontal, TextAnchor.UpperLeft, 5, new Vector2(4, 6), [0, 0, 1, 0, 2, 0, 0, 1, 1, 1] },
        { GridConstraint.FixedRowCount, 2, GridAxis.Vertical, TextAnchor.UpperLeft, 5, new Vector2(4, 6), [0, 0, 0, 1, 1, 0, 1, 1, 2, 0] },
        { GridConstraint.FixedColumnCount, 3, GridAxis.Vertical, TextAnchor.UpperLeft, 4, new Vector2(4, 6), [0, 0, 0, 1, 1, 0, 1, 1] },
        // two cells of a three-column grid centred in the 396 x 294 free area: a block 210 x 50
        { GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, TextAnchor.MiddleCenter, 2, new Vector2(97, 128), [0, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_grid_fills_its_cells_from_the_upper_left_in_creation_order(GridConstraint constraint, int count, GridAxis axis, TextAnchor alignment, int n, Vector2 origin, int[] cells)
    {
        LayoutRect g = Element(canvas, "Grid", new Vector2(400, 300));
        GridLayoutGroup grid = g.gameObject.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.spacing, grid.padding) = (new Vector2(100, 50), new Vector2(10, 5), new RectOffset(4, 0, 6, 0));
        (grid.constraint, grid.constraintCount, grid.startAxis, grid.childAlignment) = (constraint, count, axis, alignment);
        var kids = new List<LayoutRect>();
        // The children start with differing sizes and an off-centre pivot, so a 100 x 50 box in
        // the right place can only come from the grid.
        for (int i = 0; i < n; i++)
            kids.Add(Element(g, $"Cell{i}", new Vector2(30 + i, 30), pivot: new Vector2(0.5f, 0.2f)));
        rt.Frame(FRAME);
        for (int i = 0; i < n; i++)
        {
            // One step is a cell plus its spacing: 100 + 10 across and 50 + 5 down. The seventh
            // child of the first case, at column 0 and row 2, is expected at (4, 116).
            var expected = new Vector4(origin.X + cells[2 * i] * 110, origin.Y + cells[2 * i + 1] * 55, 100, 50);
            Near(expected, Box(kids[i], g), $"child {i}");
        }
    }

    /// <summary>
    /// The row needs 10 + 50 + 8 + 80 + 8 + 30 + 20 = 206 by 5 + 60 + 15 = 80, but keeps its height
    /// when it controls its children's height or is stretched (1920 - 20 = 1900). A fixed column
    /// count sets the grid's width even with fewer children: 4 + 3 * 100 + 2 * 10 = 324. Seven
    /// children make three rows, 6 + 150 + 10 = 166, and none leaves just the top padding of 6.
    /// </summary>
    public static TheoryData<string, Func<LayoutRect, LayoutGroup>, Vector2> Fits => new()
    {
        // what the group is, how it is set up on a 400 x 100 element, the size it takes
        { "a row", g => RowOf(g, control: false), new Vector2(206, 80) },
        { "a row that sets its children's height", g => RowOf(g, control: true), new Vector2(206, 100) },
        { "a row stretched to the canvas's height", g => { g.anchorMin = new Vector2(0.5f, 0); g.anchorMax = new Vector2(0.5f, 1); g.sizeDelta = new Vector2(400, -20); return RowOf(g, control: false); }, new Vector2(206, 1900) },
        { "a three-column grid of seven", g => GridOf(g, GridConstraint.FixedColumnCount, 3, 7), new Vector2(324, 166) },
        { "a two-row grid of five", g => GridOf(g, GridConstraint.FixedRowCount, 2, 5), new Vector2(324, 111) },
        { "a three-column grid of two", g => GridOf(g, GridConstraint.FixedColumnCount, 3, 2), new Vector2(324, 56) },
        { "an empty three-column grid", g => GridOf(g, GridConstraint.FixedColumnCount, 3, 0), new Vector2(324, 6) },
    };

    private static LayoutGroup RowOf(LayoutRect g, bool control)
    {
        // Padding, spacing and child sizes match those in Row, but without an inactive child.
        HorizontalLayoutGroup row = g.gameObject.AddComponent<HorizontalLayoutGroup>();
        (row.padding, row.spacing, row.childControlHeight) = (new RectOffset(10, 20, 5, 15), 8, control);
        Element(g, "A", new Vector2(50, 40));
        Element(g, "B", new Vector2(80, 60));
        Element(g, "C", new Vector2(30, 20));
        return row;
    }

    private static LayoutGroup GridOf(LayoutRect g, GridConstraint constraint, int count, int n)
    {
        GridLayoutGroup grid = g.gameObject.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.spacing, grid.padding) = (new Vector2(100, 50), new Vector2(10, 5), new RectOffset(4, 0, 6, 0));
        (grid.constraint, grid.constraintCount) = (constraint, count);
        // The children are far smaller than a cell, so a grid measured from them instead of from
        // cellSize would come out too small.
        for (int i = 0; i < n; i++)
            Element(g, $"Cell{i}", new Vector2(10, 10));
        return grid;
    }

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_fitted_group_takes_the_size_its_children_need(string what, Func<LayoutRect, LayoutGroup> make, Vector2 size)
    {
        // The text only labels the case in the test results.
        _ = what;
        LayoutRect g = Element(canvas, "Group", new Vector2(400, 100), pivot: new Vector2(0, 1));
        // Taken before make runs, because the stretched case changes the anchors and with them the
        // place of the group.
        Rect before = g.worldRect;
        LayoutGroup group = make(g);
        group.fitContent = true;
        rt.Frame(FRAME);
        Assert.Equal(size.X, g.size.X, 2);
        Assert.Equal(size.Y, g.size.Y, 2);
        // The stretched case has differing anchors and has moved since the first measurement, so
        // its corner is not compared.
        if (g.anchorMin == g.anchorMax)
        {
            // Grown away from its pivot, the upper-left corner.
            Assert.Equal(before.xMin, g.worldRect.xMin, 2);
            Assert.Equal(before.yMax, g.worldRect.yMax, 2);
        }
    }

    [Fact]
    public void A_list_of_games_grows_with_its_icons_so_its_scroll_view_scrolls_to_the_last_one()
    {
        // A 600 x 300 horizontal scroll view whose content is as tall as the view and as wide as its icons.
        LayoutRect viewRect = Element(canvas, "More games", new Vector2(600, 300));
        viewRect.gameObject.AddComponent<Image>();
        viewRect.gameObject.AddComponent<Mask>();
        ScrollRect scroll = viewRect.gameObject.AddComponent<ScrollRect>();
        // Tied to the view's left edge over its full height with no width of its own; the fitted
        // row supplies the width, and the left pivot makes it grow to the right.
        LayoutRect content = Element(viewRect, "Icons", Vector2.Zero, anchorMin: new Vector2(0, 0), anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 0.5f));
        (scroll.content, scroll.horizontal, scroll.vertical) = (content, true, false);
        HorizontalLayoutGroup row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        (row.padding, row.spacing, row.childAlignment, row.fitContent) = (new RectOffset(10, 10, 0, 0), 20, TextAnchor.MiddleLeft, true);
        var icons = new List<LayoutRect>();
        void AddIcon() => icons.Add(Element(content, $"Icon{icons.Count}", new Vector2(150, 150)));
        AddIcon();
        AddIcon();
        Frames(2);
        // Two icons need 10 + 150 + 20 + 150 + 10 = 340, less than the view's 600. There is
        // nothing to scroll, so setting the position to 1 must still read back as 0.
        Assert.Equal(new Vector2(340, 300), content.size);
        scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(0, scroll.horizontalNormalizedPosition);

        for (int i = 0; i < 4; i++)
            AddIcon();
        // Fits the content inside the call, so the new width can be read without a frame: 20 + 6 *
        // 150 + 5 * 20 = 1020.
        row.SetLayout();
        Assert.Equal(1020, content.size.X, 2);
        scroll.horizontalNormalizedPosition = 1;
        Frames(2);
        // Scrolled to the end, the last icon stops 10 units short of the view's right edge, which
        // is the row's right padding.
        Assert.Equal(viewRect.worldRect.xMax - 10 * SCALE, icons[^1].worldRect.xMax, 2);
        Assert.Equal(viewRect.worldRect.center.Y, icons[^1].worldRect.center.Y, 2);

        // The list shrinks back under the view: the content returns to the view's left edge.
        for (int i = 2; i < icons.Count; i++)
            icons[i].gameObject.SetActive(false);
        // Only the first two icons remain active, so the content is 340 wide again and the old
        // scroll offset must be given up.
        Frames(3);
        Assert.Equal(340, content.size.X, 2);
        Assert.Equal(viewRect.worldRect.xMin, content.worldRect.xMin, 2);
        Assert.Equal(0, scroll.horizontalNormalizedPosition);
    }
}
