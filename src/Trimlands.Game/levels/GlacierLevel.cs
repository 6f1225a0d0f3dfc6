using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 2, the Glacier (level 2, the ice level). A snowfield of ice tufts to cut, the
/// ice-cream shop and the cutter shop, a slab of carvable ice beside the start that the player
/// carves, and the igloo, whose mini player patrols and carves a slab of its own. Three keys lie
/// about: two on the snowfield and one in the north field. The locks open, in order: the east
/// field (coins), the north field (the load), the west hollow (three keys), where a timed ice wall
/// melts two minutes after the player steps on its pad and shows the summit; the summit's lock
/// (coins) raises the flag and wins the level.
/// </summary>
public static class GlacierLevel
{
    public const int BuildIndex = 2;
    public const string Name = "Glacier";

    /// <summary>The starting snowfield, the lands the locks open, and the summit behind the timed wall (it holds the flag).</summary>
    public const string StartLand = "Start", EastLand = "East field", NorthLand = "North field", WestLand = "West hollow", SummitLand = "Summit", FlagLand = "Flag";

    /// <summary>A rectangle of ground kept bare of ice round a place: its centre's offset from the place (x, z) and half its size.</summary>
    public readonly record struct ClearBox(Vector2 Offset, Vector2 Half)
    {
        public (Vector2 Min, Vector2 Max) Round(Vector3 at)
        {
            var c = Flat(at) + Offset;
            return (new Vector2(c.X - Half.X, c.Y - Half.Y), new Vector2(c.X + Half.X, c.Y + Half.Y));
        }
    }

    /// <summary>
    /// A slab of carvable ice: its name, its near-left corner on the ground, its fixed holes (world x,
    /// z) and the snowmen that stand on it after every regrowth (their area from the corner's offset).
    /// </summary>
    public sealed record SlabRow(string Name, Vector3 Corner, IReadOnlyList<Vector2> Holes, Vector3 SnowmenFrom);

    /// <summary>The timed ice wall: its pad, its number among the timed locks, the minutes it counts down and how far ahead of the pad it stands.</summary>
    public sealed record TimedRow(Vector3 Pad, int Number, int Minutes, float WallAhead);

    /// <summary>
    /// The Glacier's table: on top of every level's (the cutter, the stages, the locks in opening
    /// order, the igloo, the ground plan) the slabs and their snowmen, the keys, the timed wall, the
    /// flag, and where the shops stand with the ground they keep bare of ice.
    /// </summary>
    public sealed record GlacierTable : LevelTable
    {
        public required Vector3 PlayerStart { get; init; }
        public required Place Shop { get; init; }
        public required Place CutterShop { get; init; }
        /// <summary>What stays bare of ice tufts: round the player's start (nothing is cut before the first step), each shop, the igloo, each lock's pedestal and the timed wall's pad; and round the slabs, from before their corner to past their far side.</summary>
        public required ClearBox StartClear { get; init; }
        public required ClearBox ShopClear { get; init; }
        public required ClearBox IglooClear { get; init; }
        public required ClearBox LockClear { get; init; }
        public required ClearBox PadClear { get; init; }
        public required float SlabClearBefore { get; init; }
        public required float SlabClearTo { get; init; }
        /// <summary>The player's slab first (terrain 0), then the igloo helper's (terrain 1).</summary>
        public required IReadOnlyList<SlabRow> Slabs { get; init; }
        /// <summary>The side of a slab, for the area over it.</summary>
        public required float SlabSize { get; init; }
        /// <summary>The snowmen on each slab: the size of their area, how many stand, and the ice each pays.</summary>
        public required int SnowmenArea { get; init; }
        public required int SnowmenFrom { get; init; }
        public required int SnowmenTo { get; init; }
        public required int SnowmenBonus { get; init; }
        /// <summary>The keys' names (their saved keys) and where they lie.</summary>
        public required IReadOnlyList<(string Name, Vector3 At)> Keys { get; init; }
        public required TimedRow Timed { get; init; }
        public required Vector3 Flag { get; init; }

        public IReadOnlyCollection<string> Lands => [EastLand, NorthLand, WestLand, FlagLand];

        protected override void CheckLevel()
        {
            if (Igloo is null) Fail("igloo", "the Glacier builds an igloo whose helper carves its own slab, but the table has none");
            RequireZones(StartLand, EastLand, NorthLand, WestLand, SummitLand);
            if (Slabs.Count != 2) Fail("slabs", $"{nameof(Slabs)} must hold the player's slab and the igloo's (it has {Slabs.Count})");
            for (int i = 0; i < Slabs.Count; i++) CheckPlace($"slab {i + 1} ({Slabs[i].Name})", nameof(SlabRow.Corner), Slabs[i].Corner);
            if (!(SlabSize > 0f)) Fail("slabs", $"{nameof(SlabSize)} must be above 0 (it is {F(SlabSize)})");
            if (SnowmenArea < 1 || SnowmenFrom < 0 || SnowmenTo <= SnowmenFrom || SnowmenBonus < 1)
                Fail("slab snowmen", $"they need an area, a range of counts and a bonus ({SnowmenArea}, {SnowmenFrom} … {SnowmenTo}, {SnowmenBonus})");
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < Keys.Count; i++)
            {
                if (string.IsNullOrWhiteSpace(Keys[i].Name) || !names.Add(Keys[i].Name)) Fail($"key {i + 1}", "its name is empty or used by an earlier key (a key's name is its saved key)");
                CheckPlace($"key {i + 1} ({Keys[i].Name})", "At", Keys[i].At);
            }
            // The key lock asks for keys the level holds.
            for (int i = 0; i < Locks.Count; i++)
                if (Locks[i].Currency == LockCurrency.Keys && Locks[i].Price > Keys.Count)
                    Fail($"lock row {i + 1} ({Locks[i].Name})", $"{nameof(LockRow.Price)} asks for {Locks[i].Price} keys but the level holds {Keys.Count}");
            CheckPlace("player", nameof(PlayerStart), PlayerStart);
            CheckPlace(nameof(Shop), Shop);
            CheckPlace(nameof(CutterShop), CutterShop);
            CheckPlace("timed wall", nameof(TimedRow.Pad), Timed.Pad);
            if (Timed.Number < 1) Fail("timed wall", $"{nameof(TimedRow.Number)} must be at least 1 (it is {Timed.Number})");
            if (Timed.Minutes < 1) Fail("timed wall", $"{nameof(TimedRow.Minutes)} must be at least 1 (it is {Timed.Minutes})");
            CheckPlace("flag", nameof(Flag), Flag);
        }
    }

    /// <summary>Ice comes in like the Meadow's grass (a unit a cut) and sells at a coin for ten.</summary>
    public static readonly GlacierTable Table = new()
    {
        Level = Name,
        CutterPrices = [8, 15, 24, 0],
        CutterCapacities = [120, 180, 240, 300],
        ProgressStages = [0.25f, 0.5f, 0.75f],
        // The east field (coins), the north field (the load), the west hollow (three keys), the summit (coins): it raises the flag.
        Locks =
        [
            new("Glacier_East", LockSpot.At(20f, -2f), LockCurrency.Coins, 10, EastLand) { Bonus = 5, Stage = StageHook.Stage1 },
            new("Glacier_North", LockSpot.At(0f, 16.5f), LockCurrency.Load, 200, NorthLand) { Bonus = 8, Stage = StageHook.Stage2 },
            new("Glacier_KeyGate", LockSpot.At(-20f, 12f), LockCurrency.Keys, 3, WestLand) { Stage = StageHook.Stage3 },
            new("Glacier_Summit", LockSpot.At(-30f, 20f), LockCurrency.Coins, 60, FlagLand) { Stage = StageHook.Final },
        ],
        // Within reach once the east field is open; its helper carves the slab north of it.
        Igloo = new(new Vector3(-7f, 0f, -9.5f), 30f,
            [new(-10.5f, 0, -1.5f), new(-13f, 0, 3f), new(-8.5f, 0, 1f), new(-5f, 0, -2.5f), new(-1.5f, 0, -2.5f), new(-3f, 0, -11f)])
        {
            Price = 15, Capacities = [150, 250, 400], Speeds = [2.6f, 3.1f, 3.6f], UpgradePrices = [40, 80, 0], CylinderLimit = 30f,
        },
        Zones =
        [
            new(StartLand, -22, -18, 22, 18),
            new(EastLand, 22, -14, 38, 10),
            new(NorthLand, -16, 18, 16, 34),
            new(WestLand, -38, -10, -22, 14),
            new(SummitLand, -38, 14, -22, 26),
        ],
        // Between the igloo and the slab, with the shops and the first lock in view.
        PlayerStart = new(3f, 0, -7f),
        Shop = new(new(-6f, 0, 3f), 180f),
        CutterShop = new(new(3.5f, 0, 6f), 180f),
        StartClear = new(Vector2.Zero, new(1.4f, 1.4f)),
        ShopClear = new(Vector2.Zero, new(2.6f, 3.2f)),
        IglooClear = new(new(0.9f, 1.5f), new(3.2f, 4.6f)),
        LockClear = new(Vector2.Zero, new(2f, 2f)),
        PadClear = new(Vector2.Zero, new(2f, 5.5f)),
        SlabClearBefore = 0.4f,
        SlabClearTo = 10.4f,
        Slabs =
        [
            new("Ice slab", new(6f, 0f, -14f), [new(8.4f, -7.8f), new(13.3f, -10.6f), new(12.2f, -5.9f)], SnowmenFrom: new(1f, 0, 1f)),
            new("Igloo slab", new(-17f, 0f, -4f), [new(-12f, 1f)], SnowmenFrom: new(1f, 0, 1f)),
        ],
        SlabSize = 10f,
        SnowmenArea = 8,
        SnowmenFrom = 2,
        SnowmenTo = 4,
        SnowmenBonus = 20,
        // Two on the snowfield and one in the north field.
        Keys =
        [
            ("Glacier_Key1", new Vector3(18f, 0, 14f)),
            ("Glacier_Key2", new Vector3(-4f, 0, 15f)),
            ("Glacier_Key3", new Vector3(12f, 0, 29f)),
        ],
        // It melts two minutes after the player steps on its pad and shows the summit.
        Timed = new(new(-30f, 0f, 9f), Number: 1, Minutes: 2, WallAhead: 4f),
        Flag = new(-30f, 0, 23.5f),
    };

    /// <summary>The player's slab's near-left corner, and the igloo helper's.</summary>
    public static Vector3 SlabCorner => Table.Slabs[0].Corner;
    public static Vector3 MiniSlabCorner => Table.Slabs[1].Corner;

    /// <summary>What a built Glacier holds, for tests and the autoplayer.</summary>
    public sealed class Built
    {
        public required LevelKit.Core Core { get; init; }
        public required LevelKit.PlayerParts Player { get; init; }
        public required IReadOnlyList<DestructibleTerrain> Slabs { get; init; }
        public required IglooPrefab.Built Igloo { get; init; }
        public required IReadOnlyList<Key> KeyPickups { get; init; }
        public required IReadOnlyList<Lock> Locks { get; init; }
        public required TimedLockPrefab.Built Timed { get; init; }
        public required GameObject Summit { get; init; }
        public required IceCreamShop Shop { get; init; }
        public required UpgradeShop UpgradeShop { get; init; }
    }

    public static void Build(Scene scene) => BuildParts();

    /// <summary>Builds the Glacier from <paramref name="table"/> (the level's own by default), checked first.</summary>
    public static Built BuildParts(GlacierTable? table = null)
    {
        table ??= Table;
        table.Check(table.Lands, []);
        var (start, north, summitZone) = (table.Zone(StartLand), table.Zone(NorthLand), table.Zone(SummitLand));
        // The keeper of the timed locks (a copy brought by a later load of the level gives way to the first).
        new GameObject("TimeLockManager").AddComponent<TimeLockManager>();
        var core = LevelKit.AddCore(2, "ice", "The Glacier",
            "Cut the ice and carve the slabs.\nBuy the igloo for a helper,\nand find the three keys!", Hud.Counters.Keys);
        core.Game.ShouldCameraShow = true;
        var gm = core.Game;
        var lockSpots = table.Locks.Select(l => l.Spot.Resolve(_ => 0f)).ToArray();

        SceneryKit.Lawn(new Vector2(-200f), new Vector2(200f), Materials.Define("GlacierOuter", Color.Lerp(Palette.Snow, Palette.IceDeep, 0.18f)), "Outer snow", -0.03f);
        var player = LevelKit.AddPlayer(core, table.PlayerStart, grassLevel: false);

        // What stays bare of ice tufts: the buildings, the pads, the slabs, the start.
        var clear = new List<(Vector2 Min, Vector2 Max)>
        {
            table.ShopClear.Round(table.Shop.At), table.ShopClear.Round(table.CutterShop.At), table.IglooClear.Round(table.Igloo!.At),
        };
        foreach (var slab in table.Slabs) clear.Add((Flat(slab.Corner) - new Vector2(table.SlabClearBefore), Flat(slab.Corner) + new Vector2(table.SlabClearTo)));
        foreach (var spot in lockSpots) clear.Add(table.LockClear.Round(spot));
        clear.Add(table.PadClear.Round(table.Timed.Pad));
        clear.Add(table.StartClear.Round(table.PlayerStart));
        bool Bare(Vector2 p) => clear.Any(b => p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y);
        var blades = IceTufts.Options(Bare);
        var ground = IceTufts.Ground;

        GrassField.BuildField("Ice field", start.Min, start.Size, 11f, ground, blades with { Seed = 3 });
        GrassField.WireCutter(player.Controller, player.Rig, player.Cutter, player.Cylinder,
            capacities: table.CutterCapacities, kindColours: [Palette.Ice, Palette.Ice, Palette.Ice, Palette.Ice, Palette.Ice], loadIcon: core.Hud.LoadIcon,
            lane: (Color.Lerp(Palette.Ice, Color.White, 0.55f), Palette.Snow));
        GrassField.AddSpeedShoes(player.Controller, core.Ui, core.Hud.Canvas);
        LevelKit.AddCamera(gm, player.Rig.Root.transform, LevelKit.PlayerView);
        LevelKit.AddNavigation(gm);

        // The slabs: the player's (terrain 0) and the igloo helper's (terrain 1), snowmen on each after
        // every regrowth of its ice; stepping onto a slab makes it the one the player's cutter carves.
        var slabs = table.Slabs.Select(s => IceSlabPrefab.Build(s.Name, s.Corner, holes: s.Holes)).ToArray();
        IceSlabPrefab.AddCutter(player.Cutter.Root, slabs, core.Hud.Joystick);
        for (int k = 0; k < slabs.Length; k++)
        {
            var snowmen = FieldBonusPrefabs.IceSnowmen(table.Slabs[k].Corner + table.Slabs[k].SnowmenFrom, table.SnowmenArea, table.SnowmenArea, 0.32f,
                table.SnowmenFrom, table.SnowmenTo, table.SnowmenBonus);
            slabs[k].GenerateSnowMan.AddListener(snowmen.GenerateSnowMan);
        }
        for (int k = 0; k < slabs.Length; k++) SlabAreaPrefab.Build(gm, k + 1, table.Slabs[k].Corner, table.SlabSize);

        var shop = ShopPrefabs.IceCreamShop(core, table.Shop.At, table.Shop.Yaw);
        var upgrade = ShopPrefabs.CutterShop(core, table.CutterShop.At, table.CutterShop.Yaw, table.CutterPrices, table.CutterCapacities);
        upgrade.IsGrassLevel = false;
        var stages = table.ProgressStages;
        ProgressPrefab.Build(core, stages[0], stages[1], stages[2]);

        // The igloo, its helper patrolling and carving its slab and the ice round it.
        var igloo = IglooPrefab.Build(core, new IglooPrefab.Setup(table.Igloo) { Slabs = slabs, TerrainIndex = 1, LoadIcon = "ice" });

        // The lands behind the locks, and the summit behind the timed wall.
        var textureMin = new Vector2(-40f);
        var textureSize = new Vector2(80f);
        var lands = new Dictionary<string, GameObject>();
        int seed = 11;
        foreach (var name in new[] { EastLand, NorthLand, WestLand })
        {
            var zone = table.Zone(name);
            lands[zone.Name] = LandPrefabs.Land(zone.Name, zone.Min, zone.Size, ground, textureMin, textureSize, blades with { Seed = seed++ });
        }
        var summit = LandPrefabs.Land(summitZone.Name, summitZone.Min, summitZone.Size, ground, textureMin, textureSize, blades with { Seed = seed++ });
        lands[FlagLand] = FlagPrefab.Build(FlagLand, table.Flag);
        Scenery(table.Zones, lands, summit);

        // The keys: those beyond the snowfield show with the north field.
        var keys = new List<Key>();
        foreach (var (name, at) in table.Keys)
        {
            var owner = at.Z > north.MinZ ? LandPrefabs.Dressing(lands[NorthLand]) : null;
            keys.Add(KeyPrefab.Build(core, name, at, owner));
        }

        var timed = TimedLockPrefab.Build(core, table.Timed.Number, table.Timed.Pad, table.Timed.Minutes, summit, wallAhead: table.Timed.WallAhead);
        // The wall and the pad show with the west hollow.
        timed.Wall.transform.SetParent(LandPrefabs.Dressing(lands[WestLand]), worldPositionStays: true);
        var timedRoot = timed.Lock.gameObject;
        timedRoot.SetActive(false);

        // The locks, in opening order: a land is heaped with snow and ice until its lock opens (the flag
        // has none); the timed wall stands in the west hollow and wakes with it; the summit's opening
        // (the final stage) wins the level.
        var drifts = table.Keys.Select(key => Flat(key.At)).Append(Flat(table.Timed.Pad)).Concat(lockSpots.Select(Flat)).ToArray();
        var locks = LevelKit.AddLocks(core, table, lockSpots, (k, row) =>
        {
            GameObject? wild = null;
            if (row.Reveals != FlagLand)
            {
                var zone = table.Zone(row.Reveals);
                wild = new GameObject(zone.Name + " snowdrifts");
                Backdrop.Overgrow(wild.transform, zone, 70 + k, snow: true, keepClear: p => drifts.Any(s => Vector2.Distance(s, p) < 3f));
                wild.SetActive(false);
            }
            return new(lands[row.Reveals].transform, wild, row.Reveals == FlagLand ? LandPrefabs.Dressing(summit) : null);
        }, announceFinal: false, built: (row, l) =>
        {
            if (row.Reveals == WestLand) l.Event.AddListener(() => { if (EngineObject.IsAlive(timedRoot)) timedRoot.SetActive(true); });
        });
        foreach (var (row, l) in table.Locks.Zip(locks))
            if (row.Stage == StageHook.Final) l.Event.AddListener(gm.OnGameWin);

        // Nothing grows where the level built: the field is cleared of the buildings' footprints.
        GrassField.ClearFootprints();
        return new Built
        {
            Core = core, Player = player, Slabs = slabs, Igloo = igloo, KeyPickups = keys, Locks = locks, Timed = timed,
            Summit = summit, Shop = shop, UpgradeShop = upgrade,
        };
    }

    /// <summary>
    /// Ice rocks round the zones' outer sides, each with the land it stands beside (those of the
    /// start in the scenery); past them snowy pines and rocks, and snowfields with ice cliffs to the horizon.
    /// </summary>
    private static void Scenery(IReadOnlyList<GroundZone> zones, Dictionary<string, GameObject> lands, GameObject summit)
    {
        var scenery = Backdrop.Root();
        var pieces = new List<Backdrop.Piece>();
        var edge = new SceneryKit.EdgeLook(3.5f, 3f, 1.6f, 1.8f, ClearOfZones: 1.2f);
        int n = 0;
        foreach (var zone in zones)
        {
            Transform? owner = zone.Name == StartLand ? null
                : zone.Name == SummitLand ? LandPrefabs.Dressing(summit) : LandPrefabs.Dressing(lands[zone.Name]);
            n += SceneryKit.AlongSides(zone, zones, owner, pieces, edge, 5 + n, n, (p, r, seed) => new(p, Backdrop.Prop.IceRock, 0.9f + r * 0.8f, seed));
        }
        var min = new Vector2(-38f, -18f);
        var max = new Vector2(38f, 34f);
        foreach (var (p, i) in Backdrop.Scatter(min - new Vector2(30f), max + new Vector2(30f), 6f, 2.2f, 21, p => !zones.Any(z => z.Grown(6f).Contains(p))))
            pieces.Add(new Backdrop.Piece(p, i % 4 == 0 ? Backdrop.Prop.IceRock : Backdrop.Prop.SnowPine, i % 4 == 0 ? 1.1f + i % 5 * 0.2f : 1.2f + i % 7 * 0.12f, 100 + i));
        Backdrop.Build(scenery, pieces);
        Backdrop.Hills(scenery, min, max, Backdrop.HillLook.Snow, seed: 2, from: 30f);
        Backdrop.Finish(scenery);
    }
}
