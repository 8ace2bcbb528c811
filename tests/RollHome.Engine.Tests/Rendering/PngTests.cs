/*
 * Tests the PNG reader by comparing its rows with what StbImageSharp decodes from the same bytes.
 * Filtered writes small PNG files with chosen row filters, Chunk frames their parts, and Rows
 * gathers what Png.TryReadRows hands out into one RGBA array. The tests then cover built files,
 * the pictures under the repository's content folder, a kind of PNG the row reader declines, and
 * damaged files, which must throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using RollHome.Engine;
using RollHome.Testing;
using StbImageSharp;

namespace RollHome.Engine.Tests.Rendering;

/// <summary>The row reader against StbImageSharp, which reads every kind of PNG: both must give the same bytes.</summary>
public class PngTests
{
    /// <summary>A PNG whose rows use the filters given in turn (0 none, 1 sub, 2 up, 3 average, 4 Paeth).</summary>
    private static byte[] Filtered(int w, int h, int channels, byte[] pixels, int[] filters, int idatPieces = 1)
    {
        int stride = w * channels;
        // Each row is stored as one filter byte followed by its pixel bytes, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int f = filters[y % filters.Length];
            raw[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // The neighbours are taken from the unfiltered pixels: a to the left, b above, c
                // above left. Outside the picture they count as 0, as the PNG format lays down.
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? pixels[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The last arm is Paeth, but a made-up filter number falls into it as well: its
                // bytes are predicted that way while the row still carries the bad number.
                int predicted = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                };
                // The cast wraps modulo 256, as the format expects: 5 predicted as 250 gives -245,
                // stored as 11, and the reader gets 250 + 11 = 261, which wraps back to 5.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }
        using var z = new MemoryStream();
        // The inner stream has to be closed before z is read, since closing writes the last block
        // and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            zs.Write(raw);
        byte[] data = z.ToArray();
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", header);
        Chunk(file, "tEXt", "Comment\0ignored"u8.ToArray()); // a chunk the reader must step over
        // Rounds up so that no byte is left over, which can give fewer chunks than asked: 11 bytes
        // in 5 pieces make pieces of 3, 3, 3 and 2.
        int piece = (data.Length + idatPieces - 1) / idatPieces;
        for (int at = 0; at < data.Length; at += piece)
            Chunk(file, "IDAT", data.AsSpan(at, Math.Min(piece, data.Length - at)).ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        s.Write(new byte[4]); // the CRC is not checked by either reader
    }

    private static byte[] Rows(byte[] png)
    {
        var (w, h, _) = Png.ReadHeader(png)!.Value;
        var all = new byte[w * h * 4];
        int seen = 0;
        Assert.True(Png.TryReadRows(png, (y, rgba) =>
        {
            // Rows must come once each and from the top down; the count checked after the call
            // catches any missing at the end.
            Assert.Equal(seen++, y);
            rgba.CopyTo(all.AsSpan(y * w * 4));
        }));
        Assert.Equal(h, seen);
        return all;
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 5)]
    public void Every_filter_reads_as_the_reference_decoder_reads_it(int channels, int idatPieces)
    {
        const int W = 37, H = 23;
        // The fixed seed keeps the picture the same on every run, so a failure can be repeated.
        var rng = new Random(7);
        var pixels = new byte[W * H * channels];
        // Smooth runs with noise in them, so every filter meets both small and wrapping differences.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i % 7 == 0 ? rng.Next(256) : (i / channels) * 3 + (i % channels) * 40);
        byte[] png = Filtered(W, H, channels, pixels, [0, 1, 2, 3, 4, 4, 3], idatPieces);
        // Asks for four channels even when the file has three, so alpha is filled with 255 and the
        // row reader has to do the same.
        byte[] expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;
        Assert.Equal(expected, Rows(png));
    }

    [Fact]
    public void Every_shipped_picture_reads_as_the_reference_decoder_reads_it()
    {
        string art = Path.Combine(RepoBuild.Root, "content");
        string[] files = Directory.GetFiles(art, "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (string path in files)
        {
            byte[] png = File.ReadAllBytes(path);
            Assert.True(Png.ReadHeader(png) is (_, _, true), $"{path} is not a plain 8-bit PNG: the art tools should write those");
            // Compares as one true or false so that a failure names the picture's path.
            Assert.True(Rows(png).AsSpan().SequenceEqual(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data), path);
        }
    }

    [Fact]
    public void Other_kinds_of_png_are_left_to_the_reference_decoder()
    {
        byte[] png = Filtered(2, 2, 4, new byte[16], [0]);
        // Byte 24 is the bit depth: 8 bytes of signature, 8 of chunk head, then 4 each for width
        // and height.
        png[24] = 16; // 16 bits a channel
        Assert.False(Png.TryReadRows(png, (_, _) => throw new InvalidOperationException("no row may be read")));
        Assert.Null(Png.ReadHeader([1, 2, 3]));
    }

    [Theory]
    [InlineData("a row filter that does not exist")]
    [InlineData("pixels cut short")]
    [InlineData("compressed data damaged")]
    public void A_damaged_file_is_refused_as_invalid_data(string damage)
    {
        const int W = 16, H = 16;
        var pixels = new byte[W * H * 4];
        new Random(3).NextBytes(pixels);
        byte[] png = Filtered(W, H, 4, pixels, [damage == "a row filter that does not exist" ? 9 : 1]);
        // Finds the chunk's type: its length stands in the 4 bytes before and its data starts 4
        // bytes after. The damage case starts at + 6, which leaves the 2-byte zlib header whole
        // and spoils the compressed data behind it.
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        if (damage == "pixels cut short")
        {
            // An IDAT that holds only the first half of the compressed stream, then the end.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(idat - 4), length / 2);
            // Joins the shortened chunk, four zero bytes in place of its CRC, and the last 12
            // bytes of the file, which are the empty IEND chunk.
            png = [.. png.AsSpan(0, idat + 4 + length / 2), 0, 0, 0, 0, .. png.AsSpan(png.Length - 12)];
        }
        else if (damage == "compressed data damaged")
            png.AsSpan(idat + 6, 40).Fill(0xFF);
        Assert.Throws<InvalidDataException>(() => Png.TryReadRows(png, (_, _) => { }));
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(png, "art/damaged.png"));
        Assert.Contains("art/damaged.png", e.Message);
    }
}
