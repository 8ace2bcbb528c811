/*
 * Checks when the catalogue component goes to the network and when it lives from its caches. A
 * test starts the component on a simulated device, runs frames until something has happened, then
 * compares cached files, stored values and the server's request list. Two stored values steer the
 * behaviour: loadedJsonTime decides whether the catalogue is fetched again, and updated decides
 * whether the caches are wiped. A third kind, one flag per video file, tells a finished download
 * from a broken one. Starting again on the same device keeps all of this, which is how later days
 * and interrupted runs are played.
 */
using RollHome.Engine;

using GameItem = RollHome.MoreGamesSever.GameItem;

namespace RollHome.Tests.moregames;

/// <summary>The daily refresh, the icon and video caches and their stamps, against a local server that counts requests.</summary>
public class PromoCacheTests : IDisposable
{
    private readonly PromoFolder folder = new(updated: 7);
    private readonly PromoServer server;
    private readonly PromoDevice device = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder already exists when the
    /// server is pointed at it.
    /// </summary>
    public PromoCacheTests() => server = new PromoServer(folder.Root);

    public void Dispose()
    {
        // The client goes first, then the server it talks to, then the folder that server reads.
        device.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    private const string CATALOGUE = "/jsons/android.json";
    /// <summary>
    /// Sorted so that it can be compared with a directory listing whatever order the catalogue has.
    /// </summary>
    private static readonly string[] ALL_ICONS = PromoFolder.Games.Select(g => g.name + ".png").Order().ToArray();

    private int IconRequests() => server.Requests.Count(r => r.StartsWith("/img/", StringComparison.Ordinal));

    /// <summary>A start of the game that runs until its catalogue is complete (or nothing more comes).</summary>
    private MoreGamesSever StartAndSettle(Action<MoreGamesSever>? before = null)
    {
        // Handlers that must be in place from the very first frame are passed as before. The
        // counter below can be attached later, because completion arrives while RunUntil runs
        // frames.
        MoreGamesSever s = device.Start(server.Url, before);
        int fired = 0;
        s.loadAllImgsCompletedEvent += () => fired++;
        Assert.True(device.RunUntil(() => fired > 0, 10), "the catalogue never became complete");
        // The result is deliberately not checked: a test may script the video to fail, and that is
        // no reason to stop here.
        device.RunUntil(() => !s.IsVideoLoading, 5);
        return s;
    }

    [Fact]
    public void The_catalogue_is_fetched_on_the_first_start_of_each_UTC_day_and_taken_from_the_cache_otherwise()
    {
        // First start on this device, two minutes to midnight: fetched, every icon downloaded, both stamps written.
        MoreGamesSever s = StartAndSettle();
        Assert.Equal(1, server.Count(CATALOGUE));
        Assert.Equal(ALL_ICONS, device.Files(device.Imgs));
        Assert.Equal(7, device.Store.GetInt("updated"));
        Assert.Equal("com.example.ballgame", s.data!.moreGamesList![0].id);
        Assert.Equal("ballgame", s.data.moreGamesList[0].name);
        // Its own video is never chosen; the game without a video has none to choose.
        Assert.Equal(["ballgame", "skyjump", "pondfish"], s.VideoList.Select(g => g.name));

        // Again a minute later, the same UTC day: nothing is asked of the server, and the list is complete at once.
        device.Now = device.Now.AddMinutes(1);
        int fired = 0;
        s = device.Start(server.Url, x => x.loadAllImgsCompletedEvent += () => fired++);
        // One frame is enough, since a cached catalogue with cached icons has no download to wait
        // for.
        device.Frames(1);
        Assert.Equal(1, fired);
        Assert.NotNull(s.data);
        Assert.Equal(1, server.Count(CATALOGUE));
        // The time is renewed by this start although nothing was fetched, so it records the last
        // complete start, not the last download.
        Assert.Equal(device.Now.ToString("o"), device.Store.GetString("loadedJsonTime"));

        // Two minutes later it is past midnight: fetched again; the stamp is unchanged, so no icon is fetched.
        device.Now = device.Now.AddMinutes(2);
        int icons = IconRequests();
        StartAndSettle();
        Assert.Equal(2, server.Count(CATALOGUE));
        Assert.Equal(icons, IconRequests());
        Assert.Equal(ALL_ICONS, device.Files(device.Imgs));
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("2026-12-24T10:00:00.0000000Z")]
    public void A_stamp_that_does_not_parse_or_is_from_another_day_fetches_again(string stamp)
    {
        // Leaves one request and a valid stamp behind; with the stamp then overwritten, the start
        // below must make the second request although the clock has not moved.
        StartAndSettle();
        device.Store.SetString("loadedJsonTime", stamp);
        device.Start(server.Url);
        device.RunUntil(() => server.Count(CATALOGUE) == 2, 5);
        Assert.Equal(2, server.Count(CATALOGUE));
    }

    [Fact]
    public void A_catalogue_stamped_minus_one_on_a_new_device_counts_as_cached_and_an_empty_list_wipes_but_never_completes()
    {
        // A device without a stored stamp reads as -1, so a catalogue stamped -1 looks unchanged.
        // It therefore completes without wiping or downloading, as the zero icon requests show.
        folder.WriteCatalogue(updated: -1);
        int fired = 0;
        device.Start(server.Url, x => x.loadAllImgsCompletedEvent += () => fired++);
        Assert.True(device.RunUntil(() => fired == 1, 5));
        Assert.Equal(0, IconRequests());
        Assert.True(device.Complete);

        // Placed by hand because no icon was downloaded; its disappearance is the sign that the
        // stamp 5, unlike -1, caused a wipe.
        File.WriteAllText(Path.Combine(device.Imgs, "kept.png"), "x");
        folder.Write("jsons/android.json", "{\"updated\":5,\"moreGamesList\":[]}");
        device.Now = device.Now.AddDays(1);
        // Read before the second start, to show afterwards that the start left it alone.
        string stamp = device.Store.GetString("loadedJsonTime");
        device.Start(server.Url);
        Assert.True(device.RunUntil(() => server.Count(CATALOGUE) == 2 && device.Files(device.Imgs).Length == 0, 5));
        device.RunFor(0.2);
        Assert.Equal(stamp, device.Store.GetString("loadedJsonTime")); // so every later start fetches again
        // Both stamps are written on completion, and with no icon in the list that point is not
        // reached.
        Assert.Equal(-1, device.Store.GetInt("updated", -1));
    }

    /// <summary>
    /// The iOS value falls back to the googlePlay catalogue and is reported as googlePlay
    /// afterwards; the other two keep their own.
    /// </summary>
    [Theory]
    [InlineData(MoreGamesSever.Platforms.iOS, "jsons/android.json", MoreGamesSever.Platforms.googlePlay)]
    [InlineData(MoreGamesSever.Platforms.amazon, "jsons/amazon.json", MoreGamesSever.Platforms.amazon)]
    [InlineData(MoreGamesSever.Platforms.onstore, "jsons/onestore.json", MoreGamesSever.Platforms.onstore)]
    public void The_build_store_picks_the_catalogue(MoreGamesSever.Platforms authored, string catalogue, MoreGamesSever.Platforms used)
    {
        var runtime = new Runtime();
        try
        {
            var o = new SceneObject("MoreGames");
            // The component reads its platform when it wakes, so the object stays inactive until
            // the private field has been set; activating it then derives JsonUrl and platform.
            o.SetActive(false);
            MoreGamesSever s = o.AddComponent<MoreGamesSever>();
            typeof(MoreGamesSever).GetField("m_platform", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(s, authored);
            o.SetActive(true);
            Assert.Equal(catalogue, s.JsonUrl);
            Assert.Equal(used, s.platform);
            Assert.Same(s, MoreGamesSever.instance);
        }
        finally
        {
            // The runtime is released even when an assertion throws, so that it does not leak into
            // the next test.
            runtime.Dispose();
        }
    }

    [Fact]
    public void A_changed_stamp_wipes_both_caches_resets_the_video_flags_and_downloads_every_icon_again()
    {
        StartAndSettle();
        // These two files belong to no catalogue entry, so a plain download would not overwrite
        // them; they can vanish only through the wipe.
        File.WriteAllText(Path.Combine(device.Imgs, "stale.png"), "old");
        File.WriteAllText(Path.Combine(device.Videos, "stale.mp4"), "old");
        // Set to 1 by hand so that there is at least one flag the reset has to bring back to 0,
        // whichever video the first start chose.
        device.Store.SetInt("ballgame.mp4", 1);
        int icons = IconRequests();

        folder.WriteCatalogue(updated: 8);
        device.Now = device.Now.AddDays(1);
        MoreGamesSever s = device.Start(server.Url, x => x.loadVideoCompletedEvent += (_, _) => { });
        device.Frames(1);
        device.RunUntil(() => server.Requests.Any(r => r == CATALOGUE) && IconRequests() > icons, 5);
        // The new stamp is written last, so once it reads 8 the icons are done.
        device.RunUntil(() => device.Store.GetInt("updated") == 8, 10);
        device.RunUntil(() => !s.IsVideoLoading, 5);

        Assert.Equal(ALL_ICONS, device.Files(device.Imgs));
        Assert.DoesNotContain("stale.mp4", device.Files(device.Videos));
        // One request per game on top of the earlier count: every icon was fetched again, and none
        // twice.
        Assert.Equal(icons + PromoFolder.Games.Length, IconRequests());
        Assert.Equal(8, device.Store.GetInt("updated"));
        // Every video flag went to 0; only the one chosen and fetched since is 1 again.
        string chosen = s.VideoList[s.VideoNum].name + ".mp4";
        // The default of -5 tells a flag that was written as 0 from one that does not exist.
        foreach (var g in PromoFolder.Games.Where(g => g.video))
            Assert.Equal(g.name + ".mp4" == chosen ? 1 : 0, device.Store.GetInt(g.name + ".mp4", -5));
    }

    [Fact]
    public void A_run_closed_while_icons_download_leaves_the_stamps_so_the_next_start_rebuilds_the_caches()
    {
        // Icons download one after another, so stalling the third leaves the first two on disk and
        // the rest unrequested.
        server.Script("/img/cratepush.png", PromoServer.Stall);
        device.Start(server.Url);
        Assert.True(device.RunUntil(() => server.Count("/img/cratepush.png") == 1, 5));
        device.RunFor(0.2);
        device.Stop(); // the player closes the game while the third icon hangs
        // An empty time and a missing stamp mean the round did not complete; both are stored at
        // the end, not per icon.
        Assert.Equal("", device.Store.GetString("loadedJsonTime"));
        Assert.Equal(-1, device.Store.GetInt("updated", -1));
        Assert.Equal(["ballgame.png", "skyjump.png"], device.Files(device.Imgs));

        // Replaces the stall with a real picture, so the second start can finish.
        server.Script("/img/cratepush.png", PromoServer.Body(PromoFolder.Icon(50, 9)));
        StartAndSettle();
        // The day has not changed, yet the catalogue is fetched again because no load time was
        // stored.
        Assert.Equal(2, server.Count(CATALOGUE));
        Assert.Equal(2, server.Count("/img/ballgame.png")); // the caches were rebuilt from scratch
        Assert.Equal(ALL_ICONS, device.Files(device.Imgs));
        Assert.Equal(7, device.Store.GetInt("updated"));
    }

    [Fact]
    public void Three_icons_whose_second_fails_give_texture_nothing_texture_and_count_as_complete()
    {
        // The list is cut to ballgame, skyjump and cratepush, which puts the failing icon in the
        // middle, with one entry after it to show that the chain goes on.
        folder.WriteCatalogue(updated: 7, PromoFolder.Games.Take(3));
        server.Script("/img/skyjump.png", PromoServer.Status(500));
        int fired = 0;
        MoreGamesSever s = device.Start(server.Url, x => x.loadAllImgsCompletedEvent += () => fired++);
        Assert.True(device.RunUntil(() => fired > 0, 10));
        // Keeps running after the first event, because a second one would otherwise go unnoticed.
        device.RunFor(0.3);
        Assert.Equal(1, fired);
        Assert.Equal(["ballgame.png", "cratepush.png"], device.Files(device.Imgs));
        // A failed icon does not hold back the stamp, so completion means that each icon was
        // tried, not that each arrived.
        Assert.Equal(7, device.Store.GetInt("updated"));

        // The list screen's view of the same: asked for all three, it is handed them in order, the failed one as nothing.
        var got = new List<(bool texture, int index)>();
        // The callback gets null for an icon that could not be had, along with its index in the
        // list passed in, so the caller can still match results to entries.
        s.LoadMoreGamesImgsFromLocal(s.data!.moreGamesList!, (t, i) => got.Add((t != null, i)));
        Assert.Equal([(true, 0)], got); // the cached first icon at once; the missing second and all after it download
        Assert.True(device.RunUntil(() => got.Count == 3, 10));
        Assert.Equal([(true, 0), (false, 1), (true, 2)], got);
    }

    [Fact]
    public void Cached_icons_come_at_once_and_from_the_first_missing_one_on_they_download_in_order()
    {
        MoreGamesSever s = StartAndSettle();
        GameItem[] list = s.data!.moreGamesList!.Take(4).ToArray();
        File.Delete(Path.Combine(device.Imgs, "cratepush.png")); // the third of four
        int before = IconRequests();

        var got = new List<(int index, int width)>();
        s.LoadMoreGamesImgsFromLocal(list, (t, i) => got.Add((i, t!.width)));
        // Checked before any frame runs: the two cached icons were handed over inside the call
        // itself. The widths 40 and 50 identify the pictures, so a mix-up of order would show.
        Assert.Equal([(0, 40), (1, 50)], got);
        Assert.True(device.RunUntil(() => got.Count == 4, 10));
        Assert.Equal([(0, 40), (1, 50), (2, 60), (3, 70)], got);
        // The fourth was cached, yet it comes from the network once the chain has gone there.
        Assert.Equal(before + 2, IconRequests());
        // The last two requests are the missing third icon and then the fourth, in list order.
        Assert.Equal(["/img/cratepush.png", "/img/game.png"], server.Requests[^2..]);
    }

    [Fact]
    public void A_damaged_cached_icon_gives_no_button_and_is_fetched_again_next_time()
    {
        MoreGamesSever s = StartAndSettle();
        // The file exists but does not decode, which is a different case from a missing file: the
        // chain does not switch to the network, and the second icon still comes from the cache
        // within the same call.
        File.WriteAllText(Path.Combine(device.Imgs, "ballgame.png"), "no picture");
        var got = new List<(bool texture, int index)>();
        s.LoadMoreGamesImgsFromLocal(s.data!.moreGamesList!.Take(2).ToArray(), (t, i) => got.Add((t != null, i)));
        Assert.Equal([(false, 0), (true, 1)], got);
        // Deleting the bad file is what makes it count as missing, and so be downloaded, the next
        // time.
        Assert.DoesNotContain("ballgame.png", device.Files(device.Imgs));
        Assert.Single(device.LinesWith("cached icon"));
    }

    [Fact]
    public void A_complete_cached_video_is_announced_at_once_and_an_unfinished_one_is_fetched_again()
    {
        MoreGamesSever s = StartAndSettle();
        string name = s.VideoList[s.VideoNum].name + ".mp4";
        string path = Path.Combine(device.Videos, name);
        Assert.Equal(1, device.Store.GetInt(name));
        Assert.Equal("video of " + s.VideoList[s.VideoNum].name, File.ReadAllText(path));

        // Baseline for the request counts below: unchanged after the cached announcement, one
        // higher after the repeated download.
        int requests = server.Requests.Length;
        var told = new List<(string path, string id)>();
        s.loadVideoCompletedEvent += (p, id) => told.Add((p, id));
        // False keeps the current choice. The file is present and its flag is 1, so the event is
        // raised inside the call, before any frame runs.
        s.LoadVideo(false);
        Assert.Equal([(path, s.VideoList[s.VideoNum].id)], told);
        Assert.Equal(requests, server.Requests.Length);

        // The file is there but its flag says the download never finished: thrown away and fetched again.
        device.Store.SetInt(name, 0);
        File.WriteAllText(path, "half");
        told.Clear();
        s.LoadVideo(false);
        Assert.True(s.IsVideoLoading);
        s.LoadVideo(false); // ignored while that download runs; the card hears when it ends
        s.LoadVideo(true);
        Assert.True(device.RunUntil(() => told.Count > 0, 5));
        // Gives a second announcement time to arrive, had one of the two ignored calls been
        // queued.
        device.RunFor(0.2);
        Assert.Single(told);
        // One request for three calls: the first started the download and the two made while it
        // ran added nothing, not even a new choice.
        Assert.Equal(requests + 1, server.Requests.Length);
        Assert.Equal(1, device.Store.GetInt(name));
        Assert.StartsWith("video of", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_video_download_announces_nothing_and_keeps_its_flag_at_zero()
    {
        // The choice of video is random, so every candidate is scripted. The reply promises 999
        // bytes, sends the three of "cut" and closes, which makes it a broken transfer despite its
        // status 200.
        foreach (var g in PromoFolder.Games.Where(g => g.video))
            server.Script($"/video/{g.name}.mp4", PromoServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 999\r\nConnection: close\r\n\r\ncut"));
        int told = 0;
        MoreGamesSever s = StartAndSettle(x => x.loadVideoCompletedEvent += (_, _) => told++);
        device.RunUntil(() => !s.IsVideoLoading, 5);
        Assert.Equal(0, told);
        Assert.Empty(device.Files(device.Videos)); // not even a partial file under the video's name
        // Reading 0 rather than the default -5 shows that the flag was written before the download
        // began and not raised after it failed.
        Assert.Equal(0, device.Store.GetInt(s.VideoList[s.VideoNum].name + ".mp4", -5));
    }

    [Fact]
    public void LoadVideo_with_a_new_choice_picks_every_entry_in_time()
    {
        MoreGamesSever s = StartAndSettle();
        var seen = new HashSet<int>();
        // Ends once all three indexes were seen. With even, independent picks the chance of
        // missing one in 200 tries is about 3 times (2/3) to the 200th power, far below one in a
        // billion.
        for (int i = 0; i < 200 && seen.Count < 3; i++)
        {
            s.LoadVideo(true);
            Assert.InRange(s.VideoNum, 0, 2);
            seen.Add(s.VideoNum);
            // LoadVideo ignores calls during a download, so the next pick has to wait for this one
            // to end.
            device.RunUntil(() => !s.IsVideoLoading, 5);
        }
        Assert.Equal(3, seen.Count);
    }
}
