using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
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

    /// <summary>The starting field and the lands the locks open; the last is the gate to the cow farm.</summary>
    public const string StartLand = "Start", FrostLand = "Frost garden", PondLand = "Lotus pond", OrchardLand = "Orchard", FarmGate = "Farm gate";

    /// <summary>A kind of blade (by <see cref="GrassWaving.GrassIndex"/>): its colour and what each cut adds to the load on top of the plain amount.</summary>
    public sealed record BladeKind(string Name, Color Colour, int Value);

    /// <summary>A band of the starting field, all of one kind of blade.</summary>
    public sealed record GrassBand(string Name, Vector2 Min, Vector2 Size, int Kind, int Seed);

    /// <summary>The grass of a land a lock opens: its kind and seed, or bare sand.</summary>
    public sealed record LandGrassRow(string Land, int Kind, int Seed, bool Bare = false);

    /// <summary>
    /// The flower beds, one before each flower shop: their rows from <see cref="MinZ"/> to <see cref="MaxZ"/>,
    /// <see cref="HalfWidth"/> either side of the shop, a flower every <see cref="Spacing"/>, each growing
    /// back <see cref="RegrowSeconds"/> after it is picked; the grass stays <see cref="Margin"/> off them (x, z).
    /// </summary>
    public sealed record FlowerBedRow(float MinZ, float MaxZ, float HalfWidth, float Spacing, int RegrowSeconds, Vector2 Margin);

    /// <summary>A golden bomb: where it stands and the land it shows with.</summary>
    public sealed record BombRow(Place Place, string Land);

    /// <summary>The lotus pond: its water, the land it lies on, and the bare ground round it.</summary>
    public sealed record PondRow(Vector3 Centre, Vector2 Size, string Land, float Margin);

    /// <summary>
    /// Blossom's table: on top of every level's (the cutter, the stages, the locks in the order they
    /// are meant to open, the ground plan) the kinds of grass and what they pay, the flowers' and the
    /// lotuses' coins, where the shops, beds and bonuses stand, and the grass of each land.
    /// </summary>
    public sealed record BlossomTable : LevelTable
    {
        public required IReadOnlyList<BladeKind> Kinds { get; init; }
        /// <summary>Coins paid for one flower of each kind, at the pick and again at its shop.</summary>
        public required IReadOnlyList<int> FlowerValues { get; init; }
        /// <summary>Coins paid for each lotus the player wades through.</summary>
        public required int LotusValue { get; init; }
        public required Vector3 PlayerStart { get; init; }
        public required Place Shop { get; init; }
        public required Place CutterShop { get; init; }
        /// <summary>The radius of grass kept bare round each lock's pedestal.</summary>
        public required float LockClearing { get; init; }
        /// <summary>The starting field, nearest the start first.</summary>
        public required IReadOnlyList<GrassBand> Bands { get; init; }
        public required IReadOnlyList<LandGrassRow> LandGrass { get; init; }
        /// <summary>Sparser and broader tufts than the Meadow's: every cut here pays its kind's value on top.</summary>
        public required float BladeSpacing { get; init; }
        /// <summary>The flower shops, kind 1 first.</summary>
        public required IReadOnlyList<Place> FlowerShops { get; init; }
        public required FlowerBedRow Beds { get; init; }
        public required Place Spin { get; init; }
        /// <summary>The snowmen, those of the starting field first (a row with no land is on it).</summary>
        public required IReadOnlyList<(SnowmenRow Row, string? Land)> Snowmen { get; init; }
        public required IReadOnlyList<BombRow> Bombs { get; init; }
        public required SceneryRow Scenery { get; init; }
        public required PondRow Pond { get; init; }
        /// <summary>The farm gate's arch, and the lane up to it kept bare (half its width, and how far before the gate's land it starts).</summary>
        public required Vector3 FarmGateArch { get; init; }
        public required Vector2 GateLane { get; init; }

        public IReadOnlyCollection<string> Lands => Zones.Where(z => z.Order > 0).Select(z => z.Name).ToArray();

        protected override void CheckLevel()
        {
            CheckOpeningOrder();
            CheckScenery(Scenery);
            if (Kinds.Count == 0) Fail("grass", $"{nameof(Kinds)} has no kind of blade");
            for (int i = 0; i < Kinds.Count; i++)
                if (Kinds[i].Value < 1) Fail($"blade kind {i + 1} ({Kinds[i].Name})", $"{nameof(BladeKind.Value)} must be at least 1 (it is {Kinds[i].Value})");
            // The game keeps three flower currencies, each sold at its own shop.
            if (FlowerValues.Count != 3) Fail("flowers", $"{nameof(FlowerValues)} must hold the three kinds of flower (it has {FlowerValues.Count})");
            for (int i = 0; i < FlowerValues.Count; i++)
                if (FlowerValues[i] < 1) Fail($"flower {i + 1}", $"{nameof(FlowerValues)} must be at least 1 (it is {FlowerValues[i]})");
            if (FlowerShops.Count != FlowerValues.Count)
                Fail("flowers", $"{nameof(FlowerShops)} has {FlowerShops.Count} shops but {nameof(FlowerValues)} has {FlowerValues.Count} kinds");
            if (LotusValue < 1) Fail("pond", $"{nameof(LotusValue)} must be at least 1 (it is {LotusValue})");
            CheckPlace("player", nameof(PlayerStart), PlayerStart);
            CheckPlace(nameof(Shop), Shop);
            CheckPlace(nameof(CutterShop), CutterShop);
            for (int i = 0; i < FlowerShops.Count; i++) CheckPlace($"flower shop {i + 1}", FlowerShops[i]);
            CheckPlace(nameof(Spin), Spin);
            if (!(BladeSpacing >= 0.2f)) Fail("grass", $"{nameof(BladeSpacing)} must be at least 0.2 (it is {F(BladeSpacing)})");
            for (int i = 0; i < Bands.Count; i++)
                if ((uint)Bands[i].Kind >= (uint)Kinds.Count) Fail($"band {i + 1} ({Bands[i].Name})", $"{nameof(GrassBand.Kind)} is not a kind of blade ({Bands[i].Kind})");
            foreach (var land in Lands)
                if (!LandGrass.Any(g => g.Land == land)) Fail("land grass", $"{nameof(LandGrass)} has no row for the {land}");
            for (int i = 0; i < LandGrass.Count; i++)
            {
                var land = LandGrass[i];
                string at = $"land grass {i + 1} ({land.Land})";
                if (!Lands.Contains(land.Land)) Fail(at, $"{nameof(LandGrassRow.Land)} names no land of the level");
                if ((uint)land.Kind >= (uint)Kinds.Count) Fail(at, $"{nameof(LandGrassRow.Kind)} is not a kind of blade ({land.Kind})");
            }
            if (!(Beds.MinZ < Beds.MaxZ) || !(Beds.HalfWidth > 0f) || !(Beds.Spacing > 0f)) Fail("flower beds", "each bed must be a rectangle with room for flowers");
            if (Beds.RegrowSeconds < 1) Fail("flower beds", $"{nameof(FlowerBedRow.RegrowSeconds)} must be at least 1 (it is {Beds.RegrowSeconds})");
            for (int i = 0; i < Snowmen.Count; i++)
            {
                CheckSnowmen($"snowmen {i + 1}", Snowmen[i].Row);
                if (Snowmen[i].Land is { } land && !Lands.Contains(land)) Fail($"snowmen {i + 1}", $"they stand on no land of the level (\"{land}\")");
            }
            for (int i = 0; i < Bombs.Count; i++)
            {
                CheckPlace($"bomb {i + 1}", Bombs[i].Place);
                if (!Lands.Contains(Bombs[i].Land)) Fail($"bomb {i + 1}", $"{nameof(BombRow.Land)} names no land of the level (\"{Bombs[i].Land}\")");
            }
            if (Bombs.Count == 0) Fail("bombs", "the level shows a golden bomb in the frost garden, but the table has none");
            if (!Lands.Contains(Pond.Land)) Fail("pond", $"{nameof(PondRow.Land)} names no land of the level (\"{Pond.Land}\")");
            CheckPlace("farm gate", nameof(FarmGateArch), FarmGateArch);
        }
    }

    public static readonly BlossomTable Table = new()
    {
        Level = Name,
        CutterPrices = [15, 30, 50, 80, 0],
        CutterCapacities = [120, 180, 240, 300, 360],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        // What each lock costs, the land it reveals and the coins it pays back.
        Locks =
        [
            new("Blossom_Frost", LockSpot.At(21f, -6f), LockCurrency.Load, 1200, FrostLand) { Bonus = 10, Stage = StageHook.Stage1 },
            new("Blossom_Pond", LockSpot.At(-21f, 5f), LockCurrency.Coins, 200, PondLand) { Stage = StageHook.Stage2 },
            new("Blossom_Orchard", LockSpot.At(8f, 21f), LockCurrency.Load, 3000, OrchardLand) { Bonus = 20, Stage = StageHook.Stage3 },
            new("Blossom_Farm", LockSpot.At(0f, 40.5f), LockCurrency.Coins, 500, FarmGate) { Stage = StageHook.Final },
        ],
        Zones =
        [
            new(StartLand, -24, -24, 24, 24, 0),
            new(FrostLand, 24, -16, 42, 14, 1),
            new(PondLand, -42, -12, -24, 14, 2),
            new(OrchardLand, -24, 24, 24, 44, 3),
            new(FarmGate, -5, 44, 5, 52, 4),
        ],
        Kinds =
        [
            new("green", Palette.Grass, 1),
            new("pink", Color.FromHex("#FF8CC6"), 2),
            new("purple", Color.FromHex("#B68CFF"), 3),
            new("blue", Color.FromHex("#8FE3FF"), 4),
        ],
        FlowerValues = [1, 2, 3],
        LotusValue = 4,
        PlayerStart = new(3f, 0, -13f),
        Shop = new(new(-6f, 0, -5f), 180f) { Clear = [new(0, -0.8f, 3.3f)] },
        CutterShop = new(new(4f, 0, -5f), 180f) { Clear = [new(0, -0.8f, 3.3f)] },
        LockClearing = 2.2f,
        // Green nearest the start, then pink, then purple; the frost garden grows the blue, worth the most.
        Bands =
        [
            new("Green grass", new(-24, -24), new(48, 14), 0, 3),
            new("Pink grass", new(-24, -10), new(48, 17), 1, 5),
            new("Purple grass", new(-24, 7), new(48, 17), 2, 7),
        ],
        LandGrass =
        [
            new(FrostLand, 3, 21),
            new(PondLand, 0, 23),
            new(OrchardLand, 2, 25),
            new(FarmGate, 0, 27, Bare: true),
        ],
        BladeSpacing = 0.6f,
        FlowerShops =
        [
            new(new(-17f, 0, 19f), 180f) { Clear = [new(0, -0.8f, 3.2f)] },
            new(new(-10f, 0, 19f), 180f) { Clear = [new(0, -0.8f, 3.2f)] },
            new(new(-3f, 0, 19f), 180f) { Clear = [new(0, -0.8f, 3.2f)] },
        ],
        Beds = new(MinZ: 8f, MaxZ: 12.5f, HalfWidth: 2.8f, Spacing: 1f, RegrowSeconds: 40, Margin: new(3.4f, 0.6f)),
        Spin = new(new(15f, 0, 15f)) { Clear = [new(0, -1.2f, 3.4f)] },
        Snowmen =
        [
            (new(new(-22f, 0, -22f), 12, 9, 3, 6, 30, Golden: false), null),
            (new(new(6f, 0, -22f), 10, 6, 1, 3, 8, Golden: true), null),
            (new(new(28f, 0, -12f), 10, 20, 2, 4, 120, Golden: false), FrostLand),
        ],
        Bombs =
        [
            new(new(new(34f, 0, 4f)) { Clear = [new(0, 0, 0.9f)] }, FrostLand),
            new(new(new(0f, 0, 34f)) { Clear = [new(0, 0, 0.9f)] }, OrchardLand),
        ],
        // Woods close in within 15 of the land and thinner beyond, out to the hills.
        Scenery = new(new(new(-60f, -40f), new(60f, 68f), 5.4f, 2f, 17, 300), new(new(-84f, -66f), new(84f, 86f), 7.5f, 3f, 18, 900),
            ClearOf: 5f, ThinFrom: 15f, new(4f, 4f, 2f, 2f, ClearOfZones: 1.6f), HillsMin: new(-42f, -24f), HillsMax: new(42f, 44f), HillsFrom: 40f),
        Pond = new(new(-33f, 0, 1f), new(14f, 8f), PondLand, Margin: 0.8f),
        FarmGateArch = new(0, 0, 49f),
        GateLane = new(2.2f, 1f),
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
        /// <summary>The first golden bomb of the table (the frost garden's).</summary>
        public required GoldenBomb Bomb { get; init; }
        public required LuckySpinPrefab.Station Spin { get; init; }
        public required IReadOnlyList<Lock> Locks { get; init; }
        /// <summary>The way out: the farm gate's scene changer.</summary>
        public required SceneChanger Exit { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds Blossom from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(BlossomTable? table = null)
    {
        table ??= Table;
        table.Check(table.Lands, []);
        var core = LevelKit.AddCore(4, "flower", "Blossom Fields",
            "Every grass has its own value:\ngreen 1, pink 2, purple 3, blue 4.\nPick flowers and sell them at their shops!", Hud.Counters.Flowers);
        var gm = core.Game;
        gm.ShouldCameraShow = true;
        var kinds = table.Kinds;
        gm.ParticleColor = kinds.Select(k => k.Colour).ToList();
        gm.Flower1Value = table.FlowerValues[0];
        gm.Flower2Value = table.FlowerValues[1];
        gm.Flower3Value = table.FlowerValues[2];
        var zones = table.Zones;
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();

        SceneryKit.Lawn(new Vector2(-200f, -190f), new Vector2(200f, 210f), Materials.Define("BlossomOuter", Color.Lerp(Palette.Grass, Palette.GrassDark, 0.5f)));
        var player = LevelKit.AddPlayer(core, table.PlayerStart, grassLevel: true);
        player.Controller.CustomGrassValue = true;
        player.Controller.GrassValue = kinds.Select(k => k.Value).ToList();
        GrassField.WireCutter(player.Controller, player.Rig, player.Cutter, player.Cylinder, table.CutterCapacities, gm.ParticleColor, core.Hud.LoadIcon);
        GrassField.AddSpeedShoes(player.Controller, core.Ui, core.Hud.Canvas);
        var collector = FieldBonusPrefabs.LotusCollector(player, table.LotusValue);

        // What stays bare: the buildings' footprints and pads, the bombs' plinths, the beds, the locks, the pond, the lane to the gate.
        var clear = new List<(Vector2 Centre, float Radius)>();
        foreach (var place in new[] { table.Shop, table.CutterShop, table.Spin }.Concat(table.Bombs.Select(b => b.Place)).Concat(table.FlowerShops))
            clear.AddRange(place.Clearings());
        foreach (var spot in lockSpots) clear.Add((Flat(spot), table.LockClearing));
        var beds = table.Beds;
        float bedsWest = table.FlowerShops[0].At.X - beds.Margin.X, bedsEast = table.FlowerShops[^1].At.X + beds.Margin.X;
        var pond = table.Pond;
        var gateLand = table.Zone(FarmGate);
        bool Bare(Vector2 p)
        {
            if (p.Y > beds.MinZ - beds.Margin.Y && p.Y < beds.MaxZ + beds.Margin.Y && p.X > bedsWest && p.X < bedsEast) return true;
            if (MathF.Abs(p.X - pond.Centre.X) < pond.Size.X / 2f + pond.Margin && MathF.Abs(p.Y - pond.Centre.Z) < pond.Size.Y / 2f + pond.Margin) return true;
            if (MathF.Abs(p.X) < table.GateLane.X && p.Y > gateLand.MinZ - table.GateLane.Y) return true;
            foreach (var (c, r) in clear)
                if (Vector2.DistanceSquared(p, c) < r * r) return true;
            return false;
        }
        var ground = Materials.Define("BlossomGround", Color.Lerp(Palette.GrassDark, Palette.GrassLight, 0.35f));
        GrassField.BladeOptions Blades(int kind, int seed) => new()
        {
            Spacing = table.BladeSpacing, WidthStart = 1.4f, WidthEnd = 1.8f, GrassIndex = kind, ColourFromGround = false, Seed = seed, KeepClear = Bare,
            Material = Materials.Define("BlossomBlade" + kind, kinds[kind].Colour),
        };

        foreach (var band in table.Bands) GrassField.BuildField(band.Name, band.Min, band.Size, 12f, ground, Blades(band.Kind, band.Seed));
        LevelKit.AddCamera(gm, player.Rig.Root.transform, LevelKit.PlayerView);
        LevelKit.AddNavigation(gm);

        var shop = ShopPrefabs.IceCreamShop(core, table.Shop.At, table.Shop.Yaw);
        var upgrade = ShopPrefabs.CutterShop(core, table.CutterShop.At, table.CutterShop.Yaw, table.CutterPrices, table.CutterCapacities);
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);

        // The flower beds and their shops, one kind each.
        var flowerShops = new List<FlowerShop>();
        var flowers = new List<Flower>();
        for (int k = 0; k < table.FlowerShops.Count; k++)
        {
            var at = table.FlowerShops[k];
            flowerShops.Add(FieldBonusPrefabs.FlowerShop(core, at.At, at.Yaw, k + 1));
            flowers.AddRange(FieldBonusPrefabs.FlowerBed("Flower bed " + (k + 1), new Vector2(at.At.X - beds.HalfWidth, beds.MinZ), new Vector2(2 * beds.HalfWidth, beds.MaxZ - beds.MinZ),
                k + 1, beds.Spacing, 11 + k, waitingTime: beds.RegrowSeconds));
        }
        var spin = LuckySpinPrefab.Build(core, player, table.Spin.At);
        foreach (var (row, _) in table.Snowmen.Where(s => s.Land is null))
            FieldBonusPrefabs.FlowerSnowmen(row.Corner, row.AreaX, row.AreaZ, row.From, row.To, row.Bonus, row.Golden);

        // The lands the locks open, each with its grass (child 0) and its dressing (child 1).
        var lands = new Dictionary<string, GameObject>();
        foreach (var grass in table.LandGrass)
        {
            var zone = table.Zone(grass.Land);
            var blades = Blades(grass.Kind, grass.Seed);
            lands[zone.Name] = grass.Bare
                ? LandPrefabs.Land(zone.Name, zone.Min, zone.Size, Materials.Get("Sand"), zone.Min, zone.Size, blades with { KeepClear = _ => true })
                : LandPrefabs.Land(zone.Name, zone.Min, zone.Size, ground, zone.Min, zone.Size, blades);
        }

        // The pond lies on the land itself, not its dressing: its boardwalk is ground the navigation must find at the reveal.
        var lotuses = FieldBonusPrefabs.Pond(pond.Centre, pond.Size, lands[pond.Land].transform);
        foreach (var (row, land) in table.Snowmen.Where(s => s.Land is not null))
            FieldBonusPrefabs.FlowerSnowmen(row.Corner, row.AreaX, row.AreaZ, row.From, row.To, row.Bonus, row.Golden, LandPrefabs.Dressing(lands[land!]));
        var bombs = table.Bombs.Select(b => FieldBonusPrefabs.GoldenBomb(b.Place.At, LandPrefabs.Dressing(lands[b.Land]))).ToList();
        var exit = FarmGatePrefab.Build(LandPrefabs.Dressing(lands[FarmGate]), table.FarmGateArch, CowFarmScene);

        // Fences round the level, barriers of each lock while it stands, trees and flowers about.
        var barriers = zones.Select(z => z.Order == 0 ? null : new GameObject(z.Name + " barrier")).ToArray();
        // Each land is wild until its lock opens.
        foreach (var zone in zones.Where(z => z.Order > 0)) Backdrop.Overgrow(barriers[zone.Order]!.transform, zone, 60 + zone.Order);
        var scenery = Backdrop.Root();
        var look = table.Scenery;
        var woods = SceneryKit.Woods(zones, look.NearWoods, look.FarWoods, look.ClearOf, look.ThinFrom, WoodsPiece);
        foreach (var zone in zones)
        {
            var owner = zone.Order == 0 ? scenery : LandPrefabs.Dressing(lands[zone.Name]);
            SceneryKit.Fences(zones, zone, owner, barriers);
            SceneryKit.AlongSides(zone, zones, zone.Order == 0 ? null : owner, woods, look.Edge, zone.Order * 71 + 9, zone.Order * 40, EdgePiece);
        }
        Backdrop.Build(scenery, woods);
        Backdrop.Hills(scenery, look.HillsMin, look.HillsMax, Backdrop.HillLook.Green, seed: 4, from: look.HillsFrom);
        Backdrop.Finish(scenery);

        // The locks, in opening order: each reveals its land and its barrier goes; a pedestal on land a lock opens shows with that land.
        var locks = LevelKit.AddLocks(core, table, lockSpots, (k, row) =>
        {
            var barrier = barriers[table.Zone(row.Reveals).Order];
            var at = Flat(lockSpots[k]);
            var host = zones.FirstOrDefault(z => z.Order > 0 && z.Contains(at));
            return new(lands[row.Reveals].transform, barrier is not null && barrier.transform.ChildCount > 0 ? barrier : null,
                host.Name is null ? null : LandPrefabs.Dressing(lands[host.Name]));
        });

        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Shop = shop, UpgradeShop = upgrade, FlowerShops = flowerShops, Flowers = flowers,
            Lotuses = lotuses, Collector = collector, Bomb = bombs[0], Spin = spin, Locks = locks, Exit = exit,
        };
    }

    /// <summary>Blossoming trees and bushes just beyond the zones' outer sides: a bush in four.</summary>
    private static Backdrop.Piece EdgePiece(Vector2 p, float r, int seed) =>
        seed % 4 == 0 ? new(p, Backdrop.Prop.Bush, 0.8f, seed) : new(p, Backdrop.Prop.BlossomTree, 1.2f + seed % 5 * 0.1f, seed);

    /// <summary>The woods round the level, close within 15 of the land and thinner out to 40, where the hills begin: pines and trees, a third in blossom, a rock in six.</summary>
    private static Backdrop.Piece WoodsPiece(Vector2 p, int seed) =>
        seed % 6 == 0 ? new(p, Backdrop.Prop.Rock, 0.9f, seed) : seed % 3 == 0 ? new(p, Backdrop.Prop.BlossomTree, 1.2f + seed % 5 * 0.1f, seed)
        : new(p, seed % 2 == 0 ? Backdrop.Prop.Pine : Backdrop.Prop.Tree, 1.3f + seed % 7 * 0.1f, seed);
}
