using System.Numerics;
using System.Runtime.CompilerServices;

namespace Trimlands.Engine;

/// <summary>
/// Marks an object whose descendants are many things that seldom move (a patch of grass blades, the
/// trees and fences of a level): the <see cref="VisibilitySystem"/> culls them as a group instead of
/// walking them one by one.
/// <para>
/// The group keeps each member's bounding sphere and world matrix and refreshes them only for the
/// members that moved (a blade cut, regrown or scaled reports its move through its transform). The
/// whole group is tested by its box, then cells of about <see cref="CellSize"/> members by theirs. A
/// cell wholly in view is handed to the renderer whole, and one that stays wholly in view, or wholly
/// out of view, from frame to frame costs nothing per member: its members' visibility stands as it was.
/// Only a cell cut by the edge of the view tests its members one by one. What could change a member's
/// part in this (switched on or off, a mesh or material set, a mesh edited, a component added or
/// taken away) is told to the group, which looks at that cell's members again. The visibility calls
/// are the same as for renderers culled one by one.
/// </para>
/// <para>
/// A member is a descendant whose only renderer is a <see cref="MeshRenderer"/>. A descendant with
/// other things to draw (a skinned renderer, particles, several renderers) has them looked at every
/// frame as the rest of the scene is, and a group below this one is walked whole. Children added,
/// removed or reordered anywhere below the group, and a member given or stripped of components, make
/// the group sort its descendants again.
/// </para>
/// <para>
/// With <see cref="MergeCells"/> set, each cell's plain opaque members are also drawn merged: one
/// mesh per material, in world space, made again when a member of the cell changes what or where it
/// draws (see <see cref="VisibilitySystem.ForEachDrawn"/>). Their visibility and visibility calls
/// stay each member's own; only the number of draws changes.
/// </para>
/// </summary>
public sealed class RenderGroup : Component
{
    /// <summary>About how many members share a cell's box.</summary>
    public const int CellSize = 24;

    // The most members a group keeps (a member's place is kept in 16 bits); the rest are walked.
    private const int MaxMembers = ushort.MaxValue;


    // A member is kept small (a patch of grass holds a member a blade): its transform is its
    // renderer's, and of its world matrix only the three columns that are not always 0, 0, 0, 1.
    private struct Member
    {
        // What the walk reads every frame first, together.
        public Vector3 Center;
        public float Radius;
        // Has something to draw (switched on, on an active object, with a mesh and a material).
        public bool Drawn;
        // The renderer's visibility as this group last set it, and (in a cell cut by the edge) whether the walk found it in view.
        public bool Shown;
        public bool InView;
        public bool Queued;
        public int Cell;
        public MeshRenderer Renderer;
        public Mesh? Mesh;
        public int MeshVersion;
        public Affine World;

        public readonly Transform Transform => Renderer.transform;
    }

    /// <summary>A world matrix without its last column (0, 0, 0, 1 for a placed object).</summary>
    private struct Affine
    {
        public Vector3 X, Y, Z, W;

        public static Affine From(in Matrix4x4 m) => new()
        {
            X = new Vector3(m.M11, m.M12, m.M13),
            Y = new Vector3(m.M21, m.M22, m.M23),
            Z = new Vector3(m.M31, m.M32, m.M33),
            W = new Vector3(m.M41, m.M42, m.M43),
        };

        public readonly Matrix4x4 Matrix => new(X.X, X.Y, X.Z, 0f, Y.X, Y.Y, Y.Z, 0f, Z.X, Z.Y, Z.Z, 0f, W.X, W.Y, W.Z, 1f);
    }

    // The members of a group being sorted again, or moved into cells: one array for every group of
    // the thread, the size of the largest, cleared after each use (it holds no scene afterwards).
    [ThreadStatic] private static Member[]? _scratch;

    private static Member[] Scratch(int size)
    {
        var scratch = _scratch;
        if (scratch is null || scratch.Length < size) _scratch = scratch = new Member[Math.Max(size, 256)];
        return scratch;
    }

    private enum CellView : byte { Unknown, Out, In, Edge }

    private struct Cell
    {
        public int Start, Count;
        // How many members are drawn (see Member.Drawn), as last looked at.
        public int Drawn;
        public Vector3 Min, Max;
        public CellView View;
        // Something told may have changed what a member draws: look at them again.
        public bool Dirty;
        // The drawn members changed since their visibility was last set.
        public bool Resync;
        // Merged cells: bumped by every move of a member, so that the merge knows to be made again.
        public int Moves;
    }

    /// <summary>The merged meshes of a cell (see <see cref="MergeCells"/>) and what they were made from.</summary>
    private sealed class CellMerge
    {
        public readonly List<MergedPiece> Pieces = new(2);
        public int Used;
        // What the members drew when the pieces were made (a hash of meshes, versions, materials and moves).
        public int Signature;
        public bool Made;
    }

    /// <summary>One merged mesh: a cell's members of one material (and alike in having normals).</summary>
    private sealed class MergedPiece
    {
        public readonly Mesh Mesh;
        public Material? Material;
        public bool Normals;
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] NormalData = Array.Empty<Vector3>();
        public Vector2[] Uv = Array.Empty<Vector2>();
        public Color[] Colors = Array.Empty<Color>();
        public int[] Indices = Array.Empty<int>();
        public int VertexCount, IndexCount;

        public MergedPiece(string name)
        {
            Mesh = new Mesh(name);
            Mesh.MarkDynamic();
        }
    }

    [NonSerialized] private Member[] _members = Array.Empty<Member>();
    [NonSerialized] private List<GameObject> _groups = new();
    [NonSerialized] private int _count;
    [NonSerialized] private Cell[] _cells = Array.Empty<Cell>();
    // Cells in use (the array keeps its room when the group is sorted again with fewer).
    [NonSerialized] private int _cellCount;
    [NonSerialized] private List<GameObject> _loose = new();
    [NonSerialized] private List<int> _moved = new();
    [NonSerialized] private List<int> _dirtyCells = new();
    [NonSerialized] private Mesh[] _meshes = Array.Empty<Mesh>();
    [NonSerialized] private int[] _meshVersions = Array.Empty<int>();
    [NonSerialized] private int _meshCount;
    // The count of mesh edits anywhere when this group last looked at its meshes.
    [NonSerialized] private int _meshEdits = -1;
    [NonSerialized] private bool _allDirty;
    [NonSerialized] private Vector3 _min, _max;
    [NonSerialized] private int _builtVersion = -1;
    [NonSerialized] private int _builtChildren = -1;
    // Members whose renderer this group has said is visible (so it knows when there is nothing to hide).
    [NonSerialized] private int _shown;
    // The walk that last culled the group, and whether the walk keeps it among the groups showing something.
    [NonSerialized] internal int VisitedWalk;
    [NonSerialized] internal bool Listed;
    [NonSerialized] private CellMerge[] _merges = Array.Empty<CellMerge>();

    /// <summary>
    /// Draw each cell's plain opaque members merged into one mesh per material (things that seldom
    /// change and are many small meshes of their own, such as the blocks of an ice slab). A member
    /// drawn with instancing, a shadow, a see-through material or a mesh with far stand-ins is still
    /// drawn on its own.
    /// </summary>
    public bool MergeCells { get; set; }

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

    internal bool ShowsAnything => _shown > 0;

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

    /// <summary>
    /// Something below the group was switched on or off, or its renderer was given a mesh or material:
    /// the member's cell (or, for an object with children below it, every cell) is looked at again.
    /// </summary>
    internal void MemberChanged(Transform t)
    {
        if (t.ChildCount > 0)
        {
            _allDirty = true;
            return;
        }
        if (!t.GroupWatched) return; // a leaf the group does not keep: walked every frame anyway
        int slot = t.GroupSlot;
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_members[slot].Transform, t)) return;
        MarkDirty(_members[slot].Cell);
    }

    /// <summary>A component was added below the group or taken away: the members are sorted again.</summary>
    internal void Invalidate() => _builtVersion = -1;

    private void MarkDirty(int cell)
    {
        ref var c = ref _cells[cell];
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyCells.Add(cell);
    }

    /// <summary>Culls the members against the frustum and walks the other children (called by the visibility walk).</summary>
    internal void Cull(VisibilitySystem system, in ViewFrustum frustum, RendererVisibility report)
    {
        EnsureBuilt();
        Refresh();
        CheckMeshes();
        LookAgain();
        if (_count > 0)
        {
            int group = frustum.Classify(Bounds.FromMinMax(_min, _max));
            if (group < 0)
            {
                if (_shown > 0) HideAll(report);
            }
            else
            {
                for (int c = 0; c < _cellCount; c++)
                {
                    ref var cell = ref _cells[c];
                    if (cell.Count == 0) continue;
                    int crossing = 0;
                    int inView = group > 0 ? 1 : frustum.Classify(Bounds.FromMinMax(cell.Min, cell.Max), out crossing);
                    if (inView < 0)
                    {
                        if (cell.View != CellView.Out) Hide(ref cell, report);
                    }
                    else if (inView > 0)
                    {
                        if (cell.View != CellView.In || cell.Resync) Show(ref cell, report);
                        if (cell.Drawn > 0) system.AddCell(this, c, cell.Drawn);
                    }
                    else Edge(ref cell, c, system, frustum, crossing, report);
                }
            }
        }
        for (int i = 0; i < _loose.Count; i++) system.VisitComponents(_loose[i]);
        for (int i = 0; i < _groups.Count; i++) system.Visit(_groups[i]);
    }

    /// <summary>Every drawn member of a cell wholly in view is visible; the others are not.</summary>
    private void Show(ref Cell cell, RendererVisibility report)
    {
        int end = cell.Start + cell.Count;
        for (int i = cell.Start; i < end; i++)
        {
            ref var m = ref _members[i];
            if (m.Shown != m.Drawn || m.Renderer.IsVisible != m.Drawn) SetShown(ref m, m.Drawn, report);
        }
        cell.View = CellView.In;
        cell.Resync = false;
    }

    private void Hide(ref Cell cell, RendererVisibility report)
    {
        int end = cell.Start + cell.Count;
        if (_shown > 0)
            for (int i = cell.Start; i < end; i++)
                if (_members[i].Shown || _members[i].Renderer.IsVisible) SetShown(ref _members[i], false, report);
        cell.View = CellView.Out;
        cell.Resync = false;
    }

    /// <summary>
    /// A cell cut by the edge of the view: each drawn member is tested by its sphere, against the planes
    /// that cut the cell only (<paramref name="crossing"/>: the cell lies wholly inside the others).
    /// </summary>
    private void Edge(ref Cell cell, int index, VisibilitySystem system, in ViewFrustum frustum, int crossing, RendererVisibility report)
    {
        int end = cell.Start + cell.Count;
        int seenCount = 0;
        for (int i = cell.Start; i < end; i++)
        {
            ref var m = ref _members[i];
            bool seen = m.Drawn && frustum.IntersectsSphere(m.Center, m.Radius, crossing);
            m.InView = seen;
            if (m.Shown != seen) SetShown(ref m, seen, report);
            if (seen) seenCount++;
        }
        system.CountConsidered(cell.Drawn);
        if (seenCount > 0) system.AddEdgeCell(this, index, seenCount);
        cell.View = CellView.Edge;
        cell.Resync = false;
    }

    private void SetShown(ref Member m, bool shown, RendererVisibility report)
    {
        m.Shown = shown;
        var r = m.Renderer;
        if (r.IsVisible == shown) return;
        r.IsVisible = shown;
        _shown += shown ? 1 : -1;
        report.Changed(r, shown);
    }

    /// <summary>Says every member is out of view (the group left the view, or was not walked: switched off, taken away).</summary>
    internal void HideAll(RendererVisibility report)
    {
        for (int c = 0; c < _cellCount; c++)
            if (_cells[c].View != CellView.Out) Hide(ref _cells[c], report);
        _shown = 0;
    }

    /// <summary>
    /// Calls <paramref name="visitor"/> for every drawn member of a cell the walk found wholly in view,
    /// or (<paramref name="edge"/>) for those it found in view in a cell cut by the edge of the view.
    /// </summary>
    internal void VisitCell<TVisitor>(int cell, bool edge, ref TVisitor visitor) where TVisitor : struct, IVisibleVisitor
    {
        ref var c = ref _cells[cell];
        int end = c.Start + c.Count;
        for (int i = c.Start; i < end; i++)
        {
            ref var m = ref _members[i];
            if (edge ? m.InView : m.Drawn) visitor.Visit(m.Renderer, m.World.Matrix);
        }
    }

    /// <summary>
    /// Like <see cref="VisitCell"/> for drawing: in a group that merges its cells, the cell's merged
    /// meshes go to <see cref="IDrawnVisitor.VisitMerged"/> (made again first if a member changed) and
    /// only the members that are not merged are visited one by one.
    /// </summary>
    internal void DrawCell<TVisitor>(int cell, bool edge, ref TVisitor visitor) where TVisitor : struct, IDrawnVisitor
    {
        if (!MergeCells)
        {
            VisitCell(cell, edge, ref visitor);
            return;
        }
        var merge = MergeOf(cell);
        ref var c = ref _cells[cell];
        int signature = Signature(ref c);
        if (!merge.Made || signature != merge.Signature) Merge(ref c, merge, signature);
        for (int p = 0; p < merge.Used; p++)
        {
            var piece = merge.Pieces[p];
            if (piece.IndexCount > 0) visitor.VisitMerged(piece.Mesh, piece.Material!);
        }
        int end = c.Start + c.Count;
        for (int i = c.Start; i < end; i++)
        {
            ref var m = ref _members[i];
            if ((edge ? m.InView : m.Drawn) && !Mergeable(m.Renderer)) visitor.Visit(m.Renderer, m.World.Matrix);
        }
    }

    private CellMerge MergeOf(int cell)
    {
        if (_merges.Length < _cellCount)
        {
            int old = _merges.Length;
            Array.Resize(ref _merges, _cellCount);
            for (int i = old; i < _merges.Length; i++) _merges[i] = new CellMerge();
        }
        return _merges[cell];
    }

    /// <summary>Drawn in its cell's merged mesh: a plain opaque mesh, on its own material, with nothing that needs it drawn apart.</summary>
    private static bool Mergeable(MeshRenderer r)
    {
        if (r.Instanced || r.Sway || r.CastShadows) return false;
        var material = r.SharedMaterial;
        var mesh = r.Mesh;
        return material is not null && !material.Transparent && mesh is not null
            && mesh.Distant is null && mesh.SparseFrom <= 0f && !mesh.TwoSided;
    }

    /// <summary>What a cell's members draw, as one number: it changes when a member is switched, moved, edited or given another mesh or material.</summary>
    private int Signature(ref Cell c)
    {
        var hash = new HashCode();
        hash.Add(c.Moves);
        int end = c.Start + c.Count;
        for (int i = c.Start; i < end; i++)
        {
            ref var m = ref _members[i];
            if (!m.Drawn) continue;
            var r = m.Renderer;
            hash.Add(i);
            hash.Add(RuntimeHelpers.GetHashCode(r.SharedMaterial));
            hash.Add(RuntimeHelpers.GetHashCode(m.Mesh));
            hash.Add(m.MeshVersion);
            hash.Add(Mergeable(r));
        }
        return hash.ToHashCode();
    }

    /// <summary>Makes a cell's merged meshes again: its drawn mergeable members by material, carried into world space.</summary>
    private void Merge(ref Cell c, CellMerge merge, int signature)
    {
        merge.Made = true;
        merge.Signature = signature;
        for (int p = 0; p < merge.Used; p++)
        {
            merge.Pieces[p].VertexCount = merge.Pieces[p].IndexCount = 0;
            merge.Pieces[p].Material = null;
        }
        merge.Used = 0;
        int end = c.Start + c.Count;
        for (int i = c.Start; i < end; i++)
        {
            ref var m = ref _members[i];
            if (!m.Drawn || !Mergeable(m.Renderer) || m.Mesh is not { } mesh) continue;
            var piece = PieceFor(merge, m.Renderer.SharedMaterial!, mesh.HasPerVertex(mesh.Normals));
            Append(piece, mesh, m.World.Matrix);
        }
        for (int p = 0; p < merge.Used; p++)
        {
            var piece = merge.Pieces[p];
            piece.Mesh.SetGeometry(piece.Vertices, piece.VertexCount, piece.Indices, piece.IndexCount, piece.Uv, piece.Colors, piece.Normals ? piece.NormalData : null);
        }
        // Pieces left over from an earlier merge draw nothing now.
        for (int p = merge.Used; p < merge.Pieces.Count; p++)
            if (merge.Pieces[p].Mesh.VertexCount > 0) merge.Pieces[p].Mesh.SetGeometry(merge.Pieces[p].Vertices, 0, merge.Pieces[p].Indices, 0);
    }

    private MergedPiece PieceFor(CellMerge merge, Material material, bool normals)
    {
        for (int p = 0; p < merge.Used; p++)
            if (ReferenceEquals(merge.Pieces[p].Material, material) && merge.Pieces[p].Normals == normals) return merge.Pieces[p];
        if (merge.Used == merge.Pieces.Count) merge.Pieces.Add(new MergedPiece(gameObject.Name + " merged"));
        var piece = merge.Pieces[merge.Used++];
        piece.Material = material;
        piece.Normals = normals;
        return piece;
    }

    /// <summary>Adds a member's mesh to a piece, its points and normals carried by its world matrix (a mirrored one turns its triangles round).</summary>
    private static void Append(MergedPiece piece, Mesh mesh, in Matrix4x4 world)
    {
        int n = mesh.VertexCount, k = mesh.IndexCount - mesh.IndexCount % 3;
        int v0 = piece.VertexCount, i0 = piece.IndexCount;
        Room(ref piece.Vertices, v0 + n);
        Room(ref piece.Uv, v0 + n);
        Room(ref piece.Colors, v0 + n);
        if (piece.Normals) Room(ref piece.NormalData, v0 + n);
        Room(ref piece.Indices, i0 + k);
        var vertices = mesh.Vertices;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        bool hasUv = mesh.HasPerVertex(uv), hasColors = mesh.HasPerVertex(colors);
        for (int i = 0; i < n; i++)
        {
            piece.Vertices[v0 + i] = Vector3.Transform(vertices[i], world);
            piece.Uv[v0 + i] = hasUv ? uv[i] : Vector2.Zero;
            piece.Colors[v0 + i] = hasColors ? colors[i] : Color.White;
        }
        if (piece.Normals)
        {
            // Normals turn with the inverse transpose (up to scale: the cofactors).
            var x = new Vector3(world.M11, world.M12, world.M13);
            var y = new Vector3(world.M21, world.M22, world.M23);
            var z = new Vector3(world.M31, world.M32, world.M33);
            var cx = Vector3.Cross(y, z);
            var cy = Vector3.Cross(z, x);
            var cz = Vector3.Cross(x, y);
            float sign = Vector3.Dot(x, cx) < 0 ? -1f : 1f;
            var normals = mesh.Normals;
            for (int i = 0; i < n; i++)
            {
                var q = normals[i];
                piece.NormalData[v0 + i] = Mathx.NormalizedOrZero((cx * q.X + cy * q.Y + cz * q.Z) * sign);
            }
        }
        bool mirrored = world.GetDeterminant() < 0;
        var triangles = mesh.Triangles;
        for (int t = 0; t < k; t += 3)
        {
            piece.Indices[i0 + t] = v0 + triangles[t];
            piece.Indices[i0 + t + 1] = v0 + triangles[mirrored ? t + 2 : t + 1];
            piece.Indices[i0 + t + 2] = v0 + triangles[mirrored ? t + 1 : t + 2];
        }
        piece.VertexCount = v0 + n;
        piece.IndexCount = i0 + k;
    }

    private static void Room<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length < needed) Array.Resize(ref buffer, Math.Max(needed, Math.Max(64, buffer.Length * 2)));
    }

    /// <summary>A tracked mesh that was edited may have changed size or emptied: every member is looked at again.</summary>
    private void CheckMeshes()
    {
        // Most frames edit no mesh at all: then none of the group's needs a look.
        if (_meshEdits == Mesh.Edits) return;
        _meshEdits = Mesh.Edits;
        for (int i = 0; i < _meshCount; i++)
        {
            if (_meshes[i].Version == _meshVersions[i]) continue;
            _meshVersions[i] = _meshes[i].Version;
            _allDirty = true;
        }
    }

    /// <summary>Looks again at the members of the cells something was told about: what they draw and where.</summary>
    private void LookAgain()
    {
        if (_allDirty)
        {
            _allDirty = false;
            for (int c = 0; c < _cellCount; c++) MarkDirty(c);
        }
        for (int k = 0; k < _dirtyCells.Count; k++)
        {
            ref var cell = ref _cells[_dirtyCells[k]];
            cell.Dirty = false;
            int drawn = 0;
            int end = cell.Start + cell.Count;
            for (int i = cell.Start; i < end; i++)
            {
                ref var m = ref _members[i];
                bool was = m.Drawn;
                m.Drawn = Draws(ref m);
                if (m.Drawn) drawn++;
                if (was != m.Drawn) cell.Resync = true;
            }
            cell.Drawn = drawn;
        }
        _dirtyCells.Clear();
    }

    /// <summary>Whether a member has something to draw now; a new or edited mesh is measured again.</summary>
    private bool Draws(ref Member m)
    {
        var r = m.Renderer;
        if (!r.Enabled || r.IsDestroyed || !r.gameObject.ActiveInHierarchy || r.SharedMaterial is null) return false;
        var mesh = r.Mesh;
        if (mesh is null || mesh.VertexCount == 0) return false;
        if (!ReferenceEquals(mesh, m.Mesh) || mesh.Version != m.MeshVersion)
        {
            Watch(mesh);
            Place(ref m, mesh);
            Grow(m.Cell, m.Center, m.Radius);
        }
        return true;
    }

    /// <summary>Keeps an eye on a mesh the members draw, so that an edit of it is noticed without looking at every member.</summary>
    private void Watch(Mesh? mesh)
    {
        if (mesh is null) return;
        for (int i = 0; i < _meshCount; i++)
            if (ReferenceEquals(_meshes[i], mesh)) return;
        if (_meshCount == _meshes.Length)
        {
            int size = Math.Max(4, _meshCount * 2);
            Array.Resize(ref _meshes, size);
            Array.Resize(ref _meshVersions, size);
        }
        _meshes[_meshCount] = mesh;
        _meshVersions[_meshCount++] = mesh.Version;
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
        _dirtyCells.Clear();
        _meshCount = 0;
        _meshEdits = -1;
        // The members of the last sort are let go; those sorted in again are taken back below.
        int oldCount = _count;
        var old = Scratch(oldCount);
        Array.Copy(_members, old, oldCount);
        for (int i = 0; i < oldCount; i++)
        {
            // Marked as this group's to hand on, unless something else took it over meanwhile.
            var r = old[i].Renderer;
            old[i].InView = r.Group == this;
            if (old[i].InView) r.Group = null;
        }
        _count = 0;
        // Room for every child at once (most groups are one level deep): no growing on the way.
        if (_members.Length < Math.Max(root.ChildCount, oldCount)) _members = new Member[Math.Max(root.ChildCount, oldCount)];
        root.SetRenderGroup(this);
        for (int i = 0; i < root.ChildCount; i++) Collect(root.GetChild(i));
        if (_moved.Capacity < _count) _moved.Capacity = _count;
        // A renderer no longer kept here (moved out, destroyed, become something else) goes back to
        // being reported one by one, visible as it was, until a walk says otherwise.
        RendererVisibility? report = null;
        for (int i = 0; i < oldCount; i++)
        {
            var r = old[i].Renderer;
            if (old[i].InView && r.Group is null && r.IsVisible) (report ??= Runtime.Current?.TryService<RendererVisibility>())?.Adopt(r);
            old[i] = default;
        }
        // Those kept (and those taken in, seen one by one until now) stay as visible as they were.
        _shown = 0;
        for (int i = 0; i < _count; i++)
        {
            _members[i].Shown = _members[i].Renderer.IsVisible;
            if (_members[i].Shown) _shown++;
        }
        SortIntoCells();
        // Every cell is looked at on the next walk, and its members' visibility set.
        _allDirty = true;
        if (_dirtyCells.Capacity < _cellCount) _dirtyCells.Capacity = _cellCount;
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
            m = new Member { Renderer = sole };
            Place(ref m, sole.Mesh);
            Watch(sole.Mesh);
            sole.Group = this;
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
            _cellCount = 0;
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
        // Sorted again in play (something added or taken away), the group keeps its cells' room.
        if (_cells.Length < cellCount) _cells = new Cell[cellCount];
        _cellCount = cellCount;
        float sx = (max.X - min.X) / side, sz = (max.Z - min.Z) / side;
        for (int c = 0; c < cellCount; c++) _cells[c] = new Cell { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
        // Merged cells are made again from their new members.
        foreach (var merge in _merges) merge.Made = false;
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
        // Sorted through the shared scratch: a group sorted again in play (a blade destroyed) allocates nothing.
        var sorted = Scratch(_count);
        for (int i = 0; i < _count; i++)
        {
            ref var cell = ref _cells[_members[i].Cell];
            sorted[cell.Start + cell.Count++] = _members[i];
        }
        Array.Copy(sorted, _members, _count);
        Array.Clear(sorted, 0, _count);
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
            var mesh = m.Renderer.Mesh;
            if (!ReferenceEquals(mesh, m.Mesh)) Watch(mesh);
            Place(ref m, mesh);
            Grow(m.Cell, m.Center, m.Radius);
            _cells[m.Cell].Moves++;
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
        m.World = Affine.From(VisibilitySystem.WorldMatrix(m.Transform, out var position, out var rotation, out var scale));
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
        _cells = Array.Empty<Cell>();
        _cellCount = 0;
        _loose = new List<GameObject>();
        _groups = new List<GameObject>();
        _moved = new List<int>();
        _dirtyCells = new List<int>();
        _meshes = Array.Empty<Mesh>();
        _meshVersions = Array.Empty<int>();
        _meshCount = 0;
        _count = 0;
        _shown = 0;
        _builtVersion = -1;
        _builtChildren = -1;
        _merges = Array.Empty<CellMerge>();
        VisitedWalk = 0;
        Listed = false;
    }

    internal override void EngineDestroy()
    {
        transform.SetRenderGroup(null);
        // The members left behind (the group taken off a living object) are reported one by one again.
        RendererVisibility? report = null;
        for (int i = 0; i < _count; i++)
        {
            var r = _members[i].Renderer;
            if (r.Group != this) continue;
            r.Group = null;
            if (r.IsVisible) (report ??= Runtime.Current?.TryService<RendererVisibility>())?.Adopt(r);
        }
        _count = 0;
        _shown = 0;
        _builtVersion = -1;
    }
}
