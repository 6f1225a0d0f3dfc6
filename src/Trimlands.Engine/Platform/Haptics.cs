namespace Trimlands.Engine;

/// <summary>The phone's vibration: a pulse of some milliseconds, a short pop, and a refusal pattern.</summary>
public interface IHaptics
{
    void Vibrate(int milliseconds);
    void Pop();
    void Nope();
}

public enum HapticKind { Vibrate, Pop, Nope }

/// <summary>One haptic request: its kind, its length in milliseconds and the unscaled time it came at.</summary>
public readonly record struct HapticPulse(HapticKind Kind, int Milliseconds, double Time);

/// <summary>
/// The desktop's haptics: nothing vibrates, the requests are recorded (the latest
/// <see cref="KeptPulses"/> of them) and announced through <see cref="Pulsed"/>, where the program may
/// give the camera a small shake.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    public const int KeptPulses = 256;
    public const int PopMilliseconds = 20;
    public const int NopeMilliseconds = 60;

    private readonly List<HapticPulse> _pulses = new(KeptPulses);
    private readonly int[] _counts = new int[3];

    public IReadOnlyList<HapticPulse> Pulses => _pulses;

    /// <summary>Every request since the start (or the last <see cref="Clear"/>), also those no longer kept.</summary>
    public int TotalCount { get; private set; }

    public event Action<HapticPulse>? Pulsed;

    public int Count(HapticKind kind) => _counts[(int)kind];

    public void Vibrate(int milliseconds) => Record(HapticKind.Vibrate, Math.Max(0, milliseconds));
    public void Pop() => Record(HapticKind.Pop, PopMilliseconds);
    public void Nope() => Record(HapticKind.Nope, NopeMilliseconds);

    public void Clear()
    {
        _pulses.Clear();
        Array.Clear(_counts);
        TotalCount = 0;
    }

    private void Record(HapticKind kind, int milliseconds)
    {
        var pulse = new HapticPulse(kind, milliseconds, Runtime.Current?.Clock.UnscaledTime ?? 0);
        if (_pulses.Count == KeptPulses) _pulses.RemoveAt(0);
        _pulses.Add(pulse);
        _counts[(int)kind]++;
        TotalCount++;
        Pulsed?.Invoke(pulse);
    }
}
