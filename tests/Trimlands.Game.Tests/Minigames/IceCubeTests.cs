/*
 * Tests the ice cubes that a spawner throws toward a bag: how many come from a call, how they fly,
 * how they end and how they are used again. Spawner() builds the bag, the template cube and the
 * spawner, and the tests then call SpawnIce and step the runtime. A finished cube is switched off
 * and not destroyed, so Cubes() lists only those still out, while a search that includes inactive
 * objects also finds the kept ones.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Game.Tests.Minigames;

public sealed class IceCubeTests
{
    private static (IceCubeSpawnner Spawner, Transform Bag) Spawner()
    {
        var bag = new GameObject("Bag") { Tag = Tags.IceBag };
        bag.transform.Position = new Vector3(0, 1, 5);
        var go = new GameObject("Spawner");
        // The spawner stays switched off until its fields are filled in, so it does not start up
        // without its cube and target.
        go.SetActive(false);
        var spawner = go.AddComponent<IceCubeSpawnner>();
        var cube = new GameObject("Cube");
        // The inactive template is not found by Cubes() and so does not upset the counts.
        cube.SetActive(false);
        cube.AddComponent<IceCubes>();
        spawner.IceCube = cube;
        spawner.RandomStart = 0.1f;
        spawner.RandomEnd = 0.3f;
        spawner.WaitTime = 0.5f;
        spawner.Target = bag.transform;
        go.SetActive(true);
        return (spawner, bag.transform);
    }

    private static List<IceCubes> Cubes() => EngineObject.FindObjectsOfType<IceCubes>().ToList();

    [Fact]
    public void Two_calls_within_the_wait_give_two_cubes_and_after_it_two_more()
    {
        using var rt = new TestRuntime();
        var (spawner, bag) = Spawner();
        rt.Frame();
        spawner.SpawnIce();
        // One call throws two cubes, so this second call, inside the wait of 0.5 seconds, must add
        // none.
        spawner.SpawnIce();
        rt.Frame();
        var cubes = Cubes();
        Assert.Equal(2, cubes.Count);
        Assert.All(cubes, c => Assert.Same(bag, c.Target));
        Assert.All(cubes, c => Assert.Null(c.transform.Parent));
        // A cube starts 0.1 to 0.3 in front of the spawner and has flown for one frame, up to
        // about 0.15 more.
        Assert.All(cubes, c => Assert.InRange(c.transform.Position.Z, 0.1f, 0.45f));
        rt.Advance(0.55f);
        spawner.SpawnIce();
        rt.Frame();
        // Cubes of the first throw may still be shrinking, so only those at full size are counted
        // as new.
        Assert.Equal(2, Cubes().Count(c => c.transform.LocalScale.X > 0.99f));
    }

    [Fact]
    public void A_cube_flies_toward_the_bag_and_shrinks_away_soon_after()
    {
        using var rt = new TestRuntime();
        var (spawner, _) = Spawner();
        rt.Frame();
        spawner.SpawnIce();
        rt.Frame();
        var cube = Cubes()[0];
        float z0 = cube.transform.Position.Z;
        rt.Frames(3);
        Assert.True(cube.ShouldGo);
        // Three frames are 0.05 seconds, so the cube flies at roughly 6 to 9 units a second.
        Assert.InRange(cube.transform.Position.Z - z0, 0.3f, 0.46f);
        // The bag has no collider in this test, so the cube ends by time alone and not by a touch.
        rt.Advance(0.5f);
        Assert.False(cube.gameObject.ActiveSelf); // gone: switched off, kept for the next throw
    }

    [Fact]
    public void A_cube_vanishes_at_once_on_the_bag_and_shrinks_on_the_player()
    {
        using var rt = new TestRuntime();
        var (spawner, bag) = Spawner();
        rt.Frame();
        spawner.SpawnIce();
        rt.Frame();
        var cubes = Cubes();
        cubes[0].OnTriggerEnter(bag.gameObject.AddComponent<SphereCollider>());
        var player = new GameObject("Player") { Tag = Tags.Player }.AddComponent<CapsuleCollider>();
        cubes[1].OnTriggerEnter(player);
        rt.Frame();
        Assert.False(cubes[0].gameObject.ActiveSelf);
        Assert.True(cubes[1].gameObject.ActiveSelf);
        // After one frame this cube is smaller but still out, unlike the one that touched the bag.
        Assert.True(cubes[1].transform.LocalScale.X < 1f);
    }

    [Fact]
    public void The_spawner_throws_the_same_cubes_again_whole_and_makes_no_more_than_overlap()
    {
        using var rt = new TestRuntime();
        var (spawner, bag) = Spawner();
        // Four cubes are enough for two throws of two to overlap.
        spawner.Stock(4);
        rt.Frame();
        // The template also carries an IceCubes and would be found here, so the count goes by
        // Kept.
        var kept = EngineObject.FindObjectsOfType<IceCubes>(includeInactive: true).Where(c => c.Kept).ToList();
        Assert.Equal(4, kept.Count);
        for (int throwNumber = 0; throwNumber < 6; throwNumber++)
        {
            spawner.SpawnIce();
            rt.Frame();
            var thrown = Cubes();
            Assert.Equal(2, thrown.Count);
            Assert.All(thrown, c => Assert.Contains(c, kept));
            // Thrown again, a cube flies whole from the spawner, whatever its last flight left.
            Assert.All(thrown, c => Assert.Equal(1f, c.transform.LocalScale.X, 3));
            Assert.All(thrown, c => Assert.InRange(c.transform.Position.Z, 0.1f, 0.45f));
            // On every other throw one cube ends on the bag while the rest run out their flight,
            // so cubes are thrown again after both kinds of ending. The bag's collider is added
            // once and then found again.
            if (throwNumber % 2 == 0) thrown[0].OnTriggerEnter(bag.gameObject.GetComponent<SphereCollider>() ?? bag.gameObject.AddComponent<SphereCollider>());
            // 0.6 seconds outlasts the wait of 0.5 and lets the flights end, so the next round
            // again sees exactly two cubes.
            rt.Advance(0.6f);
        }
        // Six throws made twelve flights, and still only the four stocked cubes exist.
        Assert.Equal(4, EngineObject.FindObjectsOfType<IceCubes>(includeInactive: true).Count(c => c.Kept));
    }
}
