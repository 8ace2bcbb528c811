using System.Runtime.InteropServices;

namespace RollHome.Testing;

/// <summary>
/// The sound device's own clock: how much sound OpenAL Soft has mixed so far (ALC_SOFT_device_clock). With the
/// wave backend that is exactly the position in the captured file, however far the mixer thread falls behind
/// the wall clock on a busy machine, so parts stamped with it line up with the capture.
/// </summary>
internal sealed class MixerClock
{
    private const int ALC_DEVICE_CLOCK_SOFT = 0x1600;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentContext();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetContextsDevice(IntPtr context);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress(IntPtr device, [MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetInteger64(IntPtr device, int param, int size, out long value);

    private readonly IntPtr device;
    private readonly GetInteger64 getInteger64;

    private MixerClock(IntPtr device, GetInteger64 getInteger64)
    {
        this.device = device;
        this.getInteger64 = getInteger64;
    }

    /// <summary>The clock of the device MonoGame opened, or null (no device, or a library without the extension).</summary>
    public static MixerClock? OfCurrentDevice()
    {
        // The very library MonoGame loaded, so its current context is the one we ask about.
        string? path = File.ReadLines("/proc/self/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault())
            .FirstOrDefault(p => p != null && p.StartsWith('/') && Path.GetFileName(p).StartsWith("libopenal", StringComparison.Ordinal));
        if (path == null || !NativeLibrary.TryLoad(path, out IntPtr lib))
            return null;
        T Export<T>(string name) => Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));
        IntPtr context = Export<GetCurrentContext>("alcGetCurrentContext")();
        IntPtr device = context == IntPtr.Zero ? IntPtr.Zero : Export<GetContextsDevice>("alcGetContextsDevice")(context);
        if (device == IntPtr.Zero)
            return null;
        IntPtr get = Export<GetProcAddress>("alcGetProcAddress")(device, "alcGetInteger64vSOFT");
        return get == IntPtr.Zero ? null : new MixerClock(device, Marshal.GetDelegateForFunctionPointer<GetInteger64>(get));
    }

    public double Seconds
    {
        get
        {
            getInteger64(device, ALC_DEVICE_CLOCK_SOFT, 1, out long nanoseconds);
            return nanoseconds / 1e9;
        }
    }
}
