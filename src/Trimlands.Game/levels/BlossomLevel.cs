using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>Build index 4, Blossom (level 4, the flower level): for now its first form, a meadow with a finish pad.</summary>
public static class BlossomLevel
{
    public const int BuildIndex = 4;
    public const string Name = "Blossom";

    public static readonly StandInLevel.Look Look = new(Name, 4, "flower", Palette.GrassLight, Palette.FlowerPink, "Blossom Fields",
        "Every flower has its own value.\nPick them and sell them!", Hud.Counters.Flowers, GrassLevel: true);

    public static void Build(Scene scene) => StandInLevel.Build(Look);
}
