using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>
/// Build index 2, the Glacier (level 2, the ice level): for now a field of snow with a finish pad and
/// one slab of carvable ice in front of the player, which the player's cutter carves.
/// </summary>
public static class GlacierLevel
{
    public const int BuildIndex = 2;
    public const string Name = "Glacier";

    public static readonly StandInLevel.Look Look = new(Name, 2, "ice", Palette.Snow, Palette.IceDeep, "The Glacier",
        "Carve the ice with your cutter\nand collect the keys!", Hud.Counters.Keys, GrassLevel: false, IceRocks: true);

    /// <summary>The slab's near-left corner on the ground and its fixed holes (world x, z).</summary>
    public static readonly Vector3 SlabCorner = new(-5f, 0f, -2f);
    public static readonly Vector2[] SlabHoles = { new(-2.6f, 4.2f), new(2.3f, 1.4f), new(1.2f, 6.1f) };

    public static void Build(Scene scene)
    {
        var level = StandInLevel.Build(Look);
        var slab = IceSlabPrefab.Build("Ice slab", SlabCorner, holes: SlabHoles);
        IceSlabPrefab.AddCutter(level.Player.Cutter.Root, new[] { slab }, level.Core.Hud.Joystick);
    }
}
