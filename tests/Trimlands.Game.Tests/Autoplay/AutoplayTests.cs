/*
 * Runs the game with the autoplayer on and judges it by the active scene's index, the log and the
 * rules card. One test plays from scene 0 until scene 2 is active; the card tests step a level by
 * fractions of a second, closing the card once by autoplay and once by a click. The card is
 * reached through GameManager.Instance, so a scene must be loaded before it is asked for.
 */
using Trimlands.Engine;
using Trimlands.Game.Levels;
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
        // Real time feeds the printed line alone; the asserted minutes come from the game's clock,
        // so a slow machine does not fail the range.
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

public sealed class RulesCardTests
{
    /// <summary>
    /// Looked up anew on each use, so after a scene load it follows whatever GameManager.Instance
    /// then holds.
    /// </summary>
    private static CloseButton Card => GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!;

    [Fact]
    public void The_autoplayer_closes_the_rules_card_in_every_level_it_plays_not_only_the_first()
    {
        using var rt = TestGame.Load(MeadowLevel.BuildIndex, options: new GameOptions { Autoplay = true });
        rt.Advance(0.6f);
        Assert.True(Card.IsOpen, "the card is read for a moment first");
        rt.Advance(2f);
        Assert.False(Card.IsOpen);
        Assert.Equal(0f, Card.transform.LocalScale.X, 3);

        // The next level starts with the run's clock well past the first card's moment.
        rt.Runtime.Scenes.LoadNow(GlacierLevel.BuildIndex);
        rt.Frame();
        Assert.True(Card.IsOpen);
        rt.Advance(2.5f);
        Assert.False(Card.IsOpen);
        Assert.Equal(0f, Card.transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_press_while_the_card_still_pops_in_closes_it()
    {
        using var rt = TestGame.Load(MeadowLevel.BuildIndex);
        rt.Advance(0.1f);
        Assert.True(Card.IsOpen);
        // Open and shown are separate states: at 0.1 s the card counts as open but has not
        // finished appearing.
        Assert.False(Card.IsShown);
        Card.GetComponentInChildren<Button>()!.Click();
        rt.Advance(1f);
        Assert.False(Card.IsOpen);
        Assert.Equal(0f, Card.transform.LocalScale.X, 3);
    }
}
