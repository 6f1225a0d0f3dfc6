using Trimlands.Engine;
using Trimlands.Game.Content;
using Trimlands.Game.Prefabs;

namespace Trimlands.Game.Levels;

/// <summary>Build index 7, the cow farm (where level 4 ends): for now its first form, a pasture with a finish pad.</summary>
public static class CowFarmLevel
{
    public const int BuildIndex = 7;
    public const string Name = "CowFarm";

    public static readonly StandInLevel.Look Look = new(Name, 4, "grass", Palette.Grass, Palette.ShopYellow, "The Cow Farm",
        "Feed the cows with fresh grass\nand sell their milk!", Hud.Counters.None, GrassLevel: true);

    public static void Build(Scene scene) => StandInLevel.Build(Look);
}
