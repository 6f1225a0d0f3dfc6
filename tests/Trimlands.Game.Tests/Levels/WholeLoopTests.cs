using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class WholeLoopTests
{
    private static readonly int[] LevelScenes = [1, 2, 3, 4, 7];

    /// <summary>One stay in a scene: which, on which pass of the loop, how many frames, and what its locks held on entry.</summary>
    private sealed record Stay(int Scene, int Pass, int Frames, IReadOnlyList<string> PaidOnEntry, bool BackFromSideGame);

    [Fact]
    public void From_a_fresh_install_the_autoplayer_goes_round_the_loop_three_times_and_every_pass_plays_every_level_afresh()
    {
        var prefs = new MemoryPreferences();
        using var rt = TestGame.Start(seed: 7, preferences: prefs, options: new GameOptions { Autoplay = true, Seed = 7 }, ads: new LocalAdNetwork());
        var stays = new List<Stay>();
        int scene = -1, pass = 0, entered = 0;
        bool back = false;
        List<string>? paid = null;
        bool checkLocks = false;
        rt.Runtime.Scenes.LoadNow(0);
        // About twenty minutes of play a pass; four and a half hours at most.
        rt.RunUntil(() =>
        {
            int now = SceneManager.GetActiveScene().BuildIndex;
            if (checkLocks)
            {
                // The level's first frame has run: its locks have read their saved payments.
                checkLocks = false;
                paid = EngineObject.FindObjectsOfType<Lock>(includeInactive: true)
                    .Where(l => l.IsUnlocked || prefs.GetInt(l.LockName) > 0).Select(l => l.LockName).ToList();
            }
            if (now == scene) return false;
            if (scene >= 0) stays.Add(new Stay(scene, pass, rt.Clock.FrameCount - entered, paid ?? [], back));
            back = scene is 5 or 6;
            if (now == 1 && !back) pass++;
            scene = now;
            entered = rt.Clock.FrameCount;
            paid = null;
            checkLocks = LevelScenes.Contains(now);
            return pass == 4;
        }, maxSeconds: 16200f);
        Console.WriteLine($"Three passes took {rt.Clock.Time / 60.0:0.0} minutes of play: " +
            string.Join(" ", stays.Select(s => $"{s.Scene}({s.Frames})")));

        Assert.Equal(4, pass);
        var first = stays.Where(s => s.Pass == 1).Select(s => s.Scene).ToList();
        int At(int scene) => first.IndexOf(scene);
        Assert.True(At(5) > At(1) && At(6) > At(1), "the Meadow's side games were not visited");
        Assert.True(At(1) < At(2) && At(2) < At(3) && At(3) < At(4) && At(4) < At(7), $"the levels came out of order: {string.Join(" ", first)}");
        for (int level = 1; level <= 4; level++) Assert.Equal(1, prefs.GetInt("FirstTime" + level));
        Assert.True(prefs.GetInt("Levels") >= 12, $"twelve levels were finished but {prefs.GetInt("Levels")} were counted");

        // Each pass enters every level unpaid (coming back from a side game, the Meadow is mid-pass).
        foreach (var stay in stays.Where(s => LevelScenes.Contains(s.Scene) && !s.BackFromSideGame))
            Assert.True(stay.PaidOnEntry.Count == 0, $"on pass {stay.Pass} scene {stay.Scene} opened with locks already paid: {string.Join(", ", stay.PaidOnEntry)}");
        foreach (int level in LevelScenes)
        {
            int Frames(int p) => stays.Where(s => s.Scene == level && s.Pass == p).Sum(s => s.Frames);
            // Coins carry over and the side games are tried once, so a later pass may go faster, but a level
            // that opened paid was crossed in a few hundred frames against many thousand. The cow farm's
            // locks take only coins: a player who brings enough pays both and walks to the boat.
            int least = level == 7 ? 600 : Frames(1) / 3;
            for (int p = 2; p <= 3; p++)
                Assert.True(Frames(p) >= least, $"scene {level} took {Frames(p)} frames on pass {p} against {Frames(1)} on the first");
        }
    }
}
