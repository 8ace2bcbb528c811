using BenchmarkDotNet.Attributes;
using RollHome.Engine;

namespace RollHome.Bench;

/// <summary>A component with a small, typical frame tick: count the frames and add up the frame time.</summary>
public sealed class TickCounter : Component
{
    public int ticks;
    public float elapsed;

    protected override void Update()
    {
        ticks++;
        elapsed += Time.deltaTime;
    }
}

/// <summary>
/// One whole frame over 1,000 objects that each tick, against the bare loop: 1,000 delegates doing the same
/// work (same counter, same read of the frame time) called from a plain list.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class FrameTickBench
{
    public const int COUNT = 1000;

    private Runtime? rt;
    private readonly List<TickCounter> counters = new();
    private readonly List<Action> actions = new();

    private sealed class TickState
    {
        public int ticks;
        public float elapsed;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStderr = false;
        rt = new Runtime();
        for (int i = 0; i < COUNT; i++)
        {
            var obj = new SceneObject($"Ticker {i}");
            counters.Add(obj.AddComponent<TickCounter>());
        }
        // The bare loop's state is made in one go, side by side in memory, as a plain program would have it.
        for (int i = 0; i < COUNT; i++)
        {
            var state = new TickState();
            actions.Add(() =>
            {
                state.ticks++;
                state.elapsed += Time.deltaTime;
            });
        }
        rt.Frame(1 / 60.0); // the start steps run here; from now on every frame is a plain tick frame
        foreach (TickCounter c in counters)
            if (c.ticks != 1)
                throw new InvalidOperationException($"set-up is wrong: a counter ticked {c.ticks} times in the first frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt?.Dispose();
        rt = null;
    }

    [Benchmark(Baseline = true)]
    public void BareDelegates()
    {
        List<Action> list = actions;
        for (int i = 0; i < list.Count; i++)
            list[i]();
    }

    [Benchmark]
    public void Frame() => rt!.Frame(1 / 60.0);
}
