/*
 * Checks what a player is shown on entering a level: the rules card, then the hint for the first
 * move, and the title on the progress card. The hint test drives the real button and pointer input
 * and lets time pass between steps, so its order matters. The title test loads each level by build
 * index and reads the text from the card itself.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class FirstViewTests
{
    [Fact]
    public void The_first_move_hint_follows_the_rules_card_and_goes_for_good_once_the_player_moves()
    {
        using var rt = TestGame.Start();
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        rt.Advance(1f);
        var gm = GameManager.Instance!;
        var hint = EngineObject.FindObjectOfType<FirstMoveHint>()!;
        var rules = gm.RulesBox!;
        Assert.True(rules.gameObject.ActiveSelf);
        Assert.False(hint.Hint!.ActiveSelf);
        // The card hides what is behind it.
        Assert.Equal(1f, rules.gameObject.GetComponent<Image>()!.Color.A);

        // "Let's go!" pops the card out (it stays active at scale 0): the hint follows it.
        rules.GetComponentInChildren<Button>()!.Click();
        rt.Advance(0.5f);
        Assert.True(hint.Hint.ActiveSelf);
        Assert.Equal("Hold and drag to mow", hint.Hint.GetComponentInChildren<Text>()!.Content);
        var handAt = hint.Hand!.AnchoredPosition;
        // The hand's position is sampled twice, 0.4 seconds apart, to show that it is moving.
        rt.Advance(0.4f);
        Assert.NotEqual(handAt, hint.Hand.AnchoredPosition);

        // A drag of 80 pixels, held for 0.3 seconds and then released, counts as the first move.
        // The two seconds after it leave time for the hint to go.
        rt.PointerDown(new Vector2(640, 300));
        rt.Frame();
        rt.PointerMove(new Vector2(640, 380));
        rt.Advance(0.3f);
        rt.PointerUp();
        rt.Advance(2f);
        Assert.True(hint.Done);
        Assert.False(hint.Hint.ActiveSelf);
    }
}

public sealed class ProgressCardTests
{
    [Theory]
    [InlineData(MeadowLevel.BuildIndex, "THE MEADOW")]
    [InlineData(GlacierLevel.BuildIndex, "THE GLACIER")]
    [InlineData(TimberlandLevel.BuildIndex, "TIMBERLAND")]
    [InlineData(BlossomLevel.BuildIndex, "BLOSSOM FIELDS")]
    public void Each_levels_progress_card_names_its_own_level(int scene, string title)
    {
        using var rt = TestGame.Load(scene);
        rt.Frame();
        var card = UIManager.Instance!.LevelProgrationPanel!;
        // The title is looked up as a child named "Title", so that name must be kept on each card.
        Assert.Equal(title, card.transform.Find("Title")!.gameObject.GetComponent<Text>()!.Content);
    }
}
