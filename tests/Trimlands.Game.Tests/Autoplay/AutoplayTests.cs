using Trimlands.Engine;
using Trimlands.Game.Prefabs;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Autoplay;

public sealed class MeadowAutoplayTests
{
    [Fact]
    public void The_autoplayer_wins_the_Meadow_from_a_fresh_install()
    {
        using var rt = TestGame.Start(options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(0);
        var started = DateTime.UtcNow;
        var visited = new HashSet<int>();
        rt.RunUntil(() =>
        {
            int now = SceneManager.GetActiveScene().BuildIndex;
            visited.Add(now);
            return now == 2;
        }, maxSeconds: 1200f);
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Meadow won by the autoplayer in {minutes:0.0} minutes of play ({(DateTime.UtcNow - started).TotalSeconds:0} s to run)");
        Assert.InRange(minutes, 3.0, 20.0);
        Assert.Contains("[Autoplay] boarding the boat", rt.Log.Lines);
        // On the way it tried both side games once, and came back from each.
        Assert.Contains(5, visited);
        Assert.Contains(6, visited);
        Assert.Contains("[Autoplay] visiting the runner", rt.Log.Lines);
        Assert.Contains("[Autoplay] visiting the ball painting", rt.Log.Lines);
    }
}
