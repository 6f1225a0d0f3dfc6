using System.Runtime.ExceptionServices;

namespace Trimlands.Engine;

public sealed partial class TweenEngine
{
    /// <summary>Tweens in the order they were made: a later tween of the same value is applied last and wins.</summary>
    private readonly List<Tween> _active = new();
    /// <summary>Tweens made while the tweens are being advanced (in completion actions): they start next frame.</summary>
    private readonly List<Tween> _pending = new();
    private readonly Dictionary<object, List<Tween>> _byId = new(TweenIdComparer.Instance);
    private readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> _spareLists = new();
    /// <summary>Ended tweens of the kinds that are handed out again (see <see cref="Tween.Reusable"/>), by kind.</summary>
    private readonly Dictionary<Type, Stack<Tween>> _spares = new();
    // The key a two-part id is looked up with.
    private readonly JoinedId _probe = new();
    private bool _advancing;

    /// <summary>Tweens waiting out their delay or playing on their own (sequences count as one).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].IsRunnable) n++;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].IsRunnable) n++;
            return n;
        }
    }

    /// <summary>True while a tween with this id waits or plays.</summary>
    public bool IsTweening(object id)
    {
        if (id is null || !_byId.TryGetValue(id, out var list)) return false;
        for (int i = 0; i < list.Count; i++) if (list[i].IsActive) return true;
        return false;
    }

    /// <summary>Kills every tween with this id (see <see cref="Tween.Kill"/>); returns how many.</summary>
    public int Kill(object id, bool complete = false) =>
        id is not null && _byId.TryGetValue(id, out var list) ? KillAllOf(list, complete) : 0;

    /// <summary>Kills every tween whose id is the string <paramref name="prefix"/> + <paramref name="name"/>, without making it.</summary>
    public int Kill(string prefix, string name, bool complete = false)
    {
        if (_byId.Count == 0) return 0;
        _probe.Set(prefix, name);
        return _byId.TryGetValue(_probe, out var list) ? KillAllOf(list, complete) : 0;
    }

    /// <summary>Kills every tween whose id is <paramref name="prefix"/> followed by the object's name, building no string.</summary>
    public int Kill(string prefix, GameObject named, bool complete = false)
    {
        if (_byId.Count == 0) return 0;
        _probe.Set(prefix, named);
        bool found = _byId.TryGetValue(_probe, out var list);
        // The probe must not keep the object it named after the look-up.
        _probe.Clear();
        return found ? KillAllOf(list!, complete) : 0;
    }

    /// <summary>A tween of this kind to fill in: an ended one kept from before when there is one.</summary>
    internal T? Spare<T>() where T : Tween =>
        _spares.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : null;

    /// <summary>Makes <paramref name="count"/> spares of a kind now, so that the first tweens of play make none.</summary>
    internal void Reserve(Func<TweenEngine, Tween> make, int count)
    {
        for (int i = 0; i < count; i++) Keep(make(this));
    }

    private void Keep(Tween ended)
    {
        ended.Release();
        var type = ended.GetType();
        if (!_spares.TryGetValue(type, out var stack)) _spares[type] = stack = new Stack<Tween>();
        stack.Push(ended);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false) =>
        target is not null && _byTarget.TryGetValue(target, out var list) ? KillAllOf(list, complete) : 0;

    private int KillAllOf(List<Tween> list, bool complete)
    {
        // Killing changes the index (and completion actions may make new tweens): work on a copy.
        var copy = RentList();
        copy.AddRange(list);
        int n = KillEach(copy, complete);
        ReturnList(copy);
        return n;
    }

    private static int KillEach(List<Tween> tweens, bool complete)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            if (!tweens[i].IsLive) continue;
            tweens[i].Kill(complete);
            n++;
        }
        return n;
    }

    // ---- the frame ----

    /// <summary>Advances every tween by the frame's game time (or unscaled time for unscaled tweens).</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (_active.Count == 0 && _pending.Count == 0) return;
        ExceptionDispatchInfo? failure = null;
        _advancing = true;
        int write = 0;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _active[i];
                if (tween.IsRunnable)
                {
                    if (tween.TargetGone) tween.EndQuietly();
                    else
                    {
                        try
                        {
                            tween.Step(tween.IsUnscaled ? unscaledDeltaTime : deltaTime);
                        }
                        catch (Exception ex)
                        {
                            if (tween.IsLive) tween.EndQuietly();
                            if (_runtime.RethrowExceptions) failure ??= ExceptionDispatchInfo.Capture(ex);
                            else Log.Error($"Tween on '{tween.Target ?? tween.Id ?? "no target"}' failed: {ex}");
                        }
                    }
                }
                if (tween.IsRunnable) _active[write++] = tween;
                else if (tween.Owner is null && tween.Reusable && !tween.IsLive) Keep(tween);
            }
            _active.RemoveRange(write, count - write);
        }
        finally
        {
            _advancing = false;
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].IsRunnable) _active.Add(_pending[i]);
            _pending.Clear();
        }
        failure?.Throw();
    }

    /// <summary>A scene was left: the tweens of its objects end now, rather than at the next frame's tweens.</summary>
    internal void ForgetDestroyed()
    {
        if (_advancing) return;
        int write = 0, count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _active[i];
            if (tween.IsRunnable && tween.TargetGone) tween.EndQuietly();
            if (tween.IsRunnable) _active[write++] = tween;
            else if (tween.Owner is null && tween.Reusable && !tween.IsLive) Keep(tween);
        }
        _active.RemoveRange(write, count - write);
    }

    /// <summary>A component was destroyed: its tweens end quietly now (a transform stands for its object too).</summary>
    internal void ForgetTarget(object target)
    {
        if (_byTarget.Count == 0) return;
        if (_byTarget.TryGetValue(target, out var list)) EndAllQuietly(list);
        if (target is Transform t && _byTarget.TryGetValue(t.gameObject, out var objectList)) EndAllQuietly(objectList);
    }

    private void EndAllQuietly(List<Tween> list)
    {
        var copy = RentList();
        copy.AddRange(list);
        for (int i = 0; i < copy.Count; i++) if (copy[i].IsLive) copy[i].EndQuietly();
        ReturnList(copy);
    }

    // ---- bookkeeping used by the tweens ----

    internal void Add(Tween tween)
    {
        if (_advancing) _pending.Add(tween);
        else _active.Add(tween);
    }

    internal void Reindex(Tween tween, object? oldKey, object? newKey, bool byId)
    {
        var index = byId ? _byId : _byTarget;
        if (oldKey is not null) RemoveFrom(index, oldKey, tween);
        if (newKey is not null)
        {
            if (!index.TryGetValue(newKey, out var list))
            {
                list = RentList();
                index[newKey] = list;
            }
            list.Add(tween);
        }
    }

    internal void Unindex(Tween tween)
    {
        if (tween.Id is { } id) RemoveFrom(_byId, id, tween);
        if (tween.Target is { } target) RemoveFrom(_byTarget, target, tween);
    }

    private void RemoveFrom(Dictionary<object, List<Tween>> index, object key, Tween tween)
    {
        if (!index.TryGetValue(key, out var list)) return;
        int at = list.IndexOf(tween);
        if (at < 0) return;
        list.RemoveAt(at);
        if (list.Count == 0)
        {
            index.Remove(key);
            ReturnList(list);
        }
        else if (key is JoinedId)
        {
            // The index may be keyed by this tween's own two-part id, which it refills when named
            // again: the entry is keyed by the id of a tween still in it instead.
            index.Remove(key);
            index[list[0].Id!] = list;
        }
    }

    private List<Tween> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Tween>(ListRoom);

    // Room in each index list for the few tweens one target or id plays at once (a panel's move and scale, the one it replaces).
    private const int ListRoom = 4;

    private void ReturnList(List<Tween> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }
}
