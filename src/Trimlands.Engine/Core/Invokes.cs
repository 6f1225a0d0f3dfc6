using System.Collections.Concurrent;
using System.Reflection;

namespace Trimlands.Engine;

/// <summary>Delayed calls by name: a behaviour's own parameterless method, called after some game time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public required MonoBehaviour Owner;
        public required string Name;
        public required Action Call;
        public double DueAt;
        public float Repeat;
        public int CreatedFrame;
        public long Sequence;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly Runtime _runtime;
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private readonly HashSet<(Type, string)> _reportedMissing = new();
    private long _sequence;

    internal InvokeScheduler(Runtime runtime) => _runtime = runtime;

    public int PendingCount => _pending.Count;

    internal void Schedule(MonoBehaviour owner, string methodName, float seconds, float repeat)
    {
        var type = owner.GetType();
        var method = Methods.GetOrAdd((type, methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            if (_reportedMissing.Add((type, methodName)))
                Log.Warning($"Trying to Invoke method: {type.Name}.{methodName} couldn't be called.");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        var clock = _runtime.Clock;
        _pending.Add(new Pending
        {
            Owner = owner,
            Name = methodName,
            Call = call,
            DueAt = clock.Time + Math.Max(0f, seconds),
            Repeat = repeat,
            CreatedFrame = clock.FrameCount,
            Sequence = _sequence++,
        });
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    internal void Cancel(MonoBehaviour owner, string? methodName)
    {
        foreach (var p in _pending)
            if (p.Owner == owner && (methodName is null || p.Name == methodName)) p.Cancelled = true;
    }

    internal bool IsPending(MonoBehaviour owner, string? methodName)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Owner == owner && (methodName is null || p.Name == methodName)) return true;
        return false;
    }

    /// <summary>Calls every delayed call that is due, in the order of their due times.</summary>
    internal void RunDue()
    {
        if (_pending.Count == 0) return;
        var clock = _runtime.Clock;
        _due.Clear();
        foreach (var p in _pending)
        {
            if (p.Cancelled) continue;
            if (p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
            if (p.CreatedFrame < clock.FrameCount && clock.Time >= p.DueAt) _due.Add(p);
        }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (var p in _due)
        {
            if (p.Cancelled || p.Owner.IsDestroyed) continue;
            if (p.Repeat > 0) p.DueAt += p.Repeat;
            else p.Cancelled = true;
            try { p.Call(); }
            catch (Exception ex) when (!_runtime.RethrowExceptions)
            {
                Log.Error($"{p.Owner.GetType().Name}.{p.Name} (delayed call) failed: {ex}");
            }
        }
        _due.Clear();
        _pending.RemoveAll(static p => p.Cancelled);
    }
}
