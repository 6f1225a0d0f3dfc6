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
/// stages and the locks in the order they are meant to open (the camera tour shows them in this
/// order). <see cref="Check"/> runs when the scene is built; a bad row stops the build with one
/// message that names the level, the row and the field.
/// </summary>
public sealed record LevelTable
{
    public required string Level { get; init; }

    /// <summary>The coin price of each cutter level (the last is never charged) and the cart's capacity at each.</summary>
    public IReadOnlyList<int> CutterPrices { get; init; } = [];
    public IReadOnlyList<int> CutterCapacities { get; init; } = [];

    /// <summary>The progress panel's stage marks, as fractions of the bar.</summary>
    public IReadOnlyList<float> ProgressStages { get; init; } = [];

    public IReadOnlyList<LockRow> Locks { get; init; } = [];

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
    }

    /// <summary>The row of the lock named <paramref name="name"/>.</summary>
    public LockRow Lock(string name) =>
        Locks.FirstOrDefault(l => l.Name == name) ?? throw new KeyNotFoundException($"{Level} has no lock named {name}");

    private void Fail(string where, string problem) => throw new LevelTableException($"{Level}: {where}: {problem}");

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
