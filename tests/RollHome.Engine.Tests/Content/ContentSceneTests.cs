/*
 * Writes scene and template files into a temporary content folder, loads them through
 * SceneManager, ContentLoader or ContentScenes, and checks the objects, the progress or the error
 * that comes out. The base class supplies the runtime, the folder and the registered types; loads
 * advance only as the tests call rt.Frame. Good scenes are checked for values and references, for
 * how building spreads over frames, and for reads and preparation on worker threads. Bad ones must
 * be refused before an object is made. ReadInBackground, ShownFirst and the fields of Ahead are
 * static and outlive a test, so tests that switch them put them back in a finally block.
 */
using System.Numerics;
using System.Text;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Content;

public class ContentSceneTests : ContentTest
{
    /// <summary>
    /// The comments and trailing commas are part of the test: the reader has to accept both. Holder
    /// comes first and refers to World, Arm and Hand, which are written after it, so references can
    /// be resolved only once the whole tree is known. A path starts at a root object's name, and
    /// "#GoldMarker" after it picks a component by type.
    /// </summary>
    private const string LEVEL = """
        // every kind of value, and references that point forward to objects written later
        {
          "objects": [
            {
              "name": "Holder", "layer": 3, "tag": "Player", "position": [1, 2], "rotation": 90, "scale": 2,
              "components": [
                {
                  "type": "Everything",
                  "count": 7, "big": 5000000000, "speed": 1.5, "precise": 0.25, "flag": true, "label": "hi",
                  "mood": "Angry", "v2": [1, 2], "v3": [1, 2, 3], "tint": "#FF000080", "tint2": [0, 0.5, 1],
                  "numbers": [1, 2, 3], "words": ["a", "b"], "points": [[1, 2], [3, 4]],
                  "target": "World/Arm/Hand",
                  "place": "World/Arm",
                  "marker": "World/Arm/Hand",
                  "picked": "World/Arm/Hand#GoldMarker",
                  "anyComp": "World",
                  "markers": ["World/Arm/Hand", "World"],
                  "objs": ["Holder", "World/Arm"],
                  "clip": "audio/beep.wav", "coin": "Coin", "badge": "gold", "gone": null,
                  "hidden": 4, /* a [SerializeField] private field */
                },
              ],
            },
            {
              "name": "World", "active": false, "rotation": [0, 0, 45],
              "components": [ { "type": "Marker", "id": 1, "enabled": false } ],
              "children": [
                { "name": "Arm", "children": [
                  { "name": "Hand", "components": [ { "type": "Marker", "id": 2 }, { "type": "GoldMarker", "id": 3 } ] },
                ] },
              ],
            },
          ],
        }
        """;

    [Fact]
    public void A_scene_arrives_with_its_tree_every_kind_of_value_and_forward_references_set()
    {
        // The scene names this template and this sound, so both files must exist before it is
        // loaded.
        content.Write("scenes/Level.scene.json", LEVEL).Write("templates/Coin.template.json", COIN)
            .WriteBytes("audio/beep.wav", ContentFolder.Wav());

        SceneObject[] roots = LoadNow("Level").GetRootGameObjects();
        Assert.Equal(["Holder", "World"], roots.Select(r => r.name));
        SceneObject holder = roots[0], world = roots[1];
        SceneObject arm = At(world, "Arm"), hand = At(world, "Arm/Hand");
        Assert.Same(world.transform, arm.transform.parent);

        Assert.Equal((3, "Player"), (holder.layer, holder.tag));
        // Short forms are filled in: two numbers for a position leave Z at 0, a single rotation is
        // the angle about Z, and a single scale goes to all three axes.
        Assert.Equal(new Vector3(1, 2, 0), holder.transform.localPosition);
        Assert.Equal(90f, holder.transform.localEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2), holder.transform.localScale);
        Assert.Equal(45f, world.transform.localEulerAngles.Z, 3);
        Assert.False(world.activeSelf);
        Assert.False(world.GetComponent<Marker>()!.enabled);

        Everything e = holder.GetComponent<Everything>()!;
        Assert.Equal((7, 5_000_000_000L, 1.5f, 0.25, true, "hi", Mood.Angry), (e.count, e.big, e.speed, e.precise, e.flag, e.label, e.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (e.v2, e.v3));
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255, about 0.5. The colour
        // below has only three numbers and gets alpha 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), e.tint2);
        Assert.Equal([1, 2, 3], e.numbers);
        Assert.Equal(["a", "b"], e.words);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], e.points);
        // The field is private and starts at -1, so 4 can only have come from the file.
        Assert.Equal(4, e.Hidden);
        // An explicit null overwrites the text the field is given in code; it is not treated as a
        // key left out.
        Assert.Null(e.gone);
        Assert.Equal(8000, e.clip!.frequency);
        Assert.Same(Template.Load("Coin"), e.coin);
        Assert.Equal(new Badge("gold"), e.badge);

        Marker[] handMarkers = hand.GetComponents<Marker>();
        Assert.Same(hand, e.target);
        Assert.Same(arm.transform, e.place);
        // Hand carries a Marker and then a GoldMarker, which is also a Marker. A bare path takes
        // the first that fits; the "#GoldMarker" suffix is what reaches the second.
        Assert.Same(handMarkers[0], e.marker);
        Assert.Same(handMarkers[1], e.picked);
        Assert.IsType<GoldMarker>(e.picked);
        // The field accepts any Component, so the bare path "World" yields the object's Transform,
        // which comes ahead of its Marker.
        Assert.Same(world.transform, e.anyComp);
        Assert.Equal([handMarkers[0], world.GetComponent<Marker>()!], e.markers);
        Assert.Equal([holder, arm], e.objs);

        // A second load comes from the checked copy in memory: fresh objects, fresh lists, its own references.
        Everything again = LoadNow("Level").GetRootGameObjects()[0].GetComponent<Everything>()!;
        // LoadNow returns the last scene of that name, so this is the second Level, loaded beside
        // the first. Shared lists or references into the first scene would let a change in one
        // reach the other.
        Assert.NotSame(e, again);
        Assert.NotSame(e.numbers, again.numbers);
        Assert.Equal([1, 2, 3], again.numbers);
        Assert.NotSame(hand, again.target);
        Assert.Equal("Hand", again.target!.name);
    }

    [Theory]
    [InlineData(4, 3)]   // read; make all; point references
    [InlineData(450, 5)] // read; 200; 400; 450; point references
    public void An_async_load_climbs_over_several_frames_and_holds_at_point_nine_until_allowed(int objects, int framesToBuild)
    {
        content.Write("scenes/Big.scene.json", SceneOf(objects));
        AsyncOperation op = SceneManager.LoadSceneAsync("Big", LoadSceneMode.Additive);
        // Holding activation back separates building from arriving, so the progress of the build
        // can be watched by itself.
        op.allowSceneActivation = false;

        var seen = new List<float>();
        // Two frames more than the build needs, to show that progress then stays where it is.
        for (int i = 0; i < framesToBuild + 2; i++)
        {
            rt.Frame(DT);
            seen.Add(op.progress);
        }
        string all = string.Join(", ", seen);
        // Progress must rise on each building frame and reach 0.9 on the last, not before. With
        // framesToBuild 3, seen[1] is still below 0.9 and seen[2] is exactly 0.9.
        for (int i = 1; i < framesToBuild; i++)
            Assert.True(seen[i] > seen[i - 1], all);
        Assert.True(seen[framesToBuild - 2] < 0.9f, all);
        Assert.All(seen.Skip(framesToBuild - 1), p => Assert.Equal(0.9f, p));
        Assert.False(op.isDone);
        // Although the build is finished, its objects cannot be found until the scene is allowed
        // in.
        Assert.Null(SceneObject.Find("Row0"));

        op.allowSceneActivation = true;
        rt.Frame(DT);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        SceneObject[] roots = SceneManager.GetSceneByName("Big").GetRootGameObjects();
        // Rounds up to whole rows of 50: 4 objects give 53 / 50 = 1 root, 450 give 499 / 50 = 9.
        Assert.Equal((objects + 49) / 50, roots.Length);
        // An object has exactly one Transform, so counting them counts the objects, roots
        // included.
        Assert.Equal(objects, roots.Sum(r => r.GetComponentsInChildren<Transform>().Count));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_on_a_worker_thread_arrives_the_same_and_refuses_a_bad_file_the_same(bool good)
    {
        // The bad file is valid JSON but has an unknown key, so it is the content check that
        // refuses it, on the worker.
        content.Write("scenes/Big.scene.json", good ? SceneOf(450) : "{ \"objects\": [ { \"name\": \"A\", \"wat\": 1 } ] }");
        ContentScenes.ReadInBackground = true;
        try
        {
            AsyncOperation op = SceneManager.LoadSceneAsync("Big", LoadSceneMode.Additive);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // How many frames a worker's read takes is not fixed, so the loop is bounded by time
            // rather than by a frame count, and the sleep leaves the worker room to run.
            while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                rt.Frame(DT);
                Thread.Sleep(1);
            }
            Assert.True(op.isDone);
            Assert.Equal(!good, op.failed);
            // A refused scene leaves nothing behind under its name, so the sum is 0 for the bad
            // file.
            int made = SceneManager.GetSceneByName("Big").GetRootGameObjects().Sum(r => r.GetComponentsInChildren<Transform>().Count);
            Assert.Equal(good ? 450 : 0, made);
        }
        finally
        {
            // The switch is static: left on, it would change how later tests load.
            ContentScenes.ReadInBackground = false;
        }
    }

    [Fact]
    public void In_the_background_a_small_scene_read_before_is_ready_in_the_frame_it_is_asked_for()
    {
        content.Write("scenes/Small.scene.json", SceneOf(50));
        ContentScenes.ReadInBackground = true;
        try
        {
            ContentLoader.ReadScene("Small"); // as the prefetch of the next level does on its worker
            AsyncOperation op = SceneManager.LoadSceneAsync("Small", LoadSceneMode.Additive);
            op.allowSceneActivation = false;
            rt.Frame(DT);
            Assert.Equal(0.9f, op.progress); // read (from what the prefetch kept), made and pointed in one frame
            op.allowSceneActivation = true;
            rt.Frame(DT);
            Assert.True(op.isDone && !op.failed);
            Assert.Equal(50, SceneManager.GetSceneByName("Small").GetRootGameObjects().Sum(r => r.GetComponentsInChildren<Transform>().Count));

            // A changed file is not taken from what was kept: it goes to the worker again and arrives as written.
            content.Write("scenes/Small.scene.json", SceneOf(100));
            // Moves the write time five seconds ahead, so it differs from that of the first write
            // even when both happen within one tick of the file system's clock.
            File.SetLastWriteTimeUtc(Path.Combine(content.Root, "scenes/Small.scene.json"), DateTime.UtcNow.AddSeconds(5));
            // Sends the first Small away, so that the name leads to the new scene when the objects
            // are counted below.
            SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("Small"));
            op = SceneManager.LoadSceneAsync("Small", LoadSceneMode.Additive);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(20))
                rt.Frame(DT);
            Assert.Equal(100, SceneManager.GetSceneByName("Small").GetRootGameObjects().Sum(r => r.GetComponentsInChildren<Transform>().Count));
        }
        finally
        {
            ContentScenes.ReadInBackground = false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_background_work_ahead_runs_on_a_worker_and_the_scene_waits_for_it(bool throws)
    {
        // A and B are one group (their kind), worked through in scene order; C is a group of its own, beside them.
        content.Write("scenes/Ahead.scene.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "Ahead", "id": 1 } ],
                             "children": [ { "name": "B", "components": [ { "type": "Ahead", "id": 2 } ] } ] },
                           { "name": "C", "components": [ { "type": "Ahead", "id": 3, "group": "own" } ] } ] }
            """);
        // Reads the scene beforehand, so the load can go on to the work ahead without first
        // waiting for a worker to read the file.
        ContentLoader.ReadScene("Ahead");
        Ahead.log.Clear();
        Ahead.begun = 0;
        Ahead.mainThread = Environment.CurrentManagedThreadId;
        Ahead.throws = throws;
        // From here PrepareAhead blocks on a worker until the event is set, which freezes the load
        // at the moment the test wants to inspect.
        Ahead.release.Reset();
        ContentScenes.ReadInBackground = true;
        try
        {
            AsyncOperation op = SceneManager.LoadSceneAsync("Ahead", LoadSceneMode.Additive);
            var started = System.Diagnostics.Stopwatch.StartNew();
            // Waits for exactly two starts, those of A and C. B shares A's group and cannot begin
            // while A is blocked, so waiting for three would only run into the time limit. Ahead
            // writes its log line before it raises begun, so both lines are there once the count
            // is 2.
            while (started.Elapsed < TimeSpan.FromSeconds(20) && Volatile.Read(ref Ahead.begun) < 2)
            {
                rt.Frame(DT);
                Thread.Sleep(1);
            }
            // Further frames give the scene the chance to come in too early, or B to start out of
            // turn, if the waiting did not hold.
            for (int f = 0; f < 5; f++)
                rt.Frame(DT);
            // Made and allowed in, but held while the work ahead runs: nothing of the scene has been created.
            Assert.Equal(0.9f, op.progress);
            Assert.False(op.isDone);
            // Workers write the log, hence the lock. A and C may start in either order, so the
            // lines are sorted before comparing.
            lock (Ahead.log)
                Assert.Equal(["ahead 1 on worker", "ahead 3 on worker"], Ahead.log.Order());

            Ahead.release.Set();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(20))
                rt.Frame(DT);
            Assert.True(op.isDone && !op.failed);
            // A failing step throws before it logs "done", so those lines are missing when throws
            // is set. B still runs after A has failed, and the creation steps still follow in
            // scene order.
            string[] expected = throws ? ["ahead 1 on worker", "ahead 2 on worker", "awake 1", "awake 2", "awake 3"]
                : ["ahead 1 on worker", "ahead 1 done", "ahead 2 on worker", "ahead 2 done", "awake 1", "awake 2", "awake 3"];
            // C runs beside the other group, so its lines can fall anywhere among theirs. They are
            // taken out here and checked by themselves next; "awake 3" stays, since creation has a
            // fixed order.
            Assert.Equal(expected, Ahead.log.Where(l => !l.StartsWith("ahead 3", StringComparison.Ordinal)));
            Assert.Equal(throws ? ["ahead 3 on worker"] : ["ahead 3 on worker", "ahead 3 done"], Ahead.log.Where(l => l.StartsWith("ahead 3", StringComparison.Ordinal)));
            Assert.Equal(0, rt.ErrorCount); // a failure ahead is the creation step's to report, not the load's
        }
        finally
        {
            // Set again even when an assertion failed early, since workers may still be blocked on
            // it. Set is also the state the event starts in.
            Ahead.release.Set();
            Ahead.throws = false;
            ContentScenes.ReadInBackground = false;
        }
    }

    [Fact]
    public void Without_background_reads_nothing_is_done_ahead_and_the_scene_comes_in_as_before()
    {
        content.Write("scenes/Ahead.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Ahead", "id": 1 } ] } ] }""");
        Ahead.log.Clear();
        AsyncOperation op = SceneManager.LoadSceneAsync("Ahead", LoadSceneMode.Additive);
        int frames = 0;
        // No worker is involved here, so a small number of frames is enough of a limit.
        while (!op.isDone && frames < 10)
        {
            rt.Frame(DT);
            frames++;
        }
        Assert.True(op.isDone);
        // The creation step alone has logged; an "ahead" line would mean PrepareAhead had been
        // called.
        Assert.Equal(["awake 1"], Ahead.log);
    }

    [Fact]
    public void The_pictures_a_read_scene_shows_at_start_are_listed_once_each_for_decoding_ahead()
    {
        byte[] png = Png.Encode(2, 2, new Color32[4]);
        foreach (string name in new[] { "a", "b", "hidden", "under", "loader", "bar" })
            content.WriteBytes($"art/{name}.png", png);
        // A and B name the same picture, B with a border option, so it must be listed once. Hidden
        // is inactive, which leaves out its own picture and also that of Under, although Under is
        // not marked inactive itself. Loading and Bar are inactive too, until ShownFirst names
        // Loading.
        content.Write("scenes/Pictures.scene.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Image", "sprite": "art/a.png" } ] },
                { "name": "B", "components": [ { "type": "Image", "sprite": "art/a.png?border=1,1,1,1" } ] },
                { "name": "C", "components": [ { "type": "Image", "sprite": "art/b.png" }, { "type": "Everything", "clip": null } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Image", "sprite": "art/hidden.png" } ],
                  "children": [ { "name": "Under", "components": [ { "type": "Image", "sprite": "art/under.png" } ] } ] },
                { "name": "Screens", "children": [
                    { "name": "Loading", "active": false, "components": [ { "type": "Image", "sprite": "art/loader.png" } ],
                      "children": [ { "name": "Bar", "active": false, "components": [ { "type": "Image", "sprite": "art/bar.png" } ] } ] },
                ] },
            ] }
            """);
        Assert.Empty(ContentScenes.PicturesOf("Pictures")); // not read yet
        // A scene that does not exist gives an empty list instead of an exception.
        Assert.Empty(ContentScenes.PicturesOf("NoSuchScene"));
        ContentLoader.ReadScene("Pictures");
        Assert.Equal([Texture2D.Load("art/a.png"), Texture2D.Load("art/b.png")], ContentScenes.PicturesOf("Pictures"));
        // What the game shows first though authored hidden counts, with everything under it.
        ContentScenes.ShownFirst = ["Screens/Loading"];
        try
        {
            // Naming Loading also brings in Bar, which is inactive in its own right. The list
            // keeps the order of the file.
            Assert.Equal([Texture2D.Load("art/a.png"), Texture2D.Load("art/b.png"), Texture2D.Load("art/loader.png"), Texture2D.Load("art/bar.png")],
                ContentScenes.PicturesOf("Pictures"));
        }
        finally
        {
            ContentScenes.ShownFirst = [];
        }
    }

    /// <summary>Rows of 50 objects: a root and 49 children.</summary>
    private static string SceneOf(int objects)
    {
        // The comma after the last row is left in, which the reader accepts. The loop runs only
        // while objects remain, so the number of children cannot fall below 0: 4 objects give one
        // row with 3 children, 450 give nine rows with 49.
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int row = 0; row * 50 < objects; row++)
        {
            int kids = Math.Min(49, objects - row * 50 - 1);
            string children = string.Join(", ", Enumerable.Range(0, kids).Select(k => $"{{ \"name\": \"Cell{k}\" }}"));
            sb.Append($"  {{ \"name\": \"Row{row}\", \"children\": [{children}] }},\n");
        }
        return sb.Append("] }").ToString();
    }

    public sealed record BadFile(string Why, string Line4, string File, int Line, string? Field, string[] Extras)
    {
        /// <summary>
        /// Gives the case a short, readable name in the test results.
        /// </summary>
        public override string ToString() => Why;
    }

    private const string SCENE = "scenes/Bad.scene.json";

    /// <summary>
    /// Valid by itself, with "." meaning the template's own root, so the override that sets partner
    /// to null is the only thing wrong in the case using it.
    /// </summary>
    private const string PAIR = """{ "root": { "name": "P", "components": [ { "type": "Marker" }, { "type": "Wired", "partner": ".", "pair": [".", "."], "title": "t" } ] } }""";

    private static BadFile Bad(string why, string line4, string? field, string file = SCENE, int line = 4, params string[] extras) =>
        new(why, line4, file, line, field, extras);

    public static TheoryData<BadFile> BadFiles => new()
    {
        Bad("JSON syntax", """{ "name": "X" "layer": 1 },""", "name"),
        Bad("key given twice", """{ "name": "X", "name": "Y" },""", "name"),
        Bad("unknown key on an object", """{ "name": "X", "colour": 1 },""", "colour"),
        Bad("missing name", """{ "layer": 2 },""", "name"),
        Bad("unknown component type", """{ "name": "X", "components": [ { "type": "Nope" } ] },""", "type"),
        Bad("ambiguous component type", """{ "name": "X", "components": [ { "type": "Twin" } ] },""", "type"),
        Bad("unknown field", """{ "name": "X", "components": [ { "type": "Marker", "idd": 1 } ] },""", "idd"),
        Bad("int refuses 1.5", """{ "name": "X", "components": [ { "type": "Marker", "id": 1.5 } ] },""", "id"),
        Bad("text for a number", """{ "name": "X", "components": [ { "type": "Everything", "count": "seven" } ] },""", "count"),
        Bad("enum member in the wrong case", """{ "name": "X", "components": [ { "type": "Everything", "mood": "angry" } ] },""", "mood"),
        Bad("vector of one number", """{ "name": "X", "position": [1] },""", "position"),
        Bad("scale past any shape the physics can build", """{ "name": "X", "scale": [-1e38, 1e38] },""", "scale"),
        Bad("position far off any screen", """{ "name": "X", "position": [0, 3e5] },""", "position"),
        Bad("vector field out of range", """{ "name": "X", "components": [ { "type": "Everything", "v2": [1e30, 0] } ] },""", "v2"),
        Bad("number field out of range", """{ "name": "X", "components": [ { "type": "Everything", "speed": 1e20 } ] },""", "speed"),
        Bad("colour out of range", """{ "name": "X", "components": [ { "type": "Everything", "tint": [2, 0, 0] } ] },""", "tint"),
        Bad("no object at the path", """{ "name": "X", "components": [ { "type": "Everything", "target": "Nowhere/Hand" } ] },""", "target"),
        Bad("no such component there", """{ "name": "X", "components": [ { "type": "Everything", "marker": "Early" } ] },""", "marker"),
        Bad("picked component of the wrong type", """{ "name": "X", "components": [ { "type": "Everything", "marker": "Early#Counted" } ] },""", "marker"),
        Bad("bad reference in a list", """{ "name": "X", "components": [ { "type": "Marker" }, { "type": "Everything", "markers": ["X", "Early"] } ] },""", "markers[1]"),
        Bad("template in a SceneObject field", """{ "name": "X", "components": [ { "type": "Everything", "target": "Coin" } ] },""", "target"),
        Bad("missing sound", """{ "name": "X", "components": [ { "type": "Everything", "clip": "audio/none.wav" } ] },""", "clip"),
        Bad("registered converter refuses", """{ "name": "X", "components": [ { "type": "Everything", "badge": "bad" } ] },""", "badge"),
        Bad("of two bad resources, the first in the file, though it fails last", """{ "name": "X", "components": [ { "type": "Everything", "badge": "slow-bad", "clip": "audio/none.wav" } ] },""", "badge"),
        // Wiring every file must supply: the Wired fixture needs a partner, two markers, a title and a Marker beside it.
        Bad("required field left out", """{ "name": "X", "components": [ { "type": "Marker" }, { "type": "Wired", "pair": ["X", "X"], "title": "t" } ] },""", "partner"),
        Bad("required field given null", """{ "name": "X", "components": [ { "type": "Marker" }, { "type": "Wired", "partner": null, "pair": ["X", "X"], "title": "t" } ] },""", "partner"),
        Bad("required text empty", """{ "name": "X", "components": [ { "type": "Marker" }, { "type": "Wired", "partner": "X", "pair": ["X", "X"], "title": "" } ] },""", "title"),
        Bad("required list too short", """{ "name": "X", "components": [ { "type": "Marker" }, { "type": "Wired", "partner": "X", "pair": ["X"], "title": "t" } ] },""", "pair"),
        Bad("required list with a null entry", """{ "name": "X", "components": [ { "type": "Marker" }, { "type": "Wired", "partner": "X", "pair": ["X", null], "title": "t" } ] },""", "pair[1]"),
        Bad("needed component missing", """{ "name": "X", "components": [ { "type": "Wired", "partner": "X", "pair": ["X", "X"], "title": "t" } ] },""", "type"),
        Bad("required field nulled by an override", """{ "template": "Pair", "set": { "": { "Wired.partner": null } } },""", "Wired.partner",
            SCENE, 4, "templates/Pair.template.json", PAIR),
        Bad("template that leaves a required field unset", """{ "template": "Loose" },""", "partner", "templates/Loose.template.json", 2,
            "templates/Loose.template.json", "{ \"root\": { \"name\": \"L\", \"components\": [ { \"type\": \"Marker\" },\n  { \"type\": \"Wired\", \"pair\": [\".\", \".\"], \"title\": \"t\" } ] } }"),
        Bad("unknown template", """{ "template": "Nope" },""", "template"),
        Bad("children on a template use", """{ "template": "Coin", "children": [] },""", "children"),
        Bad("bad override path", """{ "template": "Coin", "set": { "Sparkle": { "active": false } } },""", "Sparkle"),
        Bad("override of a missing component", """{ "template": "Coin", "set": { "Shine": { "Waker.partner": "Early" } } },""", "Waker.partner"),
        Bad("error inside a template", """{ "template": "Broken" },""", "layer", "templates/Broken.template.json", 2,
            "templates/Broken.template.json", "{\n  \"root\": { \"name\": \"B\", \"layer\": \"high\" } }"),
        Bad("template paths start at its root", """{ "template": "Rel" },""", "self", "templates/Rel.template.json", 1,
            "templates/Rel.template.json", """{ "root": { "name": "R", "components": [ { "type": "Pointer", "self": "R" } ] } }"""),
        Bad("template that uses itself", """{ "template": "Loop" },""", "template", "templates/Loop.template.json", 2,
            "templates/Loop.template.json", "{ \"root\": { \"name\": \"L\", \"children\": [\n  { \"template\": \"Loop\" } ] } }"),
        Bad("two templates using each other", """{ "template": "A" },""", "template", "templates/B.template.json", 2,
            "templates/A.template.json", """{ "root": { "template": "B" } }""",
            "templates/B.template.json", "{ \"root\": {\n  \"template\": \"A\" } }"),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_file_line_and_field_before_any_object_is_made(BadFile bad)
    {
        // Written for all cases, since several use Coin and must fail for their own reason, not
        // because it is missing.
        content.Write("templates/Coin.template.json", COIN);
        for (int i = 0; i < bad.Extras.Length; i += 2)
            content.Write(bad.Extras[i], bad.Extras[i + 1]);
        content.Write(SCENE, $$"""
            {
              "objects": [
                { "name": "Early", "components": [ { "type": "Counted" } ] },
                {{bad.Line4}}
              ]
            }
            """);

        // Drives the build directly, because here the exception itself is wanted. Step returns
        // true once the build is complete, so for a bad file the loop must end by throwing.
        var ex = Assert.Throws<ContentException>(() =>
        {
            ISceneBuild build = new ContentScenes().BeginBuild("Bad");
            while (!build.Step()) { }
        });
        Assert.Equal((bad.File, bad.Line, bad.Field), (ex.File, ex.Line, ex.Field));
        Assert.StartsWith($"{bad.File}:{bad.Line}: field '{bad.Field}': ", ex.Message);

        // The same file through SceneManager: the error does not escape from Frame but ends the
        // operation as failed within one frame, with no scene left under the name.
        AsyncOperation op = SceneManager.LoadSceneAsync("Bad", LoadSceneMode.Additive);
        rt.Frame(DT);
        Assert.True(op.isDone && op.failed);
        Assert.False(SceneManager.GetSceneByName("Bad").IsValid());
        // The base constructor sets the counter to 0, so this covers both attempts above.
        Assert.Equal(0, Counted.made);
    }
}
