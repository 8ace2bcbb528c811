using System.Numerics;
using System.Text.Json;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Slices a sprite atlas into one sprite per frame, following the atlas's frame description (the packer's JSON
/// array format). Every call makes new sprites on new textures of their own; the caller owns and frees them.
/// </summary>
public static class AnimDataManager
{
    /// <summary>The largest sprite side a description may ask for: the size of the clearing texture.</summary>
    public const int MAX_SPRITE_SIZE = 1080;

    private const float PIXELS_PER_UNIT = 100f;

    /// <summary>White with zero alpha everywhere: the pixels that clear a new frame texture. Never drawn, never freed.</summary>
    internal static Texture2D? transparentTexture;

    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true };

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
        /// <summary>Read and ignored: frames are always copied unrotated.</summary>
        public bool rotated;
        /// <summary>Read and ignored.</summary>
        public bool trimmed;
        /// <summary>The finished sprite's size, and where the frame's top-left corner goes inside it (y downwards).</summary>
        public FrameSize? spriteSourceSize;
        /// <summary>Read and ignored.</summary>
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
    /// empty list and an error line; an entry that lies outside the atlas, does not fit its sprite or asks for a
    /// sprite over <see cref="MAX_SPRITE_SIZE"/> pixels is left out with an error line naming it.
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

        if (!transparentTexture)
            transparentTexture = CreateTransparentTexture();

        FramesData? data;
        try
        {
            data = JsonSerializer.Deserialize<FramesData>(text, jsonOptions);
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

        for (int i = 0; i < data.frames.Length; i++)
        {
            Frame? entry = data.frames[i];
            string? fault = entry == null ? "the entry is empty" : Fault(atlas, entry.frame, entry.spriteSourceSize);
            if (fault != null)
            {
                Log.Error($"frame description '{jsonPath}', frame {i}: {fault}; the frame is left out");
                continue;
            }
            sprites.Add(CreateSprite(atlas, entry!.frame!, entry.spriteSourceSize!));
        }
        return sprites;
    }

    /// <summary>Why an entry cannot be sliced from this atlas, or null when it can.</summary>
    private static string? Fault(Texture2D atlas, FrameSize? f, FrameSize? s)
    {
        if (f == null)
            return "it has no \"frame\" rectangle";
        if (s == null)
            return "it has no \"spriteSourceSize\" rectangle";
        // Sums in 64 bits: a huge width must not wrap round into a small one.
        if (f.w < 0 || f.h < 0 || f.x < 0 || f.y < 0 || (long)f.x + f.w > atlas.width || (long)f.y + f.h > atlas.height)
            return $"frame {{{f.x}, {f.y}, {f.w}, {f.h}}} reaches outside the {atlas.width} x {atlas.height} atlas";
        if (s.w < 1 || s.h < 1 || s.w > MAX_SPRITE_SIZE || s.h > MAX_SPRITE_SIZE)
            return $"sprite size {s.w} x {s.h} is not between 1 and {MAX_SPRITE_SIZE} pixels";
        if (s.x < 0 || s.y < 0 || (long)s.x + f.w > s.w || (long)s.y + f.h > s.h)
            return $"frame of {f.w} x {f.h} placed at ({s.x}, {s.y}) does not fit the {s.w} x {s.h} sprite";
        return null;
    }

    /// <summary>One frame's sprite: a transparent texture of the sprite's size with the frame's pixels copied in.</summary>
    internal static Sprite CreateSprite(Texture2D atlas, FrameSize imgSize, FrameSize spriteSize)
    {
        FrameSize f = imgSize, s = spriteSize;
        if (!transparentTexture)
            transparentTexture = CreateTransparentTexture();
        var tex = new Texture2D(s.w, s.h, mipmaps: false) { name = atlas.name };
        Texture2D.CopyBlock(transparentTexture!, 0, 0, s.w, s.h, tex, 0, 0);
        // The description counts rows down from the top; pixel blocks count them up from the bottom.
        Texture2D.CopyBlock(atlas, f.x, atlas.height - f.y - f.h, f.w, f.h, tex, s.x, s.h - s.y - f.h);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), PIXELS_PER_UNIT);
    }

    /// <summary>The clearing texture: kept in memory only, so it is never uploaded.</summary>
    internal static Texture2D CreateTransparentTexture()
    {
        var tex = new Texture2D(MAX_SPRITE_SIZE, MAX_SPRITE_SIZE, mipmaps: false) { name = "transparent" };
        tex.RawPixels.Fill(new Color32(255, 255, 255, 0));
        return tex;
    }
}
