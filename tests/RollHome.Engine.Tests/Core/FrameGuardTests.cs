/*
 * Checks that an exception thrown in a frame outside any component step is caught, raised through
 * FrameFaulted, and stops neither the rest of that frame nor the next one. Each test plants a
 * throwing handler on a fresh Runtime and runs a few frames. It then compares a tick counter with
 * the collected faults.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Core;

public class FrameGuardTests : IDisposable
{
    private readonly Runtime rt = new();
    private readonly List<Exception> faults = new();

    public FrameGuardTests() => rt.FrameFaulted += faults.Add;

    public void Dispose() => rt.Dispose();

    [Fact]
    public void A_failing_world_lookup_under_the_pointer_is_reported_and_frames_go_on()
    {
        // The pointer routing asks the physics world what lies under a press; no component step surrounds that.
        var ticks = 0;
        new SceneObject("Ticker").AddComponent<Recorder>().onUpdate = _ => ticks++;
        PointerRouter.worldHitTest = _ => throw new ArgumentException("shape with infinite vertices");
        // One press a frame gives one fault a frame; an equal tick count shows that no frame lost
        // its Update.
        for (int i = 0; i < 3; i++)
        {
            Input.Enqueue(new PointerEvent(PointerEventKind.Down, new Vector2(10, 10)));
            rt.Frame(Time.FIXED_STEP);
        }
        Assert.Equal(3, ticks);
        Assert.Equal(3, faults.Count);
        Assert.Equal(3, rt.ErrorCount);
    }

    [Fact]
    public void A_throwing_physics_step_handler_is_a_fault_of_the_frame_not_of_the_process()
    {
        int after = 0;
        rt.PhysicsStep += _ => throw new InvalidOperationException("boom");
        var ticker = new SceneObject("Ticker").AddComponent<Recorder>();
        ticker.onUpdate = _ => after++;
        rt.Frame(Time.FIXED_STEP);
        rt.Frame(Time.FIXED_STEP);
        // Both frames ticked although the handler threw in each.
        Assert.Equal(2, after);
        Assert.Equal(2, faults.Count);
        Assert.Equal("boom", faults[0].Message);
    }
}
