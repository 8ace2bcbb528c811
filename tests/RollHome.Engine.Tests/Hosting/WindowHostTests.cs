/*
 * Starts the window probe as a separate process on a content folder that holds no scene called
 * Missing, then judges the run by its exit code, its printed text and the absence of a screenshot.
 * WindowProbeRun would not serve here, because its Shoot reads the screenshot back and throws when
 * there is none.
 */
using RollHome.Engine.Tests.Content;
using RollHome.Testing;

namespace RollHome.Engine.Tests.Hosting;

public class WindowHostTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_main_scene_that_fails_to_load_ends_the_window_with_an_error_and_never_reports_it_started()
    {
        string shot = Path.Combine(content.Root, "shot.png");
        string[] probe = ["dotnet", RepoBuild.Output("tests/WindowProbe", "WindowProbe.dll"), content.Root, "Missing",
            "--data-dir", Path.Combine(content.Root, "data"), "--frames", "30", "--screenshot", shot];

        (int exitCode, string printed) = XvfbRun.RunToEnd(probe);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{printed}");
        Assert.Contains("the scene 'Missing' could not be loaded", printed);
        // The start is reported with the window's size and renderer; a run whose main scene is missing has none.
        Assert.DoesNotContain("renderer", printed);
        Assert.False(File.Exists(shot), "a picture was taken of a game that never started");
    }
}
