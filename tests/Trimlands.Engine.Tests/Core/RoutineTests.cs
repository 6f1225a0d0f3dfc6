/*
 * Checks the engine's coroutines and delayed calls, along with scene events and seeded random
 * numbers. In the timing tests a Host behaviour starts work, a TestRuntime moves the clock by
 * single frames or by seconds, and the Host's Seen list or Calls count tells what ran and in which
 * order. Advances are a little longer or shorter than the waits they test, since time moves in
 * frames. Time.TimeScale is static, so a test that sets it to zero puts it back to 1 before going
 * on.
 */
using System.Collections;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : MonoBehaviour
    {
        public int Counter;
        public readonly List<string> Seen = new();
        public int Calls;

        public override void Update() => Counter++;

        /// <summary>
        /// The count is taken when the routine starts, before its first wait, so the entry tells
        /// how many Updates ran in between, whatever the counter held earlier.
        /// </summary>
        public IEnumerator WaitEndOfFrame()
        {
            int before = Counter;
            yield return WaitForEndOfFrame.Instance;
            Seen.Add($"end:{Counter - before}");
        }

        public IEnumerator WaitSeconds(float s)
        {
            yield return new WaitForSeconds(s);
            Seen.Add("waited");
        }

        public IEnumerator Steps()
        {
            Seen.Add("1");
            yield return null;
            Seen.Add("2");
            // Starting Inner runs it to its own wait at once. Steps then stays here until Inner
            // has finished, which puts "3" before "4".
            yield return StartCoroutine(Inner());
            Seen.Add("4");
        }

        private IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            Seen.Add("3");
        }

        public void Ping() => Calls++;

        /// <summary>
        /// One description serves all hosts: the behaviour is handed to the lambda as an argument.
        /// Being static, the lambda captures nothing, so scheduling a call needs no new delegate.
        /// </summary>
        public static readonly DelayedCall<Host> PingLater = new(nameof(Ping), static h => h.Ping());
    }

    /// <summary>
    /// Exists to offer a delayed call that belongs to a type other than Host.
    /// </summary>
    private sealed class Other : MonoBehaviour
    {
        public static readonly DelayedCall<Other> NothingLater = new("Nothing", static _ => { });
    }

    [Fact]
    public void A_routine_waiting_for_the_end_of_the_frame_sees_what_the_frame_did()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        // A frame before the start leaves Counter above zero, so "end:1" can come only from the
        // difference.
        rt.Frame();
        host.StartCoroutine(host.WaitEndOfFrame());
        Assert.Empty(host.Seen);
        rt.Frame();
        // Started between frames: the next frame's Update ran before the end of that frame.
        Assert.Equal(new[] { "end:1" }, host.Seen);
    }

    [Fact]
    public void A_seconds_wait_stands_still_while_the_time_scale_is_zero()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.WaitSeconds(0.5f));
        // Time stops after the wait has begun. The ten seconds that follow must add nothing to it,
        // and it still needs its full half second afterwards.
        Time.TimeScale = 0f;
        rt.Advance(10f);
        Assert.Empty(host.Seen);
        Time.TimeScale = 1f;
        rt.Advance(0.55f);
        Assert.Equal(new[] { "waited" }, host.Seen);
    }

    [Fact]
    public void Routines_run_to_the_first_wait_at_once_and_can_wait_for_each_other()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartCoroutine(host.Steps());
        Assert.Equal(new[] { "1" }, host.Seen);
        // One frame ends the null wait and starts Inner. The 0.2 seconds after it cover Inner's
        // 0.1 and the return to Steps.
        rt.Frame();
        Assert.Equal(new[] { "1", "2" }, host.Seen);
        rt.Advance(0.2f);
        Assert.Equal(new[] { "1", "2", "3", "4" }, host.Seen);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.WaitSeconds(0.1f));
        host.Enabled = false;
        rt.Advance(0.2f);
        Assert.Equal(new[] { "waited" }, host.Seen);

        host.Enabled = true;
        var stopped = host.StartCoroutine(host.WaitSeconds(0.1f));
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        rt.Advance(0.2f);
        // IsDone is true for a stopped routine as well as a finished one. That Seen still holds
        // just the first "waited" is what shows this one was cut off.
        Assert.True(stopped.IsDone);
        Assert.Single(host.Seen);
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_delay_can_be_cancelled_and_stand_still_with_time()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        host.Invoke(Host.PingLater, 1f);
        Assert.True(host.IsInvoking(Host.PingLater));
        // 0.9 and then 1.1 seconds in total bracket the one-second delay, so a call that is early
        // or late fails.
        rt.Advance(0.9f);
        Assert.Equal(0, host.Calls);
        rt.Advance(0.2f);
        Assert.Equal(1, host.Calls);
        Assert.False(host.IsInvoking(Host.PingLater));
        rt.Advance(2f);
        Assert.Equal(1, host.Calls);

        // Two calls of the same kind are pending together, and a single cancel removes both.
        host.Invoke(Host.PingLater, 0.1f);
        host.Invoke(Host.PingLater, 0.2f);
        host.CancelInvoke(Host.PingLater);
        Assert.False(host.IsInvoking(Host.PingLater));
        rt.Advance(1f);
        Assert.Equal(1, host.Calls);

        Time.TimeScale = 0f;
        host.Invoke(Host.PingLater, 0.1f);
        rt.Advance(5f);
        Assert.Equal(1, host.Calls);
        Time.TimeScale = 1f;
        rt.Advance(0.2f);
        Assert.Equal(2, host.Calls);

        // A call is one of the behaviour's own methods: another type's is refused at once.
        Assert.Throws<ArgumentException>(() => host.Invoke(Other.NothingLater, 0.1f));
    }

    [Fact]
    public void A_delayed_call_made_after_others_have_ended_calls_its_own_behaviour_and_allocates_nothing()
    {
        using var rt = new TestRuntime();
        var first = new GameObject("first").AddComponent<Host>();
        var second = new GameObject("second").AddComponent<Host>();
        // The first call ends by firing and the second by being cancelled, so records given back
        // in both ways come before the measured call.
        first.Invoke(Host.PingLater, 0.1f);
        rt.Advance(0.2f);
        first.Invoke(Host.PingLater, 0.1f);
        first.CancelInvoke(Host.PingLater);
        rt.Advance(0.05f);

        // Both records of the first behaviour's calls are spares now: the next call takes one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Invoke(Host.PingLater, 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(first.IsInvoking(Host.PingLater));
        Assert.True(second.IsInvoking(Host.PingLater));
        rt.Advance(0.2f);
        // First stays at 1: a reused record must call its new behaviour and not the one it served
        // before.
        Assert.Equal((1, 1), (first.Calls, second.Calls));
    }

    [Fact]
    public void Scene_events_raise_their_actions_in_order()
    {
        var order = new List<int>();
        var e = new SceneEvent();
        e.AddListener(() => order.Add(1));
        // This listener binds another while the event is being raised. The raise goes on over the
        // list it began with, so 9 is not added and the third listener still runs.
        e.AddListener(() => { order.Add(2); e.AddListener(() => order.Add(9)); });
        e.AddListener(() => order.Add(3));
        e.Invoke();
        Assert.Equal(new[] { 1, 2, 3 }, order);

        // Raised in play, with its listeners as bound: the list raised was made when they were bound.
        var quiet = new SceneEvent();
        int raised = 0;
        // The delegate is made before the memory count is read, so its own allocation is not
        // measured. Bound twice, it is raised twice.
        Action count = () => raised++;
        quiet.AddListener(count);
        quiet.AddListener(count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Random_ranges_exclude_the_integer_top_and_include_both_float_bounds()
    {
        // A fixed seed makes the 2000 draws the same on every run, so the set check cannot fail by
        // chance.
        var r = new RandomSource(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty integer range gives back its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => r.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // Both sequences are drawn lazily while they are compared. Each has its own source, so
        // taking turns does not disturb either, and equal seeds must give equal numbers.
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)));
    }
}
