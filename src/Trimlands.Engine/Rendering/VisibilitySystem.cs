using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// What the camera sees this frame, worked out in the frame itself so that every host (a window,
/// the headless runner, a test) gets the same visibility calls. After the cameras are placed it
/// walks the active scene and the persistent objects, culls each enabled renderer of an active
/// object by the sphere round its mesh's box against the view camera's frustum, reports the ones
/// in view to <see cref="RendererVisibility"/> (which sends OnBecameVisible / OnBecameInvisible on
/// changes) and keeps them, with their world matrices, for the renderer to draw. The children of a
/// <see cref="RenderGroup"/> (a patch of grass) are culled by the group, which keeps their bounds and
/// matrices between frames, so the walk costs what is in view rather than what exists. Particle
/// systems with live particles in view are kept too. With no camera in the scene nothing is drawn and
/// no visibility changes: what was last reported stands until a camera looks again.
/// </summary>
public sealed class VisibilitySystem : ILateFrameSystem
{
    // The renderers in view with their world matrices (a struct array: storing a renderer costs no type check).
    private struct Seen
    {
        public Renderer Renderer;
        public Matrix4x4 World;
    }

    private Seen[] _seen = new Seen[1024];
    private int _seenCount;
    private readonly SeenList _visible;
    private readonly List<ParticleSystem> _particles = new();
    private ViewFrustum _frustum;
    private RendererVisibility? _report;

    public VisibilitySystem() => _visible = new SeenList(this);

    /// <summary>
    /// Makes room for every renderer of <paramref name="scene"/>, the ones switched off too (land that
    /// opens later), so the walk never grows its lists in play. Run as a scene is loaded.
    /// </summary>
    public void ReserveFor(Runtime runtime, Scene scene)
    {
        int count = 0;
        foreach (var root in scene.Roots) count += root.GetComponentsInChildren<Renderer>(includeInactive: true).Length;
        if (count > _seen.Length) Array.Resize(ref _seen, count);
        (_report ??= runtime.Service<RendererVisibility>()).Reserve(count);
    }

    public int LateOrder => FrameOrder.Visibility;

    /// <summary>The camera this frame was seen through, or null.</summary>
    public Camera? ViewCamera { get; private set; }

    /// <summary>The renderers in view this frame (mesh and skinned), in walk order.</summary>
    public IReadOnlyList<Renderer> Visible => _visible;

    /// <summary>The world matrix (row-vector form) of <see cref="Visible"/>[<paramref name="index"/>], as the walk found it.</summary>
    public ref readonly Matrix4x4 VisibleWorld(int index) =>
        ref (uint)index < (uint)_seenCount ? ref _seen[index].World : ref ThrowIndex(index);

    private static ref Matrix4x4 ThrowIndex(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "no such visible renderer");

    private sealed class SeenList(VisibilitySystem owner) : IReadOnlyList<Renderer>
    {
        public Renderer this[int index] =>
            (uint)index < (uint)owner._seenCount ? owner._seen[index].Renderer : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => owner._seenCount;

        public IEnumerator<Renderer> GetEnumerator()
        {
            for (int i = 0; i < owner._seenCount; i++) yield return owner._seen[i].Renderer;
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
        _particles.Clear();
        Considered = 0;
        ViewCamera = runtime.TryService<CameraSystem>()?.ViewCamera;

        if (ViewCamera is null) return;
        _frustum = ViewCamera.GetFrustum();
        _report.BeginReport();
        var scenes = runtime.Scenes;
        Walk(scenes.ActiveScene);
        Walk(scenes.Persistent);
        _report.EndReport();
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
            group.Cull(this, _frustum);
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

    internal void CountConsidered() => Considered++;

    internal void AddVisible(Renderer renderer, in Matrix4x4 world)
    {
        int n = _seenCount;
        if (n == _seen.Length) Array.Resize(ref _seen, n * 2);
        ref var seen = ref _seen[n];
        seen.Renderer = renderer;
        seen.World = world;
        _seenCount = n + 1;
        _report!.ReportVisible(renderer);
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
