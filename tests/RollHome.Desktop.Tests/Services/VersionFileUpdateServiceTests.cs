/*
 * Runs VersionFileUpdateService against a loopback server that plays the host of the version file,
 * and checks the result and the log lines of a check. Ask does the common work: it starts a
 * request, then pumps frames of the Runtime until the callback has delivered a result, which must
 * happen on the thread that runs the frames. The tests compare versions, go through ways a check
 * can fail and cover a missing configuration. The warnings gathered from the shared Log show that
 * a failure is reported once and a success not at all.
 */
using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Desktop.Tests;

public class VersionFileUpdateServiceTests : IDisposable
{
    /// <summary>
    /// Tight limits keep the slow and oversized cases quick: 16 * 1024 is 16,384, which the
    /// 20,000-character pad in Failures exceeds.
    /// </summary>
    private static readonly FetchLimits QUICK = new(16 * 1024, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));
    private readonly Runtime rt = new();
    private readonly List<string> warnings = new();

    public VersionFileUpdateServiceTests()
    {
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        if (level >= LogLevel.Warn)
            lock (warnings)
                warnings.Add(line);
    }

    public void Dispose()
    {
        // Unhooked before the runtime goes, so nothing logged while it shuts down reaches this
        // test's list.
        Log.LineWritten -= Record;
        Log.ToStderr = true;
        rt.Dispose();
    }

    private AppUpdateInfoResult Ask(string? url, string running = "1.0.0")
    {
        AppUpdateInfoResult? got = null;
        int mainThread = Environment.CurrentManagedThreadId;
        int answeredOn = -1;
        new VersionFileUpdateService(url, running, QUICK).RequestAppUpdateInfo(r =>
        {
            got = r;
            answeredOn = Environment.CurrentManagedThreadId;
        });
        // Bounded at 1000 rounds of about 5 ms, at least 5 s in all, so a lost answer fails the
        // NotNull check instead of hanging. An answer given before the request call returns skips
        // the loop.
        for (int i = 0; i < 1000 && got == null; i++)
        {
            rt.Frame(Time.FIXED_STEP);
            Thread.Sleep(5);
        }
        Assert.NotNull(got);
        Assert.Equal(mainThread, answeredOn);
        return got;
    }

    /// <summary>
    /// The values go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Version(string latest, string page = "https://example.test/get") =>
        LoopbackServer.Answer(200, $"{{\"latestVersion\": \"{latest}\", \"downloadPage\": \"{page}\"}}");

    /// <summary>
    /// Parts compare as numbers and a missing part counts as zero: 1.10 beats 1.9.9 because 10 &gt;
    /// 9, where a text comparison would put it lower, and 1.0 equals 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.0.0", UpdateAvailability.UpdateAvailable)]
    [InlineData("1.0.1", "1.0.0", UpdateAvailability.UpdateAvailable)]
    [InlineData("1.10", "1.9.9", UpdateAvailability.UpdateAvailable)]
    [InlineData("1.0.0", "1.0.0", UpdateAvailability.UpdateNotAvailable)]
    [InlineData("1.0", "1.0.0", UpdateAvailability.UpdateNotAvailable)]
    [InlineData("0.9.9", "1.0.0", UpdateAvailability.UpdateNotAvailable)]
    public void A_newer_version_is_an_available_update_and_an_equal_or_older_one_is_not(string latest, string running, UpdateAvailability expected)
    {
        using var server = new LoopbackServer(_ => Version(latest));
        AppUpdateInfoResult r = Ask(server.Url("/version.json"), running);
        Assert.True(r.IsSuccessful);
        Assert.Equal(expected, r.Info!.UpdateAvailability);
        Assert.Equal(latest, r.Info.LatestVersion);
        Assert.Equal("https://example.test/get", r.Info.DownloadPage);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The columns are a label, the server's raw answer and a text the log line must contain. A
    /// null answer makes the server hold the request, and "closed" is a marker for the closed port,
    /// not an answer. The empty text of the refused row matches any line, which leaves the prefix
    /// as the check there.
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        { "refused", "closed", "" },
        { "server error", LoopbackServer.Answer(500, "oops"), "answered 500" },
        { "no answer", null, "no answer within" },
        { "malformed", LoopbackServer.Answer(200, "{\"latestVersion\": "), "not valid JSON" },
        { "not an object", LoopbackServer.Answer(200, "[\"1.2.0\"]"), "needs the texts" },
        { "missing page", LoopbackServer.Answer(200, "{\"latestVersion\": \"2.0\"}"), "needs the texts" },
        { "oversized", LoopbackServer.Answer(200, "{\"latestVersion\": \"2.0\", \"pad\": \"" + new string('x', 20_000) + "\"}"), "over the limit" },
        { "unparsable version", Version("2.0-beta"), "is not a version number" },
        { "version word", Version("latest"), "is not a version number" },
        { "page not on the web", Version("2.0", "file:///etc/passwd"), "is not a web page" },
        { "page of another scheme", Version("2.0", "market://details?id=x"), "is not a web page" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_ends_the_check_with_one_log_line(string situation, string? answer, string why)
    {
        using var server = new LoopbackServer(_ => answer);
        string url = answer == "closed" ? "http://127.0.0.1:9/version.json" : server.Url("/version.json");
        AppUpdateInfoResult r = Ask(url);
        Assert.False(r.IsSuccessful, situation);
        Assert.Null(r.Info);
        string line = Assert.Single(warnings);
        Assert.StartsWith("update check: ", line);
        Assert.Contains(why, line);
    }

    [Fact]
    public void No_version_file_configured_means_no_information_and_no_warning()
    {
        AppUpdateInfoResult r = Ask("");
        Assert.False(r.IsSuccessful);
        Assert.Empty(warnings);
        // This port is closed too, yet the single warning is about the running version: one that
        // cannot be parsed ends the check without a second line about the connection.
        Assert.False(Ask("http://127.0.0.1:9/v.json", running: "dev-build").IsSuccessful);
        Assert.Contains("running version 'dev-build'", Assert.Single(warnings));
    }
}
