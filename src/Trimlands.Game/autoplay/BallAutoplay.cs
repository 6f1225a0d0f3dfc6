using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The built-in player of ball painting (--autoplay): it reads the board on show (its cells, the
/// painted ones and where the ball rests), finds the fewest swipes that paint the rest with
/// <see cref="BoardSolver"/>, and swipes the first of them; after each roll it looks again.
/// </summary>
public sealed class BallAutoplay : MonoBehaviour
{
    /// <summary>A player's pause between swipes, in seconds.</summary>
    public float PauseSeconds = 0.35f;

    [NonSerialized] private float _restingFor;
    [NonSerialized] private bool _announced;

    public override void Start() => Runtime.Require().Service<AutoplayMemory>().VisitedScenes.Add(SceneManager.GetActiveScene().BuildIndex);

    public override void Update()
    {
        var manager = BallManager.singleton;
        if (manager is null || !IsAlive(manager)) return;
        GameObject? board = null;
        foreach (var b in manager.Levels)
            if (IsAlive(b) && b.ActiveInHierarchy && b.transform.LocalScale.X > 0.999f) { board = b; break; }
        var ball = board?.GetComponentInChildren<BallController>();
        if (board is null || ball is null || ball.isTraveling || (ball.rb?.Velocity.LengthSquared() ?? 0f) > 0.01f)
        {
            _restingFor = 0f;
            return;
        }
        if ((_restingFor += Time.DeltaTime) < PauseSeconds) return;
        _restingFor = 0f;
        if (Plan(board, ball) is { } roll)
        {
            if (!_announced) Log.Info("[Autoplay] painting the board");
            _announced = true;
            ball.SetDestination(roll switch
            {
                BoardSolver.Roll.Right => Mathx.Right,
                BoardSolver.Roll.Left => -Mathx.Right,
                BoardSolver.Roll.Up => Mathx.Forward,
                _ => -Mathx.Forward,
            });
        }
    }

    /// <summary>The board as a grid from its cells' places (in the board's own space), and the first swipe of a shortest solution.</summary>
    private static BoardSolver.Roll? Plan(GameObject board, BallController ball)
    {
        var pieces = board.GetComponentsInChildren<GroundPiece>();
        if (pieces.Length == 0) return null;
        var local = pieces.Select(p => p.transform.LocalPosition).ToArray();
        float size = float.MaxValue;
        for (int i = 1; i < local.Length; i++)
        {
            float dx = MathF.Abs(local[i].X - local[0].X), dz = MathF.Abs(local[i].Z - local[0].Z);
            if (dx > 0.1f) size = MathF.Min(size, dx);
            if (dz > 0.1f) size = MathF.Min(size, dz);
        }
        if (size == float.MaxValue) size = 1f;
        float minX = local.Min(p => p.X), minZ = local.Min(p => p.Z);
        (int X, int Y) Grid(Vector3 p) => ((int)MathF.Round((p.X - minX) / size) + 1, (int)MathF.Round((p.Z - minZ) / size) + 1);
        var cells = local.Select(Grid).ToArray();
        var open = new bool[cells.Max(c => c.X) + 2, cells.Max(c => c.Y) + 2];
        foreach (var c in cells) open[c.X, c.Y] = true;
        var painted = cells.Where((_, i) => pieces[i].isColored);
        var at = Grid(board.transform.InverseTransformPoint(ball.transform.Position));
        if (!open[Math.Clamp(at.X, 0, open.GetLength(0) - 1), Math.Clamp(at.Y, 0, open.GetLength(1) - 1)]) return null;
        var rolls = BoardSolver.Solve(open, at, painted);
        return rolls is { Count: > 0 } ? rolls[0] : null;
    }
}
