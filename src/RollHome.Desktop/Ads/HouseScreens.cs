/*
 * Builds and runs the visible side of the adverts: interstitial, rewarded video, app-open card and
 * banner. Each static Build turns a loaded creative into a canvas and returns its root, which the
 * advert object keeps and later destroys. The full-screen ones are built inside BeginShow, after
 * the time scale has gone to 0, so countdown and video run on unscaled time. Their ways out lead
 * to the advert's Close, which removes the root and restores the time scale, while a click only
 * opens the creative's page and leaves the screen up. The banner instead belongs to
 * HouseBannerView, which builds, shows, hides and destroys it.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Desktop.Ads;

/// <summary>The interstitial: the poster of a game, its name, a button to its page, and a close control after a 5 s countdown.</summary>
internal sealed class InterstitialScreen : Component
{
    public const float COUNTDOWN = 5;
    private HouseInterstitialAd? ad;
    private Button? close;
    private TextLabel? closeLabel;
    /// <summary>
    /// Real seconds since the screen was built; it goes on growing after the close control has been
    /// enabled.
    /// </summary>
    private float shownFor;

    /// <summary>
    /// The close button's own interactable flag is the only record that the countdown is over; both
    /// ways out below read it through here.
    /// </summary>
    public bool CanClose => close != null && close.interactable;

    /// <summary>
    /// Runs while BeginShow is still in progress, so the advert's IsOpen is false until this has
    /// returned the root.
    /// </summary>
    public static SceneObject Build(HouseInterstitialAd ad)
    {
        SceneObject root = HouseUi.Canvas("HouseAd.Interstitial", HouseUi.FULL_SCREEN_ORDER);
        HouseUi.Blocker(root, HouseUi.Hex(0x3A1E0C));
        LoadedCreative c = ad.Creative;
        bool zh = HouseUi.Chinese;
        Texture2D? poster = c.poster;
        // The poster keeps its proportions inside 1080 x 1920; without a poster the empty area
        // keeps that full size, so the press target stays.
        Vector2 size = poster != null ? HouseUi.Fit(poster.width, poster.height, new Vector2(1080, 1920)) : new Vector2(1080, 1920);
        LayoutRect posterRect = HouseUi.Centred(root, "Poster", Vector2.Zero, size);
        HouseUi.Raw(posterRect, poster);
        // The whole poster is the advert: a press on it opens the game's page.
        Button posterButton = posterRect.gameObject.AddComponent<Button>();
        // The image must take raycasts for the button on the same object to be pressed. The
        // component exists because Raw has just added it.
        posterRect.gameObject.GetComponent<RawImage>()!.raycastTarget = true;
        posterButton.onClick.AddListener(ad.Click);

        // Anchored to the bottom edge and raised by the bottom safe inset, so a device inset of 40
        // puts it at 370 instead of 330.
        LayoutRect card = HouseUi.Rect(root, "Card", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 330 + HouseUi.SafeInsets(root).y), new Vector2(900, 420));
        HouseUi.Panel(card);
        LayoutRect icon = HouseUi.Rect(card.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 30), new Vector2(210, 210));
        HouseUi.Raw(icon, c.icon);
        HouseUi.Label(HouseUi.Rect(card.gameObject, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(560, 100), new Vector2(560, 90)),
            c.creative.Name(zh), 66, HouseUi.Ink, TextAnchor.MiddleLeft);
        HouseUi.Label(HouseUi.Rect(card.gameObject, "Tagline", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(560, 10), new Vector2(560, 90)),
            c.creative.Tagline(zh), 38, HouseUi.Hex(0x8A6B55), TextAnchor.MiddleLeft);
        HouseUi.TextButton(card.gameObject, "Play", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(420, 110),
            HouseUi.Say("Play free", "免费玩"), HouseUi.Hex(0x84C85C), ad.Click);
        AdBadge(root);

        var screen = root.AddComponent<InterstitialScreen>();
        // Set before the close handlers are wired, and the component has to exist by then because
        // both handlers capture it.
        screen.ad = ad;
        (screen.close, screen.closeLabel) = HouseUi.CloseButton(root, () =>
        {
            if (screen.CanClose)
                ad.Close();
        });
        // Starts locked; Tick is the one place that unlocks it.
        screen.close.interactable = false;
        // The key route repeats the CanClose test so that it cannot end the advert before the
        // countdown has.
        HouseUi.KeyScreen(root, () =>
        {
            if (screen.CanClose)
                ad.Close();
        });
        // Puts "5" on the close control at once, instead of leaving its label unset until the
        // first Update.
        screen.Tick(0);
        return root;
    }

    internal static void AdBadge(SceneObject root)
    {
        // The returned Rect holds four insets, not an area: x is left, y bottom, width right and
        // height top. The other screens here read it the same way.
        Rect safe = HouseUi.SafeInsets(root);
        LayoutRect badge = HouseUi.Rect(root, "AdBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(80 + safe.x, -60 - safe.height), new Vector2(110, 56));
        Image bg = badge.gameObject.AddComponent<Image>();
        bg.color = new Color(1, 0.95f, 0.83f, 1f);
        // The badge lies over the poster and must not swallow presses meant for it.
        bg.raycastTarget = false;
        HouseUi.Label(HouseUi.Stretch(badge.gameObject, "Label"), HouseUi.Say("Ad", "广告"), 34, HouseUi.Ink);
    }

    protected override void Update() => Tick(Time.unscaledDeltaTime);

    /// <summary>Counts the close control in; real time, because the game's own time stands still under the advert.</summary>
    internal void Tick(float dt)
    {
        // Added before the early return, so the total stays true even when there is nothing left
        // to count.
        shownFor += dt;
        if (close == null || closeLabel == null || close.interactable)
            return;
        // Rounded up below for display: after 1.2 s, 3.8 is left and the label says 4. It says 1
        // through the last second and never 0, because at 0 the control is unlocked instead.
        float left = COUNTDOWN - shownFor;
        if (left <= 0)
        {
            close.interactable = true;
            closeLabel.text = "×";
            closeLabel.fontSize = 64;
            return;
        }
        closeLabel.text = ((int)Math.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        closeLabel.fontSize = 54;
    }
}

/// <summary>
/// The rewarded advert: a game's promotional video with a countdown to the reward. The reward is earned only when
/// the video has played to its end; closing earlier asks, once, whether to give the reward up.
/// </summary>
internal sealed class RewardedScreen : Component
{
    private HouseRewardedAd? ad;
    private VideoPlayer? player;
    private TextLabel? countdown;
    private SceneObject? confirm;
    /// <summary>
    /// These only ever go from false to true. A later close request therefore does not ask again,
    /// even after the player chose to keep watching.
    /// </summary>
    private bool asked, ended, failed;
    /// <summary>
    /// The length the creative list states, between 1 and 120, or 15 when it gives none. It drives
    /// only the countdown text; the reward depends on the player reaching the end.
    /// </summary>
    private float seconds;

    public bool Asking => confirm != null && confirm && confirm.activeSelf;

    public static SceneObject Build(HouseRewardedAd ad)
    {
        SceneObject root = HouseUi.Canvas("HouseAd.Rewarded", HouseUi.FULL_SCREEN_ORDER);
        HouseUi.Blocker(root, Color.black);
        LoadedCreative c = ad.Creative;
        bool zh = HouseUi.Chinese;
        LayoutRect videoRect = HouseUi.Centred(root, "Video", Vector2.Zero, new Vector2(1080, 1920));
        RawImage image = HouseUi.Raw(videoRect, null);
        var screen = root.AddComponent<RewardedScreen>();
        screen.ad = ad;
        screen.seconds = c.creative.videoSeconds;
        VideoPlayer player = videoRect.gameObject.AddComponent<VideoPlayer>();
        // Game time stands still under the advert, so a video running on it would never advance.
        player.timeUpdateMode = VideoTimeUpdateMode.UnscaledGameTime;
        player.targetImage = image;
        player.url = c.videoPath ?? "";
        // Both handlers are attached before Play, so an end or an error reported straight away
        // still reaches the screen.
        player.loopPointReached += _ => screen.VideoEnded();
        player.errorReceived += (_, why) => screen.VideoFailed(why);
        screen.player = player;
        player.Play();

        Rect safe = HouseUi.SafeInsets(root);
        LayoutRect top = HouseUi.Rect(root, "Countdown", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80 - safe.height), new Vector2(700, 90));
        Image pill = top.gameObject.AddComponent<Image>();
        pill.sprite = Sprite.Parse("art/button_pill.png?border=58,0,58,0");
        pill.imageType = ImageType.Sliced;
        pill.color = new Color(1, 0.95f, 0.83f, 1f);
        pill.raycastTarget = false;
        screen.countdown = HouseUi.Label(HouseUi.Stretch(top.gameObject, "Label"), "", 38, HouseUi.Ink);
        InterstitialScreen.AdBadge(root);

        LayoutRect card = HouseUi.Rect(root, "Card", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150 + safe.y), new Vector2(960, 220));
        HouseUi.Panel(card);
        HouseUi.Raw(HouseUi.Rect(card.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(130, 8), new Vector2(150, 150)), c.icon);
        HouseUi.Label(HouseUi.Rect(card.gameObject, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(470, 8), new Vector2(420, 100)),
            c.creative.Name(zh), 54, HouseUi.Ink, TextAnchor.MiddleLeft);
        HouseUi.TextButton(card.gameObject, "Get", new Vector2(1, 0.5f), new Vector2(-140, 8), new Vector2(210, 100), HouseUi.Say("Get", "获取"), HouseUi.Hex(0x84C85C), ad.Click);

        // Unlike the interstitial's, this control works from the start; CloseAsked decides whether
        // it closes or asks.
        HouseUi.CloseButton(root, screen.CloseAsked);
        HouseUi.KeyScreen(root, screen.CloseAsked);
        // Built after the rest of the advert so that it lies on top, and hidden until CloseAsked
        // needs it.
        screen.confirm = BuildConfirm(root, screen);
        screen.confirm.SetActive(false);
        screen.Refresh();
        return root;
    }

    /// <summary>
    /// Returns the question layer still active; the caller hides it. Its key action is
    /// KeepWatching, so a key press that dismisses the question never costs the player the reward.
    /// </summary>
    private static SceneObject BuildConfirm(SceneObject root, RewardedScreen screen)
    {
        LayoutRect layer = HouseUi.Stretch(root, "Confirm");
        // A screen of its own inside the advert, made last, so keys work on it while it asks.
        HouseUi.KeyScreen(layer.gameObject, screen.KeepWatching);
        HouseUi.Blocker(layer.gameObject, HouseUi.Veil);
        LayoutRect panel = HouseUi.Centred(layer.gameObject, "Panel", Vector2.Zero, new Vector2(860, 620));
        HouseUi.Panel(panel);
        HouseUi.Label(HouseUi.Rect(panel.gameObject, "Question", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(720, 240)),
            HouseUi.Say("Close the video?\nYou will not get the reward.", "要关闭视频吗？\n关闭后就得不到奖励了。"), 48, HouseUi.Ink);
        HouseUi.TextButton(panel.gameObject, "KeepWatching", new Vector2(0.5f, 0), new Vector2(-185, 150), new Vector2(340, 110),
            HouseUi.Say("Keep watching", "继续观看"), HouseUi.Hex(0x84C85C), screen.KeepWatching);
        HouseUi.TextButton(panel.gameObject, "GiveUp", new Vector2(0.5f, 0), new Vector2(185, 150), new Vector2(340, 110),
            HouseUi.Say("Close video", "关闭视频"), HouseUi.Hex(0xF89C3E), screen.GiveUp);
        return layer.gameObject;
    }

    protected override void Update() => Refresh();

    /// <summary>
    /// Works out the countdown text afresh from the flags and the player's time, so it can be
    /// called at any moment. An earned reward takes precedence over a failure, and a failure over
    /// the count.
    /// </summary>
    private void Refresh()
    {
        if (countdown == null)
            return;
        if (ended)
        {
            countdown.text = HouseUi.Say("Reward earned! Close to collect it", "已获得奖励！关闭后领取");
            return;
        }
        if (failed)
        {
            countdown.text = HouseUi.Say("The video could not play", "视频无法播放");
            return;
        }
        // Read from the player and not from a clock of its own, so the count holds while the video
        // is paused for the question.
        double played = player != null ? player.time : 0;
        // With 15 stated seconds and 3.2 played, 11.8 is left and 12 is shown. If the video
        // outlasts its stated length, the count stays at 1 until the end is really reached.
        int left = Math.Max(1, (int)Math.Ceiling(seconds - played));
        countdown.text = HouseUi.Say($"Reward in {left} s", $"{left} 秒后获得奖励");
    }

    /// <summary>
    /// The only route to the reward. The reward callback runs here, while the advert is still open
    /// and so before its closed event.
    /// </summary>
    internal void VideoEnded()
    {
        if (ended)
            return;
        ended = true;
        // The question no longer applies once the reward is earned, so it goes away if it is up.
        if (confirm != null && confirm)
            confirm.SetActive(false);
        ad?.Earned();
        Refresh();
    }

    /// <summary>
    /// Leaves the advert open with the failure text. No reward is given, and the next close request
    /// closes without asking.
    /// </summary>
    private void VideoFailed(string why)
    {
        failed = true;
        Log.Debug($"house ads: the rewarded video did not play ({why}); no reward");
        Refresh();
    }

    /// <summary>The close control: after the end it closes; before, it asks the first time and closes the next.</summary>
    internal void CloseAsked()
    {
        // Example: the first request at 4 s pauses and asks; the player keeps watching; a second
        // request at 9 s finds asked set and closes with no reward.
        if (ended || failed || asked)
        {
            ad?.Close();
            return;
        }
        asked = true;
        // Paused so that the video does not run on behind the question; KeepWatching starts it
        // again.
        player?.Pause();
        confirm?.SetActive(true);
    }

    /// <summary>
    /// Leaves asked set, which is what makes the question come only once.
    /// </summary>
    internal void KeepWatching()
    {
        confirm?.SetActive(false);
        player?.Play();
    }

    /// <summary>
    /// Closes without calling Earned, so the reward callback is not run, though the advert's closed
    /// event still is.
    /// </summary>
    internal void GiveUp() => ad?.Close();
}

/// <summary>The app-open card on return to the window: the game's logo, a game of the studio's, and the way back in.</summary>
internal static class AppOpenScreen
{
    /// <summary>
    /// Needs no component of its own: nothing here changes over time, and the player may leave at
    /// once.
    /// </summary>
    public static SceneObject Build(HouseAppOpenAd ad)
    {
        SceneObject root = HouseUi.Canvas("HouseAd.AppOpen", HouseUi.FULL_SCREEN_ORDER);
        HouseUi.Blocker(root, HouseUi.Hex(0xFFE8C2));
        LayoutRect back = HouseUi.Stretch(root, "Background");
        Image bg = back.gameObject.AddComponent<Image>();
        bg.sprite = Sprite.Parse("art/loading_background.png");
        bg.raycastTarget = false;
        LoadedCreative c = ad.Creative;
        bool zh = HouseUi.Chinese;
        LayoutRect logo = HouseUi.Rect(root, "Logo", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -360 - HouseUi.SafeInsets(root).height), new Vector2(820, 598));
        HouseUi.Picture(logo, "art/logo.png");

        LayoutRect card = HouseUi.Centred(root, "Card", new Vector2(0, -240), new Vector2(900, 560));
        HouseUi.Panel(card);
        Button cardButton = card.gameObject.AddComponent<Button>();
        // The whole card is the link to the advertised game; only the button below and the key
        // action lead back into this one.
        cardButton.onClick.AddListener(ad.Click);
        HouseUi.Raw(HouseUi.Rect(card.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 40), new Vector2(240, 240)), c.icon);
        HouseUi.Label(HouseUi.Rect(card.gameObject, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(580, 90), new Vector2(500, 90)),
            c.creative.Name(zh), 62, HouseUi.Ink, TextAnchor.MiddleLeft);
        HouseUi.Label(HouseUi.Rect(card.gameObject, "Tagline", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(580, -10), new Vector2(500, 110)),
            c.creative.Tagline(zh), 36, HouseUi.Hex(0x8A6B55), TextAnchor.MiddleLeft);
        HouseUi.Label(HouseUi.Rect(card.gameObject, "Ad", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 60)),
            HouseUi.Say("From the makers of Roll Home", "来自《滚回家》的制作团队"), 34, HouseUi.Hex(0x8A6B55));

        HouseUi.TextButton(root, "Continue", new Vector2(0.5f, 0), new Vector2(0, 260 + HouseUi.SafeInsets(root).y), new Vector2(640, 130),
            HouseUi.Say("Continue to Roll Home  ›", "继续游戏  ›"), HouseUi.Hex(0xF89C3E), ad.Close);
        InterstitialScreen.AdBadge(root);
        FocusScope scope = HouseUi.KeyScreen(root, ad.Close);
        // Looks the button up by the name it was given above, so the two strings must change
        // together or this throws on a null. Listing it in the scope's order makes it the focus
        // stop.
        scope.order.Add(root.transform.Find("Continue")!.gameObject.GetComponent<Button>()!);
        return root;
    }
}

/// <summary>The banner strip: one game at a time, changing every few seconds, along the bottom of the safe area.</summary>
internal sealed class BannerStrip : Component
{
    public const float CYCLE_SECONDS = 6;
    private HouseBannerView? view;
    /// <summary>
    /// The same list object HouseBannerView holds, not a copy. It is never empty, since an empty
    /// answer is reported as a failed load before any strip is built.
    /// </summary>
    private List<LoadedCreative> creatives = new();
    private RawImage? icon;
    private TextLabel? title, tagline;
    /// <summary>
    /// Real seconds the current creative has been up.
    /// </summary>
    private float shownFor;
    private int index;

    public int Index => index;

    /// <summary>
    /// Called on the main thread once the icons are loaded. The caller then sets the root active or
    /// not, according to the last Show or Hide.
    /// </summary>
    public static SceneObject Build(HouseBannerView view, List<LoadedCreative> creatives, AdSize size)
    {
        SceneObject root = HouseUi.Canvas("HouseAd.Banner", HouseUi.BANNER_ORDER);
        var strip = root.AddComponent<BannerStrip>();
        strip.view = view;
        strip.creatives = creatives;
        Canvas canvas = root.GetComponent<Canvas>()!;
        Rect safe = HouseUi.SafeInsets(root);
        // The SDK's size is in screen pixels; the strip is laid out in canvas units.
        float height = Math.Max(110, size.height / canvas.scaleFactor);
        LayoutRect bar = HouseUi.Rect(root, "Strip", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, safe.y), new Vector2(0, height), new Vector2(0.5f, 0));
        // The offsets set the final edges, since the strip is anchored across the full width. With
        // insets of 40 left, 40 right and 20 below and a height of 110, it runs from (40, 20) to
        // (-40, 130) relative to the bottom corners.
        bar.offsetMin = new Vector2(safe.x, safe.y);
        bar.offsetMax = new Vector2(-safe.width, safe.y + height);
        Image bg = bar.gameObject.AddComponent<Image>();
        bg.color = HouseUi.Hex(0xFFF1D4, 0.96f);
        bg.raycastTarget = true;
        Button press = bar.gameObject.AddComponent<Button>();
        press.targetGraphic = bg;
        // Looks the creative up at the moment of the press, so the click goes to the game now
        // showing and not the one shown when the strip was built.
        press.onClick.AddListener(() => view.Click(strip.creatives[strip.index].creative));
        LayoutRect edge = HouseUi.Rect(bar.gameObject, "Edge", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 6), new Vector2(0.5f, 1));
        Image line = edge.gameObject.AddComponent<Image>();
        line.color = HouseUi.Ink;
        line.raycastTarget = false;
        // Sizes follow the height: at 110 the icon is 86 wide, spanning 20 to 106, and the 600
        // wide texts start at 126. The -3 shift centres things in the space under the 6 unit edge
        // line.
        float iconSize = height - 24;
        strip.icon = HouseUi.Raw(HouseUi.Rect(bar.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20 + iconSize / 2, -3), new Vector2(iconSize, iconSize)), null);
        strip.title = HouseUi.Label(HouseUi.Rect(bar.gameObject, "Name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(iconSize + 40 + 300, height * 0.18f), new Vector2(600, height * 0.45f)),
            "", (int)(height * 0.34f), HouseUi.Ink, TextAnchor.MiddleLeft);
        strip.tagline = HouseUi.Label(HouseUi.Rect(bar.gameObject, "Tagline", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(iconSize + 40 + 300, -height * 0.22f), new Vector2(600, height * 0.4f)),
            "", (int)(height * 0.22f), HouseUi.Hex(0x8A6B55), TextAnchor.MiddleLeft);
        HouseUi.TextButton(bar.gameObject, "Get", new Vector2(1, 0.5f), new Vector2(-110, -3), new Vector2(180, height * 0.62f), HouseUi.Say("Get", "获取"),
            HouseUi.Hex(0x84C85C), () => view.Click(strip.creatives[strip.index].creative));
        LayoutRect badge = HouseUi.Rect(bar.gameObject, "AdBadge", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -24), new Vector2(60, 34));
        Image b = badge.gameObject.AddComponent<Image>();
        b.color = HouseUi.Hex(0xF4DBAE);
        b.raycastTarget = false;
        HouseUi.Label(HouseUi.Stretch(badge.gameObject, "Label"), HouseUi.Say("Ad", "广告"), 22, HouseUi.Ink);
        // Fills the empty icon and labels before the strip is first seen; it needs the three
        // fields assigned above.
        strip.ShowTitle(0);
        return root;
    }

    /// <summary>
    /// Unscaled, so the cycle does not depend on the game's time scale. With a single creative
    /// nothing changes; with three, index 2 is followed by 0.
    /// </summary>
    protected override void Update()
    {
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= CYCLE_SECONDS && creatives.Count > 1)
        {
            shownFor = 0;
            ShowTitle((index + 1) % creatives.Count);
        }
    }

    /// <summary>
    /// Sets the index together with what is drawn, which keeps the click handlers in step with the
    /// picture. The language is read on each change, so a switch shows from the next game on.
    /// </summary>
    private void ShowTitle(int i)
    {
        index = i;
        LoadedCreative c = creatives[i];
        bool zh = HouseUi.Chinese;
        icon!.texture = c.icon;
        title!.text = c.creative.Name(zh);
        tagline!.text = c.creative.Tagline(zh);
    }
}
