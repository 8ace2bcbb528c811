using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RollHome.Bench;

/// <summary>
/// Time from process start to the first picture shown: the game against the bare MonoGame window
/// (bench/BareWindow), whole processes started alternately on the same display. Both print a monotonic stamp
/// when their first frame has been presented (ROLLHOME_FIRST_FRAME_EXIT) and exit; the time counted runs from
/// just before <see cref="Process.Start()"/> to that stamp, so process exit is not counted.
/// Run under xvfb-run with <c>--first-frame [runs]</c>, after a Release build of the solution.
/// </summary>
public static partial class FirstFrame
{
    /// <param name="published">Compare the ReadyToRun builds that bench/first-frame.sh publishes (as the game is
    /// shipped by play.sh) instead of the plain build outputs.</param>
    /// <param name="playAgain">Launch the game as a player does, through <c>./play.sh</c> with nothing changed since
    /// its last publish (the uncounted first run publishes if needed), against the published bare window.</param>
    /// <param name="scene">Also time the game to the first picture drawn after this scene is in (level 1 playable).</param>
    public static int Run(int runs, bool published = false, bool playAgain = false, string? scene = null)
    {
        published |= playAgain;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--first-frame needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        string root = RepoRoot();
        string game = published ? Path.Combine(root, "out", "bench-r2r", "shipped", "RollHome")
            : Path.Combine(root, "src", "RollHome", "bin", "Release", "net10.0", "RollHome");
        string bare = published ? Path.Combine(root, "out", "bench-r2r", "bare", "BareWindow")
            : Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow");
        foreach (string exe in new[] { game, bare })
            if (!File.Exists(exe))
            {
                Console.Error.WriteLine($"{exe} is missing: build first (dotnet build RollHome.slnx -c Release)");
                return 2;
            }
        string data = Path.Combine(Path.GetTempPath(), $"rollhome-first-frame-{Environment.ProcessId}");
        string[] gameArgs = ["--data-dir", data];
        string gameLaunch = game;
        if (playAgain)
        {
            gameLaunch = "/bin/bash";
            gameArgs = [Path.Combine(root, "play.sh"), "--data-dir", data];
        }
        var sceneTimes = new List<double>();
        try
        {
            // One run of each first, not counted: the game makes its preference store and log, and both
            // programs' files are in the page cache, as on any launch after the first.
            Launch(bare, []);
            Launch(gameLaunch, gameArgs, scene);
            var bareTimes = new List<double>();
            var gameTimes = new List<double>();
            Console.WriteLine($"run   bare ms   game ms{(scene != null ? $"  {scene} ms" : "")}   (first frame after Process.Start; the order alternates)");
            for (int i = 0; i < runs; i++)
            {
                double b;
                (double g, double s) gs;
                if (i % 2 == 0)
                {
                    b = Launch(bare, []).first;
                    gs = Launch(gameLaunch, gameArgs, scene);
                }
                else
                {
                    gs = Launch(gameLaunch, gameArgs, scene);
                    b = Launch(bare, []).first;
                }
                bareTimes.Add(b);
                gameTimes.Add(gs.g);
                if (scene != null)
                    sceneTimes.Add(gs.s);
                Console.WriteLine($"{i + 1,3} {b,9:F1} {gs.g,9:F1}{(scene != null ? $" {gs.s,9:F1}" : "")}");
            }
            Console.WriteLine();
            Console.WriteLine("          median    min  25th %  75th %    max   (ms)");
            Summary("bare", bareTimes);
            Summary("game", gameTimes);
            if (scene != null)
                Summary(scene, sceneTimes);
            double[] pairs = gameTimes.Zip(bareTimes, (g, b) => g / b).ToArray();
            Console.WriteLine($"ratio of medians {Percentile(gameTimes, 0.5) / Percentile(bareTimes, 0.5):F2}x; " +
                $"run by run: median {Percentile(pairs, 0.5):F2}x, from {pairs.Min():F2}x to {pairs.Max():F2}x");
            if (scene != null)
            {
                double[] scenePairs = sceneTimes.Zip(bareTimes, (g, b) => g / b).ToArray();
                Console.WriteLine($"{scene} playable against the bare first frame: ratio of medians {Percentile(sceneTimes, 0.5) / Percentile(bareTimes, 0.5):F2}x; " +
                    $"run by run: median {Percentile(scenePairs, 0.5):F2}x, from {scenePairs.Min():F2}x to {scenePairs.Max():F2}x");
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Starts the program and returns the milliseconds from just before the start to its first frame, and to the
    /// first frame with <paramref name="scene"/> in (NaN without one).
    /// </summary>
    private static (double first, double scene) Launch(string exe, string[] args, string? scene = null)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["ROLLHOME_FIRST_FRAME_EXIT"] = scene != null ? "scene:" + scene : "1";
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound card under Xvfb: silent, working sound for both
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{exe} showed no frame within 300 s");
        }
        Match m = ShownLine().Match(output.Result);
        Match ms = SceneLine().Match(output.Result);
        if (p.ExitCode != 0 || !m.Success || (scene != null && !ms.Success))
            throw new InvalidOperationException($"{exe} exited with {p.ExitCode} without the first-frame line:\n{output.Result}{err.Result}");
        return (Since(start, m), scene != null ? Since(start, ms) : double.NaN);
    }

    private static double Since(long start, Match m)
    {
        long shown = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        long frequency = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (frequency != Stopwatch.Frequency)
            throw new InvalidOperationException($"the program counts time at {frequency}/s, this process at {Stopwatch.Frequency}/s");
        return (shown - start) * 1000.0 / frequency;
    }

    [GeneratedRegex(@"scene \S+ shown: monotonic (\d+) at (\d+)/s")]
    private static partial Regex SceneLine();

    [GeneratedRegex(@"first frame shown: monotonic (\d+) at (\d+)/s")]
    private static partial Regex ShownLine();

    private static void Summary(string name, List<double> times) =>
        Console.WriteLine($"{name}  {Percentile(times, 0.5),10:F1} {times.Min(),6:F1} {Percentile(times, 0.25),7:F1} {Percentile(times, 0.75),7:F1} {times.Max(),6:F1}");

    /// <summary>The percentile by linear interpolation between the nearest ranks.</summary>
    private static double Percentile(IEnumerable<double> xs, double p)
    {
        double[] a = xs.Order().ToArray();
        double rank = p * (a.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return a[lo] + (a[hi] - a[lo]) * (rank - lo);
    }

    private static string RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RollHome.slnx")))
                return d.FullName;
        throw new InvalidOperationException("the repository root (RollHome.slnx) is not above " + AppContext.BaseDirectory);
    }
}
