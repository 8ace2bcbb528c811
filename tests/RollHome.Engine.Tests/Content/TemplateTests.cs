/*
 * Exercises templates from JSON to live objects: copies nested in scenes with overrides, copies
 * made at run time, and templates held by a component field that are read only when needed. Each
 * test writes its files first, then loads a scene or template and inspects the resulting objects.
 * The deferred-reading tests switch a static flag on before loading and must switch it off again,
 * since it would otherwise carry over into later tests.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Content;

public class TemplateTests : ContentTest
{
    /// <summary>
    /// The nested Gem is renamed from GemRoot, so override and lookup paths reach it as "Gem".
    /// Pointer paths start at the object carrying the component, with "." meaning that object
    /// itself. The trailing comma after the last child also requires the reader to accept one.
    /// </summary>
    private const string CARD = """
        { "root": {
            "name": "Card",
            "components": [ { "type": "Pointer", "at": "Star/Inner", "self": "." } ],
            "children": [
              { "name": "Star", "position": [3, 3], "components": [ { "type": "Marker" } ],
                "children": [ { "name": "Inner", "components": [ { "type": "Marker" } ] } ] },
              { "template": "Gem", "name": "Gem" },
            ] } }
        """;

    private const string GEM = """
        { "root": { "name": "GemRoot", "components": [ { "type": "Marker", "id": 9 }, { "type": "Pointer", "at": ".", "self": "." } ] } }
        """;

    /// <summary>
    /// Keys under "set" are paths from the copy's root, the empty key being the root itself; inside
    /// them, "Marker.id" addresses a component field and a bare name such as "position" the object.
    /// Watcher belongs to no template, so its paths begin with the name of a scene root.
    /// </summary>
    private const string TABLE = """
        { "objects": [
            { "template": "Card", "name": "Left", "position": [-1, 0],
              "set": { "": { "active": false }, "Star": { "Marker.id": 1, "position": [0, 5] }, "Gem": { "Marker.id": 5 } } },
            { "template": "Card", "name": "Right", "set": { "Star/Inner": { "Marker.id": 2, "Marker.enabled": false } } },
            { "name": "Watcher", "components": [ { "type": "Pointer", "at": "Right/Star/Inner", "self": "Left/Gem" } ] },
        ] }
        """;

    [Fact]
    public void A_template_used_twice_gives_independent_copies_with_their_own_overrides_and_references()
    {
        content.Write("templates/Card.template.json", CARD).Write("templates/Gem.template.json", GEM)
            .Write("scenes/Table.scene.json", TABLE);

        // Roots come back in file order, inactive ones included, so indexing them below is valid.
        SceneObject[] roots = LoadNow("Table").GetRootGameObjects();
        Assert.Equal(["Left", "Right", "Watcher"], roots.Select(r => r.name));
        SceneObject left = roots[0], right = roots[1];
        Assert.False(left.activeSelf);
        Assert.True(right.activeSelf);
        Assert.Equal(new Vector3(-1, 0, 0), left.transform.localPosition);

        int Id(SceneObject root, string path) => At(root, path).GetComponent<Marker>()!.id;
        // Left overrides Star to 1 and Gem from 9 to 5, while Inner has no id anywhere and stays
        // 0. Right overrides only Inner, so its Gem keeps the template's 9.
        Assert.Equal((1, 0, 5), (Id(left, "Star"), Id(left, "Star/Inner"), Id(left, "Gem")));
        Assert.Equal((0, 2, 9), (Id(right, "Star"), Id(right, "Star/Inner"), Id(right, "Gem")));
        Assert.Equal(new Vector3(0, 5, 0), At(left, "Star").transform.localPosition);
        Assert.Equal(new Vector3(3, 3, 0), At(right, "Star").transform.localPosition);
        Assert.True(At(left, "Star/Inner").GetComponent<Marker>()!.enabled);
        Assert.False(At(right, "Star/Inner").GetComponent<Marker>()!.enabled);

        // References must resolve inside their own copy. Equal values would not prove that, as
        // both cards have the same shape, so identity is compared. The Gem's "." must likewise
        // mean the nested root, not the card.
        foreach (SceneObject card in new[] { left, right })
        {
            Pointer p = card.GetComponent<Pointer>()!;
            Assert.Same(At(card, "Star/Inner").GetComponent<Marker>(), p.at);
            Assert.Same(card, p.self);
            SceneObject gem = At(card, "Gem");
            Assert.Same(gem.GetComponent<Marker>(), gem.GetComponent<Pointer>()!.at);
        }
        Pointer watcher = roots[2].GetComponent<Pointer>()!;
        Assert.Same(At(right, "Star/Inner").GetComponent<Marker>(), watcher.at);
        Assert.Same(At(left, "Gem"), watcher.self);

        // The overrides went into the copies only, never into the template they came from.
        SceneObject fresh = Template.Load("Card").Instantiate();
        Assert.Equal((0, 0, 9), (Id(fresh, "Star"), Id(fresh, "Star/Inner"), Id(fresh, "Gem")));
        Assert.Equal(new Vector3(3, 3, 0), At(fresh, "Star").transform.localPosition);
        // With no name given by a scene, the copy takes the name of the template's root object.
        Assert.Equal("Card", fresh.name);
    }

    [Fact]
    public void Instantiate_at_run_time_adds_the_copy_as_last_child_and_creates_it_with_references_set()
    {
        content.Write("templates/Coin.template.json", COIN);
        var shelf = new SceneObject("Shelf");
        // An existing child makes the order visible: the copy must land at index 1, after First.
        new SceneObject("First").transform.SetParent(shelf.transform, false);
        shelf.transform.localPosition = new Vector3(10, 0, 0);

        Template coin = Template.Load("Coin");
        // Loading the same name again hands back the same instance.
        Assert.Same(coin, Template.Load("Coin"));
        SceneObject a = coin.Instantiate(shelf.transform);
        Assert.Equal(2, shelf.transform.childCount);
        Assert.Same(a.transform, shelf.transform.GetChild(1));
        Assert.True(a.activeInHierarchy);
        // The copy's position is taken relative to its parent: the shelf's 10 plus a local 0 gives
        // a world x of 10.
        Assert.Equal(new Vector3(10, 0, 0), a.transform.position);
        // One entry per copy, already present when Instantiate returns, with no frame run in
        // between. The exact comparison relies on the log being empty when the test starts.
        Assert.Equal(["Coin:7"], Waker.log);

        SceneObject b = coin.Instantiate();
        // Without a parent the copy becomes a root of the active scene.
        Assert.Contains(b, SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.Equal(["Coin:7", "Coin:7"], Waker.log);
        Assert.Same(At(b, "Shine").GetComponent<Marker>(), b.GetComponent<Waker>()!.partner);

        Assert.Throws<ContentException>(() => Template.Load("Missing"));
    }

    [Fact]
    public async Task Held_on_first_need_a_template_is_read_when_first_stamped_out_or_prepared_and_a_bad_one_is_refused_there()
    {
        // Broken names a resource its converter refuses: read with its holder, the holder would not load at all.
        content.Write("templates/Coin.template.json", COIN)
            .Write("templates/Broken.template.json", "{ \"root\": { \"name\": \"B\",\n  \"components\": [ { \"type\": \"Everything\", \"badge\": \"bad\" } ] } }")
            .Write("scenes/Shop.scene.json", """
                { "objects": [
                    { "name": "Till", "components": [ { "type": "Everything", "coin": "Coin" } ] },
                    { "name": "Shelf", "components": [ { "type": "Everything", "coin": "Broken" } ] },
                ] }
                """)
            .Write("scenes/Lost.scene.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Everything", "coin": "Nowhere" } ] } ] }""");
        var errors = new List<string>();
        // The lock keeps the list intact if lines are logged from more than one thread.
        void Record(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
                lock (errors)
                    errors.Add(line);
        }
        Log.LineWritten += Record;
        // Must be set before the load, because with it off a held template is read along with its
        // holder and Shop would fail on Broken.
        ContentScenes.HeldTemplatesOnFirstNeed = true;
        try
        {
            SceneObject[] roots = LoadNow("Shop").GetRootGameObjects();
            Template coin = roots[0].GetComponent<Everything>()!.coin!, broken = roots[1].GetComponent<Everything>()!.coin!;

            SceneObject a = coin.Instantiate();
            Assert.Same(At(a, "Shine").GetComponent<Marker>(), a.GetComponent<Waker>()!.partner);
            var e = Assert.Throws<ContentException>(() => broken.Instantiate());
            Assert.Equal(("templates/Broken.template.json", 2, "badge"), (e.File, e.Line, e.Field));

            // Preparing does not throw for a bad template; it logs the error with file and line,
            // and a later Instantiate still refuses.
            await ContentLoader.PrepareHeld();
            Assert.Contains(errors, l => l.StartsWith("templates/Broken.template.json:2:", StringComparison.Ordinal));
            Assert.Throws<ContentException>(() => broken.Instantiate());

            // A held template whose file is missing is still refused with the file holding it.
            var lost = Assert.Throws<ContentException>(() =>
            {
                // Only reading the contents is deferred. That the file exists is checked while the
                // holder is built, so the error points at the scene and its "coin" field.
                ISceneBuild build = new ContentScenes().BeginBuild("Lost");
                while (!build.Step()) { }
            });
            Assert.Equal(("scenes/Lost.scene.json", "coin"), (lost.File, lost.Field));
        }
        finally
        {
            ContentScenes.HeldTemplatesOnFirstNeed = false;
            Log.LineWritten -= Record;
        }
    }

    [Fact]
    public async Task Held_templates_prepared_ahead_are_stamped_out_without_reading_again()
    {
        content.Write("templates/Coin.template.json", COIN)
            .Write("scenes/Till.scene.json", """{ "objects": [ { "name": "Till", "components": [ { "type": "Everything", "coin": "Coin" } ] } ] }""");
        ContentScenes.HeldTemplatesOnFirstNeed = true;
        try
        {
            Template coin = LoadNow("Till").GetRootGameObjects()[0].GetComponent<Everything>()!.coin!;
            // Has to finish before the delete below; otherwise Instantiate would be the first read
            // and find no file.
            await ContentLoader.PrepareHeld();
            // Gone from disk after it was prepared: the copy comes from what was read ahead.
            File.Delete(Path.Combine(content.Root, "templates/Coin.template.json"));
            Assert.Equal("Coin", coin.Instantiate().name);
        }
        finally
        {
            ContentScenes.HeldTemplatesOnFirstNeed = false;
        }
    }
}
