/*
 * Runs iterators as routines that pause at each yield. Start advances a new routine at once to its
 * first pause; after that Runtime.Step calls Tick for each phase, IsReady checks what the routine
 * waits for, and Advance resumes it. Stopping only sets IsDone, and the list drops finished
 * routines in the end-of-frame tick.
 */
using System.Collections;

namespace Trekka.Engine;

/// <summary>A running routine. It is done when its iterator ends or it is stopped.</summary>
public sealed class Routine : IAsyncOperation
{
    /// <summary>
    /// The body lies at the bottom and nested iterators above it; only the top one is advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int YieldFrame;

    internal Routine(Behaviour? owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public Behaviour? Owner { get; }
    public string? Name { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the routines of one runtime, in the order they were started.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> routines = new();
    readonly Runtime runtime;

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine with no owner: it runs until it ends or is stopped, across scene loads.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body, string? name = null)
    {
        var routine = new Routine(owner, body, name);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == (object)owner) r.IsDone = true;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in routines) if (r.Owner == (object)owner && r.Name == name) r.IsDone = true;
    }

    internal void Tick(WaitPhase phase)
    {
        // Routines started during this loop have already run to their first pause, so they are
        // left for a later tick.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsDone) continue;
            // A disabled or inactive owner ends the routine for good; enabling it again does not
            // resume it.
            if (routine.Owner is { } owner && (owner.IsDestroyed || !owner.IsActiveAndEnabled)) { routine.IsDone = true; continue; }
            if (!IsReady(routine, phase)) continue;
            Advance(routine);
        }
        if (phase == WaitPhase.EndOfFrame) routines.RemoveAll(r => r.IsDone);
    }

    bool IsReady(Routine routine, WaitPhase phase)
    {
        switch (routine.Waiting)
        {
            case null:
                // A routine that yields null in frame 10 before this phase is not resumed by frame
                // 10's own tick, but in frame 11.
                return phase == WaitPhase.Frame && runtime.Time.FrameCount > routine.YieldFrame;
            case Wait wait:
                return wait.Phase == phase && wait.Ready(runtime.Time, false);
            case IAsyncOperation operation:
                return phase == WaitPhase.Frame && operation.IsDone;
            default:
                return phase == WaitPhase.Frame;
        }
    }

    void Advance(Routine routine)
    {
        while (!routine.IsDone)
        {
            if (routine.Stack.Count == 0) { routine.IsDone = true; return; }
            var top = routine.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception exception)
            {
                Log.Exception(exception);
                // An exception in a nested iterator ends the whole routine, including the
                // iterators that wait below it.
                routine.IsDone = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (routine.IsDone) return;
            if (!more)
            {
                routine.Stack.Pop();
                // The iterator below goes on in this same pass, so finishing a nested one costs no
                // extra frame.
                continue;
            }
            object? yielded = top.Current;
            if (ReferenceEquals(yielded, Wait.NextFrame)) yielded = null;
            if (yielded is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }
            routine.Waiting = yielded;
            routine.YieldFrame = runtime.Time.FrameCount;
            if (yielded is Wait wait)
            {
                // Begin the wait; a wait that is ready at once still yields until its phase comes.
                wait.Ready(runtime.Time, true);
            }
            return;
        }
    }
}
