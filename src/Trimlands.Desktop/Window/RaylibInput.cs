using System.Numerics;
using Raylib_cs;
using Trimlands.Engine;
using EngineButton = Trimlands.Engine.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;

namespace Trimlands.Desktop.Window;

/// <summary>
/// Reports the window's raw input to the runtime's <see cref="InputState"/> before each frame: the
/// left mouse button as the primary pointer (position flipped to a bottom-left origin), the keys, and
/// the first gamepad's buttons and left stick. What they mean (the stick from the bound keys, the
/// menus' keys) is the input model's business.
/// <para>
/// Raylib keeps only the state of each input at the last poll of events, so a quick click or tap
/// could be lost between two frames. <see cref="AfterPoll"/> runs after every poll (the one at the end
/// of a frame and the ones while the frame pacing waits) and counts each press seen; the input
/// model is told the count with the state at the frame, and gives each press its own frames.
/// </para>
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const int Pad = 0;

    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeyTable();
    private static readonly KeyCode[] CodeOfKey = BuildCodeOfKey();
    private static readonly (EngineButton Button, RlButton Raylib)[] Buttons =
    [
        (EngineButton.A, RlButton.RightFaceDown), (EngineButton.B, RlButton.RightFaceRight),
        (EngineButton.X, RlButton.RightFaceLeft), (EngineButton.Y, RlButton.RightFaceUp),
        (EngineButton.DPadUp, RlButton.LeftFaceUp), (EngineButton.DPadDown, RlButton.LeftFaceDown),
        (EngineButton.DPadLeft, RlButton.LeftFaceLeft), (EngineButton.DPadRight, RlButton.LeftFaceRight),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1), (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.LeftTrigger, RlButton.LeftTrigger2), (EngineButton.RightTrigger, RlButton.RightTrigger2),
        (EngineButton.Select, RlButton.MiddleLeft), (EngineButton.Start, RlButton.MiddleRight),
        (EngineButton.LeftStick, RlButton.LeftThumb), (EngineButton.RightStick, RlButton.RightThumb),
    ];

    // Presses seen since the last frame: those let go before the frame are its taps.
    private readonly int[] _keyPressed = new int[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] _keyHeld = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly int[] _buttonPressed = new int[Enum.GetValues<EngineButton>().Length];
    private int _pointerPressed;
    private Vector2 _scroll;
    private Vector2 _lastPad;

    // Presses too quick for raylib's polls, from the X server's raw events (X11 desktops): the
    // raw presses seen less raylib's, taken as clicks once they have stayed ahead for two polls (the
    // two connections may hear of one press a poll apart).
    private readonly X11Clicks? _rawClicks = X11Clicks.TryOpen();
    private int _unseenPresses;
    private int _unseenFor;

    /// <summary>Something was pressed, let go or moved since the last frame (an idle window wakes for it).</summary>
    public bool Activity { get; private set; }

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
        list.Add((KeyCode.Return, KeyboardKey.KpEnter));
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

    private static KeyCode[] BuildCodeOfKey()
    {
        var codes = new KeyCode[512];
        foreach (var (code, key) in Keys) codes[(int)key] = code;
        return codes;
    }

    /// <summary>
    /// Remembers what the poll of events just made saw go down: call it once after every poll (the
    /// one in the buffer swap and each of <see cref="Poll"/>'s), since raylib tells a press only
    /// until the next poll, and a second look would count it twice.
    /// </summary>
    public void AfterPoll()
    {
        // The queue of pressed keys keeps a press even when its release came in the same poll.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((uint)key < (uint)CodeOfKey.Length && CodeOfKey[key] != KeyCode.None) _keyPressed[(int)CodeOfKey[key]]++;
            Activity = true;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _pointerPressed++;
            if (_rawClicks is not null) _unseenPresses--;
            Activity = true;
        }
        if (_rawClicks is not null) CountRawClicks();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.GetMouseDelta() != Vector2.Zero) Activity = true;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            _scroll += wheel;
            Activity = true;
        }
        if (Raylib.IsGamepadAvailable(Pad))
        {
            foreach (var (button, raylib) in Buttons)
            {
                if (Raylib.IsGamepadButtonPressed(Pad, raylib)) _buttonPressed[(int)button]++;
                if (Raylib.IsGamepadButtonPressed(Pad, raylib) || Raylib.IsGamepadButtonReleased(Pad, raylib)) Activity = true;
            }
            var stick = PadStick();
            if (Vector2.DistanceSquared(stick, _lastPad) > 0.01f)
            {
                _lastPad = stick;
                Activity = true;
            }
        }
    }

    /// <summary>
    /// Polls the window's events now and remembers what they pressed: called between the parts of a
    /// frame, so a click shorter than a frame is not lost inside it.
    /// </summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        AfterPoll();
    }

    /// <summary>Raw presses raylib did not see, once they have stayed unseen for two polls, are clicks.</summary>
    private void CountRawClicks()
    {
        int raw = _rawClicks!.TakePresses();
        if (raw > 0 && Raylib.IsCursorOnScreen()) _unseenPresses += raw;
        if (_unseenPresses == 0)
        {
            _unseenFor = 0;
            return;
        }
        if (++_unseenFor < 2) return;
        if (_unseenPresses > 0)
        {
            _pointerPressed += _unseenPresses;
            Activity = true;
        }
        // Presses raylib saw that the raw events did not (the cursor left the window) are forgotten.
        _unseenPresses = 0;
        _unseenFor = 0;
    }

    public void Dispose() => _rawClicks?.Dispose();

    /// <summary>Writes this frame's raw input, taps included, and starts remembering afresh.</summary>
    public void Update(InputState input, int windowHeight)
    {
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, windowHeight - mouse.Y);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(position, held, _pointerPressed);

        Array.Clear(_keyHeld);
        foreach (var (code, key) in Keys)
            if (Raylib.IsKeyDown(key)) _keyHeld[(int)code] = true;
        for (int i = 1; i < _keyHeld.Length; i++)
        {
            input.SetKey((KeyCode)i, _keyHeld[i], _keyPressed[i]);
        }

        if (Raylib.IsGamepadAvailable(Pad))
        {
            foreach (var (button, raylib) in Buttons)
            {
                bool down = Raylib.IsGamepadButtonDown(Pad, raylib);
                input.SetButton(button, down, _buttonPressed[(int)button]);
            }
            input.SetGamepadStick(PadStick());
        }
        else input.ReleaseAllButtons();

        input.SetScroll(_scroll);
        _scroll = Vector2.Zero;
        _pointerPressed = 0;
        Array.Clear(_keyPressed);
        Array.Clear(_buttonPressed);
        Activity = false;
    }

    /// <summary>Raylib's stick axes point down for positive y; ours point up the screen.</summary>
    private static Vector2 PadStick() =>
        new(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
}
