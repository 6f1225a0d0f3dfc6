using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>Finds where the game looks at its scene from: the main camera (which a camera brain drives).</summary>
internal static class CameraSource
{
    public static Camera? FindCamera(Runtime runtime) => runtime.TryService<CameraSystem>()?.ViewCamera;

    public static CameraView? Find(Runtime runtime)
    {
        var camera = FindCamera(runtime);
        if (camera is null) return null;
        var t = camera.transform;
        return new CameraView
        {
            Position = t.Position,
            Rotation = t.Rotation,
            FieldOfView = camera.FieldOfView,
            Near = camera.NearClipPlane,
            Far = camera.FarClipPlane,
            Orthographic = camera.Orthographic,
            OrthographicSize = camera.OrthographicSize,
            Background = camera.BackgroundColor,
            Camera = camera,
        };
    }
}
