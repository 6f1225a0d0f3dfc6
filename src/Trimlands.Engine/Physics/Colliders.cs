using System.Numerics;

namespace Trimlands.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (both in the object's local space).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>
    /// The center goes through the whole transform, but the size takes only the scale, because the
    /// rotation is handed over separately. The shape holds half sizes: a size of 2 under a scale of
    /// 3 gives 2 * 3 * 0.5 = 3 on that axis.
    /// </summary>
    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        shape = WorldShape.Box(t.TransformPoint(_center), t.Rotation, _size * t.LossyScale * 0.5f);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        var s = t.LossyScale;
        // A sphere cannot stretch unevenly, so the largest absolute scale wins and the result
        // covers the scaled object. A radius of 0.5 under scale (1, 2, -4) becomes 0.5 * 4 = 2.
        shape = WorldShape.Sphere(t.TransformPoint(_center), _radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
    }
}

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="Height"/> long in all (ends included) along the
/// local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y (the default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // The cast turns a negative number into a huge one, so a single comparison rejects
            // both -1 and 3. It throws before the assignment, which leaves the old axis in place
            // and raises no shape change.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule lies along axis 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        var s = t.LossyScale;
        Vector3 axis;
        // The scale along the axis stretches the height, while the larger of the other two scales
        // widens the radius, so the cross-section stays round.
        float along, across;
        switch (_direction)
        {
            case 0: axis = Vector3.UnitX; along = MathF.Abs(s.X); across = MaxAbs(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = MathF.Abs(s.Z); across = MaxAbs(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = MathF.Abs(s.Y); across = MaxAbs(s.X, s.Z); break;
        }
        float r = MathF.Abs(_radius) * across;
        // Half the length of the inner segment, without the round ends. The defaults at scale 1
        // give 2 * 0.5 - 0.5 = 0.5, so the segment spans 1 and the ends add 0.5 each. A height
        // below the diameter would go negative; it stops at 0 and the capsule becomes a sphere.
        float half = MathF.Max(MathF.Abs(_height) * along * 0.5f - r, 0f);
        var c = t.TransformPoint(_center);
        // Only the rotation is applied to the axis, since the scale is already inside half. Using
        // the full matrix here would scale the length twice.
        var w = Vector3.Transform(axis, t.Rotation) * half;
        shape = WorldShape.Capsule(c - w, c + w, r);
    }
}

/// <summary>
/// A collider made of a mesh's triangles, for ground and terrain: ray casts report the texture
/// coordinate of the hit. It follows the mesh as it is rebuilt (its <see cref="Mesh.Version"/>).
/// When no mesh is given, it takes the one of the object's <see cref="MeshFilter"/>.
/// As a part of a moving body it counts as its bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    [NonSerialized] private MeshData? _data;
    // The mesh version _data was taken at (a dynamic mesh's data is rebuilt in place, for every collider that shares it).
    [NonSerialized] private int _dataVersion;
    [NonSerialized] private Matrix4x4 _toWorld;
    [NonSerialized] private Matrix4x4 _toLocal;
    [NonSerialized] private Matrix4x4 _normalToWorld;
    /// <summary>
    /// A value of -1 means that the matrices and world bounds must be computed again, whatever the
    /// transform's version is.
    /// </summary>
    [NonSerialized] private int _poseVersion = -1;
    [NonSerialized] private Bounds _worldBounds;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            _data = null;
            // A mesh rebuilt in play has its data (and the room it keeps) made now, with the collider.
            if (value is { MarkedDynamic: true }) MeshData.For(value);
            ShapeChanged();
        }
    }

    internal override void EngineAwake()
    {
        // Looks for a mesh only when none was set, and does so before the base call, so the mesh
        // is already in place when the base class runs. With no MeshFilter the field stays null.
        _mesh ??= GetComponent<MeshFilter>()?.Mesh;
        base.EngineAwake();
    }

    internal override void EngineEnabled()
    {
        // The lookup is repeated here so that a mesh which was missing at awake time can still be
        // picked up when the collider is enabled.
        _mesh ??= GetComponent<MeshFilter>()?.Mesh;
        base.EngineEnabled();
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        // A clone has its own transform. A copied pose version could happen to equal that
        // transform's version, and Prepare would then keep matrices that belong to the source
        // object.
        _data = null;
        _poseVersion = -1;
    }

    /// <summary>True when the mesh was rebuilt since the collider last looked.</summary>
    internal bool MeshChanged => _mesh is null ? _data is not null : _data is null || _dataVersion != _mesh.Version || _data.Source != _mesh;

    internal Bounds WorldBounds
    {
        get
        {
            Prepare();
            return _worldBounds;
        }
    }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Prepare();
        // The shape carries a reference to this collider instead of triangles. Geometry follows it
        // back to Overlaps, SignedDistance or ClosestSurfacePoint.
        shape = new WorldShape { Kind = ShapeKind.Mesh, Mesh = this, Center = _worldBounds.Center };
    }

    /// <summary>The mesh's local bounds as a box in the world.</summary>
    internal override void GetBodyShape(out WorldShape shape)
    {
        Prepare();
        var t = transform;
        var b = _data?.LocalBounds ?? default;
        // Extents are already half sizes, so the 0.5 factor used by BoxCollider is absent. Without
        // mesh data the default bounds are used.
        shape = WorldShape.Box(t.TransformPoint(b.Center), t.Rotation, b.Extents * t.LossyScale);
    }

    private void Prepare()
    {
        if (MeshChanged)
        {
            _data = _mesh is null ? null : MeshData.For(_mesh);
            _dataVersion = _data?.Version ?? 0;
            _poseVersion = -1;
        }
        var t = transform;
        if (_poseVersion == t.Version && _poseVersion >= 0) return;
        _toWorld = t.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(_toWorld, out _toLocal)) _toLocal = Matrix4x4.Identity;
        _normalToWorld = Matrix4x4.Transpose(_toLocal);
        _poseVersion = t.Version;
        _worldBounds = _data is null ? new Bounds(t.Position, Vector3.Zero) : _data.LocalBounds.Transformed(_toWorld);
    }

    private Vector3 W(Vector3 local) => Vector3.Transform(local, _toWorld);

    /// <summary>Does any triangle touch the convex shape.</summary>
    internal bool Overlaps(in WorldShape convex)
    {
        Prepare();
        var data = _data;
        if (data is null) return false;
        var wb = convex.Bounds;
        // Comparing the two world boxes first avoids the grid walk for shapes that are nowhere
        // near the mesh.
        if (!wb.Intersects(_worldBounds)) return false;
        // The world box is boxed again in local space, so it can be larger than the shape. It only
        // selects candidates; the exact test below decides. A triangle listed in several cells may
        // be tested more than once, which costs time but cannot change the answer.
        var local = wb.Transformed(_toLocal);
        var lmin = local.Min;
        var lmax = local.Max;
        var cells = data.CellRange(lmin, lmax);
        for (int cz = cells.Z0; cz <= cells.Z1; cz++)
            for (int cy = cells.Y0; cy <= cells.Y1; cy++)
                for (int cx = cells.X0; cx <= cells.X1; cx++)
                {
                    var tris = data.Cell(cx, cy, cz);
                    for (int k = 0; k < tris.Length; k++)
                    {
                        int tri = tris[k];
                        data.Corners(tri, out var a, out var b, out var c);
                        if (!TriangleBoxOverlap(a, b, c, lmin, lmax)) continue;
                        // The convex shape is in world space, so the corners are moved there for
                        // the exact test. One touching triangle is enough to stop.
                        if (Geometry.TriangleOverlaps(W(a), W(b), W(c), convex)) return true;
                    }
                }
        return false;
    }

    /// <summary>
    /// Compares the triangle's bounding box with the given box, edges included. It may let through
    /// a triangle that misses the box, but it does not reject one that touches it, so it can serve
    /// as a filter before the exact tests.
    /// </summary>
    private static bool TriangleBoxOverlap(Vector3 a, Vector3 b, Vector3 c, Vector3 min, Vector3 max)
    {
        var tmin = Vector3.Min(a, Vector3.Min(b, c));
        var tmax = Vector3.Max(a, Vector3.Max(b, c));
        return tmin.X <= max.X && tmax.X >= min.X && tmin.Y <= max.Y && tmax.Y >= min.Y && tmin.Z <= max.Z && tmax.Z >= min.Z;
    }

    /// <summary>
    /// Signed distance from p to the nearest triangle within <paramref name="searchRadius"/> (negative
    /// behind its front face), with the normal pointing away from the surface; +∞ when none is near.
    /// </summary>
    internal float SignedDistance(Vector3 p, float searchRadius, out Vector3 normal)
    {
        Prepare();
        normal = Vector3.UnitY;
        var data = _data;
        if (data is null) return float.PositiveInfinity;
        // The box takes full side lengths, hence the doubling: a search radius of 0.5 gives a cube
        // of side 1 around p.
        var query = new Bounds(p, new Vector3(searchRadius * 2f));
        if (!query.Intersects(_worldBounds)) return float.PositiveInfinity;
        var local = query.Transformed(_toLocal);
        var lmin = local.Min;
        var lmax = local.Max;
        var cells = data.CellRange(lmin, lmax);
        // Starting from the squared radius cuts off the corners of the search cube. With a radius
        // of 0.5 the limit is 0.25, so a point at offset (0.4, 0.4, 0.4), with a square of 0.48,
        // is skipped. Each accepted triangle then lowers the limit.
        float best = searchRadius * searchRadius;
        bool found = false;
        Vector3 bestPoint = default, bestFace = default;
        for (int cz = cells.Z0; cz <= cells.Z1; cz++)
            for (int cy = cells.Y0; cy <= cells.Y1; cy++)
                for (int cx = cells.X0; cx <= cells.X1; cx++)
                {
                    var tris = data.Cell(cx, cy, cz);
                    for (int k = 0; k < tris.Length; k++)
                    {
                        data.Corners(tris[k], out var la, out var lb, out var lc);
                        if (!TriangleBoxOverlap(la, lb, lc, lmin, lmax)) continue;
                        var a = W(la);
                        var b = W(lb);
                        var c = W(lc);
                        var q = Geometry.ClosestPointOnTriangle(p, a, b, c);
                        float d2 = Vector3.DistanceSquared(p, q);
                        if (d2 > best) continue;
                        best = d2;
                        bestPoint = q;
                        // The normal stays unscaled in the loop and is brought to length 1 only
                        // once, for the triangle that wins.
                        bestFace = Vector3.TransformNormal(Vector3.Cross(lb - la, lc - la), _normalToWorld);
                        found = true;
                    }
                }
        if (!found) return float.PositiveInfinity;
        float faceLen = bestFace.Length();
        var face = faceLen > 0 ? bestFace / faceLen : Vector3.UnitY;
        var offset = p - bestPoint;
        float dist = MathF.Sqrt(best);
        // The side is judged by the plane of the nearest triangle alone. Behind it, the result is
        // negative and the normal is that of the face, not the direction to p.
        bool behind = Vector3.Dot(offset, face) < 0;
        if (behind)
        {
            normal = face;
            return -dist;
        }
        // In front, the normal follows the line from the surface to p, so it turns smoothly around
        // an edge or corner. Closer than 1e-5 that line is too short to give a reliable direction,
        // and the face normal is used.
        normal = dist > 1e-5f ? offset / dist : face;
        return dist;
    }

    /// <summary>The nearest triangle hit along the ray (unit world direction), within <paramref name="maxDistance"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, bool backfaces, ref RaycastHit hit)
    {
        Prepare();
        var data = _data;
        if (data is null) return false;
        var o = Vector3.Transform(origin, _toLocal);
        // The local direction is deliberately not normalized, so that t keeps meaning world
        // distance. Under a scale of 2 a unit direction becomes 0.5 long, and a triangle 3 local
        // units away is hit at t = 6, its distance in the world.
        var d = Vector3.TransformNormal(dir, _toLocal);
        var inv = Geometry.SafeInverse(d);
        var lb = data.LocalBounds;
        if (!Geometry.RayAabb(o, inv, lb.Min, lb.Max, maxDistance, out float tEnter, out float tExit)) return false;

        float best = maxDistance;
        int bestTri = -1;
        float bu = 0, bv = 0;
        bool bestFront = true;

        // Walk the cells along the ray; stop once the best hit lies before the next cell.
        var start = o + d * tEnter;
        // CellOf clamps to the grid, so an entry point that rounding puts slightly outside still
        // starts in a border cell.
        data.CellOf(start, out int ix, out int iy, out int iz);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        int sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        var cs = data.CellSize;
        var org = data.GridOrigin;
        // Gives the t from p0 to the wall where the ray leaves cell i on one axis. With origin 0,
        // size 2, i = 1, p0 = 3 and dd = 0.5, the wall is at 4 and t is (4 - 3) * 2 = 2. An axis
        // the ray does not move along has no wall to reach, hence infinity.
        float NextBoundary(float p0, float dd, int i, float size, float originAxis, float invD) =>
            dd > 0 ? (originAxis + (i + 1) * size - p0) * invD : dd < 0 ? (originAxis + i * size - p0) * invD : float.PositiveInfinity;
        float tMaxX = tEnter + NextBoundary(start.X, d.X, ix, cs.X, org.X, inv.X);
        float tMaxY = tEnter + NextBoundary(start.Y, d.Y, iy, cs.Y, org.Y, inv.Y);
        float tMaxZ = tEnter + NextBoundary(start.Z, d.Z, iz, cs.Z, org.Z, inv.Z);
        // The t needed to cross one whole cell on each axis. It is added whenever the walk steps
        // along that axis.
        float dX = sx != 0 ? cs.X * MathF.Abs(inv.X) : float.PositiveInfinity;
        float dY = sy != 0 ? cs.Y * MathF.Abs(inv.Y) : float.PositiveInfinity;
        float dZ = sz != 0 ? cs.Z * MathF.Abs(inv.Z) : float.PositiveInfinity;
        while (true)
        {
            var tris = data.Cell(ix, iy, iz);
            for (int k = 0; k < tris.Length; k++)
            {
                int tri = tris[k];
                data.Corners(tri, out var a, out var b, out var c);
                if (!Geometry.RayTriangle(o, d, a, b, c, backfaces, out float t, out float u, out float v, out bool front)) continue;
                // On equal distances the first triangle found is kept. While nothing is found yet,
                // a hit at exactly maxDistance still counts.
                if (t > best || (t == best && bestTri >= 0)) continue;
                best = t;
                bestTri = tri;
                bu = u;
                bv = v;
                bestFront = front;
            }
            float next = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            // A triangle can reach beyond this cell, so its hit may lie farther than the cell's
            // end. With a hit at 5 and the wall at 3, the walk goes on, because a later cell may
            // hold a nearer hit.
            if ((bestTri >= 0 && best <= next) || next > tExit) break;
            // Steps through the nearest wall. The unsigned comparison ends the walk on both sides
            // of the grid, since an index of -1 turns into a very large number.
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { ix += sx; tMaxX += dX; if ((uint)ix >= (uint)data.Nx) break; }
            else if (tMaxY <= tMaxZ) { iy += sy; tMaxY += dY; if ((uint)iy >= (uint)data.Ny) break; }
            else { iz += sz; tMaxZ += dZ; if ((uint)iz >= (uint)data.Nz) break; }
        }
        if (bestTri < 0) return false;

        data.Corners(bestTri, out var ca, out var cb, out var cc);
        var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Cross(cb - ca, cc - ca), _normalToWorld));
        // A back face reports the reversed normal, so the normal faces the side the ray came from.
        if (!bestFront) n = -n;
        float w0 = 1f - bu - bv;
        hit.Point = origin + dir * best;
        hit.Distance = best;
        hit.Normal = n;
        hit.BarycentricCoordinate = new Vector3(w0, bu, bv);
        // Triangles can be dropped when the data is built, so the kept index is mapped back to the
        // mesh's own numbering.
        hit.TriangleIndex = data.SourceTriangle(bestTri);
        hit.TextureCoord = data.TextureCoord(bestTri, w0, bu, bv);
        return true;
    }
}

/// <summary>
/// A mesh's triangles as a collider reads them, with a coarse grid over its local bounds so that
/// rays and probes look at a few triangles only. Built once per mesh version and shared by the
/// colliders that use the mesh. A dynamic mesh (rebuilt in play, such as a carved block of ice)
/// keeps one, rebuilt in place into the room it has, so a rebuild allocates nothing once it fits.
/// </summary>
internal sealed class MeshData
{
    /// <summary>
    /// Entries are keyed weakly by mesh. The table does not keep a mesh alive, even though the
    /// stored data refers back to it through Source.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MeshData> Cache = new();

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _tris = Array.Empty<int>();      // three vertex indices per kept triangle
    private int[] _source = Array.Empty<int>();    // the mesh's triangle index of each kept triangle
    private int[] _cellStart = Array.Empty<int>(); // per cell, its first entry in _cellTris (one extra at the end)
    private int[] _cellTris = Array.Empty<int>();
    private int[] _counts = Array.Empty<int>();

    public Mesh Source { get; }
    public int Version { get; private set; }
    public int TriangleCount { get; private set; }
    public Bounds LocalBounds { get; private set; }
    public Vector3 GridOrigin { get; private set; }
    public Vector3 CellSize { get; private set; }
    public int Nx { get; private set; }
    public int Ny { get; private set; }
    public int Nz { get; private set; }

    public static MeshData For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var data))
        {
            if (data.Version == mesh.Version) return data;
            if (mesh.MarkedDynamic)
            {
                data.Build(mesh);
                return data;
            }
        }
        data = new MeshData(mesh);
        Cache.AddOrUpdate(mesh, data);
        return data;
    }

    private MeshData(Mesh mesh)
    {
        Source = mesh;
        Build(mesh);
    }

    // A dynamic mesh's data starts with room for a small mesh (about 80 triangles) and is given
    // twice what it needs when it outgrows it: it will be rebuilt, and bigger.
    private static int[] Room(int[] array, int needed, bool dynamic, int least) =>
        array.Length >= needed && (array.Length > 0 || !dynamic) ? array : new int[Math.Max(dynamic ? Math.Max(2 * needed, least) : needed, array.Length * 2)];

    private void Build(Mesh mesh)
    {
        bool dynamic = mesh.MarkedDynamic;
        Version = mesh.Version;
        _vertices = mesh.Vertices;
        int vertexCount = mesh.VertexCount;
        _uv = mesh.HasPerVertex(mesh.UV) ? mesh.UV : Array.Empty<Vector2>();
        var src = mesh.Triangles;
        int indexCount = mesh.IndexCount;
        _tris = Room(_tris, indexCount, dynamic, 240);
        _source = Room(_source, indexCount / 3, dynamic, 80);
        int kept = 0;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            int a = src[i], b = src[i + 1], c = src[i + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            var va = _vertices[a];
            var vb = _vertices[b];
            var vc = _vertices[c];
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-20f) continue;
            _tris[kept * 3] = a; _tris[kept * 3 + 1] = b; _tris[kept * 3 + 2] = c;
            _source[kept] = i / 3;
            kept++;
            min = Vector3.Min(min, Vector3.Min(va, Vector3.Min(vb, vc)));
            max = Vector3.Max(max, Vector3.Max(va, Vector3.Max(vb, vc)));
        }
        TriangleCount = kept;
        if (TriangleCount == 0) { min = max = Vector3.Zero; }
        // A little thickness so that flat meshes have a volume to walk through.
        var pad = new Vector3(1e-4f) + (max - min) * 1e-4f;
        LocalBounds = Bounds.FromMinMax(min - pad, max + pad);

        var size = LocalBounds.Size;
        int nx = 1, ny = 1, nz = 1;
        if (TriangleCount > 8)
        {
            int target = Math.Min(TriangleCount / 2, 64 * 64 * 64);
            float edge = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            for (int guard = 0; guard < 40; guard++)
            {
                nx = Dim(size.X, edge); ny = Dim(size.Y, edge); nz = Dim(size.Z, edge);
                if ((long)nx * ny * nz >= target) break;
                edge *= 0.8f;
            }
        }
        Nx = nx; Ny = ny; Nz = nz;
        GridOrigin = LocalBounds.Min;
        CellSize = new Vector3(size.X / nx, size.Y / ny, size.Z / nz);

        int cells = nx * ny * nz;
        var counts = _counts = Room(_counts, cells + 1, dynamic, 41);
        Array.Clear(counts, 0, cells + 1);
        _cellStart = Room(_cellStart, cells + 1, dynamic, 41);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int sum = 0;
                for (int i = 0; i < cells; i++) { int c = counts[i]; counts[i] = sum; sum += c; }
                counts[cells] = sum;
                _cellTris = Room(_cellTris, sum, dynamic, 200);
                Array.Copy(counts, _cellStart, cells + 1);
            }
            for (int tri = 0; tri < TriangleCount; tri++)
            {
                Corners(tri, out var a, out var b, out var c);
                var r = CellRange(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
                for (int z = r.Z0; z <= r.Z1; z++)
                    for (int y = r.Y0; y <= r.Y1; y++)
                        for (int x = r.X0; x <= r.X1; x++)
                        {
                            int cell = (z * ny + y) * nx + x;
                            if (pass == 0) counts[cell]++;
                            else _cellTris[counts[cell]++] = tri;
                        }
            }
        }
    }

    /// <summary>
    /// The small subtraction stops rounding from adding a cell: a ratio of 10.0005 gives 10, not
    /// 11. The lower limit on edge prevents a division by zero.
    /// </summary>
    private static int Dim(float extent, float edge) => Math.Clamp((int)MathF.Ceiling(extent / MathF.Max(edge, 1e-6f) - 1e-3f), 1, 64);

    public void Corners(int tri, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = tri * 3;
        a = _vertices[_tris[i]];
        b = _vertices[_tris[i + 1]];
        c = _vertices[_tris[i + 2]];
    }

    public int SourceTriangle(int tri) => _source[tri];

    public Vector2 TextureCoord(int tri, float w0, float w1, float w2)
    {
        if (_uv.Length == 0) return Vector2.Zero;
        int i = tri * 3;
        return _uv[_tris[i]] * w0 + _uv[_tris[i + 1]] * w1 + _uv[_tris[i + 2]] * w2;
    }

    public ReadOnlySpan<int> Cell(int x, int y, int z)
    {
        int cell = (z * Ny + y) * Nx + x;
        int start = _cellStart[cell];
        // The extra entry at the end of _cellStart makes cell + 1 valid for the last cell too. The
        // result is a view into the shared array, and the coordinates must already lie inside the
        // grid.
        return new ReadOnlySpan<int>(_cellTris, start, _cellStart[cell + 1] - start);
    }

    public void CellOf(Vector3 p, out int x, out int y, out int z)
    {
        // Positions outside the grid go to the nearest border cell. With origin 0, cell size 2 and
        // 4 cells, 5 gives cell 2, 9 gives 3 and -1 gives 0.
        x = Math.Clamp((int)MathF.Floor((p.X - GridOrigin.X) / CellSize.X), 0, Nx - 1);
        y = Math.Clamp((int)MathF.Floor((p.Y - GridOrigin.Y) / CellSize.Y), 0, Ny - 1);
        z = Math.Clamp((int)MathF.Floor((p.Z - GridOrigin.Z) / CellSize.Z), 0, Nz - 1);
    }

    /// <summary>
    /// Both ends are included. Building and querying share this mapping, so a triangle whose box
    /// meets the query box is listed in at least one visited cell.
    /// </summary>
    public CellRange CellRange(Vector3 min, Vector3 max)
    {
        CellOf(min, out int x0, out int y0, out int z0);
        CellOf(max, out int x1, out int y1, out int z1);
        return new CellRange(x0, y0, z0, x1, y1, z1);
    }
}
