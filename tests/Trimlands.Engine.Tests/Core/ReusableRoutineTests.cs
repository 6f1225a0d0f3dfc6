using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class ReusableRoutineTests
{
    private sealed class Host : MonoBehaviour
    {
        /// <summary>(label, what): "begin" at the start of a run, "end" after its wait.</summary>
        public readonly List<(string Label, string What)> Seen = new(64);
    }

    /// <summary>Says it began, waits its delay, says it ended.</summary>
    private sealed class Blink : Routine
    {
        public Host? Owner;
        public string Label = "";
        public float Delay;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Owner!.Seen.Add((Label, "begin"));
                    return WaitSeconds(Delay, 1);
                default:
                    Owner!.Seen.Add((Label, "end"));
                    return false;
            }
        }
    }

    /// <summary>Says it began, then once at each of the next two frame ends.</summary>
    private sealed class TwoFrameEnds : Routine
    {
        public Host? Owner;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Owner!.Seen.Add(("ends", "begin"));
                    return EndOfFrame(1);
                case 1:
                    Owner!.Seen.Add(("ends", "first"));
                    return EndOfFrame(2);
                default:
                    Owner!.Seen.Add(("ends", "end"));
                    return false;
            }
        }
    }

    private static Blink Start(Host host, Blink blink, string label, float delay)
    {
        blink.Owner = host;
        blink.Label = label;
        blink.Delay = delay;
        host.StartCoroutine(blink);
        return blink;
    }

    [Fact]
    public void A_routine_started_again_runs_from_its_first_step_with_its_new_settings_and_nothing_of_the_last_run()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        var blink = Start(host, new Blink(), "a", 0.1f);
        rt.Advance(0.2f);
        Assert.Equal(new[] { ("a", "begin"), ("a", "end") }, host.Seen);
        Assert.False(blink.IsRunning);

        // The second run waits its own, longer delay: the last run's wait is not kept.
        host.Seen.Clear();
        Start(host, blink, "b", 0.5f);
        rt.Advance(0.2f);
        Assert.Equal(new[] { ("b", "begin") }, host.Seen);
        rt.Advance(0.4f);
        Assert.Equal(new[] { ("b", "begin"), ("b", "end") }, host.Seen);

        // A run stopped while it waits (the object was deactivated) never comes back, and the run
        // started right after it, in the same frame, runs once.
        host.Seen.Clear();
        Start(host, blink, "c", 0.1f);
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        Start(host, blink, "d", 0.1f);
        rt.Advance(0.3f);
        Assert.Equal(new[] { ("c", "begin"), ("d", "begin"), ("d", "end") }, host.Seen);

        // The same when the new run waits for something else than the stopped one did: the stopped
        // run's place among the frame's waits does not wake the new one early.
        host.Seen.Clear();
        var ends = new TwoFrameEnds { Owner = host };
        host.StartCoroutine(ends);
        rt.Frame();
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        Start(host, blink, "e", 0.5f);
        host.StartCoroutine(ends);
        rt.Frame();
        Assert.Equal(new[] { ("ends", "begin"), ("ends", "first"), ("e", "begin"), ("ends", "begin"), ("ends", "first") }, host.Seen);
    }

    [Fact]
    public void Overlapping_runs_take_routines_of_a_pool_and_a_routine_still_running_cannot_be_started_twice()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        var pool = new RoutinePool<Blink>();
        var first = Start(host, pool.Get(), "1", 0.3f);
        rt.Advance(0.1f);
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(first));
        var second = Start(host, pool.Get(), "2", 0.3f);
        Assert.NotSame(first, second);
        rt.Advance(0.25f);
        Assert.Equal(new[] { ("1", "begin"), ("2", "begin"), ("1", "end") }, host.Seen);
        rt.Advance(0.2f);
        Assert.Equal(("2", "end"), host.Seen[^1]);

        // Both ended: the pool hands them out again and makes no third.
        Start(host, pool.Get(), "3", 0.1f);
        Start(host, pool.Get(), "4", 0.1f);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Starting_a_routine_again_allocates_nothing_and_another_routine_can_wait_for_it()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        var blink = Start(host, new Blink(), "warm", 0.1f);
        rt.Advance(0.2f);
        host.Seen.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Start(host, blink, "again", 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        rt.Advance(0.2f);
        host.StartCoroutine(Outer(host, blink));
        rt.Advance(0.2f);
        Assert.Equal(new[] { ("again", "begin"), ("again", "end"), ("inner", "begin"), ("inner", "end"), ("outer", "end") }, host.Seen);
    }

    [Fact]
    public void First_runs_and_runs_stopped_while_waiting_then_started_again_allocate_nothing_and_stop_only_themselves()
    {
        using var rt = new TestRuntime();
        var host = new GameObject("h").AddComponent<Host>();
        var a = new Blink();
        var b = new Blink();
        var c = new Blink();
        // The scheduler's lists have had their room from earlier play.
        var other = new GameObject("o").AddComponent<Host>();
        for (int k = 0; k < 8; k++) Start(other, new Blink(), "warm", 0.05f);
        rt.Advance(0.1f);

        // The object's first routines, each routine's first run, and a run stopped while it waits and
        // started again in the same frame, all without making anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Start(host, a, "a", 0.1f);
        Start(host, b, "b", 0.1f);
        Start(host, c, "c", 0.3f);
        host.StopCoroutine(b);
        Start(host, b, "b2", 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Stopped and started again once more before either earlier run has left its list.
        host.StopCoroutine(b);
        Start(host, b, "b3", 0.1f);

        // Stopping the middle one of the owner's routines leaves the others running.
        host.StopCoroutine(a);
        rt.Advance(0.2f);
        Assert.Equal(new[] { ("a", "begin"), ("b", "begin"), ("c", "begin"), ("b2", "begin"), ("b3", "begin"), ("b3", "end") }, host.Seen);
        host.StopAllCoroutines();
        rt.Advance(0.3f);
        Assert.False(c.IsRunning);
        Assert.DoesNotContain(("c", "end"), host.Seen);
        Start(host, c, "c2", 0f);
        rt.Advance(0.05f);
        Assert.Equal(("c2", "end"), host.Seen[^1]);
    }

    private static System.Collections.IEnumerator Outer(Host host, Blink inner)
    {
        inner.Owner = host;
        inner.Label = "inner";
        inner.Delay = 0.1f;
        yield return host.StartCoroutine(inner);
        host.Seen.Add(("outer", "end"));
    }
}
