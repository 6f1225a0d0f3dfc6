using System.Numerics;

namespace Trimlands.Engine;

/// <summary>Which objects a <see cref="NavMeshSurface"/> looks at when it builds.</summary>
public enum CollectObjects
{
    /// <summary>Every active object of the loaded scenes.</summary>
    All,
    /// <summary>The surface's own object and its descendants.</summary>
    Children,
}

/// <summary>What a <see cref="NavMeshSurface"/> takes the walkable shapes from.</summary>
public enum NavMeshCollectGeometry
{
    /// <summary>The world bounds of solid (non-trigger) colliders.</summary>
    PhysicsColliders,
    /// <summary>The world bounds of mesh renderers.</summary>
    RenderMeshes,
}

/// <summary>
/// Walkable ground built from the objects it covers. The footprint is the top face of each source's
/// world bounds, rasterised onto a grid of square cells of <see cref="CellSize"/>; a cell takes the
/// height of the highest source over it, so a tall box (a wall, a building) stands out of the ground
/// by more than <see cref="AgentClimb"/> and agents walk around it. One height per cell: ground under
/// a bridge is hidden by the bridge. Sources on objects that carry a <see cref="NavMeshAgent"/> or a
/// <see cref="NavMeshObstacle"/> (or under one) are left out: characters are not ground, and
/// obstacles carve their own footprint while they are enabled. A <see cref="NavMeshModifier"/>
/// overrides how the sources under it count.
///
/// Nothing is built on its own: <see cref="BuildNavMesh"/> builds (the level does it a few frames
/// after it starts and again whenever land appears). Every enabled surface with data adds to the
/// walkable ground; where surfaces overlap, a cell walkable in any of them is walkable. The combined
/// ground is shrunk by <see cref="AgentRadius"/> from its edges, so that an agent's centre keeps that
/// far from a drop or a wall.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>More cells than this in one surface and the cells are made coarser (with a warning).</summary>
    public const int MaxCells = 4_000_000;

    [NonSerialized] private SurfaceGrid? _data;
    // The grid object and its arrays, kept while the surface has no data so a later build reuses them.
    [NonSerialized] private SurfaceGrid? _grid;
    [NonSerialized] private NavMeshWorld? _world;
    [NonSerialized] private SourceCollector? _collector;

    public CollectObjects CollectObjects { get; set; } = CollectObjects.All;

    /// <summary>The layers whose objects count, one bit a layer (all by default).</summary>
    public int LayerMask { get; set; } = ~0;

    public NavMeshCollectGeometry UseGeometry { get; set; } = NavMeshCollectGeometry.PhysicsColliders;

    /// <summary>Edge length of a grid cell in world units.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>How far an agent's centre keeps from the edge of the ground.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>The largest step in height between neighbouring cells that an agent walks up or down.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>True once <see cref="BuildNavMesh"/> has run (and <see cref="RemoveData"/> has not since).</summary>
    public bool HasData => _data is not null;

    internal SurfaceGrid? Data => _data;

    /// <summary>Rebuilds the grid from the objects as they are now. Agents and path queries use it from the next query on.</summary>
    public void BuildNavMesh()
    {
        var collector = _collector ??= new SourceCollector();
        collector.Collect(this);
        var grid = _grid ??= new SurfaceGrid();
        grid.Room = collector.Room;
        if (!grid.Rasterise(collector.Sources, CellSize, Name))
        {
            _data = null;
        }
        else
        {
            _data = grid;
        }
        if (IsActiveAndEnabled) World.SurfaceChanged();
    }

    /// <summary>
    /// Makes the room a build will need, building nothing: the list of sources and the grid are sized
    /// for every object the surface could come to cover (land not yet opened too), so that the first
    /// build in play and every rebuild after it allocate nothing. The engine calls it as a scene loads.
    /// </summary>
    internal void Reserve()
    {
        var collector = _collector ??= new SourceCollector();
        collector.Collect(this);
        if (collector.Sources.Capacity < collector.Possible) collector.Sources.Capacity = collector.Possible;
        var grid = _grid ??= new SurfaceGrid();
        grid.Room = collector.Room;
        grid.Reserve(BuildCell);
    }

    /// <summary>Cells the grid could come to need (see <see cref="Reserve"/>), and the box of them (min x, min z, max x, max z).</summary>
    internal long RoomCells(out (float MinX, float MinZ, float MaxX, float MaxZ) box, out float cell)
    {
        box = _grid?.Room ?? default;
        cell = BuildCell;
        return _grid?.RoomCells(cell) ?? 0;
    }

    /// <summary>The cell size a build asks for (a bad setting falls back to a quarter unit).</summary>
    private float BuildCell => float.IsFinite(CellSize) && CellSize > 1e-3f ? CellSize : 0.25f;

    /// <summary>Forgets the built grid: its cells stop being walkable.</summary>
    public void RemoveData()
    {
        if (_data is null) return;
        _data = null;
        if (IsActiveAndEnabled) World.SurfaceChanged();
    }

    private NavMeshWorld World => _world ??= Runtime.Require().Service<NavMeshWorld>();

    internal override void EngineEnabled() => World.AddSurface(this);

    internal override void EngineDisabled() => World.RemoveSurface(this);
}

/// <summary>One source of walkable (or blocked) top area, in world space.</summary>
internal struct NavSource
{
    public float MinX, MinZ, MaxX, MaxZ, Top;
    public bool Walkable;
}

/// <summary>Finds the sources a surface covers, with the modifiers, agents and obstacles that change them.</summary>
internal sealed class SourceCollector
{
    public readonly List<NavSource> Sources = new();
    private NavMeshSurface _surface = null!;

    /// <summary>How many sources the last collection found, the switched-off ones (land not yet opened) too.</summary>
    public int Possible { get; private set; }
    // The box round the sources, and round what would be sources once switched on (land not yet
    // opened): the grids are sized for it from the first build, so opening land allocates nothing.
    private float _roomMinX, _roomMinZ, _roomMaxX, _roomMaxZ;

    /// <summary>The area the sources could come to cover, active or not (world units: min x, min z, max x, max z).</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ) Room => (_roomMinX, _roomMinZ, _roomMaxX, _roomMaxZ);

    public void Collect(NavMeshSurface surface)
    {
        _surface = surface;
        Sources.Clear();
        Possible = 0;
        _roomMinX = _roomMinZ = float.PositiveInfinity;
        _roomMaxX = _roomMaxZ = float.NegativeInfinity;
        if (surface.CollectObjects == CollectObjects.Children)
        {
            Visit(surface.gameObject, NavMeshModifierMode.Walkable, true);
        }
        else
        {
            // By index: a rebuild in play walks the scenes without making an enumerator.
            var scenes = Runtime.Require().Scenes;
            for (int s = 0; s < SceneManagerCore.LoadedSceneCount; s++)
            {
                var roots = scenes.LoadedScene(s).RootList;
                for (int i = 0; i < roots.Count; i++) Visit(roots[i], NavMeshModifierMode.Walkable, true);
            }
        }
        // Room for the sources of land not yet opened too: a build after it opens adds them without growing the list.
        Sources.EnsureCapacity(Possible);
    }

    private void Visit(GameObject go, NavMeshModifierMode mode, bool active)
    {
        if (go.IsDestroyed) return;
        active &= go.ActiveInHierarchy;
        int count = go.ComponentCount;
        // First pass: what this object says about itself and its children.
        for (int i = 0; i < count; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case NavMeshAgent:
                case NavMeshObstacle:
                    return;
                case NavMeshModifier m when m.IsActiveAndEnabled:
                    mode = m.Mode;
                    break;
            }
        }
        if (mode == NavMeshModifierMode.Ignore) return;

        if ((_surface.LayerMask & (1 << (go.Layer & 31))) != 0)
        {
            bool colliders = _surface.UseGeometry == NavMeshCollectGeometry.PhysicsColliders;
            for (int i = 0; i < count; i++)
            {
                var c = go.GetComponentAt(i);
                Bounds b;
                if (colliders && c is Collider collider && collider.Enabled && !collider.IsTrigger)
                    b = collider.Bounds;
                else if (!colliders && c is MeshRenderer renderer && renderer.Enabled && renderer.Mesh is not null)
                    b = renderer.Bounds;
                else continue;
                if (!IsFinite(b)) continue;
                var min = b.Min;
                var max = b.Max;
                if (mode == NavMeshModifierMode.Walkable)
                {
                    _roomMinX = MathF.Min(_roomMinX, min.X); _roomMinZ = MathF.Min(_roomMinZ, min.Z);
                    _roomMaxX = MathF.Max(_roomMaxX, max.X); _roomMaxZ = MathF.Max(_roomMaxZ, max.Z);
                }
                Possible++;
                if (!active || !((Behaviour)c).IsActiveAndEnabled) continue;
                Sources.Add(new NavSource
                {
                    MinX = min.X, MinZ = min.Z, MaxX = max.X, MaxZ = max.Z, Top = max.Y,
                    Walkable = mode == NavMeshModifierMode.Walkable,
                });
            }
        }

        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).gameObject, mode, active);
    }

    private static bool IsFinite(Bounds b) =>
        float.IsFinite(b.Center.X) && float.IsFinite(b.Center.Y) && float.IsFinite(b.Center.Z) &&
        float.IsFinite(b.Extents.X) && float.IsFinite(b.Extents.Y) && float.IsFinite(b.Extents.Z);
}

/// <summary>The rasterised footprint of one surface: a height and an area per cell, in flat arrays.</summary>
internal sealed class SurfaceGrid
{
    public const byte Empty = 0, Walkable = 1, Blocked = 2;

    public float OriginX, OriginZ, Cell;
    public int Width, Depth;
    public float[] Heights = Array.Empty<float>();
    public byte[] Areas = Array.Empty<byte>();

    /// <summary>The area the surface could come to cover (see <see cref="SourceCollector.Room"/>): the arrays are made for it.</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ) Room;

    /// <summary>Cells the grid would need at <paramref name="cell"/> to cover <see cref="Room"/> (0 when it is empty).</summary>
    public long RoomCells(float cell) =>
        Room.MaxX > Room.MinX && Room.MaxZ > Room.MinZ
            ? (long)(MathF.Ceiling((Room.MaxX - Room.MinX) / cell) + 2) * (long)(MathF.Ceiling((Room.MaxZ - Room.MinZ) / cell) + 2)
            : 0;

    /// <summary>Gives the arrays room for <see cref="Room"/> at cells of <paramref name="cell"/>, building nothing.</summary>
    public void Reserve(float cell)
    {
        long room = RoomCells(cell);
        if (room <= Heights.Length || room > NavMeshSurface.MaxCells) return;
        // Resized, not replaced: a grid already built keeps its cells.
        Array.Resize(ref Heights, (int)room);
        Array.Resize(ref Areas, (int)room);
    }

    /// <summary>Rasterises the sources; false when there is nothing to build from.</summary>
    public bool Rasterise(List<NavSource> sources, float cellSize, string surfaceName)
    {
        if (sources.Count == 0) return false;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var s in sources)
        {
            minX = MathF.Min(minX, s.MinX); minZ = MathF.Min(minZ, s.MinZ);
            maxX = MathF.Max(maxX, s.MaxX); maxZ = MathF.Max(maxZ, s.MaxZ);
        }

        float cell = float.IsFinite(cellSize) && cellSize > 1e-3f ? cellSize : 0.25f;
        long cells;
        while (true)
        {
            // Cells sit on multiples of the cell size, so that surfaces with the same size line up.
            OriginX = MathF.Floor(minX / cell) * cell;
            OriginZ = MathF.Floor(minZ / cell) * cell;
            Width = Math.Max(1, (int)MathF.Ceiling((maxX - OriginX) / cell));
            Depth = Math.Max(1, (int)MathF.Ceiling((maxZ - OriginZ) / cell));
            cells = (long)Width * Depth;
            if (cells <= NavMeshSurface.MaxCells) break;
            cell *= 2f;
        }
        if (cell != cellSize && float.IsFinite(cellSize) && cellSize > 1e-3f)
            Log.Warning($"NavMeshSurface '{surfaceName}': {maxX - minX:0.#} x {maxZ - minZ:0.#} units is too large for cells of {cellSize}; built with cells of {cell}");
        Cell = cell;

        int n = (int)cells;
        if (Heights.Length < n)
        {
            long reserve = RoomCells(cell);
            int room = reserve > n && reserve <= NavMeshSurface.MaxCells ? (int)reserve : Math.Max(n, Heights.Length * 2);
            Heights = new float[room];
            Areas = new byte[room];
        }
        Array.Fill(Heights, float.NegativeInfinity, 0, n);
        Array.Clear(Areas, 0, n);

        const float tie = 1e-4f;
        foreach (var s in sources)
        {
            CellRange(s.MinX, s.MaxX, OriginX, Width, out int x0, out int x1);
            CellRange(s.MinZ, s.MaxZ, OriginZ, Depth, out int z0, out int z1);
            byte area = s.Walkable ? Walkable : Blocked;
            for (int z = z0; z <= z1; z++)
            {
                int row = z * Width;
                for (int x = x0; x <= x1; x++)
                {
                    int i = row + x;
                    float h = Heights[i];
                    if (s.Top > h + tie) { Heights[i] = s.Top; Areas[i] = area; }
                    else if (s.Top >= h - tie && !s.Walkable) Areas[i] = Blocked;
                }
            }
        }
        return true;
    }

    /// <summary>The cells whose centres lie in [lo, hi]; a source thinner than a cell still takes the cell under its middle.</summary>
    private void CellRange(float lo, float hi, float origin, int count, out int first, out int last)
    {
        first = (int)MathF.Ceiling((lo - origin) / Cell - 0.5f);
        last = (int)MathF.Floor((hi - origin) / Cell - 0.5f);
        if (last < first) first = last = (int)MathF.Floor(((lo + hi) * 0.5f - origin) / Cell);
        first = Math.Clamp(first, 0, count - 1);
        last = Math.Clamp(last, 0, count - 1);
    }

    /// <summary>The cell holding a world point, or -1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        int ix = (int)MathF.Floor((x - OriginX) / Cell);
        int iz = (int)MathF.Floor((z - OriginZ) / Cell);
        return (uint)ix < (uint)Width && (uint)iz < (uint)Depth ? iz * Width + ix : -1;
    }
}
