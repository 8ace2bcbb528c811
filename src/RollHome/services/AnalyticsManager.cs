using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Hands named events to the analytics service and writes each to the debug log. No analytics service is
/// connected in this build yet: events go to the log only.
/// </summary>
public static class AnalyticsManager
{
    private const string MARK = "==============";

    public static void Init()
    {
        // The service's dependency check answers on a worker thread; that answer only writes log lines.
        Task.Run(() => OnDependencyCheck(DependencyStatus.NotConnected));
    }

    private static void OnDependencyCheck(DependencyStatus status)
    {
        if (status == DependencyStatus.Available)
        {
            Log.Debug(MARK + " analytics is available");
            return;
        }
        if (status == DependencyStatus.NotConnected)
        {
            Log.Debug(MARK + " no analytics service is connected; events go to the log only");
            return;
        }
        string note = "could not resolve all analytics dependencies";
        Log.Debug(MARK + " " + note);
        Log.Error(note + ": " + status);
    }

    public static void LogEvent(string eventName)
    {
        Log.Debug(eventName);
    }

    public enum DependencyStatus
    {
        Available = 0,
        NotConnected = 1,
        Missing = 2,
    }
}
