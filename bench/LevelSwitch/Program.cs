using System.Diagnostics;
using System.Reflection;
using RollHome;
using RollHome.Desktop;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;
using RollHome.Bench.Window;
using nkast.Aether.Physics2D.Dynamics;

// usage: LevelSwitch [LAST_LEVEL]   (under xvfb-run; the game as the player gets it: window, services, background reads)
//        LevelSwitch --headless [FRAMES [PLAYS]]   (no display: PLAYS headless plays of FRAMES frames each in this one
//        process, levels 1, 2, ... in turn, as a tool replaying many levels runs them)
// Plays level 1 from a fresh store, then asks for each next level up to LAST_LEVEL (18) and back to level 1, and
// prints, per switch, the frames and milliseconds from the ask to the first frame drawn with the new level in, and
// the longest main-thread frame (CPU) around it; and the process's peak memory once level 1 has settled.
if (args is ["--headless", ..])
    return Headless.Run(args.Length > 1 ? int.Parse(args[1]) : 6000, args.Length > 2 ? int.Parse(args[2]) : 18);
int last = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Clamp(n, 2, GameSettings.MAX_LEVEL) : GameSettings.MAX_LEVEL;
if (WindowLauncher.WhyNoDisplay() is string why)
{
    Console.Error.WriteLine(why);
    return 3;
}
string data = Path.Combine(Path.GetTempPath(), $"rollhome-level-switch-{Environment.ProcessId}");
Directory.CreateDirectory(data);
var options = new HostOptions { DataDir = data, Lang = "en" };
RollHome.Program.RegisterContent();
DesktopServices.Install(options);
ContentScenes.ReadInBackground = true;
ContentScenes.HeldTemplatesOnFirstNeed = true;

const int SETTLE = 90;      // frames on a level before the next is asked for
const int AFTER = 30;       // frames after an arrival still counted as part of it
var frameCpu = new List<double>();
var frameWall = new List<double>();
long lastCpu = Clocks.ThreadCpu(), lastWall = Stopwatch.GetTimestamp();
int frame = -1;
int target = 1, askedAt = 0, arrivedAt = -1;
long askedWall = Stopwatch.GetTimestamp();
bool second = false;
string peak = "";
var rows = new List<string>();

using var host = new WindowHost(options, new WindowOptions(), new ContentScenes(), RollHome.Program.MAIN_SCENE);
host.FrameDrawn += h =>
{
    frame++;
    long cpu = Clocks.ThreadCpu(), wall = Stopwatch.GetTimestamp();
    frameCpu.Add((cpu - lastCpu) / 1e6);
    frameWall.Add((wall - lastWall) * 1000.0 / Stopwatch.Frequency);
    lastCpu = cpu;
    lastWall = wall;
    if (arrivedAt < 0)
    {
        if (!SceneManager.GetSceneByName($"Level{target}").isLoaded)
            return;
        arrivedAt = frame;
        double ms = Stopwatch.GetElapsedTime(askedWall).TotalMilliseconds;
        rows.Add($"{(second ? "again " : "")}Level{target,-3} {frame - askedAt,6} {ms,9:F1}");
        return;
    }
    if (frame == arrivedAt + AFTER)
    {
        // The longest frame from the ask to AFTER frames past the arrival: the load's own work and the first draws.
        int from = Math.Max(askedAt + 1, 1);
        double worst = frameCpu.Skip(from).Take(frame - from + 1).Max();
        double worstWall = frameWall.Skip(from).Take(frame - from + 1).Max();
        rows[^1] += $" {worst,12:F1} {worstWall,12:F1}";
        if (Environment.GetEnvironmentVariable("ROLLHOME_FRAME_DETAIL") != null)
            Console.Error.WriteLine($"Level{target} frames {from}..{frame}, main-thread CPU ms: " +
                string.Join(" ", frameCpu.Skip(from).Take(frame - from + 1).Select(c => c.ToString("F1"))) + $" (arrived at {arrivedAt - from})");
        if (target == 1 && !second)
            peak = Memory.Line();
    }
    if (frame < arrivedAt + SETTLE)
        return;
    if (second)
    {
        h.Exit();
        return;
    }
    Game game = App.instance!.game;
    if (target >= last)
    {
        second = true;
        target = 1;
    }
    else
        target++;
    game.gameLevel = target - 1;
    askedAt = frame;
    arrivedAt = -1;
    askedWall = Stopwatch.GetTimestamp();
    game.NextLevel();
};
host.Run();
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
Console.WriteLine("switch      frames        ms  longest CPU ms  longest wall ms   (frames: from the ask to the first frame drawn with the level in)");
foreach (string row in rows)
    Console.WriteLine(row);
int[] counted = rows.Skip(1).Select(r => int.Parse(r.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^4])).ToArray();
if (counted.Length > 0)
    Console.WriteLine($"switches after the first: median {counted.Order().ElementAt(counted.Length / 2)} frames, most {counted.Max()}");
Console.WriteLine(peak);
return host.ExitCode;

internal static class Memory
{
    /// <summary>The process's resident memory now and at its peak, as /proc reports them.</summary>
    public static string Line()
    {
        string[] status = File.ReadAllLines("/proc/self/status");
        string Kb(string key) => status.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        return $"memory on level 1: peak {Kb("VmHWM")}, now {Kb("VmRSS")} (managed heap {GC.GetTotalMemory(false) / 1024} kB, " +
            $"committed {gc.TotalCommittedBytes / 1024} kB, {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections; " +
            $"{Kb("Threads")} threads)";
    }
}

internal static class Headless
{
    private const BindingFlags INNER = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>
    /// Game time against wall time: each play is a fresh headless host on level k (k = 1, 2, ...) run for the
    /// given frames with nobody touching it; the process starts once. The first play carries the start-up.
    /// Each play is split into its start-up (the host, the main scene, the frames until the level is in) and the
    /// level's own frames, timed in main-thread CPU. Beside each play, the same level is brought in by a second
    /// host and its physics world alone (the library's world with the level's bodies, joints and contacts, the
    /// engine's contact hooks taken off) is stepped as many times as the play had level frames: the bare baseline.
    /// </summary>
    public static int Run(int frames, int plays)
    {
        long processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
        RollHome.Program.RegisterContent();
        Log.ToStderr = false;
        var rows = new List<Play>();
        double bareWall = 0;
        for (int p = 0; p < plays; p++)
        {
            int level = p % GameSettings.MAX_LEVEL + 1;
            rows.Add(PlayOnce(level, frames));
            long bareStart = Stopwatch.GetTimestamp();
            (double us, double b) = BareSteps(level, rows[^1].levelFrames);
            rows[^1] = rows[^1] with { bareUs = us, bareBytes = b };
            bareWall += Stopwatch.GetElapsedTime(bareStart).TotalMilliseconds;
        }
        double sinceProcess = (DateTime.UtcNow.Ticks - processStart) / (double)TimeSpan.TicksPerMillisecond - bareWall;
        double game = frames * Time.FIXED_STEP * 1000;
        Console.WriteLine($"{plays} plays of {frames} frames ({game / 1000:F0} s of game time each), one process");
        Console.WriteLine("play      wall ms  start-up ms (frames)  level frame CPU us  bare step CPU us  ratio  B/frame  bare B/step");
        foreach (Play r in rows)
            Console.WriteLine($"Level{r.level,-3} {r.wallMs,8:F0} {r.startMs,12:F1} ({r.startFrames,3}) {r.frameUs,19:F2} {r.bareUs,17:F2} {r.frameUs / r.bareUs,6:F2} {r.bytesPerFrame,8:F0} {r.bareBytes,12:F0}");
        Console.WriteLine($"first play (start-up in it): {rows[0].wallMs:F0} ms, {game / rows[0].wallMs:F0}x real time");
        if (plays > 1)
        {
            Play[] rest = rows.Skip(1).ToArray();
            double wall = Median(rest.Select(r => r.wallMs));
            Console.WriteLine($"later plays: median {wall:F0} ms, {game / wall:F0}x real time; start-up median {Median(rest.Select(r => r.startMs)):F1} ms; " +
                $"level frame median {Median(rest.Select(r => r.frameUs)):F2} us CPU against bare {Median(rest.Select(r => r.bareUs)):F2} us " +
                $"(ratio median {Median(rest.Select(r => r.frameUs / r.bareUs)):F2})");
        }
        Console.WriteLine($"whole process, from its start (the bare runs taken out): {sinceProcess:F0} ms for {plays * game / 1000:F0} s of game time, {plays * game / sinceProcess:F0}x real time");
        return 0;
    }

    private sealed record Play(int level, double wallMs, double startMs, int startFrames, int levelFrames, double frameUs, double bytesPerFrame, double bareUs = 0, double bareBytes = 0);

    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    private static HeadlessHost Host(int level, string data)
    {
        Directory.CreateDirectory(data);
        using (PreferenceStore seed = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
            seed.SetInt("unlockLevel", level - 1);
        return new HeadlessHost(new HostOptions { Headless = true, DataDir = data, Lang = "en" }, new ContentScenes(), RollHome.Program.MAIN_SCENE);
    }

    private static void RemoveFolder(string data)
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Play PlayOnce(int level, int frames)
    {
        string data = Path.Combine(Path.GetTempPath(), $"rollhome-headless-bench-{Environment.ProcessId}-{level}");
        long start = Stopwatch.GetTimestamp();
        int f = 0;
        double startMs;
        long cpu, bytes;
        int settledFrames;
        using (HeadlessHost host = Host(level, data))
        {
            Scene scene = default;
            for (; f < frames && !(scene = SceneManager.GetSceneByName($"Level{level}")).isLoaded; f++)
                host.Runtime.Frame(Time.FIXED_STEP);
            startMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu = Clocks.ThreadCpu();
            // Garbage is counted over the second half of the level's frames, once the code has settled.
            int half = f + (frames - f) / 2;
            for (int i = f; i < half; i++)
                host.Runtime.Frame(Time.FIXED_STEP);
            bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = half; i < frames; i++)
                host.Runtime.Frame(Time.FIXED_STEP);
            cpu = Clocks.ThreadCpu() - cpu;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            settledFrames = Math.Max(1, frames - half);
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        RemoveFolder(data);
        int levelFrames = Math.Max(1, frames - f);
        return new Play(level, wall, startMs, f, levelFrames, cpu / 1e3 / levelFrames, (double)bytes / settledFrames);
    }

    /// <summary>Main-thread CPU per step of the level's own physics world stepped alone, in microseconds, and its bytes allocated per step.</summary>
    private static (double us, double bytes) BareSteps(int level, int steps)
    {
        string data = Path.Combine(Path.GetTempPath(), $"rollhome-headless-bare-{Environment.ProcessId}-{level}");
        try
        {
            using HeadlessHost host = Host(level, data);
            if (!host.RunUntil(() => SceneManager.GetSceneByName($"Level{level}").isLoaded, 600))
                throw new InvalidOperationException($"Level{level} did not come in for the bare run");
            // One frame more, so the level's bodies are in the world as the play's first level frame has them.
            host.Runtime.Frame(Time.FIXED_STEP);
            object physics = typeof(Runtime).GetField("physics", INNER)!.GetValue(host.Runtime)
                ?? throw new InvalidOperationException($"Level{level} has no physics world");
            var world = (World)physics.GetType().GetField("world", INNER)!.GetValue(physics)!;
            var iterations = (SolverIterations)physics.GetType().GetField("iterations", INNER)!.GetValue(physics)!;
            world.ContactManager.BeginContact = null;
            world.ContactManager.EndContact = null;
            float dt = (float)Time.FIXED_STEP;
            long cpu = Clocks.ThreadCpu(), bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++)
                world.Step(dt, ref iterations);
            return ((Clocks.ThreadCpu() - cpu) / 1e3 / steps, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / steps);
        }
        finally
        {
            RemoveFolder(data);
        }
    }
}
