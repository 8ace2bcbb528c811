using System.Diagnostics;

namespace RollHome.Engine.Hosting;

/// <summary>
/// With <c>ROLLHOME_STARTUP_TRACE</c> set, one line on stderr for each step of the start-up path, in milliseconds
/// since the process started, and on which thread: what a start-up profile needs without a tracer slowing it.
/// Without the variable a mark costs one flag test.
/// </summary>
public static class StartupTrace
{
    public const string VARIABLE = "ROLLHOME_STARTUP_TRACE";
    private static readonly bool on = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VARIABLE));
    private static readonly long origin;
    // The process clock is only as fine as 10 ms; it places the origin, the stopwatch measures from there.
    private static readonly double originSinceStart;

    static StartupTrace()
    {
        // The process's start time first: asking for it takes a while, which must not count as start-up.
        DateTime started = on ? Process.GetCurrentProcess().StartTime : default;
        origin = Stopwatch.GetTimestamp();
        originSinceStart = on ? (DateTime.Now - started).TotalMilliseconds : 0;
    }

    public static bool On => on;

    public static void Mark(string what)
    {
        if (!on)
            return;
        double ms = originSinceStart + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
        // What the JIT compiled on this thread so far: precompiled code that was refused, or generics it lacks.
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double jitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        Console.Error.WriteLine($"startup {ms,7:F1} ms [{Environment.CurrentManagedThreadId,2}] {what} (jit {jitted} methods, {jitMs:F1} ms)");
    }
}
