using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace RollHome.Engine;

/// <summary>
/// What <see cref="Rigidbody2D"/> and <see cref="Rigidbody"/> (the same kind of body under 2D and 3D names) share:
/// the body of the physics world behind them, its mass, damping and frozen rotation, sleep, and its life with
/// the component — made when the component first becomes active, out of the world while it is inactive, gone with
/// it. Each property may be set before the body exists; the body takes it when it is made.
/// </summary>
public abstract class RigidbodyBase : Component
{
    [SerializeField] private protected float _mass = 1f;
    [SerializeField] private protected float _drag;
    [SerializeField] private protected float _angularDrag = 0.05f;
    [SerializeField] private protected bool _freezeRotation;

    internal PhysicsBody? core;

    private protected RigidbodyBase()
    {
    }

    /// <summary>The body's mass, more than 0. The colliders' densities are chosen so the body weighs exactly this.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            PhysicsChecks.Positive(value, nameof(mass));
            _mass = value;
            if (core != null)
            {
                core.mass = value;
                core.ApplyMass();
            }
        }
    }

    /// <summary>Linear damping, 0 or more: the velocity loses this share of itself per second.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            PhysicsChecks.NotNegative(value, nameof(drag));
            _drag = value;
            if (core != null)
                core.body.LinearDamping = value;
        }
    }

    /// <summary>Angular damping, 0 or more.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsChecks.NotNegative(value, nameof(angularDrag));
            _angularDrag = value;
            if (core != null)
                core.body.AngularDamping = value;
        }
    }

    /// <summary>A body with frozen rotation never turns.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (core != null)
            {
                core.body.FixedRotation = value;
                core.ApplyMass();
            }
        }
    }

    public bool IsSleeping() => core != null && !core.body.Awake;

    public void WakeUp()
    {
        if (core != null && core.Type != ABodyType.Static)
            core.body.Awake = true;
    }

    /// <summary>The body type the body is made with.</summary>
    private protected abstract ABodyType StartType { get; }

    /// <summary>Hands the rest of what was set before the body existed to the body just made, its mass applied.</summary>
    private protected abstract void Arrive(PhysicsBody body);

    protected sealed override void OnEnable()
    {
        if (core == null)
        {
            core = new PhysicsBody(PhysicsWorld.Current, this, transform, StartType);
            core.mass = _mass > 0 && float.IsFinite(_mass) ? _mass : 1f;
            core.body.LinearDamping = _drag;
            core.body.AngularDamping = _angularDrag;
            core.body.FixedRotation = _freezeRotation;
            core.ApplyMass();
            Arrive(core);
            core.world.AddOwned(core);
        }
        else
        {
            core.Enable();
        }
        core.world.QueueColliders(gameObject);
    }

    protected sealed override void OnDisable() => core?.Disable();

    protected sealed override void OnDestroy()
    {
        core?.Remove();
        core = null;
    }

    /// <summary>The live body of a <typeparamref name="T"/> on this object or the nearest parent that has one, or null.</summary>
    internal static PhysicsBody? FindFrom<T>(Transform from) where T : RigidbodyBase
    {
        for (Transform? t = from; t != null; t = t.parentTransform)
        {
            T? rb = t.gameObject.GetComponent<T>();
            if (rb != null && rb.isActive && rb.core is { removed: false })
                return rb.core;
        }
        return null;
    }
}
