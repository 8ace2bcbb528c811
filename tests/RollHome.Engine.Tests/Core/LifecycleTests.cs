/*
 * Pins down the order in which components get their steps on creation, activation, ticking,
 * destruction and scene loading. Recorder components write each step into one static journal,
 * which the constructor replaces so that entries of an earlier test cannot leak in. Most tests run
 * whole frames and compare the journal as an exact list, so a missing, extra or reordered step
 * fails. They clear it between phases to see the steps of one phase alone.
 */
using RollHome.Engine;

namespace RollHome.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly Runtime rt = new();

    public LifecycleTests() => Recorder.Journal = new List<string>();

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Reads the static field on each use, so it follows the list the constructor put in.
    /// </summary>
    private static List<string> J => Recorder.Journal;

    [Fact]
    public void Steps_run_in_the_documented_order_across_frames()
    {
        var a = new SceneObject("A");
        a.AddComponent<Recorder>();
        Assert.Equal(["A.Awake", "A.OnEnable"], J);

        // Start comes once, just before the first Update: two frames give one Start and two
        // Updates.
        rt.Run(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update"], J);

        J.Clear();
        EngineObject.Destroy(a);
        Assert.True(a); // deferred: still here during this frame
        rt.Run(1);
        Assert.Equal(["A.Update", "A.OnDisable", "A.OnDestroy"], J);
        // The C# reference is still set; the engine's own comparison and conversion to bool report
        // a destroyed object as null and false.
        Assert.True(a == null);
        Assert.False(a);
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_activated_and_children_follow_their_parent()
    {
        var parent = new SceneObject("P");
        // Must come before the components are added: on an active object AddComponent runs Awake
        // and OnEnable at once.
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        parent.AddComponent<Recorder>();
        rt.Run(1);
        Assert.Empty(J);
        Assert.False(child.activeInHierarchy);
        // activeSelf is the child's own switch and stays on, while activeInHierarchy also needs
        // the parent to be on.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        // P comes first although C got its component earlier: the order follows the hierarchy, not
        // the order of adding.
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], J);

        J.Clear();
        parent.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], J);

        J.Clear();
        parent.SetActive(true); // creation runs once only; start still due once
        rt.Run(1);
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.Start", "C.Start", "P.Update", "C.Update"], J);
    }

    [Fact]
    public void Start_steps_of_a_batch_run_after_every_object_of_it_is_created()
    {
        // Three objects at one a step need three build steps, yet LoadScene has the whole scene in
        // after a single frame.
        var scenes = new CodeScenes { ObjectsPerStep = 1 };
        scenes.Add("S", () =>
        {
            var first = CodeScenes.Make("First", typeof(Recorder));
            var second = CodeScenes.Make("Second", typeof(Recorder));
            CodeScenes.Make("Kid", typeof(Recorder)).transform.SetParent(second.transform, false);
            return [first, second];
        });
        SceneManager.Source = scenes;
        SceneManager.LoadScene("S", LoadSceneMode.Additive);
        rt.Run(1);
        // The scene arrives too late in this frame for Start and Update, which follow together in
        // the next.
        Assert.Equal(["First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable", "Kid.Awake", "Kid.OnEnable"], J);
        J.Clear();
        rt.Run(1);
        Assert.Equal(["First.Start", "Second.Start", "Kid.Start", "First.Update", "Second.Update", "Kid.Update"], J);
    }

    [Fact]
    public void Ticks_skip_a_component_disabled_mid_frame_and_newcomers_wait_for_their_start()
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        rt.Run(1);
        J.Clear();
        // A ticks before B, so switching B off here costs B its Update in this same frame. New
        // wakes inside the call but waits a frame for Start and Update.
        a.onUpdate = _ =>
        {
            b.enabled = false;
            new SceneObject("New").AddComponent<Recorder>();
        };
        rt.Run(1);
        Assert.Equal(["A.Update", "B.OnDisable", "New.Awake", "New.OnEnable"], J);
        J.Clear();
        a.onUpdate = null;
        rt.Run(1);
        Assert.Equal(["New.Start", "A.Update", "New.Update"], J);
    }

    [Fact]
    public void Destroying_inside_a_tick_is_safe_and_immediate_destruction_is_at_once()
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        var child = new SceneObject("BChild");
        child.transform.SetParent(b.transform);
        child.AddComponent<Recorder>();
        rt.Run(1);
        J.Clear();
        a.onUpdate = _ => EngineObject.Destroy(b.gameObject);
        rt.Run(1);
        // B and its child still tick, since removal waits until the ticks are over. OnDisable then
        // goes through the whole tree before the first OnDestroy.
        Assert.Equal(["A.Update", "B.Update", "BChild.Update", "B.OnDisable", "BChild.OnDisable", "B.OnDestroy", "BChild.OnDestroy"], J);
        Assert.True(child == null);
        Assert.Equal(0, SceneManager.GetActiveScene().GetRootGameObjects().Count(o => o.name == "B"));

        J.Clear();
        a.onUpdate = null;
        // Only the component is destroyed here, so both steps run before the call returns and the
        // object lives on without its Recorder.
        EngineObject.DestroyImmediate(a);
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], J);
        Assert.Null(a.gameObject.GetComponent<Recorder>());
    }

    [Fact]
    public void Application_pause_reaches_active_components_only()
    {
        new SceneObject("On").AddComponent<Recorder>();
        var off = new SceneObject("Off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        // Drops the entries of the setup, Off's OnDisable among them, so what remains comes from
        // the pause call.
        J.Clear();
        rt.SendApplicationPause(true);
        Assert.Equal(["On.Pause(True)"], J);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on()
    {
        var bad = new SceneObject("Bad").AddComponent<Recorder>();
        new SceneObject("Good").AddComponent<Recorder>();
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            rt.Run(1);
        }
        finally
        {
            // The event is static: a handler left on it would outlive this test.
            Log.LineWritten -= Listen;
        }
        Assert.Contains("Good.Update", J);
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
        Assert.Equal(1, rt.ErrorCount);
    }

    [Fact]
    public void Finding_components_on_self_parents_and_children()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid");
        var leaf = new SceneObject("Leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var onRoot = root.AddComponent<Linked>();
        var onLeaf = leaf.AddComponent<Recorder>();
        Assert.Same(onRoot, leaf.GetComponentInParent<Linked>());
        Assert.Same(onLeaf, root.GetComponentInChildren<Recorder>());
        mid.SetActive(false);
        // Leaf's own switch is on, but with Mid off it counts as inactive and the default search
        // passes it by.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(onLeaf, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The path is relative to root, and the lookup works through the switched-off Mid.
        Assert.Same(leaf.transform, root.transform.Find("Mid/Leaf"));
    }
}
