using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>The Meadow's igloo: it stands in the west field, so it is there to buy once that field is open, and its helper mows the field.</summary>
public static partial class MeadowLevel
{
    /// <summary>Where the igloo stands (its door faces south, toward the field).</summary>
    public static readonly Vector3 IglooSpot = new(-45f, 0f, 17f);

    /// <summary>The coin price of the Meadow's igloo.</summary>
    public const int IglooPrice = 30;

    private static void AddIgloo(LevelKit.Core core, Transform westDressing)
    {
        var igloo = IglooPrefab.Build(core, new IglooPrefab.Setup(IglooSpot, 180f,
        [
            new(-48f, 0, 8f), new(-36f, 0, 8f), new(-36f, 0, -6f), new(-48f, 0, -6f),
        ])
        {
            Price = IglooPrice, LoadIcon = "grass",
        });
        igloo.Igloo.transform.SetParent(westDressing, worldPositionStays: true);
    }
}
