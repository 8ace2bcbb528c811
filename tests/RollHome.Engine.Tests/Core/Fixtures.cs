using System.Collections;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Core;

/// <summary>Writes every lifecycle step it sees into a shared journal, as "name.Step".</summary>
public class Recorder : Component
{
    public static List<string> Journal = new();
    public Action<Recorder>? onAwake, onStart, onUpdate;

    private string Tag(string step) => $"{gameObject.name}.{step}";

    protected override void Awake() { Journal.Add(Tag("Awake")); onAwake?.Invoke(this); }
    protected override void OnEnable() => Journal.Add(Tag("OnEnable"));
    protected override void Start() { Journal.Add(Tag("Start")); onStart?.Invoke(this); }
    protected override void Update() { Journal.Add(Tag("Update")); onUpdate?.Invoke(this); }
    protected override void OnDisable() => Journal.Add(Tag("OnDisable"));
    protected override void OnDestroy() => Journal.Add(Tag("OnDestroy"));
    protected override void OnApplicationPause(bool pause) => Journal.Add(Tag($"Pause({pause})"));
}

/// <summary>A component with authored fields, to see what clones copy.</summary>
public class Linked : Component
{
    public SceneObject? target;
    public Linked? other;
    public int number;
    public Linked[] many = [];
    private List<int> scratch = new(); // run-time state: not copied
    public int ScratchCount => scratch.Count;
    public void Touch() => scratch.Add(1);
}

/// <summary>Scenes built in code, a few objects per frame, for testing the scene machinery without files.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Func<List<SceneObject>>> makers = new();
    public int ObjectsPerStep { get; set; } = 2;

    public CodeScenes Add(string name, Func<List<SceneObject>> make)
    {
        makers[name] = make;
        return this;
    }

    public bool Exists(string sceneName) => makers.ContainsKey(sceneName);

    public ISceneBuild BeginBuild(string sceneName) => new Build(makers[sceneName], ObjectsPerStep);

    /// <summary>Makes an object outside the world, as a scene build does.</summary>
    public static SceneObject Make(string name, params Type[] components)
    {
        var o = new SceneObject(name, scene: null);
        foreach (Type t in components)
            o.AddComponent(t);
        return o;
    }

    private sealed class Build(Func<List<SceneObject>> make, int perStep) : ISceneBuild
    {
        private List<SceneObject>? roots;
        private int total, done;
        public float Progress => total == 0 ? 0 : done / (float)total;
        public IReadOnlyList<SceneObject> Roots => roots ?? [];

        // Everything is made on the first step; the count of objects decides how many frames it "takes".
        public bool Step()
        {
            if (roots == null)
            {
                roots = make();
                total = roots.Sum(r => r.GetComponentsInChildren<Transform>(includeInactive: true).Count);
            }
            done = Math.Min(total, done + perStep);
            return done == total;
        }
    }
}

public static class Frames
{
    public const double DT = Time.FIXED_STEP;

    public static void Run(this Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++)
            rt.Frame(DT);
    }

    public static IEnumerator Do(Action a)
    {
        a();
        yield break;
    }
}
