using System.Numerics;

namespace Trimlands.Game;

/// <summary>Conversions between world units in the terrain's plane and the integer outline points.</summary>
public static class VectorEx
{
    /// <summary>Integer units per world unit.</summary>
    public const double float2int64 = 100000.0;

    /// <summary>The integer point of a plane position, truncated toward zero.</summary>
    public static IntPoint ToVector2i(this Vector2 v) => new((long)(v.X * float2int64), (long)(v.Y * float2int64));

    public static Vector2 ToVector2f(this IntPoint p) => new((float)(p.X / float2int64), (float)(p.Y / float2int64));

    /// <summary>The point in the terrain's local space, on its top (z = 0).</summary>
    public static Vector3 ToVector3f(this IntPoint p) => new((float)(p.X / float2int64), (float)(p.Y / float2int64), 0f);
}
