using System.Numerics;
using Raylib_cs;
using Trimlands.Desktop.Rendering;

namespace Trimlands.Bench;

/// <summary>
/// The floor of a frame's cost for the content it draws: the mesh draw calls of one game frame,
/// recorded as they were made, replayed with nothing else around them: the scene target cleared,
/// each call made with the scene shader of its kind (the same lighting and fog, no texture, no
/// look set), the target copied to the window, the UI drawn over it as the game draws it (the
/// HUD is content too), and the frame swapped, the GL finished where the game's frame finishes
/// it. What the game's frame costs beyond this is the game's own: the step and the walk, gathering
/// and sorting the draws, the state they set, the sky and the blob shadows.
/// </summary>
internal sealed class RenderFloor : IDrawRecorder, IDisposable
{
    private readonly struct Call(Raylib_cs.Mesh mesh, DrawShader shader, Matrix4x4 transform, Matrix4x4[]? instances, int count)
    {
        public readonly Raylib_cs.Mesh Mesh = mesh;
        public readonly DrawShader Shader = shader;
        public readonly Matrix4x4 Transform = transform;
        public readonly Matrix4x4[]? Instances = instances;
        public readonly int Count = count;
    }

    private readonly List<Call> _calls = new();
    private readonly Raylib_cs.Material[] _materials = new Raylib_cs.Material[4];
    private RenderTexture2D _target;
    private ViewMatrices _view;

    public RenderFloor()
    {
        _materials[(int)DrawShader.Lit] = Load(ShaderSources.LitVertex, ShaderSources.LitFragment, instanced: false);
        _materials[(int)DrawShader.InstancedLit] = Load(ShaderSources.InstancedLitVertex, ShaderSources.LitFragment, instanced: true);
        _materials[(int)DrawShader.Instanced] = Load(ShaderSources.InstancedVertex, ShaderSources.InstancedFragment, instanced: true);
        _materials[(int)DrawShader.InstancedPlain] = Load(ShaderSources.InstancedVertex, ShaderSources.InstancedPlainFragment, instanced: true);
    }

    public int DrawCalls => _calls.Count;
    public long Triangles { get; private set; }

    private static Raylib_cs.Material Load(string vertex, string fragment, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        unsafe
        {
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            else
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
                shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            }
        }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>Forgets what was recorded: the calls of the frame drawn next are recorded.</summary>
    public void Clear()
    {
        _calls.Clear();
        Triangles = 0;
    }

    /// <summary>The recorded frame was seen through <paramref name="view"/> at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Seen(in ViewMatrices view, int width, int height)
    {
        _view = view;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
    }

    public void Single(in Raylib_cs.Mesh mesh, in Matrix4x4 transform)
    {
        _calls.Add(new Call(mesh, DrawShader.Lit, transform, null, 1));
        Triangles += mesh.TriangleCount;
    }

    public void Instanced(in Raylib_cs.Mesh mesh, DrawShader shader, Matrix4x4[] instances, int count)
    {
        _calls.Add(new Call(mesh, shader, default, instances[..count], count));
        Triangles += (long)mesh.TriangleCount * count;
    }

    /// <summary>One plain frame of the recorded calls, into a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>.</summary>
    public void Frame(int windowWidth, int windowHeight, Action? ui = null)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(_view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        foreach (var call in _calls)
        {
            var material = _materials[(int)call.Shader];
            if (call.Instances is null) Raylib.DrawMesh(call.Mesh, material, call.Transform);
            else Raylib.DrawMeshInstanced(call.Mesh, material, call.Instances, call.Count);
        }
        Raylib.EndMode3D();
        FramePhases.Finish();
        Raylib.EndTextureMode();
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        ui?.Invoke();
        FramePhases.Finish();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        foreach (var material in _materials)
        {
            Raylib.UnloadShader(material.Shader);
            unsafe { Raylib.MemFree(material.Maps); }
        }
    }
}
