/*
 * Checks how an Animator chooses, times and leaves its states, and how a SkinnedMeshRenderer
 * stores and applies blend shape weights. The animator tests share one small controller from
 * MakeWalker, set bools or play states by name, and move time on through a TestRuntime. Bools pick
 * a base state, and a played state overrides it until it ends or, if it was not declared, is held.
 * The runtime is created first in each test, before any game object.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Builds an animator whose two bools map to states, IsWalking before ShouldCut, and that order
    /// decides when both are set. Cut is mapped without being declared, and Idle is named nowhere
    /// here: it is the state the tests expect when no bool is set.
    /// </summary>
    private static Animator MakeWalker()
    {
        var controller = new AnimatorController("Character");
        controller.BoolStates["IsWalking"] = "Walk";
        controller.BoolStates["ShouldCut"] = "Cut";
        controller.AddState("Walk", 0.8f, AnimatorStateEnd.Loop);
        controller.AddState("Jump", 0.5f, AnimatorStateEnd.ReturnToBase);
        var animator = new GameObject("Player").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Bool_parameters_pick_the_base_state_in_table_order()
    {
        using var rt = new TestRuntime();
        var a = MakeWalker();
        Assert.Equal("Idle", a.CurrentState);

        a.SetBool("IsWalking", true);
        Assert.Equal("Walk", a.CurrentState);
        Assert.True(a.GetBool("IsWalking"));
        a.SetBool("ShouldCut", true);
        Assert.Equal("Walk", a.CurrentState); // listed first
        a.SetBool("IsWalking", false);
        Assert.Equal("Cut", a.CurrentState);
        a.SetBool("ShouldCut", false);
        Assert.Equal("Idle", a.CurrentState);
        Assert.False(a.GetBool("Unknown"));
    }

    [Fact]
    public void A_played_state_runs_its_length_then_returns_to_what_the_bools_pick_now()
    {
        using var rt = new TestRuntime();
        var a = MakeWalker();
        a.Play("Jump");
        Assert.Equal("Jump", a.CurrentState);

        a.SetBool("IsWalking", true); // does not cut the jump short
        rt.Advance(0.25f);
        Assert.Equal("Jump", a.CurrentState);
        // A quarter second into a half-second state is 0.5. The range leaves room for time moving
        // in whole frames.
        Assert.InRange(a.NormalizedTime, 0.45f, 0.55f);

        // StateEntries shows a restart that the state's name would hide, as Jump would read the
        // same either way.
        int entries = a.StateEntries;
        a.Play("Jump");               // already playing: no restart
        Assert.Equal(entries, a.StateEntries);

        // 0.25 + 0.3 = 0.55 seconds passes Jump's 0.5, so it ends. IsWalking, set during the jump,
        // takes effect now.
        rt.Advance(0.3f);
        Assert.Equal("Walk", a.CurrentState);
        a.SetBool("IsWalking", false);
        Assert.Equal("Idle", a.CurrentState);

        a.Play("Jump");
        rt.Advance(0.2f);
        a.Play("Jump", 0f);            // explicit time: restarts
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void Playback_speed_scales_state_time_and_a_disabled_animator_holds_its_pose()
    {
        using var rt = new TestRuntime();
        var a = MakeWalker();
        a.Play("ShowAlertText");       // not declared: played, timed and held
        a.Speed = 2f;
        rt.Advance(0.5f);
        // Half a second at speed 2 is one second of state time, compared to two decimals because
        // it is summed over frames.
        Assert.Equal(1f, a.StateTime, 2);
        Assert.Equal(1f, a.NormalizedTime);

        rt.Advance(1f);
        Assert.Equal("ShowAlertText", a.CurrentState);
        Assert.Equal(1f, a.NormalizedTime); // held at the end

        // Set before disabling, so that the state and its time survive. The next test leaves this
        // flag alone and sees both state and bools reset.
        a.KeepStateOnDisable = true;
        a.Enabled = false;
        float held = a.StateTime;
        rt.Advance(0.5f);
        Assert.Equal(held, a.StateTime);
        Assert.Equal("ShowAlertText", a.CurrentState);
    }

    [Fact]
    public void Deactivating_resets_parameters_and_state_and_copies_start_fresh()
    {
        using var rt = new TestRuntime();
        var a = MakeWalker();
        a.SetBool("IsWalking", true);

        // Copied while the original is walking: the controller is shared by reference, but the
        // bools are not carried over, so the copy starts in Idle.
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        Assert.Same(a.Controller, copy.Controller);
        Assert.Equal("Idle", copy.CurrentState);
        copy.SetBool("IsWalking", true);
        Assert.Equal("Walk", copy.CurrentState);

        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.False(a.GetBool("IsWalking"));
        Assert.Equal("Idle", a.CurrentState);
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(50f, 50f)]
    [InlineData(100f, 100f)]
    [InlineData(150f, 100f)]
    [InlineData(float.NaN, 0f)]
    public void Blend_shape_weights_are_clamped_to_zero_to_a_hundred(float set, float expected)
    {
        using var rt = new TestRuntime();
        var pile = new GameObject("GrassOfBakalu").AddComponent<SkinnedMeshRenderer>();
        // A weight of 20 goes in first, so an expected 0 must come from the second call and not
        // from a weight that was never set. NaN needs its own handling, because an ordinary clamp
        // lets it through.
        pile.SetBlendShapeWeight(0, 20f);
        pile.SetBlendShapeWeight(0, set);
        Assert.Equal(expected, pile.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Blend_shapes_move_vertices_by_their_weight()
    {
        using var rt = new TestRuntime();
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX } };
        var shapes = new BlendShapeSet();
        // One offset for each vertex of the mesh, in the same order. Add returns the index by
        // which the weight is set.
        int eaten = shapes.Add("Eaten", new[] { new Vector3(0, -1, 0), new Vector3(0, -2, 0) });
        var pile = new GameObject("Pile").AddComponent<SkinnedMeshRenderer>();
        pile.Mesh = mesh;
        pile.BlendShapes = shapes;

        // The weights' room comes with the shapes: the first weight set (a cow's first bite) makes nothing.
        int version = pile.WeightsVersion;
        // The counter covers this thread alone, so work on other threads cannot disturb the
        // comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pile.SetBlendShapeWeight(eaten, 50f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(version, pile.WeightsVersion);
        Span<Vector3> morphed = stackalloc Vector3[2];
        pile.ApplyBlendShapes(morphed);

        Assert.Equal(new Vector3(0, -0.5f, 0), morphed[0]);
        // Weight 50 applies half the offset: (1, 0, 0) + 0.5 x (0, -2, 0) = (1, -1, 0).
        Assert.Equal(new Vector3(1, -1f, 0), morphed[1]);
        Assert.Equal(0, shapes.IndexOf("Eaten"));
        // An index beyond the one shape reads as weight 0 instead of throwing.
        Assert.Equal(0f, pile.GetBlendShapeWeight(7));
    }
}
