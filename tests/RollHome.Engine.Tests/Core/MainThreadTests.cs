/*
 * Checks how MainThread.Post hands work to the frame loop: actions wait until the next
 * Runtime.Frame, which runs them on its own thread before components tick. One test posts from
 * four threads at once; the other posts an action that fails and one that posts again.
 */
namespace RollHome.Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_before_the_frame_ticks_in_order()
    {
        using var rt = new Runtime();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int value, int thread)>();
        var ticker = new SceneObject("Ticker").AddComponent<Recorder>();
        Recorder.Journal = new();
        Thread[] posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // Packs thread and position into one number: the sixth post of thread 2 is 205,
                // and 205 / 100 gives back 2 for the grouping below. The copy is also needed
                // because the lambda would otherwise capture i, which the loop goes on changing.
                int value = t * 100 + i;
                MainThread.Post(() => { seen.Add((value, Environment.CurrentManagedThreadId)); Recorder.Journal.Add("posted"); });
            }
        })).ToArray();
        foreach (Thread p in posters)
            p.Start();
        foreach (Thread p in posters)
            p.Join();
        Assert.Empty(seen); // nothing runs until the next frame

        rt.Frame(Frames.DT);
        Assert.Equal(100, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.thread));
        // Each thread's posts keep their order.
        foreach (var group in seen.GroupBy(s => s.value / 100))
            Assert.Equal(group.Select(s => s.value).Order(), group.Select(s => s.value));
        Assert.True(Recorder.Journal.IndexOf("Ticker.Update") > Recorder.Journal.LastIndexOf("posted"));
    }

    [Fact]
    public void A_posted_action_that_throws_is_counted_and_the_rest_still_run_while_its_own_posts_wait_a_frame()
    {
        using var rt = new Runtime();
        var ran = new List<string>();
        MainThread.Post(() => throw new InvalidOperationException("boom"));
        // The inner post arrives while the queue is being run and is left for the next frame, so
        // an action that reposts itself cannot hold up a frame forever.
        MainThread.Post(() => { ran.Add("second"); MainThread.Post(() => ran.Add("later")); });
        rt.Frame(Frames.DT);
        Assert.Equal(["second"], ran);
        Assert.Equal(1, rt.ErrorCount);
        rt.Frame(Frames.DT);
        Assert.Equal(["second", "later"], ran);
    }
}
