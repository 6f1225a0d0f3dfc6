using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// The runtime's walkable ground: the enabled surfaces combined into one grid (at the finest of their
/// cell sizes, over the area they all cover), shrunk by the agent radius from its edges, with the live
/// footprints of carving obstacles masked out. The combined grid is remade lazily, on the first query
/// after a surface was built, removed, enabled or disabled. Every change that may alter paths grows
/// <see cref="Version"/>; agents with a path re-plan when it grows.
/// </summary>
internal sealed partial class NavMeshWorld
{
    // Room for a level's surfaces and obstacles, made with the world: one switched on with land opened in play grows no list.
    private readonly List<NavMeshSurface> _surfaces = new(16);
    private readonly List<NavMeshObstacle> _obstacles = new(64);
    private bool _dirty;
    private int _obstacleCheckFrame = -1;

    // The combined grid.
    private float _originX, _originZ, _cell = 1f;
    private int _width, _depth;
    private float[] _heights = Array.Empty<float>();
    private byte[] _walk = Array.Empty<byte>();
    private ushort[] _blocked = Array.Empty<ushort>();
    private int[] _edges = Array.Empty<int>();
    private int[] _disc = Array.Empty<int>();
    private byte[] _sides = Array.Empty<byte>();

    public NavMeshWorld() { }

    public int Version { get; private set; }

    /// <summary>Largest radius and climb of the surfaces in the combined grid.</summary>
    public float AgentRadius { get; private set; }
    public float AgentClimb { get; private set; } = 0.4f;

    public bool HasGround => _width > 0;

    // ---- registration ----

    public void AddSurface(NavMeshSurface s)
    {
        if (_surfaces.Contains(s)) return;
        _surfaces.Add(s);
        if (s.HasData) _dirty = true;
    }

    public void RemoveSurface(NavMeshSurface s)
    {
        if (_surfaces.Remove(s) && s.HasData) _dirty = true;
    }

    public void SurfaceChanged() => _dirty = true;

    public void AddObstacle(NavMeshObstacle o)
    {
        if (_obstacles.Contains(o)) return;
        _obstacles.Add(o);
        if (!_dirty && Stamp(o)) Version++;
    }

    public void RemoveObstacle(NavMeshObstacle o)
    {
        if (!_obstacles.Remove(o)) return;
        if (Unstamp(o)) Version++;
    }

    /// <summary>Brings the combined grid up to date: after surface changes, and once a frame for obstacles that moved or changed.</summary>
    public void Sync()
    {
        if (_dirty)
        {
            _dirty = false;
            Combine();
            return;
        }
        int frame = Runtime.Current?.Clock.FrameCount ?? 0;
        if (frame == _obstacleCheckFrame) return;
        _obstacleCheckFrame = frame;
        bool changed = false;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.NeedsRestamp) continue;
            changed |= Unstamp(o);
            changed |= Stamp(o);
        }
        if (changed) Version++;
    }

    // ---- room made as a scene loads ----

    /// <summary>
    /// Sizes each navigation surface of a scene just built (see <see cref="NavMeshSurface.Reserve"/>),
    /// then the combined grid and the path search for the area they could all come to cover: the
    /// level's first build, a few frames into play, and its rebuilds as land opens allocate nothing.
    /// A scene without surfaces costs one walk of its objects.
    /// </summary>
    internal static void ReserveFor(Runtime runtime, Scene scene)
    {
        float cell = float.PositiveInfinity;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        long sum = 0;
        foreach (var root in scene.Roots)
        {
            foreach (var surface in root.GetComponentsInChildren<NavMeshSurface>(includeInactive: true))
            {
                surface.Reserve();
                long cells = surface.RoomCells(out var box, out float size);
                if (cells == 0) continue;
                sum += cells;
                cell = MathF.Min(cell, size);
                minX = MathF.Min(minX, box.MinX); minZ = MathF.Min(minZ, box.MinZ);
                maxX = MathF.Max(maxX, box.MaxX); maxZ = MathF.Max(maxZ, box.MaxZ);
            }
        }
        if (sum == 0) return;
        // The combined grid spans the box round all the surfaces, at the finest cell among them.
        long union = (long)(MathF.Ceiling((maxX - minX) / cell) + 2) * (long)(MathF.Ceiling((maxZ - minZ) / cell) + 2);
        long need = Math.Max(sum, union);
        if (need > NavMeshSurface.MaxCells) return;
        runtime.Service<NavMeshWorld>().ReserveCells((int)need);
    }

    private void ReserveCells(int n)
    {
        if (_heights.Length >= n) return;
        // Resized, not replaced: a combined grid already made keeps its cells and its obstacles' marks.
        Array.Resize(ref _heights, n);
        Array.Resize(ref _walk, n);
        Array.Resize(ref _blocked, n);
        _edges = new int[n];
        _sides = new byte[n];
        EnsureSearchArrays(n);
    }

    // ---- combining the surfaces ----

    private void Combine()
    {
        Version++;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].Stamped.Count = 0;

        float cell = float.PositiveInfinity, radius = 0f, climb = 0f;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        int count = 0;
        long room = 0;
        foreach (var s in _surfaces)
        {
            var g = s.Data;
            if (g is null) continue;
            count++;
            room += g.RoomCells(g.Cell);
            cell = MathF.Min(cell, g.Cell);
            radius = MathF.Max(radius, float.IsFinite(s.AgentRadius) ? s.AgentRadius : 0f);
            climb = MathF.Max(climb, float.IsFinite(s.AgentClimb) ? s.AgentClimb : 0f);
            minX = MathF.Min(minX, g.OriginX); minZ = MathF.Min(minZ, g.OriginZ);
            maxX = MathF.Max(maxX, g.OriginX + g.Width * g.Cell); maxZ = MathF.Max(maxZ, g.OriginZ + g.Depth * g.Cell);
        }
        if (count == 0)
        {
            _width = _depth = 0;
            return;
        }

        AgentRadius = radius;
        AgentClimb = climb;
        _cell = cell;
        _originX = minX;
        _originZ = minZ;
        _width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell - 1e-3f));
        _depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell - 1e-3f));
        int n = _width * _depth;
        if (_heights.Length < n)
        {
            // Surfaces grow as land opens: room for all the land they could come to cover, made once.
            int size = room > n && room <= NavMeshSurface.MaxCells ? (int)room : Math.Max(n, _heights.Length * 2);
            _heights = new float[size];
            _walk = new byte[size];
            _blocked = new ushort[size];
            _edges = new int[size];
            _sides = new byte[size];
        }
        Array.Fill(_heights, float.NegativeInfinity, 0, n);
        Array.Clear(_walk, 0, n);
        Array.Clear(_blocked, 0, n);

        foreach (var s in _surfaces)
        {
            var g = s.Data;
            if (g is null) continue;
            bool aligned = g.Cell == cell;
            int offX = (int)MathF.Round((g.OriginX - minX) / cell);
            int offZ = (int)MathF.Round((g.OriginZ - minZ) / cell);
            if (aligned && MathF.Abs(minX + offX * cell - g.OriginX) < cell * 1e-3f && MathF.Abs(minZ + offZ * cell - g.OriginZ) < cell * 1e-3f)
            {
                for (int z = 0; z < g.Depth; z++)
                {
                    int src = z * g.Width, dst = (z + offZ) * _width + offX;
                    for (int x = 0; x < g.Width; x++) Merge(dst + x, g.Areas[src + x], g.Heights[src + x]);
                }
            }
            else
            {
                // Different cell sizes: each combined cell takes the surface cell under its centre.
                for (int z = 0; z < _depth; z++)
                {
                    float wz = minZ + (z + 0.5f) * cell;
                    for (int x = 0; x < _width; x++)
                    {
                        int c = g.CellAt(minX + (x + 0.5f) * cell, wz);
                        if (c >= 0) Merge(z * _width + x, g.Areas[c], g.Heights[c]);
                    }
                }
            }
        }

        Erode();
        for (int i = 0; i < _obstacles.Count; i++) Stamp(_obstacles[i]);
    }

    /// <summary>A cell walkable in any surface is walkable, at the highest walkable height.</summary>
    private void Merge(int i, byte area, float height)
    {
        if (area == SurfaceGrid.Walkable)
        {
            if (_walk[i] == 0 || height > _heights[i]) { _walk[i] = 1; _heights[i] = height; }
        }
        else if (area == SurfaceGrid.Blocked && _walk[i] == 0)
        {
            _heights[i] = MathF.Max(_heights[i], height);
        }
    }

    /// <summary>
    /// Shrinks the walkable cells by the agent radius: every cell whose centre lies nearer than
    /// radius + half a cell to the centre of a blocked neighbour of an edge cell of its level (a cell
    /// that is not walkable, lies outside the grid, or is a step higher than the climb) is taken out.
    /// Beyond two scans of the grid, only the cells along edges cost anything.
    /// </summary>
    private void Erode()
    {
        if (AgentRadius <= 0f) return;
        int w = _width, d = _depth;
        float climb = AgentClimb;
        var walk = _walk;
        var heights = _heights;

        // Which sides of each walkable cell (bit 0 -x, 1 +x, 2 -z, 3 +z) face a blocked neighbour,
        // found by comparing each pair of neighbours once; then the list of edge cells.
        var sides = _sides.AsSpan(0, w * d);
        sides.Clear();
        for (int z = 0; z < d; z++)
        {
            int row = z * w;
            var walkRow = walk.AsSpan(row, w);
            var heightRow = heights.AsSpan(row, w);
            var sideRow = sides.Slice(row, w);
            for (int x = 0; x < w - 1; x++)
            {
                byte a = walkRow[x], b = walkRow[x + 1];
                if ((a & b) != 0)
                {
                    float step = heightRow[x + 1] - heightRow[x];
                    if (step <= climb && step >= -climb) continue;
                }
                else if ((a | b) == 0) continue;
                sideRow[x] |= 2;
                sideRow[x + 1] |= 1;
            }
            sideRow[0] |= 1;
            sideRow[w - 1] |= 2;
        }
        // Top and bottom rows face the grid's border; a row is complete once the pair below it is done.
        for (int x = 0; x < w; x++) { sides[x] |= 4; sides[(d - 1) * w + x] |= 8; }
        int edges = 0;
        var edgeList = _edges;
        for (int z = 0; z < d; z++)
        {
            var walkA = walk.AsSpan(z * w, w);
            var sideA = sides.Slice(z * w, w);
            if (z < d - 1)
            {
                var walkB = walk.AsSpan((z + 1) * w, w);
                var heightA = heights.AsSpan(z * w, w);
                var heightB = heights.AsSpan((z + 1) * w, w);
                var sideB = sides.Slice((z + 1) * w, w);
                for (int x = 0; x < w; x++)
                {
                    byte a = walkA[x], b = walkB[x];
                    if ((a & b) != 0)
                    {
                        float step = heightB[x] - heightA[x];
                        if (step <= climb && step >= -climb) continue;
                    }
                    else if ((a | b) == 0) continue;
                    sideA[x] |= 8;
                    sideB[x] |= 4;
                }
            }
            for (int x = 0; x < w; x++)
                if (sideA[x] != 0 && walkA[x] != 0) edgeList[edges++] = (z * w + x) << 4 | sideA[x];
        }

        // The cells within reach of a blocked centre, as offsets from it.
        float reach = AgentRadius / _cell + 0.5f;
        int r = (int)MathF.Ceiling(reach);
        int discCount = 0;
        if (_disc.Length < (2 * r + 1) * (2 * r + 1) * 2) _disc = new int[(2 * r + 1) * (2 * r + 1) * 2];
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
                if (dx * dx + dz * dz < reach * reach - 1e-4f) { _disc[discCount * 2] = dx; _disc[discCount * 2 + 1] = dz; discCount++; }

        for (int e = 0; e < edges; e++)
        {
            int i = edgeList[e] >> 4, mask = edgeList[e] & 15;
            int cx = i % w, cz = i / w;
            float h = heights[i];
            for (int side = 0; side < 4; side++)
            {
                if ((mask & (1 << side)) == 0) continue;
                int vx = cx + (side == 0 ? -1 : side == 1 ? 1 : 0);
                int vz = cz + (side == 2 ? -1 : side == 3 ? 1 : 0);
                for (int k = 0; k < discCount; k++)
                {
                    int x = vx + _disc[k * 2], z = vz + _disc[k * 2 + 1];
                    // Each level shrinks from its own edges: a high step does not eat the level beyond it.
                    if ((uint)x < (uint)w && (uint)z < (uint)d && MathF.Abs(heights[z * w + x] - h) <= climb) walk[z * w + x] = 0;
                }
            }
        }
    }

    // ---- obstacles ----

    /// <summary>Masks the cells under an obstacle's box, grown by the agent radius; true when it masked any.</summary>
    private bool Stamp(NavMeshObstacle o)
    {
        o.MarkStamped();
        if (_width == 0 || !o.Carving) return false;
        var t = o.transform;
        var rotation = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        var centre = t.TransformPoint(o.Center);
        var right = Flat(Vector3.Transform(Vector3.UnitX, rotation), Vector2.UnitX);
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation), Vector2.UnitY);
        float hx = MathF.Abs(o.Size.X) * scale.X * 0.5f + AgentRadius;
        float hz = MathF.Abs(o.Size.Z) * scale.Z * 0.5f + AgentRadius;
        float ex = MathF.Abs(right.X) * hx + MathF.Abs(forward.X) * hz;
        float ez = MathF.Abs(right.Y) * hx + MathF.Abs(forward.Y) * hz;
        if (!float.IsFinite(ex) || !float.IsFinite(ez)) return false;

        ref var area = ref o.Stamped;
        area.X0 = Math.Max(0, (int)MathF.Floor((centre.X - ex - _originX) / _cell));
        area.X1 = Math.Min(_width - 1, (int)MathF.Floor((centre.X + ex - _originX) / _cell));
        area.Z0 = Math.Max(0, (int)MathF.Floor((centre.Z - ez - _originZ) / _cell));
        area.Z1 = Math.Min(_depth - 1, (int)MathF.Floor((centre.Z + ez - _originZ) / _cell));
        area.Centre = new Vector2(centre.X, centre.Z);
        area.Right = right;
        area.Forward = forward;
        area.HalfX = hx;
        area.HalfZ = hz;
        area.Count = Mark(area, 1);
        return area.Count > 0;
    }

    private bool Unstamp(NavMeshObstacle o)
    {
        ref var area = ref o.Stamped;
        if (area.Count == 0) return false;
        Mark(area, -1);
        area.Count = 0;
        return true;
    }

    /// <summary>
    /// Adds one to (or takes one from) the blocking count of each cell of the grid inside the stamped
    /// box; the count of cells. Only a new combined grid changes the grid, and it clears every stamp,
    /// so taking a stamp away walks exactly the cells its stamping walked, with no list of them kept.
    /// </summary>
    private int Mark(in NavMeshObstacle.StampArea area, int delta)
    {
        int count = 0;
        for (int z = area.Z0; z <= area.Z1; z++)
        {
            float pz = _originZ + (z + 0.5f) * _cell - area.Centre.Y;
            for (int x = area.X0; x <= area.X1; x++)
            {
                float px = _originX + (x + 0.5f) * _cell - area.Centre.X;
                if (MathF.Abs(px * area.Right.X + pz * area.Right.Y) > area.HalfX || MathF.Abs(px * area.Forward.X + pz * area.Forward.Y) > area.HalfZ) continue;
                int i = z * _width + x;
                if (delta > 0) { if (_blocked[i] < ushort.MaxValue) _blocked[i]++; }
                else if (_blocked[i] > 0) _blocked[i]--;
                count++;
            }
        }
        return count;
    }

    private static Vector2 Flat(Vector3 v, Vector2 fallback)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l > 1e-4f ? f / l : fallback;
    }

    // ---- cells ----

    public int CellIndex(float x, float z)
    {
        if (_width == 0) return -1;
        int ix = (int)MathF.Floor((x - _originX) / _cell);
        int iz = (int)MathF.Floor((z - _originZ) / _cell);
        return (uint)ix < (uint)_width && (uint)iz < (uint)_depth ? iz * _width + ix : -1;
    }

    public bool IsOpen(int i) => i >= 0 && _walk[i] != 0 && _blocked[i] == 0;

    public float HeightOf(int i) => _heights[i];

    public Vector2 CellCentre(int i) => new(_originX + (i % _width + 0.5f) * _cell, _originZ + (i / _width + 0.5f) * _cell);

    /// <summary>True when an agent may step from cell <paramref name="from"/> onto the cell at (x, z).</summary>
    private bool Passable(int from, int x, int z)
    {
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) return false;
        int i = z * _width + x;
        return _walk[i] != 0 && _blocked[i] == 0 && MathF.Abs(_heights[i] - _heights[from]) <= AgentClimb;
    }
}
