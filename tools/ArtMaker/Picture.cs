/*
 * Keeps a picture as one tightly packed byte array and moves it between Skia drawing, PNG files
 * and plain row copies. Draw and LoadPng let Skia write straight into the pinned array of a new
 * Picture, then run ClearInvisible; SavePng pins the same kind of array for Skia to read. Crop and
 * Put copy whole rows between arrays without blending. The constructor does not clear invisible
 * pixels, so SameAs allows for them itself.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace RollHome.ArtMaker;

/// <summary>
/// A drawn picture as straight (not premultiplied) 8-bit RGBA rows, top row first: what a PNG holds and what
/// the game reads back. Fully transparent pixels are kept as (0, 0, 0, 0) so equal pictures have equal bytes.
/// </summary>
internal sealed class Picture
{
    public int width { get; }
    public int height { get; }
    /// <summary>
    /// The pixel at (x, y) starts at byte (y * width + x) * 4. Callers get the array itself, so
    /// writing to it changes the picture.
    /// </summary>
    public byte[] rgba { get; }

    public Picture(int width, int height, byte[]? rgba = null)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width} x {height} pixels cannot be made");
        this.width = width;
        this.height = height;
        // A given array is kept, not copied; a new one is all zeros, which is a fully transparent
        // picture.
        this.rgba = rgba ?? new byte[width * height * 4];
        if (this.rgba.Length != width * height * 4)
            throw new ArgumentException($"{width} x {height} pixels need {width * height * 4} bytes, got {this.rgba.Length}");
    }

    /// <summary>Draws on a clear, antialiased canvas of the given size.</summary>
    public static Picture Draw(int width, int height, Action<SKCanvas> paint)
    {
        // Drawing blends in premultiplied colour, and the read-back below converts to straight:
        // half-transparent red held as (128, 0, 0, 128) comes out as (255, 0, 0, 128).
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"no {width} x {height} drawing surface");
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        surface.Canvas.Flush();

        var pic = new Picture(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia writes through a raw address, so the garbage collector must not move the array
        // until the pin is freed.
        GCHandle pin = GCHandle.Alloc(pic.rgba, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(straight, pin.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException("the drawing could not be read back");
        }
        finally
        {
            pin.Free();
        }
        pic.ClearInvisible();
        return pic;
    }

    private void ClearInvisible()
    {
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i + 3] == 0)
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
    }

    /// <summary>
    /// Needs x from 0 to width - 1: x = width would land on the next row's first pixel.
    /// </summary>
    public byte Alpha(int x, int y) => rgba[(y * width + x) * 4 + 3];

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent, or null when there is none.</summary>
    public SKRectI? VisibleBounds()
    {
        // The limits start inside out, so the first visible pixel sets all four; right stays -1 if
        // there is none.
        int left = width, top = height, right = -1, bottom = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (Alpha(x, y) != 0)
                {
                    if (x < left) left = x;
                    if (x > right) right = x;
                    if (y < top) top = y;
                    if (y > bottom) bottom = y;
                }
        // Right and bottom are exclusive, hence the + 1: a lone pixel at (3, 5) gives (3, 5, 4,
        // 6), one pixel wide and high.
        return right < 0 ? null : new SKRectI(left, top, right + 1, bottom + 1);
    }

    /// <summary>
    /// The rectangle must lie inside the picture, as what VisibleBounds returns does; an empty one
    /// makes the constructor throw.
    /// </summary>
    public Picture Crop(SKRectI r)
    {
        var pic = new Picture(r.Width, r.Height);
        for (int y = 0; y < r.Height; y++)
            Array.Copy(rgba, ((r.Top + y) * width + r.Left) * 4, pic.rgba, y * r.Width * 4, r.Width * 4);
        return pic;
    }

    /// <summary>Copies <paramref name="src"/> in with its top-left corner at (x, y), replacing what was there.</summary>
    public void Put(Picture src, int x, int y)
    {
        // Checked before any row is copied, so a refused block leaves the picture unchanged.
        if (x < 0 || y < 0 || x + src.width > width || y + src.height > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"a {src.width} x {src.height} block at ({x}, {y}) does not fit {width} x {height}");
        for (int row = 0; row < src.height; row++)
            Array.Copy(src.rgba, row * src.width * 4, rgba, ((y + row) * width + x) * 4, src.width * 4);
    }

    /// <summary>Whether two pictures show the same thing: equal sizes, equal pixels, any fully transparent pixel equal to any other.</summary>
    public bool SameAs(Picture other, out string difference)
    {
        difference = "";
        if (width != other.width || height != other.height)
        {
            difference = $"{width} x {height} against {other.width} x {other.height}";
            return false;
        }
        for (int i = 0; i < rgba.Length; i += 4)
        {
            bool bothClear = rgba[i + 3] == 0 && other.rgba[i + 3] == 0;
            if (!bothClear && (rgba[i] != other.rgba[i] || rgba[i + 1] != other.rgba[i + 1] || rgba[i + 2] != other.rgba[i + 2] || rgba[i + 3] != other.rgba[i + 3]))
            {
                // Byte offset to pixel: at width 5, i = 28 gives p = 7, reported as (2, 1).
                int p = i / 4;
                difference = $"pixel ({p % width}, {p / width}) differs";
                return false;
            }
        }
        return true;
    }

    public void SavePng(string path)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        GCHandle pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject(), width * 4);
            using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException($"{path} could not be encoded");
            using FileStream file = File.Create(path);
            // The file is created only after encoding succeeds, so a failed encode leaves an
            // existing file alone.
            data.SaveTo(file);
        }
        finally
        {
            pin.Free();
        }
    }

    public static Picture LoadPng(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pic = new Picture(info.Width, info.Height);
        GCHandle pin = GCHandle.Alloc(pic.rgba, GCHandleType.Pinned);
        try
        {
            SKCodecResult result = codec.GetPixels(info, pin.AddrOfPinnedObject());
            // A partly decoded picture, as from a truncated file, is refused too.
            if (result != SKCodecResult.Success)
                throw new InvalidDataException($"{path} could not be decoded: {result}");
        }
        finally
        {
            pin.Free();
        }
        pic.ClearInvisible();
        return pic;
    }
}
