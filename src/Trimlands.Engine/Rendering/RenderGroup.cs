using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Marks an object whose descendants are many things that seldom move (a patch of grass blades, the
/// trees and fences of a level): the <see cref="VisibilitySystem"/> culls them as a group instead of
/// walking them one by one.
/// <para>
/// The group keeps each member's bounding sphere and world matrix and refreshes them only for the
/// members that moved (a blade cut, regrown or scaled reports its move through its transform), so a
/// frame costs what is in view: the whole group is tested by its box, then cells of about
/// <see cref="CellSize"/> members by theirs; a cell wholly in view sends all its members without a
/// test, one wholly out of view none. The visibility calls are the same as for renderers culled one
/// by one.
/// </para>
/// <para>
/// A member is a descendant whose only renderer is a <see cref="MeshRenderer"/>. A descendant with
/// other things to draw (a skinned renderer, particles, several renderers) has them looked at every
/// frame as the rest of the scene is, and a group below this one is walked whole. Children added,
/// removed or reordered anywhere below the group, and a member given or stripped of components, make
/// the group sort its descendants again.
/// </para>
/// </summary>
public sealed class RenderGroup : Component
{
    /// <summary>About how many members share a cell's box.</summary>
    public const int CellSize = 24;

    // The most members a group keeps (a member's place is kept in 16 bits); the rest are walked.
    private const int MaxMembers = ushort.MaxValue;

    private struct Member
    {
        public MeshRenderer Renderer;
        public Transform Transform;
        public Mesh? Mesh;
        public int MeshVersion;
        public int Components;
        public int Cell;
        public bool Queued;
        public Vector3 Center;
        public float Radius;
        public Matrix4x4 World;
    }

    private struct Cell
    {
        public int Start, Count;
        public Vector3 Min, Max;
    }

    [NonSerialized] private Member[] _members = Array.Empty<Member>();
    [NonSerialized] private Member[] _spare = Array.Empty<Member>();
    [NonSerialized] private List<GameObject> _groups = new();
    [NonSerialized] private int _count;
    [NonSerialized] private Cell[] _cells = Array.Empty<Cell>();
    [NonSerialized] private List<GameObject> _loose = new();
    [NonSerialized] private List<int> _moved = new();
    [NonSerialized] private Vector3 _min, _max;
    [NonSerialized] private int _builtVersion = -1;
    [NonSerialized] private int _builtChildren = -1;

    /// <summary>Members kept by the group (children culled as a group).</summary>
    public int MemberCount
    {
        get
        {
            EnsureBuilt();
            return _count;
        }
    }

    /// <summary>The box round every member (as last refreshed).</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureBuilt();
            Refresh();
            return _count == 0 ? new Bounds(transform.Position, Vector3.Zero) : Bounds.FromMinMax(_min, _max);
        }
    }

    /// <summary>
    /// Sorts the members now (a level builder calls it once the group's objects are in place), so
    /// that a group first seen in play, on land just opened, allocates nothing then.
    /// </summary>
    public void Prepare() => EnsureBuilt();

    /// <summary>A member's transform moved (told by the transform itself).</summary>
    internal void MemberMoved(Transform t)
    {
        int slot = t.GroupSlot;
        if ((uint)slot >= (uint)_count) return;
        ref var m = ref _members[slot];
        if (!ReferenceEquals(m.Transform, t) || m.Queued) return;
        m.Queued = true;
        _moved.Add(slot);
    }

    /// <summary>Culls the members against the frustum and walks the other children (called by the visibility walk).</summary>
    internal void Cull(VisibilitySystem system, in ViewFrustum frustum)
    {
        EnsureBuilt();
        Refresh();
        if (_count > 0)
        {
            int group = frustum.Classify(Bounds.FromMinMax(_min, _max));
            if (group >= 0)
            {
                for (int c = 0; c < _cells.Length; c++)
                {
                    ref var cell = ref _cells[c];
                    if (cell.Count == 0) continue;
                    int inView = group > 0 ? 1 : frustum.Classify(Bounds.FromMinMax(cell.Min, cell.Max));
                    if (inView < 0) continue;
                    int end = cell.Start + cell.Count;
                    for (int i = cell.Start; i < end; i++) CullMember(system, frustum, i, inView > 0);
                }
            }
        }
        for (int i = 0; i < _loose.Count; i++) system.VisitComponents(_loose[i]);
        for (int i = 0; i < _groups.Count; i++) system.Visit(_groups[i]);
    }

    private void CullMember(VisibilitySystem system, in ViewFrustum frustum, int i, bool cellInView)
    {
        ref var m = ref _members[i];
        var r = m.Renderer;
        if (!r.Enabled || r.IsDestroyed) return;
        var go = r.gameObject;
        if (!go.ActiveInHierarchy) return;
        // A member given another component may have become something the group does not keep.
        if (go.ComponentCount != m.Components) _builtVersion = -1;
        var mesh = r.Mesh;
        if (mesh is null || mesh.VertexCount == 0 || r.SharedMaterial is null) return;
        if (!ReferenceEquals(mesh, m.Mesh) || mesh.Version != m.MeshVersion)
        {
            // A new mesh may reach out of the cell's box: this member is tested on its own.
            Place(ref m, mesh);
            Grow(m.Cell, m.Center, m.Radius);
            cellInView = false;
        }
        system.CountConsidered();
        if (cellInView || frustum.IntersectsSphere(m.Center, m.Radius)) system.AddVisible(r, m.World);
    }

    private void EnsureBuilt()
    {
        var t = transform;
        if (t.StructureVersion == _builtVersion && t.ChildCount == _builtChildren) return;
        Build(t);
    }

    /// <summary>Sorts the descendants into members and others, and the members into cells by where they stand.</summary>
    private void Build(Transform root)
    {
        _builtVersion = root.StructureVersion;
        _builtChildren = root.ChildCount;
        _loose.Clear();
        _groups.Clear();
        _moved.Clear();
        _count = 0;
        // Room for every child at once (most groups are one level deep): no growing on the way.
        if (_members.Length < root.ChildCount) _members = new Member[root.ChildCount];
        root.SetRenderGroup(this);
        for (int i = 0; i < root.ChildCount; i++) Collect(root.GetChild(i));
        if (_moved.Capacity < _count) _moved.Capacity = _count;
        SortIntoCells();
        // Members are watched only now that they hold their places.
        for (int i = 0; i < _count; i++)
        {
            var mt = _members[i].Transform;
            mt.GroupSlot = i;
            mt.GroupWatched = true;
        }
    }

    private void Collect(Transform t)
    {
        var go = t.gameObject;
        MeshRenderer? sole = null;
        bool other = false;
        for (int k = 1; k < go.ComponentCount; k++)
        {
            switch (go.GetComponentAt(k))
            {
                case RenderGroup:
                    _groups.Add(go);
                    return;
                case MeshRenderer mr:
                    if (sole is null) sole = mr;
                    else other = true;
                    break;
                case SkinnedMeshRenderer or ParticleSystem:
                    other = true;
                    break;
            }
        }
        if (other || (sole is not null && _count >= MaxMembers)) _loose.Add(go);
        else if (sole is not null)
        {
            if (_count == _members.Length) Array.Resize(ref _members, Math.Max(16, _count * 2));
            ref var m = ref _members[_count++];
            m = new Member { Renderer = sole, Transform = t, Components = go.ComponentCount };
            Place(ref m, sole.Mesh);
        }
        if (t.ChildCount == 0) return;
        // The members below report their moves to the group through their parents.
        t.SetRenderGroup(this);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Orders the members by cell (a square grid over the group's ground plan) and boxes each cell.</summary>
    private void SortIntoCells()
    {
        if (_count == 0)
        {
            _cells = Array.Empty<Cell>();
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            min = Vector3.Min(min, _members[i].Center);
            max = Vector3.Max(max, _members[i].Center);
        }
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(_count / (float)CellSize)));
        int cellCount = side * side;
        if (_cells.Length != cellCount) _cells = new Cell[cellCount];
        float sx = (max.X - min.X) / side, sz = (max.Z - min.Z) / side;
        for (int c = 0; c < cellCount; c++) _cells[c] = new Cell { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
        for (int i = 0; i < _count; i++)
        {
            ref var m = ref _members[i];
            int cx = sx > 0 ? Math.Clamp((int)((m.Center.X - min.X) / sx), 0, side - 1) : 0;
            int cz = sz > 0 ? Math.Clamp((int)((m.Center.Z - min.Z) / sz), 0, side - 1) : 0;
            m.Cell = cz * side + cx;
            _cells[m.Cell].Count++;
        }
        int start = 0;
        for (int c = 0; c < cellCount; c++)
        {
            _cells[c].Start = start;
            start += _cells[c].Count;
            _cells[c].Count = 0;
        }
        // Kept from the first sort on, so that a group sorted again in play (a blade destroyed) allocates nothing.
        if (_spare.Length < _members.Length) _spare = new Member[_members.Length];
        var sorted = _spare;
        for (int i = 0; i < _count; i++)
        {
            ref var cell = ref _cells[_members[i].Cell];
            sorted[cell.Start + cell.Count++] = _members[i];
        }
        _spare = _members;
        _members = sorted;
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        for (int i = 0; i < _count; i++) Grow(_members[i].Cell, _members[i].Center, _members[i].Radius);
    }

    /// <summary>Brings the moved members' spheres and matrices up to date, growing their cells' boxes to hold them.</summary>
    private void Refresh()
    {
        if (_moved.Count == 0) return;
        for (int k = 0; k < _moved.Count; k++)
        {
            ref var m = ref _members[_moved[k]];
            m.Queued = false;
            Place(ref m, m.Renderer.Mesh);
            Grow(m.Cell, m.Center, m.Radius);
        }
        _moved.Clear();
    }

    private void Grow(int cell, Vector3 center, float radius)
    {
        var lo = center - new Vector3(radius);
        var hi = center + new Vector3(radius);
        ref var c = ref _cells[cell];
        c.Min = Vector3.Min(c.Min, lo);
        c.Max = Vector3.Max(c.Max, hi);
        _min = Vector3.Min(_min, lo);
        _max = Vector3.Max(_max, hi);
    }

    /// <summary>A member's sphere and matrix from its pose and mesh (which also makes its transform clean, so its next move is told).</summary>
    private static void Place(ref Member m, Mesh? mesh)
    {
        m.World = VisibilitySystem.WorldMatrix(m.Transform, out var position, out var rotation, out var scale);
        m.Mesh = mesh;
        m.MeshVersion = mesh?.Version ?? 0;
        if (mesh is null)
        {
            m.Center = position;
            m.Radius = 0f;
            return;
        }
        var bounds = mesh.Bounds;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        m.Center = position + Vector3.Transform(bounds.Center * scale, rotation);
        m.Radius = bounds.Extents.Length() * maxScale;
    }

    internal override void EngineCloned()
    {
        _members = Array.Empty<Member>();
        _spare = Array.Empty<Member>();
        _cells = Array.Empty<Cell>();
        _loose = new List<GameObject>();
        _groups = new List<GameObject>();
        _moved = new List<int>();
        _count = 0;
        _builtVersion = -1;
        _builtChildren = -1;
    }

    internal override void EngineDestroy()
    {
        transform.SetRenderGroup(null);
        _count = 0;
        _builtVersion = -1;
    }
}
