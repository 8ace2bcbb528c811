/*
 * Checks how XdgUriOpener hands links to desktop programs, using an XdgHandlers fixture whose
 * environment is passed to the opener. A test registers desktop entries, opens a link, then reads
 * the returned result and desktop.Opened(), the record of links that reached a handler. The second
 * look matters for refusals, because it shows that no registered program took the link even though
 * the opener said no.
 */
using System.Diagnostics;
using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Desktop.Tests;

public class XdgUriOpenerTests : IDisposable
{
    /// <summary>
    /// Maps the store package a link is aimed at to the desktop entry that must be the scheme's
    /// handler. A package absent from this map is not opened.
    /// </summary>
    private static readonly Dictionary<string, string> STORES = new()
    {
        ["com.android.vending"] = "google-play.desktop",
        ["com.huawei.appmarket"] = "huawei-appgallery.desktop",
    };

    private readonly XdgHandlers desktop = new();

    public void Dispose() => desktop.Dispose();

    private XdgUriOpener Opener(TimeSpan? settle = null) => new(STORES, desktop.Environment, settle);

    [Fact]
    public void A_link_aimed_at_one_store_opens_only_in_that_stores_handler()
    {
        // The one installed store handles market:, so a link aimed at the other store must fail
        // instead of landing in the wrong one.
        desktop.Add("huawei-appgallery.desktop", "market");
        UriOpenResult google = Opener().Open("market://details?id=a.b", "com.android.vending");
        Assert.False(google.Opened);
        Assert.Contains("market: links go to huawei-appgallery.desktop, not google-play.desktop", google.Why);

        Assert.True(Opener().Open("market://details?id=a.b", "com.huawei.appmarket").Opened);
        Assert.False(Opener().Open("market://details?id=a.b", "com.unknown.store").Opened);
        Assert.Equal(["huawei-appgallery.desktop market://details?id=a.b"], desktop.Opened());
    }

    [Fact]
    public void A_scheme_without_a_handler_fails_and_no_program_takes_it()
    {
        UriOpenResult r = Opener().Open("onestore://common/product/1", null);
        Assert.False(r.Opened);
        Assert.Equal("no app is registered for onestore: links", r.Why);
        // A web page without a browser: xdg-open itself says it cannot.
        UriOpenResult web = Opener().Open("https://example.test/x", null);
        Assert.False(web.Opened);
        Assert.StartsWith("xdg-open failed (exit 3)", web.Why);
        Assert.Empty(desktop.Opened());
    }

    [Fact]
    public void A_handler_that_fails_counts_as_missing_and_one_that_stays_open_as_opened()
    {
        // exec replaces the shell with sleep, so the started process is itself the one that stays
        // for 30 s.
        string stays = desktop.Script("stays.sh", "exec sleep 30");
        WriteEntry("broken.desktop", "/bin/false", "amzn");
        WriteEntry("stays.desktop", stays, "palmplay");
        UriOpenResult broken = Opener().Open("amzn://apps/android?p=a.b", null);
        Assert.False(broken.Opened);
        Assert.StartsWith("xdg-open failed (exit 4)", broken.Why);

        var clock = Stopwatch.StartNew();
        // The handler runs for 30 s and the settle time is 0.5 s, so returning in under 10 s shows
        // that the opener did not wait for the app to exit.
        Assert.True(Opener(TimeSpan.FromSeconds(0.5)).Open("palmplay://x/?packageName=a.b", null).Opened);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the opener waited for the app it started");
    }

    [Theory]
    [InlineData("market://details?id=a b")]
    [InlineData("market://details?id=a\nb")]
    [InlineData("market://details?id=游戏")]
    [InlineData("-market://details")]
    [InlineData("no scheme here")]
    [InlineData("")]
    public void Links_that_are_not_one_clean_token_are_refused(string uri)
    {
        // With a handler for market: in place, the refusal of a market link comes from its form
        // and not from a missing program.
        desktop.Add("google-play.desktop", "market");
        Assert.False(Opener().Open(uri, null).Opened);
        Assert.Empty(desktop.Opened());
    }

    /// <summary>
    /// Registers a handler with an Exec of the test's choosing, where %u stands for the link.
    /// Appending to mimeapps.list keeps earlier associations, so two entries can stand side by side
    /// in one test.
    /// </summary>
    private void WriteEntry(string entry, string exec, string scheme)
    {
        File.WriteAllText(Path.Combine(desktop.Root, "data/applications", entry),
            $"[Desktop Entry]\nType=Application\nName={entry}\nExec={exec} %u\nMimeType=x-scheme-handler/{scheme};\n");
        File.AppendAllText(Path.Combine(desktop.Root, "config/mimeapps.list"), $"x-scheme-handler/{scheme}={entry}\n");
    }
}
