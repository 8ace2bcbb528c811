using System.Reflection;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace RollHome.Engine.Hosting;

/// <summary>
/// What the desktop knows the window by: its class (the X11 WM_CLASS and the Wayland app id, which a desktop
/// entry's StartupWMClass names, so the menu's icon and the running window are one application) and the icon in
/// its title bar and task switcher, set through the SDL library MonoGame opened.
/// </summary>
internal static class WindowIdentity
{
    private const uint SDL_PIXELFORMAT_ABGR8888 = 0x16762004; // R, G, B, A bytes in memory on little-endian machines

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeVariable([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>
    /// Before the window is made: SDL reads the class from its environment when its video starts. .NET keeps its
    /// own copy of the environment, so the variables go into the C library's, which is the one SDL reads.
    /// </summary>
    public static void UseClass(string windowClass)
    {
        foreach (string name in new[] { "SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS" })
        {
            Environment.SetEnvironmentVariable(name, windowClass);
            try
            {
                SetNativeVariable(name, windowClass, 1);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warn($"window class not set ({e.Message}); the desktop may not match the window to its menu entry");
            }
        }
    }

    /// <summary>Sets the window's icon from a packaged PNG; a missing or broken picture costs one warning, not the game.</summary>
    public static void SetIcon(IntPtr window, string resourcePath)
    {
        try
        {
            ImageResult img = ImageResult.FromMemory(Resources.ReadBytes(resourcePath), ColorComponents.RedGreenBlueAlpha);
            Type? sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
            object? handle = sdl?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (handle is not IntPtr lib || lib == IntPtr.Zero || window == IntPtr.Zero)
                throw new EntryPointNotFoundException("MonoGame's SDL library or window was not found");
            var create = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(NativeLibrary.GetExport(lib, "SDL_CreateRGBSurfaceWithFormatFrom"));
            var set = Marshal.GetDelegateForFunctionPointer<SetWindowIcon>(NativeLibrary.GetExport(lib, "SDL_SetWindowIcon"));
            var free = Marshal.GetDelegateForFunctionPointer<FreeSurface>(NativeLibrary.GetExport(lib, "SDL_FreeSurface"));
            GCHandle pinned = GCHandle.Alloc(img.Data, GCHandleType.Pinned);
            try
            {
                IntPtr surface = create(pinned.AddrOfPinnedObject(), img.Width, img.Height, 32, img.Width * 4, SDL_PIXELFORMAT_ABGR8888);
                if (surface == IntPtr.Zero)
                    throw new InvalidOperationException("SDL could not make a surface of the icon");
                set(window, surface); // SDL copies the pixels into the window's icon property
                free(surface);
            }
            finally
            {
                pinned.Free();
            }
        }
        catch (Exception e) when (e is ResourceNotFoundException or IOException or InvalidOperationException or ArgumentException
            or EntryPointNotFoundException or DllNotFoundException or TargetInvocationException)
        {
            Log.Warn($"window icon '{resourcePath}' not set: {e.Message}");
        }
    }
}
