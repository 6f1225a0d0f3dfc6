using System.Numerics;

namespace Trimlands.Engine;

/// <summary>One live particle, as the renderer reads it: size and colour are those of this frame.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A burst emitter simulated on the CPU: <see cref="Play"/> throws <see cref="Count"/> particles
/// from the object's position into a cone of <see cref="Spread"/> degrees around
/// <see cref="Direction"/> (in the object's space), each at up to <see cref="StartSpeed"/>, falling
/// with <see cref="Gravity"/>, shrinking from <see cref="StartSize"/> to <see cref="EndSize"/> and
/// (with <see cref="FadeOut"/>) fading over <see cref="Lifetime"/> seconds. Particles live in world
/// space once emitted. The renderer draws <see cref="Particles"/> in <see cref="StartColor"/> times
/// <see cref="Tint"/>, the colour property "_EmisColor" of the system's <see cref="Material"/> (the cut
/// bursts are tinted by setting it).
/// <para>
/// With <see cref="PlayOnAwake"/> (on by default) the system plays a burst every time it becomes
/// enabled (a pooled burst that is activated plays), at its first Update after that, so a builder or
/// a pool may still move it or switch that off in the same frame. Particles sit in one fixed array
/// per system that grows only when <see cref="Count"/> exceeds it; a burst that does not fit beside
/// the living particles replaces the oldest. Nothing is allocated per burst.
/// </para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Material? _sharedMaterial;
    [NonSerialized] private bool _ownsMaterial;
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _alive;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _pendingPlay;
    [NonSerialized] private Bounds _bounds;
    private int _count;

    public ParticleSystem() => Count = 12;

    /// <summary>Particles a burst emits. The array gets its room as this is set (when the scene is built), not at the first burst in play.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = value;
            if (value > _particles.Length) Array.Resize(ref _particles, value);
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 0.6f;
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Each particle's speed is StartSpeed times a random factor in [1 − SpeedVariation, 1].</summary>
    public float SpeedVariation { get; set; } = 0.4f;
    /// <summary>Half-angle of the emission cone in degrees (0: all along <see cref="Direction"/>, 180: every way).</summary>
    public float Spread { get; set; } = 35f;
    /// <summary>The cone's axis in the object's own space.</summary>
    public Vector3 Direction { get; set; } = Mathx.Up;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;
    public float StartSize { get; set; } = 0.15f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Simulate in unscaled time (keeps moving while the game is paused); off by default.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The material shared with the template and its copies.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This system's own material, copied from the shared one on first use (so tinting one burst tints only it).</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterial is null) return null;
            if (!_ownsMaterial)
            {
                _sharedMaterial = new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The "_EmisColor" of the material (white when it has none).</summary>
    public Color Tint => _sharedMaterial is not null && _sharedMaterial.HasColor("_EmisColor") ? _sharedMaterial.GetColor("_EmisColor") : Color.White;

    /// <summary>True from <see cref="Play"/> until the burst's last particle died or <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing || _pendingPlay;

    /// <summary>True while particles are alive or a burst is about to be emitted.</summary>
    public new bool IsAlive => _alive > 0 || _pendingPlay;

    public int ParticleCount => _alive;

    /// <summary>The size of the particle array (grows only when <see cref="Count"/> exceeds it).</summary>
    public int Capacity => _particles.Length;

    /// <summary>The living particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>The world box around the living particles (their sizes included), for culling.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Emits a burst of <see cref="Count"/> particles at the object's position now.</summary>
    public void Play()
    {
        _pendingPlay = false;
        Emit(Count);
        _playing = _alive > 0;
    }

    /// <summary>Emits particles at the object's position without changing the playing state.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (count > _particles.Length) Array.Resize(ref _particles, count);
        int free = _particles.Length - _alive;
        if (count > free)
        {
            // Make room by dropping the oldest, which sit at the front.
            int drop = count - free;
            Array.Copy(_particles, drop, _particles, 0, _alive - drop);
            _alive -= drop;
        }
        var t = transform;
        var origin = t.Position;
        var axis = Mathx.NormalizedOrZero(t.TransformDirection(Direction));
        if (axis == Vector3.Zero) axis = Mathx.Up;
        var random = Runtime.Require().Random;
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * Mathx.Deg2Rad);
        BuildBasis(axis, out var u, out var v);
        for (int i = 0; i < count; i++)
        {
            // Uniform over the spherical cap around the axis.
            float cos = 1f - random.Value * (1f - cosSpread);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = random.Value * 2f * MathF.PI;
            var dir = axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
            float speed = StartSpeed * (1f - Mathx.Clamp01(SpeedVariation) * random.Value);
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = MathF.Max(Lifetime, 1e-3f),
                Size = StartSize,
                Color = StartColor,
            };
        }
        RefreshBounds();
    }

    /// <summary>Stops the burst: its particles are cleared unless <paramref name="clear"/> is false (then they fly out their lives).</summary>
    public void Stop(bool clear = true)
    {
        _pendingPlay = false;
        _playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        _alive = 0;
        RefreshBounds();
    }

    internal override void EngineEnabled()
    {
        if (PlayOnAwake) _pendingPlay = true;
    }

    internal override void EngineDisabled() => Stop();

    internal override void EngineCloned()
    {
        _ownsMaterial = false;
        // A copy is made as a level is built (pooled bursts): its particles get their room now, not at its first burst in play.
        if (Count > _particles.Length) _particles = new Particle[Count];
    }

    public override void Update()
    {
        if (_pendingPlay)
        {
            if (PlayOnAwake) Play();
            else _pendingPlay = false;
            return;
        }
        if (_alive == 0) return;
        var clock = Runtime.Require().Clock;
        Simulate(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds; the dead are dropped keeping the order.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || _alive == 0) return;
        var gravity = new Vector3(0, -Gravity * dt, 0);
        float startSize = StartSize, endSize = EndSize;
        var color = StartColor;
        bool fade = FadeOut;
        int w = 0;
        for (int r = 0; r < _alive; r++)
        {
            ref var p = ref _particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Size = startSize + (endSize - startSize) * k;
            p.Color = fade ? color.WithAlpha(color.A * (1f - k)) : color;
            if (w != r) _particles[w] = p;
            w++;
        }
        _alive = w;
        if (_alive == 0) _playing = false;
        RefreshBounds();
    }

    private void RefreshBounds()
    {
        if (_alive == 0)
        {
            _bounds = new Bounds(transform.Position, Vector3.Zero);
            return;
        }
        var min = _particles[0].Position;
        var max = min;
        float size = 0f;
        for (int i = 0; i < _alive; i++)
        {
            ref readonly var p = ref _particles[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            size = MathF.Max(size, p.Size);
        }
        var pad = new Vector3(size * 0.5f);
        _bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    private static void BuildBasis(Vector3 axis, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Mathx.Up : Mathx.Right;
        u = Vector3.Normalize(Vector3.Cross(helper, axis));
        v = Vector3.Cross(axis, u);
    }
}
