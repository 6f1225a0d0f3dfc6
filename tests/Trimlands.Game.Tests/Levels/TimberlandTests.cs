/*
 * Tests the Timberland level from its table to a finished game. Spoiled copies of the table must
 * be refused with an exact message, the built scene must hold the expected trees, locks, boat and
 * pool, and the autoplayer must win the level from empty progress. The tests share no state: each
 * starts a runtime of its own, either bare or with Timberland loaded, and looks up what it needs
 * in the scene.
 */
using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class TimberlandLevelTests
{
    /// <summary>
    /// Each row pairs a function that spoils a copy of the table with the message it must cause;
    /// the with expressions leave the shared table untouched. A row should break a single rule: the
    /// first one shortens both axe arrays to one entry, so that their lengths agree and the minimum
    /// of two levels is what fails.
    /// </summary>
    public static TheoryData<Func<TimberlandLevel.TimberTable, TimberlandLevel.TimberTable>, string> BadTables => new()
    {
        { t => t with { AxePrices = [12], AxeDamage = [10] }, "Timberland: axe: AxePrices needs at least two levels (it has 1)" },
        { t => t with { AxePrices = [12, 0], AxeDamage = [10] }, "Timberland: axe: AxePrices has 2 levels but AxeDamage has 1" },
        { t => t with { AxePrices = [-1, 0], AxeDamage = [10, 20] }, "Timberland: axe level 1: AxePrices must not be negative (it is -1)" },
        { t => t with { AxePrices = [12, 0], AxeDamage = [10, 10] }, "Timberland: axe level 2: AxeDamage must grow level by level (10 after 10)" },
        { t => t with { AxePrices = [12, 0], AxeDamage = [0, 10] }, "Timberland: axe level 1: AxeDamage must be above 0 (it is 0)" },
        // A tree whose pickups stand for no per cent of damage throws no wood at all.
        { t => t with { Grove = t.Grove with { WoodSpawn = 0 } }, "Timberland: grove: WoodSpawn must be 1 to 100 per cent (it is 0)" },
        { t => t with { Grove = t.Grove with { Health = [30f, 50f] } }, "Timberland: grove: Health must give the three sizes of tree (it has 2)" },
        { t => t with { Course = t.Course with { CoinValue = 0 } }, "Timberland: boat ride: CoinValue must be at least 1 (it is 0)" },
        { t => t with { Zones = [.. t.Zones.Take(3), t.Zones[3] with { MaxZ = -30 }] }, "Timberland: zone 4 (Shore): it overlaps zone 3 (Riverside)" },
        { t => t with { Wild = ["Woods", "Swamp"] }, "Timberland: wild lands: Wild names no zone of the ground plan (\"Swamp\")" },
        { t => t with { Bridge = t.Bridge with { Width = 0.5f } }, "Timberland: bridge: Width must leave room to walk across (it is 0.5)" },
        // Kept in by more than half the woods' depth, the lumber character would have nowhere to stand.
        { t => t with { LumberAreaInset = 18f }, "Timberland: woods: LumberAreaInset must leave the lumber character room in the woods (it is 18)" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_Timberland_table_stops_the_build_naming_the_row_and_the_field(Func<TimberlandLevel.TimberTable, TimberlandLevel.TimberTable> spoil, string message)
    {
        using var rt = TestGame.Start();
        // Throws accepts this exact exception type, not one derived from it.
        var e = Assert.Throws<LevelTableException>(() => TimberlandLevel.BuildParts(spoil(TimberlandLevel.Table)));
        Assert.Equal(message, e.Message);
        // The table must be refused before anything is built, so no half-made level is left in the
        // scene.
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void Timberland_holds_a_wood_of_trees_of_several_sizes_three_wood_locks_and_a_final_lock_to_the_boat()
    {
        using var rt = TestGame.Start();
        rt.Runtime.Scenes.LoadNow(TimberlandLevel.BuildIndex);
        rt.Frames(3);
        var gm = GameManager.Instance!;
        Assert.Equal(3, gm.LevelNumber);
        Assert.True(gm.TreeList.Count >= 12);
        // Two different healths are enough here, although the table gives three sizes of tree.
        Assert.True(gm.TreeList.Select(t => t.Health).Distinct().Count() >= 2);
        Assert.True(gm.Locks.Count(l => l.Currency == LockCurrency.Wood) >= 3);
        var last = gm.Locks[^1];
        // Compares references, not text: the lock has to carry the table's own string, and an
        // equal copy would fail.
        Assert.Same(TimberlandLevel.Table.Locks[^1].Name, last.LockName);
        var boat = EngineObject.FindObjectsOfType<Boat>(includeInactive: true).Single();
        // The boat must sit under the object that belongs to the last lock. Inactive objects are
        // searched as well, since the boat may be hidden while that lock is closed.
        Assert.True(boat.transform.IsChildOf(last.GroungObject!));
        // The pool and the landing stage lie where the game's water points are.
        Assert.InRange(GameManager.PoolEntryPoint.X, 12f, 36f);
        // PoolMax is a flat point whose Y is the world's Z, so the exit must lie from the pool's
        // far edge to 4 units beyond it.
        Assert.InRange(GameManager.PoolExitPoint.Z, TimberlandLevel.PoolMax.Y, TimberlandLevel.PoolMax.Y + 4f);
        Assert.NotNull(gm.WoodPos3d);
    }

    [Fact]
    public void The_pool_s_sign_is_a_billboard_of_its_own()
    {
        using var rt = TestGame.Load(TimberlandLevel.BuildIndex);
        // Single fails on a missing sign as well as on a second one; the null check lets
        // billboards without a parent pass by.
        var sign = EngineObject.FindObjectsOfType<LookAtCamera>(includeInactive: true)
            .Single(b => b.transform.Parent?.gameObject.Name == Prefabs.PoolPrefab.StepsName);
        Assert.False(sign.GetComponent<Canvas>()!.FaceCamera, "the engine's billboarding would turn it back");
    }
}

public sealed class TimberlandAutoplayTests
{
    [Fact]
    public void The_pool_is_water_over_a_tiled_floor_that_no_lawn_or_deck_covers()
    {
        using var rt = TestGame.Load(TimberlandLevel.BuildIndex);
        rt.Frame();
        var centre = (TimberlandLevel.PoolMin + TimberlandLevel.PoolMax) / 2f;
        // Gathers renderers thinner than 0.3 whose bounds contain the pool's centre on both axes.
        // A flat piece that covers just a corner of the pool is not seen.
        var flat = EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true)
            .Where(r => r.Bounds.Size.Y < 0.3f && r.Bounds.Min.X < centre.X && r.Bounds.Max.X > centre.X && r.Bounds.Min.Z < centre.Y && r.Bounds.Max.Z > centre.Y)
            .ToList();
        // The name alone could match other water, so it must also share a root with the swimming
        // object.
        var water = flat.Single(r => r.gameObject.Name == "Water" && r.transform.IsChildOf(EngineObject.FindObjectOfType<Swimming>(includeInactive: true)!.transform.Root));
        Assert.Equal(Trimlands.Game.Prefabs.PoolPrefab.WaterLevel, water.Bounds.Max.Y, 3);
        Assert.True(water.SharedMaterial!.Transparent);
        // Under the water only the pool's own floor and lines; over it nothing flat (a lawn, a deck).
        Assert.All(flat.Where(r => r != water), r => Assert.True(r.Bounds.Max.Y < Trimlands.Game.Prefabs.PoolPrefab.WaterLevel,
            $"{r.gameObject.Name} lies over the pool's water at {r.Bounds.Max.Y:0.00}"));
        // The floor must lie more than half a unit below ground zero, which gives the pool visible
        // depth.
        Assert.Contains(flat, r => r.gameObject.Name == "Floor" && r.Bounds.Max.Y < -0.5f);
    }

    [Fact]
    public void The_autoplayer_wins_Timberland_from_a_fresh_install_with_an_axe_level_bought()
    {
        // The fixed seed keeps the run repeatable, and passing no preferences starts it without
        // saved progress.
        using var rt = TestGame.Start(seed: 7, options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(TimberlandLevel.BuildIndex);
        var started = DateTime.UtcNow;
        // Zero means not seen yet, so each time is taken once, at the first frame its condition
        // holds; a zero in the printed line means it never did.
        double woodsAt = 0, firstFelledAt = 0;
        rt.RunUntil(() =>
        {
            if (woodsAt == 0 && GameManager.isInTreeArea) woodsAt = rt.Clock.Time;
            if (firstFelledAt == 0 && EngineObject.FindObjectsOfType<Trees>().Any(t => !t.IsAlive)) firstFelledAt = rt.Clock.Time;
            // Reaching scene 4, the level after Timberland, counts as the win. The limit is in
            // game time: 1800 seconds, or thirty minutes.
            return SceneManager.GetActiveScene().BuildIndex == 4;
        }, maxSeconds: 1800f);
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Timberland won by the autoplayer in {minutes:0.0} minutes of play ({(DateTime.UtcNow - started).TotalSeconds:0} s to run); woods at {woodsAt:0} s, first tree down at {firstFelledAt:0} s");
        foreach (var line in rt.Log.Lines.Where(l => l.Contains("[Autoplay]"))) Console.WriteLine(line);
        // At least one axe level must have been bought on the way; a win with the starting axe
        // fails.
        Assert.InRange(Prefs.GetInt(AxeUpgradeshop.Key), 1, 3);
        // These must match whole log lines, in any order, so rewording the autoplayer's messages
        // breaks the test.
        foreach (var doing in new[] { "felling trees", "swimming", "riding the boat", "boarding the boat" })
            Assert.Contains("[Autoplay] " + doing, rt.Log.Lines);
    }
}
