using System.Reflection;
using System.Runtime.InteropServices;
using NumVector2 = System.Numerics.Vector2;

namespace RollHome.Engine.Hosting;

/// <summary>
/// Feeds the pointer from the window's own event stream rather than from one state poll per frame. A poll sees
/// the button as it is at that instant, so a click shorter than a frame (a touchpad tap) can be missed, and a
/// press and release inside one frame never shows as both. An event watch on MonoGame's SDL library sees every
/// press, release and motion as SDL takes it from the window system, in order, on the main thread.
/// Touches arrive too: SDL turns the first finger into the primary mouse button.
/// </summary>
internal sealed class SdlPointerEvents : IDisposable
{
    private const uint SDL_MOUSEMOTION = 0x400, SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402;
    private const byte SDL_BUTTON_LEFT = 1;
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

    private SdlPointerEvents(IntPtr sdl, Func<int, int, NumVector2> toGame)
    {
        this.toGame = toGame;
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        var addWatch = Marshal.GetDelegateForFunctionPointer<WatchCall>(NativeLibrary.GetExport(sdl, "SDL_AddEventWatch"));
        delWatch = Marshal.GetDelegateForFunctionPointer<WatchCall>(NativeLibrary.GetExport(sdl, "SDL_DelEventWatch"));
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>Starts watching; null (after one warning) if the SDL library MonoGame loaded cannot be found.</summary>
    public static SdlPointerEvents? TryStart(Func<int, int, NumVector2> toGame)
    {
        try
        {
            // The very library MonoGame opened, so the watch sits on the event queue its window uses.
            Type? sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
            object? handle = sdl?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (handle is not IntPtr h || h == IntPtr.Zero)
                throw new EntryPointNotFoundException("MonoGame's SDL library handle was not found");
            return new SdlPointerEvents(h, toGame);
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
}
