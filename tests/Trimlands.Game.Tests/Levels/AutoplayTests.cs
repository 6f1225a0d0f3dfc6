using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class AutoplayTests
{
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    public void The_autoplayer_walks_a_simple_level_to_its_way_out(int scene, int next)
    {
        using var rt = new TestRuntime();
        rt.Runtime.SetService(new GameOptions { Autoplay = true });
        GameScenes.Register(rt.Runtime);
        rt.Runtime.Scenes.LoadNow(scene);
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == next, maxSeconds: 60f);
        Assert.Contains("[Autoplay] leaving the level", rt.Log.Lines);
    }
}
