/*
 * Checks how a LayoutRect turns anchors, pivot, size and offsets into canvas units and window
 * pixels. The constructor sets a 540 x 960 window, half the 1080 x 1920 reference, so expected
 * pixels are half the canvas values. CanvasRoot makes the root, Child hangs elements under it, and
 * the tests read back sizes, positions and worldRect. The window size is static state, so Dispose
 * restores the default for later tests.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.UI;

public class LayoutRectTests : IDisposable
{
    private readonly Runtime rt = new();

    public LayoutRectTests() => Screen.Configure(540, 960);

    public void Dispose()
    {
        rt.Dispose();
        Screen.Configure(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
    }

    private static (Canvas canvas, LayoutRect rect) CanvasRoot()
    {
        var o = new SceneObject("Canvas");
        Canvas c = o.AddComponent<Canvas>();
        return (c, o.GetComponent<LayoutRect>()!);
    }

    /// <summary>
    /// With equal anchors sizeDelta is the plain size; with stretched ones it is added to the span
    /// between them. The pivot is nullable because default(Vector2) is (0, 0), itself a valid
    /// lower-left pivot, so null stands for the centre.
    /// </summary>
    private static LayoutRect Child(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchored = default, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        LayoutRect r = o.AddComponent<LayoutRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.sizeDelta = sizeDelta;
        r.anchoredPosition = anchored;
        return r;
    }

    [Fact]
    public void A_canvas_lays_out_the_reference_screen_over_the_whole_window()
    {
        var (canvas, root) = CanvasRoot();
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), root.size);
        LayoutRect full = Child(root, "Full", Vector2.Zero, Vector2.One, Vector2.Zero);
        Assert.Equal(new Rect(0, 0, 540, 960), full.worldRect);

        // A wider screen than the reference: halfway between fitting width and height.
        Screen.Configure(960, 960);
        SceneRenderer.Build(new DrawList());
        // The width ratio is 0.889 and the height ratio 0.5; the root of their product is 0.667, a
        // geometric mean, not the plain average of 0.694.
        Assert.Equal(MathF.Sqrt(960f / 1080 * 960f / 1920), canvas.scaleFactor, 4);
        Assert.Equal(new Rect(0, 0, 960, 960), full.worldRect);
    }

    /// <summary>
    /// Second row: the upper-left corner lies 10 pixels right of and 20 below the window's, so its
    /// top is 940 and its bottom 890. Last row: the width is 1080 - 100 = 980 units, or 490 pixels,
    /// leaving 25 on either side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → world rect in screen pixels
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(0, 0), new Rect(220, 455, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(200, 100), new(20, -40), new Rect(10, 890, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(200, 100), new(-20, 40), new Rect(430, 20, 100, 50) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(-100, 120), new(0, 0), new Rect(25, 0, 490, 60) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_anchored_position_place_the_element(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        var (_, root) = CanvasRoot();
        LayoutRect r = Child(root, "E", aMin, aMax, size, pos, pivot);
        Rect w = r.worldRect;
        Assert.Equal(expected.x, w.x, 3);
        Assert.Equal(expected.y, w.y, 3);
        Assert.Equal(expected.width, w.width, 3);
        Assert.Equal(expected.height, w.height, 3);
    }

    [Fact]
    public void Offsets_inset_a_stretched_element_and_read_back()
    {
        var (_, root) = CanvasRoot();
        LayoutRect r = Child(root, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        r.offsetMin = new Vector2(0, 60);
        r.offsetMax = new Vector2(0, -90);
        Assert.Equal(new Vector2(0, 60), r.offsetMin);
        Assert.Equal(new Vector2(0, -90), r.offsetMax);
        // 1920 - 60 - 90 = 1770 units; in pixels the edges are 30 above the bottom and 45 below
        // 960.
        Assert.Equal(new Vector2(1080, 1770), r.size);
        Rect w = r.worldRect;
        Assert.Equal(30, w.yMin, 3);
        Assert.Equal(915, w.yMax, 3);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_element_and_survives_a_new_layout()
    {
        var (_, root) = CanvasRoot();
        LayoutRect bar = Child(root, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 40));
        bar.localPosition = new Vector3(-330, 12, 0);
        Assert.Equal(new Vector3(-330, 12, 0), bar.transform.localPosition);
        // The two agree because the bar's anchors meet at the root's centre, where its local
        // coordinates start.
        Assert.Equal(new Vector2(-330, 12), bar.anchoredPosition);
        Screen.Configure(540, 960); // the canvas lays everything out again
        SceneRenderer.Build(new DrawList());
        Assert.Equal(new Vector3(-330, 12, 0), bar.localPosition);
    }

    [Fact]
    public void An_inner_element_follows_when_its_stretched_parent_changes_size()
    {
        var (_, root) = CanvasRoot();
        LayoutRect panel = Child(root, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        LayoutRect corner = Child(panel, "Corner", Vector2.One, Vector2.One, new Vector2(100, 100), new Vector2(-50, -50));
        Assert.Equal(new Vector3(490, 910, 0), corner.transform.localPosition);
        panel.offsetMax = new Vector2(-80, -100);
        // The panel is now 1000 x 1820, so its upper-right corner lies (500, 910) from its centre,
        // and 50 less each way gives (450, 860). No frame runs in between, so the parent's change
        // must show in the child's transform at the next read.
        Assert.Equal(new Vector3(450, 860, 0), corner.transform.localPosition);
    }
}
