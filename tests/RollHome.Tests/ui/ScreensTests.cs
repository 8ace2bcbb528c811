/*
 * Runs the game headless from seeded progress and checks what the control bar, level selection,
 * settings and level-completed screen show, store and load. A test usually starts through Level,
 * acts on a panel by direct call, button or queued key, and lets frames run before it asserts. The
 * panel properties search the current level's scene at each use, so they follow a level load.
 * Levels are numbered from one in Level and UntilLevel, but from zero in gameLevel and in the
 * stored keys. Some switches are static and outlive a test, so Dispose puts them back.
 */
using RollHome.Engine;
using RollHome.Tests.ads;

namespace RollHome.Tests.ui;

/// <summary>
/// The control bar, the level selection and the settings as every level carries them (the Controls template),
/// in the headless game: what they show from stored progress, what their controls do, and the keys.
/// </summary>
public class ScreensTests : IDisposable
{
    private readonly GameRun run = new();

    /// <summary>
    /// xUnit disposes the class after each test, passed or failed. The hint option and the
    /// registered services are static, so without this reset a test that sets them would change the
    /// ones that run after it.
    /// </summary>
    public void Dispose()
    {
        GameSettings.unlockAllHints = false;
        run.Dispose();
        PlatformServices.Clear();
    }

    /// <summary>
    /// Needs a loaded level. A panel kept in a local across a level load still belongs to the
    /// former level, so go through these properties again after loading.
    /// </summary>
    private SceneObject Controls => Find(run.Game.level!.gameObject.scene, "Controls");
    private UIControl Bar => Controls.transform.Find("Bar")!.GetComponent<UIControl>()!;
    private UILevelSelected Selection => Controls.transform.Find("LevelSelect")!.GetComponent<UILevelSelected>()!;
    private UISettings Settings => Controls.transform.Find("Settings")!.GetComponent<UISettings>()!;
    private SceneObject Child(string path) => Controls.transform.Find(path)!.gameObject;

    /// <summary>
    /// Looks among the root objects only, and Single throws when the name is missing or there
    /// twice.
    /// </summary>
    private static SceneObject Find(Scene scene, string name) => scene.GetRootGameObjects().Single(o => o.name == name);

    /// <summary>
    /// The seed goes in before the start, so the level builds its panels from the stored values.
    /// The number counts from one while the keys count from zero: level 3 reads unlockHint2.
    /// </summary>
    private void Level(int number, params (string key, int value)[] seed)
    {
        run.Seed(seed).Start(level: number);
        run.UntilLevel(number);
    }

    /// <summary>
    /// Only queues the press and its release; the caller has to run frames afterwards for the game
    /// to act on them.
    /// </summary>
    private static void Key(KeyCode k, KeyModifiers m = KeyModifiers.None)
    {
        Input.Enqueue(new KeyEvent(k, true, m));
        Input.Enqueue(new KeyEvent(k, false, m));
    }

    /// <summary>
    /// Counts only messages sent while the action runs, not those of later frames. The callback is
    /// held in a variable so that the same delegate is added and removed.
    /// </summary>
    private int PauseMessages(Action during)
    {
        int n = 0;
        MsgManager.Callback count = _ => n++;
        run.Game.msgManager.Add(GameMsg.PAUSE_GAME, count);
        during();
        run.Game.msgManager.Remove(GameMsg.PAUSE_GAME, count);
        return n;
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(18, "18")]
    public void The_bar_shows_the_one_based_level_number(int level, string shown)
    {
        Level(level, ("unlockLevel", 17));
        Assert.Equal(shown, Bar.m_levelText!.text);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The open hint of level 1 (unlockHint0) is a decoy: if the bar read the wrong index, the rows
    /// storing 0 and 2 would show the open button.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)] // anything but 1 reads as not unlocked
    public void The_hint_buttons_follow_the_stored_hint_of_the_level(int stored, bool lockedShown, bool openShown)
    {
        Level(3, ("unlockHint2", stored), ("unlockHint0", 1));
        Assert.Equal((openShown, lockedShown), (Child("Bar/Hint").activeSelf, Child("Bar/HintLocked").activeSelf));
    }

    /// <summary>
    /// The option is set before the level starts and no hint is seeded, so the open button can come
    /// only from the option. The missing unlockHint1 key shows that it is not saved as progress.
    /// </summary>
    [Fact]
    public void The_testers_option_opens_every_hint_without_writing_the_store()
    {
        GameSettings.unlockAllHints = true;
        Level(2);
        Assert.True(Child("Bar/Hint").activeSelf);
        Assert.False(Child("Bar/HintLocked").activeSelf);
        Assert.False(run.Store.HasKey("unlockHint1"));
    }

    [Fact]
    public void Asking_for_the_hint_without_a_loaded_advert_changes_nothing_and_starts_a_load_then_a_watched_advert_opens_it()
    {
        // Registered before the game starts, so that the game finds this scripted network instead
        // of none. The test then decides when a load is answered and when the advert opens,
        // rewards and closes.
        var sdk = new ScriptedAdSdk();
        PlatformServices.Use<IAdvertisingSdk>(sdk);
        Level(3);
        Button ask = Child("Bar/HintLocked").GetComponent<Button>()!;
        // With no advert loaded, the press only asks for one: a single load is counted, and
        // buttons, video and store stay as they were.
        ask.Submit();
        run.Frames(2);
        Assert.Equal(1, sdk.LoadsOf("rad"));
        Assert.True(Child("Bar/HintLocked").activeSelf);
        Assert.False(Child("Bar/Hint").activeSelf);
        Assert.False(Child("HintVideo").activeSelf);
        Assert.False(run.Store.HasKey("unlockHint2"));

        // The advert arrives; asked again, it shows, is watched to the end and closes.
        ScriptedAd ad = sdk.Answer("rad");
        run.Frames(1);
        ask.Submit();
        Assert.Equal(1, ad.Shows);
        ad.Open();
        ad.EarnReward();
        ad.Close();
        run.Frames(1);
        Assert.Equal(1, run.Store.GetInt("unlockHint2"));
        Assert.True(Child("Bar/Hint").activeSelf);
        Assert.False(Child("Bar/HintLocked").activeSelf);
        Assert.True(Child("HintVideo").activeSelf);
    }

    /// <summary>Frames until <paramref name="done"/>, at most five seconds of real time: the decoder is a real process.</summary>
    private bool RealTimeUntil(Func<bool> done)
    {
        // The limit is in wall-clock time because game frames can run faster than the decoder
        // process delivers. The short sleep between frames gives that process time to work.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (done())
                return true;
            run.Frames(1);
            Thread.Sleep(10);
        }
        // One last look, in case the condition came true during the final frame or sleep.
        return done();
    }

    /// <summary>
    /// The hint is seeded as unlocked so that its button is there to press. The video is stopped in
    /// two ways, by closing the panel and by deactivating the bar, and is started again in between
    /// so that the second stop has something to stop.
    /// </summary>
    [Fact]
    public void The_hint_panel_plays_the_levels_own_video_until_closed_and_the_bar_leaving_stops_it()
    {
        Level(3, ("unlockHint2", 1));
        Child("Bar/Hint").GetComponent<Button>()!.Submit();
        Assert.True(Child("HintVideo").activeSelf);
        VideoPlayer video = Bar.m_video!;
        Assert.Equal("videos/Level3.hint.mp4", video.url);
        Assert.True(RealTimeUntil(() => video.frame >= 0), "the hint video never showed a frame");

        Bar.CloseVideoPlayer();
        Assert.False(video.isPlaying);
        Assert.False(Child("HintVideo").activeSelf);

        Bar.ShowVideoPlayer();
        run.Frames(2);
        Assert.True(video.isPlaying);
        Bar.gameObject.SetActive(false);
        Assert.False(video.isPlaying);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The unlock after skipping is the larger of the stored one and index + 1: index 5 turns 3
    /// into 6 but leaves 10 alone. The level loaded is index + 1 up to the last index, 17, so
    /// skipping there loads 17 again while the unlock still rises to 18.
    /// </summary>
    [Theory]
    // level index, stored unlock → unlock after, level index loaded
    [InlineData(5, 3, 6, 6)]
    [InlineData(5, 10, 10, 6)]
    [InlineData(17, 17, 18, 17)]
    public void Skipping_unlocks_as_a_win_would_and_loads_the_next_level(int index, int unlock, int unlockAfter, int loaded)
    {
        Level(index + 1, ("unlockLevel", unlock));
        Bar.SkipLevel();
        Assert.Equal(unlockAfter, run.Store.GetInt("unlockLevel"));
        Assert.Equal(loaded, run.Game.gameLevel);
        run.UntilLevel(loaded + 1);
    }

    /// <summary>
    /// An unlock of 0 opens only index 0. The other seventeen tiles show a question mark, hide
    /// their stars and carry no click listener, so the click on tile 5 leaves both the level and
    /// the open selection as they are.
    /// </summary>
    [Fact]
    public void With_nothing_won_the_selection_shows_one_number_and_seventeen_locked_tiles_that_do_nothing()
    {
        Level(1, ("unlockLevel", 0));
        Bar.ShowLevelSelected();
        run.Frames(2);
        List<LevelButton?> buttons = Selection.levelButtons;
        Assert.Equal(18, buttons.Count);
        Assert.Equal("1", buttons[0]!.m_levelText!.text);
        Assert.All(buttons.Skip(1), b =>
        {
            Assert.Equal("?", b!.m_levelText!.text);
            Assert.All(b.m_stars, s => Assert.False(s!.gameObject.activeSelf));
            Assert.Equal(0, b.button!.onClick.listenerCount);
        });
        buttons[5]!.button!.OnPointerClick(new PointerEventData());
        run.Frames(5);
        Assert.Equal(0, run.Game.gameLevel);
        Assert.True(Selection.gameObject.activeSelf);
    }

    /// <summary>
    /// An unlock of 18 lies above the last index, 17, so every tile is open. The stored 5 for level
    /// 4 is more than a tile can show and must come out as three filled stars.
    /// </summary>
    [Fact]
    public void With_every_level_won_the_tiles_show_numbers_and_the_stored_stars()
    {
        Level(1, ("unlockLevel", 18), ("levelStar0", 2), ("levelStar1", 0), ("levelStar2", 3), ("levelStar3", 5));
        Bar.ShowLevelSelected();
        run.Frames(2);
        List<LevelButton?> buttons = Selection.levelButtons;
        Assert.Equal(Enumerable.Range(1, 18).Select(i => i.ToString()), buttons.Select(b => b!.m_levelText!.text));
        // Joins the frames of a tile's stars, 1 for filled and 0 for empty, so two stars read 110.
        string Frames(int i) => string.Concat(buttons[i]!.m_stars.Select(s => s!.CurFrame));
        Assert.Equal(("110", "000", "111", "111"), (Frames(0), Frames(1), Frames(2), Frames(3)));
        Assert.All(buttons, b => Assert.All(b!.m_stars, s => Assert.True(s!.gameObject.activeSelf)));
    }

    /// <summary>
    /// Opening sends one pause message and deactivates the level object. The thirty frames in
    /// between check that nothing in the running game activates it again before Close does.
    /// </summary>
    [Fact]
    public void The_selection_hides_and_pauses_the_level_and_close_brings_it_back()
    {
        Level(1);
        SceneObject level = run.Game.level!.gameObject;
        int pauses = PauseMessages(() => Bar.ShowLevelSelected());
        Assert.False(level.activeSelf);
        Assert.True(Selection.gameObject.activeSelf);
        Assert.True(run.Game.IsPause);
        Assert.Equal(1, pauses);
        run.Frames(30);
        Assert.False(level.activeSelf); // stays hidden until closed

        Selection.Close();
        Assert.True(level.activeSelf);
        Assert.False(Selection.gameObject.activeSelf);
        Assert.False(run.Game.IsPause);
    }

    /// <summary>
    /// Tiles are indexed from zero, so tile 3 loads level 4. Tile 8 is locked under the first
    /// unlock of 5 and open under 9, so its number at the end shows that the new level built its
    /// tiles from the later progress.
    /// </summary>
    [Fact]
    public void Picking_the_fourth_level_loads_it_and_progress_won_later_shows_only_in_a_new_selection()
    {
        Level(1, ("unlockLevel", 5));
        Bar.ShowLevelSelected();
        run.Frames(2);
        run.Game.unlockLevel = 9; // won meanwhile: this selection was built already
        Selection.levelButtons[3]!.button!.OnPointerClick(new PointerEventData());
        Assert.Equal(3, run.Game.gameLevel);
        run.UntilLevel(4);
        Bar.ShowLevelSelected();
        run.Frames(2);
        Assert.Equal("9", Selection.levelButtons[8]!.m_levelText!.text); // the new level's selection is new
    }

    /// <summary>
    /// Frame 1 is the muted picture and 0 the sounding one. Music starts muted and effects start
    /// sounding, so the two switches are tried in opposite directions, and picture and store must
    /// change together on each press.
    /// </summary>
    [Fact]
    public void Settings_show_the_stored_mutes_and_a_switch_pressed_twice_is_back_where_it_was()
    {
        Level(1, ("AudioManager_musicMute", 1), ("AudioManager_EffectsMute", 0));
        Bar.ShowSettings();
        Assert.True(run.Game.IsPause);
        Assert.Equal((1, 0), (Settings.m_buttonMusic!.CurFrame, Settings.m_buttonSound!.CurFrame));

        Settings.SetMusicMute();
        Assert.Equal((0, 0, false), (Settings.m_buttonMusic.CurFrame, run.Store.GetInt("AudioManager_musicMute"), run.App.audioManager.musicMute));
        Settings.SetMusicMute();
        Assert.Equal((1, 1, true), (Settings.m_buttonMusic.CurFrame, run.Store.GetInt("AudioManager_musicMute"), run.App.audioManager.musicMute));
        Settings.SetEffectsMute();
        Assert.Equal((1, 1), (Settings.m_buttonSound.CurFrame, run.Store.GetInt("AudioManager_EffectsMute")));
        Settings.SetEffectsMute();
        Assert.Equal((0, 0), (Settings.m_buttonSound.CurFrame, run.Store.GetInt("AudioManager_EffectsMute")));

        run.Frames(2);
        Assert.Same(Settings.m_privacyButton, AdsManager.instance.privacyButton);
        Assert.False(Settings.m_privacyButton!.interactable); // no consent service asks for privacy options
    }

    /// <summary>
    /// Close alone sends PAUSE_GAME twice. BackTitle also closes and unpauses, and sends
    /// BACK_TITLE_UI once on top.
    /// </summary>
    [Fact]
    public void Closing_the_settings_unpauses_with_two_pause_messages_and_back_also_tells_the_dialogs()
    {
        Level(1);
        Bar.ShowSettings();
        Assert.Equal(2, PauseMessages(() => Settings.Close()));
        Assert.False(run.Game.IsPause);
        Assert.False(Settings.gameObject.activeSelf);

        int backs = 0;
        run.Game.msgManager.Add(GameMsg.BACK_TITLE_UI, _ => backs++);
        Bar.ShowSettings();
        Settings.BackTitle();
        Assert.Equal(1, backs);
        Assert.False(Settings.gameObject.activeSelf);
        Assert.False(run.Game.IsPause);
    }

    [Fact]
    public void Keys_alone_pick_a_level_open_the_settings_mute_the_music_close_and_replay()
    {
        // An unlock of 1 opens level 2's tile; without it the Space below would press a locked
        // tile and no level would load.
        Level(1, ("unlockLevel", 1));
        Key(KeyCode.Tab);
        Key(KeyCode.Tab); // the bar in reading order: settings, levels, ...
        Key(KeyCode.Enter);
        run.Frames(2);
        Assert.True(Selection.gameObject.activeSelf);
        Key(KeyCode.Right); // from level 1's tile to level 2's
        Key(KeyCode.Space);
        run.UntilLevel(2);

        Key(KeyCode.Escape); // nothing open: Esc opens the settings
        run.Frames(1);
        Assert.True(Settings.gameObject.activeSelf);
        Key(KeyCode.Enter); // the first button in reading order: music
        run.Frames(1);
        Assert.True(run.App.audioManager.musicMute);
        Key(KeyCode.Escape);
        run.Frames(1);
        Assert.False(Settings.gameObject.activeSelf);
        Assert.False(run.Game.IsPause);

        // A replay keeps the level number, so only a different level object shows that the level
        // was built anew.
        SceneObject before = run.Game.level!.gameObject;
        Key(KeyCode.R);
        run.UntilLevel(2);
        Assert.NotSame(before, run.Game.level!.gameObject);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_level_completed_screen_takes_the_keys_over_the_bar_and_r_replays_from_it()
    {
        Level(1, ("unlockLevel", 1));
        run.ClearLevel();
        run.Game.GameWin();
        // Half a second past the delay, so that the completed screen is up and holds the focus
        // before any key is sent.
        run.Seconds(UILevelCompletedAnim.DELAY + 0.5);
        FocusScope completed = run.Game.level!.gameObject.scene.GetRootGameObjects().Single(o => o.name == "LevelEnd")
            .transform.Find("LevelCompletedUI")!.GetComponent<FocusScope>()!;
        Assert.True(FocusNavigator.IsTopmost(completed));
        Key(KeyCode.Escape); // nothing to close here, and the bar below does not open its settings
        run.Frames(1);
        Assert.False(Settings.gameObject.activeSelf);

        // Tab until the ring is on the next-level button, wherever the screen's layout puts it.
        Button next = completed.transform.Find("Panel/Next")!.GetComponent<Button>()!;
        // The focus is read after each Tab has had its frame. Twelve steps bound the search, so a
        // button that cannot be reached fails the assertion below instead of looping forever.
        for (int i = 0; i < 12 && FocusNavigator.shownFocus != next; i++)
        {
            Key(KeyCode.Tab);
            run.Frames(1);
        }
        Assert.Same(next, FocusNavigator.shownFocus);
        Key(KeyCode.Enter);
        run.UntilLevel(2);

        // A second win, this time on level 2, to try R from the completed screen. The level number
        // stays 2, so the objects are compared.
        SceneObject before = run.Game.level!.gameObject;
        run.ClearLevel();
        run.Game.GameWin();
        run.Seconds(UILevelCompletedAnim.DELAY + 0.5);
        Key(KeyCode.R);
        run.UntilLevel(2);
        Assert.NotSame(before, run.Game.level!.gameObject);
    }

    [Fact]
    public void The_pad_start_button_opens_and_closes_the_settings_and_b_closes_them()
    {
        Level(1);
        // Feeds the button down and then an empty state, so that each call is a full press and
        // release and the next press of the same button counts as a new one.
        void Press(PadButtons b)
        {
            GamePadInput.Feed(new PadState(b, default));
            GamePadInput.Feed(default);
            run.Frames(1);
        }
        Press(PadButtons.Start);
        Assert.True(Settings.gameObject.activeSelf);
        Press(PadButtons.B);
        Assert.False(Settings.gameObject.activeSelf);
        Press(PadButtons.Start);
        Press(PadButtons.Start);
        Assert.False(Settings.gameObject.activeSelf);
        Assert.False(run.Game.IsPause);
    }

    [Fact]
    public void The_replay_button_pulses_once_the_character_has_lain_still_for_a_while_but_not_before_it_set_off()
    {
        Level(1);
        UIReplayPulse pulse = Child("Bar/Replay").GetComponent<UIReplayPulse>()!;
        Rigidbody2D body = run.Game.level!.GetComponentInChildren<Player>()!.GetComponent<Rigidbody2D>()!;
        // A kinematic body is not moved by gravity or contacts, so from here on only the test
        // decides whether the character moves or rests.
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = System.Numerics.Vector2.Zero;
        body.angularVelocity = 0;
        run.Seconds(UIReplayPulse.REST_SECONDS + 1);
        Assert.False(pulse.isPulsing); // still where the level put it, waiting for the first move

        // Off it goes and comes to rest somewhere short of home.
        body.position += new System.Numerics.Vector2(2, -1);
        run.Seconds(UIReplayPulse.REST_SECONDS - 0.5);
        Assert.False(pulse.isPulsing);
        run.Seconds(1);
        Assert.True(pulse.isPulsing);
        Assert.NotEqual(1f, pulse.transform.localScale.X);

        // Moving again must end the pulse and put the scale back to exactly 1, not leave the
        // button at whatever size it had reached.
        body.velocity = new System.Numerics.Vector2(1, 0);
        run.Frames(2);
        Assert.False(pulse.isPulsing);
        Assert.Equal(1f, pulse.transform.localScale.X);
    }

    /// <summary>
    /// Walks every loaded scene from its roots and counts each transform, active or not, so hidden
    /// leftovers are found too.
    /// </summary>
    private static int ObjectCount()
    {
        int n = 0;
        void Walk(Transform t)
        {
            n++;
            foreach (Transform c in t.Children)
                Walk(c);
        }
        for (int i = 0; i < SceneManager.sceneCount; i++)
            foreach (SceneObject root in SceneManager.GetSceneAt(i).GetRootGameObjects())
                Walk(root.transform);
        return n;
    }

    [Fact]
    public void Opening_and_closing_the_level_selection_a_hundred_times_leaves_no_objects_listeners_or_memory_behind()
    {
        Level(1, ("unlockLevel", 18));
        run.ClearLevel(); // no bumps: their sounds come and go and would blur the count
        void Cycle()
        {
            Bar.ShowLevelSelected();
            run.Frames(2);
            Selection.Close();
            run.Frames(2);
        }
        // A few cycles before measuring, so that whatever is created once on first use is already
        // in the baseline and does not pass for growth.
        for (int i = 0; i < 5; i++)
            Cycle();
        int objects = ObjectCount();
        int listeners = run.Game.msgManager.ListenerCount(GameMsg.UPDATE_INFO_TEXT);
        // Both readings force a full collection first, so that garbage awaiting collection does
        // not count as memory kept.
        long memory = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 100; i++)
            Cycle();
        long grown = GC.GetTotalMemory(forceFullCollection: true) - memory;
        Assert.Equal(objects, ObjectCount());
        Assert.Equal(listeners, run.Game.msgManager.ListenerCount(GameMsg.UPDATE_INFO_TEXT));
        // The figure is the whole process's: threads left by earlier tests (decoders, senders) move it by some hundreds
        // of KiB. Tiles kept from every opening would be 1,800 objects with their components, many MiB.
        Assert.True(grown < 4 * 1024 * 1024, $"managed memory grew by {grown / 1024} KiB over 100 openings");
        Assert.False(run.Game.IsPause);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Levels_picked_again_and_again_from_the_selection_leave_the_object_count_where_it_was()
    {
        Level(1, ("unlockLevel", 18));
        void Pick()
        {
            Bar.ShowLevelSelected();
            run.Frames(2);
            Selection.levelButtons[0]!.button!.Submit();
            run.UntilLevel(1);
            run.Frames(2);
        }
        // One pick before the baseline, so that the level counted was itself loaded from the
        // selection, as are those it is compared with.
        Pick();
        int objects = ObjectCount();
        for (int i = 0; i < 20; i++)
            Pick();
        Assert.Equal(objects, ObjectCount());
        Assert.Empty(run.Errors);
    }
}
