/*
 * Checks the Meadow's extras: that they stand in the right lands, that the gold mine starts with
 * its lock, and that a snowman's alert matches what it paid. The first test saves the mine's lock
 * as paid before the level is built, then waits for the mine to work. The second touches a snowman
 * directly and compares the purse and the alert on the UI.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class MeadowBonusTests
{
    [Fact]
    public void The_meadow_has_a_lucky_spin_snowmen_a_bomb_in_the_orchard_and_a_gold_mine_in_the_west_field_that_its_lock_starts()
    {
        var prefs = new MemoryPreferences();
        var west = MeadowLevel.Table.Lock(MeadowLevel.MineLock);
        prefs.SetInt(west.Name, west.Price);
        using var rt = TestGame.Start(preferences: prefs);
        rt.LoadScene(MeadowLevel.BuildIndex, MeadowLevel.Name, _ => MeadowLevel.BuildParts());
        rt.Frames(2);

        Assert.NotNull(EngineObject.FindObjectOfType<LuckySpin>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<SnowManManager>().Count);
        // Inactive objects are included because the bomb's land is still closed; Single also fails
        // if there are two bombs.
        var bomb = EngineObject.FindObjectsOfType<GoldenBomb>(includeInactive: true).Single();
        Assert.False(bomb.gameObject.ActiveInHierarchy);
        Assert.InRange(bomb.transform.Position.Z, 43f, 67f);
        var mine = EngineObject.FindObjectsOfType<GoldMine>(includeInactive: true).Single();
        Assert.InRange(mine.transform.Position.X, -52f, -32f);
        Assert.InRange(mine.transform.Position.Z, -12f, 24f);

        // The west field was paid in an earlier run: it opens at start and the mine produces, one batch at a time.
        rt.RunUntil(() => mine.gameObject.ActiveInHierarchy && mine.ShouldGenerateCoin, maxSeconds: 5f);
        // Allows one full waiting time of the mine and a second to spare.
        rt.RunUntil(() => EngineObject.FindObjectsOfType<Coins>().Count > 0, maxSeconds: mine.GenerateWaitTime + 1f);
        rt.Frames(2);
        // Exactly one batch: with 5 coins to a batch, 10 on the ground would mean that a second
        // had followed too early.
        Assert.Equal(mine.GenerateratePerMine, EngineObject.FindObjectsOfType<Coins>().Count);
    }

    [Theory]
    [InlineData(false, "icon/grass")]
    [InlineData(true, "icon/coin")]
    public void A_flower_snowmans_alert_shows_the_icon_of_what_it_paid(bool golden, string icon)
    {
        using var rt = TestGame.Load(MeadowLevel.BuildIndex);
        rt.Frames(2);
        var snowman = EngineObject.FindObjectsOfType<Snowman>().First(s => s.GoldenFlower == golden);
        var gm = GameManager.Instance!;
        // BonusIce is paid in coins by a golden snowman and in ice by the others, so the purse to
        // compare depends on the case.
        var paidBefore = golden ? gm.Coins : gm.Ice;
        snowman.OnTriggerEnter(PlayerController.Instance!.GetComponent<Collider>()!);
        Assert.Equal(paidBefore + snowman.BonusIce, golden ? gm.Coins : gm.Ice);

        // The alert is found by its text, such as "+5" for a bonus of 5; its parent holds the icon
        // as well.
        var alert = UIManager.Instance!.transform.GetComponentsInChildren<Text>()
            .Single(t => t.Content == "+" + snowman.BonusIce.ToString(System.Globalization.CultureInfo.InvariantCulture)).transform.Parent!;
        var shown = alert.Find("Icon")!;
        Assert.True(shown.gameObject.ActiveSelf);
        // Compares references, so it relies on Sprite.Get returning the same object for the same
        // name.
        Assert.Same(Sprite.Get(icon), shown.gameObject.GetComponent<Image>()!.Sprite);
    }
}
