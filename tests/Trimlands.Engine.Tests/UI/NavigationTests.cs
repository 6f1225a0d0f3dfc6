using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using static Trimlands.Engine.Tests.UI.UiFixture;

namespace Trimlands.Engine.Tests.UI;

public sealed class NavigationTests
{
    /// <summary>A dialog with four buttons in a square (NW, NE, SW, SE) and a log of their clicks.</summary>
    private sealed class Grid
    {
        public readonly Dialog Dialog;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();

        public Grid(TestRuntime rt, int sortOrder = 0, bool modal = true, string name = "Grid")
        {
            var canvas = ScreenCanvas(rt, sortOrder: sortOrder, name: name);
            var card = ImageBox(canvas.transform, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
            Dialog = card.gameObject.AddComponent<Dialog>();
            Dialog.Modal = modal;
            foreach (var (n, x, y) in new[] { ("NW", -150, 80), ("NE", 150, 80), ("SW", -150, -80), ("SE", 150, -80) })
            {
                var b = ImageBox(card.transform, n, new Vector2(0.5f), new Vector2(x, y), new Vector2(200, 80)).gameObject.AddComponent<Button>();
                b.OnClick.AddListener(() => Clicks.Add(n));
                Buttons[n] = b;
            }
        }

        public string? Focused => UiSystem.Current!.Navigation.Focused?.Name;
    }

    [Fact]
    public void The_keys_and_the_pad_move_the_focus_about_a_dialog_and_press_it_without_a_mouse()
    {
        using var rt = new TestRuntime();
        var g = new Grid(rt);
        g.Dialog.DefaultButton = g.Buttons["SE"];
        g.Dialog.BackButton = g.Buttons["NW"];
        rt.Frame();
        Assert.Equal("SE", g.Focused);

        // Arrows step to the nearest button that way and round the edge; Tab goes in hierarchy order.
        (Action Press, string Then)[] steps =
        [
            (() => rt.Press(KeyCode.UpArrow), "NE"),
            (() => rt.Press(KeyCode.UpArrow), "SE"),      // round the top edge
            (() => rt.Press(KeyCode.A), "SW"),            // a move key works the dialog too
            (() => rt.Press(GamepadButton.DPadRight), "SE"),
            (() => rt.Press(KeyCode.Tab), "NW"),          // after the last, the first
            (() => { rt.Key(KeyCode.LeftShift, true); rt.Press(KeyCode.Tab); rt.Key(KeyCode.LeftShift, false); }, "SE"),
            (() => { rt.Input.SetGamepadStick(new Vector2(-1, 0)); rt.Frames(3); rt.Input.SetGamepadStick(Vector2.Zero); rt.Frame(); }, "SW"),
        ];
        foreach (var (press, then) in steps)
        {
            press();
            Assert.Equal(then, g.Focused);
        }
        Assert.Empty(g.Clicks);

        // Pressed while held (it shrinks), clicked when let go; Enter, Space and A alike.
        rt.Key(KeyCode.Return, true);
        rt.Frame();
        Assert.True(g.Buttons["SW"].transform.LocalScale.X < 1f);
        Assert.Empty(g.Clicks);
        rt.Key(KeyCode.Return, false);
        rt.Frame();
        Assert.Equal(["SW"], g.Clicks);
        rt.Press(KeyCode.Space);
        rt.Press(GamepadButton.A);
        Assert.Equal(["SW", "SW", "SW"], g.Clicks);

        // Back (Esc, B) clicks the back button.
        rt.Press(KeyCode.Escape);
        rt.Press(GamepadButton.B);
        Assert.Equal(["SW", "SW", "SW", "NW", "NW"], g.Clicks);
    }

    [Fact]
    public void A_modal_dialog_keeps_the_move_keys_from_steering_and_a_side_panel_leaves_them_to_it()
    {
        using var rt = new TestRuntime();
        var joystick = new GameObject("Joystick").AddComponent<FloatingJoystick>();
        var g = new Grid(rt);
        rt.Key(KeyCode.D, true);
        rt.Frames(2);
        Assert.False(joystick.IsHeld);
        Assert.Equal("NE", g.Focused);   // the key went down once: one step

        g.Dialog.Modal = false;
        rt.Frame();
        Assert.True(joystick.IsHeld);
        Assert.Equal(1f, joystick.Horizontal);
        rt.Key(KeyCode.D, false);
        rt.Press(KeyCode.RightArrow);    // steers, moves no focus
        Assert.Equal("NE", g.Focused);
        rt.Press(KeyCode.Tab);
        Assert.Equal("SW", g.Focused);
        rt.Press(GamepadButton.DPadRight);
        Assert.Equal("SE", g.Focused);
        rt.Press(KeyCode.Return);
        Assert.Equal(["SE"], g.Clicks);

        // The script (the built-in player) still steers under a modal dialog.
        g.Dialog.Modal = true;
        rt.Stick(new Vector2(0, 1));
        rt.Frame();
        Assert.Equal(1f, joystick.Vertical);
    }

    [Fact]
    public void The_topmost_open_dialog_owns_the_focus_and_back_with_none_open_is_left_to_the_game()
    {
        using var rt = new TestRuntime();
        var nav = UiSystem.Current!.Navigation;
        int unclaimed = 0;
        nav.UnclaimedBack.AddListener(() => unclaimed++);
        var below = new Grid(rt, sortOrder: 0, name: "Below");
        var above = new Grid(rt, sortOrder: 5, name: "Above");
        var under = new Grid(rt, sortOrder: -1, name: "Under");
        above.Dialog.gameObject.SetActive(false);
        under.Dialog.gameObject.SetActive(false);
        rt.Frame();
        rt.Press(KeyCode.DownArrow);
        Assert.Same(below.Buttons["SW"], nav.Focused);

        above.Dialog.gameObject.SetActive(true);
        rt.Frame();
        Assert.Same(above.Buttons["NW"], nav.Focused);
        under.Dialog.gameObject.SetActive(true);         // opened later, on a lower canvas
        rt.Frame();
        Assert.Same(above.Dialog, nav.Owner);
        above.Dialog.gameObject.SetActive(false);
        rt.Frame();
        Assert.Same(below.Buttons["SW"], nav.Focused);  // back where it was
        below.Dialog.Modal = false;
        rt.Frame();
        Assert.Same(under.Dialog, nav.Owner);            // a modal dialog before any side panel

        // Opened again, a dialog starts from its first button.
        above.Dialog.gameObject.SetActive(true);
        rt.Frame();
        rt.Press(KeyCode.RightArrow);
        above.Dialog.gameObject.SetActive(false);
        above.Dialog.gameObject.SetActive(true);
        rt.Frame();
        Assert.Same(above.Buttons["NW"], nav.Focused);

        // A back with no back button and no back action is kept by the dialog; with none open it is the game's.
        rt.Press(KeyCode.Escape);
        Assert.Equal(0, unclaimed);
        foreach (var g in new[] { above, below, under }) g.Dialog.gameObject.SetActive(false);
        rt.Frame();
        rt.Press(KeyCode.Escape);
        rt.Press(GamepadButton.B);
        Assert.Equal(2, unclaimed);
        Assert.Null(nav.Focused);
    }

    [Fact]
    public void The_pointer_focuses_what_it_moves_over_and_a_stepping_button_takes_left_and_right()
    {
        using var rt = new TestRuntime();
        var g = new Grid(rt);
        int steps = 0;
        Vector2? pointClicked = new Vector2(-1);
        var se = g.Buttons["SE"];
        se.Adjust = k => steps += k;
        se.OnClick.AddListener(() => pointClicked = se.ClickPoint);
        rt.Frame();
        Assert.Equal("NW", g.Focused);

        var at = se.gameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        rt.PointerMove(at);
        rt.Frame();
        Assert.Equal("SE", g.Focused);
        rt.Press(KeyCode.RightArrow);
        rt.Press(KeyCode.RightArrow);
        rt.Press(KeyCode.LeftArrow);
        Assert.Equal((1, "SE"), (steps, g.Focused));

        // A click tells where it was let go; a key press says it was none.
        rt.Input.TapPointer(at);
        rt.Frames(2);
        Assert.Equal(at, pointClicked);
        rt.Press(KeyCode.Return);
        Assert.Null(pointClicked);
        Assert.Null(se.ClickPoint);
    }

    [Fact]
    public void A_hidden_or_disabled_button_is_passed_over_and_the_default_takes_the_focus_when_it_shows()
    {
        using var rt = new TestRuntime();
        var g = new Grid(rt);
        g.Dialog.DefaultButton = g.Buttons["SE"];
        g.Buttons["SE"].gameObject.SetActive(false);
        g.Buttons["NE"].Interactable = false;
        rt.Frame();
        Assert.Equal("NW", g.Focused);
        rt.Press(KeyCode.RightArrow);
        Assert.Equal("NW", g.Focused);    // nothing to the right but the switched-off NE
        g.Buttons["SE"].gameObject.SetActive(true);
        rt.Frame();
        Assert.Equal("SE", g.Focused);    // the player has not chosen yet: the default comes up
        rt.Press(KeyCode.Tab);
        g.Buttons["NE"].Interactable = true;
        rt.Frame();
        Assert.Equal("NW", g.Focused);    // chosen now: it stays
    }

    [Fact]
    public void A_scene_left_with_its_dialog_focused_is_not_kept_alive_by_the_navigation()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Scenes.Register(0, "Panel", _ => { });
        rt.Runtime.Scenes.Register(1, "Next", _ => { });
        rt.Runtime.Scenes.LoadNow(0);
        var buttons = Navigate(rt);
        rt.Runtime.Scenes.LoadNow(1);   // measured at once, before the navigation has another frame to notice
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(buttons, b => Assert.False(b.IsAlive, "a button of the left scene is still reachable"));
    }

    /// <summary>A grid in the active scene whose focus is moved every way; weak references to its buttons.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> Navigate(TestRuntime rt)
    {
        var g = new Grid(rt);
        rt.Frame();
        rt.Press(KeyCode.RightArrow);
        rt.Press(KeyCode.DownArrow);
        rt.Press(KeyCode.Tab);
        Assert.NotNull(g.Focused);
        return g.Buttons.Values.Select(b => new WeakReference(b)).ToList();
    }
}
