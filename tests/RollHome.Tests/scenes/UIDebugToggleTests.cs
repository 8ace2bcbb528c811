/*
 * Starts the game with and without the debug option, then presses F3 twice and checks after each
 * press whether the SafeArea object under DebugCanvas is active. Key events are queued, so a frame
 * has to run between a press and its check.
 */
using RollHome.Engine;

namespace RollHome.Tests.scenes;

/// <summary>The debug figures stay out of a player's sight unless asked for: --debug, or F3 at any time.</summary>
public class UIDebugToggleTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose()
    {
        // This flag is static and would outlive the run, so the next test would start with it
        // still set.
        Application.isDebug = false;
        run.Dispose();
    }

    private static void F3()
    {
        Input.Enqueue(new KeyEvent(KeyCode.F3, true));
        Input.Enqueue(new KeyEvent(KeyCode.F3, false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_figures_show_only_with_the_debug_option_and_f3_switches_them(bool debug)
    {
        run.Start(debug: debug);
        run.Frames(2);
        SceneObject figures = SceneObject.Find("DebugCanvas")!.transform.Find("SafeArea")!.gameObject;
        Assert.Equal(debug, figures.activeSelf);
        F3();
        run.Frames(1);
        Assert.Equal(!debug, figures.activeSelf);
        F3();
        run.Frames(1);
        Assert.Equal(debug, figures.activeSelf);
    }
}
