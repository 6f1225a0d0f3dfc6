using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 6, ball painting: a garden table with five boards of rising size and difficulty, each
/// a maze of grass cells inside a hedge, with dead ends, loops and cells that only the right order of
/// swipes reaches. A swipe rolls the ball to the next hedge, clearing the grass of the cells it crosses
/// and painting them in the board's colour; a board all cleared pays 200 coins and the Meadow (scene
/// 1) takes over. The saved "FlowerCutLevel" picks the board, one board a visit, in order.
/// </summary>
public static class BallPaintingLevel
{
    public const int BuildIndex = 6;
    public const string Name = "Ball painting";

    /// <summary>The boards and how they are played, checked when the scene is built.</summary>
    public sealed record BallTable
    {
        public required string Level { get; init; }
        public float CellSize { get; init; } = 1.25f;
        public float BallSpeed { get; init; } = 15f;
        /// <summary>Seconds the cover the scene opens under takes to clear.</summary>
        public float OpenFadeSeconds { get; init; } = 0.3f;
        /// <summary>
        /// Starts empty, which Check rejects, so a usable table has to set it.
        /// </summary>
        public IReadOnlyList<BoardLayout> Boards { get; init; } = [];

        public void Check()
        {
            if (string.IsNullOrWhiteSpace(Level)) throw new LevelTableException("A ball-painting table has no level name");
            // The ball paints what lies within 1 of its centre: a cell must be wide enough that only the one under it does.
            if (!(CellSize >= 1.2f)) throw new LevelTableException($"{Level}: {nameof(CellSize)} must be at least 1.2 (a smaller cell lets the ball paint its neighbours)");
            if (!(BallSpeed > 0f)) throw new LevelTableException($"{Level}: {nameof(BallSpeed)} must be above 0");
            if (!(OpenFadeSeconds >= 0f) || !float.IsFinite(OpenFadeSeconds)) throw new LevelTableException($"{Level}: {nameof(OpenFadeSeconds)} must not be negative");
            if (Boards.Count == 0) throw new LevelTableException($"{Level}: there are no boards");
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var board in Boards)
            {
                if (!names.Add(board.Name)) throw new LevelTableException($"{Level}: board {board.Name}: the name is used by an earlier board");
                board.Check(Level);
            }
        }
    }

    public static readonly BallTable Table = new()
    {
        Level = Name,
        // Each board a little bigger than the last and a few swipes longer to clear (7, 10, 13, 15 and
        // 19 at best), with dead ends to roll into and out of, loops, and cells that only a ball
        // stopped in the right place reaches.
        Boards =
        [
            new("1", ["#######",
                      "#S....#",
                      "#.###.#",
                      "#.#...#",
                      "#.#.###",
                      "#.....#",
                      "#######"], Palette.FlowerPink),
            new("2", ["########",
                      "#....#.#",
                      "#.#S...#",
                      "#.#.##.#",
                      "#......#",
                      "#.#.####",
                      "#......#",
                      "########"], Palette.ShopBlue),
            new("3", ["#########",
                      "#.S.....#",
                      "##.##.#.#",
                      "##.##...#",
                      "#..##.###",
                      "#.......#",
                      "#.###.###",
                      "#.......#",
                      "#########"], Palette.ShopPurple),
            new("4", ["##########",
                      "##...#.#S#",
                      "#..#.#.#.#",
                      "#........#",
                      "#.#..#.#.#",
                      "#.#..#.#.#",
                      "#.#......#",
                      "#.#.##.###",
                      "#.#....###",
                      "##########"], Palette.ShopYellow),
            new("5", ["###########",
                      "#...S.....#",
                      "##.#.#.##.#",
                      "#.........#",
                      "#..#.#.#..#",
                      "##.#.#.#..#",
                      "#....#.#..#",
                      "####.#.#..#",
                      "####.#.#.##",
                      "######...##",
                      "###########"], Palette.ShopRed),
        ],
    };

    /// <summary>What a built ball scene holds, for tests.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required BallManager Manager { get; init; }
        public required IReadOnlyList<GameObject> Boards { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    public static Built BuildParts(BallTable? table = null)
    {
        table ??= Table;
        table.Check();
        var core = LevelKit.AddCore(0, "grass", "Ball painting", "Swipe to roll the ball.\nPaint every cell!");
        RunnerLevel.SideSceneHud(core, Name);

        Garden();
        var boards = table.Boards.Select(b => BoardPrefabs.Board(b, Vector3.Zero, table.CellSize, table.BallSpeed)).ToList();

        var managerGo = new GameObject("BallManager");
        managerGo.SetActive(false);
        managerGo.transform.Position = new Vector3(0, 1f, 0);
        var manager = managerGo.AddComponent<BallManager>();
        manager.Levels = boards;
        managerGo.SetActive(true);

        // The view takes in the biggest board whole, below the instruction at the top of the screen.
        float across = table.Boards.Max(b => Math.Max(b.Width, b.Height)) * table.CellSize;
        var centre = Parts.Pivot(null, "Board centre", new Vector3(0, 0, -0.02f * across));
        var rig = LevelKit.AddCamera(core.Game, centre.transform, new Vector3(0, 1.45f, -0.74f) * across);
        rig.FollowDamping = 0f;

        Instruction(core);
        // The scene opens under the HUD's cover: here it clears at once, so the garden shows while the board grows.
        core.Ui.FadeStart?.GetComponent<Image>()?.TweenAlpha(0f, table.OpenFadeSeconds).SetUnscaled(true);

        if (Runtime.Require().TryService<GameOptions>()?.Autoplay == true) new GameObject("Autoplay").AddComponent<BallAutoplay>();
        return new Built { Core = core, Manager = BallManager.singleton ?? manager, Boards = boards };
    }

    /// <summary>What to do, on a plate at the top of the screen (where a level shows its number), with a hand swiping beside it.</summary>
    private static void Instruction(LevelKit.Core core)
    {
        var plate = Hud.Panel(core.Hud.Canvas.RectTransform, "Instruction", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(640, 64),
            new Color(0.08f, 0.15f, 0.28f, 0.82f));
        var text = PrefabParts.Text(plate, "Text", "Swipe to roll the ball. Clear all the grass!", 27, Color.White, new Vector2(34, 0), new Vector2(540, 56), bold: true);
        text.RaycastTarget = false;
        var hand = PrefabParts.IconImage(plate, "icon/hand", new Vector2(-276, -2), 46);
        hand.RaycastTarget = false;
    }

    /// <summary>The lawn round the table, with trees, bushes and flowers.</summary>
    private static void Garden()
    {
        var lawn = new GameObject("Lawn");
        Parts.Draw(lawn, Meshes.Plane(120, 120, 1), Materials.Define("BallLawn", Color.Lerp(Palette.Grass, Palette.GrassLight, 0.3f)));
        lawn.transform.Position = new Vector3(0, -0.45f, 0);
        // The fixed seed repeats the same garden on every build. The flowers below draw from this
        // generator too, so changing the number of draws in the tree loop moves them as well.
        var rng = new Random(11);
        for (int i = 0; i < 34; i++)
        {
            float a = i / 34f * MathF.Tau;
            // Radius runs from 11 up to 17, and x is stretched by 1.25, so the ring is an ellipse
            // reaching about 21 sideways and 17 in depth.
            float r = 11f + (float)rng.NextDouble() * 6f;
            var p = new Vector3(MathF.Cos(a) * r * 1.25f, -0.45f, MathF.Sin(a) * r);
            if (i % 3 == 0) Props.Bush("Bush", p, i, 1f);
            else Props.Tree("Tree", p, i, pine: i % 4 == 1, scale: 1.3f);
        }
        // Woods behind the garden's ring of trees, and hills past them.
        var scenery = Backdrop.Root();
        // Keeps points outside an ellipse of radius 18.5 with the ring's 1.25 stretch, clear of
        // its outermost trees at 17. For example (20, 10) gives 256 + 100 = 356, above 342.25, and
        // stays. Bush is tested before pine, so index 12 is a bush and index 3 a pine; sizes run
        // from 1.3 to 1.9.
        var woods = Backdrop.Scatter(new Vector2(-44f, -34f), new Vector2(44f, 34f), 5.5f, 2f, 12,
                p => (p.X / 1.25f) * (p.X / 1.25f) + p.Y * p.Y > 18.5f * 18.5f)
            .Select(t => new Backdrop.Piece(t.At, t.Index % 4 == 0 ? Backdrop.Prop.Bush : t.Index % 3 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree,
                1.3f + t.Index * 37 % 7 * 0.1f, 60 + t.Index));
        Backdrop.Build(scenery, woods);
        Backdrop.Hills(scenery, new Vector2(-44f, -34f), new Vector2(44f, 34f), Backdrop.HillLook.Green, seed: 8);
        // Lowers the woods and hills together to the lawn's height.
        scenery.Position = new Vector3(0, -0.45f, 0);
        Backdrop.Finish(scenery);
        var colours = new[] { Palette.FlowerPink, Palette.FlowerYellow, Palette.FlowerWhite, Palette.FlowerPurple };
        for (int i = 0; i < 40; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            // At most 10.7, inside the trees' smallest radius of 11, so the flowers stay between
            // the table and the ring.
            float r = 8.2f + (float)rng.NextDouble() * 2.5f;
            Props.Flower(null, new Vector3(MathF.Cos(a) * r * 1.2f, -0.45f, MathF.Sin(a) * r), colours[i % colours.Length], 1.3f);
        }
    }
}
