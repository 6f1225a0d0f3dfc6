namespace Trimlands.Engine;

/// <summary>
/// The runtime's cameras, rigs and brains (each adds itself while enabled). After LateUpdate it
/// steps every brain, so rigs follow targets that moved anywhere in the frame.
/// </summary>
public sealed class CameraSystem : ILateFrameSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera> _rigs = new();
    private readonly List<CameraBrain> _brains = new();
    private long _stamps;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled camera tagged "MainCamera", or else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].CompareTag(Camera.MainCameraTag)) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>
    /// The camera the frame is seen through: the main camera when it is active and enabled, else the
    /// first brain's output camera that is; null when the scene has none (nothing is then in view).
    /// </summary>
    public Camera? ViewCamera
    {
        get
        {
            var main = MainCamera;
            if (main is not null && main.IsActiveAndEnabled) return main;
            for (int i = 0; i < _brains.Count; i++)
            {
                var output = _brains[i].OutputCamera;
                if (output is not null && output.IsActiveAndEnabled) return output;
            }
            return null;
        }
    }

    internal void Add(Camera camera) { if (!_cameras.Contains(camera)) _cameras.Add(camera); }
    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(VirtualCamera rig)
    {
        rig._stamp = ++_stamps;
        if (!_rigs.Contains(rig)) _rigs.Add(rig);
    }

    internal void Remove(VirtualCamera rig) => _rigs.Remove(rig);

    /// <summary>A rig whose priority changed moves to the front of its priority's queue.</summary>
    internal void Touch(VirtualCamera rig) => rig._stamp = ++_stamps;

    internal void Add(CameraBrain brain) { if (!_brains.Contains(brain)) _brains.Add(brain); }
    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    /// <summary>The enabled rig with the highest priority; on a tie the one enabled or re-prioritised last.</summary>
    public VirtualCamera? PickRig()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _rigs.Count; i++)
        {
            var r = _rigs[i];
            if (best is null || r.Priority > best.Priority || (r.Priority == best.Priority && r._stamp > best._stamp)) best = r;
        }
        return best;
    }

    public int LateOrder => FrameOrder.Cameras;

    void ILateFrameSystem.AfterLateUpdate()
    {
        if (_brains.Count == 0) return;
        var clock = Runtime.Require().Clock;
        for (int i = 0; i < _brains.Count; i++)
        {
            var brain = _brains[i];
            brain.Step(this, brain.FrameDelta(clock), clock.FrameCount);
        }
    }
}
