/*
 * Plays the Glacier, and the Meadow's igloo, in a headless test runtime. Each test starts its own
 * runtime, moves game time on by frames, seconds or a condition, and then reads the live objects
 * found by type or through the singletons. Movement and triggers are forced by setting the
 * player's position or calling the trigger handler directly, except in the autoplay test, where
 * the game plays itself. The igloo test hands one preferences store to two runtimes, so what is
 * written between them acts as the save.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class GlacierAutoplayTests
{
    [Fact]
    public void The_autoplayer_wins_the_Glacier_from_a_fresh_install()
    {
        using var rt = TestGame.Start(options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        var igloo = EngineObject.FindObjectOfType<MiniPlayerManager>()!;
        var carver = EngineObject.FindObjectsOfType<RuntimeCircleClipper>(includeInactive: true).Single(c => c.ShouldForMiniPlayer);
        // Below zero means not bought yet. The first tick that sees the igloo unlocked stores the
        // time, and later ticks leave it alone.
        double boughtAt = -1;
        int collected = 0;
        // The stop condition doubles as a probe: it runs its checks first and then asks whether
        // scene 3 has opened, which is how the win is recognised.
        rt.RunUntil(() =>
        {
            if (boughtAt < 0 && igloo.IsUnclock) boughtAt = rt.Clock.Time;
            if (igloo.PlayerInside && igloo.IgluIce > 0) collected++;
            return SceneManager.GetActiveScene().BuildIndex == 3;
        }, maxSeconds: 1800f);
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Glacier won by the autoplayer in {minutes:0.0} minutes of play (igloo bought at {boughtAt / 60:0.0} min)");
        // The limit of 1800 seconds above is the same 30 minutes as the upper bound here; raise
        // both together.
        Assert.InRange(minutes, 2.0, 30.0);
        Assert.True(boughtAt > 0, "the igloo was bought");
        // The mini player carved its own slab on its patrol.
        Assert.True(carver.Cuts > 0, "the mini player carved its slab");
        // Each text must equal a whole log line, so rewording one of these messages in the game
        // breaks the test.
        foreach (var line in new[] { "[Autoplay] picking up a key", "[Autoplay] opening the key lock", "[Autoplay] starting the timed lock", "[Autoplay] collecting the igloo's store" })
            Assert.Contains(line, rt.Log.Lines);
    }
}

public sealed class GlacierSlabTests
{
    [Fact]
    public void Stepping_onto_a_slab_makes_it_the_one_the_players_cutter_carves()
    {
        using var rt = TestGame.Load(GlacierLevel.BuildIndex);
        rt.Frames(5);
        var gm = GameManager.Instance!;
        var player = PlayerController.Instance!;
        Assert.Equal(0, gm.CurrentTerrainNumber);
        // Five units in from the corner on both axes puts the player on the slab; the frames after
        // it let the game notice.
        player.transform.Position = GlacierLevel.MiniSlabCorner + new System.Numerics.Vector3(5f, 0, 5f);
        rt.Frames(3);
        Assert.Equal(1, gm.CurrentTerrainNumber);
        // Going back shows that the number follows the player and does not merely count up.
        player.transform.Position = GlacierLevel.SlabCorner + new System.Numerics.Vector3(5f, 0, 5f);
        rt.Frames(3);
        Assert.Equal(0, gm.CurrentTerrainNumber);
    }

    [Fact]
    public void Each_slab_has_snowmen_that_pay_ice_once_and_a_regrowth_brings_a_fresh_set()
    {
        using var rt = TestGame.Load(GlacierLevel.BuildIndex);
        rt.Frames(5);
        var gm = GameManager.Instance!;
        var managers = EngineObject.FindObjectsOfType<SnowManManager>();
        Assert.Equal(2, managers.Count);
        Assert.All(managers, m => Assert.InRange(m.SnowManList.Count, 2, 3));

        var manager = managers[0];
        var snowman = manager.SnowManList[0].GetComponent<Snowman>()!;
        var player = PlayerController.Instance!.GetComponent<Collider>()!;
        int ice = gm.Ice;
        snowman.OnTriggerEnter(player);
        // The second touch comes before any frame has run, so the snowman itself has to refuse it:
        // the ice may rise by one BonusIce, not two.
        snowman.OnTriggerEnter(player);
        rt.Frame();
        Assert.Equal(ice + snowman.BonusIce, gm.Ice);
        Assert.False(snowman.gameObject.ActiveSelf); // gone from the slab, kept for a later set

        // The slab's regrowth asks for a fresh set.
        var slab = EngineObject.FindObjectsOfType<DestructibleTerrain>().Single(t => t.GenerateSnowMan.Count > 0 && Vector3.Distance(t.transform.Position, manager.transform.Position) < 3f);
        slab.GenerateSnowMan.Invoke();
        rt.Frame();
        // Counts living entries only, so a destroyed snowman still in the list cannot pass for a
        // fresh one.
        Assert.InRange(manager.SnowManList.Count(go => EngineObject.IsAlive(go)), 1, 4);
    }
}

public sealed class MeadowIglooTests
{
    [Fact]
    public void The_Meadows_igloo_waits_in_the_west_field_and_its_mini_player_mows_grass_without_ice_cubes()
    {
        var prefs = new MemoryPreferences();
        using (var rt = TestGame.Start(preferences: prefs))
        {
            rt.Runtime.Scenes.LoadNow(MeadowLevel.BuildIndex);
            rt.Frames(5);
            var igloo = EngineObject.FindObjectOfType<MiniPlayerManager>(includeInactive: true)!;
            Assert.False(igloo.gameObject.ActiveInHierarchy);
        }
        // A lock's saved value is the amount paid, so storing its full price opens the field in
        // the next run.
        prefs.SetInt("Meadow_West", MeadowLevel.Table.Lock("Meadow_West").Price);
        prefs.SetInt("IglooUnlock", 1);
        using (var rt = TestGame.Start(preferences: prefs))
        {
            rt.Runtime.Scenes.LoadNow(MeadowLevel.BuildIndex);
            rt.Frames(5);
            // Inactive objects are not asked for this time, so the igloo must be active to be
            // found at all.
            var igloo = EngineObject.FindObjectOfType<MiniPlayerManager>()!;
            var mini = igloo.miniPLayer!;
            Assert.True(mini.gameObject.ActiveInHierarchy);
            Assert.True(mini.IsGrassLevel);
            rt.Advance(20f);
            Assert.True(mini.CurrentCylinderAmount > 0 || igloo.IgluIce > 0, "the mini player mowed");
            Assert.Empty(EngineObject.FindObjectsOfType<IceCubes>());
        }
    }
}
