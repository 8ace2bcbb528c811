using System.Numerics;
using RollHome.Engine;
using static RollHome.Tests.anim.AtlasFixture;

namespace RollHome.Tests.anim;

public class AnimDataManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own content folder and an empty error list.
    /// </summary>
    private readonly AtlasFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Checks every pixel of a sprite: the frame's atlas pixels inside the block at (bx, by), clear white elsewhere.</summary>
    private static void AssertSliced(Sprite sprite, int w, int h, int bx, int by, int fw, int fh, int atlasCol, int atlasRow)
    {
        Texture2D t = sprite.texture;
        Assert.Equal((w, h), (t.width, t.height));
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                // The upper bounds are exclusive, so a block of zero width and height matches no
                // pixel and the whole sprite must be clear; the bad-entry test relies on that.
                bool inBlock = col >= bx && col < bx + fw && row >= by && row < by + fh;
                // Takes the sprite pixel's offset inside the block and adds it to the frame's
                // bottom-left atlas pixel. With the block at (5, 10) and the frame at (10, 176),
                // sprite pixel (6, 12) must equal atlas pixel (11, 178). CLEAR is white with alpha
                // 0, and colour counts too, so transparent black would fail.
                Color32 want = inBlock ? Pixel(atlasCol + col - bx, atlasRow + row - by) : CLEAR;
                Assert.True(want == t.GetPixel(col, row), $"pixel ({col}, {row}): want {want}, got {t.GetPixel(col, row)}");
            }
    }

    [Theory]
    // Atlas 256 high, frame {10, 20, 50, 60}: read at column 10, row 256 - 20 - 60 = 176.
    [InlineData(0, 0, 50, 60, 0, 0)]   // untrimmed: the sprite is exactly the frame
    [InlineData(5, 10, 64, 80, 5, 10)] // row 80 - 10 - 60 = 10
    public void A_frame_is_copied_into_its_sprite_with_rows_turned_upside_down(int sx, int sy, int sw, int sh, int bx, int by)
    {
        // Columns up to 63 and rows up to 255 still fit the bytes of Pixel, so no two atlas pixels
        // share a colour and a shifted read cannot go unnoticed.
        Texture2D atlas = Atlas(64, 256);
        string path = fx.Write("worked.json", Frames(Entry(10, 20, 50, 60, sx, sy, sw, sh)));

        Sprite sprite = Assert.Single(AnimDataManager.ConvertSprites(atlas, path));

        AssertSliced(sprite, sw, sh, bx, by, 50, 60, 10, 176);
        // The rectangle starts at 0, 0 and spans the sprite's whole size because it refers to the
        // sprite's own texture, not to a region of the atlas.
        Assert.Equal(new Rect(0, 0, sw, sh), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        Assert.False(sprite.texture.mipmaps);
        Assert.True(sprite.texture.version > 0, "the frame texture was not applied");
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Sprites_follow_the_entries_in_order_from_a_top_left_origin_and_turned_frames_are_turned_back()
    {
        Texture2D atlas = Atlas(4, 4);
        string path = fx.Write("order.json", Frames(
            Untrimmed(0, 0, 2, 1),                          // top-left corner: the atlas's top row, row 3
            Untrimmed(2, 3, 2, 1),                          // bottom row, row 0
            Entry(1, 1, 1, 2, 0, 0, 1, 2, rotated: true))); // a 1 x 2 frame stored turned clockwise: 2 columns, 1 row

        List<Sprite> sprites = AnimDataManager.ConvertSprites(atlas, path);

        Assert.Equal(3, sprites.Count);
        AssertSliced(sprites[0], 2, 1, 0, 0, 2, 1, 0, 3);
        AssertSliced(sprites[1], 2, 1, 0, 0, 2, 1, 2, 0);
        // Turned back: the frame's top pixel was stored at the right end of atlas row 2, its bottom one at the left.
        Assert.Equal((1, 2), (sprites[2].texture.width, sprites[2].texture.height));
        // Stored turned, the 1 x 2 frame is 2 wide and 1 high, so it fills columns 1 and 2 of row
        // 4 - 1 - 1 = 2. In the sprite, row 1 is the top, hence the right-hand pixel (2, 2)
        // belongs there.
        Assert.Equal(Pixel(2, 2), sprites[2].texture.GetPixel(0, 1));
        Assert.Equal(Pixel(1, 2), sprites[2].texture.GetPixel(0, 0));
    }

    [Theory]
    // frame 2 x 2 at (0, 0); spriteSourceSize; sourceSize 4 x 4 → the sprite's size and where the frame lands (from the top-left)
    [InlineData(0, 0, 2, 2, false, 2, 2, 0, 0)] // fits as it is: taken as it is, whatever sourceSize says
    [InlineData(1, 1, 2, 2, true, 4, 4, 1, 1)]  // trimmed size in spriteSourceSize, whole size in sourceSize
    [InlineData(0, 0, 2, 2, true, 4, 4, 0, 0)]  // the same, trimmed only on the right and bottom
    [InlineData(1, 2, 4, 4, true, 4, 4, 1, 2)]  // the whole size in spriteSourceSize already
    public void A_trimmed_frame_gets_back_its_whole_size_from_either_form(int sx, int sy, int sw, int sh, bool trimmed, int w, int h, int bx, int by)
    {
        // Written out by hand because Entry derives both "trimmed" and "sourceSize" from the
        // sprite rectangle and so cannot make them disagree with it, as these cases need.
        string entry = $"{{\"frame\":{{\"x\":0,\"y\":0,\"w\":2,\"h\":2}},\"trimmed\":{(trimmed ? "true" : "false")}," +
            $"\"spriteSourceSize\":{{\"x\":{sx},\"y\":{sy},\"w\":{sw},\"h\":{sh}}},\"sourceSize\":{{\"w\":4,\"h\":4}}}}";

        Sprite sprite = Assert.Single(AnimDataManager.ConvertSprites(Atlas(4, 4), fx.Write("forms.json", Frames(entry))));

        // The by of the test data counts from the top, while AssertSliced wants it from the
        // bottom: for by = 2 in a 4-high sprite, 4 - 2 - 2 = 0. The frame itself is read from
        // atlas row 4 - 0 - 2 = 2.
        AssertSliced(sprite, w, h, bx, h - by - 2, 2, 2, 0, 2);
        Assert.Empty(fx.Errors);
    }

    public static TheoryData<string> PackerAtlases => new() { "trimmed", "untrimmed" };

    /// <summary>
    /// Atlases a free packer wrote (see packer/make-fixtures.js): every sprite must be its source frame again,
    /// pixel for pixel, whether the packer trimmed it, turned it or stored it once for two frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackerAtlases))]
    public void Atlases_from_a_packer_slice_back_into_their_source_frames(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "anim", "packer");
        // ConvertSprites looks the description up under the content folder, which the fixture has
        // redirected, so the file is copied there. The atlas is passed in as a texture and can be
        // decoded from where it lies.
        File.Copy(Path.Combine(dir, name + ".json"), Path.Combine(fx.Root, name + ".json"));
        Texture2D atlas = Texture2D.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png")), name);
        using var description = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, name + ".json")));
        var entries = description.RootElement.GetProperty("frames").EnumerateArray().ToList();

        List<Sprite> sprites = AnimDataManager.ConvertSprites(atlas, name + ".json");

        Assert.Empty(fx.Errors);
        Assert.Equal(entries.Count, sprites.Count);
        // Guards the test data: without a turned entry in the atlas, the comparison below would
        // pass without ever exercising the turning back.
        Assert.Contains(entries, e => e.GetProperty("rotated").GetBoolean());
        for (int i = 0; i < entries.Count; i++)
        {
            // Sprite i belongs to entry i, and the entry's file name leads to the image the packer
            // started from.
            string frame = entries[i].GetProperty("filename").GetString()!;
            Texture2D source = Texture2D.Decode(File.ReadAllBytes(Path.Combine(dir, "frames", frame + ".png")), frame);
            Texture2D got = sprites[i].texture;
            Assert.True((source.width, source.height) == (got.width, got.height), $"{name} {frame}: {got.width} x {got.height}");
            for (int y = 0; y < source.height; y++)
                for (int x = 0; x < source.width; x++)
                {
                    Color32 want = source.GetPixel(x, y), have = got.GetPixel(x, y);
                    // Where the source is fully transparent only alpha is compared, because
                    // margins are filled with clear white whatever colour the source hides there:
                    // (0, 0, 0, 0) and (255, 255, 255, 0) count as equal. Elsewhere all four
                    // channels must match.
                    bool same = want.a == 0 ? have.a == 0 : want == have;
                    Assert.True(same, $"{name} {frame} pixel ({x}, {y}): want {want}, got {have}");
                }
        }
    }

    [Fact]
    public void Every_call_makes_sprites_and_textures_of_its_own()
    {
        Texture2D atlas = Atlas(4, 4);
        string path = fx.Write("twice.json", Frames(Untrimmed(0, 0, 2, 2), Untrimmed(2, 2, 2, 2)));

        List<Sprite> a = AnimDataManager.ConvertSprites(atlas, path);
        List<Sprite> b = AnimDataManager.ConvertSprites(atlas, path);

        Sprite[] all = [.. a, .. b];
        // Two calls with two entries each must give four separate textures, so that destroying or
        // painting one sprite's texture cannot affect another, the atlas or the shared clearing
        // texture.
        Assert.Equal(4, all.Select(s => s.texture).Distinct().Count());
        Assert.Equal(4, all.Distinct().Count());
        Assert.DoesNotContain(all, s => ReferenceEquals(s.texture, atlas) || ReferenceEquals(s.texture, AnimDataManager.transparentTexture));
    }

    [Fact]
    public void The_clearing_texture_is_made_on_the_first_real_slicing_kept_and_made_again_only_once_destroyed()
    {
        // The texture sits in a static member and outlives a test, so one left by an earlier test
        // must go before its first creation can be observed.
        EngineObject.DestroyImmediate(AnimDataManager.transparentTexture);
        Texture2D atlas = Atlas(4, 4);

        Assert.Empty(AnimDataManager.ConvertSprites(atlas, fx.Write("empty.json", "")));
        // Tests the engine object's conversion to bool rather than null, since the member may
        // still refer to the texture destroyed above.
        Assert.False(AnimDataManager.transparentTexture);

        string path = fx.Write("one.json", Frames(Untrimmed(0, 0, 1, 1)));
        AnimDataManager.ConvertSprites(atlas, path);
        Texture2D? first = AnimDataManager.transparentTexture;
        Assert.True(first);
        Assert.Equal((1080, 1080, 0), (first!.width, first.height, first.version)); // never uploaded
        Assert.All(new[] { first.GetPixel(0, 0), first.GetPixel(1079, 1079), first.GetPixel(500, 20) }, p => Assert.Equal(CLEAR, p));

        AnimDataManager.ConvertSprites(atlas, path);
        Assert.Same(first, AnimDataManager.transparentTexture);

        EngineObject.DestroyImmediate(first);
        AnimDataManager.ConvertSprites(atlas, path);
        Assert.True(AnimDataManager.transparentTexture);
        Assert.NotSame(first, AnimDataManager.transparentTexture);
    }

    /// <summary>
    /// The first five cases reach outside the atlas: 3 + 2 = 5 columns, a row of -1, 2 + 3 = 5
    /// rows, a turned frame that needs 2 + 3 = 5 columns, and the largest int as width. The next
    /// three do not fit their sprite; the trimmed one is judged against 2 x 2, its
    /// "spriteSourceSize", not the 4 x 4 of "sourceSize". Sizes of 1081 and 0 fall just outside the
    /// allowed range, and the last three lack a part or the whole entry.
    /// </summary>
    [Theory]
    [InlineData("{\"frame\":{\"x\":3,\"y\":0,\"w\":2,\"h\":1},\"spriteSourceSize\":{\"w\":2,\"h\":1}}", "outside the 4 x 4 atlas", 2, 1)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":-1,\"w\":1,\"h\":1},\"spriteSourceSize\":{\"w\":1,\"h\":1}}", "outside the 4 x 4 atlas", 1, 1)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":2,\"w\":1,\"h\":3},\"spriteSourceSize\":{\"w\":1,\"h\":3}}", "outside the 4 x 4 atlas", 1, 3)]
    [InlineData("{\"frame\":{\"x\":2,\"y\":0,\"w\":1,\"h\":3},\"rotated\":true,\"spriteSourceSize\":{\"w\":1,\"h\":3}}", "(turned) reaches outside", 1, 3)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2147483647,\"h\":1},\"spriteSourceSize\":{\"w\":1,\"h\":1}}", "outside the 4 x 4 atlas", 1, 1)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2,\"h\":2},\"spriteSourceSize\":{\"x\":1,\"y\":0,\"w\":2,\"h\":2}}", "does not fit the 2 x 2 sprite", 2, 2)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2,\"h\":2},\"spriteSourceSize\":{\"x\":0,\"y\":-1,\"w\":2,\"h\":3}}", "does not fit the 2 x 3 sprite", 2, 3)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2,\"h\":2},\"trimmed\":true,\"spriteSourceSize\":{\"x\":3,\"y\":0,\"w\":2,\"h\":2},\"sourceSize\":{\"w\":4,\"h\":4}}", "does not fit the 2 x 2 sprite", 2, 2)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1},\"spriteSourceSize\":{\"w\":1081,\"h\":1}}", "not between 1 and 1080", 3, 2)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":0,\"h\":0},\"spriteSourceSize\":{\"w\":0,\"h\":0}}", "not between 1 and 1080", 3, 2)]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1}}", "no \"spriteSourceSize\"", 3, 2)]
    [InlineData("{\"spriteSourceSize\":{\"w\":1,\"h\":1}}", "no \"frame\"", 1, 1)]
    [InlineData("null", "empty", 3, 2)]
    public void An_entry_that_breaks_the_rules_keeps_its_place_as_a_transparent_frame_with_an_error_naming_it(string badEntry, string why, int w, int h)
    {
        // The stand-in has the size its entry asked for, or else that of the first good frame (3 x 2).
        string path = fx.Write("bad.json", Frames(Untrimmed(0, 0, 3, 2), badEntry, Untrimmed(3, 3, 1, 1)));

        List<Sprite> sprites = AnimDataManager.ConvertSprites(Atlas(4, 4), path);

        Assert.Equal(3, sprites.Count);
        AssertSliced(sprites[1], w, h, 0, 0, 0, 0, 0, 0);
        // The good entry after the bad one must still be sliced, and in its own place: column 3,
        // row 4 - 3 - 1 = 0.
        AssertSliced(sprites[2], 1, 1, 0, 0, 1, 1, 3, 0);
        Assert.True(sprites[1].texture.version > 0, "the stand-in was not applied");
        string error = Assert.Single(fx.Errors);
        // Frames are numbered from 0, so the second entry is frame 1.
        Assert.Contains("'bad.json', frame 1", error);
        Assert.Contains(why, error);
        Assert.Contains("a transparent frame keeps its place", error);
    }

    /// <summary>
    /// Here the whole description is refused, unlike a bad entry, which costs only its own frame.
    /// "[]" is well-formed JSON with the wrong root, and 1.5 fails because coordinates must be
    /// whole numbers.
    /// </summary>
    [Theory]
    [InlineData("{\"frames\":[", "not valid")]
    [InlineData("[]", "not valid")]
    [InlineData("{\"frames\":[{\"frame\":{\"x\":1.5,\"y\":0,\"w\":1,\"h\":1}}]}", "not valid")]
    [InlineData("{\"Frames\":[]}", "no \"frames\"")] // names are matched exactly
    [InlineData(null, "cannot be read")]
    public void A_description_that_cannot_be_read_gives_no_frames_and_an_error(string? json, string why)
    {
        // A null case writes no file at all, which makes the read itself fail.
        if (json != null)
            fx.Write("broken.json", json);

        Assert.Empty(AnimDataManager.ConvertSprites(Atlas(4, 4), "broken.json"));

        string error = Assert.Single(fx.Errors);
        Assert.Contains("'broken.json'", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void A_description_asking_for_more_sprite_pixels_than_any_atlas_needs_is_refused_before_anything_is_made()
    {
        // Each entry alone is allowed (1080 x 1080); seventeen of them are more than a description may ask for.
        string[] entries = [.. Enumerable.Repeat(Entry(0, 0, 1, 1, 0, 0, 1080, 1080), 17)];
        // The 1 x 1 frames lie inside the atlas, leaving only the total to object to: 17 x 1080 x
        // 1080 = 19,828,800 sprite pixels.
        string path = fx.Write("huge.json", Frames(entries));

        Assert.Empty(AnimDataManager.ConvertSprites(Atlas(4, 4), path));
        string error = Assert.Single(fx.Errors);
        Assert.Contains("'huge.json'", error);
        Assert.Contains("pixels", error);
    }
}
