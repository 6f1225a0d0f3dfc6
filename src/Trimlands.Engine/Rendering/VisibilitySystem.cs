using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// What the camera sees this frame, worked out in the frame itself so that every host (a window,
/// the headless runner, a test) gets the same visibility calls. After the cameras are placed it
/// walks the active scene and the persistent objects, culls each enabled renderer of an active
/// object by the sphere round its mesh's box against the view camera's frustum, reports the ones
/// in view to <see cref="RendererVisibility"/> (which sends OnBecameVisible / OnBecameInvisible on
/// changes) and keeps them, with their world matrices, for the renderer to draw. The children of a
/// <see cref="RenderGroup"/> (a patch of grass) are culled by the group, which keeps their bounds,
/// matrices and visibility between frames and hands over a cell wholly in view whole, so the walk
/// costs what changes at the edge of the view rather than what exists. Particle systems with live
/// particles in view are kept too. With no camera in the scene nothing is drawn and no visibility
/// changes: what was last reported stands until a camera looks again.
/// </summary>
public sealed class VisibilitySystem : ILateFrameSystem
{
    // The renderers in view with their world matrices (a struct array: storing a renderer costs no type check).
    private struct Seen
    {
        public Renderer Renderer;
        public Matrix4x4 World;
    }

    // A group's cell found wholly in view: its drawn members are read from the group.
    private struct SeenCell
    {
        public RenderGroup Group;
        public int Cell;
        // Cut by the edge of the view: only the members found in view are drawn.
        public bool Edge;
    }

    private Seen[] _seen = new Seen[1024];
    private int _seenCount;
    private SeenCell[] _cells = new SeenCell[256];
    private int _cellCount;
    private int _visibleCount;
    // The groups that say some member is visible: one not walked in a frame has its members hidden.
    private readonly List<RenderGroup> _showing = new();
    private int _walk;
    private readonly SeenList _visible;
    // The renderers in view laid out one by one, made only when asked for (tests, tools).
    private Seen[] _flat = Array.Empty<Seen>();
    private int _flatWalk = -1;
    private readonly List<ParticleSystem> _particles = new();
    private ViewFrustum _frustum;
    private RendererVisibility? _report;

    public VisibilitySystem() => _visible = new SeenList(this);

    /// <summary>
    /// Makes room for every renderer of <paramref name="scene"/>, the ones switched off too (land that
    /// opens later), and sorts its render groups, so the walk never grows its lists in play. Run as a
    /// scene is loaded.
    /// </summary>
    public void ReserveFor(Runtime runtime, Scene scene)
    {
        int count = 0, groups = 0, particles = 0;
        foreach (var root in scene.Roots)
        {
            count += root.GetComponentsInChildren<Renderer>(includeInactive: true).Length;
            particles += root.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length;
            // Every group is sorted now, so that one first seen in play (on land just opened) allocates nothing then.
            foreach (var group in root.GetComponentsInChildren<RenderGroup>(includeInactive: true))
            {
                group.Prepare();
                groups++;
            }
        }
        if (count > _seen.Length) Array.Resize(ref _seen, count);
        // A cell holds about RenderGroup.CellSize members, or fewer in a small group.
        int cells = count / (RenderGroup.CellSize / 4) + groups;
        if (cells > _cells.Length) Array.Resize(ref _cells, cells);
        _showing.EnsureCapacity(_showing.Count + groups);
        _particles.EnsureCapacity(particles);
        (_report ??= runtime.Service<RendererVisibility>()).Reserve(count);
    }

    public int LateOrder => FrameOrder.Visibility;

    /// <summary>
    /// A scene was left: the lists of the last frame's view let go of its renderers and groups (the next
    /// walk fills them again), so a view sized for a big level keeps none of it alive.
    /// </summary>
    internal void ForgetLeftScene()
    {
        Array.Clear(_seen);
        Array.Clear(_cells);
        Array.Clear(_flat);
        _seenCount = _cellCount = _visibleCount = 0;
        _flatWalk = -1;
        _particles.Clear();
        for (int i = _showing.Count - 1; i >= 0; i--)
        {
            if (!_showing[i].IsDestroyed) continue;
            _showing[i].Listed = false;
            _showing[i] = _showing[^1];
            _showing.RemoveAt(_showing.Count - 1);
        }
        _report?.ForgetDestroyed();
        ViewCamera = null;
    }

    /// <summary>The camera this frame was seen through, or null.</summary>
    public Camera? ViewCamera { get; private set; }

    /// <summary>How many renderers are in view this frame.</summary>
    public int VisibleCount => _visibleCount;

    /// <summary>
    /// Hands every renderer in view this frame (mesh and skinned) to <paramref name="visitor"/> with its
    /// world matrix (row-vector form), as the walk found it. This is how the renderer reads the frame: it
    /// costs what is drawn, and allocates nothing.
    /// </summary>
    public void ForEachVisible<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisibleVisitor
    {
        for (int i = 0; i < _seenCount; i++) visitor.Visit(_seen[i].Renderer, _seen[i].World);
        for (int i = 0; i < _cellCount; i++) _cells[i].Group.VisitCell(_cells[i].Cell, _cells[i].Edge, ref visitor);
    }

    /// <summary>
    /// Hands the frame to be drawn to <paramref name="visitor"/>: as <see cref="ForEachVisible"/> does,
    /// except that the cells of render groups that merge them come as their merged meshes (see
    /// <see cref="RenderGroup.MergeCells"/>), with only the members not merged one by one.
    /// </summary>
    public void ForEachDrawn<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IDrawnVisitor
    {
        for (int i = 0; i < _seenCount; i++) visitor.Visit(_seen[i].Renderer, _seen[i].World);
        for (int i = 0; i < _cellCount; i++) _cells[i].Group.DrawCell(_cells[i].Cell, _cells[i].Edge, ref visitor);
    }

    /// <summary>The renderers in view this frame, one by one (laid out when first asked for in a frame: for tests and tools).</summary>
    public IReadOnlyList<Renderer> Visible => _visible;

    /// <summary>The world matrix (row-vector form) of <see cref="Visible"/>[<paramref name="index"/>], as the walk found it.</summary>
    public ref readonly Matrix4x4 VisibleWorld(int index)
    {
        var flat = Flat();
        return ref (uint)index < (uint)_visibleCount ? ref flat[index].World : ref ThrowIndex(index);
    }

    private static ref Matrix4x4 ThrowIndex(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "no such visible renderer");

    private Seen[] Flat()
    {
        if (_flatWalk == _walk) return _flat;
        if (_flat.Length < _visibleCount) _flat = new Seen[_visibleCount];
        var into = new Flattener { Into = _flat };
        ForEachVisible(ref into);
        _flatWalk = _walk;
        return _flat;
    }

    private struct Flattener : IVisibleVisitor
    {
        public Seen[] Into;
        public int Count;

        public void Visit(Renderer renderer, in Matrix4x4 world)
        {
            Into[Count].Renderer = renderer;
            Into[Count++].World = world;
        }
    }

    private sealed class SeenList(VisibilitySystem owner) : IReadOnlyList<Renderer>
    {
        public Renderer this[int index] =>
            (uint)index < (uint)owner._visibleCount ? owner.Flat()[index].Renderer : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => owner._visibleCount;

        public IEnumerator<Renderer> GetEnumerator()
        {
            var flat = owner.Flat();
            for (int i = 0; i < owner._visibleCount; i++) yield return flat[i].Renderer;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The particle systems with live particles in view this frame.</summary>
    public IReadOnlyList<ParticleSystem> VisibleParticles => _particles;

    /// <summary>Renderers looked at this frame (enabled, on active objects, with something to draw).</summary>
    public int Considered { get; private set; }

    public void AfterLateUpdate()
    {
        var runtime = Runtime.Require();
        _report ??= runtime.Service<RendererVisibility>();
        // The references stay in the array until overwritten: the renderers are scene objects anyway.
        _seenCount = 0;
        _cellCount = 0;
        _visibleCount = 0;
        _walk++;
        _particles.Clear();
        Considered = 0;
        ViewCamera = runtime.TryService<CameraSystem>()?.ViewCamera;

        if (ViewCamera is null) return;
        _frustum = ViewCamera.GetFrustum();
        _report.BeginReport();
        var scenes = runtime.Scenes;
        Walk(scenes.ActiveScene);
        Walk(scenes.Persistent);
        HideUnwalkedGroups();
        _report.EndReport();
    }

    /// <summary>A group that showed something and was not walked this time (switched off, taken away, its scene gone) shows nothing now.</summary>
    private void HideUnwalkedGroups()
    {
        for (int i = _showing.Count - 1; i >= 0; i--)
        {
            var group = _showing[i];
            if (group.VisitedWalk == _walk && !group.IsDestroyed && group.ShowsAnything) continue;
            if (group.VisitedWalk != _walk || group.IsDestroyed) group.HideAll(_report!);
            group.Listed = false;
            _showing[i] = _showing[^1];
            _showing.RemoveAt(_showing.Count - 1);
        }
    }

    private void Walk(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    internal void Visit(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (VisitComponents(go) is { } group)
        {
            group.VisitedWalk = _walk;
            group.Cull(this, _frustum, _report!);
            if (group.ShowsAnything && !group.Listed)
            {
                group.Listed = true;
                _showing.Add(group);
            }
            return;
        }
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).gameObject);
    }

    /// <summary>Culls what an active object draws itself (not its children); returns its render group, if it is one.</summary>
    internal RenderGroup? VisitComponents(GameObject go)
    {
        if (!go.ActiveInHierarchy) return null;
        RenderGroup? group = null;
        // The first component is the transform.
        for (int i = 1; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case RenderGroup g when !g.IsDestroyed:
                    group = g;
                    break;
                case MeshRenderer renderer when renderer.Enabled && !renderer.IsDestroyed:
                    Consider(renderer, renderer.Mesh, 1f);
                    break;
                case SkinnedMeshRenderer skinned when skinned.Enabled && !skinned.IsDestroyed:
                    // Blend shapes may push vertices out of the rest shape's box: cull a little generously.
                    Consider(skinned, skinned.Mesh, 1.5f);
                    break;
                case ParticleSystem particles when particles.Enabled && particles.ParticleCount > 0:
                    if (_frustum.Intersects(particles.Bounds)) _particles.Add(particles);
                    break;
            }
        }
        return group;
    }

    private void Consider(Renderer renderer, Mesh? mesh, float slack)
    {
        if (mesh is null || renderer.SharedMaterial is null || mesh.VertexCount == 0) return;
        Considered++;
        var world = WorldMatrix(renderer.transform, out var position, out var rotation, out var s);
        float maxScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var bounds = mesh.Bounds;
        var center = position + Vector3.Transform(bounds.Center * s, rotation);
        if (!_frustum.IntersectsSphere(center, bounds.Extents.Length() * maxScale * slack)) return;
        AddVisible(renderer, world);
    }

    internal void CountConsidered(int count) => Considered += count;

    private void AddVisible(Renderer renderer, in Matrix4x4 world)
    {
        AddSeen(renderer, world);
        _report!.ReportVisible(renderer);
    }

    /// <summary>Keeps a renderer in view for drawing (its visibility is reported by whoever culled it).</summary>
    internal void AddSeen(Renderer renderer, in Matrix4x4 world)
    {
        int n = _seenCount;
        if (n == _seen.Length) Array.Resize(ref _seen, n * 2);
        ref var seen = ref _seen[n];
        seen.Renderer = renderer;
        seen.World = world;
        _seenCount = n + 1;
        _visibleCount++;
    }

    /// <summary>Keeps a group's cell found wholly in view, with its <paramref name="drawn"/> members, for drawing.</summary>
    internal void AddCell(RenderGroup group, int cell, int drawn)
    {
        Keep(group, cell, edge: false);
        _visibleCount += drawn;
        Considered += drawn;
    }

    /// <summary>Keeps a group's cell cut by the edge of the view, of which <paramref name="seen"/> members are in view.</summary>
    internal void AddEdgeCell(RenderGroup group, int cell, int seen)
    {
        Keep(group, cell, edge: true);
        _visibleCount += seen;
    }

    private void Keep(RenderGroup group, int cell, bool edge)
    {
        int n = _cellCount;
        if (n == _cells.Length) Array.Resize(ref _cells, n * 2);
        ref var kept = ref _cells[n];
        kept.Group = group;
        kept.Cell = cell;
        kept.Edge = edge;
        _cellCount = n + 1;
    }

    /// <summary>An object's world matrix (row-vector form: scale, then rotation, then translation) and its world pose.</summary>
    public static Matrix4x4 WorldMatrix(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        t.GetWorldPose(out position, out rotation, out scale);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }
}

/// <summary>Takes the renderers in view one at a time (see <see cref="VisibilitySystem.ForEachVisible"/>).</summary>
public interface IVisibleVisitor
{
    void Visit(Renderer renderer, in Matrix4x4 world);
}

/// <summary>Takes what a frame draws (see <see cref="VisibilitySystem.ForEachDrawn"/>): renderers, and merged meshes of render groups' cells.</summary>
public interface IDrawnVisitor : IVisibleVisitor
{
    /// <summary>A mesh in world space that draws several members of a cell at once, with their one material.</summary>
    void VisitMerged(Mesh mesh, Material material);
}
