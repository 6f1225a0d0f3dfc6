using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Content;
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

    /// <summary>The orchard's north side, where the hedge stands and the lake shore begins.</summary>
    private const float HedgeZ = 67f;

    /// <summary>The starting meadow and the lands the locks open (the dock, with the boat, has no zone of grass).</summary>
    public const string StartLand = "Start", EastLand = "East field", WestLand = "West field", LandingLand = "Landing", OrchardLand = "Orchard",
        HillLand = "Hill field", ShoreLand = "Lake shore", DockLand = "Dock";

    /// <summary>The door in the hedge that opens with its lock.</summary>
    public const string GateDoor = "Gate";

    /// <summary>The lock whose opening starts the gold mine in the land it reveals.</summary>
    public const string MineLock = "Meadow_West";

    /// <summary>
    /// The Meadow's table: on top of every level's (the cutter, the stages, the locks, the igloo and
    /// the ground plan) where the player starts, where the shops, the side games' arches and the
    /// bonuses stand with the ground they keep bare, the hedge and the dock.
    /// </summary>
    public sealed record MeadowTable : LevelTable
    {
        public required Vector3 PlayerStart { get; init; }
        public required Place Shop { get; init; }
        public required Place CutterShop { get; init; }
        public required Place MarketStall { get; init; }
        /// <summary>The radius of grass kept bare round each lock's pedestal.</summary>
        public required float LockClearing { get; init; }
        public required IReadOnlyList<SideGameRow> SideGames { get; init; }
        /// <summary>The spacing of the blades on the land the locks open.</summary>
        public required float BladeSpacing { get; init; }
        /// <summary>The zone whose north side is the hedge, and the half width of the gate's gap in it (the gate stands on the path).</summary>
        public required string HedgeAlong { get; init; }
        public required float GateGapHalf { get; init; }
        /// <summary>Where the path crosses the stream, the hedge and the shore: the fences leave a gap there, so wide either side of the path.</summary>
        public required IReadOnlyList<PathGap> FenceGaps { get; init; }
        /// <summary>The bridge over the stream, on the path.</summary>
        public required BridgeRow Bridge { get; init; }
        public required SceneryRow Scenery { get; init; }
        /// <summary>While a land is locked its undergrowth stays this far off the path, on the lands wider than <see cref="OvergrowPathFrom"/> (the path runs across them).</summary>
        public required float OvergrowOffPath { get; init; }
        public required float OvergrowPathFrom { get; init; }
        /// <summary>The bare ground before the gate (half its width and depth) and where the dock meets the shore (half its width, and how far before the water it starts).</summary>
        public required Vector2 GateThreshold { get; init; }
        public required Vector2 DockLanding { get; init; }
        public required DockRow Dock { get; init; }
        public required Place Spin { get; init; }
        public required Vector3 Bomb { get; init; }
        public required MineRow Mine { get; init; }
        public required IReadOnlyList<SnowmenRow> Snowmen { get; init; }

        /// <summary>The lands its locks may reveal: every zone but the start, and the dock.</summary>
        public IReadOnlyCollection<string> Lands => Zones.Where(z => z.Order > 0).Select(z => z.Name).Append(DockLand).ToArray();

        protected override void CheckLevel()
        {
            if (Igloo is null) Fail("igloo", "the Meadow builds an igloo in the west field, but the table has none");
            CheckOpeningOrder();
            RequireZones(WestLand, LandingLand);
            CheckPlace("player", nameof(PlayerStart), PlayerStart);
            CheckPlace(nameof(Shop), Shop);
            CheckPlace(nameof(CutterShop), CutterShop);
            CheckPlace(nameof(MarketStall), MarketStall);
            if (!(LockClearing >= 0f)) Fail("locks", $"{nameof(LockClearing)} must not be negative (it is {F(LockClearing)})");
            for (int i = 0; i < SideGames.Count; i++) CheckPlace($"side game {i + 1} ({SideGames[i].Sign})", SideGames[i].Arch);
            if (!(BladeSpacing >= 0.2f)) Fail("grass", $"{nameof(BladeSpacing)} must be at least 0.2 (it is {F(BladeSpacing)})");
            if (!Zones.Any(z => z.Name == HedgeAlong)) Fail("hedge", $"{nameof(HedgeAlong)} names no zone of the ground plan (\"{HedgeAlong}\")");
            CheckBridge(Bridge);
            CheckScenery(Scenery);
            if (!(OvergrowOffPath >= 0f)) Fail("undergrowth", $"{nameof(OvergrowOffPath)} must not be negative (it is {F(OvergrowOffPath)})");
            if (!(GateGapHalf > 0.5f)) Fail("hedge", $"{nameof(GateGapHalf)} must leave room for the gate (it is {F(GateGapHalf)})");
            CheckPlace(nameof(Spin), Spin);
            CheckPlace("bomb", nameof(Bomb), Bomb);
            CheckMine(Mine);
            for (int i = 0; i < Snowmen.Count; i++) CheckSnowmen($"snowmen {i + 1}", Snowmen[i]);
        }
    }

    public static readonly MeadowTable Table = new()
    {
        Level = Name,
        CutterPrices = [8, 15, 24, 36, 0],
        CutterCapacities = [120, 180, 240, 300, 360],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        // Where each lock stands, what it costs, the land it reveals, the coins it pays back and the stage it completes.
        Locks =
        [
            new("Meadow_East", LockSpot.At(29f, 0f), LockCurrency.Load, 40, EastLand) { Bonus = 5 },
            new(MineLock, LockSpot.At(-29f, 6f), LockCurrency.Coins, 10, WestLand) { Stage = StageHook.Stage1 },
            new("Meadow_Bridge", LockSpot.OnPath(StreamMinZ - 2.6f, pathAt: StreamMinZ), LockCurrency.Coins, 20, LandingLand) { IsBridge = true },
            new("Meadow_Orchard", LockSpot.OnPath(40f, pathAt: 40f), LockCurrency.Load, 120, OrchardLand) { Bonus = 8, Stage = StageHook.Stage2 },
            new("Meadow_Hill", LockSpot.At(23f, 58f), LockCurrency.Load, 160, HillLand) { Bonus = 10 },
            new("Meadow_Gate", LockSpot.OnPath(64f, pathAt: HedgeZ), LockCurrency.Coins, 30, ShoreLand) { Stage = StageHook.Stage3, Opens = GateDoor },
            new("Meadow_Dock", LockSpot.OnPath(LakeZ - 3.5f, pathAt: LakeZ), LockCurrency.Coins, 40, DockLand) { Stage = StageHook.Final },
        ],
        // In the west field, its door facing south toward the field its helper mows.
        Igloo = new(new Vector3(-45f, 0f, 17f), 180f, [new(-48f, 0, 8f), new(-36f, 0, 8f), new(-36f, 0, -6f), new(-48f, 0, -6f)])
        {
            Price = 30, Capacities = [150, 250, 400], Speeds = [2.6f, 3.1f, 3.6f], UpgradePrices = [40, 80, 0], CylinderLimit = 30f,
        },
        // The starting meadow, then the land each lock opens (Order: the lock's place).
        Zones =
        [
            new(StartLand, -32, -32, 32, 32, 0),
            new(EastLand, 32, -26, 52, 8, 1),
            new(WestLand, -52, -12, -32, 24, 2),
            new(LandingLand, -18, StreamMaxZ, 18, 43, 3),
            new(OrchardLand, -26, 43, 26, HedgeZ, 4),
            new(HillLand, 26, 43, 46, HedgeZ, 5),
            new(ShoreLand, -26, HedgeZ, 26, LakeZ, 6),
        ],
        // Between the shops and the first lock, with both in view.
        PlayerStart = new(21f, 0, -4f),
        Shop = new(new(-6f, 0, 2f), 180f) { Clear = Clearing.Shop },
        CutterShop = new(new(3.5f, 0, 5f), 180f) { Clear = Clearing.Shop },
        MarketStall = new(new(-13f, 0, -3f), 180f) { Clear = [new(0, 0, 1.9f), new(0, -2f, 1.2f)] },
        LockClearing = 2.2f,
        // In the south corners.
        SideGames =
        [
            new(new(new(-22f, 0, -24f)) { Clear = [new(0, 0, 2.8f)] }, RunnerLevel.BuildIndex, "RUNNER", Palette.ShopBlue),
            new(new(new(22f, 0, -24f)) { Clear = [new(0, 0, 2.8f)] }, BallPaintingLevel.BuildIndex, "BALL PAINT", Palette.ShopPink),
        ],
        BladeSpacing = 0.46f,
        HedgeAlong = OrchardLand,
        GateGapHalf = 2f,
        FenceGaps =
        [
            new(StreamMinZ, 2.1f, StreamMinZ - 1f, StreamMaxZ + 1f),
            new(HedgeZ, 2f, HedgeZ - 1f, HedgeZ + 1f),
            new(LakeZ, 1.6f, LakeZ - 1f, LakeZ + 1f),
        ],
        Bridge = new(Width: 3.6f, Overhang: 0.5f),
        // Across the landing and the shore.
        OvergrowOffPath = 2.6f,
        OvergrowPathFrom = 30f,
        // Woods close in within 16 of the land and thinner out to 40, where the hills begin; the near ring stops at the lake.
        Scenery = new(new(new(-68f, -46f), new(68f, LakeZ + 2f), 5.2f, 2f, 7, 500), new(new(-94f, -74f), new(94f, LakeZ + 2f), 7.5f, 3f, 8, 900),
            ClearOf: 5f, ThinFrom: 16f, new(4.5f, 4f, 2.2f, 2.4f, ClearOfZones: 1.8f), HillsMin: new(-52f, -32f), HillsMax: new(52f, LakeZ), HillsFrom: 40f),
        GateThreshold = new(2.4f, 1.2f),
        DockLanding = new(2f, 1.5f),
        Dock = new(0.4f, 6.5f, new(6f, 70f)),
        // The bonuses, all off the path and clear of the shops and the locks.
        Spin = new(new(-20f, 0, -18f)) { Clear = [new(0, -1f, 3.2f)] },
        Bomb = new(-12f, 0, 55f),
        Mine = new(new(new(-45f, 0, 15f), 90f) { Clear = [new(0, 0, 3.6f)] }, MineLock) { CoinValue = 1, Interval = 12f },
        Snowmen =
        [
            new(new(14f, 0, 12f), 12, 14, 3, 6, 25, Golden: false),
            new(new(-27f, 0, 14f), 9, 10, 1, 3, 10, Golden: true),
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

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the Meadow from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(MeadowTable? table = null)
    {
        table ??= Table;
        table.Check(table.Lands, [GateDoor]);
        var core = LevelKit.AddCore(1, "grass", "The Meadow",
            "Walk over the grass to mow it.\nSell your load at the ice-cream shop,\nthen open new land!");
        core.Game.ShouldCameraShow = true;
        var zones = table.Zones;
        var layout = Textures.GroundLayout();
        float PathX(float z) => (layout.PathCentreU(Frac(z / GroundSize + 0.5f)) - 0.5f) * GroundSize;
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(PathX)).ToArray();
        var hedged = table.Zone(table.HedgeAlong);
        float gateX = PathX(hedged.MaxZ);
        float dockX = PathX(LakeZ);

        Water();
        var player = LevelKit.AddPlayer(core, table.PlayerStart, grassLevel: true);

        // The grass field and the cutter's load, the ground round the buildings left bare (see GrassField).
        var keepClear = new List<(Vector2 Centre, float Radius)>();
        foreach (var place in new[] { table.Shop, table.CutterShop, table.MarketStall }) keepClear.AddRange(place.Clearings());
        foreach (var spot in lockSpots) keepClear.Add((Flat(spot), table.LockClearing));
        foreach (var side in table.SideGames) keepClear.AddRange(side.Arch.Clearings());
        var patches = GrassField.AddMeadowField(core, player, GroundSize, keepClear: keepClear);
        LevelKit.AddCamera(core.Game, player.Rig.Root.transform, LevelKit.PlayerView);
        LevelKit.AddNavigation(core.Game);

        // The shops on the starting meadow, the progress panel, the arches to the side games.
        var shop = ShopPrefabs.IceCreamShop(core, table.Shop.At, table.Shop.Yaw);
        var stall = ShopPrefabs.MarketStall(shop, table.MarketStall.At, table.MarketStall.Yaw);
        var upgrade = ShopPrefabs.CutterShop(core, table.CutterShop.At, table.CutterShop.Yaw, table.CutterPrices, table.CutterCapacities);
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);
        foreach (var side in table.SideGames)
            SceneChangerPrefab.Build(core, "To " + side.Sign, side.Arch.At, side.Arch.Yaw, side.Scene, side.Sign, side.Colour);

        // The land each lock opens, with grass off the path and away from the pedestals (the circles
        // kept clear on the meadow: those of the shops lie inside it), the dock's landing and the gate.
        var bareMeadow = GrassField.BareMeadowGround(layout, GroundSize, keepClear);
        var (dockHalf, dockBack) = (table.DockLanding.X, table.DockLanding.Y);
        var (gateHalf, gateDepth) = (table.GateThreshold.X, table.GateThreshold.Y);
        bool Bare(Vector2 p) =>
            bareMeadow(p) || Math.Abs(p.X - dockX) < dockHalf && p.Y > LakeZ - dockBack || Math.Abs(p.X - gateX) < gateHalf && Math.Abs(p.Y - hedged.MaxZ) < gateDepth;
        var blades = new GrassField.BladeOptions { Spacing = table.BladeSpacing, KeepClear = Bare };
        var textureMin = new Vector2(-GroundSize / 2f);
        var textureSize = new Vector2(GroundSize);
        var lands = new Dictionary<string, GameObject>();
        for (int k = 1; k < zones.Count; k++)
        {
            var zone = zones[k];
            lands[zone.Name] = LandPrefabs.Land(zone.Name, zone.Min, zone.Size, Materials.Ground, textureMin, textureSize, blades with { Seed = 31 + k });
        }

        // The bridge over the stream opens with the landing beyond it; the hedge with the garden gate
        // stands along the orchard's north side, where the path runs through; the igloo in the west field.
        var landing = lands[LandingLand];
        LandPrefabs.Bridge(landing.transform, PathX(StreamMinZ), StreamMinZ - table.Bridge.Overhang, StreamMaxZ + table.Bridge.Overhang, table.Bridge.Width);
        var gate = HedgePrefab.Build(LandPrefabs.Dressing(lands[hedged.Name]), hedged.MinX, hedged.MaxX, hedged.MaxZ, gateX, table.GateGapHalf);
        var igloo = IglooPrefab.Build(core, new IglooPrefab.Setup(table.Igloo!) { LoadIcon = "grass" });
        igloo.Igloo.transform.SetParent(LandPrefabs.Dressing(lands[WestLand]), worldPositionStays: true);

        // The dock on the lake shore, with the boat, opened by the last lock.
        var boat = DockPrefab.Build(DockLand, dockX, LakeZ, table.Dock, out var dock);

        // Barriers while locked, fences round each land, trees beyond them.
        var barriers = new GameObject?[zones.Count];
        for (int k = 1; k < zones.Count; k++)
        {
            barriers[k] = new GameObject(zones[k].Name + " barrier");
            barriers[k]!.SetActive(false);
            // Wild until its lock opens; the path stays clear across the landing and the shore.
            var zone = zones[k];
            Backdrop.Overgrow(barriers[k]!.transform, zone, 40 + k, keepClear: p => Math.Abs(p.X - PathX(p.Y)) < table.OvergrowOffPath && zone.MaxX - zone.MinX > table.OvergrowPathFrom);
        }
        // Woods, hills, fences, trees and flowers stand still: culled as one group, not walked object by object.
        var scenery = Backdrop.Root();
        var look = table.Scenery;
        var woods = SceneryKit.Woods(zones, look.NearWoods, look.FarWoods, look.ClearOf, look.ThinFrom, WoodsPiece, blocked: p => IsWater(p, 2.5f));
        var gaps = table.FenceGaps.Select(g => g.Box(PathX)).ToArray();
        foreach (var zone in zones)
        {
            var owner = zone.Order == 0 ? scenery : LandPrefabs.Dressing(lands[zone.Name]);
            var dressing = zone.Order == 0 ? null : owner;
            SceneryKit.Fences(zones, zone, owner, barriers, gaps, open: zone == hedged ? ZoneSide.North : null);
            SceneryKit.AlongSides(zone, zones, dressing, woods, look.Edge, zone.Order * 97 + 13, zone.Order * 50, EdgePiece, blocked: p => IsWater(p, 2f));
            SceneryKit.Flowers(zone, zone.Order * 31 + 5, dressing, woods);
        }
        Backdrop.Build(scenery, woods);
        Backdrop.Hills(scenery, look.HillsMin, look.HillsMax, Backdrop.HillLook.Green, seed: 3, from: look.HillsFrom, keep: p => p.Y < LakeZ - 4f);
        Shoreline.Build(scenery, new Vector2(-210f, LakeZ), new Vector2(210f, LakeZ), Vector2.UnitY, SceneryKit.LakeBedColour, seed: 2);
        Backdrop.Finish(scenery);

        // The locks, in opening order: each reveals its land (the dock, or a zone with its barrier) and
        // its pedestal shows with the land it stands on; the gate's lock opens the gate.
        Transform? StandsOn(Vector3 spot)
        {
            var at = Flat(spot);
            var zone = zones.FirstOrDefault(z => z.Contains(at));
            if (zone.Name is null || zone.Order == 0) return null;
            return zone.Name == LandingLand ? lands[zone.Name].transform : LandPrefabs.Dressing(lands[zone.Name]);
        }
        var locks = LevelKit.AddLocks(core, table, lockSpots, (k, row) =>
        {
            if (row.Reveals == DockLand) return new(dock.transform, StandsOn: StandsOn(lockSpots[k]));
            var barrier = barriers[table.Zone(row.Reveals).Order];
            return new(lands[row.Reveals].transform, barrier is not null && barrier.transform.ChildCount > 0 ? barrier : null, StandsOn(lockSpots[k]));
        }, new Dictionary<string, Door> { [GateDoor] = gate });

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

    /// <summary>The plain wild lawn round everything, the stream and the lake (each water over its own darker bed), sandy banks along the stream.</summary>
    private static void Water()
    {
        SceneryKit.Lawn(new Vector2(-210f, -200f), new Vector2(210f, LakeZ), Materials.Define("MeadowOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.45f)));
        var bed = Materials.Define("WaterBed", SceneryKit.LakeBedColour);
        var water = Materials.Define("MeadowWater", Palette.Water.WithAlpha(0.72f), transparent: true);
        // The lake is deep past its shore's slope; the stream is a shallow bed.
        SceneryKit.Water("Stream", new Vector2(-210f, StreamMinZ), new Vector2(210f, StreamMaxZ), -0.03f, bed, water);
        SceneryKit.Water("Lake", new Vector2(-210f, LakeZ), new Vector2(210f, LakeZ + 260f), Shoreline.DeepBed, bed, water);
        var sand = Materials.Get("Sand");
        SceneryKit.Bank(-210f, 210f, StreamMinZ + 0.25f, sand);
        SceneryKit.Bank(-210f, 210f, StreamMaxZ - 0.25f, sand);
    }

    /// <summary>The trees and rocks beyond the zones' outer sides: a rock in five, a pine in three.</summary>
    private static Backdrop.Piece EdgePiece(Vector2 p, float r, int seed)
    {
        bool rock = seed % 5 == 0;
        float scale = rock ? 0.7f + r * 0.6f : 1.1f + r * 0.6f;
        return new(p, rock ? Backdrop.Prop.Rock : seed % 3 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, scale, seed);
    }

    /// <summary>The woods round the level, close in within 16 of the land and thinner out to 40, where the hills begin: mostly pines, with trees, bushes and rocks.</summary>
    private static Backdrop.Piece WoodsPiece(Vector2 p, int seed) =>
        seed % 7 == 0 ? new(p, Backdrop.Prop.Rock, 0.8f + seed % 7 * 0.1f, seed)
        : seed % 5 == 0 ? new(p, Backdrop.Prop.Bush, 0.8f, seed)
        : new(p, seed % 3 != 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, 1.2f + seed % 8 * 0.09f, seed);

    private static bool IsWater(Vector2 p, float margin) =>
        p.Y > StreamMinZ - margin && p.Y < StreamMaxZ + margin || p.Y > LakeZ - margin;
}
