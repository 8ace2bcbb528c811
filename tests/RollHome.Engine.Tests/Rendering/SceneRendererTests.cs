/*
 * Tests what SceneRenderer.Build puts in a DrawList for a small scene, without drawing anything.
 * Each test sets up a camera or canvas and some objects, builds the list and reads back the order,
 * position and clipping of its quads. The expected pixels all rest on the 540 x 960 screen set in
 * the constructors. The runtime, the screen size and the sorting layers are shared state, so they
 * are set up before a scene is made, and Dispose ends the runtime.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Rendering;

public class SceneRendererTests : IDisposable
{
    private readonly Runtime rt = new();
    private readonly DrawList list = new();
    private readonly Texture2D tex = new(100, 50) { name = "tex" };

    public SceneRendererTests()
    {
        Screen.Configure(540, 960);
        // Listed from back to front: the sorting test expects pieces to be drawn in this order of
        // layers.
        SortingLayers.Define("Back", "Default", "Front");
    }

    public void Dispose()
    {
        rt.Dispose();
        SortingLayers.Define();
    }

    private static Camera MainCamera(Vector3 at, float size)
    {
        // The tag is what lets Camera.main find this camera.
        var o = new SceneObject("Main Camera") { tag = Camera.MAIN_TAG };
        o.transform.position = at;
        Camera c = o.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    private SpriteRenderer Piece(string name, string layer, int order, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        // A texture of its own, named after the piece, lets a test recognise the piece in the draw
        // list. The name "world" gets the shared tex instead, so that a test can check for that
        // very object.
        var own = new Texture2D(100, 50) { name = name };
        r.sprite = Sprite.Create(name == "world" ? tex : own, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f));
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// 960 pixels show 2 * 4.8 units, so a unit is 100 pixels and half the width is 270 pixels or
    /// 2.7 units. The third number is the distance from the camera at z = -10: a point at z = 5
    /// gives 15.
    /// </summary>
    public static TheoryData<Vector3, Vector3> CameraPoints => new()
    {
        // world point → screen pixels, with the camera at (2, 1) showing 4.8 units up and down
        { new(2, 1, 0), new(270, 480, 10) },
        { new(2 - 2.7f, 1 - 4.8f, 0), new(0, 0, 10) },
        { new(2 + 2.7f, 1 + 4.8f, 5), new(540, 960, 15) },
    };

    [Theory]
    [MemberData(nameof(CameraPoints))]
    public void The_camera_turns_world_points_into_screen_pixels_and_back(Vector3 world, Vector3 screen)
    {
        Camera cam = MainCamera(new Vector3(2, 1, -10), 4.8f);
        Vector3 s = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, s.X, 3);
        Assert.Equal(screen.Y, s.Y, 3);
        Assert.Equal(screen.Z, s.Z, 3);
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Vector3 v = cam.ScreenToViewportPoint(screen);
        // Viewport points run from 0 to 1 across the screen, so pixel 270 gives 0.5.
        Assert.Equal(screen.X / 540, v.X, 4);
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void The_world_draws_by_sorting_layer_then_order_then_arrival()
    {
        MainCamera(new Vector3(0, 0, -10), 4.8f);
        // Added first and with the lowest order, yet expected last, because the layer counts
        // before the order; "back" with order 9 shows the same from the other side. b1 and b2 tie
        // on both, so the order they were added in decides.
        Piece("front", "Front", -5, Vector3.Zero);
        Piece("b1", "Default", 2, Vector3.Zero);
        Piece("a", "Default", 1, Vector3.Zero);
        Piece("b2", "Default", 2, Vector3.Zero);
        Piece("back", "Back", 9, Vector3.Zero);
        Piece("hidden", "Default", 0, Vector3.Zero).gameObject.SetActive(false);
        SceneRenderer.Build(list);
        string[] drawn = list.Items.ToArray().Where(d => d.kind == DrawKind.Quad).Select(d => d.texture!.name).ToArray();
        Assert.Equal(["back", "a", "b1", "b2", "front"], drawn);
        Assert.Equal(DrawKind.Clear, list[0].kind);
        Assert.Equal(new Color(0.19f, 0.3f, 0.47f, 1f), list[0].color);
    }

    [Fact]
    public void A_sprite_covers_its_size_in_pixels_around_its_pivot_and_turns_with_its_object()
    {
        MainCamera(new Vector3(0, 0, -10), 4.8f); // 100 pixels per unit on a 960-pixel screen
        SpriteRenderer r = Piece("p", "Default", 0, new Vector3(1, 0, 0));
        SceneRenderer.Build(list);
        // Item 0 is the clear, so the first quad is item 1. One unit right of the centre is pixel
        // 270 + 100 = 370, and the origin is the corner half a sprite left of and below that.
        DrawItem q = list[1];
        Assert.Equal(new Vector2(370 - 50, 480 - 25), q.origin);
        Assert.Equal(new Vector2(100, 0), q.xAxis);
        Assert.Equal(new Vector2(0, 50), q.yAxis);

        // A quarter turn points the x axis up and the y axis left. The doubled x scale makes the
        // first 200 long, while the second keeps its length of 50.
        r.transform.localEulerAngles = new Vector3(0, 0, 90);
        r.transform.localScale = new Vector3(2, 1, 1);
        SceneRenderer.Build(list);
        q = list[1];
        Assert.Equal(0, q.xAxis.X, 3);
        Assert.Equal(200, q.xAxis.Y, 3);
        Assert.Equal(-50, q.yAxis.X, 3);
    }

    [Fact]
    public void Screens_draw_over_the_world_in_hierarchy_order_and_masks_clip_what_is_inside()
    {
        MainCamera(new Vector3(0, 0, -10), 4.8f);
        Piece("world", "Default", 0, Vector3.Zero);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // A canvas unit is half a pixel on this screen, so the panel is 100 pixels square around
        // (270, 480) and spans 220 to 320 across. "Outside" sits 300 pixels to the right, from 545
        // to 595, and misses it altogether.
        SceneObject panel = Ui("Panel", canvas, new Vector2(200, 200), Vector2.Zero);
        panel.AddComponent<Mask>();
        Ui("Inside", panel, new Vector2(100, 100), Vector2.Zero);
        Ui("Outside", panel, new Vector2(100, 100), new Vector2(600, 0)); // wholly outside the mask: not drawn
        Ui("Sibling", canvas, new Vector2(50, 50), Vector2.Zero);

        SceneRenderer.Build(list);
        DrawItem[] quads = list.Items.ToArray().Where(d => d.kind == DrawKind.Quad).ToArray();
        Assert.Equal(4, quads.Length); // world, panel, inside, sibling
        Assert.Same(tex, quads[0].texture);
        // The panel that carries the mask is not clipped by it; its children are, and a sibling
        // beside it is not.
        Assert.False(quads[1].clipped);
        Assert.True(quads[2].clipped);
        Assert.Equal(new Rect(220, 430, 100, 100), quads[2].clip);
        Assert.False(quads[3].clipped);
        // 50 canvas units are 25 pixels, so the corner lies 12.5 pixels from the centre in each
        // direction.
        Assert.Equal(new Vector2(257.5f, 467.5f), quads[3].origin);
    }

    /// <summary>
    /// Sizes and positions are in canvas units measured from the parent's centre. The Image gets no
    /// sprite and still yields a quad, so each element can be counted.
    /// </summary>
    private static SceneObject Ui(string name, SceneObject parent, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        LayoutRect r = o.AddComponent<LayoutRect>();
        r.sizeDelta = size;
        r.anchoredPosition = at;
        o.AddComponent<Image>();
        return o;
    }
}

/// <summary>
/// Checks how an image with borders is cut into a grid of 3 x 3 quads, using a canvas alone and no
/// camera.
/// </summary>
public class SlicedImageTests : IDisposable
{
    private readonly Runtime rt = new();

    public SlicedImageTests() => Screen.Configure(540, 960);

    public void Dispose() => rt.Dispose();

    [Fact]
    public void A_nine_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Panel");
        o.transform.SetParent(canvas.transform, worldPositionStays: false);
        o.AddComponent<LayoutRect>().sizeDelta = new Vector2(400, 200); // 200 x 100 screen pixels
        Image img = o.AddComponent<Image>();
        img.imageType = ImageType.Sliced;
        img.sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));

        var list = new DrawList();
        SceneRenderer.Build(list);
        DrawItem[] parts = list.Items.ToArray().Where(d => d.kind == DrawKind.Quad).ToArray();
        // The image covers 200 x 100 pixels from (170, 430). Part 0 is the lower left corner and
        // part 4 the middle, which is 200 - 2 * 5 = 190 wide and 100 - 2 * 5 = 90 high, stretched
        // from a source of 10 x 10.
        Assert.Equal(9, parts.Length);
        // Corners keep 10 texture pixels = 10 canvas units = 5 screen pixels; the middle takes the rest.
        Assert.Equal(new Vector2(170, 430), parts[0].origin);
        Assert.Equal(new Vector2(5, 0), parts[0].xAxis);
        Assert.Equal(new Rect(0, 0, 10, 10), parts[0].source);
        Assert.Equal(new Vector2(190, 0), parts[4].xAxis);
        Assert.Equal(new Vector2(0, 90), parts[4].yAxis);
        Assert.Equal(new Rect(10, 10, 10, 10), parts[4].source);

        // Without its centre the same image yields the eight border parts. The list is reused, so
        // this count also shows that Build starts it afresh.
        img.fillCenter = false;
        SceneRenderer.Build(list);
        Assert.Equal(8, list.Items.ToArray().Count(d => d.kind == DrawKind.Quad));
    }
}
