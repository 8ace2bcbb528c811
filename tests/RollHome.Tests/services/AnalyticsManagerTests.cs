/*
 * Checks that starting a level sends an event named after its number, and what becomes of those
 * events. Two tests run the game inside the test process, one with the real file sink and one with
 * a scripted service whose dependency check fails. The last starts the built game as a separate
 * process and watches a local HTTP server to see what is posted. The dependency check answers on
 * another thread, so the in-process tests poll for its log lines.
 */
using System.Diagnostics;
using System.Text.Json;
using RollHome.Testing;
using RollHome.Desktop;
using RollHome.Engine;

namespace RollHome.Tests.services;

/// <summary>
/// Reports the status it was given and keeps the names of the events it receives, whatever that
/// status is.
/// </summary>
internal sealed class ScriptedAnalytics(AnalyticsStatus status) : IAnalyticsService
{
    public readonly List<string> Events = new();

    /// <summary>
    /// Answers from a pool thread, so the callback does not run inside the caller's start-up code.
    /// </summary>
    public void CheckDependencies(Action<AnalyticsStatus> done) => Task.Run(() => done(status));

    public void LogEvent(string eventName) => Events.Add(eventName);
}

public class AnalyticsManagerTests : IDisposable
{
    private const string MARK = "==============";

    public void Dispose() => PlatformServices.Clear();

    [Fact]
    public async Task A_headless_run_writes_level_events_from_level_0_on_into_the_event_file()
    {
        using var run = new GameRun();
        var sink = new AnalyticsSink(run.DataDir, null);
        // Registered before Start, so the game finds this sink when it starts up.
        PlatformServices.Use<IAnalyticsService>(sink);
        run.Start();
        run.UntilLevel(1);
        // The event carries the number before the level goes up: the run to level 1 logs level_0,
        // and setting 9 and running to 10 logs level_9.
        run.Game.gameLevel = 9;
        run.Game.CreateLevel();
        run.UntilLevel(10);
        // The sink writes in the background, so the file is complete only once this has finished.
        await sink.WrittenAsync();

        string[] names = File.ReadAllLines(sink.FilePath)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["level_0", "level_9"], names);
        Assert.Contains("level_9", run.Lines);
        for (int i = 0; i < 100 && !run.Lines.Contains(MARK + " analytics is available"); i++)
            await Task.Delay(20); // the start-up check answers on a worker thread
        Assert.Contains(MARK + " analytics is available", run.Lines);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public async Task A_failed_dependency_check_writes_two_lines_and_events_still_go_to_the_service()
    {
        using var run = new GameRun();
        var service = new ScriptedAnalytics(AnalyticsStatus.FolderNotWritable);
        PlatformServices.Use<IAnalyticsService>(service);
        run.Start();
        run.UntilLevel(1);
        // Waits at most 100 times 20 ms, about two seconds, and stops as soon as an error is
        // logged.
        for (int i = 0; i < 100 && run.Errors.Count == 0; i++)
            await Task.Delay(20);
        Assert.Contains(MARK + " could not resolve all analytics dependencies", run.Lines);
        Assert.Equal(["could not resolve all analytics dependencies: FolderNotWritable"], run.Errors);
        Assert.Equal(["level_0"], service.Events);
    }

    [Theory]
    [InlineData("US", true)]
    [InlineData("DE", false)] // consent required and not given: nothing leaves the machine
    public void A_headless_run_of_the_game_posts_its_events_to_a_local_collector_only_with_measurement_allowed(string region, bool posted)
    {
        // Answers each request with 200 and an empty JSON object, and keeps the requests for the
        // checks below.
        using var collector = new LoopbackServer(_ => LoopbackServer.Answer(200, "{}"));
        string dir = Directory.CreateTempSubdirectory("rollhome-collector-").FullName;
        try
        {
            string settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $"{{ \"analyticsCollectorUrl\": \"{collector.Url("/collect")}\" }}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in new[] { RepoBuild.Output("src/RollHome", "RollHome.dll"), "--headless", "--frames", "120", "--data-dir", dir, "--consent-region", region })
                psi.ArgumentList.Add(a);
            // The child process reads its settings from the temporary file, which is how it learns
            // the address of the local collector.
            psi.Environment[ServiceSettings.OVERRIDE_VARIABLE] = settings;
            // Selects OpenAL Soft's null output, so the game runs on a machine without a sound
            // device.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using Process p = Process.Start(psi)!;
            // Standard output is drained while standard error is read to its end. Reading one
            // after the other could block both processes once the unread pipe filled up.
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the game did not exit");

            // The local event file is written in both cases; the region decides only about
            // posting.
            Assert.Contains("level_0", File.ReadAllText(Path.Combine(dir, AnalyticsSink.FILE)));
            string[] names = collector.Requests.Where(r => r.Method == "POST")
                .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray())
                .Select(e => e.GetProperty("name").GetString()!).ToArray();
            Assert.Equal(posted ? ["level_0"] : [], names);
            // The names above come from POST requests alone, so this also rules out requests of
            // any other kind.
            if (!posted)
                Assert.Empty(collector.Requests);
            Assert.DoesNotContain("[error]", stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
