using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>One mesh drawn on its own.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public float Distance;
    public bool Mirrored;
}

/// <summary>
/// Instanced renderers that share a mesh and a look (texture, lighting, sway): one draw call.
/// Each instance's matrix is stored in the GL convention (column-vector form, as the instancing
/// shader reads it) with the instance's colour in its bottom row.
/// </summary>
internal sealed class InstanceBatch
{
    public readonly Mesh Mesh;
    public readonly Texture2D? Texture;
    public readonly bool Unlit;
    public readonly bool Sway;
    /// <summary>Lit pixel by pixel like a single draw (the repeats of ordinary meshes), not per vertex like grass.</summary>
    public bool PerPixel;
    /// <summary>The instances are mirrored (a negative scale): their faces turn the other way.</summary>
    public bool Mirrored;
    /// <summary>The distance of its nearest instance (squared, as the opaque draws sort by).</summary>
    public float Nearest;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset;
    public Matrix4x4[] Instances = new Matrix4x4[64];
    public int Count;
    public int LastUsedFrame;

    public InstanceBatch(Mesh mesh, Texture2D? texture, bool unlit, bool sway)
    {
        Mesh = mesh;
        Texture = texture;
        Unlit = unlit;
        Sway = sway;
    }

    public void Add(in Matrix4x4 world, Color color)
    {
        if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
        ref var m = ref Instances[Count++];
        m = Matrix4x4.Transpose(world);
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = color.A;
    }
}

/// <summary>The blend-shaped copy of a skinned renderer's mesh, remade when its weights change.</summary>
internal sealed class MorphedMesh
{
    public readonly Mesh Mesh = new("Morphed");
    public Mesh? Source;
    public int SourceVersion = int.MinValue;
    public int WeightsVersion = int.MinValue;
    public int LastUsedFrame;
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public MorphedMesh() => Mesh.MarkDynamic();

    /// <summary>Brings the copy up to date; the copy keeps no normals, so its facets are lit as they are bent.</summary>
    public void Update(SkinnedMeshRenderer renderer, Mesh source)
    {
        if (ReferenceEquals(source, Source) && source.Version == SourceVersion && renderer.WeightsVersion == WeightsVersion) return;
        bool topology = !ReferenceEquals(source, Source) || source.Version != SourceVersion;
        if (_vertices.Length != source.VertexCount) _vertices = new Vector3[source.VertexCount];
        renderer.ApplyBlendShapes(_vertices);
        Mesh.Vertices = _vertices;
        if (topology)
        {
            Mesh.UV = source.UV;
            Mesh.Colors = source.Colors;
            Mesh.Triangles = source.Triangles;
        }
        Source = source;
        SourceVersion = source.Version;
        WeightsVersion = renderer.WeightsVersion;
    }
}

/// <summary>A soft round shadow on the ground.</summary>
internal struct BlobShadow
{
    public Vector3 Center;
    public Vector2 Radius;
    /// <summary>The shadow's colour and strength; default is the scene's shadow colour.</summary>
    public Color? Color;
}

/// <summary>
/// Sorts what the frame found in view into draws, without touching the GPU: the renderers and
/// particle systems that the engine's <see cref="VisibilitySystem"/> kept this frame become opaque
/// draws, instanced batches, transparent draws and blob shadows. Culling and the visibility calls
/// happen in the engine's frame, the same with or without a window; this only prepares the drawing.
/// </summary>
internal sealed class SceneGatherer
{
    private readonly Dictionary<BatchKey, InstanceBatch> _batches = new();
    private readonly List<InstanceBatch> _activeBatches = new();
    private readonly List<BatchKey> _scratchKeys = new();
    private BatchKey _lastKey;
    private InstanceBatch? _lastBatch;
    private int _frame;

    private const string ShadowDiscMesh = "Disc";
    private const string ShadowMaterial = "Shadow";

    private readonly record struct BatchKey(Mesh Mesh, Texture2D? Texture, bool Unlit, bool Sway);

    private readonly Dictionary<SkinnedMeshRenderer, MorphedMesh> _morphs = new();
    private readonly List<SkinnedMeshRenderer> _scratchMorphs = new();
    private readonly InstanceBatch _litParticles = new(ParticleMesh.Cube, null, unlit: false, sway: false);
    private readonly InstanceBatch _unlitParticles = new(ParticleMesh.Cube, null, unlit: true, sway: false);

    private readonly RepeatedMeshes _repeats = new();

    /// <summary>The opaque meshes drawn on their own (those the frame draws once).</summary>
    public List<DrawItem> Opaque { get; } = new();
    /// <summary>The opaque meshes the frame draws more than once with one look, a batch each, nearest first.</summary>
    public List<InstanceBatch> Repeated => _repeats.Batches;
    public List<DrawItem> Transparent { get; } = new();
    public List<BlobShadow> Shadows { get; } = new();
    /// <summary>The batches with at least one instance this frame.</summary>
    public List<InstanceBatch> Batches => _activeBatches;
    /// <summary>The particles of every visible particle system: lit bits and unlit sparks.</summary>
    public InstanceBatch LitParticles => _litParticles;
    public InstanceBatch UnlitParticles => _unlitParticles;
    public int ParticleCount => _litParticles.Count + _unlitParticles.Count;

    public CameraView Camera { get; private set; } = CameraView.Default;
    private ViewMatrices _view;
    private Vector3 _cameraPosition;
    public ViewMatrices View => _view;
    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;
    /// <summary>Renderers the frame's visibility step looked at, and how many of them were in view.</summary>
    public int Considered { get; private set; }
    public int Visible { get; private set; }
    public int InstanceCount { get; private set; }

    /// <summary>Finds where the scene is seen from (the game's camera, if any).</summary>
    public Func<Runtime, CameraView?> CameraProvider { get; set; } = static _ => null;

    /// <summary>Gathers the frame for a view of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Gather(Runtime runtime, int width, int height)
    {
        _frame++;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Camera = CameraProvider(runtime) ?? CameraView.Default;
        _view = new ViewMatrices(Camera, Width / (float)Height);
        _cameraPosition = _view.CameraPosition;

        Opaque.Clear();
        Transparent.Clear();
        Shadows.Clear();
        foreach (var b in _activeBatches) b.Count = 0;
        _activeBatches.Clear();
        _litParticles.Count = 0;
        _unlitParticles.Count = 0;
        InstanceCount = 0;

        var seen = runtime.Service<VisibilitySystem>();
        Considered = seen.Considered;
        Visible = seen.VisibleCount;
        var taker = new Taker(this);
        seen.ForEachDrawn(ref taker);
        var particles = seen.VisibleParticles;
        for (int i = 0; i < particles.Count; i++)
            if (!particles[i].IsDestroyed) Add(particles[i]);
        _repeats.Group(Opaque, _frame);

        if ((_frame & 255) == 0) DropUnused();
    }

    /// <summary>Takes each renderer the frame's walk found in view.</summary>
    private readonly struct Taker(SceneGatherer gatherer) : IDrawnVisitor
    {
        public void VisitMerged(Mesh mesh, Material material) =>
            gatherer.AddDraw(mesh, material, Matrix4x4.Identity, mesh.Bounds.Center, Vector3.One);

        public void Visit(Renderer renderer, in Matrix4x4 world)
        {
            switch (renderer)
            {
                // Destroyed or switched off since the frame's visibility step (a late destruction).
                case { IsDestroyed: true } or { Enabled: false }: break;
                case MeshRenderer mesh: gatherer.Add(mesh, world); break;
                case SkinnedMeshRenderer skinned: gatherer.Add(skinned, world); break;
            }
        }
    }

    private void Add(MeshRenderer renderer, in Matrix4x4 world)
    {
        var mesh = renderer.Mesh;
        var material = renderer.SharedMaterial;
        if (mesh is null || material is null || mesh.VertexCount == 0) return;
        var center = Vector3.Transform(mesh.Bounds.Center, world);

        var t = renderer.transform;
        var bounds = mesh.Bounds;
        if (renderer.CastShadows)
        {
            var ext = bounds.Extents * t.LossyScale;
            float r = MathF.Max(MathF.Abs(ext.X), MathF.Abs(ext.Z));
            Shadows.Add(new BlobShadow
            {
                Center = new Vector3(center.X, center.Y - MathF.Abs(ext.Y) + 0.03f, center.Z),
                Radius = new Vector2(r * 1.15f + 0.1f, r * 1.15f + 0.1f),
            });
        }

        // The content library lays discs of its "Shadow" material under characters and trees:
        // they are drawn as soft blobs of the same size and strength instead of hard-edged discs.
        if (material.Transparent && mesh.Name == ShadowDiscMesh && material.Name == ShadowMaterial)
        {
            var ext = bounds.Extents * t.LossyScale;
            Shadows.Add(new BlobShadow
            {
                Center = center + new Vector3(0, 0.01f, 0),
                Radius = new Vector2(MathF.Abs(ext.X) * 1.25f, MathF.Abs(ext.Z) * 1.25f),
                Color = material.Color.WithAlpha(MathF.Min(1f, material.Color.A * 1.6f)),
            });
            return;
        }

        // Far away a mesh may be drawn by a cheaper stand-in of itself, or thinned out.
        if (mesh.Distant is not null || mesh.SparseFrom > 0f)
        {
            var detail = Detail(mesh, world);
            if (detail is null) return;
            mesh = detail;
        }

        if (renderer.Instanced && !material.Transparent)
        {
            var key = new BatchKey(mesh, material.MainTexture, material.Unlit, renderer.Sway);
            InstanceBatch batch;
            if (_lastBatch is not null && key == _lastKey) batch = _lastBatch;
            else
            {
                if (!_batches.TryGetValue(key, out batch!))
                {
                    batch = new InstanceBatch(mesh, material.MainTexture, material.Unlit, renderer.Sway);
                    _batches.Add(key, batch);
                }
                _lastKey = key;
                _lastBatch = batch;
            }
            if (batch.Count == 0)
            {
                _activeBatches.Add(batch);
                batch.LastUsedFrame = _frame;
                batch.TextureScale = material.MainTextureScale;
                batch.TextureOffset = material.MainTextureOffset;
            }
            batch.Add(world, material.Color);
            InstanceCount++;
            return;
        }

        AddDraw(mesh, material, world, center, t.LossyScale);
    }

    private void Add(SkinnedMeshRenderer renderer, in Matrix4x4 world)
    {
        var source = renderer.Mesh;
        var material = renderer.SharedMaterial;
        if (source is null || material is null || source.VertexCount == 0) return;
        var center = Vector3.Transform(source.Bounds.Center, world);

        if (!_morphs.TryGetValue(renderer, out var morph))
        {
            morph = new MorphedMesh();
            _morphs.Add(renderer, morph);
        }
        morph.LastUsedFrame = _frame;
        morph.Update(renderer, source);
        AddDraw(morph.Mesh, material, world, center, renderer.transform.LossyScale);
    }

    /// <summary>Over how many metres the change to a mesh's distant stand-in is spread.</summary>
    public const float DetailBand = 2.5f;

    /// <summary>
    /// The mesh an instance is drawn with at its distance: the stand-ins take over where the meshes
    /// say, each instance at its own point of a band round that distance (from a hash of where it
    /// stands, so the same from frame to frame): the change creeps over the field instead of a line.
    /// Null for an instance a thinned mesh leaves out at that distance.
    /// </summary>
    private Mesh? Detail(Mesh mesh, in Matrix4x4 world)
    {
        var at = new Vector3(world.M41, world.M42, world.M43);
        float distance = Vector3.Distance(at, _cameraPosition);
        float dither = (Hash(at) - 0.5f) * DetailBand;
        while (mesh.Distant is { } distant && distance > mesh.DistantFrom + dither) mesh = distant;
        // A thinned mesh far out: only its share of instances is drawn, the same ones every frame.
        if (mesh.SparseFrom > 0f && distance > mesh.SparseFrom + dither && Hash(new Vector3(at.Z, 0f, at.X)) >= mesh.SparseShare) return null;
        return mesh;
    }

    private static float Hash(Vector3 p)
    {
        uint h = (uint)(int)MathF.Floor(p.X * 97f) * 73856093u ^ (uint)(int)MathF.Floor(p.Z * 97f) * 19349663u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>A mesh drawn on its own: opaque ones front to back, transparent ones back to front.</summary>
    private void AddDraw(Mesh mesh, Material material, in Matrix4x4 world, Vector3 center, Vector3 lossyScale)
    {
        var item = new DrawItem
        {
            Mesh = mesh,
            Material = material,
            World = world,
            Distance = Vector3.DistanceSquared(center, _cameraPosition),
            Mirrored = lossyScale.X * lossyScale.Y * lossyScale.Z < 0,
        };
        if (material.Transparent) Transparent.Add(item);
        else Opaque.Add(item);
    }

    private void Add(ParticleSystem system)
    {
        var material = system.SharedMaterial;
        var batch = material is not null && !material.Unlit ? _litParticles : _unlitParticles;
        var tint = system.Tint;
        var particles = system.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f || p.Color.A <= 0.01f) continue;
            // Little tumbling bits: each turns at its own pace, seeded by where it flies.
            float spin = p.Age * 9f + (p.Velocity.X - p.Velocity.Z) * 0.7f;
            var m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromYawPitchRoll(spin, spin * 0.7f, 0) * Matrix4x4.CreateTranslation(p.Position);
            batch.Add(m, p.Color * tint);
        }
    }

    private void DropUnused()
    {
        _repeats.DropUnused(_frame, 600);
        _scratchKeys.Clear();
        foreach (var (key, batch) in _batches)
            if (_frame - batch.LastUsedFrame > 600) _scratchKeys.Add(key);
        foreach (var key in _scratchKeys) _batches.Remove(key);
        _scratchKeys.Clear();
        _lastBatch = null;
        _lastKey = default;

        _scratchMorphs.Clear();
        foreach (var (renderer, morph) in _morphs)
            if (_frame - morph.LastUsedFrame > 600 || renderer.IsDestroyed) _scratchMorphs.Add(renderer);
        foreach (var renderer in _scratchMorphs) _morphs.Remove(renderer);
        _scratchMorphs.Clear();
    }
}

/// <summary>The little cube particles are drawn as (flat-shaded, unit size, centred).</summary>
internal static class ParticleMesh
{
    public static readonly Mesh Cube = BuildCube();

    private static Mesh BuildCube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = vertices.Count;
            vertices.Add((n - u - v) * 0.5f);
            vertices.Add((n - u + v) * 0.5f);
            vertices.Add((n + u + v) * 0.5f);
            vertices.Add((n + u - v) * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            // Clockwise seen from outside (the engine's winding), whichever way u and v turned out.
            bool clockwise = Vector3.Dot(Vector3.Cross(vertices[b + 1] - vertices[b], vertices[b + 2] - vertices[b]), n) > 0;
            if (clockwise) triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else triangles.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        return new Mesh("Particle cube") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), Triangles = triangles.ToArray() };
    }
}
