using System.Collections;

namespace Trimlands.Engine;

/// <summary>Wait this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Read when the wait is yielded (a <see cref="Routine"/> sets its own one afresh for each wait).</summary>
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>Wait this many seconds of unscaled time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>Wait for the end of the current frame, after every update, routine, tween and late update.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait for the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait that lasts while <see cref="KeepWaiting"/> is true (checked once a frame after the updates).</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool KeepWaiting => predicate();
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, NextFrame, Seconds, Realtime, Condition, EndOfFrame, Routine }

    internal MonoBehaviour Owner;
    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    /// <summary>True while the record sits in one of the scheduler's lists (or another routine's waiters).</summary>
    internal bool Queued;
    internal double ResumeAt;
    internal int Stamp;
    internal CustomYieldInstruction? Condition;
    internal AsyncOperation? Operation;
    internal List<Coroutine>? Waiters;
    // The owner's running routines are linked through their records, so starting one makes no list.
    internal Coroutine? PrevOfOwner, NextOfOwner;
    internal bool Linked;

    internal Coroutine(MonoBehaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The record of an ended run of a <see cref="Routine"/>, made ready for its next run.</summary>
    internal void Reuse(MonoBehaviour owner)
    {
        Owner = owner;
        Kind = WaitKind.None;
        ResumeAt = 0;
        Stamp = 0;
        Condition = null;
        Operation = null;
        // The list of routines that waited for the last run is kept (empty) for the next run's.
        Waiters?.Clear();
        IsDone = false;
    }

    /// <summary>A record made with its routine, before any run: ended, and owned by no one yet.</summary>
    internal Coroutine(Routine body)
    {
        Owner = null!;
        Body = body;
        IsDone = true;
    }

    internal void Stop()
    {
        if (Linked) Owner.Unlink(this);
        IsDone = true;
    }
}

/// <summary>Runs the timed routines of every behaviour in the frame phases of the runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    // The lists of waiting routines take turns each frame, so each pair grows twice: both are made
    // with room for more routines than a level keeps waiting at once, so play does not grow them.
    private const int Room = 256;
    private List<Coroutine> _frame = new(Room);
    private List<Coroutine> _frameSpare = new(Room);
    private List<Coroutine> _endOfFrame = new(Room);
    private List<Coroutine> _endOfFrameSpare = new(Room);
    private List<Coroutine> _fixed = new(Room);
    private List<Coroutine> _fixedSpare = new(Room);

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator body)
    {
        Coroutine routine;
        if (body is Routine reusable)
        {
            reusable.Begin();
            // The record of the last run is taken again unless a list still holds it (a run stopped
            // while it waited leaves it there until the list is next gone through).
            if (reusable.Record is { Queued: false } last)
            {
                last.Reuse(owner);
                routine = last;
            }
            else if (reusable.Spare is { Queued: false } spare)
            {
                // A run stopped while it waited, then started again at once: the two records take turns.
                reusable.Spare = reusable.Record;
                spare.Reuse(owner);
                routine = reusable.Record = spare;
            }
            else
            {
                reusable.Spare = reusable.Record;
                routine = reusable.Record = new Coroutine(owner, body);
            }
        }
        else routine = new Coroutine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object.
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive");
            routine.Stop();
            return routine;
        }
        owner.Link(routine);
        Step(routine);
        return routine;
    }

    private void Step(Coroutine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            bool more;
            long start = AllocationBlame.Start();
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception ex) when (!_runtime.RethrowExceptions)
            {
                Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed: {ex}");
                more = false;
            }
            AllocationBlame.Charge(start, r.Body, "routine step");
            if (r.IsDone) return;
            if (!more)
            {
                Finish(r);
                return;
            }
            var clock = _runtime.Clock;
            r.Stamp = clock.FrameCount;
            switch (r.Body.Current)
            {
                case null:
                    r.Kind = Coroutine.WaitKind.NextFrame;
                    Queue(_frame, r);
                    return;
                case WaitForSeconds w:
                    r.Kind = Coroutine.WaitKind.Seconds;
                    r.ResumeAt = clock.Time + w.Seconds;
                    Queue(_frame, r);
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Coroutine.WaitKind.Realtime;
                    r.ResumeAt = clock.UnscaledTime + w.Seconds;
                    Queue(_frame, r);
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Coroutine.WaitKind.EndOfFrame;
                    Queue(_endOfFrame, r);
                    return;
                case WaitForFixedUpdate:
                    r.Kind = Coroutine.WaitKind.NextFrame;
                    Queue(_fixed, r);
                    return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting) continue;
                    r.Kind = Coroutine.WaitKind.Condition;
                    r.Condition = c;
                    Queue(_frame, r);
                    return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    r.Kind = Coroutine.WaitKind.Condition;
                    r.Operation = op;
                    Queue(_frame, r);
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    r.Kind = Coroutine.WaitKind.Routine;
                    Queue(other.Waiters ??= new List<Coroutine>(), r);
                    return;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested);
                    if (child.IsDone) continue;
                    r.Kind = Coroutine.WaitKind.Routine;
                    Queue(child.Waiters ??= new List<Coroutine>(), r);
                    return;
                default:
                    r.Kind = Coroutine.WaitKind.NextFrame;
                    Queue(_frame, r);
                    return;
            }
        }
    }

    private static void Queue(List<Coroutine> list, Coroutine r)
    {
        r.Queued = true;
        list.Add(r);
    }

    private void Finish(Coroutine r)
    {
        r.Stop();
        var waiters = r.Waiters;
        if (waiters is null) return;
        r.Waiters = null;
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            w.Queued = false;
            if (!w.IsDone) Step(w);
        }
        // Kept for a later run of a reused routine (unless a waiter already made it another).
        waiters.Clear();
        r.Waiters ??= waiters;
    }

    /// <summary>A scene was left: the routines its behaviours were running (stopped with them) leave the lists now.</summary>
    internal void ForgetDone()
    {
        DropDone(_frame);
        DropDone(_endOfFrame);
        DropDone(_fixed);
    }

    private static void DropDone(List<Coroutine> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDone) r.Queued = false;
            else list[kept++] = r;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Resumes routines whose wait ended (next frame, seconds, conditions); after the frame's updates.</summary>
    internal void ResumeFrame()
    {
        var list = _frame;
        _frame = _frameSpare;
        var clock = _runtime.Clock;
        int frame = clock.FrameCount;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.Queued = false;
            if (r.IsDone) continue;
            bool ready = r.Kind switch
            {
                Coroutine.WaitKind.NextFrame => r.Stamp < frame,
                Coroutine.WaitKind.Seconds => r.Stamp < frame && clock.Time >= r.ResumeAt,
                Coroutine.WaitKind.Realtime => r.Stamp < frame && clock.UnscaledTime >= r.ResumeAt,
                Coroutine.WaitKind.Condition => r.Operation is not null ? r.Operation.IsDone : !r.Condition!.KeepWaiting,
                _ => true,
            };
            if (!ready) { Queue(_frame, r); continue; }
            r.Condition = null;
            r.Operation = null;
            Step(r);
        }
        list.Clear();
        _frameSpare = list;
    }

    internal void ResumeEndOfFrame()
    {
        var list = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.Queued = false;
            if (!r.IsDone) Step(r);
        }
        list.Clear();
        _endOfFrameSpare = list;
    }

    internal void ResumeFixed()
    {
        if (_fixed.Count == 0) return;
        var list = _fixed;
        _fixed = _fixedSpare;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.Queued = false;
            if (!r.IsDone) Step(r);
        }
        list.Clear();
        _fixedSpare = list;
    }
}
