/*
 * Tests how a tree takes damage, sheds its parts and throws wood, and how that wood reaches the
 * counter. LumberFixture supplies a level, the lumber character and trees; the tests mostly call
 * OnAxeAttack directly and then advance the clock, as the waves and the pickups' flights play out
 * over time. Damage as a percentage selects a band from 0 to 4, and once band 4 has played out ten
 * pickups have been thrown and the tree is saved as felled under its name.
 */
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Tests.Lumber;

public sealed class TreeTests
{
    /// <summary>
    /// Each edge is tried just below and exactly on it: 25, 50, 75 and 99 already belong to the
    /// higher band.
    /// </summary>
    [Theory]
    [InlineData(24.99f, 0)]
    [InlineData(25f, 1)]
    [InlineData(49.99f, 1)]
    [InlineData(50f, 2)]
    [InlineData(74.99f, 2)]
    [InlineData(75f, 3)]
    [InlineData(98.99f, 3)]
    [InlineData(99f, 4)]
    [InlineData(100f, 4)]
    public void Each_damage_band_starts_at_its_lower_bound(float percent, int band) => Assert.Equal(band, Trees.Band(percent));

    [Fact]
    public void Ten_chops_of_a_tenth_break_the_parts_band_by_band_throw_ten_pickups_and_save_the_tree_felled()
    {
        using var f = new LumberFixture();
        var tree = f.AddTree(new Vector3(0, 0, 0));
        f.Rt.Frame();
        // Running totals by chop, at 10 % each. The third chop (30 %) is the first past 25 and
        // brings 2, the fifth (50 %) makes 5, the eighth (80 %) 7 and the tenth (100 %) 10; the
        // chops between cross no edge and throw nothing.
        int[] thrownAfter = { 0, 0, 2, 2, 5, 5, 5, 7, 7, 10 };
        for (int chop = 0; chop < 10; chop++)
        {
            tree.OnAxeAttack(10f);
            f.Rt.Advance(1.5f);
            Assert.Equal(thrownAfter[chop], tree.CurrentSpawn);
            if (chop == 2)
            {
                // 30 %: part 1 loses its look but keeps its collider.
                Assert.False(tree.transform.GetChild(1).GetComponent<MeshRenderer>()!.Enabled);
                Assert.True(tree.transform.GetChild(1).GetComponent<Collider>()!.Enabled);
                Assert.True(tree.transform.GetChild(2).GetComponent<MeshRenderer>()!.Enabled);
            }
        }
        Assert.False(tree.IsAlive);
        Assert.False(tree.GetComponent<Collider>()!.Enabled);
        Assert.False(tree.GetComponent<NavMeshObstacle>()!.Enabled);
        Assert.Equal(1, Prefs.GetInt(tree.gameObject.Name));
        for (int p = 1; p <= 4; p++) Assert.False(tree.transform.GetChild(p).gameObject.ActiveSelf);
        Assert.True(tree.transform.GetChild(0).gameObject.ActiveSelf);

        // Every pickup flies to the counter and counts exactly one wood.
        f.Rt.Advance(5f);
        Assert.Equal(10, f.Gm.Wood);
        Assert.Equal(10, Prefs.GetInt("WoodValue"));
        Assert.Empty(EngineObject.FindObjectsOfType<Wood>());
    }

    [Fact]
    public void Swings_waves_and_the_pickups_flights_allocate_nothing_after_the_first_tree()
    {
        using var f = new LumberFixture();
        var first = f.AddTree(new Vector3(0, 0, 0));
        var second = f.AddTree(new Vector3(6, 0, 0));
        // As the program runs without --verbose: the trace lines a test's log would keep are not written.
        f.Rt.Runtime.Logger.DebugLines = false;
        f.Rt.Frame();
        // The first tree, felled and its pickups home: the world's lists have met a tree's pickups.
        for (int chop = 0; chop < 10; chop++)
        {
            first.OnAxeAttack(10f);
            f.Rt.Advance(0.5f);
        }
        f.Rt.Advance(5f);
        var made = new List<long>();
        for (int chop = 0; chop < 10; chop++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            second.OnAxeAttack(10f);
            f.Rt.Advance(0.5f);
            // The difference is taken before Add runs, and the next start value after it, so
            // growth of the list itself stays out of the figures.
            made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        long landing = GC.GetAllocatedBytesForCurrentThread();
        f.Rt.Advance(5f);
        made.Add(GC.GetAllocatedBytesForCurrentThread() - landing);
        // Twenty wood shows that the measured tree really threw its ten pickups and that they
        // landed, so zero bytes were not had by doing nothing.
        Assert.Equal(20, f.Gm.Wood);
        Assert.True(made.All(b => b == 0), string.Join(", ", made) + " bytes");
    }

    [Fact]
    public void Chops_faster_than_the_waves_still_throw_exactly_the_trees_due()
    {
        using var f = new LumberFixture();
        var tree = f.AddTree(new Vector3(0, 0, 0));
        f.Rt.Frame();
        // Ten swings within a fifth of a second: every wave overlaps the ones before it.
        for (int chop = 0; chop < 10; chop++)
        {
            tree.OnAxeAttack(10f);
            f.Rt.Frames(1);
        }
        f.Rt.Advance(8f);
        Assert.Equal(10, tree.CurrentSpawn);
        Assert.Equal(10, f.Gm.Wood);
    }

    [Fact]
    public void A_chop_to_99_percent_fells_and_saves_the_tree_though_it_still_counts_as_alive_until_the_next()
    {
        using var f = new LumberFixture();
        var tree = f.AddTree(new Vector3(0, 0, 0));
        f.Rt.Frame();
        Assert.True(WidestShadow(tree) > 1.5f, "a standing tree casts its crown's shadow");
        // 99.5 of 100 health is 99.5 %, inside the band that starts at 99, so the tree is felled
        // and saved; the 0.5 health left over keeps IsAlive true.
        tree.OnAxeAttack(99.5f);
        f.Rt.Advance(2f);
        Assert.InRange(WidestShadow(tree), 0.1f, 0.8f);
        Assert.Equal(0.5f, tree.Health, 3);
        Assert.True(tree.IsAlive);
        Assert.Equal(1, Prefs.GetInt(tree.gameObject.Name));
        Assert.Equal(10, tree.CurrentSpawn);
        for (int p = 1; p <= 4; p++) Assert.False(tree.transform.GetChild(p).GetComponent<MeshRenderer>()!.Enabled);
        // The clean-up waits for health 0: the parts are only hidden.
        Assert.True(tree.transform.GetChild(4).gameObject.ActiveSelf);

        // Ten more on 0.5 health stops at 0 rather than going negative, and brings the delayed
        // clean-up but no further pickups.
        tree.OnAxeAttack(10f);
        f.Rt.Advance(1f);
        Assert.Equal(0f, tree.Health);
        Assert.False(tree.IsAlive);
        Assert.False(tree.transform.GetChild(4).gameObject.ActiveSelf);
        Assert.Equal(10, tree.CurrentSpawn);
    }

    [Fact]
    public void A_tree_saved_felled_is_shown_felled_at_load_and_the_lumber_character_never_swings_at_it()
    {
        using var f = new LumberFixture();
        // The key is set before the tree is made, and the health of 50 shows that the saved key,
        // not lost health, makes it felled.
        Prefs.SetInt("Felled oak", 1);
        var tree = f.AddTree(new Vector3(0, 0, 0), health: 50f, name: "Felled oak");
        // 0.8 away is less than the reach's radius of 1, so it is the felled state and not the
        // distance that keeps the character from swinging.
        f.StandBy(tree, 0.8f);
        f.Rt.Advance(2f);
        Assert.False(tree.IsAlive);
        Assert.Equal(50f, tree.Health);
        Assert.False(tree.GetComponent<Collider>()!.Enabled);
        Assert.False(tree.GetComponent<NavMeshObstacle>()!.Enabled);
        for (int p = 1; p <= 4; p++)
        {
            Assert.False(tree.transform.GetChild(p).GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(tree.transform.GetChild(p).GetComponent<Collider>()!.Enabled);
        }
        Assert.False(f.Lumber.IsCurrentAttacking);
        Assert.Equal(0, tree.CurrentSpawn);
        Assert.InRange(WidestShadow(tree), 0.1f, 0.8f);
    }

    /// <summary>How wide the widest shadow drawn under the tree is: the crown's while it stands, the stump's once felled.</summary>
    private static float WidestShadow(Trees tree) => tree.GetComponentsInChildren<MeshRenderer>()
        .Where(r => r.Enabled && ReferenceEquals(r.SharedMaterial, Trimlands.Game.Content.Materials.Shadow)).Select(r => r.transform.LossyScale.X).DefaultIfEmpty(0f).Max();

    [Fact]
    public void The_wood_is_thrown_toward_the_lumber_character_wherever_the_tree_stands_in_the_world()
    {
        using var f = new LumberFixture();
        // At the origin the character's position and its offset from the tree are the same, (0, 0,
        // −3). The far tree tells them apart: position (480, 0, −353), offset still (0, 0, −3).
        foreach (var at in new[] { Vector3.Zero, new Vector3(480f, 0, -350f) })
        {
            var tree = f.AddTree(at);
            f.StandBy(tree, 3f);
            for (int i = 0; i < 20; i++)
            {
                var d = tree.ThrowDirection();
                Assert.Equal(1f, d.Length(), 3);
                Assert.True(d.Y > 0.5f, $"thrown up, not {d}");
                Assert.True(d.Z < -0.2f, $"thrown toward the character (on the tree's −z side), not {d}");
            }
        }
    }

    [Fact]
    public void A_pickup_counts_once_three_seconds_after_it_appears_however_often_it_is_collected()
    {
        using var f = new LumberFixture();
        var tree = f.AddTree(new Vector3(0, 0, 0));
        f.Rt.Frame();
        tree.OnAxeAttack(30f);
        f.Rt.Advance(0.2f);
        var pickups = EngineObject.FindObjectsOfType<Wood>();
        Assert.Equal(2, pickups.Count);
        var first = pickups[0];
        // Collected early, at 0.2 s, and again at 2.2 s, with nothing counted yet; at 3.4 s both
        // pickups have counted, the second without a call from here. The call after that must not
        // count the first again.
        first.Onwoodcollect();
        f.Rt.Advance(2f);
        first.Onwoodcollect();
        Assert.Equal(0, f.Gm.Wood);
        f.Rt.Advance(1.2f);
        Assert.Equal(2, f.Gm.Wood);
        first.Onwoodcollect();
        f.Rt.Advance(2f);
        Assert.Equal(2, f.Gm.Wood);
    }
}
