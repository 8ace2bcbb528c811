/*
 * Checks how the house advert client fetches creative lists and media, from the bundled promo
 * folder and from a local server told to fail in set ways. Server builds a client with small
 * limits, FetchList turns a unit id into a list or an error, and FetchMedia then gets the pictures
 * and video of one creative. Both return a pair in which a failure shows as a null result with a
 * reason, so the tests look at both halves. RepoContent supplies the content paths to the other
 * desktop tests too.
 */
using RollHome.Desktop.Ads;
using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Desktop.Tests.Ads;

/// <summary>The repository's content folder, where the bundled ad server and the game's art live.</summary>
internal static class RepoContent
{
    public static string Root => Path.Combine(RepoBuild.Root, "content");

    public static string Promo => Path.Combine(Root, "promo");

    /// <summary>
    /// The closing separator matters: by the URI rules, a relative path resolved against a base
    /// ending in "promo" would replace that last part instead of going below it.
    /// </summary>
    public static string FileUrl(string folder) => new Uri(folder + Path.DirectorySeparatorChar).AbsoluteUri;
}

public class HouseAdServerTests : IDisposable
{
    /// <summary>
    /// At most 65,536 bytes, with times of 1 and 1.5 seconds, so the stalled and oversized cases
    /// below end quickly.
    /// </summary>
    private static readonly FetchLimits Quick = new(64 * 1024, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5));
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each one gets an empty cache
    /// of its own.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "rollhome-adcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test whose fetch is refused may never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(cache))
            Directory.Delete(cache, true);
    }

    /// <summary>
    /// The third limit is raised to 4 MiB and keeps the same times; the first two stay at 64 KiB.
    /// </summary>
    private HouseAdServer Server(string baseUrl) => new(baseUrl, () => cache, Quick, Quick, Quick with { MaxBytes = 4 * 1024 * 1024 });

    [Theory]
    [InlineData("rollhome-app-open")]
    [InlineData("rollhome-interstitial")]
    [InlineData("rollhome-rewarded")]
    [InlineData("rollhome-banner")]
    public async Task The_bundled_server_serves_every_unit_the_studios_other_games_but_never_roll_home(string unit)
    {
        var (list, error) = await Server(RepoContent.FileUrl(RepoContent.Promo)).FetchList(unit);
        Assert.Null(error);
        Assert.Equal(5, list!.Count);
        Assert.DoesNotContain(list, c => c.id == "com.rollhome.game");
        Assert.All(list, c => Assert.False(string.IsNullOrWhiteSpace(c.nameZh)));
        Assert.All(list, c => Assert.StartsWith("https://", c.page));
    }

    [Fact]
    public async Task Over_http_a_creative_comes_with_its_icon_poster_and_video()
    {
        using var http = new MisbehavingServer(RepoContent.Promo);
        HouseAdServer server = Server(http.Url());
        var (list, _) = await server.FetchList("rollhome-rewarded");
        // The first creative in the list has to be skyhop, since the video is compared with
        // skyhop.mp4 below; reordering the bundled list breaks this test.
        var (loaded, error) = await server.FetchMedia(list![0], poster: true, video: true);
        Assert.Null(error);
        Assert.Equal((300, 300), (loaded!.icon!.width, loaded.icon.height));
        Assert.Equal((540, 960), (loaded.poster!.width, loaded.poster.height));
        // Equal lengths show that the video was stored whole, not cut off by a limit.
        Assert.Equal(new FileInfo(Path.Combine(RepoContent.Promo, "video", "skyhop.mp4")).Length, new FileInfo(loaded.videoPath!).Length);
        Assert.Contains("/ads/rollhome-rewarded.json", http.Requests);
    }

    /// <summary>
    /// Pairs a failure, named as in the switch below, with text its reason must contain. "refused"
    /// has no case there because it changes the address instead of the reply.
    /// </summary>
    public static TheoryData<string, string> BadServers() => new()
    {
        { "500", "500" },
        { "stall", "" },
        { "truncated", "" },
        { "oversized", "" },
        { "malformed", "not a creative list" },
        { "empty", "no creatives" },
        { "refused", "" },
    };

    /// <summary>Whatever the server does wrong, the answer is an error with a reason, never a list and never a hang.</summary>
    [Theory]
    [MemberData(nameof(BadServers))]
    public async Task A_misbehaving_server_gives_an_error_with_its_reason(string how, string reasonContains)
    {
        using var http = new MisbehavingServer();
        string path = "/ads/unit.json";
        switch (how)
        {
            case "500": http.On(path, MisbehavingServer.Status(500, "Internal Server Error")); break;
            case "stall": http.On(path, MisbehavingServer.Stall()); break;
            case "truncated": http.On(path, MisbehavingServer.Truncated("{\"creatives\":[{\"id\":", 400)); break;
            // More than 100,000 characters, well above the 65,536 bytes that Quick allows.
            case "oversized": http.On(path, MisbehavingServer.Ok("{\"creatives\":[" + new string(' ', 100_000) + "]}")); break;
            case "malformed": http.On(path, MisbehavingServer.Ok("{\"creatives\": [ {\"id\": \"a\", ")); break;
            case "empty": http.On(path, MisbehavingServer.Ok("{\"creatives\": []}")); break;
        }
        string baseUrl = how == "refused" ? MisbehavingServer.RefusingUrl() : http.Url();
        // Turns a hang into a failed test: the client's own limits are far shorter than these 20
        // seconds.
        var (list, error) = await Server(baseUrl).FetchList("unit").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Null(list);
        Assert.NotNull(error);
        Assert.Contains(reasonContains, error);
        // The reason has to stay on one line, even when it comes from an exception.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public async Task A_creative_naming_files_off_the_server_is_left_out()
    {
        using var http = new MisbehavingServer();
        // Poster and video are harmless in every entry, so a rejection can come only from the icon
        // or the page.
        string Creative(string id, string icon, string page = "https://rollhome.example/x") =>
            $"{{\"id\":\"{id}\",\"icon\":\"{icon}\",\"poster\":\"p.png\",\"video\":\"v.mp4\",\"page\":\"{page}\"}}";
        http.On("/ads/unit.json", MisbehavingServer.Ok("{\"creatives\":[" + string.Join(",",
            Creative("up", "../secret.png"), Creative("abs", "/etc/passwd"), Creative("other", "http://elsewhere.example/i.png"),
            Creative("file", "file:///etc/passwd"), Creative("js", "i.png", "javascript:alert(1)"), Creative("good", "img/good.png")) + "]}"));
        var (list, error) = await Server(http.Url()).FetchList("unit");
        Assert.Null(error);
        // One bad entry costs only itself: five are dropped, and the good one still arrives
        // without an error.
        Assert.Equal(["good"], list!.Select(c => c.id));
        Assert.Equal(http.Url("/img/good.png"), list![0].iconUrl);
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("")]
    public async Task A_unit_id_that_is_not_a_plain_name_is_refused_before_any_fetch(string unit)
    {
        using var http = new MisbehavingServer();
        var (list, error) = await Server(http.Url()).FetchList(unit);
        Assert.Null(list);
        Assert.Contains("not a plain name", error);
        // No request reached the server, so the id was checked before any address was built and
        // fetched.
        Assert.Empty(http.Requests);
    }

    [Fact]
    public async Task A_picture_that_claims_a_huge_size_or_is_no_png_is_refused_without_decoding_it()
    {
        byte[] png = File.ReadAllBytes(Path.Combine(RepoContent.Promo, "img", "skyhop.png"));
        byte[] huge = (byte[])png.Clone();
        // In a PNG the width is a big-endian number at offset 16, after the 8-byte signature and
        // the 4-byte length and 4-byte type of the first chunk. The rest stays a real picture, so
        // only the claimed width is absurd.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        using var http = new MisbehavingServer();
        http.On("/ads/unit.json", MisbehavingServer.Ok("{\"creatives\":[" +
            "{\"id\":\"a\",\"icon\":\"huge.png\",\"poster\":\"p.png\",\"video\":\"v.mp4\",\"page\":\"https://x.example/\"}," +
            "{\"id\":\"b\",\"icon\":\"text.png\",\"poster\":\"p.png\",\"video\":\"v.mp4\",\"page\":\"https://x.example/\"}]}"));
        http.On("/huge.png", MisbehavingServer.Ok(huge));
        http.On("/text.png", MisbehavingServer.Ok("<html>hello</html>"));
        HouseAdServer server = Server(http.Url());
        var (list, _) = await server.FetchList("unit");
        // Poster and video are not asked for, so the missing p.png and v.mp4 cannot be the cause
        // of the error.
        var (a, whyA) = await server.FetchMedia(list![0], false, false);
        var (b, whyB) = await server.FetchMedia(list[1], false, false);
        Assert.Null(a);
        // The reason quotes the claimed width, which shows that the header was read and was the
        // cause of the refusal.
        Assert.Contains("100000", whyA);
        Assert.Null(b);
        Assert.Contains("not a PNG", whyB);
    }
}
