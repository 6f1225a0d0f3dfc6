using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game.Prefabs;

/// <summary>A hedge across x with a garden gate in it: two rows of bushes, each a wall nobody walks through, either side of the gate.</summary>
public static class HedgePrefab
{
    /// <summary>
    /// The hedge from <paramref name="fromX"/> to <paramref name="toX"/> at <paramref name="z"/>, under
    /// <paramref name="parent"/>, with a gap of twice <paramref name="gapHalf"/> round <paramref name="gateX"/>
    /// where the gate stands. Returns the gate.
    /// </summary>
    public static Door Build(Transform parent, float fromX, float toX, float z, float gateX, float gapHalf)
    {
        foreach (var (from, to) in new[] { (fromX, gateX - gapHalf), (gateX + gapHalf, toX) })
        {
            var row = new GameObject("Hedge");
            row.transform.SetParent(parent, worldPositionStays: false);
            row.transform.Position = new Vector3((from + to) / 2f, 0, z);
            int seed = (int)(from * 7f);
            for (float x = from + 0.6f; x < to - 0.3f; x += 1.15f)
            {
                var bush = Props.Bush("Hedge bush", new Vector3(x, 0, z), seed++, 0.75f);
                bush.transform.SetParent(row.transform, worldPositionStays: true);
            }
            PrefabParts.Obstacle(row, new Vector3(0, 0.6f, 0), new Vector3(to - from, 1.2f, 1.2f));
        }
        return GatePrefab.Build(parent, new Vector3(gateX, 0, z), 2 * gapHalf - 0.5f);
    }
}
