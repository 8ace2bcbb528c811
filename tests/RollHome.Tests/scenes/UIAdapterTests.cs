using System.Numerics;
using RollHome.Engine;
using Mode = RollHome.UIAdapter.AdapterMode;

namespace RollHome.Tests.scenes;

public class UIAdapterTests : IDisposable
{
    private readonly Runtime rt = new();

    public UIAdapterTests() => UIAdapter.ResetForTests();

    public void Dispose()
    {
        rt.Dispose();
        UIAdapter.ResetForTests();
        Screen.Configure(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
    }

    /// <summary>An element stretched over a canvas of the given size, authored with insets of its own, carrying an adapter.</summary>
    private LayoutRect Adapted(Mode mode, float canvasW, float canvasH)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.SetActive(false);
        canvasObj.AddComponent<Canvas>().referenceResolution = new Vector2(canvasW, canvasH);
        canvasObj.SetActive(true);

        var panel = new SceneObject("Panel");
        panel.transform.SetParent(canvasObj.transform, false);
        LayoutRect r = panel.AddComponent<LayoutRect>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMin = new Vector2(11, 12);
        r.offsetMax = new Vector2(-13, -14);
        panel.AddComponent<UIAdapter>().m_mode = mode;
        rt.Frame(Time.FIXED_STEP); // the adapter acts in its start step
        return r;
    }

    private static void AssertOffsets(LayoutRect r, float minX, float minY, float maxX, float maxY)
    {
        Assert.Equal(minX, r.offsetMin.X, 0.01f);
        Assert.Equal(minY, r.offsetMin.Y, 0.01f);
        Assert.Equal(maxX, r.offsetMax.X, 0.01f);
        Assert.Equal(maxY, r.offsetMax.Y, 0.01f);
    }

    [Theory]
    // Landscape 2400 x 1080 with 90 px cut off on each side, shown on a 1920 x 864 canvas.
    [InlineData(2400, 1080, 90, 0, 2220, 1080, 1920, 864, Mode.all, 72, 0, -72, 0)]
    [InlineData(2400, 1080, 90, 0, 2220, 1080, 1920, 864, Mode.leftRight, 72, 0, -72, 0)]
    [InlineData(2400, 1080, 90, 0, 2220, 1080, 1920, 864, Mode.left, 72, 0, 0, 0)]
    [InlineData(2400, 1080, 90, 0, 2220, 1080, 1920, 864, Mode.right, 0, 0, -72, 0)]
    [InlineData(2400, 1080, 90, 0, 2220, 1080, 1920, 864, Mode.upDown, 0, 0, 0, 0)]
    // Portrait 1080 x 2400 with a 60 px gesture bar and a 90 px notch, on a canvas of the screen's size.
    [InlineData(1080, 2400, 0, 60, 1080, 2250, 1080, 2400, Mode.upDown, 0, 60, 0, -90)]
    [InlineData(1080, 2400, 0, 60, 1080, 2250, 1080, 2400, Mode.up, 0, 0, 0, -90)]
    [InlineData(1080, 2400, 0, 60, 1080, 2250, 1080, 2400, Mode.down, 0, 60, 0, 0)]
    [InlineData(1080, 2400, 0, 60, 1080, 2250, 1080, 2400, Mode.leftRight, 0, 0, 0, 0)]
    // In portrait even side cut-outs leave left and right alone.
    [InlineData(1080, 2400, 30, 60, 1020, 2250, 1080, 2400, Mode.all, 0, 60, 0, -90)]
    [InlineData(1080, 2400, 30, 60, 1020, 2250, 1080, 2400, Mode.left, 0, 0, 0, 0)]
    // Pixels become canvas units on each axis by its own ratio.
    [InlineData(1080, 2400, 0, 60, 1080, 2250, 540, 1200, Mode.all, 0, 30, 0, -45)]
    public void The_selected_sides_are_inset_by_the_safe_area_and_the_rest_set_to_0(
        int w, int h, float sx, float sy, float sw, float sh, float cw, float ch, Mode mode,
        float minX, float minY, float maxX, float maxY)
    {
        Screen.Configure(w, h, new Rect(sx, sy, sw, sh));
        AssertOffsets(Adapted(mode, cw, ch), minX, minY, maxX, maxY);
    }

    [Theory]
    [InlineData(Mode.all)]
    [InlineData(Mode.leftRight)]
    [InlineData(Mode.upDown)]
    [InlineData(Mode.left)]
    [InlineData(Mode.right)]
    [InlineData(Mode.up)]
    [InlineData(Mode.down)]
    public void A_screen_without_cut_outs_zeroes_every_offset(Mode mode)
    {
        Screen.Configure(2400, 1080);
        AssertOffsets(Adapted(mode, 1920, 864), 0, 0, 0, 0);
    }

    [Fact]
    public void Later_adapters_keep_the_first_safe_area_and_orientation_but_read_the_screen_size_anew()
    {
        Screen.Configure(2400, 1080, new Rect(90, 0, 2220, 1080));
        AssertOffsets(Adapted(Mode.all, 1920, 864), 72, 0, -72, 0);

        Screen.Configure(1080, 2400, new Rect(0, 60, 1080, 2250)); // the device turns
        // Still "landscape" with x 90, width 2220 on a 1080 x 2400 screen: right = 1080 - 2310, top = 2400 - 1080.
        AssertOffsets(Adapted(Mode.all, 1080, 2400), 90, 0, 1230, -1320);
    }
}
