using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>Build index 2, the Glacier (level 2, the ice level): for now its first form, a field of snow with a finish pad.</summary>
public static class GlacierLevel
{
    public const int BuildIndex = 2;
    public const string Name = "Glacier";

    public static readonly StandInLevel.Look Look = new(Name, 2, "ice", Palette.Snow, Palette.IceDeep, "The Glacier",
        "Carve the ice with your cutter\nand collect the keys!", Hud.Counters.Keys, GrassLevel: false, IceRocks: true);

    public static void Build(Scene scene) => StandInLevel.Build(Look);
}
