namespace RollHome.Engine;

/// <summary>The process's memory as the debug overlay shows it, in bytes.</summary>
public static class Profiler
{
    /// <summary>Managed heap in use: the bytes currently thought allocated, without forcing a collection.</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(false);

    /// <summary>
    /// Memory the managed heap holds from the system: the bytes committed for it, as of the latest collection.
    /// Before the first collection that figure is 0 and it can lag behind growth, so it is never reported below
    /// the allocated figure; what is in use is always at least held.
    /// </summary>
    public static long GetTotalReservedMemoryLong() =>
        Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GetTotalAllocatedMemoryLong());
}
