using Trimlands.Engine;
using Trimlands.Game.Levels;

namespace Trimlands.Game;

/// <summary>
/// The game's scene list: which builder makes the scene of each build index.
/// <para>
/// For now the demo meadow (<see cref="DemoScene"/>, build index 99, "Demo") is the only scene, and
/// it also stands in at build index 0 (the loading scene) and 1 (the Meadow level) so that the
/// program shows something whichever it starts at. The loading scene and the level builders
/// replace those two stand-ins as they are written; index 99 stays for the showcase.
/// </para>
/// </summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        var scenes = runtime.Scenes;
        scenes.Register(DemoScene.BuildIndex, DemoScene.Name, DemoScene.Build);
        // Stand-ins until the loading scene and the Meadow level have their own builders.
        if (!scenes.IsRegistered(0)) scenes.Register(0, "Loading", DemoScene.Build);
        if (!scenes.IsRegistered(1)) scenes.Register(1, "Meadow", DemoScene.Build);
    }
}
