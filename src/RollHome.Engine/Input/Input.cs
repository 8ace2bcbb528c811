using System.Numerics;

namespace RollHome.Engine;

public enum PointerEventKind
{
    Down,
    Up,
    Move,
}

/// <summary>A change of the primary pointer (mouse button 0 or the first touch), at a screen point in pixels from the lower-left.</summary>
public readonly record struct PointerEvent(PointerEventKind kind, Vector2 position);

/// <summary>
/// The primary pointer as the frame sees it. Hosts (the window's event queue, a test, the solution replayer)
/// queue every press, release and motion as it happens; at the start of each frame the queue is taken whole,
/// so a press and a release inside one frame both count: <see cref="GetMouseButtonDown"/> and
/// <see cref="GetMouseButtonUp"/> are then both true.
/// </summary>
public static class Input
{
    private static readonly object gate = new();
    private static List<PointerEvent> pending = new();
    private static List<PointerEvent> frame = new();
    private static bool held, wentDown, wentUp;
    private static Vector2 position;

    /// <summary>Queues a pointer change for the next frame. Safe from any thread.</summary>
    public static void Enqueue(PointerEvent e)
    {
        lock (gate)
            pending.Add(e);
    }

    /// <summary>The pointer's changes taken by this frame, in the order they happened.</summary>
    public static IReadOnlyList<PointerEvent> frameEvents => frame;

    /// <summary>The pointer's position in screen pixels from the lower-left corner (z is 0).</summary>
    public static Vector3 mousePosition => new(position.X, position.Y, 0);

    public static bool GetMouseButtonDown(int button) => button == 0 && wentDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && wentUp;

    public static bool GetMouseButton(int button) => button == 0 && (held || wentDown);

    /// <summary>Takes the queued changes for this frame; the runtime calls it first thing in every frame.</summary>
    internal static void BeginFrame()
    {
        lock (gate)
            (pending, frame) = (frame, pending);
        pending.Clear();
        wentDown = wentUp = false;
        foreach (PointerEvent e in frame)
        {
            position = e.position;
            if (e.kind == PointerEventKind.Down)
            {
                wentDown = true;
                held = true;
            }
            else if (e.kind == PointerEventKind.Up)
            {
                wentUp = true;
                held = false;
            }
        }
    }

    /// <summary>Forgets every pointer state (a new runtime, a test).</summary>
    internal static void Reset()
    {
        lock (gate)
            pending.Clear();
        frame.Clear();
        held = wentDown = wentUp = false;
        position = Vector2.Zero;
    }
}
