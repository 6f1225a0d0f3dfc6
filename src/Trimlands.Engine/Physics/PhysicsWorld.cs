using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// The runtime's physics world (<c>Runtime.Service&lt;PhysicsWorld&gt;()</c>): the registered
/// colliders in a uniform grid, the rigid bodies, the trigger contacts and the scene queries.
/// Each physics step it moves the bodies, refreshes the colliders that moved, finds the trigger
/// overlaps that began, lasted or ended, and sends the calls.
/// <para>
/// Cost: a collider that does not move costs nothing per step. A collider counts as moving when
/// it belongs to a rigid body (kinematic ones too) or its transform moved since the last step; the
/// transform tells the world when that happens, so the work of a step is the neighbourhood of the
/// moving colliders, however many still ones the level holds. Large colliders (grounds, walls)
/// sit in a short list of their own instead of in the grid.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    /// <summary>
    /// A collider covering more grid cells than this (a ground of about 30 × 30 m) is kept in the list
    /// of large colliders, which every query and moving collider looks at, instead of in the grid.
    /// </summary>
    internal const int LargeColliderCells = 2048;
    /// <summary>A query covering more cells than this looks at every collider instead.</summary>
    private const int LargeQueryCells = 8192;

    // Slots live in pages of 1024 (the first page grows up to that).
    private const int SlotPageShift = 10;
    private const int SlotPageMask = (1 << SlotPageShift) - 1;

    /// <summary>What the world keeps of a registered collider (32 bytes: a grass field holds a hundred thousand).</summary>
    private struct SlotInfo
    {
        private const int PlacedBit = 1, LargeBit = 2, MovingBit = 4, QueuedBit = 8, BodyBit = 16;
        private const int PairShift = 5;

        public Vector3 Min, Max;   // world bounds, as placed in the grid
        public int Seq;            // registration order (never reused)
        private int _state;        // the switches below, and above them the number of trigger overlaps followed

        /// <summary>In the grid (or the large list) at Min … Max.</summary>
        public bool Placed { readonly get => (_state & PlacedBit) != 0; set => Set(PlacedBit, value); }

        /// <summary>In the list of large colliders rather than in the grid.</summary>
        public bool Large { readonly get => (_state & LargeBit) != 0; set => Set(LargeBit, value); }

        /// <summary>Counts as moving in the coming step (it is in the moving list).</summary>
        public bool Moving { readonly get => (_state & MovingBit) != 0; set => Set(MovingBit, value); }

        /// <summary>Waiting in the queue of colliders to refresh.</summary>
        public bool Queued { readonly get => (_state & QueuedBit) != 0; set => Set(QueuedBit, value); }

        /// <summary>Moves with a rigid body (kept in the world's table of attached bodies).</summary>
        public bool HasBody { readonly get => (_state & BodyBit) != 0; set => Set(BodyBit, value); }

        /// <summary>Trigger overlaps being followed that this collider is part of.</summary>
        public int Pairs
        {
            readonly get => (int)((uint)_state >> PairShift);
            set => _state = (_state & ((1 << PairShift) - 1)) | (value << PairShift);
        }

        private void Set(int bit, bool on) => _state = on ? _state | bit : _state & ~bit;
    }

    private SpatialGrid _grid;
    private Collider?[][] _colliders = new Collider?[4][];
    private SlotInfo[][] _info = new SlotInfo[4][];
    // Room for the bodies a level throws in play (a gold mine's coins), made with the world.
    private const int BodyRoom = 64;
    private readonly Dictionary<int, Rigidbody> _bodyOf = new(BodyRoom); // by slot: the few colliders that move with a body
    private int _bodyCacheSlot = -1;                              // the entry of _bodyOf looked up last
    private Rigidbody? _bodyCache;
    private int _slotHigh;
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private readonly List<int> _pendingFree = new();
    private int _nextSeq = 1;
    private int _liveCount;
    private int[] _large = new int[16];
    private int _largeCount;
    private readonly List<Collider> _queue = new();
    private int[] _moving = new int[64];
    private int _movingCount;
    private int _step = 1;
    private readonly List<Rigidbody> _bodies = new(BodyRoom);
    private readonly List<MeshCollider> _meshes = new();

    // Query scratch (reused: queries allocate nothing but the arrays they return).
    private int[] _found = new int[64];
    private long[] _foundKeys = new long[64];
    private RaycastHit[] _hits = new RaycastHit[16];
    private float[] _hitKeys = new float[16];

    public PhysicsWorld() => _grid = new SpatialGrid(1f);

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries see triggers when they do not say (true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back faces of mesh colliders (false).</summary>
    public bool QueriesHitBackfaces { get; set; }

    /// <summary>
    /// How strongly a pressed contact brakes rolling (0 none): round bodies that land spinning roll
    /// out and stop instead of rolling on for ever.
    /// </summary>
    public float RollingResistance { get; set; } = 0.05f;

    /// <summary>Edge of a grid cell in metres (1). Can be changed while the world is empty.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (value <= 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A cell needs a positive size");
            if (_liveCount > 0) throw new InvalidOperationException("The grid's cell size can only change while no collider is registered");
            _grid = new SpatialGrid(value);
        }
    }

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Trigger overlaps being followed now.</summary>
    public int TriggerPairCount => _pairCount;

    private static bool InMask(int mask, Collider c) => (mask & (1 << (c.gameObject.Layer & 31))) != 0;

    // ---- slots ----

    private ref SlotInfo Info(int slot) => ref _info[slot >> SlotPageShift][slot & SlotPageMask];

    private Collider? At(int slot) => _colliders[slot >> SlotPageShift][slot & SlotPageMask];

    private Rigidbody? BodyAt(int slot)
    {
        if (!Info(slot).HasBody) return null;
        // A step asks after the same few moving colliders again and again.
        if (slot != _bodyCacheSlot)
        {
            _bodyCache = _bodyOf[slot];
            _bodyCacheSlot = slot;
        }
        return _bodyCache;
    }

    /// <summary>
    /// True when the collider is registered in this world. Asked of other runtimes' worlds too (see
    /// <see cref="Of"/>), which may be changing on their own threads meanwhile: every index is checked,
    /// so the answer may be a stale no but never an exception, and never a wrong yes, since a collider
    /// is only ever stored in its own world.
    /// </summary>
    internal bool Holds(Collider c)
    {
        int slot = c._slot;
        if ((uint)slot >= (uint)_slotHigh) return false;
        var pages = _colliders;
        int page = slot >> SlotPageShift, index = slot & SlotPageMask;
        if ((uint)page >= (uint)pages.Length) return false;
        var items = pages[page];
        return items is not null && (uint)index < (uint)items.Length && ReferenceEquals(items[index], c);
    }

    /// <summary>The rigid body a collider registered here moves with.</summary>
    internal Rigidbody? BodyOf(Collider c) => Holds(c) ? BodyAt(c._slot) : null;

    // Every world that has held colliders, so that a collider can be traced to its world while
    // another runtime is the current one (a collider keeps only its slot number).
    private static readonly List<WeakReference<PhysicsWorld>> Worlds = new();
    // The world found last on this thread (nearly always the one asked next); let go of when it empties.
    [ThreadStatic] private static PhysicsWorld? _recent;
    private bool _listed;

    /// <summary>The world a collider is registered in: the current runtime's, almost always.</summary>
    internal static PhysicsWorld? Of(Collider c)
    {
        if (c._slot < 0) return null;
        var world = _recent;
        if (world is not null && world.Holds(c)) return world;
        world = Runtime.Current?.TryService<PhysicsWorld>();
        if (world is null || !world.Holds(c)) world = Search(c);
        if (world is not null) _recent = world;
        return world;
    }

    private static PhysicsWorld? Search(Collider c)
    {
        lock (Worlds)
        {
            foreach (var weak in Worlds)
                if (weak.TryGetTarget(out var world) && world.Holds(c)) return world;
        }
        return null;
    }

    private void List()
    {
        _listed = true;
        lock (Worlds)
        {
            Worlds.RemoveAll(static w => !w.TryGetTarget(out _));
            Worlds.Add(new WeakReference<PhysicsWorld>(this));
        }
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c._slot >= 0 && Of(c) is not null) return;
        if (!_listed) List();
        int slot = AllocateSlot();
        c._slot = slot;
        _colliders[slot >> SlotPageShift][slot & SlotPageMask] = c;
        Info(slot) = new SlotInfo { Seq = _nextSeq++ };
        _liveCount++;
        c.transform.PhysicsWatched = true;
        if (c is MeshCollider mesh) _meshes.Add(mesh);
        var body = FindBody(c.transform);
        if (body is not null) Attach(c, body);
        // Placed in the grid by the next flush (before any query or step), so that a collider whose
        // size is set right after it was added is placed once, at its real size.
        QueueMoved(c);
    }

    internal void Unregister(Collider c)
    {
        if (!Holds(c)) return;
        int slot = c._slot;
        if (Info(slot).Pairs > 0) RemovePairsOf(c);
        if (Info(slot).HasBody) Detach(c);
        var info = Info(slot);
        if (info.Placed) Displace(slot);
        _colliders[slot >> SlotPageShift][slot & SlotPageMask] = null;
        Info(slot) = default;
        _pendingFree.Add(slot);
        c._slot = -1;
        if (--_liveCount == 0 && _recent == this) _recent = null;
        if (c is MeshCollider mesh) _meshes.Remove(mesh);
        Unwatch(c.transform);
        if (!c.IsTrigger && info.Placed) WakeBodiesNear(info.Min, info.Max);
    }

    /// <summary>
    /// A scene was left (its colliders have all left the world): the queries' scratch and the body
    /// looked up last let go of its objects.
    /// </summary>
    internal void ForgetLeftScene()
    {
        Array.Clear(_hits);
        Array.Clear(_contacts);
        ForgetLeftSceneTriggers();
        _queue.RemoveAll(static c => c.IsDestroyed);
        _bodyCache = null;
        _bodyCacheSlot = -1;
    }

    /// <summary>
    /// Makes room for every collider of <paramref name="scene"/> not yet in the world (those switched
    /// off: land that opens later), in the slot tables, the grid and the lists a registration and its
    /// first step fill, so that opening land in play grows none of them. Run as a scene is loaded.
    /// </summary>
    public void ReserveFor(Scene scene)
    {
        // The colliders registered while the scene was built take their places first: the room is counted beyond them.
        Flush();
        int waiting = 0, entries = 0, large = 0, meshes = 0;
        HashSet<long>? blocks = null;
        foreach (var root in scene.Roots)
        {
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (c.IsRegistered) continue;
                waiting++;
                if (c is MeshCollider) meshes++;
                c.GetWorldShape(out var shape);
                var b = shape.Bounds;
                var range = _grid.Range(b.Min, b.Max);
                if (range.Count > LargeColliderCells) { large++; continue; }
                entries += (int)range.Count;
                _grid.CollectNewBlocks(range, blocks ??= new HashSet<long>());
            }
        }
        if (waiting == 0) return;
        int slots = _slotHigh + Math.Max(0, waiting - _freeCount);
        for (int page = 0; page <= (slots - 1) >> SlotPageShift; page++)
            EnsureSlotRoom(page, Math.Min(1 << SlotPageShift, slots - (page << SlotPageShift)));
        _grid.Reserve(entries, blocks?.Count ?? 0);
        if (_largeCount + large > _large.Length) Array.Resize(ref _large, _largeCount + large);
        _meshes.EnsureCapacity(_meshes.Count + meshes);
        _queue.EnsureCapacity(_liveCount + waiting);
        // Every slot may come to be given back (a patch switched off as it leaves the view, blades destroyed when cut).
        if (slots > _freeSlots.Length) Array.Resize(ref _freeSlots, slots);
        _pendingFree.EnsureCapacity(slots);
        // A piece of land's blades all count as moving in the step that places them.
        if (_liveCount + waiting > _moving.Length) Array.Resize(ref _moving, _liveCount + waiting);
    }

    private int AllocateSlot()
    {
        if (_freeCount > 0) return _freeSlots[--_freeCount];
        int slot = _slotHigh;
        EnsureSlotRoom(slot >> SlotPageShift, (slot & SlotPageMask) + 1);
        return _slotHigh++;
    }

    /// <summary>Room for the first <paramref name="need"/> slots of slot page <paramref name="page"/>, in the tables and the query scratch.</summary>
    private void EnsureSlotRoom(int page, int need)
    {
        Pages.Ensure(ref _colliders, page, need, 1 << SlotPageShift);
        Pages.Ensure(ref _info, page, need, 1 << SlotPageShift);
        int slots = (page << SlotPageShift) + need;
        if (_found.Length >= slots) return;
        // The query scratch keeps room for every slot, grown with the slot pages: a query that
        // reaches many colliders (a blast over a field of blades) never grows it in play.
        int room = Math.Max(_found.Length * 2, (page + 1) << SlotPageShift);
        Array.Resize(ref _found, room);
        _foundKeys = new long[room];
    }

    private static void Unwatch(Transform t)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is Collider { IsRegistered: true }) return;
        t.PhysicsWatched = false;
    }

    private void Place(int slot)
    {
        ref var info = ref Info(slot);
        var range = _grid.Range(info.Min, info.Max);
        if (range.Count > LargeColliderCells)
        {
            info.Large = true;
            if (_largeCount == _large.Length) Array.Resize(ref _large, _largeCount * 2);
            _large[_largeCount++] = slot;
        }
        else
        {
            info.Large = false;
            _grid.Insert(slot, range);
        }
    }

    private void Displace(int slot)
    {
        ref var info = ref Info(slot);
        if (info.Large)
        {
            int i = Array.IndexOf(_large, slot, 0, _largeCount);
            if (i >= 0)
            {
                _large[i] = _large[--_largeCount];
            }
        }
        else
        {
            _grid.Remove(slot, _grid.Range(info.Min, info.Max));
        }
    }

    private void MarkMoving(int slot)
    {
        ref var info = ref Info(slot);
        if (info.Moving) return;
        info.Moving = true;
        if (_movingCount == _moving.Length) Array.Resize(ref _moving, _movingCount * 2);
        _moving[_movingCount++] = slot;
    }

    private bool IsMoving(Collider c) => c._slot >= 0 && Info(c._slot).Moving;

    /// <summary>Called by a watched transform that moved: its registered colliders are refreshed before the next query or step.</summary>
    internal static void TransformMoved(Transform t)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is Collider { IsRegistered: true } c) Of(c)?.QueueMoved(c);
    }

    /// <summary>Queues a collider registered here to be refreshed.</summary>
    internal void QueueMoved(Collider c)
    {
        if (c._slot < 0) return;
        ref var info = ref Info(c._slot);
        if (info.Queued) return;
        info.Queued = true;
        _queue.Add(c);
    }

    /// <summary>Brings the grid up to date with the colliders that moved or changed shape, and the meshes that were rebuilt.</summary>
    internal void Flush()
    {
        for (int i = 0; i < _meshes.Count; i++)
            if (_meshes[i].MeshChanged) QueueMoved(_meshes[i]);
        if (_queue.Count == 0) return;
        for (int i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            if (!Holds(c)) continue; // left the world since it was queued
            ref var info = ref Info(c._slot);
            if (!info.Queued) continue; // queued again after leaving and coming back: refreshed once
            info.Queued = false;
            Refresh(c);
        }
        // The queue keeps the room a burst gave it (a scene built queues every collider once): a
        // piece of land opened in play then queues its thousands of blades without growing it again.
        _queue.Clear();
    }

    private void Refresh(Collider c)
    {
        int slot = c._slot;
        var body = FindBody(c.transform);
        var attached = BodyAt(slot);
        if (body != attached)
        {
            if (attached is not null) Detach(c);
            if (body is not null) Attach(c, body);
        }
        c.GetWorldShape(out var shape);
        var b = shape.Bounds;
        ref var info = ref Info(slot);
        if (!info.Placed)
        {
            info.Min = b.Min;
            info.Max = b.Max;
            info.Placed = true;
            Place(slot);
            MarkMoving(slot);
            if (!c.IsTrigger) WakeBodiesNear(info.Min, info.Max);
            return;
        }
        var oldMin = info.Min;
        var oldMax = info.Max;
        var newMin = b.Min;
        var newMax = b.Max;
        if (oldMin != newMin || oldMax != newMax)
        {
            var oldRange = _grid.Range(oldMin, oldMax);
            var newRange = _grid.Range(newMin, newMax);
            bool large = newRange.Count > LargeColliderCells;
            if (large != info.Large || (!large && oldRange != newRange))
            {
                Displace(slot);
                info.Min = newMin;
                info.Max = newMax;
                Place(slot);
            }
            else
            {
                info.Min = newMin;
                info.Max = newMax;
            }
        }
        MarkMoving(slot);
        if (!c.IsTrigger && body is not { IsKinematic: false })
            WakeBodiesNear(Vector3.Min(oldMin, newMin), Vector3.Max(oldMax, newMax));
    }

    // ---- bodies and their colliders ----

    private static Rigidbody? FindBody(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var go = x.gameObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is Rigidbody { _registered: true } rb) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody body)
    {
        _bodyCacheSlot = -1;
        Info(c._slot).HasBody = true;
        _bodyOf[c._slot] = body;
        body._colliders.Add(c);
    }

    private void Detach(Collider c)
    {
        int slot = c._slot;
        _bodyCacheSlot = -1;
        _bodyCache = null;
        if (_bodyOf.Remove(slot, out var body)) body._colliders.Remove(c);
        Info(slot).HasBody = false;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb._registered) return;
        rb._registered = true;
        rb._world = this;
        rb._writtenVersion = -1;
        rb._lastPosition = rb.transform.Position;
        rb._kinematicVelocity = Vector3.Zero;
        _bodies.Add(rb);
        Claim(rb.transform, rb);
    }

    /// <summary>The registered colliders on this object and below (down to another body) now move with <paramref name="rb"/>.</summary>
    private void Claim(Transform t, Rigidbody rb)
    {
        var go = t.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var component = go.GetComponentAt(i);
            if (component is Rigidbody { _registered: true } other && other != rb) return;
        }
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not Collider c || !Holds(c)) continue;
            var attached = BodyAt(c._slot);
            if (attached == rb) continue;
            if (attached is not null) Detach(c);
            Attach(c, rb);
            QueueMoved(c);
        }
        for (int i = 0; i < t.ChildCount; i++) Claim(t.GetChild(i), rb);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (!rb._registered) return;
        rb._registered = false;
        _bodies.Remove(rb);
        var list = rb._colliders;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            Detach(c);
            var other = FindBody(c.transform);
            if (other is not null) Attach(c, other);
            QueueMoved(c);
        }
        rb._touching.Clear();
        rb._touchingBefore.Clear();
    }

    private void WakeBodiesNear(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb._sleeping) continue;
            var list = rb._colliders;
            for (int k = 0; k < list.Count; k++)
            {
                int slot = list[k]._slot;
                if (slot < 0) continue;
                ref var info = ref Info(slot);
                const float margin = 0.05f;
                if (info.Min.X - margin <= max.X && info.Max.X + margin >= min.X &&
                    info.Min.Y - margin <= max.Y && info.Max.Y + margin >= min.Y &&
                    info.Min.Z - margin <= max.Z && info.Max.Z + margin >= min.Z)
                {
                    rb.WakeUp();
                    break;
                }
            }
        }
    }

    // ---- the step ----

    public void FixedStep(float dt)
    {
        Flush();
        StepBodies(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var list = _bodies[i]._colliders;
            for (int k = 0; k < list.Count; k++) QueueMoved(list[k]);
        }
        Flush();
        FindTriggerContacts();

        // What moves from here on (the calls below may move or switch colliders) counts for the next step.
        for (int i = 0; i < _movingCount; i++) Info(_moving[i]).Moving = false;
        // The list keeps the room a burst gave it (a scene built, a piece of land opened in play with
        // its thousands of blades): the next opening then moves its blades without growing it again.
        _movingCount = 0;
        _step++;
        for (int i = 0; i < _pendingFree.Count; i++)
        {
            if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeCount * 2);
            _freeSlots[_freeCount++] = _pendingFree[i];
        }
        _pendingFree.Clear();

        DeliverTriggerCalls();
        DeliverCollisionCalls();
    }

    // ---- candidates ----

    /// <summary>Lists the placed colliders whose bounds meet the box, each once (slots in no particular order).</summary>
    private void GatherCandidates(Vector3 min, Vector3 max, ref int[] buffer, ref int count)
    {
        var range = _grid.Range(min, max);
        if (range.Count > LargeQueryCells)
        {
            for (int slot = 0; slot < _slotHigh; slot++)
            {
                ref var info = ref Info(slot);
                if (info.Placed && BoxesMeet(info, min, max)) Push(ref buffer, ref count, slot);
            }
            return;
        }
        // A collider covering several cells of the box is taken in the first of them: on each axis,
        // the box's first cell or its own. (It began in an earlier cell along an axis when its
        // placed low bound, in cell units, lies below this cell: floor(v) < x exactly when v < x.)
        float inv = _grid.InverseCell;
        for (int z = range.Z0; z <= range.Z1; z++)
            for (int y = range.Y0; y <= range.Y1; y++)
                for (int x = range.X0; x <= range.X1; x++)
                {
                    float fx = x > range.X0 ? x : float.NegativeInfinity;
                    float fy = y > range.Y0 ? y : float.NegativeInfinity;
                    float fz = z > range.Z0 ? z : float.NegativeInfinity;
                    for (int e = _grid.Head(x, y, z); e >= 0;)
                    {
                        int slot = _grid.Take(ref e);
                        ref var info = ref Info(slot);
                        if (info.Min.X * inv < fx || info.Min.Y * inv < fy || info.Min.Z * inv < fz) continue;
                        if (BoxesMeet(info, min, max)) Push(ref buffer, ref count, slot);
                    }
                }
        for (int i = 0; i < _largeCount; i++)
            if (BoxesMeet(Info(_large[i]), min, max)) Push(ref buffer, ref count, _large[i]);
    }

    private static void Push(ref int[] buffer, ref int count, int value)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, count * 2);
        buffer[count++] = value;
    }

    private static bool BoxesMeet(in SlotInfo a, Vector3 min, Vector3 max) =>
        a.Min.X <= max.X && a.Max.X >= min.X && a.Min.Y <= max.Y && a.Max.Y >= min.Y && a.Min.Z <= max.Z && a.Max.Z >= min.Z;

    // ---- overlap queries ----

    internal Collider[] Overlap(in WorldShape shape, int mask, QueryTriggerInteraction triggers)
    {
        int n = FindOverlaps(shape, mask, triggers);
        if (n == 0) return Array.Empty<Collider>();
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = At(_found[i])!;
        return result;
    }

    internal int Overlap(in WorldShape shape, int mask, QueryTriggerInteraction triggers, Collider[]? results)
    {
        int n = FindOverlaps(shape, mask, triggers);
        if (results is null) return n;
        n = Math.Min(n, results.Length);
        for (int i = 0; i < n; i++) results[i] = At(_found[i])!;
        return n;
    }

    private bool SeesTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>Fills the scratch list with the slots of the colliders touching the shape, in registration order.</summary>
    private int FindOverlaps(in WorldShape shape, int mask, QueryTriggerInteraction triggers)
    {
        Flush();
        bool seeTriggers = SeesTriggers(triggers);
        var b = shape.Bounds;
        var min = b.Min;
        var max = b.Max;
        int count = 0;
        GatherCandidates(min, max, ref _found, ref count);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int slot = _found[i];
            var c = At(slot)!;
            if (!InMask(mask, c) || (c.IsTrigger && !seeTriggers)) continue;
            c.GetWorldShape(out var cs);
            if (!Geometry.Overlap(shape, cs)) continue;
            _found[kept++] = slot;
        }
        if (_foundKeys.Length < kept) _foundKeys = new long[_found.Length];
        for (int i = 0; i < kept; i++) _foundKeys[i] = Info(_found[i]).Seq;
        _foundKeys.AsSpan(0, kept).Sort(_found.AsSpan(0, kept));
        return kept;
    }

    // ---- ray queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        int n = CastRay(origin, direction, maxDistance, mask, triggers, all: false);
        hit = n > 0 ? _hits[0] : default;
        return n > 0;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        int n = CastRay(origin, direction, maxDistance, mask, triggers, all: true);
        return n == 0 ? Array.Empty<RaycastHit>() : _hits.AsSpan(0, n).ToArray();
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, RaycastHit[] results)
    {
        int n = Math.Min(CastRay(origin, direction, maxDistance, mask, triggers, all: true), results.Length);
        _hits.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>
    /// Walks the grid cells along the ray (and the large colliders). Finds the nearest hit, or all
    /// hits sorted by distance, into the hit scratch; returns how many.
    /// </summary>
    private int CastRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, bool all)
    {
        Flush();
        if (float.IsNaN(maxDistance) || maxDistance < 0) return 0;
        var dir = Mathx.NormalizedOrZero(direction);
        if (dir == Vector3.Zero) return 0;
        var ray = new RayWalk
        {
            Origin = origin,
            Dir = dir,
            Inv = Geometry.SafeInverse(dir),
            Best = maxDistance,
            Mask = mask,
            Triggers = SeesTriggers(triggers),
            Backfaces = QueriesHitBackfaces,
            All = all,
        };
        int count = 0;
        for (int i = 0; i < _largeCount; i++) TryRay(_large[i], ref ray, ref count);
        if (_grid.TryGetOccupied(out var occ))
        {
            float cell = _grid.CellSize;
            var gmin = new Vector3(occ.X0, occ.Y0, occ.Z0) * cell;
            var gmax = new Vector3(occ.X1 + 1, occ.Y1 + 1, occ.Z1 + 1) * cell;
            if (Geometry.RayAabb(origin, ray.Inv, gmin, gmax, ray.Best, out float tEnter, out float tExit))
                WalkCells(ref ray, ref count, occ, tEnter, tExit);
        }
        if (all && count > 1) _hitKeys.AsSpan(0, count).Sort(_hits.AsSpan(0, count));
        return count;
    }

    private struct RayWalk
    {
        public Vector3 Origin, Dir, Inv;
        public float Best;
        public int Mask;
        public bool Triggers, Backfaces, All;
        public int BestSeq;
    }

    private void WalkCells(ref RayWalk ray, ref int count, CellRange occ, float tEnter, float tExit)
    {
        float cell = _grid.CellSize;
        var start = ray.Origin + ray.Dir * tEnter;
        int ix = Math.Clamp(_grid.Coord(start.X), occ.X0, occ.X1);
        int iy = Math.Clamp(_grid.Coord(start.Y), occ.Y0, occ.Y1);
        int iz = Math.Clamp(_grid.Coord(start.Z), occ.Z0, occ.Z1);
        var d = ray.Dir;
        var inv = ray.Inv;
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        int sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float Boundary(float p, float dd, int i, float invD) =>
            dd > 0 ? ((i + 1) * cell - p) * invD : dd < 0 ? (i * cell - p) * invD : float.PositiveInfinity;
        float tMaxX = tEnter + Boundary(start.X, d.X, ix, inv.X);
        float tMaxY = tEnter + Boundary(start.Y, d.Y, iy, inv.Y);
        float tMaxZ = tEnter + Boundary(start.Z, d.Z, iz, inv.Z);
        float dX = sx != 0 ? cell * MathF.Abs(inv.X) : float.PositiveInfinity;
        float dY = sy != 0 ? cell * MathF.Abs(inv.Y) : float.PositiveInfinity;
        float dZ = sz != 0 ? cell * MathF.Abs(inv.Z) : float.PositiveInfinity;
        // The walk moves one cell along one axis at a time, never back, so the cells it crosses of a
        // collider's range come one after the other: the collider is tried in the first of them,
        // the one whose predecessor (a step back along the axis just walked) lies outside the range.
        int axis = -1;
        while (true)
        {
            for (int e = _grid.Head(ix, iy, iz); e >= 0;)
            {
                int slot = _grid.Take(ref e);
                if (axis >= 0 && CameFromInside(slot, axis, axis == 0 ? ix : axis == 1 ? iy : iz, axis == 0 ? sx : axis == 1 ? sy : sz)) continue;
                TryRay(slot, ref ray, ref count);
            }
            float next = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            if (next > MathF.Min(tExit, ray.Best)) break;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { ix += sx; tMaxX += dX; axis = 0; if (ix < occ.X0 || ix > occ.X1) break; }
            else if (tMaxY <= tMaxZ) { iy += sy; tMaxY += dY; axis = 1; if (iy < occ.Y0 || iy > occ.Y1) break; }
            else { iz += sz; tMaxZ += dZ; axis = 2; if (iz < occ.Z0 || iz > occ.Z1) break; }
        }
    }

    /// <summary>Whether the cell one step back (by <paramref name="step"/> along <paramref name="axis"/>) lies in the collider's range too.</summary>
    private bool CameFromInside(int slot, int axis, int cell, int step)
    {
        ref var info = ref Info(slot);
        if (step > 0) return _grid.Coord(axis == 0 ? info.Min.X : axis == 1 ? info.Min.Y : info.Min.Z) < cell;
        return _grid.Coord(axis == 0 ? info.Max.X : axis == 1 ? info.Max.Y : info.Max.Z) > cell;
    }

    private void TryRay(int slot, ref RayWalk ray, ref int count)
    {
        ref var info = ref Info(slot);
        var c = At(slot);
        if (c is null || !InMask(ray.Mask, c) || (c.IsTrigger && !ray.Triggers)) return;
        if (!Geometry.RayAabb(ray.Origin, ray.Inv, info.Min, info.Max, ray.Best, out _, out _)) return;
        c.GetWorldShape(out var shape);
        if (!RaycastShape(c, shape, ray.Origin, ray.Dir, ray.Best, ray.Backfaces, out var hit)) return;
        if (ray.All)
        {
            if (count == _hits.Length)
            {
                Array.Resize(ref _hits, count * 2);
                Array.Resize(ref _hitKeys, count * 2);
            }
            _hits[count] = hit;
            _hitKeys[count] = hit.Distance;
            count++;
            return;
        }
        // Nearest only; an exact tie goes to the collider registered first.
        if (count > 0 && (hit.Distance > ray.Best || (hit.Distance == ray.Best && info.Seq > ray.BestSeq))) return;
        _hits[0] = hit;
        count = 1;
        ray.Best = hit.Distance;
        ray.BestSeq = info.Seq;
    }

    internal static bool RaycastShape(Collider c, in WorldShape shape, Vector3 origin, Vector3 dir, float maxDistance, bool backfaces, out RaycastHit hit)
    {
        hit = default;
        if (shape.Kind == ShapeKind.Mesh)
        {
            if (!shape.Mesh!.Raycast(origin, dir, maxDistance, backfaces, ref hit)) return false;
            hit.Collider = c;
            return true;
        }
        if (!Geometry.RayConvex(shape, origin, dir, maxDistance, out float t, out var normal)) return false;
        hit.Point = origin + dir * t;
        hit.Normal = normal;
        hit.Distance = t;
        hit.Collider = c;
        hit.TriangleIndex = -1;
        return true;
    }
}
