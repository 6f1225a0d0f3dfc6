namespace Trimlands.Game;

/// <summary>
/// Solves a ball-painting board by search over the four swipes: a breadth-first search over (where
/// the ball rests, which cells are painted), so the answer has the fewest swipes. The board is a grid
/// of open cells (x to the right, y away from the player); everything off the grid counts as wall.
/// Used by the autoplayer and to prove every board of the game can be finished.
/// </summary>
public static class BoardSolver
{
    /// <summary>A swipe: the ball rolls toward +x, −x, +y (away) or −y (toward the player).</summary>
    public enum Roll { Right, Left, Up, Down }

    private static readonly (int Dx, int Dy)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>The most open cells a board may have (the painted set is one 64-bit mask).</summary>
    public const int MaxCells = 64;

    /// <summary>
    /// The fewest swipes that paint every open cell, starting with the ball at <paramref name="start"/>
    /// and the cells of <paramref name="painted"/> (x, y pairs) already painted; null when no sequence does.
    /// </summary>
    public static List<Roll>? Solve(bool[,] open, (int X, int Y) start, IEnumerable<(int X, int Y)>? painted = null)
    {
        int w = open.GetLength(0), h = open.GetLength(1);
        var index = new int[w, h];
        int cells = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                index[x, y] = open[x, y] ? cells++ : -1;
        if (cells > MaxCells) throw new ArgumentException($"A board of {cells} cells is more than the solver takes ({MaxCells})");
        if (!IsOpen(open, start.X, start.Y)) throw new ArgumentException($"The ball's cell ({start.X}, {start.Y}) is not an open cell");
        ulong full = cells == 64 ? ulong.MaxValue : (1UL << cells) - 1;

        ulong mask = 1UL << index[start.X, start.Y];
        if (painted is not null)
            foreach (var (x, y) in painted)
                if (IsOpen(open, x, y)) mask |= 1UL << index[x, y];
        var first = (start.X, start.Y, mask);
        if (mask == full) return new List<Roll>();

        var came = new Dictionary<(int X, int Y, ulong Mask), ((int X, int Y, ulong Mask) From, Roll By)>();
        var queue = new Queue<(int X, int Y, ulong Mask)>();
        came[first] = (first, Roll.Right);
        queue.Enqueue(first);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            for (int d = 0; d < 4; d++)
            {
                var (x, y, m) = state;
                var (dx, dy) = Steps[d];
                while (IsOpen(open, x + dx, y + dy))
                {
                    x += dx;
                    y += dy;
                    m |= 1UL << index[x, y];
                }
                var next = (x, y, m);
                if (came.ContainsKey(next)) continue;
                came[next] = (state, (Roll)d);
                if (m == full) return Path(came, first, next);
                queue.Enqueue(next);
            }
        }
        return null;
    }

    /// <summary>Where a roll from (x, y) comes to rest.</summary>
    public static (int X, int Y) RollFrom(bool[,] open, int x, int y, Roll roll)
    {
        var (dx, dy) = Steps[(int)roll];
        while (IsOpen(open, x + dx, y + dy)) { x += dx; y += dy; }
        return (x, y);
    }

    private static bool IsOpen(bool[,] open, int x, int y) =>
        x >= 0 && y >= 0 && x < open.GetLength(0) && y < open.GetLength(1) && open[x, y];

    private static List<Roll> Path(Dictionary<(int, int, ulong), ((int, int, ulong) From, Roll By)> came, (int, int, ulong) first, (int, int, ulong) last)
    {
        var rolls = new List<Roll>();
        for (var at = last; at != first; at = came[at].From) rolls.Add(came[at].By);
        rolls.Reverse();
        return rolls;
    }
}
