/*
 * Keeps the raylib copies of engine meshes and brings each up to date only when it is about to be
 * drawn. MeshCache.Get finds or creates the GpuMesh and stamps it with the frame; nothing is
 * uploaded until the caller reads its Mesh property, which compares versions and runs Refresh.
 * Refresh welds the source if asked, then overwrites the buffers it has or replaces them, with
 * Fill writing the data either way. Read Mesh before IsEmpty or HasNormals, since both describe
 * the last refresh. Sweep disposes entries whose stamp is too old, so fetch a GpuMesh through Get
 * for each draw.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Trimlands.Engine.Mesh;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// One engine mesh on the GPU. Uploaded once; a new <see cref="EngineMesh.Version"/> re-uploads it,
/// and a mesh marked dynamic is updated in place while it fits the buffers it has (they are made
/// with room to grow). Triangles are turned around on upload: our meshes wind clockwise seen from
/// the front, OpenGL culls clockwise faces.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    /// <summary>
    /// Sizes of the allocated buffers, in vertices and indices. They can exceed the counts in
    /// _mesh, which say how much is drawn.
    /// </summary>
    private int _vertexCapacity;
    private int _indexCapacity;
    /// <summary>
    /// Whether the present buffers were made with an index buffer. A mesh that crosses the 16-bit
    /// limit changes layout, so it cannot be updated in place.
    /// </summary>
    private bool _indexed;
    private bool _uploaded;

    public GpuMesh(EngineMesh source, bool welded = false)
    {
        Source = source;
        Welded = welded;
    }

    public EngineMesh Source { get; }

    /// <summary>
    /// Corners that share a place and a colour are made one vertex with the facets' normals averaged:
    /// for swaying grass, whose light leans towards straight up anyway, it looks the same and each
    /// instance has a third of the vertices to move.
    /// </summary>
    public bool Welded { get; }
    /// <summary>
    /// Starts at the lowest int so that the first read of Mesh finds a different version and
    /// uploads.
    /// </summary>
    public int UploadedVersion { get; private set; } = int.MinValue;
    /// <summary>
    /// Set by MeshCache.Get and compared with the current frame in its Sweep.
    /// </summary>
    public int LastUsedFrame { get; set; }
    public bool HasNormals { get; private set; }
    /// <summary>
    /// True until the first refresh, so it has meaning only after Mesh was read. It tests the drawn
    /// count, not the capacity, which is at least 1 even for a mesh without vertices.
    /// </summary>
    public bool IsEmpty => !_uploaded || _mesh.VertexCount == 0;
    /// <summary>How often the mesh was brought up to date, and how often that needed new buffers.</summary>
    public int Uploads { get; private set; }
    public int Reallocations { get; private set; }

    /// <summary>The raylib mesh to draw, brought up to date with its source first.</summary>
    public ref Raylib_cs.Mesh Mesh
    {
        get
        {
            // Any difference counts, not just a higher number. The reference points at the field
            // itself, so a later refresh or release changes what the caller holds.
            if (UploadedVersion != Source.Version) Refresh();
            return ref _mesh;
        }
    }

    private void Refresh()
    {
        var src = Welded ? Weld(Source) : Source;
        int vertexCount = src.VertexCount;
        // Drops a trailing incomplete triangle: 11 indices become 9.
        int indexCount = src.IndexCount - src.IndexCount % 3;
        // Up to 65535 vertices the highest index is 65534 and fits a ushort. Above that each
        // triangle corner gets its own vertex, so the vertices drawn equal the index count.
        bool indexed = vertexCount <= ushort.MaxValue;
        int drawnVertices = indexed ? vertexCount : indexCount;

        // In place only when the layout is unchanged and the new data fits. A mesh not marked
        // dynamic gets new buffers at every version change.
        if (_uploaded && src.MarkedDynamic && indexed == _indexed
            && drawnVertices <= _vertexCapacity && (!indexed || indexCount <= _indexCapacity))
        {
            Fill(src, indexed, drawnVertices, indexCount);
            UpdateBuffers(drawnVertices, indexCount);
        }
        else
        {
            // Must come before Allocate, which overwrites _mesh and with it the only pointers to
            // the old buffers.
            Release();
            // Half as much again for growth: 100 vertices get room for 150, while 4 get the
            // minimum of 16.
            int vCap = src.MarkedDynamic ? Math.Max(16, drawnVertices + drawnVertices / 2) : drawnVertices;
            int iCap = src.MarkedDynamic ? Math.Max(48, indexCount + indexCount / 2) : indexCount;
            vCap = Math.Max(vCap, 1);
            // Rounds up to whole triangles, because the upload size is derived from TriangleCount:
            // 99 indices grow to 148, which becomes 150.
            if (indexed) iCap = Math.Max(3, (iCap + 2) / 3 * 3);
            Allocate(vCap, indexed ? iCap : 0);
            _indexed = indexed;
            Fill(src, indexed, drawnVertices, indexCount);
            // The buffers are made at full capacity; the draw count is set after the upload.
            _mesh.VertexCount = vCap;
            _mesh.TriangleCount = indexed ? iCap / 3 : vCap / 3;
            Raylib.UploadMesh(ref _mesh, src.MarkedDynamic);
            _uploaded = true;
            Reallocations++;
        }
        // From here the counts say what to draw, in both branches; spare capacity stays on the GPU
        // undrawn.
        _mesh.VertexCount = drawnVertices;
        _mesh.TriangleCount = indexCount / 3;
        HasNormals = src.HasPerVertex(src.Normals);
        // Takes the version of Source rather than src: a welded src is a temporary mesh whose
        // version says nothing about the original.
        UploadedVersion = Source.Version;
        Uploads++;
    }

    /// <summary>
    /// Builds a temporary mesh on the CPU in two passes: merge the corners while summing normals,
    /// then renumber the triangles through remap. The winding is left as it is, since Fill turns
    /// it.
    /// </summary>
    private static EngineMesh Weld(EngineMesh source)
    {
        var positions = source.Vertices;
        var normals = source.Normals;
        var colors = source.Colors;
        var uv = source.UV;
        int vertexCount = source.VertexCount;
        bool hasNormals = source.HasPerVertex(normals);
        bool hasColors = source.HasPerVertex(colors);
        bool hasUv = source.HasPerVertex(uv);
        var map = new Dictionary<(Vector3, uint), int>();
        var remap = new int[vertexCount];
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outColors = new List<Trimlands.Engine.Color>();
        var outUv = new List<Vector2>();
        for (int i = 0; i < vertexCount; i++)
        {
            var color = hasColors ? colors[i] : Trimlands.Engine.Color.White;
            // Positions must match exactly; colours are compared in packed form. Texture
            // coordinates are not in the key, so the first corner's are kept for the merged
            // vertex.
            var key = (positions[i], Trimlands.Engine.Texture2D.Pack(color));
            if (!map.TryGetValue(key, out int index))
            {
                index = outPositions.Count;
                map.Add(key, index);
                outPositions.Add(positions[i]);
                outNormals.Add(Vector3.Zero);
                outColors.Add(color);
                outUv.Add(hasUv ? uv[i] : Vector2.Zero);
            }
            if (hasNormals) outNormals[index] += normals[i];
            remap[i] = index;
        }
        // Normalising the sum gives the average direction: (1,0,0) and (0,1,0) become about (0.71,
        // 0.71, 0). Normals that cancel out, or a source without any, leave a sum near zero that
        // cannot be normalised, so straight up is used.
        for (int i = 0; i < outNormals.Count; i++)
            outNormals[i] = outNormals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(outNormals[i]) : Vector3.UnitY;
        var triangles = new int[source.IndexCount];
        // The cast to uint turns a negative index into a huge one, so a single comparison catches
        // both ends of the range; a bad index points at vertex 0.
        for (int i = 0; i < triangles.Length; i++)
            triangles[i] = (uint)source.Triangles[i] < (uint)remap.Length ? remap[source.Triangles[i]] : 0;
        return new EngineMesh(source.Name)
        {
            Vertices = outPositions.ToArray(),
            Normals = outNormals.ToArray(),
            Colors = outColors.ToArray(),
            UV = outUv.ToArray(),
            Triangles = triangles,
        };
    }

    /// <summary>
    /// Makes CPU arrays only; the caller fills them and then uploads. All four vertex arrays are
    /// made even if the source lacks some, so Fill can write its defaults.
    /// </summary>
    private void Allocate(int vertexCapacity, int indexCapacity)
    {
        _mesh = default;
        _mesh.VertexCount = vertexCapacity;
        _mesh.TriangleCount = indexCapacity / 3;
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        if (indexCapacity > 0) _mesh.AllocIndices();
        _vertexCapacity = vertexCapacity;
        _indexCapacity = indexCapacity;
    }

    /// <summary>
    /// Writes into the CPU arrays of _mesh, which must already have room for the given counts.
    /// Missing normals become straight up, missing texture coordinates zero and missing colours
    /// white.
    /// </summary>
    private void Fill(EngineMesh src, bool indexed, int drawnVertices, int indexCount)
    {
        var positions = src.Vertices;
        var normals = src.Normals;
        var uv = src.UV;
        var colors = src.Colors;
        var triangles = src.Triangles;
        int vertexCount = src.VertexCount;
        bool hasNormals = src.HasPerVertex(normals);
        bool hasUv = src.HasPerVertex(uv);
        bool hasColors = src.HasPerVertex(colors);

        var vOut = (Vector3*)_mesh.Vertices;
        var nOut = (Vector3*)_mesh.Normals;
        var tOut = (Vector2*)_mesh.TexCoords;
        var cOut = (uint*)_mesh.Colors;

        if (indexed)
        {
            for (int i = 0; i < drawnVertices; i++) WriteVertex(i, i);
            var iOut = _mesh.Indices;
            for (int t = 0; t < indexCount; t += 3)
            {
                // Swapping the second and third corner reverses the winding: 0, 1, 2 is stored as
                // 0, 2, 1.
                iOut[t] = Index(triangles[t]);
                iOut[t + 1] = Index(triangles[t + 2]);
                iOut[t + 2] = Index(triangles[t + 1]);
            }
        }
        else
        {
            // Too many vertices for 16-bit indices: draw the triangles as a plain vertex list.
            for (int t = 0; t < indexCount; t += 3)
            {
                WriteVertex(t, triangles[t]);
                WriteVertex(t + 1, triangles[t + 2]);
                WriteVertex(t + 2, triangles[t + 1]);
            }
        }

        ushort Index(int i) => (uint)i < (uint)vertexCount ? (ushort)i : (ushort)0;

        // Copies source vertex i to the given slot; an index out of range falls back to vertex 0.
        void WriteVertex(int slot, int i)
        {
            if ((uint)i >= (uint)vertexCount) i = 0;
            vOut[slot] = vertexCount > 0 ? positions[i] : Vector3.Zero;
            nOut[slot] = hasNormals ? normals[i] : Vector3.UnitY;
            tOut[slot] = hasUv ? uv[i] : Vector2.Zero;
            cOut[slot] = hasColors ? Trimlands.Engine.Texture2D.Pack(colors[i]) : 0xFFFFFFFFu;
        }
    }

    private void UpdateBuffers(int vertexCount, int indexCount)
    {
        // The buffer numbers are raylib's own order: 0 positions, 1 texture coordinates, 2
        // normals, 3 colours, 6 indices. Sizes are in bytes: 12 for three floats, 8 for two, 4 for
        // a packed colour, 2 for an index.
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertexCount * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vertexCount * 8, 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vertexCount * 12, 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertexCount * 4, 0);
        if (_indexed && indexCount > 0)
            Rlgl.UpdateVertexBufferElements(_mesh.VboId[6], _mesh.Indices, indexCount * 2, 0);
    }

    private void Release()
    {
        // UnloadMesh frees the CPU arrays along with the GPU buffers, so FreeCpu is only for
        // arrays that were never uploaded. Resetting _mesh afterwards makes a second release do
        // nothing.
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        else if (_mesh.Vertices != null) FreeCpu();
        _mesh = default;
        _uploaded = false;
    }

    private void FreeCpu()
    {
        Raylib.MemFree(_mesh.Vertices);
        Raylib.MemFree(_mesh.Normals);
        Raylib.MemFree(_mesh.TexCoords);
        Raylib.MemFree(_mesh.Colors);
        if (_mesh.Indices != null) Raylib.MemFree(_mesh.Indices);
    }

    /// <summary>
    /// UploadedVersion is left as it was, so a disposed GpuMesh does not upload again by itself;
    /// drop it, as MeshCache does.
    /// </summary>
    public void Dispose() => Release();
}

/// <summary>The GPU copies of the meshes drawn lately; ones not drawn for a while are released.</summary>
internal sealed class MeshCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal content get separate copies. Welded
    /// copies have their own table, because one mesh may be needed in both forms.
    /// </summary>
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, GpuMesh> _welded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _scratch = new();

    public int Count => _meshes.Count + _welded.Count;

    public GpuMesh Get(EngineMesh mesh, int frame, bool welded = false)
    {
        var table = welded ? _welded : _meshes;
        if (!table.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh, welded);
            table.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Releases meshes no renderer has drawn for a while (their scene is gone).</summary>
    public void Sweep(int frame)
    {
        Sweep(_meshes, frame);
        Sweep(_welded, frame);
    }

    /// <summary>
    /// Stale keys are collected first, so the table is not changed while it is walked. An entry
    /// last used at frame 100 goes at the first sweep from frame 701 on.
    /// </summary>
    private void Sweep(Dictionary<EngineMesh, GpuMesh> table, int frame)
    {
        _scratch.Clear();
        foreach (var (mesh, gpu) in table)
            if (frame - gpu.LastUsedFrame > UnusedFramesBeforeRelease) _scratch.Add(mesh);
        foreach (var mesh in _scratch)
        {
            table[mesh].Dispose();
            table.Remove(mesh);
        }
        // Keeps the list from holding on to the engine meshes just dropped.
        _scratch.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        foreach (var gpu in _welded.Values) gpu.Dispose();
        _meshes.Clear();
        _welded.Clear();
    }
}
