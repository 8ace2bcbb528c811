/*
 * Checks what a level brings with it and what has to vanish when it is won, replayed or left:
 * music, win sound, scene, and the hand-off to the completed screen. Music and effects are told
 * apart by the loop flag of their audio sources. Comparing a held engine object with null asks
 * whether it has been destroyed, not whether the variable was set. Time is counted in frames, 60
 * to the second.
 */
using RollHome.Engine;

namespace RollHome.Tests.core;

public class LevelTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    private static Transform MainCamera => Camera.main!.transform;

    /// <summary>
    /// Searches afresh on each call, so a source made or destroyed since the last call is
    /// reflected; true gives the music, false the one-shot effects.
    /// </summary>
    private static List<AudioSource> Sources(bool loop) =>
        SceneObject.FindObjectsOfType<AudioSource>().Where(s => s.loop == loop).ToList();

    [Fact]
    public void A_level_plays_looping_music_under_its_camera_and_a_win_swaps_it_for_the_win_sound()
    {
        run.Start();
        run.UntilLevel(1);
        AudioSource music = Assert.Single(Sources(loop: true));
        Assert.Equal("Play music (AudioManager)", music.name);
        Assert.Same(MainCamera, music.transform.parent);
        Assert.True(music.isPlaying);
        Assert.Same(run.App.audioList.bgSound, music.clip);
        Assert.Equal("Level1", music.gameObject.scene.name);

        run.Game.GameWin();
        // The music is looked at one frame after the win, when its removal has taken effect.
        run.Frames(1);
        Assert.True(music == null);
        AudioSource win = Assert.Single(Sources(loop: false));
        Assert.Equal("Play effect (AudioManager)", win.name);
        Assert.Same(run.App.audioList.winSound, win.clip);

        // The effect removes itself within a frame of its clip ending.
        run.Seconds(win.clip!.length + 1 / 30.0);
        Assert.True(win == null);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Music_and_win_sound_take_the_stored_mute_switches(bool musicMuted, bool effectsMuted)
    {
        // The effects switch is stored as 7 to show that a value other than 1 also mutes. The rows
        // set one switch at a time, so a mix-up of the two would show.
        run.Seed(("AudioManager_musicMute", musicMuted ? 1 : 0), ("AudioManager_EffectsMute", effectsMuted ? 7 : 0)).Start();
        run.UntilLevel(1);
        Assert.Equal(musicMuted, Assert.Single(Sources(loop: true)).mute);
        run.Game.GameWin();
        Assert.Equal(effectsMuted, Assert.Single(Sources(loop: false)).mute);
    }

    [Fact]
    public void Leaving_a_level_without_a_win_takes_its_music_and_scene_away()
    {
        run.Start();
        run.UntilLevel(1);
        AudioSource music = Sources(loop: true).Single();
        Scene first = SceneManager.GetSceneByName("Level1");
        run.Game.levelStar = 2;

        // Index 2 is Level3. The stars set just above give the reset something to clear.
        run.Game.gameLevel = 2;
        run.Game.CreateLevel();
        run.UntilLevel(3);
        Assert.False(first.IsValid());
        Assert.True(music == null);
        Assert.Single(Sources(loop: true));
        Assert.Equal("Level3", run.App.sceneLoader.CurrentScene.name);
        Assert.Equal(0, run.Game.levelStar); // the new level's root reset it
        Assert.Equal("Level3", run.Game.level!.gameObject.scene.name);
        // Level3 and one other scene may remain. KeptAcrossLoads is taken off the count if it
        // exists, as it may or may not be there.
        Assert.Equal(2, SceneManager.sceneCount - (SceneManager.GetSceneByName("KeptAcrossLoads").IsValid() ? 1 : 0));
    }

    [Fact]
    public void A_replay_unloads_the_old_copy_and_loads_a_fresh_one()
    {
        run.Start();
        run.UntilLevel(1);
        Level before = run.Game.level!;
        run.Game.CreateLevel();
        run.UntilLevel(1);
        Assert.True(before == null);
        Assert.NotNull(run.Game.level);
        // Both copies would have the same name, and a look-up by name returns a single scene, so
        // the loaded scenes are walked by index to catch a leftover.
        Assert.Single(Enumerable.Range(0, SceneManager.sceneCount).Select(SceneManager.GetSceneAt), s => s.name == "Level1");
    }

    [Fact]
    public void A_win_shows_the_level_completed_screen_exactly_two_seconds_after_the_hand_off()
    {
        run.Start();
        run.UntilLevel(1);
        SceneObject handOff = SceneObject.Find("LevelEnd")!.transform.Find("LevelCompleted")!.gameObject;
        SceneObject screen = SceneObject.Find("LevelEnd")!.transform.Find("LevelCompletedUI")!.gameObject;
        run.Game.GameWin();
        Assert.True(handOff.activeSelf);
        // One frame for the start and 119 of the 120 frames that make two seconds: the screen must
        // still be hidden, and the very next frame must show it.
        run.Frames(1 + 119); // its start comes on the next frame; the wait counts from there
        Assert.False(screen.activeSelf);
        run.Frames(1);
        Assert.False(handOff.activeSelf);
        Assert.True(screen.activeSelf);
    }

    [Fact]
    public void A_win_after_the_music_was_destroyed_still_plays_the_win_sound_and_starts_the_hand_off()
    {
        run.Start();
        run.UntilLevel(1);
        // Removes the music ahead of the win, and the frame after it lets the removal take effect,
        // so GameWin finds no music to stop.
        EngineObject.Destroy(Sources(loop: true).Single().gameObject);
        run.Frames(1);
        run.Game.GameWin();
        Assert.Single(Sources(loop: false));
        Assert.True(SceneObject.Find("LevelCompleted")!.activeSelf);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(16, 17)]
    [InlineData(17, 0)]
    public void Next_level_on_the_completed_screen_wraps_after_the_last(int from, int to)
    {
        run.Seed(("unlockLevel", from)).Start();
        run.UntilLevel(from + 1);
        run.Game.GameWin();
        // Goes past the two-second hand-off, so that the completed screen is active when it is
        // searched for.
        run.Seconds(2.1);
        var screen = SceneObject.FindObjectsOfType<UILevelCompleted>().Single();
        screen.NextLevel();
        run.UntilLevel(to + 1);
        Assert.Equal(to, run.Game.gameLevel);
    }

    /// <summary>
    /// The rows hold indexes, so 3 and 9 are levels four and ten.
    /// </summary>
    [Theory]
    [InlineData(3, "review: no review service on this machine")]
    [InlineData(9, "review: no review service on this machine")]
    [InlineData(4, "interstitial: load requested")]
    public void The_completed_screen_asks_for_the_review_after_levels_four_and_ten_and_an_interstitial_otherwise(int level, string expected)
    {
        run.Seed(("unlockLevel", level)).Start();
        run.UntilLevel(level + 1);
        run.Game.GameWin();
        // Marked after the win because starting the game also logs an interstitial request;
        // without the mark that earlier line would satisfy the last row.
        int mark = run.Lines.Count;
        run.Seconds(2.1);
        var after = run.Lines.Skip(mark).ToList();
        Assert.Contains(expected, after);
        Assert.Equal(level is 3 or 9, run.Game.IsShowNativeView);
    }
}
