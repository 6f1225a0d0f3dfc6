using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A behaviour whose short timed waits run on the <see cref="FieldClock"/>. A wait ends with the
/// object it belongs to, as a routine does: the owner counts its deactivations in
/// <see cref="FieldEpoch"/>, and a wait started before the last one is dropped.
/// </summary>
public interface IFieldTimed
{
    /// <summary>Grows each time the owner's object is deactivated.</summary>
    int FieldEpoch { get; }

    bool IsDestroyed { get; }

    /// <summary>The wait of this kind (and token) is over.</summary>
    void OnFieldTimer(int kind, int token, object? payload);
}

/// <summary>
/// The field's clock: the timed waits and the short shrink of the behaviours that act on every cut
/// (blades, cutters, bursts, the cylinder's counting gate and the grass indicator's watcher, the
/// currencies' unit-by-unit deductions), kept in flat arrays so that mowing and paying allocate
/// nothing however fast the player goes. A wait of s seconds started in a frame ends in
/// the first later frame whose game time has reached it, as a routine's wait for seconds does; an
/// end-of-frame wait ends at the end of the frame it was started in (or the next one, when started
/// while the clock runs its own waits). Waits stop with their owner's deactivation or destruction.
/// The clock runs after the frame's late updates; when nothing waits it costs nothing.
/// </summary>
public sealed class FieldClock : ILateFrameSystem
{
    private struct Wait
    {
        public IFieldTimed Owner;
        public object? Payload;
        public double Due;
        public int Order;
        public int Frame;
        public int Token;
        public int Epoch;
        public short Kind;
        public bool EndOfFrame;
    }

    private struct Shrink
    {
        public GrassWaving Blade;
        public Vector3 From;
        public float Elapsed;
        public float Duration;
        public int Token;
    }

    // Room for the waits of about a minute of brisk mowing, and more as blades are made (each cut
    // blade waits to grow back): the list grows past it only rarely, once, like a pool.
    private Wait[] _heap = new Wait[2048];
    private int _count;
    private Wait[] _incoming = new Wait[16];
    private int _incomingCount;
    private bool _running;
    private int _order;
    private Shrink[] _shrinks = new Shrink[32];
    private int _shrinkCount;
    private int _bladeNumber;

    public FieldClock() => Runtime.Require().Scenes.SceneUnloaded += ForgetLeftScene;

    /// <summary>The running runtime's field clock.</summary>
    public static FieldClock Current => Runtime.Require().Service<FieldClock>();

    /// <summary>How many waits the clock has room for before it must grow.</summary>
    public int WaitRoom => _heap.Length;

    /// <summary>A number never handed out before in this runtime (for blade names that must be unique).</summary>
    public int NextBladeNumber()
    {
        // Each blade may come to wait for its regrowth: the waits get their room as the field is laid
        // out, not in the middle of mowing. The room is for the blades of the scene being built (the
        // numbers go on across scenes, but the blades of a scene left behind wait for nothing), so a
        // long session of reloaded levels does not grow it without end.
        var scene = Runtime.Require().Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _roomScene))
        {
            _roomScene = scene;
            _roomBlades = 0;
        }
        int room = ++_roomBlades + 2048;
        if (room > _heap.Length) Array.Resize(ref _heap, (room + 4095) & ~4095);
        return ++_bladeNumber;
    }

    // The scene whose blades the waits have room for, and how many it has made.
    private Scene? _roomScene;
    private int _roomBlades;

    /// <summary>Calls <see cref="IFieldTimed.OnFieldTimer"/> on <paramref name="owner"/> after <paramref name="seconds"/> of game time.</summary>
    public void After(IFieldTimed owner, float seconds, int kind, int token = 0, object? payload = null) =>
        Add(owner, seconds, endOfFrame: false, kind, token, payload);

    /// <summary>Calls back at the end of this frame.</summary>
    public void AtEndOfFrame(IFieldTimed owner, int kind, int token = 0, object? payload = null) =>
        Add(owner, 0f, endOfFrame: true, kind, token, payload);

    private void Add(IFieldTimed owner, float seconds, bool endOfFrame, int kind, int token, object? payload)
    {
        var clock = Runtime.Require().Clock;
        var wait = new Wait
        {
            Due = clock.Time + (float.IsFinite(seconds) && seconds > 0f ? seconds : 0f),
            Order = _order++,
            Frame = clock.FrameCount,
            EndOfFrame = endOfFrame,
            Owner = owner,
            Kind = (short)kind,
            Token = token,
            Epoch = owner.FieldEpoch,
            Payload = payload,
        };
        if (_running)
        {
            // Started by a wait that just ended: it is looked at from the next frame on.
            if (_incomingCount == _incoming.Length) Array.Resize(ref _incoming, _incomingCount * 2);
            _incoming[_incomingCount++] = wait;
        }
        else Push(wait);
    }

    /// <summary>
    /// Shrinks the blade's local scale to zero over <paramref name="seconds"/> with the flash ease, then
    /// tells the blade (<see cref="GrassWaving.Shrunk"/>). A newer shrink or <paramref name="token"/>
    /// no longer matching the blade's stops it where it is.
    /// </summary>
    public void ShrinkBlade(GrassWaving blade, float seconds, int token)
    {
        if (_shrinkCount == _shrinks.Length) Array.Resize(ref _shrinks, _shrinkCount * 2);
        _shrinks[_shrinkCount++] = new Shrink
        {
            Blade = blade,
            From = blade.transform.LocalScale,
            Duration = seconds,
            Token = token,
        };
    }

    public int LateOrder => FrameOrder.Game;

    /// <summary>
    /// A scene was left: the waits and shrinks of its objects (a cut blade's regrowth, a flower's) end
    /// now rather than when they fall due, so the clock keeps nothing of it alive.
    /// </summary>
    private void ForgetLeftScene(Scene left)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var wait = ref _heap[i];
            if (!wait.Owner.IsDestroyed && wait.Owner.FieldEpoch == wait.Epoch) _heap[kept++] = wait;
        }
        Array.Clear(_heap, kept, _count - kept);
        _count = kept;
        // Dropping entries breaks the heap's order: it is made again from the bottom up.
        for (int i = _count / 2 - 1; i >= 0; i--) SiftDown(i);

        int shrinks = 0;
        for (int i = 0; i < _shrinkCount; i++)
            if (!_shrinks[i].Blade.IsDestroyed) _shrinks[shrinks++] = _shrinks[i];
        Array.Clear(_shrinks, shrinks, _shrinkCount - shrinks);
        _shrinkCount = shrinks;
        _roomScene = null;
    }

    public void AfterLateUpdate()
    {
        if (_shrinkCount > 0) AdvanceShrinks(Runtime.Require().Clock.DeltaTime);
        if (_count > 0) RunDue();
    }

    private void AdvanceShrinks(float dt)
    {
        for (int i = _shrinkCount - 1; i >= 0; i--)
        {
            ref var s = ref _shrinks[i];
            var blade = s.Blade;
            bool done;
            if (blade.IsDestroyed || blade.ShrinkToken != s.Token) done = true;
            else
            {
                s.Elapsed += dt;
                float p = s.Duration > 0f ? s.Elapsed / s.Duration : 1f;
                if (p >= 1f - 1e-5f)
                {
                    blade.transform.LocalScale = Vector3.Zero;
                    blade.Shrunk(s.Token);
                    done = true;
                }
                else
                {
                    blade.transform.LocalScale = s.From * (1f - Easing.Evaluate(Ease.Flash, p));
                    done = false;
                }
            }
            if (!done) continue;
            _shrinks[i] = _shrinks[--_shrinkCount];
            _shrinks[_shrinkCount] = default;
        }
    }

    private void RunDue()
    {
        var clock = Runtime.Require().Clock;
        double now = clock.Time;
        int frame = clock.FrameCount;
        _running = true;
        try
        {
            while (_count > 0)
            {
                ref var top = ref _heap[0];
                bool due = top.EndOfFrame || (top.Frame < frame && now >= top.Due);
                if (!due) break;
                var wait = Pop();
                var owner = wait.Owner;
                if (owner.IsDestroyed || owner.FieldEpoch != wait.Epoch) continue;
                owner.OnFieldTimer(wait.Kind, wait.Token, wait.Payload);
            }
        }
        finally
        {
            _running = false;
            for (int i = 0; i < _incomingCount; i++)
            {
                Push(_incoming[i]);
                _incoming[i] = default;
            }
            _incomingCount = 0;
        }
    }

    // ---- the heap: earliest due first, end-of-frame waits before timed ones, then in order made ----

    private static bool Before(in Wait a, in Wait b)
    {
        if (a.EndOfFrame != b.EndOfFrame) return a.EndOfFrame;
        if (a.Due != b.Due) return a.Due < b.Due;
        // Order of making (it wraps only after two billion waits; then ties may break either way).
        return a.Order - b.Order < 0;
    }

    private void Push(in Wait wait)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(wait, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = wait;
    }

    private Wait Pop()
    {
        var top = _heap[0];
        var last = _heap[--_count];
        _heap[_count] = default;
        if (_count > 0)
        {
            _heap[0] = last;
            SiftDown(0);
        }
        return top;
    }

    /// <summary>Moves the wait at <paramref name="i"/> down until neither child is due before it.</summary>
    private void SiftDown(int i)
    {
        var moving = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], moving)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = moving;
    }
}
