/*
 * Checks that static state such as GameManager.Instance and GameManager.IsGameWin follows the game
 * that is running. Look gathers the statics into one Seen record, so a whole game's view can be
 * compared at once. One test interleaves two games on a single thread, the other steps two games
 * at the same time on separate tasks.
 */
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

/// <summary>
/// The game's singletons and static flags belong to the game that is running: two games in one
/// process, on one thread or side by side on two, never see each other's.
/// </summary>
public sealed class TwoGamesTests
{
    private sealed record Seen(GameManager? Gm, UIManager? Ui, PlayerController? Player, ServicesHub? Hub, ObjectPooler? Pooler, bool Won, bool Steers);

    /// <summary>
    /// Reads the statics as the calling code sees them at that moment, so it must be called right
    /// after stepping the game whose view is wanted.
    /// </summary>
    private static Seen Look() => new(GameManager.Instance, UIManager.Instance, PlayerController.Instance, ServicesHub.Instance,
        ObjectPooler.SharedInstance, GameManager.IsGameWin, PlayerController.ShouldControlWork);

    [Fact]
    public void Two_games_on_one_thread_each_see_their_own_singletons_and_flags()
    {
        using var meadow = TestGame.Load(MeadowLevel.BuildIndex);
        meadow.Frames(2);
        // Both flags are moved away from what the second game is expected to show, so a leak would
        // be visible there.
        GameManager.IsGameWin = true;
        PlayerController.ShouldControlWork = false;
        var first = Look();

        using var glacier = TestGame.Load(GlacierLevel.BuildIndex);
        glacier.Frames(2);
        var second = Look();

        Assert.False(second.Won, "the second game was won by the first game's win");
        Assert.True(second.Steers, "the second game's character was frozen by the first game");
        Assert.Equal(GlacierLevel.BuildIndex, second.Gm!.gameObject.Scene!.BuildIndex);
        foreach (var (a, b) in new (object?, object?)[] { (first.Gm, second.Gm), (first.Ui, second.Ui), (first.Player, second.Player), (first.Hub, second.Hub), (first.Pooler, second.Pooler) })
        {
            Assert.NotNull(a);
            Assert.NotNull(b);
            Assert.NotSame(a, b);
        }

        // Stepping the first game makes its statics current again. Record equality then compares
        // the five references and both flags, including the win and the frozen control set
        // earlier.
        meadow.Frame();
        Assert.Equal(first, Look());
    }

    [Fact]
    public async Task Two_games_stepped_side_by_side_on_two_threads_never_share_a_singleton()
    {
        Seen Play(int buildIndex)
        {
            using var rt = TestGame.Load(buildIndex);
            var seen = new List<Seen>();
            for (int i = 0; i < 120; i++)
            {
                rt.Frame();
                seen.Add(Look());
            }
            Assert.All(seen, s => Assert.Equal(buildIndex, s.Gm!.gameObject.Scene!.BuildIndex));
            // Distinct over 120 samples leaves one entry only if the instance never changed
            // between frames.
            Assert.Single(seen.Select(s => s.Gm).Distinct());
            Assert.Single(seen.Select(s => s.Hub).Distinct());
            return seen[^1];
        }

        var both = await Task.WhenAll(Task.Run(() => Play(MeadowLevel.BuildIndex)), Task.Run(() => Play(TimberlandLevel.BuildIndex)));
        Assert.NotSame(both[0].Gm, both[1].Gm);
        Assert.NotSame(both[0].Hub, both[1].Hub);
    }
}
