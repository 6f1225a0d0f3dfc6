namespace Trimlands.Game;

/// <summary>
/// Solves a ball-painting board by search over the four swipes: a breadth-first search over (where
/// the ball rests, which cells are painted), so the answer has the fewest swipes. The board is a grid
/// of open cells (x to the right, y away from the player); everything off the grid counts as wall.
/// Used by the autoplayer and to prove every board of the game can be finished. A solver keeps its
/// grid and its search's lists from one solve to the next: once they have grown to a board's size,
/// solving that board again allocates nothing.
/// </summary>
public sealed class BoardSolver
{
    /// <summary>A swipe: the ball rolls toward +x, −x, +y (away) or −y (toward the player).</summary>
    public enum Roll { Right, Left, Up, Down }

    /// <summary>Sets of swipes, one bit a <see cref="Roll"/>: the search uses only those of its set.</summary>
    public const int AllRolls = 0b1111;

    /// <summary>The set of the given swipes.</summary>
    public static int Only(params Roll[] rolls)
    {
        int set = 0;
        foreach (var r in rolls) set |= 1 << (int)r;
        return set;
    }

    private static readonly (int Dx, int Dy)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>The most open cells a board may have (the painted set is one 64-bit mask).</summary>
    public const int MaxCells = 64;

    /// <summary>How many resting states a search looks at before it gives up (a board past this is too big to play by thinking, too).</summary>
    public const int MaxStates = 2_000_000;

    private readonly record struct State(int Cell, ulong Painted);

    private int _w, _h, _cells;
    private int[] _index = Array.Empty<int>();
    private int[] _cellX = Array.Empty<int>(), _cellY = Array.Empty<int>();
    // For each cell and swipe: the cell the ball comes to rest on and the cells it crosses on the way.
    private int[] _restAt = Array.Empty<int>();
    private ulong[] _crosses = Array.Empty<ulong>();

    private readonly Dictionary<State, int> _seen = new();
    private readonly List<State> _states = new();
    private readonly List<int> _cameFrom = new();
    private readonly List<Roll> _cameBy = new();

    /// <summary>The painted set in which every open cell is painted.</summary>
    public ulong Full => _cells == 64 ? ulong.MaxValue : (1UL << _cells) - 1;

    /// <summary>Takes the board to solve: its open cells (x to the right, y away from the player).</summary>
    public void Load(bool[,] open)
    {
        _w = open.GetLength(0);
        _h = open.GetLength(1);
        if (_index.Length < _w * _h) _index = new int[_w * _h];
        _cells = 0;
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
                _index[y * _w + x] = open[x, y] ? _cells++ : -1;
        if (_cells > MaxCells) throw new ArgumentException($"A board of {_cells} cells is more than the solver takes ({MaxCells})");
        if (_cellX.Length < _cells)
        {
            _cellX = new int[_cells];
            _cellY = new int[_cells];
            _restAt = new int[_cells * 4];
            _crosses = new ulong[_cells * 4];
        }
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
                if (IndexOf(x, y) is var i and >= 0) { _cellX[i] = x; _cellY[i] = y; }
        for (int i = 0; i < _cells; i++)
            for (int d = 0; d < 4; d++)
            {
                int x = _cellX[i], y = _cellY[i];
                var (dx, dy) = Steps[d];
                ulong crossed = 0;
                while (IndexOf(x + dx, y + dy) is var next and >= 0)
                {
                    x += dx;
                    y += dy;
                    crossed |= 1UL << next;
                }
                _restAt[i * 4 + d] = IndexOf(x, y);
                _crosses[i * 4 + d] = crossed;
            }
    }

    /// <summary>The index of the open cell at (x, y) among the painted set's bits, or −1 for a wall or off the grid.</summary>
    public int IndexOf(int x, int y) => x >= 0 && y >= 0 && x < _w && y < _h ? _index[y * _w + x] : -1;

    /// <summary>Where a roll from the open cell <paramref name="cell"/> comes to rest, as a cell index.</summary>
    public int RestAfter(int cell, Roll roll) => _restAt[cell * 4 + (int)roll];

    /// <summary>
    /// Fills <paramref name="plan"/> with the fewest swipes that paint every open cell, with the ball
    /// resting on cell <paramref name="at"/> and the cells of <paramref name="painted"/> painted
    /// already (the ball's own cell counts as painted); false, and an empty plan, when no sequence of
    /// swipes of <paramref name="rolls"/> does.
    /// </summary>
    public bool Solve(int at, ulong painted, List<Roll> plan, int rolls = AllRolls)
    {
        plan.Clear();
        if ((uint)at >= (uint)_cells) throw new ArgumentException($"The ball's cell {at} is not an open cell of the board");
        ulong full = Full;
        var first = new State(at, painted | 1UL << at);
        if (first.Painted == full) return true;
        _seen.Clear();
        _states.Clear();
        _cameFrom.Clear();
        _cameBy.Clear();
        Add(first, -1, Roll.Right);
        for (int k = 0; k < _states.Count; k++)
        {
            var state = _states[k];
            for (int d = 0; d < 4; d++)
            {
                if ((rolls & 1 << d) == 0) continue;
                int rest = _restAt[state.Cell * 4 + d];
                if (rest == state.Cell) continue;
                var next = new State(rest, state.Painted | _crosses[state.Cell * 4 + d]);
                if (_seen.ContainsKey(next)) continue;
                Add(next, k, (Roll)d);
                if (next.Painted == full)
                {
                    for (int s = _states.Count - 1; s > 0; s = _cameFrom[s]) plan.Add(_cameBy[s]);
                    plan.Reverse();
                    return true;
                }
                if (_states.Count >= MaxStates) return false;
            }
        }
        return false;
    }

    private void Add(State state, int from, Roll by)
    {
        _seen[state] = _states.Count;
        _states.Add(state);
        _cameFrom.Add(from);
        _cameBy.Add(by);
    }

    /// <summary>
    /// The fewest swipes that paint every open cell, starting with the ball at <paramref name="start"/>
    /// and the cells of <paramref name="painted"/> (x, y pairs) already painted, using only the swipes of
    /// <paramref name="rolls"/>; null when no sequence does.
    /// </summary>
    public static List<Roll>? Solve(bool[,] open, (int X, int Y) start, IEnumerable<(int X, int Y)>? painted = null, int rolls = AllRolls)
    {
        var solver = new BoardSolver();
        solver.Load(open);
        int at = solver.IndexOf(start.X, start.Y);
        if (at < 0) throw new ArgumentException($"The ball's cell ({start.X}, {start.Y}) is not an open cell");
        ulong mask = 0;
        if (painted is not null)
            foreach (var (x, y) in painted)
                if (solver.IndexOf(x, y) is var i and >= 0) mask |= 1UL << i;
        var plan = new List<Roll>();
        return solver.Solve(at, mask, plan, rolls) ? plan : null;
    }

    /// <summary>
    /// True when the ball can get from every resting place it can reach back to every other, so that
    /// no swipe ever leaves a board that can no longer be finished.
    /// </summary>
    public bool NeverStuck(int start)
    {
        // The resting places reachable from the start, then whether each of them reaches the start again.
        _states.Clear();
        _seen.Clear();
        Add(new State(start, 0), -1, Roll.Right);
        for (int k = 0; k < _states.Count; k++)
            for (int d = 0; d < 4; d++)
            {
                var next = new State(_restAt[_states[k].Cell * 4 + d], 0);
                if (!_seen.ContainsKey(next)) Add(next, k, (Roll)d);
            }
        int reachable = _states.Count;
        var places = new int[reachable];
        for (int k = 0; k < reachable; k++) places[k] = _states[k].Cell;
        foreach (int from in places)
        {
            _states.Clear();
            _seen.Clear();
            Add(new State(from, 0), -1, Roll.Right);
            bool back = from == start;
            for (int k = 0; k < _states.Count && !back; k++)
                for (int d = 0; d < 4; d++)
                {
                    var next = new State(_restAt[_states[k].Cell * 4 + d], 0);
                    if (next.Cell == start) back = true;
                    if (!_seen.ContainsKey(next)) Add(next, k, (Roll)d);
                }
            if (!back) return false;
        }
        return true;
    }
}
