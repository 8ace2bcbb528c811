/*
 * Checks that physics warm-ups looping on other threads leave the results of a world stepped on
 * this thread unchanged. Simulate builds and steps the same scene each time and returns the poses
 * as text, ending with a verdict on where the pile ended up. The test runs it once without warm-up
 * threads and once with three, then compares the two strings.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace RollHome.Engine.Tests.Physics;

public class PhysicsWarmUpTests
{
    [Fact]
    public void Warm_ups_on_other_threads_leave_a_world_being_stepped_the_same_step_for_step()
    {
        string alone = Simulate(warmUpThreads: 0);
        string beside = Simulate(warmUpThreads: 3);
        // Only the first run needs this check, as the equality below carries it over to the
        // second.
        Assert.EndsWith("resting on the floor", alone);
        Assert.Equal(alone, beside);
    }

    /// <summary>A pile of balls and crates dropped on a floor; every body's pose every 10 steps, to the last bit.</summary>
    private static string Simulate(int warmUpThreads)
    {
        // Disposed after the finally block has joined the threads, which read it until then.
        using var stop = new CancellationTokenSource();
        Thread[] warmUps = Enumerable.Range(0, warmUpThreads).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
                PhysicsWarmUp.RunAgain();
        })).ToArray();
        // Started before the runtime is made, so warm-ups can overlap with building the scene as
        // well as with stepping it.
        foreach (Thread t in warmUps)
            t.Start();
        var rt = new Runtime();
        try
        {
            var floor = new SceneObject("Floor");
            floor.AddComponent<BoxCollider2D>().size = new Vector2(12, 1);
            var bodies = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                var o = new SceneObject($"Body{i}");
                // Two rows of six, the upper one shifted by 0.3: body 7 has i % 6 = 1 and i / 6 =
                // 1, so it starts at x = -2.5 + 0.9 + 0.3 = -1.3 and y = 2.6.
                o.transform.position = new Vector3(-2.5f + (i % 6) * 0.9f + (i / 6) * 0.3f, 1.5f + (i / 6) * 1.1f, 0);
                o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
                if (i % 2 == 0)
                    o.AddComponent<CircleCollider2D>().radius = 0.4f;
                else
                    o.AddComponent<BoxCollider2D>().size = new Vector2(0.7f, 0.5f);
                o.AddComponent<Rigidbody2D>();
                bodies.Add(o);
            }
            var poses = new StringBuilder();
            for (int step = 1; step <= 240; step++)
            {
                rt.Frame(Time.FIXED_STEP);
                if (step % 10 != 0)
                    continue;
                // The R format writes text that reads back as the same float, so equal strings
                // mean equal poses with no tolerance.
                foreach (SceneObject o in bodies)
                    poses.Append(CultureInfo.InvariantCulture, $"{o.transform.position.X:R},{o.transform.position.Y:R},{o.transform.rotation.Z:R} ");
                poses.AppendLine();
            }
            // The pile has to have landed, or the run compared no contacts at all.
            poses.Append(bodies.All(o => o.transform.position.Y is > 0.4f and < 4f) ? "resting on the floor" : "fell through");
            return poses.ToString();
        }
        finally
        {
            // Cancel has to come before Join, or the loops would not end and Join would wait for
            // ever. In the finally block it also happens when a frame throws.
            stop.Cancel();
            foreach (Thread t in warmUps)
                t.Join();
            rt.Dispose();
        }
    }
}
