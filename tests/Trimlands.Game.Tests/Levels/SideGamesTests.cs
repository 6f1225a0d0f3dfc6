/*
 * Checks the two side games, the runner and the ball painting, and the way between them and the
 * Meadow. Some tests start in a Meadow with saved progress, walk through an arch, finish the game
 * by hand and check that the reward was added and the progress kept. The autoplayer tests open a
 * side game directly with no coins saved, so the coins found back in the Meadow are the reward
 * alone. Progress passes between scenes through the test's preferences, and time moves only when a
 * test runs frames.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class SideGamesTests
{
    /// <summary>
    /// Read afresh on each use, so the waiting conditions below notice a scene change.
    /// </summary>
    private static int Scene => SceneManager.GetActiveScene().BuildIndex;

    /// <summary>A Meadow with 30 coins saved and its east field paid for; the player walks through the arch to <paramref name="scene"/>.</summary>
    private static TestRuntime EnterFromTheMeadow(int scene, GameOptions? options = null)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("CoinsValue", 30);
        // A lock's payment is saved under its name; saving the full price makes it open once the
        // Meadow has loaded.
        var east = MeadowLevel.Table.Locks[0];
        prefs.SetInt(east.Name, east.Price);
        var rt = TestGame.Load(MeadowLevel.BuildIndex, preferences: prefs, options: options);
        rt.Advance(1.5f);
        Assert.True(GameManager.Instance!.Locks[0].IsUnlocked);
        var changer = EngineObject.FindObjectsOfType<SceneChanger>().Single(c => c.LoadSceneNumber == scene);
        var player = PlayerController.Instance!;
        var doorway = changer.GetComponent<BoxCollider>()!.Bounds.Center;
        // Stands the player three units short of the doorway for a frame before moving to its
        // centre, so that the arch is entered from outside.
        player.Agent!.Warp(new Vector3(doorway.X, 0, doorway.Z - 3f));
        rt.Frame();
        player.Agent.Warp(new Vector3(doorway.X, 0, doorway.Z));
        rt.RunUntil(() => Scene == scene, maxSeconds: 3f);
        rt.Frame();
        return rt;
    }

    /// <summary>
    /// Waits for the side game to end by itself and the Meadow to open. The second lock must still
    /// be closed: the progress has to be what was saved, not merely more open than before.
    /// </summary>
    private static void BackInTheMeadowWith(TestRuntime rt, int coins)
    {
        rt.RunUntil(() => Scene == MeadowLevel.BuildIndex, maxSeconds: 60f);
        rt.Advance(0.5f);
        Assert.Equal(coins, GameManager.Instance!.Coins);
        Assert.True(GameManager.Instance.Locks[0].IsUnlocked, "the east field closed again");
        Assert.False(GameManager.Instance.Locks[1].IsUnlocked);
    }

    [Fact]
    public void The_Meadows_two_arches_stand_on_the_starting_meadow_on_bare_ground_clear_of_the_shops_locks_and_path()
    {
        using var rt = TestGame.Load(MeadowLevel.BuildIndex);
        rt.Frame();
        var changers = EngineObject.FindObjectsOfType<SceneChanger>();
        // Sorted because the order of finding is not part of the rule; the expected indices must
        // therefore be in ascending order. A third arch would fail here too.
        Assert.Equal(new[] { RunnerLevel.BuildIndex, BallPaintingLevel.BuildIndex }, changers.Select(c => c.LoadSceneNumber).Order());
        var blades = EngineObject.FindObjectsOfType<GrassWaving>().Select(b => b.transform.Position).ToList();
        var buildings = EngineObject.FindObjectsOfType<Lock>().Select(l => l.transform.Position)
            .Concat(EngineObject.FindObjectsOfType<IceCreamShop>().Select(s => s.transform.Position))
            .Concat(EngineObject.FindObjectsOfType<UpgradeShop>().Select(s => s.transform.Position)).ToList();
        var path = Trimlands.Game.Content.Textures.GroundLayout();
        foreach (var changer in changers)
        {
            var at = changer.transform.Position;
            // The ground is centred on the origin, so this keeps an arch at least 4 units inside
            // its edge.
            Assert.InRange(MathF.Abs(at.X), 0f, MeadowLevel.GroundSize / 2f - 4f);
            Assert.InRange(MathF.Abs(at.Z), 0f, MeadowLevel.GroundSize / 2f - 4f);
            Assert.DoesNotContain(blades, b => Vector3.Distance(b, at) < 2.2f);
            Assert.DoesNotContain(buildings, b => Vector3.Distance(b, at) < 8f);
            // Dividing by the ground's size and adding a half turns a world position into a 0 to 1
            // ground coordinate: the middle is 0.5, the edges 0 and 1.
            Assert.False(path.IsOnPath(at.X / MeadowLevel.GroundSize + 0.5f, at.Z / MeadowLevel.GroundSize + 0.5f, 0.05f), "an arch stands on the path");
            Assert.Same(UIManager.Instance!.FadeStart, changer.Fadder);
        }
    }

    [Fact]
    public void The_runners_arch_leads_to_the_runner_and_the_run_pays_its_coins_into_the_Meadow_as_it_was()
    {
        using var rt = EnterFromTheMeadow(RunnerLevel.BuildIndex);
        var runner = EngineObject.FindObjectOfType<PlayerControllerForRunner>()!;
        Assert.Equal(30, GameManager.Instance!.Coins);
        rt.Advance(2.2f);
        // The run pays one coin for fifty blades and drops the rest: 1019 / 50 gives the 20
        // expected below.
        runner.GrassCounter = 1019;
        // Calls the finish line's trigger handler directly, which ends the run without crossing
        // the track.
        runner.OnTriggerEnter(GameObject.FindWithTag(Tags.EndRunnerStop)!.GetComponent<Collider>()!);
        BackInTheMeadowWith(rt, 30 + 20);
    }

    [Fact]
    public void The_ball_paintings_arch_leads_to_the_first_board_and_finishing_it_pays_200_into_the_Meadow_as_it_was()
    {
        using var rt = EnterFromTheMeadow(BallPaintingLevel.BuildIndex);
        rt.Advance(0.4f);
        var manager = BallManager.singleton!;
        Assert.True(manager.Levels[0].ActiveSelf);
        // Colours the cells directly in place of rolling the ball over them.
        foreach (var cell in manager.Levels[0].GetComponentsInChildren<GroundPiece>()) cell.Colored(Color.White);
        BackInTheMeadowWith(rt, 30 + 200);
        Assert.Equal(2, rt.Preferences.GetInt("FlowerCutLevel"));
    }

    [Fact]
    public void The_autoplayer_runs_the_track_round_every_obstacle_and_comes_back_to_the_Meadow()
    {
        using var rt = TestGame.Load(RunnerLevel.BuildIndex, options: new GameOptions { Autoplay = true });
        rt.Frame();
        var runner = EngineObject.FindObjectOfType<PlayerControllerForRunner>()!;
        // The highest count so far. A count that drops below it is taken as a hit on an obstacle,
        // and its last value sets the coins expected at the end.
        int most = 0;
        rt.RunUntil(() =>
        {
            if (runner.ShouldStop) return true;
            Assert.True(runner.GrassCounter >= most, $"the runner hit an obstacle at z {runner.transform.Position.Z:0.0}");
            most = runner.GrassCounter;
            return false;
        }, maxSeconds: 40f);
        Assert.True(most >= 1500, $"only {most} blades mown on the whole track");
        BackInTheMeadowWithout(rt, most / 50);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_autoplayer_clears_each_board_in_its_fewest_swipes_and_comes_back_to_the_Meadow(int board)
    {
        // The saved board number counts from 1 while Levels and Boards count from 0, hence the
        // board - 1 below.
        var prefs = new MemoryPreferences();
        prefs.SetInt("FlowerCutLevel", board);
        using var rt = TestGame.Load(BallPaintingLevel.BuildIndex, preferences: prefs, options: new GameOptions { Autoplay = true });
        var manager = BallManager.singleton!;
        var ball = manager.Levels[board - 1].GetComponentInChildren<BallController>(includeInactive: true)!;
        int rolls = 0;
        bool rolling = false;
        rt.RunUntil(() =>
        {
            // Counts the change from resting to rolling, so a roll that lasts many frames is one
            // swipe.
            if (ball.isTraveling && !rolling) rolls++;
            rolling = ball.isTraveling;
            return prefs.GetInt("FlowerCutLevel") == board + 1;
        }, maxSeconds: 60f);
        // The board's own solver gives the number of swipes to match; one wasted swipe fails the
        // test.
        Assert.Equal(BallPaintingLevel.Table.Boards[board - 1].Solution()!.Count, rolls);
        BackInTheMeadowWithout(rt, 200);
        Assert.Contains("[Autoplay] painting the board", rt.Log.Lines);
    }

    [Fact]
    public void The_autoplayer_plans_and_swipes_a_board_without_allocating_once_the_scene_is_open()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("FlowerCutLevel", 3);
        using var rt = TestGame.Load(BallPaintingLevel.BuildIndex, preferences: prefs, options: new GameOptions { Autoplay = true });
        rt.Frames(2);
        // What the player's own frames make, from the board's showing to the next board's (the
        // engine's first contacts in a new runtime are its own, so only the player's calls count).
        long made = 0;
        int thread = Environment.CurrentManagedThreadId;
        // The sink is static, so reports from other threads and from types other than the
        // autoplayer are filtered out.
        AllocationBlame.Sink = (type, _, bytes) =>
        {
            if (type == typeof(BallAutoplay) && Environment.CurrentManagedThreadId == thread) made += bytes;
        };
        try
        {
            rt.RunUntil(() => prefs.GetInt("FlowerCutLevel") == 4, maxSeconds: 60f);
            rt.Advance(0.5f);
        }
        finally
        {
            // Cleared even when the wait fails, or the sink would go on counting during later
            // tests.
            AllocationBlame.Sink = null;
        }
        Assert.Equal(0, made);
        // Shows that the autoplayer really played, as an idle one would also allocate nothing.
        Assert.Contains("[Autoplay] painting the board", rt.Log.Lines);
    }

    /// <summary>
    /// For runs that began with no saved coins: the total must equal the reward exactly.
    /// </summary>
    private static void BackInTheMeadowWithout(TestRuntime rt, int coins)
    {
        rt.RunUntil(() => Scene == MeadowLevel.BuildIndex, maxSeconds: 15f);
        rt.Frame();
        Assert.Equal(coins, GameManager.Instance!.Coins);
    }
}
