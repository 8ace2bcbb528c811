using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.pieces;

/// <summary>Joint dots from the game's template in a running level, tapped through the pointer router as a player would.</summary>
public class JointDotTests : IDisposable
{
    private const float DT = (float)Time.FIXED_STEP;
    private const float RAD_TO_DEG = 180f / MathF.PI;

    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    private void InLevel()
    {
        run.Start();
        run.UntilLevel(1);
    }

    private static JointDot Dot(Vector2 at)
    {
        SceneObject o = Template.Load("JointDot").Instantiate();
        o.transform.position = new Vector3(at, 0);
        return o.GetComponent<JointDot>()!;
    }

    private static Rigidbody2D Body(Component c) => c.GetComponent<Rigidbody2D>()!;

    /// <summary>A press and its release in one frame on the dot where it is now.</summary>
    private void Tap(JointDot dot)
    {
        Vector3 s = Camera.main!.WorldToScreenPoint(dot.transform.position);
        Input.Enqueue(new PointerEvent(PointerEventKind.Down, new Vector2(s.X, s.Y)));
        Input.Enqueue(new PointerEvent(PointerEventKind.Up, new Vector2(s.X, s.Y)));
        run.Frames(1);
    }

    /// <summary>The turning speed, in degrees per second, one physics step after an impulse of <paramref name="torque"/>.</summary>
    private static float Kicked(Rigidbody2D body, float torque) => torque / body.inertia * RAD_TO_DEG / (1 + DT * body.angularDrag);

    private static void AssertNear(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= 1e-4f * MathF.Abs(expected) + 1e-4f, $"expected {expected}, got {actual}");

    private static int Shown(SpriteClip clip) => clip.m_frames.IndexOf(clip.GetComponent<SpriteRenderer>()!.sprite);

    [Theory]
    [InlineData(100f)]
    [InlineData(-100f)]
    public void A_tap_releases_the_stick_with_a_turn_and_a_splash_and_a_second_tap_pins_it_again(float torque)
    {
        InLevel();
        JointDot dot = Dot(new Vector2(0, 3));
        dot.m_torque = torque;
        run.Frames(2);
        Rigidbody2D body = Body(dot);
        SpriteClip goo = dot.m_mucus!;
        Assert.Equal(RigidbodyType2D.Static, body.bodyType);
        Assert.True(goo.gameObject.activeSelf);
        Assert.Equal(0, Shown(goo));

        Tap(dot);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        // The stick is part of the dot's body, so the dot and its stick turn together, the way the sign says.
        AssertNear(Kicked(body, torque), body.angularVelocity);
        Assert.Equal(MathF.Sign(torque), MathF.Sign(body.angularVelocity));

        // The goo splashes once and is gone before the frame that would show it spent.
        var shown = new List<int> { Shown(goo) };
        for (int i = 0; i < 60 && goo.gameObject.activeSelf; i++)
        {
            run.Frames(1);
            if (goo.gameObject.activeSelf && shown[^1] != Shown(goo))
                shown.Add(Shown(goo));
        }
        Assert.Equal([0, 1, 2, 3, 4], shown);
        run.Frames(30);
        Assert.False(goo.gameObject.activeSelf);
        Assert.True(dot.transform.position.Y < 2.5f, "the released dot did not fall");

        Tap(dot);
        Assert.Equal(RigidbodyType2D.Static, body.bodyType);
        Vector3 pinned = dot.transform.position;
        run.Frames(30);
        Assert.Equal(pinned, dot.transform.position);
        Assert.True(goo.gameObject.activeSelf);
        Assert.True(goo.isPaused);
        Assert.Equal(0, Shown(goo));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Only_a_release_kicks_the_stick_named_and_a_dot_without_a_stick_still_toggles()
    {
        InLevel();
        JointDot dot = Dot(new Vector2(-2, 3));
        var other = new SceneObject("Stick");
        other.transform.position = new Vector3(2, 3, 0);
        Rigidbody2D stick = other.AddComponent<Rigidbody2D>();
        stick.gravityScale = 0;
        stick.mass = 20; // light sticks spin at the solver's cap, which would hide the size of the kick
        other.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.2f);
        dot.m_clickRotationStick = stick;
        run.Frames(2);

        Tap(dot);
        float kicked = stick.angularVelocity;
        AssertNear(Kicked(stick, 100), kicked);
        Assert.Equal(0, Body(dot).angularVelocity); // the dot's own body is not the one named

        Tap(dot);
        Assert.Equal(RigidbodyType2D.Static, Body(dot).bodyType);
        AssertNear(kicked / (1 + DT * stick.angularDrag), stick.angularVelocity);

        dot.m_clickRotationStick = null;
        Tap(dot);
        Assert.Equal(RigidbodyType2D.Dynamic, Body(dot).bodyType);
        Assert.True(dot.m_mucus!.gameObject.activeSelf);
        Assert.False(dot.m_mucus.isPaused);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_end_of_an_authored_animation_removes_the_effect_it_ends_and_then_calls_back()
    {
        InLevel();
        var splash = new SceneObject("Splash");
        var effect = new SceneObject("Effect");
        effect.transform.SetParent(splash.transform);
        var sibling = new SceneObject("Drop");
        sibling.transform.SetParent(splash.transform);
        AnimOver over = effect.AddComponent<AnimOver>();
        int calls = 0;
        over.playOverCallback = () => calls++;
        Animator animator = effect.AddComponent<Animator>();
        byte[] file = """{ "length": 0.25, "events": [ { "time": 0.25, "function": "PlayOver" } ] }"""u8.ToArray();
        animator.states.Add(new AnimatorState { name = "Splash", clip = AnimationClip.FromBytes("anims/Splash.anim.json", file) });
        animator.Play("Splash");

        run.Seconds(0.2);
        Assert.Equal(0, calls);
        Assert.True(splash && effect && sibling);
        run.Seconds(0.1);
        Assert.Equal(1, calls);
        Assert.False(splash || effect || sibling);
        Assert.Empty(run.Errors);
    }
}
