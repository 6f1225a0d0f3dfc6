using System.Collections;

namespace Trimlands.Engine;

/// <summary>
/// Base of the game's behaviours: the lifecycle calls of <see cref="Behaviour"/>, plus timed routines
/// and delayed calls by name. Routines stop when the object is deactivated or destroyed (disabling
/// the behaviour alone does not stop them); delayed calls stop only with destruction or cancelling.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal List<Coroutine>? _routines;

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
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Body == routine) _routines[i].Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count) _routines[i].Stop();
    }

    /// <summary>Calls this behaviour's own parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) =>
        Runtime.Require().Invokes.Schedule(this, methodName, seconds, -1f);

    /// <summary>Calls the method after <paramref name="seconds"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        Runtime.Require().Invokes.Schedule(this, methodName, seconds, MathF.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => Runtime.Current?.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Runtime.Current?.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current?.Invokes.IsPending(this, methodName) ?? false;

    public bool IsInvoking() => Runtime.Current?.Invokes.IsPending(this, null) ?? false;

    internal override void EngineDeactivate()
    {
        StopAllCoroutines();
    }
}
