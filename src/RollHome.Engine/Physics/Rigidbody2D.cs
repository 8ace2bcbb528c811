using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace RollHome.Engine;

/// <summary>
/// A body of the 2D physics world on this object. Its 2D colliders (on this object and on children without a body
/// of their own) move with it. The body and the transform stay in step: after each physics step the body's pose
/// is written to the transform (x, y and the turn about z; z is kept), and a transform that game code moved
/// teleports the body before the next step. The body exists while the component is active; deactivating the
/// object takes it out of the world and reactivating puts it back where the transform is.
/// <para>Every property may be changed at any time, in contact handlers too: a change made while the world is
/// stepping is applied right after the step, and reads return the new value at once.</para>
/// </summary>
public sealed class Rigidbody2D : RigidbodyBase
{
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private CollisionDetectionMode2D _collisionDetectionMode;
    // Set before the body exists (on an object not yet active); handed to the body when it is made.
    private Vector2 earlyVelocity;
    private float earlyAngularVelocity;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a body type");
            if (_bodyType == value)
                return;
            _bodyType = value;
            if (value == RigidbodyType2D.Static)
                earlyVelocity = Vector2.Zero;
            core?.SetType(ToAether(value));
        }
    }

    /// <summary>Linear velocity in world units per second; always zero for a static body, which ignores writes.</summary>
    public Vector2 velocity
    {
        get => core != null ? core.velocity : _bodyType == RigidbodyType2D.Static ? Vector2.Zero : earlyVelocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(velocity));
            if (core != null)
                core.velocity = value;
            else if (_bodyType != RigidbodyType2D.Static)
                earlyVelocity = value;
        }
    }

    /// <summary>Turning speed in degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => core != null ? core.angularVelocity * PhysicsChecks.RAD_TO_DEG : _bodyType == RigidbodyType2D.Static ? 0 : earlyAngularVelocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(angularVelocity));
            if (core != null)
                core.angularVelocity = value * PhysicsChecks.DEG_TO_RAD;
            else if (_bodyType != RigidbodyType2D.Static)
                earlyAngularVelocity = value;
        }
    }

    /// <summary>How much of the world's gravity acts on the body: 1 all of it, 0 none.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            PhysicsChecks.Finite(value, nameof(gravityScale));
            _gravityScale = value;
            core?.SetGravityScale(value);
        }
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (core != null)
                core.body.IsBullet = value == CollisionDetectionMode2D.Continuous;
        }
    }

    /// <summary>The body's world position; setting it moves body and transform at once.</summary>
    public Vector2 position
    {
        get
        {
            if (core != null)
                return core.position;
            Vector3 p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            PhysicsChecks.Finite(value, nameof(position));
            if (core != null)
                core.Teleport(value, core.body.Rotation);
            else
                transform.position = new Vector3(value.X, value.Y, transform.position.Z);
        }
    }

    /// <summary>The body's turn in degrees, counter-clockwise; setting it turns body and transform at once.</summary>
    public float rotation
    {
        get => core != null ? core.body.Rotation * PhysicsChecks.RAD_TO_DEG : PhysicsWorld.ZAngle(transform.rotation) * PhysicsChecks.RAD_TO_DEG;
        set
        {
            PhysicsChecks.Finite(value, nameof(rotation));
            if (core != null)
                core.Teleport(core.position, value * PhysicsChecks.DEG_TO_RAD);
            else
                transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * PhysicsChecks.DEG_TO_RAD);
        }
    }

    /// <summary>The rotational inertia about the centre of mass (0 for a body that does not turn).</summary>
    public float inertia => core != null && core.Type == ABodyType.Dynamic && !_freezeRotation ? core.body.Inertia - core.body.Mass * core.body.LocalCenter.LengthSquared() : 0;

    /// <summary>
    /// Pushes a dynamic body (others ignore it). <see cref="ForceMode2D.Force"/> acts over the next physics step:
    /// the velocity changes by force × <see cref="Time.FIXED_STEP"/> ÷ mass. <see cref="ForceMode2D.Impulse"/>
    /// changes it at once by impulse ÷ mass.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        PhysicsChecks.Finite(force, nameof(force));
        if (core == null)
        {
            if (_bodyType == RigidbodyType2D.Dynamic)
                earlyVelocity += mode == ForceMode2D.Impulse ? force / _mass : force * ((float)Time.FIXED_STEP / _mass);
            return;
        }
        if (mode == ForceMode2D.Impulse)
            core.AddImpulse(force);
        else
            core.AddForce(force);
    }

    /// <summary>
    /// Turns a dynamic body, counter-clockwise for a positive torque. <see cref="ForceMode2D.Force"/> acts over the
    /// next physics step; <see cref="ForceMode2D.Impulse"/> changes the turning speed at once by torque ÷ inertia.
    /// </summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        PhysicsChecks.Finite(torque, nameof(torque));
        if (core == null || core.Type != ABodyType.Dynamic)
            return;
        if (mode == ForceMode2D.Impulse)
            core.body.ApplyAngularImpulse(torque);
        else
            core.body.ApplyTorque(torque);
    }

    public bool IsAwake() => !IsSleeping();

    public void Sleep()
    {
        if (core != null)
            core.body.Awake = false;
    }

    private protected override ABodyType StartType => ToAether(_bodyType);

    private protected override void Arrive(PhysicsBody body)
    {
        body.SetGravityScale(_gravityScale);
        body.body.IsBullet = _collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        body.velocity = earlyVelocity;
        body.angularVelocity = earlyAngularVelocity * PhysicsChecks.DEG_TO_RAD;
    }

    internal static ABodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Dynamic => ABodyType.Dynamic,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };
}

/// <summary>Argument checks at the physics boundary, and the angle units.</summary>
internal static class PhysicsChecks
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;

    public static void Finite(float v, string what)
    {
        if (!float.IsFinite(v))
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number");
    }

    public static void Finite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite");
    }

    public static void Finite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite");
    }

    public static void Positive(float v, string what)
    {
        if (!(v > 0) || float.IsInfinity(v))
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number above 0");
    }

    public static void NotNegative(float v, string what)
    {
        if (!(v >= 0) || float.IsInfinity(v))
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number, 0 or more");
    }
}
