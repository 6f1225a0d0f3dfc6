using System.Numerics;

namespace Trimlands.Game.Levels;

/// <summary>
/// A rectangle of a level's ground plan in world x and z: the starting ground or a piece of land a
/// lock opens (<see cref="Order"/>: the lock's place in the opening order, 0 for the start).
/// </summary>
public readonly record struct GroundZone(string Name, float MinX, float MinZ, float MaxX, float MaxZ, int Order = 0)
{
    public Vector2 Min => new(MinX, MinZ);
    public Vector2 Size => new(MaxX - MinX, MaxZ - MinZ);
    public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    /// <summary>True for a point strictly inside (x, z).</summary>
    public bool Contains(Vector2 p) => p.X > MinX && p.X < MaxX && p.Y > MinZ && p.Y < MaxZ;

    /// <summary>The zone grown by <paramref name="by"/> on every side.</summary>
    public GroundZone Grown(float by) => this with { MinX = MinX - by, MinZ = MinZ - by, MaxX = MaxX + by, MaxZ = MaxZ + by };

    /// <summary>A world point's place on the ground plan (x, z).</summary>
    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>A ground-plan point on the ground (y = 0).</summary>
    public static Vector3 Lift(Vector2 p) => new(p.X, 0, p.Y);
}

/// <summary>A side of a <see cref="GroundZone"/>, in the order its edges run round it (south along +x first).</summary>
public enum ZoneSide { South, East, North, West }
