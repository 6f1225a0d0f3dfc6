using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// The built-in player of the runner game (--autoplay): it looks down the track for the next
/// obstacle and slides the runner to the free side of it, and otherwise weaves across the track to
/// take in more grass. It steers as a drag would, inside the steering limits.
/// </summary>
public sealed class RunnerAutoplay : MonoBehaviour
{
    /// <summary>Sideways speed of the steering, in world units per second.</summary>
    public float SlideSpeed = 8f;
    /// <summary>How far ahead an obstacle is looked at, in seconds of running.</summary>
    public float LookAheadSeconds = 1.7f;
    /// <summary>Room kept between the runner's body and an obstacle's side.</summary>
    public float Clearance = 0.85f;

    [NonSerialized] private PlayerControllerForRunner? _runner;
    [NonSerialized] private TouchControll? _steering;
    [NonSerialized] private readonly List<BoxCollider> _obstacles = new();
    [NonSerialized] private string _doing = "";

    public override void Start()
    {
        Runtime.Require().Service<AutoplayMemory>().VisitedScenes.Add(SceneManager.GetActiveScene().BuildIndex);
        _runner = FindObjectOfType<PlayerControllerForRunner>();
        _steering = _runner?.GetComponent<TouchControll>();
        foreach (var o in FindObjectsOfType<RunnerObstacle>())
            if (o.GetComponent<BoxCollider>() is { } box) _obstacles.Add(box);
    }

    public override void Update()
    {
        if (_runner is null || _steering is null || !IsAlive(_runner) || _runner.ShouldStop) return;
        var at = _runner.transform.Position;
        float x = _runner.transform.LocalPosition.X;
        float reach = MathF.Max(6f, _runner.tempSpeed * LookAheadSeconds);

        BoxCollider? next = null;
        foreach (var box in _obstacles)
        {
            var b = box.Bounds;
            if (b.Max.Z < at.Z - 0.6f || b.Min.Z > at.Z + reach) continue;
            if (next is null || b.Min.Z < next.Bounds.Min.Z) next = box;
        }

        float lo = _steering.LimitxMin + 0.05f, hi = _steering.LimitxMax - 0.05f;
        float target;
        if (next is not null)
        {
            var b = next.Bounds;
            float left = b.Min.X - Clearance, right = b.Max.X + Clearance;
            bool leftFits = left > lo, rightFits = right < hi;
            // Inside the obstacle's lane: out to the nearer side that fits; outside it, hold the line.
            if (x > left && x < right) target = leftFits && (!rightFits || x - left <= right - x) ? left : right;
            else target = x;
            Say("[Autoplay] steering round an obstacle");
        }
        else
        {
            // Nothing ahead: weave across the track, through grass not yet mown.
            target = MathF.Sin(at.Z / 9f) * (hi - 0.3f);
            Say("[Autoplay] mowing the track");
        }
        target = Math.Clamp(target, lo, hi);
        float step = SlideSpeed * Time.DeltaTime;
        float moved = x + Math.Clamp(target - x, -step, step);
        var p = _runner.transform.LocalPosition;
        _runner.transform.LocalPosition = new Vector3(moved, p.Y, p.Z);
    }

    /// <summary>Logs what the player turns to doing (a whole line, so that saying it makes no string).</summary>
    private void Say(string line)
    {
        if (ReferenceEquals(_doing, line)) return;
        _doing = line;
        Log.Info(line);
    }
}
