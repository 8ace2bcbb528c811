/*
 * Writes a generated scene into a temporary content folder, then loads and unloads it 150 times in
 * one runtime, keeping each load's time in order. Content types, root folder and scene source are
 * set before the first load. The times are then cut into bands by load number, so the fall from
 * the first load to the later ones shows.
 */
using System.Diagnostics;
using System.Reflection;
using RollHome.Engine;

namespace RollHome.Bench;

/// <summary>
/// The first loads of the 1,000-object scene in a fresh process, file read afresh each time, timed with a
/// stopwatch: what a player gets before the JIT has settled, which the steady-state benchmark leaves out.
/// Run with <c>--first-loads</c>.
/// </summary>
public static class FirstLoads
{
    public static void Run()
    {
        Log.ToStderr = false;
        ContentTypes.Register(Assembly.GetExecutingAssembly());
        string dir = Path.Combine(Path.GetTempPath(), $"rollhome-first-loads-{Environment.ProcessId}");
        string file = Path.Combine(dir, "scenes", SceneLoadBench.SCENE + ".scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, SceneLoadBench.SceneJson());
        Resources.ContentRoot = dir;
        var times = new List<double>();
        try
        {
            using var rt = new Runtime();
            SceneManager.Source = new ContentScenes();
            rt.Frame(1 / 60.0);
            for (int i = 0; i < 150; i++)
            {
                // Only the write time changes, by a whole second per pass, so each load meets a
                // newer stamp on the same content.
                File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(1));
                long start = Stopwatch.GetTimestamp();
                AsyncOperation op = SceneManager.LoadSceneAsync(SceneLoadBench.SCENE, LoadSceneMode.Additive);
                while (!op.isDone)
                    rt.Frame(1 / 60.0);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (op.failed)
                    throw new InvalidOperationException("the scene load failed");
                // Unloading comes after the time is recorded, so it is not counted; without it the
                // additive copies would pile up.
                SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName(SceneLoadBench.SCENE));
                rt.Frame(1 / 60.0);
            }
        }
        finally
        {
            // The runtime is declared inside the try, so it is disposed before its content folder
            // goes.
            Directory.Delete(dir, recursive: true);
        }
        Console.WriteLine($"first load (JIT included): {times[0]:F1} ms");
        Console.WriteLine($"loads 2-10, median:        {Median(times.Skip(1).Take(9)):F1} ms (max {times.Skip(1).Take(9).Max():F1})");
        Console.WriteLine($"loads 11-30, median:       {Median(times.Skip(10).Take(20)):F1} ms");
        Console.WriteLine($"loads 31-60, median:       {Median(times.Skip(30).Take(30)):F1} ms");
        Console.WriteLine($"loads 61-100, median:      {Median(times.Skip(60).Take(40)):F1} ms");
        Console.WriteLine($"loads 101-150, median:     {Median(times.Skip(100)):F1} ms");
    }

    private static double Median(IEnumerable<double> xs)
    {
        // An even count gives the upper middle value: 20 times yield a[10], the 11th smallest. An
        // empty sequence throws.
        double[] a = xs.Order().ToArray();
        return a[a.Length / 2];
    }
}
