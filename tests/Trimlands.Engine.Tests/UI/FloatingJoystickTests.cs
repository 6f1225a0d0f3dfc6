/*
 * Drives a FloatingJoystick through a headless TestRuntime and checks the axes, held state and
 * edge flags that game code reads. Each test queues pointer or stick input and then runs a frame,
 * because the joystick's state is asserted only after a frame has processed that input. The cases
 * cover pointer geometry, the reserved bottom strip, window scaling, presses claimed by a button,
 * and the handover between stick and pointer. The last two use a behaviour created ahead of the
 * joystick to check that update order does not delay or hide input.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using static Trimlands.Engine.Tests.UI.UiFixture;

namespace Trimlands.Engine.Tests.UI;

public sealed class FloatingJoystickTests
{
    private static readonly Vector2 Start = new(300, 200);

    /// <summary>
    /// With these values, offsets shorter than 0.2 × 100 = 20 pixels read as zero in a 720-high
    /// window. The (10, 10) case is about 14.1 long, so it falls inside.
    /// </summary>
    private static FloatingJoystick MakeJoystick()
    {
        var joystick = new GameObject("joystick").AddComponent<FloatingJoystick>();
        joystick.Radius = 100;
        joystick.DeadZone = 0.2f;
        return joystick;
    }

    [Theory]
    [InlineData(100, 0, 1, 0)]             // right by the radius
    [InlineData(250, 0, 1, 0)]             // beyond it: clamped
    [InlineData(0, -50, 0, -0.5f)]         // half way down
    [InlineData(10, 10, 0, 0)]             // inside the dead zone
    [InlineData(300, 300, 0.7071f, 0.7071f)] // far on the diagonal: on the unit circle
    public void Axes_follow_the_pointer_from_where_it_went_down(float dx, float dy, float h, float v)
    {
        using var rt = new TestRuntime();
        var joystick = MakeJoystick();
        rt.PointerDown(Start);
        rt.Frame();
        Assert.True(joystick.IsHeld);
        Assert.True(joystick.WentDown);
        rt.PointerMove(Start + new Vector2(dx, dy));
        rt.Frame();

        Assert.Equal(h, joystick.Horizontal, 3);
        Assert.Equal(v, joystick.Vertical, 3);
        // WentDown lasts one frame: it was true after the press frame and has cleared by this one,
        // though the hold goes on.
        Assert.False(joystick.WentDown);
        Near(Start, joystick.BasePosition);
        // The expected handle is clamped to the radius but ignores the dead zone, so at (10, 10)
        // it still follows the pointer while both axes read zero.
        var offset = new Vector2(dx, dy);
        if (offset.Length() > 100) offset = Vector2.Normalize(offset) * 100;
        Near(Start + offset, joystick.HandlePosition);

        rt.PointerUp();
        rt.Frame();
        Assert.False(joystick.IsHeld);
        Assert.True(joystick.WentUp);
        Assert.Equal(0f, joystick.Horizontal);
        Assert.Equal(0f, joystick.Vertical);
    }

    [Fact]
    public void A_strip_held_at_the_bottom_keeps_the_base_and_handle_above_it()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Service<UiSystem>().BottomReserve = 90;
        var joystick = MakeJoystick();
        rt.PointerDown(new Vector2(300, 40));
        rt.Frame();
        // The base is lifted until its full radius clears the strip: 90 + 100 = 190, although the
        // press was at 40.
        Near(new Vector2(300, 190), joystick.BasePosition);
        // The pull is measured from the lifted base: 190 down, clamped to 100, which leaves the
        // handle at 90 and the axis at -1.
        rt.PointerMove(new Vector2(300, 0));
        rt.Frame();
        Assert.True(joystick.HandlePosition.Y >= 90f - 0.01f);
        Assert.Equal(-1f, joystick.Vertical, 3);

        rt.PointerUp();
        rt.Frame();
        rt.Runtime.Service<UiSystem>().BottomReserve = 0;
        rt.PointerDown(new Vector2(300, 40));
        rt.Frame();
        Near(new Vector2(300, 40), joystick.BasePosition);
    }

    [Fact]
    public void The_radius_scales_with_the_window()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Screen.Width = 1920;
        rt.Runtime.Screen.Height = 1080;
        var joystick = MakeJoystick();
        // The radius grows with window height against 720: 100 × 1080 / 720 = 150, so the 75-pixel
        // drag below gives half deflection.
        Assert.Equal(150f, joystick.RadiusPixels, 3);
        rt.PointerDown(Start);
        rt.Frame();
        rt.PointerMove(Start + new Vector2(75, 0));
        rt.Frame();
        Assert.Equal(0.5f, joystick.Horizontal, 3);
    }

    [Fact]
    public void A_press_that_starts_on_a_button_does_not_take_the_joystick()
    {
        using var rt = new TestRuntime();
        var canvas = ScreenCanvas(rt);
        ImageBox(canvas.transform, "button", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80)).gameObject.AddComponent<Button>();
        var joystick = MakeJoystick();

        // The button is centred and covers x 540 to 740 and y 320 to 400, so this press lands on
        // it and 900 lies outside.
        rt.PointerDown(new Vector2(640, 360));
        rt.Frame();
        rt.PointerMove(new Vector2(900, 360)); // dragging off the button does not start it either
        rt.Frame();
        Assert.False(joystick.IsHeld);
        Assert.Equal(0f, joystick.Horizontal);
        rt.PointerUp();
        rt.Frame();

        // Only a new press, begun off the button, starts a hold.
        rt.PointerDown(new Vector2(900, 360));
        rt.Frame();
        Assert.True(joystick.IsHeld);
    }

    [Fact]
    public void Keys_drive_the_same_axes_and_count_as_held()
    {
        using var rt = new TestRuntime();
        var joystick = MakeJoystick();

        // A diagonal of (1, 1) has length 1.414 and is brought back to the unit circle, giving
        // 0.7071 on each axis.
        rt.Stick(new Vector2(1, 1));
        rt.Frame();
        Assert.True(joystick.IsHeld);
        Assert.True(joystick.WentDown);
        Assert.Equal(JoystickSource.Stick, joystick.Source);
        Assert.Equal(0.7071f, joystick.Horizontal, 3);
        Assert.Equal(0.7071f, joystick.Vertical, 3);
        Near(new Vector2(640, 720 * 0.22f), joystick.BasePosition);

        // A pointer press takes over without a release in between, and gives the keys back after.
        rt.PointerDown(Start);
        rt.Frame();
        Assert.Equal(JoystickSource.Pointer, joystick.Source);
        Assert.False(joystick.WentDown);
        // The stick is still pushed, but the pointer owns the axes now and has not moved from its
        // base.
        Assert.Equal(0f, joystick.Horizontal);
        rt.PointerUp();
        rt.Frame();
        Assert.Equal(JoystickSource.Stick, joystick.Source);
        Assert.False(joystick.WentUp);

        rt.Stick(Vector2.Zero);
        rt.Frame();
        Assert.False(joystick.IsHeld);
        Assert.True(joystick.WentUp);

        // A disabled joystick reports nothing.
        rt.Stick(new Vector2(-1, 0));
        joystick.Enabled = false;
        rt.Frame();
        Assert.False(joystick.IsHeld);
        Assert.Equal(0f, joystick.Horizontal);
    }

    private sealed class EarlyReader : MonoBehaviour
    {
        public FloatingJoystick? Joystick;
        public bool SawDown;
        public float FixedH;

        public override void FixedUpdate() => FixedH = Joystick!.Horizontal;
        /// <summary>
        /// The flag is latched, so a WentDown seen in any earlier frame survives until the
        /// assertion.
        /// </summary>
        public override void Update() => SawDown |= Joystick!.WentDown;
    }

    [Fact]
    public void Reading_the_joystick_between_frames_as_the_renderer_does_changes_nothing_the_game_sees()
    {
        // Two runs alike, but in one the joystick is read between frames (a window drawing it) before
        // its first Update, as on a scene's first frame; in both a reader updated first sees the hold begin.
        bool SawDown(bool drawn)
        {
            using var rt = new TestRuntime();
            rt.Stick(new Vector2(1, 0));
            // The stick is already held before the joystick exists, so the hold begins on the
            // joystick's first frame.
            rt.Frame();
            // The reader is created before the joystick so that it updates first; its Joystick
            // must be set before the next frame, since both callbacks dereference it.
            var reader = new GameObject("player").AddComponent<EarlyReader>();
            reader.Joystick = MakeJoystick();
            if (drawn) Assert.False(reader.Joystick.IsVisible);   // as the last frame left it: not yet held
            rt.Frame();
            return reader.SawDown;
        }
        Assert.True(SawDown(drawn: false));
        Assert.True(SawDown(drawn: true));
    }

    [Fact]
    public void Behaviours_updated_before_the_joystick_see_this_frames_input()
    {
        using var rt = new TestRuntime();
        var reader = new GameObject("player").AddComponent<EarlyReader>();
        reader.Joystick = MakeJoystick();
        // An idle frame first, so the stick push that follows is a fresh press on a joystick that
        // has already been updated.
        rt.Frame();

        rt.Stick(new Vector2(1, 0));
        rt.Frame();
        Assert.True(reader.SawDown);
        rt.Frame(0.05f); // long enough for a physics step
        Assert.Equal(1f, reader.FixedH);
    }
}
