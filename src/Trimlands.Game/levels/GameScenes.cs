using Trimlands.Engine;
using Trimlands.Game.Levels;

namespace Trimlands.Game;

/// <summary>
/// The game's scene list by build index, one builder a scene: 0 Loading, 1 Meadow, 2 Glacier,
/// 3 Timberland, 4 Blossom, 5 Runner, 6 Ball painting, 7 Cow farm.
/// Each scene load writes "Scene loaded: build index and name" to the log.
/// </summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        var scenes = runtime.Scenes;
        scenes.Register(LoadingScene.BuildIndex, LoadingScene.Name, LoadingScene.Build);
        scenes.Register(MeadowLevel.BuildIndex, MeadowLevel.Name, MeadowLevel.Build);
        scenes.Register(GlacierLevel.BuildIndex, GlacierLevel.Name, GlacierLevel.Build);
        scenes.Register(TimberlandLevel.BuildIndex, TimberlandLevel.Name, TimberlandLevel.Build);
        scenes.Register(BlossomLevel.BuildIndex, BlossomLevel.Name, BlossomLevel.Build);
        scenes.Register(RunnerLevel.BuildIndex, RunnerLevel.Name, RunnerLevel.Build);
        scenes.Register(BallPaintingLevel.BuildIndex, BallPaintingLevel.Name, BallPaintingLevel.Build);
        scenes.Register(CowFarmLevel.BuildIndex, CowFarmLevel.Name, CowFarmLevel.Build);
    }
}
