using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// The 2D physics world of the running game: gravity and queries. Queries see the scene as it is at the call
/// (colliders added or moved since the last step included). Layer masks test <c>1 &lt;&lt; gameObject.layer</c>.
/// </summary>
public static class Physics2D
{
    /// <summary>The world's gravity, (0, -9.81) unless changed; it takes effect at the next physics step.</summary>
    public static Vector2 gravity
    {
        get => PhysicsWorld.Current.gravity;
        set
        {
            PhysicsChecks.Finite(value, nameof(gravity));
            PhysicsWorld.Current.gravity = value;
        }
    }

    /// <summary>
    /// The 2D collider under a world point that is nearest the camera: the one on the object with the smallest
    /// world z, and among equals the one made last. Triggers count; outlines without area (edges) never contain a point.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        PhysicsChecks.Finite(point, nameof(point));
        return (Collider2D?)PhysicsWorld.Current.TopmostAt(point, layerMask, only2D: true);
    }

    /// <summary>
    /// Casts a ray in the plane and returns the nearest 2D collider it meets within <paramref name="distance"/>
    /// (triggers included; a collider the ray starts inside is not met). The hit converts to false when there was none.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0)
    {
        PhysicsChecks.Finite(origin, nameof(origin));
        PhysicsChecks.Finite(direction, nameof(direction));
        if (float.IsNaN(distance))
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "distance must be a number");
        float length = direction.Length();
        if (length == 0 || distance <= 0)
            return default;
        Vector2 dir = direction / length;
        Collider? c = PhysicsWorld.Current.RaycastPlanar(origin, dir, distance, layerMask, only2D: true, out Vector2 point, out Vector2 normal, out float at);
        if (c == null)
            return default;
        return new RaycastHit2D
        {
            collider = (Collider2D)c,
            point = point,
            normal = normal,
            distance = at,
            fraction = float.IsPositiveInfinity(distance) ? 0 : at / distance,
        };
    }
}

/// <summary>
/// Ray casts with the 3D names, served from the same planar world as <see cref="Physics2D"/>, against colliders
/// of both families. A ray that leaves the plane (such as one from the camera) meets each collider where it crosses
/// that collider object's depth: from the camera, the one nearest the camera under the point wins (smallest
/// object z, then the one made last). A ray within the plane is an ordinary 2D cast; a collider it starts
/// inside is not met. The distance is measured along the ray.
/// </summary>
public static class Physics
{
    /// <summary>Below this share of its length, a direction's z part counts as none: the ray lies in the plane.</summary>
    private const float IN_PLANE = 1e-6f;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask = ~0) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = ~0)
    {
        PhysicsChecks.Finite(origin, nameof(origin));
        PhysicsChecks.Finite(direction, nameof(direction));
        if (float.IsNaN(maxDistance))
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the distance must be a number");
        hit = default;
        float length = direction.Length();
        if (length == 0 || maxDistance < 0)
            return false;
        Vector3 dir = direction / length;
        PhysicsWorld w = PhysicsWorld.Current;
        if (MathF.Abs(dir.Z) > IN_PLANE)
            return w.RaycastDepth(origin, dir, maxDistance, layerMask, out hit);

        var flat = Vector2.Normalize(new Vector2(dir.X, dir.Y));
        Collider? c = w.RaycastPlanar(new Vector2(origin.X, origin.Y), flat, maxDistance, layerMask, only2D: false,
            out Vector2 point, out Vector2 normal, out float at);
        if (c == null)
            return false;
        hit = new RaycastHit
        {
            collider = c,
            point = new Vector3(point.X, point.Y, origin.Z),
            normal = new Vector3(normal.X, normal.Y, 0),
            distance = at,
        };
        return true;
    }
}

/// <summary>Rays from the camera into the scene.</summary>
public static class CameraRays
{
    /// <summary>The ray from a screen point (pixels from the lower-left corner; z ignored), starting at the camera's depth and going along +z.</summary>
    public static Ray ScreenPointToRay(this Camera cam, Vector3 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(cam);
        Vector3 origin = cam.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, 0));
        return new Ray(origin, Vector3.UnitZ);
    }
}
