namespace Trimlands.Engine;

/// <summary>Implemented by field values that know how to copy themselves when their owner is instantiated.</summary>
public interface IInstantiateCopy
{
    /// <summary>Returns a copy in which references are passed through <paramref name="remap"/>.</summary>
    object CopyFor(Func<object?, object?> remap);
}

/// <summary>
/// An ordered list of actions bound by the scene builder and raised by code, in order.
/// Listeners added while it is raised run from the next raise on. The list raised is made when the
/// listeners change (as the scene is built), so raising it in play allocates nothing.
/// </summary>
public sealed class SceneEvent : IInstantiateCopy
{
    private readonly List<Action> _actions = new();
    private Action[] _snapshot = Array.Empty<Action>();

    public int Count => _actions.Count;

    public void AddListener(Action action)
    {
        _actions.Add(action);
        _snapshot = _actions.ToArray();
    }

    public void RemoveListener(Action action)
    {
        if (_actions.Remove(action)) _snapshot = _actions.ToArray();
    }

    public void Invoke()
    {
        var actions = _snapshot;
        for (int i = 0; i < actions.Length; i++)
        {
            long start = AllocationBlame.Start();
            try { actions[i](); }
            catch (Exception ex) when (!(Runtime.Current?.RethrowExceptions ?? true))
            {
                Log.Error($"Scene event action {actions[i].Method.Name} failed: {ex}");
            }
            AllocationBlame.Charge(start, actions[i].Target, "scene event");
        }
    }

    public object CopyFor(Func<object?, object?> remap)
    {
        var copy = new SceneEvent();
        foreach (var a in _actions) copy.AddListener((Action)remap(a)!);
        return copy;
    }
}
