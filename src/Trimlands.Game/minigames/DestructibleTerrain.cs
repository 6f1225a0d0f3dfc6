using System.Collections;
using System.Numerics;
using Clipper2Lib;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A flat slab of ice that the player's cutter and the mini players carve as they walk over it: a
/// grid of <see cref="DestructibleBlock"/>s tagged "Ice", each cut subtracted from every block it
/// touches. The slab wakes when the player first comes within <see cref="ActivateDistance"/>; once it
/// has been cut and the player has walked farther than <see cref="MinDistance"/> away, it grows back
/// whole (checked every 1.7 to 5 seconds), its fixed holes are punched again and
/// <see cref="GenerateSnowMan"/> is raised for a fresh set of snowmen. Beyond <see cref="MaxDistance"/>
/// a slab that cannot regrow goes dormant again. Nothing of it is saved.
/// <para>
/// The slab works in its own plane (local x and y, world units, origin at its position); the level
/// turns it with <see cref="StartEulerRot"/> so that plane lies on the ground, its top at its position
/// and its walls <see cref="depth"/> deep below.
/// </para>
/// </summary>
public sealed class DestructibleTerrain : MonoBehaviour
{
    public Material? material;
    /// <summary>Edge of one block in world units.</summary>
    public float blockSize = 1f;
    public long blockSizeScaled;
    /// <summary>How far thinning may move an outline, in percent of a block's edge.</summary>
    public float simplifyEpsilonPercent = 1f;
    public int resolutionX = 10, resolutionY = 10;
    /// <summary>Wall height of the slab.</summary>
    public float depth = 1f;
    public float width, height;
    public DestructibleBlock[] blocks = Array.Empty<DestructibleBlock>();
    public Vector3 StartEulerRot;
    /// <summary>The fixed holes, punched again after each regrowth.</summary>
    [Wired] public List<AwakeCircleClipper> Clipper = new();
    /// <summary>Raised after each regrowth: the snowman manager's generation is bound here.</summary>
    public SceneEvent GenerateSnowMan = new();
    public List<GameObject> childList = new();
    /// <summary>The player must be farther than this from the slab for it to grow back.</summary>
    public float MinDistance = 16f;
    public float ActivateDistance = 20f;
    public float MaxDistance = 55f;
    public bool IsTerrainActivate;
    public int TotalVer;
    public int j;
    public float CurrentDstance;
    public Transform? MainPlayer;
    public int i;

    /// <summary>Bytes the clipping library allocated in this slab's cuts (the rest of a cut's allocation is ours).</summary>
    [NonSerialized] public long LibraryAllocatedBytes;

    [NonSerialized] private readonly Clipper64 _clipper = new();
    [NonSerialized] private readonly Paths64 _subject = new(8);
    [NonSerialized] private readonly Path64 _clip = new();
    [NonSerialized] private readonly Paths64 _solution = new();
    [NonSerialized] private readonly List<IReadOnlyList<IntPoint>> _outlines = new(8);
    [NonSerialized] private readonly List<List<IntPoint>> _outlinePool = new();
    [NonSerialized] private readonly List<Path64> _pathPool = new();
    [NonSerialized] private readonly List<IntPoint> _square = new(4);
    [NonSerialized] private readonly List<IReadOnlyList<IntPoint>> _wholeBlock = new(1);
    [NonSerialized] private readonly ActivationWatch _activation = new();
    [NonSerialized] private readonly RegrowthWatch _regrowthWatch = new();
    [NonSerialized] private readonly Regrowth _regrowth = new();

    // Points an outline of a cut block has room for from the start (thinning keeps them to a few dozen).
    private const int OutlineRoom = 80;

    public override void Awake()
    {
        for (int k = 0; k < 3; k++)
        {
            _pathPool.Add(new Path64(OutlineRoom));
            _outlinePool.Add(new List<IntPoint>(OutlineRoom));
        }
        BlockSimplification.epsilon = Epsilon;
        childList.Capacity = Math.Max(childList.Capacity, resolutionX * resolutionY + 8);
        width = resolutionX * blockSize;
        height = resolutionY * blockSize;
        blockSizeScaled = (long)(blockSize * VectorEx.float2int64);
        Initialize();
        transform.Rotation = Mathx.Euler(StartEulerRot);
        if (!IsAlive(MainPlayer)) MainPlayer = FindObjectOfType<PlayerController>()?.transform;
        StartCoroutine(WaitforActivation());
    }

    public override void Start()
    {
        if (!IsAlive(MainPlayer)) MainPlayer = FindObjectOfType<PlayerController>()?.transform;
        _regrowthWatch.Terrain = this;
        StartCoroutine(_regrowthWatch);
    }

    private long Epsilon => (long)(simplifyEpsilonPercent / 100.0 * blockSize * VectorEx.float2int64);

    /// <summary>The slab's origin on the ground plane: (world x, world z).</summary>
    public Vector2 GetPositionOffset()
    {
        var p = transform.Position;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>
    /// Makes every block whole: the blocks the slab has are made whole again in place (a regrowth),
    /// and a slab without its full grid of them gets a new one.
    /// </summary>
    public void Initialize()
    {
        bool reuse = HasAllBlocks();
        if (!reuse) blocks = new DestructibleBlock[resolutionX * resolutionY];
        long s = blockSizeScaled;
        var square = _square;
        var one = _wholeBlock;
        one.Clear();
        one.Add(square);
        for (int x = 0; x < resolutionX; x++)
            for (int y = 0; y < resolutionY; y++)
            {
                square.Clear();
                square.Add(new IntPoint(x * s, (y + 1) * s));
                square.Add(new IntPoint(x * s, y * s));
                square.Add(new IntPoint((x + 1) * s, y * s));
                square.Add(new IntPoint((x + 1) * s, (y + 1) * s));
                DestructibleBlock block;
                if (reuse) block = blocks[x + y * resolutionX];
                else
                {
                    var go = new GameObject("DestructableBlock") { Tag = Tags.Ice };
                    go.transform.SetParent(transform, false);
                    go.transform.LocalPosition = Vector3.Zero;
                    block = go.AddComponent<DestructibleBlock>();
                    if (material is not null) block.SetMaterial(material);
                    blocks[x + y * resolutionX] = block;
                }
                SetBlockBounds(x, y);
                block.UpdateGeometryWithMoreVertices(one, width, height, depth);
            }
    }

    /// <summary>True when every block of the grid is there, under the slab.</summary>
    private bool HasAllBlocks()
    {
        if (blocks.Length != resolutionX * resolutionY || blocks.Length == 0) return false;
        foreach (var block in blocks)
            if (!IsAlive(block) || block.transform.Parent != transform) return false;
        return true;
    }

    /// <summary>
    /// The seam lines of block (x, y): its own edges inside the slab, pushed one block outward on the
    /// slab's border so that the border gets walls.
    /// </summary>
    private void SetBlockBounds(int x, int y)
    {
        long s = blockSizeScaled;
        BlockSimplification.currentLowerPoint = new IntPoint(s * (x != 0 ? x : -1), s * (y != 0 ? y : -1));
        BlockSimplification.currentUpperPoint = new IntPoint(
            s * (x + 1 == resolutionX ? resolutionX + 1 : x + 1),
            s * (y + 1 == resolutionY ? resolutionY + 1 : y + 1));
    }

    /// <summary>Subtracts the clip's outline from every block it may touch.</summary>
    public void ExecuteClip(IClip clip)
    {
        if (blocks.Length == 0 || blockSize <= 0f) return;
        BlockSimplification.epsilon = Epsilon;
        var vertices = clip.GetVertices();
        var bounds = clip.GetBounds();
        int x0 = Math.Max(0, (int)(bounds.lowerPoint.X / blockSize));
        if (x0 > resolutionX - 1) return;
        int y0 = Math.Max(0, (int)(bounds.lowerPoint.Y / blockSize));
        if (y0 > resolutionY - 1) return;
        int x1 = Math.Min(resolutionX - 1, (int)(bounds.upperPoint.X / blockSize));
        if (x1 < 0) return;
        int y1 = Math.Min(resolutionY - 1, (int)(bounds.upperPoint.Y / blockSize));
        if (y1 < 0) return;

        _clip.Clear();
        foreach (var p in vertices) _clip.Add(p.ToPoint64());
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!clip.CheckBlockOverlapping(new Vector2((x + 0.5f) * blockSize, (y + 0.5f) * blockSize), blockSize)) continue;
                var block = blocks[x + y * resolutionX];
                if (!IsAlive(block)) continue;
                Subtract(block.Polygons);
                SetBlockBounds(x, y);
                block.UpdateGeometryWithMoreVertices(_outlines, width, height, depth);
            }
    }

    // Difference (non-zero fill) of the block's outline and the clip, into _outlines.
    private void Subtract(List<List<IntPoint>> polygons)
    {
        _subject.Clear();
        for (int k = 0; k < polygons.Count; k++)
        {
            if (_pathPool.Count <= k) _pathPool.Add(new Path64(OutlineRoom));
            var path = _pathPool[k];
            path.Clear();
            foreach (var p in polygons[k]) path.Add(p.ToPoint64());
            _subject.Add(path);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        _clipper.Clear();
        _clipper.AddSubject(_subject);
        _clipper.AddClip(_clip);
        _clipper.Execute(ClipType.Difference, FillRule.NonZero, _solution);
        _clipper.Clear();
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

        _outlines.Clear();
        for (int k = 0; k < _solution.Count; k++)
        {
            if (_outlinePool.Count <= k) _outlinePool.Add(new List<IntPoint>(OutlineRoom));
            var outline = _outlinePool[k];
            outline.Clear();
            foreach (var p in _solution[k]) outline.Add(IntPoint.From(p));
            _outlines.Add(outline);
        }
        _solution.Clear();
    }

    /// <summary>The vertex count of every block mesh under the slab.</summary>
    public int CurrentVertises()
    {
        int total = 0;
        var t = transform;
        for (int k = 0; k < t.ChildCount; k++)
        {
            var filter = t.GetChild(k).gameObject.GetComponent<MeshFilter>();
            if (filter?.Mesh is { } m) total += m.VertexCount;
        }
        return total;
    }

    // The activation check's pause, shared: the wait holds no state of a run.
    private static readonly WaitForSeconds ActivationCheck = new(1f);

    private IEnumerator WaitforActivation()
    {
        _activation.Terrain = this;
        return _activation;
    }

    /// <summary>Grows the slab back whole, over six frame ends, then punches the fixed holes again.</summary>
    public IEnumerator ResetTerrain()
    {
        _regrowth.Terrain = this;
        return _regrowth;
    }

    /// <summary>Every second until the player first comes within <see cref="ActivateDistance"/>: the slab wakes.</summary>
    private sealed class ActivationWatch : Routine
    {
        public DestructibleTerrain Terrain = null!;

        public override bool MoveNext()
        {
            var t = Terrain;
            if (Step == 1 && t.MainPlayer is not null && Vector3.Distance(t.transform.Position, t.MainPlayer.Position) <= t.ActivateDistance)
                t.IsTerrainActivate = true;
            return !t.IsTerrainActivate && Wait(ActivationCheck, 1);
        }
    }

    /// <summary>
    /// Every 1.7 to 5 seconds: a slab that was cut, is awake and has the player farther than
    /// <see cref="MinDistance"/> grows back (to its end before the next check); one with the player
    /// beyond <see cref="MaxDistance"/> goes dormant and watches for the player again.
    /// </summary>
    private sealed class RegrowthWatch : Routine
    {
        public DestructibleTerrain Terrain = null!;

        public override bool MoveNext()
        {
            var t = Terrain;
            switch (Step)
            {
                case 0: return EndOfFrame(1);
                case 1: return EndOfFrame(2);
                case 2:
                    t.TotalVer = t.CurrentVertises();
                    return Check(t);
                default:
                    t.j = t.CurrentVertises();
                    t.CurrentDstance = t.MainPlayer is null ? 0f : Vector3.Distance(t.transform.Position, t.MainPlayer.Position);
                    if (t.CurrentDstance > t.MinDistance && t.j != t.TotalVer && t.IsTerrainActivate)
                        return Wait(t.ResetTerrain(), 4);
                    if (t.CurrentDstance > t.MaxDistance)
                    {
                        t.IsTerrainActivate = false;
                        if (!t._activation.IsRunning) t.StartCoroutine(t.WaitforActivation());
                    }
                    return Check(t);
                case 4:
                    return Check(t);
            }
        }

        private bool Check(DestructibleTerrain t) => t.i == 0 && WaitSeconds(GameRandom.Range(1.7f, 5f), 3);
    }

    /// <summary>The regrowth: the blocks made whole again in place over six frame ends, the fixed holes punched again, new snowmen asked for.</summary>
    private sealed class Regrowth : Routine
    {
        public DestructibleTerrain Terrain = null!;

        public override bool MoveNext()
        {
            var t = Terrain;
            var tr = t.transform;
            switch (Step)
            {
                case 0:
                    t.childList.Clear();
                    for (int k = 0; k < tr.ChildCount; k++) t.childList.Add(tr.GetChild(k).gameObject);
                    return EndOfFrame(1);
                case 1: return EndOfFrame(2);
                case 2:
                    // The blocks are made whole where they stand; anything else under the slab goes.
                    bool keepBlocks = t.HasAllBlocks();
                    foreach (var child in t.childList)
                        if (!keepBlocks || child.GetComponent<DestructibleBlock>() is not { } block || Array.IndexOf(t.blocks, block) < 0) Destroy(child);
                    t.childList.Clear();
                    tr.Rotation = Quaternion.Identity;
                    if (!keepBlocks) t.blocks = Array.Empty<DestructibleBlock>();
                    t.Initialize();
                    return EndOfFrame(3);
                case 3: return EndOfFrame(4);
                case 4:
                    foreach (var hole in t.Clipper)
                        if (IsAlive(hole)) hole.Execute();
                    tr.Rotation = Mathx.Euler(t.StartEulerRot);
                    t.TotalVer = t.CurrentVertises();
                    return EndOfFrame(5);
                case 5: return EndOfFrame(6);
                default:
                    t.GenerateSnowMan.Invoke();
                    return false;
            }
        }
    }
}
