using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 3, Timberland (level 3, the tree level). The meadow in the middle is mown from the
/// start, with the ice-cream shop and the cutter shop. A coin lock opens the woods to the north:
/// sixteen trees of three sizes, the axe shop at their edge and the lumber camp, where the main
/// character hands over to the lumber character and back. Wood pays the next three locks: the pool
/// yard to the south-east, the bridge over the stream to the riverside path, and the garden gate to
/// the shore, where the boat ride starts from the landing stage and runs round the buoys on the lake,
/// coins floating along it. The last lock, paid in coins, opens the dock where the sailing boat waits:
/// boarding it wins the level.
/// <para>
/// The pool and the landing stage lie where the game's water points are fixed: the pool's south deck
/// at (21.5, −47.4), its ladder out at (24.5, −21.8), the landing stage at (−63, −48.8).
/// </para>
/// </summary>
public static class TimberlandLevel
{
    public const int BuildIndex = 3;
    public const string Name = "Timberland";
    public const float GroundSize = 48f;

    /// <summary>The lands the locks open (the dock holds the sailing boat).</summary>
    public const string WoodsLand = "Woods", PoolLand = "Pool yard", RiversideLand = "Riverside", ShoreLand = "Shore", DockLand = "Dock";

    /// <summary>The garden gate between the riverside path and the shore.</summary>
    public const string GardenGate = "Garden gate";

    /// <summary>Water: the stream south of the meadow, and the lake beyond the shore.</summary>
    private const float StreamMinZ = -30f, StreamMaxZ = -24f, LakeZ = -54f;

    /// <summary>The lumber camp: its pad, and where each character waits while the other works.</summary>
    public sealed record CampRow(Vector3 At, Vector3 PlayerPark, Vector3 LumberPark);

    /// <summary>The pool's water (world x and z), the steps in, and where the swimmer starts.</summary>
    public sealed record PoolRow(Vector2 Min, Vector2 Max, Vector3 EnterAt, Vector3 SwimmerAt);

    /// <summary>The garden gate across the riverside's south side: where it stands, its width, and the gap in the fence it fills.</summary>
    public sealed record GateRow(float X, float Width, float GapFromX, float GapToX);

    /// <summary>
    /// The boat ride: the pad on the shore, the boat's mooring and heading, the buoys the course runs
    /// round (a floating coin worth <see cref="CoinValue"/> at each), the finish, and the lake the boat is kept on.
    /// </summary>
    public sealed record CourseRow(Vector3 PadAt, Vector3 Mooring, float MooringYaw, IReadOnlyList<Vector3> Buoys, Vector3 FinishAt, Vector2 LakeMin, Vector2 LakeMax)
    {
        public required int CoinValue { get; init; }
    }

    /// <summary>
    /// Timberland's table: on top of every level's (the cutter, the stages, the locks in the order they
    /// open, the ground plan) the axe, the grove and its wood, the boat ride's coins, and where the
    /// shops, the camp, the pool, the gate and the ride stand.
    /// </summary>
    public sealed record TimberTable : LevelTable
    {
        /// <summary>The axe: the coin price of each step (the last is never charged) and the damage of a swing, by the saved "WoodShopIndex".</summary>
        public required IReadOnlyList<int> AxePrices { get; init; }
        public required IReadOnlyList<int> AxeDamage { get; init; }
        public required GroveRow Grove { get; init; }
        public required Vector3 PlayerStart { get; init; }
        public required Place Shop { get; init; }
        public required Place CutterShop { get; init; }
        /// <summary>The radius of grass kept bare round each lock's pedestal.</summary>
        public required float LockClearing { get; init; }
        public required CampRow Camp { get; init; }
        public required Place AxeShop { get; init; }
        /// <summary>The woods' floor stays clear of the trees, of the camp and the axe shop, and of the woods' lock by these.</summary>
        public required float UndergrowthOffTrees { get; init; }
        public required float UndergrowthOffBuildings { get; init; }
        public required float UndergrowthOffLock { get; init; }
        public required PoolRow Pool { get; init; }
        /// <summary>The bridge over the stream (its x) and the lands wild until their locks open.</summary>
        public required float BridgeX { get; init; }
        public required BridgeRow Bridge { get; init; }
        /// <summary>While a land is wild its undergrowth stays this far from the locks' pedestals.</summary>
        public required float OvergrowOffLocks { get; init; }
        /// <summary>The lumber character keeps this far inside the woods' sides.</summary>
        public required float LumberAreaInset { get; init; }
        public required IReadOnlyList<string> Wild { get; init; }
        public required GateRow Gate { get; init; }
        public required CourseRow Course { get; init; }
        public required DockRow Dock { get; init; }

        public IReadOnlyCollection<string> Lands => [.. Zones.Select(z => z.Name), DockLand];

        protected override void CheckLevel()
        {
            if (AxePrices.Count < 2) Fail("axe", $"{nameof(AxePrices)} needs at least two levels (it has {AxePrices.Count})");
            if (AxeDamage.Count != AxePrices.Count) Fail("axe", $"{nameof(AxePrices)} has {AxePrices.Count} levels but {nameof(AxeDamage)} has {AxeDamage.Count}");
            for (int i = 0; i < AxePrices.Count; i++)
            {
                string at = $"axe level {i + 1}";
                if (AxePrices[i] < 0) Fail(at, $"{nameof(AxePrices)} must not be negative (it is {AxePrices[i]})");
                if (AxeDamage[i] <= 0) Fail(at, $"{nameof(AxeDamage)} must be above 0 (it is {AxeDamage[i]})");
                if (i > 0 && AxeDamage[i] <= AxeDamage[i - 1]) Fail(at, $"{nameof(AxeDamage)} must grow level by level ({AxeDamage[i]} after {AxeDamage[i - 1]})");
            }
            RequireZones(WoodsLand, PoolLand, RiversideLand, ShoreLand);
            if (LockRevealing(WoodsLand) < 0) Fail("locks", $"no lock reveals the {WoodsLand}");
            CheckGrove(Grove);
            CheckPlace("player", nameof(PlayerStart), PlayerStart);
            CheckPlace(nameof(Shop), Shop);
            CheckPlace(nameof(CutterShop), CutterShop);
            CheckPlace(nameof(AxeShop), AxeShop);
            CheckPlace("camp", nameof(CampRow.At), Camp.At);
            if (!(LockClearing >= 0f)) Fail("locks", $"{nameof(LockClearing)} must not be negative (it is {F(LockClearing)})");
            CheckBridge(Bridge);
            if (!(OvergrowOffLocks >= 0f)) Fail("wild lands", $"{nameof(OvergrowOffLocks)} must not be negative (it is {F(OvergrowOffLocks)})");
            if (!(LumberAreaInset >= 0f) || !(2f * LumberAreaInset < Math.Min(Zone(WoodsLand).Size.X, Zone(WoodsLand).Size.Y)))
                Fail("woods", $"{nameof(LumberAreaInset)} must leave the lumber character room in the woods (it is {F(LumberAreaInset)})");
            if (!(Pool.Min.X < Pool.Max.X && Pool.Min.Y < Pool.Max.Y)) Fail("pool", "its water must be a rectangle");
            foreach (var land in Wild)
                if (!Zones.Any(z => z.Name == land)) Fail("wild lands", $"{nameof(Wild)} names no zone of the ground plan (\"{land}\")");
            if (!(Gate.GapFromX < Gate.X && Gate.X < Gate.GapToX)) Fail("gate", "the gate must stand in the fence's gap");
            if (Course.Buoys.Count == 0) Fail("boat ride", $"{nameof(CourseRow.Buoys)} has no buoy");
            if (Course.CoinValue < 1) Fail("boat ride", $"{nameof(CourseRow.CoinValue)} must be at least 1 (it is {Course.CoinValue})");
        }

        private void CheckGrove(GroveRow grove)
        {
            const string at = "grove";
            if (grove.Count < 1 || grove.Columns < 1) Fail(at, $"it needs at least one tree in rows of at least one ({grove.Count} in rows of {grove.Columns})");
            if (grove.Health.Count != 3) Fail(at, $"{nameof(GroveRow.Health)} must give the three sizes of tree (it has {grove.Health.Count})");
            for (int i = 0; i < grove.Health.Count; i++)
                if (!(grove.Health[i] > 0f)) Fail(at, $"{nameof(GroveRow.Health)} of size {i + 1} must be above 0 (it is {F(grove.Health[i])})");
            // A tree throws its due at 25, 50, 75 and 100 per cent of damage: at least a pickup at the end.
            if (grove.WoodSpawn is < 1 or > 100) Fail(at, $"{nameof(GroveRow.WoodSpawn)} must be 1 to 100 per cent (it is {grove.WoodSpawn})");
        }
    }

    public static readonly TimberTable Table = new()
    {
        Level = Name,
        CutterPrices = [8, 15, 24, 36, 0],
        CutterCapacities = [120, 180, 240, 300, 360],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        // The woods for coins, three wood locks (land, a bridge and a gate), the dock for coins.
        Locks =
        [
            new("Timber_Woods", LockSpot.At(0f, 21f), LockCurrency.Coins, 15, WoodsLand),
            new("Timber_Pool", LockSpot.At(18f, -21f), LockCurrency.Wood, 20, PoolLand) { Stage = StageHook.Stage1, Bonus = 5 },
            new("Timber_Bridge", LockSpot.At(-10f, -21f), LockCurrency.Wood, 30, RiversideLand) { IsBridge = true, Stage = StageHook.Stage2 },
            new("Timber_Gate", LockSpot.At(-24f, -38f), LockCurrency.Wood, 40, ShoreLand) { Stage = StageHook.Stage3, Opens = GardenGate },
            new("Timber_Dock", LockSpot.At(-5f, -49.5f), LockCurrency.Coins, 40, DockLand) { Stage = StageHook.Final },
        ],
        AxePrices = [12, 30, 60, 0],
        AxeDamage = [10, 15, 25, 40],
        // Sixteen trees of three sizes in four rows; a pickup for every ten per cent of damage.
        Grove = new("Timber_Tree", Count: 16, Columns: 4, Corner: new(-15f, 35f), Spacing: new(10f, 6.5f), Jitter: new(1.5f, 1f), Seed: 3)
        {
            Health = [30f, 50f, 80f], WoodSpawn = 10,
        },
        // The meadow is the start; the woods to the north, the pool yard south-east past the stream,
        // the riverside path south of the stream and the shore beyond it.
        Zones =
        [
            new(WoodsLand, -24, 24, 24, 60),
            new(PoolLand, 12, LakeZ, 36, -24),
            new(RiversideLand, -70, -42, 10, StreamMinZ),
            new(ShoreLand, -70, LakeZ, 10, -42),
        ],
        // Between the shops, facing the woods' lock.
        PlayerStart = new(0, 0, 8f),
        Shop = new(new(-8f, 0, 4f), 180f) { Clear = Clearing.Shop },
        CutterShop = new(new(7f, 0, 6f), 180f) { Clear = Clearing.Shop },
        LockClearing = 2.2f,
        Camp = new(new(6f, 0, 27.5f), PlayerPark: new(9.5f, 0, 26f), LumberPark: new(3.5f, 0, 31f)),
        AxeShop = new(new(-8f, 0, 28.5f), 180f),
        UndergrowthOffTrees = 1.7f,
        UndergrowthOffBuildings = 3.6f,
        UndergrowthOffLock = 4f,
        Pool = new(new(18f, -46f), new(28f, -25f), EnterAt: new(21.5f, 0, -50.3f), SwimmerAt: new(21.5f, -0.05f, -44.5f)),
        BridgeX = -10f,
        Bridge = new(Width: 3.6f, Overhang: 0.5f),
        OvergrowOffLocks = 3f,
        LumberAreaInset = 0.5f,
        Wild = [WoodsLand, RiversideLand],
        Gate = new(-30f, 3.6f, -32.2f, -27.8f),
        Course = new(PadAt: new(-63f, 0, -52.2f), Mooring: new(-63f, -0.05f, -57.5f), MooringYaw: 180f,
            Buoys: [new(-63f, 0, -65f), new(-57f, 0, -73f), new(-47f, 0, -78f), new(-36f, 0, -75f), new(-29f, 0, -67f), new(-33f, 0, -60f)],
            FinishAt: new(-45f, 0, -59f), LakeMin: new(-110f, LakeZ - 90f), LakeMax: new(60f, LakeZ - 3f))
        {
            CoinValue = 4,
        },
        // Out from the shore into the lake (built facing +Z, then turned round).
        Dock = new(0.4f, 6.5f, new(-6f, 70f)),
    };

    /// <summary>The pool's water (world x and z).</summary>
    public static Vector2 PoolMin => Table.Pool.Min;
    public static Vector2 PoolMax => Table.Pool.Max;

    /// <summary>What a built Timberland holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required LevelKit.PlayerParts Player { get; init; }
        public required IceCreamShop Shop { get; init; }
        public required UpgradeShop CutterShop { get; init; }
        public required AxeUpgradeshop AxeShop { get; init; }
        public required LumberPLayerMovment Lumber { get; init; }
        public required LumberCamp Camp { get; init; }
        public required IReadOnlyList<Trees> Trees { get; init; }
        public required IReadOnlyList<Lock> Locks { get; init; }
        public required PoolPrefab.Built Pool { get; init; }
        public required BoatCoursePrefab.Built Course { get; init; }
        public required Door Gate { get; init; }
        public required Boat Boat { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds Timberland from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(TimberTable? table = null)
    {
        table ??= Table;
        table.Check(table.Lands, [GardenGate]);
        var (woodsZone, poolZone, riversideZone, shoreZone) = (table.Zone(WoodsLand), table.Zone(PoolLand), table.Zone(RiversideLand), table.Zone(ShoreLand));
        var core = LevelKit.AddCore(3, "grass", "Timberland",
            "Mow and sell to open the woods.\nChop trees for wood,\nthen build your way to the boat!", Hud.Counters.Wood);
        var gm = core.Game;
        gm.ShouldCameraShow = true;
        gm.ShouldKeytreeKeyDelete = true;
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();
        var pool = table.Pool;
        Water(pool);

        var player = LevelKit.AddPlayer(core, table.PlayerStart, grassLevel: true);
        var keepClear = new List<(Vector2 Centre, float Radius)>();
        foreach (var place in new[] { table.Shop, table.CutterShop }) keepClear.AddRange(place.Clearings());
        foreach (var spot in lockSpots) keepClear.Add((Flat(spot), table.LockClearing));
        GrassField.AddMeadowField(core, player, GroundSize, keepClear: keepClear);
        LevelKit.AddCamera(core.Game, player.Rig.Root.transform, LevelKit.PlayerView);
        CoinTarget();
        LevelKit.AddNavigation(gm);

        var shop = ShopPrefabs.IceCreamShop(core, table.Shop.At, table.Shop.Yaw);
        var cutterShop = ShopPrefabs.CutterShop(core, table.CutterShop.At, table.CutterShop.Yaw, table.CutterPrices, table.CutterCapacities);
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);

        // ---- the lands the locks open ----
        var forest = Materials.Define("ForestFloor", Color.White, texture: SurfaceTextures.ForestFloor());
        var deck = Materials.Define("PoolDeck", Color.Lerp(Palette.Sand, Palette.ShopCream, 0.4f));
        var path = Materials.Define("RiversidePath", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.3f));
        var woods = LandPrefabs.BareLand(woodsZone, forest, ForestFloorTile);
        // The yard's deck runs round the pool's water, a metre on past the stream's bank.
        var poolYard = LandPrefabs.BareLand(poolZone, deck, 0f, SceneryKit.Around(poolZone.Min, new Vector2(poolZone.MaxX, poolZone.MaxZ + 1f), pool.Min, pool.Max));
        var riverside = LandPrefabs.BareLand(riversideZone, path);
        var shore = LandPrefabs.BareLand(shoreZone, Materials.Sand);
        LandPrefabs.Bridge(riverside.transform, table.BridgeX, StreamMinZ - table.Bridge.Overhang, StreamMaxZ + table.Bridge.Overhang, table.Bridge.Width);

        // The woods: the lumber character, the camp, the axe shop at the edge and the trees.
        var woodsDressing = LandPrefabs.Dressing(woods);
        var camp = table.Camp;
        var lumber = TreePrefab.Lumberjack(core, camp.LumberPark);
        lumber.KeepInArea = true;
        lumber.AreaMin = woodsZone.Min + new Vector2(table.LumberAreaInset);
        lumber.AreaMax = woodsZone.Min + woodsZone.Size - new Vector2(table.LumberAreaInset);
        var lumberCamp = TreePrefab.Camp(core, woodsDressing, camp.At, camp.PlayerPark, camp.LumberPark);
        gm.MainPlayerParts = new List<GameObject> { player.Rig.Model.gameObject, player.Cutter.Root };
        if (player.Rig.Shadow is { } shadow) gm.MainPlayerParts.Add(shadow);
        var axeShop = AxeShopPrefab.Build(core, table.AxeShop.At, table.AxeShop.Yaw, table.AxePrices, table.AxeDamage, lumber, woodsDressing);
        TreePrefab.LumberCam(gm, lumber);
        var trees = TreePrefab.Grove(table.Grove, lumber.transform, woodsDressing);
        gm.TreeList = trees;
        var buildings = new[] { Flat(camp.At), Flat(table.AxeShop.At), Flat(camp.LumberPark) }.Select(b => (b, table.UndergrowthOffBuildings));
        var woodsLock = Flat(lockSpots[table.LockRevealing(WoodsLand)]);
        SceneryKit.Undergrowth(woodsDressing, woodsZone, trees, table.UndergrowthOffTrees, [.. buildings, (woodsLock, table.UndergrowthOffLock)]);

        // The pool yard, the riverside fence with its gate, the shore with the boat ride.
        // The pool and the boat course sit beside the lands' dressings, not in them: the dressing pops up
        // from nothing when its land opens, which would gather their trigger areas into one point.
        var swimming = PoolPrefab.Build(core, poolYard.transform, pool.Min, pool.Max, pool.EnterAt, GameManager.PoolExitPoint, pool.SwimmerAt);
        var riversideDressing = LandPrefabs.Dressing(riverside);
        var gate = GatePrefab.Build(riversideDressing, new Vector3(table.Gate.X, 0, shoreZone.MaxZ), table.Gate.Width);
        foreach (var (from, to) in new[] { (riversideZone.MinX, table.Gate.GapFromX), (table.Gate.GapToX, riversideZone.MaxX) })
            Props.Fence("Shore fence", new Vector3(from, 0, shoreZone.MaxZ), new Vector3(to, 0, shoreZone.MaxZ)).transform.SetParent(riversideDressing, worldPositionStays: true);
        var shoreDressing = LandPrefabs.Dressing(shore);
        var ride = table.Course;
        var course = BoatCoursePrefab.Build(core, shore.transform, ride.PadAt, ride.Mooring, ride.MooringYaw, ride.Buoys, ride.FinishAt, ride.CoinValue);
        course.Boat.KeepInWater = true;
        course.Boat.WaterMin = ride.LakeMin;
        course.Boat.WaterMax = ride.LakeMax;

        // The dock with the sailing boat, out from the shore into the lake (built facing +Z, then turned round).
        var boat = DockPrefab.Build(DockLand, 0f, -LakeZ, table.Dock, out var dock);
        var turn = new GameObject("Dock turn");
        turn.transform.Rotation = Mathx.Euler(0, 180f, 0);
        dock.transform.SetParent(turn.transform, worldPositionStays: false);

        // ---- the locks, in opening order: each reveals its land, wild until then; a pedestal by the water shows with its land ----
        var lands = new Dictionary<string, GameObject> { [WoodsLand] = woods, [PoolLand] = poolYard, [RiversideLand] = riverside, [ShoreLand] = shore, [DockLand] = dock };
        Transform? StandsOn(Vector3 spot)
        {
            var p = Flat(spot);
            if (riversideZone.Contains(p)) return riversideDressing;
            if (shoreZone.Contains(p)) return shoreDressing;
            return null;
        }
        var spots = lockSpots.Select(Flat).ToArray();
        var locks = LevelKit.AddLocks(core, table, lockSpots, (k, row) =>
        {
            GameObject? wild = null;
            if (table.Wild.Contains(row.Reveals))
            {
                var zone = table.Zone(row.Reveals);
                wild = new GameObject(zone.Name + " undergrowth");
                Backdrop.Overgrow(wild.transform, zone, 80 + k, keepClear: p => spots.Any(s => Vector2.Distance(s, p) < table.OvergrowOffLocks));
                wild.SetActive(false);
            }
            return new(lands[row.Reveals].transform, wild, StandsOn(lockSpots[k]));
        }, new Dictionary<string, Door> { [GardenGate] = gate });

        Scenery(woodsZone, poolZone, riversideZone, shoreZone);
        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Shop = shop, CutterShop = cutterShop, AxeShop = axeShop, Lumber = lumber, Camp = lumberCamp,
            Trees = trees, Locks = locks, Pool = swimming, Course = course, Gate = gate, Boat = boat,
        };
    }

    /// <summary>How many units the forest floor's texture covers before it repeats.</summary>
    private const float ForestFloorTile = 7f;

    /// <summary>The point beside the HUD's coin counter that coin pickups fly to: child 0 of the main camera (the HUD keeps the wood counter's, WoodPos3d).</summary>
    private static void CoinTarget()
    {
        var cam = Camera.Main?.transform ?? GameObject.FindWithTag(Tags.MainCamera)?.transform;
        if (cam is null) return;
        var coins = new GameObject("CoinTarget").transform;
        coins.SetParent(cam, false);
        coins.LocalPosition = new Vector3(-3.5f, 2.1f, 5f);
    }

    /// <summary>The wild lawn round everything with a hole where the pool is dug (its water and floor lie below the lawn), the stream and the lake, each water over its own darker bed.</summary>
    private static void Water(PoolRow pool)
    {
        var lawn = Materials.Define("TimberOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.55f));
        foreach (var (min, max) in SceneryKit.Around(new Vector2(-210f, LakeZ), new Vector2(210f, LakeZ + 260f), pool.Min, pool.Max))
            SceneryKit.Lawn(min, max, lawn);
        var bed = Materials.Define("WaterBed", SceneryKit.LakeBedColour);
        var water = Materials.Define("TimberWater", Palette.Water.WithAlpha(0.72f), transparent: true);
        // The lake is deep past its shore's slope; the stream is a shallow bed.
        SceneryKit.Water("Stream", new Vector2(-110f, StreamMinZ), new Vector2(12f, StreamMaxZ), -0.03f, bed, water);
        SceneryKit.Water("Lake", new Vector2(-210f, LakeZ - 220f), new Vector2(210f, LakeZ), Shoreline.DeepBed, bed, water);
        SceneryKit.Bank(-110f, 12f, StreamMinZ + 0.25f, Materials.Sand);
        SceneryKit.Bank(-110f, 12f, StreamMaxZ - 0.25f, Materials.Sand);
    }

    /// <summary>
    /// Woods beyond the playable ground, thick near it and thinner further out, and hills round it
    /// all: the level reads as a clearing in a forest.
    /// </summary>
    private static void Scenery(GroundZone woods, GroundZone poolYard, GroundZone riverside, GroundZone shore)
    {
        var scenery = Backdrop.Root();
        var pieces = new List<Backdrop.Piece>();
        bool Playable(Vector2 p) => new GroundZone("", -27, -27, 27, 27).Contains(p) || (woods with { MinX = -27, MaxX = 27, MaxZ = 63 }).Contains(p)
            || (poolYard with { MinX = 9, MaxX = 39 }).Contains(p);
        bool Water(Vector2 p, float margin) => p.Y < LakeZ + margin || p.X < 12f + margin && p.Y > StreamMinZ - margin && p.Y < StreamMaxZ + margin;
        var nearMin = new Vector2(-84f, -22f);
        var nearMax = new Vector2(60f, 76f);
        foreach (var (p, i) in Backdrop.Scatter(nearMin, nearMax, 6.5f, 1.5f, 17, p => !Playable(p) && p.Y >= StreamMaxZ + 1.5f && !(p.X > 40 && p.Y < 0)))
            pieces.Add(Piece(p, 700 + i, 1.3f + (i * 37 % 9) * 0.1f));
        // Further out, and south of the stream round the riverside, the shore and the pool yard.
        bool Near(Vector2 p) => p.X >= nearMin.X && p.X <= nearMax.X + 3f && p.Y >= nearMin.Y && p.Y <= nearMax.Y + 3f;
        bool South(Vector2 p) => (riverside with { MinX = riverside.MinX - 3, MaxX = riverside.MaxX + 3 }).Contains(p) || (shore with { MinX = shore.MinX - 3, MaxX = shore.MaxX + 3 }).Contains(p)
            || (poolYard with { MinX = 9, MaxX = 39, MinZ = LakeZ }).Contains(p);
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-112f, LakeZ), new Vector2(92f, 104f), 8f, 3f, 18,
                     p => !Playable(p) && !South(p) && !Water(p, 2f) && (!Near(p) || p.Y < StreamMinZ || p.X > 40 && p.Y < 0)))
            pieces.Add(Piece(p, 1500 + i, 1.4f + (i * 53 % 9) * 0.1f));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, new Vector2(-112f, LakeZ), new Vector2(92f, 104f), Backdrop.HillLook.Green, seed: 5, keep: p => p.Y > LakeZ + 4f);
        // A narrow beach: the boat ride's landing lies just off the shore.
        Shoreline.Build(scenery, new Vector2(210f, LakeZ), new Vector2(-210f, LakeZ), -Vector2.UnitY, SceneryKit.LakeBedColour, seed: 4, beach: 1.3f);
        Backdrop.Finish(scenery);

        static Backdrop.Piece Piece(Vector2 p, int seed, float scale) =>
            seed % 6 == 0 ? new(p, Backdrop.Prop.Rock, 0.9f, seed) : new(p, seed % 3 != 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, scale, seed);
    }
}
