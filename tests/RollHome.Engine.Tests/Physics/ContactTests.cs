/*
 * Drops bodies onto solid blocks and trigger zones and compares the exact list of contact messages
 * that ContactLog components leave in Lines, including their order. The tests set up a small
 * scene, step the simulation until an expected message appears, and often step on to show that
 * nothing more arrives. Handlers attached to the logs change the world in the middle of a contact,
 * by deactivating, destroying or freezing a body, to pin down what later handlers still see.
 * RiderTests covers a 2D trigger carried by a 3D body.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Physics;

/// <summary>Reads a body's type from its own trigger handler, to see what a handler before it left behind.</summary>
public class TypeWatcher : Component
{
    /// <summary>
    /// Stays null until a trigger enter arrives, so comparing it with a body type also proves that
    /// the handler ran. A later enter overwrites it.
    /// </summary>
    public RigidbodyType2D? seen;

    private void OnTriggerEnter2D(Collider2D other) => seen = other.attachedRigidbody!.bodyType;
}

public class ContactTests : PhysicsTest
{
    /// <summary>
    /// Tests the condition before each step and once more after the last, so it stops on the first
    /// step that fulfils it and takes no step if it already holds. Running out of steps fails the
    /// test.
    /// </summary>
    private void StepUntil(Func<bool> done, int max = 120)
    {
        for (int i = 0; i < max && !done(); i++)
            Step();
        Assert.True(done(), "it never happened");
    }

    [Fact]
    public void A_collision_reaches_the_collider_object_and_its_body_object_once()
    {
        var ground = Block("Ground", new Vector2(0, -1), new Vector2(10, 1));
        ground.AddComponent<ContactLog>();
        var cart = new SceneObject("Cart");
        cart.transform.position = new Vector3(0, 1, 0);
        var body = cart.AddComponent<Rigidbody2D>();
        cart.AddComponent<ContactLog>();
        var wheel = new SceneObject("Wheel");
        wheel.transform.SetParent(cart.transform, false);
        wheel.transform.localPosition = new Vector3(0.5f, 0, 0);
        var wheelCollider = wheel.AddComponent<CircleCollider2D>();
        var wheelLog = wheel.AddComponent<ContactLog>();
        Collision2D? seenByWheel = null, seenByGround = null;
        wheelLog.onCollisionEnter = (_, c) => seenByWheel = c;
        ground.GetComponent<ContactLog>()!.onCollisionEnter = (_, c) => seenByGround = c;

        StepUntil(() => Lines.Count > 0);
        // The wheel has the collider and the cart has the body, so both hear of the ground, the
        // collider's object first. The ground hears of it once, under the wheel's name.
        Assert.Equal(["Ground: CollisionEnter(Wheel)", "Wheel: CollisionEnter(Ground)", "Cart: CollisionEnter(Ground)"], Lines);

        // In a Collision2D the plain members describe the other side and the ones starting with
        // other describe the receiver's own. The ground has no body, so rigidbody is null for the
        // wheel.
        Assert.Same(ground.GetComponent<BoxCollider2D>(), seenByWheel!.collider);
        Assert.Same(wheelCollider, seenByWheel.otherCollider);
        Assert.Same(ground, seenByWheel.gameObject);
        Assert.Null(seenByWheel.rigidbody);
        Assert.Same(body, seenByWheel.otherRigidbody);
        // Relative velocity is the other side's minus the receiver's own: the ground at 0 minus a
        // wheel falling at -v gives +v. The ground therefore sees the same vector negated.
        Assert.True(seenByWheel.relativeVelocity.Y > 1, $"the ground comes up at the falling wheel: {seenByWheel.relativeVelocity}");
        // From the ground's side the other object is the wheel's body, the cart.
        Assert.Same(cart, seenByGround!.gameObject);
        Assert.Same(body, seenByGround.rigidbody);
        Assert.Equal(-seenByWheel.relativeVelocity, seenByGround.relativeVelocity);

        // Thirty more steps of lying on the ground must add no message, since enter is sent once
        // per contact.
        Step(30);
        Assert.Equal(3, Lines.Count);
        Assert.Same(wheelCollider, body.GetComponentInChildren<CircleCollider2D>());
        Assert.Same(body, wheelCollider.attachedRigidbody);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_to_both_sides_and_does_not_stop_the_body()
    {
        Block("Zone", Vector2.Zero, new Vector2(4, 0.5f), trigger: true).AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector2(0, 1.5f), radius: 0.25f);
        ball.AddComponent<ContactLog>();

        // The exits come only when the ball has left the zone below: a half-height of 0.25 plus a
        // radius of 0.25 puts its centre under about -0.5, which the position check confirms.
        StepUntil(() => Lines.Count >= 4);
        Assert.Equal(["Zone: TriggerEnter(Ball)", "Ball: TriggerEnter(Zone)", "Zone: TriggerExit(Ball)", "Ball: TriggerExit(Zone)"], Lines);
        Assert.True(ball.transform.position.Y < -0.5f);
    }

    [Fact]
    public void Nothing_reaches_disabled_components_or_objects_gone_inactive()
    {
        Block("Zone", Vector2.Zero, new Vector2(4, 0.5f), trigger: true).AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector2(-1, 1.5f), radius: 0.25f);
        // The ball logs its enter and then switches itself off, while Quiet stays active with a
        // disabled log. The zone must still hear both of them leave.
        ball.AddComponent<ContactLog>().onTriggerEnter = (log, _) => log.gameObject.SetActive(false);
        var quiet = Ball("Quiet", new Vector2(1, 1.5f), radius: 0.25f);
        quiet.AddComponent<ContactLog>().enabled = false;

        StepUntil(() => Lines.Contains("Zone: TriggerExit(Quiet)"));
        Step(5);
        // The ball went inactive in its handler: the zone hears it leave, the ball itself hears nothing more.
        Assert.Equal(
            ["Zone: TriggerEnter(Ball)", "Ball: TriggerEnter(Zone)", "Zone: TriggerEnter(Quiet)", "Zone: TriggerExit(Ball)", "Zone: TriggerExit(Quiet)"],
            Lines);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void Destroying_objects_inside_handlers_is_safe()
    {
        var zone = Block("Zone", new Vector2(-1, 0), new Vector2(1, 0.5f), trigger: true);
        // The zone's handler runs before the ball's own, so destroying the ball immediately takes
        // away its enter message. Destroy in the ground's handler waits for the end of the frame,
        // so that ball still hears its enter but not its exit.
        zone.AddComponent<ContactLog>().onTriggerEnter = (_, other) => EngineObject.DestroyImmediate(other.gameObject);
        var ground = Block("Ground", new Vector2(1, -1), new Vector2(1, 0.5f));
        ground.AddComponent<ContactLog>().onCollisionEnter = (_, c) => EngineObject.Destroy(c.gameObject);
        var doomed = Ball("Doomed", new Vector2(-1, 1), radius: 0.2f);
        doomed.AddComponent<ContactLog>();
        var late = Ball("Late", new Vector2(1, 0), radius: 0.2f);
        late.AddComponent<ContactLog>();

        StepUntil(() => Lines.Contains("Zone: TriggerExit(Doomed)") && Lines.Contains("Ground: CollisionExit(Late)"));
        Step(5);
        // Both variables still hold references; they equal null because the engine's comparison
        // treats destroyed objects as null.
        Assert.True(doomed == null && late == null);
        // The ball destroyed at once hears nothing; the one destroyed at the end of the frame hears its own enter.
        Assert.Equal(["Zone: TriggerEnter(Doomed)", "Zone: TriggerExit(Doomed)"], Lines.Where(l => l.Contains("Doomed") || l.StartsWith("Doomed")));
        Assert.Equal(["Ground: CollisionEnter(Late)", "Late: CollisionEnter(Ground)", "Ground: CollisionExit(Late)"], Lines.Where(l => l.Contains("Late")));
        // The zone itself must remain in the physics world and be found by queries after its
        // visitor was destroyed inside its handler.
        Assert.Same(zone.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(-1, 0)));
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void A_body_made_static_in_a_trigger_handler_is_static_at_once_for_every_handler_and_stays_put()
    {
        var zone = Block("Zone", Vector2.Zero, new Vector2(4, 0.5f), trigger: true);
        Vector2 velocityBefore = default, velocityAfter = default, positionThen = default;
        RigidbodyType2D typeAfter = default;
        bool caught = false;
        zone.AddComponent<ContactLog>().onTriggerEnter = (_, other) =>
        {
            // Only the first enter freezes the ball. Without this guard the second enter, after
            // the ball is made dynamic again, would stop it once more.
            if (caught)
                return;
            caught = true;
            Rigidbody2D rb = ((Collider2D)other).attachedRigidbody!;
            velocityBefore = rb.velocity;
            rb.bodyType = RigidbodyType2D.Static;
            typeAfter = rb.bodyType;
            velocityAfter = rb.velocity;
            positionThen = rb.position;
        };
        // Added after the log, so its handler runs later in the same enter and shows whether the
        // new type is already visible.
        var watcher = zone.AddComponent<TypeWatcher>();
        var ball = Ball("Ball", new Vector2(0, 1.5f), radius: 0.25f);
        var body = ball.GetComponent<Rigidbody2D>()!;

        StepUntil(() => Lines.Count > 0);
        Assert.True(velocityBefore.Y < -1);
        Assert.Equal(RigidbodyType2D.Static, typeAfter);
        Assert.Equal(Vector2.Zero, velocityAfter);
        Assert.Equal(RigidbodyType2D.Static, watcher.seen);

        Step(30);
        Assert.Equal(positionThen, body.position);
        Assert.Equal(new Vector3(positionThen, 0), ball.transform.position);
        Assert.Equal(0, rt.ErrorCount);

        // Its contact with the static zone ended when it became static, and starts again once it moves.
        Assert.Equal(["Zone: TriggerEnter(Ball)", "Zone: TriggerExit(Ball)"], Lines);
        body.bodyType = RigidbodyType2D.Dynamic;
        Step(30);
        Assert.True(body.position.Y < positionThen.Y - 0.5f, "made dynamic again, it falls on");
        Assert.Equal(["Zone: TriggerEnter(Ball)", "Zone: TriggerExit(Ball)", "Zone: TriggerEnter(Ball)", "Zone: TriggerExit(Ball)"], Lines);
    }

    [Fact]
    public void A_collider_reshaped_inside_a_trigger_reports_no_new_enter_or_exit()
    {
        Block("Zone", Vector2.Zero, new Vector2(4, 4), trigger: true).AddComponent<ContactLog>();
        var ball = Ball("Ball", Vector2.Zero);
        ball.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        Step();
        Assert.Equal(["Zone: TriggerEnter(Ball)"], Lines);

        // The scale shrinks from 0.96 to 0.2 with a step after each change, so the shape is
        // altered again and again while it stays inside the zone. Gravity is off, so the ball
        // cannot fall out and cause a real exit.
        for (int i = 1; i <= 20; i++)
        {
            ball.transform.localScale = Vector3.One * (1 - i * 0.04f);
            Step();
        }
        ball.GetComponent<CircleCollider2D>()!.radius = 0.8f;
        Step(3);
        Assert.Equal(["Zone: TriggerEnter(Ball)"], Lines);

        // Moving the ball well outside the zone shows that the contact was still tracked and ends
        // with one exit.
        ball.transform.position = new Vector3(10, 0, 0);
        Step();
        Assert.Equal(["Zone: TriggerEnter(Ball)", "Zone: TriggerExit(Ball)"], Lines);
    }
}

public class RiderTests : PhysicsTest
{
    [Fact]
    public void A_2D_trigger_on_a_moving_3D_body_goes_where_the_body_goes()
    {
        // A crate of the drag family with a 2D trigger on a child: the trigger has no 2D body of its own, so it is
        // scenery that must follow the crate as the crate moves.
        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var body = crate.AddComponent<Rigidbody>();
        body.useGravity = false;
        var pad = new SceneObject("Pad");
        pad.transform.SetParent(crate.transform, false);
        pad.transform.localPosition = new Vector3(0, 1, 0);
        var trigger = pad.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(0.8f, 0.4f);
        trigger.isTrigger = true;
        pad.AddComponent<ContactLog>();
        // This step places the trigger in the 2D world at its starting point before the crate
        // moves; otherwise a trigger left behind there could go unnoticed.
        Step();
        body.velocity = new Vector3(6, 0, 0);
        Step(60);
        body.velocity = Vector3.Zero;
        Step();
        Assert.InRange(crate.transform.position.X, 5.5f, 6.5f);

        // A ball dropped where the pad now is meets it; the pad's first place is empty.
        Ball("Ball", new Vector2(crate.transform.position.X, 3), radius: 0.2f);
        Ball("Stray", new Vector2(0, 3), radius: 0.2f);
        // Both balls fall from the same height, so a trigger still at x = 0 would catch the stray
        // one as early as the pad catches the other.
        for (int i = 0; i < 90 && Lines.Count == 0; i++)
            Step();
        Assert.Contains("Pad: TriggerEnter(Ball)", Lines);
        Assert.DoesNotContain("Pad: TriggerEnter(Stray)", Lines);
    }
}
