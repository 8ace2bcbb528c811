using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Slices a sprite atlas into one sprite per frame, following the atlas's frame description (the packer's JSON
/// array format). <see cref="ConvertSprites"/> makes new sprites on new textures of their own, which the caller
/// owns and frees; <see cref="SharedSprites"/> slices each atlas once per run and hands every caller the same
/// sprites, which stay with the run. The shared sets may be sliced ahead on a worker thread while a scene loads
/// (<see cref="PrepareShared"/>); everything else here is for the main thread.
/// Both ways packers describe a trimmed frame are read: the whole sprite's size in <c>spriteSourceSize</c>, or
/// the trimmed size there and the whole size in <c>sourceSize</c>. A frame a packer stored turned a quarter turn
/// clockwise (<c>rotated</c>) is turned back.
/// </summary>
public static class AnimDataManager
{
    /// <summary>The largest sprite side a description may ask for: the size of the clearing texture.</summary>
    public const int MAX_SPRITE_SIZE = 1080;

    /// <summary>
    /// The most pixels all the sprites of one description may ask for together: sixteen sprites of the largest
    /// size. Our largest atlas asks for a small part of this; a description asking for more is refused whole,
    /// before anything is made, rather than running the game out of memory.
    /// </summary>
    public const long MAX_TOTAL_PIXELS = 16L * MAX_SPRITE_SIZE * MAX_SPRITE_SIZE;

    private const float PIXELS_PER_UNIT = 100f;

    /// <summary>White with zero alpha everywhere: the pixels that clear a new frame texture. Never drawn, never freed.</summary>
    internal static Texture2D? transparentTexture;


    /// <summary>An atlas sliced once for the run: the description it was sliced by, and its sprites.</summary>
    private sealed record SharedSlice(string text, Sprite[] sprites);

    private static readonly Dictionary<(Texture2D atlas, string path), SharedSlice> shared = new();
    private static readonly HashSet<Sprite> sharedSprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>Held while the shared sets are looked at or sliced: a clip created while a worker slices its atlas waits for that.</summary>
    private static readonly object sharedGate = new();
    private static readonly object clearingGate = new();

    /// <summary>
    /// The sprites of <paramref name="atlas"/> by the description at <paramref name="jsonPath"/>, sliced on the
    /// first call of the run and the same sprites on every later one: the three stars of a level, and every
    /// level after it, show one set. They belong to the run; a holder lets go of them without freeing them
    /// (<see cref="IsShared"/>). A description whose text changed, or a set of which anything was destroyed,
    /// is sliced again.
    /// </summary>
    public static IReadOnlyList<Sprite> SharedSprites(Texture2D? atlas, string jsonPath)
    {
        if (atlas == null || !atlas)
            return ConvertSprites(atlas, jsonPath);
        lock (sharedGate)
            return SharedSpritesLocked(atlas, jsonPath);
    }

    /// <summary>
    /// Slices <paramref name="atlas"/> into the shared set <see cref="SharedSprites"/> will hand out, ahead of the
    /// clips that show it: a worker does this while their scene loads, so their creation finds the set made.
    /// A description that cannot be read is left alone, for the clip to report.
    /// </summary>
    public static void PrepareShared(Texture2D? atlas, string jsonPath)
    {
        if (atlas == null || !atlas)
            return;
        try
        {
            Resources.ReadText(jsonPath);
        }
        catch (Exception e) when (e is ResourceNotFoundException or ArgumentException or IOException)
        {
            return;
        }
        // A level's atlases are sliced ahead side by side, one worker each: the decoding, most of the work, is done
        // before the shared sets are locked, so only the cutting of one atlas waits for another's.
        bool sliced;
        lock (sharedGate)
            sliced = shared.ContainsKey((atlas, Resources.FullPath(jsonPath)));
        if (!sliced)
            _ = atlas.ReadOnlyPixels.Length;
        lock (sharedGate)
            SharedSpritesLocked(atlas, jsonPath);
        // Sliced meanwhile by another (the set was found made): the pixels decoded here are not needed either.
        if (!sliced)
            atlas.DiscardPixels();
    }

    /// <summary>
    /// What the run's first slicing makes whatever the atlas: the clearing texture and the description reader's
    /// first use. A worker does it while the first level's file is read, so the level's own slicing ahead is short.
    /// </summary>
    public static void WarmUp()
    {
        ClearingTexture();
        JsonSerializer.Deserialize("{ \"frames\": [] }", FramesJson.Default.FramesData);
    }

    private static IReadOnlyList<Sprite> SharedSpritesLocked(Texture2D atlas, string jsonPath)
    {
        string full, text;
        try
        {
            full = Resources.FullPath(jsonPath);
            text = Resources.ReadText(jsonPath);
        }
        catch (Exception e) when (e is ResourceNotFoundException or ArgumentException or IOException)
        {
            return ConvertSprites(atlas, jsonPath); // logs why
        }
        var key = (atlas, full);
        if (shared.TryGetValue(key, out SharedSlice? slice))
        {
            if (slice.text == text && Array.TrueForAll(slice.sprites, sp => sp && sp.texture))
                return slice.sprites;
            // Clips may still show the stale set, so it is not freed; it stays marked shared so none of them frees it.
            shared.Remove(key);
        }
        // Sets of atlases that were destroyed can never be asked for again: let them go before adding one.
        foreach (var gone in shared.Keys.Where(k => !k.atlas).ToArray())
            shared.Remove(gone);
        Sprite[] sprites = [.. ConvertSprites(atlas, jsonPath)];
        // Sliced once for the run, the atlas itself is never drawn: a packaged one needs no pixels in memory
        // until it is sliced again.
        atlas.DiscardPixels();
        shared[key] = new SharedSlice(text, sprites);
        foreach (Sprite sp in sprites)
            sharedSprites.Add(sp);
        return sprites;
    }

    /// <summary>Whether <paramref name="sprite"/> is one of the run's shared slices, which no holder frees.</summary>
    public static bool IsShared(Sprite sprite)
    {
        lock (sharedGate)
            return sharedSprites.Contains(sprite);
    }

    /// <summary>How many atlases have a shared set now (tests look for sets that outlive their atlas).</summary>
    internal static int SharedSetCount
    {
        get
        {
            lock (sharedGate)
                return shared.Count;
        }
    }


    /// <summary>The root of a frame description.</summary>
    public class FramesData
    {
        /// <summary>The frames in playing order; the array index is the frame index.</summary>
        public Frame?[]? frames;
    }

    /// <summary>One entry of a frame description.</summary>
    public class Frame
    {
        /// <summary>Where the frame's pixels lie in the atlas, measured from its top-left corner, y downwards.</summary>
        public FrameSize? frame;
        /// <summary>
        /// The frame lies in the atlas turned a quarter turn clockwise: <see cref="frame"/>'s x and y are where it
        /// starts, but it covers h columns and w rows there.
        /// </summary>
        public bool rotated;
        /// <summary>Clear margins were cut off the frame (tells the two trimmed forms apart).</summary>
        public bool trimmed;
        /// <summary>The finished sprite's size, and where the frame's top-left corner goes inside it (y downwards).</summary>
        public FrameSize? spriteSourceSize;
        /// <summary>The whole sprite's size, for packers that write the trimmed size into <see cref="spriteSourceSize"/>.</summary>
        public FrameSize? sourceSize;
    }

    /// <summary>A rectangle of a frame description, in pixels.</summary>
    public class FrameSize
    {
        public int x;
        public int y;
        public int w;
        public int h;
    }

    /// <summary>
    /// The sprites of <paramref name="atlas"/> in the order of the description at <paramref name="jsonPath"/>.
    /// An empty description gives an empty list and makes nothing. A description that cannot be read gives an
    /// empty list and an error line. An entry that lies outside the atlas, does not fit its sprite or asks for a
    /// sprite over <see cref="MAX_SPRITE_SIZE"/> pixels gets an error line naming it and a transparent sprite in
    /// its place, so every later frame keeps its index (frame 1 of a language sign is the Chinese one).
    /// </summary>
    public static List<Sprite> ConvertSprites(Texture2D? atlas, string jsonPath)
    {
        var sprites = new List<Sprite>();
        string text;
        try
        {
            text = Resources.ReadText(jsonPath);
        }
        catch (Exception e) when (e is ResourceNotFoundException or ArgumentException or IOException)
        {
            Log.Error($"frame description '{jsonPath}' cannot be read: {e.Message}");
            return sprites;
        }
        if (text.Length == 0)
            return sprites;

        ClearingTexture();

        FramesData? data;
        try
        {
            data = JsonSerializer.Deserialize(text, FramesJson.Default.FramesData);
        }
        catch (JsonException e)
        {
            Log.Error($"frame description '{jsonPath}' is not valid: {e.Message}");
            return sprites;
        }
        if (data?.frames == null)
        {
            Log.Error($"frame description '{jsonPath}' has no \"frames\" array");
            return sprites;
        }
        if (atlas == null)
        {
            Log.Error($"frame description '{jsonPath}' has no atlas to slice");
            return sprites;
        }

        long asked = 0;
        foreach (Frame? entry in data.frames)
            if (entry != null && SpriteRect(entry) is FrameSize size && SizeFault(size) == null)
                asked += (long)size.w * size.h;
        if (asked > MAX_TOTAL_PIXELS)
        {
            Log.Error($"frame description '{jsonPath}' asks for {asked} pixels of sprites in {data.frames.Length} frames, more than the {MAX_TOTAL_PIXELS} one description may; none are made");
            return sprites;
        }

        var made = new Sprite?[data.frames.Length];
        var faulty = new List<(int index, FrameSize? size)>();
        for (int i = 0; i < data.frames.Length; i++)
        {
            Frame? entry = data.frames[i];
            FrameSize? sprite = entry == null ? null : SpriteRect(entry);
            string? fault = entry == null ? "the entry is empty" : Fault(atlas, entry.frame, sprite, entry.rotated);
            if (fault != null)
            {
                Log.Error($"frame description '{jsonPath}', frame {i}: {fault}; a transparent frame keeps its place");
                faulty.Add((i, sprite));
                continue;
            }
            made[i] = CreateSprite(atlas, entry!.frame!, sprite!, entry.rotated);
        }
        // A stand-in has the size its entry asked for, or else that of the description's first good frame.
        FrameSize? usual = made.FirstOrDefault(m => m != null) is Sprite first ? new FrameSize { w = first.texture.width, h = first.texture.height } : null;
        foreach (var (index, size) in faulty)
            made[index] = Blank(size != null && SizeFault(size) == null ? size : usual ?? new FrameSize { w = 1, h = 1 }, atlas.name);
        sprites.AddRange(made!);
        return sprites;
    }

    /// <summary>
    /// The sprite an entry makes. Some packers write the trimmed size into <c>spriteSourceSize</c> and the whole
    /// size into <c>sourceSize</c>: their frame does not fit <c>spriteSourceSize</c> (a frame that lost clear
    /// columns on the left or rows on the top), or fits it exactly though trimmed (margins cut only on the right
    /// or bottom). Then the sprite takes <c>sourceSize</c> when the frame fits that. Entries written the other way
    /// are taken as they are.
    /// </summary>
    private static FrameSize? SpriteRect(Frame entry)
    {
        FrameSize? f = entry.frame, s = entry.spriteSourceSize, whole = entry.sourceSize;
        if (f == null || s == null || whole == null)
            return s;
        bool trimmedSize = !Fits(f, s) || (entry.trimmed && s.w == f.w && s.h == f.h);
        var sprite = new FrameSize { x = s.x, y = s.y, w = whole.w, h = whole.h };
        return trimmedSize && SizeFault(sprite) == null && Fits(f, sprite) ? sprite : s;
    }

    private static bool Fits(FrameSize f, FrameSize s) =>
        s.x >= 0 && s.y >= 0 && f.w >= 0 && f.h >= 0 && (long)s.x + f.w <= s.w && (long)s.y + f.h <= s.h;

    private static string? SizeFault(FrameSize s) =>
        s.w < 1 || s.h < 1 || s.w > MAX_SPRITE_SIZE || s.h > MAX_SPRITE_SIZE
            ? $"sprite size {s.w} x {s.h} is not between 1 and {MAX_SPRITE_SIZE} pixels" : null;

    /// <summary>Why an entry cannot be sliced from this atlas, or null when it can.</summary>
    private static string? Fault(Texture2D atlas, FrameSize? f, FrameSize? s, bool rotated)
    {
        if (f == null)
            return "it has no \"frame\" rectangle";
        if (s == null)
            return "it has no \"spriteSourceSize\" rectangle";
        // A turned frame covers h columns and w rows of the atlas. Sums in 64 bits: a huge width must not wrap round.
        int across = rotated ? f.h : f.w, down = rotated ? f.w : f.h;
        if (f.w < 0 || f.h < 0 || f.x < 0 || f.y < 0 || (long)f.x + across > atlas.width || (long)f.y + down > atlas.height)
            return $"frame {{{f.x}, {f.y}, {f.w}, {f.h}}}{(rotated ? " (turned)" : "")} reaches outside the {atlas.width} x {atlas.height} atlas";
        if (SizeFault(s) is string size)
            return size;
        if (!Fits(f, s))
            return $"frame of {f.w} x {f.h} placed at ({s.x}, {s.y}) does not fit the {s.w} x {s.h} sprite";
        return null;
    }

    /// <summary>One frame's sprite: a transparent texture of the sprite's size with the frame's pixels copied in.</summary>
    internal static Sprite CreateSprite(Texture2D atlas, FrameSize imgSize, FrameSize spriteSize, bool rotated = false)
    {
        FrameSize f = imgSize, s = spriteSize;
        Texture2D tex = ClearTexture(s, atlas.name);
        if (!rotated)
        {
            // The description counts rows down from the top; pixel blocks count them up from the bottom.
            Texture2D.CopyBlock(atlas, f.x, atlas.height - f.y - f.h, f.w, f.h, tex, s.x, s.h - s.y - f.h);
        }
        else
        {
            // Stored turned clockwise: the frame's column u, row v (from its top-left) lies at atlas column
            // x + h - 1 - v, row y + u, again counting from the top.
            ReadOnlySpan<Color32> from = atlas.ReadOnlyPixels;
            Span<Color32> to = tex.RawPixels;
            for (int v = 0; v < f.h; v++)
            {
                int toRow = s.h - 1 - (s.y + v);
                int atlasCol = f.x + f.h - 1 - v;
                for (int u = 0; u < f.w; u++)
                    to[toRow * tex.width + s.x + u] = from[(atlas.height - 1 - (f.y + u)) * atlas.width + atlasCol];
            }
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), PIXELS_PER_UNIT);
    }

    /// <summary>The stand-in for an entry that cannot be sliced: clear all over.</summary>
    private static Sprite Blank(FrameSize size, string name)
    {
        Texture2D tex = ClearTexture(size, name);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), PIXELS_PER_UNIT);
    }

    private static Texture2D ClearTexture(FrameSize s, string name)
    {
        var tex = new Texture2D(s.w, s.h, mipmaps: false) { name = name };
        Texture2D.CopyBlock(ClearingTexture(), 0, 0, s.w, s.h, tex, 0, 0);
        return tex;
    }

    /// <summary>The clearing texture, made on first need by whichever thread slices first.</summary>
    private static Texture2D ClearingTexture()
    {
        lock (clearingGate)
        {
            if (!transparentTexture)
                transparentTexture = CreateTransparentTexture();
            return transparentTexture!;
        }
    }

    /// <summary>The clearing texture: kept in memory only, so it is never uploaded. Filled with one colour, it
    /// clears blocks without a block of its own.</summary>
    internal static Texture2D CreateTransparentTexture()
    {
        Texture2D tex = Texture2D.Filled(MAX_SPRITE_SIZE, MAX_SPRITE_SIZE, new Color32(255, 255, 255, 0));
        tex.name = "transparent";
        return tex;
    }
}

/// <summary>
/// The frame description reader's type information, made when the game is built: read by reflection instead, its
/// first use cost 15-18 ms of building it (the first level's character paid that in its creation).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AnimDataManager.FramesData))]
internal sealed partial class FramesJson : JsonSerializerContext
{
}
