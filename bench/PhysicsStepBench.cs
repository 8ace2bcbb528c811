using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using RollHome.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;

namespace RollHome.Bench;

/// <summary>
/// One physics step of a resting pile of 300 bodies (150 balls, 150 boxes) in a walled bin, through the engine
/// (a whole frame, which runs one step: sync, solver, poses written back to 300 transforms, notifications)
/// against bare Aether stepping the same bodies with the same shapes, masses, friction and solver iterations.
/// Sleeping is off in both, so every step solves the whole pile instead of skipping bodies at rest.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class PhysicsStepBench
{
    public const int COUNT = 300;
    private const float RADIUS = 0.25f;
    private const float SIDE = 0.5f;
    private const int SETTLE_STEPS = 240;

    private Runtime? rt;
    private readonly List<Rigidbody2D> bodies = new();
    private World? bare;
    private SolverIterations iterations = new()
    {
        VelocityIterations = 8,
        PositionIterations = 3,
        TOIVelocityIterations = 8,
        TOIPositionIterations = 20,
        AutoClearForces = true,
    };
    private bool allowSleepBefore;

    private static Vector2 Place(int i) => new(-4.5f + (i % 15) * 0.6f, 0.5f + (i / 15) * 0.6f);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStderr = false;
        allowSleepBefore = Settings.AllowSleep;
        Settings.AllowSleep = false;

        rt = new Runtime();
        MakeWall(new Vector2(0, -0.5f), new Vector2(12, 1));
        MakeWall(new Vector2(-5.5f, 6), new Vector2(1, 12));
        MakeWall(new Vector2(5.5f, 6), new Vector2(1, 12));
        for (int i = 0; i < COUNT; i++)
        {
            var o = new SceneObject($"Body {i}");
            o.transform.position = new Vector3(Place(i), 0);
            if (i % 2 == 0)
                o.AddComponent<CircleCollider2D>().radius = RADIUS;
            else
                o.AddComponent<BoxCollider2D>().size = new Vector2(SIDE, SIDE);
            bodies.Add(o.AddComponent<Rigidbody2D>());
        }

        bare = new World(new AVector2(0, -9.81f));
        BareWall(new Vector2(0, -0.5f), new Vector2(12, 1));
        BareWall(new Vector2(-5.5f, 6), new Vector2(1, 12));
        BareWall(new Vector2(5.5f, 6), new Vector2(1, 12));
        for (int i = 0; i < COUNT; i++)
        {
            Vector2 p = Place(i);
            Body b = bare.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            Fixture f = i % 2 == 0
                ? b.CreateCircle(RADIUS, 1 / (MathF.PI * RADIUS * RADIUS))
                : b.CreateRectangle(SIDE, SIDE, 1 / (SIDE * SIDE), AVector2.Zero);
            f.Friction = 0.4f;
            b.AngularDamping = 0.05f;
            b.Mass = 1;
        }

        for (int i = 0; i < SETTLE_STEPS; i++)
        {
            rt.Frame(1 / 60.0);
            bare.Step((float)Time.FIXED_STEP, ref iterations);
        }
        // Both piles must have fallen into the bin and stayed there; otherwise the comparison means nothing.
        foreach (Rigidbody2D rb in bodies)
            if (rb.position.Y < 0 || rb.position.Y > 12 || MathF.Abs(rb.position.X) > 5)
                throw new InvalidOperationException($"set-up is wrong: {rb.name} left the bin, at {rb.position}");
        foreach (Body b in bare.BodyList)
            if (b.BodyType == BodyType.Dynamic && b.Position.Y < 0 || b.Position.Y > 12 || MathF.Abs(b.Position.X) > 5.5f)
                throw new InvalidOperationException($"set-up is wrong: a bare body left the bin, at {b.Position}");
        if (bare.ContactManager.ContactCount < COUNT)
            throw new InvalidOperationException($"set-up is wrong: the bare pile has only {bare.ContactManager.ContactCount} contacts");
    }

    private static void MakeWall(Vector2 at, Vector2 size)
    {
        var o = new SceneObject("Wall");
        o.transform.position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().size = size;
    }

    private void BareWall(Vector2 at, Vector2 size)
    {
        Body b = bare!.CreateBody(new AVector2(at.X, at.Y), 0, BodyType.Static);
        b.CreateRectangle(size.X, size.Y, 1, AVector2.Zero).Friction = 0.4f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt?.Dispose();
        rt = null;
        bare = null;
        Settings.AllowSleep = allowSleepBefore;
    }

    [Benchmark(Baseline = true)]
    public void BareAether() => bare!.Step((float)Time.FIXED_STEP, ref iterations);

    [Benchmark]
    public void EngineStep() => rt!.Frame(1 / 60.0);
}
