using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Physics;

/// <summary>The settings both body kinds share, through the one place that keeps them: the same on either
/// kind, whether written before the body exists (its object inactive) or after.</summary>
public class RigidbodyBaseTests : PhysicsTest
{
    private static RigidbodyBase Make(string kind, SceneObject o)
    {
        if (kind == "2D")
        {
            o.AddComponent<CircleCollider2D>();
            var rb = o.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0;
            return rb;
        }
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.useGravity = false;
        return body;
    }

    private static Vector2 Velocity(RigidbodyBase rb) => rb is Rigidbody2D b2 ? b2.velocity : new Vector2(((Rigidbody)rb).velocity.X, ((Rigidbody)rb).velocity.Y);

    private static void Push(RigidbodyBase rb, Vector2 impulse)
    {
        if (rb is Rigidbody2D b2)
            b2.AddForce(impulse, ForceMode2D.Impulse);
        else
            ((Rigidbody)rb).AddForce(new Vector3(impulse, 0), ForceMode.Impulse);
    }

    [Theory]
    [InlineData("2D", false)]
    [InlineData("2D", true)]
    [InlineData("3D", false)]
    [InlineData("3D", true)]
    public void Mass_and_drag_reach_the_body_on_either_kind_set_early_or_late(string kind, bool early)
    {
        var o = new SceneObject("Body");
        if (early)
            o.SetActive(false);
        RigidbodyBase rb = Make(kind, o);
        rb.mass = 2;
        rb.drag = 3;
        rb.angularDrag = 1;
        rb.freezeRotation = true;
        o.SetActive(true);
        Step();

        Assert.Equal((2f, 3f, 1f, true), (rb.mass, rb.drag, rb.angularDrag, rb.freezeRotation));
        Push(rb, new Vector2(4, 0));
        AssertNear(new Vector2(2, 0), Velocity(rb)); // impulse over mass
        Step();
        // Each step takes step × drag of the velocity away: a body without drag would keep all of it.
        AssertNear(new Vector2(2 * (1 - DT * 3), 0), Velocity(rb));
    }

    [Theory]
    [InlineData("2D")]
    [InlineData("3D")]
    public void Bad_shared_settings_are_refused_on_either_kind(string kind)
    {
        RigidbodyBase rb = Make(kind, new SceneObject("Body"));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.drag = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.angularDrag = float.NaN);
        Assert.Equal((1f, 0f, 0.05f), (rb.mass, rb.drag, rb.angularDrag));
    }
}
