/*
 * Checks what a grass cutter does on contact with blades, flowers and other colliders, in its
 * ordinary mode and in its coloured, mini player, cow and runner modes. Build puts together a
 * cutter with its burst pool and spawn points and wires it to the fixture's player; Touch then
 * hands it a blade's collider directly, without waiting for physics. Outcomes are read from the
 * blade, from the pool's active bursts, from the player and manager, and from the number of times
 * the cutter's event was raised.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Tests.Player;

namespace Trimlands.Game.Tests.Grass;

public sealed class GrassCutterTests
{
    /// <summary>A flower pickup: the cutter knows it only through <see cref="IFlowerPickup"/>.</summary>
    private sealed class PickCounter : MonoBehaviour, IFlowerPickup
    {
        public int Picked;
        public void CollectFlower() => Picked++;
    }

    /// <summary>
    /// One cutter with the parts a test has to look at. Every rig has its own pool and its own
    /// count, so several cutters can share a player without mixing their results.
    /// </summary>
    private sealed class Rig
    {
        public required LoadFixture F;
        public required GrassCutter Cutter;
        public required ObjectPooler Pool;
        public required Transform Spawn1, Spawn2;
        public int Raised;
        /// <summary>
        /// Index 0 is the one template that Build adds to the pool.
        /// </summary>
        public List<GameObject> Bursts => Pool.GetAllPooledObjects(0);
        public int ActiveBursts => Bursts.Count(b => b.ActiveSelf);
    }

    /// <summary>
    /// Builds the cutter complete before a frame has run; the tests then run one so that it starts.
    /// The mode callback comes after the common wiring, so it can override it, and its flags are in
    /// place at that start.
    /// </summary>
    private static Rig Build(LoadFixture f, Action<GrassCutter>? mode = null, float burstLife = 1.2f)
    {
        // Looked up by the blade's GrassIndex: a blade of kind 1 throws blue bursts.
        f.Level.Gm.ParticleColor = new List<Color> { Color.Red, Color.Blue };
        var cutterGo = new GameObject("Cutter");
        cutterGo.transform.Position = new Vector3(10, 0, 0);
        var pool = cutterGo.AddComponent<ObjectPooler>();
        pool.AddObject(GrassKit.BurstTemplate(burstLife), 4, true);
        var effect = GrassKit.BurstTemplate().GetComponent<ParticleSystem>()!;
        // The bursts take their size from this effect, not from the pooled template; the first
        // test finds the 0.5 again on a burst.
        effect.transform.LocalScale = new Vector3(0.5f);
        var s1 = new GameObject("Spawn1").transform;
        s1.SetParent(cutterGo.transform, false);
        s1.LocalPosition = new Vector3(-0.3f, 0.2f, 0);
        var s2 = new GameObject("Spawn2").transform;
        s2.SetParent(cutterGo.transform, false);
        s2.LocalPosition = new Vector3(0.3f, 0.2f, 0);
        var cutter = cutterGo.AddComponent<GrassCutter>();
        cutter.Effect1 = effect;
        cutter.Spawn1 = s1;
        cutter.Spawn2 = s2;
        cutter.Parent = cutterGo.transform;
        cutter.playerController = f.Player;
        mode?.Invoke(cutter);
        var rig = new Rig { F = f, Cutter = cutter, Pool = pool, Spawn1 = s1, Spawn2 = s2 };
        cutter.EventOntrigger.AddListener(() => rig.Raised++);
        return rig;
    }

    /// <summary>
    /// Returns the collider so that a test can check whether the cutter left it enabled.
    /// </summary>
    private static Collider Touch(Rig rig, GrassWaving blade)
    {
        var c = blade.GetComponent<Collider>()!;
        rig.Cutter.OnTriggerEnter(c);
        return c;
    }

    [Fact]
    public void A_cut_throws_two_bursts_in_the_blade_kinds_colour_at_the_spawn_points_and_the_pool_gets_them_back()
    {
        using var f = new LoadFixture();
        var rig = Build(f);
        var blade = GrassKit.Blade("g1", Vector3.Zero);
        blade.GrassIndex = 1;
        f.Rt.Frame();
        // Build never assigns OP, so the cutter has found the pool on its own object.
        Assert.Same(rig.Pool, rig.Cutter.OP);

        Touch(rig, blade);
        Assert.True(blade.IsScaleDown);
        Assert.Equal(1, rig.Raised);
        Assert.Equal(1, f.Player.CurrentGrassIndex);
        Assert.Same(blade, rig.Cutter.tempGrassWaving);
        var a = rig.Cutter.a!;
        var b = rig.Cutter.b!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.Same(rig.Cutter.transform, a.transform.Parent);
        Assert.Equal(rig.Spawn1.LocalPosition, a.transform.LocalPosition);
        Assert.Equal(rig.Spawn2.LocalPosition, b.transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f), a.transform.LocalScale);
        Assert.Equal(Color.Blue, GrassKit.EmisOf(a));
        Assert.Equal(Color.Blue, GrassKit.EmisOf(b));

        // The template switches them off after 1.2 s: the next cuts reuse them, nothing grows.
        f.Rt.Advance(1.3f);
        Assert.Equal(0, rig.ActiveBursts);
        // Each cut takes two bursts for 1.2 s and the cuts come 0.65 s apart. The third cut, at
        // 1.3 s, finds the first pair free again, so four bursts are just enough and the pool must
        // still hold four at the end.
        for (int i = 0; i < 6; i++)
        {
            Touch(rig, GrassKit.Blade("h" + i, new Vector3(i, 0, 3)));
            f.Rt.Advance(0.65f);
        }
        Assert.Equal(4, rig.Bursts.Count);
    }

    /// <summary>
    /// A burst life of 30 s keeps the template from switching the bursts off itself, so their
    /// return between 4.9 s and 5.1 s can only be the cutter's own limit.
    /// </summary>
    [Fact]
    public void Bursts_of_coloured_grass_take_the_blades_own_colour_and_are_given_back_after_five_seconds_at_the_latest()
    {
        using var f = new LoadFixture();
        var rig = Build(f, c => c.IsColoredGrass = true, burstLife: 30f);
        var blade = GrassKit.Blade("g1", Vector3.Zero);
        // A yellow blade of its own: the kit's blade material is shared by the tests running beside this one.
        blade.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Yellow blade") { Color = Color.Yellow };
        f.Rt.Frame();
        Touch(rig, blade);
        Assert.Equal(Color.Yellow, GrassKit.EmisOf(rig.Cutter.a!));
        f.Rt.Advance(4.9f);
        Assert.Equal(2, rig.ActiveBursts);
        f.Rt.Advance(0.2f);
        Assert.Equal(0, rig.ActiveBursts);
    }

    /// <summary>
    /// A full cylinder stops the cut and its bursts, but the event is still raised for the blade.
    /// The stone, which is neither grass nor flower, must leave that count at 1.
    /// </summary>
    [Fact]
    public void With_a_full_cylinder_grass_is_walked_over_but_each_contact_still_counts_and_flowers_are_still_picked()
    {
        using var f = new LoadFixture();
        var rig = Build(f);
        var blade = GrassKit.Blade("g1", Vector3.Zero);
        var flower = new GameObject("Flower") { Tag = Tags.Flower2 };
        var pick = flower.AddComponent<PickCounter>();
        var flowerCollider = flower.AddComponent<SphereCollider>();
        var stone = new GameObject("Stone").AddComponent<BoxCollider>();
        var bare = new GameObject("Bare flower") { Tag = Tags.Flower3 }.AddComponent<SphereCollider>();
        f.Rt.Frame();
        f.Player.isCylinderFull = true;

        var c = Touch(rig, blade);
        Assert.False(blade.IsScaleDown);
        Assert.True(c.Enabled);
        Assert.Equal(1, rig.Raised);
        Assert.Equal(0, rig.ActiveBursts);
        rig.Cutter.OnTriggerEnter(flowerCollider);
        Assert.Equal(1, pick.Picked);
        Assert.True(f.Level.Rt.Log.Contains("Flower 2 collect"));
        // A flower with no pickup behaviour is only logged.
        rig.Cutter.OnTriggerEnter(bare);
        Assert.True(f.Level.Rt.Log.Contains("Flower 3 collect"));
        Assert.Equal(1, pick.Picked);
        rig.Cutter.OnTriggerEnter(stone);
        Assert.Equal(1, rig.Raised);
    }

    /// <summary>
    /// Three cutters share one player here, so the order of the steps matters: what one step sets
    /// on the player still holds for the next.
    /// </summary>
    [Fact]
    public void Mini_player_cow_and_runner_cutters_cut_in_their_own_ways()
    {
        using var f = new LoadFixture();
        // The player's custom value is set before the frame in which the cutters start, where the
        // mini cutter takes it over as IsCustomGrass.
        f.Player.CustomGrassValue = true;
        f.Player.GrassValue = new List<int> { 9 };
        var mini = Build(f, c => c.IsMiniPlayer = true);
        var cow = Build(f, c => c.IsCowLevel = true);
        var runner = Build(f, c => c.InRunnerGame = true);
        var blades = Enumerable.Range(0, 3).Select(i => GrassKit.Blade("g" + i, new Vector3(i, 0, 0), life: 1f)).ToArray();
        var flower = new GameObject("Flower") { Tag = Tags.Flower1 };
        var pick = flower.AddComponent<PickCounter>();
        var flowerCollider = flower.AddComponent<SphereCollider>();
        f.Rt.Frame();
        Assert.True(mini.Cutter.IsCustomGrass);

        // A mini player's cutter: cut and counted by its own event, no bursts, no custom value.
        Touch(mini, blades[0]);
        Assert.True(blades[0].IsScaleDown);
        Assert.Equal(1, mini.Raised);
        Assert.Equal(0, mini.ActiveBursts);
        // Had the custom value been paid for this cut, the 9 would show up in Ice.
        Assert.Equal(0, f.Level.Gm.Ice);

        // The cow level cuts whatever the cylinder says, leaves the last kind alone, picks no flowers.
        f.Player.isCylinderFull = true;
        // A marker value: if the cow's cut wrote the blade's kind to the player, the 5 would be
        // gone.
        f.Player.CurrentGrassIndex = 5;
        Touch(cow, blades[1]);
        Assert.True(blades[1].IsScaleDown);
        Assert.Equal(5, f.Player.CurrentGrassIndex);
        Assert.Equal(2, cow.ActiveBursts);
        cow.Cutter.OnTriggerEnter(flowerCollider);
        Assert.Equal(0, pick.Picked);

        // Runner grass is eaten: shrunk, destroyed, counted, no bursts, never regrown.
        Touch(runner, blades[2]);
        Assert.Equal(1, runner.Raised);
        Assert.Equal(0, runner.ActiveBursts);
        f.Rt.Advance(0.15f);
        Assert.True(blades[2].IsDestroyed);
    }
}
