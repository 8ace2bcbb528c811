using System.Runtime.InteropServices;
using StbImageSharp;

namespace RollHome.Engine;

/// <summary>
/// A picture as a block of 32-bit pixels on the processor. Pixel blocks are addressed by their lower-left
/// corner, with rows counting upwards from the bottom of the picture. Changes become visible when
/// <see cref="Apply"/> is called: the renderer uploads the pixels when the texture is first drawn and again
/// after each <see cref="Apply"/>, and frees its copy when the texture is destroyed.
/// <para>A picture read from a packaged file (<see cref="Load"/>) keeps only the file until its pixels are
/// needed: a picture that is only drawn is decoded straight onto the card and its pixels let go once uploaded,
/// and whatever reads or writes its pixels gets them, decoded again from the file, as if they had always been
/// there. A texture filled with one colour (<see cref="Fill"/>) likewise holds no block until one is needed.</para>
/// </summary>
public sealed class Texture2D : Asset
{
    private Color32[]? pixels;
    /// <summary>The picture file the pixels can be decoded again from; null once they were written to.</summary>
    private byte[]? file;
    /// <summary>Every pixel this colour, with no block made for it yet.</summary>
    private Color32? fill;
    private readonly object gate = new();

    public int width { get; }
    public int height { get; }
    public bool mipmaps { get; }

    /// <summary>Counts <see cref="Apply"/> calls, so a renderer knows when its copy is stale.</summary>
    public int version { get; private set; }

    /// <summary>Smooth (bilinear) or blocky (nearest) scaling when drawn.</summary>
    public bool pointFilter;

    public Texture2D(int width, int height, bool mipmaps = false) : this(width, height, mipmaps, allocate: true)
    {
    }

    private Texture2D(int width, int height, bool mipmaps, bool allocate)
    {
        if (width < 1 || height < 1 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width} x {height} pixels cannot be made");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        if (allocate)
            pixels = new Color32[width * height];
    }

    /// <summary>A texture with every pixel <paramref name="c"/>, made without a pixel block (see <see cref="Fill"/>).</summary>
    public static Texture2D Filled(int width, int height, Color32 c, bool mipmaps = false) =>
        new(width, height, mipmaps, allocate: false) { fill = c };

    /// <summary>Whether the pixels are what a picture file says, not written to since it was read.</summary>
    public bool isFromFile => file != null;

    /// <summary>Whether the pixels are in memory now (a picture read from a file or filled may be without them).</summary>
    public bool hasProcessorCopy => pixels != null;

    /// <summary>All pixels, bottom row first. Writing them needs an <see cref="Apply"/> to be seen.</summary>
    public Span<Color32> RawPixels => Writable();

    /// <summary>All pixels, bottom row first, for reading: unlike <see cref="RawPixels"/> this keeps a picture
    /// read from a file able to let its pixels go again.</summary>
    public ReadOnlySpan<Color32> ReadOnlyPixels => Readable();

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return fill is Color32 c ? c : Readable()[i];
    }

    public void SetPixel(int x, int y, Color32 c) => Writable()[Index(x, y)] = c;

    /// <summary>The block of <paramref name="w"/> x <paramref name="h"/> pixels whose lower-left corner is at column
    /// <paramref name="x"/>, row <paramref name="y"/>, bottom row first.</summary>
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        CheckBlock(x, y, w, h);
        Color32[] px = Readable();
        var block = new Color[w * h];
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                block[row * w + col] = px[(y + row) * width + x + col];
        return block;
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>Writes a block (bottom row first) with its lower-left corner at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public void SetPixels(int x, int y, int w, int h, ReadOnlySpan<Color> block)
    {
        CheckBlock(x, y, w, h);
        if (block.Length < w * h)
            throw new ArgumentException($"a block of {w} x {h} needs {w * h} pixels, got {block.Length}", nameof(block));
        Color32[] px = Writable();
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                px[(y + row) * width + x + col] = block[row * w + col];
    }

    public void SetPixels(ReadOnlySpan<Color> block) => SetPixels(0, 0, width, height, block);

    /// <summary>Sets every pixel to <paramref name="c"/>; the block is only made when something reads or writes
    /// single pixels of it.</summary>
    public void Fill(Color32 c)
    {
        lock (gate)
        {
            pixels = null;
            file = null;
            fill = c;
        }
    }

    /// <summary>
    /// Lets the processor-side pixels go when they can be made again: a picture read from a file and not written
    /// to since, or one filled with one colour. They come back, the same, on the next read or write. Returns
    /// whether the texture holds no pixel block now.
    /// </summary>
    public bool DiscardPixels()
    {
        lock (gate)
        {
            if (file != null || fill != null)
                pixels = null;
            return pixels == null;
        }
    }

    /// <summary>Copies a block between textures without converting its pixels.</summary>
    public static void CopyBlock(Texture2D src, int sx, int sy, int w, int h, Texture2D dst, int dx, int dy)
    {
        src.CheckBlock(sx, sy, w, h);
        dst.CheckBlock(dx, dy, w, h);
        Color32? one = src.fill;
        Color32[]? from = one == null ? src.Readable() : null;
        Color32[] to = dst.Writable();
        for (int row = 0; row < h; row++)
        {
            Span<Color32> line = to.AsSpan((dy + row) * dst.width + dx, w);
            if (from == null)
                line.Fill(one!.Value);
            else
                from.AsSpan((sy + row) * src.width + sx, w).CopyTo(line);
        }
    }

    /// <summary>Makes the pixel changes visible: the renderer uploads them before the texture is next drawn.</summary>
    public void Apply() => version++;

    /// <summary>Decodes a PNG (or JPEG, BMP, TGA) picture. The bytes are kept (the caller must not change them),
    /// so the pixels can be let go once drawn, as those of a packaged picture are. A plain PNG is read through
    /// to its last row here, which checks it, but keeps no pixels until something draws or reads it: an advert
    /// fetched ahead may wait long before it is shown, or never be.</summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        if (Png.ReadHeader(data) is (int pw, int ph, true) && (long)pw * ph <= 64L * 1024 * 1024)
        {
            try
            {
                Png.TryReadRows(data, static (_, _) => { });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw Undecodable(name, e);
            }
            return new Texture2D(pw, ph, false, allocate: false) { name = name, file = data };
        }
        (int w, int h, Color32[] px) = DecodePixels(data, name);
        return new Texture2D(w, h, false, allocate: false) { name = name, pixels = px, file = data };
    }

    private static InvalidDataException Undecodable(string name, Exception e)
    {
        // The decoder's messages can carry the C strings they came from, NULs and all.
        string why = new string(e.Message.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return new InvalidDataException($"picture '{name}' cannot be decoded: {(why.Length > 0 ? why : e.GetType().Name)}", e);
    }

    /// <summary>The picture's pixels, bottom row first, decoded straight into the block that is kept.</summary>
    private static (int width, int height, Color32[] pixels) DecodePixels(byte[] data, string name)
    {
        try
        {
            if (Png.ReadHeader(data) is (int w, int h, true) && (long)w * h <= 64L * 1024 * 1024)
            {
                var px = GC.AllocateUninitializedArray<Color32>(w * h);
                // Files store the top row first; ours is the bottom row.
                Png.TryReadRows(data, (y, rgba) => MemoryMarshal.Cast<byte, Color32>(rgba).CopyTo(px.AsSpan((h - 1 - y) * w, w)));
                return (w, h, px);
            }
            ImageResult img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color32[img.Width * img.Height];
            ReadOnlySpan<Color32> rows = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan());
            for (int row = 0; row < img.Height; row++)
                rows.Slice((img.Height - 1 - row) * img.Width, img.Width).CopyTo(pixels.AsSpan(row * img.Width, img.Width));
            return (img.Width, img.Height, pixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Undecodable(name, e);
        }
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

    /// <summary>
    /// A packaged picture by path, shared by everything that names it. Only its header is read here (a file that
    /// is no picture, or is cut short, is refused at once); the pixels are decoded when first drawn or read.
    /// </summary>
    public static Texture2D Load(string path)
    {
        string full = Resources.FullPath(path);
        lock (loaded)
        {
            if (loaded.TryGetValue(full, out Texture2D? t) && t)
                return t;
        }
        Texture2D tex = FromFile(Resources.ReadBytes(path), path);
        lock (loaded)
            loaded[full] = tex;
        return tex;
    }

    private static Texture2D FromFile(byte[] data, string name)
    {
        if (Png.ReadHeader(data) is (int w, int h, true))
        {
            if (!Png.Whole(data))
                throw new InvalidDataException($"picture '{name}' cannot be decoded: the file is cut short or damaged");
            return new Texture2D(w, h, false, allocate: false) { name = name, file = data };
        }
        // Other kinds are decoded now, which checks them; their file is kept all the same.
        return Decode(data, name);
    }

    /// <summary>
    /// Hands the rows to <paramref name="reader"/> top row first, as RGBA bytes, the order a graphics card takes
    /// them: a picture whose pixels are not in memory is decoded row by row without being kept.
    /// </summary>
    internal void ReadRowsTopDown(Png.RowReader reader)
    {
        Color32[]? px;
        byte[]? data;
        Color32? one;
        lock (gate)
            (px, data, one) = (pixels, file, fill);
        if (px == null && data != null)
        {
            try
            {
                if (Png.TryReadRows(data, reader))
                    return;
                px = Readable(); // another kind of picture: decoded into the block, which stays until let go
            }
            catch (InvalidDataException e)
            {
                // A packaged file damaged past its header: said once, and the picture is clear from then on
                // (the clear rows below cover whatever rows came before the damage).
                Log.Error($"picture '{name}' cannot be decoded: {e.Message}; it is shown clear");
                Fill(default);
                one = default(Color32);
            }
        }
        if (px == null)
        {
            var line = new Color32[width];
            line.AsSpan().Fill(one ?? default);
            for (int y = 0; y < height; y++)
                reader(y, MemoryMarshal.AsBytes(line.AsSpan()));
            return;
        }
        for (int y = 0; y < height; y++)
            reader(y, MemoryMarshal.AsBytes(px.AsSpan((height - 1 - y) * width, width)));
    }

    /// <summary>The picture as a PNG file.</summary>
    public byte[] EncodeToPNG() => Png.Encode(width, height, Readable());

    /// <summary>The pixel block for reading, made (decoded again, or filled) when there is none.</summary>
    private Color32[] Readable()
    {
        lock (gate)
        {
            if (pixels != null)
                return pixels;
            Color32[] px;
            if (file != null)
            {
                try
                {
                    px = DecodePixels(file, name).pixels;
                }
                catch (InvalidDataException e)
                {
                    // A packaged file damaged past its header: said once, and the picture is clear from then on.
                    Log.Error($"{e.Message}; it is shown clear");
                    file = null;
                    px = new Color32[width * height];
                }
            }
            else
            {
                px = GC.AllocateUninitializedArray<Color32>(width * height);
                px.AsSpan().Fill(fill ?? default);
            }
            pixels = px;
            return px;
        }
    }

    /// <summary>The pixel block for writing: from now on the file no longer tells what the pixels are.</summary>
    private Color32[] Writable()
    {
        Color32[] px = Readable();
        lock (gate)
        {
            file = null;
            fill = null;
        }
        return px;
    }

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
