/*
 * Checks how a linked pair of portal mouths carries bodies, by stepping a game frame by frame and
 * reading each body's type, scale, turn and velocity. Pair must run first: it fills the stage and
 * the two mouths, and Ball then hangs its bodies under that stage's level. Through these tests a
 * Static body is one in passage and a Dynamic one is free, so the waits watch for that switch or
 * for arrival on a mouth's exact position. The spin test uses none of this and builds a lone mouth
 * in a bare runtime.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.pieces;

public class PortalTests : IDisposable
{
    private readonly GameRun run = new();
    /// <summary>
    /// Null until Pair sets it, so calling Ball before Pair would fail here.
    /// </summary>
    private Stage stage = null!;
    private Transform orange = null!, blue = null!;

    public void Dispose() => run.Dispose();

    /// <summary>The pair from its template, mouths at (-2, 0) and (2, 0) of the level.</summary>
    private void Pair()
    {
        stage = new Stage(run);
        Transform pair = stage.Place("PortalPair", "PortalPair", 0, 0).transform;
        orange = pair.Find("Orange")!;
        blue = pair.Find("Blue")!;
        // Both directions are checked because one test sends a ball back from blue to orange.
        Assert.Same(blue.GetComponent<Portal>(), orange.GetComponent<Portal>()!.m_otherPortal);
        Assert.Same(orange.GetComponent<Portal>(), blue.GetComponent<Portal>()!.m_otherPortal);
    }

    /// <summary>A weightless ball of radius 0.5 beside the mouths, turned <paramref name="turn"/> degrees.</summary>
    private Rigidbody2D Ball(string name, Vector2 at, float turn, Vector2 velocity)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(stage.Level.transform);
        // The pair stands at the level's origin, so this position, local to the level, can be
        // compared directly with a mouth's, local to the pair.
        o.transform.localPosition = new Vector3(at, 0);
        o.transform.localEulerAngles = new Vector3(0, 0, turn);
        var body = o.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.velocity = velocity;
        o.AddComponent<CircleCollider2D>().radius = 0.5f;
        return body;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Turn(Rigidbody2D body) => body.transform.localEulerAngles.Z;

    [Fact]
    public void A_passage_from_one_unit_takes_half_a_second_in_and_half_out_and_leaves_as_it_came()
    {
        Pair();
        var velocity = new Vector2(0.6f, 0.3f);
        Rigidbody2D ball = Ball("BallPortal", Flat(orange.localPosition) - Vector2.UnitX, 30, velocity);

        stage.Frames(1);
        Assert.Equal(RigidbodyType2D.Static, ball.bodyType);
        // The ball starts left of the mouth, so the way to the centre is about (1, 0, 0), and its
        // up axis must point there instead of 30 degrees off vertical.
        Vector3 toCentre = Vector3.Normalize(orange.localPosition - ball.transform.localPosition);
        Assert.True(Vector3.Distance(toCentre, ball.transform.up) < 1e-4f, $"up {ball.transform.up}");

        // The 1 adds the frame already run above; half a second is 30 frames at 60 a second, give
        // or take two.
        int inFrames = 1 + stage.FramesUntil(() => ball.transform.localPosition == blue.localPosition, 60);
        Assert.InRange(inFrames, 28, 32);
        Assert.InRange(ball.transform.localScale.X, 0.45f, 0.55f); // the partner may already have grown it by a tick
        Assert.Equal(RigidbodyType2D.Static, ball.bodyType);

        int outFrames = stage.FramesUntil(() => ball.bodyType == RigidbodyType2D.Dynamic, 60);
        Assert.InRange(outFrames, 28, 32);
        Assert.Equal(Vector3.One, ball.transform.localScale);
        Assert.Equal(velocity, ball.velocity);
        Assert.Equal(30, Turn(ball), 3);

        // It carries on from the partner mouth and is not drawn back in on the way out.
        stage.Frames(90);
        Assert.Equal(RigidbodyType2D.Dynamic, ball.bodyType);
        Assert.Equal(velocity, ball.velocity);
        // Ninety frames are 1.5 seconds, so from (2, 0) at (0.6, 0.3) the ball should be near
        // (2.9, 0.45).
        Assert.True(Vector2.Distance(Flat(blue.localPosition) + velocity * 1.5f, ball.position) < 0.05f, $"at {ball.position}");
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// "portalBall" shows that the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("BallPortal", true)]
    [InlineData("Ball", false)]
    [InlineData("portalBall", false)]
    public void Only_objects_named_with_Portal_are_carried(string name, bool carried)
    {
        Pair();
        Rigidbody2D ball = Ball(name, Flat(orange.localPosition) - Vector2.UnitX, 0, new Vector2(1, 0));
        stage.Frames(10);

        Assert.Equal(carried ? RigidbodyType2D.Static : RigidbodyType2D.Dynamic, ball.bodyType);
        Assert.Equal(carried, ball.transform.localScale.X < 1);
        if (!carried)
            Assert.Equal(new Vector2(1, 0), ball.velocity);
    }

    [Fact]
    public void A_received_object_stays_out_of_the_mouth_until_it_has_left_the_trigger_then_goes_back()
    {
        Pair();
        Rigidbody2D ball = Ball("BallPortal", Flat(orange.localPosition) - Vector2.UnitX, 0, Vector2.Zero);
        stage.FramesUntil(() => ball.bodyType == RigidbodyType2D.Dynamic, 90);

        // Released still, it sits inside the partner mouth, which leaves it alone.
        stage.Frames(120);
        Assert.Equal(RigidbodyType2D.Dynamic, ball.bodyType);
        Assert.Equal(Flat(blue.localPosition), ball.position);

        // At 3 units a second, 60 frames take the ball 3 units right, clear of the trigger, so
        // that coming back counts as a new entry.
        ball.velocity = new Vector2(3, 0);
        stage.Frames(60);
        ball.velocity = new Vector2(-3, 0);
        stage.FramesUntil(() => ball.transform.localPosition == orange.localPosition, 90);
        // Reaching orange is only the middle of the return passage, so the ball is still held.
        Assert.Equal(RigidbodyType2D.Static, ball.bodyType);
    }

    [Fact]
    public void Two_objects_in_one_mouth_at_once_each_leave_with_their_own_turn_and_velocity()
    {
        Pair();
        Vector2 mouth = Flat(orange.localPosition);
        // The centres start about 1.08 apart, just over the two radii together, so the balls do
        // not touch before they are caught.
        Rigidbody2D left = Ball("LeftPortal", mouth - new Vector2(0.9f, 0), 30, new Vector2(1, 0));
        Rigidbody2D below = Ball("BelowPortal", mouth - new Vector2(0, 0.6f), 200, new Vector2(0, 0.5f));
        stage.Frames(2);
        Assert.Equal(RigidbodyType2D.Static, left.bodyType);
        Assert.Equal(RigidbodyType2D.Static, below.bodyType);

        // Both come out at the partner's centre, where they may soon bump each other: look as each is let go.
        var released = new Dictionary<Rigidbody2D, (float turn, Vector2 velocity)>();
        stage.FramesUntil(() =>
        {
            // Runs after each frame and keeps only the first reading for a ball, so a later bump
            // cannot overwrite it.
            foreach (Rigidbody2D b in new[] { left, below })
                if (b.bodyType == RigidbodyType2D.Dynamic && !released.ContainsKey(b))
                    released[b] = (Turn(b), b.velocity);
            return released.Count == 2;
        }, 120);
        Assert.Equal(30, released[left].turn, 3);
        Assert.Equal(200, released[below].turn, 3);
        Assert.Equal(new Vector2(1, 0), released[left].velocity);
        Assert.Equal(new Vector2(0, 0.5f), released[below].velocity);
    }

    [Fact]
    public void An_object_dropped_on_the_very_centre_keeps_its_turn_and_goes_through_at_once()
    {
        Pair();
        // At zero distance there is no direction to turn towards, so the 45 degrees must survive.
        Rigidbody2D ball = Ball("BallPortal", Flat(orange.localPosition), 45, Vector2.Zero);
        int frames = stage.FramesUntil(() => ball.transform.localPosition == blue.localPosition, 3);
        Assert.Equal(1, frames);
        // Ten frames is far less than the 30 or so that leaving takes after a one-unit entry.
        stage.FramesUntil(() => ball.bodyType == RigidbodyType2D.Dynamic, 10);
        Assert.Equal(45, Turn(ball), 3);
        Assert.Equal(Flat(blue.localPosition), ball.position);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 15.0)]
    public void A_mouth_spins_five_degrees_every_frame_tick_whatever_the_frame_rate(double dt)
    {
        using var rt = new Runtime();
        var mouth = new SceneObject("Mouth");
        mouth.transform.localEulerAngles = new Vector3(10, 20, 350);
        mouth.AddComponent<CircleCollider2D>().isTrigger = true;
        Portal portal = mouth.AddComponent<Portal>();
        // Linked to itself, so the mouth has a partner without a second one being built.
        portal.m_otherPortal = portal;

        rt.Frame(dt);
        Assert.Equal(new Vector3(0, 0, 355), mouth.transform.localEulerAngles); // the tilt goes, the turn goes on
        rt.Frame(dt);
        rt.Frame(dt);
        // Two more ticks go from 355 through 360 to 5.
        Assert.Equal(5, mouth.transform.localEulerAngles.Z, 3);
    }
}
