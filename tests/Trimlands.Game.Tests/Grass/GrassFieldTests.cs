/*
 * Tests the patches of grass that GrassField lays, from the single blade to a player mowing
 * through them. BuildPatch gets the patch's own corner and size and then those of the whole field,
 * over which the ground texture is spread. One test follows a blade in and out of the visibility
 * system's draw list, one checks layout, names and colours, and the last wires a full player with
 * WireCutter and lets physics contacts do the cutting.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;
using Trimlands.Game.Tests.Player;

namespace Trimlands.Game.Tests.Grass;

public sealed class GrassFieldTests
{
    [Fact]
    public void A_patchs_blade_cut_drops_out_of_what_is_drawn_and_comes_back_regrown_where_it_stands()
    {
        using var rt = new Trimlands.Engine.Testing.TestRuntime();
        var ground = new Material("Ground") { MainTexture = Textures.Ground(16, 3) };
        var patch = GrassField.BuildPatch("Patch", new Vector2(-4, -4), new Vector2(8, 8), ground, new Vector2(-4, -4), new Vector2(8, 8));
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.transform.Position = new Vector3(0, 9, -12);
        cam.transform.LookAt(Vector3.Zero);
        rt.Frames(3);
        var visibility = rt.Runtime.Service<VisibilitySystem>();
        // The blade nearest the origin is the one the camera looks at, so it can be missing from
        // the list only because it was cut.
        var blade = patch.Blades.OrderBy(b => b.transform.Position.LengthSquared()).First();
        var renderer = blade.GetComponent<MeshRenderer>()!;
        // Gives the blade's place in the current draw list, or -1 when it is not drawn. The place
        // may change from frame to frame, so it is looked up anew each time.
        int Drawn() => visibility.Visible.ToList().IndexOf(renderer);
        Assert.True(Drawn() >= 0, "a blade in the middle of the view is drawn");

        blade.ScaleDown();
        rt.Advance(0.5f);
        Assert.Equal(-1, Drawn());

        // Regrows the blade without waiting for its timer; one frame later it is drawn at full
        // height.
        blade.ScaleUp(true);
        rt.Frame();
        int at = Drawn();
        Assert.True(at >= 0, "the regrown blade is drawn again");
        var world = visibility.VisibleWorld(at);
        // In a row-vector matrix the second row is the blade's up axis, whose length is its height
        // even when the blade is turned, and the fourth row is its position.
        Assert.Equal(blade.StartScale.Y, new Vector3(world.M21, world.M22, world.M23).Length(), 3);
        Assert.Equal(blade.transform.Position, new Vector3(world.M41, world.M42, world.M43));
    }

    [Fact]
    public void A_patch_lays_uniquely_named_blades_under_one_parent_coloured_from_the_painted_ground_under_them()
    {
        using var rt = new Trimlands.Engine.Testing.TestRuntime();
        var texture = Textures.Ground(64, 3);
        var painted = new Material("Painted") { MainTexture = texture };
        // KeepClear gets ground coordinates, so its Y is the world's Z. A 4 × 4 patch at 0.5
        // spacing has room for 8 × 8 = 64 blades; the cleared 2 × 2 corner takes a quarter,
        // leaving about 48, which the range of 40 to 56 allows for.
        var options = new GrassField.BladeOptions { Spacing = 0.5f, KeepClear = p => p.X > 2f && p.Y > 2f };
        var patch = GrassField.BuildPatch("Patch", new Vector2(0, 0), new Vector2(4, 4), painted, new Vector2(-4, -4), new Vector2(8, 8), options);
        var other = GrassField.BuildPatch("Other", new Vector2(-4, 0), new Vector2(4, 4), painted, new Vector2(-4, -4), new Vector2(8, 8), options);
        rt.Frame();

        var blades = patch.Blades;
        Assert.InRange(blades.Count, 40, 56);
        Assert.All(blades, b => Assert.Same(patch.GrassRoot.transform, b.transform.Parent));
        Assert.All(blades, b => Assert.Same(patch.Culling, b.GroundOptimisation));
        Assert.DoesNotContain(blades, b => b.transform.Position.X > 2f && b.transform.Position.Z > 2f);
        // A search by name reads the blades' numbers back: the right blade, and none for a name no blade has.
        var target = blades[17];
        Assert.Same(target.gameObject, GameObject.Find(target.Name));
        Assert.Equal(GrassField.BladeName(3), GameObject.Find(GrassField.BladeName(3))?.Name);
        Assert.Null(GameObject.Find("g0" + GrassField.BladeName(3)[1..]));
        Assert.Null(GameObject.Find(GrassField.BladeName(100_000)));
        // Names must differ across patches too, because both the search by name and the key of the
        // regrowth tween depend on them.
        var names = blades.Concat(other.Blades).Select(b => b.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        var ground = patch.Ground.GetComponent<MeshRenderer>()!;
        Assert.Same(painted, ground.SharedMaterials[1]);
        Assert.Equal(LevelKit.GroundLayer, patch.Ground.Layer);

        foreach (var b in blades.Take(12))
        {
            var r = b.GetComponent<MeshRenderer>()!;
            Assert.True(r.Instanced && r.Sway);
            Assert.True(b.CompareTag(Tags.Grass));
            // The texel under the blade, at the texture's mapping over the whole 8 × 8 field.
            var p = b.transform.Position;
            // The patch covers a quarter of the field, so its own size must not be used here: x =
            // 2 gives u = 6 / 8 = 0.75, which is column 48 of 64.
            float u = (p.X + 4) / 8, v = (p.Z + 4) / 8;
            var texel = texture.GetPixel((int)MathF.Floor(u * 64), (int)MathF.Floor(v * 64));
            Color.RGBToHSV(texel, out float h, out float s, out _);
            var expected = Color.HSVToRGB(h, s, 1f);
            Assert.Equal(expected.G, r.SharedMaterial!.Color.G, 3);
            Assert.Equal(expected.R, r.SharedMaterial.Color.R, 3);
            Assert.InRange(b.transform.LocalScale.Y, 0.42f, 0.62f);
        }
        // Each blade has a material of its own, since each takes the colour of its own spot.
        Assert.Equal(blades.Count, blades.Select(b => b.CurrentMat).Distinct().Count());
        // After the colour probe the blades of the patch still share one settings object.
        Assert.Single(blades.Select(b => (object)b.Settings).Distinct(ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void A_wired_player_walking_through_a_patch_cuts_the_blades_it_meets_counts_its_load_and_throws_bursts()
    {
        using var f = new LoadFixture();
        var root = f.Player.gameObject;
        var rig = CharacterBuilder.Build(root);
        var mower = CharacterBuilder.AddPushCutter(rig);
        var body = root.AddComponent<Rigidbody>();
        // A kinematic body goes just where MovePosition sends it, so the path is the same on every
        // run.
        body.IsKinematic = true;
        body.UseGravity = false;
        root.transform.Position = new Vector3(-1f, 0, 1f);
        root.transform.Rotation = Mathx.Euler(0, 90, 0);
        // Two capacities make two body stacks, and the first sets the starting limit of 60.
        var parts = GrassField.WireCutter(f.Player, rig, mower, capacities: new[] { 60, 120 });
        var patch = GrassField.BuildPatch("Patch", new Vector2(0, 0), new Vector2(6, 2), Materials.Ground, new Vector2(-32, -32), new Vector2(64, 64),
            new GrassField.BladeOptions { Spacing = 0.4f });
        f.Rt.Frame();
        Assert.Equal(2, f.Player.PlayerBodyStack.Count);
        Assert.Equal(2, f.Player.PlayerBodyStack[0].transform.ChildCount);
        Assert.Equal(60, f.Player.CylinderLimit);

        int burstsSeen = 0;
        for (int i = 0; i < 90; i++)
        {
            // The walk goes along z = 1, the middle of the patch, from x = -1 to -1 + 89 × 0.09 =
            // 7.01, so it enters and leaves the six-unit patch completely.
            body.MovePosition(new Vector3(-1f + i * 0.09f, 0, 1f));
            f.Rt.Frame();
            // Bursts switch off again during the walk, so the highest number seen is kept rather
            // than the number left at the end.
            burstsSeen = Math.Max(burstsSeen, parts.Pool.GetAllPooledObjects(0).Count(b => b.ActiveSelf));
        }
        int cut = patch.Blades.Count(b => b.IsScaleDown);
        Assert.InRange(cut, 20, patch.Blades.Count - 5);
        Assert.Equal(cut, patch.Culling.Grassindex.Count);
        // A cut blade more than 0.9 to the side of the path would mean that the cutter reaches too
        // far.
        Assert.DoesNotContain(patch.Blades, b => b.IsScaleDown && MathF.Abs(b.transform.Position.Z - 1f) > 0.9f);
        // The load grows more slowly than the number of cut blades: at least 20 are cut, yet it
        // stays at 10 or less.
        Assert.InRange(f.Player.CurrentCylinderAmount, 3, 10);
        Assert.Equal(f.Player.CurrentCylinderAmount, f.Level.Gm.Ice);
        Assert.True(burstsSeen >= 2);
    }
}
