using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Triangle mesh data shared by renderers and mesh colliders. Built in code (primitives in the
/// game's content library, or meshes rebuilt at run time); <see cref="Version"/> grows with every
/// change so the renderer and colliders know to refresh their copies.
/// <para>
/// A mesh is its first <see cref="VertexCount"/> vertices and first <see cref="IndexCount"/>
/// indices. Set through the array properties, that is the whole of each array; a mesh rebuilt in
/// play (a carved block of ice) is given arrays with room to grow through <see cref="SetGeometry"/>,
/// and reuses them while they fit. Whoever reads a mesh reads its arrays up to those counts.
/// </para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();
    private int _vertexCount, _indexCount;
    // Set through SetGeometry: the arrays may be longer than the counts.
    private bool _roomy;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }

    /// <summary>Grows with every edit of any mesh: a render group sees at one glance that none of its meshes changed.</summary>
    internal static int Edits;
    /// <summary>A hint that the mesh changes often (the renderer then updates its buffers in place).</summary>
    public bool MarkedDynamic { get; private set; }
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// A cheaper stand-in drawn in place of this mesh from <see cref="DistantFrom"/> metres of the
    /// camera on (a tuft of grass, a flower's head far away), itself possibly with a stand-in further
    /// out. The stand-in takes the same material, colour and pose, and is about this mesh's size
    /// (culling and shadows go by this mesh's bounds).
    /// </summary>
    public Mesh? Distant { get; set; }

    /// <summary>The distance from the camera at which <see cref="Distant"/> takes over (on average: the renderer dithers the change).</summary>
    public float DistantFrom { get; set; }

    /// <summary>
    /// From this distance from the camera on, only <see cref="SparseShare"/> of the instances of this
    /// mesh are drawn (0: all, at every distance). Far grass: at that size a tuft is a few pixels, the
    /// ground under it carries the field's look, and which tufts stay is fixed by where they stand,
    /// with the start spread over a band, so nothing flickers or pops.
    /// </summary>
    public float SparseFrom { get; set; }

    /// <summary>The share of instances drawn beyond <see cref="SparseFrom"/> (0 to 1).</summary>
    public float SparseShare { get; set; } = 1f;

    /// <summary>Seen from both sides (a flat shape: a far blade of grass drawn as a card); otherwise back faces are not drawn.</summary>
    public bool TwoSided { get; set; }

    /// <summary>The positions; setting them makes the whole array the mesh's vertices.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            _vertexCount = _vertices.Length;
            _roomy = false;
            Changed(true);
        }
    }

    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(false); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(false); } }
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(false); } }

    /// <summary>Vertex indices, three per triangle, wound clockwise seen from the front; setting them makes the whole array the mesh's.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            _indexCount = _triangles.Length;
            Changed(false);
        }
    }

    /// <summary>How many entries of the vertex arrays the mesh has (the arrays may be longer).</summary>
    public int VertexCount => _vertexCount;
    /// <summary>How many entries of <see cref="Triangles"/> the mesh has (the array may be longer).</summary>
    public int IndexCount => _indexCount;
    public int TriangleCount => _indexCount / 3;

    /// <summary>
    /// The first <paramref name="vertexCount"/> entries of the vertex arrays and the first
    /// <paramref name="indexCount"/> of <paramref name="triangles"/> become the mesh, as one change.
    /// The arrays stay the mesh's own: the next rebuild may write into them again while they fit.
    /// Normals, texture coordinates or colours not given are none.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int vertexCount, int[] triangles, int indexCount,
        Vector2[]? uv = null, Color[]? colors = null, Vector3[]? normals = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)vertexCount > (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if ((uint)indexCount > (uint)triangles.Length) throw new ArgumentOutOfRangeException(nameof(indexCount));
        if (uv is not null && uv.Length < vertexCount) throw new ArgumentException("fewer texture coordinates than vertices", nameof(uv));
        if (colors is not null && colors.Length < vertexCount) throw new ArgumentException("fewer colours than vertices", nameof(colors));
        if (normals is not null && normals.Length < vertexCount) throw new ArgumentException("fewer normals than vertices", nameof(normals));
        _vertices = vertices;
        _triangles = triangles;
        _uv = uv ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Color>();
        _normals = normals ?? Array.Empty<Vector3>();
        _vertexCount = vertexCount;
        _indexCount = indexCount;
        _roomy = true;
        Changed(true);
    }

    /// <summary>Whether <paramref name="array"/> (the mesh's normals, texture coordinates or colours) has an entry for each vertex.</summary>
    public bool HasPerVertex<T>(T[] array) => _vertexCount > 0 && (_roomy ? array.Length >= _vertexCount : array.Length == _vertexCount);

    public void MarkDynamic() => MarkedDynamic = true;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        _vertexCount = _indexCount = 0;
        _roomy = false;
        Changed(true);
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void Changed(bool geometry)
    {
        Version++;
        Edits++;
        if (geometry) RecalculateBounds();
    }
}

/// <summary>How a texture repeats beyond 0 … 1.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A texture with readable pixels (row 0 at the bottom, like texture coordinates). The pixels are kept
/// as the graphics card takes them, eight bits a channel (red in the lowest byte): a painted 512 × 512
/// ground costs 1 MB, not the 4 MB of float colours, and goes to the card as it is.
/// </summary>
public sealed class Texture2D
{
    private readonly uint[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new uint[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public bool Bilinear { get; set; } = true;
    /// <summary>Grows with every change of the pixels (the renderer re-uploads then).</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        return Unpack(_pixels[y * Width + x]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = Pack(c);
    }

    /// <summary>The pixels, row by row from the bottom, each packed as <see cref="Pack"/> makes it.</summary>
    public ReadOnlySpan<uint> Rgba => _pixels;

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        int n = Math.Min(pixels.Length, _pixels.Length);
        for (int i = 0; i < n; i++) _pixels[i] = Pack(pixels[i]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>A colour as eight bits a channel, red in the lowest byte (clamped, rounded to nearest).</summary>
    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }

    public static Color Unpack(uint p) =>
        new((p & 0xFF) / 255f, (p >> 8 & 0xFF) / 255f, (p >> 16 & 0xFF) / 255f, (p >> 24) / 255f);

    private int Wrap(int i, int size) => WrapMode == TextureWrapMode.Repeat
        ? ((i % size) + size) % size
        : Math.Clamp(i, 0, size - 1);
}

/// <summary>
/// How a surface is drawn: a colour, a main texture with its scale and offset, lighting and blending,
/// and named colours and floats for effects ("_EmisColor").
/// <para>
/// A renderer's own copy of a material (grass blades make one each, by the ten thousand) usually
/// changes only its colour, so everything but the colour stays shared with the original until one
/// of the two changes it: the copy then costs its colour and one reference.
/// </para>
/// </summary>
public sealed class Material
{
    /// <summary>Everything but the colour. Frozen once a copy shares it: whoever changes it next changes a copy of it.</summary>
    private sealed class Look
    {
        public string Name = "Material";
        public Texture2D? MainTexture;
        public Vector2 MainTextureScale = Vector2.One;
        public Vector2 MainTextureOffset;
        public bool Unlit, Transparent;
        public bool Frozen;
        // Named properties are rare (effects); most materials never make these tables.
        public Dictionary<string, Color>? Colors;
        public Dictionary<string, float>? Floats;

        public Look Thaw() => new()
        {
            Name = Name,
            MainTexture = MainTexture,
            MainTextureScale = MainTextureScale,
            MainTextureOffset = MainTextureOffset,
            Unlit = Unlit,
            Transparent = Transparent,
            Colors = Colors is null ? null : new Dictionary<string, Color>(Colors),
            Floats = Floats is null ? null : new Dictionary<string, float>(Floats),
        };
    }

    private Look _look;

    public Material(string name = "Material") => _look = new Look { Name = name };

    public Material(Material source)
    {
        source._look.Frozen = true;
        _look = source._look;
        Color = source.Color;
    }

    private Look Writable => _look.Frozen ? _look = _look.Thaw() : _look;

    public string Name { get => _look.Name; set => Writable.Name = value; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get => _look.MainTexture; set => Writable.MainTexture = value; }
    public Vector2 MainTextureScale { get => _look.MainTextureScale; set => Writable.MainTextureScale = value; }
    public Vector2 MainTextureOffset { get => _look.MainTextureOffset; set => Writable.MainTextureOffset = value; }
    /// <summary>Drawn without lighting (effects, glowing signs).</summary>
    public bool Unlit { get => _look.Unlit; set => Writable.Unlit = value; }
    /// <summary>Drawn after opaque surfaces, blended by alpha.</summary>
    public bool Transparent { get => _look.Transparent; set => Writable.Transparent = value; }

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") Color = value;
        else (Writable.Colors ??= new Dictionary<string, Color>())[property] = value;
    }

    public Color GetColor(string property) =>
        property == "_Color" ? Color : _look.Colors?.GetValueOrDefault(property, Color.White) ?? Color.White;

    public bool HasColor(string property) => property == "_Color" || (_look.Colors?.ContainsKey(property) ?? false);

    public void SetFloat(string property, float value) => (Writable.Floats ??= new Dictionary<string, float>())[property] = value;
    public float GetFloat(string property) => _look.Floats?.GetValueOrDefault(property) ?? 0f;

    public override string ToString() => Name;
}
