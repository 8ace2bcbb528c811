using System.Numerics;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using RollHome.Engine;

namespace RollHome.Bench;

/// <summary>A piece that turns: two fields read from the scene file.</summary>
public sealed class BenchSpinner : Component
{
    public float speed;
    public Vector3 axis;
}

/// <summary>Something to collect: a number, a text and a flag read from the scene file.</summary>
public sealed class BenchPickup : Component
{
    public int points;
    public string label = "";
    public bool once;
}

/// <summary>
/// Loading and bringing in a 1,000-object scene from its data file (10 roots, each with 9 groups of 10 pieces;
/// every object has a <see cref="BenchSpinner"/>, every other one a <see cref="BenchPickup"/> too), from
/// <c>LoadSceneAsync</c> until the operation is done, frames included. The scene is unloaded after each
/// iteration, outside the measurement; once as a level loaded again and once with the file read afresh. The
/// baseline builds the same objects and components straight in code.
/// </summary>
[MemoryDiagnoser]
// One load per iteration, so the set-up and clean-up around each can stay out of the figures. The long warm-up
// is needed: the code that runs once per load takes about a hundred loads to be fully optimised by the JIT
// (loads before that run 3-4 times slower). The first loads of a fresh process are timed apart by FirstLoads.
[SimpleJob(RunStrategy.Monitoring, warmupCount: 120, iterationCount: 30, invocationCount: 1)]
public class SceneLoadBench
{
    public const string SCENE = "BenchBig";
    public const int ROOTS = 10, GROUPS = 9, PIECES = 10;
    public const int OBJECTS = ROOTS * (1 + GROUPS * (1 + PIECES));

    private Runtime? rt;
    private string? contentDir;
    private string? scenePath;
    private string? oldContentRoot;
    private readonly List<SceneObject> built = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStderr = false;
        ContentTypes.Register(Assembly.GetExecutingAssembly());
        oldContentRoot = Resources.ContentRoot;
        contentDir = Path.Combine(Path.GetTempPath(), $"rollhome-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(Path.Combine(contentDir, "scenes"));
        scenePath = Path.Combine(contentDir, "scenes", SCENE + ".scene.json");
        File.WriteAllText(scenePath, SceneJson());
        Resources.ContentRoot = contentDir;

        rt = new Runtime();
        SceneManager.Source = new ContentScenes();
        rt.Frame(1 / 60.0);

        // Make sure the file says what the baseline builds, once, before anything is measured.
        Load();
        Scene scene = SceneManager.GetSceneByName(SCENE);
        int objects = 0, spinners = 0, pickups = 0;
        foreach (SceneObject root in scene.GetRootGameObjects())
            foreach (Transform t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                objects++;
                if (t.GetComponent<BenchSpinner>() is { speed: > 0 }) spinners++;
                if (t.GetComponent<BenchPickup>() is { points: > 0 }) pickups++;
            }
        if (objects != OBJECTS || spinners != OBJECTS || pickups != OBJECTS / 2)
            throw new InvalidOperationException($"set-up is wrong: the scene has {objects} objects, {spinners} spinners, {pickups} pickups");
        Unload();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt?.Dispose();
        rt = null;
        if (oldContentRoot != null)
            Resources.ContentRoot = oldContentRoot;
        if (contentDir != null && Directory.Exists(contentDir))
            Directory.Delete(contentDir, recursive: true);
    }

    /// <summary>The same objects and components, made one by one in code.</summary>
    [Benchmark(Baseline = true)]
    public int BuildInCode()
    {
        int n = 0;
        for (int r = 0; r < ROOTS; r++)
        {
            SceneObject root = Make($"Root {r}", null, new Vector3(r * 20, 0, 0), n++);
            built.Add(root);
            for (int g = 0; g < GROUPS; g++)
            {
                SceneObject group = Make($"Group {g}", root, new Vector3(0, g * 2, 0), n++);
                for (int p = 0; p < PIECES; p++)
                    Make($"Piece {p}", group, new Vector3(p, 0, 0.5f), n++);
            }
        }
        return n;
    }

    private static SceneObject Make(string name, SceneObject? parent, Vector3 position, int index)
    {
        var obj = new SceneObject(name);
        if (parent != null)
            obj.transform.parent = parent.transform;
        obj.transform.localPosition = position;
        BenchSpinner spinner = obj.AddComponent<BenchSpinner>();
        spinner.speed = 30 + index % 7;
        spinner.axis = new Vector3(0, 0, 1);
        if (index % 2 == 0)
        {
            BenchPickup pickup = obj.AddComponent<BenchPickup>();
            pickup.points = 10 + index % 5;
            pickup.label = $"pickup {index}";
            pickup.once = index % 4 == 0;
        }
        return obj;
    }

    [IterationCleanup(Target = nameof(BuildInCode))]
    public void DestroyBuilt()
    {
        foreach (SceneObject root in built)
            EngineObject.DestroyImmediate(root);
        built.Clear();
        rt!.Frame(1 / 60.0);
    }

    /// <summary>From the load request to the scene being in, running frames as a host would. The checked
    /// file is kept by the loader, so this is a level loaded again (a restart, a replay).</summary>
    [Benchmark]
    public int LoadScene() => Load();

    /// <summary>The same, with the file changed on disk before each load: it is read, parsed and checked
    /// again, as on the first load of a level in a session.</summary>
    [Benchmark]
    public int LoadSceneUncached() => Load();

    [IterationSetup(Target = nameof(LoadSceneUncached))]
    public void TouchSceneFile()
    {
        // A new write time is enough for the loader to drop what it kept.
        File.SetLastWriteTimeUtc(scenePath!, File.GetLastWriteTimeUtc(scenePath!).AddSeconds(1));
    }

    [IterationCleanup(Targets = [nameof(LoadScene), nameof(LoadSceneUncached)])]
    public void UnloadScene() => Unload();

    private int Load()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync(SCENE, LoadSceneMode.Additive);
        int frames = 0;
        while (!op.isDone)
        {
            rt!.Frame(1 / 60.0);
            if (++frames > 10_000)
                throw new InvalidOperationException("the scene load never finished");
        }
        if (op.failed)
            throw new InvalidOperationException("the scene load failed; see the log");
        return frames;
    }

    private void Unload()
    {
        AsyncOperation op = SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName(SCENE));
        rt!.Frame(1 / 60.0);
        if (!op.isDone || op.failed)
            throw new InvalidOperationException("the scene did not unload");
    }

    /// <summary>The scene file, written the way a level designer would write one.</summary>
    internal static string SceneJson()
    {
        var sb = new StringBuilder();
        sb.Append("// 1,000 objects for the load benchmark.\n{\n  \"objects\": [\n");
        int n = 0;
        for (int r = 0; r < ROOTS; r++)
        {
            Obj(sb, $"Root {r}", new Vector3(r * 20, 0, 0), n++, 2);
            sb.Append(",\n      \"children\": [\n");
            for (int g = 0; g < GROUPS; g++)
            {
                Obj(sb, $"Group {g}", new Vector3(0, g * 2, 0), n++, 4);
                sb.Append(",\n          \"children\": [\n");
                for (int p = 0; p < PIECES; p++)
                {
                    Obj(sb, $"Piece {p}", new Vector3(p, 0, 0.5f), n++, 6);
                    sb.Append(p < PIECES - 1 ? " },\n" : " }\n");
                }
                sb.Append("          ]\n        }").Append(g < GROUPS - 1 ? ",\n" : "\n");
            }
            sb.Append("      ]\n    }").Append(r < ROOTS - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static void Obj(StringBuilder sb, string name, Vector3 pos, int index, int indent)
    {
        string pad = new(' ', indent * 2);
        sb.Append(pad).Append("{ \"name\": \"").Append(name).Append("\", ")
            .Append(FormattableString.Invariant($"\"position\": [{pos.X}, {pos.Y}, {pos.Z}], "))
            .Append("\"components\": [ ")
            .Append(FormattableString.Invariant($"{{ \"type\": \"BenchSpinner\", \"speed\": {30 + index % 7}, \"axis\": [0, 0, 1] }}"));
        if (index % 2 == 0)
            sb.Append(FormattableString.Invariant(
                $", {{ \"type\": \"BenchPickup\", \"points\": {10 + index % 5}, \"label\": \"pickup {index}\", \"once\": {(index % 4 == 0 ? "true" : "false")} }}"));
        sb.Append(" ]");
    }
}
