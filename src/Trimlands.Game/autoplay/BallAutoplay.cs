using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The built-in player of ball painting (--autoplay): when a board shows, it reads it as a player
/// would (where its cells lie, which are painted, where the ball rests), plans the fewest swipes that
/// clear it with <see cref="BoardSolver"/>, and swipes them one by one, a short pause after each
/// roll. Should the ball rest anywhere but where the plan said, it plans again from there. The board
/// is read and planned once, into buffers it keeps, so the frames in between allocate nothing.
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
    [NonSerialized] private float _restingFor;
    [NonSerialized] private bool _announced;

    public override void Start() => Runtime.Require().Service<AutoplayMemory>().VisitedScenes.Add(SceneManager.GetActiveScene().BuildIndex);

    public override void Update()
    {
        var board = BoardOnShow();
        if (board is null)
        {
            _restingFor = 0f;
            return;
        }
        if (!ReferenceEquals(board, _board)) Read(board);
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

    /// <summary>Reads a board that has just shown: its cells as a grid (from their places in the board's own space) and its ball.</summary>
    private void Read(GameObject board)
    {
        _board = board;
        // The ball may still be switched off: it shows once the board has grown, at about the same moment.
        _ball = board.GetComponentInChildren<BallController>(includeInactive: true);
        _pieces = board.GetComponentsInChildren<GroundPiece>();
        _plan.Clear();
        _step = 0;
        _expected = -1;
        if (_pieces.Length == 0) return;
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
        _pieceCell = new int[_pieces.Length];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var (x, y) = Grid(_pieces[i].transform.LocalPosition);
            _pieceCell[i] = _solver.IndexOf(x, y);
        }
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
