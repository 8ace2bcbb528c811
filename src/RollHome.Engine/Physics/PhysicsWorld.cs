using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ContactEdge = nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReport = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using RayReportDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using SolverIterations = nkast.Aether.Physics2D.Dynamics.SolverIterations;

namespace RollHome.Engine;

/// <summary>
/// The one physics world of a runtime, made when the first physics component or query needs it and stepped on
/// <see cref="Runtime.PhysicsStep"/>. Each step:
/// <list type="number">
/// <item>sync: colliders that appeared, changed or moved are (re)attached to their bodies; bodies whose
/// transforms game code moved are teleported there;</item>
/// <item>the solver runs one <see cref="Time.FIXED_STEP"/> with fixed iteration counts, on this thread;</item>
/// <item>the poses of bodies that moved are written to their transforms (z position and the tilt about x and
/// y are kept);</item>
/// <item>contact changes collected during the step are delivered, sorted by the creation order of the two
/// colliders, so handlers may change body types, destroy objects or load scenes.</item>
/// </list>
/// Contacts are tracked per pair of colliders, not per piece of shape: a collider rebuilt between steps (its
/// object scaled, its size changed) that still touches reports nothing new. When a collider goes away (destroyed,
/// deactivated, disabled), the colliders it touched get their exit; the one that went away hears nothing.
/// </summary>
internal sealed class PhysicsWorld
{
    internal const int VELOCITY_ITERATIONS = 8;
    internal const int POSITION_ITERATIONS = 3;
    internal const int TOI_VELOCITY_ITERATIONS = 8;
    internal const int TOI_POSITION_ITERATIONS = 20;

    /// <summary>Half the side of the box that point queries ask the broad phase about.</summary>
    private const float QUERY_SLOP = 1e-4f;

    /// <summary>Ray lengths are capped here: the broad phase needs a finite segment.</summary>
    private const float MAX_RAY = 1e6f;

    internal static readonly Vector2 DEFAULT_GRAVITY = new(0, -9.81f);

    internal readonly Runtime runtime;
    internal readonly AWorld world;
    private SolverIterations iterations;
    internal Vector2 gravity = DEFAULT_GRAVITY;
    internal bool writingPoses;
    private int lastColliderId;

    private readonly List<PhysicsBody> owned = new(); // bodies of body components, in creation order
    private bool ownedDirty;
    private readonly List<Collider> pending = new();
    internal readonly List<PhysicsBody> movedBodies = new();
    private readonly List<PhysicsBody> massQueue = new();
    internal readonly List<PhysicsBody> deferredTypes = new();
    private readonly List<Shape> shapeScratch = new();

    private readonly Dictionary<long, ContactPair> pairs = new();
    private List<ContactPair> changedPairs = new();
    private List<ContactPair> deliveringPairs = new();
    private readonly List<Component> receivers = new();
    private bool delivering;

    private readonly Func<Vector2, SceneObject?> hitTest;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new AWorld(new AVector2(gravity.X, gravity.Y));
        // Single threaded whatever the contact count, so every run solves in the same order.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        iterations = new SolverIterations
        {
            VelocityIterations = VELOCITY_ITERATIONS,
            PositionIterations = POSITION_ITERATIONS,
            TOIVelocityIterations = TOI_VELOCITY_ITERATIONS,
            TOIPositionIterations = TOI_POSITION_ITERATIONS,
            AutoClearForces = true,
        };
        runtime.PhysicsStep += OnPhysicsStep;
        hitTest = WorldObjectAt;
        PointerRouter.worldHitTest = hitTest;
        PointerRouter.worldHitTestIsQuery = (hitTest, NothingToSync);
        overlapReport = OverlapReport;
        depthReport = DepthReport;
        rayReport = RayReport;
    }

    internal static PhysicsWorld Of(Runtime runtime) => runtime.physics ??= new PhysicsWorld(runtime);

    internal static PhysicsWorld Current => Of(Runtime.Current);

    /// <summary>Ends the world with its runtime.</summary>
    internal void Shutdown()
    {
        runtime.PhysicsStep -= OnPhysicsStep;
        if (PointerRouter.worldHitTest == hitTest)
            PointerRouter.worldHitTest = null;
        if (PointerRouter.worldHitTestIsQuery?.test == hitTest)
            PointerRouter.worldHitTestIsQuery = null;
        world.Clear();
        pairs.Clear();
        changedPairs.Clear();
    }

    internal int NextColliderId() => ++lastColliderId;

    internal void AddOwned(PhysicsBody b) => owned.Add(b);

    internal void BodyRemoved(PhysicsBody b)
    {
        if (b.owner is not null)
            ownedDirty = true;
    }

    internal void Queue(Collider c)
    {
        if (c.queued)
            return;
        c.queued = true;
        pending.Add(c);
    }

    /// <summary>Queues every active collider of a subtree: a body appeared or came back, and they may now belong to it.</summary>
    internal void QueueColliders(SceneObject root)
    {
        foreach (Collider c in root.GetComponentsInChildren<Collider>())
            Queue(c);
    }

    internal void QueueMass(PhysicsBody b)
    {
        if (b.massQueued || b.removed)
            return;
        b.massQueued = true;
        massQueue.Add(b);
    }

    // ---- the step ----

    private void OnPhysicsStep(float dt)
    {
        try
        {
            Step(dt);
        }
        catch (Exception e)
        {
            runtime.ReportFault("the physics step", e);
        }
    }

    private void Step(float dt)
    {
        Sync();
        if (ownedDirty)
        {
            owned.RemoveAll(b => b.removed);
            ownedDirty = false;
        }
        world.Gravity = new AVector2(gravity.X, gravity.Y);
        for (int i = 0; i < owned.Count; i++)
        {
            PhysicsBody b = owned[i];
            // Bodies off the plain gravity ignore the world's and get their share as a force; a sleeping one stays asleep.
            if (b.gravityScale != 1f && b.gravityScale != 0f && b.body.BodyType == ABodyType.Dynamic && b.body.Enabled && b.body.Awake)
            {
                Vector2 g = gravity * (b.gravityScale * b.body.Mass);
                b.body.ApplyForce(new AVector2(g.X, g.Y), b.body.WorldCenter);
            }
        }
        world.Step(dt, ref iterations);
        for (int i = 0; i < deferredTypes.Count; i++)
            deferredTypes[i].ApplyDeferredType();
        deferredTypes.Clear();
        WriteBack();
        Deliver();
    }

    /// <summary>Whether <see cref="Sync"/> would find nothing to do, so a query now only answers.</summary>
    internal bool NothingToSync() => movedBodies.Count == 0 && pending.Count == 0 && massQueue.Count == 0;

    /// <summary>Brings the world up to date with the scene: before every step and every query.</summary>
    internal void Sync()
    {
        for (int i = 0; i < movedBodies.Count; i++)
            movedBodies[i].FollowTransform();
        movedBodies.Clear();
        // By index: attaching never queues more, but a collider may be queued again while this runs.
        // A shape the library refuses is dropped from the queue, so it fails once rather than every frame.
        Exception? refused = null;
        for (int i = 0; i < pending.Count; i++)
        {
            try
            {
                Refresh(pending[i]);
            }
            catch (Exception e)
            {
                pending[i].queued = false;
                refused ??= new InvalidOperationException($"the collider of '{pending[i].gameObject.name}' cannot be built: {e.Message}", e);
            }
        }
        pending.Clear();
        for (int i = 0; i < massQueue.Count; i++)
            massQueue[i].ApplyMass();
        massQueue.Clear();
        if (refused != null)
            throw refused;
    }

    private void WriteBack()
    {
        writingPoses = true;
        try
        {
            for (int i = 0; i < owned.Count; i++)
                if (!owned[i].removed)
                    owned[i].WriteBack();
        }
        finally
        {
            writingPoses = false;
        }
    }

    // ---- colliders on bodies ----

    private void Refresh(Collider c)
    {
        c.queued = false;
        if (c.destroyed || !c.isActive)
            return;
        PhysicsBody host = c.FindBody() ?? c.OwnStaticBody(this);
        ShapeFrame frame = FrameIn(c, host);
        if (host != c.host)
        {
            Detach(c);
            if (host == c.ownStatic)
                host.Enable();
            c.host = host;
            host.colliders.Add(c);
            Build(c, host, frame);
            return;
        }
        if (host == c.ownStatic)
            host.FollowTransform();
        if (c.shapeDirty || frame != c.builtFrame)
        {
            host.WakeTouching();
            RemoveFixtures(c);
            Build(c, host, frame);
        }
    }

    /// <summary>Where a collider's object sits in its body's frame, and its scale.</summary>
    private static ShapeFrame FrameIn(Collider c, PhysicsBody host)
    {
        Vector3 ls = c.transform.lossyScale;
        var scale = new Vector2(ls.X, ls.Y);
        if (ReferenceEquals(host.transform, c.transform))
            return new ShapeFrame(Vector2.Zero, 0, scale);
        (Vector2 hp, float ha) = ReadPose(host.transform);
        (Vector2 cp, float ca) = ReadPose(c.transform);
        Vector2 d = cp - hp;
        float cos = MathF.Cos(-ha), sin = MathF.Sin(-ha);
        return new ShapeFrame(new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos), ca - ha, scale);
    }

    private void Build(Collider c, PhysicsBody host, ShapeFrame frame)
    {
        shapeScratch.Clear();
        c.BuildShapes(frame, shapeScratch);
        foreach (Shape s in shapeScratch)
        {
            var f = new Fixture(s)
            {
                Tag = c,
                IsSensor = c.isTrigger,
                Friction = c.friction,
                Restitution = c.bounciness,
            };
            host.body.Add(f);
            c.fixtures.Add(f);
        }
        shapeScratch.Clear();
        c.builtFrame = frame;
        c.shapeDirty = false;
        QueueMass(host);
    }

    private static void RemoveFixtures(Collider c)
    {
        foreach (Fixture f in c.fixtures)
            f.Body?.Remove(f);
        c.fixtures.Clear();
    }

    /// <summary>Takes a collider's fixtures off its body now (its contacts end and are reported after the next step).</summary>
    internal void Detach(Collider c)
    {
        PhysicsBody? host = c.host;
        if (host == null)
            return;
        host.WakeTouching();
        RemoveFixtures(c);
        host.colliders.Remove(c);
        c.host = null;
        if (host == c.ownStatic)
            host.Disable();
        else
            QueueMass(host);
    }

    /// <summary>Friction, bounciness and the trigger flag change on the fixtures in place; touching contacts take the new mix.</summary>
    internal static void UpdateMaterial(Collider c)
    {
        if (c.host == null)
            return;
        foreach (Fixture f in c.fixtures)
        {
            f.IsSensor = c.isTrigger;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
        }
        for (ContactEdge? ce = c.host.body.ContactList; ce != null; ce = ce.Next)
        {
            Contact k = ce.Contact;
            if (ReferenceEquals(k.FixtureA.Tag, c) || ReferenceEquals(k.FixtureB.Tag, c))
            {
                k.ResetFriction();
                k.ResetRestitution();
            }
        }
    }

    // ---- poses ----

    /// <summary>World x, y and the turn about z (radians) of a transform.</summary>
    internal static (Vector2 position, float angle) ReadPose(Transform t)
    {
        Vector3 p;
        Quaternion q;
        if (t.parentTransform == null)
        {
            p = t.localPosition;
            q = t.localRotation;
        }
        else
        {
            p = t.position;
            q = t.rotation;
        }
        return (new Vector2(p.X, p.Y), ZAngle(q));
    }

    /// <summary>The turn about z in the z-then-x-then-y order of <see cref="Transform.FromEuler"/>.</summary>
    internal static float ZAngle(Quaternion q) => MathF.Atan2(2 * (q.X * q.Y + q.W * q.Z), 1 - 2 * (q.X * q.X + q.Z * q.Z));

    /// <summary>Puts a transform at world x, y and turn about z, keeping its z position and any tilt about x and y.</summary>
    internal static void WritePose(Transform t, Vector2 p, float angle, bool rotate, PhysicsWorld w)
    {
        bool was = w.writingPoses;
        w.writingPoses = true;
        try
        {
            bool root = t.parentTransform == null;
            if (root)
            {
                Vector3 lp = t.localPosition;
                t.localPosition = new Vector3(p.X, p.Y, lp.Z);
            }
            else
            {
                t.position = new Vector3(p.X, p.Y, t.position.Z);
            }
            if (!rotate)
                return;
            Quaternion old = root ? t.localRotation : t.rotation;
            Quaternion q;
            if (old.X == 0 && old.Y == 0)
            {
                q = new Quaternion(0, 0, MathF.Sin(angle / 2), MathF.Cos(angle / 2));
            }
            else
            {
                Vector3 e = Transform.ToEuler(old);
                q = Transform.FromEuler(new Vector3(e.X, e.Y, angle * (180f / MathF.PI)));
            }
            if (root)
                t.localRotation = q;
            else
                t.rotation = q;
        }
        finally
        {
            w.writingPoses = was;
        }
    }

    // ---- contacts ----

    private sealed class ContactPair(long key, Collider lo, Collider hi)
    {
        public readonly long key = key;
        public readonly Collider lo = lo, hi = hi;
        public Component? bodyLo, bodyHi;
        public Vector2 velocityLo, velocityHi;
        public int touching;      // touching pieces of shape between the two
        public bool reported;     // the last thing delivered was an enter
        public bool queued;
        public bool trigger;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b || a == b)
            return true;
        bool aLow = a.id < b.id;
        Collider lo = aLow ? a : b, hi = aLow ? b : a;
        long key = ((long)lo.id << 32) | (uint)hi.id;
        if (!pairs.TryGetValue(key, out ContactPair? pair))
        {
            pair = new ContactPair(key, lo, hi);
            pairs[key] = pair;
        }
        if (pair.touching++ == 0)
        {
            pair.trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            pair.bodyLo = lo.host?.owner;
            pair.bodyHi = hi.host?.owner;
            AVector2 va = contact.FixtureA.Body.LinearVelocity, vb = contact.FixtureB.Body.LinearVelocity;
            pair.velocityLo = aLow ? new Vector2(va.X, va.Y) : new Vector2(vb.X, vb.Y);
            pair.velocityHi = aLow ? new Vector2(vb.X, vb.Y) : new Vector2(va.X, va.Y);
            QueuePair(pair);
        }
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b || a == b)
            return;
        long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
        if (pairs.TryGetValue(key, out ContactPair? pair) && pair.touching > 0 && --pair.touching == 0)
            QueuePair(pair);
    }

    private void QueuePair(ContactPair pair)
    {
        if (pair.queued)
            return;
        pair.queued = true;
        changedPairs.Add(pair);
    }

    /// <summary>Delivers the contact changes since the last delivery, in a fixed order.</summary>
    private void Deliver()
    {
        if (changedPairs.Count == 0 || delivering)
            return;
        (changedPairs, deliveringPairs) = (deliveringPairs, changedPairs);
        List<ContactPair> batch = deliveringPairs;
        batch.Sort(static (x, y) => x.key.CompareTo(y.key));
        foreach (ContactPair p in batch)
            p.queued = false; // a handler's change to a pair is delivered next time
        delivering = true;
        try
        {
            foreach (ContactPair p in batch)
            {
                bool touching = p.touching > 0;
                if (!touching && pairs.TryGetValue(p.key, out ContactPair? current) && current == p)
                    pairs.Remove(p.key);
                if (touching == p.reported)
                    continue;
                p.reported = touching;
                if (p.trigger)
                {
                    SendTrigger(p.lo, p.bodyLo, p.hi, touching);
                    SendTrigger(p.hi, p.bodyHi, p.lo, touching);
                }
                else
                {
                    SendCollision(p.lo, p.bodyLo, p.hi, p.bodyHi, p.velocityHi - p.velocityLo, touching);
                    SendCollision(p.hi, p.bodyHi, p.lo, p.bodyLo, p.velocityLo - p.velocityHi, touching);
                }
            }
        }
        finally
        {
            delivering = false;
            batch.Clear();
        }
    }

    private void SendTrigger(Collider self, Component? selfBody, Collider other, bool enter)
    {
        ContactMessage kind = enter ? ContactMessage.TriggerEnter : ContactMessage.TriggerExit;
        SendTo(self.gameObject, kind, other, null);
        if (selfBody != null && selfBody.gameObject != self.gameObject)
            SendTo(selfBody.gameObject, kind, other, null);
    }

    private void SendCollision(Collider self, Component? selfBody, Collider other, Component? otherBody, Vector2 relative, bool enter)
    {
        ContactMessage kind = enter ? ContactMessage.CollisionEnter : ContactMessage.CollisionExit;
        bool bodyElsewhere = selfBody != null && selfBody.gameObject != self.gameObject;
        if (!Listens(self.gameObject, kind) && !(bodyElsewhere && Listens(selfBody!.gameObject, kind)))
            return;
        var collision = new Collision2D(other, self, otherBody, selfBody, relative);
        SendTo(self.gameObject, kind, null, collision);
        if (bodyElsewhere)
            SendTo(selfBody!.gameObject, kind, null, collision);
    }

    private static bool Listens(SceneObject o, ContactMessage kind)
    {
        if (o.destroyed || !o.activeInHierarchyFlag)
            return false;
        foreach (Component c in o.components)
            if (c.isActive && ContactHandlers.Of(c.GetType())?.Has(kind) == true)
                return true;
        return false;
    }

    private void SendTo(SceneObject o, ContactMessage kind, Collider? other, Collision2D? collision)
    {
        if (o.destroyed || !o.activeInHierarchyFlag)
            return;
        // A handler may add or remove components of its object: walk a copy, and skip any that stopped being active.
        int start = receivers.Count;
        receivers.AddRange(o.components);
        try
        {
            for (int i = start; i < receivers.Count; i++)
            {
                Component c = receivers[i];
                if (!c.isActive)
                    continue;
                ContactHandlers? h = ContactHandlers.Of(c.GetType());
                if (h == null || !h.Has(kind))
                    continue;
                try
                {
                    h.Call(kind, c, other, collision);
                }
                catch (Exception e)
                {
                    runtime.errorCount++;
                    Log.Error($"{kind.MethodName()} of '{c}' failed: {e}");
                }
            }
        }
        finally
        {
            receivers.RemoveRange(start, receivers.Count - start);
        }
    }

    // ---- queries ----

    private readonly QueryReport overlapReport, depthReport;
    private readonly RayReportDelegate rayReport;
    private AVector2 queryPoint;
    private int queryMask;
    private bool queryOnly2D;
    private Collider? best;
    private float bestKey;
    private Vector2 bestNormal;
    private Vector3 rayOrigin, rayDirection;
    private float rayMax;

    private bool Wanted(Collider c) =>
        c.isActive && (queryMask & (1 << c.gameObject.layer)) != 0 && (!queryOnly2D || c is Collider2D);

    /// <summary>Keeps the better candidate: the smaller key (distance, or depth), then the collider made last.</summary>
    private void Consider(Collider c, float key)
    {
        if (best == null || key < bestKey || (key == bestKey && c.id > best.id))
        {
            best = c;
            bestKey = key;
        }
    }

    /// <summary>The collider under a world point nearest the camera: smallest object z, then made last.</summary>
    internal Collider? TopmostAt(Vector2 point, int layerMask, bool only2D)
    {
        Sync();
        queryPoint = new AVector2(point.X, point.Y);
        queryMask = layerMask;
        queryOnly2D = only2D;
        best = null;
        var box = new AABB(new AVector2(point.X - QUERY_SLOP, point.Y - QUERY_SLOP), new AVector2(point.X + QUERY_SLOP, point.Y + QUERY_SLOP));
        world.QueryAABB(overlapReport, ref box);
        Collider? found = best;
        best = null;
        return found;
    }

    private bool OverlapReport(Fixture f)
    {
        if (f.Tag is Collider c && Wanted(c) && f.TestPoint(ref queryPoint))
            Consider(c, c.transform.position.Z);
        return true;
    }

    /// <summary>A ray leaving the plane: each collider is met where the ray crosses its object's depth.</summary>
    internal bool RaycastDepth(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Sync();
        rayOrigin = origin;
        rayDirection = direction;
        rayMax = maxDistance;
        queryMask = layerMask;
        queryOnly2D = false;
        best = null;
        float reach = MathF.Min(maxDistance, MAX_RAY);
        Vector2 a = new(origin.X, origin.Y), b = new(origin.X + direction.X * reach, origin.Y + direction.Y * reach);
        Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
        var box = new AABB(new AVector2(lo.X - QUERY_SLOP, lo.Y - QUERY_SLOP), new AVector2(hi.X + QUERY_SLOP, hi.Y + QUERY_SLOP));
        world.QueryAABB(depthReport, ref box);
        hit = default;
        if (best == null)
            return false;
        hit = new RaycastHit { collider = best, distance = bestKey, point = origin + direction * bestKey, normal = -direction };
        best = null;
        return true;
    }

    private bool DepthReport(Fixture f)
    {
        if (f.Tag is not Collider c || !Wanted(c))
            return true;
        float t = (c.transform.position.Z - rayOrigin.Z) / rayDirection.Z;
        if (!(t >= 0 && t <= rayMax))
            return true;
        var p = new AVector2(rayOrigin.X + rayDirection.X * t, rayOrigin.Y + rayDirection.Y * t);
        if (f.TestPoint(ref p))
            Consider(c, t);
        return true;
    }

    /// <summary>An ordinary cast within the plane; a collider the ray starts inside is not hit.</summary>
    internal Collider? RaycastPlanar(Vector2 origin, Vector2 direction, float maxDistance, int layerMask, bool only2D,
        out Vector2 point, out Vector2 normal, out float distance)
    {
        Sync();
        queryMask = layerMask;
        queryOnly2D = only2D;
        best = null;
        float reach = MathF.Min(maxDistance, MAX_RAY);
        Vector2 end = origin + direction * reach;
        point = normal = Vector2.Zero;
        distance = 0;
        if (reach <= 0)
            return null;
        world.RayCast(rayReport, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        Collider? found = best;
        best = null;
        if (found == null)
            return null;
        distance = bestKey * reach;
        point = origin + direction * distance;
        normal = bestNormal;
        return found;
    }

    private float RayReport(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider c || !Wanted(c))
            return -1; // not this one: go on as if it were not there
        Collider? before = best;
        Consider(c, fraction);
        if (best != before)
            bestNormal = new Vector2(normal.X, normal.Y);
        return fraction;
    }

    private SceneObject? WorldObjectAt(Vector2 screen)
    {
        if (!Runtime.HasCurrent || Runtime.Current != runtime)
            return null;
        Camera? cam = Camera.main;
        if (cam == null)
            return null;
        Vector3 w = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        return TopmostAt(new Vector2(w.X, w.Y), ~0, only2D: false)?.gameObject;
    }
}

/// <summary>Where a collider's object sits in its body's frame (turn in radians) and the object's scale.</summary>
internal readonly record struct ShapeFrame(Vector2 position, float angle, Vector2 scale)
{
    /// <summary>A point of the collider's own outline (offset included), in the body's frame.</summary>
    public Vector2 Apply(Vector2 local)
    {
        Vector2 s = local * scale;
        if (angle == 0)
            return position + s;
        float c = MathF.Cos(angle), n = MathF.Sin(angle);
        return position + new Vector2(s.X * c - s.Y * n, s.X * n + s.Y * c);
    }

    /// <summary>How much a radius grows: by the larger of the two scales.</summary>
    public float RadiusScale => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
}
