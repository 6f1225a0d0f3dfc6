using System.Numerics;
using Clipper2Lib;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>
/// One square block of a carvable ice slab. It keeps its outline as integer polygons and rebuilds
/// from them a prism: a flat cap (with every hole cut into it open), walls along the edges that are
/// not seams with a neighbouring block, and trigger colliders tagged with the block: the cap and each
/// wall chain follow the cut outline, so rays and overlaps find ice only where it still stands, and
/// nothing walking through the slab is stopped or lifted by it. Rebuilt meshes carry a new version,
/// so the renderer and the physics pick them up the frame they change.
/// </summary>
public sealed class DestructibleBlock : MonoBehaviour
{
    /// <summary>The outline polygons after thinning (outer outlines counter-clockwise, holes clockwise).</summary>
    public List<List<IntPoint>>? polygons;
    /// <summary>One trigger per wall chain, each over that chain's walls.</summary>
    public List<MeshCollider> colliders = new(8);
    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    /// <summary>The trigger over the whole block mesh (cap and walls): where the ice stands.</summary>
    public MeshCollider? capCollider;

    public List<List<IntPoint>> Polygons => polygons ??= new List<List<IntPoint>>(8);

    /// <summary>The vertex count of the block's mesh.</summary>
    public int VertexCount => mesh?.VertexCount ?? 0;

    // The mesh's arrays, with room to grow: a block carved again and again reuses them.
    [NonSerialized] private Vector3[] _vertices = Array.Empty<Vector3>();
    [NonSerialized] private Vector2[] _uv = Array.Empty<Vector2>();
    [NonSerialized] private Color[] _colors = Array.Empty<Color>();
    [NonSerialized] private int[] _indices = Array.Empty<int>();
    // Wall triggers no chain needs now, left over nothing (so they touch nothing) for the next cut
    // that needs them: a block starts with a few, so a first cut through it makes none.
    [NonSerialized] private readonly Stack<MeshCollider> _spareColliders = new(16);
    private const int SpareWalls = 5;
    [NonSerialized] private readonly List<List<Vector2>> _chains = new(8);
    [NonSerialized] private readonly Stack<List<Vector2>> _spareChains = new(16);
    [NonSerialized] private readonly Stack<List<IntPoint>> _sparePolygons = new(16);
    [NonSerialized] private readonly List<List<IntPoint>> _capPieces = new(8);
    [NonSerialized] private readonly List<int> _triangles = new(3 * StartRoom);

    [ThreadStatic] private static Clipper64? _splitter;
    [ThreadStatic] private static Paths64? _splitSubject, _splitSolution, _splitPaths;
    [ThreadStatic] private static Path64? _splitStrip;
    [ThreadStatic] private static List<long>? _splitLines;

    /// <summary>Room a block's mesh starts with, in vertices (a block carved a few times fits in it).</summary>
    private const int StartRoom = 80;

    public override void Awake()
    {
        mesh = new Mesh("DestructableBlock");
        mesh.MarkDynamic();
        meshFilter = gameObject.AddComponent<MeshFilter>();
        meshFilter.Mesh = mesh;
        meshRenderer = gameObject.AddComponent<MeshRenderer>();
        capCollider = gameObject.AddComponent<MeshCollider>();
        capCollider.IsTrigger = true;
        capCollider.Mesh = mesh;
        // Room for the outlines and wall chains of the first cuts, made with the slab.
        for (int k = 0; k < SpareWalls; k++)
        {
            _spareColliders.Push(NewWall());
            _sparePolygons.Push(new List<IntPoint>(StartRoom));
            _spareChains.Push(new List<Vector2>(StartRoom / 2));
        }
        _spareChains.Push(new List<Vector2>(StartRoom / 2));
    }

    private MeshCollider NewWall()
    {
        var collider = gameObject.AddComponent<MeshCollider>();
        collider.IsTrigger = true;
        var wallMesh = new Mesh("DestructableBlockWall");
        wallMesh.MarkDynamic();
        wallMesh.SetGeometry(Array.Empty<Vector3>(), 0, new int[3 * StartRoom / 2], 0);
        collider.Mesh = wallMesh;
        return collider;
    }

    public void SetMaterial(Material material)
    {
        if (meshRenderer is not null) meshRenderer.SharedMaterial = material;
    }

    /// <summary>
    /// Replaces the outline with <paramref name="inPolygons"/> (thinned on the way) and rebuilds the mesh
    /// and the colliders. <paramref name="width"/> and <paramref name="height"/> are the whole slab's
    /// (for texture coordinates), <paramref name="depth"/> the wall height. The thinning settings must be
    /// this block's.
    /// </summary>
    public void UpdateGeometryWithMoreVertices(IReadOnlyList<IReadOnlyList<IntPoint>> inPolygons, float width, float height, float depth)
    {
        var polys = Polygons;
        foreach (var p in polys) _sparePolygons.Push(p);
        polys.Clear();
        foreach (var chain in _chains) _spareChains.Push(chain);
        _chains.Clear();

        bool holes = false;
        for (int k = 0; k < inPolygons.Count; k++)
        {
            var input = inPolygons[k];
            var kept = _sparePolygons.Count > 0 ? _sparePolygons.Pop() : new List<IntPoint>(StartRoom);
            if (!BlockSimplification.Execute(input, kept, _chains, _spareChains))
            {
                _sparePolygons.Push(kept);
                continue;
            }
            polys.Add(kept);
            if (SignedArea(kept) < 0) holes = true;
        }

        // A cap with holes is split through each hole into pieces without any, so every cut shows.
        var cap = polys;
        if (holes)
        {
            SplitAtHoles(polys, _capPieces, _sparePolygons);
            cap = _capPieces;
        }

        int capVertices = 0;
        foreach (var p in cap) capVertices += p.Count;
        int wallQuads = 0;
        foreach (var chain in _chains) wallQuads += chain.Count - 1;
        int total = capVertices + 4 * wallQuads;

        var m = mesh!;
        var vertices = Room(ref _vertices, total);
        var uv = Room(ref _uv, total);
        var colors = Room(ref _colors, total);

        _triangles.Clear();
        int v = 0;
        foreach (var p in cap)
        {
            int begin = v;
            for (int k = p.Count - 1; k >= 0; k--)
            {
                var point = p[k].ToVector3f();
                vertices[v] = point;
                uv[v] = new Vector2(point.X / width, point.Y / height);
                colors[v] = IceLook.CapTint;
                v++;
            }
            Triangulate.Execute(vertices, begin, v, _triangles);
        }
        int capIndices = _triangles.Count;
        foreach (var chain in _chains)
        {
            for (int k = 0; k + 1 < chain.Count; k++)
            {
                var p = chain[k];
                var q = chain[k + 1];
                vertices[v] = new Vector3(p, 0f);
                vertices[v + 1] = new Vector3(p, depth);
                vertices[v + 2] = new Vector3(q, 0f);
                vertices[v + 3] = new Vector3(q, depth);
                for (int c = 0; c < 4; c++)
                {
                    uv[v + c] = Vector2.Zero;
                    colors[v + c] = c % 2 == 0 ? IceLook.WallTop : IceLook.WallBottom;
                }
                _triangles.Add(v); _triangles.Add(v + 2); _triangles.Add(v + 1);
                _triangles.Add(v + 2); _triangles.Add(v + 3); _triangles.Add(v + 1);
                v += 4;
            }
        }

        var triangles = Room(ref _indices, _triangles.Count, 3 * StartRoom);
        _triangles.CopyTo(triangles);
        m.SetGeometry(vertices, total, triangles, _triangles.Count, uv, colors);
        if (holes)
        {
            foreach (var piece in _capPieces) _sparePolygons.Push(piece);
            _capPieces.Clear();
        }
        UpdateColliders(_chains, capIndices);
    }

    /// <summary>Matches the wall triggers to the chains: one each, over that chain's walls.</summary>
    public void UpdateColliders(List<List<Vector2>> edgesList) => UpdateColliders(edgesList, FirstWallIndex(edgesList));

    private void UpdateColliders(List<List<Vector2>> edgesList, int firstWallIndex)
    {
        while (colliders.Count < edgesList.Count) colliders.Add(_spareColliders.TryPop(out var spare) ? spare : NewWall());
        while (colliders.Count > edgesList.Count)
        {
            var unused = colliders[^1];
            colliders.RemoveAt(colliders.Count - 1);
            unused.Mesh!.SetGeometry(unused.Mesh.Vertices, 0, unused.Mesh.Triangles, 0);
            _spareColliders.Push(unused);
        }
        var m = mesh!;
        var all = m.Triangles;
        int at = firstWallIndex;
        for (int k = 0; k < edgesList.Count; k++)
        {
            int count = 6 * (edgesList[k].Count - 1);
            var wall = colliders[k].Mesh!;
            var tris = wall.Triangles;
            if (tris.Length < count) tris = new int[Math.Max(count, tris.Length * 2)];
            if (at + count <= m.IndexCount) Array.Copy(all, at, tris, 0, count);
            else count = 0;
            wall.SetGeometry(m.Vertices, m.VertexCount, tris, count);
            at += count;
        }
    }

    // The walls are the mesh's last 6 indices per chain segment.
    private int FirstWallIndex(List<List<Vector2>> edgesList)
    {
        int wall = 0;
        foreach (var chain in edgesList) wall += 6 * (chain.Count - 1);
        return Math.Max(0, (mesh?.IndexCount ?? 0) - wall);
    }

    /// <summary>The buffer, or a bigger one in its place (of at least <paramref name="least"/>) when it holds fewer than <paramref name="needed"/>.</summary>
    private static T[] Room<T>(ref T[] buffer, int needed, int least = StartRoom)
    {
        if (buffer.Length < needed) buffer = new T[Math.Max(Math.Max(needed, least), buffer.Length * 2)];
        return buffer;
    }

    /// <summary>Twice the signed area of a polygon: positive when it runs counter-clockwise (an outer outline).</summary>
    public static double SignedArea(IReadOnlyList<IntPoint> polygon)
    {
        double sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
            sum += (double)polygon[j].X * polygon[i].Y - (double)polygon[i].X * polygon[j].Y;
        return sum;
    }

    /// <summary>
    /// Cuts the outline into vertical strips split through the middle of every hole: each hole then
    /// opens onto a strip's side, and every piece is a plain outline the ear clipping can fill.
    /// </summary>
    private static void SplitAtHoles(List<List<IntPoint>> polygons, List<List<IntPoint>> pieces, Stack<List<IntPoint>> spare)
    {
        var clipper = _splitter ??= new Clipper64();
        var subject = _splitSubject ??= new Paths64();
        var solution = _splitSolution ??= new Paths64();
        var paths = _splitPaths ??= new Paths64();
        var strip = _splitStrip ??= new Path64(4);
        var lines = _splitLines ??= new List<long>();
        subject.Clear();
        lines.Clear();
        long minX = long.MaxValue, maxX = long.MinValue, minY = long.MaxValue, maxY = long.MinValue;
        for (int k = 0; k < polygons.Count; k++)
        {
            var polygon = polygons[k];
            long lo = long.MaxValue, hi = long.MinValue;
            if (paths.Count <= k) paths.Add(new Path64(polygon.Count));
            var path = paths[k];
            path.Clear();
            foreach (var p in polygon)
            {
                path.Add(p.ToPoint64());
                lo = Math.Min(lo, p.X);
                hi = Math.Max(hi, p.X);
                minY = Math.Min(minY, p.Y);
                maxY = Math.Max(maxY, p.Y);
            }
            subject.Add(path);
            minX = Math.Min(minX, lo);
            maxX = Math.Max(maxX, hi);
            if (SignedArea(polygon) < 0) lines.Add(lo + (hi - lo) / 2);
        }
        lines.Add(minX - 1);
        lines.Add(maxX + 1);
        lines.Sort();
        for (int s = 0; s + 1 < lines.Count; s++)
        {
            long x0 = lines[s], x1 = lines[s + 1];
            if (x1 <= x0) continue;
            strip.Clear();
            strip.Add(new Point64(x0, minY - 1));
            strip.Add(new Point64(x1, minY - 1));
            strip.Add(new Point64(x1, maxY + 1));
            strip.Add(new Point64(x0, maxY + 1));
            clipper.Clear();
            clipper.AddSubject(subject);
            clipper.AddClip(strip);
            clipper.Execute(ClipType.Intersection, FillRule.NonZero, solution);
            foreach (var path in solution)
            {
                if (path.Count < 3) continue;
                var piece = spare.Count > 0 ? spare.Pop() : new List<IntPoint>(StartRoom / 2);
                piece.Clear();
                foreach (var p in path) piece.Add(IntPoint.From(p));
                // Only outlines that thinning let cross could leave a piece a hole: the cap covers it.
                if (SignedArea(piece) > 0) pieces.Add(piece);
                else spare.Push(piece);
            }
        }
        clipper.Clear();
    }
}
