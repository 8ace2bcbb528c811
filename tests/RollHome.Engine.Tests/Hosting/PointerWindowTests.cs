using System.Text.RegularExpressions;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Hosting;

/// <summary>Real clicks from the X server (xdotool) into the window: short ones must not be lost.</summary>
public class PointerWindowTests
{
    private const string SCREEN = """
        {
          "objects": [
            { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Button", "components": [
                { "type": "LayoutRect", "sizeDelta": [400, 200] },
                { "type": "Image", "color": "#FFAA33" },
                { "type": "Button", "onClick": { "calls": [ { "target": "Counter#ClickCounter", "method": "Count" } ] } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void Each_ten_millisecond_click_on_a_button_counts_exactly_once()
    {
        using var run = new WindowProbeRun();
        run.Content.Write("scenes/Click.scene.json", SCREEN);
        // Five clicks of 10 ms on the button in the middle, a fifth of a second apart; one beside it.
        const string CLICKS = "w=$(xdotool search --sync --name 'Roll Home' | head -1); xdotool mousemove --window $w 270 480; "
            + "for i in 1 2 3 4 5; do xdotool mousedown 1; sleep 0.01; xdotool mouseup 1; sleep 0.2; done; "
            + "xdotool mousemove --window $w 20 20 mousedown 1; sleep 0.01; xdotool mouseup 1";
        run.Shoot("Click", 240, CLICKS);
        MatchCollection counted = Regex.Matches(run.Output, "counted 'Counter' (\\d+)");
        Assert.True(counted.Count == 5, $"{counted.Count} clicks counted:\n{run.Output}");
        Assert.Equal("5", counted[^1].Groups[1].Value);
        Assert.Equal(6, Regex.Matches(run.Output, "down True").Count);
    }
}
