using System.Numerics;
using Raylib_cs;
using Trimlands.Engine;

namespace Trimlands.Desktop.Window;

/// <summary>
/// Feeds the window's mouse, keyboard and gamepad into the runtime's <see cref="InputState"/>
/// before each frame: mouse button 0 is the primary pointer (position flipped to a bottom-left
/// origin), keys map to <see cref="KeyCode"/>, and WASD / the arrow keys / a gamepad's left stick
/// become the stick axes that the on-screen joystick follows.
/// </summary>
internal static class RaylibInput
{
    private const float GamepadDeadZone = 0.2f;

    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeyTable();

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Return, KeyboardKey.Enter));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((KeyCode.RightAlt, KeyboardKey.RightAlt));
        return list.ToArray();
    }

    /// <summary>
    /// Writes this frame's raw input; with <paramref name="blocked"/> (a menu is open) the game sees
    /// nothing pressed. With <paramref name="stickOwned"/> (the built-in player steers) the stick is
    /// left as the game set it, or the keyboard's idle stick would stop the character every frame.
    /// </summary>
    public static void Update(InputState input, int windowHeight, bool blocked, bool stickOwned = false)
    {
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, windowHeight - mouse.Y);
        if (blocked)
        {
            input.SetPointer(position, false);
            input.ReleaseAllKeys();
            if (!stickOwned) input.SetStick(Vector2.Zero);
            input.SetScroll(Vector2.Zero);
            return;
        }

        input.SetPointer(position, Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (code, key) in Keys) input.SetKey(code, Raylib.IsKeyDown(key));
        input.SetScroll(Raylib.GetMouseWheelMoveV());
        if (!stickOwned) input.SetStick(StickAxes());
    }

    private static Vector2 StickAxes()
    {
        float x = 0, y = 0;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) x += 1;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) x -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) y -= 1;
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);

        if (!Raylib.IsGamepadAvailable(0)) return Vector2.Zero;
        // Raylib's stick axes point down for positive y; ours point up the screen.
        var pad = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        float length = pad.Length();
        if (length < GamepadDeadZone) return Vector2.Zero;
        // Rescale past the dead zone so a gentle push still starts slow.
        float scaled = Math.Min(1f, (length - GamepadDeadZone) / (1f - GamepadDeadZone));
        return pad / length * scaled;
    }
}
