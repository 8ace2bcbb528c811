namespace RollHome.Engine;

/// <summary>Takes the game's named events. Logging never waits: events are written and sent in the background.</summary>
public interface IAnalyticsService
{
    /// <summary>
    /// Checks, and sets up where it can, what the service needs (its folder; its collector, when one is set).
    /// <paramref name="done"/> runs on a worker thread with the outcome.
    /// </summary>
    void CheckDependencies(Action<AnalyticsStatus> done);

    /// <summary>Records one event without parameters.</summary>
    void LogEvent(string eventName);
}

public enum AnalyticsStatus
{
    Available = 0,
    /// <summary>The folder for the event file cannot be created or written.</summary>
    FolderNotWritable = 1,
    /// <summary>A collector is set but did not take a request.</summary>
    CollectorUnreachable = 2,
}
