using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using RollHome.Engine;

namespace RollHome.Bench;

/// <summary>
/// Slicing a 2048 x 2048 atlas into its 64 frames with the game's <see cref="AnimDataManager.ConvertSprites"/>,
/// against the bare baseline: the same frames copied row by row into new arrays of the sprites' size, from a
/// frame list already in memory. Every sprite is 256 x 256, so each call makes 4.19 megapixels of sprites.
/// <c>Trimmed</c> frames are smaller than their sprite (as a packer leaves them once it has cut the empty
/// edges away) and sit inside it with a margin; untrimmed ones fill it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[Config(typeof(Columns))]
public class SliceAtlasBench
{
    public const int ATLAS = 2048;
    public const int CELL = 256;
    public const int FRAMES = (ATLAS / CELL) * (ATLAS / CELL);
    public const double MEGAPIXELS = FRAMES * CELL * CELL / 1e6;
    private const string DESCRIPTION = "bench-atlas.json";

    [Params(false, true)]
    public bool Trimmed;

    private string dir = "";
    private Texture2D atlas = null!;
    private Color32[] atlasPixels = [];
    private (int x, int y, int w, int h, int sx, int sy)[] frames = [];

    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStderr = false;
        atlas = new Texture2D(ATLAS, ATLAS) { name = "bench-atlas" };
        Span<Color32> px = atlas.RawPixels;
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), (byte)(255 - (i & 63)));
        atlasPixels = atlas.RawPixels.ToArray();

        // The frame list, top-left origin with y down, as the packer writes it.
        frames = new (int, int, int, int, int, int)[FRAMES];
        var json = new StringBuilder("{\"frames\": [\n");
        for (int i = 0; i < FRAMES; i++)
        {
            int w = Trimmed ? 196 + i % 5 * 12 : CELL, h = Trimmed ? 190 + i % 7 * 10 : CELL;
            int x = i % (ATLAS / CELL) * CELL, y = i / (ATLAS / CELL) * CELL;
            int sx = (CELL - w) / 2, sy = (CELL - h) / 3;
            frames[i] = (x, y, w, h, sx, sy);
            json.Append($"  {{\"filename\": \"piece_{i:D2}.png\", \"frame\": {{\"x\": {x}, \"y\": {y}, \"w\": {w}, \"h\": {h}}}, \"rotated\": false, " +
                $"\"trimmed\": {(Trimmed ? "true" : "false")}, \"spriteSourceSize\": {{\"x\": {sx}, \"y\": {sy}, \"w\": {CELL}, \"h\": {CELL}}}, " +
                $"\"sourceSize\": {{\"w\": {CELL}, \"h\": {CELL}}}}}{(i + 1 < FRAMES ? "," : "")}\n");
        }
        json.Append("]}\n");
        dir = Path.Combine(Path.GetTempPath(), $"rollhome-slice-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DESCRIPTION), json.ToString());
        Resources.ContentRoot = dir;
        Check();
    }

    /// <summary>Both sides must make the same pixels: every sprite, the frame in its place and nothing else opaque.</summary>
    private void Check()
    {
        List<Sprite> sprites = ConvertSprites();
        Color32[][] bare = BareCopies();
        if (sprites.Count != FRAMES)
            throw new InvalidOperationException($"ConvertSprites made {sprites.Count} sprites, not {FRAMES}");
        for (int i = 0; i < FRAMES; i++)
        {
            Texture2D t = sprites[i].texture;
            if (t.width != CELL || t.height != CELL)
                throw new InvalidOperationException($"sprite {i} is {t.width} x {t.height}, not {CELL} x {CELL}");
            ReadOnlySpan<Color32> made = t.RawPixels;
            for (int p = 0; p < made.Length; p++)
            {
                bool seen = made[p].a != 0 || bare[i][p].a != 0;
                if (seen && made[p] != bare[i][p])
                    throw new InvalidOperationException($"sprite {i} differs from the bare copy at pixel {p}");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>Bare: each frame copied row by row into a new array the sprite's size (rows bottom-up, as in the engine).</summary>
    [Benchmark(Baseline = true)]
    public Color32[][] BareCopies()
    {
        var result = new Color32[FRAMES][];
        ReadOnlySpan<Color32> src = atlasPixels;
        for (int i = 0; i < frames.Length; i++)
        {
            var (x, y, w, h, sx, sy) = frames[i];
            var sprite = new Color32[CELL * CELL];
            int bottom = ATLAS - y - h, dstBottom = CELL - sy - h;
            for (int row = 0; row < h; row++)
                src.Slice((bottom + row) * ATLAS + x, w).CopyTo(sprite.AsSpan((dstBottom + row) * CELL + sx, w));
            result[i] = sprite;
        }
        return result;
    }

    /// <summary>The game's slicer: reads the description, then makes a texture and sprite for each frame.</summary>
    [Benchmark]
    public List<Sprite> ConvertSprites() => AnimDataManager.ConvertSprites(atlas, DESCRIPTION);

    /// <summary>For the split: only reading and parsing the description, as the slicer does it first.</summary>
    [Benchmark]
    public AnimDataManager.FramesData? ReadDescription() =>
        JsonSerializer.Deserialize<AnimDataManager.FramesData>(Resources.ReadText(DESCRIPTION), jsonOptions);

    /// <summary>Adds the time per megapixel of sprites made.</summary>
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new PerMegapixel());
    }

    private sealed class PerMegapixel : IColumn
    {
        public string Id => nameof(PerMegapixel);
        public string ColumnName => "Per MP";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"Mean time per megapixel of sprites made ({MEGAPIXELS:F2} MP a call)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            double? ns = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return ns is double mean ? $"{mean / MEGAPIXELS / 1e6:F3} ms" : "-";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
