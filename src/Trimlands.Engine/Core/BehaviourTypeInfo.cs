using System.Collections.Concurrent;
using System.Reflection;

namespace Trimlands.Engine;

/// <summary>Which lifecycle methods a behaviour type overrides; only those are called every frame.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasTriggerEnter { get; private init; }
    public bool HasTriggerStay { get; private init; }
    public bool HasTriggerExit { get; private init; }
    public bool HasVisibility { get; private init; }
    public bool HasQuit { get; private init; }
    /// <summary>
    /// Its start is waited for: it has a Start of its own or per-frame work that must come after it.
    /// One with neither (a renderer, a collider) counts as started as soon as it is live.
    /// </summary>
    public bool WaitsForStart { get; private init; }

    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, Build);

    private static BehaviourTypeInfo Build(Type type)
    {
        bool Overrides(string name, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, args, null);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        var collider = new[] { typeof(Collider) };
        bool update = Overrides(nameof(Behaviour.Update)), fixedUpdate = Overrides(nameof(Behaviour.FixedUpdate)), late = Overrides(nameof(Behaviour.LateUpdate));
        return new BehaviourTypeInfo
        {
            HasUpdate = update,
            HasFixedUpdate = fixedUpdate,
            HasLateUpdate = late,
            WaitsForStart = update || fixedUpdate || late || Overrides(nameof(Behaviour.Start)),
            HasTriggerEnter = Overrides(nameof(Behaviour.OnTriggerEnter), collider),
            HasTriggerStay = Overrides(nameof(Behaviour.OnTriggerStay), collider),
            HasTriggerExit = Overrides(nameof(Behaviour.OnTriggerExit), collider),
            HasVisibility = Overrides(nameof(Behaviour.OnBecameVisible)) || Overrides(nameof(Behaviour.OnBecameInvisible)),
            HasQuit = Overrides(nameof(Behaviour.OnApplicationQuit)),
        };
    }
}

/// <summary>
/// An ordered list of behaviours with holes: removal leaves a hole (so iteration in progress is
/// safe), and holes are squeezed out at the end of the frame. No allocation in steady state.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Fixed, Late }

    private readonly Kind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    /// <summary>
    /// Counts used places, holes included, so a loop up to Count must skip null entries.
    /// </summary>
    private int _count;
    private int _holes;

    public BehaviourList(Kind kind) => _kind = kind;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        // A slot of 0 or more means already listed, so a second Add changes nothing.
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    /// <summary>Makes room for <paramref name="more"/> behaviours beside those listed, so adding them grows nothing.</summary>
    public void Reserve(int more)
    {
        if (_count + more > _items.Length) Array.Resize(ref _items, _count + more);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            // The slot must follow its behaviour, or a later Remove would clear the wrong place:
            // with A, hole, C, C goes from 2 to 1 and the count becomes 2.
            Slot(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>
    /// Returns a reference into the behaviour, so callers write its slot directly. With one field
    /// per kind a behaviour can sit in three lists at once, but two lists of the same kind would
    /// overwrite each other's slots.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case Kind.Update: return ref b.UpdateSlot;
            case Kind.Fixed: return ref b._fixedSlot;
            default: return ref b._lateSlot;
        }
    }
}
