/*
 * Stores an axis-aligned box as centre and half extents, and derives corners, containment, overlap
 * and growth from them. Encapsulate rebuilds both fields from two opposite corners through
 * FromMinMax, while Expand changes only the extents. Being a struct, it is copied on assignment,
 * so growing a copy leaves the source unchanged.
 */
using System.Numerics;

namespace Trimlands.Engine;

/// <summary>An axis-aligned box given by its centre and half extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    public readonly bool Intersects(Bounds other)
    {
        // Boxes meet when their centres lie no further apart on each axis than the summed extents;
        // touching faces count.
        var d = Vector3.Abs(Center - other.Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        this = FromMinMax(min, max);
    }

    /// <summary>
    /// The amount goes onto the full size: Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>The bounds of this box after a transform (the box of its eight corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Each matrix row is where a box axis lands; summing their absolute values gives the
        // furthest reach without visiting corners. A quarter turn about Z takes extents (2, 1, 0)
        // to (1, 2, 0).
        var ax = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * Extents.X;
        var ay = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * Extents.Y;
        var az = Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * Extents.Z;
        return new Bounds { Center = c, Extents = ax + ay + az };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}
