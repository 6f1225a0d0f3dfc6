using System.Numerics;

namespace Trimlands.Engine;

/// <summary>A range of grid cells, both ends included.</summary>
internal readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
{
    public long Count => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);
}

/// <summary>
/// The broad phase: a uniform grid of cubic cells, stored sparsely (only cells that hold something).
/// Each cell keeps a singly linked list of collider slots in one shared pool of entries, so a
/// collider costs one 8-byte entry per cell it covers and nothing else.
/// </summary>
internal sealed class SpatialGrid
{
    private const int CoordLimit = (1 << 20) - 1;

    private readonly Dictionary<long, int> _heads = new();
    private int[] _slot = new int[1024];
    private int[] _next = new int[1024];
    private int _used;
    private int _free = -1;
    private bool _any;
    private int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        InverseCell = 1f / cellSize;
    }

    public float CellSize { get; }
    public float InverseCell { get; }

    /// <summary>The cells that ever held something (it only grows): rays walk inside it.</summary>
    public bool TryGetOccupied(out CellRange range)
    {
        range = new CellRange(_minX, _minY, _minZ, _maxX, _maxY, _maxZ);
        return _any;
    }

    public int Coord(float v) => Math.Clamp((int)MathF.Floor(v * InverseCell), -CoordLimit, CoordLimit);

    public CellRange Range(Vector3 min, Vector3 max) =>
        new(Coord(min.X), Coord(min.Y), Coord(min.Z), Coord(max.X), Coord(max.Y), Coord(max.Z));

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>The first entry of a cell, or −1.</summary>
    public int Head(int x, int y, int z) => _heads.TryGetValue(Key(x, y, z), out int head) ? head : -1;

    public int Next(int entry) => _next[entry];

    public int SlotOf(int entry) => _slot[entry];

    public void Insert(int slot, in CellRange r)
    {
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                {
                    long key = Key(x, y, z);
                    int entry = NewEntry();
                    _slot[entry] = slot;
                    _next[entry] = _heads.TryGetValue(key, out int head) ? head : -1;
                    _heads[key] = entry;
                }
        if (!_any)
        {
            _any = true;
            (_minX, _minY, _minZ, _maxX, _maxY, _maxZ) = (r.X0, r.Y0, r.Z0, r.X1, r.Y1, r.Z1);
        }
        else
        {
            _minX = Math.Min(_minX, r.X0); _minY = Math.Min(_minY, r.Y0); _minZ = Math.Min(_minZ, r.Z0);
            _maxX = Math.Max(_maxX, r.X1); _maxY = Math.Max(_maxY, r.Y1); _maxZ = Math.Max(_maxZ, r.Z1);
        }
    }

    public void Remove(int slot, in CellRange r)
    {
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                {
                    long key = Key(x, y, z);
                    if (!_heads.TryGetValue(key, out int e)) continue;
                    int prev = -1;
                    while (e >= 0 && _slot[e] != slot) { prev = e; e = _next[e]; }
                    if (e < 0) continue;
                    int next = _next[e];
                    if (prev >= 0) _next[prev] = next;
                    else if (next >= 0) _heads[key] = next;
                    else _heads.Remove(key);
                    _next[e] = _free;
                    _free = e;
                }
    }

    private int NewEntry()
    {
        if (_free >= 0)
        {
            int e = _free;
            _free = _next[e];
            return e;
        }
        if (_used == _slot.Length)
        {
            Array.Resize(ref _slot, _used + _used / 2);
            Array.Resize(ref _next, _used + _used / 2);
        }
        return _used++;
    }
}
