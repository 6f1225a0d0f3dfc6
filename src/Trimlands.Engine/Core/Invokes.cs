namespace Trimlands.Engine;

/// <summary>
/// One of a behaviour type's own methods, as a delayed call names it (<see cref="MonoBehaviour.Invoke"/>):
/// made once, in a static field of the type, so the compiler checks the method it calls and a call
/// made in play allocates nothing. Cancelling a call and asking whether one is waiting go by the
/// same <see cref="DelayedCall"/>.
/// </summary>
public abstract class DelayedCall
{
    private protected DelayedCall(string name) => Name = name;

    /// <summary>The method's name, for the log.</summary>
    public string Name { get; }

    internal abstract bool Fits(MonoBehaviour owner);

    internal abstract void Run(MonoBehaviour owner);
}

/// <summary>A delayed call of a method of <typeparamref name="T"/>: <c>new(nameof(StopFade), static ui => ui.StopFade())</c>.</summary>
public sealed class DelayedCall<T> : DelayedCall where T : MonoBehaviour
{
    private readonly Action<T> _call;

    public DelayedCall(string name, Action<T> call) : base(name) => _call = call ?? throw new ArgumentNullException(nameof(call));

    internal override bool Fits(MonoBehaviour owner) => owner is T;

    internal override void Run(MonoBehaviour owner) => _call((T)owner);
}

/// <summary>Delayed calls: a behaviour's own parameterless method, called after some game time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public MonoBehaviour Owner = null!;
        public DelayedCall Call = null!;
        public double DueAt;
        public int CreatedFrame;
        public long Sequence;
        public bool Cancelled;
    }

    private readonly Runtime _runtime;
    private readonly List<Pending> _pending = new();
    private readonly Stack<Pending> _spare = new();
    private readonly List<Pending> _due = new();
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

    internal void Schedule(MonoBehaviour owner, DelayedCall call, float seconds)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!call.Fits(owner)) throw new ArgumentException($"{call.Name} is not a method of {owner.GetType().Name}", nameof(call));
        var clock = _runtime.Clock;
        var p = _spare.Count > 0 ? _spare.Pop() : new Pending();
        p.Owner = owner;
        p.Call = call;
        p.DueAt = clock.Time + Math.Max(0f, seconds);
        p.CreatedFrame = clock.FrameCount;
        p.Sequence = _sequence++;
        p.Cancelled = false;
        _pending.Add(p);
    }

    internal void Cancel(MonoBehaviour owner, DelayedCall call)
    {
        foreach (var p in _pending)
            if (p.Owner == owner && p.Call == call) p.Cancelled = true;
    }

    /// <summary>The behaviour is destroyed: none of its calls is made.</summary>
    internal void CancelAll(MonoBehaviour owner)
    {
        foreach (var p in _pending)
            if (p.Owner == owner) p.Cancelled = true;
    }

    internal bool IsPending(MonoBehaviour owner, DelayedCall call)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Owner == owner && p.Call == call) return true;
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
            p.Cancelled = true;
            long start = AllocationBlame.Start();
            try { p.Call.Run(p.Owner); }
            catch (Exception ex) when (!_runtime.RethrowExceptions)
            {
                Log.Error($"{p.Owner.GetType().Name}.{p.Call.Name} (delayed call) failed: {ex}");
            }
            AllocationBlame.Charge(start, p.Owner, p.Call.Name);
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
