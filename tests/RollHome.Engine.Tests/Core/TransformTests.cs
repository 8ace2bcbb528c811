/*
 * Checks the arithmetic of transforms: Euler angles, the directions they give, and how local and
 * world values relate under a parent. Each test makes its objects on a fresh Runtime. Near
 * compares vectors by distance, since float rounding rules out exact equality.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly Runtime rt = new();

    public void Dispose() => rt.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 45)]
    [InlineData(300, 10, 200)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("T").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Compares what both rotations do to the up vector; the next line asks for the same three
        // angles too, with a wider tolerance.
        Near(Vector3.Transform(Vector3.UnitY, Transform.FromEuler(new Vector3(x, y, z))), Vector3.Transform(Vector3.UnitY, Transform.FromEuler(t.localEulerAngles)));
        Near(new Vector3(x, y, z), t.localEulerAngles, 1e-2f);
    }

    [Fact]
    public void A_quarter_turn_about_z_points_up_to_the_left_and_right_to_up()
    {
        var t = new SceneObject("T").transform;
        t.localEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(-1, 0, 0), t.up);
        Near(new Vector3(0, 1, 0), t.right);
    }

    [Fact]
    public void World_and_local_follow_a_moved_turned_scaled_parent()
    {
        var parent = new SceneObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new SceneObject("C").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);
        // Local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and then moved to (10, 2,
        // 0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));

        var free = new SceneObject("F").transform;
        free.position = new Vector3(3, 4, 0);
        free.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(3, 4, 0), free.position);
        // Without the flag the world position is kept as well. The scale must return to one, so
        // nothing of the parent's factor of 2 may stay behind.
        free.SetParent(null);
        Near(new Vector3(3, 4, 0), free.position);
        Near(Vector3.One, free.localScale);
    }

    [Fact]
    public void A_transform_cannot_go_under_its_own_child()
    {
        var a = new SceneObject("A").transform;
        var b = new SceneObject("B").transform;
        b.SetParent(a);
        // b already hangs under a, so this would close a loop in which a walk up the parents never
        // ends.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
    }
}
