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

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// The input of one frame: the primary pointer (mouse button 0 or the first touch), touches, keys
/// and the stick axes of a gamepad or keyboard. A back end (the desktop window, or a test's script)
/// writes the raw state before each frame; the runtime turns it into down / held / up edges.
/// Pointer positions are in window pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _heldBefore = new();
    private readonly HashSet<KeyCode> _rawKeys = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _rawTouches = new();
    private bool _rawPointer;
    private bool _pointerBefore;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>Axes from keys or a gamepad stick, each in −1 … 1 (0 when nothing is pressed).</summary>
    public Vector2 StickAxes { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    private Vector2 _rawPosition;
    private Vector2 _rawStick;
    private Vector2 _rawScroll;

    // ---- written by a back end before the frame ----

    public void SetPointer(Vector2 position, bool held)
    {
        _rawPosition = position;
        _rawPointer = held;
    }

    public void SetPointerPosition(Vector2 position) => _rawPosition = position;

    public void SetKey(KeyCode key, bool held)
    {
        if (held) _rawKeys.Add(key);
        else _rawKeys.Remove(key);
    }

    public void ReleaseAllKeys() => _rawKeys.Clear();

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
        PointerPosition = _rawPosition;
        PointerHeld = _rawPointer;
        PointerDown = _rawPointer && !_pointerBefore;
        PointerUp = !_rawPointer && _pointerBefore;
        _pointerBefore = _rawPointer;

        _heldBefore.Clear();
        foreach (var k in _held) _heldBefore.Add(k);
        _held.Clear();
        foreach (var k in _rawKeys) _held.Add(k);

        StickAxes = _rawStick;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _touches.Clear();
        _touches.AddRange(_rawTouches);
    }

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _held.Contains(key) && !_heldBefore.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_held.Contains(key) && _heldBefore.Contains(key);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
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
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
}
