using System.Numerics;

namespace Trimlands.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule, Mesh }

/// <summary>
/// A collider's shape placed in the world: an oriented box, a sphere, a capsule (a segment with a
/// radius) or a mesh (whose triangles stay in the collider's local space, with its matrices).
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Centre of a box, sphere or capsule.</summary>
    public Vector3 Center;
    /// <summary>Unit axes of a box.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Half extents of a box along its axes.</summary>
    public Vector3 Half;
    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius;
    /// <summary>Ends of a capsule's core segment.</summary>
    public Vector3 P0, P1;
    public MeshCollider? Mesh;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        Half = Vector3.Abs(half),
    };

    public static WorldShape AxisBox(Vector3 center, Vector3 half) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = Vector3.UnitZ,
        Half = Vector3.Abs(half),
    };

    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Radius = MathF.Abs(radius),
        P0 = center,
        P1 = center,
    };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (p0 + p1) * 0.5f,
        P0 = p0,
        P1 = p1,
        Radius = MathF.Abs(radius),
    };

    public readonly Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                {
                    var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                    return new Bounds { Center = Center, Extents = e };
                }
                case ShapeKind.Sphere:
                    return new Bounds { Center = Center, Extents = new Vector3(Radius) };
                case ShapeKind.Capsule:
                {
                    var r = new Vector3(Radius);
                    return Bounds.FromMinMax(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
                }
                default:
                    return Mesh!.WorldBounds;
            }
        }
    }

    /// <summary>Corner <paramref name="i"/> (0 … 7) of a box: bits 0, 1 and 2 pick its +X, +Y and +Z side.</summary>
    public readonly Vector3 BoxCorner(int i) =>
        Center + AxisX * ((i & 1) != 0 ? Half.X : -Half.X) + AxisY * ((i & 2) != 0 ? Half.Y : -Half.Y) + AxisZ * ((i & 4) != 0 ? Half.Z : -Half.Z);
}
