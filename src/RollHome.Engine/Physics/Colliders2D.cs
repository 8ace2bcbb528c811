using System.Numerics;
using ChainShape = nkast.Aether.Physics2D.Collision.Shapes.ChainShape;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using EdgeShape = nkast.Aether.Physics2D.Collision.Shapes.EdgeShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Settings = nkast.Aether.Physics2D.Settings;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace RollHome.Engine;

/// <summary>A collider of the 2D family: it belongs to the nearest <see cref="Rigidbody2D"/> on its object or a parent.</summary>
public abstract class Collider2D : Collider
{
    [SerializeField] private Vector2 _offset;

    private protected Collider2D()
    {
    }

    /// <summary>Where the shape's centre sits in the object's own frame (scaled with the object).</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            CheckFinite(value, "offset");
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The 2D body on this object or the nearest parent that has one, or null.</summary>
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();

    internal override PhysicsBody? FindBody() => RigidbodyBase.FindFrom<Rigidbody2D>(transform);
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            CheckFinite(value, "size");
            if (value.X < 0 || value.Y < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box's size cannot be negative");
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeFrame frame, List<Shape> into) =>
        Shapes.AddBox(into, frame, offset, _size);
}

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>; it grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a circle's radius must be a finite number, 0 or more");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeFrame frame, List<Shape> into) =>
        Shapes.AddCircle(into, frame, offset, _radius);
}

/// <summary>
/// A closed outline of <see cref="points"/> (at least 3, in the object's frame, shifted by
/// <see cref="Collider2D.offset"/>). The outline may be concave: it is split into convex parts. It must not cross itself.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>A copy of the outline; setting it checks it and rebuilds the shape.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            string? why = Shapes.CheckOutline(value);
            if (why != null)
                throw new ArgumentException($"bad polygon outline: {why}", nameof(value));
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int pointCount => _points.Length;

    internal override void BuildShapes(ShapeFrame frame, List<Shape> into)
    {
        string? why = Shapes.CheckOutline(_points);
        if (why != null)
        {
            BadShape(why);
            return;
        }
        Shapes.AddOutline(into, frame, offset, _points, BadShape);
    }
}

/// <summary>An open chain of line pieces through <see cref="points"/> (at least 2): ground and walls that only have a surface.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>A copy of the chain's points; setting it rebuilds the shape.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 2)
                throw new ArgumentException("an edge chain needs at least 2 points", nameof(value));
            foreach (Vector2 p in value)
                CheckFinite(p, "every point");
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int pointCount => _points.Length;

    internal override void BuildShapes(ShapeFrame frame, List<Shape> into) =>
        Shapes.AddChain(into, frame, offset, _points, BadShape);
}

/// <summary>Builds the world's shapes from collider outlines placed in their body's frame.</summary>
internal static class Shapes
{
    /// <summary>Pieces thinner than this are left out: a shape scaled down to nothing has no shape at all.</summary>
    private const float MIN_EXTENT = 1e-3f;

    public static void AddBox(List<Shape> into, ShapeFrame frame, Vector2 offset, Vector2 size)
    {
        Vector2 h = size / 2;
        if (MathF.Abs(h.X * frame.scale.X) * 2 < MIN_EXTENT || MathF.Abs(h.Y * frame.scale.Y) * 2 < MIN_EXTENT)
            return;
        Span<Vector2> corners = [offset + new Vector2(-h.X, -h.Y), offset + new Vector2(h.X, -h.Y), offset + new Vector2(h.X, h.Y), offset + new Vector2(-h.X, h.Y)];
        AddConvex(into, frame, corners);
    }

    public static void AddCircle(List<Shape> into, ShapeFrame frame, Vector2 offset, float radius)
    {
        float r = radius * frame.RadiusScale;
        if (r < MIN_EXTENT / 2)
            return;
        Vector2 centre = frame.Apply(offset);
        into.Add(new CircleShape(r, 0) { Position = new AVector2(centre.X, centre.Y) });
    }

    /// <summary>Why an outline cannot be a polygon, or null when it can.</summary>
    public static string? CheckOutline(Vector2[] points)
    {
        if (points.Length < 3)
            return $"it has {points.Length} points, and needs at least 3";
        foreach (Vector2 p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                return $"the point {p} is not finite";
        Vertices v = ToVertices(points);
        if (!v.IsSimple())
            return "it crosses itself";
        if (MathF.Abs(v.GetSignedArea()) < MIN_EXTENT * MIN_EXTENT)
            return "it encloses no area";
        return null;
    }

    public static void AddOutline(List<Shape> into, ShapeFrame frame, Vector2 offset, Vector2[] points, Action<string> bad)
    {
        var v = new Vertices(points.Length);
        foreach (Vector2 p in points)
        {
            Vector2 q = frame.Apply(p + offset);
            v.Add(new AVector2(q.X, q.Y));
        }
        if (MathF.Abs(v.GetSignedArea()) < MIN_EXTENT * MIN_EXTENT)
            return; // scaled to nothing
        v.ForceCounterClockWise();
        if (v.IsConvex() && v.Count <= Settings.MaxPolygonVertices)
        {
            AddPolygon(into, v);
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e)
        {
            bad($"the outline could not be split into convex parts ({e.Message})");
            return;
        }
        if (parts.Count == 0)
            bad("the outline could not be split into convex parts");
        foreach (Vertices part in parts)
            AddPolygon(into, part);
    }

    public static void AddChain(List<Shape> into, ShapeFrame frame, Vector2 offset, Vector2[] points, Action<string> bad)
    {
        var v = new Vertices(points.Length);
        foreach (Vector2 p in points)
        {
            Vector2 q = frame.Apply(p + offset);
            var a = new AVector2(q.X, q.Y);
            // Points that fall on one another make pieces of no length, which the solver cannot use.
            if (v.Count > 0 && (a - v[^1]).Length() < Settings.LinearSlop)
                continue;
            v.Add(a);
        }
        if (v.Count < 2)
            return;
        if (v.Count == 2)
            into.Add(new EdgeShape(v[0], v[1]));
        else
            into.Add(new ChainShape(v, false));
    }

    private static void AddConvex(List<Shape> into, ShapeFrame frame, ReadOnlySpan<Vector2> local)
    {
        var v = new Vertices(local.Length);
        foreach (Vector2 p in local)
        {
            Vector2 q = frame.Apply(p);
            v.Add(new AVector2(q.X, q.Y));
        }
        v.ForceCounterClockWise();
        AddPolygon(into, v);
    }

    private static void AddPolygon(List<Shape> into, Vertices v)
    {
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < MIN_EXTENT * MIN_EXTENT)
            return;
        into.Add(new PolygonShape(v, 0));
    }

    private static Vertices ToVertices(Vector2[] points)
    {
        var v = new Vertices(points.Length);
        foreach (Vector2 p in points)
            v.Add(new AVector2(p.X, p.Y));
        return v;
    }
}
