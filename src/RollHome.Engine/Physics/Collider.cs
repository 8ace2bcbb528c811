using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ShapeType = nkast.Aether.Physics2D.Collision.Shapes.ShapeType;

namespace RollHome.Engine;

/// <summary>
/// A shape of the physics world: the common base of the 2D colliders and of the colliders with the 3D names
/// (the game is planar, so those are flat shapes too, their depth ignored). A collider belongs to the nearest body
/// of its family on its object or a parent (<see cref="Rigidbody2D"/> for the 2D colliders, <see cref="Rigidbody"/>
/// for the others); without one it is part of a static body of the world that follows its transform.
/// Shapes take the object's world scale in x and y. Changes reach the world at the next physics step or query.
/// <para>Contact notifications go to the active components of the collider's object and of its body's object
/// (when that is another object) that define <c>OnCollisionEnter2D(Collision2D)</c>,
/// <c>OnCollisionExit2D(Collision2D)</c>, <c>OnTriggerEnter2D(Collider2D)</c> or <c>OnTriggerExit2D(Collider2D)</c>,
/// whatever the collider's family. They are delivered after the physics step in which the contact began or ended.
/// A trigger handler that takes a <see cref="Collider"/> also hears of colliders with the 3D names.</para>
/// </summary>
public abstract class Collider : Component, IPrepareAhead
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private float _friction = 0.4f;
    [SerializeField] private float _bounciness;

    internal int id;
    internal PhysicsWorld? world;
    internal PhysicsBody? host;
    internal PhysicsBody? ownStatic;
    internal readonly List<Fixture> fixtures = new();
    internal bool queued;
    internal bool shapeDirty;
    internal ShapeFrame builtFrame;
    private Action<Transform>? onMoved;
    private bool reportedBadShape;

    // Only the engine's own collider kinds exist: their shapes are built here.
    private protected Collider()
    {
    }

    /// <summary>A trigger is passed through and reports enter and exit instead of colliding.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            PhysicsWorld.UpdateMaterial(this);
        }
    }

    /// <summary>Friction against what it touches, 0 or more; two frictions combine as the square root of their product.</summary>
    public float friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be a finite number, 0 or more");
            _friction = value;
            PhysicsWorld.UpdateMaterial(this);
        }
    }

    /// <summary>How much of the speed into a contact comes back out, 0 to 1; two combine as the larger.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0 && value <= 1))
                throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness must be between 0 and 1");
            _bounciness = value;
            PhysicsWorld.UpdateMaterial(this);
        }
    }

    /// <summary>The world rectangle around the collider's shapes (empty at the object's position when it has none).</summary>
    public Rect bounds
    {
        get
        {
            world?.Sync();
            bool any = false;
            AABB all = default;
            foreach (Fixture f in fixtures)
            {
                ATransform xf = f.Body.GetTransform();
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, i);
                    if (f.Shape.ShapeType != ShapeType.Circle)
                    {
                        // Outlines carry a thin skin that keeps them apart; the bounds are of the outline itself.
                        var skin = new AVector2(f.Shape.Radius, f.Shape.Radius);
                        box = new AABB(box.LowerBound + skin, box.UpperBound - skin);
                    }
                    if (any)
                        all.Combine(ref box);
                    else
                        all = box;
                    any = true;
                }
            }
            if (!any)
            {
                Vector3 p = transform.position;
                return new Rect(p.X, p.Y, 0, 0);
            }
            return Rect.MinMax(all.LowerBound.X, all.LowerBound.Y, all.UpperBound.X, all.UpperBound.Y);
        }
    }

    /// <summary>Whether a world point lies inside this collider (outlines without area, like edges, contain none).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        world?.Sync();
        var p = new AVector2(point.X, point.Y);
        foreach (Fixture f in fixtures)
            if (f.TestPoint(ref p))
                return true;
        return false;
    }

    /// <summary>The body this collider belongs to, when a body component of its family is active on it or a parent.</summary>
    internal abstract PhysicsBody? FindBody();

    /// <summary>Adds the collider's shapes, placed by <paramref name="frame"/> in its body's frame.</summary>
    internal abstract void BuildShapes(ShapeFrame frame, List<Shape> into);

    internal PhysicsBody OwnStaticBody(PhysicsWorld w) =>
        ownStatic ??= new PhysicsBody(w, null, transform, nkast.Aether.Physics2D.Dynamics.BodyType.Static);

    /// <summary>The shape changed: it is rebuilt at the next sync.</summary>
    private protected void ShapeChanged()
    {
        shapeDirty = true;
        if (world != null && isActive)
            world.Queue(this);
    }

    /// <summary>Reports a shape that cannot be built, once per collider, instead of failing a step.</summary>
    private protected void BadShape(string why)
    {
        if (reportedBadShape)
            return;
        reportedBadShape = true;
        Log.Error($"{GetType().Name} on '{name}' has no shape: {why}");
    }

    /// <summary>The first level's colliders get the physics library compiled on the loader's worker instead of in their arrival.</summary>
    void IPrepareAhead.PrepareAhead() => PhysicsWarmUp.Once();

    protected sealed override void OnEnable()
    {
        world ??= PhysicsWorld.Current;
        if (id == 0)
            id = world.NextColliderId();
        PhysicsWorld w = world;
        onMoved ??= _ =>
        {
            // A body writing its pose back moves its own colliders with it; a scenery collider under another
            // family's body (a 2D trigger on a dragged crate) is moved by that write too and must follow.
            if (!w.writingPoses || (host != null && host == ownStatic))
                w.Queue(this);
        };
        transform.Changed += onMoved;
        w.Queue(this);
    }

    protected sealed override void OnDisable()
    {
        if (onMoved != null)
            transform.Changed -= onMoved;
        world?.Detach(this);
    }

    protected sealed override void OnDestroy()
    {
        ownStatic?.Remove();
        ownStatic = null;
    }

    private protected static void CheckFinite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentException($"{what} must be finite, not {v}", nameof(v));
    }
}
