using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ContactEdge = nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge;

namespace RollHome.Engine;

/// <summary>
/// One body of the physics world and the bookkeeping that keeps it in step with its transform. A
/// <see cref="Rigidbody2D"/> or a <see cref="Rigidbody"/> owns one; a collider without a body gets a static one
/// of its own (no owner) that follows its transform.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly PhysicsWorld world;
    internal readonly ABody body;
    internal readonly Component? owner;
    internal readonly Transform transform;
    internal readonly List<Collider> colliders = new();
    private readonly Action<Transform> onMoved;

    internal float mass = 1f;
    internal float gravityScale = 1f;
    internal bool removed;
    internal bool moveQueued;
    internal bool massQueued;
    private ABodyType pendingType;
    internal bool typeDeferred;

    // The body's pose and its transform's pose the last time the two agreed: a body that has not moved since is
    // not written back, and a transform that still reads the same has not been moved by game code.
    private AVector2 bodyPos;
    private float bodyAngle;
    private Vector2 transformPos;
    private float transformAngle;

    internal PhysicsBody(PhysicsWorld world, Component? owner, Transform transform, ABodyType type)
    {
        this.world = world;
        this.owner = owner;
        this.transform = transform;
        (Vector2 p, float a) = PhysicsWorld.ReadPose(transform);
        body = new ABody { Tag = this };
        world.world.Add(body);
        body.SetTransform(new AVector2(p.X, p.Y), a);
        body.BodyType = type;
        Agreed(p, a);
        onMoved = _ => Moved();
        transform.Changed += onMoved;
    }

    internal bool IsStatic => body.BodyType == ABodyType.Static;

    /// <summary>The body type game code last asked for (a change made while the world was locked is still queued).</summary>
    internal ABodyType Type => typeDeferred ? pendingType : body.BodyType;

    private void Moved()
    {
        if (world.writingPoses || removed || moveQueued)
            return;
        moveQueued = true;
        world.movedBodies.Add(this);
    }

    private void Agreed(Vector2 p, float a)
    {
        transformPos = p;
        transformAngle = a;
        bodyPos = body.Position;
        bodyAngle = body.Rotation;
    }

    /// <summary>Teleports the body to where its transform is now, if game code moved the transform.</summary>
    internal void FollowTransform()
    {
        moveQueued = false;
        if (removed)
            return;
        (Vector2 p, float a) = PhysicsWorld.ReadPose(transform);
        if (p == transformPos && a == transformAngle)
            return;
        PlaceBody(p, a);
        Agreed(p, a);
    }

    private void PlaceBody(Vector2 p, float angle)
    {
        WakeTouching();
        body.SetTransform(new AVector2(p.X, p.Y), angle);
        if (!IsStatic)
            body.Awake = true;
        WakeTouching();
    }

    /// <summary>Moves body and transform together (a write of <c>position</c> or <c>rotation</c> on the body).</summary>
    internal void Teleport(Vector2 p, float angle)
    {
        PlaceBody(p, angle);
        WriteTransform(rotate: true);
    }

    /// <summary>Wakes the moving bodies this one touches, so a pose or shape change is felt by resting neighbours.</summary>
    internal void WakeTouching()
    {
        for (ContactEdge? ce = body.ContactList; ce != null; ce = ce.Next)
            if (ce.Other.BodyType != ABodyType.Static)
                ce.Other.Awake = true;
    }

    /// <summary>After a step: writes the body's pose to its transform when the body moved.</summary>
    internal void WriteBack()
    {
        if (!body.Enabled || IsStatic)
            return;
        bool turned = body.Rotation != bodyAngle;
        if (!turned && body.Position == bodyPos)
            return;
        WriteTransform(turned);
    }

    private void WriteTransform(bool rotate)
    {
        AVector2 p = body.Position;
        PhysicsWorld.WritePose(transform, new Vector2(p.X, p.Y), body.Rotation, rotate, world);
        (Vector2 tp, float ta) = PhysicsWorld.ReadPose(transform);
        Agreed(tp, ta);
    }

    internal void SetType(ABodyType type)
    {
        if (world.world.IsLocked)
        {
            pendingType = type;
            if (!typeDeferred)
            {
                typeDeferred = true;
                world.deferredTypes.Add(this);
            }
            return;
        }
        ApplyType(type);
    }

    internal void ApplyDeferredType()
    {
        if (!typeDeferred)
            return;
        typeDeferred = false;
        if (!removed)
            ApplyType(pendingType);
    }

    private void ApplyType(ABodyType type)
    {
        if (body.BodyType == type)
            return;
        WakeTouching();
        body.BodyType = type;
        ApplyMass();
    }

    /// <summary>
    /// Gives every fixture the one density that makes the body weigh exactly <see cref="mass"/>. The rotational
    /// inertia follows from the shapes; a body whose shapes have no area keeps the mass and does not turn.
    /// </summary>
    internal void ApplyMass()
    {
        massQueued = false;
        if (removed || body.BodyType != ABodyType.Dynamic)
            return;
        float area = 0;
        foreach (var f in body.FixtureList)
        {
            // A shape works out its area only while it has a density.
            if (f.Shape.Density <= 0)
                f.Shape.Density = 1;
            area += f.Shape.MassData.Area;
        }
        float density = area > 0 ? mass / area : 0;
        foreach (var f in body.FixtureList)
            if (f.Shape.Density != density)
                f.Shape.Density = density;
        body.ResetMassData();
        body.Mass = mass;
    }

    internal void SetGravityScale(float scale)
    {
        gravityScale = scale;
        body.IgnoreGravity = scale != 1f;
    }

    internal Vector2 velocity
    {
        get
        {
            if (Type == ABodyType.Static)
                return Vector2.Zero;
            AVector2 v = body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            if (Type != ABodyType.Static)
                body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    /// <summary>Radians per second.</summary>
    internal float angularVelocity
    {
        get => Type == ABodyType.Static ? 0 : body.AngularVelocity;
        set
        {
            if (Type != ABodyType.Static)
                body.AngularVelocity = value;
        }
    }

    internal Vector2 position
    {
        get
        {
            AVector2 p = body.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    internal void AddForce(Vector2 force)
    {
        if (Type == ABodyType.Dynamic)
            body.ApplyForce(new AVector2(force.X, force.Y), body.WorldCenter);
    }

    internal void AddImpulse(Vector2 impulse)
    {
        if (Type == ABodyType.Dynamic)
            body.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));
    }

    internal void Enable()
    {
        if (removed || body.Enabled)
            return;
        body.Enabled = true;
        (Vector2 p, float a) = PhysicsWorld.ReadPose(transform);
        body.SetTransform(new AVector2(p.X, p.Y), a);
        Agreed(p, a);
        if (!IsStatic)
            body.Awake = true;
    }

    /// <summary>Takes the body out of the simulation until <see cref="Enable"/>; its colliders look for another body.</summary>
    internal void Disable()
    {
        if (removed || !body.Enabled)
            return;
        WakeTouching();
        ReleaseColliders();
        body.Enabled = false;
    }

    private void ReleaseColliders()
    {
        foreach (Collider c in colliders.ToArray())
        {
            world.Detach(c);
            world.Queue(c);
        }
    }

    /// <summary>Takes the body out of the world for good; its colliders look for another body at the next sync.</summary>
    internal void Remove()
    {
        if (removed)
            return;
        WakeTouching();
        ReleaseColliders();
        transform.Changed -= onMoved;
        removed = true;
        world.world.Remove(body);
        world.BodyRemoved(this);
    }
}
