using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The built-in player of ball painting (--autoplay): when a board shows, it reads it as a player
/// would (where its cells lie, which are painted, where the ball rests), plans the fewest swipes that
/// clear it with <see cref="BoardSolver"/>, and swipes them one by one, a short pause after each
/// roll. Should the ball rest anywhere but where the plan said, it plans again from there. Every
/// board of the visit is read, and planned once from its start, as the scene opens: the readings
/// are kept and the solver's buffers have grown to the largest board, so play allocates nothing.
/// </summary>
public sealed class BallAutoplay : MonoBehaviour
{
    /// <summary>A player's pause between swipes, in seconds.</summary>
    public float PauseSeconds = 0.35f;

    [NonSerialized] private readonly BoardSolver _solver = new();
    [NonSerialized] private readonly List<BoardSolver.Roll> _plan = new();
    [NonSerialized] private int _step;
    /// <summary>The cell the ball should rest on after the last swipe, or −1 before the first.</summary>
    [NonSerialized] private int _expected = -1;
    [NonSerialized] private GameObject? _board;
    [NonSerialized] private BallController? _ball;
    [NonSerialized] private GroundPiece[] _pieces = Array.Empty<GroundPiece>();
    [NonSerialized] private int[] _pieceCell = Array.Empty<int>();
    [NonSerialized] private Vector2 _gridMin;
    [NonSerialized] private float _cellSize = 1f;
    [NonSerialized] private readonly Dictionary<GameObject, Reading> _readings = new();

    /// <summary>A board as read: its ball, its cells, where each lies on the grid, and the grid's open cells.</summary>
    private sealed class Reading
    {
        public BallController? Ball;
        public GroundPiece[] Pieces = Array.Empty<GroundPiece>();
        public int[] PieceCell = Array.Empty<int>();
        public bool[,]? Open;
        public Vector2 GridMin;
        public float CellSize = 1f;
    }
    [NonSerialized] private float _restingFor;
    [NonSerialized] private bool _announced;

    public override void Start()
    {
        Runtime.Require().Service<AutoplayMemory>().VisitedScenes.Add(SceneManager.GetActiveScene().BuildIndex);
        var manager = BallManager.singleton;
        if (manager is null || !IsAlive(manager)) return;
        foreach (var board in manager.Levels)
        {
            if (!IsAlive(board) || _readings.ContainsKey(board)) continue;
            Use(board);
            // A first plan from the ball's start grows the solver's lists to what this board takes.
            // (The ball stands on the board, so its own place is in the board's space, whatever the board's size now.)
            if (_ball is not null && _pieces.Length > 0 && Grid(_ball.transform.LocalPosition) is var (x, y) && _solver.IndexOf(x, y) is var at and >= 0)
                _solver.Solve(at, 0, _plan);
        }
        _board = null;
        _plan.Clear();
    }

    public override void Update()
    {
        var board = BoardOnShow();
        if (board is null)
        {
            _restingFor = 0f;
            return;
        }
        if (!ReferenceEquals(board, _board)) Use(board);
        var ball = _ball;
        if (ball is null || !IsAlive(ball) || !ball.gameObject.ActiveInHierarchy || ball.isTraveling || (ball.rb?.Velocity.LengthSquared() ?? 0f) > 0.01f)
        {
            _restingFor = 0f;
            return;
        }
        if ((_restingFor += Time.DeltaTime) < PauseSeconds) return;
        _restingFor = 0f;

        int at = CellOf(ball.transform.Position);
        if (at < 0) return;
        if (at != _expected || _step >= _plan.Count)
        {
            _step = 0;
            if (!_solver.Solve(at, Painted(), _plan)) _plan.Clear();
        }
        if (_step >= _plan.Count) return;
        if (!_announced) Log.Info("[Autoplay] painting the board");
        _announced = true;
        var roll = _plan[_step++];
        _expected = _solver.RestAfter(at, roll);
        ball.SetDestination(roll switch
        {
            BoardSolver.Roll.Right => Mathx.Right,
            BoardSolver.Roll.Left => -Mathx.Right,
            BoardSolver.Roll.Up => Mathx.Forward,
            _ => -Mathx.Forward,
        });
    }

    /// <summary>The board the manager shows, once it has grown to its full size.</summary>
    private static GameObject? BoardOnShow()
    {
        var manager = BallManager.singleton;
        if (manager is null || !IsAlive(manager)) return null;
        foreach (var b in manager.Levels)
            if (IsAlive(b) && b.ActiveInHierarchy && b.transform.LocalScale.X > 0.999f) return b;
        return null;
    }

    /// <summary>Turns to <paramref name="board"/>, read when first met, with no plan yet.</summary>
    private void Use(GameObject board)
    {
        if (!_readings.TryGetValue(board, out var reading)) _readings[board] = reading = Read(board);
        _board = board;
        _ball = reading.Ball;
        _pieces = reading.Pieces;
        _pieceCell = reading.PieceCell;
        _gridMin = reading.GridMin;
        _cellSize = reading.CellSize;
        if (reading.Open is not null) _solver.Load(reading.Open);
        _plan.Clear();
        _step = 0;
        _expected = -1;
    }

    /// <summary>Reads a board: its cells as a grid (from their places in the board's own space) and its ball.</summary>
    private Reading Read(GameObject board)
    {
        var reading = new Reading
        {
            // The ball may still be switched off: it shows once the board has grown. The cells are
            // read as they are whether the board shows yet or not.
            Ball = board.GetComponentInChildren<BallController>(includeInactive: true),
            Pieces = board.GetComponentsInChildren<GroundPiece>(includeInactive: true),
        };
        _pieces = reading.Pieces;
        if (_pieces.Length == 0) return reading;
        float minX = float.MaxValue, minZ = float.MaxValue, size = float.MaxValue;
        var first = _pieces[0].transform.LocalPosition;
        foreach (var piece in _pieces)
        {
            var p = piece.transform.LocalPosition;
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            float dx = MathF.Abs(p.X - first.X), dz = MathF.Abs(p.Z - first.Z);
            if (dx > 0.1f) size = MathF.Min(size, dx);
            if (dz > 0.1f) size = MathF.Min(size, dz);
        }
        _cellSize = size == float.MaxValue ? 1f : size;
        // One cell of wall round the grid, as the board has.
        _gridMin = new Vector2(minX - _cellSize, minZ - _cellSize);
        int w = 2, h = 2;
        foreach (var piece in _pieces)
        {
            var (x, y) = Grid(piece.transform.LocalPosition);
            w = Math.Max(w, x + 2);
            h = Math.Max(h, y + 2);
        }
        var open = new bool[w, h];
        foreach (var piece in _pieces)
        {
            var (x, y) = Grid(piece.transform.LocalPosition);
            open[x, y] = true;
        }
        _solver.Load(open);
        var cells = new int[_pieces.Length];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var (x, y) = Grid(_pieces[i].transform.LocalPosition);
            cells[i] = _solver.IndexOf(x, y);
        }
        reading.PieceCell = cells;
        reading.Open = open;
        reading.GridMin = _gridMin;
        reading.CellSize = _cellSize;
        return reading;
    }

    private (int X, int Y) Grid(Vector3 local) =>
        ((int)MathF.Round((local.X - _gridMin.X) / _cellSize), (int)MathF.Round((local.Z - _gridMin.Y) / _cellSize));

    /// <summary>The open cell under a world position, or −1.</summary>
    private int CellOf(Vector3 world)
    {
        if (_board is null || _pieces.Length == 0) return -1;
        var (x, y) = Grid(_board.transform.InverseTransformPoint(world));
        return _solver.IndexOf(x, y);
    }

    /// <summary>The cells painted so far, as the solver's painted set.</summary>
    private ulong Painted()
    {
        ulong mask = 0;
        for (int i = 0; i < _pieces.Length; i++)
            if (_pieceCell[i] >= 0 && IsAlive(_pieces[i]) && _pieces[i].isColored) mask |= 1UL << _pieceCell[i];
        return mask;
    }
}
