using System.Reflection;
using System.Runtime.InteropServices;
using NumVector2 = System.Numerics.Vector2;

namespace RollHome.Engine.Hosting;

/// <summary>
/// Feeds the pointer from the window's own event stream rather than from one state poll per frame. A poll sees
/// the button as it is at that instant, so a click shorter than a frame (a touchpad tap) can be missed, and a
/// press and release inside one frame never shows as both. An event watch on MonoGame's SDL library sees every
/// press, release and motion as SDL takes it from the window system, in order, on the main thread.
/// Touches arrive too: SDL turns the first finger into the primary mouse button. Keys go onto the same queue,
/// so a key pressed between two clicks stays between them; the window's focus and minimise changes are handed
/// to the host as they come.
/// </summary>
internal sealed class SdlPointerEvents : IDisposable
{
    private const uint SDL_MOUSEMOTION = 0x400, SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402;
    private const uint SDL_WINDOWEVENT = 0x200, SDL_KEYDOWN = 0x300, SDL_KEYUP = 0x301;
    private const byte SDL_BUTTON_LEFT = 1;
    // SDL_WindowEvent's event byte, and the parts of SDL_KeyboardEvent read here.
    private const int WINDOW_EVENT = 12, KEY_REPEAT = 13, KEY_SYM = 20, KEY_MOD = 24;
    private const ushort KMOD_SHIFT = 0x0003, KMOD_CTRL = 0x00C0, KMOD_ALT = 0x0300;
    private const int SDLK_SCANCODE_MASK = 1 << 30;
    // Offsets inside SDL_MouseMotionEvent and SDL_MouseButtonEvent (SDL 2).
    private const int MOTION_X = 20, MOTION_Y = 24, BUTTON = 16, BUTTON_X = 20, BUTTON_Y = 24;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(IntPtr filter, IntPtr userdata);

    private readonly EventFilter filter; // held here so the collector never frees what SDL calls
    private readonly IntPtr filterPointer;
    private readonly WatchCall delWatch;
    private readonly Func<int, int, NumVector2> toGame;
    private readonly Action<WindowChange>? windowChanged;
    private readonly Action<KeyEvent>? keyPressed;

    private SdlPointerEvents(IntPtr sdl, Func<int, int, NumVector2> toGame, Action<WindowChange>? windowChanged, Action<KeyEvent>? keyPressed)
    {
        this.toGame = toGame;
        this.windowChanged = windowChanged;
        this.keyPressed = keyPressed;
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        var addWatch = Marshal.GetDelegateForFunctionPointer<WatchCall>(NativeLibrary.GetExport(sdl, "SDL_AddEventWatch"));
        delWatch = Marshal.GetDelegateForFunctionPointer<WatchCall>(NativeLibrary.GetExport(sdl, "SDL_DelEventWatch"));
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>Starts watching; null (after one warning) if the SDL library MonoGame loaded cannot be found.</summary>
    public static SdlPointerEvents? TryStart(Func<int, int, NumVector2> toGame, Action<WindowChange>? windowChanged = null, Action<KeyEvent>? keyPressed = null)
    {
        try
        {
            // The very library MonoGame opened, so the watch sits on the event queue its window uses.
            Type? sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
            object? handle = sdl?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (handle is not IntPtr h || h == IntPtr.Zero)
                throw new EntryPointNotFoundException("MonoGame's SDL library handle was not found");
            return new SdlPointerEvents(h, toGame, windowChanged, keyPressed);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or ArgumentException or TargetInvocationException)
        {
            Log.Warn($"pointer events: {e.Message}; falling back to reading the mouse once per frame (very short clicks may be missed)");
            return null;
        }
    }

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e);
            switch (type)
            {
                case SDL_MOUSEMOTION:
                    Input.Enqueue(new PointerEvent(PointerEventKind.Move, toGame(Marshal.ReadInt32(e, MOTION_X), Marshal.ReadInt32(e, MOTION_Y))));
                    break;
                case SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP when Marshal.ReadByte(e, BUTTON) == SDL_BUTTON_LEFT:
                    var kind = type == SDL_MOUSEBUTTONDOWN ? PointerEventKind.Down : PointerEventKind.Up;
                    Input.Enqueue(new PointerEvent(kind, toGame(Marshal.ReadInt32(e, BUTTON_X), Marshal.ReadInt32(e, BUTTON_Y))));
                    break;
                case SDL_KEYDOWN or SDL_KEYUP:
                    KeyCode key = KeyOf(Marshal.ReadInt32(e, KEY_SYM));
                    if (key == KeyCode.None)
                        break;
                    var ke = new KeyEvent(key, type == SDL_KEYDOWN, ModifiersOf((ushort)Marshal.ReadInt16(e, KEY_MOD)), Marshal.ReadByte(e, KEY_REPEAT) != 0);
                    Input.Enqueue(ke);
                    keyPressed?.Invoke(ke);
                    break;
                case SDL_WINDOWEVENT:
                    WindowChange change = (WindowChange)Marshal.ReadByte(e, WINDOW_EVENT);
                    if (change is WindowChange.Shown or WindowChange.Hidden or WindowChange.Minimized or WindowChange.Restored
                        or WindowChange.FocusGained or WindowChange.FocusLost)
                        windowChanged?.Invoke(change);
                    break;
            }
        }
        catch (Exception ex)
        {
            // Never let an exception unwind into SDL's C code.
            Log.Error($"pointer event lost: {ex.Message}");
        }
        return 1; // the event stays in the queue for MonoGame
    }

    public void Dispose() => delWatch(filterPointer, IntPtr.Zero);

    /// <summary>SDL's key codes for the keys the game listens to; letters follow the keyboard layout.</summary>
    internal static KeyCode KeyOf(int sym) => sym switch
    {
        9 => KeyCode.Tab,
        13 or (SDLK_SCANCODE_MASK | 88) => KeyCode.Enter, // Return, keypad Enter
        27 => KeyCode.Escape,
        32 => KeyCode.Space,
        'r' => KeyCode.R,
        'q' => KeyCode.Q,
        SDLK_SCANCODE_MASK | 79 => KeyCode.Right,
        SDLK_SCANCODE_MASK | 80 => KeyCode.Left,
        SDLK_SCANCODE_MASK | 81 => KeyCode.Down,
        SDLK_SCANCODE_MASK | 82 => KeyCode.Up,
        SDLK_SCANCODE_MASK | 60 => KeyCode.F3,
        SDLK_SCANCODE_MASK | 68 => KeyCode.F11,
        _ => KeyCode.None,
    };

    private static KeyModifiers ModifiersOf(ushort mod) =>
        ((mod & KMOD_SHIFT) != 0 ? KeyModifiers.Shift : 0) | ((mod & KMOD_CTRL) != 0 ? KeyModifiers.Control : 0)
        | ((mod & KMOD_ALT) != 0 ? KeyModifiers.Alt : 0);
}

/// <summary>The window changes the host acts on (SDL's window event numbers).</summary>
internal enum WindowChange : byte
{
    Shown = 1,
    Hidden = 2,
    Minimized = 7,
    Restored = 9,
    FocusGained = 12,
    FocusLost = 13,
}
