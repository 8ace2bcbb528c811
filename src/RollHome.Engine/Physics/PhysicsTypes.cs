using System.Numerics;

namespace RollHome.Engine;

/// <summary>How a 2D body moves: under forces and contacts, only by its own velocity, or not at all.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>How <see cref="Rigidbody2D.AddForce"/> reads its amount.</summary>
public enum ForceMode2D
{
    /// <summary>A force acting over one physics step: the velocity changes by force × step ÷ mass.</summary>
    Force,
    /// <summary>An impulse applied at once: the velocity changes by impulse ÷ mass.</summary>
    Impulse,
}

/// <summary>Whether a fast body is swept between steps so it cannot pass through other bodies.</summary>
public enum CollisionDetectionMode2D
{
    Discrete,
    Continuous,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its amount.</summary>
public enum ForceMode
{
    /// <summary>Over one physics step, divided by the mass.</summary>
    Force,
    /// <summary>Over one physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>At once, divided by the mass.</summary>
    Impulse,
    /// <summary>At once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>A half line: where it starts and the unit direction it goes.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    /// <summary>A ray from <paramref name="origin"/>; <paramref name="direction"/> is normalised (a zero one stays zero).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float length = direction.Length();
        this.direction = length > 0 ? direction / length : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} → {direction})";
}

/// <summary>What a ray cast of <see cref="Physics"/> hit. Transform and object are the collider's own (not its body's).</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform transform => collider.transform;
    public readonly SceneObject gameObject => collider.gameObject;
}

/// <summary>What a ray cast of <see cref="Physics2D"/> hit; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    /// <summary>How far along the cast segment the hit lies, from 0 at the origin to 1 at the full distance.</summary>
    public float fraction;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>
/// A collision as one side sees it, handed to <c>OnCollisionEnter2D</c> and <c>OnCollisionExit2D</c>.
/// <see cref="collider"/> is the other side's collider and <see cref="otherCollider"/> our own.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider collider, Collider otherCollider, Component? body, Component? otherBody, Vector2 relativeVelocity)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.body = body;
        this.otherBody = otherBody;
        this.relativeVelocity = relativeVelocity;
    }

    private readonly Component? body, otherBody;

    /// <summary>The other side's collider.</summary>
    public Collider collider { get; }

    /// <summary>Our own collider.</summary>
    public Collider otherCollider { get; }

    /// <summary>The other side's 2D body, or null when it has none (a bare collider, or a body with the 3D names).</summary>
    public Rigidbody2D? rigidbody => body as Rigidbody2D;

    /// <summary>Our own 2D body, or null.</summary>
    public Rigidbody2D? otherRigidbody => otherBody as Rigidbody2D;

    /// <summary>The other side's scene object: its body's object when it has a body, else its collider's.</summary>
    public SceneObject gameObject => body is null ? collider.gameObject : body.gameObject;

    public Transform transform => gameObject.transform;

    /// <summary>The other body's velocity minus ours, at the moment the contact began.</summary>
    public Vector2 relativeVelocity { get; }
}
