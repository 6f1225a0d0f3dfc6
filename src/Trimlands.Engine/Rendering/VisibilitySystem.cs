using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// What the camera sees this frame, worked out in the frame itself so that every host (a window,
/// the headless runner, a test) gets the same visibility calls. After the cameras are placed it
/// walks the active scene and the persistent objects, culls each enabled renderer of an active
/// object by the sphere round its mesh's box against the view camera's frustum, reports the ones
/// in view to <see cref="RendererVisibility"/> (which sends OnBecameVisible / OnBecameInvisible on
/// changes) and keeps them, in scene order, for the renderer to draw. Particle systems with live
/// particles in view are kept too. With no camera in the scene nothing is drawn and no visibility
/// changes: what was last reported stands until a camera looks again.
/// </summary>
public sealed class VisibilitySystem : ILateFrameSystem
{
    private readonly List<Renderer> _visible = new();
    private readonly List<ParticleSystem> _particles = new();
    private ViewFrustum _frustum;
    private RendererVisibility? _report;

    public int LateOrder => FrameOrder.Visibility;

    /// <summary>The camera this frame was seen through, or null.</summary>
    public Camera? ViewCamera { get; private set; }

    /// <summary>The renderers in view this frame (mesh and skinned), in scene order.</summary>
    public IReadOnlyList<Renderer> Visible => _visible;

    /// <summary>The particle systems with live particles in view this frame.</summary>
    public IReadOnlyList<ParticleSystem> VisibleParticles => _particles;

    /// <summary>Renderers looked at this frame (enabled, on active objects, with something to draw).</summary>
    public int Considered { get; private set; }

    public void AfterLateUpdate()
    {
        var runtime = Runtime.Require();
        _report ??= runtime.Service<RendererVisibility>();
        _visible.Clear();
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

    private void Visit(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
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
        var t = go.transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).gameObject);
    }

    private void Consider(Renderer renderer, Mesh? mesh, float slack)
    {
        if (mesh is null || renderer.SharedMaterial is null || mesh.VertexCount == 0) return;
        Considered++;
        var t = renderer.transform;
        var s = t.LossyScale;
        float maxScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var bounds = mesh.Bounds;
        var center = t.Position + Vector3.Transform(bounds.Center * s, t.Rotation);
        if (!_frustum.IntersectsSphere(center, bounds.Extents.Length() * maxScale * slack)) return;
        _visible.Add(renderer);
        _report!.ReportVisible(renderer);
    }
}
