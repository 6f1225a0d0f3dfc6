using System.Numerics;
using System.Runtime.InteropServices;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Levels;

/// <summary>
/// The scenery past a level's play area, out to where the view ends: woods round the play area and
/// low hills (snowfields and ice cliffs on the Glacier) further out, so that no view ends in bare
/// ground. Scenery never moves and nobody walks into it: it has no colliders, and its props are
/// merged into a few big meshes by cells of ground (one draw for the props of a cell, one for their
/// shadows), all under one <see cref="RenderGroup"/> that the scene walk culls as a group.
/// </summary>
public static class Backdrop
{
    /// <summary>The kinds of scenery prop.</summary>
    public enum Prop { Tree, Pine, Bush, Rock, BlossomTree, SnowPine, IceRock, Scrub, SnowMound, Flower, Fern }

    /// <summary>One prop: where it stands (x, z), what it is, its size and the seed of its look.</summary>
    public readonly record struct Piece(Vector2 At, Prop Kind, float Scale, int Seed)
    {
        /// <summary>The petals' colour of a <see cref="Prop.Flower"/>.</summary>
        public Color Petals { get; init; }
    }

    /// <summary>How a level's hills look: the colour at their feet and at their tops, and whether ice cliffs stand among them.</summary>
    public readonly record struct HillLook(Color Low, Color High, bool IceCliffs = false)
    {
        public static HillLook Green => new(Color.Lerp(Palette.GrassDark, Palette.GrassDeep, 0.5f), Color.Lerp(Palette.Grass, Palette.GrassLight, 0.3f));
        public static HillLook Snow => new(Color.Lerp(Palette.Snow, Palette.IceDeep, 0.35f), Palette.Snow, IceCliffs: true);
    }

    /// <summary>
    /// The root of a level's scenery, culled as one group (call <see cref="Finish"/> once it is
    /// filled). Scenery is laid out in the root's own space, which is the world's while the root
    /// stays at the origin.
    /// </summary>
    public static Transform Root(string name = "Scenery")
    {
        var go = new GameObject(name);
        go.AddComponent<RenderGroup>();
        return go.transform;
    }

    /// <summary>Prepares the group of a root made by <see cref="Root"/> (its members sorted once, before play).</summary>
    public static void Finish(Transform root) => root.gameObject.GetComponent<RenderGroup>()?.Prepare();

    /// <summary>
    /// Points on a grid of <paramref name="spacing"/> over the rectangle, each moved at random by up
    /// to <paramref name="jitter"/>, kept where <paramref name="keep"/> says; with the index of each kept point.
    /// </summary>
    public static List<(Vector2 At, int Index)> Scatter(Vector2 min, Vector2 max, float spacing, float jitter, int seed, Func<Vector2, bool> keep)
    {
        var rng = new Random(seed);
        var points = new List<(Vector2, int)>();
        for (float z = min.Y; z <= max.Y; z += spacing)
            for (float x = min.X; x <= max.X; x += spacing)
            {
                var p = new Vector2(x + ((float)rng.NextDouble() - 0.5f) * 2f * jitter, z + ((float)rng.NextDouble() - 0.5f) * 2f * jitter);
                if (keep(p)) points.Add((p, points.Count));
            }
        return points;
    }

    /// <summary>
    /// Points a little way beyond each side of <paramref name="zone"/>: every <paramref name="step"/>
    /// (plus up to <paramref name="stepJitter"/>) along a side, <paramref name="outFrom"/> (plus up to
    /// <paramref name="outJitter"/>) out from it; with a random number for each, for sizes.
    /// </summary>
    public static List<(Vector2 At, float Random)> AlongSides(GroundZone zone, int seed, float step, float stepJitter, float outFrom, float outJitter)
    {
        var rng = new Random(seed);
        var corners = new[] { new Vector2(zone.MinX, zone.MinZ), new Vector2(zone.MaxX, zone.MinZ), new Vector2(zone.MaxX, zone.MaxZ), new Vector2(zone.MinX, zone.MaxZ) };
        var points = new List<(Vector2, float)>();
        for (int e = 0; e < 4; e++)
        {
            var a = corners[e];
            var b = corners[(e + 1) % 4];
            var along = Vector2.Normalize(b - a);
            var outward = new Vector2(along.Y, -along.X);
            float length = Vector2.Distance(a, b);
            for (float s = 2f + (float)rng.NextDouble() * 3f; s < length - 1f; s += step + (float)rng.NextDouble() * stepJitter)
                points.Add((a + along * s + outward * (outFrom + (float)rng.NextDouble() * outJitter), (float)rng.NextDouble()));
        }
        return points;
    }

    /// <summary>
    /// A ring of hills round the rectangle <paramref name="min"/> … <paramref name="max"/> (the play
    /// area with its woods), in two rows from <paramref name="from"/> beyond its sides outward, where
    /// <paramref name="keep"/> allows (off water, say).
    /// </summary>
    public static void Hills(Transform root, Vector2 min, Vector2 max, HillLook look, int seed, float from = 4f, Func<Vector2, bool>? keep = null)
    {
        var rng = new Random(seed);
        var cells = new Dictionary<(int, int), MeshBuilder>();
        for (int row = 0; row < 2; row++)
        {
            float reach = from + row * 16f;
            var lo = min - new Vector2(reach);
            var hi = max + new Vector2(reach);
            var corners = new[] { lo, new Vector2(hi.X, lo.Y), hi, new Vector2(lo.X, hi.Y) };
            for (int e = 0; e < 4; e++)
            {
                var a = corners[e];
                var c = corners[(e + 1) % 4];
                var along = Vector2.Normalize(c - a);
                var outward = new Vector2(along.Y, -along.X);
                float length = Vector2.Distance(a, c);
                for (float s = (float)rng.NextDouble() * 6f; s < length; s += 11f + (float)rng.NextDouble() * 6f)
                {
                    var p = a + along * s + outward * ((float)rng.NextDouble() * 8f);
                    if (keep is not null && !keep(p)) continue;
                    float size = 1f + row * 0.5f + (float)rng.NextDouble() * 0.6f;
                    bool cliff = look.IceCliffs && rng.Next(3) == 0;
                    var into = Cell(cells, p);
                    if (cliff) IceCliff(into, p, size, rng.Next());
                    else Hill(into, p, size, look, rng.Next());
                }
            }
        }
        foreach (var (key, cell) in cells)
        {
            // The hills' feet are sunk in the ground.
            cell.DropBuried([], Floor);
            Add(root, $"Hills {key.Item1},{key.Item2}", cell, Material);
        }
    }

    /// <summary>
    /// Scrub and stones (snow mounds on ice) over a piece of land still locked, built under
    /// <paramref name="owner"/>: the barrier its lock hides when it opens, so the land shows wild until
    /// then and clear once it is open. Points where <paramref name="keepClear"/> says stay bare.
    /// </summary>
    public static void Overgrow(Transform owner, GroundZone zone, int seed, bool snow = false, Func<Vector2, bool>? keepClear = null)
    {
        var inside = zone.Grown(-1.2f);
        var pieces = Scatter(inside.Min, inside.Min + inside.Size, 3.6f, 1.3f, seed, p => inside.Contains(p) && keepClear?.Invoke(p) != true)
            .Select(t => new Piece(t.At, snow ? t.Index % 4 == 0 ? Prop.IceRock : Prop.SnowMound : t.Index % 5 == 0 ? Prop.Rock : Prop.Scrub,
                0.8f + t.Index * 37 % 5 * 0.12f, seed * 31 + t.Index));
        Build(owner, pieces);
    }

    /// <summary>Builds <paramref name="pieces"/> into merged meshes under <paramref name="root"/>, a pair of meshes (props, shadows) for each cell of ground.</summary>
    public static void Build(Transform root, IEnumerable<Piece> pieces)
    {
        var solid = new Dictionary<(int, int), MeshBuilder>();
        var shade = new Dictionary<(int, int), MeshBuilder>();
        var balls = new List<MeshBuilder.Solid>();
        foreach (var piece in pieces)
        {
            var rng = new Random(piece.Seed * 977 + 3);
            float yaw = (float)rng.NextDouble() * MathF.Tau;
            float scale = piece.Scale * (0.9f + (float)rng.NextDouble() * 0.25f);
            var at = new Vector3(piece.At.X, 0, piece.At.Y);
            var turn = Quaternion.CreateFromAxisAngle(Mathx.Up, yaw);
            var b = Cell(solid, piece.At);
            int first = b.VertexCount;
            balls.Clear();
            float shadow = Shape(b, piece, at, turn, scale, rng, balls);
            // What is sunk in the ground or buried in the prop's other blobs is never seen.
            b.DropBuried(CollectionsMarshal.AsSpan(balls), Floor, first);
            if (shadow <= 0f) continue;
            var s = Cell(shade, piece.At);
            s.Place(at + new Vector3(0, 0.015f, 0), Quaternion.Identity, new Vector3(shadow * scale));
            s.Disc(8, 0, 1f, Mathx.Up);
            s.ResetPlacement();
        }
        foreach (var (key, cell) in solid) Add(root, $"Props {key.Item1},{key.Item2}", cell, Material);
        foreach (var (key, cell) in shade) Add(root, $"Shadows {key.Item1},{key.Item2}", cell, Materials.Shadow);
    }

    /// <summary>Scenery stands on ground at height 0: below this, a face is under it.</summary>
    private const float Floor = -0.04f;

    /// <summary>A blob a few pixels across far off (a blossom, a petal): an octahedron as big as the icosahedron it stands for.</summary>
    private static void Dot(MeshBuilder b, float radius, Vector3 centre) => b.Octahedron(radius * 1.24f, centre);

    /// <summary>The cells scenery is merged by: about what a view takes in across, so most of a far cell is culled whole.</summary>
    private const float CellSize = 28f;

    /// <summary>The one material of scenery: white, the props' colours are their vertices'.</summary>
    internal static Material Material => Materials.Define("Backdrop", Color.White);

    private static MeshBuilder Cell(Dictionary<(int, int), MeshBuilder> cells, Vector2 at)
    {
        var key = ((int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Y / CellSize));
        if (!cells.TryGetValue(key, out var b)) cells[key] = b = new MeshBuilder();
        return b;
    }

    private static void Add(Transform root, string name, MeshBuilder b, Material material)
    {
        if (b.TriangleCount == 0) return;
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        Parts.Draw(go, b.ToMesh(name), material);
    }

    /// <summary>Adds one prop's shape (in world space) and gives the radius of its shadow (0 for none).</summary>
    private static float Shape(MeshBuilder b, Piece piece, Vector3 at, Quaternion turn, float scale, Random rng, List<MeshBuilder.Solid> balls)
    {
        switch (piece.Kind)
        {
            case Prop.Tree:
            case Prop.BlossomTree:
                // Few faces: scenery trees are many, and seen from afar.
                b.Place(at, turn, new Vector3(scale));
                b.Tint = Palette.Wood;
                b.Frustum(5, 0, 0.15f, 1.3f, 0.1f, capBottom: false, capTop: false);
                var leaf = piece.Seed % 3 == 0 ? Palette.LeafDark : Palette.Leaf;
                b.Tint = leaf;
                balls.Add(b.IcosphereSolid(0, 0.85f, new Vector3(0, 1.85f, 0)));
                b.Tint = Color.Lerp(leaf, Palette.LeafDark, 0.3f);
                balls.Add(b.IcosphereSolid(0, 0.55f, new Vector3(0.5f, 1.55f, 0.1f)));
                if (piece.Kind == Prop.BlossomTree)
                    for (int i = 0; i < 6; i++)
                    {
                        float a = i * MathF.Tau / 6f + (float)rng.NextDouble();
                        b.Tint = i % 3 == 0 ? Palette.FlowerWhite : Palette.FlowerPink;
                        Dot(b, 0.13f, new Vector3(MathF.Cos(a) * 0.74f, 1.6f + (float)rng.NextDouble() * 0.7f, MathF.Sin(a) * 0.74f));
                    }
                Reset(b);
                return 1.05f;
            case Prop.Pine:
            case Prop.SnowPine:
                b.Place(at, turn, new Vector3(scale));
                b.Tint = Palette.Wood;
                b.Frustum(5, 0, 0.16f, 0.9f, 0.11f, capBottom: false, capTop: false);
                int first = b.VertexCount;
                b.Tint = piece.Seed % 2 == 0 ? Palette.Pine : Palette.PineDark;
                // No caps: the crown is only ever seen from above.
                b.Frustum(7, 0.7f, 0.8f, 2.1f, 0f, capBottom: false, capTop: false);
                b.Frustum(7, 1.5f, 0.58f, 2.8f, 0f, capBottom: false, capTop: false);
                Reset(b);
                if (piece.Kind == Prop.SnowPine)
                    b.GradeByHeight(first, 0.7f * scale, 2.8f * scale, Palette.PineDark, Palette.Snow);
                return 0.85f;
            case Prop.Bush:
                b.Place(at, turn, new Vector3(scale));
                b.Tint = piece.Seed % 2 == 0 ? Palette.Leaf : Palette.LeafDark;
                balls.Add(b.IcosphereSolid(0, 0.75f, new Vector3(0, 0.35f, 0)));
                balls.Add(b.IcosphereSolid(0, 0.5f, new Vector3(0.55f, 0.25f, 0.1f)));
                Reset(b);
                return 0.95f;
            case Prop.Flower:
                b.Place(at, turn, new Vector3(scale));
                b.Tint = Palette.LeafDark;
                b.Frustum(3, 0, 0.025f, 0.34f, 0.02f, capBottom: false, capTop: false);
                b.Place(at + new Vector3(0, 0.36f * scale, 0), turn, new Vector3(scale, scale * 0.45f, scale));
                b.Tint = piece.Petals;
                Dot(b, 0.13f, Vector3.Zero);
                b.Tint = Palette.FlowerYellow;
                Dot(b, 0.06f, new Vector3(0, 0.1f, 0));
                Reset(b);
                return 0f;
            case Prop.Fern:
            {
                // Fronds leaning out from the middle, each a long leaf bent down toward its tip.
                int fronds = 6 + piece.Seed % 3;
                var green = piece.Seed % 2 == 0 ? Palette.Leaf : Color.Lerp(Palette.Leaf, Palette.GrassDark, 0.5f);
                for (int i = 0; i < fronds; i++)
                {
                    float a = i * MathF.Tau / fronds + (float)rng.NextDouble() * 0.5f;
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    var side = new Vector3(dir.Z, 0, -dir.X) * 0.09f;
                    var mid = dir * 0.3f + new Vector3(0, 0.32f, 0);
                    var tip = dir * 0.62f + new Vector3(0, 0.14f, 0);
                    b.Place(at, turn, new Vector3(scale));
                    b.Tint = Color.Lerp(Palette.GrassDeep, green, 0.6f);
                    b.TriangleFacing(Mathx.Up, Vector3.Zero, mid - side, mid + side);
                    b.Tint = green;
                    b.TriangleFacing(Mathx.Up, mid - side, tip, mid + side);
                }
                Reset(b);
                return 0f;
            }
            case Prop.Scrub:
            case Prop.SnowMound:
                b.Place(at, turn, new Vector3(scale, scale * 0.8f, scale));
                b.Tint = piece.Kind == Prop.SnowMound ? Color.Lerp(Palette.Snow, Palette.IceDeep, 0.15f) : piece.Seed % 2 == 0 ? Palette.LeafDark : Color.Lerp(Palette.Leaf, Palette.GrassDeep, 0.4f);
                b.Icosphere(0, 0.6f, new Vector3(0, 0.25f, 0));
                Reset(b);
                return 0f;
            case Prop.Rock:
            case Prop.IceRock:
                if (piece.Scale < 1.1f)
                {
                    // Small stones: a handful of faces is enough.
                    b.Place(at, turn, new Vector3(scale, scale * 0.6f, scale));
                    b.Tint = piece.Kind == Prop.IceRock ? Color.Lerp(Palette.IceDeep, Palette.Rock, 0.4f) : piece.Seed % 3 == 0 ? Palette.RockDark : Palette.Rock;
                    b.Icosphere(0, 0.5f, new Vector3(0, 0.15f, 0), Bump(piece.Seed, 0.2f));
                    Reset(b);
                    return 0.55f;
                }
                var stone = piece.Kind == Prop.IceRock ? Color.Lerp(Palette.IceDeep, Palette.Rock, 0.4f) : piece.Seed % 3 == 0 ? Palette.RockDark : Palette.Rock;
                float squash = 0.7f + (float)rng.NextDouble() * 0.5f;
                Part(b, Meshes.Rock(piece.Seed % 5), stone, at, turn, new Vector3(scale, scale * squash, scale));
                return 0.6f;
        }
        return 0f;
    }

    private static void Part(MeshBuilder b, Mesh mesh, Color tint, Vector3 at, Quaternion turn, Vector3 scale)
    {
        b.Place(at, turn, scale);
        b.Tint = tint;
        b.Append(mesh);
        Reset(b);
    }

    private static void Reset(MeshBuilder b)
    {
        b.ResetPlacement();
        b.Tint = Color.White;
    }

    /// <summary>A low, lumpy hill, greener (or whiter) toward its top.</summary>
    private static void Hill(MeshBuilder b, Vector2 p, float size, HillLook look, int seed)
    {
        var rng = new Random(seed);
        var scale = new Vector3(9f + (float)rng.NextDouble() * 5f, 3.2f + (float)rng.NextDouble() * 2.8f, 7f + (float)rng.NextDouble() * 4f) * size;
        int first = b.VertexCount;
        b.Place(new Vector3(p.X, -0.6f, p.Y), Quaternion.CreateFromAxisAngle(Mathx.Up, (float)rng.NextDouble() * MathF.Tau), scale);
        b.Icosphere(1, 1f, Vector3.Zero, Bump(seed, 0.18f));
        b.ResetPlacement();
        b.GradeByHeight(first, 0f, scale.Y * 0.9f, look.Low, look.High);
    }

    /// <summary>A steep block of blue ice with snow on its top.</summary>
    private static void IceCliff(MeshBuilder b, Vector2 p, float size, int seed)
    {
        var rng = new Random(seed);
        var scale = new Vector3(4f + (float)rng.NextDouble() * 3f, 6f + (float)rng.NextDouble() * 5f, 3.5f + (float)rng.NextDouble() * 2f) * size;
        int first = b.VertexCount;
        b.Place(new Vector3(p.X, 0, p.Y), Quaternion.CreateFromAxisAngle(Mathx.Up, (float)rng.NextDouble() * MathF.Tau), scale);
        b.Icosphere(0, 1f, new Vector3(0, 0.35f, 0), Bump(seed, 0.3f));
        b.ResetPlacement();
        b.GradeByHeight(first, 0f, scale.Y * 1.2f, Palette.IceDeep, Palette.Snow);
    }

    /// <summary>Pushes a sphere's points in and out by a hash of where they are (the same point moves the same way on every face).</summary>
    private static Func<Vector3, Vector3> Bump(int seed, float amount) => p =>
    {
        int h = seed * 131 + (int)MathF.Round(p.X * 1000f) * 73856093 ^ (int)MathF.Round(p.Y * 1000f) * 19349663 ^ (int)MathF.Round(p.Z * 1000f) * 83492791;
        float bump = 1f - amount + (h & 0xFFFF) / 65535f * amount * 2f;
        var q = p * bump;
        if (q.Y < -0.2f) q.Y = -0.2f;
        return q;
    };
}
