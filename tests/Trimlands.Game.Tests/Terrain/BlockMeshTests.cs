/*
 * Tests the steps that turn a block's outline into a mesh. BlockSimplification thins an outline
 * and collects the edge chains that need walls, Triangulate fills a flat outline with triangles,
 * and DestructibleBlock builds caps, walls and colliders. Outlines use whole-number coordinates,
 * 100000 to a world unit, while meshes and edge chains use world units. The bounds and epsilon of
 * BlockSimplification are static, so a test must set them before it simplifies an outline or
 * updates a block.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Tests.Minigames;

namespace Trimlands.Game.Tests.Terrain;

public sealed class BlockMeshTests
{
    private const long S = 100000; // one world unit

    /// <summary>
    /// Corners run top left, bottom left, bottom right, top right, which is counter-clockwise with
    /// y pointing up.
    /// </summary>
    private static List<IntPoint> Square(long x0, long y0, long size) =>
        new() { new(x0, y0 + size), new(x0, y0), new(x0 + size, y0), new(x0 + size, y0 + size) };

    /// <summary>An interior block's bounds: its own edges are the seams.</summary>
    private static void Bounds(long x0, long y0, long size, long epsilon)
    {
        // These values stay in place until they are next set, so a later call in the same test
        // works with them too.
        BlockSimplification.currentLowerPoint = new IntPoint(x0, y0);
        BlockSimplification.currentUpperPoint = new IntPoint(x0 + size, y0 + size);
        BlockSimplification.epsilon = epsilon;
    }

    [Fact]
    public void An_interior_square_block_stays_two_cap_triangles_without_walls()
    {
        using var rt = new TestRuntime();
        var block = new GameObject("Block").AddComponent<DestructibleBlock>();
        Bounds(5 * S, 5 * S, S, S / 2 - 1);
        block.UpdateGeometryWithMoreVertices(new[] { Square(5 * S, 5 * S, S) }, 10, 10, 1);

        // All four sides lie on seams, so no chain is left to raise a wall from: the mesh is only
        // the square's 4 corners and 2 triangles, and there is no collider.
        Assert.Equal(4, block.Polygons.Single().Count);
        Assert.Equal(4, block.VertexCount);
        Assert.Equal(2, block.mesh!.TriangleCount);
        Assert.Empty(block.colliders);
        Assert.Equal(1.0, IceKit.CapArea(block), 6);
    }

    // Points along the chord from (0, 0) to (1, 0) of a block whose seams are x = -1, x = 2, y = -1
    // and y = 1: a point on the chord is thinned away unless it lies within epsilon of a seam, and
    // epsilon 0 thins nothing.
    [Theory]
    [InlineData(50000, 1000, false)]         // on the chord, far from every seam: dropped
    [InlineData(50000, 0, true)]              // thinning off
    [InlineData(2 * 100000 - 500, 1000, true)] // 0.5 × epsilon from the seam x = 2: kept
    [InlineData(2 * 100000 - 1500, 1000, false)]
    public void A_point_on_the_chord_survives_thinning_only_near_a_seam_or_with_thinning_off(long x, long epsilon, bool kept)
    {
        BlockSimplification.currentLowerPoint = new IntPoint(-S, -S);
        BlockSimplification.currentUpperPoint = new IntPoint(2 * S, S);
        BlockSimplification.epsilon = epsilon;
        var middle = new IntPoint(x, 0);
        // The middle point lies exactly between its neighbours on y = 0, so dropping it doesn't
        // change the shape and only the seam rule can keep it. With the seam at 200000 and epsilon
        // 1000, x = 199500 is 500 away and stays, while 198500 is 1500 away and goes.
        var chain = new List<IntPoint> { new(0, 0), middle, new(2 * S, 0), new(2 * S, S / 2), new(0, S / 2) };
        var result = new List<IntPoint>();
        var edges = new List<List<Vector2>>();
        Assert.True(BlockSimplification.Execute(chain, result, edges));
        Assert.Equal(kept, result.Contains(middle));
    }

    [Fact]
    public void Fewer_than_two_points_are_dropped_and_a_two_point_chain_makes_one_wall_quad()
    {
        using var rt = new TestRuntime();
        Bounds(0, 0, S, 0);
        var result = new List<IntPoint>();
        var edges = new List<List<Vector2>>();
        // A single point makes Execute return false and add nothing to the result.
        Assert.False(BlockSimplification.Execute(new List<IntPoint> { new(S / 2, S / 2) }, result, edges));
        Assert.Empty(result);

        // Half a block cut away along its diagonal: two sides lie on seams, the diagonal is the one chain.
        var half = new List<IntPoint> { new(0, 0), new(S, 0), new(0, S) };
        // The same lists are used again, so finding a single chain below also shows that the
        // one-point call left none behind.
        Assert.True(BlockSimplification.Execute(half, result, edges));
        var chain = Assert.Single(edges);
        // The chain comes out in world units and in the outline's order: (100000, 0) becomes (1,
        // 0).
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 1) }, chain);

        var block = new GameObject("Block").AddComponent<DestructibleBlock>();
        block.UpdateGeometryWithMoreVertices(new[] { half }, 10, 10, 1);
        Assert.Equal(1, IceKit.WallQuads(block));
        // The cap has 3 vertices and 1 triangle. The wall quad brings 4 vertices of its own,
        // shared with nothing, and 2 triangles, so there are 7 vertices and 9 indices.
        Assert.Equal(3 + 4, block.VertexCount);
        Assert.Equal(3 + 6, block.mesh!.IndexCount);
        Assert.Single(block.colliders);
    }

    /// <summary>
    /// An outline of n corners without holes fills with n - 2 triangles: 4 corners give 2, the L's
    /// 6 give 4 and the comb's 12 give 10.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Polygons => new()
    {
        // name, corners (clockwise unless said), triangles expected
        { "clockwise square", new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, 2 },
        { "counter-clockwise (a hole's outline reversed) gives none", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, 0 },
        { "clockwise L", new[] { new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 0), new Vector2(0, 0) }, 4 },
        { "clockwise comb", new[] { new Vector2(0, 2), new Vector2(0.5f, 2), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 2),
            new Vector2(1.5f, 2), new Vector2(1.5f, 0.5f), new Vector2(2, 0.5f), new Vector2(2, 2), new Vector2(2.5f, 2), new Vector2(2.5f, 0), new Vector2(0, 0) }, 10 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Ear_clipping_fills_a_clockwise_outline_exactly_and_leaves_a_counter_clockwise_one(string name, Vector2[] corners, int expected)
    {
        // One spare vertex sits at each end, so the outline fills indices 1 to Length. Code that
        // ignored the start or ran past the exclusive end would yield an index that the range
        // check below rejects.
        var vertices = new Vector3[corners.Length + 2];
        for (int k = 0; k < corners.Length; k++) vertices[k + 1] = new Vector3(corners[k], 0);
        var triangles = new List<int>();
        Triangulate.Execute(vertices, 1, corners.Length + 1, triangles);
        Assert.True(expected * 3 == triangles.Count, name);
        Assert.All(triangles, t => Assert.InRange(t, 1, corners.Length));
        if (expected == 0) return;
        double area = 0, outline = 0;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            Assert.True(Triangulate.TriangleIsClockwise(a, b, c), name);
            area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        // Sums the cross products of neighbouring corners, which gives twice the signed area; j
        // starts at the last corner so that the closing edge counts. For the L this comes to an
        // area of 3. A gap or an overlap among the triangles would make their sum differ.
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
            outline += corners[j].X * corners[i].Y - corners[i].X * corners[j].Y;
        Assert.Equal(Math.Abs(outline) / 2, area, 5);
        // The midpoint of an edge doesn't count as inside, so a point that only touches a
        // triangle's side is not contained in it.
        Assert.False(Triangulate.TriangleContainsPoint(vertices[1], vertices[2], vertices[3], (vertices[1] + vertices[2]) / 2));
    }
}
