using System.Collections;
using BenchmarkDotNet.Attributes;
using RollHome.Engine;

namespace RollHome.Bench;

/// <summary>A component that only owns routines: no frame tick, so a frame is nearly all routine phase.</summary>
public sealed class Waiter : Component
{
    public bool open; // never set: the condition waits stay false

    public IEnumerator WaitLong()
    {
        // Far longer than any run, so the routine is still waiting however many frames the run takes.
        yield return new WaitForSeconds(1e6f);
    }

    public IEnumerator WaitForOpen()
    {
        yield return new WaitUntil(() => open);
    }
}

public enum WaitKind
{
    Seconds,
    Until,
}

/// <summary>
/// One frame with 10,000 waiting routines (1,000 objects × 10), against the bare loop: 10,000 delegates
/// each doing the same check (the same time comparison, or calling the same kind of condition).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class WaitingRoutinesBench
{
    public const int OBJECTS = 1000;
    public const int PER_OBJECT = 10;

    [Params(WaitKind.Seconds, WaitKind.Until)]
    public WaitKind Wait { get; set; }

    private Runtime? rt;
    private readonly List<Routine> routines = new();
    private readonly List<Func<double, bool>> checks = new(); // each: is this wait over?
    public int resumed; // what the bare loop found due; kept so the checks cannot be thrown away

    private sealed class Flag
    {
        public bool open = false; // like Waiter.open: never set
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStderr = false;
        rt = new Runtime();
        rt.Frame(1 / 60.0);
        for (int i = 0; i < OBJECTS; i++)
        {
            Waiter w = new SceneObject($"Waiter {i}").AddComponent<Waiter>();
            for (int k = 0; k < PER_OBJECT; k++)
                routines.Add(w.StartRoutine(Wait == WaitKind.Seconds ? w.WaitLong() : w.WaitForOpen()));
        }
        // The bare loop's checks are made in one go, side by side in memory, as a plain program would have them.
        for (int i = 0; i < OBJECTS * PER_OBJECT; i++)
        {
            if (Wait == WaitKind.Seconds)
            {
                double resumeAt = Time.timeAsDouble + 1e6f;
                checks.Add(now => now >= resumeAt - 1e-9);
            }
            else
            {
                var flag = new Flag();
                checks.Add(_ => flag.open);
            }
        }
        rt.Frame(1 / 60.0);
        if (routines.Any(r => r.IsDone))
            throw new InvalidOperationException("set-up is wrong: a routine stopped waiting");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (routines.Any(r => r.IsDone))
            throw new InvalidOperationException("a routine stopped waiting during the run: the figures are not of waiting routines");
        rt?.Dispose();
        rt = null;
    }

    [Benchmark(Baseline = true)]
    public int BareChecks()
    {
        double now = Time.timeAsDouble;
        List<Func<double, bool>> list = checks;
        int due = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i](now))
                due++;
        return resumed = due;
    }

    [Benchmark]
    public void Frame() => rt!.Frame(1 / 60.0);
}
