using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Starts the analytics service and hands it named events, each also written to the debug log. It keeps no
/// state: events go to the service whether its start-up check succeeded, failed or has not finished.
/// </summary>
public static class AnalyticsManager
{
    private const string MARK = "==============";

    public static void Init()
    {
        IAnalyticsService? service = PlatformServices.Get<IAnalyticsService>();
        if (service == null)
        {
            Log.Debug(MARK + " no analytics service on this machine; events go to the log only");
            return;
        }
        // The check answers on a worker thread; that answer only writes log lines.
        service.CheckDependencies(OnDependencyCheck);
    }

    private static void OnDependencyCheck(AnalyticsStatus status)
    {
        if (status == AnalyticsStatus.Available)
        {
            Log.Debug(MARK + " analytics is available");
            return;
        }
        string note = "could not resolve all analytics dependencies";
        Log.Debug(MARK + " " + note);
        Log.Error(note + ": " + status);
    }

    public static void LogEvent(string eventName)
    {
        PlatformServices.Get<IAnalyticsService>()?.LogEvent(eventName);
        Log.Debug(eventName);
    }
}
