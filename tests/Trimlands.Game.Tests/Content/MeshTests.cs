using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Content;

public sealed class MeshTests
{
    /// <summary>
    /// The theory gets names and looks the factory up itself, so no mesh is built before its case
    /// runs. As a property it is evaluated on access, when the table declared below it already
    /// exists.
    /// </summary>
    public static TheoryData<string> Shapes => new(AllShapes.Keys);

    /// <summary>
    /// Convex switches on the facing-out check, which measures from the centre of the bounds. That
    /// only works for a solid bulging away from its centre: the inner faces of a torus rightly look
    /// towards it, and on a flat disc the product would be 0.
    /// </summary>
    private static readonly Dictionary<string, (Func<Mesh> Make, bool Convex)> AllShapes = new()
    {
        ["Box"] = (() => Meshes.Box(new Vector3(1, 2, 3)), true),
        ["RoundedBox"] = (() => Meshes.RoundedBox(new Vector3(1, 0.6f, 0.8f), 0.12f), true),
        ["Cylinder"] = (() => Meshes.Cylinder(9), true),
        ["Frustum"] = (() => Meshes.Frustum(7, 0.5f, 0.2f, 1f), true),
        ["Cone"] = (() => Meshes.Cone(8), true),
        ["Sphere0"] = (() => Meshes.Sphere(0), true),
        ["Sphere2"] = (() => Meshes.Sphere(2, 1f), true),
        ["Hemisphere"] = (() => Meshes.Hemisphere(), true),
        ["Capsule"] = (() => Meshes.Capsule(8, 3, 0.3f, 1.5f), true),
        ["Disc"] = (() => Meshes.Disc(), false),
        ["Plane"] = (() => Meshes.Plane(20, 10, 4), false),
        ["Torus"] = (() => Meshes.Torus(), false),
        ["GrassBlade"] = (() => Meshes.GrassBlade, false),
        ["GrassTuft"] = (() => Meshes.GrassTuft(3), false),
        ["TreeTrunk"] = (() => Meshes.TreeTrunk(), true),
        ["PineCrown"] = (() => Meshes.PineCrown(3), false),
        ["BlobCrown"] = (() => Meshes.BlobCrown(2), false),
        ["Rock"] = (() => Meshes.Rock(3), false),
        ["FencePiece"] = (() => Meshes.FencePiece, false),
        ["FlowerHead"] = (() => Meshes.FlowerHead(Palette.FlowerPink), false),
        ["FlowerStem"] = (() => Meshes.FlowerStem, true),
        ["Coin"] = (() => Meshes.Coin, true),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_a_well_formed_flat_shaded_mesh_facing_out(string shape)
    {
        var (make, convex) = AllShapes[shape];
        var mesh = make();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;

        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.UV.Length);
        // Checked before the loop below, which uses these indices on the vertex and normal arrays
        // without a range check of its own.
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        Assert.All(n, x => Assert.InRange(x.Length(), 0.999f, 1.001f));
        // Vertex colours are optional: none at all, or exactly one per vertex.
        Assert.True(mesh.Colors.Length == 0 || mesh.Colors.Length == v.Length);

        var centre = mesh.Bounds.Center;
        for (int k = 0; k < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            // Flat: each triangle owns its vertices and all three carry the face normal (clockwise front).
            Assert.True(a != b && b != c && a != c);
            // The cross product of the two edges leaving a gives the direction set by the winding,
            // so this compares index order with stored normals. A product above 0.9999 allows less
            // than one degree between them.
            var face = Vector3.Normalize(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            foreach (int i in new[] { a, b, c }) Assert.True(Vector3.Dot(face, n[i]) > 0.9999f, $"{shape}: triangle {k / 3} is not flat");
            if (convex)
            {
                var centroid = (v[a] + v[b] + v[c]) / 3f;
                // The line from the mesh's centre to the face's centroid points outward on a
                // convex solid, so a positive product means the face looks out.
                Assert.True(Vector3.Dot(face, centroid - centre) > 0, $"{shape}: triangle {k / 3} faces inward");
            }
        }
        // No vertex is shared between two triangles.
        Assert.Equal(t.Length, t.Distinct().Count());
    }

    [Fact]
    public void Meshes_are_made_once_per_shape_and_parameters()
    {
        Assert.Same(Meshes.Cylinder(12, 0.5f, 1f), Meshes.Cylinder(12, 0.5f, 1f));
        Assert.Same(Meshes.GrassBlade, Meshes.GrassBlade);
        // The unit box and Cube must come from the same cached instance, however they are asked
        // for.
        Assert.Same(Meshes.Box(Vector3.One), Meshes.Cube);
        Assert.NotSame(Meshes.Cylinder(12), Meshes.Cylinder(8));
        Assert.NotSame(Meshes.Rock(1), Meshes.Rock(2));
        // The caps flag has to be part of the cache key, or an open cylinder would be handed out
        // where a closed one was asked for.
        Assert.NotSame(Meshes.Cylinder(12, caps: true), Meshes.Cylinder(12, caps: false));
    }

    [Fact]
    public void Ground_standing_shapes_have_their_pivot_at_the_base_and_the_plane_maps_the_whole_texture()
    {
        foreach (var m in new[] { Meshes.GrassBlade, Meshes.GrassTuft(), Meshes.TreeTrunk(), Meshes.FencePiece })
            Assert.InRange(m.Bounds.Min.Y, -0.001f, 0.001f);
        // The blade is one unit high, so the Y scale of an instance is its height.
        Assert.InRange(Meshes.GrassBlade.Bounds.Max.Y, 0.999f, 1.001f);

        var plane = Meshes.Plane(30, 30, 3);
        Assert.Equal(new Vector3(30, 0, 30), plane.Bounds.Size);
        Assert.All(plane.Normals, x => Assert.Equal(Mathx.Up, x));
        // u follows +X and v follows +Z, both 0 … 1 from edge to edge.
        for (int i = 0; i < plane.VertexCount; i++)
        {
            var p = plane.Vertices[i];
            var uv = plane.UV[i];
            // On a plane 30 wide, x = -15 gives u = 0, x = 0 gives 0.5 and x = 15 gives 1.
            Assert.Equal(p.X / 30f + 0.5f, uv.X, 4);
            Assert.Equal(p.Z / 30f + 0.5f, uv.Y, 4);
        }
    }

    [Fact]
    public void Faces_buried_in_another_solid_or_under_the_floor_are_dropped_and_no_other()
    {
        // Builds the same two overlapping balls with or without the dropping step, so the
        // difference between the two face lists is exactly what DropBuried removed.
        static (List<(Vector3 A, Vector3 B, Vector3 C)> Kept, int All) Build(bool drop)
        {
            var b = new MeshBuilder();
            Span<MeshBuilder.Solid> balls = stackalloc MeshBuilder.Solid[2];
            balls[0] = b.IcosphereSolid(1, 1f, new Vector3(0, 0.5f, 0));
            // A flattened ball, turned about y (still round in x and z), half in the first.
            b.Place(new Vector3(0.9f, 0.5f, 0), Quaternion.CreateFromAxisAngle(Mathx.Up, 0.7f), new Vector3(0.8f, 0.5f, 0.8f));
            balls[1] = b.IcosphereSolid(1, 1f, Vector3.Zero);
            b.ResetPlacement();
            if (drop) b.DropBuried(balls, floor: 0f);
            var mesh = b.ToMesh("Blobs");
            var kept = new List<(Vector3, Vector3, Vector3)>();
            for (int k = 0; k < mesh.IndexCount; k += 3)
                kept.Add((mesh.Vertices[mesh.Triangles[k]], mesh.Vertices[mesh.Triangles[k + 1]], mesh.Vertices[mesh.Triangles[k + 2]]));
            return (kept, mesh.TriangleCount);
        }
        var (all, _) = Build(drop: false);
        var (kept, count) = Build(drop: true);
        // Bounds both ways: something must go, yet not nearly everything. Of 160 faces, for
        // example, 53 to 144 would have to remain.
        Assert.InRange(count, all.Count / 3, all.Count * 9 / 10);
        // What went is out of sight: under the floor, or wholly within the other ball (well inside the true shapes).
        static bool InFirst(Vector3 p) => Vector3.Distance(p, new Vector3(0, 0.5f, 0)) < 0.95f;
        // Undoes the placement to test against a unit ball: subtract the centre, then divide by
        // the scale. The turn about y can be ignored because the scale is equal in x and z. The
        // point (1.3, 0.5, 0) becomes (0.5, 0, 0) and is inside; (1.7, 0.5, 0) becomes length 1
        // and is not.
        static bool InSecond(Vector3 p)
        {
            var q = p - new Vector3(0.9f, 0.5f, 0);
            return (q / new Vector3(0.8f, 0.5f, 0.8f)).Length() < 0.95f;
        }
        // Faces are matched by their exact vertex positions, which works because both builds
        // compute them the same way and keep the order within a face.
        foreach (var t in all.Except(kept))
        {
            bool under = t.A.Y < 0 && t.B.Y < 0 && t.C.Y < 0;
            bool inFirst = InFirst(t.A) && InFirst(t.B) && InFirst(t.C);
            bool inSecond = InSecond(t.A) && InSecond(t.B) && InSecond(t.C);
            Assert.True(under || inFirst || inSecond, $"a face at {t.A} was dropped in sight");
        }
        // And a face that shows (outside both, above the floor) is kept.
        Assert.Contains(kept, t => t.A.Y > 1.2f);
        // Each of the two checks singles out one ball. Only the first rises above 1.2 (its top is
        // at 1.5, the other's at 1.0), and only the flattened one passes x = 1.6, reaching 0.9 +
        // 0.8 = 1.7.
        Assert.Contains(kept, t => t.A.X > 1.6f);
    }

    [Fact]
    public void Stand_ins_are_the_same_size_with_fewer_faces_and_take_over_further_out()
    {
        foreach (var mesh in new[] { Meshes.FlowerHead(Palette.FlowerPurple), Meshes.FlowerHead(Palette.FlowerPink, big: true), Meshes.FlowerStem, Meshes.BlobCrown(1), Meshes.GrassTuft(3), Meshes.Snowman, Meshes.Torus(), Meshes.FencePiece })
        {
            var near = mesh;
            for (var far = near.Distant; far is not null; near = far, far = far.Distant)
            {
                // Fewer faces, or as many on fewer of the instances.
                Assert.True(far.TriangleCount < near.TriangleCount || far.SparseShare < near.SparseShare, $"{far.Name} costs no less than {near.Name}");
                Assert.True(far.DistantFrom == 0 || far.DistantFrom > near.DistantFrom, $"{far.Name} takes over nearer than {near.Name}");
                var grown = mesh.Bounds.Extents * 1.15f;
                Assert.True(Vector3.Distance(far.Bounds.Center, mesh.Bounds.Center) < mesh.Bounds.Extents.Length() * 0.1f, $"{far.Name} is off centre");
                Assert.True(far.Bounds.Extents.X <= grown.X && far.Bounds.Extents.Y <= grown.Y && far.Bounds.Extents.Z <= grown.Z, $"{far.Name} is bigger than {mesh.Name}");
                Assert.True(far.Bounds.Extents.Length() > mesh.Bounds.Extents.Length() * 0.8f, $"{far.Name} is much smaller than {mesh.Name}");
            }
        }
    }

    [Fact]
    public void A_mirrored_placement_keeps_the_faces_pointing_out()
    {
        // A scale of -1 on one axis reverses the winding of every triangle, so normals taken from
        // the unchanged order would point into the box.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1, 1, 1) };
        b.Box(Vector3.Zero, Vector3.One);
        var mesh = b.ToMesh("Mirrored");
        for (int k = 0; k < mesh.Triangles.Length; k += 3)
        {
            var n = mesh.Normals[mesh.Triangles[k]];
            var centroid = (mesh.Vertices[mesh.Triangles[k]] + mesh.Vertices[mesh.Triangles[k + 1]] + mesh.Vertices[mesh.Triangles[k + 2]]) / 3f;
            // The box is centred on the origin, so a face's centroid is itself the outward
            // direction.
            Assert.True(Vector3.Dot(n, centroid) > 0);
        }
    }
}
