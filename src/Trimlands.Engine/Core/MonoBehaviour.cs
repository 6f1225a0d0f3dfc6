using System.Collections;

namespace Trimlands.Engine;

/// <summary>
/// Base of the game's behaviours: the lifecycle calls of <see cref="Behaviour"/>, plus timed routines
/// and delayed calls of its own methods. Routines stop when the object is deactivated or destroyed (disabling
/// the behaviour alone does not stop them); delayed calls stop only with destruction or cancelling.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    // The running routines, linked through their records from the newest back.
    private Coroutine? _lastRoutine;

    internal void Link(Coroutine routine)
    {
        if (routine.Linked) return;
        routine.Linked = true;
        routine.NextOfOwner = null;
        routine.PrevOfOwner = _lastRoutine;
        if (_lastRoutine is not null) _lastRoutine.NextOfOwner = routine;
        _lastRoutine = routine;
    }

    internal void Unlink(Coroutine routine)
    {
        if (!routine.Linked) return;
        routine.Linked = false;
        if (routine.PrevOfOwner is not null) routine.PrevOfOwner.NextOfOwner = routine.NextOfOwner;
        if (routine.NextOfOwner is null) _lastRoutine = routine.PrevOfOwner;
        else routine.NextOfOwner.PrevOfOwner = routine.PrevOfOwner;
        routine.PrevOfOwner = routine.NextOfOwner = null;
    }

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Require().Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routine that runs this iterator, if any.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        for (var r = _lastRoutine; r is not null;)
        {
            var earlier = r.PrevOfOwner;
            if (r.Body == routine) r.Stop();
            r = earlier;
        }
    }

    public void StopAllCoroutines()
    {
        while (_lastRoutine is { } r) r.Stop();
    }

    /// <summary>Calls <paramref name="call"/>, one of this behaviour's own methods, after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(DelayedCall call, float seconds) => Runtime.Require().Invokes.Schedule(this, call, seconds);

    /// <summary>Cancels the calls of <paramref name="call"/> that wait on this behaviour.</summary>
    public void CancelInvoke(DelayedCall call) => Runtime.Current?.Invokes.Cancel(this, call);

    /// <summary>A call of <paramref name="call"/> waits on this behaviour.</summary>
    public bool IsInvoking(DelayedCall call) => Runtime.Current?.Invokes.IsPending(this, call) ?? false;

    internal override void EngineDeactivate()
    {
        StopAllCoroutines();
    }
}
