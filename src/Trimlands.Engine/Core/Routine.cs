using System.Collections;

namespace Trimlands.Engine;

/// <summary>
/// A timed routine written as an object instead of an iterator: its steps are the cases of
/// <see cref="MoveNext"/> (numbered by <see cref="Step"/>, back at 0 each time it starts), its state
/// lives in fields the starter sets. A behaviour keeps one (or a <see cref="RoutinePool{T}"/> of them
/// when runs overlap) and starts it with <see cref="MonoBehaviour.StartCoroutine"/> whenever its event
/// comes: the routine, its waits and the engine's record of the run are all reused, so a routine
/// started per event in play allocates nothing. It runs, waits and stops exactly as an iterator
/// routine would (deactivating the owner stops it; yielding it from another routine waits for it).
/// <para>
/// The <see cref="Coroutine"/> a start returns stands for that run only: once the run has ended it
/// may stand for a later run of the same routine, so keep it no longer than the run.
/// </para>
/// </summary>
public abstract class Routine : IEnumerator
{
    private readonly WaitForSeconds _seconds = new(0f);
    private readonly WaitForSecondsRealtime _realtime = new(0f);

    /// <summary>The engine's record of this routine's latest run.</summary>
    internal Coroutine? Record;

    /// <summary>The record before it, taken again when the latest is still in a list (stopped while it waited).</summary>
    internal Coroutine? Spare;

    /// <summary>Both records are made with the routine (as ended runs), so that a routine made with its scene starts in play without making one.</summary>
    protected Routine()
    {
        Record = new Coroutine(this);
        Spare = new Coroutine(this);
    }

    /// <summary>The step <see cref="MoveNext"/> is at: 0 when the routine starts; each step sets the next.</summary>
    protected int Step { get; set; }

    public object? Current { get; private set; }

    /// <summary>True from a start until the run ends or is stopped.</summary>
    public bool IsRunning => Record is { IsDone: false };

    /// <summary>Runs the routine on to its next wait (return true, after one of the wait helpers) or its end (return false).</summary>
    public abstract bool MoveNext();

    /// <summary>Called by the engine as a run starts, before its first step.</summary>
    internal void Begin()
    {
        if (IsRunning) throw new InvalidOperationException($"{GetType().Name} is already running: use a RoutinePool for runs that overlap");
        Step = 0;
        Current = null;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time, then goes on at step <paramref name="next"/>.</summary>
    protected bool WaitSeconds(float seconds, int next)
    {
        _seconds.Seconds = seconds;
        return Wait(_seconds, next);
    }

    /// <summary>Waits <paramref name="seconds"/> of unscaled time, then goes on at step <paramref name="next"/>.</summary>
    protected bool WaitRealtime(float seconds, int next)
    {
        _realtime.Seconds = seconds;
        return Wait(_realtime, next);
    }

    /// <summary>Waits for the next frame, then goes on at step <paramref name="next"/>.</summary>
    protected bool NextFrame(int next) => Wait(null, next);

    /// <summary>Waits for the end of this frame, then goes on at step <paramref name="next"/>.</summary>
    protected bool EndOfFrame(int next) => Wait(WaitForEndOfFrame.Instance, next);

    /// <summary>Waits for anything an iterator routine may yield, then goes on at step <paramref name="next"/>.</summary>
    protected bool Wait(object? wait, int next)
    {
        Current = wait;
        Step = next;
        return true;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("a routine restarts when it is started again");
}

/// <summary>
/// Routines of one kind for runs that may overlap (an event that comes again before the last one's
/// routine has ended): hands out one that is not running, making a new one only when all are.
/// </summary>
public sealed class RoutinePool<T> where T : Routine, new()
{
    private readonly List<T> _routines = new();

    /// <summary>A pool with <paramref name="made"/> routines made now (as the scene is built) rather than at the first event.</summary>
    public RoutinePool(int made = 1)
    {
        for (int i = 0; i < made; i++) _routines.Add(new T());
    }

    /// <summary>How many routines the pool holds (the most runs that overlapped so far).</summary>
    public int Count => _routines.Count;

    /// <summary>A routine not running now, for the caller to set up and start.</summary>
    public T Get()
    {
        for (int i = 0; i < _routines.Count; i++)
            if (!_routines[i].IsRunning) return _routines[i];
        var made = new T();
        _routines.Add(made);
        return made;
    }
}
