/*
 * Breaks things beneath a running game and checks that it recovers or asks the player. The faults
 * are a world look-up that throws during a press, and a Level1 scene that does not load. GameRun
 * steps the game frame by frame and collects its log lines, which the tests count to see how often
 * the level was loaded. ContentCopy supplies the bad scene by pointing the static
 * Resources.ContentRoot at a temporary folder; it is made before the game starts and puts the old
 * root back when disposed.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.core;

/// <summary>What the game does when something goes wrong beneath it: it says so and goes on.</summary>
public class GameFaultTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_fault_inside_a_frame_restarts_the_level_and_the_game_goes_on()
    {
        run.Start();
        run.UntilLevel(1);
        Scene before = SceneManager.GetSceneByName("Level1");
        // The first load is already in the log, so later counts are compared with this baseline
        // and not with zero.
        int loads = run.Lines.Count(l => l.StartsWith("loading scene 'Level1'"));

        // A press whose look-up in the world throws, as a shape the physics cannot build would.
        var hitTest = PointerRouter.worldHitTest;
        // The look-up is a static hook, so the old one is kept above and put back after the frame;
        // left in place, the throwing one would outlast this test.
        PointerRouter.worldHitTest = _ => throw new ArgumentException("no shape");
        Input.Enqueue(new PointerEvent(PointerEventKind.Down, new Vector2(200, 300)));
        Input.Enqueue(new PointerEvent(PointerEventKind.Up, new Vector2(200, 300)));
        run.Frames(1);
        PointerRouter.worldHitTest = hitTest;
        run.UntilLevel(1);

        Assert.Equal(loads + 1, run.Lines.Count(l => l.StartsWith("loading scene 'Level1'")));
        Assert.NotEqual(before, SceneManager.GetSceneByName("Level1"));
        Assert.Contains(run.Lines, l => l.Contains("restarting the level"));
        run.Frames(60);
        Assert.True(run.Game.level != null && run.Game.level.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_level_that_faults_again_and_again_is_restarted_a_few_times_then_the_player_is_asked()
    {
        run.Start();
        run.UntilLevel(1);
        int loads = run.Lines.Count(l => l.StartsWith("loading scene 'Level1'"));
        var hitTest = PointerRouter.worldHitTest;
        UILoadFailed failed = run.App.sceneLoader.m_loadFailedUI!;
        // The 120-frame bound makes a game that restarts for ever fail at the assertions below
        // instead of hanging the test run.
        for (int i = 0; i < 120 && !failed.IsShown; i++)
        {
            // Set every frame: a level coming in sets up its physics world's own look-up again.
            PointerRouter.worldHitTest = _ => throw new ArgumentException("no shape");
            Input.Enqueue(new PointerEvent(PointerEventKind.Down, new Vector2(200, 300)));
            Input.Enqueue(new PointerEvent(PointerEventKind.Up, new Vector2(200, 300)));
            run.Frames(1);
        }
        PointerRouter.worldHitTest = hitTest;

        // The baseline holds the first load, so this counts restarts alone: with a baseline of 1,
        // the log has 4 loads when the message appears.
        Assert.Equal(3, run.Lines.Count(l => l.StartsWith("loading scene 'Level1'")) - loads);
        Assert.True(failed.IsShown);
        // Thirty more frames without a press show that the message stays and that no further
        // restart comes by itself.
        run.Frames(30);
        Assert.True(failed.IsShown);
        Assert.Equal(3, run.Lines.Count(l => l.StartsWith("loading scene 'Level1'")) - loads);
    }

    [Theory]
    [InlineData("an empty file", "")]
    [InlineData("a missing picture", """{ "objects": [ { "name": "Level", "components": [ { "type": "Image", "sprite": "art/none.png" } ] } ] }""")]
    public void A_level_that_will_not_load_shows_a_way_on_and_counts_as_a_failed_run(string why, string level1)
    {
        // The label only tells the rows apart in the test report; the discard counts as a use of
        // the parameter.
        _ = why;
        // Made before Start, so the first load of Level1 already reads the replaced text. It is
        // disposed when the method ends, which is before xUnit calls Dispose on the class and ends
        // the run.
        using var content = ContentCopy.WithScene("Level1", level1);
        run.Start();
        run.Frames(10);

        var failed = SceneObject.Find("Canvas")!.transform.Find("LoadFailed")!.GetComponent<UILoadFailed>()!;
        Assert.True(failed.IsShown, "the failed-level message is not shown");
        Assert.False(SceneObject.Find("Canvas")!.transform.Find("LoadingScreen")!.gameObject.activeSelf);
        Assert.Equal("Level1", failed.FailedScene);
        Assert.True(run.Host.Runtime.ErrorCount > 0, "a headless run would exit 0");
        Assert.Contains(run.Errors, e => e.Contains("'Level1' could not be loaded"));

        // From the keyboard: the first Tab shows the focus on "Try again", the second moves it down, Enter presses.
        foreach (KeyCode k in new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Enter })
        {
            Input.Enqueue(new KeyEvent(k, true, KeyModifiers.None));
            Input.Enqueue(new KeyEvent(k, false, KeyModifiers.None));
            run.Frames(1);
        }
        // The level selection opens over it, and closed without a pick gives the message back.
        run.Frames(1);
        SceneObject select = failed.transform.Find("LevelSelect")!.gameObject;
        // The selection is a child of the failed-load screen, so that screen's object stays in
        // place while IsShown, which speaks for the message, turns false.
        Assert.True(select.activeSelf && !failed.IsShown);
        select.GetComponent<UILevelSelected>()!.Close();
        run.Frames(2);
        Assert.True(failed.IsShown);

        // Mended, the level comes in from "Try again".
        content.Restore("Level1");
        Press(failed, "Message/Panel/TryAgain");
        run.UntilLevel(1);
        Assert.False(failed.IsShown);
        Assert.False(select.activeSelf);
    }

    /// <summary>
    /// Runs the button's click handlers directly, with no pointer or focus involved, so it does not
    /// show that the button can be reached on screen. A wrong path ends in a null reference.
    /// </summary>
    private static void Press(Component screen, string path) =>
        screen.transform.Find(path)!.GetComponent<Button>()!.onClick.Invoke();
}

/// <summary>The game's content with some scene files replaced, for a test's lifetime: the rest is linked, not copied.</summary>
internal sealed class ContentCopy : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the switch; Restore and Dispose both depend on that.
    /// </summary>
    private readonly string previous = Resources.ContentRoot;
    private readonly string root = Path.Combine(Path.GetTempPath(), "rollhome-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Scene files are copied because writing through a link would change the real content. Folders
    /// at the top level and files directly inside scenes are taken over; loose files at the top
    /// level are not. The static root is switched last, once the folder is complete.
    /// </summary>
    private ContentCopy()
    {
        string source = Resources.ContentRoot;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        foreach (string dir in Directory.GetDirectories(source))
            if (Path.GetFileName(dir) != "scenes")
                Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        foreach (string file in Directory.GetFiles(Path.Combine(source, "scenes")))
            File.Copy(file, Path.Combine(root, "scenes", Path.GetFileName(file)));
        Resources.ContentRoot = root;
    }

    /// <summary>
    /// The name comes without its ending: "Level1" replaces scenes/Level1.scene.json. The text is
    /// written as given, so an empty string leaves an empty file.
    /// </summary>
    public static ContentCopy WithScene(string name, string text)
    {
        var copy = new ContentCopy();
        File.WriteAllText(copy.ScenePath(name), text);
        return copy;
    }

    private string ScenePath(string name) => Path.Combine(root, "scenes", name + ".scene.json");

    public void Restore(string name)
    {
        File.Copy(Path.Combine(previous, "scenes", name + ".scene.json"), ScenePath(name), overwrite: true);
        // File.Copy carries over the source's write time, which may be older than the broken
        // file's. A time one second ahead makes the mended file the newer one for whatever
        // compares write times.
        File.SetLastWriteTimeUtc(ScenePath(name), DateTime.UtcNow.AddSeconds(1));
    }

    /// <summary>
    /// The root goes back first, so it is restored even if the delete fails; an IOException then
    /// just leaves the folder in the temporary directory. The recursive delete removes the
    /// directory links themselves and does not enter the folders they point at.
    /// </summary>
    public void Dispose()
    {
        Resources.ContentRoot = previous;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
