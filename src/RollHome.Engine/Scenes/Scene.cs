namespace RollHome.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene (except objects kept across loads) once the new one is in.</summary>
    Single,
    /// <summary>Adds the scene beside the ones already loaded.</summary>
    Additive,
}

/// <summary>A handle to a loaded or loading scene; the default handle is not valid.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly int handle;

    internal Scene(int handle) => this.handle = handle;

    private SceneData? Data => handle == 0 || !Runtime.HasCurrent ? null : Runtime.Current.scenes.Find(handle);

    /// <summary>True from the start of its load until it is unloaded.</summary>
    public bool IsValid() => Data != null;

    public bool isLoaded => Data?.isLoaded ?? false;

    public string name => Data?.name ?? "";

    public int rootCount => Data?.roots.Count ?? 0;

    public SceneObject[] GetRootGameObjects() => Data?.roots.ToArray() ?? [];

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;
    public override string ToString() => IsValid() ? $"{name} (#{handle})" : "(no scene)";
}

internal sealed class SceneData
{
    public readonly string name;
    public readonly Scene handle;
    public readonly List<SceneObject> roots = new();
    public bool isLoaded;

    public SceneData(string name, int id)
    {
        this.name = name;
        handle = new Scene(id);
    }
}

/// <summary>Where scenes come from: the content loader reads data files; tests may build scenes in code.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);

    /// <summary>Starts building a scene. Problems with the scene's file are thrown from here or from the first
    /// <see cref="ISceneBuild.Step"/>, before any object exists.</summary>
    ISceneBuild BeginBuild(string sceneName);
}

/// <summary>A scene being built outside the world, a slice per frame.</summary>
public interface ISceneBuild
{
    /// <summary>Share of the build work done, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>Does one frame's share of the work; true once every object exists (not yet in the world).</summary>
    bool Step();

    /// <summary>The built root objects, in order; complete once <see cref="Step"/> returned true.</summary>
    IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>
    /// False while work done ahead for the built scene (<see cref="IPrepareAhead"/>) still runs: a background load
    /// comes in only once it is done. An ordinary load does not wait for it.
    /// </summary>
    bool ReadyToArrive => true;

    /// <summary>Called after the roots have arrived in the world (references are all resolved by then).</summary>
    void Arrived() { }
}

/// <summary>An asynchronous scene load or unload.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0 to 1. A load held back by <see cref="allowSceneActivation"/> stops at 0.9.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>While false, a load builds its scene but does not bring it in.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>True when the operation ended without doing its work (unknown scene, bad scene file).</summary>
    public bool failed { get; internal set; }

    /// <summary>Raised once when the operation is done; a handler added after that is called at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone)
                value?.Invoke(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        isDone = true;
        if (!failed)
            progress = 1f;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
