using StbImageSharp;

namespace RollHome.Engine;

/// <summary>
/// A picture as a block of 32-bit pixels on the processor. Pixel blocks are addressed by their lower-left
/// corner, with rows counting upwards from the bottom of the picture. Changes become visible when
/// <see cref="Apply"/> is called: the renderer uploads the pixels when the texture is first drawn and again
/// after each <see cref="Apply"/>, and frees its copy when the texture is destroyed.
/// </summary>
public sealed class Texture2D : Asset
{
    private readonly Color32[] pixels;

    public int width { get; }
    public int height { get; }
    public bool mipmaps { get; }

    /// <summary>Counts <see cref="Apply"/> calls, so a renderer knows when its copy is stale.</summary>
    public int version { get; private set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) scaling when drawn.</summary>
    public bool pointFilter;

    public Texture2D(int width, int height, bool mipmaps = false)
    {
        if (width < 1 || height < 1 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width} x {height} pixels cannot be made");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        pixels = new Color32[width * height];
    }

    /// <summary>All pixels, bottom row first. Writing them needs an <see cref="Apply"/> to be seen.</summary>
    public Span<Color32> RawPixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => pixels[Index(x, y)] = c;

    /// <summary>The block of <paramref name="w"/> x <paramref name="h"/> pixels whose lower-left corner is at column
    /// <paramref name="x"/>, row <paramref name="y"/>, bottom row first.</summary>
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        CheckBlock(x, y, w, h);
        var block = new Color[w * h];
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                block[row * w + col] = pixels[(y + row) * width + x + col];
        return block;
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>Writes a block (bottom row first) with its lower-left corner at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public void SetPixels(int x, int y, int w, int h, ReadOnlySpan<Color> block)
    {
        CheckBlock(x, y, w, h);
        if (block.Length < w * h)
            throw new ArgumentException($"a block of {w} x {h} needs {w * h} pixels, got {block.Length}", nameof(block));
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                pixels[(y + row) * width + x + col] = block[row * w + col];
    }

    public void SetPixels(ReadOnlySpan<Color> block) => SetPixels(0, 0, width, height, block);

    /// <summary>Copies a block between textures without converting its pixels.</summary>
    public static void CopyBlock(Texture2D src, int sx, int sy, int w, int h, Texture2D dst, int dx, int dy)
    {
        src.CheckBlock(sx, sy, w, h);
        dst.CheckBlock(dx, dy, w, h);
        for (int row = 0; row < h; row++)
            src.pixels.AsSpan((sy + row) * src.width + sx, w).CopyTo(dst.pixels.AsSpan((dy + row) * dst.width + dx, w));
    }

    /// <summary>Makes the pixel changes visible: the renderer uploads them before the texture is next drawn.</summary>
    public void Apply() => version++;

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) picture.</summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The decoder's messages can carry the C strings they came from, NULs and all.
            string why = new string(e.Message.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
            throw new InvalidDataException($"picture '{name}' cannot be decoded: {(why.Length > 0 ? why : e.GetType().Name)}", e);
        }
        var tex = new Texture2D(img.Width, img.Height) { name = name };
        // Files store the top row first; ours is the bottom row.
        for (int row = 0; row < img.Height; row++)
        {
            int srcRow = (img.Height - 1 - row) * img.Width * 4;
            for (int col = 0; col < img.Width; col++)
            {
                int s = srcRow + col * 4;
                tex.pixels[row * img.Width + col] = new Color32(img.Data[s], img.Data[s + 1], img.Data[s + 2], img.Data[s + 3]);
            }
        }
        return tex;
    }

    /// <summary>The size a picture file gives in its header, read without decoding; null when it is no picture we can read.</summary>
    public static (int width, int height)? ReadSize(byte[] data)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            ImageInfo? info = ImageInfo.FromStream(stream);
            return info is ImageInfo i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes a picture from outside (a download) only when its header says it is at most
    /// <paramref name="maxSide"/> pixels each way: the header is read before any pixel buffer is made, so a
    /// file that claims a giant size costs nothing.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are no picture, or a picture past the cap.</exception>
    public static Texture2D Decode(byte[] data, string name, int maxSide)
    {
        if (ReadSize(data) is not (int w, int h))
            throw new InvalidDataException($"picture '{name}' is not a picture we can read");
        if (w < 1 || h < 1 || w > maxSide || h > maxSide)
            throw new InvalidDataException($"picture '{name}' says it is {w} x {h} pixels, over the limit of {maxSide} x {maxSide}");
        Texture2D tex = Decode(data, name);
        if (tex.width != w || tex.height != h)
            throw new InvalidDataException($"picture '{name}' decoded to {tex.width} x {tex.height}, not the {w} x {h} its header gives");
        return tex;
    }

    private static readonly Dictionary<string, Texture2D> loaded = new();

    /// <summary>A packaged picture by path, decoded once and shared by everything that names it.</summary>
    public static Texture2D Load(string path)
    {
        string full = Resources.FullPath(path);
        lock (loaded)
        {
            if (loaded.TryGetValue(full, out Texture2D? t) && t)
                return t;
        }
        Texture2D tex = Decode(Resources.ReadBytes(path), path);
        lock (loaded)
            loaded[full] = tex;
        return tex;
    }

    /// <summary>The picture as a PNG file.</summary>
    public byte[] EncodeToPNG() => Png.Encode(width, height, pixels);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width} x {height} texture '{name}'");
        return y * width + x;
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {w} x {h}) reaches outside the {width} x {height} texture '{name}'");
    }
}
