using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// Steers the main character toward a target the way a player would, through the joystick: it
/// plans a path over the walkable ground, pushes the stick toward the next corner, and notices when
/// it is stuck. The autoplayer decides where to go; this only gets there.
/// </summary>
public sealed class AutoPilot : MonoBehaviour
{
    /// <summary>How close counts as arrived, in world units.</summary>
    public float ArriveDistance = 0.6f;
    public float ReplanSeconds = 0.5f;
    /// <summary>Seconds without real progress before the target counts as unreachable for now.</summary>
    public float StuckSeconds = 3f;

    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private Vector3? _target;
    [NonSerialized] private int _corner;
    [NonSerialized] private float _sinceReplan;
    [NonSerialized] private float _sinceProgress;
    [NonSerialized] private float _bestDistance;

    public Vector3? Target => _target;
    public bool Arrived { get; private set; }
    public bool Stuck { get; private set; }

    /// <summary>Heads for <paramref name="target"/> (a new target replans at once).</summary>
    public void GoTo(Vector3 target)
    {
        if (_target is Vector3 t && Vector3.DistanceSquared(t, target) < 0.01f) return;
        _target = target;
        Arrived = false;
        Stuck = false;
        _sinceProgress = 0f;
        _bestDistance = float.MaxValue;
        Plan();
    }

    public void Stop()
    {
        _target = null;
        Runtime.Require().Input.SetStick(Vector2.Zero);
    }

    public override void Update()
    {
        var input = Runtime.Require().Input;
        var player = Steered();
        if (_target is not Vector3 target || player is null)
        {
            input.SetStick(Vector2.Zero);
            return;
        }
        var position = player.Position;
        float distance = Flat(target - position).Length();
        if (distance <= ArriveDistance)
        {
            Arrived = true;
            input.SetStick(Vector2.Zero);
            return;
        }

        // Progress watch: a target that gets no closer for a while is given up for now.
        if (distance < _bestDistance - 0.3f) { _bestDistance = distance; _sinceProgress = 0f; }
        else if ((_sinceProgress += Time.DeltaTime) > StuckSeconds) { Stuck = true; input.SetStick(Vector2.Zero); return; }

        if ((_sinceReplan += Time.DeltaTime) >= ReplanSeconds) Plan();
        var aim = target;
        while (_corner < _path.CornerCount)
        {
            var corner = _path.GetCorner(_corner);
            if (Flat(corner - position).Length() > 0.35f) { aim = corner; break; }
            _corner++;
        }
        var dir = Flat(aim - position);
        if (dir.LengthSquared() < 1e-6f) { input.SetStick(Vector2.Zero); return; }
        dir = Vector3.Normalize(dir);
        // Ease off when close so the character does not overshoot small targets.
        float push = Math.Clamp(distance / 1.5f, 0.45f, 1f);
        input.SetStick(AutoCharacter.Stick(dir) * push);
    }

    private void Plan()
    {
        _sinceReplan = 0f;
        _corner = 0;
        var player = Steered();
        if (_target is not Vector3 target || player is null) return;
        // The swimmer moves freely in the pool, off the walkable ground: a path over the ground from
        // the nearest walkable point would lead it into the pool's side, so it swims straight.
        if (IsSwimmer(player) || !NavMesh.CalculatePath(player.Position, target, _path)) _path.ClearCorners();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static bool IsSwimmer(Transform steered) =>
        GameManager.Instance is { IsinSwimmingPool: true, SwimmingPlayer: { } swimmer } && ReferenceEquals(steered.gameObject, swimmer);

    /// <summary>The character the stick moves now: the lumber character in the tree area, the swimmer or the boat in the water, otherwise the main character (or the farmer).</summary>
    public static Transform? Steered()
    {
        var gm = GameManager.Instance;
        var lumber = LumberPLayerMovment.Instance;
        if (GameManager.isInTreeArea && lumber is not null && IsAlive(lumber) && lumber.gameObject.ActiveInHierarchy) return lumber.transform;
        if (gm is not null && gm.IsinSwimmingPool)
        {
            if (gm.BoatMovment is { } boat && IsAlive(boat) && boat.Enabled) return boat.transform;
            if (gm.SwimmingPlayer is { } swimmer && IsAlive(swimmer) && swimmer.ActiveInHierarchy) return swimmer.transform;
        }
        // Otherwise the main character, or the cow farm's farmer where there is none.
        return AutoCharacter.Current;
    }
}
