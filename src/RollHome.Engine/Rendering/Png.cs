using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace RollHome.Engine;

/// <summary>
/// Writes 8-bit RGBA PNG files (screenshots, tools), and reads the plain 8-bit RGB and RGBA files that all our
/// art is, row by row (<see cref="TryReadRows"/>). Everything else — palettes, grey, 16 bits, interlacing, other
/// formats — is read through StbImageSharp.
/// </summary>
public static class Png
{
    /// <summary>Takes one decoded row, top row first, as RGBA bytes; the span is only valid during the call.</summary>
    public delegate void RowReader(int rowFromTop, ReadOnlySpan<byte> rgba);

    /// <summary>Width, height and whether the rows can be read here, from the header alone; null when the bytes are no PNG.</summary>
    internal static (int width, int height, bool plain)? ReadHeader(ReadOnlySpan<byte> file)
    {
        if (file.Length < 33 || !file[..8].SequenceEqual(Signature) || !file.Slice(12, 4).SequenceEqual("IHDR"u8)
            || BinaryPrimitives.ReadInt32BigEndian(file[8..]) != 13)
            return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(file[16..]), h = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        if (w < 1 || h < 1)
            return null;
        byte depth = file[24], colour = file[25], compression = file[26], filter = file[27], interlace = file[28];
        bool plain = depth == 8 && (colour == 6 || colour == 2) && compression == 0 && filter == 0 && interlace == 0;
        return (w, h, plain);
    }

    /// <summary>
    /// Decodes a plain 8-bit RGB or RGBA PNG straight into <paramref name="reader"/>, one row at a time, with no
    /// picture-sized buffer of its own. Returns false, having read nothing, for any other kind of PNG.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is damaged or cut short.</exception>
    public static bool TryReadRows(byte[] file, RowReader reader)
    {
        if (ReadHeader(file) is not (int w, int h, true))
            return false;
        int channels = file[25] == 6 ? 4 : 3;
        if ((long)w * channels > int.MaxValue / 2)
            throw new InvalidDataException($"a PNG {w} pixels wide is more than can be read");
        int stride = w * channels;
        byte[] prior = ArrayPool<byte>.Shared.Rent(stride + 1), line = ArrayPool<byte>.Shared.Rent(stride + 1);
        byte[]? rgba = channels == 4 ? null : ArrayPool<byte>.Shared.Rent(w * 4);
        try
        {
            prior.AsSpan(0, stride + 1).Clear();
            using var z = new ZLibStream(new ImageData(file), CompressionMode.Decompress);
            for (int y = 0; y < h; y++)
            {
                Span<byte> row = line.AsSpan(0, stride + 1);
                try
                {
                    z.ReadExactly(row);
                }
                catch (EndOfStreamException)
                {
                    throw new InvalidDataException($"the PNG's pixels end at row {y} of {h}");
                }
                Unfilter(row[0], row[1..], prior.AsSpan(1, stride), channels, y);
                if (rgba == null)
                    reader(y, row[1..]);
                else
                {
                    Span<byte> o = rgba.AsSpan(0, w * 4);
                    for (int x = 0, i = 1; x < w; x++, i += 3)
                    {
                        o[x * 4] = row[i];
                        o[x * 4 + 1] = row[i + 1];
                        o[x * 4 + 2] = row[i + 2];
                        o[x * 4 + 3] = 255;
                    }
                    reader(y, o);
                }
                (prior, line) = (line, prior);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(prior);
            ArrayPool<byte>.Shared.Return(line);
            if (rgba != null)
                ArrayPool<byte>.Shared.Return(rgba);
        }
        return true;
    }

    /// <summary>Compiles the row kernels (the first use of each costs a few milliseconds of compiling): a window
    /// does this on a worker at start rather than on its first frame.</summary>
    internal static void WarmUp()
    {
        var row = new byte[32];
        for (byte filter = 0; filter <= 4; filter++)
            Unfilter(filter, row, row, 4, 0);
        TryReadRows(Encode(2, 2, new Color32[4]), (_, _) => { });
    }

    /// <summary>Whether the chunks run whole from the header to the end marker, with pixels among them: a cheap
    /// check that a file was not cut short, made without decoding it.</summary>
    internal static bool Whole(ReadOnlySpan<byte> file)
    {
        bool data = false;
        for (int at = 8; (long)at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            if (length < 0 || (long)at + 12 + length > file.Length)
                return false;
            ReadOnlySpan<byte> type = file.Slice(at + 4, 4);
            if (type.SequenceEqual("IEND"u8))
                return data;
            data |= type.SequenceEqual("IDAT"u8);
            at += 12 + length;
        }
        return false;
    }

    // Run on every row of a handful of big pictures: compiled optimised at once rather than through the slow first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(byte type, Span<byte> cur, ReadOnlySpan<byte> up, int bpp, int y)
    {
        int n = cur.Length;
        switch (type)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < n; i++)
                    cur[i] += cur[i - bpp];
                break;
            case 2:
                int v = 0;
                for (; v + Vector128<byte>.Count <= n; v += Vector128<byte>.Count)
                    (Vector128.Create((ReadOnlySpan<byte>)cur[v..]) + Vector128.Create(up[v..])).CopyTo(cur[v..]);
                for (; v < n; v++)
                    cur[v] += up[v];
                break;
            case 3:
                for (int i = 0; i < bpp; i++)
                    cur[i] += (byte)(up[i] >> 1);
                for (int i = bpp; i < n; i++)
                    cur[i] += (byte)((cur[i - bpp] + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < bpp; i++)
                    cur[i] += up[i]; // no left neighbour: Paeth picks the one above
                if (bpp == 4)
                    Paeth4(cur, up);
                else
                    for (int i = bpp; i < n; i++)
                        cur[i] += PaethOf(cur[i - bpp], up[i], up[i - bpp]);
                break;
            default:
                throw new InvalidDataException($"the PNG's row {y} has filter {type}, which does not exist");
        }
    }

    private static byte PaethOf(int a, int b, int c)
    {
        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - c - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>Paeth on four channels at once: a pixel's four predictions side by side, without branches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Paeth4(Span<byte> cur, ReadOnlySpan<byte> up)
    {
        ref byte row = ref MemoryMarshal.GetReference(cur);
        ref byte above = ref MemoryMarshal.GetReference(up);
        Vector128<short> a = Widen(Unsafe.ReadUnaligned<uint>(ref row));
        Vector128<short> c = Widen(Unsafe.ReadUnaligned<uint>(ref above));
        for (int i = 4; i + 4 <= cur.Length; i += 4)
        {
            Vector128<short> b = Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref above, i)));
            Vector128<short> pa = Vector128.Abs(b - c), pb = Vector128.Abs(a - c), pc = Vector128.Abs(a + b - c - c);
            Vector128<short> pickA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            Vector128<short> pickB = Vector128.LessThanOrEqual(pb, pc);
            Vector128<short> predicted = Vector128.ConditionalSelect(pickA, a, Vector128.ConditionalSelect(pickB, b, c));
            Vector128<short> x = (Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref row, i))) + predicted) & Vector128.Create((short)0xFF);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, i), Vector128.Narrow(x.AsUInt16(), x.AsUInt16()).AsUInt32().ToScalar());
            a = x;
            c = b;
        }
    }

    private static Vector128<short> Widen(uint pixel) => Vector128.WidenLower(Vector128.CreateScalar(pixel).AsByte()).AsInt16();

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The compressed pixels: the IDAT chunks' contents read one after the other, straight from the file.</summary>
    private sealed class ImageData(byte[] file) : Stream
    {
        private int at = 8;      // the next chunk's start
        private int left;        // bytes still to read in the current IDAT chunk
        private int from;        // where they are
        private bool ended;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (ended || !NextData())
                    return 0;
            }
            int n = Math.Min(left, buffer.Length);
            file.AsSpan(from, n).CopyTo(buffer);
            from += n;
            left -= n;
            return n;
        }

        private bool NextData()
        {
            if (at + 8 > file.Length)
                throw new InvalidDataException("the PNG ends in the middle of a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (length < 0 || (long)at + 12 + length > file.Length)
                throw new InvalidDataException("the PNG ends in the middle of a chunk");
            ReadOnlySpan<byte> type = file.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                return false;
            }
            if (type.SequenceEqual("IDAT"u8))
            {
                from = at + 8;
                left = length;
            }
            at += 12 + length;
            return true;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Encodes pixels given bottom row first (the texture order).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var raw = new byte[(width * 4 + 1) * height];
        int o = 0;
        for (int row = height - 1; row >= 0; row--)
        {
            raw[o++] = 0; // filter: none
            for (int col = 0; col < width; col++)
            {
                Color32 c = pixels[row * width + col];
                raw[o++] = c.r;
                raw[o++] = c.g;
                raw[o++] = c.b;
                raw[o++] = c.a;
            }
        }
        return EncodeRows(width, height, raw);
    }

    /// <summary>Encodes RGBA bytes given top row first (the order the graphics card hands back).</summary>
    public static byte[] EncodeTopDown(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (int row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(raw.AsSpan(row * (width * 4 + 1) + 1));
        return EncodeRows(width, height, raw);
    }

    private static byte[] EncodeRows(int width, int height, byte[] raw)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        Chunk(file, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
                zs.Write(raw);
            Chunk(file, "IDAT", z.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head[4..], data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in type)
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (byte b in data)
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
