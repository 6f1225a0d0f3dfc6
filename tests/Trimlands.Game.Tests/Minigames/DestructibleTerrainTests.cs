/*
 * Tests the carving of an ice slab of 10 × 10 blocks, each one unit wide, from its untouched state
 * through fixed holes and cutter paths to its regrowth. Most tests build an IceKit, set a cutter's
 * or player's position, then step the runtime, because carving and waking happen as frames run. A
 * cutter needs a first frame to take its starting place before a later move can cut. Results are
 * compared across three forms of one block: its integer outline, its float cap and wall mesh, and
 * what rays and overlaps hit. The last test walks the player through a slab in the real Glacier
 * level instead.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Minigames;

public sealed class DestructibleTerrainTests
{
    /// <summary>
    /// Outline points are integers with 100000 steps to a world unit, so 1.5 units is 150000. Whole
    /// numbers let points on a seam be compared exactly, with no tolerance.
    /// </summary>
    private const long S = 100000;

    [Fact]
    public void A_fresh_slab_has_walls_only_round_its_border_and_every_block_is_ice()
    {
        using var kit = new IceKit();
        int quads = 0;
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
            {
                var block = kit.Block(x, y);
                bool border = x == 0 || y == 0 || x == 9 || y == 9;
                // The comparison with zero binds tighter than ==, so this reads border == (Count >
                // 0). It fails both for a border block without a wall and for an inner block that
                // has one.
                Assert.True(border == block.colliders.Count > 0, $"block {x},{y}");
                Assert.Equal(Tags.Ice, block.gameObject.Tag);
                Assert.True(block.capCollider!.IsTrigger);
                Assert.All(block.colliders, c => Assert.True(c.IsTrigger));
                quads += IceKit.WallQuads(block);
                // Every wall stands on the border lines x = 0, x = 10, y = 0 or y = 10.
                var m = block.mesh!;
                // A whole block's cap takes the first four vertices, one per corner, so wall
                // vertices start at index 4.
                for (int v = 4; v < m.VertexCount; v++)
                {
                    var p = m.Vertices[v];
                    Assert.True(p.X is 0 or 10 || p.Y is 0 or 10, $"wall vertex {p} of block {x},{y}");
                }
            }
        // Ten quads stand on each of the four sides. The 32 border blocks off the corners give one
        // each and the 4 corner blocks give two: 32 + 8 = 40.
        Assert.Equal(40, quads);
    }

    [Fact]
    public void A_hole_across_a_seam_is_cut_from_both_blocks_and_their_outlines_meet_exactly()
    {
        using var kit = new IceKit(new IceSlabPrefab.Options { HoleDiameter = 0.6f }, holes: new[] { new Vector2(5f, 5.5f) });
        // Fixed holes are cut as the first frame runs, so the outlines mean nothing for this test
        // before it.
        kit.Rt.Frame();
        var left = kit.Block(4, 5);
        var right = kit.Block(5, 5);
        // An outline's Y is the world z. Sorting by it makes the two lists comparable wherever
        // each outline begins and whichever way it runs along the seam.
        var onSeamLeft = left.Polygons.SelectMany(p => p).Where(p => p.X == 5 * S).OrderBy(p => p.Y).ToList();
        var onSeamRight = right.Polygons.SelectMany(p => p).Where(p => p.X == 5 * S).OrderBy(p => p.Y).ToList();
        Assert.Equal(4, onSeamLeft.Count); // the block's two corners and where the hole crosses the seam
        Assert.Equal(onSeamLeft, onSeamRight);
        // The hole's centre lies on the seam at x = 5, so each block loses half a disc of radius
        // 0.3, about 0.14, and keeps about 0.86.
        Assert.True(IceKit.OutlineArea(left) < 0.9 && IceKit.OutlineArea(right) < 0.9);
        Assert.Equal(1.0, IceKit.OutlineArea(kit.Block(4, 4)), 9);
        // The cut edge gets its wall, from one crossing of the seam to the other; the seam itself gets none.
        Assert.Single(left.colliders);
        Assert.True(IceKit.WallQuads(left) >= 4);
        // The wall collider's indices point into the block's own vertex list, and only the first
        // IndexCount entries of the array are in use.
        Assert.All(left.colliders[0].Mesh!.Triangles.Take(left.colliders[0].Mesh!.IndexCount), v => Assert.True(left.mesh!.Vertices[v].X <= 5f));
    }

    [Fact]
    public void A_small_hole_inside_one_block_shows_in_its_cap_and_rays_find_ice_only_where_it_stands()
    {
        using var kit = new IceKit(new IceSlabPrefab.Options { HoleDiameter = 0.6f }, holes: new[] { new Vector2(5.5f, 5.5f) });
        kit.Rt.Frame();
        var block = kit.Block(5, 5);
        // A hole that touches no side stays a polygon of its own beside the outer square, so the
        // area has to subtract it: 1 - π × 0.3² is about 0.72.
        Assert.Equal(2, block.Polygons.Count);
        double outline = IceKit.OutlineArea(block);
        Assert.InRange(outline, 0.7, 0.8);
        Assert.Equal(outline, IceKit.CapArea(block), 4);
        kit.Rt.Frame();

        Assert.Null(IceKit.Down(5.5f, 5.5f));
        // This point is about 0.57 from the hole's centre, well outside its radius of 0.3, yet
        // still in the same block.
        var hit = IceKit.Down(5.1f, 5.9f);
        Assert.NotNull(hit);
        Assert.Same(block.gameObject, hit.gameObject);
        Assert.True(hit.IsTrigger && hit.CompareTag(Tags.Ice));
        // Overlaps too: a small ball at the top in the hole touches no ice, one in the ice does.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(5.5f, 0.32f, 5.5f), 0.1f), c => c.CompareTag(Tags.Ice));
        // The ball's centre is about 0.49 from the hole's centre, so even its near side, at 0.39,
        // is over ice. The ball above, of radius 0.1, fits wholly inside the hole.
        Assert.Contains(Physics.OverlapSphere(new Vector3(5.15f, 0.32f, 5.15f), 0.1f), c => c.CompareTag(Tags.Ice));
    }

    [Theory]
    [InlineData(10, 12)]
    [InlineData(8, 10)]
    [InlineData(7, 9)]
    public void A_cut_is_a_clockwise_capsule_round_the_path(int segments, int corners)
    {
        using var kit = new IceKit();
        var (cutter, _) = kit.Cutter(Vector2.Zero);
        cutter.radius = 0.5f;
        cutter.segmentCount = segments;
        // The vertices are built directly with no frame run in between, so the radius set above is
        // still 0.5 and does not move toward the kit's diameter.
        cutter.BuildVertices(new Vector2(2, 2), new Vector2(4, 2));
        Assert.Equal(corners, cutter.vertices.Count);
        // A negative signed area means the corners run clockwise.
        Assert.True(DestructibleBlock.SignedArea(cutter.vertices) < 0);
        // The path runs toward +x, so its right side is the lower y: 2 - 0.5 = 1.5.
        Assert.Equal(new IntPoint(2 * S, (long)(1.5 * S)), cutter.vertices[0]); // on the right of the path, by the start
        // The round ends reach 0.5 beyond the path, from 1.5 to 4.5. The one step of slack allows
        // for rounding to integers.
        Assert.All(cutter.vertices, p => Assert.InRange(p.X, (long)(1.5 * S) - 1, (long)(4.5 * S) + 1));
    }

    // The cutter's first place, then its moves (world x, z): a move must be longer than 0.1 to cut.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(0.11f, 1)]
    public void A_cutter_cuts_only_when_it_moved_farther_than_its_least_move(float move, int cuts)
    {
        using var kit = new IceKit();
        var (cutter, _) = kit.Cutter(new Vector2(0f, 5.5f));
        // These frames give the cutter its first place, from which the move below is measured.
        kit.Rt.Frames(2);
        cutter.transform.Position = new Vector3(move, 0, 5.5f);
        // Three frames follow a single move, so a cutter that cut again while standing still would
        // show too high a count.
        kit.Rt.Frames(3);
        Assert.Equal(cuts, cutter.Cuts);
        // The area is compared exactly on purpose: an uncut block must still be the perfect unit
        // square.
        Assert.Equal(cuts == 0, IceKit.OutlineArea(kit.Block(0, 5)) == 1.0);
    }

    [Fact]
    public void A_cutters_first_place_on_a_terrain_carves_nothing_toward_the_origin_and_only_starts_the_next_cut()
    {
        using var kit = new IceKit();
        var other = kit.AddSlab(new Vector3(20, 0, 0));
        var (cutter, index) = kit.Cutter(new Vector2(5.5f, 5.5f));
        kit.Rt.Frames(3);
        Assert.Equal(0, cutter.Cuts);
        // Were the first place joined to a zero starting point, a cut would run along the diagonal
        // from block 0,0 to block 5,5. Blocks 0,0 and 2,2 are checked again after the real cut for
        // the same reason.
        Assert.All(kit.Slab.blocks, b => Assert.Equal(1.0, IceKit.OutlineArea(b), 9));

        cutter.transform.Position = new Vector3(5.9f, 0, 5.5f);
        kit.Rt.Frame();
        Assert.Equal(1, cutter.Cuts);
        Assert.True(IceKit.OutlineArea(kit.Block(5, 5)) < 1.0);
        Assert.Equal(1.0, IceKit.OutlineArea(kit.Block(0, 0)), 9);
        Assert.Equal(1.0, IceKit.OutlineArea(kit.Block(2, 2)), 9);

        // Moving over to another terrain starts afresh there, with no cut joining the two places.
        index.Index = 1;
        // This is 5.5, 5.5 within the second slab. The jump of 19.6 is far over the least move, so
        // only the change of terrain can hold the cut back.
        cutter.transform.Position = new Vector3(25.5f, 0, 5.5f);
        kit.Rt.Frames(2);
        Assert.Equal(1, cutter.Cuts);
        Assert.All(other.blocks, b => Assert.Equal(1.0, IceKit.OutlineArea(b), 9));
    }

    [Fact]
    public void A_fast_cutter_cuts_every_block_along_its_path_in_one_go()
    {
        using var kit = new IceKit();
        var (cutter, _) = kit.Cutter(new Vector2(0.5f, 5.5f));
        kit.Rt.Frames(5); // the radius settles at half the diameter
        // Blocks are stored row by row, at x + y × 10, so index 53 is block 3,5 on the path and 23
        // is block 3,2 away from it.
        var versions = kit.Slab.blocks.Select(b => b.mesh!.Version).ToArray();
        cutter.transform.Position = new Vector3(9.5f, 0, 5.5f);
        kit.Rt.Frame();
        Assert.Equal(1, cutter.Cuts);
        // Every rebuilt mesh carries a new version (the renderer re-uploads it in place), the others keep theirs.
        Assert.All(kit.Slab.blocks, b => Assert.True(b.mesh!.MarkedDynamic));
        Assert.True(kit.Block(3, 5).mesh!.Version > versions[3 + 5 * 10]);
        Assert.Equal(versions[3 + 2 * 10], kit.Block(3, 2).mesh!.Version);
        for (int x = 0; x < 10; x++)
        {
            var block = kit.Block(x, 5);
            // The 1-wide lane takes the block's middle: two strips of 0.5 × 0.5 remain at most.
            Assert.InRange(IceKit.OutlineArea(block), 0, 0.5);
            Assert.Equal(IceKit.OutlineArea(block), IceKit.CapArea(block), 4);
        }
        Assert.Equal(1.0, IceKit.OutlineArea(kit.Block(4, 2)), 9);
        kit.Rt.Frame();
        Assert.Null(IceKit.Down(7.3f, 5.5f));
        // The lane reaches 0.5 to each side of z = 5.5, so ice still stands at 6.4.
        Assert.NotNull(IceKit.Down(7.3f, 6.4f));
    }

    [Fact]
    public void Many_random_cuts_keep_every_cap_covering_exactly_its_outline_and_the_blocks_small()
    {
        using var kit = new IceKit();
        var (cutter, _) = kit.Cutter(new Vector2(5, 5), diameter: 0.7f);
        // The fixed seed gives the same walk on each run, so a failure can be repeated.
        var random = new Random(7);
        kit.Rt.Frames(4);
        for (int step = 0; step < 400; step++)
        {
            // Each axis moves by up to 0.7 either way. A few steps fall under the least move of
            // 0.1 and cut nothing, which is why 400 steps are asked for only 300 cuts.
            var p = cutter.transform.Position + new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 1.4f;
            // The walk may go half a unit past the slab, so border blocks are also cut from
            // outside and across their outer edges.
            cutter.transform.Position = Vector3.Clamp(p, new Vector3(-0.5f, 0, -0.5f), new Vector3(10.5f, 0, 10.5f));
            kit.Rt.Frame();
        }
        Assert.True(cutter.Cuts > 300);
        foreach (var block in kit.Slab.blocks)
        {
            Assert.Equal(IceKit.OutlineArea(block), IceKit.CapArea(block), 3);
            // The bound shows that outlines do not keep gaining corners as hundreds of cuts pile
            // up on the same blocks.
            Assert.True(block.VertexCount < 400, $"{block.VertexCount} vertices");
        }
    }

    [Fact]
    public void A_cut_slab_regrows_whole_once_the_player_is_far_and_asks_for_new_snowmen()
    {
        using var kit = new IceKit(holes: new[] { new Vector2(2.5f, 2.5f) });
        int snowmen = 0;
        kit.Slab.GenerateSnowMan.AddListener(() => snowmen++);
        // Regrowth needs a slab that was woken by a near player, and waking can take up to a
        // second.
        kit.Rt.Advance(1.2f);
        Assert.True(kit.Slab.IsTerrainActivate);
        // This count already includes the fixed hole, so the regrown slab must match it with that
        // hole cut again.
        int whole = kit.Slab.TotalVer;
        var (cutter, _) = kit.Cutter(new Vector2(6.5f, 6.5f));
        // The frame fixes the start at 6.5, so the move below carves through block 7,6, which is
        // checked after the regrowth.
        kit.Rt.Frame();
        cutter.transform.Position = new Vector3(8.5f, 0, 6.5f);
        kit.Rt.Frames(2);
        Assert.NotEqual(whole, kit.Slab.CurrentVertises());
        // With the cutter gone, nothing can carve the slab again during the wait.
        Destroy(cutter);
        kit.Rt.Advance(6f);
        Assert.Equal(0, snowmen); // the player stands by: no regrowth

        kit.Player.Position = new Vector3(5, 0, -25);
        double left = kit.Rt.Clock.Time;
        kit.Rt.RunUntil(() => snowmen == 1, maxSeconds: 5.3f);
        // More than six frames must pass at 60 a second, so a regrowth done at once on the
        // player's leaving would fail.
        Assert.True(kit.Rt.Clock.Time - left > 6 / 60f);
        Assert.Equal(whole, kit.Slab.CurrentVertises());
        // Exactly 100 children means that no old blocks are left beside the new ones.
        Assert.Equal(100, kit.Slab.transform.ChildCount);
        Assert.Equal(1.0, IceKit.OutlineArea(kit.Block(7, 6)), 9);
        Assert.True(IceKit.OutlineArea(kit.Block(2, 2)) < 1.0); // the fixed hole is back
        Assert.Equal(1, snowmen);
    }

    [Fact]
    public void A_slab_the_player_never_came_near_never_regrows_even_when_carved()
    {
        using var kit = new IceKit(player: new Vector3(5, 0, -30));
        var (cutter, _) = kit.Cutter(new Vector2(1.5f, 1.5f));
        kit.Rt.Frame();
        cutter.transform.Position = new Vector3(4.5f, 0, 1.5f);
        // Half a minute is far more than a woken slab needs to regrow, so the carved block stays
        // carved only because the slab was never woken.
        kit.Rt.Advance(30f);
        Assert.False(kit.Slab.IsTerrainActivate);
        Assert.True(IceKit.OutlineArea(kit.Block(3, 1)) < 1.0);

        // Coming within 20 wakes it within the second.
        kit.Player.Position = new Vector3(5, 0, -8);
        // The player now stands about 9 units from the slab's corner and 13 from its middle, under
        // 20 by either measure.
        kit.Rt.Advance(1.1f);
        Assert.True(kit.Slab.IsTerrainActivate);
    }

    /// <summary>
    /// Removes the whole game object that carries the component, not just the component.
    /// </summary>
    private static void Destroy(Component c) => EngineObject.Destroy(c.gameObject);

    [Fact]
    public void In_the_Glacier_the_player_walks_through_the_slab_carving_a_lane_behind_the_cutter()
    {
        using var rt = TestGame.Load(GlacierLevel.BuildIndex);
        rt.Frames(5);
        var corner = GlacierLevel.SlabCorner;
        // The search can return several terrains, so the one nearest the known corner is taken.
        var slab = EngineObject.FindObjectsOfType<DestructibleTerrain>().MinBy(t => Vector3.Distance(t.transform.Position, corner))!;
        var player = PlayerController.Instance!;
        int whole = slab.CurrentVertises();
        Assert.True(whole > 400, "the fixed holes are cut on the first frame");
        // The player starts one unit before the slab's edge and so has to walk into the ice.
        player.transform.Position = corner + new Vector3(5.3f, 0, -1f);
        rt.Frames(2);
        rt.Stick(new Vector2(0, 1));
        rt.Advance(1.6f);
        rt.Stick(Vector2.Zero);
        rt.Frames(2);
        Assert.True(player.transform.Position.Z > corner.Z + 6f, $"the player walked on through the ice to z = {player.transform.Position.Z}");
        Assert.NotEqual(whole, slab.CurrentVertises());
        Assert.True(player.IceCutter!.GetComponent<RuntimeCircleClipper>()!.Cuts > 20);
        // The lane is looked for at the cutter's x, since the cutter does the carving. At 1.5 to
        // the side the ice must still stand.
        float laneX = player.IceCutter.transform.Position.X;
        Assert.Null(IceKit.Down(laneX, corner.Z + 4f));
        Assert.NotNull(IceKit.Down(laneX + 1.5f, corner.Z + 4f));
    }
}
