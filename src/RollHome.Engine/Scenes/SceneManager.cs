namespace RollHome.Engine;

/// <summary>Loads and unloads scenes by name. Loads arrive at the end of a frame, never in the middle of one.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => Runtime.Current.scenes;

    /// <summary>Raised when a scene has arrived: its objects exist, are created and enabled.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Registry.sceneLoaded += value;
        remove => Registry.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => Registry.sceneUnloaded += value;
        remove => Registry.sceneUnloaded -= value;
    }

    /// <summary>Where scenes are read from; the host sets the content loader here.</summary>
    public static ISceneSource? Source
    {
        get => Registry.source;
        set => Registry.source = value;
    }

    /// <summary>Loads in the ordinary way: the scene is built and brought in at the end of this frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.Load(sceneName, mode, immediate: true);

    /// <summary>Loads spread over the next frames; see <see cref="AsyncOperation"/>.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.Load(sceneName, mode, immediate: false);

    /// <summary>Unloads a scene at the end of this frame; its objects are destroyed.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => Registry.Unload(scene);

    public static Scene GetActiveScene() => Registry.Active.handle;

    public static bool SetActiveScene(Scene scene) => Registry.SetActive(scene);

    public static int sceneCount => Registry.Loaded().Count();

    public static Scene GetSceneAt(int index) => Registry.Loaded().ElementAt(index).handle;

    public static Scene GetSceneByName(string name) =>
        Registry.Loaded().FirstOrDefault(s => s.name == name)?.handle ?? default;

    /// <summary>Makes an empty loaded scene (hosts make the first one; tests use it for fixtures).</summary>
    public static Scene CreateScene(string name) => Registry.Create(name, loaded: true).handle;
}

internal sealed class SceneRegistry
{
    private readonly Runtime runtime;
    private readonly List<SceneData> scenes = new();
    private readonly List<PendingLoad> loads = new();
    private readonly List<(SceneData scene, AsyncOperation op)> unloads = new();
    private SceneData? active;
    private SceneData? kept;
    private int nextId = 1;
    public ISceneSource? source;
    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public SceneRegistry(Runtime runtime) => this.runtime = runtime;

    /// <summary>A load is being built or waits to come in.</summary>
    public bool Loading => loads.Count > 0;

    /// <summary>How many scenes have come in during the run (a host compares it across a frame).</summary>
    public int Arrivals { get; private set; }

    public SceneData Active => active ??= Create("Untitled", loaded: true);

    public SceneData? Find(int id) => scenes.Find(s => s.handle.handle == id);

    public IEnumerable<SceneData> Loaded() => scenes.Where(s => s.isLoaded);

    public SceneData Create(string name, bool loaded)
    {
        var scene = new SceneData(name, nextId++) { isLoaded = loaded };
        scenes.Add(scene);
        if (loaded && active == null && name != KEPT_NAME)
            active = scene;
        return scene;
    }

    private const string KEPT_NAME = "KeptAcrossLoads";

    public void MoveToKept(SceneObject obj)
    {
        kept ??= Create(KEPT_NAME, loaded: true);
        if (obj.sceneData == kept)
            return;
        obj.sceneData?.roots.Remove(obj);
        obj.keptAcrossLoads = true;
        SetScene(obj, kept);
        kept.roots.Add(obj);
    }

    private static void SetScene(SceneObject obj, SceneData scene)
    {
        obj.sceneData = scene;
        foreach (Transform child in obj.transform.children)
            SetScene(child.gameObject, scene);
    }

    public bool SetActive(Scene handle)
    {
        SceneData? scene = Find(handle.handle);
        if (scene == null || !scene.isLoaded)
            return false;
        active = scene;
        return true;
    }

    public AsyncOperation Load(string sceneName, LoadSceneMode mode, bool immediate)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        var op = new AsyncOperation();
        if (source == null || !source.Exists(sceneName))
        {
            Log.Error($"scene '{sceneName}' cannot be loaded: no such scene in the content");
            op.failed = true;
            op.Complete();
            return op;
        }
        Log.Debug($"loading scene '{sceneName}' ({mode.ToString().ToLowerInvariant()}{(immediate ? "" : ", in the background")})");
        var load = new PendingLoad(sceneName, mode, op, immediate, Create(sceneName, loaded: false));
        loads.Add(load);
        return op;
    }

    public AsyncOperation Unload(Scene handle)
    {
        var op = new AsyncOperation();
        SceneData? scene = Find(handle.handle);
        if (scene == null || scene == kept)
        {
            Log.Debug($"unload of {handle} ignored: it is not a loaded scene");
            op.failed = true;
            op.Complete();
            return op;
        }
        // Asked twice in one frame: the second request completes with the first.
        unloads.Add((scene, op));
        return op;
    }

    /// <summary>The scene work of a frame: unloads, then one step of each load, then arrivals.</summary>
    public void EndOfFrame()
    {
        if (unloads.Count > 0)
        {
            var batch = unloads.ToArray();
            unloads.Clear();
            foreach (var (scene, op) in batch)
                if (!op.isDone)
                    UnloadNow(scene, op);
        }
        if (loads.Count == 0)
            return;
        foreach (PendingLoad load in loads.ToArray())
        {
            if (!Advance(load))
                continue;
            loads.Remove(load);
        }
    }

    /// <summary>One frame of a load; true when it has finished (arrived or failed).</summary>
    private bool Advance(PendingLoad load)
    {
        try
        {
            load.build ??= source!.BeginBuild(load.name);
            bool built = load.built;
            // An ordinary load is done in one go; an asynchronous one gets one slice per frame.
            do
            {
                if (!built && (built = load.built = load.build.Step()))
                    TextureUploads.Ahead(load.build.Roots);
            } while (load.immediate && !built);
            load.op.progress = built ? 0.9f : Math.Min(0.9f * load.build.Progress, 0.89f);
        }
        catch (Exception e)
        {
            Log.Error($"scene '{load.name}' cannot be loaded: {(e is ContentException ? e.Message : e.ToString())}");
            foreach (SceneObject orphan in load.build?.Roots ?? [])
                orphan.destroyed = true; // never arrived: nothing ran on them
            scenes.Remove(load.scene);
            load.op.failed = true;
            load.op.Complete();
            return true;
        }
        if (!load.built || !(load.immediate || (load.op.allowSceneActivation && load.build!.ReadyToArrive)))
            return false;
        Arrive(load);
        return true;
    }

    private void Arrive(PendingLoad load)
    {
        SceneData scene = load.scene;
        scene.isLoaded = true;
        if (load.mode == LoadSceneMode.Single)
        {
            foreach (SceneData other in scenes.ToArray())
                if (other != scene && other != kept && other.isLoaded)
                    UnloadNow(other, new AsyncOperation());
            active = scene;
        }
        // The first scene to arrive is where objects made in code go, unless another is made active.
        if (active == null || !active.isLoaded)
            active = scene;
        Arrivals++;
        foreach (SceneObject root in load.build!.Roots)
            root.ArriveAsRoot(scene);
        load.build.Arrived();
        Log.Debug($"scene '{scene.name}' is in");
        sceneLoaded?.Invoke(scene.handle, load.mode);
        load.op.Complete();
    }

    private void UnloadNow(SceneData scene, AsyncOperation op)
    {
        foreach (SceneObject root in scene.roots.ToArray())
            runtime.DestroyNow(root);
        scene.isLoaded = false;
        scenes.Remove(scene);
        if (active == scene)
            active = scenes.FirstOrDefault(s => s.isLoaded && s != kept);
        sceneUnloaded?.Invoke(scene.handle);
        op.Complete();
    }

    private sealed class PendingLoad(string name, LoadSceneMode mode, AsyncOperation op, bool immediate, SceneData scene)
    {
        public readonly string name = name;
        public readonly LoadSceneMode mode = mode;
        public readonly AsyncOperation op = op;
        public readonly bool immediate = immediate;
        public readonly SceneData scene = scene;
        public ISceneBuild? build;
        public bool built;
    }
}
