/*
 * Plays tweens on a TestRuntime frame by frame and checks values, callbacks and counts at chosen
 * moments. The tests make their runtime first, because GameObject, Tweens and Time are then used
 * without naming one, and they move time on with Frame, Frames or Advance. A frame is worth 1/60
 * s: 59 of them leave a one-second tween running and the 60th ends it. Checks of a finished value
 * are mostly exact, while those in mid-flight allow for rounding or for the curve. The two easing
 * tests call Easing directly and need no runtime.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

// Not "…Tests.Tweens": a namespace of that name would hide the Tweens class in these files.
namespace Trimlands.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// A component with one plain float, tweened through a getter and a setter. Being a component,
    /// it can also be a tween's target and be destroyed apart from its GameObject.
    /// </summary>
    private sealed class Gauge : MonoBehaviour
    {
        public float Value;
    }

    /// <summary>
    /// Expected values follow from the curves and are compared to five decimals. InOutQuad at 0.25
    /// is 2 * 0.25² = 0.125, and InOutBounce at 0.25 is (1 - 0.765625) / 2 = 0.1171875, which uses
    /// the OutBounce row. OutBack and OutElastic pass 1 on their way, so a result must not be
    /// clamped to the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.Flash, 0.1f, 0.5f)]
    [InlineData(Ease.Flash, 0.5f, 0.96875f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Every_ease_starts_exactly_at_zero_and_ends_exactly_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // No tolerance here: a tween can land exactly on its end only if the curve gives
            // exactly 1. A time past the end, such as 1.5, must give 1 as well.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        }
        // The enum's zero value is OutQuad, so an Ease that was never set eases out; a new member
        // placed at zero would change that.
        Assert.Equal(Ease.OutQuad, default(Ease));
    }

    [Fact]
    public void A_position_tween_lands_exactly_on_its_end_at_its_duration_and_completes_once()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("mover").transform;
        t.Position = new Vector3(0.1f, 0.2f, 0.3f);
        var end = new Vector3(3.3f, -1.7f, 6.1f);
        int completions = 0;
        Vector3 seenAtCompletion = default;
        // The action stores the position it sees, which shows that the end value is written before
        // the completion runs.
        var tween = t.TweenPosition(end, 1f).OnComplete(() =>
        {
            completions++;
            seenAtCompletion = t.Position;
        });

        rt.Frames(59);
        Assert.NotEqual(end, t.Position);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        rt.Frame();
        Assert.Equal(end, t.Position);
        Assert.Equal(end, seenAtCompletion);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        // A further second of frames would bring out a second completion, or a finished tween that
        // was still counted as active.
        rt.Advance(1f);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_by_id_stops_a_tween_where_it_is_without_its_completion()
    {
        using var rt = new TestRuntime();
        var a = new GameObject("BladeA").transform;
        var b = new GameObject("BladeB").transform;
        // Both scales start at zero, so a value strictly inside 0 to 1 after a quarter of the two
        // seconds shows that the tween was under way when killed.
        a.LocalScale = b.LocalScale = Vector3.Zero;
        int completions = 0;
        a.TweenScale(1f, 2f).SetId("ScaleUp" + a.Name).OnComplete(() => completions++);
        b.TweenScale(1f, 2f).SetId("ScaleUp" + b.Name).OnComplete(() => completions++);

        rt.Advance(0.5f);
        // The id is built afresh, as a cut builds it: ids compare by value.
        string id = string.Concat("ScaleUp", "Blade", "A");
        Assert.True(Tweens.IsTweening(id));
        // Kill returns how many tweens it stopped: 1 here, and 0 at the end of the test, when the
        // id no longer has a running tween.
        Assert.Equal(1, Tweens.Kill(id));
        Assert.False(Tweens.IsTweening(id));
        var stoppedAt = a.LocalScale;
        Assert.InRange(stoppedAt.X, 0.1f, 0.9f);

        // 0.5 + 2 s is past the two-second length, so b has finished and the single completion
        // counted below is its own.
        rt.Advance(2f);
        Assert.Equal(stoppedAt, a.LocalScale);
        Assert.Equal(Vector3.One, b.LocalScale);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Kill(id));
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_completes_even_during_the_delay()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("door").transform;
        bool completed = false;
        // At 0.5 s of a 5 s delay the tween has not begun to move, so completing it has to write
        // the end value without any earlier step.
        var tween = t.TweenLocalPosition(new Vector3(0, 4, 0), 1f).SetDelay(5f).OnComplete(() => completed = true);
        rt.Advance(0.5f);

        tween.Kill(complete: true);
        Assert.Equal(new Vector3(0, 4, 0), t.LocalPosition);
        Assert.True(completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_delay_runs_first_and_the_start_value_is_read_when_it_ends()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("slider").transform;
        t.TweenLocalMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        rt.Advance(0.25f);
        Assert.Equal(0f, t.LocalPosition.X);
        t.LocalPosition = new Vector3(5f, 2f, 0f); // moved by someone else during the delay

        rt.Advance(0.75f); // 0.5 s into the tween
        // Half of the way from 5 to 10 is 7.5; a start value read when the tween was made would
        // have given 0 + 10 * 0.5 = 5.
        Assert.Equal(7.5f, t.LocalPosition.X, 3);
        // The tween moves X alone, so the Y set by the other writer has to survive its writes.
        Assert.Equal(2f, t.LocalPosition.Y);

        rt.Advance(0.5f);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    /// <summary>
    /// The two tweens differ in the clock they follow. Both are 0.2 s past their delay when the
    /// time scale drops to 0; five seconds later the unscaled one is done and the other has not
    /// moved.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_unscaled_ones_keep_running()
    {
        using var rt = new TestRuntime();
        var world = new GameObject("world").transform;
        var panel = new GameObject("panel").AddComponent<Gauge>();
        world.TweenMoveY(1f, 1f).SetDelay(0.1f);
        Tweens.To(() => panel.Value, v => panel.Value = v, 1f, 1f).SetDelay(0.1f).SetUnscaled().SetTarget(panel);

        rt.Advance(0.3f);
        float frozenAt = world.Position.Y;
        Assert.True(frozenAt > 0f);
        Time.TimeScale = 0f;
        rt.Advance(5f);
        Assert.Equal(frozenAt, world.Position.Y);
        Assert.Equal(1f, panel.Value);

        // The frozen tween goes on from where it stood: 0.3 s before the stop and 1 s after it
        // cover the 1.1 s of delay and length.
        Time.TimeScale = 1f;
        rt.Advance(1f);
        Assert.Equal(1f, world.Position.Y);
    }

    /// <summary>
    /// Targets come in three forms here: a transform tweened by its own method, a GameObject given
    /// to SetTarget, and a single component given to SetTarget. Losing any of them ends the tween
    /// without its completion action.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        using var rt = new TestRuntime();
        int completions = 0;
        var doomed = new GameObject("doomed");
        var move = doomed.transform.TweenPosition(new Vector3(9, 0, 0), 1f).OnComplete(() => completions++);
        var gauge = doomed.AddComponent<Gauge>();
        var fill = Tweens.To(() => gauge.Value, v => gauge.Value = v, 1f, 1f).SetTarget(doomed).OnComplete(() => completions++);

        // Only the component goes: its tween ends, the object's own tween plays on.
        var survivor = new GameObject("survivor");
        var meter = survivor.AddComponent<Gauge>();
        var meterFill = Tweens.To(() => meter.Value, v => meter.Value = v, 1f, 1f).SetTarget(meter).OnComplete(() => completions++);
        var grow = survivor.transform.TweenScale(2f, 1f).OnComplete(() => completions++);

        rt.Advance(0.3f);
        EngineObject.Destroy(doomed);
        EngineObject.Destroy(meter);
        rt.Frame();
        // Read after the frame that follows Destroy, so that a write during that frame is not
        // taken for a tween that lives on.
        float meterAt = meter.Value;
        rt.Advance(2f);

        Assert.False(move.IsActive);
        Assert.False(fill.IsActive);
        Assert.False(meterFill.IsActive);
        // Neither active nor complete is the mark of a tween that was ended early. The one
        // completion counted below belongs to grow, whose object still exists.
        Assert.False(move.IsComplete || fill.IsComplete || meterFill.IsComplete);
        Assert.Equal(meterAt, meter.Value);
        Assert.True(grow.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void An_euler_rotation_tween_turns_the_shortest_way_round()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("gate").transform;
        t.Rotation = Mathx.Euler(0, 350, 0);
        t.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        rt.Advance(0.25f);
        // From 350 to 10 degrees is 20 through zero, so a quarter of the way is 355. DeltaAngle
        // turns that into -5 and keeps the range clear of the wrap; the long way round would stand
        // at 265, or -95.
        Assert.InRange(Mathx.DeltaAngle(0f, t.EulerAngles.Y), -5.5f, -4.5f);
        rt.Advance(0.25f);
        Assert.InRange(Mathx.DeltaAngle(0f, t.EulerAngles.Y), -0.5f, 0.5f);
        rt.Advance(0.5f);
        Assert.True(Mathx.Angle(t.Rotation, Mathx.Euler(0, 10, 0)) < 0.01f);
    }

    /// <summary>
    /// Covers two ordering rules: a tween made while another completes waits for the next frame,
    /// and tweens of one value that end in the same frame write in the order they were made.
    /// </summary>
    [Fact]
    public void A_tween_made_in_a_completion_action_starts_next_frame_and_a_later_tween_of_the_same_value_wins()
    {
        using var rt = new TestRuntime();
        var g = new GameObject("fill").AddComponent<Gauge>();
        Tween? follow = null;
        Tweens.To(() => g.Value, v => g.Value = v, 1f, 0.5f)
            .OnComplete(() => follow = Tweens.To(() => g.Value, v => g.Value = v, 0f, 0.5f));
        rt.Advance(0.5f);
        Assert.NotNull(follow);
        Assert.False(follow!.HasStarted);
        // Still 1, since the new tween towards 0 has not written anything in the frame that
        // created it.
        Assert.Equal(1f, g.Value);
        rt.Frame();
        Assert.True(follow.HasStarted);
        Assert.True(g.Value < 1f);

        // Two tweens of one value made in the same frame with the same length: the later one's end stays.
        rt.Advance(1f);
        Tweens.To(() => g.Value, v => g.Value = v, 0.3f, 0.2f);
        Tweens.To(() => g.Value, v => g.Value = v, 1f, 0.2f);
        rt.Advance(0.5f);
        Assert.Equal(1f, g.Value);
    }

    /// <summary>
    /// Midway through the second loop both types stand at 5, one rising and one falling, so the
    /// final value tells them apart. Yoyo ends at its start after an even number of loops and at
    /// its end after an odd one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 5f, 10f)]
    public void Loops_restart_or_come_back_and_complete_after_the_last(LoopType type, int loops, float midSecondLoop, float final)
    {
        using var rt = new TestRuntime();
        var g = new GameObject("g").AddComponent<Gauge>();
        int completions = 0;
        Tweens.To(() => g.Value, v => g.Value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completions++);

        rt.Advance(1.5f);
        Assert.Equal(midSecondLoop, g.Value, 2);
        // Stops 0.05 s, or three frames, before the last loop ends: at 1.95 s for two loops and
        // 2.95 s for three. Completions of the earlier loops would show here.
        rt.Advance(loops - 1.5f - 0.05f);
        Assert.Equal(0, completions);
        rt.Advance(0.05f);
        Assert.Equal(final, g.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_endless_loop_plays_until_killed()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("buoy").transform;
        var bob = t.TweenLocalMoveY(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetId("bob");
        // 10.25 s is 20.5 loops of 0.5 s, so the tween is halfway through a forward pass, clear of
        // both ends.
        rt.Advance(10.25f);
        Assert.True(bob.IsActive);
        Assert.InRange(t.LocalPosition.Y, 0.1f, 0.9f);
        Tweens.Kill("bob");
        Assert.False(bob.IsActive);
    }

    [Fact]
    public void A_sequence_plays_its_items_in_order_on_one_timeline()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("box").transform;
        var log = new List<string>();
        // Timeline: move and scale share 0 to 0.5 s, the pause lasts until 0.75, the callback sits
        // there, and the second move runs to 1.25. Join adds no length because it starts with the
        // item before it.
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .Join(t.TweenScale(2f, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("paused"))
            .Append(t.TweenLocalMoveX(3f, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, seq.Duration, 4);

        rt.Advance(0.25f);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        rt.Advance(0.35f);
        Assert.Equal(new[] { "moved" }, log);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(2f, t.LocalScale.X);
        // The second move reads its start (x = 1) when the timeline reaches it.
        rt.Advance(0.4f);
        Assert.Equal(new[] { "moved", "paused" }, log);
        // At 1.0 s the second move is halfway: 1 + (3 - 1) * 0.5 = 2. A start read when the
        // sequence was built would have been 0 and given 1.5.
        Assert.Equal(2f, t.LocalPosition.X, 2);
        rt.Advance(0.25f);
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.Equal(new[] { "moved", "paused", "done" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_looping_sequence_rewinds_its_items_and_runs_its_callbacks_every_loop()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("hop").transform;
        int ticks = 0;
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => ticks++);
        seq.SetLoops(2);

        rt.Advance(0.75f);
        Assert.Equal(1, ticks);
        // Halfway through the second loop the box is back at 0.5, so the item replays from its
        // first start, 0; a start read again at the loop's turn would have left it at 1.
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        rt.Advance(0.25f);
        Assert.Equal(2, ticks);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Steady_frames_with_running_tweens_allocate_nothing()
    {
        using var rt = new TestRuntime();
        var gauges = new List<Gauge>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("t" + i);
            // Lengths of 100 s outlast the 390 frames (6.5 s) played here, so no tween ends and
            // the frames measured have a constant load.
            go.transform.TweenPosition(new Vector3(i, 1, 0), 100f);
            go.transform.TweenRotation(new Vector3(0, 90, 0), 100f).SetEase(Ease.InOutBounce);
            var g = go.AddComponent<Gauge>();
            Tweens.To(() => g.Value, v => g.Value = v, 1f, 100f).SetTarget(g).SetLoops(-1, LoopType.Yoyo);
            gauges.Add(g);
        }
        // Lets the tweens start and the code they use be compiled before the counting begins.
        rt.Frames(30);
        // Steady play allocates nothing in any stretch of frames. A one-off allocation of the runtime's
        // own (code compiled again while a loaded machine's test runs) can land in one stretch: a
        // frame that allocates shows in every one of them.
        var stretches = new long[3];
        for (int s = 0; s < stretches.Length; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Frames(120);
            stretches[s] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(stretches.Min() == 0, $"every stretch of 120 frames allocated: {string.Join(", ", stretches)} bytes");
        // 50 objects with three tweens each are still running, so the zero was not measured on
        // idle frames.
        Assert.Equal(150, Tweens.ActiveCount);
    }
}
