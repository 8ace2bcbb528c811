using System.Numerics;
using RollHome.Engine;

// Usage: PhysicsProbe [steps]
// Builds a fixed scene of 50 bodies (balls, boxes and a concave piece over a chain floor, a trigger zone and two
// stirrers), runs it one physics step per frame and prints "hash <hex>" of the exact bits of every
// body's position, rotation and velocities, and of the contact notifications in the order they came.
int steps = 600;
if (args.Length > 1 || (args.Length == 1 && !(int.TryParse(args[0], out steps) && steps > 0)))
{
    Console.Error.WriteLine("usage: PhysicsProbe [steps]");
    return 2;
}

Log.ToStderr = false;
using var rt = new Runtime();
var bodies = new List<Rigidbody2D>();

var floor = new SceneObject("Floor");
floor.AddComponent<EdgeCollider2D>().points = [new(-12, 4), new(-8, 0), new(8, 0), new(12, 4)];

var zone = new SceneObject("Zone");
zone.transform.position = new Vector3(0, 3, 0);
var zoneBox = zone.AddComponent<BoxCollider2D>();
zoneBox.size = new Vector2(6, 1);
zoneBox.isTrigger = true;
zone.AddComponent<Tally>();

// Two stirrers keep the pile moving to the end: scenery turned by game code, and a kinematic paddle.
var bar = new SceneObject("Bar");
bar.transform.position = new Vector3(-4, 1.2f, 0);
bar.AddComponent<BoxCollider2D>().size = new Vector2(3, 0.3f);

var paddle = new SceneObject("Paddle");
paddle.transform.position = new Vector3(3.5f, 1.2f, 0);
paddle.AddComponent<BoxCollider2D>().size = new Vector2(4, 0.3f);
var paddleBody = paddle.AddComponent<Rigidbody2D>();
paddleBody.bodyType = RigidbodyType2D.Kinematic;
paddleBody.angularVelocity = -120;

for (int i = 0; i < 50; i++)
{
    var o = new SceneObject($"Body {i}");
    o.transform.position = new Vector3(-6 + (i % 10) * 1.3f, 8 + (i / 10) * 1.6f, 0);
    o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.37f);
    switch (i % 3)
    {
        case 0:
            o.AddComponent<CircleCollider2D>().radius = 0.45f;
            break;
        case 1:
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.6f);
            break;
        default:
            o.AddComponent<PolygonCollider2D>().points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0), new(-0.5f, 0.5f)];
            break;
    }
    var rb = o.AddComponent<Rigidbody2D>();
    rb.mass = 0.5f + (i % 4) * 0.5f;
    rb.velocity = new Vector2((i % 5) - 2, 0);
    if (i % 7 == 0)
        rb.gravityScale = 0.5f;
    o.AddComponent<Tally>();
    bodies.Add(rb);
}

for (int s = 0; s < steps; s++)
{
    // Game code moving scenery between steps is part of the run.
    bar.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.05f);
    rt.Frame(Time.FIXED_STEP);
}

ulong hash = 14695981039346656037UL;
void Mix(float f)
{
    uint bits = BitConverter.SingleToUInt32Bits(f);
    for (int b = 0; b < 4; b++)
    {
        hash ^= (bits >> (8 * b)) & 0xff;
        hash *= 1099511628211UL;
    }
}
foreach (Rigidbody2D rb in bodies)
{
    Mix(rb.position.X);
    Mix(rb.position.Y);
    Mix(rb.rotation);
    Mix(rb.velocity.X);
    Mix(rb.velocity.Y);
    Mix(rb.angularVelocity);
}
foreach (string line in Tally.Heard)
    foreach (char ch in line)
        Mix(ch);
Console.WriteLine($"events {Tally.Heard.Count}");
Console.WriteLine($"errors {rt.ErrorCount}");
Console.WriteLine($"hash {hash:x16}");
return 0;

/// <summary>Notes every contact notification its object gets, in order.</summary>
internal sealed class Tally : Component
{
    public static readonly List<string> Heard = new();

    private void OnCollisionEnter2D(Collision2D c) => Heard.Add($"{name}+{c.collider.name}");
    private void OnCollisionExit2D(Collision2D c) => Heard.Add($"{name}-{c.collider.name}");
    private void OnTriggerEnter2D(Collider2D c) => Heard.Add($"{name}>{c.name}");
    private void OnTriggerExit2D(Collider2D c) => Heard.Add($"{name}<{c.name}");
}
