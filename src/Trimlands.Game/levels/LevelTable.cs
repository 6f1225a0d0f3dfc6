using System.Globalization;
using System.Numerics;

namespace Trimlands.Game.Levels;

/// <summary>A level table with a bad row: the scene is not built.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>Which stage of the progress panel a lock's opening completes.</summary>
public enum StageHook { None, Stage1, Stage2, Stage3, Final }

/// <summary>
/// Where a lock stands on the ground plan: at a fixed x, or on the level's path (whose x depends on
/// z) at the path's place for <see cref="PathAt"/>; either way at <see cref="Z"/>.
/// </summary>
public readonly record struct LockSpot(float? X, float Z, float PathAt)
{
    public static LockSpot At(float x, float z) => new(x, z, 0);

    /// <summary>On the path where it crosses <paramref name="pathAt"/>, standing at <paramref name="z"/>.</summary>
    public static LockSpot OnPath(float z, float pathAt) => new(null, z, pathAt);

    public Vector3 Resolve(Func<float, float> pathX) => new(X ?? pathX(PathAt), 0, Z);
}

/// <summary>
/// One lock of a level: its name (also its saved key), where it stands, what it is paid in and how
/// much, the land it reveals, the coins it pays on opening, the progress stage it completes and the
/// door that opens with it.
/// </summary>
public sealed record LockRow(string Name, LockSpot Spot, LockCurrency Currency, int Price, string Reveals)
{
    public int Bonus { get; init; }
    public StageHook Stage { get; init; }
    /// <summary>The land it reveals holds the bridge over the water.</summary>
    public bool IsBridge { get; init; }
    /// <summary>A door of the level that opens with the lock, if any.</summary>
    public string? Opens { get; init; }
}

/// <summary>
/// A level's tunables in one readable table: the cutter's prices and capacities, the progress
/// stages, the locks in the order they are meant to open (the camera tour shows them in this
/// order), the igloo where the level has one, and the ground plan. A level with more to say
/// (where its buildings stand, what its bonuses pay) derives its own table from this one and checks
/// its own rows in <see cref="CheckLevel"/>. <see cref="Check"/> runs when the scene is built; a bad
/// row stops the build with one message that names the level, the row and the field.
/// </summary>
public record LevelTable
{
    public required string Level { get; init; }

    /// <summary>The coin price of each cutter level (the last is never charged) and the cart's capacity at each.</summary>
    public IReadOnlyList<int> CutterPrices { get; init; } = [];
    public IReadOnlyList<int> CutterCapacities { get; init; } = [];

    /// <summary>The progress panel's stage marks, as fractions of the bar.</summary>
    public IReadOnlyList<float> ProgressStages { get; init; } = [];

    public IReadOnlyList<LockRow> Locks { get; init; } = [];

    /// <summary>The igloo and its helper, in a level that has one.</summary>
    public IglooRow? Igloo { get; init; }

    /// <summary>The ground plan: the ground open from the start and the pieces of land the locks open.</summary>
    public IReadOnlyList<GroundZone> Zones { get; init; } = [];

    /// <summary>
    /// Checks every row against the lands and doors the level builds. Throws
    /// <see cref="LevelTableException"/> on the first bad field.
    /// </summary>
    public void Check(IReadOnlyCollection<string> lands, IReadOnlyCollection<string> doors)
    {
        if (string.IsNullOrWhiteSpace(Level)) throw new LevelTableException("A level table has no level name");
        if (CutterPrices.Count != CutterCapacities.Count)
            Fail("cutter", $"{nameof(CutterPrices)} has {CutterPrices.Count} levels but {nameof(CutterCapacities)} has {CutterCapacities.Count}");
        for (int i = 0; i < CutterPrices.Count; i++)
        {
            if (CutterPrices[i] < 0) Fail($"cutter level {i + 1}", $"{nameof(CutterPrices)} must not be negative (it is {CutterPrices[i]})");
            if (CutterCapacities[i] <= 0) Fail($"cutter level {i + 1}", $"{nameof(CutterCapacities)} must be above 0 (it is {CutterCapacities[i]})");
            if (i > 0 && CutterCapacities[i] <= CutterCapacities[i - 1])
                Fail($"cutter level {i + 1}", $"{nameof(CutterCapacities)} must grow level by level ({CutterCapacities[i]} after {CutterCapacities[i - 1]})");
        }
        for (int i = 0; i < ProgressStages.Count; i++)
        {
            float s = ProgressStages[i];
            if (!(s > 0f && s < 1f) || i > 0 && s <= ProgressStages[i - 1])
                Fail($"progress stage {i + 1}", $"{nameof(ProgressStages)} must rise between 0 and 1 (it is {F(s)})");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        var stages = new HashSet<StageHook>();
        for (int i = 0; i < Locks.Count; i++)
        {
            var row = Locks[i];
            string at = $"lock row {i + 1}" + (string.IsNullOrWhiteSpace(row.Name) ? "" : $" ({row.Name})");
            if (string.IsNullOrWhiteSpace(row.Name)) Fail(at, $"{nameof(LockRow.Name)} is empty");
            if (!names.Add(row.Name)) Fail(at, $"{nameof(LockRow.Name)} is used by an earlier row (a lock's name is its saved key)");
            if (!Enum.IsDefined(row.Currency)) Fail(at, $"{nameof(LockRow.Currency)} is not a currency ({(int)row.Currency})");
            if (row.Price <= 0) Fail(at, $"{nameof(LockRow.Price)} must be above 0 (it is {row.Price})");
            if (row.Bonus < 0) Fail(at, $"{nameof(LockRow.Bonus)} must not be negative (it is {row.Bonus})");
            if (!float.IsFinite(row.Spot.Z) || row.Spot.X is { } x && !float.IsFinite(x) || !float.IsFinite(row.Spot.PathAt))
                Fail(at, $"{nameof(LockRow.Spot)} is not a place on the ground");
            if (!lands.Contains(row.Reveals))
                Fail(at, $"{nameof(LockRow.Reveals)} names no land of the level (\"{row.Reveals}\"; the lands are {string.Join(", ", lands)})");
            if (!Enum.IsDefined(row.Stage)) Fail(at, $"{nameof(LockRow.Stage)} is not a stage ({(int)row.Stage})");
            if (row.Stage != StageHook.None && !stages.Add(row.Stage)) Fail(at, $"{nameof(LockRow.Stage)} {row.Stage} is completed by an earlier row");
            if (row.Opens is { } door && !doors.Contains(door))
                Fail(at, $"{nameof(LockRow.Opens)} names no door of the level (\"{door}\")");
        }
        CheckZones();
        if (Igloo is { } igloo) CheckIgloo(igloo);
        CheckLevel();
    }

    /// <summary>Checks the rows a level's own table adds (none here). Fails through <see cref="Fail"/>.</summary>
    protected virtual void CheckLevel() { }

    private void CheckZones()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Zones.Count; i++)
        {
            var zone = Zones[i];
            string at = $"zone {i + 1}" + (string.IsNullOrWhiteSpace(zone.Name) ? "" : $" ({zone.Name})");
            if (string.IsNullOrWhiteSpace(zone.Name)) Fail(at, $"{nameof(GroundZone.Name)} is empty");
            if (!names.Add(zone.Name)) Fail(at, $"{nameof(GroundZone.Name)} is used by an earlier zone");
            if (!(zone.MinX < zone.MaxX)) Fail(at, $"{nameof(GroundZone.MinX)} must be below {nameof(GroundZone.MaxX)} ({F(zone.MinX)} and {F(zone.MaxX)})");
            if (!(zone.MinZ < zone.MaxZ)) Fail(at, $"{nameof(GroundZone.MinZ)} must be below {nameof(GroundZone.MaxZ)} ({F(zone.MinZ)} and {F(zone.MaxZ)})");
            if (!float.IsFinite(zone.MinX) || !float.IsFinite(zone.MaxX) || !float.IsFinite(zone.MinZ) || !float.IsFinite(zone.MaxZ))
                Fail(at, "it is not a rectangle of the ground");
            for (int j = 0; j < i; j++)
            {
                var other = Zones[j];
                if (zone.MinX < other.MaxX && other.MinX < zone.MaxX && zone.MinZ < other.MaxZ && other.MinZ < zone.MaxZ)
                    Fail(at, $"it overlaps zone {j + 1} ({other.Name})");
            }
        }
    }

    private void CheckIgloo(IglooRow igloo)
    {
        const string at = "igloo";
        CheckPlace(at, nameof(IglooRow.At), igloo.At);
        if (!float.IsFinite(igloo.Yaw)) Fail(at, $"{nameof(IglooRow.Yaw)} is not an angle");
        if (igloo.Patrol.Count == 0) Fail(at, $"{nameof(IglooRow.Patrol)} has no visit point");
        for (int i = 0; i < igloo.Patrol.Count; i++) CheckPlace(at, $"{nameof(IglooRow.Patrol)} point {i + 1}", igloo.Patrol[i]);
        if (igloo.Price <= 0) Fail(at, $"{nameof(IglooRow.Price)} must be above 0 (it is {igloo.Price})");
        if (!(igloo.CylinderLimit > 0f) || !float.IsFinite(igloo.CylinderLimit))
            Fail(at, $"{nameof(IglooRow.CylinderLimit)} must be above 0 (it is {F(igloo.CylinderLimit)})");
        // The saved igloo level indexes all three lists.
        int levels = igloo.Capacities.Count;
        if (levels == 0) Fail(at, $"{nameof(IglooRow.Capacities)} has no level");
        if (igloo.Speeds.Count != levels)
            Fail(at, $"{nameof(IglooRow.Speeds)} has {igloo.Speeds.Count} levels but {nameof(IglooRow.Capacities)} has {levels}");
        if (igloo.UpgradePrices.Count != levels)
            Fail(at, $"{nameof(IglooRow.UpgradePrices)} has {igloo.UpgradePrices.Count} levels but {nameof(IglooRow.Capacities)} has {levels}");
        for (int i = 0; i < levels; i++)
        {
            string level = $"igloo level {i + 1}";
            if (igloo.Capacities[i] <= 0) Fail(level, $"{nameof(IglooRow.Capacities)} must be above 0 (it is {igloo.Capacities[i]})");
            if (i > 0 && igloo.Capacities[i] <= igloo.Capacities[i - 1])
                Fail(level, $"{nameof(IglooRow.Capacities)} must grow level by level ({igloo.Capacities[i]} after {igloo.Capacities[i - 1]})");
            if (!(igloo.Speeds[i] > 0f) || !float.IsFinite(igloo.Speeds[i])) Fail(level, $"{nameof(IglooRow.Speeds)} must be above 0 (it is {F(igloo.Speeds[i])})");
            if (igloo.UpgradePrices[i] < 0) Fail(level, $"{nameof(IglooRow.UpgradePrices)} must not be negative (it is {igloo.UpgradePrices[i]})");
        }
    }

    /// <summary>Fails unless <paramref name="at"/> is a place on the ground.</summary>
    protected void CheckPlace(string where, string field, Vector3 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z)) Fail(where, $"{field} is not a place on the ground");
    }

    /// <summary>Fails unless <paramref name="place"/> stands on the ground, faces a way and keeps circles of ground bare.</summary>
    protected void CheckPlace(string where, Place place)
    {
        CheckPlace(where, nameof(Place.At), place.At);
        if (!float.IsFinite(place.Yaw)) Fail(where, $"{nameof(Place.Yaw)} is not an angle");
        for (int i = 0; i < place.Clear.Count; i++)
        {
            var c = place.Clear[i];
            if (!(c.Radius > 0f) || !float.IsFinite(c.Radius) || !float.IsFinite(c.Offset.X) || !float.IsFinite(c.Offset.Y))
                Fail(where, $"{nameof(Place.Clear)} circle {i + 1} must be a circle of ground (radius {F(c.Radius)})");
        }
    }

    /// <summary>Fails unless the woods' rings and the props along the sides are spaced out, the near ring inside the far.</summary>
    protected void CheckScenery(SceneryRow scenery)
    {
        const string at = "scenery";
        if (!(scenery.NearWoods.Spacing > 0f) || !(scenery.FarWoods.Spacing > 0f)) Fail(at, $"the woods' {nameof(SceneryKit.WoodsRing.Spacing)} must be above 0");
        if (!(scenery.ClearOf >= 0f && scenery.ClearOf < scenery.ThinFrom))
            Fail(at, $"{nameof(SceneryRow.ClearOf)} must lie between 0 and {nameof(SceneryRow.ThinFrom)} (it is {F(scenery.ClearOf)}, {F(scenery.ThinFrom)})");
        if (!(scenery.Edge.Step > 0f)) Fail(at, $"the edge's {nameof(SceneryKit.EdgeLook.Step)} must be above 0 (it is {F(scenery.Edge.Step)})");
        if (!(scenery.HillsMin.X < scenery.HillsMax.X && scenery.HillsMin.Y < scenery.HillsMax.Y)) Fail(at, "the hills must cover a rectangle");
    }

    /// <summary>Fails unless <paramref name="bridge"/> has a deck to walk on and reaches the banks.</summary>
    protected void CheckBridge(BridgeRow bridge)
    {
        if (!(bridge.Width > 1f)) Fail("bridge", $"{nameof(BridgeRow.Width)} must leave room to walk across (it is {F(bridge.Width)})");
        if (!(bridge.Overhang >= 0f)) Fail("bridge", $"{nameof(BridgeRow.Overhang)} must not be negative (it is {F(bridge.Overhang)})");
    }

    /// <summary>
    /// Fails unless each zone's <see cref="GroundZone.Order"/> is its place in the plan (the start
    /// first) and the place of the lock that reveals it: the fences between two zones are the barrier
    /// of the one opened later.
    /// </summary>
    protected void CheckOpeningOrder()
    {
        for (int i = 0; i < Zones.Count; i++)
        {
            var zone = Zones[i];
            string at = $"zone {i + 1} ({zone.Name})";
            if (zone.Order != i) Fail(at, $"{nameof(GroundZone.Order)} must be its place in the plan, {i} (it is {zone.Order})");
            if (i == 0) continue;
            int row = LockRevealing(zone.Name);
            if (row < 0) Fail(at, "no lock reveals it");
            if (row + 1 != zone.Order) Fail(at, $"it is revealed by lock row {row + 1}, but its {nameof(GroundZone.Order)} is {zone.Order}");
        }
    }

    /// <summary>Fails unless the ground plan has a zone of each of <paramref name="names"/> (the level builds on them).</summary>
    protected void RequireZones(params string[] names)
    {
        foreach (var name in names)
            if (!Zones.Any(z => z.Name == name)) Fail("ground plan", $"the level builds on the {name}, which the zones lack");
    }

    /// <summary>Fails unless the mine stands on the ground, opens with a lock of the table and pays.</summary>
    protected void CheckMine(MineRow mine)
    {
        CheckPlace("gold mine", mine.Place);
        if (!Locks.Any(l => l.Name == mine.OpensWith)) Fail("gold mine", $"{nameof(MineRow.OpensWith)} names no lock of the table (\"{mine.OpensWith}\")");
        if (mine.CoinValue < 1) Fail("gold mine", $"{nameof(MineRow.CoinValue)} must be at least 1 (it is {mine.CoinValue})");
        if (!(mine.Interval > 0f) || !float.IsFinite(mine.Interval)) Fail("gold mine", $"{nameof(MineRow.Interval)} must be above 0 (it is {F(mine.Interval)})");
    }

    /// <summary>Fails unless a field of snowmen has room, a number to stand and a bonus to pay.</summary>
    protected void CheckSnowmen(string where, SnowmenRow row)
    {
        CheckPlace(where, nameof(SnowmenRow.Corner), row.Corner);
        if (row.AreaX < 1 || row.AreaZ < 1) Fail(where, $"the area must be at least 1 by 1 ({row.AreaX} by {row.AreaZ})");
        if (row.From < 0 || row.To <= row.From) Fail(where, $"{nameof(SnowmenRow.From)} … {nameof(SnowmenRow.To)} must be a range of counts ({row.From} … {row.To})");
        if (row.Bonus < 1) Fail(where, $"{nameof(SnowmenRow.Bonus)} must be at least 1 (it is {row.Bonus})");
    }

    /// <summary>The zone of the ground plan named <paramref name="name"/>.</summary>
    public GroundZone Zone(string name)
    {
        foreach (var zone in Zones)
            if (zone.Name == name) return zone;
        throw new LevelTableException($"{Level}: the ground plan has no zone named {name}");
    }

    /// <summary>The place in the opening order of the first lock that reveals <paramref name="land"/>, or −1.</summary>
    public int LockRevealing(string land)
    {
        for (int k = 0; k < Locks.Count; k++)
            if (Locks[k].Reveals == land) return k;
        return -1;
    }

    /// <summary>The row of the lock named <paramref name="name"/>.</summary>
    public LockRow Lock(string name) =>
        Locks.FirstOrDefault(l => l.Name == name) ?? throw new KeyNotFoundException($"{Level} has no lock named {name}");

    /// <summary>Stops the build: "level: where: problem".</summary>
    protected void Fail(string where, string problem) => throw new LevelTableException($"{Level}: {where}: {problem}");

    protected static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
