using System.Runtime.InteropServices;

namespace RollHome.Bench.Window;

/// <summary>The clocks the harness reads, and a way to wait for the graphics card (here llvmpipe) to finish.</summary>
internal static class Clocks
{
    private const int CLOCK_PROCESS_CPUTIME_ID = 2;
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long sec;
        public long nsec;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    // The same libGL SDL loaded for the window, so this finishes the context current on this thread.
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>CPU time of every thread of the process (llvmpipe's rasterizer threads included), in ns.</summary>
    public static long ProcessCpu() => Read(CLOCK_PROCESS_CPUTIME_ID);

    /// <summary>CPU time of the calling thread, in ns.</summary>
    public static long ThreadCpu() => Read(CLOCK_THREAD_CPUTIME_ID);

    /// <summary>Returns once every GL command given so far has been carried out.</summary>
    public static void Finish() => GlFinish();

    private static long Read(int clock)
    {
        if (ClockGetTime(clock, out Timespec t) != 0)
            throw new InvalidOperationException($"clock_gettime({clock}) failed");
        return t.sec * 1_000_000_000L + t.nsec;
    }
}
