/*
 * Checks the links AndroidTool builds for app stores and the order in which it falls back from one
 * store to the next. Most tests put in a ScriptedOpener, which records each link and says whether
 * its store is there. The chain tests use the real XdgUriOpener with handlers in a private folder,
 * so the links pass through the desktop's own lookup. A jump finishes in the background, so each
 * test calls Wait before it reads what was opened or logged.
 */
using RollHome.Desktop;
using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Tests.services;

/// <summary>Records what it is asked to open and opens only for the store apps it is told are there.</summary>
internal sealed class ScriptedOpener(params string?[] installed) : IUriOpener
{
    public readonly List<(string? storeApp, string uri)> Asked = new();

    public UriOpenResult Open(string uri, string? storeApp)
    {
        lock (Asked)
            Asked.Add((storeApp, uri));
        // A null in the list stands for links aimed at no particular app, such as web pages;
        // without it those fail too.
        return installed.Contains(storeApp) ? UriOpenResult.Done : UriOpenResult.Failed("not installed");
    }
}

public class AndroidToolTests : IDisposable
{
    private const string PKG = "com.example.rolling";
    private readonly List<string> lines = new();

    /// <summary>
    /// Settings are reloaded first, so a case does not start with hosts that an earlier one
    /// changed.
    /// </summary>
    public AndroidToolTests()
    {
        Program.RegisterContent();
        ServiceSettings.Reload();
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    /// <summary>
    /// Errors get a prefix so that tests can pick them out of the same list. The lock is there
    /// because a line can be logged from another thread while a jump is running.
    /// </summary>
    private void Record(LogLevel level, string line)
    {
        lock (lines)
            lines.Add((level == LogLevel.Error ? "error: " : "") + line);
    }

    /// <summary>
    /// The log hook, the opener and the settings are shared by the whole process, so each is put
    /// back for the next test.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Record;
        Log.ToStderr = true;
        PlatformServices.Use<IUriOpener>(null);
        ServiceSettings.Reload();
    }

    /// <summary>
    /// Blocks until the latest jump has finished, for at most 30 seconds, so a jump that hangs
    /// fails the test and does not stall the run.
    /// </summary>
    private static void Wait() => Assert.True(AndroidTool.LastJump.Wait(TimeSpan.FromSeconds(30)), "the store jump did not finish");

    public static TheoryData<string, string?, string> Links => new()
    {
        { "googleplay", AndroidTool.GOOGLE_MARKET, "market://details?id=" + PKG },
        { "huawei", AndroidTool.HUAWEI_MARKET, "market://details?id=" + PKG },
        { "amazon", AndroidTool.AMAZON_MARKET, "amzn://apps/android?p=" + PKG },
        { "transsion", AndroidTool.TRANSSION_MARKET,
            "palmplay://com.transsnet.store/?entryType=AppDetail&detailType=SOFT&utm_source=pushsdk&_source=psh5&packageName=" + PKG },
        { "onestore", null, "onestore://common/product/" + PKG },
        { "googleplayweb", null, "https://play.google.com/store/apps/details?id=" + PKG },
        { "onestoreweb", null, "https://onesto.re/" + PKG },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_store_link_is_built_exactly_and_aimed_at_its_store(string op, string? storeApp, string uri)
    {
        // Just the expected store is installed, so a link aimed at another one would fail and show
        // up as an extra or different entry in Asked.
        var opener = new ScriptedOpener(storeApp);
        PlatformServices.Use<IUriOpener>(opener);
        Action<string> jump = op switch
        {
            "googleplay" => AndroidTool.JumpGoogleplay,
            "huawei" => AndroidTool.JumpHuawei,
            "amazon" => AndroidTool.JumpAmazon,
            "transsion" => AndroidTool.JumpTranssion,
            "onestore" => AndroidTool.JumpOnestore,
            "googleplayweb" => AndroidTool.JumpGoogleplayWeb,
            _ => AndroidTool.JumpOnestoreWeb,
        };
        jump(PKG);
        Wait();
        Assert.Equal([(storeApp, uri)], opener.Asked);
        Assert.Contains($"{storeApp ?? ""},{uri[..^PKG.Length]},{PKG}", lines);
    }

    /// <summary>
    /// Numbers of 0 and below are treated like 1 and lead to a market link.
    /// </summary>
    [Theory]
    [InlineData(-3, "market://details?id=")]
    [InlineData(0, "market://details?id=")]
    [InlineData(1, "market://details?id=")]
    [InlineData(2, "palmplay://")]
    [InlineData(3, "amzn://apps/android?p=")]
    [InlineData(4, "market://details?id=")]
    [InlineData(5, "onestore://common/product/")]
    public void The_platform_picks_the_store(int platform, string prefix)
    {
        // All the stores, and null for links without one, count as installed, so the first link
        // succeeds and no fallback adds a second entry.
        var opener = new ScriptedOpener(AndroidTool.GOOGLE_MARKET, AndroidTool.TRANSSION_MARKET, AndroidTool.AMAZON_MARKET, AndroidTool.HUAWEI_MARKET, null);
        PlatformServices.Use<IUriOpener>(opener);
        AndroidTool.JumpMarket(platform, PKG);
        Wait();
        Assert.Single(opener.Asked);
        Assert.StartsWith(prefix, opener.Asked[0].uri);
    }

    /// <summary>
    /// Reserved characters are percent-encoded: "&amp;" becomes %26 and "=" becomes %3D, so the
    /// identifier stays one value and adds no parameter. Other scripts are encoded as UTF-8, here
    /// three bytes for each of the two characters. Letters, digits, dots and underscores stay as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData("com.evil&id=com.other", "market://details?id=com.evil%26id%3Dcom.other")]
    [InlineData("x/../../y?z#w", "market://details?id=x%2F..%2F..%2Fy%3Fz%23w")]
    [InlineData("a b\n'c\"", "market://details?id=a%20b%0A%27c%22")]
    [InlineData("游戏", "market://details?id=%E6%B8%B8%E6%88%8F")]
    [InlineData("Com.Valid_Name.v2", "market://details?id=Com.Valid_Name.v2")]
    public void Identifiers_from_the_catalogue_cannot_change_the_links_structure(string id, string uri)
    {
        var opener = new ScriptedOpener(AndroidTool.GOOGLE_MARKET);
        PlatformServices.Use<IUriOpener>(opener);
        AndroidTool.JumpGoogleplay(id);
        Wait();
        Assert.Equal(uri, opener.Asked.Single().uri);
        // The identifier is logged too, and a raw line break in it would split one entry into two.
        Assert.DoesNotContain(lines, l => l.Contains('\n'));
    }

    [Fact]
    public void Store_hosts_are_settings()
    {
        ServiceSettings.Set("googlePlayWebHost", "play.example.test");
        ServiceSettings.Set("transsionLauncherHost", "launcher.example.test");
        // Null is listed because the web link is aimed at no store app; the other entry lets the
        // second jump succeed without a fallback.
        var opener = new ScriptedOpener(AndroidTool.TRANSSION_MARKET, null);
        PlatformServices.Use<IUriOpener>(opener);
        AndroidTool.JumpGoogleplayWeb(PKG);
        AndroidTool.JumpTranssion(PKG);
        // One wait covers both jumps, so the checks below rely on the first having been opened
        // before the second.
        Wait();
        Assert.StartsWith("https://play.example.test/store/apps/details?id=", opener.Asked[0].uri);
        Assert.StartsWith("palmplay://launcher.example.test/?entryType=", opener.Asked[1].uri);
    }

    // The chains against the desktop's real opener: handlers registered in a private XDG folder write down
    // the link they get. "browser" is the default browser (the https handler).
    public static TheoryData<string, int, string, string[], string[]> Chains => new()
    {
        { "Google Play present", 1, PKG, ["google-play.desktop:market", "browser.desktop:https"],
            ["google-play.desktop market://details?id=" + PKG] },
        { "Google Play absent", 1, PKG, ["browser.desktop:https"],
            ["browser.desktop https://play.google.com/store/apps/details?id=" + PKG] },
        { "Amazon absent, Google Play present", 3, PKG, ["google-play.desktop:market", "browser.desktop:https"],
            ["google-play.desktop market://details?id=" + PKG] },
        { "Amazon and Google Play absent", 3, PKG, ["browser.desktop:https"],
            ["browser.desktop https://play.google.com/store/apps/details?id=" + PKG] },
        { "Amazon present", 3, PKG, ["amazon-appstore.desktop:amzn", "google-play.desktop:market"],
            ["amazon-appstore.desktop amzn://apps/android?p=" + PKG] },
        { "Huawei's market: links taken by Google Play", 4, PKG, ["google-play.desktop:market"],
            ["google-play.desktop market://details?id=" + PKG] },
        { "Huawei present", 4, PKG, ["huawei-appgallery.desktop:market"],
            ["huawei-appgallery.desktop market://details?id=" + PKG] },
        { "ONE store absent", 5, "0000742117", ["browser.desktop:https", "google-play.desktop:market"],
            ["browser.desktop https://onesto.re/0000742117"] },
        { "ONE store present", 5, "0000742117", ["one-store.desktop:onestore", "browser.desktop:https"],
            ["one-store.desktop onestore://common/product/0000742117"] },
        { "Transsion absent, product id without a dot", 2, "0000742117", ["browser.desktop:https"],
            ["browser.desktop https://onesto.re/0000742117"] },
        { "no handler at all", 3, PKG, [], [] },
        { "platform 6", 6, PKG, ["google-play.desktop:market", "browser.desktop:https"], [] },
    };

    /// <summary>
    /// Each case lists the handlers that exist and the one link that should arrive. For platform 3
    /// with just a browser, the amzn link and then the market link find no handler, so the Google
    /// Play web page opens. For platform 2 with the identifier 0000742117, which has no dot, the
    /// chain ends at the ONE store web page instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Fallback_chains_run_for_real_through_xdg_open(string situation, int platform, string id, string[] handlers, string[] opened)
    {
        using var desktop = new XdgHandlers();
        // An entry is a desktop file name and the link scheme it handles, so
        // "browser.desktop:https" registers browser.desktop for https links.
        foreach (string h in handlers)
            desktop.Add(h.Split(':')[0], h.Split(':')[1]);
        // The opener gets the private environment, so links go to the handlers added above and not
        // to those of the machine running the test.
        PlatformServices.Use<IUriOpener>(new XdgUriOpener(ServiceSettings.Map("storeHandlers"), desktop.Environment));
        AndroidTool.JumpMarket(platform, id);
        Wait();
        // Compared by hand so that the failure message can name the situation and show what was
        // opened.
        Assert.True(opened.SequenceEqual(desktop.Opened()), $"{situation}: opened [{string.Join(", ", desktop.Opened())}]");
        string[] errors = lines.Where(l => l.StartsWith("error: ")).ToArray();
        // Failed attempts along the way are not logged as errors as long as a later link opens.
        // Just the case where even the web page has no handler ends with one.
        if (situation == "no handler at all")
            Assert.Contains(errors, l => l.Contains("could not open the web page https://play.google.com/store/apps/details?id=" + PKG));
        else
            Assert.Empty(errors);
        // Platform 6 matches no store, so nothing is opened, although handlers are there, and
        // nothing is logged either.
        if (platform >= 6)
            Assert.Empty(lines);
    }
}
