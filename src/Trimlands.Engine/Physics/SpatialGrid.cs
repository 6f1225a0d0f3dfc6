using System.Numerics;

namespace Trimlands.Engine;

/// <summary>A range of grid cells, both ends included.</summary>
internal readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
{
    public long Count => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);
}

/// <summary>
/// The broad phase: a uniform grid of cubic cells, stored sparsely. Cells are grouped in blocks of
/// 4 × 2 × 4 (the levels are flat: most things stand within a few cells of the ground); only blocks
/// that hold something exist, each keeping the first entry of its cells' lists. Each cell's list is singly linked through one shared pool of entries, so a collider costs
/// one 8-byte entry per cell it covers. Blocks and entries live in fixed-size pages taken as
/// needed, so a grass field of a hundred thousand blades pays for no half-empty grown array.
/// </summary>
internal sealed class SpatialGrid
{
    private const int CoordLimit = (1 << 20) - 1;

    // A block: 4 × 2 × 4 cells (x fastest, then z, then y), 32 heads.
    private const int FlatShift = 2, UpShift = 1;
    private const int FlatMask = (1 << FlatShift) - 1, UpMask = (1 << UpShift) - 1;
    private const int CellsPerBlock = 1 << (2 * FlatShift + UpShift);
    // Pages of 64 blocks (8 KB) and of 2048 entries (16 KB); the first page of each grows to full size.
    private const int BlockPageShift = 6;
    private const int BlockPageMask = (1 << BlockPageShift) - 1;
    private const int EntryPageShift = 11;
    private const int EntryPageMask = (1 << EntryPageShift) - 1;

    private struct Entry
    {
        public int Slot; // the collider's slot
        public int Next; // the next entry of the cell, or −1
    }

    private readonly Dictionary<long, int> _blocks = new();
    private int[][] _heads = new int[4][];    // block pages: a head per cell of each block, −1 for an empty cell
    private int[] _blockEntries = new int[4]; // entries in each block: an empty block is given back
    private int _blockHigh;
    private int _freeBlock = -1;              // chain of given-back blocks, through their first head
    private Entry[][] _entries = new Entry[4][]; // entry pages
    private int _used;
    private int _free = -1;
    private long _lastKey = -1;               // the block found last: a cell's neighbours usually share it
    private int _lastBlock = -1;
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

    private static long BlockKey(int x, int y, int z) =>
        ((long)((x >> FlatShift) & 0x1FFFFF) << 42) | ((long)((y >> UpShift) & 0x1FFFFF) << 21) | (long)((z >> FlatShift) & 0x1FFFFF);

    private static int CellInBlock(int x, int y, int z) =>
        (((y & UpMask) << FlatShift | (z & FlatMask)) << FlatShift) | (x & FlatMask);

    /// <summary>The first entry of a cell, or −1.</summary>
    public int Head(int x, int y, int z)
    {
        int block = FindBlock(BlockKey(x, y, z));
        return block < 0 ? -1 : HeadOf(block, x, y, z);
    }

    /// <summary>The slot of an entry; moves <paramref name="entry"/> on to the next of its cell (−1 after the last).</summary>
    public int Take(ref int entry)
    {
        ref var e = ref EntryAt(entry);
        entry = e.Next;
        return e.Slot;
    }

    private ref Entry EntryAt(int entry) => ref _entries[entry >> EntryPageShift][entry & EntryPageMask];

    public void Insert(int slot, in CellRange r)
    {
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                {
                    long key = BlockKey(x, y, z);
                    int block = FindBlock(key);
                    if (block < 0) block = AddBlock(key);
                    ref int head = ref HeadOf(block, x, y, z);
                    int entry = NewEntry();
                    EntryAt(entry) = new Entry { Slot = slot, Next = head };
                    head = entry;
                    _blockEntries[block]++;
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
                    long key = BlockKey(x, y, z);
                    int block = FindBlock(key);
                    if (block < 0) continue;
                    ref int head = ref HeadOf(block, x, y, z);
                    int e = head;
                    int prev = -1;
                    while (e >= 0 && EntryAt(e).Slot != slot) { prev = e; e = EntryAt(e).Next; }
                    if (e < 0) continue;
                    int next = EntryAt(e).Next;
                    if (prev >= 0) EntryAt(prev).Next = next;
                    else head = next;
                    EntryAt(e).Next = _free;
                    _free = e;
                    if (--_blockEntries[block] == 0) FreeBlock(block, key);
                }
    }

    /// <summary>Adds to <paramref name="keys"/> the blocks of the range that do not exist yet.</summary>
    public void CollectNewBlocks(in CellRange r, HashSet<long> keys)
    {
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int x = r.X0; x <= r.X1; x++)
                {
                    long key = BlockKey(x, y, z);
                    if (!_blocks.ContainsKey(key)) keys.Add(key);
                }
    }

    /// <summary>Makes room for <paramref name="entries"/> more entries in <paramref name="blocks"/> more blocks, so inserting them takes no new page.</summary>
    public void Reserve(int entries, int blocks)
    {
        int lastEntry = _used + entries - 1;
        for (int page = 0; entries > 0 && page <= lastEntry >> EntryPageShift; page++)
            Pages.Ensure(ref _entries, page, Math.Min(1 << EntryPageShift, lastEntry - (page << EntryPageShift) + 1), 1 << EntryPageShift);
        if (blocks <= 0) return;
        int lastBlock = _blockHigh + blocks - 1;
        for (int page = 0; page <= lastBlock >> BlockPageShift; page++)
        {
            int old = page < _heads.Length ? _heads[page]?.Length ?? 0 : 0;
            int need = Math.Min(1 << BlockPageShift, lastBlock - (page << BlockPageShift) + 1) * CellsPerBlock;
            var heads = Pages.Ensure(ref _heads, page, need, CellsPerBlock << BlockPageShift);
            if (heads.Length > old) heads.AsSpan(old).Fill(-1);
        }
        if (lastBlock >= _blockEntries.Length) Array.Resize(ref _blockEntries, lastBlock + 1);
        _blocks.EnsureCapacity(_blocks.Count + blocks);
    }

    /// <summary>The head of a cell, in the block that holds it.</summary>
    private ref int HeadOf(int block, int x, int y, int z)
    {
        var heads = HeadsOf(block, out int at);
        return ref heads[at + CellInBlock(x, y, z)];
    }

    private int[] HeadsOf(int block, out int at)
    {
        at = (block & BlockPageMask) * CellsPerBlock;
        return _heads[block >> BlockPageShift];
    }

    private int FindBlock(long key)
    {
        if (key != _lastKey)
        {
            _lastKey = key;
            if (!_blocks.TryGetValue(key, out _lastBlock)) _lastBlock = -1;
        }
        return _lastBlock;
    }

    private int AddBlock(long key)
    {
        int block;
        if (_freeBlock >= 0)
        {
            block = _freeBlock;
            var reused = HeadsOf(block, out int at);
            _freeBlock = reused[at];
            reused[at] = -1;
        }
        else
        {
            block = _blockHigh++;
            int page = block >> BlockPageShift;
            int old = page < _heads.Length ? _heads[page]?.Length ?? 0 : 0;
            var heads = Pages.Ensure(ref _heads, page, ((block & BlockPageMask) + 1) * CellsPerBlock, CellsPerBlock << BlockPageShift);
            if (heads.Length > old) heads.AsSpan(old).Fill(-1);
            if (block == _blockEntries.Length) Array.Resize(ref _blockEntries, block * 2);
        }
        _blockEntries[block] = 0;
        _blocks[key] = block;
        _lastKey = key;
        _lastBlock = block;
        return block;
    }

    /// <summary>Gives an emptied block back (its heads are all −1 again).</summary>
    private void FreeBlock(int block, long key)
    {
        _blocks.Remove(key);
        var heads = HeadsOf(block, out int at);
        heads[at] = _freeBlock;
        _freeBlock = block;
        _lastKey = -1;
        _lastBlock = -1;
    }

    private int NewEntry()
    {
        if (_free >= 0)
        {
            int e = _free;
            _free = EntryAt(e).Next;
            return e;
        }
        int entry = _used++;
        Pages.Ensure(ref _entries, entry >> EntryPageShift, (entry & EntryPageMask) + 1, 1 << EntryPageShift);
        return entry;
    }
}
