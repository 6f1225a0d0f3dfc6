/*
 * Decides whether and where world shapes, points and rays meet, with static methods that keep no
 * state between calls. Overlap sends each pair to the cheapest test that fits: a mesh walks its
 * own triangles and calls back into TriangleOverlaps, two boxes use separating axes, and two round
 * shapes compare their core segments. A capsule against a box, and a triangle against a box or
 * capsule, are wrapped as Support values and handed to Gjk.Intersect, which grows a simplex of
 * support points around the origin. Signed distances and ray tests switch on the shape's kind in
 * the same way. The overlap tests count touching as overlap.
 */
using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// The geometric tests behind triggers, queries and contacts: shape-against-shape overlap, rays
/// against shapes, closest points and signed distances. Convex pairs without a short formula go
/// through a small GJK test on the shapes' support points (a box, a segment or a triangle, swept
/// by a radius).
/// </summary>
internal static class Geometry
{
    // ---- overlap ----

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Two meshes never count as overlapping. A mesh against a convex shape is answered by the
        // mesh, so beyond these two lines neither shape is a mesh, which OverlapConvex relies on.
        if (a.Kind == ShapeKind.Mesh) return b.Kind != ShapeKind.Mesh && a.Mesh!.Overlaps(b);
        if (b.Kind == ShapeKind.Mesh) return b.Mesh!.Overlaps(a);
        return OverlapConvex(a, b);
    }

    /// <summary>
    /// Needs two convex shapes: any kind other than a box is read as a segment with a radius, so a
    /// mesh must be sorted out before the call.
    /// </summary>
    public static bool OverlapConvex(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b);
            // The box pair was taken by the case above, so the other shape is round here. The next
            // case swaps the arguments, since the helper wants the box first.
            case (ShapeKind.Box, _):
                return BoxPointDistanceSq(a, b, out _);
            case (_, ShapeKind.Box):
                return BoxPointDistanceSq(b, a, out _);
            default:
            {
                // Sphere and capsule: both are segments with a radius (a sphere's segment is a point).
                SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
                // Comparing squares saves a root. Radii 1 and 2 with cores 3 apart give 9 <= 9, so
                // shapes that just touch overlap.
                float r = a.Radius + b.Radius;
                return Vector3.DistanceSquared(pa, pb) <= r * r;
            }
        }
    }

    /// <summary>A box against a sphere or capsule: the capsule's segment against the box, within its radius.</summary>
    private static bool BoxPointDistanceSq(in WorldShape box, in WorldShape round, out float distanceSq)
    {
        // A centre inside the box is its own closest point, so the distance is 0 and the sphere
        // overlaps whatever its radius.
        if (round.Kind == ShapeKind.Sphere)
        {
            var q = ClosestPointOnBox(box, round.Center);
            distanceSq = Vector3.DistanceSquared(q, round.Center);
            return distanceSq <= round.Radius * round.Radius;
        }
        // GJK gives only a yes or no, so for a capsule this 0 is no measured distance; use the
        // return value alone.
        distanceSq = 0;
        var sa = Support.FromShape(box);
        var sb = Support.FromShape(round);
        return Gjk.Intersect(sa, sb);
    }

    /// <summary>Separating-axis test of two oriented boxes (the 15 axes).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ae = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> be = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        // Added to each absolute dot product so that nearly parallel edges, whose cross product is
        // almost zero, can't report a gap out of rounding noise. It makes the boxes a hair larger,
        // so the test leans towards overlap.
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Row i, column j holds the cosine between a's axis i and b's axis j. The loops
                // below read a row to project b onto an axis of a, and a column to project a onto
                // an axis of b.
                r[i * 3 + j] = Vector3.Dot(aa[i], ba[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        // The offset between centres in a's frame, so every later test works with plain numbers
        // instead of world vectors.
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, aa[0]), Vector3.Dot(d, aa[1]), Vector3.Dot(d, aa[2]) };
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            // Axes of a: the boxes are apart when the centre distance along the axis exceeds the
            // sum of both reaches. With reaches 1 and 1.5, an offset of 3 separates them and 2
            // does not.
            ra = ae[i];
            rb = be[0] * absR[i * 3] + be[1] * absR[i * 3 + 1] + be[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // Axes of b: the centre offset is turned into b's frame through column j.
            ra = ae[0] * absR[j] + ae[1] * absR[3 + j] + ae[2] * absR[6 + j];
            rb = be[j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // Cross products of one edge from each box, which catch boxes that meet edge to edge
            // with no face axis between them. The axis isn't normalised; the gap and both reaches
            // carry the same factor, so the comparison still holds.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ae[i1] * absR[i2 * 3 + j] + ae[i2] * absR[i1 * 3 + j];
                rb = be[j1] * absR[i * 3 + j2] + be[j2] * absR[i * 3 + j1];
                float sep = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (sep > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>A world triangle against a convex shape.</summary>
    public static bool TriangleOverlaps(Vector3 a, Vector3 b, Vector3 c, in WorldShape shape)
    {
        // The exact closest point is cheaper than GJK for a sphere. Other shapes go through
        // Support, which reads anything but a box as a segment, so the shape must not be a mesh.
        if (shape.Kind == ShapeKind.Sphere)
        {
            var q = ClosestPointOnTriangle(shape.Center, a, b, c);
            return Vector3.DistanceSquared(q, shape.Center) <= shape.Radius * shape.Radius;
        }
        return Gjk.Intersect(Support.Triangle(a, b, c), Support.FromShape(shape));
    }

    // ---- closest points ----

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        // Goes into the box's axes, clamps to the half extents and comes back, so a point inside
        // is returned unchanged. Half must not be negative, as Math.Clamp throws when its lower
        // bound is above its upper one.
        var d = p - box.Center;
        float x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // len is the squared length, so this catches segments shorter than about 1e-6, including a
        // sphere's single point, before the division.
        if (len < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (either may be a single point).</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // s and t run from 0 to 1 along the first and second segment; a and e are squared lengths,
        // and a value at or below eps marks a segment that is only a point.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is near zero for parallel segments, where many pairs are equally close; s
                // = 0 picks one and t follows from it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is pinned to the end and s is solved again for that
                // end. From (0,0,0)-(2,0,0) to (3,1,0)-(3,5,0), s clamps to 1 and t comes out as
                // -0.25, so t becomes 0, s stays 1 and the points are (2,0,0) and (3,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Sorts p into the region of a corner, an edge or the face, and returns at the first that
        // matches. The later formulas count on the earlier regions being ruled out, so the order
        // matters.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of corners c, b and a. A weight of zero or less
        // means p lies on or beyond the opposite edge, and the two dot products beside it check
        // that p falls between that edge's ends.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face is left. For a (0,0,0), b (2,0,0), c (0,2,0) and p (0.5,0.5,3) the weights
        // are va 8, vb 4 and vc 4, so the result is b/4 + c/4 = (0.5,0.5,0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Signed distance from p to the surface of a convex shape (negative inside), with the outward
    /// normal at the nearest surface point.
    /// </summary>
    /// <remarks>A mesh looks for triangles within <paramref name="searchRadius"/> only (+∞ when there are none).</remarks>
    public static float SignedDistance(in WorldShape s, Vector3 p, float searchRadius, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var d = p - s.Center;
                float lx = Vector3.Dot(d, s.AxisX), ly = Vector3.Dot(d, s.AxisY), lz = Vector3.Dot(d, s.AxisZ);
                // How far p lies beyond the face on each axis, negative when it is between the two
                // faces. One positive value is enough to put p outside.
                float qx = MathF.Abs(lx) - s.Half.X, qy = MathF.Abs(ly) - s.Half.Y, qz = MathF.Abs(lz) - s.Half.Z;
                if (qx > 0 || qy > 0 || qz > 0)
                {
                    // Only the axes that p exceeds add to the offset. With half extents of 1 and
                    // local p (3,0.5,-2), q is (2,-0.5,1), the offset (2,0,-1) and the distance
                    // about 2.24. A point exactly on a face takes the inside path, so len isn't
                    // zero here.
                    var o = s.AxisX * (MathF.Max(qx, 0) * MathF.Sign(lx)) + s.AxisY * (MathF.Max(qy, 0) * MathF.Sign(ly)) + s.AxisZ * (MathF.Max(qz, 0) * MathF.Sign(lz));
                    float len = o.Length();
                    normal = o / len;
                    return len;
                }
                // Inside, all three values are zero or negative, and the largest belongs to the
                // nearest face, which gives both the depth and the normal.
                if (qx >= qy && qx >= qz) { normal = s.AxisX * Sign(lx); return qx; }
                if (qy >= qz) { normal = s.AxisY * Sign(ly); return qy; }
                normal = s.AxisZ * Sign(lz);
                return qz;
            }
            case ShapeKind.Mesh:
                return s.Mesh!.SignedDistance(p, searchRadius, out normal);
            default:
            {
                // Covers sphere and capsule: the distance to the core segment less the radius. A
                // point on the core has no direction away from it, so the normal falls back to up.
                var q = ClosestPointOnSegment(p, s.P0, s.P1);
                var o = p - q;
                float len = o.Length();
                normal = len > 1e-7f ? o / len : Vector3.UnitY;
                return len - s.Radius;
            }
        }
    }

    /// <summary>
    /// Gives 1 for zero, where MathF.Sign gives 0, so a point on the box's middle plane still gets
    /// a unit normal.
    /// </summary>
    private static float Sign(float v) => v < 0 ? -1f : 1f;

    // ---- rays ----

    /// <summary>
    /// A ray (unit direction) against a convex shape. A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool RayConvex(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        // Needs a convex shape: everything but a box or a sphere is read as a capsule.
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, origin, dir, maxDistance, out t, out normal);
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out t, out normal);
            default: return RayCapsule(s, origin, dir, maxDistance, out t, out normal);
        }
    }

    /// <summary>
    /// Cuts the ray against the three pairs of faces and keeps the latest entry and the earliest
    /// exit. With half extent 1, o = -3 and v = 1, that axis gives entry 2 and exit 4.
    /// </summary>
    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var d = origin - s.Center;
        Span<Vector3> axes = stackalloc Vector3[3] { s.AxisX, s.AxisY, s.AxisZ };
        Span<float> half = stackalloc float[3] { s.Half.X, s.Half.Y, s.Half.Z };
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            float o = Vector3.Dot(d, axes[i]);
            float v = Vector3.Dot(dir, axes[i]);
            // A ray parallel to this pair of faces misses if it starts outside them; otherwise the
            // axis sets no limit, and the division by almost zero is avoided.
            if (MathF.Abs(v) < 1e-12f)
            {
                if (MathF.Abs(o) > half[i]) return false;
                continue;
            }
            float inv = 1f / v;
            float t1 = (-half[i] - o) * inv, t2 = (half[i] - o) * inv;
            // The entry is through the negative face unless the swap shows that the ray runs the
            // other way, so the normal faces the incoming ray.
            float s1 = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s1 = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s1; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry means that the ray starts inside or that the box lies behind it. axis
        // stays -1 only if no axis limited the ray, as with a zero direction.
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        t = tMin;
        normal = axes[axis] * sign;
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0 for the nearer root, which needs a unit direction. Starting 5 from
    /// the centre and aimed at it, with radius 1, b = -5, c = 24 and disc = 1, so t = 4. A start
    /// inside or on the sphere is no hit, nor is one heading away. t may hold a value even when the
    /// result is false.
    /// </summary>
    public static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0) return false;
        float b = Vector3.Dot(m, dir);
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        if (t < 0) t = 0;
        normal = Vector3.Normalize(origin + dir * t - center);
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float r = s.Radius;
        var q = ClosestPointOnSegment(origin, s.P0, s.P1);
        // Checked for the whole capsule first, because the end spheres reject only starts inside
        // themselves: a ray from the middle of the cylinder would otherwise hit an end sphere from
        // within.
        if (Vector3.DistanceSquared(q, origin) <= r * r) return false;
        float best = float.PositiveInfinity;
        var axis = s.P1 - s.P0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            // The side: the infinite cylinder, kept where the hit lies between the two ends.
            var u = axis / len;
            var m = origin - s.P0;
            // Dropping the parts along the axis leaves a ray against a circle. dp is shorter than
            // the unit direction unless the ray is square to the axis, so a stays in the
            // quadratic. When a is almost zero the ray runs along the axis and only the ends can
            // be hit.
            var dp = dir - u * Vector3.Dot(dir, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = dp.LengthSquared();
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mp, dp);
                float c = mp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    if (tc >= 0)
                    {
                        float h = Vector3.Dot(m + dir * tc, u);
                        if (h >= 0 && h <= len) best = tc;
                    }
                }
            }
        }
        // Whole spheres stand in for the round ends. Where a sphere is buried in the cylinder, the
        // ray has already entered through the side, so the smaller t wins. The distance limit is
        // left to the final check on the nearest hit.
        if (RaySphere(s.P0, r, origin, dir, float.PositiveInfinity, out float t0, out _) && t0 < best) best = t0;
        if (RaySphere(s.P1, r, origin, dir, float.PositiveInfinity, out float t1, out _) && t1 < best) best = t1;
        if (best > maxDistance) return false;
        t = best;
        var p = origin + dir * t;
        // Measured from the nearest point of the core, so one formula serves the side and both
        // ends.
        normal = Vector3.Normalize(p - ClosestPointOnSegment(p, s.P0, s.P1));
        return true;
    }

    /// <summary>The ray's entry and exit along an axis-aligned box, or false when it misses.</summary>
    public static bool RayAabb(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxDistance, out float tEnter, out float tExit)
    {
        // The direction needn't be of unit length: tEnter and tExit are multiples of it.
        // MeshCollider.Raycast passes a ray moved into local space without normalising it, so the
        // values remain world distances. A start inside the box gives tEnter = 0.
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // NaN (0 × ∞ on a face) counts as "inside" on that axis.
        tEnter = MathF.Max(0f, MaxNum(lo.X, MaxNum(lo.Y, lo.Z)));
        tExit = MathF.Min(maxDistance, MinNum(hi.X, MinNum(hi.Y, hi.Z)));
        return tEnter <= tExit;
    }

    /// <summary>
    /// MathF.Max and MathF.Min return NaN if either argument is NaN, so these two return the other
    /// argument instead.
    /// </summary>
    private static float MaxNum(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : MathF.Max(a, b);
    private static float MinNum(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : MathF.Min(a, b);

    /// <summary>
    /// A zero component becomes +∞, also for negative zero. In RayAabb an origin between the two
    /// faces then gets the range -∞ to +∞, while one outside gets two infinities of the same sign
    /// and misses.
    /// </summary>
    public static Vector3 SafeInverse(Vector3 d) => new(
        d.X == 0 ? float.PositiveInfinity : 1f / d.X,
        d.Y == 0 ? float.PositiveInfinity : 1f / d.Y,
        d.Z == 0 ? float.PositiveInfinity : 1f / d.Z);

    /// <summary>
    /// Ray against triangle (Möller–Trumbore). <paramref name="u"/> and <paramref name="v"/> weigh the
    /// second and third corners. Only the front face (clockwise seen from the front) counts unless asked;
    /// <paramref name="front"/> tells which side was hit.
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, bool backfaces,
        out float t, out float u, out float v, out bool front)
    {
        t = u = v = 0;
        front = false;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        // det = −dir · Cross(e1, e2): positive when the face normal points against the ray (the front).
        front = det > 0;
        // A determinant near zero means that the ray runs along the triangle's plane or the
        // triangle has no area. front is already set at this point, so it means something only
        // when the method returns true.
        if (MathF.Abs(det) < 1e-12f || (!front && !backfaces)) return false;
        // Keeps the sign of det, so u, v and t come out the same way round for front and back
        // faces.
        float inv = 1f / det;
        var tv = origin - a;
        u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1) return false;
        var qv = Vector3.Cross(tv, e1);
        v = Vector3.Dot(dir, qv) * inv;
        if (v < 0 || u + v > 1) return false;
        // Counted in lengths of dir, which needn't be a unit vector. A negative value is a hit
        // behind the origin.
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0;
    }
}

/// <summary>A convex point set (box, segment, triangle) swept by a radius, for the GJK test.</summary>
internal struct Support
{
    /// <summary>
    /// The kind decides what the fields hold: _a is a box's centre, a segment's first end or a
    /// triangle's first corner. Radius stays 0 for boxes and triangles, and Inner is a point within
    /// the set from which GJK takes its first direction.
    /// </summary>
    private byte _kind; // 0 box, 1 segment, 2 triangle
    private Vector3 _a, _b, _c;
    private Vector3 _ax, _ay, _az, _half;
    public float Radius;
    public Vector3 Inner;

    public static Support FromShape(in WorldShape s)
    {
        if (s.Kind == ShapeKind.Box)
            return new Support { _kind = 0, Inner = s.Center, _a = s.Center, _ax = s.AxisX, _ay = s.AxisY, _az = s.AxisZ, _half = s.Half };
        return new Support { _kind = 1, _a = s.P0, _b = s.P1, Radius = s.Radius, Inner = (s.P0 + s.P1) * 0.5f };
    }

    public static Support Triangle(Vector3 a, Vector3 b, Vector3 c) =>
        new() { _kind = 2, _a = a, _b = b, _c = c, Inner = (a + b + c) / 3f };

    /// <summary>
    /// Returns the point of the set farthest along d, which may have any length. For a box at the
    /// origin with world axes and half extents of 1, d = (1,-2,0) gives (1,-1,1), as a zero dot
    /// product picks the positive side.
    /// </summary>
    public readonly Vector3 Point(Vector3 d)
    {
        Vector3 p;
        switch (_kind)
        {
            case 0:
                p = _a + _ax * (Vector3.Dot(d, _ax) >= 0 ? _half.X : -_half.X)
                       + _ay * (Vector3.Dot(d, _ay) >= 0 ? _half.Y : -_half.Y)
                       + _az * (Vector3.Dot(d, _az) >= 0 ? _half.Z : -_half.Z);
                break;
            case 1:
                p = Vector3.Dot(d, _b - _a) > 0 ? _b : _a;
                break;
            default:
            {
                float da = Vector3.Dot(d, _a), db = Vector3.Dot(d, _b), dc = Vector3.Dot(d, _c);
                p = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
                break;
            }
        }
        // The radius moves the core's farthest point outwards along d; a zero d has no direction
        // and leaves it in place.
        if (Radius > 0)
        {
            float len = d.Length();
            if (len > 0) p += d * (Radius / len);
        }
        return p;
    }
}

/// <summary>Boolean GJK: does the Minkowski difference of two convex sets contain the origin.</summary>
internal static class Gjk
{
    /// <summary>
    /// Bounds the search when rounding keeps it from settling.
    /// </summary>
    private const int MaxIterations = 48;

    public static bool Intersect(in Support a, in Support b)
    {
        // The simplex, newest point first. Next leaves at most three points when it returns false,
        // so the push in the loop never needs a fifth place.
        Span<Vector3> s = stackalloc Vector3[4];
        var d = a.Inner - b.Inner;
        // Coinciding inner points give no direction, and any start direction will do.
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitX;
        s[0] = a.Point(d) - b.Point(-d);
        int n = 1;
        d = -s[0];
        for (int it = 0; it < MaxIterations; it++)
        {
            if (d.LengthSquared() < 1e-14f) return true; // the origin lies on the simplex: touching
            var p = a.Point(d) - b.Point(-d);
            // p is the farthest point of a minus b along d. If it doesn't reach the origin, d
            // separates the sets: with a spanning -1 to 1 on X and b 2 to 4, the farthest
            // difference along +X is 1 - 2 = -1. A result of exactly 0 goes on, so touching isn't
            // a miss.
            if (Vector3.Dot(p, d) < 0) return false;
            // Push to the front.
            for (int i = n; i > 0; i--) s[i] = s[i - 1];
            s[0] = p;
            n++;
            if (Next(s, ref n, ref d)) return true;
        }
        return true; // no separating direction found within the budget: treat as touching
    }

    /// <summary>
    /// Reduces the simplex to the part that faces the origin and aims d from there towards it. Only
    /// the tetrahedron can enclose the origin and return true.
    /// </summary>
    private static bool Next(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        switch (n)
        {
            case 2: return Line(s, ref n, ref d);
            case 3: return Triangle(s, ref n, ref d);
            default: return Tetrahedron(s, ref n, ref d);
        }
    }

    private static bool Line(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        var a = s[0];
        var b = s[1];
        var ab = b - a;
        var ao = -a;
        if (Vector3.Dot(ab, ao) > 0)
        {
            // The double cross product is square to ab and points at the origin. It is zero when
            // the origin lies on the line, which the loop's length check reads as touching.
            d = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            n = 2;
        }
        else
        {
            n = 1;
            d = ao;
        }
        return false;
    }

    private static bool Triangle(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        var a = s[0];
        var b = s[1];
        var c = s[2];
        var ab = b - a;
        var ac = c - a;
        var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        // Cross(abc, ac) points out of the triangle across edge ac, and Cross(ab, abc) further
        // down does so across ab. Edge bc isn't tested, because a was fetched on the origin's side
        // of it.
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0)
        {
            if (Vector3.Dot(ac, ao) > 0)
            {
                s[1] = c;
                n = 2;
                d = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                return false;
            }
            n = 2;
            return Line(s, ref n, ref d);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0)
        {
            n = 2;
            return Line(s, ref n, ref d);
        }
        if (Vector3.Dot(abc, ao) > 0)
        {
            d = abc;
        }
        else
        {
            // Swapping b and c turns the winding so that the triangle's normal agrees with d.
            // Tetrahedron needs this: once the next point is pushed, its three face normals point
            // outwards.
            s[1] = c;
            s[2] = b;
            d = -abc;
        }
        n = 3;
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        var a = s[0];
        var b = s[1];
        var c = s[2];
        var dd = s[3];
        var ab = b - a;
        var ac = c - a;
        var ad = dd - a;
        var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        var acd = Vector3.Cross(ac, ad);
        var adb = Vector3.Cross(ad, ab);
        // Tests the three faces that meet at the newest point; the face opposite was already
        // passed on the way towards the origin. The other two branches reorder the points so that
        // Triangle gets the face with a first and its normal outwards.
        if (Vector3.Dot(abc, ao) > 0)
        {
            n = 3;
            return Triangle(s, ref n, ref d);
        }
        if (Vector3.Dot(acd, ao) > 0)
        {
            s[1] = c;
            s[2] = dd;
            n = 3;
            return Triangle(s, ref n, ref d);
        }
        if (Vector3.Dot(adb, ao) > 0)
        {
            s[1] = dd;
            s[2] = b;
            n = 3;
            return Triangle(s, ref n, ref d);
        }
        // The origin is outside none of the tested faces, so the tetrahedron holds it and the sets
        // overlap.
        return true;
    }
}
