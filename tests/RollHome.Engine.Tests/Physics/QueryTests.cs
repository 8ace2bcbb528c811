/*
 * Tests how colliders are found by rays and points, and how the pointer reaches objects in the
 * world. The scenes mix 2D boxes with pieces that use the 3D component names, and both the Physics
 * and the Physics2D queries look them up. Most tests query straight after building or moving
 * objects, without a step between, so they also rely on queries seeing the current scene. The
 * hover test drives the input queue and the pointer router by hand, and the last one checks
 * outlines of polygon colliders.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Physics;

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// The camera stands at z = -10, so an object at depth z is z + 10 away along a straight ray;
    /// the distances expected below rest on this.
    /// </summary>
    private static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MAIN_TAG };
        o.transform.position = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }

    /// <summary>A draggable piece as the drag code expects it: a body and a box with the 3D names.</summary>
    private static SceneObject Piece(string name, Vector3 at, int layer)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 1);
        o.AddComponent<Rigidbody>().useGravity = false;
        return o;
    }

    [Fact]
    public void A_ray_from_the_camera_hits_the_collider_nearest_the_camera_that_the_mask_lets_through()
    {
        Camera cam = MainCamera();
        var front = Block("Front", Vector2.Zero, new Vector2(2, 2), z: -1);
        var back = Piece("Back", new Vector3(0, 0, 1), layer: 3);
        var twin = Piece("Twin", new Vector3(0.5f, 0, 1), layer: 3); // as deep as Back, and made later
        // Going from world to screen and back gives a ray through x = 0.4, y = 0.6. That point
        // lies within all three boxes, Twin's reaching from -0.5 to 1.5 in x, so depth and mask
        // alone decide the hit.
        Ray ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(0.4f, 0.6f, 0)));
        AssertNear(-10, ray.origin.Z);

        Assert.True(Engine.Physics.Raycast(ray, out RaycastHit hit, 500));
        Assert.Same(front, hit.gameObject);
        AssertNear(9, hit.distance, 1e-3f);
        AssertNear(new Vector2(0.4f, 0.6f), new Vector2(hit.point.X, hit.point.Y), 1e-3f);

        // The mask has one bit per layer: 8 is 1 << 3, which lets through layer 3 and so leaves
        // out Front. Back and Twin are equally deep, and the one made later wins.
        Assert.True(Engine.Physics.Raycast(ray, out hit, 500, 8));
        Assert.Same(twin, hit.gameObject);
        Assert.IsType<BoxCollider>(hit.collider);
        // 11 is 1 - (-10), measured to the object's own z. The front face of a box 1 deep would be
        // at 10.5.
        AssertNear(11, hit.distance, 1e-3f);

        Assert.False(Engine.Physics.Raycast(ray, out _, 10.5f, 8));
        // x = -0.8 is inside Back, which starts at -1, but outside Twin, which starts at -0.5. It
        // shows that Back can be hit when Twin is not in the way.
        Ray past = cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(-0.8f, 0, 0)));
        Assert.True(Engine.Physics.Raycast(past, out hit, 500, 8));
        Assert.Same(back, hit.gameObject);
        Ray wide = cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(3, 3, 0)));
        Assert.False(Engine.Physics.Raycast(wide, out _, 500));
    }

    [Fact]
    public void A_ray_within_the_plane_measures_along_itself_and_skips_the_collider_it_starts_in()
    {
        var car = Block("overlap car", Vector2.Zero, new Vector2(4, 1));
        var piece = Piece("Piece", new Vector3(0, 5, 0), layer: 3);
        // The ray starts at the centre of Piece, so a hit on Piece itself would hide the car
        // below.
        Vector3 from = piece.transform.position;

        Assert.True(Engine.Physics.Raycast(from, new Vector3(0, -1, 0), out RaycastHit hit, 10));
        Assert.Same(car, hit.gameObject);
        // The car is 1 high and centred on y = 0, so its top is at 0.5 and the way from y = 5 is
        // 4.5. The limit of 4 further down stops short of it.
        AssertNear(4.5f, hit.distance, 1e-3f);
        AssertNear(0.5f, hit.point.Y, 1e-3f);
        AssertNear(1, hit.normal.Y, 1e-3f);
        Assert.False(Engine.Physics.Raycast(from, new Vector3(0, -1, 0), out _, 4));
        // Mask 8 leaves only Piece, which the ray starts in, so there is nothing to hit.
        Assert.False(Engine.Physics.Raycast(from, new Vector3(0, -1, 0), out _, 10, 8));

        // The direction has length 2, yet the distance comes back in world units: 4.5, not 2.25.
        // The fraction is that distance over the limit, 4.5 / 9 = 0.5.
        RaycastHit2D flat = Physics2D.Raycast(new Vector2(0, 5), new Vector2(0, -2), 9);
        Assert.True(flat);
        Assert.Same(car.GetComponent<BoxCollider2D>(), flat.collider);
        AssertNear(4.5f, flat.distance, 1e-3f);
        AssertNear(0.5f, flat.fraction, 1e-3f);
        Assert.False(Physics2D.Raycast(new Vector2(0, 5), Vector2.UnitY, 9));
    }

    [Fact]
    public void OverlapPoint_finds_the_topmost_collider_and_a_tap_on_the_screen_reaches_its_object()
    {
        Camera cam = MainCamera();
        // Under covers x from -1 to 1 and Over from 0 to 2, so they share x = 0.5. The lower z is
        // on top, and being a trigger does not hide Over from the query.
        var under = Block("Under", Vector2.Zero, new Vector2(2, 2), z: 2);
        var over = Block("Over", new Vector2(1, 0), new Vector2(2, 2), z: 1, trigger: true);
        over.layer = 5;
        var edge = new SceneObject("Edge");
        // The edge runs along y = 0.5 through the points tested below. A line has no inside, so it
        // is not found even at (4, 0.5), where nothing else lies.
        edge.AddComponent<EdgeCollider2D>().points = [new(-5, 0.5f), new(5, 0.5f)];

        Assert.Same(over.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f)));
        // The inverted mask lets through every layer but 5, so the query passes Over and finds
        // Under.
        Assert.Same(under.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f), ~(1 << 5)));
        Assert.Same(under.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(-0.5f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(4, 0.5f)));

        // The router's hit test takes a position in screen pixels, so the world points are first
        // projected through the camera.
        Func<Vector2, SceneObject?> tap = PointerRouter.worldHitTest!;
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 0));
        Assert.Same(over, tap(new Vector2(screen.X, screen.Y)));
        screen = cam.WorldToScreenPoint(new Vector3(-3, -3, 0));
        Assert.Null(tap(new Vector2(screen.X, screen.Y)));
    }

    [Fact]
    public void The_hover_reaches_the_world_object_under_the_pointer_unless_a_screen_element_covers_it()
    {
        Screen.Configure(540, 960);
        Camera cam = MainCamera();
        var covered = Block("Covered", Vector2.Zero, new Vector2(1, 1));
        var free = Block("Free", new Vector2(0, -3), new Vector2(1, 1));
        var over = new Dictionary<string, int> { ["Covered"] = 0, ["Free"] = 0 };
        var outs = new Dictionary<string, int>(over);
        foreach (SceneObject o in new[] { covered, free })
        {
            // Each pass of the loop has its own o, so each handler counts under the name of its
            // own object.
            PointerTrigger t = o.AddComponent<PointerTrigger>();
            t.onOver.AddListener(() => over[o.name]++);
            t.onOut.AddListener(() => outs[o.name]++);
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var cover = new SceneObject("Cover");
        cover.transform.parent = canvas.transform;
        cover.AddComponent<LayoutRect>().sizeDelta = new Vector2(400, 200); // the middle of the screen, over Covered
        cover.AddComponent<Image>();
        Step();

        // Queues a move, makes it this frame's input and routes it. No physics step runs here, so
        // any syncing of the world seen below comes from the routing.
        void HoverAt(Vector2 world)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(world, 0));
            Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(s.X, s.Y)));
            Input.BeginFrame();
            PointerRouter.Route();
        }

        HoverAt(Vector2.Zero);
        Assert.Equal((0, 0), (over["Covered"], over["Free"]));
        HoverAt(new Vector2(0, -3));
        HoverAt(new Vector2(0, -3));
        // The over event comes with each routed move on the object, not only on entering it: two
        // moves on Free count 2.
        Assert.Equal((0, 2), (over["Covered"], over["Free"]));
        HoverAt(new Vector2(3, -3)); // open world, nothing there
        Assert.Equal((0, 2, 1), (over["Covered"], over["Free"], outs["Free"]));

        // Under a screen element the hover leaves the world as it is; off it, the world is first brought up to
        // date, so a piece moved since the last step is found where it is now.
        free.transform.position = new Vector3(3, -3, 0);
        PhysicsWorld world = PhysicsWorld.Current;
        HoverAt(Vector2.Zero);
        // Free's new position is still waiting, because the cover took the hover before the world
        // was asked.
        Assert.False(world.NothingToSync());
        HoverAt(new Vector2(3, -3));
        Assert.True(world.NothingToSync());
        Assert.Equal((0, 3), (over["Covered"], over["Free"]));
        cover.SetActive(false);
        HoverAt(Vector2.Zero);
        // With the cover gone, the same point reaches Covered for the first time, and leaving Free
        // brings its second out event.
        Assert.Equal((1, 3, 2), (over["Covered"], over["Free"], outs["Free"]));
    }

    [Fact]
    public void A_concave_outline_is_split_into_convex_parts_and_a_crossing_one_is_refused()
    {
        var o = new SceneObject("L");
        o.transform.localScale = new Vector3(2, 2, 1);
        var poly = o.AddComponent<PolygonCollider2D>();
        // An L whose inner corner at (1, 1) makes it concave. The scale of 2 stretches it to 4 by
        // 4 in the world, so halving a tested point gives its place in this outline: (3, 3)
        // becomes (1.5, 1.5), in the notch.
        poly.points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

        Assert.True(poly.OverlapPoint(new Vector2(3.5f, 1)));  // the arm along x, scaled by 2
        Assert.True(poly.OverlapPoint(new Vector2(1, 3.5f)));  // the arm along y
        Assert.False(poly.OverlapPoint(new Vector2(3, 3)));    // the notch between them
        AssertNear(0, poly.bounds.xMin, 1e-3f);
        AssertNear(4, poly.bounds.yMax, 1e-3f);

        // The side from (0, 0) to (1, 1) and the side from (1, 0) to (0, 1) meet at (0.5, 0.5).
        var e = Assert.Throws<ArgumentException>(() => poly.points = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)]);
        Assert.Contains("crosses itself", e.Message);
        // Two points enclose no area, so they are refused as well.
        Assert.Throws<ArgumentException>(() => poly.points = [new(0, 0), new(1, 1)]);
        Assert.True(poly.OverlapPoint(new Vector2(3.5f, 1)), "a refused outline leaves the old one in place");
    }
}
