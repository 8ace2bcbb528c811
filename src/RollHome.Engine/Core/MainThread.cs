using System.Collections.Concurrent;

namespace RollHome.Engine;

/// <summary>
/// Hands work from other threads (network answers, service callbacks) to the main thread. Posted actions run
/// at the start of the next frame, after input and before any component's frame tick, in the order posted.
/// An action that throws is logged and the frame goes on. Posts made while no runtime runs are dropped.
/// </summary>
public static class MainThread
{
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Runtime.HasCurrent)
            Runtime.Current.mainThreadQueue.Enqueue(action);
        else
            Log.Debug("main thread: a callback arrived after the game stopped; dropped");
    }
}

internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Enqueue(Action a) => queue.Enqueue(a);

    /// <summary>Runs what was posted before this call; what those actions post waits for the next frame.</summary>
    public void RunPosted(Action<Exception> report)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out Action? a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                report(e);
            }
        }
    }
}
