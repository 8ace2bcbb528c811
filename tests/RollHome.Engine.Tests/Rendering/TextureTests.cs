/*
 * Checks how textures store, copy, encode and reload their pixels, how sprites are parsed from
 * content names, and the byte arithmetic GLRenderer applies to pixel rows. Most texture tests
 * start from Small(), whose six texels are arranged so that a swapped row or column shows, and
 * compare single texels or spans with it. Tests that need a packaged picture write it into a
 * ContentFolder first and then go through Texture2D.Load or Sprite.Parse. hasProcessorCopy tells
 * whether pixels are held in memory at that moment, so the order of reads, writes and discards
 * inside a test matters.
 */
using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Tests.Content;

namespace RollHome.Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// B is half transparent and W is white at zero alpha, so a round trip that drops alpha, or
    /// clears the colour beneath it, changes the result.
    /// </summary>
    private static readonly Color32 R = new(255, 0, 0, 255), G = new(0, 255, 0, 255), B = new(0, 0, 255, 128), W = new(255, 255, 255, 0);

    /// <summary>A 3 x 2 picture: bottom row R G B, top row W W R.</summary>
    private static Texture2D Small()
    {
        var t = new Texture2D(3, 2);
        // A texel sits at index y * 3 + x: px[3] is (0, 1) and the closing R, px[5], is (2, 1).
        Color32[] px = [R, G, B, W, W, R];
        px.CopyTo(t.RawPixels);
        return t;
    }

    [Fact]
    public void Blocks_are_addressed_from_the_lower_left_corner_bottom_row_first()
    {
        Texture2D t = Small();
        // Columns 1 and 2 of both rows are indices 1, 2, 4 and 5, hence G, B, W, R.
        Assert.Equal(new Color[] { G, B, W, R }, t.GetPixels(1, 0, 2, 2));

        var dst = new Texture2D(4, 4);
        // The block lands with its lower left at (2, 1), so its last texel, R, falls on (3, 2).
        dst.SetPixels(2, 1, 2, 2, t.GetPixels(1, 0, 2, 2));
        Assert.Equal(G, dst.GetPixel(2, 1));
        Assert.Equal(R, dst.GetPixel(3, 2));
        Assert.Equal(default, dst.GetPixel(0, 0));

        Texture2D.CopyBlock(t, 0, 1, 3, 1, dst, 0, 3);
        // Row 3 of a texture 4 wide starts at index 3 * 4 = 12; the copied top row fills three of
        // its four texels.
        Assert.Equal(new Color32[] { W, W, R }, dst.RawPixels.Slice(12, 3).ToArray());
    }

    /// <summary>
    /// The first block ends at column 2 + 2 = 4 of 3, the second starts left of the picture, and
    /// the third ends at row 1 + 2 = 3 of 2.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2, 1)]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, 1, 1, 2)]
    public void A_block_reaching_outside_is_refused_with_the_texture_size(int x, int y, int w, int h)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Small().GetPixels(x, y, w, h));
        Assert.Contains("3 x 2", e.Message);
    }

    [Fact]
    public void Png_keeps_pixels_alpha_and_orientation()
    {
        Texture2D t = Small();
        byte[] png = t.EncodeToPNG();
        Texture2D back = Texture2D.Decode(png, "back");
        // A fetched picture (an advert waiting to be shown) holds only its file until something reads it.
        Assert.False(back.hasProcessorCopy);
        // RawPixels is the first read of the decoded picture, so the pixels compared here are made
        // from the file on demand.
        Assert.Equal(t.RawPixels.ToArray(), back.RawPixels.ToArray());
        // In the file the top row comes first: the decoder's own top-left pixel is our (0, 1).
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 255, 255, 255, 0 }, raw.Data[..4]);
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("a picture cut short")]
    [InlineData("a picture damaged inside")]
    public void A_picture_that_is_not_one_is_refused_with_its_name_in_plain_text(string what)
    {
        byte[] bytes = what == "not a picture" ? [1, 2, 3] : Small().EncodeToPNG();
        // Forty bytes hold the 8-byte PNG signature, the 25-byte header chunk and 7 bytes of what
        // follows, so the size is readable but the pixels are not. The other damage overwrites the
        // first six data bytes after the IDAT tag and leaves the length alone.
        if (what == "a picture cut short")
            bytes = bytes[..40];
        else if (what == "a picture damaged inside")
            bytes.AsSpan(bytes.AsSpan().IndexOf("IDAT"u8) + 4, 6).Fill(0xFF);
        // No pixel is read in the lambda, so Decode itself has to refuse these bytes.
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(bytes, "art/broken.png"));
        Assert.Contains("art/broken.png", e.Message);
        // Line breaks count as control characters too, so the message must stay on one line.
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [Fact]
    public void Destroying_a_texture_tells_whoever_holds_a_copy_once()
    {
        Texture2D t = Small();
        int released = 0;
        t.Released += _ => released++;
        EngineObject.DestroyImmediate(t);
        // The second call must not raise Released again, or holders would let go of their copy
        // twice.
        EngineObject.DestroyImmediate(t);
        Assert.Equal(1, released);
        // The variable still refers to the object, so this holds only through an equality operator
        // that reports a destroyed object as null.
        Assert.True(t == null);
    }

    [Fact]
    public void Sprites_named_in_content_take_options_after_a_question_mark()
    {
        using var folder = new ContentFolder();
        folder.WriteBytes("art/a.png", new Texture2D(20, 10).EncodeToPNG());
        Sprite whole = Sprite.Parse("art/a.png");
        Assert.Equal(new Rect(0, 0, 20, 10), whole.rect);
        // With no ppu option, 20 x 10 pixels measure 0.2 x 0.1, which is 100 pixels to a unit.
        Assert.Equal(new Vector2(0.2f, 0.1f), whole.worldSize);

        // The rect reads x, y, width, height; here it ends at column 2 + 8 = 10, well inside the
        // 20.
        Sprite part = Sprite.Parse("art/a.png?rect=2,0,8,10&pivot=0,1&ppu=50&border=1,2,3,4");
        Assert.Equal(new Rect(2, 0, 8, 10), part.rect);
        Assert.Equal(new Vector2(0, 1), part.pivot);
        Assert.Equal(50, part.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), part.border);
        Assert.Same(whole.texture, part.texture); // one decoded picture, shared

        // An unknown option is an error rather than ignored, so a misspelt one in content shows
        // up. The rect after it fails on range instead: 15 + 8 = 23 exceeds the width of 20.
        Assert.Throws<FormatException>(() => Sprite.Parse("art/a.png?size=3"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Parse("art/a.png?rect=15,0,8,10"));
    }

    [Fact]
    public void A_packaged_picture_holds_no_pixels_until_read_and_reads_the_same_after_letting_them_go()
    {
        using var folder = new ContentFolder();
        folder.WriteBytes("art/small.png", Small().EncodeToPNG());
        Texture2D t = Texture2D.Load("art/small.png");
        // The size has to be known without decoding, because the next check still finds no pixels
        // held.
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.False(t.hasProcessorCopy); // nothing read it: a headless run decodes nothing it does not read

        // Reading a single texel is enough to decode the picture and keep it.
        Assert.Equal(B, t.GetPixel(2, 0));
        Assert.True(t.hasProcessorCopy);
        // The result tells whether the pixels were let go; true here, since they can be made again
        // from the file.
        Assert.True(t.DiscardPixels());
        Assert.False(t.hasProcessorCopy);
        // ReadOnlyPixels has to rebuild the picture after the discard. The later discards put the
        // same demand on CopyBlock, as its source, and on EncodeToPNG.
        Assert.Equal(Small().RawPixels.ToArray(), t.ReadOnlyPixels.ToArray());
        var dst = new Texture2D(3, 2);
        t.DiscardPixels();
        Texture2D.CopyBlock(t, 0, 1, 3, 1, dst, 0, 0);
        Assert.Equal(new Color32[] { W, W, R }, dst.ReadOnlyPixels[..3].ToArray());
        t.DiscardPixels();
        Assert.Equal(Small().EncodeToPNG(), t.EncodeToPNG());

        // Once written to, the file no longer tells the pixels: they stay, edits and all.
        t.SetPixel(0, 0, G);
        Assert.False(t.DiscardPixels());
        Assert.Equal(G, t.GetPixel(0, 0));
        // A made texture has nothing to make its pixels again from.
        Assert.False(new Texture2D(2, 2).DiscardPixels());
    }

    [Fact]
    public void A_filled_texture_clears_blocks_without_a_block_of_its_own()
    {
        Texture2D clear = Texture2D.Filled(1080, 1080, W);
        var dst = new Texture2D(4, 4);
        dst.RawPixels.Fill(R);
        Texture2D.CopyBlock(clear, 0, 0, 2, 2, dst, 1, 1);
        // Checked before clear.GetPixel below, so it judges the block copy alone: the source was
        // read without laying out its 1080 * 1080 texels.
        Assert.False(clear.hasProcessorCopy);
        Assert.Equal(W, dst.GetPixel(2, 2));
        // The 2 x 2 block at (1, 1) ends at (2, 2), so (3, 3) keeps the earlier fill.
        Assert.Equal(R, dst.GetPixel(3, 3));
        Assert.Equal(W, clear.GetPixel(1079, 0));

        Texture2D t = Small();
        t.Fill(G);
        // Small() had pixels in memory; Fill replaces them with one colour and lets them go. The
        // write that follows must lay out all six texels, with R at index 1 * 3 + 1 = 4.
        Assert.False(t.hasProcessorCopy);
        t.SetPixel(1, 1, R);
        Assert.Equal(new Color32[] { G, G, G, G, R, G }, t.ReadOnlyPixels.ToArray());
    }

    [Theory]
    [InlineData("cut short", true)]
    [InlineData("damaged inside", false)]
    public void A_damaged_packaged_picture_is_refused_at_load_or_said_once_and_shown_clear(string damage, bool refusedAtLoad)
    {
        using var folder = new ContentFolder();
        var big = new Texture2D(64, 64);
        // Noise hardly compresses, so the file stays large and the damage below lands in picture
        // data. The fixed seed repeats the same bytes each run.
        new Random(5).NextBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(big.RawPixels));
        byte[] png = big.EncodeToPNG();
        // The cut removes the closing chunk, which shows without decoding. The overwrite starts
        // four bytes into the data and leaves the chunk lengths intact, so it comes to light only
        // when pixels are decoded.
        if (damage == "cut short")
            png = png[..(png.Length - 40)];
        else
            png.AsSpan(png.AsSpan().IndexOf("IDAT"u8) + 8, 60).Fill(0xFF);
        folder.WriteBytes("art/bad.png", png);
        if (refusedAtLoad)
        {
            var e = Assert.Throws<InvalidDataException>(() => Texture2D.Load("art/bad.png"));
            Assert.Contains("art/bad.png", e.Message);
            return;
        }
        var errors = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
                errors.Add(line);
        }
        Log.LineWritten += Listen;
        try
        {
            Texture2D t = Texture2D.Load("art/bad.png");
            // Two reads of the damaged picture both give clear texels, and the second must not log
            // again.
            Assert.Equal(default, t.GetPixel(10, 10));
            Assert.Equal(default, t.GetPixel(63, 63));
        }
        finally
        {
            // LineWritten outlives the test, so a listener left attached would go on collecting
            // other tests' lines.
            Log.LineWritten -= Listen;
        }
        // The filter allows unrelated errors in the list; exactly one may name this picture.
        Assert.Single(errors, l => l.Contains("art/bad.png"));
    }

    [Fact]
    public void Uploads_premultiply_every_channel_and_alpha_pair_as_rounded_division_would()
    {
        var rgba = new byte[256 * 256 * 4];
        // Each (alpha, channel) pair gets its own texel at a * 256 + c. All four bytes are set to
        // c first, and the second pass then puts a in the alpha byte.
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
                rgba.AsSpan((a * 256 + c) * 4, 4).Fill((byte)c);
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
                rgba[(a * 256 + c) * 4 + 3] = (byte)a;
        var to = new byte[rgba.Length];
        GLRenderer.Premultiply(rgba, to);
        for (int a = 0; a < 256; a++)
            for (int c = 0; c < 256; c++)
            {
                int i = (a * 256 + c) * 4;
                // Adding 127 before dividing rounds to nearest: channel 3 at alpha 128 is 384 /
                // 255 = 1.506, and (384 + 127) / 255 gives 2. Alpha itself passes through
                // unchanged.
                Assert.True(to[i] == (c * a + 127) / 255 && to[i + 2] == to[i] && to[i + 3] == a, $"channel {c}, alpha {a}");
            }
    }

    [Fact]
    public void A_picture_going_up_at_half_size_takes_the_rounded_mean_of_each_four_texels()
    {
        byte[] upper = [0, 10, 255, 255, 1, 20, 255, 255, 9, 9, 9, 9, 9, 9, 9, 9];
        byte[] lower = [0, 30, 0, 255, 2, 40, 0, 255, 9, 9, 9, 9, 9, 9, 9, 10];
        var to = new byte[8];
        GLRenderer.Halve(upper, lower, to);
        // (0+1+0+2+2)/4 = 1, (10+20+30+40+2)/4 = 25, (255+255+0+0+2)/4 = 128; a texel of 9s and one 10 stays 9.
        Assert.Equal(new byte[] { 1, 25, 128, 255, 9, 9, 9, 9 }, to);

        // Rows of every length take the same means, whether four texels go at once or one at a time.
        var rng = new Random(11);
        // half counts output texels, so each input row holds twice as many. Lengths 1 to 9 fall
        // below, on and past multiples of four, which reaches both the grouped and the
        // single-texel work.
        for (int half = 1; half <= 9; half++)
        {
            byte[] a = new byte[half * 8], b = new byte[half * 8], got = new byte[half * 4];
            rng.NextBytes(a);
            rng.NextBytes(b);
            GLRenderer.Halve(a, b, got);
            for (int o = 0; o < got.Length; o++)
            {
                // Maps an output byte to the same channel of the left texel in its pair: o = 6 is
                // channel 2 of texel 1, so i = 1 * 8 + 2 = 10, and its right neighbour is byte 14.
                int i = o / 4 * 8 + o % 4;
                Assert.Equal((a[i] + a[i + 4] + b[i] + b[i + 4] + 2) >> 2, got[o]);
            }
        }
    }
}
