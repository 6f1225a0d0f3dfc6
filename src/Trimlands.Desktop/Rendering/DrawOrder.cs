using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// The order the scene's draws go out in: nearest first for opaque ones, farthest first for see-through
/// ones. Draws at the same distance (coplanar pieces at one place: a shadow on a hill, a lane on the
/// lawn) are put in order by what they draw, never by the order the scene happened to be walked in:
/// that order follows the frames drawn before, so ties left to it would let two windows showing the
/// same step (a session and its replay) draw a few pixels differently.
/// </summary>
internal static class DrawOrder
{
    public static readonly Comparison<DrawItem> NearestFirst = static (a, b) =>
        a.Distance.CompareTo(b.Distance) is var c and not 0 ? c : Tie(a, b);

    public static readonly Comparison<DrawItem> FarthestFirst = static (a, b) =>
        b.Distance.CompareTo(a.Distance) is var c and not 0 ? c : Tie(a, b);

    public static readonly Comparison<InstanceBatch> NearestBatchFirst = static (a, b) =>
        a.Nearest.CompareTo(b.Nearest) is var c and not 0 ? c
        : string.CompareOrdinal(a.Mesh.Name, b.Mesh.Name) is var n and not 0 ? n
        : string.CompareOrdinal(a.Texture?.Name, b.Texture?.Name) is var t and not 0 ? t
        : a.Unlit.CompareTo(b.Unlit) is var u and not 0 ? u
        : a.Mirrored.CompareTo(b.Mirrored);

    private static int Tie(in DrawItem a, in DrawItem b)
    {
        int c = a.World.M41.CompareTo(b.World.M41);
        if (c == 0) c = a.World.M42.CompareTo(b.World.M42);
        if (c == 0) c = a.World.M43.CompareTo(b.World.M43);
        if (c == 0) c = string.CompareOrdinal(a.Mesh.Name, b.Mesh.Name);
        if (c == 0) c = string.CompareOrdinal(a.Material.Name, b.Material.Name);
        if (c == 0) c = Compare(a.Material.Color, b.Material.Color);
        if (c == 0) c = a.Mesh.TriangleCount.CompareTo(b.Mesh.TriangleCount);
        return c;
    }

    private static int Compare(Color a, Color b)
    {
        int c = a.R.CompareTo(b.R);
        if (c == 0) c = a.G.CompareTo(b.G);
        if (c == 0) c = a.B.CompareTo(b.B);
        if (c == 0) c = a.A.CompareTo(b.A);
        return c;
    }
}
