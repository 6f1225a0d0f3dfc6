using Clipper2Lib;

namespace Trimlands.Game;

/// <summary>
/// A point of an ice block's outline in the terrain's plane, in whole hundred-thousandths of a world
/// unit: integer outlines stay exact however often they are cut.
/// </summary>
public readonly record struct IntPoint(long X, long Y)
{
    public Point64 ToPoint64() => new(X, Y);

    public static IntPoint From(Point64 p) => new(p.X, p.Y);
}
