using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 7, the cow farm, where level 4 ends. The camera looks along world +X here (stick up
/// walks toward +X). The farmer mows the pasture at the bottom of the screen, feeds the grass to the
/// cows standing in front of the barn, carries the milk from the crate to the milk collector, which
/// pays in coin pickups, and opens with coins the east pasture (more grass) and the dock on the lake
/// at the top of the screen, where the sailing boat that finishes the level waits.
/// <para>
/// A blade is one unit of grass and the mower takes about twenty a second on fresh pasture, five
/// units make a bottle, and a bottle pays two pickups of a coin each: a back of eight bottles is
/// about twenty seconds of farm work and sixteen coins, so the east pasture opens after four
/// deliveries and the dock after about twelve more, some six minutes in all.
/// </para>
/// </summary>
public static class CowFarmLevel
{
    public const int BuildIndex = 7;
    public const string Name = "CowFarm";

    /// <summary>The pasture, the farmyard, and the lands the locks open: the east pasture and the dock with the boat.</summary>
    public const string PastureLand = "Pasture", YardLand = "Farmyard", EastLand = "East pasture", DockLand = "Dock";

    /// <summary>The lake's side of the farm (world x): the yard ends at the shore, the lake begins past its sand. The dock runs out at z.</summary>
    private const float ShoreX = 16f, LakeX = 18f, DockZ = -10f;

    /// <summary>
    /// The farm's table: on top of every level's (the locks in the order they open, the ground plan)
    /// the farmer, the cows, the crate and the pay, and where the farm's buildings stand.
    /// </summary>
    public sealed record CowFarmTable : LevelTable
    {
        public required float FarmerSpeed { get; init; }
        /// <summary>Bottles the farmer carries.</summary>
        public required int BackSlots { get; init; }
        /// <summary>Where each cow stands (world x, z); they face <see cref="CowYaw"/>, the pasture.</summary>
        public required IReadOnlyList<Vector2> Cows { get; init; }
        public required float CowYaw { get; init; }
        /// <summary>A cow holds less grass than this.</summary>
        public required int MaxCowGrass { get; init; }
        /// <summary>Grass a cow takes per step.</summary>
        public required int Portion { get; init; }
        /// <summary>Seconds a bottle flies from a cow to the crate.</summary>
        public required float BottleSeconds { get; init; }
        /// <summary>The crate's slots: columns × rows, two layers.</summary>
        public required int CrateColumns { get; init; }
        public required int CrateRows { get; init; }
        /// <summary>Coins a pickup pays.</summary>
        public required int CoinValue { get; init; }
        /// <summary>Where the farmer starts, and the grass kept bare there and round the east pasture's lock.</summary>
        public required Place FarmerStart { get; init; }
        public required float LockClearing { get; init; }
        public required Place Barn { get; init; }
        public required Place Crate { get; init; }
        /// <summary>The milk collector, and where the coins it pays drop.</summary>
        public required Place Collector { get; init; }
        public required Vector3 CoinDrop { get; init; }
        /// <summary>The gap in the shore fence where the dock starts, either side of it.</summary>
        public required float DockGap { get; init; }
        public required DockRow Dock { get; init; }

        public int CrateSlots => CrateColumns * CrateRows * 2;

        protected override void CheckLevel()
        {
            void Farm(string problem) => Fail("farm", problem);
            if (!(FarmerSpeed > 0f) || !float.IsFinite(FarmerSpeed)) Farm($"{nameof(FarmerSpeed)} must be above 0 (it is {F(FarmerSpeed)})");
            if (BackSlots is < 1 or > 12) Farm($"{nameof(BackSlots)} must be 1 to 12 (it is {BackSlots})");
            if (Cows.Count < 1) Farm($"{nameof(Cows)} has no cow");
            for (int i = 0; i < Cows.Count; i++)
                for (int j = 0; j < i; j++)
                    if (Vector2.Distance(Cows[i], Cows[j]) < 3f) Farm($"cow {i + 1} stands within 3 of cow {j + 1}");
            if (Portion < 1) Farm($"{nameof(Portion)} must be at least 1 (it is {Portion})");
            if (MaxCowGrass <= Portion) Farm($"{nameof(MaxCowGrass)} must be above {nameof(Portion)} or a cow takes nothing ({MaxCowGrass} and {Portion})");
            if (!(BottleSeconds > 0f) || !float.IsFinite(BottleSeconds)) Farm($"{nameof(BottleSeconds)} must be above 0 (it is {F(BottleSeconds)})");
            if (CrateColumns < 1 || CrateRows < 1) Farm($"the crate must have at least one slot ({CrateColumns} × {CrateRows})");
            if (CoinValue < 1) Farm($"{nameof(CoinValue)} must be at least 1 (it is {CoinValue})");
            CheckPlace("farmer", FarmerStart);
            CheckPlace(nameof(Barn), Barn);
            CheckPlace(nameof(Crate), Crate);
            CheckPlace(nameof(Collector), Collector);
            RequireZones(PastureLand, YardLand, EastLand);
            if (LockRevealing(EastLand) < 0) Fail("locks", $"no lock reveals the {EastLand}");
        }
    }

    /// <summary>
    /// The farm laid out along +x: the pasture at the bottom of the screen, the farmyard above it, the
    /// shore and the lake at the top, the east pasture to the right.
    /// </summary>
    public static readonly CowFarmTable Table = new()
    {
        Level = Name,
        // The east pasture, then the dock.
        Locks =
        [
            new("CowFarm_East", LockSpot.At(-13f, -11f), LockCurrency.Coins, 60, EastLand),
            new("CowFarm_Dock", LockSpot.At(15.2f, -10f), LockCurrency.Coins, 200, DockLand),
        ],
        Zones =
        [
            new(PastureLand, -26, -13, 0, 13),
            new(YardLand, 0, -13, 16, 13),
            new(EastLand, -26, -33, 0, -13),
        ],
        FarmerSpeed = 6f,
        BackSlots = 8,
        Cows = [new(11f, 0.5f), new(11f, -3f), new(11f, -6.5f)],
        CowYaw = -90f,
        MaxCowGrass = 10,
        Portion = 1,
        BottleSeconds = 0.8f,
        CrateColumns = 4,
        CrateRows = 2,
        CoinValue = 1,
        // In the pasture, with the crate and the first lock in view.
        FarmerStart = new(new(-10f, 0, -2f), 90f) { Clear = [new(0, 0, 1.2f)] },
        LockClearing = 2.4f,
        Barn = new(new(13.6f, 0, 7f), -90f),
        Crate = new(new(4f, 0, -11f), 0f),
        Collector = new(new(3.5f, 0, 9.2f), 180f),
        CoinDrop = new(4.3f, 0, 5.2f),
        DockGap = 1.6f,
        // Along +X from the shore at z = DockZ (built along +Z, then given a quarter turn).
        Dock = new(0.4f, 7f, new(20f, 60f)),
    };

    /// <summary>What a built cow farm holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required CowPlayerController Farmer { get; init; }
        public required GrassCutter Mower { get; init; }
        public required IReadOnlyList<Cow> Cows { get; init; }
        public required BottleStackManager Crate { get; init; }
        public required MilkStackCollector Collector { get; init; }
        /// <summary>The locks in opening order.</summary>
        public required IReadOnlyList<Lock> Locks { get; init; }
        public required Boat Boat { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the farm from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(CowFarmTable? table = null)
    {
        table ??= Table;
        table.Check([EastLand, DockLand], []);
        var (pasture, yard, eastZone) = (table.Zone(PastureLand), table.Zone(YardLand), table.Zone(EastLand));
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();

        var core = LevelKit.AddCore(4, "grass", "The Cow Farm",
            "Mow the grass and feed it to the cows.\nTake the milk from the crate\nto the milk tank for coins!");
        // Level 4 is Blossom and the farm together, and it ends here: Blossom's locks start unpaid next time too.
        core.Game.LinkedLockNames.AddRange(BlossomLevel.Table.Locks.Select(l => l.Name));
        // The grass stays bare round the east pasture's lock and where the farmer starts.
        var bare = new List<(Vector2 Centre, float Radius)> { (Flat(lockSpots[table.LockRevealing(EastLand)]), table.LockClearing) };
        bare.AddRange(table.FarmerStart.Clearings());
        Ground(pasture, yard, bare, table.DockGap);
        var farmer = FarmerPrefab.Build(core, table.FarmerStart.At, table.FarmerStart.Yaw, table.FarmerSpeed, table.BackSlots);
        // The farm is laid out along +x: the view looks that way.
        LevelKit.AddCamera(core.Game, farmer.Rig.Root.transform, LevelKit.PlayerView.Turned(90f));
        CoinPoint();
        LevelKit.AddNavigation(core.Game);

        // The farmyard: the barn, the cows before it, the crate and the milk collector.
        BarnPrefab.Build("Barn", table.Barn.At, table.Barn.Yaw);
        var crate = MilkCratePrefab.Build("MilkCrate", table.Crate.At, table.Crate.Yaw, table.CrateColumns, table.CrateRows, farmer.Controller);
        var bottle = MilkCratePrefab.FlyingBottle("MilkBottle");
        var cows = new List<Cow>(table.Cows.Count);
        for (int i = 0; i < table.Cows.Count; i++)
        {
            var at = table.Cows[i];
            var setup = new CowPrefab.CowSetup("Cow " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(at.X, 0, at.Y), table.CowYaw,
                table.MaxCowGrass, table.Portion, table.BottleSeconds) { Seed = i };
            cows.Add(CowPrefab.Build(setup, farmer.Controller, crate.Manager, crate.Target, bottle));
        }
        var collector = MilkCollectorPrefab.Build("MilkCollector", table.Collector.At, table.Collector.Yaw, farmer.Controller, table.CoinValue);
        collector.CoinSpawnPoint!.Position = table.CoinDrop;

        // The east pasture, fenced on its outer sides, and the dock, each opened by its lock.
        var east = LandPrefabs.Land(EastLand, eastZone.Min, eastZone.Size, PastureGround, eastZone.Min, eastZone.Size, Blades(seed: 41), 10f);
        var eastDressing = LandPrefabs.Dressing(east);
        Fence(eastDressing, new Vector3(eastZone.MinX, 0, eastZone.MinZ), new Vector3(eastZone.MaxX, 0, eastZone.MinZ));
        Fence(eastDressing, new Vector3(eastZone.MinX, 0, eastZone.MinZ), new Vector3(eastZone.MinX, 0, eastZone.MaxZ));
        Fence(eastDressing, new Vector3(eastZone.MaxX, 0, eastZone.MinZ), new Vector3(eastZone.MaxX, 0, eastZone.MaxZ));
        // The dock prefab runs along +Z; a quarter turn about the origin lays it along +X at z = DockZ.
        var boat = DockPrefab.Build(DockLand, -DockZ, LakeX, table.Dock, out var dock);
        dock.transform.Rotation = Mathx.Euler(0, 90f, 0);

        // The fence between the pasture and the east pasture stands while it is locked, and the east pasture is wild until then.
        var barrier = new GameObject("East barrier");
        barrier.SetActive(false);
        Fence(barrier.transform, new Vector3(pasture.MinX, 0, pasture.MinZ), new Vector3(pasture.MaxX, 0, pasture.MinZ));
        Backdrop.Overgrow(barrier.transform, eastZone, 51);
        Scenery(new GroundZone("Farm", pasture.MinX, pasture.MinZ, ShoreX, pasture.MaxZ), eastZone);

        var locks = LevelKit.AddLocks(core, table, lockSpots, (_, row) => row.Reveals == DockLand ? new(dock.transform) : new(east.transform, barrier));

        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Farmer = farmer.Controller, Mower = farmer.Cutter, Cows = cows, Crate = crate.Manager,
            Collector = collector, Locks = locks, Boat = boat,
        };
    }

    private static Material PastureGround => Materials.Define("CowFarmPasture", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.3f));

    private static GrassField.BladeOptions Blades(int seed) => new()
    {
        Spacing = 0.46f,
        ColourFromGround = false,
        Material = Materials.Grass,
        Seed = seed,
    };

    /// <summary>The wild lawn round everything, the pasture with its grass (none in the <paramref name="bare"/> circles), the farmyard, the shore and the lake, and the yard's fences (open <paramref name="dockGap"/> either side of the dock).</summary>
    private static void Ground(GroundZone pasture, GroundZone yard, IReadOnlyList<(Vector2 Centre, float Radius)> bare, float dockGap)
    {
        // The lawn ends at the lake, whose bed lies deep past its shore's slope.
        SceneryKit.Lawn(new Vector2(-250f, -150f), new Vector2(LakeX, 150f), Materials.Define("CowFarmOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.55f)));
        bool KeepClear(Vector2 p)
        {
            foreach (var (centre, radius) in bare)
                if (Vector2.Distance(p, centre) < radius) return true;
            return false;
        }
        GrassField.BuildField(PastureLand, pasture.Min, pasture.Size, 13f, PastureGround, Blades(seed: 7) with { KeepClear = KeepClear });
        LevelKit.AddGround(YardLand, new Vector3(yard.Centre.X, 0, yard.Centre.Y), yard.Size, Materials.Define("Farmyard", Color.Lerp(Palette.Sand, Palette.Soil, 0.35f)));
        LevelKit.AddGround("Shore", new Vector3((ShoreX + LakeX) / 2 + 0.3f, 0, 0), new Vector2(LakeX - ShoreX + 0.6f, yard.Size.Y), Materials.Sand);
        SceneryKit.Water("Lake", new Vector2(LakeX, -150f), new Vector2(LakeX + 200f, 150f), Shoreline.DeepBed,
            Materials.Define("CowFarmLakeBed", SceneryKit.LakeBedColour), Materials.Define("CowFarmWater", Palette.Water.WithAlpha(0.72f), transparent: true));

        // The yard's fences: along both sides, and along the shore with a gap where the dock starts.
        var fences = new GameObject("Yard fences").transform;
        Fence(fences, new Vector3(pasture.MinX, 0, pasture.MaxZ), new Vector3(ShoreX, 0, pasture.MaxZ));
        Fence(fences, new Vector3(yard.MinX, 0, yard.MinZ), new Vector3(ShoreX, 0, yard.MinZ));
        Fence(fences, new Vector3(pasture.MinX, 0, pasture.MinZ), new Vector3(pasture.MinX, 0, pasture.MaxZ));
        Fence(fences, new Vector3(ShoreX, 0, pasture.MaxZ), new Vector3(ShoreX, 0, DockZ + dockGap));
        Fence(fences, new Vector3(ShoreX, 0, DockZ - dockGap), new Vector3(ShoreX, 0, yard.MinZ));
    }

    /// <summary>The point under the main camera the coin pickups fly to (toward the coin counter, top left).</summary>
    private static void CoinPoint()
    {
        var camera = GameObject.FindWithTag(Tags.MainCamera)!.transform;
        Parts.Pivot(camera, "CoinTarget", new Vector3(-4.2f, 2.5f, 6f));
    }

    private static void Fence(Transform parent, Vector3 from, Vector3 to) =>
        Props.Fence("Fence", from, to).transform.SetParent(parent, worldPositionStays: true);

    /// <summary>Trees round the farm and the woods behind them, and hills beyond; the lake runs out to the horizon.</summary>
    private static void Scenery(GroundZone farm, GroundZone east)
    {
        var scenery = Backdrop.Root();
        bool Near(Vector2 p, float by) => farm.Grown(by).Contains(p) || east.Grown(by).Contains(p);
        var pieces = new List<Backdrop.Piece>();
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-70f, -75f), new Vector2(LakeX - 2f, 60f), 5f, 1.8f, 77,
                     p => !Near(p, 2.5f) && Near(p, 14f) && !(p.X > ShoreX - 1f && p.Y > DockZ - 3f && p.Y < DockZ + 3f)))
            pieces.Add(Piece(p, i, 1.2f + i * 37 % 7 * 0.1f));
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-110f, -110f), new Vector2(LakeX - 2f, 100f), 8f, 3f, 78, p => !Near(p, 14f)))
            pieces.Add(Piece(p, 500 + i, 1.4f + i * 53 % 7 * 0.1f));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, new Vector2(-110f, -110f), new Vector2(LakeX - 2f, 100f), Backdrop.HillLook.Green, seed: 9, keep: p => p.X < LakeX - 4f);
        Shoreline.Build(scenery, new Vector2(LakeX, -150f), new Vector2(LakeX, 150f), Vector2.UnitX, SceneryKit.LakeBedColour, seed: 6);
        Backdrop.Finish(scenery);

        static Backdrop.Piece Piece(Vector2 p, int seed, float scale) =>
            seed % 5 == 0 ? new(p, Backdrop.Prop.Bush, 0.9f, seed) : new(p, seed % 3 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, scale, seed);
    }
}
