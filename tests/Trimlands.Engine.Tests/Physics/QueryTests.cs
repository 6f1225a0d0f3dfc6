using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Queries = Trimlands.Engine.Physics;

namespace Trimlands.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>A 1 × 1 quad in the XZ plane facing up, with texture coordinates 0 … 1 (u along +X, v along +Z).</summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) },
            UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        return mesh;
    }

    private static GameObject At(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.Position = position;
        return go;
    }

    [Theory]
    // Ground scaled 10 × at (100, 2, 50): world x 95 … 105 is u 0 … 1, world z 45 … 55 is v 0 … 1.
    [InlineData(100f, 50f, 0.5f, 0.5f)]
    [InlineData(95.5f, 45.5f, 0.05f, 0.05f)]
    [InlineData(104f, 46f, 0.9f, 0.1f)]
    [InlineData(97.5f, 54f, 0.25f, 0.9f)]
    public void A_ray_down_on_a_textured_mesh_collider_reports_the_texture_coordinate(float x, float z, float u, float v)
    {
        using var rt = new TestRuntime();
        var ground = At("ground", new Vector3(100, 2, 50));
        ground.transform.LocalScale = new Vector3(10, 1, 10);
        var collider = ground.AddComponent<MeshCollider>();
        collider.Mesh = Quad();

        Assert.True(Queries.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(collider, hit.Collider);
        Assert.Same(ground.transform, hit.Transform);
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(new Vector3(x, 2, z), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(u, hit.TextureCoord.X, 4);
        Assert.Equal(v, hit.TextureCoord.Y, 4);

        // The quad faces up: from below the ray passes through its back.
        Assert.False(Queries.Raycast(new Vector3(x, -10, z), Vector3.UnitY, out _, 100f));
    }

    [Fact]
    public void A_mesh_rebuilt_into_room_it_keeps_is_read_up_to_its_counts_and_its_collider_rebuilt_in_place()
    {
        using var rt = new TestRuntime();
        var go = At("ice", Vector3.Zero);
        var mesh = new Mesh("ice");
        mesh.MarkDynamic();
        // Room for two quads; the one counted faces up at y = 0, the one past the counts lies at y = 3.
        var vertices = new Vector3[8];
        var uv = new Vector2[8];
        var triangles = new int[12];
        void Quad(int at, float x, float y)
        {
            vertices[at] = new Vector3(x - 0.5f, y, -0.5f); vertices[at + 1] = new Vector3(x - 0.5f, y, 0.5f);
            vertices[at + 2] = new Vector3(x + 0.5f, y, 0.5f); vertices[at + 3] = new Vector3(x + 0.5f, y, -0.5f);
            int t = at / 4 * 6;
            triangles[t] = at; triangles[t + 1] = at + 1; triangles[t + 2] = at + 2;
            triangles[t + 3] = at; triangles[t + 4] = at + 2; triangles[t + 5] = at + 3;
        }
        Quad(0, 0f, 0f);
        Quad(4, 0f, 3f);
        mesh.SetGeometry(vertices, 4, triangles, 6, uv);
        var collider = go.AddComponent<MeshCollider>();
        collider.Mesh = mesh;

        Assert.Equal((4, 6, 2), (mesh.VertexCount, mesh.IndexCount, mesh.TriangleCount));
        Assert.Equal(0f, mesh.Bounds.Max.Y);                       // the stale quad takes no part
        Assert.True(mesh.HasPerVertex(uv));
        Assert.False(mesh.HasPerVertex(mesh.Normals));
        Assert.True(Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(0f, hit.Point.Y, 4);                         // not the quad at y = 3 beyond the counts

        // Rebuilt in the room it has, the mesh and its collider allocate nothing and follow it.
        Quad(0, 2f, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.SetGeometry(vertices, 4, triangles, 6, uv);
        Assert.True(Queries.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.False(Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));

        // Both quads counted: both are there.
        mesh.SetGeometry(vertices, 8, triangles, 12, uv);
        Assert.True(Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(3f, hit.Point.Y, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetGeometry(vertices, 9, triangles, 12));
    }

    [Fact]
    public void A_mesh_collider_follows_its_mesh_when_it_is_rebuilt()
    {
        using var rt = new TestRuntime();
        var go = At("terrain", Vector3.Zero);
        var filter = go.AddComponent<MeshFilter>();
        filter.Mesh = Quad();
        var collider = go.AddComponent<MeshCollider>(); // takes the filter's mesh
        Assert.True(Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));

        // A grid of 20 × 20 cells (800 triangles, so the collider's own grid is used), lifted to y = 1.
        const int n = 20;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int iz = 0; iz <= n; iz++)
            for (int ix = 0; ix <= n; ix++)
            {
                vertices.Add(new Vector3(ix - n / 2f, 1f, iz - n / 2f));
                uv.Add(new Vector2(ix / (float)n, iz / (float)n));
            }
        var tris = new List<int>();
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                int a = iz * (n + 1) + ix, b = a + n + 1;
                tris.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        filter.Mesh.Vertices = vertices.ToArray();
        filter.Mesh.UV = uv.ToArray();
        filter.Mesh.Triangles = tris.ToArray();

        Assert.True(Queries.Raycast(new Vector3(7.25f, 5, -3.5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal((7.25f + 10f) / 20f, hit.TextureCoord.X, 4);
        Assert.Equal((-3.5f + 10f) / 20f, hit.TextureCoord.Y, 4);
        // Overlaps meet the triangles, not the mesh's bounds.
        Assert.Equal(new Collider[] { collider }, Queries.OverlapSphere(new Vector3(3, 1.05f, 2), 0.1f));
        Assert.Empty(Queries.OverlapSphere(new Vector3(3, 1.2f, 2), 0.1f));
        Assert.Single(Queries.OverlapBox(new Vector3(-4, 0.9f, 4), new Vector3(0.3f, 0.11f, 0.3f)));
        // A slanted ray that crosses many cells before it reaches the surface.
        Assert.True(Queries.Raycast(new Vector3(-9.5f, 3f, -9.5f), new Vector3(1, -0.25f, 1), out hit, 100f));
        Assert.Equal(1f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_choice_allow()
    {
        using var rt = new TestRuntime();
        var near = At("near trigger", new Vector3(0, 0, 3)).AddComponent<BoxCollider>();
        near.IsTrigger = true;
        var middle = At("middle sphere", new Vector3(0, 0, 6), layer: 8).AddComponent<SphereCollider>();
        var far = At("far capsule", new Vector3(0, 0, 9)).AddComponent<CapsuleCollider>();
        var hidden = At("ignore raycast", new Vector3(0, 0, 1.5f), layer: Queries.IgnoreRaycastLayer).AddComponent<BoxCollider>();
        hidden.Size = new Vector3(0.2f);

        Collider? First(int mask, QueryTriggerInteraction q) =>
            Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, q) ? hit.Collider : null;

        Assert.Same(near, First(Queries.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.Same(middle, First(Queries.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(far, First(Queries.DefaultRaycastLayers & ~LayerMask.GetMask(8), QueryTriggerInteraction.Ignore));
        Assert.Same(hidden, First(Queries.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Null(First(LayerMask.GetMask(5), QueryTriggerInteraction.Collide));
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2f, Queries.DefaultRaycastLayers));

        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, Queries.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(5.5f, h.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, h.Normal);

        // A ray that starts inside a collider does not hit it.
        Assert.True(Queries.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ, out h, 100f));
        Assert.Same(far, h.Collider);
        Assert.Equal(2.5f, h.Distance, 4); // the upright capsule's side at z = 8.5

        var all = Queries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Queries.AllLayers);
        Assert.Equal(new Collider[] { hidden, near, middle, far }, all.Select(x => x.Collider!).ToArray());
    }

    [Fact]
    public void A_long_ray_over_a_large_field_finds_the_one_blade_in_its_way()
    {
        using var rt = new TestRuntime();
        for (int x = 0; x < 60; x++)
            for (int z = 0; z < 60; z++)
            {
                var blade = At($"blade {x},{z}", new Vector3(x * 0.5f, 0.25f, z * 0.5f)).AddComponent<BoxCollider>();
                blade.Size = new Vector3(0.1f, 0.5f, 0.1f);
                blade.IsTrigger = true;
            }
        // Along a row between the blades; along a row from far away; from high above; steeply across the field.
        Assert.False(Queries.Raycast(new Vector3(-5, 0.25f, 0.25f), Vector3.UnitX, out _, 100f));
        Assert.True(Queries.Raycast(new Vector3(-50, 0.25f, 10f), Vector3.UnitX, out var hit));
        Assert.Equal("blade 0,20", hit.Collider!.Name);
        Assert.Equal(49.95f, hit.Distance, 3);
        Assert.True(Queries.Raycast(new Vector3(10f, 1000f, 10f), -Vector3.UnitY, out hit));
        Assert.Equal("blade 20,20", hit.Collider!.Name);
        var target = new Vector3(10f, 0.25f, 10f);
        var from = new Vector3(25f, 30f, 25f);
        Assert.True(Queries.Raycast(from, target - from, out hit, 200f));
        Assert.Equal("blade 20,20", hit.Collider!.Name);
    }

    [Fact]
    public void Overlaps_find_what_touches_in_registration_order_within_the_mask()
    {
        using var rt = new TestRuntime();
        var b1 = At("b1", new Vector3(1.2f, 0, 0), layer: 3).AddComponent<BoxCollider>();
        var s2 = At("s2", new Vector3(-1.2f, 0, 0)).AddComponent<SphereCollider>();
        var c3 = At("c3", new Vector3(0, 0, 1.2f)).AddComponent<CapsuleCollider>();
        c3.Direction = 0; // lying along X
        var t4 = At("t4", new Vector3(0, 0, -1.1f), layer: 3).AddComponent<BoxCollider>();
        t4.IsTrigger = true;
        var rotated = At("rotated", new Vector3(1.75f, 0, 1.75f)).AddComponent<BoxCollider>();
        rotated.transform.Rotation = Mathx.Euler(0, 45, 0); // an edge, not a corner, faces the centre
        var farAway = At("far", new Vector3(4, 0, 0)).AddComponent<SphereCollider>();

        Assert.Equal(new Collider[] { b1, s2, c3, t4 }, Queries.OverlapSphere(Vector3.Zero, 1f));
        Assert.Equal(new Collider[] { b1, s2, c3, t4, rotated }, Queries.OverlapBox(Vector3.Zero, new Vector3(1.45f)));
        Assert.Equal(new Collider[] { b1, s2, c3 }, Queries.OverlapSphere(Vector3.Zero, 1f, Queries.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(new Collider[] { b1, t4 }, Queries.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask(3)));
        Assert.Equal(new Collider[] { s2, c3 }, Queries.OverlapSphere(Vector3.Zero, 1f, ~LayerMask.GetMask(3)));

        // The axis-aligned box (half size 1.45) reaches the rotated box's edge, the sphere of the same size does not.
        Assert.Contains(rotated, Queries.OverlapBox(Vector3.Zero, new Vector3(1.45f)));
        Assert.DoesNotContain(rotated, Queries.OverlapSphere(Vector3.Zero, 1.45f));
        Assert.DoesNotContain(farAway, Queries.OverlapBox(Vector3.Zero, new Vector3(1.45f)));

        // A thin capsule lying diagonally: a box in a corner of its bounds misses it, one on its axis touches it.
        var diagonal = At("diagonal", new Vector3(10, 0, 10)).AddComponent<CapsuleCollider>();
        diagonal.Direction = 0;
        diagonal.Radius = 0.2f;
        diagonal.Height = 4f;
        diagonal.transform.Rotation = Mathx.Euler(0, 45, 0);
        Assert.Empty(Queries.OverlapBox(new Vector3(11.2f, 0, 11.2f), new Vector3(0.2f)));
        Assert.Equal(new Collider[] { diagonal }, Queries.OverlapBox(new Vector3(10.9f, 0, 9.3f), new Vector3(0.2f)));

        var results = new Collider[2];
        Assert.Equal(2, Queries.OverlapSphereNonAlloc(Vector3.Zero, 1f, results));
        Assert.Equal(new Collider[] { b1, s2 }, results);
        Assert.Equal(1, Queries.OverlapBoxNonAlloc(new Vector3(4, 0, 0), new Vector3(0.1f), results));
        Assert.Same(farAway, results[0]);
        Assert.True(Queries.CheckSphere(new Vector3(-1.2f, 0, 0), 0.1f));
        Assert.False(Queries.CheckSphere(new Vector3(0, 5, 0), 0.1f));
    }

    [Fact]
    public void Colliders_are_found_once_each_however_many_come_and_go_and_however_many_cells_they_cover()
    {
        using var rt = new TestRuntime();
        // A row of 3000 posts along x (the odd ones straddle a cell border), and crates 3.5 m wide
        // that cover 4 × 4 × 4 cells each: enough to fill several pages of the world's tables.
        var posts = new BoxCollider[3000];
        for (int i = 0; i < posts.Length; i++)
        {
            posts[i] = At($"post {i}", new Vector3(i + (i % 2 == 0 ? 0.5f : 0f), 0.5f, 0.5f)).AddComponent<BoxCollider>();
            posts[i].Size = new Vector3(0.2f);
        }
        var crates = new BoxCollider[40];
        for (int i = 0; i < crates.Length; i++)
        {
            crates[i] = At($"crate {i}", new Vector3(i * 10 + 2f, 2f, 10f)).AddComponent<BoxCollider>();
            crates[i].Size = new Vector3(3.5f);
        }
        rt.Frame(0.02f);

        // Every third post leaves (across the pages' edges), the freed room goes to a second row, and
        // some of the posts that left come back.
        for (int i = 0; i < posts.Length; i += 3) posts[i].Enabled = false;
        rt.Frame(0.02f);
        var second = new BoxCollider[1500];
        for (int i = 0; i < second.Length; i++)
        {
            second[i] = At($"second {i}", new Vector3(i + 0.5f, 0.5f, 5.5f)).AddComponent<BoxCollider>();
            second[i].Size = new Vector3(0.2f);
        }
        for (int i = 0; i < posts.Length; i += 30) posts[i].Enabled = true;
        rt.Frame(0.02f);
        bool Present(int i) => i % 3 != 0 || i % 30 == 0;

        // In registration order: the posts that stayed, then those that came back.
        var stayed = Enumerable.Range(1000, 200).Where(i => i % 3 != 0);
        var cameBack = Enumerable.Range(1000, 200).Where(i => i % 30 == 0);
        Assert.Equal(stayed.Concat(cameBack).Select(i => posts[i]),
            Queries.OverlapBox(new Vector3(1100f, 0.5f, 0.5f), new Vector3(100.2f, 0.5f, 0.5f)));
        Assert.Equal(second.Skip(200).Take(51), Queries.OverlapBox(new Vector3(225.5f, 0.5f, 5.5f), new Vector3(25.1f, 0.1f, 0.1f)));

        // Rays both ways along the row meet each post once, nearest first.
        var ahead = Queries.RaycastAll(new Vector3(-1f, 0.5f, 0.5f), Vector3.UnitX, 4000f, Queries.AllLayers);
        Assert.Equal(Enumerable.Range(0, posts.Length).Where(Present).Select(i => (Collider)posts[i]), ahead.Select(h => h.Collider!));
        var back = Queries.RaycastAll(new Vector3(3100f, 0.5f, 0.5f), -Vector3.UnitX, 4000f, Queries.AllLayers);
        Assert.Equal(ahead.Select(h => h.Collider).Reverse(), back.Select(h => h.Collider));

        // A crate covering several cells of a query, whichever of its cells the query starts in, and of a ray's walk.
        foreach (var (centre, half) in new[]
                 {
                     (new Vector3(12f, 2f, 10f), new Vector3(1.5f)),          // inside the crate, away from its first cell
                     (new Vector3(14f, 3.5f, 11.5f), new Vector3(1f)),        // over its far corner
                     (new Vector3(17f, 2f, 10f), new Vector3(5f, 0.2f, 0.2f)), // along x, from the next crate's side
                 })
        {
            var hits = Queries.OverlapBox(centre, half);
            Assert.Equal(hits.Distinct().Count(), hits.Length);
            Assert.Contains(crates[1], hits);
        }
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.Normalize(new Vector3(1, 0.3f, 0.2f)), Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) })
        {
            var through = Queries.RaycastAll(crates[1].transform.Position - dir * 20f, dir, 40f, Queries.AllLayers);
            Assert.Single(through, h => h.Collider == crates[1]);
        }
    }

    [Fact]
    public void Layer_masks_come_from_layer_numbers_and_names()
    {
        Assert.Equal(0b1001, LayerMask.GetMask(0, 3));
        Assert.Equal(1 << 2, LayerMask.GetMask("Ignore Raycast"));
        Assert.Equal(0, LayerMask.GetMask("no such layer"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.True(new LayerMask(0b1001).Contains(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
    }
}
