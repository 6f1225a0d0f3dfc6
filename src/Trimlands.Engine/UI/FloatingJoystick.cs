using System.Numerics;

namespace Trimlands.Engine;

/// <summary>How the joystick is being driven.</summary>
public enum JoystickSource
{
    None,
    /// <summary>The primary pointer went down away from the UI and is held.</summary>
    Pointer,
    /// <summary>Keys or a gamepad stick (<see cref="InputState.StickAxes"/>) while the pointer does not drive it.</summary>
    Stick,
}

/// <summary>
/// The on-screen joystick. It appears where the primary pointer goes down (unless the press starts
/// over a hit-testable UI graphic) and its handle follows the pointer within <see cref="Radius"/>;
/// the axes are the handle's offset over the radius, within the unit circle, and 0 inside the dead
/// zone. When the pointer is released it hides and its axes are 0.
/// <para>
/// On the desktop the keys and a gamepad's stick drive the same axes: while the pointer does not
/// drive it and the stick axes are not zero, the joystick reports those axes and shows at
/// <see cref="StickSpot"/> (not while a modal <see cref="Dialog"/> is open: the keys work it then).
/// <see cref="IsHeld"/> is the game's "the pointer is held": true while a
/// press it took or the keys drive it; <see cref="WentDown"/> and <see cref="WentUp"/> are its edges.
/// </para>
/// <para>
/// Its state is worked out once per frame, on the first read or in its Update, whichever comes
/// first, so FixedUpdate and Update of any behaviour see this frame's input. Positions are window
/// pixels (origin lower left, y up), for the renderer to draw the base and the handle.
/// </para>
/// </summary>
public sealed class FloatingJoystick : MonoBehaviour
{
    /// <summary>How far the handle goes from the base, in canvas units (scaled like the UI).</summary>
    public float Radius = 90f;

    /// <summary>Offsets shorter than this fraction of the radius read as 0.</summary>
    public float DeadZone = 0.1f;

    /// <summary>Where the joystick shows while the keys drive it, as fractions of the window.</summary>
    public Vector2 StickSpot = new(0.5f, 0.22f);

    /// <summary>The canvas whose scale the radius follows; without one it scales with the window height over 720.</summary>
    public Canvas? Canvas;

    [NonSerialized] private int _frame = -1;
    [NonSerialized] private JoystickSource _source;
    [NonSerialized] private bool _pressBlocked;
    [NonSerialized] private bool _wentDown;
    [NonSerialized] private bool _wentUp;
    [NonSerialized] private Vector2 _axes;
    [NonSerialized] private Vector2 _base;
    [NonSerialized] private Vector2 _handle;

    /// <summary>Horizontal axis, −1 … 1 (right is positive).</summary>
    public float Horizontal { get { Ensure(); return _axes.X; } }

    /// <summary>Vertical axis, −1 … 1 (up the screen is positive).</summary>
    public float Vertical { get { Ensure(); return _axes.Y; } }

    /// <summary>Both axes; its length is at most 1.</summary>
    public Vector2 Direction { get { Ensure(); return _axes; } }

    /// <summary>True while the joystick is driven: by a press it took, or by the keys / stick.</summary>
    public bool IsHeld { get { Ensure(); return _source != JoystickSource.None; } }

    /// <summary>True on the frame the joystick started being held.</summary>
    public bool WentDown { get { Ensure(); return _wentDown; } }

    /// <summary>True on the frame the joystick stopped being held.</summary>
    public bool WentUp { get { Ensure(); return _wentUp; } }

    public JoystickSource Source { get { Ensure(); return _source; } }

    /// <summary>The renderer shows the joystick while this is true (the same as <see cref="IsHeld"/>).</summary>
    public bool IsVisible => IsHeld;

    /// <summary>Centre of the base, in window pixels.</summary>
    public Vector2 BasePosition { get { Ensure(); return _base; } }

    /// <summary>Centre of the handle, in window pixels (at most <see cref="RadiusPixels"/> from the base).</summary>
    public Vector2 HandlePosition { get { Ensure(); return _handle; } }

    /// <summary>The radius in window pixels.</summary>
    public float RadiusPixels
    {
        get
        {
            float scale = Canvas is not null && EngineObject.IsAlive(Canvas)
                ? Canvas.ScaleFactor
                : Math.Max(1, Runtime.Require().Screen.Height) / Trimlands.Engine.Canvas.DefaultReferenceResolution.Y;
            return MathF.Max(1f, Radius * scale);
        }
    }

    public override void Update() => Ensure();

    private void Ensure()
    {
        var runtime = Runtime.Require();
        int frame = runtime.Clock.FrameCount;
        // Worked out once a frame, by the frame: read between frames (the renderer drawing it), the
        // joystick is as the last frame left it. Worked out there, it would take a frame no step
        // looked at (a scene's first, before its joystick's Update), and the next frame would see a
        // hold begin a frame early: a game drawn in a window would play otherwise than headless.
        if (frame == _frame || !runtime.Stepping) return;
        _frame = frame;

        bool wasHeld = _source != JoystickSource.None;
        if (!IsActiveAndEnabled)
        {
            _source = JoystickSource.None;
            _pressBlocked = false;
        }
        else
        {
            Track(runtime);
        }
        bool held = _source != JoystickSource.None;
        if (!held) _axes = Vector2.Zero;
        _wentDown = held && !wasHeld;
        _wentUp = wasHeld && !held;
    }

    private void Track(Runtime runtime)
    {
        var input = runtime.Input;
        var pointer = input.PointerPosition;
        float radius = RadiusPixels;

        if (input.PointerDown)
        {
            _pressBlocked = runtime.TryService<UiSystem>()?.IsPointerOverUi ?? false;
            if (!_pressBlocked)
            {
                _source = JoystickSource.Pointer;
                _base = pointer;
            }
        }
        if (!input.PointerHeld)
        {
            _pressBlocked = false;
            if (_source == JoystickSource.Pointer) _source = JoystickSource.None;
        }

        if (_source == JoystickSource.Pointer)
        {
            // Keep the whole joystick above a strip held at the bottom of the screen.
            float reserve = (runtime.TryService<UiSystem>()?.BottomReserve ?? 0f) * radius / MathF.Max(1f, Radius);
            if (reserve > 0f) _base.Y = MathF.Max(_base.Y, reserve + radius);
            var offset = (pointer - _base) / radius;
            SetAxes(offset, radius);
            return;
        }

        // While a modal dialog owns the focus, the keys and the gamepad work it and steer nothing.
        bool keysHeld = runtime.TryService<UiSystem>()?.Navigation.HoldsMoveKeys ?? false;
        var stick = keysHeld ? input.ScriptedStick : input.StickAxes;
        if (stick != Vector2.Zero)
        {
            var screen = runtime.Screen;
            _source = JoystickSource.Stick;
            _base = new Vector2(screen.Width * StickSpot.X, screen.Height * StickSpot.Y);
            SetAxes(stick, radius);
        }
        else
        {
            _source = JoystickSource.None;
            _handle = _base;
        }
    }

    /// <summary>Clamps the offset (in radii) to the unit circle, places the handle and applies the dead zone.</summary>
    private void SetAxes(Vector2 offset, float radius)
    {
        float length = offset.Length();
        if (length > 1f) offset /= length;
        _handle = _base + offset * radius;
        _axes = length < DeadZone || length == 0f ? Vector2.Zero : offset;
    }

    internal override void EngineEnabled()
    {
        Runtime.Require().Service<UiSystem>().SetJoystick(this);
    }

    internal override void EngineDisabled()
    {
        Runtime.Current?.TryService<UiSystem>()?.ClearJoystick(this);
    }
}
