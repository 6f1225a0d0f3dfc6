using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

/// <summary>One HUD panel at a time: a panel that opens while another is up waits for it to close.</summary>
public sealed class PanelTurnsTests
{
    private static bool Up(Component panel) => panel.gameObject.ActiveInHierarchy;

    [Fact]
    public void Panels_opened_while_the_rules_card_is_up_wait_for_it_and_then_for_each_other()
    {
        using var rt = TestGame.Load(BlossomLevel.BuildIndex);
        rt.Advance(9f);
        var ui = UIManager.Instance!;
        var rules = GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!;
        var spin = EngineObject.FindObjectOfType<LuckySpin>()!;
        var shop = EngineObject.FindObjectOfType<UpgradeShop>(includeInactive: true)!;
        Assert.True(rules.IsOpen);

        // Asked for under the rules card: the lucky spin, a stage's show, a shop's panel; none shows yet.
        spin.ShowUI();
        ui.SetStage1();
        shop.OnShopUIOpen();
        rt.Advance(2f);
        Assert.False(Up(spin.SpinUiPanel!));
        Assert.False(ui.LevelProgrationPanel!.ActiveSelf);
        Assert.Equal(ui.StartSliderScale, ui.Slider!.transform.LocalScale);
        Assert.False(Up(shop.UpgradeShopUI!));

        // The rules card goes: in the order they asked, one at a time. First the slider's shows (the
        // level's start show had asked at once; the stage's show of the same slider goes with it),
        // then the lucky spin, then the shop's panel, then the card the shows asked for as they ended.
        rules.OnCloseButton();
        rt.Advance(0.3f);
        Assert.NotEqual(ui.StartSliderScale, ui.Slider.transform.LocalScale);
        Assert.False(Up(spin.SpinUiPanel!));
        rt.Advance(1f);
        Assert.True(Up(spin.SpinUiPanel!));
        Assert.Equal(ui.StartSliderScale, ui.Slider.transform.LocalScale);
        Assert.False(Up(shop.UpgradeShopUI!));

        spin.CloseUI();
        rt.Advance(0.2f);
        Assert.False(Up(shop.UpgradeShopUI!));   // not while the spin panel slides away
        rt.Advance(0.4f);
        Assert.True(Up(shop.UpgradeShopUI!));
        Assert.False(ui.LevelProgrationPanel.ActiveSelf);
        shop.OnShopExit();
        rt.Advance(0.7f);
        Assert.True(ui.LevelProgrationPanel.ActiveSelf);
        Assert.False(Up(shop.UpgradeShopUI!));
        rt.Advance(0.6f);
        Assert.Equal("30 % Complete", ui.ProgressionText!.Content);
    }

    [Fact]
    public void A_waiting_panel_closed_before_its_turn_never_opens()
    {
        using var rt = TestGame.Load(MeadowLevel.BuildIndex);
        rt.Advance(1f);
        var rules = GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!;
        var deal = EngineObject.FindObjectOfType<IceCreamShop>()!;
        deal.OnShopUIOpen();
        rt.Advance(0.5f);
        deal.OnShopExit();               // walked off the pad before its turn
        rules.OnCloseButton();
        rt.Advance(1f);
        Assert.False(deal.IceCreamUI!.gameObject.ActiveInHierarchy);

        // With nothing up, a panel opens at once, and opened again while up stays up.
        deal.OnShopUIOpen();
        rt.Frame();
        Assert.True(deal.IceCreamUI.gameObject.ActiveInHierarchy);
        deal.OnShopUIOpen();
        rt.Advance(0.6f);
        Assert.True(deal.IceCreamUI.gameObject.ActiveInHierarchy);
    }
}
