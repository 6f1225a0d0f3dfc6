using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class TimberlandAutoplayTests
{
    [Fact]
    public void The_autoplayer_wins_Timberland_from_a_fresh_install_with_an_axe_level_bought()
    {
        using var rt = TestGame.Start(seed: 7, options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(TimberlandLevel.BuildIndex);
        var started = DateTime.UtcNow;
        double woodsAt = 0, firstFelledAt = 0;
        rt.RunUntil(() =>
        {
            if (woodsAt == 0 && GameManager.isInTreeArea) woodsAt = rt.Clock.Time;
            if (firstFelledAt == 0 && EngineObject.FindObjectsOfType<Trees>().Any(t => !t.IsAlive)) firstFelledAt = rt.Clock.Time;
            return SceneManager.GetActiveScene().BuildIndex == 4;
        }, maxSeconds: 1800f);
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Timberland won by the autoplayer in {minutes:0.0} minutes of play ({(DateTime.UtcNow - started).TotalSeconds:0} s to run); woods at {woodsAt:0} s, first tree down at {firstFelledAt:0} s");
        foreach (var line in rt.Log.Lines.Where(l => l.Contains("[Autoplay]"))) Console.WriteLine(line);
        Assert.InRange(Prefs.GetInt(AxeUpgradeshop.Key), 1, 3);
        foreach (var doing in new[] { "felling trees", "swimming", "riding the boat", "boarding the boat" })
            Assert.Contains("[Autoplay] " + doing, rt.Log.Lines);
    }
}
