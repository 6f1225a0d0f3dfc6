using System.Numerics;

namespace Trimlands.Engine;

/// <summary>Mixing of start and end values that is exact at both ends (k = 0 gives the start, k = 1 the end).</summary>
internal static class TweenMix
{
    public static readonly Func<float, float, float, float> MixFloat = static (a, b, k) => a * (1f - k) + b * k;
    public static readonly Func<Vector2, Vector2, float, Vector2> MixVector2 = static (a, b, k) => a * (1f - k) + b * k;
    public static readonly Func<Vector3, Vector3, float, Vector3> MixVector3 = static (a, b, k) => a * (1f - k) + b * k;
    public static readonly Func<Color, Color, float, Color> MixColor = static (a, b, k) =>
        new Color(a.R * (1f - k) + b.R * k, a.G * (1f - k) + b.G * k, a.B * (1f - k) + b.B * k, a.A * (1f - k) + b.A * k);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> MixRotation = Slerp;

    public static Quaternion Slerp(Quaternion a, Quaternion b, float k) =>
        k == 0f ? a : k == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, k));
}

/// <summary>A tween of a value reached through a getter and a setter (plain floats, UI values, colours…).</summary>
internal sealed class DelegateTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _mix;
    private readonly T _end;
    private T _start;

    public DelegateTween(TweenEngine engine, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> mix)
        : base(engine, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _end = end;
        _mix = mix;
    }

    private protected override void Begin() => _start = _getter();

    private protected override void Apply(float k) => _setter(_mix(_start, _end, k));
}
