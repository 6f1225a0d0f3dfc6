using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>Where the scene is seen from, for one frame.</summary>
internal struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView;
    public float Near;
    public float Far;
    public bool Orthographic;
    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize;
    /// <summary>The camera's background colour: the top of the sky behind the scene.</summary>
    public Color? Background;
    /// <summary>The camera it came from (its frustum test culls the scene), if any.</summary>
    public Camera? Camera;

    public static CameraView Default => new()
    {
        Position = new Vector3(0, 12, -12),
        Rotation = Mathx.Euler(45, 0, 0),
        FieldOfView = 50,
        Near = 0.3f,
        Far = 500,
    };
}

/// <summary>
/// The 3D scene's pixel size, with or without a window (so culling, and the visibility callbacks
/// hung on it, agree): the game's render resolution (<see cref="ScreenState.RenderWidth"/> ×
/// <see cref="ScreenState.RenderHeight"/>) when it set one, shaped to the window's proportions (so a
/// window of another shape is not stretched) and never larger than the window; else the window's.
/// </summary>
internal static class SceneResolution
{
    public static (int Width, int Height) Of(ScreenState screen, int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (screen.RenderWidth <= 0 || screen.RenderHeight <= 0) return (windowWidth, windowHeight);
        float aspect = windowWidth / (float)windowHeight;
        float requestedAspect = screen.RenderWidth / (float)screen.RenderHeight;
        double w = screen.RenderWidth, h = screen.RenderHeight;
        if (MathF.Abs(aspect - requestedAspect) > 0.01f * aspect)
        {
            double area = w * h;
            h = Math.Sqrt(area / aspect);
            w = h * aspect;
        }
        double shrink = Math.Min(1.0, Math.Min(windowWidth / w, windowHeight / h));
        return (Math.Max(1, (int)(w * shrink)), Math.Max(1, (int)(h * shrink)));
    }
}

/// <summary>
/// The matrices of a view, in System.Numerics' row-vector convention (a point times the matrix).
/// Our world is left-handed (+X right, +Y up, +Z forward); OpenGL's eye space is right-handed and
/// looks down −Z. The one conversion is a mirror of Z right after the world-to-eye transform, so
/// the camera's forward becomes −Z and its right stays +X: +X stays on the right of the screen.
/// Mirroring keeps each triangle's on-screen winding, so the mesh cache turns the triangles around
/// (ours wind clockwise seen from the front, OpenGL's front faces wind counter-clockwise).
/// </summary>
internal readonly struct ViewMatrices
{
    public readonly Matrix4x4 View;        // world → GL eye space (Z mirrored)
    public readonly Matrix4x4 Projection;  // GL eye → clip (depth −1 … 1)
    public readonly Matrix4x4 ViewProjection;
    public readonly Vector3 CameraPosition;

    public ViewMatrices(in CameraView camera, float aspect)
    {
        var rotation = Quaternion.Normalize(camera.Rotation);
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(camera.Position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        View = worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        float near = MathF.Max(camera.Near, 0.01f);
        float far = MathF.Max(camera.Far, near + 0.1f);
        Projection = camera.Orthographic
            ? Orthographic(MathF.Max(camera.OrthographicSize, 0.01f), aspect, near, far)
            : Perspective(Math.Clamp(camera.FieldOfView, 1f, 179f) * Mathx.Deg2Rad, aspect, near, far);
        ViewProjection = View * Projection;
        CameraPosition = camera.Position;
    }

    /// <summary>OpenGL perspective (eye looking down −Z, depth to −1 … 1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>A world point in window pixels with the origin at the top left; false when behind the camera.</summary>
    public bool WorldToPixels(Vector3 world, float width, float height, out Vector2 pixels, out float eyeDepth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        eyeDepth = clip.W;
        if (clip.W <= 1e-4f)
        {
            pixels = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        pixels = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }
}
