using System.Numerics;
using System.Text;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Content;

public enum Mood { Calm, Angry }

/// <summary>A resource type the loader does not know by itself; the tests register a converter for it.</summary>
public sealed record Badge(string title);

/// <summary>One field of every kind a content file can fill.</summary>
public class Everything : Component
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string? label;
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Color tint, tint2;
    public int[] numbers = [];
    public List<string> words = new();
    public List<Vector2> points = new();
    public SceneObject? target;
    public Transform? place;
    public Marker? marker, picked;
    public Component? anyComp;
    public Marker[] markers = [];
    public List<SceneObject> objs = new();
    public AudioClip? clip;
    public Template? coin;
    public Badge? badge;
    public string? gone = "set in code";
    [SerializeField] private int hidden = -1; // set only by content files
    public int Hidden => hidden;
}

public class Marker : Component
{
    public int id;
}

public class GoldMarker : Marker
{
}

public class Pointer : Component
{
    public Marker? at;
    public SceneObject? self;
}

/// <summary>Counts how many were ever made: a refused file must not get as far as making one.</summary>
public class Counted : Component
{
    public static int made;
    public Counted() => made++;
}

/// <summary>Logs "name:partner id" in its creation step, to see that references are set before it runs.</summary>
public class Waker : Component
{
    public static List<string> log = new();
    public Marker? partner;
    protected override void Awake() => log.Add($"{name}:{partner?.id}");
}

/// <summary>
/// Work ahead that a test holds back: <see cref="PrepareAhead"/> notes its thread and what it read, and waits for
/// <see cref="release"/>; the creation step notes whether the work ahead had finished by then.
/// </summary>
public class Ahead : Component, IPrepareAhead
{
    public static readonly ManualResetEventSlim release = new(true);
    public static readonly List<string> log = new();
    public static bool throws;
    public int id;
    public string? group;

    public object? PrepareGroup => group;

    public void PrepareAhead()
    {
        lock (log)
            log.Add($"ahead {id} on {(Environment.CurrentManagedThreadId == mainThread ? "main" : "worker")}");
        Interlocked.Increment(ref begun);
        release.Wait(TimeSpan.FromSeconds(20));
        if (throws)
            throw new InvalidOperationException("no picture here");
        lock (log)
            log.Add($"ahead {id} done");
    }

    protected override void Awake()
    {
        lock (log)
            log.Add($"awake {id}");
    }

    public static int mainThread;
    public static int begun;
}

/// <summary>Wiring a file must supply: a partner, a list of at least two markers, a name; and a Marker beside it.</summary>
[RequireComponent(typeof(Marker))]
public class Wired : Component
{
    [Required] public Marker? partner;
    [Required(MinCount = 2)] public Marker[] pair = [];
    [Required] public string title = "";
    public Marker? optional;
}

public static class TwinsA
{
    public class Twin : Component { }
}

public static class TwinsB
{
    public class Twin : Component { }
}

/// <summary>A temporary content folder that <see cref="Resources.ContentRoot"/> points at while it lives.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string previous = Resources.ContentRoot;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "rollhome-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
    }

    public ContentFolder Write(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    public ContentFolder WriteBytes(string path, byte[] bytes)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public void Dispose()
    {
        Resources.ContentRoot = previous;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A short silent WAV: mono, 8000 Hz, 16 bit.</summary>
    public static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + 8);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(8);
        w.Write(new byte[8]);
        return ms.ToArray();
    }
}

/// <summary>A runtime, a content folder and the content loader as scene source, for one test.</summary>
public abstract class ContentTest : IDisposable
{
    protected const double DT = Time.FIXED_STEP;

    /// <summary>A coin whose creation step sees its reference to its own child.</summary>
    protected const string COIN = """
        { "root": { "name": "Coin", "components": [ { "type": "Waker", "partner": "Shine" } ],
                    "children": [ { "name": "Shine", "components": [ { "type": "Marker", "id": 7 } ] } ] } }
        """;

    protected readonly Runtime rt = new();
    protected readonly ContentFolder content = new();

    protected ContentTest()
    {
        ContentTypes.Register(typeof(ContentTest).Assembly);
        ContentValues.Register<Badge>(text =>
        {
            // "slow-bad" is refused only after the resources named after it in the file have long failed.
            if (text == "slow-bad")
                Thread.Sleep(200);
            return text is "bad" or "slow-bad" ? throw new InvalidDataException("no such badge") : new Badge(text);
        });
        SceneManager.CreateScene("Main");
        SceneManager.Source = new ContentScenes();
        Counted.made = 0;
        Waker.log = new List<string>();
    }

    public void Dispose()
    {
        content.Dispose();
        rt.Dispose();
    }

    /// <summary>Loads a scene beside the others in the ordinary way and returns it once it has arrived.</summary>
    protected Scene LoadNow(string name)
    {
        AsyncOperation op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        op.allowSceneActivation = true;
        for (int i = 0; i < 20 && !op.isDone; i++)
            rt.Frame(DT);
        Assert.True(op.isDone && !op.failed, $"scene {name} did not load");
        return Enumerable.Range(0, SceneManager.sceneCount).Select(SceneManager.GetSceneAt).Last(s => s.name == name);
    }

    protected static SceneObject At(SceneObject root, string path) =>
        path.Length == 0 ? root : root.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"no {path} under {root.name}");
}

/// <summary>Stands for the application root and the game controller: one per run.</summary>
[OncePerRun]
public class Solo : Component
{
}
