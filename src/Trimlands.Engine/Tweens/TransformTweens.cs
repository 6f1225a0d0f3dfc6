/*
 * Lets game code animate a transform's position, rotation or scale over time. Each extension
 * method picks a channel and an end value and hands them to TransformTween.Make, which takes a
 * spare tween from the current runtime's engine or builds a new one and fills in its fields. Begin
 * then captures the starting pose for that channel, and Apply writes the pose for a given
 * progress. Begin has to run before Apply, because Make leaves the start fields at zero or
 * identity.
 */
using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Tweens of a transform's pose. Each one targets the transform, so it ends quietly when the object
/// is destroyed. The start value is read when the tween starts (after its delay).
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.Position, end, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.LocalPosition, end, duration);

    /// <summary>Moves the world x only; the other axes stay free for other code.</summary>
    public static Tween TweenMoveX(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.PositionAxis, new Vector3(end), duration, axis: 0);

    /// <summary>
    /// The single number is copied into all three components of the end vector, so Apply can read
    /// it from X whichever axis is moved. An end of 5 becomes (5, 5, 5), and axis 1 sends it to y.
    /// </summary>
    public static Tween TweenMoveY(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.PositionAxis, new Vector3(end), duration, axis: 1);

    public static Tween TweenMoveZ(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.PositionAxis, new Vector3(end), duration, axis: 2);

    /// <summary>Moves the local x only.</summary>
    public static Tween TweenLocalMoveX(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.LocalPositionAxis, new Vector3(end), duration, axis: 0);

    public static Tween TweenLocalMoveY(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.LocalPositionAxis, new Vector3(end), duration, axis: 1);

    public static Tween TweenLocalMoveZ(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.LocalPositionAxis, new Vector3(end), duration, axis: 2);

    /// <summary>Turns to world Euler angles (degrees), each axis the shortest way round.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.RotationEuler, eulerDegrees, duration);

    /// <summary>Turns to a world rotation along the shortest arc (slerp).</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.Rotation, end, duration);

    /// <summary>Turns to local Euler angles (degrees), each axis the shortest way round.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.LocalRotationEuler, eulerDegrees, duration);

    /// <summary>Turns to a local rotation along the shortest arc (slerp).</summary>
    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.LocalRotation, end, duration);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.Scale, end, duration);

    /// <summary>Scales the local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        TransformTween.Make(transform, TransformTween.Channel.Scale, new Vector3(end), duration);
}

/// <summary>
/// One class covers all the channels, so a spare that last moved an object can come back as a turn
/// or a scale.
/// </summary>
internal sealed class TransformTween : Tween
{
    /// <summary>
    /// Selects the property that Begin reads and Apply writes. Neither switch has a default case,
    /// so a new member without a case in both would silently do nothing.
    /// </summary>
    public enum Channel : byte
    {
        Position,
        LocalPosition,
        PositionAxis,
        LocalPositionAxis,
        RotationEuler,
        LocalRotationEuler,
        Rotation,
        LocalRotation,
        Scale,
    }

    private Transform _transform;
    private Channel _channel;
    /// <summary>
    /// 0 is x, 1 is y and any other value is z; only the two single-axis channels read it.
    /// </summary>
    private int _axis;
    /// <summary>
    /// Holds degrees for the Euler channels and one number repeated three times for the single-axis
    /// channels. The quaternion channels leave it at zero and use _endRotation.
    /// </summary>
    private Vector3 _end;
    private Quaternion _endRotation;
    /// <summary>
    /// Captured by Begin in the same form as _end: a vector, a repeated axis value or Euler
    /// degrees.
    /// </summary>
    private Vector3 _start;
    /// <summary>
    /// Signed degrees to add to _start on each axis, used by the Euler channels only.
    /// </summary>
    private Vector3 _turn;
    private Quaternion _startRotation;

    private TransformTween(Transform transform, float duration)
        : base(Runtime.Require().Tweens, duration) => _transform = transform;

    /// <summary>
    /// Builds a tween that has no transform yet. Until Make assigns one, TargetGone is true.
    /// </summary>
    private TransformTween(TweenEngine engine) : base(engine) => _transform = null!;

    internal static Tween Spare(TweenEngine engine) => new TransformTween(engine);

    /// <summary>A tween of <paramref name="transform"/>: a new one, or an ended one the engine kept.</summary>
    public static TransformTween Make(Transform transform, Channel channel, Vector3 end, float duration, int axis = 0)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // A spare skips the constructor that takes a transform and duration, so both are supplied
        // in the else branch instead.
        var tween = Runtime.Require().Tweens.Spare<TransformTween>();
        if (tween is null) tween = new TransformTween(transform, duration);
        else
        {
            tween._transform = transform;
            tween.Revive(duration);
        }
        // A reused tween still carries values from its previous run, so each field is overwritten
        // here. A field added to this class needs a reset here too.
        tween._channel = channel;
        tween._end = end;
        tween._axis = axis;
        tween._endRotation = Quaternion.Identity;
        tween._start = tween._turn = Vector3.Zero;
        tween._startRotation = Quaternion.Identity;
        tween.SetTarget(transform);
        return tween;
    }

    public static TransformTween Make(Transform transform, Channel channel, Quaternion end, float duration)
    {
        // The other overload resets _endRotation to identity, so the real end must be stored after
        // this call.
        var tween = Make(transform, channel, Vector3.Zero, duration);
        // Scales the end to unit length, so (0, 0, 0, 2) is stored as (0, 0, 0, 1).
        tween._endRotation = Quaternion.Normalize(end);
        return tween;
    }

    internal override bool Reusable => true;

    /// <summary>
    /// Drops the transform so that a tween kept for reuse does not keep the object in memory.
    /// </summary>
    internal override void Release()
    {
        base.Release();
        _transform = null!;
    }

    /// <summary>
    /// The null test comes first because a spare or released tween has no transform to ask.
    /// </summary>
    internal override bool TargetGone => _transform is null || _transform.IsDestroyed || base.TargetGone;

    private protected override void Begin()
    {
        var t = _transform;
        switch (_channel)
        {
            case Channel.Position: _start = t.Position; break;
            case Channel.LocalPosition: _start = t.LocalPosition; break;
            case Channel.PositionAxis: _start = new Vector3(Axis(t.Position)); break;
            case Channel.LocalPositionAxis: _start = new Vector3(Axis(t.LocalPosition)); break;
            case Channel.Scale: _start = t.LocalScale; break;
            case Channel.RotationEuler:
            case Channel.LocalRotationEuler:
                // The quaternion is kept beside its Euler form so that progress 0 can give back
                // the exact rotation, untouched by the conversion to angles.
                _startRotation = _channel == Channel.RotationEuler ? t.Rotation : t.LocalRotation;
                _start = Mathx.ToEuler(_startRotation);
                // With a start of 350 and an end of 10 the turn is 20, so the halfway angle is 360
                // and not 180.
                _turn = new Vector3(
                    Mathx.DeltaAngle(_start.X, _end.X),
                    Mathx.DeltaAngle(_start.Y, _end.Y),
                    Mathx.DeltaAngle(_start.Z, _end.Z));
                break;
            case Channel.Rotation: _startRotation = t.Rotation; break;
            case Channel.LocalRotation: _startRotation = t.LocalRotation; break;
        }
    }

    private float Axis(Vector3 v) => _axis == 0 ? v.X : _axis == 1 ? v.Y : v.Z;

    private Vector3 WithAxis(Vector3 v, float value)
    {
        if (_axis == 0) v.X = value;
        else if (_axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    /// <summary>
    /// Each pose is worked out from the captured start and not from the previous step, so rounding
    /// does not build up.
    /// </summary>
    private protected override void Apply(float k)
    {
        var t = _transform;
        switch (_channel)
        {
            case Channel.Position: t.Position = TweenMix.MixVector3(_start, _end, k); break;
            case Channel.LocalPosition: t.LocalPosition = TweenMix.MixVector3(_start, _end, k); break;
            // The position is read afresh on each call and only one component replaced, which
            // keeps changes other code made to the other two axes.
            case Channel.PositionAxis: t.Position = WithAxis(t.Position, TweenMix.MixFloat(_start.X, _end.X, k)); break;
            case Channel.LocalPositionAxis: t.LocalPosition = WithAxis(t.LocalPosition, TweenMix.MixFloat(_start.X, _end.X, k)); break;
            case Channel.Scale: t.LocalScale = TweenMix.MixVector3(_start, _end, k); break;
            case Channel.RotationEuler: t.Rotation = EulerAt(k); break;
            case Channel.LocalRotationEuler: t.LocalRotation = EulerAt(k); break;
            case Channel.Rotation: t.Rotation = TweenMix.Slerp(_startRotation, _endRotation, k); break;
            case Channel.LocalRotation: t.LocalRotation = TweenMix.Slerp(_startRotation, _endRotation, k); break;
        }
    }

    /// <summary>The rotation part way along the per-axis shortest turns; exactly the start and end rotations at the ends.</summary>
    private Quaternion EulerAt(float k)
    {
        if (k == 0f) return _startRotation;
        // Uses the requested angles directly; start plus turn could differ by rounding or by a
        // full circle, such as 370 for 10.
        if (k == 1f) return Mathx.Euler(_end);
        return Mathx.Euler(_start + _turn * k);
    }
}
