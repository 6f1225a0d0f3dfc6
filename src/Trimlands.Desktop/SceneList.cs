using Trimlands.Engine;

namespace Trimlands.Desktop;

/// <summary>The scenes the program can start: the game's own list.</summary>
internal static class SceneList
{
    public static void Register(Runtime runtime) => Trimlands.Game.GameScenes.Register(runtime);
}
