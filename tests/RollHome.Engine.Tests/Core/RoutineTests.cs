/*
 * Checks on which frame routines start, resume and end. The constructor puts a Linked component on
 * an object to own them, and rt.Run drives time by one fixed step a frame. Steps yields the waits
 * it is given and leaves a mark with the frame count at its start and after each wait. The marks
 * therefore show when a wait was over, and their number shows how far the routine got.
 */
using System.Collections;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly Runtime rt = new();
    private readonly Linked owner;
    private readonly List<string> marks = new();

    public RoutineTests()
    {
        owner = new SceneObject("Owner").AddComponent<Linked>();
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// As an iterator it runs nothing until it is first advanced, so an empty list of marks means
    /// the routine never began.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        marks.Add($"begin@{Time.frameCount}");
        foreach (object? w in waits)
        {
            yield return w;
            marks.Add($"after@{Time.frameCount}");
        }
    }

    [Fact]
    public void The_first_part_runs_at_once_and_a_frame_wait_resumes_next_frame()
    {
        Routine r = owner.StartRoutine(Steps(null, null));
        Assert.Equal(["begin@0"], marks);
        // Two waits use up two frames; the third shows that a finished routine adds no more marks.
        rt.Run(3);
        Assert.Equal(["begin@0", "after@1", "after@2"], marks);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    public void Waiting_seconds_resumes_on_the_frame_the_game_time_is_reached(float seconds, int frames)
    {
        owner.StartRoutine(Steps(new WaitForSeconds(seconds)));
        // One frame short of the due time only the begin mark may be there. A frame is 1/60 s, so
        // half a second is due on frame 30 and not on 29.
        rt.Run(frames - 1);
        Assert.Single(marks);
        rt.Run(1);
        Assert.Equal($"after@{frames}", marks[^1]);
    }

    [Fact]
    public void Game_time_scale_stretches_second_waits()
    {
        Time.timeScale = 0.5f;
        owner.StartRoutine(Steps(new WaitForSeconds(1f)));
        // At half speed a frame adds 1/120 s of game time, so one game second takes 120 frames.
        rt.Run(119);
        Assert.Single(marks);
        rt.Run(1);
        Assert.Equal(2, marks.Count);
    }

    [Fact]
    public void Waiting_for_a_condition_or_another_routine()
    {
        bool go = false;
        Routine inner = owner.StartRoutine(Steps(new WaitUntil(() => go)));
        Routine outer = owner.StartRoutine(Wrap(inner));
        rt.Run(5);
        Assert.False(inner.IsDone);
        go = true;
        rt.Run(1);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone); // the waiter resumed in the same routine phase, after the one it waited for
        Assert.Equal("outer done", marks[^1]);

        IEnumerator Wrap(Routine other)
        {
            yield return other;
            marks.Add("outer done");
        }
    }

    [Fact]
    public void Nested_enumerators_run_inline()
    {
        owner.StartRoutine(Outer());
        rt.Run(3);
        Assert.Equal(["in", "in2", "out"], marks);

        IEnumerator Outer()
        {
            // The outer routine goes on only when Inner has run to its end, so "out" comes after
            // "in2".
            yield return Inner();
            marks.Add("out");
        }

        IEnumerator Inner()
        {
            marks.Add("in");
            yield return null;
            marks.Add("in2");
        }
    }

    [Fact]
    public void Routines_end_when_their_object_goes_inactive_or_is_destroyed_but_not_when_disabled()
    {
        Routine disabledOnly = owner.StartRoutine(Steps(null, null));
        // The object itself stays active, and that is what a routine depends on.
        owner.enabled = false;
        rt.Run(1);
        Assert.Equal(2, marks.Count); // still resumed

        Routine r = owner.StartRoutine(Steps(null, null, null));
        owner.gameObject.SetActive(false);
        // The routines end within SetActive itself; no frame has run in between.
        Assert.True(r.IsDone);
        Assert.True(disabledOnly.IsDone);
        owner.gameObject.SetActive(true);
        int before = marks.Count;
        rt.Run(3);
        Assert.Equal(before, marks.Count); // never resumed after coming back

        var other = new SceneObject("Other").AddComponent<Linked>();
        Routine dies = other.StartRoutine(Steps(new WaitForSeconds(1)));
        EngineObject.Destroy(other.gameObject);
        // Runs past the 60 frames of the one-second wait, so a routine still alive would have left
        // a second mark.
        rt.Run(70);
        Assert.True(dies.IsDone);
        Assert.Equal(before + 1, marks.Count); // only its begin
    }

    [Fact]
    public void No_routine_starts_on_an_inactive_object()
    {
        owner.gameObject.SetActive(false);
        // The array is spelled out because a bare null would be taken as the whole params array
        // and not as one null wait.
        Routine r = owner.StartRoutine(Steps(new object?[] { null }));
        Assert.True(r.IsDone);
        Assert.Empty(marks);
    }

    [Fact]
    public void A_routine_that_throws_is_ended_and_logged()
    {
        Routine r = owner.StartRoutine(Throws());
        // The first frame resumes the routine and makes it throw; the second shows that the error
        // is counted only once.
        rt.Run(2);
        Assert.True(r.IsDone);
        Assert.Equal(1, rt.ErrorCount);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }
}
