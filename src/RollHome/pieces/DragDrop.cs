using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Makes a piece draggable with the pointer. A press on the piece picks it up (gravity off); each frame tick
/// while the button is held its body's velocity is set towards the pointer; the release drops it (gravity
/// on). While it is not being dragged it watches whether it rests on an object named with "overlap" and keeps
/// the answer in <see cref="isOnCar"/>. The piece needs a <see cref="Rigidbody"/> and a 3D collider on its own
/// object, on layer 3: only that layer is picked. Its steps are virtual so a derived piece can change them;
/// <see cref="dragAction"/> and <see cref="dropAction"/> let other code follow each drag step and each drop.
/// While held the piece has no friction, so it slides along what it touches; the drop gives it back.
/// Keys and pads pick it up and put it down through <see cref="KeyPickUpOrDrop"/>; held so, it moves the way
/// the held directions point.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public class DragDrop : Component
{
    /// <summary>The only collision layer a press can pick (layer 3).</summary>
    private const int CLICK_LAYER_MASK = 8;
    private const float CLICK_RAY_LENGTH = 500f;
    private const float HIT_RAY_LENGTH = 10f;
    /// <summary>Faster than this (units per second) the piece is not resting anywhere.</summary>
    private const float REST_SPEED = 0.1f;
    private const string OVERLAP_NAME = "overlap";
    /// <summary>How fast (units per second) a piece held by keys moves while a direction is held.</summary>
    internal const float KEY_SPEED = 4f;

    /// <summary>Called after every drag step with this component.</summary>
    [RuntimeState] public Action<DragDrop>? dragAction;
    /// <summary>Called after the drop with this component.</summary>
    [RuntimeState] public Action<DragDrop>? dropAction;
    protected bool isDraing;
    private List<RaycastHit> list = new();
    private Rigidbody? body;
    /// <summary>The piece's own colliders and their authored friction, kept while it is held without any.</summary>
    private (Collider collider, float friction)[] heldFriction = [];

    /// <summary>Whether the piece has come to rest on an object whose name contains "overlap".</summary>
    public bool isOnCar { get; private set; }

    /// <summary>Picked up by keys or a pad rather than the pointer: the arrows move it until it is put down.</summary>
    public bool isHeldByKeys { get; private set; }

    /// <summary>Keys or a pad pick the piece up as a press on it does, or put down the piece they hold.</summary>
    public void KeyPickUpOrDrop()
    {
        if (isHeldByKeys)
        {
            OnDrop();
            return;
        }
        if (isDraing)
            return; // the pointer has it
        OnDown();
        isHeldByKeys = true;
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
    }

    /// <summary>One drag step: the velocity that closes, per second, the whole distance to the pointer, in the plane.</summary>
    public virtual void OnDrag()
    {
        Camera? cam = Camera.main;
        if (body != null && cam != null)
        {
            Vector3 position = transform.position;
            float depth = cam.WorldToScreenPoint(position).Z;
            Vector3 pointer = Input.mousePosition;
            Vector3 target = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
            body.velocity = new Vector3(target.X - position.X, target.Y - position.Y, 0);
        }
        dragAction?.Invoke(this);
    }

    protected virtual void OnDrop()
    {
        isDraing = false;
        isHeldByKeys = false;
        if (body != null)
            body.useGravity = true;
        foreach ((Collider collider, float friction) in heldFriction)
            if (collider != null)
                collider.friction = friction;
        heldFriction = [];
        dropAction?.Invoke(this);
    }

    protected virtual void OnDown()
    {
        isDraing = true;
        if (body != null)
            body.useGravity = false;
        // A held piece slides off whatever it rests on, in whichever direction it is pulled; without this a crate
        // pulled down and sideways off a shelf grips the shelf and lags far behind the pointer.
        if (heldFriction.Length == 0)
        {
            heldFriction = gameObject.GetComponents<Collider>().Select(c => (c, c.friction)).ToArray();
            foreach ((Collider collider, _) in heldFriction)
                collider.friction = 0;
        }
    }

    /// <summary>One branch per tick: a press, else a release, else a drag step, else the rest test.</summary>
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            // A release in the same tick waits: the piece is picked up now and dropped at the next release.
            Vector3 pointer = Input.mousePosition;
            // A press on a screen element above the level (a button, a dialog, an advert) is not a grab.
            if (!PointerRouter.IsPointerOverUI() && GetClickModel(new Vector2(pointer.X, pointer.Y)) == gameObject)
            {
                OnDown();
                isHeldByKeys = false; // the pointer takes it over from the keys
            }
            return;
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (isDraing)
                OnDrop();
            isDraing = false;
            return;
        }
        if (isHeldByKeys)
        {
            KeyStep();
            return;
        }
        if (isDraing)
        {
            OnDrag();
            return;
        }
        if (body == null)
            return;
        if (body.velocity.Length() > REST_SPEED)
        {
            isOnCar = false;
            return;
        }
        // Resting: only ever sets the answer; sliding off is what clears it.
        SceneObject? below = GetHitModel(transform.position);
        if (below != null && below != gameObject && below.name.Contains(OVERLAP_NAME, StringComparison.Ordinal) && !isOnCar)
            isOnCar = true;
    }

    /// <summary>A drag step of a piece held by keys: it moves the way the held directions point, and hovers without one.</summary>
    private void KeyStep()
    {
        if (body != null)
        {
            float x = (Held(KeyCode.Right, KeyCode.PadRight) ? 1 : 0) - (Held(KeyCode.Left, KeyCode.PadLeft) ? 1 : 0);
            float y = (Held(KeyCode.Up, KeyCode.PadUp) ? 1 : 0) - (Held(KeyCode.Down, KeyCode.PadDown) ? 1 : 0);
            var way = new Vector2(x, y);
            if (way != Vector2.Zero)
                way = Vector2.Normalize(way) * KEY_SPEED;
            body.velocity = new Vector3(way.X, way.Y, 0);
        }
        dragAction?.Invoke(this);
    }

    private static bool Held(KeyCode key, KeyCode pad) => Input.GetKey(key) || Input.GetKey(pad);

    /// <summary>The object of the nearest layer-3 collider under a screen point, seen from the main camera.</summary>
    private SceneObject? GetClickModel(Vector2 pos)
    {
        Camera? cam = Camera.main;
        if (cam == null)
            return null;
        Ray ray = cam.ScreenPointToRay(new Vector3(pos.X, pos.Y, 0));
        return Physics.Raycast(ray, out RaycastHit hit, CLICK_RAY_LENGTH, CLICK_LAYER_MASK) ? hit.gameObject : null;
    }

    /// <summary>The object of the nearest collider straight below a world point (the piece's own is not met from inside).</summary>
    private SceneObject? GetHitModel(Vector3 origin) =>
        Physics.Raycast(origin, new Vector3(0, -1, 0), out RaycastHit hit, HIT_RAY_LENGTH) ? hit.gameObject : null;

    /// <summary>Never used: overlap is judged by the rest test in the frame tick.</summary>
    private bool IsOverLap() => false;
}
