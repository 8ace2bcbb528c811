using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace RollHome.Engine;

/// <summary>
/// A body with the 3D names, for pieces written against a 3D physics interface. The game is planar, so it is a
/// body of the same 2D world as <see cref="Rigidbody2D"/> (solid to it), its depth ignored: velocities read back
/// with z = 0 and a z written is dropped. Its colliders are <see cref="BoxCollider"/> and <see cref="SphereCollider"/>
/// on this object or on children without a body of their own. It follows its transform as a
/// <see cref="Rigidbody2D"/> does.
/// </summary>
public sealed class Rigidbody : RigidbodyBase
{
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    private Vector3 earlyVelocity;

    /// <summary>Units per second; z is always 0.</summary>
    public Vector3 velocity
    {
        get
        {
            if (core == null)
                return earlyVelocity;
            Vector2 v = core.velocity;
            return new Vector3(v.X, v.Y, 0);
        }
        set
        {
            PhysicsChecks.Finite(value, nameof(velocity));
            if (core != null)
                core.velocity = new Vector2(value.X, value.Y);
            else
                earlyVelocity = new Vector3(value.X, value.Y, 0);
        }
    }

    /// <summary>Turning speed in radians per second; only the z part exists.</summary>
    public Vector3 angularVelocity
    {
        get => new(0, 0, core?.angularVelocity ?? 0);
        set
        {
            PhysicsChecks.Finite(value, nameof(angularVelocity));
            if (core != null)
                core.angularVelocity = value.Z;
        }
    }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            core?.SetGravityScale(value ? 1f : 0f);
        }
    }

    /// <summary>A kinematic body moves only by its own velocity and pushes dynamic bodies without being pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            core?.SetType(value ? ABodyType.Kinematic : ABodyType.Dynamic);
        }
    }

    /// <summary>The body's position with the transform's z; setting it moves body and transform at once (z is kept).</summary>
    public Vector3 position
    {
        get
        {
            Vector3 t = transform.position;
            if (core == null)
                return t;
            Vector2 p = core.position;
            return new Vector3(p.X, p.Y, t.Z);
        }
        set
        {
            PhysicsChecks.Finite(value, nameof(position));
            if (core != null)
                core.Teleport(new Vector2(value.X, value.Y), core.body.Rotation);
            else
                transform.position = new Vector3(value.X, value.Y, transform.position.Z);
        }
    }

    /// <summary>Pushes the body in the plane; the z part is dropped. Force and acceleration act over the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        if (core == null || core.Type != ABodyType.Dynamic)
            return;
        var f = new Vector2(force.X, force.Y);
        switch (mode)
        {
            case ForceMode.Force: core.AddForce(f); break;
            case ForceMode.Acceleration: core.AddForce(f * core.mass); break;
            case ForceMode.Impulse: core.AddImpulse(f); break;
            default: core.AddImpulse(f * core.mass); break;
        }
    }

    private protected override ABodyType StartType => _isKinematic ? ABodyType.Kinematic : ABodyType.Dynamic;

    private protected override void Arrive(PhysicsBody body)
    {
        body.SetGravityScale(_useGravity ? 1f : 0f);
        body.velocity = new Vector2(earlyVelocity.X, earlyVelocity.Y);
    }
}

/// <summary>A box with the 3D names: a rectangle of <see cref="size"/> (x and y) around <see cref="center"/> (x and y).</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            PhysicsChecks.Finite(value, nameof(center));
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            PhysicsChecks.Finite(value, nameof(size));
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a box's size cannot be negative");
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>The body with the 3D names on this object or the nearest parent that has one, or null.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    internal override PhysicsBody? FindBody() => RigidbodyBase.FindFrom<Rigidbody>(transform);

    internal override void BuildShapes(ShapeFrame frame, List<Shape> into) =>
        Shapes.AddBox(into, frame, new Vector2(_center.X, _center.Y), new Vector2(_size.X, _size.Y));
}

/// <summary>A sphere with the 3D names: a circle of <see cref="radius"/> around <see cref="center"/> (x and y).</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            PhysicsChecks.Finite(value, nameof(center));
            _center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            PhysicsChecks.NotNegative(value, nameof(radius));
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The body with the 3D names on this object or the nearest parent that has one, or null.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    internal override PhysicsBody? FindBody() => RigidbodyBase.FindFrom<Rigidbody>(transform);

    internal override void BuildShapes(ShapeFrame frame, List<Shape> into) =>
        Shapes.AddCircle(into, frame, new Vector2(_center.X, _center.Y), _radius);
}
