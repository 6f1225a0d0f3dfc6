using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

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

    /// <summary>The land the dock's lock opens (the dock with the boat).</summary>
    public const string DockLand = "Dock";
    public const string EastLand = "East pasture";

    /// <summary>The farm's own tunables: the farmer, the cows, the crate and the pay.</summary>
    public sealed record FarmTable
    {
        public float FarmerSpeed { get; init; } = 6f;
        /// <summary>Bottles the farmer carries.</summary>
        public int BackSlots { get; init; } = 8;
        /// <summary>Where each cow stands (world x, z); they face the pasture.</summary>
        public IReadOnlyList<Vector2> Cows { get; init; } = [];
        /// <summary>A cow holds less grass than this.</summary>
        public int MaxCowGrass { get; init; } = 10;
        /// <summary>Grass a cow takes per step.</summary>
        public int Portion { get; init; } = 1;
        /// <summary>Seconds a bottle flies from a cow to the crate.</summary>
        public float BottleSeconds { get; init; } = 0.8f;
        /// <summary>The crate's slots: columns × rows, two layers.</summary>
        public int CrateColumns { get; init; } = 4;
        public int CrateRows { get; init; } = 2;
        /// <summary>Coins a pickup pays.</summary>
        public int CoinValue { get; init; } = 1;

        public int CrateSlots => CrateColumns * CrateRows * 2;

        /// <summary>Throws <see cref="LevelTableException"/> on the first bad value.</summary>
        public void Check(string level)
        {
            void Fail(string problem) => throw new LevelTableException($"{level}: farm: {problem}");
            if (!(FarmerSpeed > 0f) || !float.IsFinite(FarmerSpeed)) Fail($"{nameof(FarmerSpeed)} must be above 0 (it is {F(FarmerSpeed)})");
            if (BackSlots is < 1 or > 12) Fail($"{nameof(BackSlots)} must be 1 to 12 (it is {BackSlots})");
            if (Cows.Count < 1) Fail($"{nameof(Cows)} has no cow");
            for (int i = 0; i < Cows.Count; i++)
                for (int j = 0; j < i; j++)
                    if (Vector2.Distance(Cows[i], Cows[j]) < 3f) Fail($"cow {i + 1} stands within 3 of cow {j + 1}");
            if (Portion < 1) Fail($"{nameof(Portion)} must be at least 1 (it is {Portion})");
            if (MaxCowGrass <= Portion) Fail($"{nameof(MaxCowGrass)} must be above {nameof(Portion)} or a cow takes nothing ({MaxCowGrass} and {Portion})");
            if (!(BottleSeconds > 0f) || !float.IsFinite(BottleSeconds)) Fail($"{nameof(BottleSeconds)} must be above 0 (it is {F(BottleSeconds)})");
            if (CrateColumns < 1 || CrateRows < 1) Fail($"the crate must have at least one slot ({CrateColumns} × {CrateRows})");
            if (CoinValue < 1) Fail($"{nameof(CoinValue)} must be at least 1 (it is {CoinValue})");
        }

        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static readonly FarmTable Farm = new()
    {
        Cows = [new(11f, 0.5f), new(11f, -3f), new(11f, -6.5f)],
    };

    /// <summary>The locks in the order they are meant to open: the east pasture, then the dock.</summary>
    public static readonly LevelTable Table = new()
    {
        Level = Name,
        Locks =
        [
            new("CowFarm_East", LockSpot.At(-13f, -11f), LockCurrency.Coins, 60, EastLand),
            new("CowFarm_Dock", LockSpot.At(15.2f, -10f), LockCurrency.Coins, 200, DockLand),
        ],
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

    // The ground plan (world x, z): the pasture at the bottom of the screen, the farmyard above it,
    // the shore and the lake at the top, the east pasture to the right.
    private static readonly Vector2 PastureMin = new(-26, -13), PastureSize = new(26, 26);
    private static readonly Vector2 YardMin = new(0, -13), YardSize = new(16, 26);
    private static readonly Vector2 EastMin = new(-26, -33), EastSize = new(26, 20);
    private const float ShoreX = 16f, LakeX = 18f, DockZ = -10f;

    /// <summary>Where the farmer starts: in the pasture, with the crate and the first lock in view.</summary>
    private static readonly Vector3 FarmerStart = new(-10f, 0, -2f);

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the farm from <paramref name="table"/> and <paramref name="farm"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(LevelTable? table = null, FarmTable? farm = null)
    {
        table ??= Table;
        farm ??= Farm;
        table.Check([EastLand, DockLand], []);
        farm.Check(table.Level);

        var core = LevelKit.AddCore(4, "grass", "The Cow Farm",
            "Mow the grass and feed it to the cows.\nTake the milk from the crate\nto the milk tank for coins!");
        // Level 4 is Blossom and the farm together, and it ends here: Blossom's locks start unpaid next time too.
        core.Game.LinkedLockNames.AddRange(BlossomLevel.Table.Locks.Select(l => l.Name));
        Ground();
        var farmer = FarmerPrefab.Build(core, FarmerStart, 90f, farm.FarmerSpeed, farm.BackSlots);
        // The farm is laid out along +x: the view looks that way.
        LevelKit.AddCamera(core.Game, farmer.Rig.Root.transform, LevelKit.PlayerView.Turned(90f));
        CoinPoint();
        LevelKit.AddNavigation(core.Game);

        // The farmyard: the barn, the cows before it, the crate and the milk collector.
        BarnPrefab.Build("Barn", new Vector3(13.6f, 0, 7f), -90f);
        var crate = MilkCratePrefab.Build("MilkCrate", new Vector3(4f, 0, -11f), 0f, farm.CrateColumns, farm.CrateRows, farmer.Controller);
        var bottle = MilkCratePrefab.FlyingBottle("MilkBottle");
        var cows = new List<Cow>(farm.Cows.Count);
        for (int i = 0; i < farm.Cows.Count; i++)
        {
            var at = farm.Cows[i];
            var setup = new CowPrefab.CowSetup("Cow " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(at.X, 0, at.Y), -90f,
                farm.MaxCowGrass, farm.Portion, farm.BottleSeconds) { Seed = i };
            cows.Add(CowPrefab.Build(setup, farmer.Controller, crate.Manager, crate.Target, bottle));
        }
        var collector = MilkCollectorPrefab.Build("MilkCollector", new Vector3(3.5f, 0, 9.2f), 180f, farmer.Controller, farm.CoinValue);
        collector.CoinSpawnPoint!.Position = new Vector3(4.3f, 0, 5.2f);

        // The east pasture and the dock, each opened by its lock.
        var bladeOptions = Blades(seed: 41);
        var east = LandPrefabs.Land(EastLand, EastMin, EastSize, PastureGround, EastMin, EastSize, bladeOptions, 10f);
        var eastDressing = LandPrefabs.Dressing(east);
        Fence(eastDressing, new Vector3(EastMin.X, 0, EastMin.Y), new Vector3(EastMin.X + EastSize.X, 0, EastMin.Y));
        Fence(eastDressing, new Vector3(EastMin.X, 0, EastMin.Y), new Vector3(EastMin.X, 0, EastMin.Y + EastSize.Y));
        Fence(eastDressing, new Vector3(EastMin.X + EastSize.X, 0, EastMin.Y), new Vector3(EastMin.X + EastSize.X, 0, EastMin.Y + EastSize.Y));
        var dock = Dock(out var boat);

        // The fence between the pasture and the east pasture stands while it is locked.
        var barrier = new GameObject("East barrier");
        barrier.SetActive(false);
        Fence(barrier.transform, new Vector3(PastureMin.X, 0, PastureMin.Y), new Vector3(PastureMin.X + PastureSize.X, 0, PastureMin.Y));
        // The east pasture is wild until its lock opens.
        Backdrop.Overgrow(barrier.transform, new GroundZone(EastLand, EastMin.X, EastMin.Y, EastMin.X + EastSize.X, EastMin.Y + EastSize.Y), 51);
        Scenery();

        var locks = new List<Lock>();
        foreach (var row in table.Locks)
        {
            bool isDock = row.Reveals == DockLand;
            var setup = new LockPrefab.LockSetup(row.Name, row.Spot.Resolve(_ => 0f), row.Currency, row.Price)
            {
                Land = isDock ? dock.transform : east.transform,
                Barrier = isDock ? null : barrier,
                BonusCoins = row.Bonus,
            };
            locks.Add(LockPrefab.Build(core, setup));
        }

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

    /// <summary>The wild lawn round everything, the pasture with its grass, the farmyard, the shore and the lake.</summary>
    private static void Ground()
    {
        // The lawn ends at the lake, whose bed lies deep past its shore's slope.
        var outer = new GameObject("Outer lawn");
        Parts.Draw(outer, Meshes.Plane(250 + LakeX, 300, 1), Materials.Define("CowFarmOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.55f)));
        outer.transform.Position = new Vector3((LakeX - 250f) / 2f, -0.04f, 0);
        var keepClear = new Func<Vector2, bool>(p => Vector2.Distance(p, new Vector2(-13f, -11f)) < 2.4f || Vector2.Distance(p, new Vector2(FarmerStart.X, FarmerStart.Z)) < 1.2f);
        GrassField.BuildField("Pasture", PastureMin, PastureSize, 13f, PastureGround, Blades(seed: 7) with { KeepClear = keepClear });
        LevelKit.AddGround("Farmyard", new Vector3(YardMin.X + YardSize.X / 2, 0, YardMin.Y + YardSize.Y / 2), YardSize, Materials.Define("Farmyard", Color.Lerp(Palette.Sand, Palette.Soil, 0.35f)));
        LevelKit.AddGround("Shore", new Vector3((ShoreX + LakeX) / 2 + 0.3f, 0, 0), new Vector2(LakeX - ShoreX + 0.6f, YardSize.Y), Materials.Sand);
        var bed = new GameObject("Lake bed");
        Parts.Draw(bed, Meshes.Plane(200, 300, 1), Materials.Define("CowFarmLakeBed", LakeBedColour));
        bed.transform.Position = new Vector3(LakeX + 100f, Shoreline.DeepBed, 0);
        var water = new GameObject("Lake");
        Parts.Draw(water, Meshes.Plane(200, 300, 1), Materials.Define("CowFarmWater", Palette.Water.WithAlpha(0.72f), transparent: true));
        water.transform.Position = new Vector3(LakeX + 100f, -0.015f, 0);

        // The yard's fences: along both sides, and along the shore with a gap where the dock starts.
        var fences = new GameObject("Yard fences").transform;
        float top = PastureMin.Y + PastureSize.Y;
        Fence(fences, new Vector3(PastureMin.X, 0, top), new Vector3(ShoreX, 0, top));
        Fence(fences, new Vector3(YardMin.X, 0, YardMin.Y), new Vector3(ShoreX, 0, YardMin.Y));
        Fence(fences, new Vector3(PastureMin.X, 0, PastureMin.Y), new Vector3(PastureMin.X, 0, top));
        Fence(fences, new Vector3(ShoreX, 0, top), new Vector3(ShoreX, 0, DockZ + 1.6f));
        Fence(fences, new Vector3(ShoreX, 0, DockZ - 1.6f), new Vector3(ShoreX, 0, YardMin.Y));
    }

    /// <summary>The point under the main camera the coin pickups fly to (toward the coin counter, top left).</summary>
    private static void CoinPoint()
    {
        var camera = GameObject.FindWithTag(Tags.MainCamera)!.transform;
        var point = Parts.Pivot(camera, "CoinTarget", new Vector3(-4.2f, 2.5f, 6f));
        _ = point;
    }

    /// <summary>The dock along +X from the shore, with the boat at its end (built along +Z, then turned).</summary>
    private static GameObject Dock(out Boat boat)
    {
        // The dock prefab runs along +Z; a quarter turn about the origin lays it along +X at z = DockZ.
        boat = DockPrefab.Build(DockLand, -DockZ, LakeX - 0.4f, LakeX + 7f, new Vector3(30f, 0, LakeX + 60f), out var land);
        land.transform.Rotation = Mathx.Euler(0, 90f, 0);
        return land;
    }

    /// <summary>The colour of the lake's bed.</summary>
    private static readonly Color LakeBedColour = Color.Lerp(Palette.WaterDeep, Palette.Rock, 0.25f);

    private static void Fence(Transform parent, Vector3 from, Vector3 to) =>
        Props.Fence("Fence", from, to).transform.SetParent(parent, worldPositionStays: true);

    /// <summary>Trees round the farm and the woods behind them, and hills beyond; the lake runs out to the horizon.</summary>
    private static void Scenery()
    {
        var scenery = Backdrop.Root();
        var farm = new GroundZone("Farm", PastureMin.X, PastureMin.Y, ShoreX, PastureMin.Y + PastureSize.Y);
        var east = new GroundZone(EastLand, EastMin.X, EastMin.Y, EastMin.X + EastSize.X, EastMin.Y + EastSize.Y);
        bool Near(Vector2 p, float by) => farm.Grown(by).Contains(p) || east.Grown(by).Contains(p);
        var pieces = new List<Backdrop.Piece>();
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-70f, -75f), new Vector2(LakeX - 2f, 60f), 5f, 1.8f, 77,
                     p => !Near(p, 2.5f) && Near(p, 14f) && !(p.X > ShoreX - 1f && p.Y > DockZ - 3f && p.Y < DockZ + 3f)))
            pieces.Add(Piece(p, i, 1.2f + i * 37 % 7 * 0.1f));
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-110f, -110f), new Vector2(LakeX - 2f, 100f), 8f, 3f, 78, p => !Near(p, 14f)))
            pieces.Add(Piece(p, 500 + i, 1.4f + i * 53 % 7 * 0.1f));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, new Vector2(-110f, -110f), new Vector2(LakeX - 2f, 100f), Backdrop.HillLook.Green, seed: 9, keep: p => p.X < LakeX - 4f);
        Shoreline.Build(scenery, new Vector2(LakeX, -150f), new Vector2(LakeX, 150f), Vector2.UnitX, LakeBedColour, seed: 6);
        Backdrop.Finish(scenery);

        static Backdrop.Piece Piece(Vector2 p, int seed, float scale) =>
            seed % 5 == 0 ? new(p, Backdrop.Prop.Bush, 0.9f, seed) : new(p, seed % 3 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, scale, seed);
    }
}
