/*
 * Checks how UILoader turns progress into the local X of its fill. Progress is held between 0 and
 * 1, then multiplied by the width, less the width: at width 600, 0.45 gives 270 - 600 = -330, and
 * 2 counts as 1 and gives 0.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.scenes;

public class UILoaderTests : IDisposable
{
    private readonly Runtime rt = new();

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(0.45f, -330f)]
    [InlineData(0f, -600f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, -600f)]
    [InlineData(2f, 0f)]
    public void The_fill_stands_progress_times_width_minus_width(float progress, float x)
    {
        var fill = new SceneObject("Fill");
        fill.AddComponent<LayoutRect>().sizeDelta = new Vector2(600, 40);
        fill.transform.localPosition = new Vector3(5, 17, 3);
        var barObj = new SceneObject("Bar");
        // Kept inactive until m_bar is set, because the component reads the bar's width when it is
        // created.
        barObj.SetActive(false);
        var loader = barObj.AddComponent<UILoader>();
        loader.m_bar = fill;
        barObj.SetActive(true); // created: reads the width, shows 0

        loader.SetProgress(progress);
        // Y keeps its authored 17, while Z goes from 3 to 0.
        Assert.Equal(new Vector3(x, 17, 0), fill.transform.localPosition);
    }

    [Fact]
    public void Without_a_bar_rectangle_progress_is_ignored()
    {
        var loader = new SceneObject("Bar").AddComponent<UILoader>();
        loader.SetProgress(0.5f);
        Assert.Equal(Vector3.Zero, loader.transform.localPosition);
    }
}
