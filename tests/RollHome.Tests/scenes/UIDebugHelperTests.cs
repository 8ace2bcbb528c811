using System.Globalization;
using RollHome.Engine;

namespace RollHome.Tests.scenes;

public class UIDebugHelperTests : IDisposable
{
    private const long MIB = 1024 * 1024;
    private readonly Runtime rt = new();
    private readonly UIDebugHelper helper;
    private readonly TextLabel label;

    public UIDebugHelperTests()
    {
        var obj = new SceneObject("Debug");
        obj.SetActive(false);
        label = obj.AddComponent<TextLabel>();
        helper = obj.AddComponent<UIDebugHelper>();
        helper.m_text = label;
        obj.SetActive(true);
    }

    public void Dispose() => rt.Dispose();

    [Theory]
    [InlineData(0.02f, 150_000_000L, 100 * MIB, "50 FPS (20ms) 143.1/100MB")] // 143.05… rounds up
    [InlineData(0.025f, 0L, 1L, "40 FPS (25ms) 0/0.1MB")]
    [InlineData(0.0166667f, 100 * MIB + 1024, 2 * MIB, "59 FPS (16.7ms) 100.1/2MB")] // a kibibyte over is already 100.1
    public void The_label_shows_whole_figures_bare_and_others_rounded_up_to_one_decimal(float smoothed, long allocated, long reserved, string expected)
    {
        helper.time = smoothed; // a settled average: the newest frame took just as long
        helper.UpdateInfoText(smoothed, allocated, reserved);
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void The_average_starts_at_0_so_the_first_frame_reads_ten_times_fast()
    {
        rt.Frame(0.02);

        Assert.Equal(0.002f, helper.time);
        // 0.002 in single precision is a hair over, so the rate floors to 499.
        Assert.StartsWith("499 FPS (2ms) ", label.text);
        string[] parts = label.text.Split(' ');
        // The real memory figures: some heap in use, and never more in use than held.
        string[] mb = parts[3].TrimEnd('B', 'M').Split('/');
        float allocated = float.Parse(mb[0], CultureInfo.InvariantCulture);
        float reserved = float.Parse(mb[1], CultureInfo.InvariantCulture);
        Assert.True(allocated > 0 && reserved >= allocated, parts[3]);
    }
}
