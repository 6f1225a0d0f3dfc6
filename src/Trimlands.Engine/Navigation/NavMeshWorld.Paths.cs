using System.Numerics;

namespace Trimlands.Engine;

internal sealed partial class NavMeshWorld
{
    private const float Sqrt2 = 1.41421356f;

    // A* working arrays, sized to the combined grid and reused by every query. A cell's cost is valid
    // while its stamp equals the current search; it is closed while its closed stamp does.
    private float[] _cost = Array.Empty<float>();
    private int[] _cameFrom = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _heapPos = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int[] _cellPath = Array.Empty<int>();
    private int _search;

    private static readonly (int dx, int dz, float cost)[] Steps =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, Sqrt2), (1, -1, Sqrt2), (-1, 1, Sqrt2), (-1, -1, Sqrt2),
    };

    /// <summary>How far from the walkable ground a path may start, in world units.</summary>
    public const float StartRange = 1f;
    /// <summary>How far from the walkable ground a destination is moved onto it.</summary>
    public const float GoalRange = 3f;

    /// <summary>
    /// Finds a path over the open cells (8 neighbours, no corner cutting) and pulls it straight by
    /// line of sight. When the target cannot be reached, the path ends at the reachable cell
    /// nearest to it and is partial.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.Clear();
        Sync();
        if (!Sample(from, StartRange, out var start, out int startCell)) return path.Status = NavMeshPathStatus.PathInvalid;
        bool goalOnGround = Sample(to, GoalRange, out var goal, out int goalCell);
        var target = goalOnGround ? new Vector2(goal.X, goal.Z) : new Vector2(to.X, to.Z);

        EnsureSearchArrays();
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closed);
            _search = 1;
        }
        int search = _search;
        int heapCount = 0;

        _stamp[startCell] = search;
        _cost[startCell] = 0f;
        _cameFrom[startCell] = -1;
        Push(ref heapCount, startCell, Heuristic(startCell, target));
        int best = startCell;
        float bestDistance = float.PositiveInfinity;
        bool reached = false;

        while (heapCount > 0)
        {
            int c = Pop(ref heapCount);
            _closed[c] = search;
            if (c == goalCell) { best = c; reached = true; break; }
            float remaining = HorizontalDistance(c, target);
            if (remaining < bestDistance) { bestDistance = remaining; best = c; }

            int cx = c % _width, cz = c / _width;
            for (int k = 0; k < Steps.Length; k++)
            {
                var (dx, dz, stepCost) = Steps[k];
                int nx = cx + dx, nz = cz + dz;
                if (!Passable(c, nx, nz)) continue;
                if (dx != 0 && dz != 0 && (!Passable(c, cx + dx, cz) || !Passable(c, cx, cz + dz))) continue;
                int n = nz * _width + nx;
                if (_closed[n] == search) continue;
                float cost = _cost[c] + stepCost;
                if (_stamp[n] == search)
                {
                    if (cost >= _cost[n]) continue;
                    _cost[n] = cost;
                    _cameFrom[n] = c;
                    DecreaseKey(_heapPos[n], cost + Heuristic(n, target));
                }
                else
                {
                    _stamp[n] = search;
                    _cost[n] = cost;
                    _cameFrom[n] = c;
                    Push(ref heapCount, n, cost + Heuristic(n, target));
                }
            }
        }

        // The cells from the start to the end, then the corners where the line of sight breaks.
        int count = 0;
        for (int c = best; c >= 0; c = _cameFrom[c]) count++;
        int at = count;
        for (int c = best; c >= 0; c = _cameFrom[c]) _cellPath[--at] = c;

        var end = reached ? goal : PointIn(best, target);
        var startFlat = new Vector2(start.X, start.Z);
        path.Add(start);
        var anchor = startFlat;
        int anchorIndex = 0;
        // Only the cells where the path turns can become corners: between two of them the cells run
        // straight, and a straight run of a grid path is always in sight of itself.
        int previous = 0;
        for (int k = 1; k < count; k++)
        {
            bool last = k == count - 1;
            if (!last && _cellPath[k] - _cellPath[k - 1] == _cellPath[k + 1] - _cellPath[k]) continue;
            var p = last ? new Vector2(end.X, end.Z) : CellCentre(_cellPath[k]);
            if (!LineOfSight(anchor, p) && anchorIndex != previous)
            {
                anchorIndex = previous;
                anchor = CellCentre(_cellPath[anchorIndex]);
                path.Add(new Vector3(anchor.X, _heights[_cellPath[anchorIndex]], anchor.Y));
            }
            previous = k;
        }
        if (count > 1 || Vector2.DistanceSquared(startFlat, new Vector2(end.X, end.Z)) > 1e-8f) path.Add(end);
        return path.Status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>The point of a cell nearest to a target, at the cell's height.</summary>
    private Vector3 PointIn(int cell, Vector2 target)
    {
        return new Vector3(IntoCell(target.X, _originX + cell % _width * _cell), _heights[cell], IntoCell(target.Y, _originZ + cell / _width * _cell));
    }

    /// <summary>
    /// Octile distance in cells from a cell's centre to the target, a thousandth longer so that among
    /// cells of equal estimate the one nearer the target is taken first (far fewer cells searched on open ground).
    /// </summary>
    private float Heuristic(int cell, Vector2 target)
    {
        var c = CellCentre(cell);
        float dx = MathF.Abs(c.X - target.X) / _cell, dz = MathF.Abs(c.Y - target.Y) / _cell;
        return (dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx) * 1.001f;
    }

    private float HorizontalDistance(int cell, Vector2 target) => Vector2.Distance(CellCentre(cell), target);

    private void EnsureSearchArrays() => EnsureSearchArrays(_width * _depth);

    private void EnsureSearchArrays(int n)
    {
        if (_cost.Length >= n) return;
        // As long as the grid's own arrays: room for the land still to open.
        n = Math.Max(n, _heights.Length);
        _cost = new float[n];
        _cameFrom = new int[n];
        _stamp = new int[n];
        _closed = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
        _heapKey = new float[n];
        _cellPath = new int[n];
        _search = 0;
    }

    // ---- binary heap of cells keyed by estimated total cost ----

    private void Push(ref int count, int cell, float key)
    {
        int i = count++;
        _heap[i] = cell;
        _heapKey[i] = key;
        _heapPos[cell] = i;
        SiftUp(i);
    }

    private int Pop(ref int count)
    {
        int top = _heap[0];
        count--;
        if (count > 0)
        {
            _heap[0] = _heap[count];
            _heapKey[0] = _heapKey[count];
            _heapPos[_heap[0]] = 0;
            SiftDown(0, count);
        }
        return top;
    }

    private void DecreaseKey(int i, float key)
    {
        _heapKey[i] = key;
        SiftUp(i);
    }

    private void SiftUp(int i)
    {
        int cell = _heap[i];
        float key = _heapKey[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            _heapPos[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
        _heapPos[cell] = i;
    }

    private void SiftDown(int i, int count)
    {
        int cell = _heap[i];
        float key = _heapKey[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[i] = _heap[child];
            _heapKey[i] = _heapKey[child];
            _heapPos[_heap[i]] = i;
            i = child;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
        _heapPos[cell] = i;
    }
}
