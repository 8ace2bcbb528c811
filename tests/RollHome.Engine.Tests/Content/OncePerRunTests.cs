/*
 * Checks that a component type limited to one live instance is refused when a second would appear.
 * One test steps a scene build by hand and expects an exception naming file, line and field; the
 * other loads through the frame loop, where the refusal surfaces as a failed operation and a
 * logged error. Both write their JSON through the inherited content helper before any load begins.
 */
using RollHome.Engine;

namespace RollHome.Engine.Tests.Content;

public class OncePerRunTests : ContentTest
{
    private const string SOLO_TEMPLATE = """{ "root": { "name": "Boss", "components": [ { "type": "Solo" } ] } }""";

    [Theory]
    [InlineData("two in one file", """
        { "objects": [
          { "name": "A", "components": [ { "type": "Solo" } ] },
          { "name": "B", "components": [ { "type": "Solo" } ] } ] }
        """, 3, "type")]
    [InlineData("one of them from a template", """
        { "objects": [
          { "name": "A", "components": [ { "type": "Solo" } ] },
          { "name": "Level", "children": [ { "template": "Boss" } ] } ] }
        """, 3, "template")]
    public void A_file_holding_a_second_one_is_refused_at_load_with_its_line(string why, string scene, int line, string field)
    {
        _ = why;
        content.Write("templates/Boss.template.json", SOLO_TEMPLATE).Write("scenes/Two.scene.json", scene);
        var e = Assert.Throws<ContentException>(() =>
        {
            ISceneBuild build = new ContentScenes().BeginBuild("Two");
            while (!build.Step()) { }
        });
        Assert.Equal(("scenes/Two.scene.json", line, field), (e.File, e.Line, e.Field));
        Assert.Contains("second Solo", e.Message);
    }

    [Fact]
    public void A_scene_bringing_one_beside_the_running_one_is_refused_and_nothing_of_it_arrives()
    {
        content.Write("templates/Boss.template.json", SOLO_TEMPLATE)
            .Write("scenes/Main.scene.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Solo" } ] } ] }""")
            .Write("scenes/Level1.scene.json", """{ "objects": [ { "name": "Level", "children": [ { "template": "Boss" } ] } ] }""");
        LoadNow("Main");
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            // Additive keeps Main and its Solo alive, which is what makes the incoming one a
            // second.
            AsyncOperation op = SceneManager.LoadSceneAsync("Level1", LoadSceneMode.Additive);
            for (int i = 0; i < 5; i++)
                rt.Frame(DT);
            Assert.True(op.isDone && op.failed);
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
        Assert.False(SceneManager.GetSceneByName("Level1").IsValid());
        // The survivor is Main's, so the refused scene left no instance behind.
        Assert.Single(SceneObject.FindObjectsOfType<Solo>());
        Assert.Contains(errors, l => l.Contains("second Solo") && l.Contains("'Root' of scene 'Main'"));
    }
}
