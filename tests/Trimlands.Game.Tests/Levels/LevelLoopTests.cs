/*
 * Follows the player's progress from level to level through the saved preferences. Start opens
 * scene 0, which moves on by itself to the level the save calls for, and FinishLevel wins the
 * current level and waits until the next one is open. Handing the same MemoryPreferences to a
 * second runtime stands for closing the game and starting it again. GameManager and UIManager are
 * reached through their Instance, so they have to be read again after a change of scene.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Tests.Levels;

public sealed class LevelLoopTests
{
    /// <summary>
    /// Returns with scene 0 just loaded. Callers advance 2.5 seconds before they look at the active
    /// scene, which gives it time to move on.
    /// </summary>
    private static TestRuntime Start(MemoryPreferences prefs)
    {
        var rt = TestGame.Start(preferences: prefs);
        rt.Runtime.Scenes.LoadNow(0);
        return rt;
    }

    /// <summary>
    /// The frames before the win let a level that has just opened set up its GameManager; the 1.7
    /// seconds after it cover the change of scene. On return the next level is active, so calls can
    /// follow one another directly.
    /// </summary>
    private static void FinishLevel(TestRuntime rt)
    {
        rt.Frames(3);
        GameManager.Instance!.OnGameWin();
        rt.Advance(1.7f);
    }

    [Fact]
    public void A_fresh_install_plays_the_levels_in_order_and_then_loops_from_the_level_after_the_last_finished()
    {
        var prefs = new MemoryPreferences();
        using (var rt = Start(prefs))
        {
            rt.Advance(2.5f);
            Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
            Assert.Equal("Level 1", UIManager.Instance!.LevelText!.Content);
            var opened = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                FinishLevel(rt);
                opened.Add(SceneManager.GetActiveScene().BuildIndex);
            }
            // Play begins in scene 1, so the four wins open 2, 3 and 4 and then wrap round to 1.
            Assert.Equal(new[] { 2, 3, 4, 1 }, opened);
            // The count of wins does not wrap: after four it is 4 and the label shows one more,
            // "Level 5", although scene 1 is open.
            Assert.Equal(4, prefs.GetInt("Levels"));
            Assert.Equal("Level 5", UIManager.Instance!.LevelText!.Content);
            Assert.Contains(" STep 6", rt.Log.Lines);

            // In the loop: finishing level 1 records it and opens level 2.
            FinishLevel(rt);
            Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
            // Falls from 4 back to 1: the key holds the level finished last, not the highest one
            // reached.
            Assert.Equal(1, prefs.GetInt("LastCompleteLevel"));
        }

        // A new start resumes at the level after the one finished last.
        using var again = Start(prefs);
        again.Advance(2.5f);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void Coming_back_the_day_after_the_first_pass_opens_the_Meadow_where_the_loop_goes_on()
    {
        var prefs = new MemoryPreferences();
        using (var rt = Start(prefs))
        {
            rt.Advance(2.5f);
            for (int i = 0; i < 4; i++) FinishLevel(rt);
            Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        }
        // With 4 saved, the level after it is 1 again, which the second start must open.
        Assert.Equal(4, prefs.GetInt("LastCompleteLevel"));

        using var again = Start(prefs);
        again.Advance(2.5f);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>
    /// The next scene follows from the one just won, not from the first unfinished level: with 1, 2
    /// and 3 finished, winning 1 again opens 2 and not 4.
    /// </summary>
    public static TheoryData<int[], int, int> WonAgain => new()
    {
        // levels finished once, the scene won again, the scene that must open next
        { [1], 1, 2 },
        { [1, 2, 3], 2, 3 },
        { [1, 2, 3], 1, 2 },
        { [1, 2], 7, 1 },
    };

    [Theory]
    [MemberData(nameof(WonAgain))]
    public void Winning_a_level_already_finished_once_before_the_first_pass_is_over_leads_on(int[] finished, int won, int expected)
    {
        var prefs = new MemoryPreferences();
        foreach (int level in finished) prefs.SetInt(GameManager.FirstTimeKey(level), 1);
        using var rt = TestGame.Start(preferences: prefs);
        // Loads the scene directly instead of passing through scene 0, which would pick the level
        // itself.
        rt.Runtime.Scenes.LoadNow(won);
        // Read just before the win, so the check below measures only what this one win adds.
        int levels = prefs.GetInt("Levels");
        FinishLevel(rt);
        Assert.Equal(expected, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(levels + 1, prefs.GetInt("Levels"));
    }

    [Fact]
    public void Level_four_ends_on_the_cow_farm_and_forgets_Blossoms_paid_locks_as_well_as_the_farms()
    {
        var prefs = new MemoryPreferences();
        for (int level = 1; level <= 3; level++) prefs.SetInt(GameManager.FirstTimeKey(level), 1);
        foreach (var row in BlossomLevel.Table.Locks) prefs.SetInt(row.Name, row.Price);
        // The amount is of no matter here, since the check below asks only whether the key still
        // exists.
        foreach (var row in CowFarmLevel.Table.Locks) prefs.SetInt(row.Name, 1);
        // Coins are the counterpart: clearing the whole save would remove the locks too, but would
        // lose these 900.
        prefs.SetInt("CoinsValue", 900);
        using var rt = TestGame.Start(preferences: prefs);
        rt.Runtime.Scenes.LoadNow(CowFarmLevel.BuildIndex);
        FinishLevel(rt);

        Assert.Equal(MeadowLevel.BuildIndex, SceneManager.GetActiveScene().BuildIndex);
        foreach (var row in BlossomLevel.Table.Locks.Concat(CowFarmLevel.Table.Locks))
            Assert.False(prefs.HasKey(row.Name), $"{row.Name} is still paid after level 4");
        Assert.Equal(900, prefs.GetInt("CoinsValue"));
        // The win on the farm is recorded as level 4, and that number decides where the loop goes
        // on.
        Assert.Equal(4, prefs.GetInt("LastCompleteLevel"));
    }

    [Fact]
    public void The_next_level_keeps_coins_wood_and_flowers_and_drops_the_levels_own_state()
    {
        var prefs = new MemoryPreferences();
        using var rt = Start(prefs);
        rt.Advance(2.5f);
        rt.Frames(2);
        var gm = GameManager.Instance!;
        gm.AddingCoin(40);
        gm.AddingIce(12);
        gm.AddingWood(3);
        // Written straight into the save, as examples of keys that belong to one level and must
        // not reach the next.
        prefs.SetInt("ShopIndex", 2);
        prefs.SetInt("IglooUnlock", 1);
        FinishLevel(rt);
        // Instance is read afresh because gm belongs to the level that has been left.
        Assert.Equal(40, GameManager.Instance!.Coins);
        Assert.Equal(0, GameManager.Instance.Ice);
        Assert.Equal(3, GameManager.Instance.Wood);
        Assert.False(prefs.HasKey("ShopIndex"));
        Assert.False(prefs.HasKey("IglooUnlock"));
        // One win logs the six steps once each and in this order; a step left out, repeated or
        // moved fails.
        Assert.Equal(new[] { " STep 1", " STep 2", " STep 3", " STep 4", " STep 5", " STep 6" },
            rt.Log.Lines.Where(l => l.StartsWith(" STep", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_changer_that_wipes_the_save_restarts_at_level_one_and_an_unarmed_one_does_nothing()
    {
        var prefs = new MemoryPreferences();
        // With level 1 marked as finished, the start opens scene 2. That makes the wipe visible at
        // the end, when the same start opens scene 1.
        prefs.SetInt("FirstTime1", 1);
        prefs.SetInt("CoinsValue", 500);
        using var rt = Start(prefs);
        rt.Advance(2.5f);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);

        var changer = new GameObject("Reset").AddComponent<SceneChanger>();
        changer.ShouldTriggerWork = false;
        changer.ShouldDeleteAllKey = true;
        var player = GameObject.FindWithTag(Tags.Player)!.GetComponent<Collider>()!;
        changer.OnTriggerEnter(player);
        rt.Frames(2);
        // The coins show that the unarmed changer left the save alone, although deleting was
        // switched on.
        Assert.Equal(500, prefs.GetInt("CoinsValue"));

        // Arms the same changer, so the trigger flag is the only difference between the two
        // touches.
        changer.changeTriggerBool(true);
        changer.OnTriggerEnter(player);
        rt.Frame();
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.False(prefs.HasKey("CoinsValue"));
        rt.Advance(2.5f);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }
}
