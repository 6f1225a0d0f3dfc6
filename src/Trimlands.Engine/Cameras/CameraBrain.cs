namespace Trimlands.Engine;

/// <summary>
/// Sits on the camera's object and shows one <see cref="VirtualCamera"/> rig at a time: after every
/// behaviour's LateUpdate it picks the enabled rig with the highest priority (on a tie the one
/// enabled or re-prioritised last), and when that rig changes it blends from the view shown until
/// then to the new rig over <see cref="DefaultBlend"/> seconds of game time with an ease in and out
/// (position straight, rotation the shortest way round, field of view straight). A change in the
/// middle of a blend starts a new blend from the view on screen. The first rig is cut to. With no
/// enabled rig the camera stays where it is. The brain moves its own object and sets the field of
/// view of the <see cref="Camera"/> beside it.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds a blend between two rigs takes; 0 cuts.</summary>
    public float DefaultBlend { get; set; } = 0.8f;
    public Ease BlendEase { get; set; } = Ease.InOutSine;
    /// <summary>Blend in unscaled time (keeps moving while the game is paused); off by default.</summary>
    public bool IgnoreTimeScale { get; set; }

    [NonSerialized] private VirtualCamera? _liveRig;
    [NonSerialized] private VirtualCamera? _blendFromRig;
    [NonSerialized] private CameraPose _blendFromPose;
    [NonSerialized] private bool _blending;
    [NonSerialized] private float _blendElapsed;
    [NonSerialized] private float _blendDuration;
    [NonSerialized] private CameraPose _pose;
    [NonSerialized] private Camera? _camera;

    /// <summary>Raised when the live rig changes: (new rig, previous rig).</summary>
    [field: NonSerialized]
    public event Action<VirtualCamera?, VirtualCamera?>? LiveRigChanged;

    /// <summary>The rig shown (or being blended to); null before the first pick or when none is enabled.</summary>
    public VirtualCamera? ActiveRig => _liveRig;

    public bool IsBlending => _blending;

    public Camera? OutputCamera => _camera is not null && !_camera.IsDestroyed ? _camera : _camera = GetComponent<Camera>();

    internal override void EngineEnabled() => Runtime.Require().Service<CameraSystem>().Add(this);

    internal override void EngineDisabled() => Runtime.Current?.TryService<CameraSystem>()?.Remove(this);

    /// <summary>One frame of the brain: pick, blend, drive the camera.</summary>
    internal void Step(CameraSystem system, float dt, int frame)
    {
        var best = system.PickRig();
        if (!ReferenceEquals(best, _liveRig)) SwitchTo(best);
        var live = _liveRig;
        if (live is null) return;

        var pose = live.UpdateState(dt, frame);
        if (_blending)
        {
            _blendElapsed += dt;
            if (_blendFromRig is not null && _blendFromRig.IsActiveAndEnabled)
                _blendFromPose = _blendFromRig.UpdateState(dt, frame);
            if (_blendElapsed >= _blendDuration - 1e-5f)
            {
                _blending = false;
                _blendFromRig = null;
            }
            else
            {
                float t = Easing.Evaluate(BlendEase, _blendElapsed / _blendDuration);
                pose = CameraPose.Lerp(_blendFromPose, pose, t);
            }
        }
        Apply(pose);
    }

    private void SwitchTo(VirtualCamera? next)
    {
        var previous = _liveRig;
        _liveRig = next;
        if (next is null || previous is null || DefaultBlend <= 0f)
        {
            _blending = false;
            _blendFromRig = null;
        }
        else
        {
            // From the view on screen: the outgoing rig keeps moving during the blend unless a blend
            // was already running, in which case the blend starts from the mixed pose.
            _blendFromRig = _blending ? null : previous;
            _blendFromPose = _blending ? _pose : previous.State;
            _blending = true;
            _blendElapsed = 0f;
            _blendDuration = DefaultBlend;
        }
        try
        {
            LiveRigChanged?.Invoke(next, previous);
        }
        catch (Exception ex) when (!(Runtime.Current?.RethrowExceptions ?? true))
        {
            Log.Error($"CameraBrain.LiveRigChanged on '{Name}': {ex}");
        }
    }

    private void Apply(in CameraPose pose)
    {
        _pose = pose;
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var camera = OutputCamera;
        if (camera is not null) camera.FieldOfView = pose.FieldOfView;
    }

    internal float FrameDelta(Clock clock) => IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime;
}
