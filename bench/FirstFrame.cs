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
    public static int Run(int runs, bool published = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--first-frame needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        string root = RepoRoot();
        string game = published ? Path.Combine(root, "out", "bench-r2r", "game", "RollHome")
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
        try
        {
            // One run of each first, not counted: the game makes its preference store and log, and both
            // programs' files are in the page cache, as on any launch after the first.
            Launch(bare, []);
            Launch(game, gameArgs);
            var bareTimes = new List<double>();
            var gameTimes = new List<double>();
            Console.WriteLine("run   bare ms   game ms   (first frame after Process.Start; the order alternates)");
            for (int i = 0; i < runs; i++)
            {
                double b, g;
                if (i % 2 == 0)
                {
                    b = Launch(bare, []);
                    g = Launch(game, gameArgs);
                }
                else
                {
                    g = Launch(game, gameArgs);
                    b = Launch(bare, []);
                }
                bareTimes.Add(b);
                gameTimes.Add(g);
                Console.WriteLine($"{i + 1,3} {b,9:F1} {g,9:F1}");
            }
            Console.WriteLine();
            Console.WriteLine("          median    min  25th %  75th %    max   (ms)");
            Summary("bare", bareTimes);
            Summary("game", gameTimes);
            double[] pairs = gameTimes.Zip(bareTimes, (g, b) => g / b).ToArray();
            Console.WriteLine($"ratio of medians {Percentile(gameTimes, 0.5) / Percentile(bareTimes, 0.5):F2}x; " +
                $"run by run: median {Percentile(pairs, 0.5):F2}x, from {pairs.Min():F2}x to {pairs.Max():F2}x");
            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Starts the program and returns the milliseconds from just before the start to its first frame.</summary>
    private static double Launch(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["ROLLHOME_FIRST_FRAME_EXIT"] = "1";
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound card under Xvfb: silent, working sound for both
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{exe} showed no frame within 30 s");
        }
        Match m = ShownLine().Match(output.Result);
        if (p.ExitCode != 0 || !m.Success)
            throw new InvalidOperationException($"{exe} exited with {p.ExitCode} without the first-frame line:\n{output.Result}{err.Result}");
        long shown = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        long frequency = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (frequency != Stopwatch.Frequency)
            throw new InvalidOperationException($"{exe} counts time at {frequency}/s, this process at {Stopwatch.Frequency}/s");
        return (shown - start) * 1000.0 / frequency;
    }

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
