/*
 * Builds the Blossom level in a test runtime and checks it against its own table: grass kinds,
 * flower prices, locks and the way out. The first two tests go through Load, which hands back the
 * runtime together with the built parts, so that they can compare objects directly. The last test
 * loads the scene by its build index instead and lets the autoplayer carry it through to the cow
 * farm.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class BlossomLevelTests
{
    /// <summary>
    /// The build callback stores its result in a captured local, so the parts exist only once the
    /// scene has been built. The caller owns the returned runtime and must dispose it, which both
    /// callers do with "using var _ = rt".
    /// </summary>
    private static (TestRuntime Rt, BlossomLevel.Built Blossom) Load()
    {
        var rt = TestGame.Start();
        BlossomLevel.Built? built = null;
        rt.LoadScene(BlossomLevel.BuildIndex, BlossomLevel.Name, _ => built = BlossomLevel.BuildParts());
        rt.Frames(2);
        return (rt, built!);
    }

    [Fact]
    public void Blossom_grows_four_kinds_of_grass_each_with_its_value_and_sells_each_flower_kind_at_its_own_shop_at_its_price()
    {
        var (rt, b) = Load();
        using var _ = rt;
        var gm = b.Core.Game;
        var player = b.Player.Controller;
        Assert.True(player.CustomGrassValue);
        Assert.Equal(new[] { 1, 2, 3, 4 }, player.GrassValue);
        // Inactive grass is included, so kinds on land that is still locked count too. One blade
        // stands for each GrassIndex, and the four must differ in material colour.
        var kinds = EngineObject.FindObjectsOfType<GrassWaving>(includeInactive: true).GroupBy(g => g.GrassIndex).ToDictionary(g => g.Key, g => g.First());
        Assert.Equal(new[] { 0, 1, 2, 3 }, kinds.Keys.Order());
        Assert.Equal(4, kinds.Values.Select(k => k.GetComponent<MeshRenderer>()!.SharedMaterial!.Color).Distinct().Count());
        Assert.Equal(BlossomLevel.Table.Kinds.Select(k => k.Colour), gm.ParticleColor);
        Assert.Equal(3, b.Flowers.Select(f => f.gameObject.Tag).Distinct().Count());

        // Each shop buys its own kind only, at that kind's price.
        rt.Advance(2f);
        gm.AddingFlower1(1);
        gm.AddingFlower2(1);
        gm.AddingFlower3(1);
        // With the single call above this makes seven flowers of the second kind, against one each
        // of the first and third.
        for (int i = 0; i < 6; i++) gm.AddingFlower2(1);
        // Coins are read before any sale, so both later sums are measured from the same start:
        // first 7 times the second price, then that plus 1 times the third price.
        int before = gm.Coins;
        var shop2 = b.FlowerShops[1];
        rt.PutPlayer(shop2.transform.Position);
        rt.Frames(2);
        // Only the middle count drops to zero; the first kind stays at 1 to the end because its
        // shop is never visited.
        Assert.Equal((1, 0, 1), (gm.Flower1, gm.Flower2, gm.Flower3));
        Assert.Equal(before + 7 * BlossomLevel.Table.FlowerValues[1], gm.Coins);
        rt.PutPlayer(b.FlowerShops[2].transform.Position);
        rt.Frames(2);
        Assert.Equal((1, 0, 0), (gm.Flower1, gm.Flower2, gm.Flower3));
        Assert.Equal(before + 7 * BlossomLevel.Table.FlowerValues[1] + BlossomLevel.Table.FlowerValues[2], gm.Coins);
    }

    [Fact]
    public void The_last_lock_opens_the_farm_gate_whose_scene_changer_leads_into_the_cow_farm()
    {
        var (rt, b) = Load();
        using var _ = rt;
        Assert.Equal(BlossomLevel.Table.Locks.Select(l => l.Name), b.Locks.Select(l => l.LockName));
        Assert.Contains(b.Locks, l => l.Currency == LockCurrency.Coins);
        Assert.Contains(b.Locks, l => l.Currency == LockCurrency.Load);
        Assert.False(b.Exit.gameObject.ActiveInHierarchy);
        Assert.Equal(BlossomLevel.CowFarmScene, b.Exit.LoadSceneNumber);
        // The gate hangs three parents below the land that the last lock reveals, which is why it
        // is inactive while that lock is closed. Adding or removing a level of nesting breaks this
        // check.
        Assert.Same(b.Locks[^1].GroungObject, b.Exit.transform.Parent!.Parent!.Parent);
        Assert.False(b.Lotuses[0].gameObject.ActiveInHierarchy);
        // The frost garden's bomb stands in that garden (east of the start, x 24 to 42).
        Assert.InRange(b.Bomb.transform.Position.X, 24f, 42f);
        Assert.Same(b.Locks[0].GroungObject, b.Bomb.transform.Parent!.Parent);
        Assert.Same(b.Locks[1].GroungObject, b.Lotuses[0].transform.Parent!.Parent);

        // Keeps the first three rows and spoils only the fourth, at index 3. The message counts
        // rows from one, so it must say "lock row 4".
        var bad = BlossomLevel.Table with { Locks = [.. BlossomLevel.Table.Locks.Take(3), BlossomLevel.Table.Locks[3] with { Reveals = "Nowhere" }] };
        var e = Assert.Throws<LevelTableException>(() => BlossomLevel.BuildParts(bad));
        Assert.Contains("Blossom: lock row 4 (Blossom_Farm): Reveals names no land", e.Message);
    }

    [Fact]
    public void The_autoplayer_takes_Blossom_from_a_fresh_install_to_the_cow_farm()
    {
        using var rt = TestGame.Start(seed: 7, options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(BlossomLevel.BuildIndex);
        var started = DateTime.UtcNow;
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == BlossomLevel.CowFarmScene, maxSeconds: 1800f);
        // The wait allows 1800 seconds, or 30 minutes, but the range below ends at 25, so a run of
        // 27 minutes reaches the exit and still fails.
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Blossom finished by the autoplayer in {minutes:0.0} minutes of play ({(DateTime.UtcNow - started).TotalSeconds:0} s to run)");
        Assert.InRange(minutes, 3.0, 25.0);
        foreach (var doing in new[] { "picking flowers", "selling flowers", "collecting lotus flowers", "firing a golden bomb", "spinning the lucky wheel", "taking the way out" })
            Assert.Contains("[Autoplay] " + doing, rt.Log.Lines);
        Assert.Contains(rt.Log.Lines, l => l.EndsWith(" is Selected", StringComparison.Ordinal));
    }
}
