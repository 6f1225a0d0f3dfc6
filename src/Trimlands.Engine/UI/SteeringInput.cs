namespace Trimlands.Engine;

/// <summary>
/// What a controller steers by: its joystick, or with none (a scene built without one) the left
/// mouse button, with the stick at rest. Read as <c>joystick.PointerHeld</c>, <c>joystick.StickX</c>.
/// </summary>
public static class SteeringInput
{
    extension(FloatingJoystick? joystick)
    {
        /// <summary>The pointer went down this frame.</summary>
        public bool PointerDown => joystick?.WentDown ?? Input.GetMouseButtonDown(0);

        /// <summary>The pointer is held (or the keys drive the joystick).</summary>
        public bool PointerHeld => joystick?.IsHeld ?? Input.GetMouseButton(0);

        /// <summary>The pointer came up this frame.</summary>
        public bool PointerUp => joystick?.WentUp ?? Input.GetMouseButtonUp(0);

        /// <summary>The stick's horizontal axis, −1 … 1.</summary>
        public float StickX => joystick?.Horizontal ?? 0f;

        /// <summary>The stick's vertical axis, −1 … 1.</summary>
        public float StickY => joystick?.Vertical ?? 0f;
    }
}
