/*
 * Checks how InputState turns raw pointer, key and button changes into per-frame down, held and up
 * answers, and how InputBindings accepts or refuses a new binding. The input tests feed changes
 * into rt.Input and then run frames, since they read the state only after rt.Frame() has taken the
 * changes in. Input left set by one step stays set for the next, so the order of the steps within
 * a test matters. The binding tests need no runtime and work on a new InputBindings with its
 * defaults.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>What the frames after a tap see: (down, held, up) on each of three frames.</summary>
    private static (bool, bool, bool)[] ThreeFrames(TestRuntime rt, Func<InputState, (bool, bool, bool)> read)
    {
        // Entry 0 is the first frame after the caller's input, because the frame runs before the
        // read. Each call moves the runtime on by three frames, so a second call continues where
        // the first ended.
        var seen = new (bool, bool, bool)[3];
        for (int i = 0; i < 3; i++)
        {
            rt.Frame();
            seen[i] = read(rt.Input);
        }
        return seen;
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_goes_down_on_one_frame_and_up_on_the_next()
    {
        using var rt = new TestRuntime();
        (bool, bool, bool)[] expected = [(true, true, false), (false, false, true), (false, false, false)];

        rt.Input.TapPointer(new Vector2(10, 20));
        Assert.Equal(expected, ThreeFrames(rt, i => (i.PointerDown, i.PointerHeld, i.PointerUp)));
        Assert.Equal(new Vector2(10, 20), rt.Input.PointerPosition);

        rt.Input.TapKey(KeyCode.Return);
        Assert.Equal(expected, ThreeFrames(rt, i => (i.GetKeyDown(KeyCode.Return), i.GetKey(KeyCode.Return), i.GetKeyUp(KeyCode.Return))));

        rt.Input.TapButton(GamepadButton.A);
        Assert.Equal(expected, ThreeFrames(rt, i => (i.GetButtonDown(GamepadButton.A), i.GetButton(GamepadButton.A), i.GetButtonUp(GamepadButton.A))));

        // Let go and tapped again within one frame of a hold: first the release, then the tap's own press.
        rt.Key(KeyCode.Space, true);
        // This frame uses up the press, so the key counts as held before the release and the tap
        // arrive together.
        rt.Frame();
        rt.Key(KeyCode.Space, false);
        rt.Input.TapKey(KeyCode.Space);
        Assert.Equal([(false, false, true), (true, true, false), (false, false, true)],
            ThreeFrames(rt, i => (i.GetKeyDown(KeyCode.Space), i.GetKey(KeyCode.Space), i.GetKeyUp(KeyCode.Space))));

        // Presses add up, one after another: two quick ones between frames are two presses.
        (bool, bool, bool) E(InputState i) => (i.GetKeyDown(KeyCode.E), i.GetKey(KeyCode.E), i.GetKeyUp(KeyCode.E));
        // The key ends up released with two presses still to show. Each needs a down frame and an
        // up frame, so the sequence takes four frames and the last two of the six read are idle.
        rt.Input.SetKey(KeyCode.E, false, presses: 2);
        Assert.Equal([(true, true, false), (false, false, true), (true, true, false)], ThreeFrames(rt, E));
        Assert.Equal([(false, false, true), (false, false, false), (false, false, false)], ThreeFrames(rt, E));

        // Let go and pressed again between two frames while shown held: up, then down again, then held.
        rt.Input.SetKey(KeyCode.E, true, presses: 1);
        rt.Frame();
        // The key was already down, so a new press implies a release in between, which gets a
        // frame of its own before the second down.
        rt.Input.SetKey(KeyCode.E, true, presses: 1);
        Assert.Equal([(false, false, true), (true, true, false), (false, true, false)], ThreeFrames(rt, E));
        rt.Input.SetKey(KeyCode.E, false, presses: 0);
        rt.Frame();
        Assert.True(rt.Input.GetKeyUp(KeyCode.E));
    }

    [Fact]
    public void The_stick_follows_the_bound_keys_then_the_pads_buttons_then_its_stick_then_the_script()
    {
        using var rt = new TestRuntime();
        var input = rt.Input;
        // Runs a frame before reading, so each expected value below reflects the setters called
        // just before it.
        Vector2 Stick() { rt.Frame(); return input.StickAxes; }

        input.SetStick(new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(0.5f, 0), Stick());
        input.SetGamepadStick(new Vector2(0.1f, 0.1f));           // inside the dead zone
        Assert.Equal(new Vector2(0.5f, 0), Stick());
        input.SetGamepadStick(new Vector2(0, 1));
        Assert.Equal(new Vector2(0, 1), Stick());
        // The expected 0.5 fits a linear rescale with a dead zone of 0.2: (0.6 - 0.2) / (1 - 0.2)
        // = 0.5. The earlier (0.1, 0.1) has length 0.14 and falls inside it.
        input.SetGamepadStick(new Vector2(0, 0.6f));              // rescaled past the dead zone
        Assert.Equal(0.5f, Stick().Y, 4);
        input.SetButton(GamepadButton.DPadLeft, true);
        Assert.Equal(new Vector2(-1, 0), Stick());
        input.SetKey(KeyCode.W, true);
        input.SetKey(KeyCode.RightArrow, true);
        // The D-pad and the pad's stick are still set here, yet add nothing: the keys alone give
        // (1, 1), scaled to length 1. The scripted value is only overridden, not erased.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), Stick());
        Assert.Equal(new Vector2(0.5f, 0), input.ScriptedStick);

        // Bound elsewhere, W no longer steers; the arrows always do.
        Assert.True(input.Bindings.TryBind(InputAction.MoveUp, KeyCode.I));
        input.SetKey(KeyCode.RightArrow, false);
        input.SetButton(GamepadButton.DPadLeft, false);
        input.SetGamepadStick(Vector2.Zero);
        // W is still held from above, so getting the script's value back proves that its old
        // binding is gone.
        Assert.Equal(new Vector2(0.5f, 0), Stick());
        input.SetKey(KeyCode.I, true);
        Assert.Equal(new Vector2(0, 1), Stick());
    }

    [Theory]
    [InlineData(InputAction.MoveUp, KeyCode.S, false)]       // Move down has it
    [InlineData(InputAction.MoveUp, KeyCode.Return, false)]  // works the menus
    [InlineData(InputAction.MoveLeft, KeyCode.Escape, false)] // Pause (and Back) has it
    [InlineData(InputAction.MoveUp, KeyCode.W, true)]        // its own key again
    [InlineData(InputAction.MoveUp, KeyCode.UpArrow, true)]
    [InlineData(InputAction.Pause, KeyCode.P, true)]
    public void A_key_is_bound_only_when_no_other_action_has_it_and_it_does_not_work_the_menus(InputAction action, KeyCode key, bool bound)
    {
        var bindings = new InputBindings();
        // Read before the attempt, so that a refusal can be shown to leave the old key in place.
        var before = bindings.Key(action);
        Assert.Equal(bound, bindings.TryBind(action, key));
        Assert.Equal(bound ? key : before, bindings.Key(action));
    }

    [Fact]
    public void A_gamepad_button_taken_or_used_to_press_and_go_back_is_refused()
    {
        var bindings = new InputBindings();
        Assert.False(bindings.TryBind(InputAction.MoveUp, GamepadButton.Start));
        Assert.False(bindings.TryBind(InputAction.Pause, GamepadButton.A));
        Assert.False(bindings.TryBind(InputAction.MoveDown, GamepadButton.B));
        // Moving Pause to Y frees Start, which is why the same request that failed first succeeds
        // on the next line.
        Assert.True(bindings.TryBind(InputAction.Pause, GamepadButton.Y));
        Assert.True(bindings.TryBind(InputAction.MoveUp, GamepadButton.Start));
        Assert.Equal(GamepadButton.Start, bindings.Button(InputAction.MoveUp));
    }
}
