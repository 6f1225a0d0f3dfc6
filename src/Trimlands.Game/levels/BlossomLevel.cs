using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using Zone = Trimlands.Game.Levels.GroundZone;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 4, Blossom (level 4, the flower level). The starting field grows three kinds of
/// grass in bands, each kind with its own colour and its own value on top of the plain load; beside
/// the shops stand three flower beds, each kind sold at its own flower shop, a lucky-spin wheel and
/// flower snowmen. Four locks open the rest: the frost-bloom garden to the east (its pale grass is
/// worth the most, and a golden bomb stands in it), the lotus pond to the west with its boardwalk,
/// the orchard to the north with another bomb, and the farm gate beyond it, the way to the cow farm.
/// </summary>
public static class BlossomLevel
{
    public const int BuildIndex = 4;
    public const string Name = "Blossom";

    /// <summary>The scene the farm gate leads into.</summary>
    public const int CowFarmScene = 7;

    /// <summary>The land the last lock opens: the gate to the cow farm.</summary>
    public const string FarmGate = "Farm gate";

    /// <summary>The blade kinds by <see cref="GrassWaving.GrassIndex"/>: their colour and what each cut adds to the load on top of the plain amount.</summary>
    public static readonly (string Name, Color Colour, int Value)[] Kinds =
    {
        ("green", Palette.Grass, 1),
        ("pink", Color.FromHex("#FF8CC6"), 2),
        ("purple", Color.FromHex("#B68CFF"), 3),
        ("blue", Color.FromHex("#8FE3FF"), 4),
    };

    /// <summary>Coins paid for one flower of each kind, at the pick and again at its shop.</summary>
    public static readonly int[] FlowerValues = { 1, 2, 3 };

    /// <summary>
    /// Blossom's tunables: the cutter's prices and capacities, the progress stages and the locks in
    /// the order they are meant to open (what each costs, the land it reveals and the coins it pays back).
    /// </summary>
    public static readonly LevelTable Table = new()
    {
        Level = Name,
        CutterPrices = [15, 30, 50, 80, 0],
        CutterCapacities = [120, 180, 240, 300, 360],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        Locks =
        [
            new("Blossom_Frost", LockSpot.At(21f, -6f), LockCurrency.Load, 1200, "Frost garden") { Bonus = 10, Stage = StageHook.Stage1 },
            new("Blossom_Pond", LockSpot.At(-21f, 5f), LockCurrency.Coins, 200, "Lotus pond") { Stage = StageHook.Stage2 },
            new("Blossom_Orchard", LockSpot.At(8f, 21f), LockCurrency.Load, 3000, "Orchard") { Bonus = 20, Stage = StageHook.Stage3 },
            new("Blossom_Farm", LockSpot.At(0f, 40.5f), LockCurrency.Coins, 500, FarmGate) { Stage = StageHook.Final },
        ],
    };

    /// <summary>What a built Blossom holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required LevelKit.PlayerParts Player { get; init; }
        public required IceCreamShop Shop { get; init; }
        public required UpgradeShop UpgradeShop { get; init; }
        /// <summary>The flower shops, kind 1 first.</summary>
        public required IReadOnlyList<FlowerShop> FlowerShops { get; init; }
        public required IReadOnlyList<Flower> Flowers { get; init; }
        public required IReadOnlyList<Lotus> Lotuses { get; init; }
        public required LotusCollecter Collector { get; init; }
        public required GoldenBomb Bomb { get; init; }
        public required LuckySpinPrefab.Station Spin { get; init; }
        public required IReadOnlyList<Lock> Locks { get; init; }
        /// <summary>The way out: the farm gate's scene changer.</summary>
        public required SceneChanger Exit { get; init; }
    }

    private static readonly Zone Start = new("Start", -24, -24, 24, 24, 0);
    private static readonly Zone Frost = new("Frost garden", 24, -16, 42, 14, 1);
    private static readonly Zone Pond = new("Lotus pond", -42, -12, -24, 14, 2);
    private static readonly Zone Orchard = new("Orchard", -24, 24, 24, 44, 3);
    private static readonly Zone Gate = new(FarmGate, -5, 44, 5, 52, 4);
    private static readonly Zone[] Zones = { Start, Frost, Pond, Orchard, Gate };

    // Where things stand on the starting field.
    private static readonly Vector3 ShopSpot = new(-6f, 0, -5f), UpgradeSpot = new(4f, 0, -5f);
    private static readonly float[] FlowerShopX = { -17f, -10f, -3f };
    private const float FlowerShopZ = 19f, BedMinZ = 8f, BedMaxZ = 12.5f;
    private static readonly Vector3 SpinSpot = new(15f, 0, 15f), BombSpot = new(34f, 0, 4f);
    private static readonly Vector3 PondCentre = new(-33f, 0, 1f);
    private static readonly Vector2 PondSize = new(14f, 8f);

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds Blossom from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(LevelTable? table = null)
    {
        table ??= Table;
        table.Check(Zones.Where(z => z.Order > 0).Select(z => z.Name).ToArray(), []);
        var core = LevelKit.AddCore(4, "flower", "Blossom Fields",
            "Every grass has its own value:\ngreen 1, pink 2, purple 3, blue 4.\nPick flowers and sell them at their shops!", Hud.Counters.Flowers);
        var gm = core.Game;
        gm.ShouldCameraShow = true;
        gm.ParticleColor = Kinds.Select(k => k.Colour).ToList();
        gm.Flower1Value = FlowerValues[0];
        gm.Flower2Value = FlowerValues[1];
        gm.Flower3Value = FlowerValues[2];
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();

        Surroundings();
        var player = LevelKit.AddPlayer(core, new Vector3(3f, 0, -13f), grassLevel: true);
        player.Controller.CustomGrassValue = true;
        player.Controller.GrassValue = Kinds.Select(k => k.Value).ToList();
        GrassField.WireCutter(player.Controller, player.Rig, player.Cutter, player.Cylinder, table.CutterCapacities, gm.ParticleColor, core.Hud.LoadIcon);
        GrassField.AddSpeedShoes(player.Controller, core.Ui, core.Hud.Canvas);
        var collector = FieldBonusPrefabs.LotusCollector(player, 4);

        // What stays bare: the buildings' footprints and pads, the beds, the locks, the pond.
        var clear = new List<(Vector2 Centre, float Radius)>
        {
            (Flat(ShopSpot) + new Vector2(0, -0.8f), 3.3f), (Flat(UpgradeSpot) + new Vector2(0, -0.8f), 3.3f),
            (Flat(SpinSpot) + new Vector2(0, -1.2f), 3.4f), (Flat(BombSpot), 0.9f), (new Vector2(0f, 34f), 0.9f),
        };
        foreach (float x in FlowerShopX) clear.Add((new Vector2(x, FlowerShopZ - 0.8f), 3.2f));
        foreach (var spot in lockSpots) clear.Add((Flat(spot), 2.2f));
        bool Bare(Vector2 p)
        {
            if (p.Y > BedMinZ - 0.6f && p.Y < BedMaxZ + 0.6f && p.X > FlowerShopX[0] - 3.4f && p.X < FlowerShopX[2] + 3.4f) return true;
            if (MathF.Abs(p.X - PondCentre.X) < PondSize.X / 2f + 0.8f && MathF.Abs(p.Y - PondCentre.Z) < PondSize.Y / 2f + 0.8f) return true;
            if (MathF.Abs(p.X) < 2.2f && p.Y > Gate.MinZ - 1f) return true;
            foreach (var (c, r) in clear)
                if (Vector2.DistanceSquared(p, c) < r * r) return true;
            return false;
        }
        var ground = Materials.Define("BlossomGround", Color.Lerp(Palette.GrassDark, Palette.GrassLight, 0.35f));
        GrassField.BladeOptions Blades(int kind, int seed) => new()
        {
            // Sparser and broader tufts than the Meadow's: every cut here pays its kind's value on top.
            Spacing = 0.6f, WidthStart = 1.4f, WidthEnd = 1.8f, GrassIndex = kind, ColourFromGround = false, Seed = seed, KeepClear = Bare,
            Material = Materials.Define("BlossomBlade" + kind, Kinds[kind].Colour),
        };

        // The starting field in three bands of kinds: green nearest the start, then pink, then purple.
        GrassField.BuildField("Green grass", new Vector2(-24, -24), new Vector2(48, 14), 12f, ground, Blades(0, 3));
        GrassField.BuildField("Pink grass", new Vector2(-24, -10), new Vector2(48, 17), 12f, ground, Blades(1, 5));
        GrassField.BuildField("Purple grass", new Vector2(-24, 7), new Vector2(48, 17), 12f, ground, Blades(2, 7));
        LevelKit.AddCamera(gm, player.Rig.Root.transform, LevelKit.PlayerView);
        LevelKit.AddNavigation(gm);

        var shop = ShopPrefabs.IceCreamShop(core, ShopSpot, 180f);
        var upgrade = ShopPrefabs.CutterShop(core, UpgradeSpot, 180f, table.CutterPrices, table.CutterCapacities);
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);

        // The flower beds and their shops, one kind each.
        var flowerShops = new List<FlowerShop>();
        var flowers = new List<Flower>();
        for (int k = 0; k < 3; k++)
        {
            flowerShops.Add(FieldBonusPrefabs.FlowerShop(core, new Vector3(FlowerShopX[k], 0, FlowerShopZ), 180f, k + 1));
            flowers.AddRange(FieldBonusPrefabs.FlowerBed("Flower bed " + (k + 1), new Vector2(FlowerShopX[k] - 2.8f, BedMinZ), new Vector2(5.6f, BedMaxZ - BedMinZ), k + 1, 1f, 11 + k, waitingTime: 40));
        }
        var spin = LuckySpinPrefab.Build(core, player, SpinSpot);
        FieldBonusPrefabs.FlowerSnowmen(new Vector3(-22f, 0, -22f), 12, 9, 3, 6, 30, golden: false);
        FieldBonusPrefabs.FlowerSnowmen(new Vector3(6f, 0, -22f), 10, 6, 1, 3, 8, golden: true);

        // The lands the locks open, each with its grass (child 0) and its dressing (child 1).
        var lands = new Dictionary<string, GameObject>();
        lands[Frost.Name] = LandPrefabs.Land(Frost.Name, Frost.Min, Frost.Size, ground, Frost.Min, Frost.Size, Blades(3, 21));
        lands[Pond.Name] = LandPrefabs.Land(Pond.Name, Pond.Min, Pond.Size, ground, Pond.Min, Pond.Size, Blades(0, 23));
        lands[Orchard.Name] = LandPrefabs.Land(Orchard.Name, Orchard.Min, Orchard.Size, ground, Orchard.Min, Orchard.Size, Blades(2, 25));
        lands[Gate.Name] = LandPrefabs.Land(Gate.Name, Gate.Min, Gate.Size, Materials.Get("Sand"), Gate.Min, Gate.Size, Blades(0, 27) with { KeepClear = _ => true });

        // The pond lies on the land itself, not its dressing: its boardwalk is ground the navigation must find at the reveal.
        var lotuses = FieldBonusPrefabs.Pond(PondCentre, PondSize, lands[Pond.Name].transform);
        FieldBonusPrefabs.FlowerSnowmen(new Vector3(28f, 0, -12f), 10, 20, 2, 4, 120, golden: false, LandPrefabs.Dressing(lands[Frost.Name]));
        var bomb = FieldBonusPrefabs.GoldenBomb(BombSpot, LandPrefabs.Dressing(lands[Frost.Name]));
        FieldBonusPrefabs.GoldenBomb(new Vector3(0f, 0, 34f), LandPrefabs.Dressing(lands[Orchard.Name]));
        var exit = FarmGateArch(LandPrefabs.Dressing(lands[Gate.Name]));

        // Fences round the level, barriers of each lock while it stands, trees and flowers about.
        var barriers = Zones.Select(z => z.Order == 0 ? null : new GameObject(z.Name + " barrier")).ToArray();
        // Each land is wild until its lock opens.
        foreach (var zone in Zones.Where(z => z.Order > 0)) Backdrop.Overgrow(barriers[zone.Order]!.transform, zone, 60 + zone.Order);
        var scenery = Backdrop.Root();
        var woods = Woods();
        foreach (var zone in Zones)
        {
            var owner = zone.Order == 0 ? scenery : LandPrefabs.Dressing(lands[zone.Name]);
            Fences(zone, owner, barriers);
            Trees(zone, zone.Order == 0 ? null : owner, woods);
        }
        Backdrop.Build(scenery, woods);
        Backdrop.Hills(scenery, new Vector2(-42f, -24f), new Vector2(42f, 44f), Backdrop.HillLook.Green, seed: 4, from: 40f);
        Backdrop.Finish(scenery);

        var locks = new List<Lock>();
        var ui = core.Ui;
        for (int k = 0; k < table.Locks.Count; k++)
        {
            var row = table.Locks[k];
            var zone = Zones.First(z => z.Name == row.Reveals);
            var barrier = barriers[Array.IndexOf(Zones, zone)];
            var at = Flat(lockSpots[k]);
            var host = Zones.FirstOrDefault(z => z.Order > 0 && z.Contains(at));
            var built = LockPrefab.Build(core, new LockPrefab.LockSetup(row.Name, lockSpots[k], row.Currency, row.Price)
            {
                Land = lands[zone.Name].transform,
                Barrier = barrier is not null && barrier.transform.ChildCount > 0 ? barrier : null,
                BonusCoins = row.Bonus,
                StandsOn = host.Name is null ? null : LandPrefabs.Dressing(lands[host.Name]),
            });
            locks.Add(built);
            LevelKit.HookStage(built, row.Stage, ui);
        }

        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Shop = shop, UpgradeShop = upgrade, FlowerShops = flowerShops, Flowers = flowers,
            Lotuses = lotuses, Collector = collector, Bomb = bomb, Spin = spin, Locks = locks, Exit = exit,
        };
    }

    /// <summary>The wide lawn round everything, a little darker than the field.</summary>
    private static void Surroundings()
    {
        var outer = new GameObject("Outer lawn");
        Parts.Draw(outer, Meshes.Plane(400, 400, 1), Materials.Define("BlossomOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.5f)));
        outer.transform.Position = new Vector3(0, -0.04f, 10f);
    }

    /// <summary>The arch of the farm gate, with the scene changer under it that leads to the cow farm.</summary>
    private static SceneChanger FarmGateArch(Transform dressing)
    {
        var z = Gate.MinZ + 5f;
        var root = Parts.Pivot(dressing, "Farm gate arch", Vector3.Zero);
        root.transform.Position = new Vector3(0, 0, z);
        var t = root.transform;
        foreach (float x in new[] { -2.2f, 2.2f })
            Parts.Add(t, "Post", Meshes.Box(new Vector3(0.35f, 3.2f, 0.35f)), Materials.Wood, new Vector3(x, 1.6f, 0));
        Parts.Add(t, "Beam", Meshes.RoundedBox(new Vector3(5.2f, 0.5f, 0.5f), 0.08f), Materials.Get("ShopRed"), new Vector3(0, 3.3f, 0));
        var sign = PrefabParts.WorldCanvas(t, "Sign", new Vector3(0, 3.3f, -0.3f), new Vector2(420, 60), 0, faceCamera: false);
        Hud.Label(sign.RectTransform, "Text", "COW FARM", 44, Color.White, bold: true).Outline = true;
        for (int i = 0; i < 6; i++)
            Props.Flower(t, new Vector3(-2.2f + (i % 2) * 4.4f + (i / 2 - 1) * 0.3f, 0, -0.6f), FieldBonusPrefabs.FlowerColours[i % 3], 1.6f);
        var trigger = Parts.Pivot(t, "Way to the cow farm", new Vector3(0, 0, 0.5f));
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1f, 0);
        box.Size = new Vector3(4f, 2f, 1.6f);
        var changer = trigger.AddComponent<SceneChanger>();
        changer.LoadSceneNumber = CowFarmScene;
        return changer;
    }

    /// <summary>
    /// Fences along a zone's sides: against the outside a fence of the zone's own; against a zone
    /// opened later the barrier of that zone's lock (gone when it opens); none against one opened earlier.
    /// </summary>
    private static void Fences(Zone zone, Transform owner, GameObject?[] barriers)
    {
        var corners = new[] { new Vector2(zone.MinX, zone.MinZ), new Vector2(zone.MaxX, zone.MinZ), new Vector2(zone.MaxX, zone.MaxZ), new Vector2(zone.MinX, zone.MaxZ) };
        for (int e = 0; e < 4; e++)
        {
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
                    var q = a + along * (s + 0.5f) + outward * 0.5f;
                    var neighbour = Zones.FirstOrDefault(z => z != zone && z.Contains(q));
                    if (neighbour.Name is null) here = owner;
                    else if (neighbour.Order > zone.Order) here = barriers[neighbour.Order]!.transform;
                }
                if (here == runOwner) continue;
                if (runOwner is not null && s > runStart)
                    Props.Fence(zone.Name + " fence", Lift(a + along * runStart), Lift(a + along * s)).transform.SetParent(runOwner, worldPositionStays: true);
                runOwner = here;
                runStart = s;
            }
        }
    }

    /// <summary>Blossoming trees and bushes just beyond a zone's outer sides: with the land's dressing (<paramref name="owner"/>) when a lock opens it, in the scenery otherwise.</summary>
    private static void Trees(Zone zone, Transform? owner, List<Backdrop.Piece> scenery)
    {
        int n = 0;
        foreach (var (p, _) in Backdrop.AlongSides(zone, zone.Order * 71 + 9, 4f, 4f, 2f, 2f))
        {
            if (Zones.Any(z => z.Grown(1.6f).Contains(p))) continue;
            int seed = zone.Order * 40 + n++;
            if (owner is null)
            {
                scenery.Add(new Backdrop.Piece(p, seed % 4 == 0 ? Backdrop.Prop.Bush : Backdrop.Prop.BlossomTree, seed % 4 == 0 ? 0.8f : 1.2f + seed % 5 * 0.1f, seed));
                continue;
            }
            var prop = seed % 4 == 0 ? Props.Bush("Bush", Lift(p), seed, 0.8f) : BlossomTree(Lift(p), seed);
            prop.transform.SetParent(owner, worldPositionStays: true);
        }
    }

    /// <summary>A tree in blossom: a round crown dotted with pink and white flowers.</summary>
    private static GameObject BlossomTree(Vector3 at, int seed)
    {
        var tree = Props.Tree("Blossom tree", at, seed, pine: false, scale: 1.2f + (seed % 5) * 0.1f);
        var rng = new Random(seed);
        for (int i = 0; i < 9; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            float h = 1.3f + (float)rng.NextDouble() * 0.9f;
            Props.Flower(tree.transform, new Vector3(MathF.Cos(a) * 0.75f, h, MathF.Sin(a) * 0.75f), i % 3 == 0 ? Palette.FlowerWhite : Palette.FlowerPink, 1.3f, stem: false);
        }
        return tree;
    }

    /// <summary>Woods all round the level, a little way off every zone: close within 15 of the land, thinner out to 40, where the hills begin.</summary>
    private static List<Backdrop.Piece> Woods()
    {
        var pieces = new List<Backdrop.Piece>();
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-60f, -40f), new Vector2(60f, 68f), 5.4f, 2f, 17,
                     p => !Zones.Any(zone => zone.Grown(5f).Contains(p)) && Zones.Any(zone => zone.Grown(15f).Contains(p))))
            pieces.Add(Piece(p, 300 + i));
        foreach (var (p, i) in Backdrop.Scatter(new Vector2(-84f, -66f), new Vector2(84f, 86f), 7.5f, 3f, 18, p => !Zones.Any(zone => zone.Grown(15f).Contains(p))))
            pieces.Add(Piece(p, 900 + i));
        return pieces;

        static Backdrop.Piece Piece(Vector2 p, int seed) =>
            seed % 6 == 0 ? new(p, Backdrop.Prop.Rock, 0.9f, seed) : seed % 3 == 0 ? new(p, Backdrop.Prop.BlossomTree, 1.2f + seed % 5 * 0.1f, seed)
            : new(p, seed % 2 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, 1.3f + seed % 7 * 0.1f, seed);
    }
}
