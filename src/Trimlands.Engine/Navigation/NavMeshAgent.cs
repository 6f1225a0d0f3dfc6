using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Keeps its object on the walkable ground and walks it along paths. Each frame, after the
/// behaviours' Update (in LateUpdate):
/// <list type="bullet">
/// <item>When code moved the object since the last frame, the move is replayed over the ground: it stops
/// at the edge of the walkable cells and keeps the part of the motion that runs along the edge, as a
/// character slides along a wall. A move is never a teleport; use <see cref="Warp"/> for that.</item>
/// <item>With a destination, the agent walks an A* path over the ground (pulled straight by line of
/// sight) at <see cref="Speed"/>, turns to face where it walks and stops within
/// <see cref="StoppingDistance"/>. It re-plans when the ground changes (a surface rebuilt, an obstacle
/// switched).</item>
/// <item>The object stands <see cref="BaseOffset"/> above the walkable height under it.</item>
/// </list>
/// When enabled, it stands on the walkable point nearest to the object within
/// <see cref="PlacementRange"/> (again on its first frame, so that an object placed by code right
/// after it was enabled, as a fresh copy is, starts where it was put); if there is none, it logs once
/// and leaves the object alone until the object is moved or the ground is rebuilt near it.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far from the ground an agent (or its warp target) is moved onto it.</summary>
    public const float PlacementRange = 1f;

    private const float ArriveEpsilon = 1e-3f;
    private const float ReplanInterval = 0.25f;

    [NonSerialized] private NavMeshWorld? _world;
    [NonSerialized] private bool _onMesh;
    [NonSerialized] private bool _loggedOff;
    [NonSerialized] private bool _settled;
    [NonSerialized] private int _seenVersion = -1;
    [NonSerialized] private Vector2 _foot;
    [NonSerialized] private int _cell = -1;
    [NonSerialized] private float _height;
    [NonSerialized] private Vector3 _written;
    [NonSerialized] private Vector3 _lastTried = new(float.NaN);
    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private int _corner;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _wantsPath;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private int _plannedVersion = -1;
    [NonSerialized] private float _speed;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _replanWait;

    /// <summary>Top walking speed along a path, in world units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second while walking a path.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Speed gained (and lost when braking before the end of a path) per second; 0 or less: at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How far from the end of a path the agent stops.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>How high above the walkable height the object stands (negative: below it, as a swimmer).</summary>
    public float BaseOffset { get; set; }

    /// <summary>Write the agent's position to the object (and read moves made by code).</summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>Turn the object to face the direction it walks along a path.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While set, the agent keeps its path but does not walk it.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a path still to walk.</summary>
    public bool HasPath => _hasPath;

    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The corners of the current path (read-only).</summary>
    public NavMeshPath Path => _path;

    /// <summary>True while the agent stands on walkable ground.</summary>
    public bool IsOnNavMesh => _onMesh;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var corners = _path.Corners;
            float total = 0;
            var at = _foot;
            for (int i = _corner; i < corners.Length; i++)
            {
                var c = new Vector2(corners[i].X, corners[i].Z);
                total += Vector2.Distance(at, c);
                at = c;
            }
            return total;
        }
    }

    /// <summary>The agent's velocity along its path this frame.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>. True when a path (complete or partial) was found;
    /// an agent not yet on the ground plans as soon as it is on it.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        bool same = _wantsPath && target == _destination && (_hasPath || _path.Status == NavMeshPathStatus.PathPartial);
        _destination = target;
        _wantsPath = true;
        if (!IsActiveAndEnabled || !_onMesh) return false;
        var world = World;
        world.Sync();
        if (same && world.Version == _plannedVersion) return true;
        if (!Revalidate(world)) return false;
        return Plan(world);
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        _wantsPath = false;
        _hasPath = false;
        _path.Clear();
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to the walkable point nearest to <paramref name="position"/> (within <see cref="PlacementRange"/>); the path is dropped.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!IsActiveAndEnabled) return false;
        var world = World;
        world.Sync();
        _seenVersion = world.Version;
        if (!Place(world, position)) return false;
        Apply(world);
        return true;
    }

    public override void LateUpdate() => Tick(Time.DeltaTime);

    internal override void EngineEnabled()
    {
        _onMesh = false;
        _loggedOff = false;
        _settled = false;
        var world = World;
        world.Sync();
        _seenVersion = world.Version;
        var pos = transform.Position;
        _lastTried = pos;
        if (Place(world, pos)) Apply(world);
    }

    internal override void EngineDisabled()
    {
        _onMesh = false;
        ResetPath();
    }

    private NavMeshWorld World => _world ??= Runtime.Require().Service<NavMeshWorld>();

    private void Tick(float dt)
    {
        var world = World;
        world.Sync();
        bool changed = world.Version != _seenVersion;
        _seenVersion = world.Version;

        if (!_onMesh)
        {
            var pos = UpdatePosition ? transform.Position : _lastTried;
            if (!changed && pos == _lastTried) return;
            _lastTried = pos;
            if (!Place(world, pos)) return;
            changed = true;
        }
        else
        {
            if (!Revalidate(world)) return;
            if (UpdatePosition)
            {
                var pos = transform.Position;
                if (!_settled && pos != _written)
                {
                    _lastTried = pos;
                    if (!Place(world, pos)) return;
                }
                else if (pos != _written && (pos.X != _foot.X || pos.Z != _foot.Y))
                    _foot = world.Slide(_foot, new Vector2(pos.X, pos.Z), out _cell, out _);
            }
        }

        _settled = true;
        if (_wantsPath && (changed || (!_hasPath && _plannedVersion != world.Version))) Plan(world);
        if (_replanWait > 0) _replanWait -= dt;
        _velocity = Vector3.Zero;
        if (_hasPath && !IsStopped && dt > 0) FollowPath(world, dt);
        Apply(world);
    }

    /// <summary>Keeps the agent on an open cell after the ground changed under it; false when it fell off.</summary>
    private bool Revalidate(NavMeshWorld world)
    {
        _cell = world.CellIndex(_foot.X, _foot.Y);
        if (world.IsOpen(_cell)) return true;
        if (Place(world, new Vector3(_foot.X, _height + BaseOffset, _foot.Y))) return true;
        _hasPath = false;
        return false;
    }

    private bool Place(NavMeshWorld world, Vector3 position)
    {
        var foot = position - new Vector3(0, BaseOffset, 0);
        if (world.Sample(foot, PlacementRange, out var point, out int cell))
        {
            _foot = new Vector2(point.X, point.Z);
            _cell = cell;
            _height = point.Y;
            _onMesh = true;
            _loggedOff = false;
            return true;
        }
        _onMesh = false;
        _hasPath = false;
        if (!_loggedOff && world.HasGround)
        {
            _loggedOff = true;
            Log.Warning($"NavMeshAgent on '{Name}' is not close enough to walkable ground at {position}");
        }
        return false;
    }

    private bool Plan(NavMeshWorld world)
    {
        _plannedVersion = world.Version;
        var start = new Vector3(_foot.X, world.HeightOf(_cell), _foot.Y);
        var status = world.FindPath(start, _destination, _path);
        _corner = 1;
        _hasPath = status != NavMeshPathStatus.PathInvalid && _path.CornerCount >= 2;
        if (!_hasPath) _speed = 0;
        return status != NavMeshPathStatus.PathInvalid;
    }

    private void FollowPath(NavMeshWorld world, float dt)
    {
        float remaining = RemainingDistance;
        float stopAt = MathF.Max(StoppingDistance, 0f);
        if (remaining <= stopAt + ArriveEpsilon) { Arrive(); return; }

        float top = MathF.Max(Speed, 0f);
        if (Acceleration > 0f)
        {
            float braking = MathF.Sqrt(2f * Acceleration * (remaining - stopAt));
            float wanted = MathF.Min(top, braking);
            _speed = wanted < _speed ? wanted : Mathx.MoveTowards(_speed, wanted, Acceleration * dt);
        }
        else _speed = top;

        float step = MathF.Min(_speed * dt, remaining - stopAt);
        var start = _foot;
        var corners = _path.Corners;
        bool blocked = false;
        while (step > 1e-6f && _corner < corners.Length)
        {
            var target = new Vector2(corners[_corner].X, corners[_corner].Z);
            float d = Vector2.Distance(_foot, target);
            Vector2 to;
            if (d <= step) { to = target; step -= d; }
            else { to = _foot + (target - _foot) * (step / d); step = 0; }
            _foot = world.Slide(_foot, to, out _cell, out bool stopped);
            if (stopped) { blocked = true; break; }
            if (to == target) _corner++;
        }

        var moved = _foot - start;
        _velocity = new Vector3(moved.X, 0, moved.Y) / dt;
        if (UpdateRotation && moved.LengthSquared() > 1e-10f)
        {
            var face = Mathx.LookRotation(new Vector3(moved.X, 0, moved.Y));
            transform.Rotation = Mathx.RotateTowards(transform.Rotation, face, MathF.Max(AngularSpeed, 0f) * dt);
        }
        if (_corner >= corners.Length || RemainingDistance <= stopAt + ArriveEpsilon) Arrive();
        else if (blocked && _replanWait <= 0f)
        {
            // The ground changed in a way the path did not know of: find a new way.
            _replanWait = ReplanInterval;
            Plan(world);
        }
    }

    private void Arrive()
    {
        _hasPath = false;
        _speed = 0;
        // A partial path keeps the wish: a rebuilt ground (a new bridge) may complete it.
        if (_path.Status == NavMeshPathStatus.PathComplete) _wantsPath = false;
    }

    private void Apply(NavMeshWorld world)
    {
        _height = world.HeightOf(_cell);
        if (!UpdatePosition) return;
        var p = new Vector3(_foot.X, _height + BaseOffset, _foot.Y);
        var t = transform;
        if (t.Position != p) t.Position = p;
        _written = t.Position;
    }
}
