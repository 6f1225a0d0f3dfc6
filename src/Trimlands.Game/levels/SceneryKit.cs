using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// The building steps the level builders share for what stands round the pieces of a ground plan:
/// fences along the zones' sides (the barrier of the later zone's lock where two zones meet), props
/// beyond the sides, woods out to the hills, flowers, and the lawn and water under it all. A prop
/// of ground open from the start is merged into the scenery (<see cref="Backdrop"/>); one of land a
/// lock opens is built under that land's dressing, so it shows with the land.
/// </summary>
public static class SceneryKit
{
    /// <summary>
    /// Fences along <paramref name="zone"/>'s sides, a metre a step: against the outside a fence of
    /// the zone's own (under <paramref name="owner"/>); against a zone opened later the barrier of that
    /// zone's lock (<paramref name="barriers"/>, by the zone's <see cref="GroundZone.Order"/>; gone when
    /// it opens); none against a zone opened earlier (its barrier stood there), none in the
    /// <paramref name="gaps"/> (where a path runs through) and none along the <paramref name="open"/> side.
    /// </summary>
    public static void Fences(IReadOnlyList<GroundZone> zones, GroundZone zone, Transform owner, GameObject?[] barriers,
        IReadOnlyList<(Vector2 Min, Vector2 Max)>? gaps = null, ZoneSide? open = null)
    {
        var corners = new[] { new Vector2(zone.MinX, zone.MinZ), new Vector2(zone.MaxX, zone.MinZ), new Vector2(zone.MaxX, zone.MaxZ), new Vector2(zone.MinX, zone.MaxZ) };
        for (int e = 0; e < 4; e++)
        {
            if (open is { } side && (int)side == e) continue;
            var a = corners[e];
            var b = corners[(e + 1) % 4];
            var along = Vector2.Normalize(b - a);
            var outward = new Vector2(along.Y, -along.X);
            int steps = (int)MathF.Round(Vector2.Distance(a, b));
            Transform? runOwner = null;
            int runStart = 0;
            for (int s = 0; s <= steps; s++)
            {
                Transform? here = null;
                if (s < steps)
                {
                    var p = a + along * (s + 0.5f);
                    var q = p + outward * 0.5f;
                    if (!InGap(gaps, p))
                    {
                        var neighbour = Neighbour(zones, zone, q);
                        if (neighbour.Name is null) here = owner;
                        else if (neighbour.Order > zone.Order) here = barriers[neighbour.Order]!.transform;
                    }
                }
                if (here == runOwner) continue;
                if (runOwner is not null && s > runStart)
                    Props.Fence(zone.Name + " fence", Lift(a + along * runStart), Lift(a + along * s)).transform.SetParent(runOwner, worldPositionStays: true);
                runOwner = here;
                runStart = s;
            }
        }
    }

    private static bool InGap(IReadOnlyList<(Vector2 Min, Vector2 Max)>? gaps, Vector2 p)
    {
        if (gaps is null) return false;
        foreach (var (min, max) in gaps)
            if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y) return true;
        return false;
    }

    private static GroundZone Neighbour(IReadOnlyList<GroundZone> zones, GroundZone zone, Vector2 q)
    {
        foreach (var z in zones)
            if (z != zone && z.Contains(q)) return z;
        return default;
    }

    /// <summary>How the props along a zone's sides are spaced: every <see cref="Step"/> (plus up to <see cref="StepJitter"/>), <see cref="Out"/> (plus up to <see cref="OutJitter"/>) beyond the side, none within <see cref="ClearOfZones"/> of any zone.</summary>
    public readonly record struct EdgeLook(float Step, float StepJitter, float Out, float OutJitter, float ClearOfZones);

    /// <summary>
    /// Props a little way beyond <paramref name="zone"/>'s sides (points drawn from <paramref name="sideSeed"/>),
    /// clear of every zone and of what <paramref name="blocked"/> says: <paramref name="piece"/> picks each from
    /// its place, a random number and its seed (<paramref name="firstSeed"/>, then counting up). Merged into
    /// <paramref name="scenery"/> without an <paramref name="owner"/>, built under it otherwise. Returns how many stand.
    /// </summary>
    public static int AlongSides(GroundZone zone, IReadOnlyList<GroundZone> zones, Transform? owner, List<Backdrop.Piece> scenery, EdgeLook look,
        int sideSeed, int firstSeed, Func<Vector2, float, int, Backdrop.Piece> piece, Func<Vector2, bool>? blocked = null)
    {
        int n = 0;
        foreach (var (p, r) in Backdrop.AlongSides(zone, sideSeed, look.Step, look.StepJitter, look.Out, look.OutJitter))
        {
            if (zones.Any(z => z.Grown(look.ClearOfZones).Contains(p)) || blocked?.Invoke(p) == true) continue;
            Place(piece(p, r, firstSeed + n++), owner, scenery);
        }
        return n;
    }

    /// <summary>A prop merged into <paramref name="scenery"/>, or, with an <paramref name="owner"/>, built under it.</summary>
    public static void Place(Backdrop.Piece piece, Transform? owner, List<Backdrop.Piece> scenery)
    {
        if (owner is null) scenery.Add(piece);
        else Prop(piece).transform.SetParent(owner, worldPositionStays: true);
    }

    /// <summary>A scenery piece built as a prop of its own (trees, bushes and rocks).</summary>
    public static GameObject Prop(Backdrop.Piece piece)
    {
        var at = Lift(piece.At);
        return piece.Kind switch
        {
            Backdrop.Prop.Rock => Props.Rock("Rock", at, piece.Seed, piece.Scale),
            Backdrop.Prop.IceRock => Props.Rock("Ice rock", at, piece.Seed, piece.Scale),
            Backdrop.Prop.Tree => Props.Tree("Tree", at, piece.Seed, pine: false, scale: piece.Scale),
            Backdrop.Prop.Pine => Props.Tree("Tree", at, piece.Seed, pine: true, scale: piece.Scale),
            Backdrop.Prop.Bush => Props.Bush("Bush", at, piece.Seed, piece.Scale),
            Backdrop.Prop.BlossomTree => BlossomTree(at, piece.Seed, piece.Scale),
            _ => throw new ArgumentException($"A {piece.Kind} is scenery only, never a prop of its own", nameof(piece)),
        };
    }

    /// <summary>A tree in blossom: a round crown dotted with pink and white flowers.</summary>
    private static GameObject BlossomTree(Vector3 at, int seed, float scale)
    {
        var tree = Props.Tree("Blossom tree", at, seed, pine: false, scale: scale);
        var rng = new Random(seed);
        for (int i = 0; i < 9; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float h = 1.3f + (float)rng.NextDouble() * 0.9f;
            Props.Flower(tree.transform, new Vector3(MathF.Cos(a) * 0.75f, h, MathF.Sin(a) * 0.75f), i % 3 == 0 ? Palette.FlowerWhite : Palette.FlowerPink, 1.3f, stem: false);
        }
        return tree;
    }

    /// <summary>One ring of woods: scattered over <see cref="Min"/> … <see cref="Max"/> every <see cref="Spacing"/> (moved by up to <see cref="Jitter"/>), drawn from <see cref="Seed"/>, the pieces' seeds counting from <see cref="FirstSeed"/>.</summary>
    public readonly record struct WoodsRing(Vector2 Min, Vector2 Max, float Spacing, float Jitter, int Seed, int FirstSeed);

    /// <summary>
    /// Woods all round the ground plan: the <paramref name="near"/> ring close in, from
    /// <paramref name="clearOf"/> to <paramref name="thinFrom"/> off every zone, and the thinner
    /// <paramref name="far"/> ring beyond, out to the hills; none where <paramref name="blocked"/> says (water).
    /// </summary>
    public static List<Backdrop.Piece> Woods(IReadOnlyList<GroundZone> zones, WoodsRing near, WoodsRing far, float clearOf, float thinFrom,
        Func<Vector2, int, Backdrop.Piece> piece, Func<Vector2, bool>? blocked = null)
    {
        bool Near(Vector2 p, float by) => zones.Any(zone => zone.Grown(by).Contains(p));
        var pieces = new List<Backdrop.Piece>();
        foreach (var (p, i) in Backdrop.Scatter(near.Min, near.Max, near.Spacing, near.Jitter, near.Seed, p => !Near(p, clearOf) && blocked?.Invoke(p) != true && Near(p, thinFrom)))
            pieces.Add(piece(p, near.FirstSeed + i));
        foreach (var (p, i) in Backdrop.Scatter(far.Min, far.Max, far.Spacing, far.Jitter, far.Seed, p => blocked?.Invoke(p) != true && !Near(p, thinFrom)))
            pieces.Add(piece(p, far.FirstSeed + i));
        return pieces;
    }

    /// <summary>
    /// A few clumps of flowers along <paramref name="zone"/>'s sides (they are walked through), drawn
    /// from <paramref name="seed"/>: under <paramref name="owner"/>, or merged into the <paramref name="scenery"/>.
    /// </summary>
    public static void Flowers(GroundZone zone, int seed, Transform? owner, List<Backdrop.Piece> scenery)
    {
        var rng = new Random(seed);
        var colours = new[] { Palette.FlowerPink, Palette.FlowerPurple, Palette.FlowerYellow, Palette.FlowerWhite };
        int clumps = Math.Max(3, (int)(zone.Size.X * zone.Size.Y / 180f));
        for (int c = 0; c < clumps; c++)
        {
            var centre = new Vector2(zone.MinX + 1.2f + (float)rng.NextDouble() * (zone.Size.X - 2.4f), zone.MinZ + 0.8f);
            if (rng.Next(2) == 0) centre.Y = zone.MaxZ - 0.8f;
            var clump = owner is null ? null : new GameObject("Flowers");
            if (clump is not null)
            {
                clump.transform.SetParent(owner, worldPositionStays: false);
                clump.transform.Position = Lift(centre);
            }
            for (int i = 0; i < 4; i++)
            {
                var at = new Vector2((float)rng.NextDouble() * 1.2f - 0.6f, (float)rng.NextDouble() * 0.6f - 0.3f);
                var petals = colours[rng.Next(colours.Length)];
                float size = 0.9f + (float)rng.NextDouble() * 0.4f;
                if (clump is null) scenery.Add(new Backdrop.Piece(centre + at, Backdrop.Prop.Flower, size, c * 4 + i) { Petals = petals });
                else Props.Flower(clump.transform, Lift(at), petals, size);
            }
        }
    }

    /// <summary>
    /// The ground between <paramref name="min"/> and <paramref name="max"/> (x, z) round a hole
    /// (<paramref name="holeMin"/> … <paramref name="holeMax"/>, inside it), as four rectangles: the
    /// strips before and beyond the hole, then those beside it.
    /// </summary>
    public static (Vector2 Min, Vector2 Max)[] Around(Vector2 min, Vector2 max, Vector2 holeMin, Vector2 holeMax) =>
    [
        (new Vector2(min.X, min.Y), new Vector2(max.X, holeMin.Y)), (new Vector2(min.X, holeMax.Y), new Vector2(max.X, max.Y)),
        (new Vector2(min.X, holeMin.Y), new Vector2(holeMin.X, holeMax.Y)), (new Vector2(holeMax.X, holeMin.Y), new Vector2(max.X, holeMax.Y)),
    ];

    /// <summary>
    /// A wood's floor between its trees: ferns, low scrub and stones (no logs, which would pass for
    /// wood to pick up) over <paramref name="zone"/> less a metre at its sides, merged into
    /// <paramref name="dressing"/> (nothing of it collides), clear of the trees by
    /// <paramref name="treeClear"/> and of each of the <paramref name="clear"/> circles.
    /// </summary>
    public static void Undergrowth(Transform dressing, GroundZone zone, IReadOnlyList<Trees> trees, float treeClear, IReadOnlyList<(Vector2 Centre, float Radius)> clear)
    {
        var inside = zone.Grown(-1f);
        bool Clear(Vector2 p) => inside.Contains(p)
            && trees.All(t => Vector2.Distance(Flat(t.transform.Position), p) > treeClear)
            && clear.All(c => Vector2.Distance(c.Centre, p) > c.Radius);
        var pieces = Backdrop.Scatter(inside.Min, inside.Min + inside.Size, 2.3f, 1f, 41, Clear).Select(t =>
        {
            int seed = 900 + t.Index;
            return (seed % 10) switch
            {
                < 5 => new Backdrop.Piece(t.At, Backdrop.Prop.Fern, 0.8f + seed % 4 * 0.12f, seed),
                < 7 => new Backdrop.Piece(t.At, Backdrop.Prop.Scrub, 0.45f + seed % 3 * 0.1f, seed),
                _ => new Backdrop.Piece(t.At, Backdrop.Prop.Rock, 0.35f + seed % 4 * 0.08f, seed),
            };
        });
        // The dressing stands at the wood's centre: the pieces are laid in its own space.
        var centre = Flat(dressing.Position);
        Backdrop.Build(dressing, pieces.Select(p => p with { At = p.At - centre }));
    }

    // ---- lawn and water ----

    /// <summary>A piece of the plain lawn round the play area, <paramref name="min"/> … <paramref name="max"/> (x, z), just below the ground.</summary>
    public static GameObject Lawn(Vector2 min, Vector2 max, Material material, string name = "Outer lawn", float height = -0.04f)
    {
        var lawn = new GameObject(name);
        Parts.Draw(lawn, Meshes.Plane(max.X - min.X, max.Y - min.Y, 1), material);
        lawn.transform.Position = new Vector3((min.X + max.X) / 2f, height, (min.Y + max.Y) / 2f);
        return lawn;
    }

    /// <summary>A stretch of water over <paramref name="min"/> … <paramref name="max"/> (x, z), over its own darker bed at <paramref name="depth"/>.</summary>
    public static void Water(string name, Vector2 min, Vector2 max, float depth, Material bed, Material water)
    {
        var size = max - min;
        var b = new GameObject(name + " bed");
        Parts.Draw(b, Meshes.Plane(size.X, size.Y, 1), bed);
        b.transform.Position = new Vector3((min.X + max.X) / 2f, depth, (min.Y + max.Y) / 2f);
        var w = new GameObject(name);
        Parts.Draw(w, Meshes.Plane(size.X, size.Y, 1), water);
        w.transform.Position = new Vector3((min.X + max.X) / 2f, -0.015f, (min.Y + max.Y) / 2f);
    }

    /// <summary>A sandy bank along a stream, from <paramref name="fromX"/> to <paramref name="toX"/> at <paramref name="z"/>.</summary>
    public static void Bank(float fromX, float toX, float z, Material sand)
    {
        var bank = new GameObject("Bank");
        Parts.Draw(bank, Meshes.Plane(toX - fromX, 0.6f, 1), sand);
        bank.transform.Position = new Vector3((fromX + toX) / 2f, -0.012f, z);
    }

    /// <summary>The colour of a stream's and a lake's bed.</summary>
    public static readonly Color LakeBedColour = Color.Lerp(Palette.WaterDeep, Palette.Rock, 0.25f);
}
