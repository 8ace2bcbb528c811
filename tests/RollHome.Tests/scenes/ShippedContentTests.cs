/*
 * Builds the content in the output's content folder with the game's own loaders and collects what
 * they refuse. The first test goes through all scene and template names found on disk. The second
 * works on a temporary copy, edits one file in it and expects a ContentException. Both depend on
 * process-wide state, the content root and the log hook, which the constructor sets and Dispose
 * puts back.
 */
using RollHome.Engine;

namespace RollHome.Tests.scenes;

/// <summary>
/// Every scene and template the game ships reads and builds without a complaint, so no wiring fault waits for
/// play to reach it; and a shipped file with one wire cut is refused at load, naming the field.
/// </summary>
public class ShippedContentTests : IDisposable
{
    private static readonly string SHIPPED = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string savedRoot = Resources.ContentRoot;
    private readonly Runtime rt = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Stays null unless a test makes a temporary copy, so Dispose deletes a folder only when there
    /// is one.
    /// </summary>
    private string? copy;

    /// <summary>
    /// Runs once, before the first instance, while the instance constructor runs again for each
    /// test case.
    /// </summary>
    static ShippedContentTests() => Program.RegisterContent();

    public ShippedContentTests()
    {
        Resources.ContentRoot = SHIPPED;
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            errors.Add(line);
    }

    /// <summary>
    /// The root goes back to its saved value before the copy is deleted, so it does not point at a
    /// folder that is gone. The recursive delete removes the links in the copy as links and does
    /// not follow them, so the shipped pictures and sounds stay.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Record;
        Log.ToStderr = true;
        Resources.ContentRoot = savedRoot;
        rt.Dispose();
        if (copy != null)
            Directory.Delete(copy, recursive: true);
    }

    /// <summary>
    /// Cuts the whole double suffix, so "Level1.scene.json" gives "Level1"; dropping just the
    /// extension would leave "Level1.scene". Sorting keeps the order of any failures the same from
    /// machine to machine.
    /// </summary>
    private static string[] Names(string folder, string suffix) =>
        Directory.GetFiles(Path.Combine(SHIPPED, folder), "*" + suffix).Select(f => Path.GetFileName(f)[..^suffix.Length]).Order().ToArray();

    /// <summary>
    /// Steps the build until Step returns true, all in one call and without running frames. A
    /// ContentException from any step passes straight to the caller.
    /// </summary>
    private static void Build(string scene)
    {
        ISceneBuild build = new ContentScenes().BeginBuild(scene);
        while (!build.Step())
        {
        }
    }

    [Fact]
    public void Every_shipped_scene_and_template_reads_and_builds()
    {
        string[] scenes = Names("scenes", ".scene.json"), templates = Names("templates", ".template.json");
        // Known names are checked first, because an empty folder would let both loops below pass
        // without building anything.
        Assert.Contains("Main", scenes);
        Assert.Contains("Level1", scenes);
        Assert.Contains("LevelEnd", templates);

        // Refusals are gathered, so one run reports all the broken files and does not stop at the
        // first. Other exception types are not caught and fail the test at once.
        var refused = new List<string>();
        foreach (string scene in scenes)
        {
            try
            {
                Build(scene);
            }
            catch (ContentException e)
            {
                refused.Add(e.Message);
            }
        }
        foreach (string template in templates)
        {
            try
            {
                Template.Load(template);
            }
            catch (ContentException e)
            {
                refused.Add(e.Message);
            }
        }
        Assert.Empty(refused);
        Assert.Empty(errors);
    }

    /// <summary>A shipped file, one edit that cuts a wire, and the field the refusal must name.</summary>
    public static TheoryData<string, string, string, string> CutWires => new()
    {
        { "scenes/Level1.scene.json", "\"m_levelCompletedAnim\": \"LevelEnd/LevelCompleted\", ", "", "m_levelCompletedAnim" },
        { "templates/PortalPair.template.json", "\"m_otherPortal\": \"Blue\"", "\"m_otherPortal\": null", "m_otherPortal" },
        { "templates/JointDot.template.json", "\"m_mucus\": \"Mucus\",", "", "m_mucus" },
        { "templates/JointDot.template.json", "{ \"type\": \"Rigidbody2D\", \"bodyType\": \"Static\", \"mass\": 30 },", "", "type" },
        { "templates/LevelEnd.template.json", "\"LevelCompletedUI/Panel/Stars/Slot3/Star#Animator\"", "null", "m_stars[2]" },
        { "scenes/Main.scene.json", "\"m_bgSound\": \"audio/bg.wav\",", "", "m_bgSound" },
    };

    /// <summary>
    /// Each case copies the content, cuts one wire in the copy, points the content root there and
    /// loads the scene or template named by the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutWires))]
    public void A_shipped_file_with_a_wire_cut_is_refused_at_load_naming_the_field(string file, string wire, string cut, string field)
    {
        copy = Path.Combine(Path.GetTempPath(), "rollhome-wiring-" + Guid.NewGuid().ToString("N"));
        CopyTree(SHIPPED, copy);
        string path = Path.Combine(copy, file);
        string text = File.ReadAllText(path);
        // Makes sure the text to cut is really there. If the file were reformatted, Replace would
        // change nothing and the test would fail later with a misleading reason.
        Assert.Contains(wire, text);
        File.WriteAllText(path, text.Replace(wire, cut));
        Resources.ContentRoot = copy;

        string name = Path.GetFileName(file).Split('.')[0];
        var e = Assert.Throws<ContentException>(() =>
        {
            if (file.StartsWith("scenes/"))
                Build(name);
            else
                Template.Load(name);
        });
        // The field is the exact path of the fault: the star of Slot3 is the third entry, so it is
        // reported as m_stars[2].
        Assert.Equal((file, field), (e.File, e.Field));
        Assert.True(e.Line > 0, e.Message);
    }

    private static void CopyTree(string from, string to)
    {
        // The whole folder tree is made first, since File.Copy does not create missing folders.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string f in new[] { "scenes", "templates" }.SelectMany(d => Directory.GetFiles(Path.Combine(from, d))))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        // Pictures, sounds and clips the files name are read from the shipped folder through links.
        foreach (string dir in Directory.GetDirectories(from))
            if (Path.GetFileName(dir) is not ("scenes" or "templates"))
            {
                // The tree made above left an empty folder, possibly with subfolders, under this
                // name. It has to go before a link can take its place.
                Directory.Delete(Path.Combine(to, Path.GetFileName(dir)), recursive: true);
                Directory.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(dir)), dir);
            }
    }
}
