/*
 * Tests the reward screens at three depths. The multiplier arrow and the coin flight run on a bare
 * Runtime whose frames are stepped by hand, so that positions and frame counts can be worked out
 * beforehand. The level-end screen and the dialogs are then built by hand inside a running game,
 * where pausing, messages and level changes are real. Last, a scripted advert is opened, earned
 * and closed to follow a reward through the coin flight to the closing of the screen. Screens are
 * wired while switched off and switched on afterwards, since opening is what starts their work.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.ui;

/// <summary>The multiplier arrow and the coin flight, on a bare runtime with frame times the tests choose.</summary>
public class RewarderAndCoinFlightTests
{
    private const float TRACK = 700;        // seven segments of 100 units
    private const double FRAME = 1.0 / 60;  // 10 units of travel at 600 units a second
    /// <summary>
    /// Half the track to the left of the parent's centre, so the arrow runs between -350 and 350 in
    /// local units.
    /// </summary>
    private const float START_X = -350;

    /// <summary>
    /// Builds a screen with its arrow at the left end. The screen is off until the arrow and the
    /// distance are set, so Rewarder is never enabled half wired. The caller must dispose the
    /// returned runtime.
    /// </summary>
    private static (Runtime rt, Rewarder rewarder, SceneObject arrow) Track()
    {
        var rt = new Runtime();
        var screen = new SceneObject("LevelEnd");
        screen.SetActive(false);
        var arrow = new SceneObject("Arrow");
        arrow.transform.SetParent(screen.transform, worldPositionStays: false);
        arrow.transform.localPosition = new Vector3(START_X, 40, 0);
        Rewarder r = screen.AddComponent<Rewarder>();
        r.m_arrow = arrow;
        r.m_moveDis = TRACK;
        screen.SetActive(true);
        return (rt, r, arrow);
    }

    /// <summary>
    /// Distance from the left end, which lets the tests speak of 0 to 700 instead of -350 to 350.
    /// </summary>
    private static float Travelled(SceneObject arrow) => arrow.transform.localPosition.X - START_X;

    /// <summary>
    /// Each frame moves the arrow 10 units and each segment is 100 long. After 25 frames it has
    /// gone 250, which is in segment 2 counted from 0, and that pays 2.5. After 75 frames it has
    /// reached the end at 700 on frame 70 and come back 50, to 650. The multipliers rise to 3.0 in
    /// the middle and fall again in the same steps.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1.5f)]
    [InlineData(5, 50f, 1.5f)]
    [InlineData(15, 150f, 2.0f)]
    [InlineData(25, 250f, 2.5f)]
    [InlineData(35, 350f, 3.0f)]   // the middle seventh
    [InlineData(55, 550f, 2.0f)]
    [InlineData(65, 650f, 1.5f)]
    [InlineData(70, 700f, 1.5f)]   // the very end: index 7 is taken as the last segment
    [InlineData(75, 650f, 1.5f)]   // on the way back
    [InlineData(105, 350f, 3.0f)]
    public void The_multiplier_is_that_of_the_segment_the_arrow_is_in(int frames, float travelled, float ratio)
    {
        var (rt, r, arrow) = Track();
        using (rt)
        {
            for (int i = 0; i < frames; i++)
                rt.Frame(FRAME);
            // Compared to two decimals, since the position is a sum of many float steps; the ratio
            // comes from a table of exact values and is compared as it is.
            Assert.Equal(travelled, Travelled(arrow), 2);
            Assert.Equal(ratio, r.Ratio);
            Assert.Equal(40, arrow.transform.localPosition.Y);
        }
    }

    [Fact]
    public void The_arrow_turns_on_the_frame_it_reaches_an_end_and_a_long_frame_stops_on_the_end()
    {
        var (rt, r, arrow) = Track();
        using (rt)
        {
            rt.Frame(5.0); // 3000 units' worth: clamped to the end
            Assert.Equal(TRACK, Travelled(arrow));
            Assert.Equal(-1, r.Direction);
            Assert.Equal(1.5f, r.Ratio);
            rt.Frame(5.0); // back past the start: clamped there, turned again
            Assert.Equal(0, Travelled(arrow));
            Assert.Equal(1, r.Direction);
            // One ordinary frame after the second turn goes 10 units forward, so the clamping left
            // no surplus distance to be made up.
            rt.Frame(FRAME);
            Assert.Equal(10, Travelled(arrow), 2);
        }
    }

    [Fact]
    public void A_stopped_arrow_keeps_its_multiplier_until_the_screen_opens_again_from_the_start()
    {
        var (rt, r, arrow) = Track();
        using (rt)
        {
            // 35 frames of 10 units put the arrow at 350, in the middle segment that pays 3.0.
            for (int i = 0; i < 35; i++)
                rt.Frame(FRAME);
            r.IsPause = true;
            // Half a second more, in which a running arrow would move 300 units and change its
            // multiplier.
            for (int i = 0; i < 30; i++)
                rt.Frame(FRAME);
            Assert.Equal(3.0f, r.Ratio);
            Assert.Equal(350, Travelled(arrow), 2);

            // Switching the screen off and on is what resets the arrow: the pause, the place and
            // the direction all go back to their starting values.
            r.gameObject.SetActive(false);
            r.gameObject.SetActive(true);
            Assert.False(r.IsPause);
            Assert.Equal(1.5f, r.Ratio);
            Assert.Equal(0, Travelled(arrow));
            Assert.Equal(1, r.Direction);
        }
    }

    /// <summary>
    /// Builds a coin flight that is still switched off, with one coin for each given point. The
    /// points are local to the container, which itself sits 100 units to the right, so a world
    /// target differs from a local one by that much. The caller must dispose the returned runtime.
    /// </summary>
    private static (Runtime rt, UICoinFlyAnim fly, List<SceneObject> coins) Coins(params Vector2[] at)
    {
        var rt = new Runtime();
        var effect = new SceneObject("CoinFly");
        effect.SetActive(false);
        var content = new SceneObject("Content");
        content.transform.SetParent(effect.transform, worldPositionStays: false);
        content.transform.localPosition = new Vector3(100, 0, 0); // the target is kept in this space
        var coins = new List<SceneObject>();
        foreach (Vector2 p in at)
        {
            var c = new SceneObject("Coin" + coins.Count);
            c.transform.SetParent(content.transform, worldPositionStays: false);
            c.transform.localPosition = new Vector3(p, 0);
            coins.Add(c);
        }
        UICoinFlyAnim fly = effect.AddComponent<UICoinFlyAnim>();
        fly.m_listContent = content;
        fly.m_coinList = coins;
        return (rt, fly, coins);
    }

    [Fact]
    public void Coins_pop_up_a_tenth_apart_wait_a_second_fly_home_and_then_the_callback_runs_once()
    {
        var (rt, fly, coins) = Coins(new(-200, -300), new(0, -300), new(200, -300));
        using (rt)
        {
            fly.SetTargetPos(new Vector2(400, 500)); // world; (300, 500) in the container
            Assert.Equal(new Vector2(300, 500), fly.TargetPos);
            int called = 0;
            fly.Play(() => called++);
            // Play hides the coins at once, before any frame has run, so none of them flashes up
            // at its place ahead of its turn.
            Assert.All(coins, c => Assert.False(c.activeSelf));

            var shown = new List<int>();
            int frame = 0;
            // The effect switches itself off when it is done. The limit of 600 frames, ten
            // seconds, turns a flight that never ends into a failed assertion instead of a hang.
            while (frame < 600 && fly.gameObject.activeSelf)
            {
                rt.Frame(FRAME);
                frame++;
                // Notes the frame at which each coin is first seen, in list order. The scan stops
                // at the first hidden coin, so a coin shown out of turn is not counted until those
                // before it are out.
                for (int i = shown.Count; i < coins.Count && coins[i].activeSelf; i++)
                    shown.Add(frame);
            }
            // Each coin comes on the first tick with a tenth gathered since the one before (six or seven ticks of
            // a sixtieth, since the gathered time restarts at each coin).
            Assert.Equal(3, shown.Count);
            Assert.InRange(shown[0], 6, 7);
            Assert.InRange(shown[1] - shown[0], 6, 7);
            Assert.InRange(shown[2] - shown[1], 6, 7);
            Assert.False(fly.gameObject.activeSelf);
            Assert.Equal(1, called);
            // The flight began a second after the last coin showed and took well under a second more.
            Assert.InRange(frame - shown[2], 61, 61 + 60);
            Assert.All(coins, c => Assert.False(c.activeSelf));

            // Played again: the coins are back at their places, hidden until they pop up.
            fly.Play(null);
            Assert.Equal(new Vector3(-200, -300, 0), coins[0].transform.localPosition);
            Assert.False(coins[0].activeSelf);
        }
    }

    [Fact]
    public void With_no_coins_the_callback_comes_after_about_a_second_and_a_coin_near_the_target_vanishes_at_once()
    {
        var (rt, fly, _) = Coins();
        using (rt)
        {
            int called = 0;
            fly.Play(() => called++);
            int frames = 0;
            while (called == 0 && frames < 200)
            {
                rt.Frame(FRAME);
                frames++;
            }
            // With nothing to pop up only the wait of a second is left: 60 frames, and up to two
            // more for rounding and for the tick that ends it.
            Assert.InRange(frames, 60, 62);
            Assert.False(fly.gameObject.activeSelf);
        }

        var (rt2, fly2, coins2) = Coins(new Vector2(290, 470)); // within 40 units of the target on both axes
        using (rt2)
        {
            // World (400, 500) is (300, 500) in the container, so the coin at (290, 470) is 10 and
            // 30 units away from it.
            fly2.SetTargetPos(new Vector2(400, 500));
            fly2.Play(null);
            int flightStart = -1;
            for (int f = 1; f <= 200 && fly2.gameObject.activeSelf; f++)
            {
                // The coin keeps still from the time it pops up until it flies, so the first
                // change of its position marks the first frame of the flight.
                Vector3 before = coins2[0].transform.localPosition;
                bool wasActive = coins2[0].activeSelf;
                rt2.Frame(FRAME);
                if (wasActive && coins2[0].transform.localPosition != before)
                {
                    flightStart = f;
                    Assert.False(coins2[0].activeSelf); // moved once, and gone on that same frame
                    break;
                }
            }
            Assert.True(flightStart > 0, "the coin never flew");
        }
    }

    /// <summary>
    /// Eight frames are enough for the first coin, which needs six or seven, and too few for the
    /// second, which needs at least twelve. The second Play thus comes in the middle of the pop-up,
    /// and a restart would hide the first coin again.
    /// </summary>
    [Fact]
    public void Play_while_already_playing_only_replaces_the_callback()
    {
        var (rt, fly, coins) = Coins(new(0, 0), new(50, 0));
        using (rt)
        {
            int first = 0, second = 0;
            fly.Play(() => first++);
            for (int i = 0; i < 8; i++)
                rt.Frame(FRAME);
            Assert.True(coins[0].activeSelf);
            fly.Play(() => second++);
            Assert.True(coins[0].activeSelf); // nothing was reset
            for (int i = 0; i < 300 && fly.gameObject.activeSelf; i++)
                rt.Frame(FRAME);
            // The replaced callback is dropped and not run as well; only the latest one hears of
            // the end.
            Assert.Equal((0, 1), (first, second));
        }
    }
}

/// <summary>The level-end screen and the three dialogs in a running game.</summary>
public class RewardDialogTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Starts the game straight in the given level. The saved value counts from 0, so level 4 is
    /// seeded as 3, and it must be seeded before Start.
    /// </summary>
    private void InLevel(int number)
    {
        run.Seed(("unlockLevel", number - 1)).Start();
        run.UntilLevel(number);
        run.ClearLevel();
    }

    /// <summary>
    /// Makes a dialog that is returned switched off. The wire action sets its fields in that state,
    /// and the caller switches it on when it wants the dialog's opening work to run.
    /// </summary>
    private static T Dialog<T>(string name, Action<T>? wire = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        T c = o.AddComponent<T>();
        wire?.Invoke(c);
        return c;
    }

    private static SceneObject Child(Component parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        return o;
    }

    [Fact]
    public void The_time_dialog_holds_the_game_and_back_to_title_closes_it_and_resumes_play()
    {
        InLevel(1);
        UIRewardTime dialog = Dialog<UIRewardTime>("RewardTime");
        dialog.gameObject.SetActive(true);
        Assert.True(run.Game.IsPause);
        // Counted after the dialog has opened, so that a message sent by its own pausing is not
        // taken for the one sent on closing.
        int pauseSends = run.Lines.Count(l => l == "msg: pauseGame");

        // The settings screen's way back to the title: the dialog closes inside that delivery and resumes the
        // game, which sends "pauseGame" while "backTitleUI" is still being delivered.
        int backAt = run.Lines.Count;
        run.Game.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
        Assert.False(dialog.gameObject.activeSelf);
        Assert.False(run.Game.IsPause);
        Assert.Equal(pauseSends + 1, run.Lines.Count(l => l == "msg: pauseGame"));
        Assert.Equal(["msg: backTitleUI", "msg: pauseGame"], run.Lines.Skip(backAt).Where(l => l.StartsWith("msg:")).ToArray());
        // Closed, it no longer listens: a second back-to-title leaves the game as it is.
        run.Game.IsPause = true;
        run.Game.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
        Assert.True(run.Game.IsPause);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_coin_dialog_listens_for_back_to_title_only_while_open_and_stays_open_without_an_advert()
    {
        InLevel(1);
        // The running game may have listeners of its own for this message, so the test compares
        // with the count from before. A negative count is taken as 0 in the comparisons.
        int before = run.Game.msgManager.ListenerCount(GameMsg.BACK_TITLE_UI);
        UIRewardCoin dialog = Dialog<UIRewardCoin>("RewardCoin");
        dialog.gameObject.SetActive(true);
        Assert.Equal(Math.Max(before, 0) + 1, run.Game.msgManager.ListenerCount(GameMsg.BACK_TITLE_UI));
        dialog.RequestReward(); // no rewarded advert is ready: nothing to earn yet
        run.Frames(5);
        Assert.True(dialog.gameObject.activeSelf);
        run.Game.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal(Math.Max(before, 0), run.Game.msgManager.ListenerCount(GameMsg.BACK_TITLE_UI));
    }

    [Theory]
    [InlineData(1, "0m", true, false)]   // level index 0: the run hint
    [InlineData(2, "0m", false, true)]   // index 1: the other hint
    [InlineData(6, "0m", false, false)]  // index 5: no hint
    public void The_failure_dialog_shows_its_score_line_the_hint_of_the_first_two_levels_and_asks_for_an_interstitial(
        int level, string score, bool runHint, bool otherHint)
    {
        InLevel(level);
        UILevelFailed dialog = Dialog<UILevelFailed>("LevelFailed", d =>
        {
            d.m_bestScoreText = Child(d, "Score").AddComponent<TextLabel>();
            d.m_runText = Child(d, "RunHint");
            d.m_SpyonText = Child(d, "OtherHint");
            // Each hint starts in the state opposite to the expected one, so the test passes only
            // if the dialog sets both itself.
            d.m_runText.SetActive(!runHint);
            d.m_SpyonText.SetActive(!otherHint);
        });
        // Taken before the dialog is opened, because opening it is what asks for the interstitial.
        int asked = run.Lines.Count(l => l.StartsWith("interstitial:", StringComparison.Ordinal));
        dialog.gameObject.SetActive(true);
        Assert.Equal(score, dialog.m_bestScoreText!.text);
        Assert.Equal(runHint, dialog.m_runText!.activeSelf);
        Assert.Equal(otherHint, dialog.m_SpyonText!.activeSelf);
        Assert.True(run.Lines.Count(l => l.StartsWith("interstitial:", StringComparison.Ordinal)) > asked, "no interstitial request");
    }

    /// <summary>
    /// From level 1 the dialog goes on to level 2, while from 2 and from 6 it goes to level 1.
    /// Level numbers here count from 1 and gameLevel from 0, hence the to - 1 below.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(6, 1)]
    public void The_failure_dialog_switches_between_the_first_two_levels(int from, int to)
    {
        InLevel(from);
        UILevelFailed dialog = Dialog<UILevelFailed>("LevelFailed");
        dialog.gameObject.SetActive(true);
        dialog.NextGame();
        run.UntilLevel(to);
        Assert.Equal(to - 1, run.Game.gameLevel);
    }

    [Theory]
    [InlineData(UILevelEnd.Types.LevelComplete, true)]
    [InlineData(UILevelEnd.Types.LevelFailed, false)]
    public void The_level_end_screen_shows_its_title_freezes_the_arrow_on_request_and_restart_builds_the_same_level(
        UILevelEnd.Types type, bool won)
    {
        InLevel(4);
        SceneObject arrow = null!;
        UILevelEnd screen = Dialog<UILevelEnd>("LevelEnd", s =>
        {
            s.m_type = type;
            s.m_winTitle = Child(s, "WinTitle");
            s.m_failedTitle = Child(s, "FailedTitle");
            SceneObject track = Child(s, "Track");
            arrow = new SceneObject("Arrow");
            arrow.transform.SetParent(track.transform, worldPositionStays: false);
            s.m_rewarder = track.AddComponent<Rewarder>();
            s.m_rewarder.m_arrow = arrow;
            s.m_rewarder.m_moveDis = 700;
        });
        screen.gameObject.SetActive(true);
        screen.Init();
        Assert.Equal(won, screen.m_winTitle!.activeSelf);
        Assert.Equal(!won, screen.m_failedTitle!.activeSelf);

        // Lets the arrow get under way, so that the later checks see a moving arrow being stopped
        // and not one that never left its start.
        run.Frames(20);
        screen.RequestReward();
        // Read after the request, which is what stops the arrow; the values must then hold through
        // the next 30 frames.
        float ratio = screen.m_rewarder!.Ratio;
        float x = arrow.transform.localPosition.X;
        Assert.True(screen.m_rewarder.IsPause);
        run.Frames(30); // no advert is ready: the arrow stays where it stopped
        Assert.Equal(x, arrow.transform.localPosition.X);
        Assert.Equal(ratio, screen.m_rewarder.Ratio);

        // Restart closes the screen and loads the level that was being played, so level 4 comes
        // back with index 3.
        screen.Restart();
        Assert.False(screen.gameObject.activeSelf);
        run.UntilLevel(4);
        Assert.Equal(3, run.Game.gameLevel);
    }
}

/// <summary>The reward paths end to end: a scripted rewarded advert earns coins that fly before the screen moves on.</summary>
public class RewardFlightTests : IDisposable
{
    private readonly GameRun run = new();
    private readonly ads.ScriptedAdSdk sdk = new();
    private readonly ads.ScriptedConsent consent = new() { canRequestAds = true };

    /// <summary>
    /// The services are registered before any test calls Started, which is where the game starts,
    /// so its advertising start-up finds the scripted ones.
    /// </summary>
    public RewardFlightTests()
    {
        PlatformServices.Clear();
        PlatformServices.Use<IAdvertisingSdk>(sdk);
        PlatformServices.Use<IConsentSdk>(consent);
    }

    public void Dispose()
    {
        // The game goes first, while its services are still there. The rest is static state that
        // would outlive the test: the advert manager, the registered services and the sound
        // volume.
        run.Dispose();
        AdsManager.ResetForTests();
        PlatformServices.Clear();
        AudioListener.volume = 1f;
    }

    /// <summary>Level 1 in, the advertising start-up answered, and one rewarded advert loaded.</summary>
    private ads.ScriptedAd Started()
    {
        run.Start();
        run.UntilLevel(1);
        run.ClearLevel();
        // The scripted services hold these callbacks until they are invoked here. Frames must run
        // after them before the advert is answered, and one more before the manager counts it as
        // ready.
        sdk.PendingInit?.Invoke(ads.ScriptedAdSdk.Status(("house", AdapterState.Ready)));
        consent.PendingUpdate?.Invoke(null);
        run.Frames(2);
        ads.ScriptedAd ad = sdk.Answer("rad");
        run.Frames(1);
        Assert.True(AdsManager.instance.IsRewardAdReady(), "no rewarded advert is ready");
        return ad;
    }

    /// <summary>
    /// Adds a coin flight below the given screen, switched off, with its coins in a row 150 units
    /// apart: four of them stand at -300, -150, 0 and 150. It also moves the counter, which the
    /// coins are to fly to, up and to the right of them.
    /// </summary>
    private static UICoinFlyAnim CoinFlight(SceneObject parent, SceneObject counter, int coins)
    {
        var effect = new SceneObject("CoinFly");
        effect.transform.SetParent(parent.transform, worldPositionStays: false);
        effect.SetActive(false);
        var content = new SceneObject("Content");
        content.transform.SetParent(effect.transform, worldPositionStays: false);
        UICoinFlyAnim fly = effect.AddComponent<UICoinFlyAnim>();
        fly.m_listContent = content;
        for (int i = 0; i < coins; i++)
        {
            var c = new SceneObject("Coin" + i);
            c.transform.SetParent(content.transform, worldPositionStays: false);
            c.transform.localPosition = new Vector3(-300 + 150 * i, -400, 0);
            fly.m_coinList.Add(c);
        }
        counter.transform.position = new Vector3(400, 800, 0);
        return fly;
    }

    /// <summary>
    /// Plays an advert through to the end. The reward is earned before the closing, so a screen
    /// that went by the closing alone would move on too early.
    /// </summary>
    private static void Watch(ads.ScriptedAd ad)
    {
        ad.Open();
        ad.EarnReward();
        ad.Close();
    }

    [Fact]
    public void The_coin_dialog_closes_when_the_last_coin_arrives_not_when_the_advert_closes()
    {
        ads.ScriptedAd ad = Started();
        var o = new SceneObject("RewardCoin");
        o.SetActive(false);
        var counter = new SceneObject("CoinCounter");
        UIRewardCoin dialog = o.AddComponent<UIRewardCoin>();
        dialog.m_coinInfo = counter;
        dialog.m_coinFlyUI = CoinFlight(o, counter, 4);
        o.SetActive(true);

        dialog.RequestReward();
        Watch(ad);
        // The reward is acted on in a frame, not inside the advert's own callbacks.
        run.Frames(1);
        Assert.True(dialog.m_coinFlyUI.gameObject.activeSelf, "the coins did not start");
        Assert.True(o.activeSelf);
        // Four coins a tenth of a second apart take at least 0.4 s and the wait 1 s more, so after
        // 1.3 s none of them has started to fly.
        run.Seconds(1.3); // four coins shown and the wait before the flight: still open
        Assert.True(o.activeSelf);
        Assert.True(run.Host.RunUntil(() => !o.activeSelf, 120), "the dialog never closed");
        Assert.False(dialog.m_coinFlyUI.gameObject.activeSelf);
        Assert.Empty(run.Errors);
    }

    private static void Key(KeyCode k)
    {
        Input.Enqueue(new KeyEvent(k, true, KeyModifiers.None));
        Input.Enqueue(new KeyEvent(k, false, KeyModifiers.None));
    }

    [Fact]
    public void With_keys_alone_the_level_s_coin_dialog_starts_on_Watch_and_Esc_closes_it()
    {
        Started();
        UIRewardScreens screens = SceneObject.FindObjectsOfType<UIRewardScreens>().Single();
        screens.ShowCoins();
        UIRewardCoin dialog = screens.m_coins!;
        run.Frames(1);
        Key(KeyCode.Enter); // the first key shows where the focus is: on Watch, not on the close cross
        run.Frames(2);
        Assert.Equal("Watch", FocusNavigator.shownFocus?.name);
        Key(KeyCode.Enter);
        run.Frames(2);
        // The advert has been asked for but not watched, so no reward has come and the dialog
        // stays open.
        Assert.Contains("show rad", sdk.Calls);
        Assert.True(dialog.gameObject.activeSelf);

        screens.ShowCoins();
        run.Frames(1);
        Key(KeyCode.Escape);
        run.Frames(2);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void A_reward_earned_on_the_level_end_screen_flies_the_coins_then_builds_the_level_again()
    {
        ads.ScriptedAd ad = Started();
        var o = new SceneObject("LevelEnd");
        o.SetActive(false);
        var counter = new SceneObject("CoinCounter");
        UILevelEnd screen = o.AddComponent<UILevelEnd>();
        screen.m_coinInfo = counter;
        screen.m_coinFlyUI = CoinFlight(o, counter, 3);
        o.SetActive(true);
        screen.Init();

        screen.RequestReward();
        Watch(ad);
        run.Frames(1);
        Assert.True(screen.m_coinFlyUI.gameObject.activeSelf);
        Assert.True(o.activeSelf, "the level must not restart before the coins have flown");
        // Counted while the coins are still out. Exactly one more load must follow, so a restart
        // that came early or came twice fails the check below.
        int loadsBefore = run.Lines.Count(l => l.Contains("loading scene 'Level1'"));
        Assert.True(run.Host.RunUntil(() => !o.activeSelf, 180), "the screen never moved on");
        Assert.Equal(loadsBefore + 1, run.Lines.Count(l => l.Contains("loading scene 'Level1'")));
        run.UntilLevel(1);
    }
}
