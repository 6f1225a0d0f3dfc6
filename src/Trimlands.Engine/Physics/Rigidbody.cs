using System.Numerics;

namespace Trimlands.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (mass counts).</summary>
    Force,
    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push (mass counts).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along (world axes) or turn about (its own axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts an object under physics: gravity, forces and torques, drag, and contacts with static
/// colliders (its own non-trigger colliders, on its object and below, against the world's).
/// A kinematic body is moved by its transform or <see cref="MovePosition"/> only, and pushes dynamic
/// ones. A body whose linear and angular speeds stay under <see cref="SleepThreshold"/> for a
/// moment falls asleep with both velocities exactly zero, and wakes when pushed, moved or changed.
/// Colliders of the body count as moving for triggers.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Seconds of calm before a body falls asleep.</summary>
    public const float SleepDelay = 0.3f;

    private float _mass = 1f;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-7f && float.IsFinite(value) ? value : 1e-7f;
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Speed (m/s and rad/s) under which the body may fall asleep.</summary>
    public float SleepThreshold { get; set; } = 0.05f;

    /// <summary>The angular speed is capped here (rad/s).</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            ClearForces();
            WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; WakeUp(); }
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; WakeUp(); }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; WakeUp(); }
    }

    // Runtime state (never copied: a copy starts at rest).
    [NonSerialized] internal Vector3 _velocity;
    [NonSerialized] internal Vector3 _angularVelocity;
    [NonSerialized] internal Vector3 _force;          // accumulated velocity change per second (force / mass, acceleration)
    [NonSerialized] internal Vector3 _torque;         // accumulated world torque
    [NonSerialized] internal Vector3 _deltaV;         // pending instant velocity change
    [NonSerialized] internal Vector3 _angularImpulse; // pending world angular impulse
    [NonSerialized] internal Vector3 _angularDeltaV;  // pending instant angular velocity change
    [NonSerialized] internal Vector3 _angularDeltaAcceleration; // accumulated angular acceleration (inertia ignored)
    [NonSerialized] internal bool _sleeping;
    [NonSerialized] internal float _calmTime;
    [NonSerialized] internal bool _registered;
    [NonSerialized] internal int _writtenVersion = -1;
    [NonSerialized] internal Vector3 _lastPosition;
    [NonSerialized] internal Vector3 _kinematicVelocity;
    [NonSerialized] internal Vector3? _movePosition;
    [NonSerialized] internal Quaternion? _moveRotation;
    [NonSerialized] internal PhysicsWorld? _world;
    // Room for the colliders of a body (a coin has two), made with it rather than as it first comes on.
    [NonSerialized] internal readonly List<Collider> _colliders = new(4);
    // Room for the few colliders a body touches at once, made with the body rather than at its first landing.
    [NonSerialized] internal readonly List<Collider> _touching = new(TouchRoom);
    [NonSerialized] internal readonly List<Collider> _touchingBefore = new(TouchRoom);
    private const int TouchRoom = 8;

    public bool IsSleeping() => _sleeping;

    public void WakeUp()
    {
        _sleeping = false;
        _calmTime = 0f;
    }

    public void Sleep()
    {
        _sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        ClearForces();
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force / _mass; break;
            case ForceMode.Acceleration: _force += force; break;
            case ForceMode.Impulse: _deltaV += force / _mass; break;
            case ForceMode.VelocityChange: _deltaV += force; break;
        }
        WakeUp();
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, transform.Rotation), mode);

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularDeltaAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularDeltaV += torque; break;
        }
        WakeUp();
    }

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, transform.Rotation), mode);

    /// <summary>Moves the body to a position at the next physics step (a kinematic body sweeps there, pushing dynamic ones).</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        WakeUp();
    }

    internal void ClearForces()
    {
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _deltaV = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
        _angularDeltaV = Vector3.Zero;
        _angularDeltaAcceleration = Vector3.Zero;
    }

    // ---- lifecycle ----

    internal override void EngineActivate()
    {
        base.EngineActivate();
        if (_registered) return;
        Runtime.Require().Service<PhysicsWorld>().RegisterBody(this);
    }

    internal override void EngineDeactivate()
    {
        base.EngineDeactivate();
        if (_registered) _world?.UnregisterBody(this);
    }

    internal override void EngineCloned()
    {
        base.EngineCloned();
        _velocity = _angularVelocity = Vector3.Zero;
        ClearForces();
        _sleeping = false;
        _calmTime = 0;
        _registered = false;
        _writtenVersion = -1;
        _movePosition = null;
        _moveRotation = null;
        _world = null;
        _colliders.Clear();
        _touching.Clear();
        _touchingBefore.Clear();
    }

    // ---- mass ----

    /// <summary>
    /// Centre of mass (in the body's rotated frame, from its position) and the diagonal of its inertia
    /// tensor in its own axes, from the solid colliders (volume-weighted); a body without any is a
    /// ball of half a metre.
    /// </summary>
    internal void ComputeMassProperties(out Vector3 centerOfMass, out Vector3 inertia)
    {
        var t = transform;
        var pos = t.Position;
        var inv = Quaternion.Inverse(t.Rotation);
        Span<Vector3> centres = stackalloc Vector3[Math.Min(_colliders.Count, 16)];
        Span<Vector3> halves = stackalloc Vector3[centres.Length];
        Span<float> volumes = stackalloc float[centres.Length];
        Span<bool> round = stackalloc bool[centres.Length];
        int n = 0;
        float total = 0;
        var weighted = Vector3.Zero;
        for (int i = 0; i < _colliders.Count && n < centres.Length; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger) continue;
            c.GetBodyShape(out var s);
            Vector3 centre, half;
            float volume;
            bool isRound = false;
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    centre = s.Center;
                    half = new Vector3(s.Radius);
                    volume = 4.18879f * s.Radius * s.Radius * s.Radius;
                    isRound = true;
                    break;
                case ShapeKind.Capsule:
                {
                    centre = s.Center;
                    var b = s.Bounds;
                    half = Vector3.Abs(Vector3.Transform(b.Extents, inv));
                    float len = Vector3.Distance(s.P0, s.P1);
                    volume = MathF.PI * s.Radius * s.Radius * (len + 1.33333f * s.Radius);
                    break;
                }
                default:
                {
                    centre = s.Center;
                    // The box's extents seen along the body's axes.
                    var ax = Vector3.Transform(s.AxisX, inv) * s.Half.X;
                    var ay = Vector3.Transform(s.AxisY, inv) * s.Half.Y;
                    var az = Vector3.Transform(s.AxisZ, inv) * s.Half.Z;
                    half = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
                    volume = 8f * s.Half.X * s.Half.Y * s.Half.Z;
                    break;
                }
            }
            volume = MathF.Max(volume, 1e-9f);
            centres[n] = Vector3.Transform(centre - pos, inv);
            halves[n] = half;
            volumes[n] = volume;
            round[n] = isRound;
            total += volume;
            weighted += centres[n] * volume;
            n++;
        }
        if (n == 0)
        {
            centerOfMass = Vector3.Zero;
            inertia = new Vector3(0.1f * _mass);
            return;
        }
        centerOfMass = weighted / total;
        inertia = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float m = _mass * volumes[i] / total;
            var h = halves[i];
            var own = round[i]
                ? new Vector3(0.4f * m * h.X * h.X)
                : new Vector3(m * (h.Y * h.Y + h.Z * h.Z), m * (h.X * h.X + h.Z * h.Z), m * (h.X * h.X + h.Y * h.Y)) / 3f;
            var d = centres[i] - centerOfMass;
            inertia += own + m * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        inertia = Vector3.Max(inertia, new Vector3(1e-6f * _mass));
    }
}
