using System.Numerics;

namespace Trimlands.Game;

/// <summary>
/// Thins an ice block's outline and splits it into the chains that get walls. Points on a seam with a
/// neighbouring block never move, so the outlines of two blocks keep meeting exactly; the segments
/// along a seam get no wall, so an untouched slab shows walls only round its border. The settings are
/// the current block's, set by its terrain right before each block update.
/// </summary>
public static class BlockSimplification
{
    /// <summary>Thinning tolerance in integer units; below 1 nothing is thinned.</summary>
    [ThreadStatic] public static long epsilon;
    /// <summary>Lower corner of the current block's bounds: outline points on a bound line lie on a seam.</summary>
    [ThreadStatic] public static IntPoint currentLowerPoint;
    /// <summary>Upper corner of the current block's bounds.</summary>
    [ThreadStatic] public static IntPoint currentUpperPoint;

    [ThreadStatic] private static int[]? _mask;
    [ThreadStatic] private static int[]? _edges;

    /// <summary>Which bound lines the point lies on: 1 lower x, 2 upper x, 4 lower y, 8 upper y.</summary>
    public static int GetMask(IntPoint p)
    {
        int mask = 0;
        if (p.X == currentLowerPoint.X) mask |= 1;
        if (p.X == currentUpperPoint.X) mask |= 2;
        if (p.Y == currentLowerPoint.Y) mask |= 4;
        if (p.Y == currentUpperPoint.Y) mask |= 8;
        return mask;
    }

    /// <summary>True when the point is more than <see cref="epsilon"/> from every bound line (thinning may drop it).</summary>
    public static bool PointNotLieOnEdges(IntPoint p) =>
        p.X - currentLowerPoint.X > epsilon && p.Y - currentLowerPoint.Y > epsilon &&
        currentUpperPoint.X - p.X > epsilon && currentUpperPoint.Y - p.Y > epsilon;

    /// <summary>
    /// Marks (mask 1) the points of a … b that lie within <see cref="epsilon"/> of the chord, splitting
    /// at the farthest point while it lies beyond; points near a seam are kept.
    /// </summary>
    public static void RamerDouglasPeucker(IReadOnlyList<IntPoint> inPolygon, int[] mask, int a, int b, ref int removeCount)
    {
        if (b - a < 2) return;
        var line = new Line(inPolygon[a], inPolygon[b]);
        float best = 0f;
        int k = a;
        for (int i = a + 1; i < b; i++)
        {
            float d = line.GetDistance(inPolygon[i]);
            if (d > best) { best = d; k = i; }
        }
        if (epsilon < best)
        {
            RamerDouglasPeucker(inPolygon, mask, a, k, ref removeCount);
            RamerDouglasPeucker(inPolygon, mask, k, b, ref removeCount);
            return;
        }
        for (int i = a + 1; i < b; i++)
        {
            if (!PointNotLieOnEdges(inPolygon[i])) continue;
            mask[i] = 1;
            removeCount++;
        }
    }

    /// <summary>
    /// Thins <paramref name="inPolygon"/> into <paramref name="outPolygon"/> and appends its wall chains
    /// (world units) to <paramref name="outEdges"/>, taking chain lists from <paramref name="spareChains"/>
    /// when it has some. False (and nothing written) for fewer than 2 points.
    /// </summary>
    public static bool Execute(IReadOnlyList<IntPoint> inPolygon, List<IntPoint> outPolygon, List<List<Vector2>> outEdges,
        Stack<List<Vector2>>? spareChains = null)
    {
        int n = inPolygon.Count;
        outPolygon.Clear();
        if (n < 2) return false;
        var mask = Scratch(ref _mask, n);
        Array.Clear(mask, 0, n);
        int removeCount = 0;
        if (epsilon >= 1) RamerDouglasPeucker(inPolygon, mask, 0, n - 1, ref removeCount);

        var edges = Scratch(ref _edges, n);
        for (int i = 0; i < n; i++)
        {
            if (mask[i] == 1) continue;
            edges[outPolygon.Count] = GetMask(inPolygon[i]);
            outPolygon.Add(inPolygon[i]);
        }

        int m = outPolygon.Count;
        var chain = Rent(spareChains);
        for (int i = 0; i < m; i++)
        {
            int prev = (m + i - 1) % m;
            if ((edges[i] & edges[prev]) != 0) Close(ref chain, outEdges, spareChains);
            chain.Add(outPolygon[i].ToVector2f());
        }
        if ((edges[0] & edges[m - 1]) != 0) Close(ref chain, outEdges, spareChains);
        chain.Add(outPolygon[0].ToVector2f());
        if (chain.Count >= 2) outEdges.Add(chain);
        else
        {
            chain.Clear();
            spareChains?.Push(chain);
        }
        return true;
    }

    // A seam ends the chain: keep it when it has a segment, else start over in the same list.
    private static void Close(ref List<Vector2> chain, List<List<Vector2>> outEdges, Stack<List<Vector2>>? spare)
    {
        if (chain.Count >= 2)
        {
            outEdges.Add(chain);
            chain = Rent(spare);
        }
        else chain.Clear();
    }

    private static List<Vector2> Rent(Stack<List<Vector2>>? spare)
    {
        if (spare is not null && spare.TryPop(out var list))
        {
            list.Clear();
            return list;
        }
        return new List<Vector2>(32);
    }

    private static int[] Scratch(ref int[]? buffer, int n)
    {
        if (buffer is null || buffer.Length < n) buffer = new int[Math.Max(n, buffer is null ? 64 : buffer.Length * 2)];
        return buffer;
    }
}
