using System.Collections.Concurrent;
using System.Reflection;

namespace Trimlands.Engine;

/// <summary>Delayed calls by name: a behaviour's own parameterless method, called after some game time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public MonoBehaviour Owner = null!;
        public string Name = "";
        public Action<MonoBehaviour> Call = null!;
        public double DueAt;
        public float Repeat;
        public int CreatedFrame;
        public long Sequence;
        public bool Cancelled;
    }

    // Each method is called through one delegate made for its type, not one bound to each behaviour:
    // a delayed call made in play (a coin's, a bomb's) then allocates nothing, its record being a spare.
    private static readonly ConcurrentDictionary<(Type, string), Action<MonoBehaviour>?> Methods = new();
    private static readonly MethodInfo MakeCall = typeof(InvokeScheduler).GetMethod(nameof(CallOf), BindingFlags.NonPublic | BindingFlags.Static)!;
    private readonly Runtime _runtime;
    private readonly List<Pending> _pending = new();
    private readonly Stack<Pending> _spare = new();
    private readonly List<Pending> _due = new();
    private readonly HashSet<(Type, string)> _reportedMissing = new();
    private long _sequence;

    // Records made with the scheduler: about as many calls as a level has waiting at once (its coins'
    // timers, a bomb's return, the panels' closes), so the first calls of play make none.
    private const int SpareRecords = 64;

    internal InvokeScheduler(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < SpareRecords; i++) _spare.Push(new Pending());
        _pending.Capacity = SpareRecords;
        _due.Capacity = SpareRecords;
    }

    public int PendingCount => _pending.Count;

    internal void Schedule(MonoBehaviour owner, string methodName, float seconds, float repeat)
    {
        var type = owner.GetType();
        var call = Methods.GetOrAdd((type, methodName), static key => FindMethod(key.Item1, key.Item2) is { } m ? CallFor(m) : null);
        if (call is null)
        {
            if (_reportedMissing.Add((type, methodName)))
                Log.Warning($"Trying to Invoke method: {type.Name}.{methodName} couldn't be called.");
            return;
        }
        var clock = _runtime.Clock;
        var p = _spare.Count > 0 ? _spare.Pop() : new Pending();
        p.Owner = owner;
        p.Name = methodName;
        p.Call = call;
        p.DueAt = clock.Time + Math.Max(0f, seconds);
        p.Repeat = repeat;
        p.CreatedFrame = clock.FrameCount;
        p.Sequence = _sequence++;
        p.Cancelled = false;
        _pending.Add(p);
    }

    /// <summary>A delegate that calls <paramref name="method"/> on the behaviour it is given.</summary>
    private static Action<MonoBehaviour> CallFor(MethodInfo method) =>
        (Action<MonoBehaviour>)MakeCall.MakeGenericMethod(method.DeclaringType!).Invoke(null, new object[] { method })!;

    private static Action<MonoBehaviour> CallOf<T>(MethodInfo method) where T : class
    {
        var open = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), method);
        return owner => open((T)(object)owner);
    }

    /// <summary>
    /// Makes the call of every method of <paramref name="type"/> that a delayed call can name (an
    /// instance method without arguments that returns nothing, declared below the engine's
    /// behaviour), so that the first delayed call of a kind in play finds it made. Run once per
    /// behaviour type, as its first behaviour is made (see <see cref="BehaviourTypeInfo"/>): a coin's
    /// first timer then costs no reflection in play.
    /// </summary>
    internal static void Prepare(Type type)
    {
        if (!typeof(MonoBehaviour).IsAssignableFrom(type)) return;
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                Methods.GetOrAdd((type, m.Name), static key => FindMethod(key.Item1, key.Item2) is { } found ? CallFor(found) : null);
            }
        }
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
            long start = AllocationBlame.Start();
            try { p.Call(p.Owner); }
            catch (Exception ex) when (!_runtime.RethrowExceptions)
            {
                Log.Error($"{p.Owner.GetType().Name}.{p.Name} (delayed call) failed: {ex}");
            }
            AllocationBlame.Charge(start, p.Owner, p.Name);
        }
        _due.Clear();
        Compact();
    }

    /// <summary>A scene was left: the calls of its behaviours leave the list now, not at the next frame's calls.</summary>
    internal void ForgetDestroyed()
    {
        foreach (var p in _pending)
            if (p.Owner.IsDestroyed) p.Cancelled = true;
        Compact();
    }

    private void Compact()
    {
        // The calls done or cancelled leave the list, and their records wait to be handed out again.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!p.Cancelled) { _pending[kept++] = p; continue; }
            p.Owner = null!;
            p.Call = null!;
            _spare.Push(p);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }
}
