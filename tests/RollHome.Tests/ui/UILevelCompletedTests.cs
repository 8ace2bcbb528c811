/*
 * Checks the timing of two animator-driven pieces of interface, using small objects built in code
 * rather than the game's own screens. The game is started first, because the completed screen
 * takes the number of collected stars from it. Each screen is assembled while inactive and
 * activated only when its parts are in place. The tests then run frames and read the animators'
 * normalized time to see what has started, stopped or ended.
 */
using RollHome.Engine;

namespace RollHome.Tests.ui;

/// <summary>The stars of the level-completed screen and the end animation, on the animator.</summary>
public class UILevelCompletedTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The clip lasts one second, so at speed 1 the normalized time equals the seconds played. Its
    /// scale runs from 0.2 to 1, which makes 0.2 the mark of a star still on its first pose.
    /// </summary>
    private static Animator Star(SceneObject screen, int i)
    {
        var o = new SceneObject($"Star{i}");
        o.transform.SetParent(screen.transform, worldPositionStays: false);
        Animator a = o.AddComponent<Animator>();
        var clip = new AnimationClip(1f); // a one-second fill
        var grow = new AnimationTrack("", "scale");
        grow.AddKey(0, 0.2f);
        grow.AddKey(1, 1f);
        clip.AddTrack(grow);
        a.states.Add(new AnimatorState { name = "Fill", clip = clip });
        return a;
    }

    /// <summary>
    /// The collected count and the star array are set before the screen is activated, so that it
    /// finds both when it starts.
    /// </summary>
    private (UILevelCompleted screen, Animator[] stars) Screen(int collected)
    {
        run.Start();
        run.UntilLevel(1);
        run.ClearLevel();
        run.Game.levelStar = collected;
        var o = new SceneObject("Completed");
        o.SetActive(false);
        UILevelCompleted screen = o.AddComponent<UILevelCompleted>();
        Animator[] stars = [Star(o, 0), Star(o, 1), Star(o, 2)];
        screen.m_stars = stars;
        o.SetActive(true);
        return (screen, stars);
    }

    /// <summary>
    /// Progress through the clip: 0 on the first pose, 1 at its end.
    /// </summary>
    private static float T(Animator a) => a.GetCurrentStateInfo().normalizedTime;

    [Fact]
    public void Collected_stars_fill_one_after_another_and_freeze_at_ninety_percent()
    {
        var (_, stars) = Screen(collected: 2);
        run.Frames(2);
        Assert.True(T(stars[0]) > 0 && T(stars[0]) < 0.1f, $"star 1 at {T(stars[0])}");
        Assert.Equal(0, T(stars[1]));

        Assert.True(run.Host.RunUntil(() => stars[0].speed == 0 && T(stars[0]) >= 0.9f, 80));
        float frozen = T(stars[0]);
        // A star is stopped on a frame, not at an exact time, so it may pass 0.9 by a little.
        Assert.InRange(frozen, 0.9f, 0.95f);
        run.Frames(1);
        Assert.True(T(stars[1]) > 0, "star 2 starts on the next frame tick");

        // Long enough for the second star to fill and for a third to start if it wrongly did.
        run.Seconds(2);
        Assert.Equal(frozen, T(stars[0]));
        Assert.InRange(T(stars[1]), 0.9f, 0.95f);
        Assert.Equal(0, T(stars[2])); // not collected: stays on its first pose
        Assert.All(stars, s => Assert.Equal(0, s.speed));
    }

    [Fact]
    public void A_level_won_without_stars_leaves_every_star_on_its_first_pose()
    {
        var (_, stars) = Screen(collected: 0);
        run.Seconds(1.5);
        Assert.All(stars, s => Assert.Equal(0, T(s)));
        Assert.Equal(0.2f, stars[0].transform.localScale.X, 3);
    }

    /// <summary>
    /// A win shows the first sprite and a loss the second.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_end_animation_shows_its_picture_and_hides_itself_when_the_animation_is_over(bool win, int frame)
    {
        run.Start();
        run.UntilLevel(1);
        var o = new SceneObject("End");
        o.SetActive(false);
        UIEndAnim end = o.AddComponent<UIEndAnim>();
        var pic = new SceneObject("Picture");
        pic.transform.SetParent(o.transform, worldPositionStays: false);
        pic.SetActive(false);
        pic.AddComponent<Image>();
        Clip clip = pic.AddComponent<Clip>();
        var tex = new Texture2D(2, 2);
        clip.m_sprites = [Sprite.Create(tex, new Rect(0, 0, 2, 2), new(0.5f, 0.5f)), Sprite.Create(tex, new Rect(0, 0, 1, 1), new(0.5f, 0.5f))];
        Animator anim = pic.AddComponent<Animator>();
        anim.states.Add(new AnimatorState { name = "Pop", clip = new AnimationClip(0.5f) });
        end.m_endAnim = clip;

        // Both the holder and the picture are inactive at this point, so the call itself has to
        // activate the two of them.
        end.PlayEndAnim(win);
        Assert.True(o.activeSelf && pic.activeSelf);
        Assert.Equal(frame, clip.CurFrame);
        run.Frames(20);
        Assert.True(o.activeSelf);
        Assert.True(run.Host.RunUntil(() => !o.activeSelf, 30));
        // Just past 1: the object hid itself soon after the clip ended, neither cutting it short
        // nor lingering.
        Assert.InRange(anim.GetCurrentStateInfo().normalizedTime, 1f, 1.1f);
    }
}
