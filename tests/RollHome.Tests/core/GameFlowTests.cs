/*
 * Drives the game from its start through wins, replays and pauses, and checks the stored progress,
 * the messages and the order of the log. Most tests seed the store, call Start, wait with
 * UntilLevel and then call methods on run.Game directly. Seeding has to come before Start, because
 * the stored unlock decides which level opens. gameLevel and the levelStar keys count from 0,
 * while scene names and UntilLevel count from 1, so gameLevel 4 is Level5. xUnit makes a new
 * instance for each test, so no GameRun is shared.
 */
using RollHome.Engine;

namespace RollHome.Tests.core;

public class GameFlowTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_first_start_creates_level_one_in_order_behind_a_climbing_loading_bar()
    {
        run.Start();
        var fill = SceneObject.Find("Canvas")!.transform.Find("LoadingScreen/LoadingBar/Trough/Fill")!;
        var xs = new List<float>();
        // Stops as soon as the level is loaded, or after 8 frames, and samples the bar only while
        // it is visible, so hidden frames do not spoil the climb.
        for (int i = 0; i < 8 && !SceneManager.GetSceneByName("Level1").isLoaded; i++)
        {
            run.Frames(1);
            if (fill.gameObject.activeInHierarchy)
                xs.Add(fill.localPosition.X);
        }

        int pause = run.IndexOfLine("msg: pauseGame");
        int load = run.IndexOfLine("loading scene 'Level1' (additive, in the background)");
        int init = run.IndexOfLine("msg: levelInit");
        int iad = run.IndexOfLine("interstitial: load requested");
        int evt = run.IndexOfLine("level_0");
        // One test against 0 covers the chain: a later line with a negative index would already
        // fail the comparison with the line before it. The whole log is the failure message.
        Assert.True(pause >= 0 && pause < load && load < init && init < iad && iad < evt,
            string.Join("\n", run.Lines));

        // The fill starts a full width (608) to the left and climbs over several frames.
        Assert.True(xs.Count >= 2, $"bar seen on {xs.Count} frames");
        Assert.Equal(-608f, xs[0]);
        // Pairs each position with the next one. With fewer than two samples there would be no
        // pairs and All would pass on nothing, which is why the count is checked first.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second > p.First), string.Join(", ", xs));

        Assert.True(SceneManager.GetSceneByName("Level1").isLoaded);
        Assert.False(SceneObject.Find("Canvas")!.transform.Find("LoadingScreen")!.gameObject.activeSelf);
        // The key is checked apart from its value, since a 0 alone could also be the default for a
        // missing key.
        Assert.True(run.Store.HasKey("unlockLevel"));
        Assert.Equal(0, run.Store.GetInt("unlockLevel"));
        Assert.Equal(0, run.Game.gameLevel);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Indexes run from 0 to 17, and winning the last level stores 18, so 18 is an ordinary value
    /// that has to open index 17 again.
    /// </summary>
    [Theory]
    [InlineData(18, 17)]
    [InlineData(17, 17)]
    [InlineData(5, 5)]
    [InlineData(-3, 0)] // never written by the game; it must not ask for a scene that doesn't exist
    [InlineData(40, 17)]
    public void The_start_level_follows_the_stored_unlock(int stored, int expectedIndex)
    {
        run.Seed(("unlockLevel", stored)).Start();
        run.UntilLevel(expectedIndex + 1);
        Assert.Equal(expectedIndex, run.Game.gameLevel);
        // Only the choice of level is limited, not the stored value: 40 opens index 17, which is
        // Level18, and 40 is still in the store afterwards.
        Assert.Equal(stored, run.Store.GetInt("unlockLevel"));
    }

    /// <summary>
    /// The level is given as the player counts it. Level 4 is index 3, and winning it raises the
    /// unlock from 1 to 4; level 2 would give 2, which is below the stored 5, so 5 stays.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 4)] // ahead of the player's progress: kept until won, then raised
    [InlineData(5, 2, 5)] // behind it: a win there lowers nothing
    public void A_level_asked_for_on_the_command_line_is_played_and_only_its_win_touches_progress(int unlockBefore, int level, int unlockAfterWin)
    {
        run.Seed(("unlockLevel", unlockBefore), ("levelStar0", 2)).Start(level: level);
        run.UntilLevel(level);
        Assert.Equal(level - 1, run.Game.gameLevel);
        run.Frames(30);
        // Half a minute of play is not needed to see it: 30 frames after loading, the unlock and
        // the stars of level index 0 are as seeded, so opening a level by itself writes no
        // progress.
        Assert.Equal((unlockBefore, 2), (run.Store.GetInt("unlockLevel"), run.Store.GetInt("levelStar0")));

        run.Game.levelStar = 1;
        run.Game.GameWin();
        Assert.Equal((unlockAfterWin, 2), (run.Store.GetInt("unlockLevel"), run.Store.GetInt("levelStar0")));
    }

    /// <summary>
    /// The unlock becomes the larger of its old value and level + 1, and the stars the larger of
    /// old and new. In the third row that is max(10, 4) = 10 and max(2, 1) = 2, so nothing changes
    /// and no commit is expected.
    /// </summary>
    [Theory]
    // won level, stored unlock before, stars this attempt, best before → unlock after, best after
    [InlineData(0, 0, 2, 0, 1, 2)]
    [InlineData(17, 17, 3, 0, 18, 3)]
    [InlineData(3, 10, 1, 2, 10, 2)]
    [InlineData(5, 5, 2, 3, 6, 3)]
    public void A_win_raises_the_unlock_and_the_best_stars_only_upwards(int level, int unlockBefore, int stars, int bestBefore, int unlockAfter, int bestAfter)
    {
        run.Seed(("unlockLevel", unlockBefore), ("levelStar" + level, bestBefore)).Start();
        // Start opens the level the unlock points at, not the one to be won. In the third row
        // index 10 comes up first, and the block below then moves to index 3.
        run.UntilLevel(Math.Min(unlockBefore, 17) + 1);
        if (run.Game.gameLevel != level)
        {
            run.Game.gameLevel = level;
            run.Game.CreateLevel();
            run.UntilLevel(level + 1);
        }
        // Subscribed after the seeding and the loading, so the list holds the commits of the win
        // alone.
        var commits = new List<IReadOnlyList<string>>();
        run.Store.Committed += commits.Add;
        run.Game.levelStar = stars;
        run.Game.GameWin();
        Assert.Equal(unlockAfter, run.Store.GetInt("unlockLevel"));
        Assert.Equal(bestAfter, run.Store.GetInt("levelStar" + level));

        // Whatever changed went to disk in one transaction: a kill just after the win keeps all of it or none.
        var changed = new List<string>();
        if (unlockAfter != unlockBefore)
            changed.Add("unlockLevel");
        if (bestAfter != bestBefore)
            changed.Add("levelStar" + level);
        // Expects no commit at all or exactly one. Keys are sorted on both sides because their
        // order inside a transaction does not matter here.
        Assert.Equal(changed.Count == 0 ? [] : [changed.Order().ToList()], commits.Select(c => c.Order().ToList()).ToList());
    }

    /// <summary>
    /// levelStar is left untouched, so the attempt ends without stars: the unlock still rises to 1,
    /// but the star key stays absent and is not stored as 0.
    /// </summary>
    [Fact]
    public void A_win_without_stars_on_a_new_level_writes_no_star_key()
    {
        run.Start();
        run.UntilLevel(1);
        run.Game.GameWin();
        Assert.False(run.Store.HasKey("levelStar0"));
        Assert.Equal(1, run.Store.GetInt("unlockLevel"));
    }

    [Fact]
    public void A_second_win_of_the_same_attempt_changes_nothing_and_a_new_attempt_can_win_again()
    {
        run.Start();
        run.UntilLevel(1);
        var pauses = 0;
        run.Game.msgManager.Add(GameMsg.PAUSE_GAME, _ => pauses++);
        run.Game.levelStar = 1;
        run.Game.GameWin();
        // Raised after the first win on purpose: if the second call were counted, the stored best
        // would be 3 and not 1.
        run.Game.levelStar = 3;
        run.Game.GameWin();
        Assert.Equal(1, pauses);
        Assert.Equal(1, run.Store.GetInt("levelStar0"));
        Assert.True(run.Game.IsPause);
        // The win sound does not loop, so a single such source means that it was started once for
        // the two calls.
        Assert.Single(SceneObject.FindObjectsOfType<AudioSource>(), s => !s.loop);

        run.Game.CreateLevel(); // replay
        run.UntilLevel(1);
        Assert.False(run.Game.IsLevelEnd);
        run.Game.levelStar = 3;
        run.Game.GameWin();
        Assert.Equal(3, run.Store.GetInt("levelStar0"));
    }

    /// <summary>
    /// The counter rises by one a frame in every state tried here: 2 + 10 = 12 while playing, + 5 =
    /// 17 while paused, + 33 = 50 after the win. The frame after 50 sets it back to 0.
    /// </summary>
    [Fact]
    public void Every_frame_tick_steps_the_advert_cool_down_once_paused_or_won_alike()
    {
        run.Start();
        run.UntilLevel(1);
        AdsManager.instance.adState = 2;
        run.Frames(10);
        Assert.Equal(12, AdsManager.instance.adState);
        run.Game.IsPause = true;
        run.Frames(5);
        Assert.Equal(17, AdsManager.instance.adState);
        run.Game.GameWin();
        run.Frames(33);
        Assert.Equal(50, AdsManager.instance.adState);
        run.Frames(1);
        Assert.Equal(0, AdsManager.instance.adState);
    }

    /// <summary>
    /// ShowReview raises a flag that swallows one pause and the return that follows; the return
    /// lowers it, so the next pair is forwarded as true, false. The 30 frames in the second half
    /// show that the flag does not run out with time.
    /// </summary>
    [Fact]
    public void The_review_prompt_keeps_one_pause_and_return_away_from_the_advertising_manager()
    {
        run.Start();
        run.UntilLevel(1);
        var forwarded = new List<bool>();
        AdsManager.instance.AppActiveReceived += forwarded.Add;

        run.Game.ShowReview();
        run.Host.Runtime.SendApplicationPause(true);
        run.Host.Runtime.SendApplicationPause(false);
        Assert.Empty(forwarded);
        run.Host.Runtime.SendApplicationPause(true);
        run.Host.Runtime.SendApplicationPause(false);
        Assert.Equal([true, false], forwarded);

        // Without a pause after the prompt, the flag waits for the next real cycle.
        forwarded.Clear();
        run.Game.ShowReview();
        run.Frames(30);
        run.Host.Runtime.SendApplicationPause(true);
        run.Host.Runtime.SendApplicationPause(false);
        Assert.Empty(forwarded);
        Assert.False(run.Game.IsShowNativeView);
    }

    /// <summary>
    /// The setter sends even when the value does not change, so listeners must cope with a repeated
    /// pause message.
    /// </summary>
    [Fact]
    public void Writing_the_pause_flag_always_sends_the_pause_message()
    {
        run.Start();
        run.UntilLevel(1);
        int sent = 0;
        run.Game.msgManager.Add(GameMsg.PAUSE_GAME, _ => sent++);
        run.Game.IsPause = true;
        run.Game.IsPause = true;
        Assert.Equal(2, sent);
    }

    /// <summary>
    /// Despite its name, NextLevel leaves gameLevel at 0 here: a caller that wants another level
    /// has to set the index itself. Each of the two calls sends one info-text message.
    /// </summary>
    [Fact]
    public void Next_and_reset_rebuild_the_current_level_and_refresh_the_info_text()
    {
        run.Start();
        run.UntilLevel(1);
        var got = new List<string>();
        run.Game.msgManager.Add(GameMsg.UPDATE_INFO_TEXT, m => got.Add(m.type));
        run.Game.NextLevel();
        run.UntilLevel(1);
        run.Game.ResetLevel();
        run.UntilLevel(1);
        Assert.Equal(2, got.Count);
        Assert.Equal(0, run.Game.gameLevel);
    }
}
