using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class GlacierAutoplayTests
{
    [Fact]
    public void The_autoplayer_wins_the_Glacier_from_a_fresh_install()
    {
        using var rt = TestGame.Start(options: new GameOptions { Autoplay = true }, ads: new LocalAdNetwork());
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        var igloo = EngineObject.FindObjectOfType<MiniPlayerManager>()!;
        double boughtAt = -1;
        int collected = 0;
        rt.RunUntil(() =>
        {
            if (boughtAt < 0 && igloo.IsUnclock) boughtAt = rt.Clock.Time;
            if (igloo.PlayerInside && igloo.IgluIce > 0) collected++;
            return SceneManager.GetActiveScene().BuildIndex == 3;
        }, maxSeconds: 1800f);
        var minutes = rt.Clock.Time / 60.0;
        Console.WriteLine($"Glacier won by the autoplayer in {minutes:0.0} minutes of play (igloo bought at {boughtAt / 60:0.0} min)");
        Assert.InRange(minutes, 2.0, 30.0);
        Assert.True(boughtAt > 0, "the igloo was bought");
        // The mini player carved its own slab on its patrol.
        Assert.Contains(EngineObject.FindObjectsOfType<RuntimeCircleClipper>(includeInactive: true), c => c.ShouldForMiniPlayer && c.Cuts > 0);
        foreach (var line in new[] { "[Autoplay] picking up a key", "[Autoplay] opening the key lock", "[Autoplay] starting the timed lock", "[Autoplay] collecting the igloo's store" })
            Assert.Contains(line, rt.Log.Lines);
    }
}
