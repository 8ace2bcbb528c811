using System.Text;
using RollHome.Engine;
using RollHome.Engine.Hosting;

namespace RollHome.Fuzzing;

/// <summary>
/// The game's parsers as fuzz targets, seeded with the shipped files. Inputs are written into a content folder
/// of their own (the shipped files linked into it, never written), each under a name of its own, so no cached
/// reading of an earlier case is ever taken for a later one. The caller registers the game's content types and
/// runs a runtime while the targets run.
/// </summary>
public sealed class ContentTargets : IDisposable
{
    private readonly string previous;
    private readonly string shipped;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "rollhome-fuzz-" + Guid.NewGuid().ToString("N"));

    // Folders whose files fuzz inputs sit beside; the rest are linked whole.
    private static readonly string[] WRITTEN = ["scenes", "templates", "anims", "art", "solutions"];

    public ContentTargets()
    {
        previous = Resources.ContentRoot;
        shipped = Path.GetFullPath(previous);
        Directory.CreateDirectory(Root);
        foreach (string dir in Directory.GetDirectories(shipped))
        {
            string name = Path.GetFileName(dir);
            if (!WRITTEN.Contains(name))
            {
                Directory.CreateSymbolicLink(Path.Combine(Root, name), dir);
                continue;
            }
            Directory.CreateDirectory(Path.Combine(Root, name));
            foreach (string file in Directory.GetFiles(dir))
                File.CreateSymbolicLink(Path.Combine(Root, name, Path.GetFileName(file)), file);
        }
        Resources.ContentRoot = Root;
    }

    public void Dispose()
    {
        Resources.ContentRoot = previous;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private byte[][] Seeds(string folder, string pattern) =>
        Directory.GetFiles(Path.Combine(shipped, folder), pattern).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    /// <summary>Writes a case's input under a fresh name, runs the parser on it, and removes it again.</summary>
    private void WithFile(string relative, byte[] input, Action read)
    {
        string full = Path.Combine(Root, relative);
        File.WriteAllBytes(full, input);
        try
        {
            read();
        }
        finally
        {
            File.Delete(full);
        }
    }

    public IReadOnlyList<FuzzTarget> All() => [Scenes(), Templates(), Clips(), FrameDescriptions(), Solutions(), Catalogues()];

    public FuzzTarget Named(string name) => All().Single(t => t.Name == name);

    public FuzzTarget Scenes() => new("scenes", Seeds("scenes", "*.scene.json"),
        (input, i) => WithFile($"scenes/Fuzz{i}.scene.json", input, () => new ContentScenes().BeginBuild($"Fuzz{i}").Step()),
        e => e is ContentException);

    public FuzzTarget Templates() => new("templates", Seeds("templates", "*.template.json"),
        (input, i) => WithFile($"templates/Fuzz{i}.template.json", input, () => Template.Load($"Fuzz{i}")),
        e => e is ContentException);

    public FuzzTarget Clips() => new("animation clips", Seeds("anims", "*.anim.json"),
        (input, i) => AnimationClip.FromBytes($"anims/Fuzz{i}.anim.json", input),
        e => e is ContentException);

    /// <summary>A frame description refuses by logging and giving fewer or stand-in frames; it never throws.</summary>
    public FuzzTarget FrameDescriptions()
    {
        string[] names = Directory.GetFiles(Path.Combine(shipped, "art"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()!;
        Texture2D[] atlases = names.Select(n => Texture2D.Decode(File.ReadAllBytes(Path.Combine(shipped, "art", n + ".png")), n)).ToArray();
        byte[][] seeds = names.Select(n => File.ReadAllBytes(Path.Combine(shipped, "art", n + ".json"))).ToArray();
        return new FuzzTarget("frame descriptions", seeds, (input, i) =>
            WithFile($"art/Fuzz{i}.json", input, () =>
            {
                foreach (Sprite s in AnimDataManager.ConvertSprites(atlases[i % atlases.Length], $"art/Fuzz{i}.json"))
                {
                    EngineObject.DestroyImmediate(s.texture);
                    EngineObject.DestroyImmediate(s);
                }
            }),
            _ => false);
    }

    /// <summary>The more-games catalogue, as the server sends it: a bad one is logged and read as none, never thrown.</summary>
    public FuzzTarget Catalogues() => new("more-games catalogues", Seeds("promo/jsons", "*.json"),
        (input, i) => MoreGamesSever.ParseCatalogue(Encoding.UTF8.GetString(input), $"catalogue case {i}"),
        _ => false);

    public FuzzTarget Solutions() => new("solution scripts", Seeds("solutions", "*.solution.txt"),
        (input, i) => InputScript.Parse(Encoding.UTF8.GetString(input), $"solutions/Fuzz{i}.solution.txt"),
        e => e is FormatException);
}
