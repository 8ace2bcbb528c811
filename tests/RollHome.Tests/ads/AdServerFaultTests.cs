/*
 * Points the house ad network at a local server that fails in one chosen way per case, registers
 * that network in PlatformServices, and pumps the manager frame by frame until the interstitial
 * load ends. Both loops stop when isIadLoading turns false or a 20 second deadline passes, so a
 * hang becomes a failed assertion instead of a stuck run.
 */
using RollHome.Desktop.Ads;
using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Tests.ads;

/// <summary>The advertising manager over the real house network, with an ad server that misbehaves in every way it can.</summary>
public class AdServerFaultTests
{
    /// <summary>
    /// The 16,384 byte limit is what the oversized body has to exceed, and the timeouts of 1 and
    /// 1.5 seconds let a stalled fetch end well inside the 20 second wait.
    /// </summary>
    private static readonly FetchLimits Quick = new(16 * 1024, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5));

    public static TheoryData<string> Faults() => ["refused", "500", "stall", "truncated", "oversized", "malformed"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_ad_server_leaves_the_interstitial_empty_with_one_log_line_and_the_frames_go_on(string fault)
    {
        using var http = new MisbehavingServer();
        const string path = "/ads/u-iad.json";
        switch (fault)
        {
            case "500": http.On(path, MisbehavingServer.Status(500, "Internal Server Error")); break;
            case "stall": http.On(path, MisbehavingServer.Stall()); break;
            case "truncated": http.On(path, MisbehavingServer.Truncated("{\"creatives\":[", 5000)); break;
            // This body is valid JSON of 40,016 characters, so its size is what makes the load
            // fail.
            case "oversized": http.On(path, MisbehavingServer.Ok("{\"creatives\":[" + new string(' ', 40_000) + "]}")); break;
            case "malformed": http.On(path, MisbehavingServer.Ok("{\"creatives\":[{]")); break;
        }
        // The refused case has no branch in the switch because it does not use the server's
        // address.
        string baseUrl = fault == "refused" ? MisbehavingServer.RefusingUrl() : http.Url();
        using var rig = new AdsRig();
        // A fresh folder name per run keeps an earlier run's cached answer from standing in for
        // the failed fetch.
        string cache = Path.Combine(Path.GetTempPath(), "rollhome-adcache-" + Guid.NewGuid().ToString("N"));
        PlatformServices.Use<IAdvertisingSdk>(new HouseAdNetwork(new HouseAdServer(baseUrl, () => cache, Quick, Quick, Quick)));

        rig.Ads.LoadIad();
        Assert.True(rig.Ads.isIadLoading);
        int frames = 0;
        // Each frame returns while the fetch is out; the answer arrives on a later frame.
        DateTime limit = DateTime.UtcNow.AddSeconds(20);
        while (rig.Ads.isIadLoading && DateTime.UtcNow < limit)
        {
            rig.Pump();
            frames++;
            Thread.Sleep(10);
        }
        Assert.False(rig.Ads.isIadLoading, "the load never ended");
        Assert.True(frames > 1);
        Assert.Null(rig.Ads.iad);
        lock (rig.Lines)
            Assert.True(rig.Lines.Count(l => l.StartsWith("interstitial: load failed", StringComparison.Ordinal)) == 1, string.Join("\n", rig.Lines));

        // Nothing is left stuck: a show request starts the next load, which ends the same way.
        rig.Ads.ShowInterstitial(25, null, null);
        Assert.True(rig.Ads.isIadLoading);
        limit = DateTime.UtcNow.AddSeconds(20);
        while (rig.Ads.isIadLoading && DateTime.UtcNow < limit)
        {
            rig.Pump();
            Thread.Sleep(10);
        }
        Assert.False(rig.Ads.isIadLoading);
    }
}
