using System.Numerics;
using RollHome.Engine;
using static RollHome.Tests.anim.AtlasFixture;

namespace RollHome.Tests.anim;

public class AnimDataManagerTests : IDisposable
{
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
                bool inBlock = col >= bx && col < bx + fw && row >= by && row < by + fh;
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
        Texture2D atlas = Atlas(64, 256);
        string path = fx.Write("worked.json", Frames(Entry(10, 20, 50, 60, sx, sy, sw, sh)));

        Sprite sprite = Assert.Single(AnimDataManager.ConvertSprites(atlas, path));

        AssertSliced(sprite, sw, sh, bx, by, 50, 60, 10, 176);
        Assert.Equal(new Rect(0, 0, sw, sh), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        Assert.False(sprite.texture.mipmaps);
        Assert.True(sprite.texture.version > 0, "the frame texture was not applied");
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Sprites_follow_the_entries_in_order_from_a_top_left_origin_and_ignore_rotation()
    {
        Texture2D atlas = Atlas(4, 4);
        string path = fx.Write("order.json", Frames(
            Untrimmed(0, 0, 2, 1),                       // top-left corner: the atlas's top row, row 3
            Untrimmed(2, 3, 2, 1),                       // bottom row, row 0
            Entry(1, 1, 1, 2, 0, 0, 1, 2, rotated: true))); // copied unrotated from rows 1..2

        List<Sprite> sprites = AnimDataManager.ConvertSprites(atlas, path);

        Assert.Equal(3, sprites.Count);
        AssertSliced(sprites[0], 2, 1, 0, 0, 2, 1, 0, 3);
        AssertSliced(sprites[1], 2, 1, 0, 0, 2, 1, 2, 0);
        AssertSliced(sprites[2], 1, 2, 0, 0, 1, 2, 1, 1);
    }

    [Fact]
    public void Every_call_makes_sprites_and_textures_of_its_own()
    {
        Texture2D atlas = Atlas(4, 4);
        string path = fx.Write("twice.json", Frames(Untrimmed(0, 0, 2, 2), Untrimmed(2, 2, 2, 2)));

        List<Sprite> a = AnimDataManager.ConvertSprites(atlas, path);
        List<Sprite> b = AnimDataManager.ConvertSprites(atlas, path);

        Sprite[] all = [.. a, .. b];
        Assert.Equal(4, all.Select(s => s.texture).Distinct().Count());
        Assert.Equal(4, all.Distinct().Count());
        Assert.DoesNotContain(all, s => ReferenceEquals(s.texture, atlas) || ReferenceEquals(s.texture, AnimDataManager.transparentTexture));
    }

    [Fact]
    public void The_clearing_texture_is_made_on_the_first_real_slicing_kept_and_made_again_only_once_destroyed()
    {
        EngineObject.DestroyImmediate(AnimDataManager.transparentTexture);
        Texture2D atlas = Atlas(4, 4);

        Assert.Empty(AnimDataManager.ConvertSprites(atlas, fx.Write("empty.json", "")));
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

    [Theory]
    [InlineData("{\"frame\":{\"x\":3,\"y\":0,\"w\":2,\"h\":1},\"spriteSourceSize\":{\"w\":2,\"h\":1}}", "outside the 4 x 4 atlas")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":-1,\"w\":1,\"h\":1},\"spriteSourceSize\":{\"w\":1,\"h\":1}}", "outside the 4 x 4 atlas")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":2,\"w\":1,\"h\":3},\"spriteSourceSize\":{\"w\":1,\"h\":3}}", "outside the 4 x 4 atlas")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2147483647,\"h\":1},\"spriteSourceSize\":{\"w\":1,\"h\":1}}", "outside the 4 x 4 atlas")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2,\"h\":2},\"spriteSourceSize\":{\"x\":1,\"y\":0,\"w\":2,\"h\":2}}", "does not fit the 2 x 2 sprite")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":2,\"h\":2},\"spriteSourceSize\":{\"x\":0,\"y\":-1,\"w\":2,\"h\":3}}", "does not fit the 2 x 3 sprite")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1},\"spriteSourceSize\":{\"w\":1081,\"h\":1}}", "not between 1 and 1080")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":0,\"h\":0},\"spriteSourceSize\":{\"w\":0,\"h\":0}}", "not between 1 and 1080")]
    [InlineData("{\"frame\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1}}", "no \"spriteSourceSize\"")]
    [InlineData("{\"spriteSourceSize\":{\"w\":1,\"h\":1}}", "no \"frame\"")]
    [InlineData("null", "empty")]
    public void An_entry_that_breaks_the_rules_is_left_out_with_an_error_naming_it(string badEntry, string why)
    {
        string path = fx.Write("bad.json", Frames(Untrimmed(0, 0, 1, 1), badEntry, Untrimmed(3, 3, 1, 1)));

        List<Sprite> sprites = AnimDataManager.ConvertSprites(Atlas(4, 4), path);

        Assert.Equal(2, sprites.Count);
        AssertSliced(sprites[1], 1, 1, 0, 0, 1, 1, 3, 0);
        string error = Assert.Single(fx.Errors);
        Assert.Contains("'bad.json', frame 1", error);
        Assert.Contains(why, error);
    }

    [Theory]
    [InlineData("{\"frames\":[", "not valid")]
    [InlineData("[]", "not valid")]
    [InlineData("{\"frames\":[{\"frame\":{\"x\":1.5,\"y\":0,\"w\":1,\"h\":1}}]}", "not valid")]
    [InlineData("{\"Frames\":[]}", "no \"frames\"")] // names are matched exactly
    [InlineData(null, "cannot be read")]
    public void A_description_that_cannot_be_read_gives_no_frames_and_an_error(string? json, string why)
    {
        if (json != null)
            fx.Write("broken.json", json);

        Assert.Empty(AnimDataManager.ConvertSprites(Atlas(4, 4), "broken.json"));

        string error = Assert.Single(fx.Errors);
        Assert.Contains("'broken.json'", error);
        Assert.Contains(why, error);
    }
}
