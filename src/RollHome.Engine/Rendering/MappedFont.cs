using System.Collections.Concurrent;
using System.IO.MemoryMappedFiles;
using FontStashSharp;
using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace RollHome.Engine;

/// <summary>
/// One font face read where it lies on disk: the file is mapped, not copied, so only the pages of the glyphs
/// drawn come into memory. The Chinese collection is 5 MB, and handing it to the text library as bytes cost
/// three copies of it (the file read, the face rebuilt from it, and the library's own native copy) for an
/// English game that reads a few pages of it. A face in a collection is read in place: the rasterizer takes
/// the face's directory offset, and a collection's table offsets already count from the file's start.
/// <para>It measures and draws as the library's own reader of a font held in memory does: the same
/// rasterizer, the same scale for a pixel size and the same rounding.</para>
/// </summary>
internal sealed unsafe class MappedFont : IFontSource
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private readonly stbtt_fontinfo font = new();
    private readonly int ascent, descent, lineHeight;
    private readonly ConcurrentDictionary<int, int> kernings = new();
    private byte* data;

    private MappedFont(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, int faceStart)
    {
        this.file = file;
        this.view = view;
        this.data = data;
        if (stbtt_InitFont(font, data, faceStart) == 0)
            throw new InvalidDataException("the rasterizer cannot open the face");
        int a, d, gap;
        stbtt_GetFontVMetrics(font, &a, &d, &gap);
        ascent = a;
        descent = d;
        lineHeight = a - d + gap;
    }

    /// <summary>
    /// Maps face <paramref name="face"/>.index of its file. Throws <see cref="InvalidDataException"/> for a file
    /// that is not a whole font or collection or lacks that face (checked as <see cref="TtcFace.Extract"/>
    /// checks it), and the I/O exceptions of opening it.
    /// </summary>
    public static MappedFont Open(FontFace face)
    {
        long length = new FileInfo(face.file).Length;
        if (length == 0)
            throw new InvalidDataException("not a font: the file is empty");
        if (length > int.MaxValue)
            throw new InvalidDataException("font file is too large");
        MemoryMappedFile file = MemoryMappedFile.CreateFromFile(face.file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            start += view.PointerOffset;
            int faceStart = TtcFace.FaceStart(new ReadOnlySpan<byte>(start, (int)length), face.index);
            return new MappedFont(file, view, start, faceStart);
        }
        catch
        {
            if (view != null)
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                view.Dispose();
            }
            file.Dispose();
            throw;
        }
    }

    /// <summary>Adds the face to <paramref name="fonts"/>, which must have been made with <see cref="Settings"/>.</summary>
    public void AddTo(FontSystem fonts)
    {
        lock (Loader.gate)
        {
            Loader.next = this;
            try
            {
                fonts.AddFont(NO_BYTES);
            }
            finally
            {
                Loader.next = null;
            }
        }
    }

    /// <summary>Settings for a font system whose faces are mapped ones, its glyphs kept on atlas pages
    /// <paramref name="page"/> pixels square.</summary>
    public static FontSystemSettings Settings(int page) => new() { FontLoader = Loader, TextureWidth = page, TextureHeight = page };

    private static readonly byte[] NO_BYTES = [];
    private static readonly MappedLoader Loader = new();

    /// <summary>The library adds a face by handing its bytes to a loader; the bytes here stay on disk, so the
    /// loader hands back the face being added instead.</summary>
    private sealed class MappedLoader : IFontLoader
    {
        public readonly object gate = new();
        public MappedFont? next;

        public IFontSource Load(byte[] bytes) =>
            next ?? throw new InvalidOperationException("a mapped font is added through MappedFont.AddTo");
    }

    private float Scale(float size) => stbtt_ScaleForPixelHeight(font, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        float scale = Scale(fontSize);
        ascent = (int)(this.ascent * scale + 0.5f);
        descent = (int)(this.descent * scale - 0.5f);
        lineHeight = (int)(this.lineHeight * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        float scale = Scale(fontSize);
        int width, bearing;
        stbtt_GetGlyphHMetrics(font, glyphId, &width, &bearing);
        advance = (int)(width * scale + 0.5f);
        int bx0, by0, bx1, by1;
        stbtt_GetGlyphBitmapBox(font, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        (x0, y0, x1, y1) = (bx0, by0, bx1, by1);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        float scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
            stbtt_MakeGlyphBitmap(font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        int key = ((previousGlyphId << 16) | (previousGlyphId >> 16)) ^ glyphId;
        if (!kernings.TryGetValue(key, out int kern))
            kernings[key] = kern = stbtt_GetGlyphKernAdvance(font, previousGlyphId, glyphId);
        return (int)(kern * Scale(fontSize));
    }

    public void Dispose()
    {
        if (data == null)
            return;
        // The face's pages belong to the mapping, not to the rasterizer, which frees only data it copied.
        data = null;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }
}
