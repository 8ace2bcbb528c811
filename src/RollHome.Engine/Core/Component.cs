using System.Collections;
using System.Reflection;

namespace RollHome.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Game components derive from this and override the steps they need.
/// <para><b>Lifecycle.</b> An object is <i>in the world</i> once it belongs to a loaded scene; objects still
/// being built by a scene load or a clone are not, and nothing of theirs runs until the whole batch arrives.</para>
/// <list type="number">
/// <item><see cref="Awake"/> — the creation step: once, the first time the object is active in the hierarchy
/// and in the world (at once for an active object; later, when it is first activated, for an inactive one).
/// Components of one object are created in the order they were added; objects of a batch depth-first, parents
/// before children.</item>
/// <item><see cref="OnEnable"/> — right after <see cref="Awake"/>, and each time the component becomes active
/// again (its object becomes active in the hierarchy, or <see cref="enabled"/> turns true).</item>
/// <item><see cref="Start"/> — once, before the first frame tick, at the beginning of the next physics or
/// frame-tick phase. So every object of a batch (a scene, a clone) exists and is created before any of
/// them starts. A component that is inactive when its start comes due starts when it is next active.</item>
/// <item><see cref="FixedUpdate"/> — in each fixed physics step (<see cref="Time.FIXED_STEP"/>) while active.</item>
/// <item><see cref="Update"/> — the frame tick, once per frame while active and started.</item>
/// <item><see cref="OnDisable"/> — when the component stops being active (object deactivated, component
/// disabled, or just before destruction).</item>
/// <item><see cref="OnDestroy"/> — once, when the component or its object is destroyed, if it was created.</item>
/// </list>
/// <para><b>Order within a frame</b> (see <see cref="Runtime.Frame"/>): input → callbacks posted from other
/// threads (<see cref="MainThread.Post"/>) → start steps due → fixed physics
/// steps (each: <see cref="FixedUpdate"/>, then the physics world, then its contact notifications) → start
/// steps due → frame ticks (<see cref="Update"/>) → routines → end of frame (deferred destructions, then scene
/// loads and unloads; newly arrived objects are created here and start next frame).</para>
/// <para><b>Routines</b> (<see cref="StartRoutine"/>) run their first part at once, inside the call, up to the
/// first wait; they resume in the routine phase. All routines of a component end when its object becomes
/// inactive in the hierarchy or is destroyed (disabling the component alone does not end them, and a
/// routine is never resumed while its object is inactive).</para>
/// <para><b>Destruction</b> (<see cref="EngineObject.Destroy"/>) is carried out at the end of the frame;
/// <see cref="EngineObject.DestroyImmediate"/> does it inside the call. A destroyed component or object
/// compares equal to null.</para>
/// <para>Ticks see a stable list: components that become active during a phase get their first tick in a
/// later phase, and components that stop being active are skipped at once.</para>
/// <para><b>Work ahead</b> (<see cref="IPrepareAhead"/>): in a window run, a scene loaded in the background may
/// have its components' first-time work done on a worker thread after its objects are made and before it
/// arrives. No step above moves or changes for it: the creation step still runs where it always does and must
/// give the same result whether the work ahead ran, is still running or never ran.</para>
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _gameObject;
    internal bool awoken;
    internal bool started;
    internal bool enabledSelf = true;
    internal bool isActive; // created, enabled and its object active in the world: OnEnable has run
    internal bool startQueued;
    internal bool inTickList, inFixedList, tickQueued, fixedQueued;
    internal List<Routine>? routines;
    internal readonly StepMask steps;

    protected Component()
    {
        steps = StepMask.Of(GetType());
    }

    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");

    internal void Attach(SceneObject owner) => _gameObject = owner;

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    /// <summary>Whether the component wants to run; an enabled component on an inactive object still does not.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            Runtime.Current.RefreshActive(this);
        }
    }

    /// <summary>Enabled, created and on an object that is active in the world.</summary>
    public bool isActiveAndEnabled => isActive;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Told when the application goes to the background (true) or returns (false); active components only.</summary>
    protected virtual void OnApplicationPause(bool pause) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);

    /// <summary>
    /// Starts a resumable routine owned by this component. It runs at once up to its first wait. Waits:
    /// <c>yield return null</c> (next frame tick), <see cref="WaitForSeconds"/> (game time),
    /// <see cref="WaitUntil"/>/<see cref="WaitWhile"/>, another <see cref="Routine"/> or a nested enumerator.
    /// On an object that is not active, no routine starts: an error line is logged and a finished routine returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Runtime.Current.routines.Start(this, body);
    }

    /// <summary>Ends one routine of this component; ending a finished one does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null)
            return;
        foreach (Routine r in routines.ToArray())
            r.Stop();
        routines.Clear();
    }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}

/// <summary>
/// A component whose creation step has costly work to do the first time in a run (slicing a picture, say) that
/// can be done ahead. <see cref="PrepareAhead"/> is called on a worker thread while the component's scene loads in
/// the background: after every object of the scene is made and its references are set, before the scene arrives
/// (the load waits for it). Never in a headless run, and never for objects made by game code. It may read the
/// component's authored fields and fill caches that are safe across threads; it must not change the component,
/// its object or the world, and nothing it throws reaches the game (the creation step meets the same fault
/// and reports it).
/// </summary>
public interface IPrepareAhead
{
    void PrepareAhead();

    /// <summary>
    /// Work ahead of one group runs on one worker, in scene order; groups run side by side. Null (the default)
    /// groups a component with the others of its kind (the topmost class of its line that does work ahead): every
    /// collider's warm-up, which is one for the whole run, on one worker.
    /// </summary>
    object? PrepareGroup => null;
}

/// <summary>Which lifecycle steps a component type overrides, found once per type so idle steps cost nothing.</summary>
internal readonly struct StepMask
{
    private static readonly Dictionary<Type, StepMask> cache = new();
    public readonly bool update;
    public readonly bool fixedUpdate;

    private StepMask(bool update, bool fixedUpdate)
    {
        this.update = update;
        this.fixedUpdate = fixedUpdate;
    }

    public static StepMask Of(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out StepMask mask))
            {
                mask = new StepMask(Overrides(type, "Update"), Overrides(type, "FixedUpdate"));
                cache[type] = mask;
            }
            return mask;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
