/*
 * Tests the pickups of a field: flowers, lotuses, the golden bomb and snowmen, with what they pay,
 * how long they stay away and when they can be taken again. Each test gets its player, its
 * counters and its clock from a LoadFixture. Touches are made by calling OnTriggerEnter directly,
 * so no bodies have to meet, and the clock is then advanced to just before and just after a
 * deadline. A few frames run between building the objects and the first touch. Payments are read
 * from the game manager's Coins, Ice and flower counters.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Tests.Grass;
using Trimlands.Game.Tests.Player;

namespace Trimlands.Game.Tests.Minigames;

public sealed class FlowerTests
{
    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 0, 1, 0)]
    [InlineData(3, 0, 0, 1)]
    public void The_cutter_picks_a_flower_even_with_a_full_cylinder_paying_its_kind_once_until_it_grows_back(int kind, int f1, int f2, int f3)
    {
        using var f = new LoadFixture();
        var gm = f.Level.Gm;
        // The three values differ, so a flower paid at another kind's rate would show in the
        // coins.
        gm.Flower1Value = 2;
        gm.Flower2Value = 3;
        gm.Flower3Value = 5;
        var cutter = new GameObject("Cutter").AddComponent<GrassCutter>();
        cutter.playerController = f.Player;
        // A full cylinder must not stop the cutter from picking flowers.
        f.Player.isCylinderFull = true;
        var flower = FieldBonusPrefabs.FlowerPickup(null, Vector3.Zero, kind, waitingTime: 10, size: 2f);
        var collider = flower.GetComponent<Collider>()!;
        f.Rt.Frames(2);

        cutter.OnTriggerEnter(collider);
        // The second touch comes while the flower is already collected and must add neither a
        // count nor coins.
        cutter.OnTriggerEnter(collider);
        Assert.Equal((f1, f2, f3), (gm.Flower1, gm.Flower2, gm.Flower3));
        Assert.Equal(new[] { 2, 3, 5 }[kind - 1], gm.Coins);
        // The flower has shrunk to nothing within 0.4 seconds of being picked.
        f.Rt.Advance(0.4f);
        Assert.Equal(0f, flower.transform.LocalScale.X, 3);

        // It grows back after its wait, and can be picked again.
        f.Rt.Advance(9.4f);
        // 0.4 + 9.4 = 9.8 seconds have passed, just short of the wait of 10. The next step brings
        // it to 10.4, when the flower is free and back at its full size of 2.
        Assert.True(flower.IsCollected);
        f.Rt.Advance(0.6f);
        Assert.False(flower.IsCollected);
        Assert.Equal(2f, flower.transform.LocalScale.X, 3);
        cutter.OnTriggerEnter(collider);
        Assert.Equal(2, new[] { gm.Flower1, gm.Flower2, gm.Flower3 }[kind - 1]);
    }
}

public sealed class LotusTests
{
    [Fact]
    public void A_lotus_pays_its_collector_once_and_can_be_taken_again_as_soon_as_it_starts_regrowing_at_35_seconds()
    {
        using var f = new LoadFixture();
        var lotus = new GameObject("Lotus") { Tag = Tags.Lotus };
        // A size other than 1 shows whether the lotus returns to its own scale.
        lotus.transform.LocalScale = new Vector3(1.5f);
        var collider = lotus.AddComponent<BoxCollider>();
        var l = lotus.AddComponent<Lotus>();
        var collector = new GameObject("Net").AddComponent<LotusCollecter>();
        collector.LotusValue = 4;
        var stranger = new GameObject("Stone").AddComponent<BoxCollider>();
        f.Rt.Frames(2);

        // The stone has neither the lotus tag nor a Lotus, so touching it must pay nothing.
        collector.OnTriggerEnter(stranger);
        collector.OnTriggerEnter(collider);
        collector.OnTriggerEnter(collider);
        Assert.Equal(4, f.Level.Gm.Coins);
        Assert.True(l.IsCollected);

        f.Rt.Advance(34.8f);
        // At 34.8 seconds the lotus is still taken; at 35.2, after the next step, it is free
        // again.
        collector.OnTriggerEnter(collider);
        Assert.Equal(4, f.Level.Gm.Coins);
        f.Rt.Advance(0.4f);
        Assert.False(l.IsCollected);
        Assert.True(lotus.transform.LocalScale.X < 0.5f, "still small when it can be taken again");
        collector.OnTriggerEnter(collider);
        Assert.Equal(8, f.Level.Gm.Coins);
        // The lotus was just taken while under a third of its size. Its remembered scale must
        // still be 1.5, or it would grow back smaller after each early pick.
        Assert.Equal(1.5f, l.StartScale.X);
    }
}

public sealed class GoldenBombTests
{
    [Fact]
    public void A_bomb_gilds_the_blades_within_five_and_a_half_units_along_each_axis_and_does_nothing_when_touched_again_while_fired()
    {
        using var f = new LoadFixture();
        // The second place is about 7.5 from the bomb in a straight line but only 5.3 along each
        // axis, so it is gilded only if the reach is a square and not a circle.
        var inside = new[] { new Vector3(5.4f, 0, 0), new Vector3(-5.3f, 0, 5.3f), new Vector3(0, 0, 1f) };
        var outside = new[] { new Vector3(5.8f, 0, 0), new Vector3(0, 0, -5.9f) };
        // The blades inside the reach come first, so an index below inside.Length tells which ones
        // must turn golden.
        var blades = inside.Concat(outside).Select((p, i) => GrassKit.Blade("b" + i, p)).ToList();
        // The stone stands at the origin, right under the blast, with a renderer but no blade. Its
        // material must stay as it was.
        var stone = new GameObject("Stone").AddComponent<BoxCollider>();
        var stoneRenderer = stone.gameObject.AddComponent<MeshRenderer>();
        var stoneMaterial = new Material("Stone");
        stoneRenderer.SharedMaterial = stoneMaterial;
        var bomb = FieldBonusPrefabs.GoldenBomb(Vector3.Zero);
        var player = f.Player.gameObject.AddComponent<CapsuleCollider>();
        f.Rt.Frames(3);

        bomb.OnTriggerEnter(player);
        Assert.True(bomb.IsFired);
        f.Rt.Advance(1f);
        // One second is enough for the blast to spread to its full reach of 5.5.
        Assert.Equal(5.5f, bomb.AlreadyCovered, 3);
        for (int i = 0; i < blades.Count; i++)
        {
            bool reached = i < inside.Length;
            Assert.Equal(reached, blades[i].GoldenGrass);
            Assert.Equal(reached, blades[i].GetComponent<MeshRenderer>()!.SharedMaterial == FieldBonusPrefabs.GoldenBladeMaterial);
        }
        Assert.Same(stoneMaterial, stoneRenderer.SharedMaterial);
        Assert.False(bomb.MainBody!.gameObject.ActiveSelf);
        Assert.Equal(1, f.Sounds.Count("GoldenBomb"));

        // A golden blade's cut pays one coin.
        blades[0].ScaleDown();
        // Only blades[0] is cut, and it was gilded by the blast.
        Assert.Equal(1, f.Level.Gm.Coins);

        // Touched again while fired: nothing.
        bomb.OnTriggerEnter(player);
        f.Rt.Advance(1f);
        Assert.Equal(1, f.Sounds.Count("GoldenBomb"));

        // It comes back 50 seconds after the blast.
        f.Rt.Advance(47.5f);
        // 1 + 1 + 47.5 = 49.5 seconds have passed since the first touch, and the next step makes
        // it 50.7. Had the second touch, at one second, restarted the wait, the bomb would still
        // be fired then.
        Assert.True(bomb.IsFired);
        f.Rt.Advance(1.2f);
        Assert.False(bomb.IsFired);
        Assert.True(bomb.MainBody.gameObject.ActiveSelf);
    }
}

public sealed class SnowmanTests
{
    /// <summary>
    /// Builds a manager whose snowmen stand on a 10 × 10 area from x = 2, z = 3. The count is drawn
    /// from the first bound up to but not including the second: 1, 2 gives one, 2, 4 gives two or
    /// three, and 4, 4 gives none.
    /// </summary>
    private static SnowManManager Manager(int from, int to, int bonus = 20, bool golden = false)
    {
        var manager = FieldBonusPrefabs.FlowerSnowmen(new Vector3(2, 0, 3), 10, 10, from, to, bonus, golden);
        return manager;
    }

    [Theory]
    [InlineData(0, 3, 3)]  // none live: the new count
    [InlineData(1, 3, 4)]  // one live stays beside the new ones
    [InlineData(2, 3, 3)]  // two or more are all replaced
    public void Generating_again_keeps_a_single_live_snowman_and_replaces_two_or_more(int live, int count, int expected)
    {
        using var f = new LoadFixture();
        var manager = Manager(count, count + 1);
        f.Rt.Frames(2);
        // The manager has already made a first set by now. It is cleared away so that the live
        // count is exactly the number of old ones put in below.
        foreach (var first in manager.SnowManList) EngineObject.Destroy(first);
        manager.SnowManList.Clear();
        var old = Enumerable.Range(0, live).Select(i => new GameObject("Old" + i)).ToList();
        manager.SnowManList.AddRange(old);
        manager.GenerateSnowMan();
        f.Rt.Frame();
        Assert.Equal(expected, manager.SnowManList.Count);
        // With no old ones this looks for null, which the list must not hold. With two, the first
        // must have been replaced.
        Assert.Equal(live == 1, manager.SnowManList.Contains(old.FirstOrDefault()!));
        // The old ones are bare objects with no Snowman, so only the new ones can be asked for
        // their manager and place.
        foreach (var go in manager.SnowManList.Where(g => !old.Contains(g)))
        {
            var p = go.transform.Position;
            Assert.InRange(p.X, 2f, 12f);
            Assert.InRange(p.Z, 3f, 13f);
            Assert.Same(manager, go.GetComponent<Snowman>()!.Manager);
        }
    }

    [Fact]
    public void Equal_bounds_generate_no_snowman()
    {
        using var f = new LoadFixture();
        var manager = Manager(4, 4);
        f.Rt.Frames(2);
        Assert.Empty(manager.SnowManList);
    }

    [Theory]
    [InlineData(110, false, "SnowMan", 110, 0)]
    [InlineData(111, false, "FlowerPot", 111, 0)]
    [InlineData(30, true, "FlowerCoin", 0, 30)]
    public void A_flower_snowman_pays_once_through_its_wait_and_its_regrowth(int bonus, bool golden, string sound, int ice, int coins)
    {
        using var f = new LoadFixture();
        var manager = Manager(1, 2, bonus, golden);
        f.Rt.Frames(2);
        var snowman = manager.SnowManList.Single().GetComponent<Snowman>()!;
        Assert.True(snowman.IsFlower);
        Assert.Equal(golden, snowman.GoldenLook!.ActiveSelf);
        Assert.Equal(!golden, snowman.NormalLook!.ActiveSelf);
        var player = f.Player.gameObject.AddComponent<CapsuleCollider>();

        snowman.OnTriggerEnter(player);
        Assert.Equal((ice, coins), (f.Level.Gm.Ice, f.Level.Gm.Coins));
        Assert.Equal(1, f.Sounds.Count(sound));
        // The snowman vanishes at once on the touch; it does not shrink over time.
        Assert.Equal(Vector3.Zero, snowman.transform.LocalScale);

        f.Rt.Advance(29.5f);
        snowman.OnTriggerEnter(player);       // during the 30-second wait
        f.Rt.Advance(1f);
        snowman.OnTriggerEnter(player);       // during the 1-second regrowth
        Assert.Equal((ice, coins), (f.Level.Gm.Ice, f.Level.Gm.Coins));
        // 29.5 + 1 + 0.6 = 31.1 seconds, just past the wait of 30 and the regrowth of 1. Neither
        // touch on the way may pay or start the wait again.
        f.Rt.Advance(0.6f);
        Assert.False(snowman.isCollected);
        Assert.Equal(snowman.StartScale, snowman.transform.LocalScale);
        snowman.OnTriggerEnter(player);
        Assert.Equal((2 * ice, 2 * coins), (f.Level.Gm.Ice, f.Level.Gm.Coins));
        // The snowman that paid twice is still the one in the list. On an ice level it would have
        // left the list on the first touch.
        Assert.Single(manager.SnowManList);
    }

    [Fact]
    public void On_an_ice_level_a_snowman_pays_load_and_is_gone_from_its_manager()
    {
        using var f = new LoadFixture();
        f.Player.IsGrassLevel = false;
        var manager = Manager(2, 3, 15);
        f.Rt.Frames(2);
        // The reference is taken before the touch, because the manager drops the snowman from its
        // list once it is collected.
        var first = manager.SnowManList[0];
        first.GetComponent<Snowman>()!.OnTriggerEnter(f.Player.gameObject.AddComponent<CapsuleCollider>());
        f.Rt.Frame();
        Assert.Equal(15, f.Level.Gm.Ice);
        Assert.Single(manager.SnowManList);
        Assert.False(first.ActiveSelf); // gone: switched off, kept for a later set
    }

    [Fact]
    public void Later_sets_stand_the_snowmen_gone_before_afresh_and_make_no_new_ones()
    {
        using var f = new LoadFixture();
        f.Player.IsGrassLevel = false;
        var manager = Manager(2, 4, 15);
        f.Rt.Frames(2);
        var player = f.Player.gameObject.AddComponent<CapsuleCollider>();
        // Inactive objects are included, so snowmen held switched off in reserve count as already
        // made.
        var made = EngineObject.FindObjectsOfType<Snowman>(includeInactive: true).Where(s => s.Manager == manager).ToList();
        for (int round = 0; round < 5; round++)
        {
            // Collect one, then ask for a fresh set (a regrowth does).
            manager.SnowManList[0].GetComponent<Snowman>()!.OnTriggerEnter(player);
            // After one is collected, a set of two leaves a single live snowman, which stays
            // beside two or three new ones. A set can therefore reach four, and the reserve has to
            // cover that without making more.
            manager.GenerateSnowMan();
            f.Rt.Frame();
            Assert.All(manager.SnowManList, go => Assert.True(go.ActiveSelf));
            Assert.All(manager.SnowManList, go => Assert.False(go.GetComponent<Snowman>()!.isCollected));
            Assert.All(manager.SnowManList, go => Assert.Contains(go.GetComponent<Snowman>()!, made));
        }
        // One snowman is collected in each of the five rounds, so a reused one must pay its 15
        // again, and only once per touch.
        Assert.Equal(15 * 5, f.Level.Gm.Ice);
        Assert.Equal(made.Count, EngineObject.FindObjectsOfType<Snowman>(includeInactive: true).Count(s => s.Manager == manager));
    }
}
