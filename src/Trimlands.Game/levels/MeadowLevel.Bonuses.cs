using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

public static partial class MeadowLevel
{
    /// <summary>What the Meadow's bonuses are, for tests and the autoplayer.</summary>
    public sealed class Bonuses
    {
        public required LuckySpinPrefab.Station Spin { get; init; }
        public required GoldenBomb Bomb { get; init; }
        /// <summary>The fields of flower snowmen, in the table's order.</summary>
        public required IReadOnlyList<SnowManManager> Snowmen { get; init; }
        public required GoldMine Mine { get; init; }
    }

    /// <summary>
    /// The Meadow's field bonuses, where the table puts them: a lucky-spin station on the starting
    /// meadow, flower snowmen (normal ones paying load, golden ones coins) over two of its corners, a
    /// golden bomb in the orchard, and the gold mine in the land of the lock it opens with, which
    /// starts producing when that lock opens.
    /// </summary>
    public static Bonuses AddBonuses(LevelKit.Core core, LevelKit.PlayerParts player, IReadOnlyList<Lock> locks, MeadowTable table)
    {
        var mineRow = table.Mine;
        var row = table.Lock(mineRow.OpensWith);
        var mineLock = locks.First(l => l.LockName == row.Name);

        // The ground under the station, the bomb's plinth and the mine stays bare.
        var patches = EngineObject.FindObjectsOfType<GroundOptimisation>(includeInactive: true);
        foreach (var (centre, radius) in table.Spin.Clearings()) ClearGrass(patches, centre, radius);
        foreach (var (centre, radius) in mineRow.Place.Clearings()) ClearGrass(patches, centre, radius);

        var spin = LuckySpinPrefab.Build(core, player, table.Spin.At);
        var bomb = FieldBonusPrefabs.GoldenBomb(table.Bomb, DressingOf(locks, OrchardLand));
        var snowmen = table.Snowmen.Select(s => FieldBonusPrefabs.FlowerSnowmen(s.Corner, s.AreaX, s.AreaZ, s.From, s.To, s.Bonus, s.Golden)).ToList();

        var mine = GoldMinePrefab.Build(mineRow.Place.At, mineRow.Place.Yaw, DressingOf(locks, row.Reveals), mineRow.CoinValue, mineRow.Interval);
        GoldMinePrefab.CoinPoint();
        mineLock.Event.AddListener(mine.StartGenerate);
        return new Bonuses { Spin = spin, Bomb = bomb, Snowmen = snowmen, Mine = mine };
    }

    /// <summary>The dressing of the land a lock of the table reveals (it shows with the land).</summary>
    private static Transform? DressingOf(IReadOnlyList<Lock> locks, string land) =>
        locks.FirstOrDefault(l => l.GroungObject?.gameObject.Name == land)?.GroungObject is { } root ? LandPrefabs.Dressing(root.gameObject) : null;

    /// <summary>Removes the blades within <paramref name="radius"/> of <paramref name="centre"/> from their patches (a level builder's step, before play).</summary>
    internal static void ClearGrass(IEnumerable<GroundOptimisation> patches, Vector2 centre, float radius)
    {
        float r2 = radius * radius;
        foreach (var patch in patches)
            patch.Grass.RemoveAll(blade =>
            {
                var p = blade.transform.Position;
                if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), centre) >= r2) return false;
                EngineObject.Destroy(blade.gameObject);
                return true;
            });
    }
}
