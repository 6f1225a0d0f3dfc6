using System.Numerics;

namespace Trimlands.Game;

/// <summary>A shape cut out of a destructible terrain: a fixed hole or a moving cutter's path.</summary>
public interface IClip
{
    /// <summary>The box the shape lies in (terrain plane, world units).</summary>
    ClipBounds GetBounds();

    /// <summary>The outline to subtract, in integer points; the list is the clip's own and is rebuilt by it.</summary>
    List<IntPoint> GetVertices();

    /// <summary>Whether the block with centre <paramref name="p"/> and edge <paramref name="size"/> may touch the shape.</summary>
    bool CheckBlockOverlapping(Vector2 p, float size);
}
