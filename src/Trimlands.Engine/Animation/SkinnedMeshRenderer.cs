using System.Numerics;

namespace Trimlands.Engine;

/// <summary>One blend shape: a name and an offset for every vertex of the mesh it belongs to (at weight 100).</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaVertices = deltaVertices ?? throw new ArgumentNullException(nameof(deltaVertices));
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}

/// <summary>
/// The blend shapes of a mesh, kept beside it (meshes themselves carry none). Shared by every
/// renderer that draws that mesh; each renderer has its own weights.
/// </summary>
public sealed class BlendShapeSet
{
    private readonly List<BlendShape> _shapes = new();

    public int Count => _shapes.Count;

    public BlendShape this[int index] => _shapes[index];

    /// <summary>Adds a shape and returns its index.</summary>
    public int Add(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        _shapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        return _shapes.Count - 1;
    }

    /// <summary>The index of the shape with this name, or −1.</summary>
    public int IndexOf(string name) => _shapes.FindIndex(s => s.Name == name);
}

/// <summary>
/// Draws a mesh whose shape can be morphed by blend-shape weights, each 0 … 100 (the cow's grass
/// pile shows how much has been eaten with shape 0). The weights live here; the vertex offsets live
/// in <see cref="BlendShapes"/>; the desktop renderer applies them (see <see cref="ApplyBlendShapes"/>)
/// whenever <see cref="WeightsVersion"/> changes.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public const float MaxWeight = 100f;

    private float[] _weights = Array.Empty<float>();

    public Mesh? Mesh { get; set; }

    /// <summary>The shapes; their weights get their room as the set is given, so the first weight set in play grows nothing.</summary>
    public BlendShapeSet? BlendShapes
    {
        get => _blendShapes;
        set
        {
            _blendShapes = value;
            if (value is not null && _weights.Length < value.Count) Array.Resize(ref _weights, value.Count);
        }
    }

    private BlendShapeSet? _blendShapes;

    /// <summary>Grows with every weight change.</summary>
    public int WeightsVersion { get; private set; }

    /// <summary>Sets a weight, clamped to 0 … 100. A negative index is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) return;
        float w = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, MaxWeight);
        if (index >= _weights.Length)
        {
            if (w == 0f) return;
            Array.Resize(ref _weights, Math.Max(index + 1, BlendShapes?.Count ?? 0));
        }
        if (_weights[index] == w) return;
        _weights[index] = w;
        WeightsVersion++;
    }

    /// <summary>The weight of a shape, 0 … 100 (0 for a shape never set).</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>
    /// Writes the morphed vertices: the mesh's vertices plus each shape's offsets times its weight / 100.
    /// Shapes whose offsets do not match the vertex count are skipped.
    /// </summary>
    public void ApplyBlendShapes(Span<Vector3> destination)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        var source = mesh.Vertices;
        int n = Math.Min(destination.Length, source.Length);
        source.AsSpan(0, n).CopyTo(destination);
        var shapes = BlendShapes;
        if (shapes is null) return;
        int count = Math.Min(shapes.Count, _weights.Length);
        for (int s = 0; s < count; s++)
        {
            float k = _weights[s] / MaxWeight;
            var deltas = shapes[s].DeltaVertices;
            if (k == 0f || deltas.Length != source.Length) continue;
            for (int i = 0; i < n; i++) destination[i] += deltas[i] * k;
        }
    }

    public override Bounds Bounds => WorldBounds(Mesh);
}
