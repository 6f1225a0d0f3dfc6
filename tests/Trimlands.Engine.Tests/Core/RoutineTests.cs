/*
 * Checks coroutines, delayed calls by method name, scene events and the random source. The runtime
 * tests start work on a Host, move time on with Frame or Advance, then read what Host noted in
 * Seen, Calls or Counter. Waits and delays count game time, so a time scale of zero holds them.
 * The tests of scene events and random ranges need no runtime. Where allocation is measured, the
 * code being measured is given what it needs beforehand, so that only the call itself is counted.
 */
using System.Collections;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : MonoBehaviour
    {
        /// <summary>
        /// Goes up by one per Update, so the difference between two readings tells how many updates
        /// ran in between.
        /// </summary>
        public int Counter;
        public readonly List<string> Seen = new();
        public int Calls;

        public override void Update() => Counter++;

        /// <summary>
        /// Counter is read when the routine starts and again after the wait, so "end:1" means that
        /// exactly one Update came before the end of the frame.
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

        /// <summary>
        /// Notes 1 at once, 2 a frame later, and 4 only when the nested routine has noted 3 and
        /// ended.
        /// </summary>
        public IEnumerator Steps()
        {
            Seen.Add("1");
            yield return null;
            Seen.Add("2");
            yield return StartCoroutine(Inner());
            Seen.Add("4");
        }

        private IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            Seen.Add("3");
        }

        public void Ping() => Calls++;
#pragma warning disable IDE0051 // called only by its name, through Invoke: the test shows private methods are found too
        private void Hidden() => Seen.Add("hidden");
#pragma warning restore IDE0051
    }

    [Fact]
    public void A_routine_waiting_for_the_end_of_the_frame_sees_what_the_frame_did()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        // This frame has already raised Counter, so the result below shows a difference and not
        // the plain count.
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
        Time.TimeScale = 0f;
        // Ten seconds pass without adding any game time, so the whole 0.5 second wait is still
        // ahead when the scale returns to 1, and 0.55 covers it.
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
        // StartCoroutine runs the body up to its first yield before it returns, so "1" is there
        // before any frame.
        var routine = host.StartCoroutine(host.Steps());
        Assert.Equal(new[] { "1" }, host.Seen);
        rt.Frame();
        Assert.Equal(new[] { "1", "2" }, host.Seen);
        // 0.2 seconds covers the inner wait of 0.1 and leaves frames for the outer routine to
        // resume.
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
        // Deactivation ends the routine for good. Activating the object again does not resume it,
        // IsDone reports true, and Seen keeps only the entry from the first half.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        rt.Advance(0.2f);
        Assert.True(stopped.IsDone);
        Assert.Single(host.Seen);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_after_their_delay_and_can_be_cancelled()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        host.Invoke(nameof(Host.Ping), 1f);
        host.Invoke("Hidden", 0.5f);
        Assert.True(host.IsInvoking("Ping"));
        // At 0.9 seconds only the 0.5 second call is due. The next 0.2 brings the total to 1.1 and
        // fires Ping, and the two seconds after that show that it does not repeat.
        rt.Advance(0.9f);
        Assert.Equal(0, host.Calls);
        Assert.Equal(new[] { "hidden" }, host.Seen);
        rt.Advance(0.2f);
        Assert.Equal(1, host.Calls);
        rt.Advance(2f);
        Assert.Equal(1, host.Calls);

        // Calls fall due at 0.1, 0.2 and 0.3 within the 0.35 seconds. With the earlier Ping that
        // makes 4, and the range of 3 to 5 allows for one call falling either side of a frame.
        host.InvokeRepeating("Ping", 0.1f, 0.1f);
        rt.Advance(0.35f);
        host.CancelInvoke("Ping");
        int after = host.Calls;
        rt.Advance(1f);
        Assert.Equal(after, host.Calls);
        Assert.InRange(after, 3, 5);

        // An unknown name does not throw. It is logged by the Invoke call itself, before any frame
        // runs.
        host.Invoke("Missing", 0.1f);
        Assert.True(rt.Log.Contains("Host.Missing couldn't be called"));

        Time.TimeScale = 0f;
        host.Invoke("Ping", 0.1f);
        rt.Advance(5f);
        Assert.Equal(after, host.Calls);
    }

    [Fact]
    public void A_delayed_call_made_after_others_have_ended_calls_its_own_behaviour_and_allocates_nothing()
    {
        using var rt = new TestRuntime();
        var first = new GameObject("first").AddComponent<Host>();
        var second = new GameObject("second").AddComponent<Host>();
        // One call ends by firing and the next by being cancelled, so both ways of giving up a
        // record are covered.
        first.Invoke(nameof(Host.Ping), 0.1f);
        rt.Advance(0.2f);
        first.Invoke(nameof(Host.Ping), 0.1f);
        first.CancelInvoke(nameof(Host.Ping));
        rt.Advance(0.05f);

        // Both records of the first behaviour's calls are spares now: the next call takes one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Invoke(nameof(Host.Ping), 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(first.IsInvoking(nameof(Host.Ping)));
        Assert.True(second.IsInvoking(nameof(Host.Ping)));
        rt.Advance(0.2f);
        // The cancelled call never counted for the first behaviour, and the reused record reached
        // its new owner, not the old one.
        Assert.Equal((1, 1), (first.Calls, second.Calls));
    }

    [Fact]
    public void Scene_events_raise_their_actions_in_order()
    {
        var order = new List<int>();
        var e = new SceneEvent();
        e.AddListener(() => order.Add(1));
        // This listener adds another while the event is being raised. The addition must not join
        // the raise in progress, so 9 is missing from the order.
        e.AddListener(() => { order.Add(2); e.AddListener(() => order.Add(9)); });
        e.AddListener(() => order.Add(3));
        e.Invoke();
        Assert.Equal(new[] { 1, 2, 3 }, order);

        // Raised in play, with its listeners as bound: the list raised was made when they were bound.
        var quiet = new SceneEvent();
        int raised = 0;
        // The delegate is made here so that its allocation falls outside the measured part.
        Action count = () => raised++;
        quiet.AddListener(count);
        // Adding the same action twice is not merged: one raise calls it twice.
        quiet.AddListener(count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Random_ranges_exclude_the_integer_top_and_include_both_float_bounds()
    {
        var r = new RandomSource(7);
        // With 2000 draws over three values the set is all but certain to hold each of them, and a
        // single 3 would break the equality.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // Equal bounds leave nothing below the top, and the bound itself is returned.
        Assert.Equal(5, r.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => r.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // Equal seeds must give equal sequences, draw for draw.
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)));
    }
}
