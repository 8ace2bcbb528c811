/*
 * Checks the frame counts AnimUtil derives from an animator's clip, its length and its frame rate.
 * Each test builds its animator with Playing inside a live Runtime.
 */
using RollHome.Engine;

namespace RollHome.Tests.anim;

public class AnimUtilTests : IDisposable
{
    private readonly Runtime rt = new();

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The object stays inactive until the state is filled in, so the animator first becomes active
    /// with its clip in place.
    /// </summary>
    private static Animator Playing(AnimationClip? clip)
    {
        var obj = new SceneObject("Anim");
        obj.SetActive(false);
        var anim = obj.AddComponent<Animator>();
        anim.states = [new AnimatorState { name = "Play", clip = clip }];
        obj.SetActive(true);
        return anim;
    }

    /// <summary>
    /// The product is cut down, not rounded: 0.99 x 10 = 9.9 gives 9.
    /// </summary>
    [Theory]
    [InlineData(2f, 30f, 60)]
    [InlineData(1f, 60f, 60)]
    [InlineData(0.5f, 24f, 12)]
    [InlineData(0.99f, 10f, 9)] // part of a frame does not count
    public void Total_frames_are_the_clip_length_at_its_frame_rate(float length, float frameRate, int frames) =>
        Assert.Equal(frames, AnimUtil.GetTotalFrame(Playing(new AnimationClip(length, frameRate))));

    [Fact]
    public void The_current_frame_of_a_whole_clip_time_is_0()
    {
        // This clip has 60 frames; whole times wrap round to 0 instead of giving 60.
        Animator anim = Playing(new AnimationClip(2f, 30f));
        Assert.Equal(0, AnimUtil.GetCurrentFrame(anim, 1));
        Assert.Equal(0, AnimUtil.GetCurrentFrame(anim, 7));
    }

    [Fact]
    public void An_animator_without_a_clip_counts_no_frames()
    {
        Animator anim = Playing(null);
        Assert.Equal((0, 0), (AnimUtil.GetTotalFrame(anim), AnimUtil.GetCurrentFrame(anim, 1)));
    }
}
