using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// A box (<see cref="Center"/> and <see cref="Size"/> in the object's local space, standing upright)
/// that agents cannot enter. While enabled and <see cref="Carving"/>, the cells under it, grown by the
/// agent radius, are masked out of the walkable ground at once, without a surface rebuild; disabling
/// it (a felled tree) frees them at once. A moved or resized obstacle is re-masked on the next
/// query of the frame. The geometry of the object and its children is never built into a surface;
/// a non-carving obstacle blocks nothing.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    [NonSerialized] private NavMeshWorld? _world;
    [NonSerialized] private int _stampedVersion = int.MinValue;
    [NonSerialized] private bool _settingsChanged;
    // Where it was last masked out of the combined grid (no cells when it is not).
    [NonSerialized] internal StampArea Stamped;
    private bool _carving = true;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public bool Carving
    {
        get => _carving;
        set { if (_carving != value) { _carving = value; _settingsChanged = true; } }
    }

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; _settingsChanged = true; } }
    }

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; _settingsChanged = true; } }
    }

    /// <summary>The box an obstacle masked, in grid cells and the flat frame it was tested in, and how many cells it masked.</summary>
    internal struct StampArea
    {
        public int X0, X1, Z0, Z1, Count;
        public Vector2 Centre, Right, Forward;
        public float HalfX, HalfZ;
    }

    internal bool NeedsRestamp => _settingsChanged || transform.Version != _stampedVersion;

    internal void MarkStamped()
    {
        _settingsChanged = false;
        _stampedVersion = transform.Version;
    }

    private NavMeshWorld World => _world ??= Runtime.Require().Service<NavMeshWorld>();

    internal override void EngineEnabled() => World.AddObstacle(this);

    internal override void EngineDisabled() => World.RemoveObstacle(this);
}
