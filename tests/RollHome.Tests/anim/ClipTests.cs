/*
 * Checks how a Clip steps through its sprites and shows them on the Image beside it: frames
 * requested before creation, wrapping, playing, missing sprites and destruction. Make builds the
 * object, Shown reads the picture back, and Runtime.Frame supplies the ticks that advance a
 * playing clip. Sprites are compared by reference, so each index has its own object.
 */
using RollHome.Engine;

namespace RollHome.Tests.anim;

public class ClipTests : IDisposable
{
    private readonly Runtime rt = new();
    /// <summary>
    /// Field initialisers run in order, so the runtime above already exists when these sprites are
    /// made.
    /// </summary>
    private readonly Sprite[] s = Enumerable.Range(0, 4).Select(i => Sprite.Create(new Texture2D(1, 1) { name = $"s{i}" }, new Rect(0, 0, 1, 1), new(0.5f, 0.5f))).ToArray();

    public void Dispose() => rt.Dispose();

    /// <summary>A clip on an image, left inactive (not yet created) when <paramref name="active"/> is false.</summary>
    internal static T Make<T>(Sprite?[] sprites, int authoredFrame = 0, bool active = true) where T : Clip, new()
    {
        // Image, sprites and authored frame are set while the object is inactive, because the clip
        // reads them when activation creates it. Passing active: false lets a test act on the clip
        // before that moment.
        var obj = new SceneObject("Picture");
        obj.SetActive(false);
        obj.AddComponent<Image>();
        T clip = obj.AddComponent<T>();
        clip.m_sprites = sprites;
        clip.m_curFrame = authoredFrame;
        obj.SetActive(active);
        return clip;
    }

    internal static Sprite? Shown(Clip clip) => clip.GetComponent<Image>()!.sprite;

    [Theory]
    [InlineData(-1, 2, 2)] // no request: the authored frame
    [InlineData(1, 1, 1)]
    [InlineData(7, -1, 2)] // an out-of-range request replaces the authored frame yet cannot be shown: nothing is
    public void A_frame_asked_for_before_creation_is_shown_at_creation(int requested, int shown, int curFrame)
    {
        // Three sprites make 2 the last valid frame and 7 out of range. In the test data, -1 as
        // the request means none is made, and -1 as shown means an empty picture.
        Clip clip = Make<Clip>(s[..3], authoredFrame: 2, active: false);
        if (requested >= 0)
            clip.GotoAndStop(requested);
        // The sprites are already assigned, yet before creation the clip shows nothing and counts
        // no frames.
        Assert.Null(Shown(clip));
        Assert.Equal(0, clip.TotalFrames);

        clip.gameObject.SetActive(true);

        Assert.Same(shown < 0 ? null : s[shown], Shown(clip));
        Assert.Equal(curFrame, clip.CurFrame);
        Assert.Equal(3, clip.TotalFrames);
    }

    [Fact]
    public void Going_to_a_frame_the_clip_lacks_only_records_the_wish()
    {
        Clip clip = Make<Clip>(s[..2]);
        clip.Play();
        clip.GotoAndStop(5);

        Assert.Equal(5, clip.initFrame);
        Assert.Equal(0, clip.CurFrame);
        Assert.Same(s[0], Shown(clip));
        Assert.True(clip.IsPlaying); // going to a frame never stops a playing clip
    }

    /// <summary>
    /// With four sprites, stepping on from 3 gives 0 and stepping back from 0 gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, "next", 0)]
    [InlineData(0, "last", 3)]
    [InlineData(1, "next", 2)]
    [InlineData(2, "last", 1)]
    public void Stepping_wraps_at_both_ends(int from, string step, int to)
    {
        Clip clip = Make<Clip>(s, authoredFrame: from);
        if (step == "next")
            clip.NextFrame();
        else
            clip.LastFrame();
        Assert.Same(s[to], Shown(clip));
        Assert.Equal(to, clip.CurFrame);
    }

    [Fact]
    public void A_playing_clip_moves_one_frame_per_tick_however_long_the_tick()
    {
        Clip clip = Make<Clip>(s);
        clip.Play();
        var shown = new List<Sprite?>();
        // Ticks from a millisecond to two seconds each move the clip by one, so four ticks from
        // frame 0 show 1, 2, 3 and 0 again.
        foreach (double dt in new[] { 0.001, 0.5, 1.0 / 60, 2.0 })
        {
            rt.Frame(dt);
            shown.Add(Shown(clip));
        }
        Assert.Equal(new[] { s[1], s[2], s[3], s[0] }, shown);

        clip.Stop();
        rt.Frame(Time.FIXED_STEP);
        Assert.Same(s[0], Shown(clip));
    }

    [Fact]
    public void A_missing_sprite_is_skipped_in_the_count_while_the_picture_stays()
    {
        Clip clip = Make<Clip>([s[0], null, s[2]]);
        // Going straight to the missing sprite changes neither count nor picture, whereas
        // NextFrame below does move the count onto it. Without that, stepping would stay stuck
        // before the gap and never reach frame 2.
        clip.GotoAndStop(1);
        Assert.Equal((0, s[0]), (clip.CurFrame, Shown(clip)));

        clip.NextFrame();
        Assert.Equal((1, s[0]), (clip.CurFrame, Shown(clip)));
        clip.NextFrame();
        Assert.Equal((2, s[2]), (clip.CurFrame, Shown(clip)));
    }

    [Fact]
    public void Destroying_the_clip_clears_the_picture_and_takes_its_object()
    {
        Clip clip = Make<Clip>(s[..2]);
        // Image and object are fetched first, as they are inspected after the clip is gone.
        Image image = clip.GetComponent<Image>()!;
        SceneObject obj = clip.gameObject;

        EngineObject.Destroy(clip);
        // Destroy is followed by a frame so that the destruction has been carried out before the
        // checks.
        rt.Frame(Time.FIXED_STEP);

        Assert.Null(image.sprite);
        Assert.True(obj.IsDestroyed);
        Assert.False(s[0].IsDestroyed); // the sprites belong to the screen, not the clip
    }
}
