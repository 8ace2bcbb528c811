/*
 * Shows the icon row and the video card as a player would see them and checks their content,
 * scrolling, cleanup and the store link a tap opens. A test starts the catalogue component on the
 * fixture device, usually runs frames until catalogue, icons and video have settled, then
 * instantiates a template under a hidden screen and activates it. Taps go through the platform's
 * link opener, which is replaced by a scripted one that records what was asked. That opener is
 * registered in shared static state, so Dispose has to take it out again.
 */
using System.Numerics;
using System.Reflection;
using RollHome.Engine;
using RollHome.Tests.services;

namespace RollHome.Tests.moregames;

/// <summary>The icon row and the video card, built from their own templates, over a bundled-style catalogue.</summary>
public class MoreGamesScreensTests : IDisposable
{
    private readonly PromoFolder folder = new(updated: 7);
    private readonly PromoDevice device = new();
    private readonly ScriptedOpener opener = new(AndroidTool.GOOGLE_MARKET, AndroidTool.AMAZON_MARKET);

    public MoreGamesScreensTests()
    {
        // Content registration and settings come before any test loads a template or starts the
        // catalogue component.
        Program.RegisterContent();
        ServiceSettings.Reload();
        PlatformServices.Use<IUriOpener>(opener);
    }

    public void Dispose()
    {
        // The opener registry is static and outlives this object, so the scripted opener is
        // removed before the fixtures go.
        PlatformServices.Use<IUriOpener>(null);
        device.Dispose();
        folder.Dispose();
    }

    private MoreGamesSever Start(MoreGamesSever.Platforms platform = MoreGamesSever.Platforms.googlePlay)
    {
        MoreGamesSever s = device.Start(folder.Url);
        typeof(MoreGamesSever).GetField("m_platform", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(s, platform);
        return s;
    }

    /// <summary>
    /// The jump runs as a task, so opener.Asked may be read only after it ends. Wait returns false
    /// after ten seconds, which fails the test instead of hanging it.
    /// </summary>
    private static void WaitForJump() => Assert.True(AndroidTool.LastJump.Wait(TimeSpan.FromSeconds(10)), "the store jump did not finish");

    /// <summary>
    /// The video is part of the condition because the card test expects a finished file in the
    /// cache the moment the card is shown.
    /// </summary>
    private bool Settled(MoreGamesSever s) => s.data != null && device.Complete && !s.IsVideoLoading;

    /// <summary>A hidden screen holding the template, as a host screen is authored: showing it shows the template.</summary>
    private static SceneObject Screen(string template)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = new SceneObject("Screen");
        screen.AddComponent<LayoutRect>();
        screen.transform.SetParent(canvas.transform, worldPositionStays: false);
        // Switched off before the template goes in, so its components first become active when a
        // test calls SetActive(true).
        screen.SetActive(false);
        Template.Load(template).Instantiate(screen.transform);
        return screen;
    }

    /// <summary>
    /// The argument true includes inactive objects; without it the row could not be found while its
    /// screen is still hidden.
    /// </summary>
    private static MoreGamesManager Row(SceneObject screen) => screen.GetComponentInChildren<MoreGamesManager>(true)!;

    [Fact]
    public void The_row_shows_every_other_game_once_in_a_new_order_each_time_and_never_Roll_Home()
    {
        MoreGamesSever s = Start();
        Assert.True(device.RunUntil(() => Settled(s)));
        SceneObject screen = Screen("MoreGames");
        MoreGamesManager row = Row(screen);

        var orders = new HashSet<string>();
        // Stops as soon as two different orders were seen. Four icons have 24 orders, so with an
        // even shuffle twelve equal showings in a row have a chance of (1/24) to the 11th power.
        for (int showing = 0; showing < 12 && orders.Count < 2; showing++)
        {
            screen.SetActive(true); // every icon is cached: the buttons are there at once
            Assert.Equal(4, row.Buttons.Count);
            // Sorting the names makes this a check of which games are present, whatever order this
            // showing drew.
            Assert.Equal(["ballgame", "cratepush", "pondfish", "skyjump"], row.Shown!.Select(g => g.name).Order());
            LayoutRect icon = row.Buttons[0].GetComponent<LayoutRect>()!;
            Assert.Equal(row.GetComponent<LayoutRect>()!.size.Y, icon.size.X); // square, as tall as the row
            Assert.Equal(icon.size.X, icon.size.Y);
            orders.Add(string.Join(",", row.Shown!.Select(g => g.name)));

            // The texture has to be picked up while the buttons exist, since hiding the screen
            // empties the list.
            Texture2D tex = row.Buttons[0].GetComponent<Image>()!.sprite!.texture;
            screen.SetActive(false);
            Assert.Empty(row.Buttons);
            Assert.False(tex); // the icon's texture goes with its button
        }
        Assert.True(orders.Count >= 2, "the same order every time");
    }

    [Fact]
    public void A_row_shown_before_the_catalogue_is_in_fills_when_it_completes()
    {
        MoreGamesSever s = Start(); // it starts on the first frame
        SceneObject screen = Screen("MoreGames");
        screen.SetActive(true);
        MoreGamesManager row = Row(screen);
        Assert.Empty(row.Buttons);
        Assert.True(device.RunUntil(() => row.Buttons.Count == 4, 10));
        // A few more frames would reveal a second filling that doubled the four buttons.
        device.Frames(3);
        Assert.Equal(4, row.Buttons.Count);
        Assert.NotNull(s.data);
    }

    [Fact]
    public void A_held_arrow_pushes_the_row_until_its_end_and_one_pointing_past_the_end_does_nothing()
    {
        MoreGamesSever s = Start();
        Assert.True(device.RunUntil(() => Settled(s)));
        SceneObject screen = Screen("MoreGames");
        screen.SetActive(true);
        device.Frames(2); // the layout group sizes the content
        MoreGamesManager row = Row(screen);
        ScrollRect view = row.GetComponent<ScrollRect>()!;

        // The sign gives the direction: positive pushes towards position 0, negative towards
        // position 1.
        row.OnScrollViewDown(2); // towards the start, already there
        device.Frames(5);
        Assert.Equal(0, view.horizontalNormalizedPosition, 3);
        Assert.Equal(Vector2.Zero, view.velocity);
        row.OnScrollViewUp();

        // Starting halfway leaves room to move, so the push and its speed can be seen before the
        // end is reached.
        view.horizontalNormalizedPosition = 0.5f;
        row.OnScrollViewDown(-1);
        device.Frames(2);
        Assert.True(view.horizontalNormalizedPosition > 0.5f);
        // Zero decimals compares the speed rounded to whole units.
        Assert.Equal(-MoreGamesManager.SCROLL_SPEED, view.velocity.X, 0);
        device.Frames(120);
        Assert.Equal(1, view.horizontalNormalizedPosition, 3);
        Assert.Equal(0, view.velocity.X); // at the end it is no longer pushed
        row.OnScrollViewUp();
        Assert.Equal(0, row.ScrollDir);
    }

    [Fact]
    public void A_tap_on_an_icon_opens_its_page_in_the_builds_store_and_logs_the_icon_file()
    {
        MoreGamesSever s = Start(MoreGamesSever.Platforms.amazon);
        Assert.True(device.RunUntil(() => Settled(s)));
        SceneObject screen = Screen("MoreGames");
        screen.SetActive(true);
        MoreGamesManager row = Row(screen);

        // The order is shuffled, so the expected game is read from Shown at the same index as the
        // button; the two lists run in parallel.
        row.Buttons[2].GetComponent<Button>()!.onClick.Invoke();
        WaitForJump();
        MoreGamesSever.GameItem third = row.Shown![2];
        Assert.Equal([(AndroidTool.AMAZON_MARKET, "amzn://apps/android?p=" + third.id)], opener.Asked);
        Assert.Single(device.LinesWith("ad_" + third.name + ".png"));
    }

    [Fact]
    public void The_card_plays_a_cached_video_at_once_opens_its_game_and_picks_another_when_hidden()
    {
        MoreGamesSever s = Start();
        Assert.True(device.RunUntil(() => Settled(s)));
        SceneObject card = Screen("MoreGamesVideo");
        MoreGamesVideo video = card.GetComponentInChildren<MoreGamesVideo>(true)!;
        VideoPlayer player = card.GetComponentInChildren<VideoPlayer>(true)!;

        card.SetActive(true);
        Assert.True(player.isPlaying); // in the same frame
        string announced = video.AnnouncedPath!;
        // Rebuilding the path from the bare file name proves that the video lies directly in the
        // cache folder, with no subfolder.
        Assert.Equal(Path.Combine(device.Videos, Path.GetFileName(announced)), announced);
        Assert.Equal(announced, player.url);

        card.GetComponentInChildren<Button>(true)!.onClick.Invoke();
        WaitForJump();
        Assert.Equal([(AndroidTool.GOOGLE_MARKET, "market://details?id=" + video.AnnouncedId)], opener.Asked);
        Assert.Single(device.LinesWith("ad_" + Path.GetFileName(announced)));

        card.SetActive(false);
        Assert.False(player.isPlaying);
        Assert.True(device.RunUntil(() => !s.IsVideoLoading, 5)); // the next one fetched for the next showing
        // VideoNum now points at the entry chosen on hiding, and a flag of 1 marks its file as
        // completely downloaded.
        Assert.Equal(1, device.Store.GetInt(s.VideoList[s.VideoNum].name + ".mp4"));
    }

    [Fact]
    public void Without_a_catalogue_the_card_stays_empty_and_a_tap_does_nothing()
    {
        // The base address names a folder that the test does not create, so the catalogue request
        // fails. The closing slash matters because paths are appended to the base.
        MoreGamesSever s = device.Start(new Uri(Path.Combine(folder.Root, "nothing") + "/").AbsoluteUri);
        device.RunFor(0.3);
        Assert.Null(s.data);
        SceneObject card = Screen("MoreGamesVideo");
        card.SetActive(true);
        card.GetComponentInChildren<Button>(true)!.onClick.Invoke();
        Assert.Empty(opener.Asked);
        // No announced id means the card had no game to open, which is why the tap above asked the
        // opener for nothing.
        Assert.Null(card.GetComponentInChildren<MoreGamesVideo>(true)!.AnnouncedId);
    }
}
