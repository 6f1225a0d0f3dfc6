using System.Numerics;

namespace Trimlands.Game;

/// <summary>The box around a clip shape in the terrain's plane, in world units.</summary>
public struct ClipBounds
{
    public Vector2 lowerPoint;
    public Vector2 upperPoint;

    public ClipBounds(Vector2 lower, Vector2 upper)
    {
        lowerPoint = lower;
        upperPoint = upper;
    }
}
