/*
 * Feeds the promotion client, MoreGamesSever, bad catalogues, icons and paths. PromoFolder holds
 * the files to be served, PromoServer serves them or plays a scripted answer, and PromoDevice runs
 * the frames and owns the clock, the store and the cache folders. A test scripts an answer or
 * rewrites a file, calls Start, runs frames until an event or log line comes, and then checks the
 * list, the files, the stamps and the log. Tests about an existing cache call GoodDay first.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using RollHome.Engine;

namespace RollHome.Tests.moregames;

/// <summary>
/// A server that misbehaves in every way we could think of. Each time the game keeps its frame pace, writes
/// nothing outside its cache folders, says what went wrong in one log line, and shows what it has.
/// </summary>
public class HostileServerTests : IDisposable
{
    private readonly PromoFolder folder = new(updated: 7);
    private readonly PromoServer server;
    private readonly PromoDevice device = new();
    /// <summary>
    /// The cap is 65,536 bytes, the number the icon test looks for, and the test bodies of 70 and
    /// 100 KiB lie above it. The time limits are short enough for a stalled answer to be given up
    /// within the 5 seconds that test waits.
    /// </summary>
    private static readonly FetchLimits Quick = new(64 * 1024, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1));

    /// <summary>
    /// The server needs the folder's path, and a field initialiser cannot read another instance
    /// field, so it is created here.
    /// </summary>
    public HostileServerTests() => server = new PromoServer(folder.Root);

    public void Dispose()
    {
        // Taken down in reverse order of use: the client's device first, then the server it asks,
        // then the folder the server reads from.
        device.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    private MoreGamesSever Start(string baseUrl)
    {
        var s = device.Start(baseUrl, x =>
        {
            x.catalogueLimits = Quick;
            x.iconLimits = Quick;
            x.videoLimits = Quick;
        });
        return s;
    }

    /// <summary>A good first day: the catalogue, every icon and one video are in the cache.</summary>
    private void GoodDay()
    {
        int fired = 0;
        MoreGamesSever s = Start(server.Url);
        s.loadAllImgsCompletedEvent += () => fired++;
        // The icons and the video finish separately, so both are waited for; otherwise a test
        // could start with half a cache.
        Assert.True(device.RunUntil(() => fired > 0 && !s.IsVideoLoading, 10));
        // The next Start falls on a new day, when the tests that use this expect the catalogue to
        // be asked for again.
        device.Now = device.Now.AddDays(1);
    }

    /// <summary>
    /// Walks the device's files and accepts android.json and whatever lies under the two cache
    /// folders. The slash is part of the prefix, so a sibling folder whose name merely begins the
    /// same way is reported.
    /// </summary>
    private void AssertOnlyCacheFiles()
    {
        foreach (string f in device.AllFiles())
            Assert.True(f == "android.json" || f.StartsWith(MoreGamesSever.IMGS_FOLDER + "/", StringComparison.Ordinal)
                || f.StartsWith(MoreGamesSever.VIDEOS_FOLDER + "/", StringComparison.Ordinal), $"wrote {f}");
    }

    /// <summary>
    /// The bound of 300 ms lies under the shorter Quick limit of 500 ms, so a frame blocked for a
    /// whole timeout fails while a slow machine still has room.
    /// </summary>
    private void AssertFramePace() =>
        // Not a speed figure: a frame that waited on the network would take the whole timeout.
        Assert.True(device.LongestFrameMs < 300, $"a frame took {device.LongestFrameMs} ms");

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is stopped before the number is
    /// returned, so a connection to it finds nobody listening and is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Theory]
    [InlineData("refused", "")]
    [InlineData("404", "answered 404")]
    [InlineData("500", "answered 500")]
    [InlineData("stall", "no answer within")]
    [InlineData("truncated", "cut off")]
    [InlineData("over the cap", "over the limit")]
    [InlineData("redirect to file", "refused a redirect to a file")]
    public void A_catalogue_that_does_not_come_leaves_the_cache_and_the_stamps_and_shows_nothing_new(string kind, string reason)
    {
        // Comes before the scripting, so there are stamps and icons that the failed fetch could
        // damage.
        GoodDay();
        string baseUrl = server.Url;
        const string path = "/jsons/android.json";
        switch (kind)
        {
            case "refused": baseUrl = $"http://127.0.0.1:{FreePort()}/"; break;
            case "404": server.Script(path, PromoServer.Status(404)); break;
            case "500": server.Script(path, PromoServer.Status(500)); break;
            case "stall": server.Script(path, PromoServer.Stall); break;
            // The header promises 500 bytes, but the connection closes after 13. The fragment says
            // "updated" 9, so a stored 9 instead of 7 would show that it had been used.
            case "truncated": server.Script(path, PromoServer.Raw("HTTP/1.1 200 OK\r\nContent-Length: 500\r\nConnection: close\r\n\r\n{\"updated\":9,")); break;
            case "over the cap": server.Script(path, PromoServer.Body(new byte[100 * 1024])); break;
            case "redirect to file": server.Script(path, PromoServer.Raw("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")); break;
        }
        string stamp = device.Store.GetString("loadedJsonTime");
        MoreGamesSever s = Start(baseUrl);
        Assert.True(device.RunUntil(() => device.LinesWith("no catalogue this time").Length > 0, 5), "no log line");
        // Runs on for a moment, so that a second log line or a late write would be caught by the
        // checks below.
        device.RunFor(0.3);

        AssertFramePace();
        Assert.Null(s.data);
        string line = Assert.Single(device.LinesWith("no catalogue this time"));
        Assert.Contains(reason, line);
        Assert.Equal(stamp, device.Store.GetString("loadedJsonTime"));
        Assert.Equal(7, device.Store.GetInt("updated"));
        Assert.Equal(PromoFolder.Games.Length, device.Files(device.Imgs).Length); // yesterday's icons stay
        AssertOnlyCacheFiles();
    }

    [Fact]
    public void A_catalogue_full_of_bad_names_keeps_only_the_safe_entries_and_writes_inside_its_folders()
    {
        string http = server.Url;
        // Written as the server sends it: the game resolves one level of backslash escapes before it reads the JSON.
        folder.Write("jsons/android.json", $$"""
            { "updated": 3, "moreGamesList": [
              { "id": "com.example.ballgame", "imgURL": "img/ballgame.png", "videoURL": "video/ballgame.mp4" },
              { "id": "com.example.skyjump", "imgURL": "{{http}}img/skyjump.png", "videoURL": "video/updated" },
              { "id": "up.two", "imgURL": "img/..", "videoURL": "video/ballgame.mp4" },
              { "id": "up.one", "imgURL": "img/." },
              { "id": "empty.name", "imgURL": "img/" },
              { "id": "back.slash", "imgURL": "img\\\\..\\\\..\\\\evil.png" },
              { "id": "control", "imgURL": "img/a\\u0007b.png" },
              { "id": "file.scheme", "imgURL": "file:///etc/passwd?http" },
              { "id": "sneaky", "imgURL": "img/../../../../tmp/evil.png" },
              { "imgURL": "img/noid.png" },
              { "id": "com.example.pondfish", "imgURL": "img/pondfish.png", "videoURL": "video/..%2f..%2fprefs.db.mp4" }
            ] }
            """);
        int fired = 0;
        MoreGamesSever s = Start(server.Url);
        s.loadAllImgsCompletedEvent += () => fired++;
        Assert.True(device.RunUntil(() => fired > 0 && !s.IsVideoLoading, 10));

        AssertFramePace();
        // "sneaky" stays in the list because its last part, evil.png, is a plain file name, but
        // the next check shows that no such file reaches the cache.
        Assert.Equal(["com.example.ballgame", "com.example.skyjump", "sneaky", "com.example.pondfish"], s.data!.moreGamesList!.Select(g => g.id));
        Assert.Equal(["ballgame.png", "pondfish.png", "skyjump.png"], device.Files(device.Imgs));
        Assert.Contains($"/img/skyjump.png", server.Requests); // the whole address, asked of exactly that server
        // The video named "updated" would have overwritten the stamp's key: it is left out, and the stamp holds.
        Assert.Equal(3, device.Store.GetInt("updated"));
        // The %2f is not decoded, so the pondfish video keeps one long file name and does not
        // become a path. Skyjump keeps its place in the list of games and loses only its video.
        Assert.Equal(["ballgame.mp4", "..%2f..%2fprefs.db.mp4"], s.VideoList.Select(g => TransName(g.videoURL!)));
        foreach (string id in new[] { "up.two", "up.one", "empty.name", "back.slash", "control" })
            Assert.Single(device.LinesWith($"'{id}' is left out"));
        Assert.Contains("not an http or https address", Assert.Single(device.LinesWith("passwd")));
        Assert.Single(device.LinesWith("without an id"));
        Assert.Single(device.LinesWith("'updated' is not a plain file name with an extension"));
        AssertOnlyCacheFiles();
    }

    [Fact]
    public void A_catalogue_of_hundreds_of_games_is_cut_to_the_first_few_dozen()
    {
        // 500 entries of about 40 bytes make some 20,000 bytes, well under the 65,536 cap, so it
        // is the limit on the number of games that cuts the list and not the limit on size.
        folder.Write("jsons/android.json", "{\"updated\":2,\"moreGamesList\":["
            + string.Join(",", Enumerable.Range(0, 500).Select(i => $"{{\"id\":\"g.n{i}\",\"imgURL\":\"img/n{i}.png\"}}")) + "]}");
        MoreGamesSever s = Start(server.Url);
        Assert.True(device.RunUntil(() => s.data != null, 5));
        AssertFramePace();
        Assert.Equal(MoreGamesSever.MAX_GAMES, s.data!.moreGamesList!.Length);
        Assert.Single(device.LinesWith("only the first"));
    }

    private static string TransName(string path) => MoreGamesSever.TransURLName(path);

    [Theory]
    [InlineData("not a picture", "not a picture we can read")]
    [InlineData("giant header", "over the limit of 512 x 512")]
    [InlineData("past the cap", "over the limit of 65536")]
    public void An_icon_that_is_no_usable_picture_gets_no_button_and_the_others_come(string kind, string reason)
    {
        // The last arm stands for "past the cap": 70 KiB is 71,680 bytes against a limit of
        // 65,536.
        byte[] bad = kind switch
        {
            "not a picture" => "<html>surprise</html>"u8.ToArray(),
            "giant header" => GiantHeader(),
            _ => new byte[70 * 1024],
        };
        server.Script("/img/skyjump.png", PromoServer.Body(bad));
        int fired = 0;
        MoreGamesSever s = Start(server.Url);
        s.loadAllImgsCompletedEvent += () => fired++;
        // The completed event has to come although one icon fails, or this wait would run out.
        Assert.True(device.RunUntil(() => fired > 0, 10));

        AssertFramePace();
        Assert.DoesNotContain("skyjump.png", device.Files(device.Imgs));
        // Only skyjump's address is scripted; the other icons come from the folder as usual, hence
        // one fewer than the number of games.
        Assert.Equal(PromoFolder.Games.Length - 1, device.Files(device.Imgs).Length);
        Assert.Contains(reason, Assert.Single(device.LinesWith("no icon")));
        AssertOnlyCacheFiles();
    }

    /// <summary>A real small PNG whose header says it is 5,000 pixels square (within what the decoder would take).</summary>
    private static byte[] GiantHeader()
    {
        byte[] png = PromoFolder.Icon(4, 1);
        // A PNG begins with an 8-byte signature, a 4-byte chunk length and the 4-byte name IHDR,
        // so the width is at byte 16 and the height at byte 20, both big-endian. The chunk's
        // checksum is left as it was.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 5_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 5_000);
        return png;
    }

    [Fact]
    public void A_catalogue_with_an_escape_that_cannot_be_resolved_writes_nothing()
    {
        GoodDay();
        string before = File.ReadAllText(Path.Combine(device.Data, "android.json"));
        // The file receives a\q, which is no valid escape. Its "updated" of 9 differs from the
        // stored 7, so a partial save would show in the stamp as well as in the file.
        folder.Write("jsons/android.json", "{\"updated\":9,\"moreGamesList\":[{\"id\":\"a\\q\",\"imgURL\":\"a.png\"}]}");
        MoreGamesSever s = Start(server.Url);
        Assert.True(device.RunUntil(() => device.LinesWith("nothing was saved").Length > 0, 5));
        Assert.Null(s.data);
        Assert.Equal(before, File.ReadAllText(Path.Combine(device.Data, "android.json")));
        Assert.Equal(7, device.Store.GetInt("updated"));
    }

    [Fact]
    public void The_bundled_folder_serves_offline_and_a_path_out_of_it_is_refused()
    {
        folder.Write("secret.png", PromoFolder.Icon(8, 8));
        string[] games = ["ballgame", "skyjump"];
        folder.Write("jsons/android.json", """
            { "updated": 1, "moreGamesList": [
              { "id": "com.example.ballgame", "imgURL": "img/ballgame.png", "videoURL": "video/ballgame.mp4" },
              { "id": "com.example.skyjump", "imgURL": "img/skyjump.png" },
              { "id": "out.side", "imgURL": "img/../../outside.png" }
            ] }
            """);
        int fired = 0, told = 0;
        // Given the folder's own address and not the server's, so the files are read without the
        // network.
        MoreGamesSever s = Start(folder.Url);
        s.loadAllImgsCompletedEvent += () => fired++;
        s.loadVideoCompletedEvent += (_, _) => told++;
        Assert.True(device.RunUntil(() => fired > 0 && told > 0, 10));
        // The entry "out.side" climbs two levels from img, which is one above the promotion
        // folder, so it adds no icon and leaves one log line.
        Assert.Equal(games.Select(g => g + ".png"), device.Files(device.Imgs));
        Assert.Equal(["ballgame.mp4"], device.Files(device.Videos));
        Assert.Single(device.LinesWith("leaves the promotion folder"));
        AssertOnlyCacheFiles();
    }
}
