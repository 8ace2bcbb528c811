/*
 * Checks how scenes load and unload, what survives a load, and how a clone gets its references.
 * The constructor creates the scene Main and offers Level through a CodeScenes source: one root
 * with a Recorder and five pieces below it. A load or unload of a known scene is only requested by
 * its call and takes effect as frames run, so those tests run frames before they check the result.
 */
using RollHome.Engine;

namespace RollHome.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly Runtime rt = new();
    private readonly CodeScenes source = new();

    public SceneTests()
    {
        Recorder.Journal = new List<string>();
        // Main counts as the first scene: the count is two after an additive load and still one
        // after a failed load.
        SceneManager.CreateScene("Main");
        source.Add("Level", () =>
        {
            var root = CodeScenes.Make("LevelRoot", typeof(Recorder));
            var kids = Enumerable.Range(0, 5).Select(i => CodeScenes.Make($"Piece{i}")).ToList();
            foreach (SceneObject k in kids)
                k.transform.SetParent(root.transform, false);
            return [root];
        });
        // Six objects at two a step take three steps, with the build at 1/3, 2/3 and 1, so the
        // async test can watch progress climb.
        source.ObjectsPerStep = 2;
        SceneManager.Source = source;
    }

    public void Dispose() => rt.Dispose();

    [Fact]
    public void An_async_load_climbs_frame_by_frame_holds_at_point_nine_and_comes_in_when_allowed()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        // Must be set before a frame runs, or the finished build could come in on its own.
        op.allowSceneActivation = false;
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        bool completed = false;
        op.completed += _ => completed = true;

        var seen = new List<float>();
        // Six frames outlast the three build steps; the spare ones show progress resting at 0.9.
        for (int i = 0; i < 6; i++)
        {
            rt.Run(1);
            seen.Add(op.progress);
        }
        // Pairs each value with the one after it, so a single fall in progress fails.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(seen.Distinct().Count() >= 3, string.Join(",", seen));
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.isDone);
        Assert.Empty(loaded);
        // The objects are already made, but outside the world, where Find does not see them.
        Assert.Null(SceneObject.Find("LevelRoot"));

        op.allowSceneActivation = true;
        rt.Run(1);
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal(["Level"], loaded);
        Assert.NotNull(SceneObject.Find("LevelRoot"));
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void An_ordinary_load_arrives_at_the_end_of_the_frame_and_unloading_destroys_its_objects()
    {
        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        Assert.Null(SceneObject.Find("LevelRoot"));
        rt.Run(1);
        Scene level = SceneManager.GetSceneByName("Level");
        Assert.True(level.IsValid());
        // Taken before the unload, because the scene can no longer be asked for it afterwards.
        SceneObject root = level.GetRootGameObjects()[0];

        AsyncOperation unload = SceneManager.UnloadSceneAsync(level);
        rt.Run(1);
        Assert.True(unload.isDone);
        Assert.True(root == null);
        Assert.False(level.IsValid());
        Assert.Contains("LevelRoot.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_cleanly()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync("Nope", LoadSceneMode.Additive);
        // An unknown name is settled within the call, before a frame runs. isDone alone does not
        // mean success; failed has to be read too.
        Assert.True(op.isDone);
        Assert.True(op.failed);
        rt.Run(1);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_mode_load()
    {
        var keep = new SceneObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new SceneObject("Drop");
        SceneManager.LoadScene("Level", LoadSceneMode.Single);
        rt.Run(1);
        Assert.True(keep);
        Assert.True(drop == null);
        // A load in single mode also makes the new scene the active one.
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_clone_is_the_last_child_of_its_parent_with_references_into_the_copy()
    {
        var shared = new SceneObject("Shared");
        var template = new SceneObject("Button");
        var label = new SceneObject("Label");
        label.transform.SetParent(template.transform);
        var link = template.AddComponent<Linked>();
        var labelLink = label.AddComponent<Linked>();
        // The label, its component and the template's own component lie inside the cloned tree, so
        // the copy must point at their copies. Shared lies outside and must stay the same object.
        link.target = label;
        link.other = labelLink;
        link.many = [labelLink, link];
        link.number = 7;
        labelLink.target = shared;
        // Gives the private list one entry, so a count of 0 in the copy shows that it was not
        // carried over.
        link.Touch();

        var parent = new SceneObject("Grid");
        new SceneObject("First").transform.SetParent(parent.transform);
        SceneObject copy = SceneObject.Instantiate(template, parent.transform);

        // First holds index 0, so index 1 is the last place.
        Assert.Same(copy.transform, parent.transform.GetChild(1));
        var copyLink = copy.GetComponent<Linked>()!;
        SceneObject copyLabel = copy.transform.GetChild(0).gameObject;
        Assert.Same(copyLabel, copyLink.target);
        Assert.Same(copyLabel.GetComponent<Linked>(), copyLink.other);
        // The template's array held its own component, so the copy's array must hold the copy.
        Assert.Same(copyLink, copyLink.many[1]);
        Assert.Equal(7, copyLink.number);
        Assert.Same(shared, copyLabel.GetComponent<Linked>()!.target); // outside the tree: kept
        Assert.Equal(0, copyLink.ScratchCount);
        Assert.True(copyLink.isActiveAndEnabled);
        Assert.Equal(parent.scene, copy.scene);
    }
}
