using System.Collections;

namespace RollHome.Engine;

/// <summary>A resumable routine owned by a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal double resumeAt;

    internal Routine(Component owner) => this.owner = owner;

    /// <summary>True once the body has run to its end or the routine was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }

    internal void Finish() => IsDone = true;
}

/// <summary>Wait this many seconds of scaled game time; the routine resumes on the first frame at or past it.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds, checked once per frame in the routine phase.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal readonly Func<bool> condition = condition;
}

/// <summary>Wait as long as the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal readonly Func<bool> condition = condition;
}

/// <summary>Runs every routine of every component, one resume per routine per frame at most.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> live = new();
    private bool anyDone;

    public int Count => live.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"routine not started: '{owner}' is not active");
            routine.Finish();
            return routine;
        }
        routine.stack.Push(body);
        (owner.routines ??= new List<Routine>()).Add(routine);
        Advance(routine);
        if (!routine.IsDone)
            live.Add(routine);
        else
            owner.routines.Remove(routine);
        return routine;
    }

    /// <summary>The routine phase: resumes every routine whose wait is over. Routines started during it wait for the next frame.</summary>
    public void ResumeAll(double now)
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = live[i];
            if (r.IsDone)
            {
                anyDone = true;
                continue;
            }
            if (!r.owner.gameObject.activeInHierarchy || r.owner.destroyed)
            {
                r.Stop();
                anyDone = true;
                continue;
            }
            if (IsWaiting(r, now))
                continue;
            r.waitingOn = null;
            Advance(r);
            if (r.IsDone)
                anyDone = true;
        }
        if (anyDone)
        {
            live.RemoveAll(r =>
            {
                if (!r.IsDone)
                    return false;
                r.owner.routines?.Remove(r);
                return true;
            });
            anyDone = false;
        }
    }

    private static bool IsWaiting(Routine r, double now)
    {
        switch (r.waitingOn)
        {
            case null:
                return false;
            case WaitForSeconds:
                // A whisker of slack so that sixty steps of 1/60 s count as one second.
                return now < r.resumeAt - 1e-9;
            case WaitUntil until:
                return !until.condition();
            case WaitWhile whilst:
                return whilst.condition();
            case Routine other:
                return !other.IsDone;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine's body until its next wait or its end.</summary>
    private static void Advance(Routine r)
    {
        while (r.stack.Count > 0 && !r.IsDone)
        {
            IEnumerator top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of '{r.owner}' failed: {e}");
                Runtime.Current.errorCount++;
                r.Stop();
                return;
            }
            if (r.IsDone)
                return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            object? step = top.Current;
            switch (step)
            {
                case null:
                    r.waitingOn = null;
                    return; // next frame
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    r.waitingOn = wait;
                    r.resumeAt = Time.timeAsDouble + wait.seconds;
                    return;
                case WaitUntil until:
                    if (until.condition())
                        continue;
                    r.waitingOn = until;
                    return;
                case WaitWhile whilst:
                    if (!whilst.condition())
                        continue;
                    r.waitingOn = whilst;
                    return;
                case Routine other:
                    if (other.IsDone)
                        continue;
                    r.waitingOn = other;
                    return;
                case AsyncOperation op:
                    if (op.isDone)
                        continue;
                    r.waitingOn = new WaitUntil(() => op.isDone);
                    return;
                default:
                    r.waitingOn = null;
                    return; // any other value waits one frame
            }
        }
        r.Finish();
    }
}
