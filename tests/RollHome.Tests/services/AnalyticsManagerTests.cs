using System.Text.Json;
using RollHome.Desktop;
using RollHome.Engine;

namespace RollHome.Tests.services;

internal sealed class ScriptedAnalytics(AnalyticsStatus status) : IAnalyticsService
{
    public readonly List<string> Events = new();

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
        PlatformServices.Use<IAnalyticsService>(sink);
        run.Start();
        run.UntilLevel(1);
        run.Game.gameLevel = 9;
        run.Game.CreateLevel();
        run.UntilLevel(10);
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
        for (int i = 0; i < 100 && run.Errors.Count == 0; i++)
            await Task.Delay(20);
        Assert.Contains(MARK + " could not resolve all analytics dependencies", run.Lines);
        Assert.Equal(["could not resolve all analytics dependencies: FolderNotWritable"], run.Errors);
        Assert.Equal(["level_0"], service.Events);
    }
}
