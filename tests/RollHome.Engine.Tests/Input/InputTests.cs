using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests;

public class InputTests : IDisposable
{
    public InputTests() => Input.Reset();

    public void Dispose() => Input.Reset();

    [Fact]
    public void Every_event_queued_from_another_thread_reaches_exactly_one_frame()
    {
        // The window's event thread queues while the main thread takes the queue at the start of each frame; an
        // event queued in the moment the frame takes the queue must land in this frame or the next, never vanish
        // or come twice. The moment is short, so the race is run several times.
        for (int round = 0; round < 10; round++)
        {
            Input.Reset();
            Race(round);
        }
    }

    private static void Race(int round)
    {
        const int EVENTS = 200_000;
        using var done = new ManualResetEventSlim();
        var producer = new Thread(() =>
        {
            for (int i = 0; i < EVENTS; i++)
                Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(i, 0)));
            done.Set();
        });
        producer.Start();
        long seen = 0;
        float last = -1;
        bool inOrder = true;
        while (true)
        {
            bool finished = done.IsSet;
            Input.BeginFrame();
            foreach (PointerEvent e in Input.frameEvents)
            {
                inOrder &= e.position.X == last + 1;
                last = e.position.X;
                seen++;
            }
            if (finished && Input.frameEvents.Count == 0)
                break;
        }
        producer.Join();
        Assert.True(seen == EVENTS && inOrder, $"round {round}: {seen} of {EVENTS} events seen{(inOrder ? "" : ", out of order")}");
    }
}
