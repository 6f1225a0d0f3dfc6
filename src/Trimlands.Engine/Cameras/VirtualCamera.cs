using System.Numerics;

namespace Trimlands.Engine;

/// <summary>A camera's position, rotation and vertical field of view.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Position and field of view straight, rotation the shortest way round.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t)
    {
        t = Mathx.Clamp01(t);
        return new CameraPose(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}

/// <summary>
/// A camera rig: one way of looking at the scene. The <see cref="CameraBrain"/> shows the enabled rig
/// with the highest <see cref="Priority"/> (on a tie, the one enabled or re-prioritised last) and
/// blends between rigs when that changes; the game switches views by giving the shown rig 11 and the
/// hidden one 10.
/// <para>
/// With a <see cref="Follow"/> target the rig sits at the target's position plus
/// <see cref="FollowOffset"/> (a world offset), approached with <see cref="FollowDamping"/> when set;
/// without one it stays where its own object is. With a <see cref="LookAt"/> target it turns to face
/// the target's position plus <see cref="LookAtOffset"/> (a world offset: aiming a little ahead of a
/// followed character sets it lower on the screen); without one it keeps its own object's rotation. While shown the rig moves its own object to
/// the pose it computes. It is only worked out while the brain shows it (or blends from it).
/// </para>
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private int _priority = 10;
    [NonSerialized] internal long _stamp;
    [NonSerialized] private int _stateFrame = -10;
    [NonSerialized] private CameraPose _state;

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            if (IsActiveAndEnabled) Runtime.Current?.TryService<CameraSystem>()?.Touch(this);
        }
    }

    public Transform? Follow { get; set; }
    /// <summary>World offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 10, -10);
    /// <summary>Seconds the rig takes to catch up about two thirds of the way to a moving target; 0 follows rigidly.</summary>
    public float FollowDamping { get; set; }
    public Transform? LookAt { get; set; }
    /// <summary>World offset from the look-at target to the point the rig aims at.</summary>
    public Vector3 LookAtOffset { get; set; }
    /// <summary>Vertical field of view in degrees while this rig is shown.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The pose worked out when the rig was last shown.</summary>
    public CameraPose State => _state;

    internal override void EngineEnabled() => Runtime.Require().Service<CameraSystem>().Add(this);

    internal override void EngineDisabled() => Runtime.Current?.TryService<CameraSystem>()?.Remove(this);

    /// <summary>Works out the rig's pose for this frame (once per frame; damping needs the previous frame's pose).</summary>
    internal CameraPose UpdateState(float dt, int frame)
    {
        if (_stateFrame == frame) return _state;
        bool continuing = _stateFrame == frame - 1;
        _stateFrame = frame;

        var t = transform;
        var position = t.Position;
        if (Follow is not null && !Follow.IsDestroyed)
        {
            var target = Follow.Position + FollowOffset;
            position = continuing && FollowDamping > 0f && dt > 0f
                ? Vector3.Lerp(_state.Position, target, 1f - MathF.Exp(-dt / FollowDamping))
                : target;
        }
        var rotation = t.Rotation;
        if (LookAt is not null && !LookAt.IsDestroyed)
        {
            var dir = LookAt.Position + LookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f) rotation = Mathx.LookRotation(dir, Mathx.Up);
        }
        if (Follow is not null || LookAt is not null) t.SetPositionAndRotation(position, rotation);
        _state = new CameraPose(position, rotation, FieldOfView);
        return _state;
    }
}
