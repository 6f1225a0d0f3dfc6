using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Making and finding tweens on the running runtime. A value reached through a getter and a setter
/// tweens in one line, with a target so that it ends with its object:
/// <code>Tweens.To(() => image.FillAmount, v => image.FillAmount = v, 1f, 0.5f).SetTarget(image);</code>
/// Transforms have their own tweens (<see cref="TransformTweenExtensions"/>).
/// </summary>
public static class Tweens
{
    private static TweenEngine Engine => Runtime.Require().Tweens;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new DelegateTween<float>(Engine, getter, setter, end, duration, TweenMix.MixFloat);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new DelegateTween<Vector2>(Engine, getter, setter, end, duration, TweenMix.MixVector2);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new DelegateTween<Vector3>(Engine, getter, setter, end, duration, TweenMix.MixVector3);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new DelegateTween<Color>(Engine, getter, setter, end, duration, TweenMix.MixColor);

    /// <summary>Turns a rotation along the shortest arc (slerp).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new DelegateTween<Quaternion>(Engine, getter, setter, Quaternion.Normalize(end), duration, TweenMix.MixRotation);

    /// <summary>An empty timeline to fill with <see cref="TweenSequence.Append"/>, <see cref="TweenSequence.Join"/> and the rest.</summary>
    public static TweenSequence Sequence() => new(Engine);

    /// <summary>Kills every tween with this id (ids compare by value, so "ScaleUp" + name finds its tween); returns how many.</summary>
    public static int Kill(object id, bool complete = false) => Engine.Kill(id, complete);

    /// <summary>Kills every tween whose id is <paramref name="prefix"/> + <paramref name="name"/> (see <see cref="Tween.SetId(string, string)"/>), making no string.</summary>
    public static int Kill(string prefix, string name, bool complete = false) => Engine.Kill(prefix, name, complete);

    /// <summary>Kills every tween whose id is <paramref name="prefix"/> followed by the object's name (see <see cref="Tween.SetId(string, GameObject)"/>).</summary>
    public static int Kill(string prefix, GameObject named, bool complete = false) => Engine.Kill(prefix, named, complete);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => Engine.KillTarget(target, complete);

    /// <summary>True while a tween with this id waits out its delay or plays.</summary>
    public static bool IsTweening(object id) => Engine.IsTweening(id);

    public static int ActiveCount => Engine.ActiveCount;
}
