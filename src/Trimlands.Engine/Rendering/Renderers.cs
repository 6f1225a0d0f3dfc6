using System.Numerics;

namespace Trimlands.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (_gameObject is { } go) go.transform.ParentGroup?.MemberChanged(go.transform);
        }
    }
}

/// <summary>
/// Something drawn: enabled flag, materials (shared, or per-renderer copies through
/// <see cref="Material"/>), shadow and visibility. Which renderers a camera sees is reported to the
/// runtime each frame (by the renderer, or by a test) through <see cref="RendererVisibility"/>;
/// behaviours on the same object get OnBecameVisible / OnBecameInvisible only on changes.
/// </summary>
public abstract class Renderer : Behaviour
{
    // One material (most renderers), or an array of them, or none: a blade's renderer keeps no array.
    private object? _materials;
    private bool _ownsMaterials;
    // The stamp of the last visibility report that saw it (see RendererVisibility).
    [NonSerialized] internal int _visibilityStamp;
    // The render group that culls it and keeps its visibility, if any (see RenderGroup).
    [NonSerialized] internal RenderGroup? Group;

    /// <summary>True after the last visibility report said a camera sees it (it is then in the runtime's list of visible renderers).</summary>
    public bool IsVisible { get; internal set; }

    public bool CastShadows { get; set; }

    /// <summary>Draw order among transparent surfaces and UI in world space (higher is later).</summary>
    public int SortingOrder { get; set; }

    public Material? SharedMaterial
    {
        get => _materials is Material[] many ? (many.Length > 0 ? many[0] : null) : (Material?)_materials;
        set
        {
            _materials = value;
            _ownsMaterials = false;
            DrawingChanged();
        }
    }

    /// <summary>The materials, in order. With one material the array is made when asked for (and kept).</summary>
    public Material[] SharedMaterials
    {
        get => _materials switch
        {
            Material[] many => many,
            Material one => (Material[])(_materials = new[] { one }),
            _ => Array.Empty<Material>(),
        };
        set
        {
            _materials = value ?? Array.Empty<Material>();
            _ownsMaterials = false;
            DrawingChanged();
        }
    }

    /// <summary>This renderer's own material: copied from the shared one on first use, so changes stay local.</summary>
    public Material? Material
    {
        get
        {
            EnsureOwnMaterials();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            EnsureOwnMaterials();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    private void EnsureOwnMaterials()
    {
        if (_ownsMaterials) return;
        switch (_materials)
        {
            case Material one:
                _materials = new Material(one);
                break;
            case Material[] many:
                var own = new Material[many.Length];
                for (int i = 0; i < own.Length; i++) own[i] = new Material(many[i]);
                _materials = own;
                break;
            default:
                return; // nothing to copy yet
        }
        _ownsMaterials = true;
    }

    internal override void EngineCloned()
    {
        // A copy shares its original's materials until it asks for its own.
        _ownsMaterials = false;
        IsVisible = false;
        _visibilityStamp = 0;
        Group = null;
    }

    /// <summary>What this renderer draws may have changed (switched on or off, a mesh or material set): its render group looks again.</summary>
    internal void DrawingChanged()
    {
        if (Group is not null) transform.ParentGroup?.MemberChanged(transform);
    }

    /// <summary>The world-space bounds used for culling.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The mesh's box carried into the world by this object's transform (a point at the object without a mesh).</summary>
    protected Bounds WorldBounds(Mesh? mesh) =>
        mesh is null ? new Bounds(transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(transform.LocalToWorldMatrix);
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, or a mesh given to the renderer itself
/// (objects that exist by the ten thousand, such as grass blades, save a component each that way).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    // The mesh given to the renderer itself, or else the object's mesh filter once found.
    private object? _meshSource;

    public MeshFilter? Filter
    {
        get
        {
            if (_meshSource is MeshFilter known && !known.IsDestroyed) return known;
            var filter = GetComponent<MeshFilter>();
            if (_meshSource is not Trimlands.Engine.Mesh) _meshSource = filter;
            return filter;
        }
    }

    /// <summary>The mesh drawn: the one set here, else the one of the object's <see cref="MeshFilter"/>.</summary>
    public Mesh? Mesh
    {
        get => _meshSource as Mesh ?? Filter?.Mesh;
        set
        {
            _meshSource = value;
            DrawingChanged();
        }
    }

    /// <summary>
    /// Set for objects drawn many times with the same mesh and material (grass blades): the renderer
    /// batches them into instanced draws, with the per-instance colour and, for grass, the sway.
    /// </summary>
    public bool Instanced { get; set; }

    /// <summary>Sways in the wind (grass): the renderer bends the top of the mesh.</summary>
    public bool Sway { get; set; }

    public override Bounds Bounds => WorldBounds(Mesh);

    internal override void EngineCloned()
    {
        base.EngineCloned();
        if (_meshSource is MeshFilter) _meshSource = null;
    }
}

/// <summary>
/// Turns a camera's per-frame view of the renderers into became-visible / became-invisible calls.
/// The desktop renderer (or a test) reports each renderer it sees, then ends the frame's report.
/// A report costs what the visible renderers cost: each renderer carries the stamp of the last
/// report that saw it, so no set is searched (a lawn reports many thousand blades a frame).
/// </summary>
public sealed class RendererVisibility
{
    private static int _lastStamp;
    private readonly List<Renderer> _visible = new();
    private readonly List<Renderer> _seenNew = new();
    private readonly List<Renderer> _scratch = new();
    // Visibility changes made by render groups (which keep their members' visibility themselves), sent at the end of the report.
    private readonly List<Renderer> _groupShown = new();
    private readonly List<Renderer> _groupHidden = new();
    private int _stamp = Interlocked.Increment(ref _lastStamp);

    public int VisibleCount => _visible.Count;

    /// <summary>Makes room for <paramref name="renderers"/> seen at once, so a report never grows its lists in play.</summary>
    public void Reserve(int renderers)
    {
        _visible.EnsureCapacity(renderers);
        _seenNew.EnsureCapacity(renderers);
        _scratch.EnsureCapacity(renderers);
        _groupShown.EnsureCapacity(renderers);
        _groupHidden.EnsureCapacity(renderers);
    }

    /// <summary>A render group has set <paramref name="renderer"/>'s <see cref="Renderer.IsVisible"/>: its call goes with the report's.</summary>
    internal void Changed(Renderer renderer, bool visible) => (visible ? _groupShown : _groupHidden).Add(renderer);

    /// <summary>A renderer a render group let go while visible is reported one by one from now on (and hidden at the end of a report that did not see it).</summary>
    internal void Adopt(Renderer renderer)
    {
        if (renderer.IsDestroyed)
        {
            renderer.IsVisible = false;
            return;
        }
        _visible.Add(renderer);
    }

    /// <summary>Drops the renderers of a left scene from the list of those in view.</summary>
    internal void ForgetDestroyed()
    {
        _visible.RemoveAll(static r => r.IsDestroyed);
        _seenNew.Clear();
        _groupShown.Clear();
        _groupHidden.Clear();
    }

    public void BeginReport()
    {
        _stamp = Interlocked.Increment(ref _lastStamp);
        _seenNew.Clear();
    }

    public void ReportVisible(Renderer renderer)
    {
        if (renderer._visibilityStamp == _stamp) return;
        renderer._visibilityStamp = _stamp;
        if (renderer.Group is not null)
        {
            // Seen one by one, so no longer in the group that kept it (moved out of one not walked since).
            renderer.Group = null;
            if (renderer.IsVisible) _visible.Add(renderer);
        }
        if (!renderer.IsVisible) _seenNew.Add(renderer);
    }

    /// <summary>Sends the calls for every renderer whose visibility changed since the last report.</summary>
    public void EndReport()
    {
        _scratch.Clear();
        int kept = 0;
        for (int i = 0; i < _visible.Count; i++)
        {
            var r = _visible[i];
            if (r.Group is { } group)
            {
                // Taken into a render group, which keeps its visibility from now on.
                if (!r.IsDestroyed && !group.IsDestroyed && ReferenceEquals(r.transform.ParentGroup, group)) continue;
                r.Group = null;
            }
            if (r._visibilityStamp != _stamp || r.IsDestroyed)
            {
                r.IsVisible = false;
                _scratch.Add(r);
            }
            else
            {
                // Most frames keep every renderer where it was: no store then.
                if (kept != i) _visible[kept] = r;
                kept++;
            }
        }
        _visible.RemoveRange(kept, _visible.Count - kept);
        foreach (var r in _scratch)
            if (!r.IsDestroyed) Notify(r, visible: false);
        _scratch.Clear();
        // A group's member told hidden and shown again in the same report (sorted again) gets neither call.
        foreach (var r in _groupHidden)
            if (!r.IsDestroyed && !r.IsVisible) Notify(r, visible: false);
        _groupHidden.Clear();
        foreach (var r in _seenNew)
        {
            if (r.IsDestroyed || r.IsVisible) continue;
            r.IsVisible = true;
            _visible.Add(r);
            _scratch.Add(r);
        }
        _seenNew.Clear();
        foreach (var r in _scratch) Notify(r, visible: true);
        _scratch.Clear();
        foreach (var r in _groupShown)
            if (!r.IsDestroyed && r.IsVisible) Notify(r, visible: true);
        _groupShown.Clear();
    }

    private static void Notify(Renderer r, bool visible)
    {
        var go = r.gameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not Behaviour b || b is Renderer) continue;
            if (!BehaviourTypeInfo.Get(b.GetType()).HasVisibility) continue;
            if (visible) Lifecycle.Guard(b, static x => x.OnBecameVisible(), "OnBecameVisible");
            else Lifecycle.Guard(b, static x => x.OnBecameInvisible(), "OnBecameInvisible");
        }
    }
}
