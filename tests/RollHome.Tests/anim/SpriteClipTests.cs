/*
 * Checks SpriteClip's stepping, jumps and pauses, and how clips share the sprites that
 * AnimDataManager slices from an atlas. Make writes a frame description, builds a clip on an
 * inactive object and activates it; Steps then drives the Runtime frame by frame and records what
 * the display shows. Since the red value of a pixel is its column, a test can compare shown frames
 * as plain numbers, with -1 for no sprite. The shared slicings outlive single clips, so tests on
 * sharing compare sprite identity and the change in SharedSetCount, not its absolute value.
 */
using RollHome.Engine;
using static RollHome.Tests.anim.AtlasFixture;

namespace RollHome.Tests.anim;

public class SpriteClipTests : IDisposable
{
    private readonly AtlasFixture fx = new();
    private readonly Runtime rt = new();
    // Frame i is the 1 x 1 pixel at column i, so a shown sprite tells its index by its red value.
    private Texture2D atlas = Atlas(8, 1);

    public void Dispose()
    {
        rt.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// The file name depends only on the frame count, so two calls with the same count use one
    /// description and, with the same atlas, one shared slicing. The callback runs after the file
    /// is written and the fields are set but before activation, so it can override a field or
    /// rewrite the description before the clip uses it. The atlas has 8 columns, so frames must not
    /// exceed 8.
    /// </summary>
    private T Make<T>(int frames, Action<T>? authored = null, bool display = true) where T : SpriteClip, new()
    {
        string path = fx.Write($"clip{frames}.json", Frames(Enumerable.Range(0, frames).Select(i => Untrimmed(i, 0, 1, 1)).ToArray()));
        var obj = new SceneObject("Clip");
        obj.SetActive(false);
        if (display)
            obj.AddComponent<SpriteRenderer>();
        T clip = obj.AddComponent<T>();
        clip.m_textureAtlas = atlas;
        clip.m_atlasJsonPath = path;
        authored?.Invoke(clip);
        obj.SetActive(true);
        return clip;
    }

    /// <summary>The index of the frame on the display, or −1 while it shows none.</summary>
    private static int Shown(SpriteClip clip) => clip.GetComponent<SpriteRenderer>()!.sprite is Sprite s ? s.texture.GetPixel(0, 0).r : -1;

    /// <summary>
    /// Runs the given number of runtime frames of dt seconds and notes the picture after each one,
    /// so "-1 0" means nothing was shown after the first frame and frame 0 after the second.
    /// </summary>
    private string Steps(SpriteClip clip, int frameTicks, double dt)
    {
        var shown = new List<int>();
        for (int i = 0; i < frameTicks; i++)
        {
            rt.Frame(dt);
            shown.Add(Shown(clip));
        }
        return string.Join(" ", shown);
    }

    [Theory]
    [InlineData(3, true, "0 1 2 2 0 1 2 2 0")] // the last frame is shown twice, then the clip starts again
    [InlineData(3, false, "0 1 2 2 2 2 2 2 2")]
    [InlineData(1, true, "0 0 0 0")]
    public void Each_step_shows_the_next_frame_and_the_last_one_twice(int frames, bool loop, string expected)
    {
        SpriteClip clip = Make<SpriteClip>(frames, c => c.isLoop = loop);
        Assert.Equal(-1, Shown(clip)); // creation shows nothing: the authored picture stays until the first step

        // The expected string also sets the number of ticks: nine entries run nine frames. At the
        // clip's default rate, 1/30 s is enough for one step per tick.
        Assert.Equal(expected, Steps(clip, expected.Split(' ').Length, 1.0 / 30));
        Assert.False(clip.isPaused);
        Assert.Equal(frames, clip.totalFrame);
    }

    [Fact]
    public void A_step_needs_a_whole_frame_time_gathered_and_drops_what_is_left_over()
    {
        SpriteClip clip = Make<SpriteClip>(4, c => c.m_fps = 10);

        Assert.Equal("-1 0", Steps(clip, 2, 0.05)); // 0.05 + 0.05 reaches exactly 0.1
        Assert.Equal("1", Steps(clip, 1, 0.25));    // 2.5 steps' worth: one step, the rest dropped
        // Had the surplus of 0.15 s been kept, the first tick here would already show 2. Gathering
        // starts again from zero, so it takes both ticks to reach 0.1 s.
        Assert.Equal("1 2", Steps(clip, 2, 0.05));
    }

    [Fact]
    public void A_pause_keeps_the_time_gathered_so_far()
    {
        SpriteClip clip = Make<SpriteClip>(4, c => c.m_fps = 10);
        rt.Frame(0.05);
        clip.Pause();
        Assert.Equal("-1 -1", Steps(clip, 2, 0.05));
        clip.Play();
        // The 0.05 s from before the pause and this 0.05 s make up the 0.1 s of one step. If Pause
        // or Play cleared the gathered time, this would still read -1.
        Assert.Equal("0", Steps(clip, 1, 0.05));
    }

    /// <summary>
    /// With four frames, a jump to 99 clamps to 3 and one to -5 clamps to 0, while NextFrame from 3
    /// wraps to 0 and PrevFrame from 0 wraps to 3. Neither of these two changes the paused state,
    /// whereas Stop goes back to 0 and pauses. No runtime frame is run here, so the display has to
    /// change within the call itself.
    /// </summary>
    [Theory]
    [InlineData("GotoAndStop -5", 0, true)]
    [InlineData("GotoAndStop 99", 3, true)]
    [InlineData("GotoAndStop 3;NextFrame", 0, true)]
    [InlineData("GotoAndPlay 0;PrevFrame", 3, false)]
    [InlineData("GotoAndPlay 2;Stop", 0, true)]
    [InlineData("GotoAndPlay 99", 3, false)]
    public void Jumps_clamp_steps_wrap_and_both_show_at_once(string ops, int shown, bool paused)
    {
        SpriteClip clip = Make<SpriteClip>(4);
        foreach (string op in ops.Split(';'))
        {
            string[] p = op.Split(' ');
            switch (p[0])
            {
                case "GotoAndStop": clip.GotoAndStop(int.Parse(p[1])); break;
                case "GotoAndPlay": clip.GotoAndPlay(int.Parse(p[1])); break;
                case "NextFrame": clip.NextFrame(); break;
                case "PrevFrame": clip.PrevFrame(); break;
                case "Stop": clip.Stop(); break;
            }
        }
        Assert.Equal(shown, Shown(clip));
        Assert.Equal(shown, clip.curFrame);
        Assert.Equal(paused, clip.isPaused);
    }

    [Fact]
    public void The_frame_reached_by_a_jump_is_shown_again_by_the_next_step()
    {
        SpriteClip clip = Make<SpriteClip>(5);
        clip.GotoAndPlay(2);
        Assert.Equal(2, Shown(clip));
        // The jump has shown frame 2 already, but the first step shows it once more before going
        // on to 3.
        Assert.Equal("2 3 4", Steps(clip, 3, 1.0 / 30));
    }

    /// <summary>
    /// Both ways in are tried, the authored field and the fps property. FrameRate is the time of
    /// one frame in seconds, not a rate: 5 fps gives 0.2, and 0 or -3 count as 1 fps and give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void Fps_is_never_below_1_whether_authored_or_written(int value, int expected)
    {
        SpriteClip authored = Make<SpriteClip>(2, c => c.m_fps = value);
        Assert.Equal(expected, authored.fps);
        Assert.Equal((float)(1.0 / expected), authored.FrameRate);

        SpriteClip written = Make<SpriteClip>(2);
        written.fps = value;
        Assert.Equal(expected, written.fps);
        Assert.Equal((float)(1.0 / expected), written.FrameRate);
    }

    [Fact]
    public void An_authored_pause_holds_the_authored_picture()
    {
        SpriteClip clip = Make<SpriteClip>(3, c => c.m_isPaused = true);
        Assert.Equal("-1 -1 -1", Steps(clip, 3, 1.0 / 30));
        clip.Play();
        Assert.Equal("0", Steps(clip, 1, 1.0 / 30));
    }

    [Fact]
    public void Clips_of_one_atlas_show_one_slicing_and_destroying_one_leaves_the_others_whole()
    {
        SpriteClip first = Make<SpriteClip>(3);
        SpriteClip second = Make<SpriteClip>(3);
        // The sprites are copied out first because destroying the clip sets the entries of its own
        // list to null.
        Sprite[] sprites = first.m_frames.Select(s => s!).ToArray();
        Texture2D clearing = AnimDataManager.transparentTexture!;
        Assert.Equal(sprites, second.m_frames);

        EngineObject.Destroy(first.gameObject);
        rt.Frame(Time.FIXED_STEP);

        // The list keeps its length and only its entries are cleared, while the sprites themselves
        // must live on for the second clip.
        Assert.Equal(3, first.m_frames.Count);
        Assert.All(first.m_frames, s => Assert.Null(s));
        Assert.All(sprites, s => Assert.True(s && s.texture));
        second.GotoAndStop(2);
        Assert.Equal(2, Shown(second));
        // The atlas and the common transparent texture belong to no single clip, so they must
        // survive the destruction too.
        Assert.True(atlas && clearing);

        // A clip made after them all were destroyed still gets the same slicing: once per run.
        EngineObject.Destroy(second.gameObject);
        rt.Frame(Time.FIXED_STEP);
        Assert.Equal(sprites, Make<SpriteClip>(3).m_frames);
    }

    [Fact]
    public void Frames_of_a_clips_own_are_freed_on_destruction_and_a_changed_description_is_sliced_again()
    {
        SpriteClip clip = Make<SpriteClip>(3);
        Sprite[] shared = clip.m_frames.Select(s => s!).ToArray();
        // ConvertSprites makes a set outside the shared ones. Once it is put in m_frames the clip
        // has to free it, textures included, while the shared set it replaced stays whole.
        Sprite[] own = [.. AnimDataManager.ConvertSprites(atlas, clip.m_atlasJsonPath)];
        clip.m_frames = [.. own];

        EngineObject.Destroy(clip.gameObject);
        rt.Frame(Time.FIXED_STEP);

        Assert.All(own, s => Assert.True(s.IsDestroyed && s.texture.IsDestroyed));
        Assert.All(clip.m_frames, s => Assert.Null(s));
        Assert.All(shared, s => Assert.True(s && s.texture));

        // A frame destroyed behind the cache's back, or a description rewritten, gives a fresh slicing.
        EngineObject.DestroyImmediate(shared[1].texture);
        SpriteClip again = Make<SpriteClip>(3);
        // Only the texture of frame 1 was destroyed, yet frame 0 is a new sprite as well: one dead
        // texture makes the whole set be sliced anew.
        Assert.NotEqual(shared[0], again.m_frames[0]);
        // The callback overwrites the file Make has just written, with the columns in reverse
        // order, so frame 0 now shows red value 2.
        SpriteClip rewritten = Make<SpriteClip>(3, c => fx.Write("clip3.json", Frames(Untrimmed(2, 0, 1, 1), Untrimmed(1, 0, 1, 1), Untrimmed(0, 0, 1, 1))));
        rewritten.GotoAndStop(0);
        Assert.Equal(2, Shown(rewritten));
        Assert.True(again.m_frames.All(s => s && s!.texture)); // the clip still showing the old slicing keeps it

        // An atlas destroyed and loaded anew is a new key: its old set is let go rather than kept for the run.
        int sets = AnimDataManager.SharedSetCount;
        for (int i = 0; i < 3; i++)
        {
            EngineObject.DestroyImmediate(atlas);
            atlas = Atlas(8, 1);
            Make<SpriteClip>(3);
        }
        // If the sets of destroyed atlases were kept, the three rounds would leave the count
        // higher than before.
        Assert.Equal(sets, AnimDataManager.SharedSetCount);
    }

    [Fact]
    public void An_atlas_sliced_ahead_on_workers_is_sliced_once_and_is_what_the_clip_shows()
    {
        fx.Write("clip4.json", Frames(Enumerable.Range(0, 4).Select(i => Untrimmed(i, 0, 1, 1)).ToArray()));
        int sets = AnimDataManager.SharedSetCount;
        // Several loads' workers and the main thread at once: one slicing, handed to all of them.
        var got = new IReadOnlyList<Sprite>?[6];
        // Even-numbered threads call PrepareShared first and odd ones go straight to
        // SharedSprites, so both ways in compete for the same atlas and description.
        Thread[] workers = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
        {
            if (i % 2 == 0)
                AnimDataManager.PrepareShared(atlas, "clip4.json");
            got[i] = AnimDataManager.SharedSprites(atlas, "clip4.json");
        })).ToArray();
        foreach (Thread w in workers)
            w.Start();
        IReadOnlyList<Sprite> onMain = AnimDataManager.SharedSprites(atlas, "clip4.json");
        foreach (Thread w in workers)
            w.Join();
        Assert.All(got, g => Assert.Same(onMain, g));
        Assert.Equal(sets + 1, AnimDataManager.SharedSetCount);

        // Make writes the same description over the file again, and the clip still gets the
        // sprites made above: equal contents cause no new slicing.
        SpriteClip clip = Make<SpriteClip>(4);
        Assert.Equal<Sprite?>(onMain, clip.m_frames);
        Assert.Equal("0 1 2 3 3 0", Steps(clip, 6, 1.0 / 30));

        // A description that cannot be read is left for the clip's creation to report, with its object.
        AnimDataManager.PrepareShared(atlas, "missing.json");
        Assert.Empty(fx.Errors);
        Assert.Equal(sets + 1, AnimDataManager.SharedSetCount);
    }

    [Fact]
    public void A_clip_without_frames_leaves_the_display_alone_and_says_so_once()
    {
        SpriteClip clip = Make<SpriteClip>(0);
        Sprite authored = Sprite.Create(Atlas(1, 1), new Rect(0, 0, 1, 1), new(0.5f, 0.5f));
        clip.GetComponent<SpriteRenderer>()!.sprite = authored;

        Steps(clip, 3, 1.0 / 30);
        clip.Stop();
        clip.GotoAndPlay(2);
        clip.GotoAndStop(-1);
        clip.NextFrame();
        clip.PrevFrame();
        clip.Play();
        Steps(clip, 3, 1.0 / 30);

        Assert.Same(authored, clip.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal((0, 0), (clip.totalFrame, clip.curFrame));
        // Creation, six ticks and every control call together leave a single logged error, and
        // totalFrame and curFrame stay 0.
        Assert.Single(fx.Errors);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    // A file cannot leave the display out (it is refused at load); a clip made in code without one still steps.
    public void A_clip_made_in_code_without_a_sprite_display_still_counts_its_frames()
    {
        SpriteClip clip = Make<SpriteClip>(3, display: false);
        for (int i = 0; i < 4; i++)
            rt.Frame(1.0 / 30);
        // The fourth step shows frame 2 for the second time and already moves curFrame back to 0,
        // which is why NextFrame lands on 1 and not on 0.
        clip.NextFrame();

        Assert.Equal((3, 1), (clip.totalFrame, clip.curFrame)); // stepped 0 1 2 2 back to 0, then on to 1
        Assert.Empty(fx.Errors);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Theory]
    [InlineData(App.Languages.CN, 2, 1)]
    [InlineData(App.Languages.EN, 2, 0)]
    [InlineData(App.Languages.CN, 1, 0)] // the jump clamps to the only frame
    public void The_language_sprite_shows_its_language_frame_and_holds_it(App.Languages lang, int frames, int shown)
    {
        // The App has to be active with its language set before the sign is made, because the sign
        // picks its frame from it.
        var appObj = new SceneObject("App");
        appObj.SetActive(false);
        appObj.AddComponent<App>().Language = lang;
        appObj.SetActive(true);

        SpriteLangeAdapter sign = Make<SpriteLangeAdapter>(frames);
        Assert.Equal(string.Join(" ", Enumerable.Repeat(shown, 4)), Steps(sign, 4, 1.0 / 30));
        Assert.True(sign.isPaused);
        Assert.False(sign.isLoop);
    }
}
