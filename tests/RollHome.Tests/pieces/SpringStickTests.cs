using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.pieces;

/// <summary>Springs and sticks from the game's templates in a running level, touched by small bodies made here.</summary>
public class SpringStickTests : IDisposable
{
    private const float DT = (float)Time.FIXED_STEP;

    private readonly GameRun run = new();
    /// <summary>Every effect source seen so far, each once, whatever its clip.</summary>
    private readonly HashSet<AudioSource> heard = new();

    public void Dispose() => run.Dispose();

    private void InLevel()
    {
        run.Start();
        run.UntilLevel(1);
        run.ClearLevel();
    }

    private static Spring SpringAt(Vector2 at, float degrees)
    {
        SceneObject o = Template.Load("Spring").Instantiate();
        o.transform.position = new Vector3(at, 0);
        o.transform.localEulerAngles = new Vector3(0, 0, degrees);
        return o.GetComponent<Spring>()!;
    }

    private static Rigidbody2D Ball(string name, Vector2 at, float mass = 1, float gravityScale = 1,
        RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0);
        Rigidbody2D body = o.AddComponent<Rigidbody2D>();
        body.bodyType = type;
        body.mass = mass;
        body.gravityScale = gravityScale;
        o.AddComponent<CircleCollider2D>().radius = 0.2f;
        return body;
    }

    /// <summary>Runs frames one at a time, noting the effect sources under the camera after each.</summary>
    private void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            run.Frames(1);
            foreach (AudioSource s in SceneObject.FindObjectsOfType<AudioSource>())
                if (!s.loop && s.transform.parent == Camera.main!.transform)
                    heard.Add(s);
            each?.Invoke();
        }
    }

    private int Heard(AudioClip? clip) => heard.Count(s => s.clip == clip);

    private static int Shown(SpriteClip clip) => clip.m_frames.IndexOf(clip.GetComponent<SpriteRenderer>()!.sprite);

    [Theory]
    [InlineData(90f, 1f, 0f, 1f)]
    [InlineData(90f, 2.5f, 0f, 1f)]
    [InlineData(0f, 2f, 1f, 0f)]
    [InlineData(135f, 1.5f, -0.70710678f, 0.70710678f)]
    public void A_falling_body_gets_one_kick_along_the_springs_right_and_the_spring_bounces_once_and_sounds(
        float degrees, float mass, float dirX, float dirY)
    {
        InLevel();
        Spring spring = SpringAt(new Vector2(0, -4), degrees);
        Rigidbody2D ball = Ball("Ball", new Vector2(0, -2), mass);
        Vector2 gravityStep = Physics2D.gravity * DT;
        var kicks = new List<Vector2>();
        var shown = new List<int>();
        Vector2 before = ball.velocity;
        Frames(60, () =>
        {
            // Apart from gravity, every change of speed is the spring's doing.
            Vector2 change = ball.velocity - before - gravityStep;
            if (change.Length() > 1e-3f)
                kicks.Add(change);
            before = ball.velocity;
            int frame = Shown(spring);
            if (frame >= 0 && (shown.Count == 0 || shown[^1] != frame))
                shown.Add(frame);
        });

        Vector2 kick = Assert.Single(kicks);
        Vector2 expected = new Vector2(dirX, dirY) * (1800f * DT / mass);
        Assert.True(Vector2.Distance(expected, kick) < 1e-3f, $"kick {kick}, expected {expected}");
        // The step that shows frame 6 ends on the last index and rewinds to 0 within the same tick, so the screen
        // goes from frame 5 straight back to rest; the last frame, a copy of the first, is never reached.
        Assert.Equal([0, 1, 2, 3, 4, 5, 0], shown);
        Assert.True(spring.isPaused);
        Assert.Same(run.App.audioList.springSound, Assert.Single(heard).clip);
        Assert.Empty(run.Errors);
    }

    /// <summary>Counts the trigger contacts its object hears, to show a contact did happen.</summary>
    private sealed class Touches : Component
    {
        public int count;

        private void OnTriggerEnter2D(Collider2D other) => count++;
    }

    [Theory]
    [InlineData(RigidbodyType2D.Static)]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void Only_a_dynamic_body_is_kicked_bounced_for_and_sounded_for(RigidbodyType2D type)
    {
        InLevel();
        // A spring carried by a free body, so it meets static and kinematic bodies too.
        Spring spring = SpringAt(Vector2.Zero, 0);
        spring.gameObject.AddComponent<Rigidbody2D>().gravityScale = 0;
        Rigidbody2D other = Ball("Ball", new Vector2(0.2f, 0), gravityScale: 0, type: type);
        Touches touches = other.gameObject.AddComponent<Touches>();
        Frames(3);

        bool dynamic = type == RigidbodyType2D.Dynamic;
        Assert.Equal(1, touches.count);
        Assert.Equal(dynamic ? new Vector2(1800f * DT, 0) : Vector2.Zero, other.velocity);
        Assert.Equal(!dynamic, spring.isPaused);
        Assert.Equal(dynamic ? 1 : 0, Heard(run.App.audioList.springSound));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Two_bodies_entering_in_one_step_are_both_kicked_and_the_sound_plays_twice()
    {
        InLevel();
        SpringAt(Vector2.Zero, 90);
        Rigidbody2D light = Ball("Light", new Vector2(-0.21f, 0.1f), mass: 1, gravityScale: 0);
        Rigidbody2D heavy = Ball("Heavy", new Vector2(0.21f, 0.1f), mass: 3, gravityScale: 0);
        Frames(3);

        Assert.True(Vector2.Distance(new Vector2(0, 30), light.velocity) < 1e-3f, $"{light.velocity}");
        Assert.True(Vector2.Distance(new Vector2(0, 10), heavy.velocity) < 1e-3f, $"{heavy.velocity}");
        Assert.Equal(2, Heard(run.App.audioList.springSound));
    }

    [Theory]
    [InlineData("BallCollider", 1)]
    [InlineData("Collider", 1)]
    [InlineData("Ball", 0)]
    [InlineData("ballcollider", 0)]
    [InlineData("BallCOLLIDER", 0)]
    public void A_stick_knocks_once_for_a_body_named_with_Collider_that_lands_on_it(string name, int knocks)
    {
        InLevel();
        SceneObject stick = Template.Load("Stick").Instantiate();
        stick.transform.position = new Vector3(0, -4, 0);
        Rigidbody2D ball = Ball(name, new Vector2(0, -3));
        Frames(90);

        // It rests on the wood, still inside the touch area, and is heard only when it came in.
        Assert.InRange(ball.position.Y, -4 + 0.12f + 0.2f - 0.02f, -4 + 0.12f + 0.2f + 0.02f);
        Assert.Equal(knocks, Heard(run.App.audioList.stickSound));
        Assert.Equal(knocks, heard.Count);
    }
}
