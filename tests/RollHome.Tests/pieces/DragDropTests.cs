using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.pieces;

/// <summary>The draggable block in a running level, driven by pointer events as the window would queue them.</summary>
public class DragDropTests : IDisposable
{
    private readonly GameRun run = new();
    private int drags, drops;

    public void Dispose() => run.Dispose();

    /// <summary>Level 1 with a static strip whose top is at y = -2.5, named as asked.</summary>
    private SceneObject LevelWithGround(string groundName = "Ground")
    {
        run.Start();
        run.UntilLevel(1);
        run.ClearLevel();
        return Surface(groundName, new Vector2(0, -3), width: 20);
    }

    private static SceneObject Surface(string name, Vector2 centre, float width)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(centre, 0);
        o.AddComponent<BoxCollider2D>().size = new Vector2(width, 1);
        return o;
    }

    /// <summary>A block from the game's template, counting its drag steps and drops into this test's counters.</summary>
    private DragDrop Block(Vector2 at, bool count = true)
    {
        SceneObject o = Template.Load("Block").Instantiate();
        o.transform.position = new Vector3(at, 0);
        DragDrop piece = o.GetComponent<DragDrop>()!;
        if (count)
        {
            piece.dragAction = d => { Assert.Same(piece, d); drags++; };
            piece.dropAction = d => { Assert.Same(piece, d); drops++; };
        }
        return piece;
    }

    private static Rigidbody Body(DragDrop d) => d.GetComponent<Rigidbody>()!;

    private static Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void Pointer(PointerEventKind kind, Vector3 world) => Input.Enqueue(new PointerEvent(kind, ScreenOf(world)));

    /// <summary>A block settled on the ground (its centre at about y = -2.03).</summary>
    private DragDrop RestingBlock()
    {
        DragDrop block = Block(new Vector2(0, -1.5f));
        run.Seconds(1);
        return block;
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(-1.5f, 3f)]
    public void Each_drag_step_sets_the_velocity_that_closes_the_distance_to_the_pointer_in_one_second(float dx, float dy)
    {
        LevelWithGround();
        DragDrop block = RestingBlock();
        Pointer(PointerEventKind.Down, block.transform.position);
        run.Frames(1);
        Pointer(PointerEventKind.Move, block.transform.position + new Vector3(dx, dy, 0));
        run.Frames(1);
        Vector3 v = Body(block).velocity;
        Assert.True(Vector3.Distance(new Vector3(dx, dy, 0), v) < 1e-3f, $"velocity {v}");
        Assert.Equal(1, drags);
    }

    [Fact]
    public void Gravity_is_off_while_dragging_and_back_on_after_the_drop_and_a_second_release_drops_nothing()
    {
        LevelWithGround();
        DragDrop block = RestingBlock();
        Vector3 start = block.transform.position;
        Pointer(PointerEventKind.Down, start);
        run.Frames(1);
        Assert.False(Body(block).useGravity);

        // Held 3 units up for two seconds: it floats up close under the pointer.
        Pointer(PointerEventKind.Move, start + new Vector3(0, 3, 0));
        run.Seconds(2);
        Assert.InRange(block.transform.position.Y, start.Y + 2.3f, start.Y + 3f);
        Assert.InRange(block.transform.position.X, start.X - 0.01f, start.X + 0.01f);
        Assert.Equal(120, drags);

        Pointer(PointerEventKind.Up, start + new Vector3(0, 3, 0));
        run.Frames(1);
        Assert.True(Body(block).useGravity);
        Assert.Equal((120, 1), (drags, drops));
        run.Seconds(1.5);
        Assert.InRange(block.transform.position.Y, start.Y - 0.05f, start.Y + 0.05f); // back on the ground

        Pointer(PointerEventKind.Down, start + new Vector3(5, 5, 0));
        Pointer(PointerEventKind.Up, start + new Vector3(5, 5, 0));
        run.Frames(1);
        Pointer(PointerEventKind.Up, start + new Vector3(5, 5, 0));
        run.Frames(2);
        Assert.Equal((120, 1), (drags, drops));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_held_piece_slides_along_what_it_rests_on_and_grips_again_once_dropped()
    {
        LevelWithGround().GetComponent<BoxCollider2D>()!.friction = 1;
        DragDrop block = RestingBlock();
        Collider box = block.GetComponent<Collider>()!;
        float authored = box.friction;
        Vector3 start = block.transform.position;

        // Pulled down and sideways into the ground: it follows the pointer along it as freely as through the air.
        Pointer(PointerEventKind.Down, start);
        run.Frames(1);
        Pointer(PointerEventKind.Move, start + new Vector3(3, -1, 0));
        run.Seconds(1);
        float slid = block.transform.position.X - start.X;
        Assert.InRange(slid, 3 * 0.6f, 3f); // 1 - e^-1 of the way, had nothing held it back
        Assert.InRange(block.transform.position.Y, start.Y - 0.05f, start.Y + 0.05f);

        // Dropped, it has its grip back: a shove along the ground dies away within a few frames.
        Pointer(PointerEventKind.Up, start + new Vector3(3, -1, 0));
        run.Frames(1);
        Assert.Equal(authored, box.friction);
        Body(block).velocity = new Vector3(4, 0, 0);
        Vector3 shoved = block.transform.position;
        run.Seconds(1);
        Assert.True(block.transform.position.X - shoved.X < 1.5f, $"slid {block.transform.position.X - shoved.X} after the drop");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData("empty space", false)]
    [InlineData("the ground", false)]
    [InlineData("another block", false)]
    [InlineData("a layer-3 pane in front of it", false)]
    [InlineData("a layer-0 pane in front of it", true)]
    public void Only_a_press_whose_nearest_layer_3_collider_is_the_block_picks_it_up(string where, bool picked)
    {
        LevelWithGround();
        DragDrop block = RestingBlock();
        Vector3 at = block.transform.position;
        DragDrop? other = null;
        Vector3 press = at;
        switch (where)
        {
            case "empty space":
                press = at + new Vector3(3, 2, 0);
                break;
            case "the ground":
                press = new Vector3(3, -3, 0);
                break;
            case "another block":
                other = Block(new Vector2(3, at.Y), count: false);
                press = other.transform.position;
                break;
            default:
                // Nearer the camera over the same place; only a layer-3 one can take the press.
                var pane = new SceneObject("Pane") { layer = where.Contains("layer-3") ? 3 : 0 };
                pane.transform.position = at - new Vector3(0, 0, 1);
                BoxCollider glass = pane.AddComponent<BoxCollider>();
                glass.isTrigger = true;
                glass.size = new Vector3(2, 2, 1);
                break;
        }
        int otherDrags = 0;
        if (other != null)
            other.dragAction = _ => otherDrags++;
        run.Frames(1);
        Pointer(PointerEventKind.Down, press);
        run.Frames(1);
        Pointer(PointerEventKind.Move, press + new Vector3(2, 2, 0));
        run.Frames(5);
        Assert.Equal(picked ? 5 : 0, drags);
        Assert.Equal(!picked, Body(block).useGravity);
        Assert.Equal(other == null ? 0 : 5, otherDrags);
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_start_a_drag_that_lasts_until_the_next_release()
    {
        LevelWithGround();
        DragDrop block = RestingBlock();
        Vector3 start = block.transform.position;
        Pointer(PointerEventKind.Down, start);
        Pointer(PointerEventKind.Up, start);
        run.Frames(1);
        Assert.False(Body(block).useGravity);
        Assert.Equal((0, 0), (drags, drops));

        // No button is held now, yet the block follows the pointer.
        Pointer(PointerEventKind.Move, start + new Vector3(2, 0.5f, 0));
        run.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(2, 0.5f, 0), Body(block).velocity) < 1e-3f, $"velocity {Body(block).velocity}");
        run.Seconds(1);
        Assert.True(block.transform.position.X > start.X + 1, $"the block stayed at {block.transform.position}");

        Pointer(PointerEventKind.Up, start + new Vector3(2, 0.5f, 0));
        run.Frames(1);
        Assert.Equal((61, 1), (drags, drops));
        Assert.True(Body(block).useGravity);
    }

    [Theory]
    [InlineData("overlapCar", 0f, true)]
    [InlineData("car_overlap_2", 0f, true)]
    [InlineData("Overlap", 0f, false)]
    [InlineData("Ground", 0f, false)]
    [InlineData("overlap", 9.5f, true)]
    [InlineData("overlap", 10.5f, false)] // beyond the ten units it looks down
    public void A_block_at_rest_over_a_surface_named_with_overlap_is_on_the_car(string surface, float floatingAbove, bool onCar)
    {
        LevelWithGround(surface);
        DragDrop block;
        if (floatingAbove == 0)
        {
            // Its own box, which the downward look starts inside, must not count as the surface.
            block = RestingBlock();
        }
        else
        {
            block = Block(new Vector2(0, -2.5f + floatingAbove));
            Body(block).useGravity = false;
            run.Frames(2);
        }
        Assert.Equal(onCar, block.isOnCar);
    }

    [Fact]
    public void Moving_clears_on_the_car_but_resting_on_something_else_does_not()
    {
        LevelWithGround("overlapCar");
        Surface("Shelf", new Vector2(0, 4), width: 4);
        DragDrop block = RestingBlock();
        Assert.True(block.isOnCar);

        // Lifted onto the shelf as it sat on the ground, so it is at rest there at once: the answer stays.
        float sitting = block.transform.position.Y + 2.5f;
        Body(block).position = new Vector3(0, 4.5f + sitting, 0);
        run.Seconds(0.5);
        Assert.True(block.isOnCar);

        Body(block).velocity = new Vector3(0.3f, 0, 0);
        run.Frames(1);
        Assert.False(block.isOnCar);
        Assert.Empty(run.Errors);
    }

    [Fact]
    // A file cannot leave the body out (it is refused at load); a piece made in code without one must still not fail.
    public void A_piece_made_in_code_without_a_body_survives_being_pressed_and_dragged()
    {
        LevelWithGround();
        var o = new SceneObject("Loose") { layer = 3 };
        o.AddComponent<BoxCollider>();
        DragDrop piece = o.AddComponent<DragDrop>();
        piece.dragAction = _ => drags++;
        run.Frames(1);
        Pointer(PointerEventKind.Down, Vector3.Zero);
        run.Frames(1);
        Pointer(PointerEventKind.Move, new Vector3(1, 1, 0));
        run.Frames(3);
        Pointer(PointerEventKind.Up, new Vector3(1, 1, 0));
        run.Frames(3);
        Assert.Equal(3, drags);
        Assert.Equal(new Vector3(0, 0, 0), o.transform.position);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_block_template_comes_in_on_layer_three_with_a_box_and_a_body_and_no_errors()
    {
        LevelWithGround();
        DragDrop block = Block(new Vector2(0, 0));
        run.Seconds(1);
        Assert.Equal(3, block.gameObject.layer);
        Assert.Equal(new Vector3(0.94f, 0.94f, 1), block.GetComponent<BoxCollider>()!.size);
        Assert.NotNull(block.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(block.transform.position.Y < -1.9f, $"the block did not fall onto the ground: {block.transform.position}");
        Assert.Empty(run.Errors);
    }
}
