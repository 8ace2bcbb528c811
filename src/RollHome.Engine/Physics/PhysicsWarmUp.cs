using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using SolverIterations = nkast.Aether.Physics2D.Dynamics.SolverIterations;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace RollHome.Engine;

/// <summary>
/// The physics library's first-use cost, paid once per process off the main thread. Much of the library is
/// compiled on first use (its generic broad phase and the collections and sorts it makes over its own types are
/// not in the ahead-of-time image), which cost the first level 5-8 ms of compiling in its arrival frame and the
/// frame after. A throwaway world of its own, with the same kinds of bodies, shapes, steps and queries as the
/// game's world, runs those paths once. It shares nothing with the game's world: the library keeps no state
/// between worlds except settings it only reads and scratch for chain shapes, which this world does not use.
/// </summary>
internal static class PhysicsWarmUp
{
    private static readonly Lazy<bool> done = new(Run, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Runs the warm-up if no thread has yet; returns once it has run (another caller waits for it).</summary>
    public static void Once() => _ = done.Value;

    /// <summary>One more warm-up, whether or not one ran (tests run it beside a world being stepped).</summary>
    internal static void RunAgain() => Run();

    private static bool Run()
    {
        var world = new AWorld(new AVector2(0, -9.81f));
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        int touches = 0;
        world.ContactManager.BeginContact = _ => { touches++; return true; };
        world.ContactManager.EndContact = _ => touches--;
        var iterations = new SolverIterations
        {
            VelocityIterations = PhysicsWorld.VELOCITY_ITERATIONS,
            PositionIterations = PhysicsWorld.POSITION_ITERATIONS,
            TOIVelocityIterations = PhysicsWorld.TOI_VELOCITY_ITERATIONS,
            TOIPositionIterations = PhysicsWorld.TOI_POSITION_ITERATIONS,
            AutoClearForces = true,
        };
        ABody ground = Body(world, ABodyType.Static, 0, 0, Box(4, 0.5f));
        ABody crate = Body(world, ABodyType.Dynamic, 0.2f, 1.2f, Box(0.5f, 0.5f));
        ABody ball = Body(world, ABodyType.Dynamic, -0.6f, 1.5f, new CircleShape(0.4f, 1) { Position = new AVector2(0, 0) });
        ABody sensor = Body(world, ABodyType.Kinematic, 1.5f, 0.8f, new CircleShape(0.3f, 0));
        sensor.FixtureList[0].IsSensor = true;
        for (int i = 0; i < 40; i++)
        {
            if (i == 20)
            {
                ball.ApplyForce(new AVector2(30, 0), ball.WorldCenter);
                crate.BodyType = ABodyType.Static;
                crate.BodyType = ABodyType.Dynamic;
            }
            world.Step((float)Time.FIXED_STEP, ref iterations);
        }
        var p = new AVector2(0.2f, 1.2f);
        var box = new AABB(new AVector2(-2, -1), new AVector2(2, 2));
        world.QueryAABB(f => f.TestPoint(ref p) || true, ref box);
        world.RayCast((f, point, normal, fraction) => fraction, new AVector2(-3, 0.2f), new AVector2(3, 0.2f));
        foreach (ABody b in new[] { sensor, ball, crate, ground })
        {
            while (b.FixtureList.Count > 0)
                b.Remove(b.FixtureList[0]);
            world.Remove(b);
        }
        world.Step((float)Time.FIXED_STEP, ref iterations);
        return true;
    }

    private static PolygonShape Box(float halfWidth, float halfHeight) =>
        new(new Vertices([new(-halfWidth, -halfHeight), new(halfWidth, -halfHeight), new(halfWidth, halfHeight), new(-halfWidth, halfHeight)]), 1);

    private static ABody Body(AWorld world, ABodyType type, float x, float y, nkast.Aether.Physics2D.Collision.Shapes.Shape shape)
    {
        var body = new ABody();
        world.Add(body);
        body.SetTransform(new AVector2(x, y), 0);
        body.BodyType = type;
        body.Add(new Fixture(shape) { Friction = 0.4f, Restitution = 0.1f });
        body.ResetMassData();
        return body;
    }
}
