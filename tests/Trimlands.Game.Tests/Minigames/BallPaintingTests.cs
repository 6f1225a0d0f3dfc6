/*
 * Tests the ball-painting minigame: choosing the board from the saved counter, rolling the ball by
 * swipes, completing a board for 200 coins and returning to the meadow scene. BallScene loads the
 * real scene over in-memory preferences and turns swipes into pointer events, while BoardSolver
 * works out the swipes that clear a layout, so its answers can be played on the real ball. Other
 * tests check the layouts themselves and that a bad one stops the build. BallScene looks up its
 * board, ball and cells afresh through the board on show, so they follow it when the next one
 * appears.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Minigames;

/// <summary>The ball scene as built, on the test clock; swipes are made with the pointer, as a player's.</summary>
internal sealed class BallScene : IDisposable
{
    public readonly TestRuntime Rt;
    public readonly MemoryPreferences Prefs;

    /// <summary>
    /// A null counter leaves the key unset, as on a fresh install. The preferences are filled
    /// before the load because the scene picks its board from them, and the 0.4 s lets it settle.
    /// </summary>
    public BallScene(int? counter = null, int coins = 0)
    {
        Prefs = new MemoryPreferences();
        if (counter is int c) Prefs.SetInt("FlowerCutLevel", c);
        Prefs.SetInt("CoinsValue", coins);
        Rt = TestGame.Load(BallPaintingLevel.BuildIndex, preferences: Prefs);
        Rt.Advance(0.4f);
    }

    public BallManager Manager => BallManager.singleton!;

    /// <summary>The index of the one board on show (−1 when none or more than one is).</summary>
    public int Shown
    {
        get
        {
            var active = Manager.Levels.Select((b, i) => (b, i)).Where(p => p.b.ActiveSelf).ToList();
            return active.Count == 1 ? active[0].i : -1;
        }
    }

    /// <summary>
    /// Needs exactly one board on show: Shown is −1 otherwise, which is no valid index.
    /// </summary>
    public GameObject Board => Manager.Levels[Shown];
    public BallController Ball => Board.GetComponentInChildren<BallController>()!;
    public List<GroundPiece> Cells => Board.GetComponentsInChildren<GroundPiece>().ToList();

    /// <summary>A swipe of <paramref name="drag"/> pixels from the middle of the screen, held a few frames, then the ball rolls to rest.</summary>
    public void Swipe(Vector2 drag, bool waitForRest = true)
    {
        var from = new Vector2(640, 360);
        Rt.PointerDown(from);
        Rt.Frames(3);
        Rt.PointerMove(from + drag);
        Rt.Frames(3);
        Rt.PointerUp();
        Rt.Frames(2);
        // At rest means no roll under way and a speed below 0.01 (its square below 1e-4). Callers
        // skip the wait on the last swipe of a board, when completion moves on to the next one and
        // Ball would no longer mean the ball that rolled.
        if (waitForRest) Rt.RunUntil(() => !Ball.isTraveling && Ball.rb!.Velocity.LengthSquared() < 1e-4f, maxSeconds: 5f);
    }

    /// <summary>
    /// Pointer y grows upward, so Up is +80. A drag of 80 pixels is well past the 8 that are shown
    /// below to start a roll.
    /// </summary>
    public static Vector2 DragFor(BoardSolver.Roll roll) => roll switch
    {
        BoardSolver.Roll.Right => new Vector2(80, 0),
        BoardSolver.Roll.Left => new Vector2(-80, 0),
        BoardSolver.Roll.Up => new Vector2(0, 80),
        _ => new Vector2(0, -80),
    };

    public void PaintAll()
    {
        foreach (var cell in Cells.Where(c => !c.isColored)) cell.Colored(Color.White);
    }

    public void Dispose() => Rt.Dispose();
}

public sealed class BallPaintingTests
{
    /// <summary>
    /// Values of the saved counter, which count from 1: board n is Boards[n − 1].
    /// </summary>
    public static TheoryData<int> Boards => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_board_is_solvable_and_its_solution_swiped_with_the_real_ball_paints_it_and_pays_out(int board)
    {
        var layout = BallPaintingLevel.Table.Boards[board - 1];
        var rolls = BoardSolver.Solve(layout.Open(), layout.Start);
        Assert.NotNull(rolls);

        using var s = new BallScene(counter: board);
        Assert.Equal(board - 1, s.Shown);
        Assert.True(s.Ball.gameObject.ActiveInHierarchy);
        int cells = s.Cells.Count;
        for (int k = 0; k < rolls!.Count; k++)
        {
            // The counter must stand still before each swipe, so the board is not completed until
            // the last one.
            Assert.Equal(board, s.Prefs.GetInt("FlowerCutLevel"));
            s.Swipe(BallScene.DragFor(rolls[k]), waitForRest: k < rolls.Count - 1);
        }
        s.Rt.RunUntil(() => s.Prefs.GetInt("FlowerCutLevel") == board + 1, maxSeconds: 2f);
        Assert.Equal(200, s.Prefs.GetInt("CoinsValue"));
        Assert.Contains("Level Complete", s.Rt.Log.Lines);
        Assert.True(cells > 10);
        s.Rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == MeadowLevel.BuildIndex, maxSeconds: 1.5f);
        s.Rt.Frame();
        // The reward must survive the change of scene: the meadow's GameManager holds the 200 as
        // well.
        Assert.Equal(200, GameManager.Instance!.Coins);
    }

    [Fact]
    public void From_a_fresh_install_the_boards_come_in_order_one_a_visit_and_a_second_visit_in_the_same_run_completes()
    {
        using var s = new BallScene();
        Assert.Equal(0, s.Shown);
        Assert.False(s.Prefs.HasKey("FlowerCutLevel"));
        var keeper = s.Manager;

        s.PaintAll();
        // No counter was saved, so the first completion counts from 1 and writes 2.
        Assert.Equal(2, s.Prefs.GetInt("FlowerCutLevel"));
        s.Rt.Advance(0.3f);
        Assert.Equal(1, s.Shown); // the next board shows through the fade
        s.Rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == MeadowLevel.BuildIndex, maxSeconds: 1.5f);
        // The manager outlives its scene among the persistent roots, so a second load must reuse
        // it rather than leave two. Its list of cells has to be refilled, as those of the first
        // visit went with their scene.
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.Contains(keeper.gameObject, s.Rt.Runtime.Scenes.Persistent.Roots);

        // Back in the ball scene: the same manager sets up this visit's boards, the second one.
        s.Rt.Runtime.Scenes.LoadNow(BallPaintingLevel.BuildIndex);
        s.Rt.Advance(0.4f);
        Assert.Same(keeper, BallManager.singleton);
        Assert.Single(EngineObject.FindObjectsOfType<BallManager>());
        Assert.Equal(1, s.Shown);
        Assert.All(keeper.allGroundPieces, p => Assert.True(EngineObject.IsAlive(p)));
        s.PaintAll();
        Assert.Equal(3, s.Prefs.GetInt("FlowerCutLevel"));
        Assert.Equal(400, s.Prefs.GetInt("CoinsValue"));
        s.Rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == MeadowLevel.BuildIndex, maxSeconds: 1.5f);
    }

    /// <summary>
    /// Counter 5 shows index 4, that is counter − 1. The later cases fit the remainder by 5: 6
    /// gives 1, 7 gives 2 and 10 gives 0, so the count does not go back to the first board right
    /// after the fifth.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(10, 0)]
    public void The_saved_counter_picks_the_board(int counter, int index)
    {
        using var s = new BallScene(counter);
        Assert.Equal(index, s.Shown);
        Assert.Equal(Vector3.One, s.Board.transform.LocalScale);
        Assert.True(s.Ball.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_reward_goes_through_the_live_game_state_so_a_later_coin_is_not_lost()
    {
        using var s = new BallScene(coins: 50);
        var gm = GameManager.Instance!;
        Assert.Equal(50, gm.Coins);
        s.PaintAll();
        // A reward written to the preferences alone would leave the live count at 50, and the next
        // coin would then save 55; through the live state it is 50 + 200 + 5 = 255.
        Assert.Equal(250, gm.Coins);
        gm.AddingCoin(5);
        Assert.Equal(255, s.Prefs.GetInt("CoinsValue"));
        Assert.Equal("255", gm.CoinText!.Content);
    }

    [Fact]
    public void A_board_completes_only_while_a_board_is_on_show_and_an_empty_set_of_cells_completes_on_the_first_paint()
    {
        using var s = new BallScene();
        var cells = s.Cells;
        // Setting isColored directly skips Colored, so no completion check runs for these cells;
        // with every board hidden, the paint that follows must then complete nothing.
        foreach (var cell in cells.Skip(1)) cell.isColored = true;
        foreach (var board in s.Manager.Levels) board.SetActive(false);
        cells[0].Colored(Color.White);
        Assert.Equal(0, s.Manager.tmemp);
        Assert.False(s.Prefs.HasKey("FlowerCutLevel"));

        s.Manager.Levels[0].SetActive(true);
        // With no cells in the list nothing is left unpainted, so the check passes and the board
        // completes: tmemp goes from 0 to 1 and the counter is saved as 2.
        s.Manager.allGroundPieces.Clear();
        s.Manager.CheckComplete();
        Assert.Equal(1, s.Manager.tmemp);
        Assert.Equal(2, s.Prefs.GetInt("FlowerCutLevel"));
    }

    [Fact]
    public void A_swipe_rolls_the_ball_to_the_cell_before_the_wall_painting_the_way_and_shrinking_the_tufts_it_meets()
    {
        using var s = new BallScene();
        var ball = s.Ball;
        var start = ball.transform.Position;
        var tuft = s.Board.GetComponentsInChildren<Transform>().First(t => t.gameObject.CompareTag(Tags.Grass) && MathF.Abs(t.Position.Z - start.Z) < 0.1f);

        // 7 pixels (49 px²) is no swipe; a diagonal is none either.
        s.Swipe(new Vector2(7, 0));
        Assert.Equal(start, ball.transform.Position);
        s.Swipe(new Vector2(40, 40));
        Assert.Equal(start, ball.transform.Position);
        Assert.Equal(1, s.Cells.Count(c => c.isColored));

        // A slow drag adds up from its first sample: 7 pixels, held, then one more.
        s.Rt.PointerDown(new Vector2(300, 300));
        s.Rt.Frames(3);
        s.Rt.PointerMove(new Vector2(307, 300));
        s.Rt.Frames(3);
        Assert.False(ball.isTraveling);
        // Measured from the start the drag is now 8 pixels, 64 px², and counts; measured from the
        // last sample it would be 1 pixel and never add up.
        s.Rt.PointerMove(new Vector2(308, 300));
        s.Rt.RunUntil(() => ball.isTraveling, maxSeconds: 0.2f);
        s.Rt.PointerUp();
        s.Rt.RunUntil(() => !ball.isTraveling && ball.rb!.Velocity.LengthSquared() < 1e-4f, maxSeconds: 5f);

        // Board 1's top row: four cells to the right, every one painted, the tuft on the way shrunk away.
        float cell = BallPaintingLevel.Table.CellSize;
        Assert.InRange(ball.transform.Position.X - start.X, 4 * cell - 0.3f, 4 * cell + 0.3f);
        Assert.Equal(start.Z, ball.transform.Position.Z, 2);
        Assert.Equal(5, s.Cells.Count(c => c.isColored));
        Assert.Equal(0f, tuft.LocalScale.X, 3);
        Assert.Contains(ball.GetComponentsInChildren<ParticleSystem>(includeInactive: true), p => p.gameObject.ActiveSelf);

        // Into the wall it already touches: it stays, and swipes are read again straight after.
        s.Swipe(new Vector2(90, 0));
        Assert.False(ball.isTraveling);
        s.Swipe(new Vector2(0, -90));
        // Downward swipes roll toward −z; from where the top row ended the ball stops two cells
        // on.
        Assert.InRange(ball.transform.Position.Z, start.Z - 2 * cell - 0.3f, start.Z - 2 * cell + 0.3f);
    }

    [Fact]
    public void A_roll_that_meets_no_wall_is_refused_the_ball_stays_and_the_next_swipe_still_counts()
    {
        using var rt = new TestRuntime();
        // On the layer raycasts ignore, so a ray cast from the ball to look for a wall does not
        // hit its own collider.
        var go = new GameObject("Ball") { Layer = Physics.IgnoreRaycastLayer };
        go.transform.Position = new Vector3(0, 0.5f, 0);
        go.AddComponent<SphereCollider>().Radius = BoardPrefabs.BallRadius;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var ball = go.AddComponent<BallController>();
        ball.rb = rb;
        rt.Frame();

        ball.SetDestination(Mathx.Right);
        Assert.False(ball.isTraveling);
        rt.Advance(1f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(0f, go.transform.Position.X);

        var wall = new GameObject("Wall");
        wall.transform.Position = new Vector3(0, 0.5f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
        rt.Frame();
        rt.PointerDown(new Vector2(100, 100));
        rt.Frames(3);
        rt.PointerMove(new Vector2(100, 200));
        rt.Frames(3);
        rt.PointerUp();
        Assert.True(ball.isTraveling || go.transform.Position.Z > 0.5f);
        rt.Advance(1f);
        Assert.False(ball.isTraveling);
        // The wall is centred at z = 6 and 1 deep, so its near face is at 5.5 and the ball's
        // centre stops one radius before it.
        Assert.InRange(go.transform.Position.Z, 5.5f - BoardPrefabs.BallRadius - 0.05f, 5.5f - BoardPrefabs.BallRadius + 0.05f);
    }

    /// <summary>
    /// In the rows # is a wall, . an open cell and S the start; the expected messages count rows
    /// from 1.
    /// </summary>
    public static TheoryData<string[], string> BadBoards => new()
    {
        { ["#####", "#S...", "#####"], "Ball painting: board bad: its first and last columns must be walls" },
        { ["#####", "#S.S#", "#####"], "Ball painting: board bad: it has 2 start cells instead of one" },
        { ["#####", "#S..#", "###"], "Ball painting: board bad: row 3 is 3 long, the first is 5" },
        { ["#####", "#S.g#", "#####"], "Ball painting: board bad: row 2 holds 'g'" },
        { ["#######", "#S....#", "#.###.#", "#.....#", "#.#.#.#", "#.....#", "#######"], "Ball painting: board bad: no sequence of swipes clears every cell" },
        // Down, up, right, left clears it; a first swipe sideways never lets the ball stop over the pit again.
        { ["#####", "#####", "#.S.#", "##.##", "#####"], "Ball painting: board bad: a swipe can leave the ball where it never gets back to its start" },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public void A_board_that_is_open_at_an_edge_or_cannot_be_finished_stops_the_build(string[] rows, string message)
    {
        using var rt = TestGame.Start();
        var table = BallPaintingLevel.Table with { Boards = [.. BallPaintingLevel.Table.Boards, new BoardLayout("bad", rows, Color.White)] };
        var e = Assert.Throws<LevelTableException>(() => BallPaintingLevel.BuildParts(table));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Every board the counter can show, solved by search over the swipes: each can be cleared, none by
    /// swiping only one or two ways, none strands the ball, and each is bigger and takes more swipes
    /// than the one before, with dead ends and loops in its corridors.
    /// </summary>
    [Fact]
    public void Every_board_is_a_puzzle_solvable_by_search_growing_board_by_board()
    {
        var boards = BallPaintingLevel.Table.Boards;
        Assert.Equal(5, boards.Count);
        var solver = new BoardSolver();
        var plan = new List<BoardSolver.Roll>();
        int cellsBefore = 0, swipesBefore = 0;
        foreach (var board in boards)
        {
            solver.Load(board.Open());
            int start = solver.IndexOf(board.Start.X, board.Start.Y);
            Assert.True(solver.Solve(start, 0, plan), $"board {board.Name} cannot be cleared");
            Assert.True(solver.NeverStuck(start), $"board {board.Name} can strand the ball");
            var rolls = Enum.GetValues<BoardSolver.Roll>();
            // Pairs with a equal to b are included, which covers swiping a single way. Each
            // attempt gets its own list, leaving plan with the full solution whose length is
            // compared below.
            foreach (var a in rolls)
                foreach (var b in rolls)
                    Assert.False(solver.Solve(start, 0, new List<BoardSolver.Roll>(), BoardSolver.Only(a, b)), $"board {board.Name} is cleared swiping only {a} and {b}");
            Assert.True(board.CellCount > cellsBefore, $"board {board.Name} is no bigger than the one before");
            Assert.True(plan.Count > swipesBefore, $"board {board.Name} takes {plan.Count} swipes, no more than the one before");
            var (deadEnds, loops) = Corridors(board);
            Assert.True(deadEnds >= 1 && loops >= 1, $"board {board.Name} has {deadEnds} dead ends and {loops} loops");
            (cellsBefore, swipesBefore) = (board.CellCount, plan.Count);
        }
        // After the loop this holds the last board's count, so the longest solution must take 15
        // to 30 swipes.
        Assert.InRange(swipesBefore, 15, 30);
    }

    /// <summary>Cells with a single open neighbour, and loops of the corridors (not counting the small loop round a 2 × 2 square of cells).</summary>
    private static (int DeadEnds, int Loops) Corridors(BoardLayout board)
    {
        int dead = 0, links = 0, squares = 0;
        // False outside the board, so neighbours can be asked for at the edges without a separate
        // bounds check.
        bool Open(int x, int y) => x >= 0 && y >= 0 && x < board.Width && y < board.Height && board.IsCell(x, y);
        for (int y = 0; y < board.Height; y++)
            for (int x = 0; x < board.Width; x++)
            {
                if (!Open(x, y)) continue;
                int n = (Open(x + 1, y) ? 1 : 0) + (Open(x - 1, y) ? 1 : 0) + (Open(x, y + 1) ? 1 : 0) + (Open(x, y - 1) ? 1 : 0);
                if (n == 1) dead++;
                // Only the neighbours at x + 1 and y + 1 are counted, so each link between two
                // cells is counted once.
                links += (Open(x + 1, y) ? 1 : 0) + (Open(x, y + 1) ? 1 : 0);
                if (Open(x + 1, y) && Open(x, y + 1) && Open(x + 1, y + 1)) squares++;
            }
        // In a connected board, links − cells + 1 is the number of independent loops. A ring of 8
        // cells round one wall gives 8 − 8 + 1 − 0 = 1; a lone 2 × 2 square gives 4 − 4 + 1 − 1 =
        // 0.
        return (dead, links - board.CellCount + 1 - squares);
    }

    [Fact]
    public void Every_cell_of_a_board_but_the_balls_own_starts_under_grass_that_the_ball_clears()
    {
        using var s = new BallScene(counter: 2);
        var grass = s.Board.GetComponentsInChildren<Transform>().Where(t => t.gameObject.CompareTag(Tags.Grass)).ToList();
        var cells = s.Cells;
        // The ball's own cell starts painted and bare, hence one tuft fewer than cells.
        Assert.Equal(cells.Count - 1, grass.Count);
        foreach (var cell in cells)
        {
            bool covered = grass.Any(g => Vector3.Distance(g.Position, cell.transform.Position) < 0.3f);
            Assert.Equal(!cell.isColored, covered);
        }
        // Counter 2 shows Boards[1], so this solution belongs to the board on show.
        var rolls = BallPaintingLevel.Table.Boards[1].Solution()!;
        for (int k = 0; k < rolls.Count; k++) s.Swipe(BallScene.DragFor(rolls[k]), waitForRest: k < rolls.Count - 1);
        s.Rt.RunUntil(() => s.Prefs.GetInt("FlowerCutLevel") == 3, maxSeconds: 2f);
        s.Rt.Advance(0.15f);
        Assert.All(grass, g => Assert.Equal(0f, g.LocalScale.X, 3));
    }

    [Fact]
    public void The_solver_finds_the_fewest_swipes_and_knows_an_unfinishable_board()
    {
        // Cells are (x, y) with y counted from the bottom row up, so the start S is (1, 5). The
        // half-painted case below has the top row and (5, 4) done with the ball at (5, 3), leaving
        // left, down and right: 3 swipes.
        var snake = new BoardLayout("snake", ["#######", "#S....#", "#####.#", "#.....#", "#.#####", "#.....#", "#######"], Color.White);
        Assert.Equal(
            new[] { BoardSolver.Roll.Right, BoardSolver.Roll.Down, BoardSolver.Roll.Left, BoardSolver.Roll.Down, BoardSolver.Roll.Right },
            BoardSolver.Solve(snake.Open(), snake.Start));
        // Half painted already, from where the ball rests now.
        Assert.Equal(3, BoardSolver.Solve(snake.Open(), (5, 3), [(1, 5), (2, 5), (3, 5), (4, 5), (5, 5), (5, 4)])!.Count);
        // A plus of five cells. From the arm end (2, 1) the ball slides past the centre to (2, 3)
        // and back, and sideways it is walled in, so (1, 2) and (3, 2) are never reached.
        var cross = new bool[5, 5];
        for (int i = 1; i < 4; i++) { cross[2, i] = true; cross[i, 2] = true; }
        Assert.Null(BoardSolver.Solve(cross, (2, 1)));
    }
}
