/*
 * Opens panels the way play does and works them with the keyboard and the gamepad, checking the
 * effect of each press on the game and not only on the button. Panels maps a name to a function
 * that loads a level, opens the panel and returns an Opened, which carries the runtime and a test
 * for whether the press did its work. Cases pairs each name with each device, and one theory runs
 * them all. Two further tests cover what a panel's hold on the keys means for walking, and the
 * order in which back closes things. Since HUD panels wait for one another, the rules card has to
 * be closed before another panel can show.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

/// <summary>
/// Every panel worked without a mouse: opened as play opens it, its button pressed with Enter and
/// with the gamepad's A through the input model, the press doing what a click does.
/// </summary>
public sealed class PanelKeysTests
{
    public enum Device { Keyboard, Gamepad }

    /// <summary>A panel, opened: what to move before pressing, and whether the press did its work.</summary>
    private sealed record Opened(TestRuntime Rt, Func<bool> Pressed, KeyCode[]? Moves = null);

    private static TestRuntime Level(int buildIndex, IPreferences? prefs = null, GameOptions? options = null, IAdNetwork? ads = null)
    {
        var rt = TestGame.Load(buildIndex, preferences: prefs, options: options, ads: ads);
        rt.Frames(3);
        return rt;
    }

    /// <summary>The level with its rules card closed (and the slider's first show over) and coins to spend.</summary>
    private static TestRuntime Meadow(int coins = 5000, int level = MeadowLevel.BuildIndex)
    {
        // Closing the card comes first, because a panel asked for while it is up would only wait
        // in line. Coins can be 0 for cases that spend none, and level lets the lucky spin use
        // Blossom.
        var rt = Level(level);
        CloseRules(rt);
        GameManager.Instance!.AddingCoin(coins);
        return rt;
    }

    private static void CloseRules(TestRuntime rt)
    {
        // The card gets 0.6 s to come up before it is closed. The 1 s afterwards lets the slider's
        // first show, which was waiting for the card, run out; without it the next panel would
        // open late and the case would find nothing focused.
        rt.Advance(0.6f);
        GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!.OnCloseButton();
        rt.Advance(1f);
    }

    /// <summary>
    /// Nothing is loaded until an entry is called, so each case gets a level of its own. The
    /// condition an entry returns must be false while the panel is merely open and true once its
    /// button was pressed.
    /// </summary>
    private static readonly Dictionary<string, Func<Opened>> Panels = new()
    {
        ["rules card"] = () =>
        {
            var rt = Level(MeadowLevel.BuildIndex);
            rt.Advance(0.6f);
            var rules = GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!;
            return new(rt, () => !rules.IsOpen);
        },
        ["deal panel"] = () =>
        {
            var rt = Meadow();
            var gm = GameManager.Instance!;
            gm.AddingIce(400);
            int coins = gm.Coins;
            EngineObject.FindObjectOfType<IceCreamShop>()!.OnShopUIOpen();
            rt.Advance(0.6f);
            // Both halves are needed: coins must come in and all 400 ice must be gone, so a
            // partial sale does not pass.
            return new(rt, () => gm.Coins > coins && gm.Ice == 0);
        },
        ["upgrade panel"] = () =>
        {
            var rt = Meadow();
            EngineObject.FindObjectOfType<UpgradeShop>(includeInactive: true)!.OnShopUIOpen();
            rt.Advance(0.6f);
            // The level starts without saved preferences, so an index of 1 can only come from the
            // upgrade bought by the press.
            return new(rt, () => Prefs.GetInt("ShopIndex") == 1);
        },
        ["igloo panel"] = () =>
        {
            var rt = Meadow();
            var igloo = EngineObject.FindObjectOfType<MiniPlayerManager>(includeInactive: true)!;
            igloo.ShowUI();
            rt.Advance(0.6f);
            return new(rt, () => igloo.IsUnclock);
        },
        ["lucky spin"] = () =>
        {
            var rt = Meadow(0, BlossomLevel.BuildIndex);
            var spin = EngineObject.FindObjectOfType<LuckySpin>()!;
            spin.ShowUI();
            rt.Advance(0.4f);
            return new(rt, () => spin.IsSpinning);
        },
        ["settings panel"] = () =>
        {
            var rt = Meadow();
            var settings = SettingsPanel.Open();
            rt.Frames(2);
            var tabs = settings.GetComponent<SettingsTabs>()!;
            // From the first tab, one to the right: the sound page.
            return new(rt, () => tabs.Shown == 1, [KeyCode.RightArrow]);
        },
        ["pause menu"] = () =>
        {
            var rt = Meadow();
            var menu = PauseMenu.Ensure();
            menu.Open();
            rt.Frames(2);
            // Closing the menu is not enough, time must run again as well.
            return new(rt, () => !menu.IsOpen && Time.TimeScale == 1f);
        },
        ["ad overlay"] = () =>
        {
            var network = new LocalAdNetwork();
            // With an interval of 0 there is no spacing between ads to wait out, and with the
            // consent dialog off it cannot take the focus from the ad.
            var options = new GameOptions { Services = new ServicesConfig { InterstitialInterval = 0f, ConsentDialogApplies = false } };
            var rt = Level(MeadowLevel.BuildIndex, options: options, ads: network);
            CloseRules(rt);
            rt.Advance(1f);
            var ads = ServicesHub.Instance!.Ads!;
            ads.ShowInterstitial(null, -1f, false);
            ads.ShowInterstitial(null, -1f, true);
            rt.Advance(3.2f);
            return new(rt, () => !network.Overlay.IsFullScreenShown && Time.TimeScale == 1f);
        },
        ["win panel"] = () =>
        {
            var rt = Meadow(0);
            GameManager.Instance!.OnGameWin();
            rt.Frames(2);
            // Left alone, a won level stays open for more than a second before the next one loads.
            // The check comes a few frames after the press, so being in the Glacier by then is the
            // work of the button.
            return new(rt, () => SceneManager.GetActiveScene().BuildIndex == GlacierLevel.BuildIndex);
        },
    };

    /// <summary>
    /// Nine panels on two devices make 18 cases. Only the name is passed as data and the function
    /// is looked up in the test, so the case reads well in a test report.
    /// </summary>
    public static TheoryData<string, Device> Cases()
    {
        var data = new TheoryData<string, Device>();
        foreach (var name in Panels.Keys)
            foreach (var device in Enum.GetValues<Device>())
                data.Add(name, device);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_panel_is_worked_with_the_keys_and_with_a_gamepad(string panel, Device device)
    {
        var opened = Panels[panel]();
        // The entry created the runtime, but from here the test owns it and disposes it.
        using var rt = opened.Rt;
        var nav = UiSystem.Current!.Navigation;
        Assert.True(nav.Focused is not null, $"the {panel} shows a focused button");
        // Without this check a condition that already held on opening would pass with no press at
        // all.
        Assert.False(opened.Pressed(), $"the {panel} did its work before it was pressed");

        foreach (var move in opened.Moves ?? [])
        {
            // The gamepad moves with the matching D-pad button; a key other than right, left or up
            // becomes down.
            if (device == Device.Keyboard) rt.Press(move);
            else rt.Press(move switch { KeyCode.RightArrow => GamepadButton.DPadRight, KeyCode.LeftArrow => GamepadButton.DPadLeft, KeyCode.UpArrow => GamepadButton.DPadUp, _ => GamepadButton.DPadDown });
        }
        if (device == Device.Keyboard) rt.Press(KeyCode.Return);
        else rt.Press(GamepadButton.A);
        // Two frames let the press take effect, which for the win panel includes a scene change.
        rt.Frames(2);
        Assert.True(opened.Pressed(), $"pressing the {panel}'s focused button ({nav.Focused?.Name}) did nothing");
    }

    [Fact]
    public void The_no_internet_notice_takes_no_keys_and_leaves_play_to_them()
    {
        using var rt = Meadow();
        ServicesHub.Instance!.Network!.NetworkUI!.SetActive(true);
        rt.Frame();
        // With no owner the navigation claims no keys, so D below must reach the player and carry
        // him more than 0.5 along X in half a second.
        Assert.Null(UiSystem.Current!.Navigation.Owner);
        var player = PlayerController.Instance!;
        var from = player.transform.Position;
        rt.Key(KeyCode.D, true);
        rt.Advance(0.5f);
        rt.Key(KeyCode.D, false);
        Assert.True(player.transform.Position.X > from.X + 0.5f, "the keys still walk the player");
    }

    [Fact]
    public void Esc_and_B_close_the_topmost_dialog_first_and_pause_only_when_none_is_open()
    {
        using var rt = Level(MeadowLevel.BuildIndex);
        rt.Advance(0.6f);
        var rules = GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!;
        var menu = PauseMenu.Ensure();
        var player = PlayerController.Instance!;

        // The rules card holds the move keys: D does not walk the player under it.
        var from = player.transform.Position;
        rt.Key(KeyCode.D, true);
        rt.Advance(0.5f);
        rt.Key(KeyCode.D, false);
        rt.Frame();
        // The limit is a small distance and not zero, so slight settling of the player does not
        // count as walking.
        Assert.True(Vector3.Distance(from, player.transform.Position) < 0.05f, "D walked the player under the rules card");
        rt.Press(KeyCode.Escape);
        Assert.False(rules.IsOpen);
        Assert.False(menu.IsOpen);
        rt.Advance(1f);   // the slider's first show, which waited for the card

        // Settings over play: the first back closes it, the next pauses.
        var settings = SettingsPanel.Open();
        rt.Frames(2);
        // B and Escape take turns through the steps below, so both are seen to close a dialog, and
        // both also act on the pause menu.
        rt.Press(GamepadButton.B);
        Assert.False(settings.gameObject.ActiveSelf);
        Assert.False(menu.IsOpen);
        rt.Press(KeyCode.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);

        // Settings opened from the menu close back to it; then back resumes.
        menu.Settings!.Click();
        // Frames are still stepped and keys still read while the time scale is 0, so the settings
        // can open and close over a paused game.
        rt.Frames(2);
        rt.Press(KeyCode.Escape);
        Assert.False(settings.gameObject.ActiveSelf);
        Assert.True(menu.IsOpen);
        rt.Press(GamepadButton.B);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // Start pauses over a side panel (it does not hold the keys), and Start again resumes.
        EngineObject.FindObjectOfType<UpgradeShop>(includeInactive: true)!.OnShopUIOpen();
        rt.Advance(0.6f);
        rt.Press(GamepadButton.Start);
        Assert.True(menu.IsOpen);
        rt.Press(GamepadButton.Start);
        Assert.False(menu.IsOpen);
        rt.Press(KeyCode.Escape);   // back closes the side panel, not pausing
        Assert.False(menu.IsOpen);
        rt.Advance(0.6f);
        // Find may return null once the panel is inactive, and that counts as closed.
        Assert.False(GameObject.Find("UpgradePanel")?.ActiveInHierarchy ?? false);
    }
}
