/*
 * Loads a level from JSON text and checks that the values in it reach the bodies and colliders,
 * using both component fields and physics queries. It then clones the crate and moves only the
 * clone, to show that the two share no body. The test relies on the order of the root objects in
 * the file, since it picks them by index.
 */
using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Tests.Content;

namespace RollHome.Engine.Tests.Physics;

public class PhysicsContentTests : ContentTest
{
    /// <summary>
    /// Positions give only x and y, and z becomes 0. The crate lists its collider before its body,
    /// an order the test depends on.
    /// </summary>
    private const string LEVEL = """
        {
          "objects": [
            { "name": "Star", "position": [0, 1], "components": [ { "type": "CircleCollider2D", "radius": 0.3, "isTrigger": true } ] },
            {
              "name": "Crate", "position": [3, 2],
              "components": [
                { "type": "BoxCollider2D", "size": [0.5, 0.5], "friction": 0.8 },
                { "type": "Rigidbody2D", "bodyType": "Kinematic", "mass": 2, "gravityScale": 0.5 },
              ],
            },
            {
              "name": "Block", "layer": 3, "position": [-3, 2],
              "components": [
                { "type": "Rigidbody", "useGravity": false, "mass": 4 },
                { "type": "BoxCollider", "size": [1, 1, 1], "center": [0, 0.5, 0] },
              ],
            },
          ],
        }
        """;

    [Fact]
    public void A_level_file_sets_bodies_and_colliders_by_field_name_and_a_clone_gets_a_body_of_its_own()
    {
        content.Write("scenes/Level.scene.json", LEVEL);
        SceneObject[] roots = LoadNow("Level").GetRootGameObjects();
        SceneObject star = roots[0], crate = roots[1], block = roots[2];

        var crateBody = crate.GetComponent<Rigidbody2D>()!;
        Assert.Equal((RigidbodyType2D.Kinematic, 2f, 0.5f), (crateBody.bodyType, crateBody.mass, crateBody.gravityScale));
        Assert.Equal(0.8f, crate.GetComponent<BoxCollider2D>()!.friction);
        // The point lies about 0.14 from the star's centre, inside its radius of 0.3.
        Assert.Same(star.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new Vector2(0.1f, 1.1f)));
        Assert.True(star.GetComponent<CircleCollider2D>()!.isTrigger);
        // The collider came before its body in the file and still belongs to it.
        Assert.Same(crate.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(3.2f, 2.2f)));

        Rigidbody blockBody = block.GetComponent<Rigidbody>()!;
        Assert.False(blockBody.useGravity);
        rt.Frame(DT);
        rt.Frame(DT);
        Assert.Equal(new Vector3(-3, 2, 0), blockBody.position);
        // The mask has only the bit for layer 3, the block's layer in the file, so a hit also
        // shows that the layer was read.
        Assert.True(Engine.Physics.Raycast(new Vector3(-3, 5, 0), new Vector3(0, -1, 0), out RaycastHit hit, 10, 1 << 3));
        Assert.Same(block, hit.gameObject);
        Assert.Equal(2, hit.distance, 3); // the box's top, lifted by its centre, is at 3

        SceneObject copy = SceneObject.Instantiate(crate);
        copy.transform.position = new Vector3(6, 2, 0);
        var copyBody = copy.GetComponent<Rigidbody2D>()!;
        Assert.NotSame(crateBody, copyBody);
        Assert.Equal(RigidbodyType2D.Kinematic, copyBody.bodyType);
        // A kinematic body moves by its velocity alone: 6 units a second over ten frames of a
        // sixtieth lifts the clone from 2 to 3.
        copyBody.velocity = new Vector2(0, 6);
        for (int i = 0; i < 10; i++)
            rt.Frame(DT);
        // The source crate stays where it was, and the query below finds the clone's own collider
        // at the new height.
        Assert.Equal(new Vector2(3, 2), crateBody.position);
        Assert.Equal(3, copyBody.position.Y, 3);
        Assert.Same(copy.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(6, 3)));
        Assert.Equal(0, rt.ErrorCount);
    }
}
