using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// One mouth of a portal pair. An object named with "Portal" that touches its trigger is frozen, turned to face
/// the centre and drawn in at 2 units per second while it shrinks; at the centre it moves to the partner mouth,
/// grows back there and leaves with the orientation and velocity it had when it entered. The partner ignores it
/// until it has left its trigger. The mouth spins 5 degrees every frame tick.
/// </summary>
public class Portal : Component
{
    /// <summary>An object being carried, with what it had when it entered.</summary>
    public class PortalObj
    {
        public Transform obj;
        /// <summary>World x and y of the object's local +y axis when it entered.</summary>
        public Vector2 up;
        public Vector2 velocity;

        public PortalObj(Transform obj, Vector2 up, Vector2 velocity)
        {
            this.obj = obj;
            this.up = up;
            this.velocity = velocity;
        }

        public void Reset()
        {
            SetUp(obj, new Vector3(up.X, up.Y, 0));
            Rigidbody2D? body = obj.GetComponent<Rigidbody2D>();
            if (body != null)
                body.velocity = velocity;
        }
    }

    private const string CARRIED_NAME = "Portal";
    private const float DRAW_SPEED = 2f;
    private const float ARRIVAL_RADIUS = 0.05f;
    private const float SPIN_PER_TICK = 5f;
    /// <summary>Directions this short or shorter count as none (the object sits on the centre already).</summary>
    private const float MIN_DIRECTION = 0.00001f;

    [SerializeField, Required] internal Portal? m_otherPortal;
    // Made with the component, before its first tick: the partner may hand over an object before this mouth starts.
    private List<PortalObj> transmitObjs = new();
    private List<PortalObj> receiveObjs = new();

    private void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.name.Contains(CARRIED_NAME, StringComparison.Ordinal))
            return;
        Transform t = other.transform;
        if (HasObj(transmitObjs, t) || HasObj(receiveObjs, t))
            return;
        if (m_otherPortal == null)
            return;
        Rigidbody2D? body = other.attachedRigidbody;
        if (body == null)
        {
            Log.Error($"'{other.gameObject.name}' touched portal '{name}' without a 2D body: it is not carried");
            return;
        }
        Vector3 up = t.up;
        transmitObjs.Add(new PortalObj(t, new Vector2(up.X, up.Y), body.velocity));
        body.bodyType = RigidbodyType2D.Static;
        Vector3 toCentre = transform.localPosition - t.localPosition;
        float length = toCentre.Length();
        // On the centre already there is no way to face: the object keeps its turn and arrives on the next tick.
        if (length > MIN_DIRECTION)
            SetUp(t, toCentre / length);
    }

    private void OnTriggerExit2D(Collider2D other)
    {
        Transform t = other.transform;
        for (int i = 0; i < receiveObjs.Count; i++)
        {
            if (receiveObjs[i].obj == t)
            {
                receiveObjs.RemoveAt(i);
                return;
            }
        }
    }

    protected override void Update()
    {
        Transmiting();
        Receiving();
        float z = transform.localEulerAngles.Z;
        transform.localEulerAngles = new Vector3(0, 0, z + SPIN_PER_TICK);
    }

    // Both walks go from the end, so removing the current entry leaves the rest in place.
    private void Transmiting()
    {
        float dt = Time.deltaTime;
        for (int i = transmitObjs.Count - 1; i >= 0; i--)
        {
            PortalObj rec = transmitObjs[i];
            Transform t = rec.obj;
            if (t == null)
            {
                transmitObjs.RemoveAt(i); // destroyed on the way in: nothing left to carry
                continue;
            }
            t.localPosition += t.up * dt * DRAW_SPEED;
            t.localScale -= Vector3.One * dt;
            Vector3 d = t.localPosition - transform.localPosition;
            if (new Vector2(d.X, d.Y).Length() <= ARRIVAL_RADIUS)
            {
                transmitObjs.RemoveAt(i);
                t.localPosition = m_otherPortal!.transform.localPosition;
                m_otherPortal.AddReceive(t, rec.up, rec.velocity);
            }
        }
    }

    public void AddReceive(Transform obj, Vector2 up, Vector2 velocity)
    {
        if (HasObj(receiveObjs, obj))
            return;
        receiveObjs.Add(new PortalObj(obj, up, velocity));
    }

    private void Receiving()
    {
        float dt = Time.deltaTime;
        for (int i = receiveObjs.Count - 1; i >= 0; i--)
        {
            PortalObj rec = receiveObjs[i];
            Transform t = rec.obj;
            if (t == null)
            {
                receiveObjs.RemoveAt(i); // destroyed here: it will never leave the trigger to be forgotten
                continue;
            }
            if (t.localScale.X >= 1)
                continue;
            t.localScale += Vector3.One * dt;
            if (t.localScale.X >= 1)
            {
                t.localScale = Vector3.One;
                Rigidbody2D? body = t.GetComponent<Rigidbody2D>();
                if (body != null)
                    body.bodyType = RigidbodyType2D.Dynamic;
                rec.Reset();
            }
        }
    }

    internal static bool HasObj(List<PortalObj> list, Transform obj)
    {
        foreach (PortalObj rec in list)
            if (rec.obj == obj)
                return true;
        return false;
    }

    /// <summary>Turns <paramref name="t"/> the shortest way so that its +y axis points along <paramref name="dir"/> (a unit vector) in the world.</summary>
    private static void SetUp(Transform t, Vector3 dir)
    {
        if (dir.LengthSquared() < 1e-12f)
            return;
        dir = Vector3.Normalize(dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        Vector3 axis = Vector3.Cross(Vector3.UnitY, dir);
        Quaternion turn;
        if (axis.LengthSquared() < 1e-12f)
            // Straight up needs no turn; straight down is half a turn in the plane of play.
            turn = dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        else
            turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
        t.rotation = turn;
    }
}
