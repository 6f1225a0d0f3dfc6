using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Levels;

namespace Trimlands.Game.Prefabs;

/// <summary>
/// A ball-painting board built from its layout: cells of grass on soil, hedge walls all round and
/// between, and the ball on its start cell as the board's last child (the manager switches it on
/// once the board has grown). The ball clears the grass of each cell it rolls over, and the cell
/// shows the board's trail colour.
/// </summary>
public static class BoardPrefabs
{
    /// <summary>The layer of the cells: the ball's paint test looks only at this layer.</summary>
    public const int CellLayer = 9;
    /// <summary>
    /// Sets the ball's mesh, collider and resting height together. Wall colliders fill their
    /// squares, so a lane is one cell wide and cellSize has to exceed 0.9 for the ball to fit.
    /// </summary>
    public const float BallRadius = 0.45f;

    /// <summary>
    /// One instance shared by the wall blocks and the ball, so both sides of a contact carry the
    /// same zero values.
    /// </summary>
    private static readonly PhysicsMaterial Slippery = new(0f, 0f);

    /// <summary>The puffs of cleared grass that can be in the air at once (a puff lasts about as long as the ball takes to cross a dozen cells).</summary>
    private const int PuffCopies = 12;

    /// <summary>How many spreads of grass the cells take turns with.</summary>
    private const int GrassVariants = 4;

    /// <summary>A cell's place in the board's own space.</summary>
    public static Vector3 CellPosition(BoardLayout layout, int x, int y, float cellSize) =>
        new((x - (layout.Width - 1) / 2f) * cellSize, 0f, (y - (layout.Height - 1) / 2f) * cellSize);

    /// <summary>The board, inactive, at <paramref name="centre"/>.</summary>
    public static GameObject Board(BoardLayout layout, Vector3 centre, float cellSize, float ballSpeed)
    {
        var board = new GameObject("Board " + layout.Name);
        board.SetActive(false);
        board.transform.Position = centre;
        board.AddComponent<BoardPop>();
        var t = board.transform;
        var tile = Meshes.RoundedBox(new Vector3(cellSize - 0.06f, 0.14f, cellSize - 0.06f), 0.05f);
        var paintMesh = Meshes.RoundedBox(new Vector3(cellSize - 0.12f, 0.04f, cellSize - 0.12f), 0.04f);
        var cellMat = Materials.Define("BoardSoil", Color.Lerp(Palette.Soil, Palette.GrassDeep, 0.6f));
        var paintMat = Materials.Solid(layout.Trail);
        var wallMat = Materials.Get("Leaf");
        var wallTop = Materials.Get("LeafDark");
        var wall = Meshes.RoundedBox(new Vector3(cellSize, 0.8f, cellSize), 0.12f);
        var grassMat = Materials.Define("BoardGrass", Color.Lerp(Palette.Grass, Palette.GrassLight, 0.35f));

        Parts.Add(t, "Base", Meshes.RoundedBox(new Vector3(layout.Width * cellSize + 0.4f, 0.3f, layout.Height * cellSize + 0.4f), 0.15f),
            Materials.Get("WoodDark"), new Vector3(0, -0.28f, 0));
        for (int y = 0; y < layout.Height; y++)
            for (int x = 0; x < layout.Width; x++)
            {
                var at = CellPosition(layout, x, y, cellSize);
                if (!layout.IsCell(x, y))
                {
                    var block = Parts.Add(t, "Wall", wall, (x + y) % 2 == 0 ? wallMat : wallTop, at + new Vector3(0, 0.4f, 0));
                    var box = block.AddComponent<BoxCollider>();
                    box.Size = new Vector3(cellSize, 1.6f, cellSize);
                    box.Center = new Vector3(0, 0.2f, 0);
                    box.Material = Slippery;
                    continue;
                }
                var cell = Parts.Add(t, "Cell", tile, cellMat, at + new Vector3(0, -0.07f, 0));
                cell.Layer = CellLayer;
                var trigger = cell.AddComponent<BoxCollider>();
                trigger.IsTrigger = true;
                trigger.Size = new Vector3(0.3f, 0.1f, 0.3f);
                var paint = Parts.Add(cell.transform, "Paint", paintMesh, paintMat, new Vector3(0, 0.075f, 0));
                paint.SetActive(false);
                var piece = cell.AddComponent<GroundPiece>();
                piece.Paint = paint;
                // Grass on every cell but the ball's own, which it clears as it settles.
                if (layout.At(x, y) == 'S') continue;
                var clump = Meshes.GrassClump(cellSize - 0.1f, (x * 7 + y * 13) % GrassVariants);
                var grass = Parts.Add(t, "Grass", clump, grassMat, at + new Vector3(0, 0.01f, 0), Parts.Euler(0, (x * 3 + y) % 4 * 90f, 0));
                grass.Tag = Tags.Grass;
                grass.Layer = Physics.IgnoreRaycastLayer;
                if (grass.GetComponent<MeshRenderer>() is { } look)
                {
                    look.Instanced = true;
                    look.Sway = true;
                }
                var touch = grass.AddComponent<BoxCollider>();
                touch.IsTrigger = true;
                touch.Size = new Vector3(0.25f, 0.6f, 0.25f);
                touch.Center = new Vector3(0, 0.3f, 0);
                piece.Grass = grass.transform;
            }

        // The ball goes last: the manager shows it once the board has grown.
        var (sx, sy) = layout.Start;
        var ballGo = new GameObject("Ball") { Layer = Physics.IgnoreRaycastLayer };
        ballGo.SetActive(false);
        ballGo.transform.SetParent(t, false);
        ballGo.transform.LocalPosition = CellPosition(layout, sx, sy, cellSize) + new Vector3(0, BallRadius + 0.02f, 0);
        Parts.Add(ballGo.transform, "Look", Meshes.Sphere(2, BallRadius), Materials.Solid(layout.Trail), Vector3.Zero);
        Parts.Add(ballGo.transform, "Shine", Meshes.Sphere(1, 0.11f), Materials.Define("BallShine", Color.White, unlit: true), new Vector3(-0.16f, 0.22f, -0.18f));
        Parts.GroundShadow(ballGo.transform, 0.42f).transform.LocalPosition = new Vector3(0, -BallRadius + 0.01f, 0);
        var sphere = ballGo.AddComponent<SphereCollider>();
        sphere.Radius = BallRadius;
        sphere.Material = Slippery;
        var rb = ballGo.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var puffGo = Parts.Pivot(ballGo.transform, "TuftPuff", new Vector3(0, -0.2f, 0));
        puffGo.SetActive(false);
        var puff = puffGo.AddComponent<ParticleSystem>();
        puff.Count = 14;
        puff.Lifetime = 0.6f;
        puff.StartSpeed = 3f;
        puff.Spread = 70f;
        puff.Gravity = 8f;
        puff.StartSize = 0.1f;
        puff.EndSize = 0.03f;
        puff.FadeOut = false;
        puff.SharedMaterial = Materials.Effect;
        puff.Material?.SetColor("_EmisColor", Palette.GrassDark);
        puffGo.AddComponent<DisableAfterTime>().lifeTime = 1f;
        var ball = ballGo.AddComponent<BallController>();
        // The puff's copies, made with the board rather than when the ball first shows.
        ball.Puffs = new GameObject[PuffCopies];
        for (int k = 0; k < PuffCopies; k++) ball.Puffs[k] = EngineObject.Instantiate(puffGo, ballGo.transform);
        ball.rb = rb;
        ball.speed = ballSpeed;
        ball.solveColor = layout.Trail;
        ball.ParticleColor = puff;
        ball.lm = 1 << CellLayer;
        return board;
    }
}
