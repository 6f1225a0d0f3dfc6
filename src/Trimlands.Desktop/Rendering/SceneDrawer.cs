/*
 * Draws the gathered scene through raylib and rlgl, choosing among four shaders. SceneDrawer.Draw
 * sets the camera matrices by hand, sends the per-frame uniforms, then draws opaque items merged
 * with repeated batches, the other batches and particles, the sky, the shadows and last the
 * transparent items. DrawItem and DrawBatch fetch meshes and textures from the caches, stamped
 * with _frame, and set the surface uniforms through LitShader. Culling, depth and matrix state is
 * shared by the steps, so each one restores what it changes. Construct and dispose it while the
 * raylib window is open.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Trimlands.Engine.Color;

namespace Trimlands.Desktop.Rendering;

/// <summary>Counts of the last drawn frame (the F3 overlay and the render benchmark read them).</summary>
internal struct RenderStats
{
    /// <summary>
    /// Mesh draws plus one for all shadows together; the sky is not counted.
    /// </summary>
    public int DrawCalls;
    /// <summary>Triangles handed to the GL (instances times their mesh's).</summary>
    public int Triangles;
    /// <summary>
    /// Batches and instances count the same with instancing switched off; only DrawCalls then
    /// rises.
    /// </summary>
    public int Batches;
    public int Instances;
    /// <summary>
    /// Mesh copies the cache holds, including ones not drawn this frame.
    /// </summary>
    public int Meshes;
    public int Considered;
    public int Visible;
    public int Particles;
}

/// <summary>Which of the scene shaders a draw call used.</summary>
internal enum DrawShader { Lit, InstancedLit, Instanced, InstancedPlain }

/// <summary>Is told each mesh draw call of a frame (the scene benchmark replays them plainly, to know the floor).</summary>
internal interface IDrawRecorder
{
    /// <summary>
    /// The matrix arrives already transposed, in the layout raylib takes.
    /// </summary>
    void Single(in Raylib_cs.Mesh mesh, in Matrix4x4 transform);
    /// <summary>
    /// Only the first count entries are meant. The array is the batch's own and is filled again for
    /// later frames, so a recorder that keeps the matrices must copy them.
    /// </summary>
    void Instanced(in Raylib_cs.Mesh mesh, DrawShader shader, Matrix4x4[] instances, int count);
}

/// <summary>
/// Draws a gathered frame with raylib: the sky, opaque meshes front to back, instanced batches
/// (one draw call each), blob shadows, transparent meshes back to front. Call between a
/// BeginDrawing / BeginTextureMode and its end; the view is the gatherer's size.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly LitShader _lit;
    private readonly LitShader _instanced;
    private readonly LitShader _instancedPlain;
    private readonly LitShader _instancedLit;
    /// <summary>
    /// One material per shader, reused by its draws: the albedo colour and texture are overwritten
    /// before they matter, so nothing may rely on what an earlier draw left there.
    /// </summary>
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _instancedMaterial;
    private Raylib_cs.Material _instancedPlainMaterial;
    private Raylib_cs.Material _instancedLitMaterial;
    private readonly Texture2D _shadowTexture;
    /// <summary>
    /// Counts calls of Draw, not window frames, and is the clock by which both caches age. While a
    /// paused game shows its last scene again, nothing gets older.
    /// </summary>
    private int _frame;

    public SceneDrawer()
    {
        _lit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment), instanced: false);
        _instanced = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.InstancedFragment), instanced: true);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit.Shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced.Shader;
        _instancedPlain = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.InstancedPlainFragment), instanced: true);
        _instancedPlainMaterial = Raylib.LoadMaterialDefault();
        _instancedPlainMaterial.Shader = _instancedPlain.Shader;
        _instancedLit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.InstancedLitVertex, ShaderSources.LitFragment), instanced: true);
        _instancedLitMaterial = Raylib.LoadMaterialDefault();
        _instancedLitMaterial.Shader = _instancedLit.Shader;

        // A white disc that fades to transparent white at its rim, so that DrawShadows can tint it
        // with each shadow's colour.
        var disc = Raylib.GenImageGradientRadial(64, 64, 0.15f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _shadowTexture = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(_shadowTexture, TextureFilter.Bilinear);
    }

    /// <summary>Draw instanced batches with one call each (off: one call per instance, for comparison).</summary>
    public bool Instancing { get; set; } = true;

    public SceneLook Look { get; } = new();

    /// <summary>
    /// A field rather than a property, because its members are counted up in place and a property
    /// would hand out a copy of the struct.
    /// </summary>
    public RenderStats Stats;

    /// <summary>When set, is told every mesh draw call.</summary>
    public IDrawRecorder? Recorder { get; set; }

    /// <summary>
    /// raylib hands back its default shader when one fails to compile, so a matching id marks a
    /// failure in any of the four.
    /// </summary>
    public bool ShadersValid
    {
        get
        {
            uint fallback = Rlgl.GetShaderIdDefault();
            return _lit.Shader.Id != fallback && _instanced.Shader.Id != fallback && _instancedPlain.Shader.Id != fallback
                && _instancedLit.Shader.Id != fallback;
        }
    }

    /// <summary>
    /// Expects a scene already gathered for the target being drawn to. It sorts the scene's Opaque
    /// and Transparent lists in place.
    /// </summary>
    public void Draw(SceneGatherer scene, float time)
    {
        _frame++;
        Stats = default;
        Stats.Considered = scene.Considered;
        Stats.Visible = scene.Visible;

        // The camera's background is the top of the sky; it pales towards the horizon, where the fog meets it.
        var skyTop = scene.Camera.Background ?? Look.SkyTop;
        var horizon = scene.Camera.Background is { } bg ? EngineColor.Lerp(bg, EngineColor.White, 0.55f) : Look.SkyHorizon;
        // Must be set before the SetFrame calls below, which send it to the shaders.
        Look.FogColor = SceneLook.Rgb(horizon);
        // Clears the depth buffer as well, which the depth test of every later step relies on.
        Raylib.ClearBackground(ToRl(horizon));

        var view = scene.View;
        // Geometry that rlgl has queued is drawn with the matrices in force at the flush, so
        // anything pending must go out before they change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the caller's projection; EndMode3D pops it at the end of Draw.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps the translation in the fourth row and raylib in the fourth column,
        // hence the transpose here and wherever a matrix is handed over.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        _lit.SetFrame(Look, view.CameraPosition, time);
        _instanced.SetFrame(Look, view.CameraPosition, time);
        _instancedPlain.SetFrame(Look, view.CameraPosition, time);
        _instancedLit.SetFrame(Look, view.CameraPosition, time);

        // The single draws and the batches of repeated meshes, front to back together.
        var opaque = CollectionsMarshal.AsSpan(scene.Opaque);
        opaque.Sort(DrawOrder.NearestFirst);
        var repeated = scene.Repeated;
        // Merges two sequences that must both run nearest first. With items at 2 and 9 and batches
        // at 5 and 12, the order is item 2, batch 5, item 9, batch 12; on a tie the batch goes
        // first. Batches beyond the last item are drawn after the loop.
        int next = 0;
        foreach (ref readonly var item in opaque)
        {
            while (next < repeated.Count && repeated[next].Nearest <= item.Distance) DrawBatch(repeated[next++]);
            DrawItem(item, opaqueOnly: true);
        }
        while (next < repeated.Count) DrawBatch(repeated[next++]);

        foreach (var batch in scene.Batches) DrawBatch(batch);
        DrawBatch(scene.LitParticles);
        DrawBatch(scene.UnlitParticles);
        Stats.Particles = scene.ParticleCount;

        // From here on things are tested against the opaque depth but write none, so the sky,
        // shadows and transparent meshes cannot hide one another by depth.
        Rlgl.DisableDepthMask();
        // Before the shadows and transparent meshes, because the sky is written without blending
        // and would wipe out whatever they had drawn over open sky.
        DrawSky(view, ToRl(skyTop), ToRl(horizon));
        DrawShadows(scene.Shadows);
        var transparent = CollectionsMarshal.AsSpan(scene.Transparent);
        // Blending depends on order: a nearer surface has to be laid over what is already behind
        // it.
        transparent.Sort(DrawOrder.FarthestFirst);
        foreach (ref readonly var item in transparent) DrawItem(item, opaqueOnly: false);
        // Flush before the depth mask comes back, or queued geometry would be drawn writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        // Flushes, restores the saved projection, resets the model view and switches the depth
        // test off, ready for 2D drawing.
        Raylib.EndMode3D();
        Stats.Meshes = _meshes.Count;

        // True once in 128 calls. A mesh last used at frame 100 is too young at the sweep of frame
        // 640 and is released at frame 768.
        if ((_frame & 127) == 0)
        {
            _meshes.Sweep(_frame);
            _textures.Sweep(_frame);
        }
    }

    private void DrawItem(in DrawItem item, bool opaqueOnly)
    {
        var gpu = _meshes.Get(item.Mesh, _frame);
        // Reading Mesh uploads a new or changed mesh, so it has to come before IsEmpty and
        // HasNormals are looked at.
        ref var mesh = ref gpu.Mesh;
        if (gpu.IsEmpty) return;
        var m = item.Material;
        var color = m.Color;
        // An opaque draw ignores the material's alpha, so the value cannot make it see-through.
        if (opaqueOnly) color.A = 1f;
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(m.MainTexture, _frame);
        // A mesh without normals of its own holds only the upward placeholder from the upload, so
        // the shader is told to use face normals instead.
        _lit.SetSurface(m.Unlit, !gpu.HasNormals, m.MainTextureScale, m.MainTextureOffset, sway: false);
        // Mirroring reverses the winding on screen, so front faces would be culled as back faces.
        // 0 culls front faces in rlgl and 1 back faces, which is the state put back after the
        // draw.
        if (item.Mirrored) Rlgl.SetCullFace(0);
        var transform = Matrix4x4.Transpose(item.World);
        Raylib.DrawMesh(mesh, _litMaterial, transform);
        Recorder?.Single(mesh, transform);
        if (item.Mirrored) Rlgl.SetCullFace(1);
        Stats.DrawCalls++;
        Stats.Triangles += item.Mesh.TriangleCount;
    }

    /// <summary>
    /// Draws all instances of one mesh, in one call or one by one. Swaying batches use the welded
    /// copy, which the cache keeps apart from the ordinary one. An empty batch draws nothing, yet
    /// its mesh and version are still kept current.
    /// </summary>
    private void DrawBatch(InstanceBatch batch)
    {
        var gpu = _meshes.Get(batch.Mesh, _frame, welded: batch.Sway);
        ref var mesh = ref gpu.Mesh;
        if (gpu.IsEmpty || batch.Count == 0) return;
        var texture = _textures.Get(batch.Texture, _frame);
        Stats.Batches++;
        Stats.Instances += batch.Count;
        Stats.Triangles += batch.Count * batch.Mesh.TriangleCount;

        if (Instancing)
        {
            // Repeated ordinary meshes are lit as their single draws are; grass and bits per vertex.
            bool plain = batch.Texture is null;
            // PerPixel decides first, whether or not there is a texture; only the other batches
            // are split into textured and plain. The material and the recorded DrawShader below
            // must follow the same choice.
            var shader = batch.PerPixel ? _instancedLit : plain ? _instancedPlain : _instanced;
            ref var material = ref batch.PerPixel ? ref _instancedLitMaterial : ref plain ? ref _instancedPlainMaterial : ref _instancedMaterial;
            // White, because each instance brings its own colour in M41 to M43 of its matrix.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            shader.SetSurface(batch.Unlit, batch.PerPixel && !gpu.HasNormals, batch.TextureScale, batch.TextureOffset, batch.Sway);
            // A single draw turns no mesh two-sided, so neither do its repeats.
            bool twoSided = batch.Mesh.TwoSided && !batch.PerPixel;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            if (batch.Mirrored) Rlgl.SetCullFace(0);
            // raylib takes a raw pointer, so the array is pinned during the call. Only the first
            // Count entries are drawn.
            fixed (Matrix4x4* transforms = batch.Instances)
                Raylib.DrawMeshInstanced(mesh, material, transforms, batch.Count);
            Recorder?.Instanced(mesh, batch.PerPixel ? DrawShader.InstancedLit : plain ? DrawShader.InstancedPlain : DrawShader.Instanced, batch.Instances, batch.Count);
            if (batch.Mirrored) Rlgl.SetCullFace(1);
            if (twoSided) Rlgl.EnableBackfaceCulling();
            Stats.DrawCalls++;
            return;
        }

        // One call per instance: the same picture, without instancing.
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _lit.SetSurface(batch.Unlit, !gpu.HasNormals, batch.TextureScale, batch.TextureOffset, sway: false);
        if (batch.Mirrored) Rlgl.SetCullFace(0);
        for (int i = 0; i < batch.Count; i++)
        {
            var m = batch.Instances[i];
            // In raylib's layout the fourth row of a plain transform is 0, 0, 0, 1, which leaves
            // room for the instance's colour. It is read out here and the row restored, since the
            // ordinary shader path would take it as part of the transform.
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(new EngineColor(m.M41, m.M42, m.M43, 1f));
            m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
            Raylib.DrawMesh(mesh, _litMaterial, m);
            Recorder?.Single(mesh, m);
            Stats.DrawCalls++;
        }
        if (batch.Mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// The sky, from its top at the top of the view to the horizon colour at the bottom, drawn after
    /// the opaque scene on the far plane: the depth test leaves out every pixel the land covers, so
    /// only the sky that shows is filled in (most of the view is land).
    /// </summary>
    private static void DrawSky(in ViewMatrices view, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        // Sends out what is queued under the scene's camera before the matrices are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Without blending the sky replaces colour and alpha, leaving the target opaque where it
        // shows.
        Rlgl.DisableColorBlend();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        // With both matrices at identity these are clip coordinates: x and y span the view and z =
        // 1 is the far plane, equal to the cleared depth, which raylib's less-or-equal test lets
        // through. The corners run counter-clockwise, so culling keeps the quad.
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        // The quad must be drawn while the identity matrices and disabled blending still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // Puts the camera back for the shadows and transparent meshes that follow.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
    }

    private void DrawShadows(List<BlobShadow> shadows)
    {
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // The quads' corners run so that they face downwards; with culling on they would vanish
        // when seen from above.
        Rlgl.DisableBackfaceCulling();
        var standard = ToRl(Look.ShadowColor);
        // One texture for all the quads, so they can share a batch; each differs only in its
        // vertex colour.
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in shadows)
        {
            var c = s.Color is { } own ? ToRl(own) : standard;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Flat on the ground plane: Radius.Y is the half-extent along z. A centre of (10, 0,
            // 4) with radius (2, 1) covers x 8 to 12 and z 3 to 5.
            float x0 = s.Center.X - s.Radius.X, x1 = s.Center.X + s.Radius.X;
            float z0 = s.Center.Z - s.Radius.Y, z1 = s.Center.Z + s.Radius.Y;
            float y = s.Center.Y;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, y, z0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, y, z0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, y, z1);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, y, z1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the quads while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
    }

    /// <summary>
    /// Clamps each channel to 0..1 and rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128, and
    /// 1.5 gives 255.
    /// </summary>
    public static Raylib_cs.Color ToRl(EngineColor c)
    {
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>
    /// The maps are freed directly because raylib's UnloadMaterial would also unload the shader and
    /// the textures last put in them, which the wrappers and the texture cache own.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
        // The materials' shader belongs to the LitShader wrappers; unload the maps only.
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_instancedMaterial.Maps);
        Raylib.MemFree(_instancedPlainMaterial.Maps);
        Raylib.MemFree(_instancedLitMaterial.Maps);
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_instanced.Shader);
        Raylib.UnloadShader(_instancedPlain.Shader);
        Raylib.UnloadShader(_instancedLit.Shader);
    }

    /// <summary>A lit shader's uniform locations, and the values last sent (to skip repeats).</summary>
    private sealed class LitShader
    {
        public readonly Shader Shader;
        private readonly int _sunDirection, _sunColor, _skyAmbient, _groundAmbient, _fogColor, _fogParams, _cameraPosition;
        private readonly int _texTransform, _unlit, _faceNormals, _time, _sway;
        /// <summary>
        /// NaN equals nothing, not even itself, and -1 is neither 0 nor 1, so the first SetSurface
        /// finds every value changed and sends it.
        /// </summary>
        private Vector4 _lastTex = new(float.NaN);
        private int _lastUnlit = -1, _lastFace = -1;
        private float _lastSway = float.NaN;
        /// <summary>
        /// Kept from SetFrame until SetSurface knows whether a draw sways.
        /// </summary>
        private float _swayAmount;

        public LitShader(Shader shader, bool instanced)
        {
            Shader = shader;
            // DrawMeshInstanced reads the model matrix slot as a vertex attribute, while DrawMesh
            // reads it as a uniform, so the two kinds of shader need different lookups. Locs is a
            // pointer, so copies of the Shader struct see the change.
            if (instanced)
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            else
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
                shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            }
            _sunDirection = Raylib.GetShaderLocation(shader, "sunDirection");
            _sunColor = Raylib.GetShaderLocation(shader, "sunColor");
            _skyAmbient = Raylib.GetShaderLocation(shader, "skyAmbient");
            _groundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogParams = Raylib.GetShaderLocation(shader, "fogParams");
            _cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
            _texTransform = Raylib.GetShaderLocation(shader, "texTransform");
            _unlit = Raylib.GetShaderLocation(shader, "unlit");
            _faceNormals = Raylib.GetShaderLocation(shader, "faceNormals");
            _time = Raylib.GetShaderLocation(shader, "time");
            _sway = Raylib.GetShaderLocation(shader, "sway");
        }

        /// <summary>
        /// Sends what stays the same for the whole scene and forgets the remembered surface values,
        /// so it must run before the frame's first SetSurface.
        /// </summary>
        public void SetFrame(SceneLook look, Vector3 camera, float time)
        {
            Set(_sunDirection, look.SunDirection);
            Set(_sunColor, look.SunColor);
            Set(_skyAmbient, look.SkyAmbient);
            Set(_groundAmbient, look.GroundAmbient);
            Set(_fogColor, look.FogColor);
            // Three fog numbers packed in one vector: start in x, end in y, strength in z.
            Set(_fogParams, new Vector3(look.FogStart, look.FogEnd, look.FogStrength));
            Set(_cameraPosition, camera);
            if (_time >= 0) Raylib.SetShaderValue(Shader, _time, time, ShaderUniformDataType.Float);
            _swayAmount = look.Sway;
            _lastTex = new Vector4(float.NaN);
            _lastUnlit = _lastFace = -1;
            _lastSway = float.NaN;
        }

        /// <summary>
        /// Called before each draw; sends only values that differ from the last ones. A location
        /// below 0 means the shader has no such uniform, and that value is skipped.
        /// </summary>
        public void SetSurface(bool unlit, bool faceNormals, Vector2 tiling, Vector2 offset, bool sway)
        {
            // Tiling goes in x and y, the offset in z and w.
            var tex = new Vector4(tiling, offset.X, offset.Y);
            if (tex != _lastTex && _texTransform >= 0)
            {
                Raylib.SetShaderValue(Shader, _texTransform, tex, ShaderUniformDataType.Vec4);
                _lastTex = tex;
            }
            int u = unlit ? 1 : 0;
            if (u != _lastUnlit && _unlit >= 0)
            {
                Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Int);
                _lastUnlit = u;
            }
            int f = faceNormals ? 1 : 0;
            if (f != _lastFace && _faceNormals >= 0)
            {
                Raylib.SetShaderValue(Shader, _faceNormals, f, ShaderUniformDataType.Int);
                _lastFace = f;
            }
            float s = sway ? _swayAmount : 0f;
            if (s != _lastSway && _sway >= 0)
            {
                Raylib.SetShaderValue(Shader, _sway, s, ShaderUniformDataType.Float);
                _lastSway = s;
            }
        }

        private void Set(int location, Vector3 value)
        {
            if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }
}
