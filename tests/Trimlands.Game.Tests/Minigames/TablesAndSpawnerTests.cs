/*
 * Checks that the runner level refuses to build from a bad table, and that the ball spawner drops
 * pooled balls on key presses. The table test spoils a copy of the standing runner table and
 * expects a message naming the row and the field. The spawner test wires up a pool, a spawn point
 * and a maker by hand, then drives them frame by frame through key states. Each test opens its own
 * runtime and disposes of it at the end.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Minigames;

public sealed class TablesAndSpawnerTests
{
    /// <summary>
    /// Pairs a function that spoils a copy of the table with the start of the message it must
    /// cause. Rows count from 1: a log at 34 after a rock at 30 leaves 4, under the required 8, so
    /// row 2 is blamed.
    /// </summary>
    public static TheoryData<Func<RunnerLevel.RunnerTable, RunnerLevel.RunnerTable>, string> BadRunnerTables => new()
    {
        { t => t with { SteerLimit = 4f }, "Runner: track: SteerLimit must lie between 0 and the half width (it is 4)" },
        { t => t with { Obstacles = [new(RunnerPrefabs.ObstacleKind.Rock, 30f, 1f, -1f)] }, "Runner: obstacle row 1: XMin … XMax must be a range on the track (1 … -1)" },
        { t => t with { Obstacles = [new(RunnerPrefabs.ObstacleKind.Rock, 30f, -1f, 1f), new(RunnerPrefabs.ObstacleKind.Log, 34f, -1f, 1f)] }, "Runner: obstacle row 2: it stands within 8 of the one before" },
        { t => t with { Obstacles = [new(RunnerPrefabs.ObstacleKind.Rock, 168f, -1f, 1f)] }, "Runner: obstacle row 1: Z must leave a run-up and stand clear of the finish (it is 168)" },
        { t => t with { RunningSpeed = 0f }, "Runner: runner: RunningSpeed must be above 0 (it is 0)" },
        { t => t with { Kinds = [new(RunnerPrefabs.ObstacleKind.Log, -4f, 2f)] }, "Runner: obstacle kind 1: XMin … XMax must be a range on the track (-4 … 2)" },
        { t => t with { MinGap = 5f }, "Runner: drawn track: MinGap must be at least 8" },
        { t => t with { HitPenalty = -1 }, "Runner: runner: HitPenalty must not be negative (it is -1)" },
    };

    [Theory]
    [MemberData(nameof(BadRunnerTables))]
    public void A_runner_table_with_a_bad_row_stops_the_build_naming_the_row_and_the_field(Func<RunnerLevel.RunnerTable, RunnerLevel.RunnerTable> spoil, string message)
    {
        using var rt = TestGame.Start();
        var e = Assert.Throws<LevelTableException>(() => RunnerLevel.BuildParts(spoil(RunnerLevel.Table)));
        Assert.StartsWith(message, e.Message);
        Assert.Empty(rt.Scene.Roots);
    }

    [Fact]
    public void The_keyboard_spawner_drops_pooled_balls_round_its_spawn_point_space_for_the_normal_one_ctrl_for_the_other()
    {
        using var rt = new TestRuntime();
        var normal = new GameObject("Normal");
        normal.SetActive(false);
        var other = new GameObject("Other");
        other.SetActive(false);
        var poolGo = new GameObject("Pool");
        // The pool's object is inactive while its item list is filled, so it is switched on with
        // the entry already in place.
        poolGo.SetActive(false);
        var pool = poolGo.AddComponent<ObjectPooler>();
        pool.itemsToPool.Add(new ObjectPoolItem { objectToPool = normal, amountToPool = 2 });
        poolGo.SetActive(true);
        var spawn = new GameObject("Spawn");
        spawn.transform.Position = new Vector3(10, 1, 20);
        var maker = new GameObject("MakeBall").AddComponent<MakeBall>();
        maker.differentBall = other;
        maker.SpawnPoint = spawn.transform;
        rt.Frame();
        Assert.Same(pool, maker.OP);
        // The test lists one item, index 0; the maker must find the pool itself and add its other
        // ball as index 1 within the frame.
        Assert.Equal(1, maker.differentIndex);
        Assert.Equal(3, pool.GetAllPooledObjects(1).Count);

        rt.Key(KeyCode.Space, true);
        rt.Frame();
        rt.Key(KeyCode.Space, false);
        rt.Key(KeyCode.LeftControl, true);
        rt.Frame();
        rt.Key(KeyCode.LeftControl, false);
        rt.Frame();
        // Two active balls over both pools, with one of them in pool 0, leave exactly one for pool
        // 1.
        var dropped = pool.GetAllPooledObjects(0).Concat(pool.GetAllPooledObjects(1)).Where(b => b.ActiveSelf).ToList();
        Assert.Equal(2, dropped.Count);
        Assert.Single(pool.GetAllPooledObjects(0), b => b.ActiveSelf);
        foreach (var ball in dropped)
        {
            // With the spawn at (10, 1, 20), a ball may land at X 5 to 15 and Z 15 to 25, at
            // height 1 exactly.
            var d = ball.transform.Position - spawn.transform.Position;
            Assert.InRange(d.X, -5f, 5f);
            Assert.Equal(0f, d.Y);
            Assert.InRange(d.Z, -5f, 5f);
        }
    }
}
