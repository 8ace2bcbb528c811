/*
 * Tests how a Rigidbody2D moves and how it stays in step with its transform and the world.
 * Expected values are worked out from gravity, mass, inertia and the fixed step, then compared
 * after a known number of steps. Other tests write to one side, the body or the transform, and
 * read the other, or move, deactivate and destroy objects and then query the world. Some reads
 * come after a Step and others at once, and that difference is part of what is tested.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Physics;

public class Rigidbody2DTests : PhysicsTest
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void A_ball_falls_under_its_share_of_gravity_and_its_transform_follows(float gravityScale)
    {
        var ball = Ball("Ball", new Vector2(1, 10), z: 3);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = gravityScale;
        const int n = 30;
        Step(n);

        float g = 9.81f * gravityScale;
        // Gravity adds g × dt to the downward speed in each step and x stays 0, so n steps give g
        // × n × dt.
        AssertNear(new Vector2(0, -g * n * DT), rb.velocity, 1e-4f);
        // Velocity first, then position, each step: the fall after n steps is g·dt²·n(n+1)/2.
        AssertNear(new Vector2(1, 10 - g * DT * DT * n * (n + 1) / 2), rb.position, 1e-4f);
        // An exact comparison: the transform takes x and y from the body and keeps its own z of 3.
        Assert.Equal(new Vector3(rb.position, 3), ball.transform.position);
    }

    /// <summary>
    /// An impulse acts at once by amount over mass: (10, 4) on mass 2 gives (5, 2). A force shows
    /// nothing until the step, which adds amount × step / mass.
    /// </summary>
    public static TheoryData<ForceMode2D, float, Vector2, Vector2, Vector2> Pushes => new()
    {
        // mode, mass, amount, velocity change at once, velocity change after one step
        { ForceMode2D.Force, 2f, new Vector2(1800, 0), Vector2.Zero, new Vector2(1800 * (float)Time.FIXED_STEP / 2, 0) },
        { ForceMode2D.Force, 0.5f, new Vector2(0, -3), Vector2.Zero, new Vector2(0, -3 * (float)Time.FIXED_STEP / 0.5f) },
        { ForceMode2D.Impulse, 2f, new Vector2(10, 4), new Vector2(5, 2), new Vector2(5, 2) },
        { ForceMode2D.Impulse, 0.25f, new Vector2(-1, 0), new Vector2(-4, 0), new Vector2(-4, 0) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Forces_and_impulses_change_velocity_by_amount_over_mass(ForceMode2D mode, float mass, Vector2 amount, Vector2 atOnce, Vector2 afterStep)
    {
        // Two colliders of different shapes: the mass is the body's, whatever their areas.
        var o = Ball("Ball", Vector2.Zero, radius: 0.3f);
        var box = o.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 0.5f);
        var rb = o.GetComponent<Rigidbody2D>()!;
        rb.mass = mass;
        // Without gravity the ball is still at rest after the first step, so all velocity measured
        // below comes from the push.
        rb.gravityScale = 0;
        Step();

        rb.AddForce(amount, mode);
        AssertNear(atOnce, rb.velocity);
        Step();
        AssertNear(afterStep, rb.velocity);
        Step();
        AssertNear(afterStep, rb.velocity); // a force lasts one step only
    }

    [Fact]
    public void A_torque_impulse_turns_by_impulse_over_inertia_and_its_sign_picks_the_way()
    {
        var o = new SceneObject("Stick");
        o.AddComponent<BoxCollider2D>().size = new Vector2(2, 1);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.mass = 3;
        rb.gravityScale = 0;
        // The default angular drag of 0.05 would slow the turn, and the angle after six steps
        // would no longer be six times the same amount.
        rb.angularDrag = 0;
        Step();

        // A solid box has inertia m(w² + h²) / 12, here 3 × 5 / 12 = 1.25.
        float inertia = 3 * (2 * 2 + 1 * 1) / 12f;
        AssertNear(inertia, rb.inertia);
        rb.AddTorque(1, ForceMode2D.Impulse);
        // The impulse of 1 gives 1 / 1.25 = 0.8 radians a second. The body reports degrees, so
        // about 45.84 is expected.
        AssertNear(1 / inertia * 180 / MathF.PI, rb.angularVelocity, 1e-3f);
        rb.AddTorque(-2, ForceMode2D.Impulse);
        // Impulses add up: 1 - 2 = -1, so the stick now turns as fast the other way.
        AssertNear(-1 / inertia * 180 / MathF.PI, rb.angularVelocity, 1e-3f);
        Step(6);
        Assert.True(rb.rotation < 0, $"a negative turn should turn clockwise, rotation is {rb.rotation}");
        AssertNear(-6 * DT / inertia * 180 / MathF.PI, rb.rotation, 1e-3f);
        // The body's rotation is signed while ToEuler gives the same small clockwise turn as an
        // angle just under 360, hence the subtraction.
        AssertNear(rb.rotation, Transform.ToEuler(o.transform.rotation).Z - 360, 1e-3f);
    }

    [Fact]
    public void A_static_body_ignores_velocity_and_its_type_reads_back_at_once()
    {
        var ball = Ball("Ball", new Vector2(0, 5));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.bodyType = RigidbodyType2D.Static;
        Assert.Equal(RigidbodyType2D.Static, rb.bodyType);
        rb.velocity = new Vector2(3, 3);
        rb.AddForce(new Vector2(100, 0), ForceMode2D.Impulse);
        // Neither the written velocity nor the impulse takes hold while the body is static.
        Assert.Equal(Vector2.Zero, rb.velocity);
        Step(10);
        Assert.Equal(new Vector2(0, 5), rb.position);

        rb.bodyType = RigidbodyType2D.Dynamic;
        Step(10);
        Assert.True(rb.position.Y < 5 && rb.velocity.Y < 0);
    }

    [Fact]
    public void Moving_the_transform_moves_the_body()
    {
        var ball = Ball("Ball", Vector2.Zero);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 0;
        Step();

        ball.transform.position = new Vector3(3, 4, 2);
        ball.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180);
        Step();
        // The pose written to the transform is taken over by the body in the step. With no gravity
        // and no speed, nothing shifts it further.
        AssertNear(new Vector2(3, 4), rb.position);
        AssertNear(30, rb.rotation, 1e-3f);
        Assert.Equal(2, ball.transform.position.Z);

        // And the other way: writing the body moves the transform at once.
        rb.position = new Vector2(-1, 0);
        Assert.Equal(new Vector3(-1, 0, 2), ball.transform.position);
    }

    [Fact]
    public void A_collider_without_a_body_follows_its_moved_transform_and_wakes_what_rested_on_it()
    {
        var ground = Block("Ground", new Vector2(0, -1), new Vector2(4, 1));
        // The ground's top is at -0.5 and the ball's radius is 0.5, so the ball drops half a unit
        // and settles with its centre near y = 0.
        var ball = Ball("Ball", new Vector2(0, 0.5f));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        Step(90);
        Assert.True(rb.IsSleeping(), "the ball should have come to rest on the ground");
        float rest = rb.position.Y;

        ground.transform.position = new Vector3(20, -1, 0);
        // No step has run since the move, so the query itself has to see the new place of the
        // ground.
        Assert.Same(ground.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(20, -1)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, -1)));
        Step(30);
        // A sleeping body is not moved by gravity, so a fall of more than 1 shows that taking the
        // ground away woke the ball.
        Assert.True(rb.position.Y < rest - 1, $"the ball should fall once the ground has gone, it is at {rb.position.Y}");
    }

    [Fact]
    public void Deactivation_takes_an_object_out_of_the_world_and_reactivation_puts_it_back()
    {
        var ground = Block("Ground", new Vector2(0, -1), new Vector2(4, 1));
        var ball = Ball("Ball", new Vector2(0, 3));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 0;
        Step();
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new Vector2(0, 3)));

        ball.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 3)));
        // Moved while out of the world. On reactivation the body has to start from this position,
        // not from the one it left.
        ball.transform.position = new Vector3(0, 1, 0);
        ball.SetActive(true);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new Vector2(0, 1)));
        Assert.Equal(new Vector2(0, 1), rb.position);

        ground.SetActive(false);
        rb.gravityScale = 1;
        Step(60);
        // On the ground the ball would have stopped near y = 0, so being below -1 means that
        // nothing held it.
        Assert.True(rb.position.Y < -1, "with the ground inactive the ball falls through where it was");

        EngineObject.Destroy(ball);
        Step();
        Assert.Null(Physics2D.OverlapPoint(rb.position));
        Assert.Equal(0, rt.ErrorCount);
    }
}
