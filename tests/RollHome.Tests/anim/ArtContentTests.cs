using System.Text.Json;
using RollHome.Engine;

namespace RollHome.Tests.anim;

/// <summary>
/// The atlases shipped in content/art, sliced exactly as the game slices them: each gives its frames, every
/// sprite at the animation's full size, and the slicing finds nothing to complain about.
/// </summary>
public class ArtContentTests : IDisposable
{
    private readonly string savedRoot = Resources.ContentRoot;
    private readonly List<string> errors = new();

    public ArtContentTests()
    {
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            errors.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= Record;
        Resources.ContentRoot = savedRoot;
    }

    /// <summary>Every shipped atlas: its frame count and the size of the sprites it makes.</summary>
    public static TheoryData<string, int, int, int> Atlases => new()
    {
        { "character_roll", 8, 100, 100 },
        { "character_blink", 5, 100, 100 },
        { "mother_wait", 8, 220, 220 },
        { "star_twinkle", 8, 100, 100 },
        { "spring_bounce", 8, 128, 96 },
        { "jointdot_pulse", 6, 72, 72 },
        { "jointdot_mucus", 6, 150, 150 },
    };

    [Theory]
    [MemberData(nameof(Atlases))]
    public void A_shipped_atlas_slices_into_all_its_frames_at_full_size(string name, int frames, int width, int height)
    {
        Texture2D atlas = Texture2D.Load($"art/{name}.png");

        List<Sprite> sprites = AnimDataManager.ConvertSprites(atlas, $"art/{name}.json");

        Assert.Empty(errors);
        Assert.Equal(frames, sprites.Count);
        Assert.All(sprites, s => Assert.Equal((width, height), (s.texture.width, s.texture.height)));
        // A description pointing at a blank part of the atlas would slice into invisible sprites.
        Assert.All(sprites, s => Assert.Contains(s.texture.RawPixels.ToArray(), p => p.a > 0));
    }

    [Fact]
    public void Every_shipped_description_is_covered_and_the_frames_really_are_trimmed()
    {
        string folder = Path.Combine(Resources.ContentRoot, "art");
        string[] shipped = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToArray()!;
        string[] listed = Atlases.Select(row => (string)row[0]).Order().ToArray();
        Assert.Equal(listed, shipped);

        foreach (string name in shipped)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, name + ".json")));
            int trimmed = doc.RootElement.GetProperty("frames").EnumerateArray().Count(e =>
                e.GetProperty("frame").GetProperty("w").GetInt32() < e.GetProperty("spriteSourceSize").GetProperty("w").GetInt32() ||
                e.GetProperty("frame").GetProperty("h").GetInt32() < e.GetProperty("spriteSourceSize").GetProperty("h").GetInt32());
            Assert.True(trimmed > 0, $"{name}: no frame is trimmed, so slicing never puts margins back");
        }
    }
}
