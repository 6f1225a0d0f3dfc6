/*
 * Lets the autoplayer go through the whole game in one runtime, from the start scene to the return
 * to the Meadow. A condition run during play records each change of scene, and the assertions then
 * judge the order of first visits and the saved progress. Fixed seeds are passed to both the
 * runtime and the options.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class WholeLoopTests
{
    [Fact]
    public void From_a_fresh_install_the_autoplayer_plays_every_level_and_the_side_games_and_comes_back_to_the_Meadow()
    {
        var prefs = new MemoryPreferences();
        using var rt = TestGame.Start(seed: 7, preferences: prefs, options: new GameOptions { Autoplay = true, Seed = 7 }, ads: new LocalAdNetwork());
        var loaded = new List<int>();
        int last = -1;
        rt.Runtime.Scenes.LoadNow(0);
        // An hour and a half of play at most; the loop takes about an hour.
        rt.RunUntil(() =>
        {
            int now = SceneManager.GetActiveScene().BuildIndex;
            // Adds an entry when the active scene changes, so a long stay counts once and a return
            // shows up as a new entry.
            if (now != last) { loaded.Add(now); last = now; }
            return loaded.Contains(7) && now == 1;
        }, maxSeconds: 5400f);
        Console.WriteLine($"The loop took {rt.Clock.Time / 60.0:0.0} minutes of play: scenes {string.Join(" ", loaded)}");

        // Gives the position of the first visit, or -1 for a scene never loaded. A missing side
        // game therefore fails the comparison with scene 1.
        int At(int scene) => loaded.IndexOf(scene);
        Assert.True(At(5) > At(1) && At(6) > At(1), "the Meadow's side games were not visited");
        Assert.True(At(1) < At(2) && At(2) < At(3) && At(3) < At(4) && At(4) < At(7), $"the levels came out of order: {string.Join(" ", loaded)}");
        Assert.True(prefs.GetInt("Levels") >= 4, "fewer than four levels were counted as finished");
        for (int level = 1; level <= 4; level++) Assert.Equal(1, prefs.GetInt("FirstTime" + level));
    }
}
