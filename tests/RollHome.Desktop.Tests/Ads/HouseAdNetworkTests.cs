/*
 * Runs the house advert network against the promo content in the repository and checks start-up,
 * the interstitial, the rewarded video, the banner and the stored rotation. Tests load an advert
 * through Loaded, which pumps a ServiceRig until the load answers, then show it and look up its
 * screen component in the scene. Countdown and video end are triggered by direct calls to Tick and
 * VideoEnded, so no test waits for them in real time. Showing and closing take effect together
 * with a pumped frame, which is why a Pump usually precedes the checks.
 */
using System.Numerics;
using RollHome.Desktop.Ads;
using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome.Desktop.Tests.Ads;

/// <summary>The house network against the bundled server: start-up status, the formats on screen, and their hand-over.</summary>
public class HouseAdNetworkTests
{
    /// <summary>
    /// Builds a network over a file URL, so no web server is needed, with a cache folder of its
    /// own, so files fetched by one test cannot answer for another.
    /// </summary>
    private static HouseAdNetwork Network(Func<bool>? personalised = null)
    {
        string cache = Path.Combine(Path.GetTempPath(), "rollhome-adcache-" + Guid.NewGuid().ToString("N"));
        return new HouseAdNetwork(new HouseAdServer(RepoContent.FileUrl(RepoContent.Promo), () => cache), personalised);
    }

    /// <summary>
    /// Starts a load and pumps frames until it hands back an advert or an error. Waiting for either
    /// one makes a failed load show its error at once instead of running into the 20 second limit.
    /// </summary>
    private static T Loaded<T>(ServiceRig rig, Action<Action<T?, AdError?>> load) where T : class
    {
        T? ad = null;
        AdError? error = null;
        load((a, e) =>
        {
            ad = a;
            error = e;
        });
        rig.Until(() => Volatile.Read(ref ad) != null || Volatile.Read(ref error) != null, "the load");
        Assert.Null(error);
        return ad!;
    }

    /// <summary>
    /// Casts to the concrete type, because the tests need its Creative, IsOpen and Rewarded.
    /// </summary>
    private static HouseRewardedAd LoadedRewarded(ServiceRig rig)
    {
        HouseAdNetwork network = Network();
        return (HouseRewardedAd)Loaded<IRewardedAd>(rig, done => network.LoadRewardedAd("rollhome-rewarded", new AdRequest(), done));
    }

    /// <summary>The rewarded advert shown, and the screen it put up.</summary>
    private static RewardedScreen Shown(ServiceRig rig, HouseRewardedAd ad, Action<Reward>? onReward = null)
    {
        ad.Show(onReward ?? (_ => { }));
        rig.Pump();
        // Single throws unless exactly one rewarded screen is in the scene, so a missing or
        // doubled screen fails here.
        return SceneObject.FindObjectsOfType<RewardedScreen>().Single();
    }

    [Fact]
    public void Start_up_lists_the_house_adapter_ready_and_every_mediation_network_not_ready()
    {
        using var rig = new ServiceRig();
        InitializationStatus? status = null;
        Network().Initialize(s => status = s);
        rig.Until(() => status != null, "the start-up answer");
        // Compares sequences, so the order of the adapters counts as well as their states.
        Assert.Equal(
            [("RollHome.HouseAds", AdapterState.Ready), ("AppLovin", AdapterState.NotReady), ("ironSource", AdapterState.NotReady), ("EngineAds", AdapterState.NotReady),
             ("Chartboost", AdapterState.NotReady), ("Liftoff Monetize", AdapterState.NotReady), ("InMobi", AdapterState.NotReady)],
            status!.adapterStatusMap.Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void The_interstitial_covers_the_screen_stops_the_world_and_can_be_closed_only_after_its_countdown()
    {
        using var rig = new ServiceRig();
        HouseAdNetwork network = Network();
        var ad = (HouseInterstitialAd)Loaded<IInterstitialAd>(rig, done => network.LoadInterstitialAd("rollhome-interstitial", new AdRequest(), done));
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        Assert.True(ad.CanShowAd());
        ad.Show();
        rig.Pump();
        Assert.Equal(["opened"], events);
        Assert.Equal(0f, Time.timeScale);
        SceneObject? hit = PointerRouter.UIObjectAt(new Vector2(270, 480));
        Assert.NotNull(hit);
        // Finding something under the middle of the screen is not enough; its canvas must have the
        // full-screen order, which shows that the advert is what takes the press.
        Assert.Equal(HouseUi.FULL_SCREEN_ORDER, hit!.GetComponentInParent<Canvas>()!.sortingOrder);
        Assert.False(ad.CanShowAd()); // one showing per advert

        var screen = SceneObject.FindObjectsOfType<InterstitialScreen>().Single();
        // Brackets the countdown: 4.9 seconds, even with the one frame of about 0.017 already
        // pumped, must not be enough, while 0.2 more, 5.1 in total, must be.
        screen.Tick(4.9f);
        Assert.False(screen.CanClose);
        screen.Tick(0.2f);
        Assert.True(screen.CanClose);
        ad.Close();
        rig.Pump();
        Assert.Equal(["opened", "closed"], events);
        Assert.Equal(1f, Time.timeScale);
        // With the advert gone nothing is left to catch the press at the same point, so the game
        // gets its input back.
        Assert.Null(PointerRouter.UIObjectAt(new Vector2(270, 480)));
    }

    /// <summary>
    /// Queues a press and its release; nothing reacts until the next Pump.
    /// </summary>
    private static void Key(KeyCode k)
    {
        Input.Enqueue(new KeyEvent(k, true, KeyModifiers.None, false));
        Input.Enqueue(new KeyEvent(k, false, KeyModifiers.None));
    }

    [Fact]
    public void Keys_work_on_the_advert_on_top_and_esc_closes_it_only_once_its_countdown_is_over()
    {
        using var rig = new ServiceRig();
        HouseAdNetwork network = Network();
        var ad = (HouseInterstitialAd)Loaded<IInterstitialAd>(rig, done => network.LoadInterstitialAd("rollhome-interstitial", new AdRequest(), done));
        ad.Show();
        rig.Pump();
        Assert.Same(ad.Screen, FocusNavigator.Topmost()?.gameObject);
        // This first Esc comes during the countdown and must be swallowed; the same key after the
        // Tick below closes the advert.
        Key(KeyCode.Escape);
        rig.Pump();
        Assert.True(ad.IsOpen);
        SceneObject.FindObjectsOfType<InterstitialScreen>().Single().Tick(InterstitialScreen.COUNTDOWN);
        Key(KeyCode.Escape);
        rig.Pump();
        Assert.False(ad.IsOpen);
    }

    /// <summary>
    /// Ways for the player to leave the video. Public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Ending { WatchedToTheEnd, GaveUp, KeptWatchingThenEnded }

    [Theory]
    [InlineData(Ending.WatchedToTheEnd, "opened,reward,closed")]
    [InlineData(Ending.GaveUp, "opened,closed")]
    [InlineData(Ending.KeptWatchingThenEnded, "opened,reward,closed")]
    public void The_rewarded_video_gives_its_reward_only_when_played_to_the_end(Ending ending, string expected)
    {
        using var rig = new ServiceRig();
        HouseRewardedAd ad = LoadedRewarded(rig);
        Assert.True(File.Exists(ad.Creative.videoPath));
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        RewardedScreen screen = Shown(rig, ad, _ => events.Add("reward"));
        screen.CloseAsked(); // early: asks first
        Assert.True(screen.Asking);
        Assert.True(ad.IsOpen);
        switch (ending)
        {
            case Ending.GaveUp:
                screen.GiveUp();
                break;
            case Ending.KeptWatchingThenEnded:
                screen.KeepWatching();
                Assert.False(screen.Asking);
                // Reports the end of the video directly. The reward belongs to this moment and not
                // to the closing, hence "reward" before "closed" in the expected text.
                screen.VideoEnded();
                screen.CloseAsked();
                break;
            default:
                screen.KeepWatching();
                screen.VideoEnded();
                Assert.True(ad.IsOpen); // the player closes it when they are ready
                screen.CloseAsked();
                break;
        }
        rig.Pump();
        // Joining the events checks their order and their number together, so a reward given twice
        // would fail too.
        Assert.Equal(expected, string.Join(",", events));
        Assert.False(ad.IsOpen);
    }

    [Fact]
    public void An_early_close_asks_once_then_closes()
    {
        using var rig = new ServiceRig();
        HouseRewardedAd ad = LoadedRewarded(rig);
        RewardedScreen screen = Shown(rig, ad);
        screen.CloseAsked();
        screen.KeepWatching();
        // The question was answered once with KeepWatching, so this second request closes without
        // asking again. The video never ended, so no reward is due.
        screen.CloseAsked();
        Assert.False(ad.IsOpen);
        Assert.False(ad.Rewarded);
    }

    [Fact]
    public void Every_caption_of_the_early_close_question_keeps_clear_of_its_buttons_ends()
    {
        using var rig = new ServiceRig();
        Shown(rig, LoadedRewarded(rig)).CloseAsked();
        var buttons = SceneObject.FindObjectsOfType<Button>().Where(b => b.name is "KeepWatching" or "GiveUp").ToList();
        // Guards the loop below, which would pass without checking anything if the buttons were
        // renamed and none were found.
        Assert.Equal(2, buttons.Count);
        foreach (Button button in buttons)
        {
            TextLabel label = button.GetComponentInChildren<TextLabel>()!;
            // The caption may use the button's width less 70 in total: a button 340 wide would
            // leave 270.
            float room = button.GetComponent<LayoutRect>()!.sizeDelta.X - 70;
            Assert.True(Fonts.Measure(label.text, label.fontSize).X <= room,
                $"'{label.text}' at {label.fontSize} is {Fonts.Measure(label.text, label.fontSize).X} wide, room {room}");
        }
    }

    /// <summary>
    /// An expected 0 marks a row whose exact size depends on the font's measurements: "Keep
    /// watching" may come out anywhere from 12 to 48. The other rows must keep their 49.
    /// </summary>
    [Theory]
    [InlineData("Get", 49, 140, 49)]        // short text keeps its size
    [InlineData("Keep watching", 49, 270, 0)] // 0: shrunk until it fits
    [InlineData("继续观看", 49, 270, 49)]
    public void A_caption_shrinks_only_when_it_would_run_past_its_room(string text, float size, float room, int expected)
    {
        int got = HouseUi.FittingSize(text, size, room);
        if (expected > 0)
            Assert.Equal(expected, got);
        else
            Assert.InRange(got, 12, (int)size - 1);
        // Measured again at the returned size, so even a row with an exact expected size must
        // really fit.
        Assert.True(Fonts.Measure(text, got).X <= room, $"'{text}' at {got} is {Fonts.Measure(text, got).X} wide");
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_of_the_safe_area_that_shows_hides_and_cycles()
    {
        using var rig = new ServiceRig();
        // The safe area runs from 40 to 920 of the 960 high screen, measured from the bottom. That
        // puts the press at height 45 below on the strip and the one at 20 under it.
        Screen.Configure(540, 960, new Rect(0, 40, 540, 880));
        try
        {
            HouseAdNetwork network = Network();
            var banner = (HouseBannerView)network.CreateBannerView("rollhome-banner", AdSize.AnchoredAdaptivePortrait(540), AdPosition.Bottom);
            bool loaded = false;
            banner.OnBannerAdLoaded += () => loaded = true;
            banner.LoadAd(new AdRequest());
            // Hiding comes while the load may still be running, and must hold once the banner
            // arrives: the strip exists but is not visible.
            banner.Hide();
            rig.Until(() => Volatile.Read(ref loaded) && banner.Strip != null, "the banner");
            rig.Pump();
            Assert.False(banner.Visible);
            banner.Show();
            rig.Pump();
            Assert.True(banner.Visible);
            // Pressed just above the unsafe bottom edge: the strip; inside the unsafe edge and above the strip: not it.
            Assert.Equal("Strip", PointerRouter.UIObjectAt(new Vector2(30, 45))?.name);
            Assert.Null(PointerRouter.UIObjectAt(new Vector2(30, 20)));
            Assert.Null(PointerRouter.UIObjectAt(new Vector2(30, 200)));
            Assert.Equal(1f, Time.timeScale); // a banner never stops the game

            var strip = SceneObject.FindObjectsOfType<BannerStrip>().Single();
            int first = strip.Index;
            // Converts the cycle time to frames at 60 a second, with two more so that rounding in
            // the summed frame times cannot leave it just short.
            rig.Pump((int)(BannerStrip.CYCLE_SECONDS * 60) + 2);
            Assert.NotEqual(first, strip.Index);
            banner.Destroy();
            // A frame has to pass before the destroyed strip is looked for in the scene.
            rig.Pump();
            Assert.Empty(SceneObject.FindObjectsOfType<BannerStrip>());
        }
        finally
        {
            // The screen layout is static, so it is restored even when a check fails; otherwise
            // later tests would inherit the safe area.
            Screen.Configure(540, 960);
        }
    }

    /// <summary>
    /// Consent given to the network and the player's own choice must both be true. Either one alone
    /// leaves no rotation key in the preferences.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_rotation_is_remembered_only_with_consent(bool networkConsent, bool playerChoice, bool remembered)
    {
        using var rig = new ServiceRig();
        HouseAdNetwork network = Network(() => playerChoice);
        network.Registry.AppLovinSetHasUserConsent(networkConsent);
        network.Initialize(_ => { });
        // Loading an advert is what moves the rotation on, so the key can be expected only after
        // this.
        Loaded<IAppOpenAd>(rig, done => network.LoadAppOpenAd("rollhome-app-open", new AdRequest(), done));
        rig.Pump();
        Assert.Equal(remembered, Prefs.HasKey("houseAds_next"));
    }
}
