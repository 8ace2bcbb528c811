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

/// <summary>The keys and pad buttons the game listens to. Pad directions come from the D-pad or the left stick.</summary>
public enum KeyCode
{
    None,
    Tab,
    Enter,
    Space,
    Escape,
    Up,
    Down,
    Left,
    Right,
    R,
    Q,
    F3,
    F11,
    PadA,
    PadB,
    PadX,
    PadY,
    PadStart,
    PadBack,
    PadUp,
    PadDown,
    PadLeft,
    PadRight,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>A key or pad button going down (<paramref name="down"/>) or up; <paramref name="repeat"/> marks the key-repeat of a held key.</summary>
public readonly record struct KeyEvent(KeyCode key, bool down, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false);

/// <summary>
/// The player's input as the frame sees it: the primary pointer, keys and pad buttons. Hosts (the window's event
/// queue, a test, the solution replayer) queue every press, release and motion as it happens, all into one
/// queue; at the start of each frame the queue is taken whole, so nothing is lost between frames and a press and
/// a release inside one frame both count: <see cref="GetMouseButtonDown"/> and <see cref="GetMouseButtonUp"/>
/// (or <see cref="GetKeyDown"/> and <see cref="GetKeyUp"/>) are then both true.
/// </summary>
public static class Input
{
    private readonly record struct Queued(PointerEvent pointer, KeyEvent key, bool isKey);

    private static readonly object gate = new();
    private static List<Queued> pending = new();
    private static List<Queued> taken = new();
    private static readonly List<PointerEvent> frame = new();
    private static readonly List<KeyEvent> frameKeys = new();
    private static bool held, wentDown, wentUp;
    private static Vector2 position;
    private static readonly bool[] keysHeld = new bool[Enum.GetValues<KeyCode>().Length];

    /// <summary>Queues a pointer change for the next frame. Safe from any thread.</summary>
    public static void Enqueue(PointerEvent e)
    {
        lock (gate)
            pending.Add(new Queued(e, default, false));
    }

    /// <summary>Queues a key or pad button change for the next frame, in line with the pointer's. Safe from any thread.</summary>
    public static void Enqueue(KeyEvent e)
    {
        lock (gate)
            pending.Add(new Queued(default, e, true));
    }

    /// <summary>The pointer's changes taken by this frame, in the order they happened.</summary>
    public static IReadOnlyList<PointerEvent> frameEvents => frame;

    /// <summary>The key and pad changes taken by this frame, in the order they happened.</summary>
    public static IReadOnlyList<KeyEvent> frameKeyEvents => frameKeys;

    /// <summary>The pointer's position in screen pixels from the lower-left corner (z is 0).</summary>
    public static Vector3 mousePosition => new(position.X, position.Y, 0);

    public static bool GetMouseButtonDown(int button) => button == 0 && wentDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && wentUp;

    public static bool GetMouseButton(int button) => button == 0 && (held || wentDown);

    /// <summary>Whether the key went down this frame (key-repeats of a held key do not count).</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        foreach (KeyEvent e in frameKeys)
            if (e.key == key && e.down && !e.repeat)
                return true;
        return false;
    }

    public static bool GetKeyUp(KeyCode key)
    {
        foreach (KeyEvent e in frameKeys)
            if (e.key == key && !e.down)
                return true;
        return false;
    }

    /// <summary>Whether the key is held now, or went down this frame.</summary>
    public static bool GetKey(KeyCode key) => keysHeld[(int)key] || GetKeyDown(key);

    /// <summary>Takes the queued changes for this frame; the runtime calls it first thing in every frame.</summary>
    internal static void BeginFrame()
    {
        // The swap and the clear are one step under the lock: the list handed back to Enqueue must be empty before
        // another thread can add to it, or its events are lost or seen twice.
        lock (gate)
        {
            (pending, taken) = (taken, pending);
            pending.Clear();
        }
        frame.Clear();
        frameKeys.Clear();
        wentDown = wentUp = false;
        foreach (Queued q in taken)
        {
            if (q.isKey)
            {
                frameKeys.Add(q.key);
                keysHeld[(int)q.key.key] = q.key.down;
                continue;
            }
            PointerEvent e = q.pointer;
            frame.Add(e);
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
        taken.Clear();
    }

    /// <summary>Forgets every pointer and key state (a new runtime, a test).</summary>
    internal static void Reset()
    {
        lock (gate)
            pending.Clear();
        taken.Clear();
        frame.Clear();
        frameKeys.Clear();
        Array.Clear(keysHeld);
        held = wentDown = wentUp = false;
        position = Vector2.Zero;
        GamePadInput.Reset();
    }
}

/// <summary>What a game pad shows at one moment: its buttons and its left stick (x right, y up, each -1 to 1).</summary>
public readonly record struct PadState(PadButtons buttons, Vector2 leftStick)
{
    public bool Has(PadButtons b) => (buttons & b) == b;
}

[Flags]
public enum PadButtons
{
    None = 0,
    A = 1,
    B = 2,
    X = 4,
    Y = 8,
    Start = 16,
    Back = 32,
    DPadUp = 64,
    DPadDown = 128,
    DPadLeft = 256,
    DPadRight = 512,
}

/// <summary>
/// Turns game pad states into key events on the input queue: each button that goes down or up becomes a
/// <see cref="KeyEvent"/> of its <c>Pad</c> key, and the D-pad and the left stick together make the four pad
/// directions (the stick counts once pushed past half way, and lets go below a third, so a wobbling thumb does
/// not chatter). A direction held down repeats, as a held arrow key does: after <see cref="REPEAT_DELAY"/> feeds,
/// then every <see cref="REPEAT_EVERY"/>. The window host feeds the first pad's state once a frame; tests feed
/// states of their own.
/// </summary>
public static class GamePadInput
{
    public const float STICK_PRESS = 0.5f, STICK_RELEASE = 0.33f;
    /// <summary>In feeds, that is frames: a held direction repeats after 0.4 s, then about seven times a second.</summary>
    public const int REPEAT_DELAY = 24, REPEAT_EVERY = 8;

    private static readonly (PadButtons button, KeyCode key)[] BUTTONS =
    [
        (PadButtons.A, KeyCode.PadA), (PadButtons.B, KeyCode.PadB), (PadButtons.X, KeyCode.PadX), (PadButtons.Y, KeyCode.PadY),
        (PadButtons.Start, KeyCode.PadStart), (PadButtons.Back, KeyCode.PadBack),
    ];

    private static PadState last;
    private static bool up, down, left, right;
    private static int upHeld, downHeld, leftHeld, rightHeld;

    /// <summary>Queues the changes since the state fed last. Call from one thread (the host's main thread).</summary>
    public static void Feed(PadState state)
    {
        foreach (var (button, key) in BUTTONS)
            if (state.Has(button) != last.Has(button))
                Input.Enqueue(new KeyEvent(key, state.Has(button)));
        Vector2 s = state.leftStick;
        Direction(ref up, ref upHeld, state.Has(PadButtons.DPadUp), s.Y, KeyCode.PadUp);
        Direction(ref down, ref downHeld, state.Has(PadButtons.DPadDown), -s.Y, KeyCode.PadDown);
        Direction(ref left, ref leftHeld, state.Has(PadButtons.DPadLeft), -s.X, KeyCode.PadLeft);
        Direction(ref right, ref rightHeld, state.Has(PadButtons.DPadRight), s.X, KeyCode.PadRight);
        last = state;
    }

    private static void Direction(ref bool held, ref int feeds, bool dpad, float stick, KeyCode key)
    {
        bool now = dpad || stick >= (held ? STICK_RELEASE : STICK_PRESS);
        if (now == held)
        {
            if (now && ++feeds >= REPEAT_DELAY && (feeds - REPEAT_DELAY) % REPEAT_EVERY == 0)
                Input.Enqueue(new KeyEvent(key, true, repeat: true));
            return;
        }
        held = now;
        feeds = 0;
        Input.Enqueue(new KeyEvent(key, now));
    }

    internal static void Reset()
    {
        last = default;
        up = down = left = right = false;
        upHeld = downHeld = leftHeld = rightHeld = 0;
    }
}
