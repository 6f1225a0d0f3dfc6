using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;
using Zone = Trimlands.Game.Levels.GroundZone;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 1, the Meadow (the grass level). The painted meadow in the middle is mown from the
/// start; the ice-cream shop buys the load, the market stall trades it at better rates, and the
/// upgrade shop sells bigger carts. Seven locks open the rest, in the order the camera tour shows
/// them: the east field (paid with grass), the west field, the bridge over the stream to a landing,
/// the orchard beyond it (grass), the hill field beside it (grass), the garden gate in the hedge to
/// the lake shore, and the dock, where the sailing boat waits: boarding it wins the level.
/// <para>
/// Load comes in at about 4.6 a second while mowing fresh grass (one unit per cut, a cut counted
/// every 0.2 seconds) and sells at a coin for ten, so the prices below let a new player open the
/// first lock within half a minute and reach the boat in about ten to fifteen minutes, with the
/// cutter upgrades bought on the way.
/// </para>
/// </summary>
public static partial class MeadowLevel
{
    public const int BuildIndex = 1;
    public const string Name = "Meadow";
    public const float GroundSize = 64f;

    /// <summary>Water: the stream between the meadow and the landing, and the lake north of the shore.</summary>
    private const float StreamMinZ = 32f, StreamMaxZ = 37f, LakeZ = 77f;

    /// <summary>The land the dock's lock opens (the dock with the boat; it has no zone of grass).</summary>
    public const string DockLand = "Dock";

    /// <summary>The door in the hedge that opens with its lock.</summary>
    public const string GateDoor = "Gate";

    /// <summary>
    /// The Meadow's tunables. The cutter: the coin price of each step (the last is never charged) and
    /// the cart's capacity. The locks in the order they are meant to open (and the tour shows them):
    /// where each stands, what it costs, the land it reveals, the coins it pays back and the stage of
    /// the progress panel it completes.
    /// </summary>
    public static readonly LevelTable Table = new()
    {
        Level = Name,
        CutterPrices = [8, 15, 24, 36, 0],
        CutterCapacities = [120, 180, 240, 300, 360],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        Locks =
        [
            new("Meadow_East", LockSpot.At(29f, 0f), LockCurrency.Load, 40, "East field") { Bonus = 5 },
            new("Meadow_West", LockSpot.At(-29f, 6f), LockCurrency.Coins, 10, "West field") { Stage = StageHook.Stage1 },
            new("Meadow_Bridge", LockSpot.OnPath(StreamMinZ - 2.6f, pathAt: StreamMinZ), LockCurrency.Coins, 20, "Landing") { IsBridge = true },
            new("Meadow_Orchard", LockSpot.OnPath(40f, pathAt: 40f), LockCurrency.Load, 120, "Orchard") { Bonus = 8, Stage = StageHook.Stage2 },
            new("Meadow_Hill", LockSpot.At(23f, 58f), LockCurrency.Load, 160, "Hill field") { Bonus = 10 },
            new("Meadow_Gate", LockSpot.OnPath(64f, pathAt: 67f), LockCurrency.Coins, 30, "Lake shore") { Stage = StageHook.Stage3, Opens = GateDoor },
            new("Meadow_Dock", LockSpot.OnPath(LakeZ - 3.5f, pathAt: LakeZ), LockCurrency.Coins, 40, DockLand) { Stage = StageHook.Final },
        ],
    };

    /// <summary>What a built Meadow holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required LevelKit.PlayerParts Player { get; init; }
        /// <summary>The starting meadow's ground (its grass patches).</summary>
        public required GameObject Ground { get; init; }
        /// <summary>The way out: the sailing boat at the end of the dock.</summary>
        public required GameObject Finish { get; init; }
        public required IceCreamShop Shop { get; init; }
        public required GameObject MarketStall { get; init; }
        public required UpgradeShop UpgradeShop { get; init; }
        /// <summary>The locks in opening order.</summary>
        public required IReadOnlyList<Lock> Locks { get; init; }
        public required Door Gate { get; init; }
        public required Boat Boat { get; init; }
    }

    // The ground plan: the starting meadow and the land each lock opens (Order = the lock's place, 0 for the start).
    private static readonly Zone Start = new("Start", -32, -32, 32, 32, 0);
    private static readonly Zone East = new("East field", 32, -26, 52, 8, 1);
    private static readonly Zone West = new("West field", -52, -12, -32, 24, 2);
    private static readonly Zone Landing = new("Landing", -18, 37, 18, 43, 3);
    private static readonly Zone Orchard = new("Orchard", -26, 43, 26, 67, 4);
    private static readonly Zone Hill = new("Hill field", 26, 43, 46, 67, 5);
    private static readonly Zone Shore = new("Lake shore", -26, 67, 26, 77, 6);
    private static readonly Zone[] Zones = { Start, East, West, Landing, Orchard, Hill, Shore };

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the Meadow from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(LevelTable? table = null)
    {
        table ??= Table;
        table.Check(Zones.Where(z => z.Order > 0).Select(z => z.Name).Append(DockLand).ToArray(), [GateDoor]);
        var core = LevelKit.AddCore(1, "grass", "The Meadow",
            "Walk over the grass to mow it.\nSell your load at the ice-cream shop,\nthen open new land!");
        core.Game.ShouldCameraShow = true;
        var layout = Textures.GroundLayout();
        float PathX(float z) => (layout.PathCentreU(Frac(z / GroundSize + 0.5f)) - 0.5f) * GroundSize;

        // Where things stand.
        var shopSpot = new Vector3(-6f, 0, 2f);
        var upgradeSpot = new Vector3(3.5f, 0, 5f);
        var stallSpot = new Vector3(-13f, 0, -3f);
        float bridgeX = PathX(StreamMinZ);
        float gateX = PathX(Orchard.MaxZ);
        float dockX = PathX(LakeZ);
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(PathX)).ToArray();

        Water();
        // The player starts between the shops and the first lock, with both in view.
        var player = LevelKit.AddPlayer(core, new Vector3(21f, 0, -4f), grassLevel: true);

        var keepClear = new List<(Vector2 Centre, float Radius)>
        {
            (Flat(shopSpot) + new Vector2(-0.9f, 0.3f), 2.3f), (Flat(shopSpot) + new Vector2(0.9f, 0.3f), 2.3f), (Flat(shopSpot) + new Vector2(0, -2.1f), 1.3f),
            (Flat(upgradeSpot) + new Vector2(-0.9f, 0.3f), 2.3f), (Flat(upgradeSpot) + new Vector2(0.9f, 0.3f), 2.3f), (Flat(upgradeSpot) + new Vector2(0, -2.1f), 1.3f),
            (Flat(stallSpot), 1.9f), (Flat(stallSpot) + new Vector2(0, -2f), 1.2f),
        };
        foreach (var spot in lockSpots) keepClear.Add((Flat(spot), 2.2f));
        // ---- the side games: an arch to the runner and one to the ball painting, in the south corners ----
        var sideGames = new[]
        {
            (Spot: new Vector3(-22f, 0, -24f), Scene: RunnerLevel.BuildIndex, Sign: "RUNNER", Colour: Palette.ShopBlue),
            (Spot: new Vector3(22f, 0, -24f), Scene: BallPaintingLevel.BuildIndex, Sign: "BALL PAINT", Colour: Palette.ShopPink),
        };
        foreach (var side in sideGames) keepClear.Add((Flat(side.Spot), 2.8f));
        // ---- end of the side games ----

        // ---- the grass field and the cutter's load (see GrassField) ----
        var patches = GrassField.AddMeadowField(core, player, GroundSize, keepClear: keepClear);
        // ---- end of the grass field ----
        LevelKit.AddCamera(core.Game, player.Rig.Root.transform, LevelKit.PlayerView);
        LevelKit.AddNavigation(core.Game);

        // The shops on the starting meadow.
        var shop = ShopPrefabs.IceCreamShop(core, shopSpot, 180f);
        var stall = ShopPrefabs.MarketStall(shop, stallSpot, 180f);
        var upgrade = ShopPrefabs.CutterShop(core, upgradeSpot, 180f, table.CutterPrices, table.CutterCapacities);
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);
        // ---- the side games' arches ----
        foreach (var side in sideGames) SceneChangerPrefab.Build(core, "To " + side.Sign, side.Spot, 0f, side.Scene, side.Sign, side.Colour);
        // ---- end of the side games' arches ----

        // The land each lock opens, with grass off the path and away from the pedestals (the circles
        // kept clear on the meadow: those of the shops lie inside it), the dock and the gate.
        var bareMeadow = GrassField.BareMeadowGround(layout, GroundSize, keepClear);
        bool Bare(Vector2 p) =>
            bareMeadow(p) || Math.Abs(p.X - dockX) < 2f && p.Y > LakeZ - 1.5f || Math.Abs(p.X - gateX) < 2.4f && Math.Abs(p.Y - Orchard.MaxZ) < 1.2f;
        var blades = new GrassField.BladeOptions { Spacing = 0.46f, KeepClear = Bare };
        var textureMin = new Vector2(-GroundSize / 2f);
        var textureSize = new Vector2(GroundSize);
        var lands = new Dictionary<Zone, GameObject>();
        for (int k = 1; k < Zones.Length; k++)
        {
            var zone = Zones[k];
            lands[zone] = LandPrefabs.Land(zone.Name, zone.Min, zone.Size, Materials.Ground, textureMin, textureSize, blades with { Seed = 31 + k });
        }

        // The bridge over the stream opens with the landing beyond it.
        var landing = lands[Landing];
        LandPrefabs.Bridge(landing.transform, bridgeX, StreamMinZ - 0.5f, StreamMaxZ + 0.5f, 3.6f);

        // The hedge along the orchard's north side, with the garden gate where the path runs through.
        var gate = Hedge(LandPrefabs.Dressing(lands[Orchard]), gateX);
        AddIgloo(core, LandPrefabs.Dressing(lands[West]));

        // The dock on the lake shore, with the boat, opened by the last lock.
        var boat = DockPrefab.Build("Dock", dockX, LakeZ - 0.4f, LakeZ + 6.5f, new Vector3(dockX + 6f, 0, LakeZ + 70f), out var dock);

        // Barriers while locked, fences round each land, trees beyond them.
        var barriers = new GameObject?[Zones.Length];
        for (int k = 1; k < Zones.Length; k++)
        {
            barriers[k] = new GameObject(Zones[k].Name + " barrier");
            barriers[k]!.SetActive(false);
            // Wild until its lock opens; the path stays clear across the landing and the shore.
            var zone = Zones[k];
            Backdrop.Overgrow(barriers[k]!.transform, zone, 40 + k, keepClear: p => Math.Abs(p.X - PathX(p.Y)) < 2.6f && zone.MaxX - zone.MinX > 30f);
        }
        // Woods, hills, fences, trees and flowers stand still: culled as one group, not walked object by object.
        var scenery = Backdrop.Root();
        var woods = Woods();
        var gaps = new[]
        {
            (new Vector2(bridgeX - 2.1f, StreamMinZ - 1f), new Vector2(bridgeX + 2.1f, StreamMaxZ + 1f)),
            (new Vector2(gateX - 2f, Orchard.MaxZ - 1f), new Vector2(gateX + 2f, Orchard.MaxZ + 1f)),
            (new Vector2(dockX - 1.6f, LakeZ - 1f), new Vector2(dockX + 1.6f, LakeZ + 1f)),
        };
        foreach (var zone in Zones)
        {
            var owner = zone.Order == 0 ? scenery : LandPrefabs.Dressing(lands[zone]);
            Fences(zone, owner, barriers, gaps);
            Trees(zone, zone.Order == 0 ? null : owner, woods);
            Flowers(zone, zone.Order == 0 ? null : owner, woods);
        }
        Backdrop.Build(scenery, woods);
        Backdrop.Hills(scenery, new Vector2(-52f, -32f), new Vector2(52f, LakeZ), Backdrop.HillLook.Green, seed: 3, from: 40f, keep: p => p.Y < LakeZ - 4f);
        Shoreline.Build(scenery, new Vector2(-210f, LakeZ), new Vector2(210f, LakeZ), Vector2.UnitY, LakeBedColour, seed: 2);
        Backdrop.Finish(scenery);

        // The locks, in opening order; each pedestal shows with the land it stands on.
        Transform? Host(Vector3 spot)
        {
            var at = Flat(spot);
            var zone = Zones.FirstOrDefault(z => z.Contains(at));
            if (zone.Name is null || zone.Order == 0) return null;
            return zone == Landing ? lands[zone].transform : LandPrefabs.Dressing(lands[zone]);
        }
        var locks = new List<Lock>();
        var ui = core.Ui;
        for (int k = 0; k < table.Locks.Count; k++)
        {
            var row = table.Locks[k];
            bool isDock = row.Reveals == DockLand;
            var zone = isDock ? default : Zones.First(z => z.Name == row.Reveals);
            var barrier = isDock ? null : barriers[Array.IndexOf(Zones, zone)];
            var setup = new LockPrefab.LockSetup(row.Name, lockSpots[k], row.Currency, row.Price)
            {
                Land = isDock ? dock.transform : lands[zone].transform,
                IsBridge = row.IsBridge,
                Barrier = barrier is not null && barrier.transform.ChildCount > 0 ? barrier : null,
                BonusCoins = row.Bonus,
                StandsOn = Host(lockSpots[k]),
            };
            var built = LockPrefab.Build(core, setup);
            locks.Add(built);

            // The stage of the progress panel it completes, and the door that opens with it.
            LevelKit.HookStage(built, row.Stage, ui);
            if (row.Opens == GateDoor) built.Event.AddListener(gate.OnDoorOpen);
        }

        AddBonuses(core, player, locks, table);
        var ground = patches.Count > 0 ? patches[0].Ground.transform.Parent?.gameObject ?? patches[0].Ground : new GameObject("Meadow ground");
        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Ground = ground, Finish = boat.gameObject, Shop = shop, MarketStall = stall,
            UpgradeShop = upgrade, Locks = locks, Gate = gate, Boat = boat,
        };
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>The colour of the stream's and the lake's beds.</summary>
    private static readonly Color LakeBedColour = Color.Lerp(Palette.WaterDeep, Palette.Rock, 0.25f);

    /// <summary>The plain wild lawn round everything, the stream and the lake (each water over its own darker bed).</summary>
    private static void Water()
    {
        var outer = new GameObject("Outer lawn");
        Parts.Draw(outer, Meshes.Plane(420, 200 + LakeZ, 1), Materials.Define("MeadowOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.45f)));
        outer.transform.Position = new Vector3(0, -0.04f, (LakeZ - 200f) / 2f);
        var bed = Materials.Define("WaterBed", LakeBedColour);
        var water = Materials.Define("MeadowWater", Palette.Water.WithAlpha(0.72f), transparent: true);
        // The lake is deep past its shore's slope; the stream is a shallow bed.
        foreach (var (name, z0, z1, depth) in new[] { ("Stream", StreamMinZ, StreamMaxZ, -0.03f), ("Lake", LakeZ, LakeZ + 260f, Shoreline.DeepBed) })
        {
            var b = new GameObject(name + " bed");
            Parts.Draw(b, Meshes.Plane(420, z1 - z0, 1), bed);
            b.transform.Position = new Vector3(0, depth, (z0 + z1) / 2f);
            var w = new GameObject(name);
            Parts.Draw(w, Meshes.Plane(420, z1 - z0, 1), water);
            w.transform.Position = new Vector3(0, -0.015f, (z0 + z1) / 2f);
        }
        // Sandy banks along the stream.
        var sand = Materials.Get("Sand");
        foreach (float z in new[] { StreamMinZ + 0.25f, StreamMaxZ - 0.25f })
        {
            var bank = new GameObject("Bank");
            Parts.Draw(bank, Meshes.Plane(420, 0.6f, 1), sand);
            bank.transform.Position = new Vector3(0, -0.012f, z);
        }
    }

    /// <summary>
    /// Fences along a zone's edges: against the outside a fence of the zone's own; against a zone
    /// opened later a barrier of that zone's lock (gone when it opens); none against a zone opened
    /// earlier (its barrier stood there) nor in the gaps (bridge, gate, dock). The orchard's north
    /// side is a hedge (see <see cref="Hedge"/>).
    /// </summary>
    private static void Fences(Zone zone, Transform owner, GameObject?[] barriers, (Vector2 Min, Vector2 Max)[] gaps)
    {
        var corners = new[] { new Vector2(zone.MinX, zone.MinZ), new Vector2(zone.MaxX, zone.MinZ), new Vector2(zone.MaxX, zone.MaxZ), new Vector2(zone.MinX, zone.MaxZ) };
        for (int e = 0; e < 4; e++)
        {
            var a = corners[e];
            var b = corners[(e + 1) % 4];
            if (zone == Orchard && e == 2) continue;
            var along = Vector2.Normalize(b - a);
            var outward = new Vector2(along.Y, -along.X);
            float length = Vector2.Distance(a, b);
            int steps = (int)MathF.Round(length);
            Transform? runOwner = null;
            int runStart = 0;
            for (int s = 0; s <= steps; s++)
            {
                Transform? here = null;
                if (s < steps)
                {
                    var p = a + along * (s + 0.5f);
                    var q = p + outward * 0.5f;
                    bool inGap = gaps.Any(g => p.X > g.Min.X && p.X < g.Max.X && p.Y > g.Min.Y && p.Y < g.Max.Y);
                    var neighbour = Zones.FirstOrDefault(z => z != zone && z.Contains(q));
                    if (!inGap)
                    {
                        if (neighbour.Name is null) here = owner;
                        else if (neighbour.Order > zone.Order) here = barriers[neighbour.Order]!.transform;
                    }
                }
                if (here == runOwner) continue;
                if (runOwner is not null && s > runStart)
                {
                    var fence = Props.Fence(zone.Name + " fence", Lift(a + along * runStart), Lift(a + along * s));
                    fence.transform.SetParent(runOwner, worldPositionStays: true);
                }
                runOwner = here;
                runStart = s;
            }
        }
    }

    /// <summary>The hedge along the orchard's north side, with the garden gate at <paramref name="gateX"/>.</summary>
    private static Door Hedge(Transform dressing, float gateX)
    {
        float z = Orchard.MaxZ;
        const float gapHalf = 2f;
        foreach (var (from, to) in new[] { (Orchard.MinX, gateX - gapHalf), (gateX + gapHalf, Orchard.MaxX) })
        {
            var row = new GameObject("Hedge");
            row.transform.SetParent(dressing, worldPositionStays: false);
            row.transform.Position = new Vector3((from + to) / 2f, 0, z);
            int seed = (int)(from * 7f);
            for (float x = from + 0.6f; x < to - 0.3f; x += 1.15f)
            {
                var bush = Props.Bush("Hedge bush", new Vector3(x, 0, z), seed++, 0.75f);
                bush.transform.SetParent(row.transform, worldPositionStays: true);
            }
            PrefabParts.Obstacle(row, new Vector3(0, 0.6f, 0), new Vector3(to - from, 1.2f, 1.2f));
        }
        return GatePrefab.Build(dressing, new Vector3(gateX, 0, z), 2 * gapHalf - 0.5f);
    }

    /// <summary>
    /// Trees and rocks beyond a zone's outer sides, clear of the other zones and the water: with the
    /// land's dressing (<paramref name="owner"/>) when a lock opens it, in the scenery otherwise.
    /// </summary>
    private static void Trees(Zone zone, Transform? owner, List<Backdrop.Piece> scenery)
    {
        int n = 0;
        foreach (var (p, r) in Backdrop.AlongSides(zone, zone.Order * 97 + 13, 4.5f, 4f, 2.2f, 2.4f))
        {
            if (Zones.Any(z => z.Grown(1.8f).Contains(p)) || IsWater(p, 2f)) continue;
            int seed = zone.Order * 50 + n++;
            bool rock = seed % 5 == 0;
            float scale = rock ? 0.7f + r * 0.6f : 1.1f + r * 0.6f;
            if (owner is null)
            {
                scenery.Add(new Backdrop.Piece(p, rock ? Backdrop.Prop.Rock : seed % 3 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, scale, seed));
                continue;
            }
            var prop = rock ? Props.Rock("Rock", Lift(p), seed, scale) : Props.Tree("Tree", Lift(p), seed, pine: seed % 3 == 0, scale: scale);
            prop.transform.SetParent(owner, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Woods and rocks all round the level, a little way off every zone and out of the water: close
    /// in within 16 of the land, thinner out to 40, where the hills begin.
    /// </summary>
    private static List<Backdrop.Piece> Woods()
    {
        var pieces = new List<Backdrop.Piece>();
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-68f, -46f), new Vector2(68f, LakeZ + 2f), 5.2f, 2f, 7,
                     p => !Zones.Any(zone => zone.Grown(5f).Contains(p)) && !IsWater(p, 2.5f) && Zones.Any(zone => zone.Grown(16f).Contains(p))))
            pieces.Add(Piece(p, 500 + i));
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-94f, -74f), new Vector2(94f, LakeZ + 2f), 7.5f, 3f, 8,
                     p => !IsWater(p, 2.5f) && !Zones.Any(zone => zone.Grown(16f).Contains(p))))
            pieces.Add(Piece(p, 900 + i));
        return pieces;

        static Backdrop.Piece Piece(Vector2 p, int seed) =>
            seed % 7 == 0 ? new(p, Backdrop.Prop.Rock, 0.8f + seed % 7 * 0.1f, seed)
            : seed % 5 == 0 ? new(p, Backdrop.Prop.Bush, 0.8f, seed)
            : new(p, seed % 3 != 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, 1.2f + seed % 8 * 0.09f, seed);
    }

    /// <summary>A few clumps of flowers along a zone's sides (they are walked through): with the land's dressing (<paramref name="owner"/>), or in the scenery.</summary>
    private static void Flowers(Zone zone, Transform? owner, List<Backdrop.Piece> scenery)
    {
        var rng = new Random(zone.Order * 31 + 5);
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

    private static bool IsWater(Vector2 p, float margin) =>
        p.Y > StreamMinZ - margin && p.Y < StreamMaxZ + margin || p.Y > LakeZ - margin;
}
