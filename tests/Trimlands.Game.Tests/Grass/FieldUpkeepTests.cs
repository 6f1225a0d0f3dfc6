/*
 * Checks the upkeep of grass beyond the single blade: hiding and regrowing it with its ground,
 * handing out pooled bursts, laying it in a grid, clearing it with a volume, and sizing the
 * clock's wait room across scene loads. Each test starts its own game runtime, which the using
 * declaration shuts down, and steps time by hand. The culling tests build a ground with Patch and
 * then feed it Report calls, so the outcome depends on the exact sequence of reports and frames.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Grass;

/// <summary>Ground culling, the burst pool, the grid layer and the grass-clearing volume.</summary>
public sealed class FieldUpkeepTests
{
    /// <summary>
    /// Blades fill rows of 40 by integer division, so blade 45 stands at x = -15, z = -19, and list
    /// order is index order, which the batch checks below rely on. The 60 s life keeps the blades'
    /// own regrow timers out of these short tests.
    /// </summary>
    private static (GroundOptimisation Patch, MeshRenderer Ground, GameObject Grass) Patch(int blades)
    {
        var ground = GrassKit.Ground(40f, new Material("A"), new Material("B"));
        var culling = ground.AddComponent<GroundOptimisation>();
        var grass = new GameObject("Grass");
        grass.transform.SetParent(ground.transform, false);
        for (int i = 0; i < blades; i++)
            culling.Grass.Add(GrassKit.Blade("g" + i, new Vector3(i % 40 - 20, 0.01f, i / 40 - 20), grass.transform, life: 60f));
        // Links the blades back to the patch, so that a blade's ScaleDown can end up in the
        // patch's cut record.
        foreach (var b in culling.Grass) b.GroundOptimisation = culling;
        return (culling, ground.GetComponent<MeshRenderer>()!, grass);
    }

    /// <summary>
    /// Makes one complete visibility report: a renderer not passed in counts as out of view, so a
    /// call with no renderers hides the patch.
    /// </summary>
    private static void Report(TestRuntime rt, params MeshRenderer[] seen)
    {
        var visibility = rt.Runtime.Service<RendererVisibility>();
        visibility.BeginReport();
        foreach (var r in seen) visibility.ReportVisible(r);
        visibility.EndReport();
    }

    [Fact]
    public void A_patch_back_in_view_regrows_as_many_blades_as_cuts_were_recorded_250_a_frame_and_forgets_them()
    {
        using var rt = TestGame.Start();
        var (patch, ground, grass) = Patch(1000);
        rt.Frame();
        Report(rt, ground);
        rt.Frame();

        // Three blades cut, then the patch leaves the view: back in view they are full grown at once.
        for (int i = 0; i < 3; i++) patch.Grass[500 + i].ScaleDown();
        Assert.Equal(3, patch.Grassindex.Count);
        // Long enough for the three blades to finish shrinking, yet far short of their 60 s
        // timers.
        rt.Advance(0.3f);
        Report(rt);
        // Only the blade parent is switched off; the ground stays active, and its renderer can be
        // reported as seen again.
        Assert.False(grass.ActiveSelf);
        rt.Advance(1f);
        Report(rt, ground);
        Assert.True(grass.ActiveSelf);
        // Three recorded cuts regrow blades 0 to 2, so blades 500 to 502 owe their size to being
        // switched off and on, and they have it before any frame runs.
        Assert.All(patch.Grass.Skip(500).Take(3), b => Assert.Equal(b.StartScale, b.transform.LocalScale));
        rt.Frame();
        Assert.Empty(patch.Grassindex);

        // 600 recorded cuts: blades 0 … 599 grow back, 250 at the end of each frame, then the record is cleared.
        Report(rt);
        // Scaled directly and not through ScaleDown, so the blades are not marked as cut and
        // switching them on leaves them small; only the batches can restore them.
        foreach (var b in patch.Grass) b.transform.LocalScale = Vector3.One * 0.25f;
        // The entries are all 0, yet blades 0 to 599 regrow: the number of entries matters, not
        // their values.
        for (int i = 0; i < 600; i++) patch.Grassindex.Add(0);
        Report(rt, ground);
        bool Grown(int i) => patch.Grass[i].transform.LocalScale == patch.Grass[i].StartScale;
        Assert.False(Grown(0));
        rt.Frame();
        Assert.True(Grown(249));
        Assert.False(Grown(250));
        rt.Frame();
        Assert.True(Grown(499));
        Assert.False(Grown(500));
        // The record stays whole while batches are pending; the third batch takes the last 100
        // blades and then empties it.
        Assert.Equal(600, patch.Grassindex.Count);
        rt.Frame();
        Assert.True(Grown(599));
        Assert.False(Grown(600));
        Assert.Empty(patch.Grassindex);
        // Extra frames show that the work has really ended and does not run on into blade 600.
        rt.Frames(3);
        Assert.False(Grown(600));
    }

    [Fact]
    public void The_cut_record_never_outgrows_the_patch_and_a_patch_without_blades_ignores_its_visibility()
    {
        using var rt = TestGame.Start();
        var (patch, _, _) = Patch(5);
        // Twenty records for five blades stop at five, so the count that drives regrowth cannot
        // run past the blade list.
        for (int i = 0; i < 20; i++) patch.RecordCut(0);
        Assert.Equal(5, patch.Grassindex.Count);

        var bare = GrassKit.Ground(4f, new Material("A"), new Material("B"));
        bare.transform.Position = new Vector3(50, 0, 0);
        bare.AddComponent<GroundOptimisation>();
        rt.Frame();
        Report(rt, bare.GetComponent<MeshRenderer>()!);
        Report(rt);
        rt.Frame();
        // Seen and lost again, it switches nothing off (it has no blade parent to switch) and complains of nothing.
        Assert.True(bare.ActiveInHierarchy);
        Assert.False(bare.GetComponent<GroundOptimisation>()!.IsGrowingBack);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_pool_scans_cyclically_after_the_member_handed_out_last_and_grows_only_when_allowed()
    {
        using var rt = TestGame.Start();
        var template = GrassKit.BurstTemplate();
        var pooler = new GameObject("Pooler").AddComponent<ObjectPooler>();
        Assert.Same(pooler, ObjectPooler.SharedInstance);
        int growing = pooler.AddObject(template, 3, true);
        int fixedSize = pooler.AddObject(template, 3, false);
        // Copied to a separate list, so that a member the pool adds later can be told from the
        // first three.
        var members = pooler.GetAllPooledObjects(growing).ToList();
        Assert.All(members, m => Assert.False(m.ActiveSelf));
        Assert.All(members, m => Assert.Same(pooler.transform, m.transform.Parent));

        // GetPooledObject hands out a member still switched off; until the caller activates it,
        // the pool regards it as free.
        GameObject Take(int pool)
        {
            var m = pooler.GetPooledObject(pool)!;
            m.SetActive(true);
            return m;
        }
        // The scan starts after index 0, hence 1, 2, 0. With 0 handed out last, the next scan sees
        // only 1 and 2, both active, so the pool has to grow.
        Assert.Equal(new[] { members[1], members[2], members[0] }, new[] { Take(growing), Take(growing), Take(growing) });
        var grown = Take(growing);
        Assert.DoesNotContain(grown, members);
        Assert.Equal(4, pooler.GetAllPooledObjects(growing).Count);

        for (int i = 0; i < 3; i++) Take(fixedSize);
        Assert.Null(pooler.GetPooledObject(fixedSize));
        // A released member is found again when it lies in the scan window (all but the one handed out last).
        var fixedMembers = pooler.GetAllPooledObjects(fixedSize);
        // Member 0 went out last, so the scan covers 1 and 2 and finds 1.
        fixedMembers[1].SetActive(false);
        Assert.Same(fixedMembers[1], pooler.GetPooledObject(fixedSize));
        Assert.Null(pooler.GetPooledObject(99));

        // A pool asked for one member gets two: one alone would be skipped by every scan.
        int pair = pooler.AddObject(template, 1, false);
        Assert.Equal(2, pooler.GetAllPooledObjects(pair).Count);
        Assert.NotNull(pooler.GetPooledObject(pair));
    }

    [Fact]
    public void The_grid_lays_one_blade_per_unit_column_by_column_each_pushed_further_toward_plus_z()
    {
        using var rt = TestGame.Start();
        var template = GrassKit.Blade("Grass", new Vector3(0, 0.25f, 0));
        var spawner = new GameObject("Spawner").AddComponent<GrassSpawnner>();
        // The upper bounds are exclusive: two columns of three make six blades.
        spawner.FromX = 0; spawner.ToX = 2; spawner.FromZ = 0; spawner.ToZ = 3;
        spawner.RandomSeed = 0.1f;
        spawner.GrassTemplate = template.gameObject;
        rt.Frame();
        spawner.SpawningGrass();

        // The trailing space keeps out the template, which is named just "Grass".
        var laid = rt.Scene.Roots.Where(g => g.Name.StartsWith("Grass ", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, laid.Count);
        Assert.Equal(6, rt.Log.Count("in Loop"));
        Assert.Equal(laid.Count, laid.Select(g => g.Name).Distinct().Count());
        Assert.Equal(new float[] { 0, 0, 0, 1, 1, 1 }, laid.Select(g => g.transform.Position.X));
        Assert.All(laid, g => Assert.Equal(0.25f, g.transform.Position.Y));
        // The push toward +z accumulates over the whole grid and does not restart with a column:
        // blade 3 is back at row 0 but keeps the offset of blade 2 and adds up to 0.3. After six
        // blades the seed is at most 0.1 + 6 × 0.3 = 1.9.
        float previous = 0.1f;
        for (int k = 0; k < 6; k++)
        {
            float offset = laid[k].transform.Position.Z - k % 3;
            Assert.InRange(offset - previous, 0f, 0.3f + 1e-5f);
            previous = offset;
        }
        Assert.Equal(previous, spawner.RandomSeed, 5);

        // An empty x range lays nothing, so the log count stays at six.
        spawner.ToX = 0;
        spawner.SpawningGrass();
        Assert.Equal(6, rt.Log.Count("in Loop"));
    }

    [Fact]
    public void A_clearing_volume_destroys_the_blades_it_touches_and_nothing_else()
    {
        using var rt = TestGame.Start();
        var blade = GrassKit.Blade("g1", new Vector3(0, 0, 0), life: 0.5f);
        // The stone is a trigger at the origin, inside the volume, so only its lack of a blade can
        // spare it. The far blade, at x = 5, is spared by distance, as the volume reaches 1 unit
        // from its centre.
        var stone = new GameObject("Stone");
        stone.AddComponent<BoxCollider>().IsTrigger = true;
        var far = GrassKit.Blade("g2", new Vector3(5, 0, 0), life: 0.5f);
        var volume = new GameObject("Building plot");
        volume.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        volume.AddComponent<TriggerDestroy>();
        rt.Frames(3);
        Assert.True(blade.IsDestroyed);
        Assert.False(stone.IsDestroyed);
        Assert.False(far.IsDestroyed);
    }
}

/// <summary>
/// Six loads take 120,000 blade numbers in all, but the room must stay at what one load of 20,000
/// needs.
/// </summary>
public sealed class FieldClockRoomTests
{
    [Fact]
    public void The_waits_room_is_for_the_blades_of_the_scene_built_last_so_reloading_a_level_does_not_grow_it()
    {
        using var rt = TestGame.Start();
        var rooms = new List<int>();
        for (int load = 0; load < 6; load++)
        {
            rt.LoadScene(50, "Lawn", _ =>
            {
                for (int i = 0; i < 20000; i++) FieldClock.Current.NextBladeNumber();
            });
            rooms.Add(FieldClock.Current.WaitRoom);
        }
        // Without this check, six rooms of zero would pass the comparison below.
        Assert.True(rooms[0] >= 20000, "the first lawn's blades got no room");
        Assert.All(rooms, r => Assert.Equal(rooms[0], r));
    }
}
