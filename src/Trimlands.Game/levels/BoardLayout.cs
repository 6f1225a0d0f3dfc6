using System.Runtime.CompilerServices;
using Trimlands.Engine;

namespace Trimlands.Game.Levels;

/// <summary>
/// One ball-painting board as it is drawn: rows of characters, the first row farthest from the
/// player. '#' is a hedge, '.' a cell of grass, 'S' the cell the ball starts on. <see cref="Check"/>
/// runs when the scene is built: the board must be a rectangle walled all round (so every roll meets
/// a wall), with one start, no more cells than the solver takes, a way to clear every cell, and no
/// swipe after which the ball cannot get back to its start (so no wrong swipe strands a player).
/// </summary>
public sealed record BoardLayout(string Name, IReadOnlyList<string> Rows, Color Trail)
{
    public int Width => Rows.Count == 0 ? 0 : Rows[0].Length;
    public int Height => Rows.Count;

    /// <summary>The character at column x of the row y steps from the near side.</summary>
    public char At(int x, int y) => Rows[Height - 1 - y][x];

    public bool IsCell(int x, int y) => At(x, y) != '#';

    /// <summary>The open cells, x to the right and y away from the player.</summary>
    public bool[,] Open()
    {
        var open = new bool[Width, Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                open[x, y] = IsCell(x, y);
        return open;
    }

    public (int X, int Y) Start
    {
        get
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (At(x, y) == 'S') return (x, y);
            return (-1, -1);
        }
    }

    public int CellCount => Rows.Sum(row => row.Count(c => c != '#'));

    // A board's shortest solution, found once a program run (the scene checks its boards at every build).
    private static readonly ConditionalWeakTable<BoardLayout, IReadOnlyList<BoardSolver.Roll>> Solutions = new();

    /// <summary>The fewest swipes that clear the board from its start, or null when none do.</summary>
    public IReadOnlyList<BoardSolver.Roll>? Solution()
    {
        if (Solutions.TryGetValue(this, out var known)) return known;
        var rolls = BoardSolver.Solve(Open(), Start);
        if (rolls is not null) Solutions.AddOrUpdate(this, rolls);
        return rolls;
    }

    /// <summary>Throws <see cref="LevelTableException"/> naming the level, the board and the fault.</summary>
    public void Check(string level)
    {
        void Fail(string problem) => throw new LevelTableException($"{level}: board {Name}: {problem}");
        if (Height < 3 || Width < 3) Fail("a board needs at least 3 rows of 3");
        for (int r = 0; r < Height; r++)
        {
            if (Rows[r].Length != Width) Fail($"row {r + 1} is {Rows[r].Length} long, the first is {Width}");
            foreach (char c in Rows[r])
                if (c is not ('#' or '.' or 'S')) Fail($"row {r + 1} holds '{c}' (a board is drawn with # . S)");
        }
        for (int x = 0; x < Width; x++)
            if (IsCell(x, 0) || IsCell(x, Height - 1)) Fail("its first and last rows must be walls (a roll with no wall ahead never stops)");
        for (int y = 0; y < Height; y++)
            if (IsCell(0, y) || IsCell(Width - 1, y)) Fail("its first and last columns must be walls (a roll with no wall ahead never stops)");
        int starts = Rows.Sum(row => row.Count(c => c == 'S'));
        if (starts != 1) Fail($"it has {starts} start cells instead of one");
        if (CellCount > BoardSolver.MaxCells) Fail($"it has {CellCount} cells, more than {BoardSolver.MaxCells}");
        if (Solution() is null) Fail("no sequence of swipes clears every cell");
        var solver = new BoardSolver();
        solver.Load(Open());
        if (!solver.NeverStuck(solver.IndexOf(Start.X, Start.Y)))
            Fail("a swipe can leave the ball where it never gets back to its start (a wrong swipe could make the board unfinishable)");
    }
}
