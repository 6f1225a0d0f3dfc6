using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;
using static Trimlands.Game.Levels.GroundZone;

namespace Trimlands.Game.Levels;

public static partial class MeadowLevel
{
    /// <summary>The lock whose opening starts the gold mine in the land it reveals.</summary>
    public const string MineLock = "Meadow_West";

    /// <summary>Where the Meadow's bonuses stand: all off the path, clear of the shops and the locks.</summary>
    private static readonly Vector3 SpinSpot = new(-20f, 0, -18f), BombSpot = new(-12f, 0, 55f), MineSpot = new(-45f, 0, 15f);

    /// <summary>What the Meadow's bonuses are, for tests and the autoplayer.</summary>
    public sealed class Bonuses
    {
        public required LuckySpinPrefab.Station Spin { get; init; }
        public required GoldenBomb Bomb { get; init; }
        public required SnowManManager Snowmen { get; init; }
        public required SnowManManager GoldenSnowmen { get; init; }
        public required GoldMine Mine { get; init; }
    }

    /// <summary>
    /// The Meadow's field bonuses: a lucky-spin station on the starting meadow, flower snowmen
    /// (normal ones paying load, golden ones coins) over two of its corners, a golden bomb in the
    /// orchard, and the gold mine in the land of <see cref="MineLock"/>, which starts producing
    /// (a coin every couple of seconds) when that lock opens.
    /// </summary>
    public static Bonuses AddBonuses(LevelKit.Core core, LevelKit.PlayerParts player, IReadOnlyList<Lock> locks, LevelTable table)
    {
        var row = table.Locks.FirstOrDefault(l => l.Name == MineLock)
            ?? throw new LevelTableException($"{table.Level}: the gold mine opens with the lock {MineLock}, which the table lacks");
        var mineLock = locks.First(l => l.LockName == row.Name);
        var west = Zones.First(z => z.Name == row.Reveals);

        // The ground under the station, the bomb's plinth and the mine stays bare.
        var patches = EngineObject.FindObjectsOfType<GroundOptimisation>(includeInactive: true);
        ClearGrass(patches, Flat(SpinSpot) + new Vector2(0, -1f), 3.2f);
        ClearGrass(patches, Flat(MineSpot), 3.6f);

        var spin = LuckySpinPrefab.Build(core, player, SpinSpot);
        var bomb = FieldBonusPrefabs.GoldenBomb(BombSpot, DressingOf(locks, Orchard.Name));
        var snowmen = FieldBonusPrefabs.FlowerSnowmen(new Vector3(14f, 0, 12f), 12, 14, 3, 6, 25, golden: false);
        var golden = FieldBonusPrefabs.FlowerSnowmen(new Vector3(-27f, 0, 14f), 9, 10, 1, 3, 10, golden: true);

        var mine = GoldMinePrefab.Build(MineSpot, 90f, DressingOf(locks, west.Name), coinValue: 1, interval: 12f);
        GoldMinePrefab.CoinPoint();
        mineLock.Event.AddListener(mine.StartGenerate);
        return new Bonuses { Spin = spin, Bomb = bomb, Snowmen = snowmen, GoldenSnowmen = golden, Mine = mine };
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
