using System.Numerics;

namespace Trimlands.Engine;

public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Return, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The buttons of a gamepad, by their place (A is the bottom face button, B the right one).</summary>
public enum GamepadButton
{
    None,
    A, B, X, Y,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// The input of one frame: the primary pointer (mouse button 0 or the first touch), touches, keys,
/// gamepad buttons and the stick axes. A back end (the desktop window, or a test's script) writes
/// the raw state before each frame; the runtime turns it into down / held / up edges.
/// Pointer positions are in window pixels with the origin at the bottom left.
/// <para>
/// A press and release that both fall between two frames (a quick click, a tapped key) is given
/// with <see cref="TapPointer"/>, <see cref="TapKey"/> or <see cref="TapButton"/>: the game sees it
/// held for one frame, so it goes down on one frame and up on the next like any other press.
/// Taps add up: three quick taps of a key are three presses, one after another.
/// </para>
/// <para>
/// The stick axes come from the keys bound to moving (and the arrow keys), else the gamepad's
/// buttons bound to moving, else its left stick past a dead zone, else a scripted stick
/// (<see cref="SetStick"/>: tests and the built-in player).
/// </para>
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>The gamepad stick's rest: offsets shorter than this read as 0.</summary>
    public const float GamepadDeadZone = 0.2f;

    private readonly Edges _keys = new(KeyCount);
    private readonly Edges _buttons = new(ButtonCount);
    // The primary pointer, as slot 1 of its own.
    private readonly Edges _pointer = new(2);
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _rawTouches = new();
    private Vector2 _rawPosition;
    private Vector2 _rawStick;
    private Vector2 _rawPadStick;
    private Vector2 _rawScroll;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>The pointer moved since the last frame.</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>Axes from the move keys, a gamepad or the script, each in −1 … 1 (0 when nothing is pressed).</summary>
    public Vector2 StickAxes { get; private set; }
    /// <summary>The part of <see cref="StickAxes"/> that a player's keys or gamepad give (zero when only the script steers).</summary>
    public Vector2 DeviceStick { get; private set; }
    /// <summary>The stick set by a script (<see cref="SetStick"/>).</summary>
    public Vector2 ScriptedStick { get; private set; }
    /// <summary>The gamepad's left stick past its dead zone (up is positive), whatever the keys do.</summary>
    public Vector2 GamepadStick { get; private set; }
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The keys and gamepad buttons the game's actions are bound to.</summary>
    public InputBindings Bindings { get; } = new();

    // ---- written by a back end before the frame ----

    public void SetPointer(Vector2 position, bool held) => SetPointer(position, held, 0);

    /// <summary>
    /// The pointer at the frame, with the presses seen since the last frame: those let go again are
    /// taps, and one still held began the hold now held (so a hold that was shown has ended).
    /// </summary>
    public void SetPointer(Vector2 position, bool held, int presses)
    {
        _rawPosition = position;
        _pointer.Report(1, held, presses);
    }

    public void SetPointerPosition(Vector2 position) => _rawPosition = position;

    /// <summary>The pointer went down and up again since the last frame, at <paramref name="position"/>.</summary>
    public void TapPointer(Vector2 position)
    {
        _rawPosition = position;
        _pointer.Tap(1);
    }

    public void SetKey(KeyCode key, bool held) => _keys.Report((int)key, held, 0);

    /// <summary>The key at the frame, with the presses seen since the last frame (see <see cref="SetPointer(Vector2, bool, int)"/>).</summary>
    public void SetKey(KeyCode key, bool held, int presses) => _keys.Report((int)key, held, presses);

    /// <summary>The key went down and up again since the last frame.</summary>
    public void TapKey(KeyCode key) => _keys.Tap((int)key);

    public void ReleaseAllKeys() => _keys.ReleaseAll();

    public void SetButton(GamepadButton button, bool held) => _buttons.Report((int)button, held, 0);

    public void SetButton(GamepadButton button, bool held, int presses) => _buttons.Report((int)button, held, presses);

    /// <summary>The gamepad button went down and up again since the last frame.</summary>
    public void TapButton(GamepadButton button) => _buttons.Tap((int)button);

    /// <summary>No gamepad (or it was unplugged): its buttons come up and its stick rests.</summary>
    public void ReleaseAllButtons()
    {
        _buttons.ReleaseAll();
        _rawPadStick = Vector2.Zero;
    }

    /// <summary>The gamepad's left stick as the device reports it, up positive; the dead zone is applied here.</summary>
    public void SetGamepadStick(Vector2 axes) => _rawPadStick = Vector2.Clamp(axes, -Vector2.One, Vector2.One);

    /// <summary>A scripted stick (tests, the built-in player): used while no key or gamepad steers.</summary>
    public void SetStick(Vector2 axes) => _rawStick = Vector2.Clamp(axes, -Vector2.One, Vector2.One);

    public void SetScroll(Vector2 delta) => _rawScroll = delta;

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _rawTouches.Clear();
        _rawTouches.AddRange(touches);
    }

    // ---- read by the game ----

    internal void BeginFrame()
    {
        PointerMoved = _rawPosition != PointerPosition;
        PointerPosition = _rawPosition;
        _pointer.BeginFrame();
        PointerHeld = _pointer.Held(1);
        PointerDown = _pointer.Down(1);
        PointerUp = _pointer.Up(1);

        _keys.BeginFrame();
        _buttons.BeginFrame();

        GamepadStick = DeadZoned(_rawPadStick);
        var keys = Direction(Bindings.Key(InputAction.MoveUp), Bindings.Key(InputAction.MoveDown),
            Bindings.Key(InputAction.MoveLeft), Bindings.Key(InputAction.MoveRight), arrows: true);
        var pad = ButtonDirection();
        DeviceStick = keys != Vector2.Zero ? keys : pad != Vector2.Zero ? pad : GamepadStick;
        ScriptedStick = _rawStick;
        StickAxes = DeviceStick != Vector2.Zero ? DeviceStick : _rawStick;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _touches.Clear();
        _touches.AddRange(_rawTouches);
    }

    private Vector2 Direction(KeyCode up, KeyCode down, KeyCode left, KeyCode right, bool arrows)
    {
        float x = 0, y = 0;
        if (GetKey(right) || arrows && GetKey(KeyCode.RightArrow)) x += 1;
        if (GetKey(left) || arrows && GetKey(KeyCode.LeftArrow)) x -= 1;
        if (GetKey(up) || arrows && GetKey(KeyCode.UpArrow)) y += 1;
        if (GetKey(down) || arrows && GetKey(KeyCode.DownArrow)) y -= 1;
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    private Vector2 ButtonDirection()
    {
        float x = 0, y = 0;
        if (GetButton(Bindings.Button(InputAction.MoveRight))) x += 1;
        if (GetButton(Bindings.Button(InputAction.MoveLeft))) x -= 1;
        if (GetButton(Bindings.Button(InputAction.MoveUp))) y += 1;
        if (GetButton(Bindings.Button(InputAction.MoveDown))) y -= 1;
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    /// <summary>Rescaled past the dead zone, so a gentle push still starts slow.</summary>
    private static Vector2 DeadZoned(Vector2 raw)
    {
        float length = raw.Length();
        if (length < GamepadDeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - GamepadDeadZone) / (1f - GamepadDeadZone));
        return raw / length * scaled;
    }

    public bool GetKey(KeyCode key) => _keys.Held((int)key);
    public bool GetKeyDown(KeyCode key) => _keys.Down((int)key);
    public bool GetKeyUp(KeyCode key) => _keys.Up((int)key);

    public bool GetButton(GamepadButton button) => _buttons.Held((int)button);
    public bool GetButtonDown(GamepadButton button) => _buttons.Down((int)button);
    public bool GetButtonUp(GamepadButton button) => _buttons.Up((int)button);

    /// <summary>The first key (in <see cref="KeyCode"/> order) that went down this frame.</summary>
    public bool TryGetKeyDown(out KeyCode key)
    {
        int i = _keys.FirstDown();
        key = (KeyCode)Math.Max(0, i);
        return i > 0;
    }

    /// <summary>The first gamepad button (in <see cref="GamepadButton"/> order) that went down this frame.</summary>
    public bool TryGetButtonDown(out GamepadButton button)
    {
        int i = _buttons.FirstDown();
        button = (GamepadButton)Math.Max(0, i);
        return i > 0;
    }

    /// <summary>Either shift key is held.</summary>
    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    // ---- the device state as a recording keeps it (StepTape) ----

    /// <summary>The slots of <see cref="GetDeviceSlot"/>: every key, every gamepad button, then the pointer.</summary>
    internal static int DeviceSlots => KeyCount + ButtonCount + 1;

    /// <summary>One key's, button's or the pointer's state as the back end left it, packed in a byte (see <see cref="Edges.Packed"/>).</summary>
    internal byte GetDeviceSlot(int slot) =>
        slot < KeyCount ? _keys.Packed(slot) : slot < KeyCount + ButtonCount ? _buttons.Packed(slot - KeyCount) : _pointer.Packed(1);

    internal void SetDeviceSlot(int slot, byte packed)
    {
        if (slot < KeyCount) _keys.SetPacked(slot, packed);
        else if (slot < KeyCount + ButtonCount) _buttons.SetPacked(slot - KeyCount, packed);
        else _pointer.SetPacked(1, packed);
    }

    /// <summary>The pointer's position, the gamepad stick and the scroll as the back end wrote them, before the frame reads them.</summary>
    internal Vector2 RawPointerPosition { get => _rawPosition; set => _rawPosition = value; }
    internal Vector2 RawGamepadStick { get => _rawPadStick; set => _rawPadStick = value; }
    internal Vector2 RawScroll { get => _rawScroll; set => _rawScroll = value; }

    /// <summary>The most presses a key, button or the pointer keeps between two frames.</summary>
    internal const int MostTaps = Edges.MostTaps;

    /// <summary>
    /// Held states with their edges, by index. Each tap shows as held for one frame; a hold that
    /// began after taps (or after another hold ended) comes after them, with an up frame between.
    /// </summary>
    private sealed class Edges(int count)
    {
        public const int MostTaps = 16;
        private readonly bool[] _raw = new bool[count];
        private readonly int[] _taps = new int[count];
        // The hold now held began since the last frame (it is not the one shown).
        private readonly bool[] _holdNew = new bool[count];
        private readonly bool[] _held = new bool[count];
        private readonly bool[] _before = new bool[count];

        public void Report(int i, bool held, int presses)
        {
            if ((uint)i >= (uint)_raw.Length || i == 0) return;
            if (!held && _holdNew[i])
            {
                // A new hold let go before it was shown: a tap after all.
                _holdNew[i] = false;
                AddTaps(i, 1);
            }
            if (held && presses > 0)
            {
                AddTaps(i, presses - 1);
                _holdNew[i] = true;
            }
            else AddTaps(i, presses);
            _raw[i] = held;
        }

        public void Tap(int i)
        {
            if ((uint)i < (uint)_taps.Length && i > 0) AddTaps(i, 1);
        }

        private void AddTaps(int i, int n) => _taps[i] = Math.Min(MostTaps, _taps[i] + Math.Max(0, n));

        public void ReleaseAll()
        {
            Array.Clear(_raw);
            Array.Clear(_taps);
            Array.Clear(_holdNew);
        }

        public void BeginFrame()
        {
            for (int i = 1; i < _raw.Length; i++)
            {
                bool was = _held[i];
                bool held;
                if (was) held = _raw[i] && _taps[i] == 0 && !_holdNew[i];   // the same hold goes on; anything else ends it first
                else if (_taps[i] > 0)
                {
                    held = true;
                    _taps[i]--;
                }
                else
                {
                    held = _raw[i];
                    if (held) _holdNew[i] = false;
                }
                _before[i] = was;
                _held[i] = held;
            }
        }

        /// <summary>Slot <paramref name="i"/> as the back end left it: held (bit 0), a new hold not yet shown (bit 1), the presses waiting (bits 2 on).</summary>
        public byte Packed(int i) => (byte)((_raw[i] ? 1 : 0) | (_holdNew[i] ? 2 : 0) | _taps[i] << 2);

        public void SetPacked(int i, byte packed)
        {
            _raw[i] = (packed & 1) != 0;
            _holdNew[i] = (packed & 2) != 0;
            _taps[i] = Math.Min(MostTaps, packed >> 2);
        }

        public bool Held(int i) => (uint)i < (uint)_held.Length && _held[i];
        public bool Down(int i) => (uint)i < (uint)_held.Length && _held[i] && !_before[i];
        public bool Up(int i) => (uint)i < (uint)_held.Length && !_held[i] && _before[i];

        public int FirstDown()
        {
            for (int i = 1; i < _held.Length; i++)
                if (_held[i] && !_before[i]) return i;
            return -1;
        }
    }
}

/// <summary>Static view of the running runtime's input.</summary>
public static class Input
{
    private static InputState I => Runtime.Require().Input;

    /// <summary>Button 0 is the primary pointer (the mouse's left button, or the first touch).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && I.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && I.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && I.PointerUp;
    public static Vector2 MousePosition => I.PointerPosition;
    public static bool GetKey(KeyCode key) => I.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => I.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => I.GetKeyUp(key);
    public static bool GetButtonDown(GamepadButton button) => I.GetButtonDown(button);
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
}
