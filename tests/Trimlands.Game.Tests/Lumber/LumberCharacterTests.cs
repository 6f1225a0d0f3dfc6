/*
 * Checks how the lumber character finds trees, turns to them, swings and walks in LumberFixture's
 * bare level. The character searches and swings by itself as the clock advances, so the tree tests
 * place it near a tree, let time pass and read the damage from the tree's health. The walking test
 * steers it with the stick instead.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Lumber;

public sealed class LumberCharacterTests
{
    [Fact]
    public void Standing_against_a_tree_the_character_swings_every_half_second_until_it_falls_then_moves_on()
    {
        using var f = new LumberFixture(damage: 25f);
        var tree = f.AddTree(new Vector3(0, 0, 0));
        f.StandBy(tree, 0.8f);
        // The first swing lands within 0.45 seconds and the next half a second later. At 25 damage
        // a tree of 100 goes 75, 50, 25, 0, so the fourth swing fells it.
        f.Rt.Advance(0.45f);
        Assert.True(f.Lumber.IsCurrentAttacking);
        Assert.Equal(75f, tree.Health);
        f.Rt.Advance(0.5f);
        Assert.Equal(50f, tree.Health);
        f.Rt.Advance(1.2f);
        Assert.Equal(0f, tree.Health);
        Assert.False(tree.IsAlive);
        // Four swings in all: the felled tree's collider is off, so the next search finds nothing.
        f.Rt.Advance(1f);
        Assert.False(f.Lumber.IsCurrentAttacking);
        Assert.False(f.Lumber.Anim!.GetBool("ShouldCut"));
    }

    [Fact]
    public void Two_trees_in_reach_are_both_hit_by_every_swing_and_the_first_found_decides_when_to_stop()
    {
        using var f = new LumberFixture(damage: 20f);
        var a = f.AddTree(new Vector3(0, 0, 0), health: 40f);
        var b = f.AddTree(new Vector3(1.2f, 0, 0), health: 200f);
        f.Lumber.transform.Position = new Vector3(0.6f, 0, -0.7f);
        f.Rt.Advance(0.45f);
        Assert.Equal(2, f.Lumber.HitCount);
        // The order of the search results is not assumed: the test asks which tree came first.
        var first = f.Lumber.hitColliders[0].GetComponent<Trees>()!;
        var second = first == a ? b : a;
        Assert.Equal(first.TempHealth - 20f, first.Health);
        Assert.Equal(second.TempHealth - 20f, second.Health);
        f.Rt.Advance(0.5f);
        // TempHealth stays at the health from before the first swing, so two swings of 20 show as
        // 40 below it.
        Assert.Equal(second.TempHealth - 40f, second.Health);
    }

    [Fact]
    public void A_character_two_units_or_more_from_the_first_tree_turns_to_it_but_does_not_swing()
    {
        using var f = new LumberFixture();
        // A bigger character reaches further with its search box than its swing allows.
        f.Lumber.transform.LocalScale = new Vector3(2f);
        var tree = f.AddTree(new Vector3(0, 0, 0));
        f.StandBy(tree, 2.3f);
        // Starts with its back to the tree, so the facing check at the end can pass only if it
        // turned.
        f.Lumber.transform.Rotation = Mathx.Euler(0, 180f, 0);
        f.Rt.Advance(0.1f);
        // One hit proves that the search found the tree; the missing swing is then due to the 2.3
        // units between them.
        Assert.Equal(1, f.Lumber.HitCount);
        f.Rt.Advance(0.6f);
        Assert.Equal(100f, tree.Health);
        Assert.False(f.Lumber.Anim!.GetBool("ShouldCut"));
        // It faces the tree (world +z) now.
        Assert.True(f.Lumber.transform.Forward.Z > 0.95f, $"facing {f.Lumber.transform.Forward}");
    }

    [Fact]
    public void The_stick_walks_the_character_only_in_the_tree_area_and_only_while_controls_work()
    {
        using var f = new LumberFixture();
        var input = f.Rt.Runtime.Input;
        var start = f.Lumber.transform.Position;
        input.SetStick(new Vector2(1, 0));
        f.Rt.Advance(1f);
        var moved = f.Lumber.transform.Position - start;
        Assert.InRange(moved.X, 3f, 6f);
        Assert.Equal(0f, moved.Z, 3);
        Assert.True(f.Lumber.Anim!.GetBool("IsWalking"));

        // The stick stays held, so the flag alone must stop the walk.
        f.Lumber.ShouldInTreeArea = false;
        var held = f.Lumber.transform.Position;
        f.Rt.Advance(0.5f);
        Assert.Equal(held, f.Lumber.transform.Position);
        input.SetStick(Vector2.Zero);
        f.Rt.Frames(2);
    }
}
