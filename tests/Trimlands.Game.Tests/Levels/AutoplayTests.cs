/*
 * Moves a running test game from one scene to another and judges the result by the active scene's
 * build index. One class places the player on a finish pad by hand; the other lets the autoplayer
 * play by itself and also checks the time taken and the log.
 */
using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class FinishPadTests
{
    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    public void Stepping_on_a_simple_levels_finish_pad_opens_the_next_level(int scene, int next)
    {
        using var rt = TestGame.Start();
        rt.Runtime.Scenes.LoadNow(scene);
        // Frames run before the lookup, and the pad is found by name, so renaming that object
        // breaks this test.
        rt.Frames(5);
        var pad = GameObject.Find("FinishPad")!;
        PlayerController.Instance!.transform.Position = pad.transform.Position;
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == next, maxSeconds: 5f);
    }
}

public sealed class MeadowAutoplayTests
{
    [Fact]
    public void The_autoplayer_wins_the_Meadow_from_a_fresh_install()
    {
        using var rt = TestGame.Start(options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(0);
        var started = DateTime.UtcNow;
        rt.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == 2, maxSeconds: 1200f);
        // Play time comes from the game's clock, while DateTime.UtcNow gives only the real running
        // time for the printed line.
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Meadow won by the autoplayer in {minutes:0.0} minutes of play ({(DateTime.UtcNow - started).TotalSeconds:0} s to run)");
        Assert.InRange(minutes, 3.0, 20.0);
        Assert.Contains("[Autoplay] boarding the boat", rt.Log.Lines);
    }
}
