/*
 * Checks the generated meshes: a table of named factories feeds one theory that tests topology,
 * unit normals, flat shading and, where it applies, outward facing. Separate facts cover reuse of
 * meshes, pivots at the base, the texture mapping of the plane and a mirrored MeshBuilder. The
 * theory receives only a shape name and looks up its factory and convex flag in the table, so a
 * new entry there is tested without other changes.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Content;

public sealed class MeshTests
{
    /// <summary>
    /// Evaluated on access, after the static initializer below has filled AllShapes. Turned into an
    /// initialised property at this place it would run first and find null.
    /// </summary>
    public static TheoryData<string> Shapes => new(AllShapes.Keys);

    /// <summary>
    /// The flag is true only where every face can be tested against the centre of the bounds. A
    /// flat plane gives a dot product of 0 there, and the inner side of a torus rightly faces the
    /// centre, so both would fail that test.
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
        // Checked before the loop below, which uses these indices on the vertices and normals
        // without a range check.
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        Assert.All(n, x => Assert.InRange(x.Length(), 0.999f, 1.001f));
        // Vertex colours are optional: either none at all or exactly one per vertex.
        Assert.True(mesh.Colors.Length == 0 || mesh.Colors.Length == v.Length);

        var centre = mesh.Bounds.Center;
        for (int k = 0; k < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            // Flat: each triangle owns its vertices and all three carry the face normal (clockwise front).
            Assert.True(a != b && b != c && a != c);
            // A triangle without area has a zero cross product, which normalises to NaN; the
            // comparison below is then false, so degenerate triangles fail too.
            var face = Vector3.Normalize(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            // Both vectors have unit length, so the dot product is the cosine of the angle between
            // them; 0.9999 allows about 0.8 degrees.
            foreach (int i in new[] { a, b, c }) Assert.True(Vector3.Dot(face, n[i]) > 0.9999f, $"{shape}: triangle {k / 3} is not flat");
            if (convex)
            {
                var centroid = (v[a] + v[b] + v[c]) / 3f;
                Assert.True(Vector3.Dot(face, centroid - centre) > 0, $"{shape}: triangle {k / 3} faces inward");
            }
        }
        // No vertex is shared between two triangles.
        Assert.Equal(t.Length, t.Distinct().Count());
    }

    [Fact]
    public void Meshes_are_made_once_per_shape_and_parameters()
    {
        // Equal parameters must give the same instance, so callers share a mesh and a change to it
        // would show wherever it is used.
        Assert.Same(Meshes.Cylinder(12, 0.5f, 1f), Meshes.Cylinder(12, 0.5f, 1f));
        Assert.Same(Meshes.GrassBlade, Meshes.GrassBlade);
        Assert.Same(Meshes.Box(Vector3.One), Meshes.Cube);
        Assert.NotSame(Meshes.Cylinder(12), Meshes.Cylinder(8));
        Assert.NotSame(Meshes.Rock(1), Meshes.Rock(2));
        Assert.NotSame(Meshes.Cylinder(12, caps: true), Meshes.Cylinder(12, caps: false));
    }

    [Fact]
    public void Ground_standing_shapes_have_their_pivot_at_the_base_and_the_plane_maps_the_whole_texture()
    {
        foreach (var m in new[] { Meshes.GrassBlade, Meshes.GrassTuft(), Meshes.TreeTrunk(), Meshes.FencePiece })
            Assert.InRange(m.Bounds.Min.Y, -0.001f, 0.001f);
        Assert.InRange(Meshes.GrassBlade.Bounds.Max.Y, 0.999f, 1.001f);

        var plane = Meshes.Plane(30, 30, 3);
        Assert.Equal(new Vector3(30, 0, 30), plane.Bounds.Size);
        Assert.All(plane.Normals, x => Assert.Equal(Mathx.Up, x));
        // u follows +X and v follows +Z, both 0 … 1 from edge to edge.
        for (int i = 0; i < plane.VertexCount; i++)
        {
            var p = plane.Vertices[i];
            var uv = plane.UV[i];
            // A 30 unit plane centred on the origin runs from -15 to 15: x = -15 gives -0.5 + 0.5
            // = 0 and x = 15 gives 1.
            Assert.Equal(p.X / 30f + 0.5f, uv.X, 4);
            Assert.Equal(p.Z / 30f + 0.5f, uv.Y, 4);
        }
    }

    [Fact]
    public void A_mirrored_placement_keeps_the_faces_pointing_out()
    {
        // Mirroring one axis reverses the winding, so a normal taken from the corners in their old
        // order would point into the box.
        var b = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1, 1, 1) };
        b.Box(Vector3.Zero, Vector3.One);
        var mesh = b.ToMesh("Mirrored");
        for (int k = 0; k < mesh.Triangles.Length; k += 3)
        {
            var n = mesh.Normals[mesh.Triangles[k]];
            var centroid = (mesh.Vertices[mesh.Triangles[k]] + mesh.Vertices[mesh.Triangles[k + 1]] + mesh.Vertices[mesh.Triangles[k + 2]]) / 3f;
            // The box sits around the origin, so the centroid itself is the outward direction; for
            // a box elsewhere its centre would have to be subtracted first.
            Assert.True(Vector3.Dot(n, centroid) > 0);
        }
    }
}
