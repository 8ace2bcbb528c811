/*
 * Runs the game up to level 1, asks its scene loader for another scene, and checks the loading
 * screen, the current scene and the error log. One test loads a scene that exists, the other a
 * name that cannot be loaded. Frames are stepped by hand, since the outcome of a load is read only
 * after frames have run.
 */
using RollHome.Engine;

namespace RollHome.Tests.scenes;

public class SceneLoaderTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_ordinary_load_shows_the_bar_full_replaces_the_level_and_hides_again()
    {
        run.Start();
        run.UntilLevel(1);
        Scene first = run.App.sceneLoader.CurrentScene;
        Transform fill = run.App.sceneLoader.transform.Find("LoadingBar/Trough/Fill")!;

        run.App.sceneLoader.Load("Level2");
        Assert.True(run.App.sceneLoader.gameObject.activeSelf);
        // Local X 0 is the full bar, because the fill stands at progress times width minus width.
        Assert.Equal(0f, fill.localPosition.X);
        run.Frames(1);
        Assert.False(first.IsValid());
        Assert.Equal("Level2", run.App.sceneLoader.CurrentScene.name);
        Assert.False(run.App.sceneLoader.gameObject.activeSelf);
        Assert.False(fill.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_level_that_cannot_be_loaded_hides_the_loading_screen_says_so_and_the_game_runs_on()
    {
        run.Start();
        run.UntilLevel(1);
        run.App.sceneLoader.LoadAsync("Level99", LoadSceneMode.Additive);
        run.Frames(3);
        Assert.False(run.App.sceneLoader.gameObject.activeSelf);
        Assert.True(run.App.sceneLoader.m_loadFailedUI!.IsShown);
        Assert.Contains(run.Errors, e => e.Contains("Level99"));
        // Counted, so a headless run that met it does not end as though all went well.
        Assert.Equal(1, run.Host.Runtime.ErrorCount);
        run.Frames(3);
    }
}
