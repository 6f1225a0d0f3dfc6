using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// Builds flat-shaded meshes: every triangle gets its own three vertices with the face's normal,
/// so low-poly shapes read as crisp facets. Points are placed through <see cref="Transform"/>
/// (so a prop can be assembled from several primitives into one mesh) and tinted with
/// <see cref="Tint"/> as vertex colours. Triangles are wound clockwise seen from the front (the
/// engine's convention); the convex helpers pick the winding from an outward direction, so a shape
/// can never come out inside-out. Degenerate triangles (a cone's apex, a sphere's pole) are dropped.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _mirrored;

    /// <summary>Where added points go (applied before the triangle is stored).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    /// <summary>Vertex colour of the triangles added from now on.</summary>
    public Color Tint { get; set; } = Color.White;

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _triangles.Count / 3;

    /// <summary>Sets <see cref="Transform"/> from a position, rotation and scale.</summary>
    public MeshBuilder Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetPlacement()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>One triangle, wound clockwise seen from its front (local coordinates).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        a = Vector3.Transform(a, _transform);
        b = Vector3.Transform(b, _transform);
        c = Vector3.Transform(c, _transform);
        if (_mirrored)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
        }
        AddWorld(a, b, c, uvA, uvB, uvC, Tint, Tint, Tint);
    }

    /// <summary>A triangle turned so that its front faces <paramref name="outward"/> (local coordinates).</summary>
    public void TriangleFacing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
        }
        Triangle(a, b, c, uvA, uvB, uvC);
    }

    /// <summary>A convex polygon (points in order around it, either direction) facing <paramref name="outward"/>.</summary>
    public void Polygon(Vector3 outward, ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> uvs = default)
    {
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var ua = uvs.Length > 0 ? uvs[0] : default;
            var ub = uvs.Length > i ? uvs[i] : default;
            var uc = uvs.Length > i + 1 ? uvs[i + 1] : default;
            TriangleFacing(outward, points[0], points[i], points[i + 1], ua, ub, uc);
        }
    }

    /// <summary>A quad a-b-c-d (in order around it) facing <paramref name="outward"/>, with texture coordinates 0 … 1.</summary>
    public void Quad(Vector3 outward, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        TriangleFacing(outward, a, b, c, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
        TriangleFacing(outward, a, c, d, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));
    }

    /// <summary>A quad facing away from a point inside a convex shape.</summary>
    public void QuadAround(Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var outward = (a + b + c + d) * 0.25f - inside;
        TriangleFacing(outward, a, b, c, ua, ub, uc);
        TriangleFacing(outward, a, c, d, ua, uc, ud);
    }

    /// <summary>Copies another mesh's triangles in (through the current placement and tint).</summary>
    public void Append(Mesh mesh)
    {
        var v = mesh.Vertices;
        var uv = mesh.UV;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            Triangle(v[a], v[b], v[c],
                uv.Length > a ? uv[a] : default, uv.Length > b ? uv[b] : default, uv.Length > c ? uv[c] : default);
        }
    }

    /// <summary>Adds a triangle whose points are already final, with per-vertex colours.</summary>
    internal void AddWorld(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color ca, Color cb, Color cc)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f || !float.IsFinite(len)) return;
        n /= len;
        int start = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _uv.Add(uvA); _uv.Add(uvB); _uv.Add(uvC);
        _colors.Add(ca); _colors.Add(cb); _colors.Add(cc);
        _triangles.Add(start); _triangles.Add(start + 1); _triangles.Add(start + 2);
    }

    /// <summary>
    /// Recolours the vertices added since <paramref name="firstVertex"/> by their height: a gradient
    /// from <paramref name="bottom"/> at <paramref name="y0"/> to <paramref name="top"/> at <paramref name="y1"/>
    /// (grass blades darker at the root).
    /// </summary>
    public void GradeByHeight(int firstVertex, float y0, float y1, Color bottom, Color top)
    {
        for (int i = firstVertex; i < _vertices.Count; i++)
            _colors[i] = Color.Lerp(bottom, top, Mathx.InverseLerp(y0, y1, _vertices[i].Y));
    }

    /// <summary>
    /// A round solid of the shape being built: the vertices <see cref="FirstVertex"/> up to
    /// <see cref="EndVertex"/>, and the ellipsoid <see cref="Centre"/> ± <see cref="HalfAxes"/> (axes
    /// along x, y and z, in the built mesh's space) that lies wholly inside it.
    /// </summary>
    public readonly record struct Solid(Vector3 Centre, Vector3 HalfAxes, int FirstVertex, int EndVertex);

    /// <summary>
    /// Drops the triangles no view can see: those of a solid that lie wholly inside another of
    /// <paramref name="solids"/> (a crown's blobs buried in each other), and, when
    /// <paramref name="floor"/> is given, every triangle wholly under it (the part of a bush sunk in
    /// the ground). A solid is convex, so a triangle whose three corners are inside it is inside it.
    /// </summary>
    public void DropBuried(ReadOnlySpan<Solid> solids, float? floor = null) => DropBuried(solids, floor, 0);

    /// <summary>The same for the triangles added since <paramref name="firstVertex"/> only (the last prop added to a bigger mesh).</summary>
    public void DropBuried(ReadOnlySpan<Solid> solids, float? floor, int firstVertex)
    {
        int kept = firstVertex;
        int count = _vertices.Count;
        for (int v = firstVertex; v + 2 < count; v += 3)
        {
            if (!Buried(solids, v, floor))
            {
                if (kept != v)
                    for (int k = 0; k < 3; k++)
                    {
                        _vertices[kept + k] = _vertices[v + k];
                        _normals[kept + k] = _normals[v + k];
                        _uv[kept + k] = _uv[v + k];
                        _colors[kept + k] = _colors[v + k];
                    }
                kept += 3;
            }
        }
        _vertices.RemoveRange(kept, count - kept);
        _normals.RemoveRange(kept, count - kept);
        _uv.RemoveRange(kept, count - kept);
        _colors.RemoveRange(kept, count - kept);
        _triangles.RemoveRange(kept, _triangles.Count - kept);
    }

    /// <summary>
    /// Gives each solid's vertices the normals of the smooth ellipsoid it stands for, instead of their
    /// facets' own: a coarse ball far away then shades as a finer one does on average.
    /// </summary>
    public void RoundNormals(ReadOnlySpan<Solid> solids)
    {
        foreach (var s in solids)
        {
            // The normal of an ellipsoid at a point: the point's offset over the squares of its half-axes.
            var squares = s.HalfAxes * s.HalfAxes;
            for (int i = s.FirstVertex; i < s.EndVertex; i++) _normals[i] = Mathx.NormalizedOrZero((_vertices[i] - s.Centre) / squares);
        }
    }

    private bool Buried(ReadOnlySpan<Solid> solids, int first, float? floor)
    {
        if (floor is float y && _vertices[first].Y < y && _vertices[first + 1].Y < y && _vertices[first + 2].Y < y) return true;
        for (int j = 0; j < solids.Length; j++)
        {
            var s = solids[j];
            if (first >= s.FirstVertex && first < s.EndVertex) continue;
            bool inside = true;
            for (int k = 0; k < 3 && inside; k++) inside = ((_vertices[first + k] - s.Centre) / s.HalfAxes).LengthSquared() < 1f;
            if (inside) return true;
        }
        return false;
    }

    /// <summary>How far out from its centre an icosphere of radius 1 is solid all round, by its subdivisions (the distance to its nearest face).</summary>
    private static float IcosphereInradius(int subdivisions) => subdivisions switch { 0 => 0.794f, 1 => 0.934f, _ => 0.97f };

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            UV = _uv.ToArray(),
            Triangles = _triangles.ToArray(),
        };
        bool tinted = false;
        foreach (var c in _colors)
            if (c != Color.White) { tinted = true; break; }
        if (tinted) mesh.Colors = _colors.ToArray();
        return mesh;
    }

    // ---- primitives (all in local coordinates, through the current placement) ----

    /// <summary>The faces of a box, by the way they face.</summary>
    [Flags]
    public enum BoxFaces { None = 0, Left = 1, Right = 2, Bottom = 4, Top = 8, Back = 16, Front = 32 }

    /// <summary>An axis-aligned box centred on <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size) => Box(center, size, BoxFaces.None);

    /// <summary>
    /// An axis-aligned box without the faces <paramref name="omit"/> names: those no view ever sees
    /// (the bottom of a post on the ground, the ends of a rail inside its posts).
    /// </summary>
    public void Box(Vector3 center, Vector3 size, BoxFaces omit)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if (((int)omit & (1 << (axis * 2 + (sign + 1) / 2))) != 0) continue;
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = center + n * Component(h, axis);
                var hu = u * Component(h, (axis + 1) % 3);
                var hv = v * Component(h, (axis + 2) % 3);
                p[0] = c - hu - hv; p[1] = c + hu - hv; p[2] = c + hu + hv; p[3] = c - hu + hv;
                Polygon(n, p, uv);
            }
        }
    }

    /// <summary>A box whose edges and corners are chamfered by <paramref name="bevel"/>.</summary>
    public void RoundedBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        if (b <= 1e-5f) { Box(center, size); return; }
        // Each corner contributes three points, one on each of the faces that meet there.
        Vector3 P(int face, int sx, int sy, int sz)
        {
            var s = new Vector3(sx, sy, sz);
            var q = h - new Vector3(b);
            if (face == 0) q.X = h.X; else if (face == 1) q.Y = h.Y; else q.Z = h.Z;
            return center + q * s;
        }
        Span<Vector3> quad = stackalloc Vector3[4];
        // Faces.
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                int i = 0;
                foreach (var (a, c) in Cycle)
                {
                    var sign = axis switch { 0 => (s, a, c), 1 => (c, s, a), _ => (a, c, s) };
                    quad[i++] = P(axis, sign.Item1, sign.Item2, sign.Item3);
                }
                Polygon(Axis(axis) * s, quad, BoxUv(quad, axis));
            }
        // Edges: between faces f1 and f2, running along the third axis.
        for (int run = 0; run < 3; run++)
        {
            int f1 = (run + 1) % 3, f2 = (run + 2) % 3;
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    int[] lo = new int[3], hi = new int[3];
                    lo[f1] = hi[f1] = s1; lo[f2] = hi[f2] = s2; lo[run] = -1; hi[run] = 1;
                    quad[0] = P(f1, lo[0], lo[1], lo[2]);
                    quad[1] = P(f1, hi[0], hi[1], hi[2]);
                    quad[2] = P(f2, hi[0], hi[1], hi[2]);
                    quad[3] = P(f2, lo[0], lo[1], lo[2]);
                    var outward = Axis(f1) * s1 + Axis(f2) * s2;
                    Polygon(outward, quad, BoxUv(quad, f1));
                }
        }
        // Corners.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    TriangleFacing(new Vector3(sx, sy, sz), P(0, sx, sy, sz), P(1, sx, sy, sz), P(2, sx, sy, sz));
    }

    private static readonly (int, int)[] Cycle = { (-1, -1), (1, -1), (1, 1), (-1, 1) };

    private static Vector2[] BoxUv(ReadOnlySpan<Vector3> quad, int axis)
    {
        var uv = new Vector2[quad.Length];
        for (int i = 0; i < quad.Length; i++)
        {
            var p = quad[i];
            uv[i] = axis switch { 0 => new Vector2(p.Z, p.Y), 1 => new Vector2(p.X, p.Z), _ => new Vector2(p.X, p.Y) };
        }
        return uv;
    }

    /// <summary>
    /// A frustum along Y from <paramref name="y0"/> (radius <paramref name="r0"/>) to <paramref name="y1"/>
    /// (radius <paramref name="r1"/>), with <paramref name="sides"/> flat sides; a radius of 0 makes a point.
    /// </summary>
    public void Frustum(int sides, float y0, float r0, float y1, float r1, bool capBottom = true, bool capTop = true)
    {
        sides = Math.Max(3, sides);
        var inside = new Vector3(0, (y0 + y1) * 0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = Angle(i, sides), a1 = Angle(i + 1, sides);
            var b0 = Ring(a0, r0, y0); var b1 = Ring(a1, r0, y0);
            var t0 = Ring(a0, r1, y1); var t1 = Ring(a1, r1, y1);
            float u0 = i / (float)sides, u1 = (i + 1) / (float)sides;
            QuadAround(inside, b0, t0, t1, b1, new Vector2(u0, 0), new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u1, 0));
        }
        if (capBottom && r0 > 0) Disc(sides, y0, r0, -Mathx.Up);
        if (capTop && r1 > 0) Disc(sides, y1, r1, Mathx.Up);
    }

    /// <summary>A flat polygonal disc at height <paramref name="y"/> facing up or down.</summary>
    public void Disc(int sides, float y, float radius, Vector3 facing)
    {
        sides = Math.Max(3, sides);
        var centre = new Vector3(0, y, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = Angle(i, sides), a1 = Angle(i + 1, sides);
            var p0 = Ring(a0, radius, y); var p1 = Ring(a1, radius, y);
            TriangleFacing(facing, centre, p0, p1, new Vector2(0.5f, 0.5f), DiscUv(a0), DiscUv(a1));
        }
    }

    /// <summary>A lat-long sphere patch: rings of <paramref name="sides"/> points between two latitudes (radians, −π/2 … π/2).</summary>
    public void SphereBand(int sides, int rings, float radius, Vector3 centre, float lat0, float lat1)
    {
        sides = Math.Max(3, sides);
        rings = Math.Max(1, rings);
        for (int r = 0; r < rings; r++)
        {
            float la = lat0 + (lat1 - lat0) * r / rings, lb = lat0 + (lat1 - lat0) * (r + 1) / rings;
            for (int i = 0; i < sides; i++)
            {
                float a0 = Angle(i, sides), a1 = Angle(i + 1, sides);
                var p00 = centre + Spherical(a0, la) * radius; var p10 = centre + Spherical(a1, la) * radius;
                var p01 = centre + Spherical(a0, lb) * radius; var p11 = centre + Spherical(a1, lb) * radius;
                float u0 = i / (float)sides, u1 = (i + 1) / (float)sides;
                float v0 = 0.5f + la / MathF.PI, v1 = 0.5f + lb / MathF.PI;
                QuadAround(centre, p00, p01, p11, p10, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
            }
        }
    }

    /// <summary>An icosphere: an icosahedron split <paramref name="subdivisions"/> times, faceted.</summary>
    public void Icosphere(int subdivisions, float radius, Vector3 centre, Func<Vector3, Vector3>? shape = null)
    {
        var (points, faces) = IcosphereData(Math.Clamp(subdivisions, 0, 4));
        for (int i = 0; i < faces.Count; i++)
        {
            var (ia, ib, ic) = faces[i];
            var a = points[ia]; var b = points[ib]; var c = points[ic];
            var pa = shape is null ? a : shape(a);
            var pb = shape is null ? b : shape(b);
            var pc = shape is null ? c : shape(c);
            pa = centre + pa * radius; pb = centre + pb * radius; pc = centre + pc * radius;
            var outward = Vector3.Normalize(a + b + c);
            TriangleFacing(outward, pa, pb, pc, SphereUv(a), SphereUv(b), SphereUv(c));
        }
    }

    /// <summary>
    /// An <see cref="Icosphere"/>, and the solid it is (see <see cref="DropBuried"/>) in the built
    /// mesh's space: the ellipsoid the placement makes of the ball it holds all round (a ball, when
    /// the placement turns a flattened one out of line with the axes).
    /// </summary>
    public Solid IcosphereSolid(int subdivisions, float radius, Vector3 centre)
    {
        int first = VertexCount;
        Icosphere(subdivisions, radius, centre);
        return SolidSince(first, centre, radius * IcosphereInradius(Math.Clamp(subdivisions, 0, 4)));
    }

    /// <summary>An <see cref="Octahedron"/>, and the solid it is, as <see cref="IcosphereSolid"/> gives.</summary>
    public Solid OctahedronSolid(float radius, Vector3 centre)
    {
        int first = VertexCount;
        Octahedron(radius, centre);
        // The ball an octahedron holds reaches its faces: 1/sqrt(3) of the way to its points.
        return SolidSince(first, centre, radius * 0.57735f);
    }

    /// <summary>The solid of the ball of radius <paramref name="r"/> round <paramref name="centre"/> just added since <paramref name="first"/>, as placed.</summary>
    private Solid SolidSince(int first, Vector3 centre, float r)
    {
        var m = _transform;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var half = new Vector3(x.Length(), y.Length(), z.Length());
        // Axes still along x, y and z (a yaw of a shape round in x and z keeps them so): the ellipsoid; otherwise the ball inside it.
        bool aligned = MathF.Abs(y.X) + MathF.Abs(y.Z) < 1e-4f * half.Y && (MathF.Abs(half.X - half.Z) < 1e-4f * half.X || MathF.Abs(x.Z) + MathF.Abs(z.X) < 1e-4f * half.X);
        if (!aligned) half = new Vector3(MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        return new Solid(Vector3.Transform(centre, m), half * r, first, VertexCount);
    }

    /// <summary>An octahedron (eight faces: the fewest for a round blob a few pixels across), its points <paramref name="radius"/> out.</summary>
    public void Octahedron(float radius, Vector3 centre)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int x = 0; x < 2; x++)
            for (int y = 2; y < 4; y++)
                for (int z = 4; z < 6; z++)
                {
                    var a = centre + axes[x] * radius;
                    var b = centre + axes[y] * radius;
                    var c = centre + axes[z] * radius;
                    TriangleFacing(axes[x] + axes[y] + axes[z], a, b, c);
                }
    }

    // ---- helpers ----

    internal static float Angle(int i, int sides) => (i + 0.5f) * MathF.Tau / sides;

    internal static Vector3 Ring(float angle, float radius, float y) =>
        new(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius);

    internal static Vector3 Spherical(float angle, float latitude) =>
        new(MathF.Sin(angle) * MathF.Cos(latitude), MathF.Sin(latitude), MathF.Cos(angle) * MathF.Cos(latitude));

    private static Vector2 DiscUv(float angle) => new(0.5f + 0.5f * MathF.Sin(angle), 0.5f + 0.5f * MathF.Cos(angle));

    private static Vector2 SphereUv(Vector3 p) =>
        new(0.5f + MathF.Atan2(p.X, p.Z) / MathF.Tau, 0.5f + MathF.Asin(Math.Clamp(p.Y, -1f, 1f)) / MathF.PI);

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static readonly Dictionary<int, (List<Vector3>, List<(int, int, int)>)> IcoCache = new();

    private static (List<Vector3> Points, List<(int, int, int)> Faces) IcosphereData(int subdivisions)
    {
        lock (IcoCache)
        {
            if (IcoCache.TryGetValue(subdivisions, out var cached)) return cached;
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var points = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
            var faces = new List<(int, int, int)>
            {
                (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
                (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
                (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
                (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
            };
            for (int s = 0; s < subdivisions; s++)
            {
                var mid = new Dictionary<(int, int), int>();
                int Mid(int a, int b)
                {
                    var key = a < b ? (a, b) : (b, a);
                    if (mid.TryGetValue(key, out int m)) return m;
                    points.Add(Vector3.Normalize(points[a] + points[b]));
                    mid[key] = points.Count - 1;
                    return points.Count - 1;
                }
                var next = new List<(int, int, int)>(faces.Count * 4);
                foreach (var (a, b, c) in faces)
                {
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
                }
                faces = next;
            }
            var result = (points, faces);
            IcoCache[subdivisions] = result;
            return result;
        }
    }
}
