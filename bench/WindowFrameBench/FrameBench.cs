/*
 * Measures what one frame costs the engine's renderer and a bare renderer drawing the same scene,
 * and prints the result as a table. Program fills the options, runs the game and returns its
 * ExitCode; the first Update calls Measure and then asks the game to exit. Measure makes one
 * render target that both sides draw into, warms both up, and has ComparePictures throw if their
 * pictures disagree, so no table appears for unlike work. Time turns a run of frames into one
 * Sample per round, and Row, Ratio and Paired reduce the two lists of samples to medians. Those
 * lists must stay in step, one entry per side per round.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using RollHome.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace RollHome.Bench.Window;

/// <summary>
/// Program accepts only whole numbers above 0 for the three counts. Rounds and frames rely on that:
/// Median cannot take an empty list, and Time divides by the frame count.
/// </summary>
public sealed class FrameBenchOptions
{
    public int rounds = 15;
    public int frames = 100;
    public int warmup = 400;
    /// <summary>Write both pictures as PNG files starting with this path, to look at.</summary>
    public string? shot;
}

/// <summary>
/// Opens the window, makes both sides, checks that they draw the same picture, then alternates timed rounds
/// of frames (engine first in even rounds, bare first in odd ones) and prints the medians. Everything runs
/// inside the first update, on the thread that owns the GL context.
/// </summary>
public sealed class FrameBench : Game
{
    private readonly FrameBenchOptions options;
    private readonly GraphicsDeviceManager graphics;
    private bool ran;

    /// <summary>
    /// Stays 0 unless Measure throws, which includes a failed picture comparison; Program hands it
    /// on as the exit code of the process.
    /// </summary>
    public int ExitCode { get; private set; }

    public FrameBench(FrameBenchOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = BenchScene.WIDTH,
            PreferredBackBufferHeight = BenchScene.HEIGHT,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
    }

    protected override void Update(GameTime gameTime)
    {
        if (ran)
            return;
        // Set before measuring, because Exit only asks the loop to stop and Update may be called
        // again; a failed run must not start over either.
        ran = true;
        try
        {
            Measure();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            ExitCode = 1;
        }
        Exit();
    }

    /// <summary>Per-frame figures of one round.</summary>
    private readonly record struct Sample(double wallMs, double threadMs, double processMs, double allocBytes);

    private void Measure()
    {
        GraphicsDevice device = GraphicsDevice;
        using var target = new RenderTarget2D(device, BenchScene.WIDTH, BenchScene.HEIGHT, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        var scene = new BenchScene();
        using var engine = new EngineSide(device, scene);
        // The bare side gets its texts and positions from the draw list the engine built in its
        // constructor, so both sides place the labels where the engine's layout put them.
        var labels = new List<(string, System.Numerics.Vector2)>();
        foreach (DrawItem d in engine.List.Items)
            if (d.kind == DrawKind.Text)
                labels.Add((d.text!, d.origin));
        using var bare = new BareSide(device, scene, labels);
        Action engineFrame = () => engine.Frame(device, target);
        Action bareFrame = () => bare.Frame(device, target);

        Console.WriteLine($"renderer {device.Adapter.Description}; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}; {Environment.ProcessorCount} processors");
        Console.WriteLine($"scene: {BenchScene.PIECES} sprites, {BenchScene.IMAGES} images, {BenchScene.ROWS} labels; {engine.List.Count} draw items");
        // Warm-up alternates in chunks of at most 50 frames: 400 gives eight turns to each side,
        // 30 gives one turn of 30.
        int chunk = Math.Min(50, options.warmup);
        for (int done = 0; done < options.warmup; done += chunk)
        {
            Time(engineFrame, chunk);
            Time(bareFrame, chunk);
        }
        ComparePictures(device, target, engineFrame, bareFrame);

        var engineRounds = new List<Sample>();
        var bareRounds = new List<Sample>();
        var buildMs = new List<double>();
        for (int r = 0; r < options.rounds; r++)
        {
            // Round 0 runs engine then bare, round 1 bare then engine, so neither side always
            // gains or suffers from going second. Each list still grows by one per round, so equal
            // indexes mean the same round, as Paired needs.
            if (r % 2 == 1)
                bareRounds.Add(Time(bareFrame, options.frames));
            // Frame only ever adds to this counter, so the build time of the warm-up, the
            // comparison and earlier rounds has to be cleared first.
            engine.buildNs = 0;
            engineRounds.Add(Time(engineFrame, options.frames));
            // Nanoseconds for the round become milliseconds per frame: 50,000,000 ns over 100
            // frames is 0.5 ms.
            buildMs.Add(engine.buildNs / 1e6 / options.frames);
            if (r % 2 == 0)
                bareRounds.Add(Time(bareFrame, options.frames));
        }

        Console.WriteLine($"per frame: median of {options.rounds} rounds of {options.frames} frames (slowest and fastest round in brackets), after {options.warmup} warm-up frames each");
        Console.WriteLine();
        Console.WriteLine("| | main thread, wall | main thread, CPU | process CPU, all threads | allocated |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Row("bare SpriteBatch (baseline)", bareRounds);
        Row("engine: Build + Render", engineRounds);
        Console.WriteLine($"| ratio of medians | **{Ratio(engineRounds, bareRounds, s => s.wallMs):F2}** | **{Ratio(engineRounds, bareRounds, s => s.threadMs):F2}** | **{Ratio(engineRounds, bareRounds, s => s.processMs):F2}** | |");
        Console.WriteLine($"| ratio round by round | {Paired(engineRounds, bareRounds, s => s.wallMs)} | {Paired(engineRounds, bareRounds, s => s.threadMs)} | {Paired(engineRounds, bareRounds, s => s.processMs)} | |");
        double build = Median(buildMs);
        // The remainder printed below is the median CPU time minus the median build time, a
        // difference of two medians and not a median of per-round differences.
        double engineCpu = Median(engineRounds.Select(s => s.threadMs)), bareCpu = Median(bareRounds.Select(s => s.threadMs));
        Console.WriteLine();
        Console.WriteLine($"of the engine's main-thread CPU time, SceneRenderer.Build takes {build:F3} ms ({buildMs.Min():F3}–{buildMs.Max():F3}); " +
            $"the rest, GLRenderer.Render and the wait, {engineCpu - build:F3} ms against the bare frame's {bareCpu:F3} ms ({(engineCpu - build) / bareCpu:F2}x)");
    }

    /// <summary>
    /// Reads each clock before and after the whole run and divides by the frame count, so the cost
    /// of reading the clocks is spread over the round. EngineSide.Frame waits for the GL commands
    /// to finish, so its wall time includes the rasterizing.
    /// </summary>
    private static Sample Time(Action frame, int frames)
    {
        long wall = Stopwatch.GetTimestamp();
        long thread = Clocks.ThreadCpu();
        long process = Clocks.ProcessCpu();
        // Counts only what this thread allocates, unlike the process CPU clock, which covers every
        // thread.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            frame();
        double w = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
        double t = (Clocks.ThreadCpu() - thread) / 1e6;
        double p = (Clocks.ProcessCpu() - process) / 1e6;
        double a = GC.GetAllocatedBytesForCurrentThread() - alloc;
        return new Sample(w / frames, t / frames, p / frames, a / frames);
    }

    private static void Row(string name, List<Sample> rounds) =>
        Console.WriteLine($"| {name} | {Cell(rounds, s => s.wallMs)} | {Cell(rounds, s => s.threadMs)} | {Cell(rounds, s => s.processMs)} | {Median(rounds.Select(s => s.allocBytes)):F0} B |");

    private static string Cell(List<Sample> rounds, Func<Sample, double> f)
    {
        double[] v = rounds.Select(f).ToArray();
        return $"{Median(v):F3} ms ({v.Min():F3}–{v.Max():F3})";
    }

    /// <summary>
    /// Divides one median by the other, ignoring which rounds they came from. With engine times 2,
    /// 4, 9 and bare times 1, 4, 3 it gives 4 / 3 = 1.33, while Paired takes 2, 1, 3 round by round
    /// and gives 2.00.
    /// </summary>
    private static double Ratio(List<Sample> a, List<Sample> b, Func<Sample, double> f) => Median(a.Select(f)) / Median(b.Select(f));

    private static string Paired(List<Sample> a, List<Sample> b, Func<Sample, double> f)
    {
        double[] r = a.Zip(b, (x, y) => f(x) / f(y)).ToArray();
        return $"{Median(r):F2} ({r.Min():F2}–{r.Max():F2})";
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two for an even count: 1,
    /// 2, 3, 10 gives 2.5. The sequence must not be empty.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        double[] s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Both sides must draw the same picture, or the comparison says nothing; a tiny rounding difference is allowed.</summary>
    private void ComparePictures(GraphicsDevice device, RenderTarget2D target, Action engineFrame, Action bareFrame)
    {
        var a = new XnaColor[BenchScene.WIDTH * BenchScene.HEIGHT];
        var b = new XnaColor[a.Length];
        // Both sides draw into the same target, so the engine's pixels must be copied out before
        // the bare frame replaces them.
        engineFrame();
        target.GetData(a);
        bareFrame();
        target.GetData(b);
        int differ = 0, largest = 0, drawn = 0;
        // The top left pixel stands for the background, so the count of drawn pixels holds only
        // while nothing covers that corner.
        XnaColor clear = a[0];
        for (int i = 0; i < a.Length; i++)
        {
            // The largest difference among red, green and blue; alpha is left out. (10, 20, 30)
            // against (11, 20, 27) gives 3 and counts as differing, while a difference of 1 passes
            // as rounding.
            int d = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Abs(a[i].B - b[i].B));
            if (d > 1)
                differ++;
            largest = Math.Max(largest, d);
            if (a[i] != clear)
                drawn++;
        }
        Console.WriteLine($"pictures: {differ} of {a.Length} pixels differ by more than 1 (largest difference {largest}); {drawn} pixels drawn over the background");
        // Saved before the check below, so the pictures can be looked at even when the comparison
        // fails.
        if (options.shot != null)
        {
            Save(options.shot + "-engine.png", a);
            Save(options.shot + "-bare.png", b);
        }
        // For 1,000,000 pixels this fails above 1,000 differing or below 500,000 drawn. The second
        // test is needed because two empty pictures would match perfectly.
        if (differ > a.Length / 1000 || drawn < a.Length / 2)
            throw new InvalidOperationException("the bare side does not draw the engine's picture, so their times cannot be compared");
    }

    private static void Save(string path, XnaColor[] pixels)
    {
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgba[i * 4] = pixels[i].R;
            rgba[i * 4 + 1] = pixels[i].G;
            rgba[i * 4 + 2] = pixels[i].B;
            // Alpha is written as opaque whatever the target holds, so the file shows the colours
            // that were compared.
            rgba[i * 4 + 3] = 255;
        }
        File.WriteAllBytes(path, Png.EncodeTopDown(BenchScene.WIDTH, BenchScene.HEIGHT, rgba));
        Console.WriteLine($"picture written: {Path.GetFullPath(path)}");
    }
}
