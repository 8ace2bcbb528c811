using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.ui;

/// <summary>Keys alone play a level: the pins and crates in the bar's focus order, over the pieces they stand for.</summary>
public class PieceKeysTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose()
    {
        run.Dispose();
        PlatformServices.Clear();
    }

    private static void Key(KeyCode k)
    {
        Input.Enqueue(new KeyEvent(k, true));
        Input.Enqueue(new KeyEvent(k, false));
    }

    private SceneObject Piece(string name) =>
        run.Game.level!.transform.Find(name)?.gameObject
        ?? run.Game.level.gameObject.scene.GetRootGameObjects().Single(o => o.name == name);

    /// <summary>Tabs, a frame each, until the ring is on the piece's button; that button.</summary>
    private Button FocusOn(string piece)
    {
        for (int i = 0; i < 20; i++)
        {
            if (FocusNavigator.shownFocus is Button b && b.name == "Keys " + piece)
                return b;
            Key(KeyCode.Tab);
            run.Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"Tab never reached {piece}; last on {FocusNavigator.shownFocus?.name ?? "nothing"}");
    }

    [Fact]
    public void Keys_alone_win_level_four_by_releasing_its_three_pins_in_turn()
    {
        run.Start(level: 4);
        run.UntilLevel(4);
        int won = 0, start = Time.frameCount;
        run.Game.msgManager.Add(GameMsg.PAUSE_GAME, _ => won++);
        // The solution's order and moments, each press a few frames late for the Tabs that reach it.
        foreach ((string pin, int atFrame) in new[] { ("Gate2", 30), ("Gate1", 200), ("Gate3", 640) })
        {
            Button button = FocusOn(pin);
            Rigidbody2D body = Piece(pin).GetComponent<Rigidbody2D>()!;
            Assert.True(body.bodyType == RigidbodyType2D.Static, $"{pin} let go before its press");
            while (Time.frameCount - start < atFrame)
                run.Frames(1);
            Key(KeyCode.Enter);
            run.Frames(1);
            Assert.True(body.bodyType == RigidbodyType2D.Dynamic, $"Enter on {pin} did not release it");
        }
        Assert.True(run.Host.RunUntil(() => won > 0, 60 * 10), "level 4 was not won");
        Assert.True(run.Game.levelStar >= 2, $"won with {run.Game.levelStar} stars");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Enter_picks_a_crate_up_the_arrows_carry_it_and_leave_the_focus_on_it_and_enter_puts_it_down()
    {
        run.Start(level: 3);
        run.UntilLevel(3);
        SceneObject hand = run.Game.level!.gameObject.scene.GetRootGameObjects().Single(o => o.name == "TutorialHand");
        Assert.True(hand.activeSelf);
        Button crate = FocusOn("Block");
        var drag = Piece("Block").GetComponent<DragDrop>()!;
        Rigidbody body = drag.GetComponent<Rigidbody>()!;

        Key(KeyCode.Enter);
        run.Frames(1);
        Assert.True(drag.isHeldByKeys);
        Assert.False(body.useGravity);
        Assert.False(hand.activeSelf); // the first press on the piece, as with the pointer

        Vector3 from = drag.transform.position;
        Input.Enqueue(new KeyEvent(KeyCode.Left, true));
        run.Frames(30);
        Input.Enqueue(new KeyEvent(KeyCode.Left, false));
        run.Frames(10);
        Vector3 to = drag.transform.position;
        Assert.True(from.X - to.X > 0.5f * DragDrop.KEY_SPEED * 0.5f, $"moved from {from} to {to}");
        Assert.True(MathF.Abs(to.Y - from.Y) < 0.3f, $"a held crate hovers: {from} to {to}");
        Assert.Same(crate, FocusNavigator.shownFocus); // the arrows moved the crate, not the focus

        Key(KeyCode.Enter);
        run.Frames(1);
        Assert.False(drag.isHeldByKeys);
        Assert.True(body.useGravity);
        Key(KeyCode.Up); // down again, the arrows move the focus: up to the bar
        run.Frames(1);
        Assert.NotSame(crate, FocusNavigator.shownFocus);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_pointer_press_passes_through_a_pieces_button_to_the_piece()
    {
        run.Start(level: 3);
        run.UntilLevel(3);
        FocusOn("Block"); // the buttons are laid over the pieces
        var drag = Piece("Block").GetComponent<DragDrop>()!;
        Camera cam = Camera.main!;
        Vector3 at = cam.WorldToScreenPoint(drag.transform.position);
        Assert.Null(PointerRouter.UIObjectAt(new Vector2(at.X, at.Y)));
        Assert.Empty(run.Errors);
    }
}
