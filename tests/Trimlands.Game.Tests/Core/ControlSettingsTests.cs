/*
 * Drives the settings panel the way a player does, with focus, key presses and clicks, then reads
 * the result from the live bindings or screen, the page's texts and the saved preferences. Each
 * test owns one in-memory preference store; handing it to a second game start shows what was kept.
 * The first game is disposed before the second begins, because the game's singletons are shared.
 * One test skips the panel and starts from saved values that clash.
 */
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Levels;
using Trimlands.Game.Prefabs;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Core;

/// <summary>The settings panel's controls and display pages: what they change, what they keep and what they refuse.</summary>
public sealed class ControlSettingsTests
{
    /// <summary>
    /// Loads the Meadow and opens the panel at its controls tab. The rules card is closed first so
    /// that it does not stand over the panel, and the frames in between let the panel and then the
    /// tab come up before anything is looked up. The caller must dispose the returned runtime.
    /// </summary>
    private static (TestRuntime Rt, ControlsPage Page) ControlsPage(IPreferences prefs)
    {
        var rt = TestGame.Load(MeadowLevel.BuildIndex, preferences: prefs);
        rt.Advance(0.6f);
        GameManager.Instance!.RulesBox!.GetComponent<CloseButton>()!.OnCloseButton();
        var settings = SettingsPanel.Open();
        rt.Frames(2);
        settings.GetComponent<SettingsTabs>()!.Show(2);
        rt.Frames(2);
        return (rt, settings.GetComponentInChildren<ControlsPage>()!);
    }

    /// <summary>Focuses a control's button and presses it with Enter, as a player on the keys would.</summary>
    private static void Pick(TestRuntime rt, Button button)
    {
        // Focus comes first because Enter goes to whichever control holds it.
        UiSystem.Current!.Navigation.Focus(button);
        rt.Press(KeyCode.Return);
    }

    [Fact]
    public void A_key_is_rebound_on_the_controls_page_saved_at_once_and_refused_when_another_move_has_it()
    {
        var prefs = new MemoryPreferences();
        var (rt, page) = ControlsPage(prefs);
        using (rt)
        {
            // This is the live object, so the later reads see each rebinding without fetching it
            // again.
            var bindings = rt.Input.Bindings;
            // The button arrays are indexed by the numeric value of InputAction.
            Pick(rt, page.KeyButtons[(int)InputAction.MoveUp]);
            Assert.Equal(InputAction.MoveUp, page.Listening);
            // While it listens, the keys bind: Down does not move the focus away.
            var focused = UiSystem.Current!.Navigation.Focused;
            rt.Press(KeyCode.I);
            Assert.Null(page.Listening);
            Assert.Same(focused, UiSystem.Current.Navigation.Focused);
            Assert.Equal(KeyCode.I, bindings.Key(InputAction.MoveUp));
            // Read while the game still runs, which shows that saving does not wait for the panel
            // to close or the game to quit.
            Assert.Equal((int)KeyCode.I, prefs.GetInt("KeyMoveUp"));
            Assert.Equal("I", page.KeyButtons[(int)InputAction.MoveUp].GetComponentInChildren<Text>(includeInactive: true)!.Content);
            Assert.Equal("Move up: I", page.Status!.Content);

            // I is taken now; Enter works the menus; Esc only stops listening (the panel stays).
            Pick(rt, page.KeyButtons[(int)InputAction.MoveDown]);
            rt.Press(KeyCode.I);
            Assert.Equal("I is already used for Move up", page.Status.Content);
            Assert.Equal(KeyCode.S, bindings.Key(InputAction.MoveDown));
            // A refused key leaves no trace: the binding stays at S and nothing is written for it.
            Assert.False(prefs.HasKey("KeyMoveDown"));
            Pick(rt, page.KeyButtons[(int)InputAction.MoveDown]);
            rt.Press(KeyCode.Return);
            // Enter is what starts the listening, so binding it to a move would make one key do
            // both jobs in the menus.
            Assert.Equal("Enter works the menus: pick another key", page.Status.Content);
            Pick(rt, page.KeyButtons[(int)InputAction.MoveDown]);
            rt.Press(KeyCode.Escape);
            Assert.Equal(KeyCode.S, bindings.Key(InputAction.MoveDown));
            // Escape was used up by the listening; had it also reached the panel, the page would
            // no longer be active.
            Assert.True(page.gameObject.ActiveInHierarchy);

            // The gamepad column the same way, with the pad's own buttons.
            Pick(rt, page.PadButtons[(int)InputAction.Pause]);
            rt.Press(GamepadButton.Y);
            Assert.Equal(GamepadButton.Y, bindings.Button(InputAction.Pause));
            Pick(rt, page.PadButtons[(int)InputAction.MoveLeft]);
            rt.Press(GamepadButton.Y);
            // The clash is found against the pad button bound a moment ago, not only against the
            // defaults.
            Assert.Equal("Y is already used for Pause", page.Status.Content);
        }

        // Kept across starts: the next run steers with I.
        using var next = TestGame.Load(MeadowLevel.BuildIndex, preferences: prefs);
        Assert.Equal(KeyCode.I, next.Input.Bindings.Key(InputAction.MoveUp));
        Assert.Equal(GamepadButton.Y, next.Input.Bindings.Button(InputAction.Pause));
        next.Input.SetKey(KeyCode.I, true);
        next.Frame();
        // Goes through to the steering axis, so the loaded binding is shown to work and not merely
        // to be stored.
        Assert.Equal(1f, next.Input.StickAxes.Y);
    }

    [Fact]
    public void Saved_controls_that_cannot_be_used_fall_back_to_their_defaults_with_one_log_line_and_a_swap_is_kept()
    {
        var prefs = new MemoryPreferences();
        // S is the default for down and W for up, so checking each saved key against the defaults
        // would refuse both. Only the final set as a whole shows that there is no clash.
        prefs.SetInt("KeyMoveUp", (int)KeyCode.S);          // a swap of up and down is fine
        prefs.SetInt("KeyMoveDown", (int)KeyCode.W);
        prefs.SetInt("KeyMoveLeft", (int)KeyCode.Return);   // works the menus
        prefs.SetInt("PadMoveLeft", (int)GamepadButton.Y);  // twice
        prefs.SetInt("PadMoveRight", (int)GamepadButton.Y);
        using var rt = TestGame.Start(preferences: prefs);
        var b = rt.Input.Bindings;
        Assert.Equal((KeyCode.S, KeyCode.W, KeyCode.A), (b.Key(InputAction.MoveUp), b.Key(InputAction.MoveDown), b.Key(InputAction.MoveLeft)));
        // Of two moves saved with the same button the first keeps it: left stays on Y, and right
        // returns to its default, DPadRight.
        Assert.Equal((GamepadButton.Y, GamepadButton.DPadRight), (b.Button(InputAction.MoveLeft), b.Button(InputAction.MoveRight)));
        // Both refusals share a single line, which must name each setting that was dropped, here
        // one key and one pad button.
        var line = Assert.Single(rt.Log.Lines, l => l.Contains("Controls:", StringComparison.Ordinal));
        Assert.Contains("KeyMoveLeft", line, StringComparison.Ordinal);
        Assert.Contains("PadMoveRight", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_display_page_steps_the_frame_cap_and_switches_vsync_and_full_screen_and_keeps_them()
    {
        var prefs = new MemoryPreferences();
        using (var rt = TestGame.Load(MeadowLevel.BuildIndex, preferences: prefs))
        {
            rt.Frames(2);
            var settings = SettingsPanel.Open();
            rt.Frames(2);
            settings.GetComponent<SettingsTabs>()!.Show(3);
            rt.Frames(2);
            var page = settings.GetComponentInChildren<DisplayPage>()!;
            var screen = rt.Runtime.Screen;
            // With nothing saved the cap starts at 60, the value the steps below count from.
            Assert.Equal(60, screen.EffectiveFrameCap);

            UiSystem.Current!.Navigation.Focus(page.FrameCap);
            rt.Press(KeyCode.RightArrow);                     // 60 → 120
            Assert.Equal((120, 120), (screen.FrameCap, prefs.GetInt("FrameCap")));
            rt.Press(KeyCode.Return);                         // 120 → off
            // Zero stands for no cap, and the page shows it as Off.
            Assert.Equal(0, screen.EffectiveFrameCap);
            Assert.Equal("-    Frame cap: Off    +", page.FrameCap!.GetComponentInChildren<Text>(includeInactive: true)!.Content);
            page.VSync!.Click();
            Assert.False(screen.VSync);
            page.FullScreen!.Click();
            // The click only leaves a request on the screen object, so that flag is checked and no
            // window change is expected.
            Assert.True(screen.FullScreenToggleRequested);
        }
        // Starting without loading a level is enough, since the display settings are read back at
        // startup.
        using var next = TestGame.Start(preferences: prefs);
        Assert.Equal((0, false), (next.Runtime.Screen.FrameCap, next.Runtime.Screen.VSync));
    }
}
