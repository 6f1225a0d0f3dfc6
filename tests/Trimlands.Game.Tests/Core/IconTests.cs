/*
 * Loads real levels and reads sprite names out of the object tree, to check that a currency has
 * the same icon wherever it shows. One test follows the load's icon through the HUD, the player's
 * bubble and the locks, then compares the counters with each other; the other sells flowers and
 * looks for a coin beside the amount paid. Both reach images through child names such as "Icon"
 * and through parents, so they depend on how the levels nest these objects.
 */
using Trimlands.Engine;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

public sealed class IconTests
{
    /// <summary>
    /// The load has the level's own icon wherever it shows: the HUD's counter, the bubble over the
    /// character and the plate of every lock paid with it (ice on the Glacier, flowers in Blossom);
    /// each currency's counter has an icon of its own, so Blossom's three flower kinds are told apart.
    /// </summary>
    [Theory]
    [InlineData(MeadowLevel.BuildIndex, "icon/grass")]
    [InlineData(GlacierLevel.BuildIndex, "icon/ice")]
    [InlineData(TimberlandLevel.BuildIndex, "icon/grass")]
    [InlineData(BlossomLevel.BuildIndex, "icon/flower")]
    public void The_load_shows_the_levels_own_icon_on_the_hud_the_bubble_and_its_locks_and_every_counter_has_its_own(int level, string load)
    {
        using var rt = TestGame.Load(level);
        rt.Frame();
        var ui = UIManager.Instance!;
        Assert.Equal(load, ui.GrassIndicaterImage!.gameObject.GetComponent<Image>()!.Sprite!.Name);
        var bubble = PlayerController.Instance!.GrassIndicatorCanvas!;
        Assert.Equal(load, bubble.transform.Find("Icon")!.gameObject.GetComponent<Image>()!.Sprite!.Name);

        var loadLocks = EngineObject.FindObjectsOfType<Lock>(includeInactive: true).Where(l => l.Currency == LockCurrency.Load).ToList();
        // Timberland asks for coins and wood only.
        if (level != TimberlandLevel.BuildIndex) Assert.NotEmpty(loadLocks);
        // Assert.All passes on an empty list, which is why the check above first demands locks in
        // the levels that have them.
        Assert.All(loadLocks, l =>
        {
            var plate = l.transform.Find("Icon")!.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite?.Name).ToList();
            Assert.Contains(load, plate);
            // Only other names under "icon/" are refused, so a plate may hold further images or
            // ones without a sprite.
            Assert.DoesNotContain(plate, n => n is not null && n.StartsWith("icon/", StringComparison.Ordinal) && n != load);
        });

        // Two parents up from the image is the column whose children are the counters.
        var counters = ui.GrassIndicaterImage.transform.Parent!.Parent!;
        // Each counter gives its first "icon/" sprite or null, and the null check below then
        // catches a counter without an icon.
        var icons = Enumerable.Range(0, counters.ChildCount)
            .Select(k => counters.GetChild(k).GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite?.Name).FirstOrDefault(n => n?.StartsWith("icon/", StringComparison.Ordinal) == true))
            .ToList();
        Assert.DoesNotContain(null, icons);
        Assert.Equal(icons.Count, icons.Distinct().Count());
        // Subset takes the larger set first: the three flower icons must be among those found, and
        // others may be there too.
        if (level == BlossomLevel.BuildIndex) Assert.Subset(icons.ToHashSet(), new HashSet<string?> { "icon/flower1", "icon/flower2", "icon/flower3" });
    }

    [Fact]
    public void The_coins_a_sale_pays_are_shown_beside_a_coin_not_as_a_bare_number()
    {
        using var rt = TestGame.Load(BlossomLevel.BuildIndex);
        rt.Frames(2);
        var gm = GameManager.Instance!;
        var player = PlayerController.Instance!;
        var shop = EngineObject.FindObjectsOfType<FlowerShop>().First(s => s.IsFlower1Shop);
        gm.Flower1 = 3;
        var at = shop.transform.Position;
        player.transform.Position = at;
        // An enabled agent is warped as well, so that navigation and transform agree on where the
        // player stands.
        if (player.Agent is { Enabled: true } agent) agent.Warp(at);
        rt.RunUntil(() => gm.Flower1 == 0, 3f);
        rt.Frame();

        // All three flowers are paid as one sum: at a value of 5 each the text would be "+15", and
        // Single demands exactly one such text.
        var paid = "+" + (3 * gm.Flower1Value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var alert = UIManager.Instance!.GetComponentsInChildren<Text>().Single(t => t.Content == paid).transform.Parent!;
        var icon = alert.Find("Icon")!.gameObject;
        Assert.True(icon.ActiveSelf);
        Assert.Equal("icon/coin", icon.GetComponent<Image>()!.Sprite!.Name);
    }
}
