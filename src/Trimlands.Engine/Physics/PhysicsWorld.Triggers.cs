namespace Trimlands.Engine;

public sealed partial class PhysicsWorld
{
    private enum TriggerKind : byte { Enter, Stay, Exit }

    /// <summary>A trigger overlap being followed. A is the collider registered first.</summary>
    private struct TriggerPair
    {
        public Collider A, B;
        public long Key;
        public int LastStep;  // the last step that saw the two overlap
        public bool Fresh;    // the enter call is still due
    }

    private struct TriggerEvent
    {
        public Collider A, B;
        /// <summary>
        /// Looked up when the event is recorded, because a collider that leaves the world has lost
        /// its slot and its body by the time the event is sent.
        /// </summary>
        public Rigidbody? BodyA, BodyB;
        public TriggerKind Kind;
    }

    private struct CollisionEvent
    {
        public Collider Own, Other;
        public Rigidbody Body;
    }

    private TriggerPair[] _pairs = new TriggerPair[64];
    private int _pairCount;
    /// <summary>
    /// Position in _pairs by pair key; it must be rewritten whenever a pair changes place in the
    /// array.
    /// </summary>
    private readonly Dictionary<long, int> _pairIndex = new();

    private TriggerEvent[] _events = new TriggerEvent[64];
    private long[] _eventKeys = new long[64];
    private int _eventCount;

    // Exits of colliders that left the world, sent with the next step's calls.
    private TriggerEvent[] _exits = new TriggerEvent[16];
    private long[] _exitKeys = new long[16];
    private int _exitCount;
    private TriggerEvent[] _exitsSending = new TriggerEvent[16];
    private long[] _exitKeysSending = new long[16];

    private CollisionEvent[] _collisions = new CollisionEvent[16];
    private int _collisionCount;

    /// <summary>
    /// The lower registration number fills the upper 32 bits, so argument order does not matter: 7
    /// and 3 both ways give (3 &lt;&lt; 32) | 7. Sorting the keys therefore sorts pairs by their
    /// first collider, then by their second.
    /// </summary>
    private static long PairKey(int seqA, int seqB) =>
        seqA < seqB ? ((long)seqA << 32) | (uint)seqB : ((long)seqB << 32) | (uint)seqA;

    /// <summary>
    /// Tests every moving collider against its neighbours: a pair counts when at least one of the
    /// two is a trigger. Then every followed pair gets its call for this step: enter (new), stay
    /// (still overlapping, or neither side moved) or exit (a side moved and they no longer overlap).
    /// </summary>
    private void FindTriggerContacts()
    {
        for (int k = 0; k < _movingCount; k++)
        {
            int slot = _moving[k];
            var c = At(slot);
            if (c is null) continue;
            c.GetWorldShape(out var shape);
            ref var ci = ref Info(slot);
            var min = ci.Min;
            var max = ci.Max;
            int seq = ci.Seq;
            var body = BodyAt(slot);
            bool trigger = c.IsTrigger;
            int count = 0;
            GatherCandidates(min, max, ref _found, ref count);
            for (int i = 0; i < count; i++)
            {
                int other = _found[i];
                if (other == slot) continue;
                ref var oi = ref Info(other);
                // Two moving colliders: the pair is looked at from the lower slot only.
                if (oi.Moving && other < slot) continue;
                var o = At(other)!;
                if (!trigger && !o.IsTrigger) continue;
                if (body is not null && oi.HasBody && body == _bodyOf[other]) continue;
                o.GetWorldShape(out var otherShape);
                if (!Geometry.Overlap(shape, otherShape)) continue;
                Touch(c, o, seq, oi.Seq);
            }
        }

        _eventCount = 0;
        int w = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            var p = _pairs[i];
            TriggerKind kind;
            if (p.LastStep == _step)
            {
                kind = p.Fresh ? TriggerKind.Enter : TriggerKind.Stay;
                p.Fresh = false;
            }
            else if (IsMoving(p.A) || IsMoving(p.B))
            {
                kind = TriggerKind.Exit;
            }
            else
            {
                kind = TriggerKind.Stay;
            }
            AddEvent(ref _events, ref _eventKeys, ref _eventCount, p.A, p.B, p.Key, kind);
            if (kind == TriggerKind.Exit)
            {
                _pairIndex.Remove(p.Key);
                Info(p.A._slot).Pairs--;
                Info(p.B._slot).Pairs--;
                continue;
            }
            if (w != i) _pairIndex[p.Key] = w;
            _pairs[w++] = p;
        }
        Array.Clear(_pairs, w, _pairCount - w);
        _pairCount = w;
        if (_eventCount > 1) _eventKeys.AsSpan(0, _eventCount).Sort(_events.AsSpan(0, _eventCount));
    }

    /// <summary>
    /// Stamps a followed pair with this step, or starts following a new one. Listeners are looked
    /// for only while a pair is not followed, so one added to two resting colliders brings an enter
    /// only after a side moves and they are tested again.
    /// </summary>
    private void Touch(Collider a, Collider b, int seqA, int seqB)
    {
        long key = PairKey(seqA, seqB);
        if (_pairIndex.TryGetValue(key, out int index))
        {
            _pairs[index].LastStep = _step;
            return;
        }
        // Nobody would hear about this pair: do not follow it (grass against the ground, say).
        if (!HasTriggerListener(a) && !HasTriggerListener(b)) return;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        // The key is the same either way, but A must be the collider registered first.
        if (seqB < seqA) (a, b) = (b, a);
        _pairs[_pairCount] = new TriggerPair { A = a, B = b, Key = key, LastStep = _step, Fresh = true };
        _pairIndex[key] = _pairCount;
        _pairCount++;
        Info(a._slot).Pairs++;
        Info(b._slot).Pairs++;
    }

    /// <summary>A collider left the world: its overlaps end now, and their exits go out with the next step.</summary>
    private void RemovePairsOf(Collider c)
    {
        // Going backwards lets the last pair fill the gap at i: it has already been checked.
        for (int i = _pairCount - 1; i >= 0; i--)
        {
            ref var p = ref _pairs[i];
            if (p.A != c && p.B != c) continue;
            // Needs both slots and bodies intact, which is why Unregister calls this before it
            // detaches the collider and gives up its slot.
            AddEvent(ref _exits, ref _exitKeys, ref _exitCount, p.A, p.B, p.Key, TriggerKind.Exit);
            _pairIndex.Remove(p.Key);
            Info(p.A._slot).Pairs--;
            Info(p.B._slot).Pairs--;
            int last = _pairCount - 1;
            if (i != last)
            {
                _pairs[i] = _pairs[last];
                _pairIndex[_pairs[i].Key] = i;
            }
            _pairs[last] = default;
            _pairCount--;
            if (Info(c._slot).Pairs == 0) break;
        }
    }

    /// <summary>
    /// Serves both the step's events and the waiting exits; events and keys grow together because
    /// they are sorted as parallel arrays.
    /// </summary>
    private void AddEvent(ref TriggerEvent[] events, ref long[] keys, ref int count, Collider a, Collider b, long key, TriggerKind kind)
    {
        if (count == events.Length)
        {
            Array.Resize(ref events, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        events[count] = new TriggerEvent { A = a, B = b, BodyA = BodyAt(a._slot), BodyB = BodyAt(b._slot), Kind = kind };
        keys[count] = key;
        count++;
    }

    /// <summary>True when a behaviour on the collider's object (or its body's) answers trigger calls.</summary>
    private bool HasTriggerListener(Collider c)
    {
        var go = c.gameObject;
        if (HasTriggerListener(go)) return true;
        var body = BodyAt(c._slot);
        return body is not null && body.gameObject != go && HasTriggerListener(body.gameObject);
    }

    private static bool HasTriggerListener(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not Behaviour b || b is Collider || b.IsDestroyed) continue;
            var info = BehaviourTypeInfo.Get(b.GetType());
            // One of the three is enough: a behaviour that answers only the exit still needs the
            // pair followed from its start.
            if (info.HasTriggerEnter || info.HasTriggerStay || info.HasTriggerExit) return true;
        }
        return false;
    }

    /// <summary>
    /// A scene was left: the exits its colliders queued on leaving the world are dropped where neither
    /// side lives on (they would reach nobody), and the pair and call tables let go of what lies past
    /// their ends, so none of them keeps the scene alive until the next step.
    /// </summary>
    private void ForgetLeftSceneTriggers()
    {
        int kept = 0;
        for (int i = 0; i < _exitCount; i++)
        {
            ref var e = ref _exits[i];
            if (e.A.IsDestroyed && e.B.IsDestroyed) continue;
            _exitKeys[kept] = _exitKeys[i];
            _exits[kept++] = e;
        }
        Array.Clear(_exits, kept, _exits.Length - kept);
        _exitCount = kept;
        Array.Clear(_exitsSending);
        Array.Clear(_pairs, _pairCount, _pairs.Length - _pairCount);
        Array.Clear(_events, _eventCount, _events.Length - _eventCount);
        Array.Clear(_collisions, _collisionCount, _collisions.Length - _collisionCount);
    }

    // ---- calls ----

    private void DeliverTriggerCalls()
    {
        // Exits of colliders that left since the last step come first, then this step's calls,
        // each in registration order of the pair.
        int exits = _exitCount;
        if (exits > 0)
        {
            (_exits, _exitsSending) = (_exitsSending, _exits);
            (_exitKeys, _exitKeysSending) = (_exitKeysSending, _exitKeys);
            // Swapped and reset before anything is sent, so exits caused by a handler that removes
            // a collider gather in the other buffer and wait for the next step.
            _exitCount = 0;
            if (exits > 1) _exitKeysSending.AsSpan(0, exits).Sort(_exitsSending.AsSpan(0, exits));
            for (int i = 0; i < exits; i++) Send(_exitsSending[i]);
            Array.Clear(_exitsSending, 0, exits);
        }
        int n = _eventCount;
        for (int i = 0; i < n; i++) Send(_events[i]);
        // Drops the references, so the buffer does not keep departed colliders and bodies alive.
        Array.Clear(_events, 0, n);
        _eventCount = 0;
    }

    private static void Send(in TriggerEvent e)
    {
        SendTo(e.A, e.BodyA, e.B, e.Kind);
        SendTo(e.B, e.BodyB, e.A, e.Kind);
    }

    private static void SendTo(Collider self, Rigidbody? body, Collider other, TriggerKind kind)
    {
        var go = self.gameObject;
        CallTrigger(go, other, kind);
        // A collider on a child object also reports to its body's object, but an object holding
        // both is called once.
        if (body is not null && body.gameObject != go) CallTrigger(body.gameObject, other, kind);
    }

    /// <summary>The trigger call on every behaviour of an active object that answers it (disabled ones too).</summary>
    private static void CallTrigger(GameObject go, Collider other, TriggerKind kind)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            // Checked before each component, since the previous call may have switched off or
            // destroyed the object; the remaining behaviours then hear nothing, exits included.
            if (!go.ActiveInHierarchy || go.IsDestroyed) return;
            if (go.GetComponentAt(i) is not Behaviour b || b is Collider || b.IsDestroyed) continue;
            var info = BehaviourTypeInfo.Get(b.GetType());
            switch (kind)
            {
                case TriggerKind.Enter:
                    if (info.HasTriggerEnter) Guard(b, other, kind);
                    break;
                case TriggerKind.Stay:
                    if (info.HasTriggerStay) Guard(b, other, kind);
                    break;
                default:
                    if (info.HasTriggerExit) Guard(b, other, kind);
                    break;
            }
        }
    }

    private static void Guard(Behaviour b, Collider other, TriggerKind kind)
    {
        long start = AllocationBlame.Start();
        // With a current runtime that does not rethrow, a failing handler is logged and the other
        // behaviours still get their calls. Without a runtime, or with rethrowing on, the
        // exception passes through.
        try
        {
            switch (kind)
            {
                case TriggerKind.Enter: b.OnTriggerEnter(other); break;
                case TriggerKind.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
        catch (Exception ex) when (!(Runtime.Current?.RethrowExceptions ?? true))
        {
            Log.Error($"{b.GetType().Name}.OnTrigger{kind} on '{b.Name}': {ex}");
        }
        // Reached after a logged failure too. The names are literals, so picking one allocates
        // nothing.
        AllocationBlame.Charge(start, b, kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit");
    }

    private void AddCollision(Rigidbody body, Collider own, Collider other)
    {
        if (_collisionCount == _collisions.Length) Array.Resize(ref _collisions, _collisionCount * 2);
        _collisions[_collisionCount++] = new CollisionEvent { Body = body, Own = own, Other = other };
    }

    private void DeliverCollisionCalls()
    {
        int n = _collisionCount;
        for (int i = 0; i < n; i++)
        {
            var e = _collisions[i];
            // The body's side hears on the collider's object and on the body's, if different; the
            // other side hears on its collider's object only.
            var go = e.Own.gameObject;
            CallCollision(go, e.Other);
            if (e.Body.gameObject != go) CallCollision(e.Body.gameObject, e.Other);
            CallCollision(e.Other.gameObject, e.Own);
        }
        Array.Clear(_collisions, 0, n);
        _collisionCount = 0;
    }

    private static void CallCollision(GameObject go, Collider other)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed) return;
            if (go.GetComponentAt(i) is not Behaviour b || b is Collider || b.IsDestroyed) continue;
            // Called on each remaining behaviour without asking BehaviourTypeInfo first;
            // exceptions follow the same rule as in Guard.
            try { b.OnCollisionEnter(other); }
            catch (Exception ex) when (!(Runtime.Current?.RethrowExceptions ?? true))
            {
                Log.Error($"{b.GetType().Name}.OnCollisionEnter on '{b.Name}': {ex}");
            }
        }
    }
}
