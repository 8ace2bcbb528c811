/*
 * Gives physics tests a live Runtime, builders that put colliders and bodies into the scene, and a
 * component that turns contact messages into lines of text. A test builds its objects, calls Step
 * to advance the world, then reads transforms, velocities or the lines. The list of lines is
 * static and shared by the logging components, so the constructor swaps in a fresh one for each
 * test.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Physics;

/// <summary>A runtime per test and small builders for bodies and colliders.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected const float DT = (float)Time.FIXED_STEP;
    /// <summary>
    /// Field initialisers run before the constructors, so the runtime exists before a derived test
    /// builds its first object.
    /// </summary>
    protected readonly Runtime rt = new();

    protected PhysicsTest() => ContactLog.Lines = new List<string>();

    public void Dispose() => rt.Dispose();

    protected static List<string> Lines => ContactLog.Lines;

    /// <summary>Runs whole frames of one physics step each.</summary>
    protected void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
            rt.Frame(DT);
    }

    protected static SceneObject Ball(string name, Vector2 at, float radius = 0.5f, float z = 0)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, z);
        o.AddComponent<CircleCollider2D>().radius = radius;
        o.AddComponent<Rigidbody2D>();
        return o;
    }

    /// <summary>A box without a body: part of the world's static scenery.</summary>
    protected static SceneObject Block(string name, Vector2 at, Vector2 size, float z = 0, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, z);
        var box = o.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The tolerance is absolute and inclusive. NaN fails, since a comparison with it is false.
    /// </summary>
    protected static void AssertNear(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the distance between the points, not each axis: being 0.00008 off on both axes is
    /// about 0.000113 apart and fails at the default tolerance.
    /// </summary>
    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Writes every contact notification it gets as "object: Message(other)".</summary>
public class ContactLog : Component
{
    public static List<string> Lines = new();
    public Action<ContactLog, Collider>? onTriggerEnter;
    public Action<ContactLog, Collision2D>? onCollisionEnter;

    private void OnCollisionEnter2D(Collision2D c)
    {
        // Written before the callback runs, so whatever the callback logs or sets off comes later
        // in the list.
        Lines.Add($"{name}: CollisionEnter({c.collider.name})");
        onCollisionEnter?.Invoke(this, c);
    }

    private void OnCollisionExit2D(Collision2D c) => Lines.Add($"{name}: CollisionExit({c.collider.name})");

    private void OnTriggerEnter2D(Collider2D other)
    {
        Lines.Add($"{name}: TriggerEnter({other.name})");
        onTriggerEnter?.Invoke(this, other);
    }

    private void OnTriggerExit2D(Collider2D other) => Lines.Add($"{name}: TriggerExit({other.name})");
}
