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
        int loads = run.Lines.Count(l => l.StartsWith("loading scene 'Level1'"));

        // A press whose look-up in the world throws, as a shape the physics cannot build would.
        var hitTest = PointerRouter.worldHitTest;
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
}
