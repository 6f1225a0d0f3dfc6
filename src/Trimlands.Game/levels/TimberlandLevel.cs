using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using Zone = Trimlands.Game.Levels.GroundZone;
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

    /// <summary>The pool's water (world x and z).</summary>
    public static readonly Vector2 PoolMin = new(18f, -46f), PoolMax = new(28f, -25f);

    /// <summary>
    /// Timberland's tunables: the cutter's prices and capacities, the progress stages, and the locks in
    /// the order they open (and the tour shows them): the woods for coins, three wood locks (land, a
    /// bridge and a gate), the dock for coins.
    /// </summary>
    public static readonly LevelTable Table = new()
    {
        Level = Name,
        CutterPrices = [8, 15, 24, 36, 0],
        CutterCapacities = [120, 180, 240, 300, 360],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        Locks =
        [
            new("Timber_Woods", LockSpot.At(0f, 21f), LockCurrency.Coins, 15, WoodsLand),
            new("Timber_Pool", LockSpot.At(18f, -21f), LockCurrency.Wood, 20, PoolLand) { Stage = StageHook.Stage1, Bonus = 5 },
            new("Timber_Bridge", LockSpot.At(-10f, -21f), LockCurrency.Wood, 30, RiversideLand) { IsBridge = true, Stage = StageHook.Stage2 },
            new("Timber_Gate", LockSpot.At(-24f, -38f), LockCurrency.Wood, 40, ShoreLand) { Stage = StageHook.Stage3, Opens = GardenGate },
            new("Timber_Dock", LockSpot.At(-5f, -49.5f), LockCurrency.Coins, 40, DockLand) { Stage = StageHook.Final },
        ],
    };

    /// <summary>The axe: the coin price of each step (the last is never charged) and the damage of a swing at each level.</summary>
    public static readonly IReadOnlyList<int> AxePrices = [12, 30, 60, 0];
    public static readonly IReadOnlyList<int> AxeDamage = [10, 15, 25, 40];

    /// <summary>How many trees stand in the woods, and the coins each floating coin of the boat course pays.</summary>
    public const int TreeCount = 16, CourseCoinValue = 4;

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

    private static readonly Zone Woods = new(WoodsLand, -24, 24, 24, 60);
    private static readonly Zone PoolYard = new(PoolLand, 12, LakeZ, 36, -24);
    private static readonly Zone Riverside = new(RiversideLand, -70, -42, 10, StreamMinZ);
    private static readonly Zone Shore = new(ShoreLand, -70, LakeZ, 10, -42);

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Checks the axe's lists: as many damages as prices, no negative price, damage above 0 and growing.</summary>
    public static void CheckAxe(IReadOnlyList<int> prices, IReadOnlyList<int> damage)
    {
        if (prices.Count < 2) throw new LevelTableException($"{Name}: axe: {nameof(AxePrices)} needs at least two levels (it has {prices.Count})");
        if (damage.Count != prices.Count)
            throw new LevelTableException($"{Name}: axe: {nameof(AxePrices)} has {prices.Count} levels but {nameof(AxeDamage)} has {damage.Count}");
        for (int i = 0; i < prices.Count; i++)
        {
            string at = $"{Name}: axe level {(i + 1).ToString(CultureInfo.InvariantCulture)}: ";
            if (prices[i] < 0) throw new LevelTableException(at + $"{nameof(AxePrices)} must not be negative (it is {prices[i]})");
            if (damage[i] <= 0) throw new LevelTableException(at + $"{nameof(AxeDamage)} must be above 0 (it is {damage[i]})");
            if (i > 0 && damage[i] <= damage[i - 1]) throw new LevelTableException(at + $"{nameof(AxeDamage)} must grow level by level ({damage[i]} after {damage[i - 1]})");
        }
    }

    public static Built BuildParts(LevelTable? table = null)
    {
        table ??= Table;
        table.Check([WoodsLand, PoolLand, RiversideLand, ShoreLand, DockLand], [GardenGate]);
        CheckAxe(AxePrices, AxeDamage);
        var core = LevelKit.AddCore(3, "grass", "Timberland",
            "Mow and sell to open the woods.\nChop trees for wood,\nthen build your way to the boat!", Hud.Counters.Wood);
        var gm = core.Game;
        gm.ShouldCameraShow = true;
        gm.ShouldKeytreeKeyDelete = true;

        var shopSpot = new Vector3(-8f, 0, 4f);
        var upgradeSpot = new Vector3(7f, 0, 6f);
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();
        Water();

        // The player starts between the shops, facing the woods' lock.
        var player = LevelKit.AddPlayer(core, new Vector3(0, 0, 8f), grassLevel: true);
        var keepClear = new List<(Vector2 Centre, float Radius)>
        {
            (Flat(shopSpot) + new Vector2(-0.9f, 0.3f), 2.3f), (Flat(shopSpot) + new Vector2(0.9f, 0.3f), 2.3f), (Flat(shopSpot) + new Vector2(0, -2.1f), 1.3f),
            (Flat(upgradeSpot) + new Vector2(-0.9f, 0.3f), 2.3f), (Flat(upgradeSpot) + new Vector2(0.9f, 0.3f), 2.3f), (Flat(upgradeSpot) + new Vector2(0, -2.1f), 1.3f),
        };
        foreach (var spot in lockSpots) keepClear.Add((Flat(spot), 2.2f));
        GrassField.AddMeadowField(core, player, GroundSize, keepClear: keepClear);
        var mainRig = LevelKit.AddCamera(core.Game, player.Rig.Root.transform, LevelKit.PlayerView);
        HudPoints(mainRig);
        LevelKit.AddNavigation(gm);

        var shop = ShopPrefabs.IceCreamShop(core, shopSpot, 180f);
        var cutterShop = ShopPrefabs.CutterShop(core, upgradeSpot, 180f, table.CutterPrices, table.CutterCapacities);
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);

        // ---- the lands the locks open ----
        var forest = Materials.Define("ForestFloor", Color.White, texture: SurfaceTextures.ForestFloor());
        var deck = Materials.Define("PoolDeck", Color.Lerp(Palette.Sand, Palette.ShopCream, 0.4f));
        var path = Materials.Define("RiversidePath", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.3f));
        var woods = Land(Woods, forest, ForestFloorTile);
        var poolYard = Land(PoolYard, deck,
            (new Vector2(12, LakeZ), new Vector2(36, PoolMin.Y)), (new Vector2(12, PoolMax.Y), new Vector2(36, -23f)),
            (new Vector2(12, PoolMin.Y), new Vector2(PoolMin.X, PoolMax.Y)), (new Vector2(PoolMax.X, PoolMin.Y), new Vector2(36, PoolMax.Y)));
        var riverside = Land(Riverside, path);
        var shore = Land(Shore, Materials.Sand);
        LandPrefabs.Bridge(riverside.transform, -10f, StreamMinZ - 0.5f, StreamMaxZ + 0.5f, 3.6f);

        // The woods: the lumber character, the camp, the axe shop at the edge and the trees.
        var woodsDressing = LandPrefabs.Dressing(woods);
        var lumber = TreePrefab.Lumberjack(core, new Vector3(3.5f, 0, 31f));
        lumber.KeepInArea = true;
        lumber.AreaMin = Woods.Min + new Vector2(0.5f);
        lumber.AreaMax = Woods.Min + Woods.Size - new Vector2(0.5f);
        var camp = TreePrefab.Camp(core, woodsDressing, new Vector3(6f, 0, 27.5f), playerPark: new Vector3(9.5f, 0, 26f), lumberPark: new Vector3(3.5f, 0, 31f));
        gm.MainPlayerParts = new List<GameObject> { player.Rig.Model.gameObject, player.Cutter.Root };
        if (player.Rig.Shadow is { } shadow) gm.MainPlayerParts.Add(shadow);
        var axeShop = AxeShopPrefab.Build(core, new Vector3(-8f, 0, 28.5f), 180f, AxePrices, AxeDamage, lumber, woodsDressing);
        var treeCam = new GameObject("TreeCam").AddComponent<VirtualCamera>();
        treeCam.Priority = 10;
        treeCam.Follow = lumber.transform;
        treeCam.LookAt = lumber.transform;
        treeCam.FollowOffset = new Vector3(0, 9.5f, -8.5f);
        treeCam.FollowDamping = 0.12f;
        treeCam.FieldOfView = 42f;
        gm.TreeCam = treeCam;
        var trees = new List<Trees>();
        var rng = new Random(3);
        for (int i = 0; i < TreeCount; i++)
        {
            int row = i / 4, col = i % 4;
            var at = new Vector3(-15f + col * 10f + (float)rng.NextDouble() * 3f - 1.5f, 0, 35f + row * 6.5f + (float)rng.NextDouble() * 2f - 1f);
            var size = (TreePrefab.TreeSize)((i * 7 + row) % 3);
            var tree = TreePrefab.Tree("Timber_Tree" + (i + 1).ToString("00", CultureInfo.InvariantCulture), at, size, i, lumber.transform);
            tree.transform.SetParent(woodsDressing, worldPositionStays: true);
            trees.Add(tree);
        }
        gm.TreeList = trees;
        Undergrowth(woodsDressing, trees, [new Vector2(6f, 27.5f), new Vector2(-8f, 28.5f), new Vector2(3.5f, 31f)]);

        // The pool yard, the riverside fence with its gate, the shore with the boat ride.
        // The pool and the boat course sit beside the lands' dressings, not in them: the dressing pops up
        // from nothing when its land opens, which would gather their trigger areas into one point.
        var pool = PoolPrefab.Build(core, poolYard.transform, PoolMin, PoolMax,
            enterAt: new Vector3(21.5f, 0, -50.3f), exitAt: GameManager.PoolExitPoint, swimmerAt: new Vector3(21.5f, -0.05f, -44.5f));
        var riversideDressing = LandPrefabs.Dressing(riverside);
        var gate = GatePrefab.Build(riversideDressing, new Vector3(-30f, 0, Shore.MaxZ), 3.6f);
        foreach (var (from, to) in new[] { (Riverside.MinX, -32.2f), (-27.8f, Riverside.MaxX) })
            Props.Fence("Shore fence", new Vector3(from, 0, Shore.MaxZ), new Vector3(to, 0, Shore.MaxZ)).transform.SetParent(riversideDressing, worldPositionStays: true);
        var shoreDressing = LandPrefabs.Dressing(shore);
        var course = BoatCoursePrefab.Build(core, shore.transform, padAt: new Vector3(-63f, 0, -52.2f), mooring: new Vector3(-63f, -0.05f, -57.5f), mooringYaw: 180f,
            course: [new(-63f, 0, -65f), new(-57f, 0, -73f), new(-47f, 0, -78f), new(-36f, 0, -75f), new(-29f, 0, -67f), new(-33f, 0, -60f)],
            finishAt: new Vector3(-45f, 0, -59f), coinValue: CourseCoinValue);
        course.Boat.KeepInWater = true;
        course.Boat.WaterMin = new Vector2(-110f, LakeZ - 90f);
        course.Boat.WaterMax = new Vector2(60f, LakeZ - 3f);
        pool.Swimmer.KeepInWater = true;
        pool.Swimmer.WaterMin = PoolMin + new Vector2(0.5f);
        pool.Swimmer.WaterMax = PoolMax - new Vector2(0.5f, 0.2f);

        // The dock with the sailing boat, out from the shore into the lake (built facing +Z, then turned round).
        var boat = DockPrefab.Build(DockLand, 0f, -LakeZ - 0.4f, -LakeZ + 6.5f, new Vector3(-6f, 0, -LakeZ + 70f), out var dock);
        var turn = new GameObject("Dock turn");
        turn.transform.Rotation = Mathx.Euler(0, 180f, 0);
        dock.transform.SetParent(turn.transform, worldPositionStays: false);

        // ---- the locks, in opening order ----
        var lands = new Dictionary<string, GameObject> { [WoodsLand] = woods, [PoolLand] = poolYard, [RiversideLand] = riverside, [ShoreLand] = shore, [DockLand] = dock };
        Transform? Host(Vector3 spot)
        {
            var p = Flat(spot);
            if (Inside(Riverside, p)) return riversideDressing;
            if (Inside(Shore, p)) return shoreDressing;
            return null;
        }
        var locks = new List<Lock>();
        var ui = core.Ui;
        for (int k = 0; k < table.Locks.Count; k++)
        {
            var row = table.Locks[k];
            // The woods and the riverside are wild until their locks open.
            GameObject? wild = null;
            if (new[] { Woods, Riverside }.FirstOrDefault(z => z.Name == row.Reveals) is { Name: not null } zone)
            {
                wild = new GameObject(zone.Name + " undergrowth");
                var spots = lockSpots.Select(Flat).ToArray();
                Backdrop.Overgrow(wild.transform, zone, 80 + k, keepClear: p => spots.Any(s => Vector2.Distance(s, p) < 3f));
                wild.SetActive(false);
            }
            var built = LockPrefab.Build(core, new LockPrefab.LockSetup(row.Name, lockSpots[k], row.Currency, row.Price)
            {
                Land = lands[row.Reveals].transform,
                Barrier = wild,
                IsBridge = row.IsBridge,
                BonusCoins = row.Bonus,
                StandsOn = Host(lockSpots[k]),
            });
            locks.Add(built);
            LevelKit.HookStage(built, row.Stage, ui);
            if (row.Opens == GardenGate) built.Event.AddListener(gate.OnDoorOpen);
        }

        Scenery();
        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Shop = shop, CutterShop = cutterShop, AxeShop = axeShop, Lumber = lumber, Camp = camp,
            Trees = trees, Locks = locks, Pool = pool, Course = course, Gate = gate, Boat = boat,
        };
    }

    /// <summary>How many units the forest floor's texture covers before it repeats.</summary>
    private const float ForestFloorTile = 7f;

    /// <summary>
    /// The woods' floor between the trees: ferns, low scrub and stones (no logs, which would pass for wood to pick up), merged
    /// into the woods' dressing (nothing of it collides), clear of the trees, the camp and the axe shop.
    /// </summary>
    private static void Undergrowth(Transform dressing, IReadOnlyList<Trees> trees, IReadOnlyList<Vector2> buildings)
    {
        var inside = Woods.Grown(-1f);
        bool Clear(Vector2 p) => inside.Contains(p)
            && trees.All(t => Vector2.Distance(Flat(t.transform.Position), p) > 1.7f)
            && buildings.All(b => Vector2.Distance(b, p) > 3.6f)
            && Vector2.Distance(new Vector2(0f, 21f), p) > 4f;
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
        // The dressing stands at the woods' centre: the pieces are laid in its own space.
        var centre = Flat(dressing.Position);
        Backdrop.Build(dressing, pieces.Select(p => p with { At = p.At - centre }));
    }

    /// <summary>The point beside the HUD's coin counter that coin pickups fly to: child 0 of the main camera (the HUD keeps the wood counter's, WoodPos3d).</summary>
    private static void HudPoints(VirtualCamera mainRig)
    {
        var cam = Camera.Main?.transform ?? GameObject.FindWithTag(Tags.MainCamera)?.transform;
        if (cam is null) return;
        var coins = new GameObject("CoinTarget").transform;
        coins.SetParent(cam, false);
        coins.LocalPosition = new Vector3(-3.5f, 2.1f, 5f);
        _ = mainRig;
    }

    /// <summary>
    /// A land to reveal, inactive: child 0 its walkable ground (the whole zone, or the given
    /// rectangles of it), child 1 its dressing.
    /// </summary>
    private static GameObject Land(Zone zone, Material ground, params (Vector2 Min, Vector2 Max)[] pieces) => Land(zone, ground, 0f, pieces);

    /// <summary>As <see cref="Land(Zone, Material, ValueTuple{Vector2, Vector2}[])"/>, the ground's texture repeating every <paramref name="tile"/> units.</summary>
    private static GameObject Land(Zone zone, Material ground, float tile, params (Vector2 Min, Vector2 Max)[] pieces)
    {
        var root = new GameObject(zone.Name);
        root.SetActive(false);
        var g = Parts.Pivot(root.transform, "Ground", Vector3.Zero).transform;
        if (pieces.Length == 0) pieces = [(zone.Min, zone.Min + zone.Size)];
        foreach (var (min, max) in pieces)
        {
            var c = (min + max) * 0.5f;
            LevelKit.AddGround(zone.Name + " ground", new Vector3(c.X, 0.005f, c.Y), max - min, ground, g, tile);
        }
        Parts.Pivot(root.transform, "Dressing", Lift(zone.Centre));
        return root;
    }

    /// <summary>The wild lawn round everything, the stream and the lake, each water over its own darker bed.</summary>
    private static void Water()
    {
        // The lawn leaves a hole where the pool is dug: its water and floor lie below the lawn's height.
        var lawn = Materials.Define("TimberOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.55f));
        const float west = -210f, east = 210f, north = LakeZ + 260f;
        foreach (var (min, max) in new[]
        {
            (new Vector2(west, LakeZ), new Vector2(east, PoolMin.Y)), (new Vector2(west, PoolMax.Y), new Vector2(east, north)),
            (new Vector2(west, PoolMin.Y), new Vector2(PoolMin.X, PoolMax.Y)), (new Vector2(PoolMax.X, PoolMin.Y), new Vector2(east, PoolMax.Y)),
        })
        {
            var piece = new GameObject("Outer lawn");
            Parts.Draw(piece, Meshes.Plane(max.X - min.X, max.Y - min.Y, 1), lawn);
            piece.transform.Position = new Vector3((min.X + max.X) / 2f, -0.04f, (min.Y + max.Y) / 2f);
        }
        var bed = Materials.Define("WaterBed", LakeBedColour);
        var water = Materials.Define("TimberWater", Palette.Water.WithAlpha(0.72f), transparent: true);
        // The lake is deep past its shore's slope; the stream is a shallow bed.
        foreach (var (name, x0, x1, z0, z1, depth) in new[] { ("Stream", -110f, 12f, StreamMinZ, StreamMaxZ, -0.03f), ("Lake", -210f, 210f, LakeZ - 220f, LakeZ, Shoreline.DeepBed) })
        {
            var b = new GameObject(name + " bed");
            Parts.Draw(b, Meshes.Plane(x1 - x0, z1 - z0, 1), bed);
            b.transform.Position = new Vector3((x0 + x1) / 2f, depth, (z0 + z1) / 2f);
            var w = new GameObject(name);
            Parts.Draw(w, Meshes.Plane(x1 - x0, z1 - z0, 1), water);
            w.transform.Position = new Vector3((x0 + x1) / 2f, -0.015f, (z0 + z1) / 2f);
        }
        var sand = Materials.Sand;
        foreach (float z in new[] { StreamMinZ + 0.25f, StreamMaxZ - 0.25f })
        {
            var bank = new GameObject("Bank");
            Parts.Draw(bank, Meshes.Plane(122, 0.6f, 1), sand);
            bank.transform.Position = new Vector3(-49f, -0.012f, z);
        }
    }

    /// <summary>
    /// Woods beyond the playable ground, thick near it and thinner further out, and hills round it
    /// all: the level reads as a clearing in a forest.
    /// </summary>
    private static void Scenery()
    {
        var scenery = Backdrop.Root();
        var pieces = new List<Backdrop.Piece>();
        bool Playable(Vector2 p) => Inside(new Zone("", -27, -27, 27, 27), p) || Inside(Woods with { MinX = -27, MaxX = 27, MaxZ = 63 }, p)
            || Inside(PoolYard with { MinX = 9, MaxX = 39 }, p);
        bool Water(Vector2 p, float margin) => p.Y < LakeZ + margin || p.X < 12f + margin && p.Y > StreamMinZ - margin && p.Y < StreamMaxZ + margin;
        var nearMin = new Vector2(-84f, -22f);
        var nearMax = new Vector2(60f, 76f);
        foreach (var (p, i) in Backdrop.Scatter(nearMin, nearMax, 6.5f, 1.5f, 17, p => !Playable(p) && p.Y >= StreamMaxZ + 1.5f && !(p.X > 40 && p.Y < 0)))
            pieces.Add(Piece(p, 700 + i, 1.3f + (i * 37 % 9) * 0.1f));
        // Further out, and south of the stream round the riverside, the shore and the pool yard.
        bool Near(Vector2 p) => p.X >= nearMin.X && p.X <= nearMax.X + 3f && p.Y >= nearMin.Y && p.Y <= nearMax.Y + 3f;
        bool South(Vector2 p) => Inside(Riverside with { MinX = Riverside.MinX - 3, MaxX = Riverside.MaxX + 3 }, p) || Inside(Shore with { MinX = Shore.MinX - 3, MaxX = Shore.MaxX + 3 }, p)
            || Inside(PoolYard with { MinX = 9, MaxX = 39, MinZ = LakeZ }, p);
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-112f, LakeZ), new Vector2(92f, 104f), 8f, 3f, 18,
                     p => !Playable(p) && !South(p) && !Water(p, 2f) && (!Near(p) || p.Y < StreamMinZ || p.X > 40 && p.Y < 0)))
            pieces.Add(Piece(p, 1500 + i, 1.4f + (i * 53 % 9) * 0.1f));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, new Vector2(-112f, LakeZ), new Vector2(92f, 104f), Backdrop.HillLook.Green, seed: 5, keep: p => p.Y > LakeZ + 4f);
        // A narrow beach: the boat ride's landing lies just off the shore.
        Shoreline.Build(scenery, new Vector2(210f, LakeZ), new Vector2(-210f, LakeZ), -Vector2.UnitY, LakeBedColour, seed: 4, beach: 1.3f);
        Backdrop.Finish(scenery);

        static Backdrop.Piece Piece(Vector2 p, int seed, float scale) =>
            seed % 6 == 0 ? new(p, Backdrop.Prop.Rock, 0.9f, seed) : new(p, seed % 3 != 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, scale, seed);
    }

    /// <summary>The colour of the stream's and the lake's beds.</summary>
    private static readonly Color LakeBedColour = Color.Lerp(Palette.WaterDeep, Palette.Rock, 0.25f);

    private static bool Inside(Zone z, Vector2 p) => p.X > z.MinX && p.X < z.MaxX && p.Y > z.MinZ && p.Y < z.MaxZ;

}
