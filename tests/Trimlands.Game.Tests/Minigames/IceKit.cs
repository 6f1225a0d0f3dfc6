using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Tests.Minigames;

/// <summary>
/// A carvable slab on the test clock: 10 × 10 blocks of 1 with its corner at the world origin (so
/// terrain-plane points are world x and z), a stand-in player to walk away with, and cutters that
/// carve it the way a mini player's does (every frame, on their own terrain index).
/// </summary>
internal sealed class IceKit : IDisposable
{
    public sealed class TerrainIndex : ITerrainIndexSource
    {
        public int Index { get; set; }
        int ITerrainIndexSource.TerrainIndex => Index;
    }

    public TestRuntime Rt { get; } = new();
    public DestructibleTerrain Slab { get; }
    public Transform Player { get; }
    public List<DestructibleTerrain> Terrains { get; } = new();

    public IceKit(IceSlabPrefab.Options? options = null, IReadOnlyList<Vector2>? holes = null, Vector3? player = null)
    {
        Player = new GameObject("Player") { Tag = Tags.Player }.transform;
        Player.Position = player ?? new Vector3(5, 0, -2);
        Slab = AddSlab(Vector3.Zero, options, holes);
    }

    public DestructibleTerrain AddSlab(Vector3 corner, IceSlabPrefab.Options? options = null, IReadOnlyList<Vector2>? holes = null)
    {
        var slab = IceSlabPrefab.Build("Slab", corner, options, holes);
        slab.MainPlayer = Player;
        Terrains.Add(slab);
        return slab;
    }

    public (RuntimeCircleClipper Clipper, TerrainIndex Index) Cutter(Vector2 at, float diameter = 1f)
    {
        var go = new GameObject("Cutter");
        go.transform.Position = new Vector3(at.X, 0, at.Y);
        var index = new TerrainIndex();
        var clipper = go.AddComponent<RuntimeCircleClipper>();
        clipper.ShouldForMiniPlayer = true;
        clipper.miniPlayer = index;
        clipper.terrain = Terrains;
        clipper.diameter = diameter;
        clipper.DestructableObjectPos = go.transform;
        return (clipper, index);
    }

    public DestructibleBlock Block(int x, int y, DestructibleTerrain? slab = null)
    {
        var s = slab ?? Slab;
        return s.blocks[x + y * s.resolutionX];
    }

    /// <summary>The area of the block's outline: outer outlines less holes, in square world units.</summary>
    public static double OutlineArea(DestructibleBlock block) =>
        block.Polygons.Sum(p => DestructibleBlock.SignedArea(p)) / 2 / (VectorEx.float2int64 * VectorEx.float2int64);

    /// <summary>The area the block's cap covers (its triangles on the top face).</summary>
    public static double CapArea(DestructibleBlock block)
    {
        var m = block.mesh!;
        double area = 0;
        for (int t = 0; t + 2 < m.IndexCount; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            if (a.Z != 0 || b.Z != 0 || c.Z != 0) continue;
            area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2.0;
        }
        return area;
    }

    /// <summary>The wall quads of the block's colliders (one per chain segment).</summary>
    public static int WallQuads(DestructibleBlock block) => block.colliders.Sum(c => c.Mesh!.IndexCount / 6);

    /// <summary>The ice a ray straight down at world (x, z) hits first (triggers included), if ice is what it hits.</summary>
    public static Collider? Down(float x, float z) =>
        Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide)
            && hit.Collider!.CompareTag(Tags.Ice) ? hit.Collider : null;

    public void Dispose() => Rt.Dispose();
}
