using Trimlands.Engine;
using Trimlands.Game.Levels;

namespace Trimlands.Game;

/// <summary>
/// The game's scene list by build index: 0 Loading, 1 Meadow, 2 Glacier, 3 Timberland, 4 Blossom,
/// 7 Cow farm (5 Runner and 6 Ball painting join with their mini-games).
/// </summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        var scenes = runtime.Scenes;
        scenes.Register(LoadingScene.BuildIndex, LoadingScene.Name, LoadingScene.Build);
        scenes.Register(MeadowLevel.BuildIndex, MeadowLevel.Name, MeadowLevel.Build);
        foreach (var level in SimpleLevels.All)
        {
            var def = level;
            scenes.Register(def.BuildIndex, def.Name, _ => SimpleLevels.Build(def));
        }
    }
}
