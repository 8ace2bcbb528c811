/*
 * Drives AnalyticsSink against a temporary folder and a loopback HTTP server, checking the local
 * JSON-lines file, its rotation, the posting of batches and the start-up check. A test logs
 * events, then awaits WrittenAsync before it reads the file or FlushAsync before it looks at what
 * the server received; asserting earlier would race the sink's background work. The constructor
 * and Dispose hook and unhook the process-wide Log, and warnings gathers what it reports at Warn
 * or above. Application.version and PlatformServices are process-wide too, so a change made in one
 * test is visible to the next.
 */
using System.Text.Json;
using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Desktop.Tests;

public class AnalyticsSinkTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance per test, so the GUID gives every test a folder of its own with
    /// no events left over from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    public AnalyticsSinkTests()
    {
        // Set before a sink exists, because the first test expects this exact text in the version
        // field of its events.
        Application.version = "1.2.3";
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        // The sink works while the test awaits, so a line may arrive on another thread; the lock
        // keeps the list intact.
        if (level >= LogLevel.Warn)
            lock (warnings)
                warnings.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= Record;
        Log.ToStderr = true;
        // Directory.Delete throws on a missing folder, and a test that fails early may not have
        // caused one to be made.
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Flattens the posted bodies in the order of the requests, so an event sent twice shows up
    /// twice: posts of [a] and [a, b] give a, a, b. The retry test depends on that repetition.
    /// </summary>
    private static string[] Names(LoopbackServer server) =>
        server.Requests.Where(r => r.Method == "POST")
            .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray())
            .Select(e => e.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public async Task Each_event_is_one_json_line_with_name_utc_time_run_and_version()
    {
        var sink = new AnalyticsSink(dir, null);
        // A second of slack on both sides keeps the range check from failing on rounding in the
        // written time.
        DateTime before = DateTime.UtcNow.AddSeconds(-1);
        sink.LogEvent("level_0");
        // The quotes and the line break must be escaped in the JSON. A raw newline would spread
        // the event over two lines, and the count below would no longer be 3.
        sink.LogEvent("ad_icon \"7\".png\n");
        sink.LogEvent("level_1");
        await sink.WrittenAsync();

        string[] lines = File.ReadAllLines(sink.FilePath);
        Assert.Equal(3, lines.Length);
        JsonElement[] events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_0", "ad_icon \"7\".png\n", "level_1"], events.Select(e => e.GetProperty("name").GetString()));
        Assert.All(events, e => Assert.Equal("1.2.3", e.GetProperty("version").GetString()));
        Assert.Single(events.Select(e => e.GetProperty("run").GetString()).Distinct());
        DateTime time = DateTime.Parse(events[0].GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
        // A second run appends with a run id of its own.
        var again = new AnalyticsSink(dir, null);
        again.LogEvent("level_0");
        await again.WrittenAsync();
        string[] runs = File.ReadAllLines(sink.FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("run").GetString()!).ToArray();
        Assert.Equal(4, runs.Length);
        Assert.NotEqual(runs[0], runs[3]);
    }

    [Fact]
    public async Task The_file_rotates_by_size_keeping_the_newest_events_in_order()
    {
        // 400 bytes hold just a few events, so 30 of them force several rotations. Awaiting after
        // each event keeps the writes separate, which lets the size limit act between them.
        var sink = new AnalyticsSink(dir, null, maxFileBytes: 400);
        for (int i = 0; i < 30; i++)
        {
            sink.LogEvent("level_" + i);
            await sink.WrittenAsync();
        }
        // Oldest first: a higher number is an older file and the unnumbered one is current, so
        // reading in this order must give ascending event numbers.
        string[] files = [Path.Combine(dir, "analytics.2.jsonl"), Path.Combine(dir, "analytics.1.jsonl"), sink.FilePath];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));
        Assert.False(File.Exists(Path.Combine(dir, "analytics.3.jsonl")));
        int[] kept = files.SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!["level_".Length..])).ToArray();
        // How many events survive depends on the length of the lines, so the test asks for an
        // unbroken run that ends at the last one: if kept starts at 18, it must hold the twelve
        // numbers 18 to 29.
        Assert.Equal(29, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public async Task Events_reach_the_collector_only_while_measurement_is_allowed()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "{}"));
        bool allowed = false;
        var sink = new AnalyticsSink(dir, server.Url("/collect"), measurementAllowed: () => allowed);
        sink.LogEvent("level_0");
        await sink.FlushAsync();
        Assert.Empty(server.Requests);

        // The delegate is asked again at the next flush, and the event withheld earlier goes out
        // together with level_1 in a single request.
        allowed = true;
        sink.LogEvent("level_1");
        await sink.FlushAsync();
        Assert.Equal(["level_0", "level_1"], Names(server));
        Assert.Equal("/collect", server.Requests.Single().Path);

        // With no consent service installed nothing is posted at all.
        PlatformServices.Use<IMeasurementConsent>(null);
        // No delegate is passed here, so consent has to come from the platform service, which was
        // just set to null. The one request counted below is the one from the first half.
        var unconsented = new AnalyticsSink(Path.Combine(dir, "b"), server.Url("/collect"));
        unconsented.LogEvent("level_0");
        await unconsented.FlushAsync();
        Assert.Single(server.Requests);
        Assert.Single(File.ReadAllLines(unconsented.FilePath)); // the local file always gets it
    }

    [Fact]
    public async Task A_batch_the_collector_refuses_goes_with_the_next_and_the_failure_is_logged_once()
    {
        int answered = 0;
        // The first two posts get 500 and the third 200. Refused events stay queued, so the bodies
        // are [a], [a, b] and [a, b, c], which flatten to the six names asserted below.
        using var server = new LoopbackServer(_ => Interlocked.Increment(ref answered) <= 2
            ? LoopbackServer.Answer(500, "") : LoopbackServer.Answer(200, "{}"));
        var sink = new AnalyticsSink(dir, server.Url("/c"), measurementAllowed: () => true);
        foreach (string name in new[] { "a", "b", "c" })
        {
            sink.LogEvent(name);
            await sink.FlushAsync();
        }
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(["a", "a", "b", "a", "b", "c"], Names(server));
        Assert.Single(warnings, w => w.StartsWith("analytics: could not post"));
    }

    [Fact]
    public async Task A_collector_that_never_answers_holds_neither_the_caller_nor_the_file()
    {
        using var server = new LoopbackServer(_ => (string?)null); // holds every request without an answer
        var sink = new AnalyticsSink(dir, server.Url("/slow"), measurementAllowed: () => true);
        for (int i = 0; i < AnalyticsSink.BATCH; i++)
            sink.LogEvent("level_" + i); // a full batch starts a post, which the server holds
        await sink.WrittenAsync();
        // The post runs in the background, so the test polls for up to 100 x 50 ms = 5 s until the
        // server has seen it.
        for (int t = 0; t < 100 && server.Requests.Count == 0; t++)
            await Task.Delay(50);
        Assert.Single(server.Requests);

        sink.LogEvent("later");
        // The first post is still held at this point. WaitAsync turns a write that waits for it
        // into a TimeoutException after 5 s instead of a hanging test.
        await sink.WrittenAsync().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(AnalyticsSink.BATCH + 1, File.ReadAllLines(sink.FilePath).Length);
    }

    /// <summary>
    /// The columns are the situation, a collector keyword the test turns into a URL, whether
    /// measurement is allowed, and the expected status. The last row pairs a closed port with no
    /// consent: had the collector been asked, the status would be CollectorUnreachable.
    /// </summary>
    public static TheoryData<string, string, bool, AnalyticsStatus> Checks => new()
    {
        { "writable folder, no collector", "none", true, AnalyticsStatus.Available },
        { "a file where the folder should be", "none", true, AnalyticsStatus.FolderNotWritable },
        { "collector answers", "ok", true, AnalyticsStatus.Available },
        { "collector answers 500", "500", true, AnalyticsStatus.CollectorUnreachable },
        { "collector refuses connections", "closed", true, AnalyticsStatus.CollectorUnreachable },
        { "no consent yet: the collector is not asked", "closed", false, AnalyticsStatus.Available },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public async Task The_start_up_check_tries_the_folder_and_the_collector(string situation, string collector, bool allowed, AnalyticsStatus expected)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(collector == "500" ? 500 : 200, "{}"));
        string? url = collector switch
        {
            "none" => null,
            "closed" => "http://127.0.0.1:9/collect",
            _ => server.Url("/collect"),
        };
        string folder = dir;
        if (situation.StartsWith("a file"))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "blocked"), "");
            // A path below a regular file cannot be created as a folder, whatever rights the test
            // runs with.
            folder = Path.Combine(dir, "blocked", "RollHome");
        }
        // CheckDependencies answers through a callback. The completion source makes that
        // awaitable, and SetResult would throw if the callback came twice.
        var answer = new TaskCompletionSource<AnalyticsStatus>();
        new AnalyticsSink(folder, url, measurementAllowed: () => allowed).CheckDependencies(answer.SetResult);
        Assert.Equal(expected, await answer.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        // The probe is a post with an empty event list, so the collector is really asked but
        // receives no event.
        if (collector is "ok" or "500")
            Assert.Equal("{\"events\":[]}", server.Requests.Single().Body);
    }
}
