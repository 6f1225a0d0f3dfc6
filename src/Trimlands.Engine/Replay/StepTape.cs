using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// What reaches the simulation from outside it before a step, as a recording keeps it: the device
/// input the back end wrote into the input model (the pointer's position and button, every key and
/// gamepad button with the presses seen between steps, the gamepad stick, the scroll), the window's
/// size, full screen and focus, and the connectivity probe's answers handed over for the step.
/// <see cref="Capture"/> writes only what changed since the step before (nothing at all for a
/// step in which nothing did); <see cref="Apply"/> puts a step's record back, so the step runs on
/// exactly the world the recorded one ran on. The stick a script sets (the built-in player, tests)
/// belongs to the game and is not kept; neither is touch input, which the desktop never has.
/// Capturing and applying allocate nothing.
/// </summary>
public sealed class StepTape
{
    // The fields of a step's record, each a tag and its values; End closes the record.
    private const byte End = 0, PointerMove = 1, PointerAt = 2, Slot = 3, PadStick = 4, Scroll = 5, Size = 6, Window = 7, Probe = 8;
    private const byte FullScreenBit = 1, FocusedBit = 2;

    private readonly InputState _input;
    private readonly ScreenState _screen;
    private readonly SteppedWebProbe? _probe;

    // The state at the end of the last step, which the next record is told apart from.
    private readonly byte[] _slots;
    private Vector2 _pointer, _pad, _scroll;
    private int _width, _height;
    private byte _window;

    /// <summary>A tape for a runtime's input and screen; the probe is the one a replay hands its answers to.</summary>
    public StepTape(InputState input, ScreenState screen, SteppedWebProbe? probe = null)
    {
        _input = input;
        _screen = screen;
        _probe = probe;
        _slots = new byte[InputState.DeviceSlots];
        Stepped();
    }

    /// <summary>Probe answers in a replay that met no request waiting for them: the replay has gone another way than the recording.</summary>
    public int UnmatchedAnswers { get; private set; }

    /// <summary>
    /// Writes, into the cleared <paramref name="into"/>, what changed since the last step, with the
    /// probe's <paramref name="answers"/> for this step; leaves it empty when nothing did.
    /// </summary>
    public void Capture(TapeWriter into, ReadOnlySpan<ProbeAnswer> answers)
    {
        into.Clear();
        var position = _input.RawPointerPosition;
        if (position != _pointer)
        {
            if (Whole(position) && Whole(_pointer))
            {
                into.Byte(PointerMove);
                into.Signed((int)(position.X - _pointer.X));
                into.Signed((int)(position.Y - _pointer.Y));
            }
            else
            {
                into.Byte(PointerAt);
                into.Vector(position);
            }
        }
        for (int i = 0; i < _slots.Length; i++)
        {
            byte now = _input.GetDeviceSlot(i);
            if (now == _slots[i]) continue;
            into.Byte(Slot);
            into.Count((uint)i);
            into.Byte(now);
        }
        if (_input.RawGamepadStick != _pad)
        {
            into.Byte(PadStick);
            into.Vector(_input.RawGamepadStick);
        }
        if (_input.RawScroll != _scroll)
        {
            into.Byte(Scroll);
            into.Vector(_input.RawScroll);
        }
        if (_screen.Width != _width || _screen.Height != _height)
        {
            into.Byte(Size);
            into.Count((uint)Math.Max(0, _screen.Width));
            into.Count((uint)Math.Max(0, _screen.Height));
        }
        if (WindowBits(_screen) != _window)
        {
            into.Byte(Window);
            into.Byte(WindowBits(_screen));
        }
        foreach (var answer in answers)
        {
            into.Byte(Probe);
            into.Count((uint)answer.Request);
            into.Byte(answer.Connected ? (byte)1 : (byte)0);
        }
        if (into.Length > 0) into.Byte(End);
        Stepped();
    }

    /// <summary>
    /// Takes the state as it is now as the one the next record is told apart from: called once the
    /// step has run, since the step's frame takes the presses it was given.
    /// </summary>
    public void Stepped()
    {
        for (int i = 0; i < _slots.Length; i++) _slots[i] = _input.GetDeviceSlot(i);
        _pointer = _input.RawPointerPosition;
        _pad = _input.RawGamepadStick;
        _scroll = _input.RawScroll;
        _width = _screen.Width;
        _height = _screen.Height;
        _window = WindowBits(_screen);
    }

    /// <summary>Puts one step's record back (<see cref="Capture"/>'s bytes); false, part applied, when the record is not well formed.</summary>
    public bool Apply(ref TapeReader from) => Read(ref from, this);

    /// <summary>Reads one step's record without applying it: false when it is not well formed or cut short.</summary>
    public static bool Check(ref TapeReader from) => Read(ref from, null);

    private static bool Read(ref TapeReader from, StepTape? tape)
    {
        int deviceSlots = InputState.DeviceSlots;
        while (true)
        {
            if (!from.Byte(out byte tag)) return false;
            switch (tag)
            {
                case End:
                    return true;
                case PointerMove:
                {
                    if (!from.Signed(out int dx) || !from.Signed(out int dy)) return false;
                    if (tape is not null) tape._input.RawPointerPosition += new Vector2(dx, dy);
                    break;
                }
                case PointerAt:
                {
                    if (!from.Vector(out var at) || !Finite(at)) return false;
                    if (tape is not null) tape._input.RawPointerPosition = at;
                    break;
                }
                case Slot:
                {
                    if (!from.Count(out uint slot) || !from.Byte(out byte packed)) return false;
                    if (slot >= deviceSlots || packed >> 2 > InputState.MostTaps) return false;
                    tape?._input.SetDeviceSlot((int)slot, packed);
                    break;
                }
                case PadStick:
                {
                    if (!from.Vector(out var stick) || !(MathF.Abs(stick.X) <= 1f && MathF.Abs(stick.Y) <= 1f)) return false;
                    if (tape is not null) tape._input.RawGamepadStick = stick;
                    break;
                }
                case Scroll:
                {
                    if (!from.Vector(out var scroll) || !Finite(scroll)) return false;
                    if (tape is not null) tape._input.RawScroll = scroll;
                    break;
                }
                case Size:
                {
                    if (!from.Count(out uint width) || !from.Count(out uint height)) return false;
                    if (width is < 1 or > 65535 || height is < 1 or > 65535) return false;
                    if (tape is not null)
                    {
                        tape._screen.Width = (int)width;
                        tape._screen.Height = (int)height;
                    }
                    break;
                }
                case Window:
                {
                    if (!from.Byte(out byte bits) || bits > (FullScreenBit | FocusedBit)) return false;
                    if (tape is not null)
                    {
                        tape._screen.IsFullScreen = (bits & FullScreenBit) != 0;
                        tape._screen.Focused = (bits & FocusedBit) != 0;
                    }
                    break;
                }
                case Probe:
                {
                    if (!from.Count(out uint request) || !from.Byte(out byte connected)) return false;
                    if (request is 0 or > int.MaxValue || connected > 1) return false;
                    if (tape is not null && tape._probe?.Answer((int)request, connected == 1) != true) tape.UnmatchedAnswers++;
                    break;
                }
                default:
                    return false;
            }
        }
    }

    private static byte WindowBits(ScreenState screen) =>
        (byte)((screen.IsFullScreen ? FullScreenBit : 0) | (screen.Focused ? FocusedBit : 0));

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool Whole(Vector2 v) =>
        MathF.Abs(v.X) < 1e6f && MathF.Abs(v.Y) < 1e6f && v.X == MathF.Floor(v.X) && v.Y == MathF.Floor(v.Y);
}
