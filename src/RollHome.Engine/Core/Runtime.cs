namespace RollHome.Engine;

/// <summary>
/// The scene and component run time: the loaded scenes, the lifecycle bookkeeping and the frame loop.
/// One runtime is current per process (a host or a test makes it); game code reaches it through the
/// static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="EngineObject.Destroy"/>).
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;

    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime is running: a host or test must create one");

    public static bool HasCurrent => current != null;

    /// <summary>Slack for summed fractions of a step (three thirds of a step must make one).</summary>
    private const double STEP_TOLERANCE = 1e-9;

    internal readonly FrameClock clock = new();
    internal readonly MainThreadQueue mainThreadQueue = new();
    internal readonly RoutineScheduler routines = new();
    internal readonly AudioClock audio = new();
    internal readonly SceneRegistry scenes;
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> ticks = new();
    private readonly List<Component> pendingTicks = new();
    private readonly List<Component> fixedTicks = new();
    private readonly List<Component> pendingFixed = new();
    private bool ticksDirty, fixedDirty;
    private readonly List<EngineObject> destroyQueue = new();
    internal int errorCount;
    internal PhysicsWorld? physics; // made by the first physics component or query

    /// <summary>Called once per fixed step after the components' fixed steps: the physics world steps here.</summary>
    public event Action<float>? PhysicsStep;

    /// <summary>Called at the very start of each frame, before anything else: hosts feed input here.</summary>
    public event Action? InputPhase;

    /// <summary>How many game callbacks have thrown (each is logged and the frame goes on).</summary>
    public int ErrorCount => errorCount;

    /// <summary>
    /// Raised when the frame's own work failed outside any component step: pointer routing, or the physics
    /// step (a shape the physics library cannot build, say). The fault is logged and the frame goes on; the
    /// game listens here to put the level back in a known state.
    /// </summary>
    public event Action<Exception>? FrameFaulted;

    // The frame's guarded pieces, made once: a lambda that reads the runtime would be a new delegate every frame.
    private readonly Action inputPhase, physicsStep;
    private readonly Action<Exception> postedFailed;

    public Runtime()
    {
        inputPhase = () => InputPhase?.Invoke();
        physicsStep = () => PhysicsStep?.Invoke((float)Time.FIXED_STEP);
        postedFailed = e =>
        {
            errorCount++;
            Log.Error("a posted callback failed: " + e);
        };
        if (current != null)
            throw new InvalidOperationException("a runtime is already running; dispose it first");
        current = this;
        scenes = new SceneRegistry(this);
        Input.Reset();
        PointerRouter.Reset();
        FocusNavigator.Reset();
    }

    /// <summary>Ends the run: every scene's objects are destroyed (their destruction steps run), then the runtime stops being current.</summary>
    public void Dispose()
    {
        if (current != this)
            return;
        foreach (SceneData scene in scenes.Loaded().ToArray())
            foreach (SceneObject root in scene.roots.ToArray())
                DestroyNow(root);
        physics?.Shutdown();
        physics = null;
        current = null;
    }

    internal SceneData activeSceneData => scenes.Active;

    internal IEnumerable<SceneData> AllScenes() => scenes.Loaded();

    /// <summary>
    /// One frame: input (pointer, then keys and pads) → start steps → fixed physics steps → start steps → frame ticks → routines → end of
    /// frame (destructions, then scene loads, unloads and activations).
    /// </summary>
    public void Frame(double unscaledDeltaTime)
    {
        clock.Advance(unscaledDeltaTime);
        Guard("the input phase", inputPhase);
        Input.BeginFrame();
        Guard("pointer routing", PointerRouter.Route);
        Guard("key and pad navigation", FocusNavigator.Route);
        audio.Advance(unscaledDeltaTime);
        mainThreadQueue.RunPosted(postedFailed);

        FlushStarts();
        int steps = 0;
        while (clock.fixedAccumulator >= Time.FIXED_STEP - STEP_TOLERANCE && steps < Time.MAX_FIXED_STEPS_PER_FRAME)
        {
            clock.fixedAccumulator -= Time.FIXED_STEP;
            steps++;
            FixedStep();
        }
        if (steps == Time.MAX_FIXED_STEPS_PER_FRAME)
            clock.fixedAccumulator = Math.Min(clock.fixedAccumulator, Time.FIXED_STEP);

        FlushStarts();
        ApplyTickChanges(ticks, pendingTicks, ref ticksDirty, fixedList: false);
        int n = ticks.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = ticks[i];
            if (!c.isActive || !c.started)
                continue;
            try
            {
                c.CallUpdate();
            }
            catch (Exception e)
            {
                Report(c, "frame tick", e);
            }
        }

        routines.ResumeAll(clock.time);
        EndOfFrame();
    }

    private void FixedStep()
    {
        ApplyTickChanges(fixedTicks, pendingFixed, ref fixedDirty, fixedList: true);
        int n = fixedTicks.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = fixedTicks[i];
            if (!c.isActive || !c.started)
                continue;
            try
            {
                c.CallFixedUpdate();
            }
            catch (Exception e)
            {
                Report(c, "physics step", e);
            }
        }
        if (PhysicsStep != null)
            Guard("the physics step", physicsStep);
    }

    /// <summary>
    /// Counts and logs a failure the game met and handled itself (a level that would not load): the run goes
    /// on, and a headless run still ends with a failing exit code.
    /// </summary>
    public void ReportError(string message)
    {
        errorCount++;
        Log.Error(message);
    }

    /// <summary>Runs a piece of the frame that no component step surrounds; a throw is logged and reported, never let out.</summary>
    private void Guard(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            ReportFault(what, e);
        }
    }

    /// <summary>Logs a fault of the frame's own work and tells the listeners; a listener that throws is logged too.</summary>
    public void ReportFault(string what, Exception e)
    {
        errorCount++;
        Log.Error($"{what} failed: {e}");
        try
        {
            FrameFaulted?.Invoke(e);
        }
        catch (Exception inner)
        {
            errorCount++;
            Log.Error($"recovering from a failed frame failed too: {inner}");
        }
    }

    /// <summary>End of frame: deferred destructions, then the scene work of the frame.</summary>
    private void EndOfFrame()
    {
        while (destroyQueue.Count > 0)
        {
            EngineObject[] batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (EngineObject obj in batch)
                DestroyNow(obj);
        }
        scenes.EndOfFrame();
    }

    /// <summary>Runs the start steps that are due. Starts that make new objects get those started too.</summary>
    internal void FlushStarts()
    {
        while (pendingStarts.Count > 0)
        {
            Component[] batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            foreach (Component c in batch)
            {
                c.startQueued = false;
                if (!c.isActive || c.started)
                    continue;
                c.started = true;
                try
                {
                    c.CallStart();
                }
                catch (Exception e)
                {
                    Report(c, "start step", e);
                }
            }
        }
    }

    private static void ApplyTickChanges(List<Component> list, List<Component> pending, ref bool dirty, bool fixedList)
    {
        if (dirty)
        {
            // Compacted in place: this runs on busy frames and should not make garbage.
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (c.isActive)
                    list[kept++] = c;
                else if (fixedList)
                    c.inFixedList = false;
                else
                    c.inTickList = false;
            }
            list.RemoveRange(kept, list.Count - kept);
            dirty = false;
        }
        if (pending.Count == 0)
            return;
        foreach (Component c in pending)
        {
            if (fixedList)
            {
                c.fixedQueued = false;
                if (c.isActive && !c.inFixedList) { c.inFixedList = true; list.Add(c); }
            }
            else
            {
                c.tickQueued = false;
                if (c.isActive && !c.inTickList) { c.inTickList = true; list.Add(c); }
            }
        }
        pending.Clear();
    }

    /// <summary>Brings a component's created/active state in line with its object and flags, running the steps that are due.</summary>
    internal void RefreshActive(Component c)
    {
        if (c.destroyed)
            return;
        SceneObject obj = c.gameObject;
        if (!c.awoken && obj.activeInHierarchyFlag)
        {
            c.awoken = true;
            Invoke(c, c.CallAwake, "creation step");
        }
        bool want = obj.activeInHierarchyFlag && c.enabledSelf && c.awoken && !c.destroyed;
        if (want == c.isActive)
            return;
        c.isActive = want;
        if (want)
        {
            Invoke(c, c.CallOnEnable, "activation");
            if (!c.isActive)
                return;
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                pendingStarts.Add(c);
            }
            if (c.steps.update && !c.inTickList && !c.tickQueued)
            {
                c.tickQueued = true;
                pendingTicks.Add(c);
            }
            if (c.steps.fixedUpdate && !c.inFixedList && !c.fixedQueued)
            {
                c.fixedQueued = true;
                pendingFixed.Add(c);
            }
        }
        else
        {
            if (c.steps.update) ticksDirty = true;
            if (c.steps.fixedUpdate) fixedDirty = true;
            Invoke(c, c.CallOnDisable, "deactivation");
            if (!obj.activeInHierarchyFlag || c.destroyed || obj.dying)
                c.StopAllRoutines();
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree after a change of its flag, parent or world.</summary>
    internal void RefreshHierarchy(SceneObject obj)
    {
        Transform? parent = obj.transform.parentTransform;
        bool parentActive = parent == null ? obj.InWorld : parent.gameObject.activeInHierarchyFlag;
        bool now = obj.activeSelfFlag && parentActive && obj.InWorld && !obj.dying && !obj.destroyed;
        if (now == obj.activeInHierarchyFlag)
            return;
        obj.activeInHierarchyFlag = now;
        // Components may add components or change activation from their steps: walk by index and re-check.
        for (int i = 0; i < obj.components.Count; i++)
        {
            if (obj.activeInHierarchyFlag != now)
                return; // a step changed this object's state again; that change did the rest
            RefreshActive(obj.components[i]);
        }
        if (!now)
            foreach (Component c in obj.components)
                c.StopAllRoutines();
        Transform[] kids = obj.transform.children.ToArray();
        foreach (Transform child in kids)
            if (child.parentTransform == obj.transform)
                RefreshHierarchy(child.gameObject);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj is Transform)
            throw new InvalidOperationException("a transform cannot be destroyed; destroy its scene object");
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed)
            return;
        switch (obj)
        {
            case Transform:
                throw new InvalidOperationException("a transform cannot be destroyed; destroy its scene object");
            case Asset a:
                a.destroyed = true;
                a.CallReleased();
                break;
            case Component c:
                c.enabledSelf = false;
                RefreshActive(c);
                c.StopAllRoutines();
                if (c.awoken)
                    Invoke(c, c.CallOnDestroy, "destruction");
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                break;
            case SceneObject o:
                if (o.dying)
                    return;
                o.dying = true;
                RefreshHierarchy(o); // everything below goes inactive: deactivation steps, routines end
                MarkDying(o);
                CallDestroySteps(o);
                Detach(o);
                break;
        }
    }

    private static void MarkDying(SceneObject o)
    {
        o.dying = true;
        o.activeInHierarchyFlag = false;
        foreach (Transform child in o.transform.children)
            MarkDying(child.gameObject);
    }

    private void CallDestroySteps(SceneObject o)
    {
        foreach (Component c in o.components.ToArray())
        {
            c.StopAllRoutines();
            if (c.awoken)
                Invoke(c, c.CallOnDestroy, "destruction");
            c.destroyed = true;
        }
        foreach (Transform child in o.transform.children.ToArray())
            CallDestroySteps(child.gameObject);
        o.destroyed = true;
    }

    private static void Detach(SceneObject o)
    {
        Transform? parent = o.transform.parentTransform;
        if (parent != null)
            parent.children.Remove(o.transform);
        else
            o.sceneData?.roots.Remove(o);
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.transform.parentTransform != null)
        {
            Log.Error($"only root objects can be kept across loads: '{obj.name}' has a parent");
            return;
        }
        scenes.MoveToKept(obj);
    }

    /// <summary>Tells every active component that the application went to the background (true) or came back (false).</summary>
    public void SendApplicationPause(bool pause)
    {
        foreach (SceneData scene in scenes.Loaded().ToArray())
            foreach (SceneObject root in scene.roots.ToArray())
                foreach (Component c in root.GetComponentsInChildren<Component>())
                    if (c.isActive)
                        Invoke(c, () => c.CallOnApplicationPause(pause), "application pause");
    }

    private void Invoke(Component c, Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Report(c, what, e);
        }
    }

    private void Report(Component c, string what, Exception e)
    {
        errorCount++;
        Log.Error($"{what} of '{c}' failed: {e}");
    }
}
