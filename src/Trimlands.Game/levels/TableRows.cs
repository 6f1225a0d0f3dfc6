using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Levels;

/// <summary>A circle of ground kept bare of grass round a place: its centre's offset from the place (x, z) and its radius.</summary>
public readonly record struct Clearing(Vector2 Offset, float Radius)
{
    public Clearing(float x, float z, float radius) : this(new Vector2(x, z), radius) { }

    /// <summary>The ice-cream shop's and the cutter shop's footprint: the two halves of the building and the pad before it.</summary>
    public static readonly IReadOnlyList<Clearing> Shop = [new(-0.9f, 0.3f, 2.3f), new(0.9f, 0.3f, 2.3f), new(0, -2.1f, 1.3f)];
}

/// <summary>
/// Where a building stands on the ground (y = 0), the way its front faces (degrees about the
/// vertical) and the circles of ground round it that stay bare of grass.
/// </summary>
public sealed record Place(Vector3 At, float Yaw = 0f)
{
    public IReadOnlyList<Clearing> Clear { get; init; } = [];

    /// <summary>The bare circles on the ground plan (x, z).</summary>
    public IEnumerable<(Vector2 Centre, float Radius)> Clearings() => Clear.Select(c => (GroundZone.Flat(At) + c.Offset, c.Radius));
}

/// <summary>
/// The igloo: where it stands and faces, the round of visit points its helper mows, and what it
/// costs. The three lists hold one entry for each igloo level (the saved "IglooIndex"): the store's
/// capacity, the helper's walking speed and the coin price of the step to the next level (the last
/// is never charged).
/// </summary>
public sealed record IglooRow(Vector3 At, float Yaw, IReadOnlyList<Vector3> Patrol)
{
    public required int Price { get; init; }
    public required IReadOnlyList<int> Capacities { get; init; }
    public required IReadOnlyList<float> Speeds { get; init; }
    public required IReadOnlyList<int> UpgradePrices { get; init; }
    /// <summary>The helper's own load: full at this, it walks home to unload.</summary>
    public required float CylinderLimit { get; init; }
}

/// <summary>
/// A field of flower snowmen: the corner of their area and its size (x, z), how many stand at once
/// (<see cref="From"/> to <see cref="To"/> − 1, drawn anew each round) and what each pays (load, or
/// coins when golden).
/// </summary>
public sealed record SnowmenRow(Vector3 Corner, int AreaX, int AreaZ, int From, int To, int Bonus, bool Golden);

/// <summary>
/// A dock with the sailing boat: how far before the water line its pier starts and how far past it
/// it runs, and where the boat sails to once boarded (from the dock's line and the water line).
/// </summary>
public sealed record DockRow(float Out, float Length, Vector2 SailTo);

/// <summary>A gold mine: where it stands, the lock whose opening starts it, the coin value of each coin it throws and the seconds between its waves.</summary>
public sealed record MineRow(Place Place, string OpensWith)
{
    public required int CoinValue { get; init; }
    public required float Interval { get; init; }
}

/// <summary>A bridge over a stream: its deck's width, and how far it runs onto each bank past the water.</summary>
public sealed record BridgeRow(float Width, float Overhang);

/// <summary>
/// The scenery round the ground plan: the woods (the near ring from <see cref="ClearOf"/> to
/// <see cref="ThinFrom"/> off every zone, the far ring beyond), the props along the zones' sides, and
/// the hills over <see cref="HillsMin"/> … <see cref="HillsMax"/>, rising from <see cref="HillsFrom"/> off the middle.
/// </summary>
public sealed record SceneryRow(SceneryKit.WoodsRing NearWoods, SceneryKit.WoodsRing FarWoods, float ClearOf, float ThinFrom, SceneryKit.EdgeLook Edge,
    Vector2 HillsMin, Vector2 HillsMax, float HillsFrom);

/// <summary>An arch to a side game: where it stands, the side game's scene, its sign and its paint.</summary>
public sealed record SideGameRow(Place Arch, int Scene, string Sign, Color Colour);

/// <summary>
/// A gap in the fences where a path crosses a side: across the path where it crosses
/// <see cref="PathAt"/>, <see cref="HalfWidth"/> either side, from <see cref="FromZ"/> to <see cref="ToZ"/>.
/// </summary>
public sealed record PathGap(float PathAt, float HalfWidth, float FromZ, float ToZ)
{
    /// <summary>The gap on the ground plan (x, z), for a path whose x at each z is <paramref name="pathX"/>.</summary>
    public (Vector2 Min, Vector2 Max) Box(Func<float, float> pathX)
    {
        float x = pathX(PathAt);
        return (new Vector2(x - HalfWidth, FromZ), new Vector2(x + HalfWidth, ToZ));
    }
}

/// <summary>
/// A grove of choppable trees in a grid: <see cref="Count"/> of them in rows of <see cref="Columns"/>
/// from <see cref="Corner"/> (x, z) every <see cref="Spacing"/>, each moved at random by up to
/// <see cref="Jitter"/> (drawn from <see cref="Seed"/>), named <see cref="Prefix"/> and their number
/// (their saved keys). A tree's health by its size (small, medium, large), and the per cent of
/// damage each pickup of wood stands for (<see cref="Trees.TotalWoodSpawn"/>).
/// </summary>
public sealed record GroveRow(string Prefix, int Count, int Columns, Vector2 Corner, Vector2 Spacing, Vector2 Jitter, int Seed)
{
    public required IReadOnlyList<float> Health { get; init; }
    public required int WoodSpawn { get; init; }
}
