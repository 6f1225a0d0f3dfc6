/*
 * Checks the cow farm from three sides: a whole run by the autoplayer, the boarding of the boat
 * that wins the level, and the build itself. The build tests pass altered copies of the level's
 * table and expect a LevelTableException whose message names the bad value, then check what the
 * unaltered table builds. Preferences are kept in memory, so a test can seed progress before the
 * load or read what was saved afterwards.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class CowFarmLevelTests
{
    [Fact]
    public void The_autoplayer_finishes_level_four_on_the_cow_farm_from_a_fresh_install()
    {
        // Held in a local so the saved values can still be read after the level has ended and the
        // Meadow has been loaded.
        var prefs = new MemoryPreferences();
        using var rt = TestGame.Start(seed: 7, preferences: prefs, options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(CowFarmLevel.BuildIndex);
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == MeadowLevel.BuildIndex, maxSeconds: 1200f);
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Cow farm finished by the autoplayer in {minutes:0.0} minutes of play");
        Assert.InRange(minutes, 2.0, 15.0);
        foreach (var step in new[] { "[Autoplay] feeding the cows", "[Autoplay] taking the milk", "[Autoplay] delivering the milk", "[Autoplay] boarding the boat", "Jump On Boat Called" })
            Assert.Contains(step, rt.Log.Lines);
        Assert.Equal(1, prefs.GetInt("Levels"));
        Assert.Equal(1, prefs.GetInt(GameManager.FirstTimeKey(4)));
    }

    [Fact]
    public void The_farmer_boards_the_sailing_boat_once_and_the_level_is_won_three_seconds_later()
    {
        var prefs = new MemoryPreferences();
        // The keys are the names of the farm's two locks. They are set before the load so that the
        // dock, and the boat on it, is already open without any play.
        prefs.SetInt("CowFarm_East", 60);
        prefs.SetInt("CowFarm_Dock", 200);
        using var rt = TestGame.Load(CowFarmLevel.BuildIndex, preferences: prefs);
        rt.Frames(10);
        var boat = EngineObject.FindObjectOfType<Boat>()!;
        Assert.True(boat.gameObject.ActiveInHierarchy, "the dock is open");
        var farmer = CowPlayerController.Instance!;
        var jump = boat.PLayerJumpPoint!;
        // Puts the farmer at the middle of the boat's collider but on the ground, as the centre's
        // own height is replaced by 0.
        farmer.transform.Position = boat.GetComponent<BoxCollider>()!.Bounds.Center with { Y = 0 };
        rt.Frames(3);
        Assert.True(boat.IsJumped);
        // Once aboard, the farmer becomes a child of the boat and loses both player control and
        // the navigation agent, so neither can pull him off while it sails.
        Assert.Same(boat.transform, farmer.transform.Parent);
        Assert.False(farmer.ShouldControlWork);
        Assert.False(farmer.Agent!.Enabled);
        rt.Advance(0.8f);
        Assert.InRange(Vector3.Distance(farmer.transform.Position, jump.Position), 0f, 0.05f);
        // The farmer has stayed on the boat for many frames by now, so a single line shows that
        // boarding is not triggered again.
        Assert.Single(rt.Log.Lines, l => l == "Jump On Boat Called");
        Assert.False(GameManager.IsGameWin);
        // These two checks bracket the win: not yet at about 0.8 seconds after boarding, but
        // reached by about 3.2 (0.8 + 2.4), plus the few frames run before.
        rt.Advance(2.4f);
        Assert.True(GameManager.IsGameWin);
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == MeadowLevel.BuildIndex, maxSeconds: 10f);
    }

    /// <summary>
    /// Each row changes the valid table in one place and gives the words expected in the error. The
    /// two cows stand 1 apart, under the limit of 3. NaN is a case of its own, because every
    /// ordering comparison with it is false and a plain "at or below 0" test would let it pass.
    /// </summary>
    public static TheoryData<CowFarmLevel.CowFarmTable, string> BadFarms => new()
    {
        { CowFarmLevel.Table with { MaxCowGrass = 1 }, "MaxCowGrass must be above Portion" },
        { CowFarmLevel.Table with { Portion = 0 }, "Portion must be at least 1" },
        { CowFarmLevel.Table with { BackSlots = 0 }, "BackSlots must be 1 to 12" },
        { CowFarmLevel.Table with { Cows = [] }, "Cows has no cow" },
        { CowFarmLevel.Table with { Cows = [new(11f, 0f), new(11f, 1f)] }, "cow 2 stands within 3 of cow 1" },
        { CowFarmLevel.Table with { BottleSeconds = float.NaN }, "BottleSeconds must be above 0" },
        { CowFarmLevel.Table with { CoinValue = 0 }, "CoinValue must be at least 1" },
    };

    [Theory]
    [MemberData(nameof(BadFarms))]
    public void A_bad_farm_table_stops_the_build_with_a_message_naming_the_value(CowFarmLevel.CowFarmTable farm, string message)
    {
        using var rt = TestGame.Start();
        // The exception has to come out through LoadScene, so an error swallowed during the scene
        // build would fail the test.
        var error = Assert.Throws<LevelTableException>(() => rt.LoadScene(CowFarmLevel.BuildIndex, CowFarmLevel.Name, _ => CowFarmLevel.BuildParts(farm)));
        Assert.StartsWith("CowFarm: farm: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lock_row_that_names_no_land_of_the_farm_stops_the_build()
    {
        using var rt = TestGame.Start();
        // The table is cut down to one lock row, a copy of the first with an unknown land, so no
        // other row can cause the error.
        var table = CowFarmLevel.Table with { Locks = [CowFarmLevel.Table.Locks[0] with { Reveals = "Orchard" }] };
        var error = Assert.Throws<LevelTableException>(() => rt.LoadScene(CowFarmLevel.BuildIndex, CowFarmLevel.Name, _ => CowFarmLevel.BuildParts(table)));
        Assert.Contains("Reveals names no land", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_farm_builds_three_cows_the_crate_the_collector_two_coin_locks_and_no_main_character()
    {
        using var rt = TestGame.Load(CowFarmLevel.BuildIndex);
        rt.Frames(3);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Cow>().Count);
        Assert.NotNull(EngineObject.FindObjectOfType<BottleStackManager>());
        Assert.NotNull(EngineObject.FindObjectOfType<MilkStackCollector>());
        var gm = GameManager.Instance!;
        Assert.Equal(4, gm.LevelNumber);
        // The order matters here: the east land comes before the dock in the manager's list.
        Assert.Equal(new[] { "CowFarm_East", "CowFarm_Dock" }, gm.Locks.Select(l => l.LockName));
        Assert.All(gm.Locks, l => Assert.Equal(LockCurrency.Coins, l.Currency));
        // This level is played with CowPlayerController, so the usual controller must be absent
        // while the grass cutter is present and set to its cow mode.
        Assert.Null(EngineObject.FindObjectOfType<PlayerController>());
        Assert.True(EngineObject.FindObjectOfType<GrassCutter>()!.IsCowLevel);
    }
}
