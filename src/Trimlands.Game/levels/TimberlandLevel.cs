using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>Build index 3, Timberland (level 3, the tree level): for now its first form, a clearing with a finish pad.</summary>
public static class TimberlandLevel
{
    public const int BuildIndex = 3;
    public const string Name = "Timberland";

    public static readonly StandInLevel.Look Look = new(Name, 3, "grass", Palette.GrassDark, Palette.WoodLight, "Timberland",
        "Chop trees for wood\nand build your way across!", Hud.Counters.Wood, GrassLevel: true);

    public static void Build(Scene scene) => StandInLevel.Build(Look);
}
