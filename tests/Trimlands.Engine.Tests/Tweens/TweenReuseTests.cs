/*
 * Checks that a tween object reused after its end keeps no settings, callbacks, hide target or id
 * from its earlier life. Each test opens a TestRuntime before making objects and moves time only
 * through it, first ending a tween by completion or Kill and then creating another that should
 * take over the object. Leftovers are looked for both in the properties of the new tween and in
 * what happens when it plays to its end.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Tweening;

/// <summary>Ended transform and UI tweens are handed out again: the next tween must not tell it is not new.</summary>
public sealed class TweenReuseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_handed_out_again_after_its_end_plays_as_a_new_one(bool killed)
    {
        using var rt = new TestRuntime();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int firstCompletions = 0, secondCompletions = 0;
        var first = a.TweenLocalPosition(new Vector3(5f, 0f, 0f), 0.5f)
            .SetDelay(0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetUnscaled().SetId("first")
            .OnComplete(() => firstCompletions++);
        if (killed)
        {
            // With the 0.25 s delay this is 0.25 s into the first loop. The other branch runs past
            // the whole length, 0.25 + 2 × 0.5 = 1.25 s.
            rt.Advance(0.5f);
            first.Kill();
        }
        else rt.Advance(1.5f);
        rt.Advance(0.1f);
        Assert.False(Tweens.IsTweening("first"));

        b.LocalScale = Vector3.Zero;
        var second = b.TweenScale(2f, 1f).OnComplete(() => secondCompletions++);
        // The ended tween is the one handed out, and it carries nothing of its first life.
        Assert.Same(first, second);
        // These are the values of a tween with nothing set; the first life had a 0.25 s delay,
        // Linear, 2 loops, unscaled time and the id "first".
        Assert.Equal((0f, Ease.OutQuad, 1, false, null), (second.Delay, second.Ease, second.Loops, second.IsUnscaled, second.Id));
        Assert.Same(b, second.Target);
        Assert.True(second.IsActive);
        Assert.False(second.HasStarted || second.IsComplete);
        // The old id must no longer lead to the reused object, or this call would kill the second
        // tween.
        Assert.Equal(0, Tweens.Kill("first"));
        // Kept so that a reused tween still writing to its old target would show up as a change
        // here.
        var aWhere = a.LocalPosition;

        rt.Advance(0.5f);
        Assert.InRange(b.LocalScale.X, 0.1f, 1.99f);
        rt.Advance(0.5f);
        Assert.Equal(new Vector3(2f), b.LocalScale);
        Assert.Equal(aWhere, a.LocalPosition);
        // A completion action left over from the first life would raise firstCompletions when the
        // second tween ends.
        Assert.Equal((killed ? 0 : 1, 1), (firstCompletions, secondCompletions));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_that_hides_its_object_hides_it_only_on_completion_and_the_next_tween_made_of_it_hides_nothing()
    {
        using var rt = new TestRuntime();
        var panel = new GameObject("panel");
        var killedPanel = new GameObject("killed");
        panel.transform.TweenScale(0f, 0.5f).OnCompleteHide(panel);
        var killed = killedPanel.transform.TweenScale(0f, 0.5f).OnCompleteHide(killedPanel);
        rt.Advance(0.25f);
        killed.Kill();
        Assert.True(panel.ActiveSelf);
        // The total is now 0.6 s, past the 0.5 s length, so both panels would be hidden by now had
        // one tween not been killed.
        rt.Advance(0.35f);
        Assert.False(panel.ActiveSelf);
        Assert.True(killedPanel.ActiveSelf);

        // The ended tweens are handed out again: neither remembers the object it hid.
        panel.SetActive(true);
        panel.transform.TweenScale(1f, 0.2f);
        killedPanel.transform.TweenScale(1f, 0.2f);
        // Longer than the 0.2 s tweens, so both complete; a remembered hide would run at that
        // point.
        rt.Advance(0.3f);
        Assert.True(panel.ActiveSelf && killedPanel.ActiveSelf);
    }

    [Fact]
    public void A_two_part_id_is_the_id_of_the_string_it_makes()
    {
        using var rt = new TestRuntime();
        var a = new GameObject("BladeA").transform;
        var b = new GameObject("BladeB").transform;
        var c = new GameObject("BladeC").transform;
        a.TweenScale(1f, 1f).SetId("ScaleUp", a.Name);
        // Two tweens now share the id "ScaleUpBladeA": the one on a ends after 1 s, this one after
        // 3 s.
        b.TweenScale(1f, 3f).SetId("ScaleUp", "BladeA");
        // Passing a GameObject uses its name as the second part, which gives "ScaleUpBladeC".
        c.TweenScale(1f, 3f).SetId("ScaleUp", c.gameObject);
        new GameObject("e").transform.TweenScale(1f, 3f).SetId("ScaleUp" + "BladeE");

        Assert.True(Tweens.IsTweening(string.Concat("ScaleUp", "Blade", "A")));
        Assert.True(Tweens.IsTweening("ScaleUpBladeC"));
        // An id matches only as a whole, not by its beginning.
        Assert.False(Tweens.IsTweening("ScaleUpBlade"));
        // The first tween of the id ends and is named again as another tween: the id's other tween is still found.
        rt.Advance(1.1f);
        new GameObject("d").transform.TweenScale(1f, 3f).SetId("Other", "Name");
        Assert.True(Tweens.IsTweening("ScaleUpBladeA"));
        Assert.True(Tweens.IsTweening("OtherName"));
        // Only the tween on b is left under this id at 1.1 s, hence 1 and not 2.
        Assert.Equal(1, Tweens.Kill("ScaleUp", "BladeA"));
        Assert.False(Tweens.IsTweening("ScaleUpBladeA"));
        Assert.Equal(1, Tweens.Kill("ScaleUp", "BladeC"));
        Assert.Equal(1, Tweens.Kill("ScaleUp", "BladeE"));
        Assert.Equal(1, Tweens.Kill("OtherName"));
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
