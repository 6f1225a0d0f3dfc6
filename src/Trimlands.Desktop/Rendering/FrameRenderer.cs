using System.Numerics;
using Raylib_cs;
using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>
/// Draws one frame of a runtime into the window: the 3D scene into a render texture at the size the
/// game asked for (<see cref="SceneResolution"/>), blitted to the window with bilinear filtering,
/// then the UI on top at the window's own resolution. Call <see cref="Render"/> between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private const int GlZero = 0, GlSrcAlpha = 0x0302, GlFuncAdd = 0x8006;

    private RenderTexture2D _target;
    private int _targetWidth, _targetHeight;
    private bool _drawnOnce;

    public FrameRenderer()
    {
        Gatherer = new SceneGatherer { CameraProvider = CameraSource.Find };
        Drawer = new SceneDrawer();
        if (!Drawer.ShadersValid) Log.Error("Renderer: the scene shaders did not compile; drawing with raylib's default shader");
        Ui = new UiDrawer();
    }

    public SceneGatherer Gatherer { get; }
    public SceneDrawer Drawer { get; }
    public UiDrawer Ui { get; }

    /// <summary>The size the 3D scene was last drawn at.</summary>
    public (int Width, int Height) SceneSize => (_targetWidth, _targetHeight);

    /// <summary>Times the 3D scene was drawn (a frame that shows the last one again does not count).</summary>
    public int ScenesDrawn { get; private set; }

    /// <summary>
    /// Draws the frame; <paramref name="phases"/>, when given, times the 3D scene's submission and
    /// rasterising. With <paramref name="reuseScene"/> (nothing in it has moved: the game is paused)
    /// the 3D scene drawn last is shown again, when there is one of the right size.
    /// </summary>
    public void Render(Runtime runtime, int windowWidth, int windowHeight, FramePhases? phases = null, bool reuseScene = false)
    {
        var (w, h) = SceneResolution.Of(runtime.Screen, windowWidth, windowHeight);
        bool reuse = reuseScene && _target.Id != 0 && w == _targetWidth && h == _targetHeight && _drawnOnce;
        if (!reuse)
        {
            EnsureTarget(w, h);
            Gatherer.Gather(runtime, w, h);
            Raylib.BeginTextureMode(_target);
            Drawer.Draw(Gatherer, (float)runtime.Clock.Time);
            phases?.Submit();
            phases?.Raster();
            Raylib.EndTextureMode();
            _drawnOnce = true;
            ScenesDrawn++;
        }

        // The copy covers the whole window, so the window is not cleared first. Where the scene is
        // see-through (its alpha drops under transparent things), it shows as it would over black:
        // its colour times its alpha, and nothing of the window's last frame.
        var source = new Rectangle(0, 0, _targetWidth, -_targetHeight);
        var dest = new Rectangle(0, 0, windowWidth, windowHeight);
        Rlgl.SetBlendFactors(GlSrcAlpha, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndBlendMode();

        Ui.Draw(runtime, Gatherer, windowWidth, windowHeight);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && w == _targetWidth && h == _targetHeight) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _drawnOnce = false;
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetWidth = w;
        _targetHeight = h;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Drawer.Dispose();
        Ui.Dispose();
    }
}
