using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// Where the scene is seen from: the object's position and rotation, a vertical field of view (or
/// an orthographic half height), near and far planes, and the window's aspect ratio.
/// <para>
/// Camera space follows the world's convention: +X right, +Y up, +Z forward (left-handed). Screen
/// points are window pixels with the origin at the bottom left (like the pointer); viewport points
/// are the same in 0 … 1. The z of a projected point is its depth in world units in front of the
/// camera (negative behind it).
/// </para>
/// <para>
/// Matrices use System.Numerics' row-vector convention (a point times the matrix).
/// <see cref="ProjectionMatrix"/> maps camera space to clip space with w = depth and normalised depth
/// −1 at the near plane … +1 at the far plane.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _aspectOverride;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>What the renderer clears the window to behind the scene.</summary>
    public Color BackgroundColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>Width over height: the window's unless set here (<see cref="ResetAspect"/> goes back to the window's).</summary>
    public float Aspect
    {
        get => _aspectOverride > 0 ? _aspectOverride : (float)PixelWidth / PixelHeight;
        set => _aspectOverride = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    public void ResetAspect() => _aspectOverride = 0f;

    /// <summary>The window's size in pixels, which screen points refer to.</summary>
    public int PixelWidth => Math.Max(1, Runtime.Current?.Screen.Width ?? 1280);
    public int PixelHeight => Math.Max(1, Runtime.Current?.Screen.Height ?? 720);

    /// <summary>The enabled camera tagged "MainCamera", or else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => Runtime.Current?.TryService<CameraSystem>()?.MainCamera;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        Runtime.Current?.TryService<CameraSystem>()?.Cameras ?? Array.Empty<Camera>();

    internal override void EngineEnabled() => Runtime.Require().Service<CameraSystem>().Add(this);

    internal override void EngineDisabled() => Runtime.Current?.TryService<CameraSystem>()?.Remove(this);

    // ---- matrices ----

    /// <summary>World to camera space (scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera to world space (scale ignored).</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>Camera space to clip space (see the class notes for the convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(NearClipPlane, 1e-4f);
            float far = MathF.Max(FarClipPlane, near + 1e-3f);
            return Orthographic
                ? OrthographicMatrix(MathF.Max(OrthographicSize, 1e-4f), Aspect, near, far)
                : PerspectiveMatrix(FieldOfView, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Left-handed perspective: camera-space z becomes clip w; depth −1 … 1 from near to far.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Left-handed orthographic projection with the given half height; depth −1 … 1 from near to far.</summary>
    public static Matrix4x4 OrthographicMatrix(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    // ---- projection of points ----

    /// <summary>A world point in viewport coordinates (0 … 1 across the view, origin bottom left); z is its depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        var v = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float x, y;
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-4f);
            x = v.X / (h * Aspect);
            y = v.Y / h;
        }
        else
        {
            float tan = TanHalfFov;
            // A point in the camera's plane has no projection; keep the sign so behind stays mirrored.
            float z = MathF.Abs(v.Z) < 1e-6f ? MathF.CopySign(1e-6f, v.Z) : v.Z;
            x = v.X / (z * tan * Aspect);
            y = v.Y / (z * tan);
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, v.Z);
    }

    /// <summary>A world point in window pixels (origin bottom left); z is its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        return new Vector3(p.X * PixelWidth, p.Y * PixelHeight, p.Z);
    }

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCameraPoint(viewport.X, viewport.Y, viewport.Z);
        var t = transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>The world point at window pixel (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point (0 … 1, origin bottom left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = transform;
        var rotation = t.Rotation;
        float near = MathF.Max(NearClipPlane, 1e-4f);
        var onNear = ViewportToCameraPoint(viewport.X, viewport.Y, near);
        var direction = Orthographic ? Mathx.Forward : Vector3.Normalize(onNear);
        return new Ray(t.Position + Vector3.Transform(onNear, rotation), Vector3.Transform(direction, rotation));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    /// <summary>The ray from the near plane through a window pixel (origin bottom left, like the pointer).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179.9f) * Mathx.Deg2Rad * 0.5f);

    private Vector3 ViewportToCameraPoint(float vx, float vy, float depth)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-4f);
            return new Vector3(nx * h * Aspect, ny * h, depth);
        }
        float tan = TanHalfFov;
        return new Vector3(nx * tan * Aspect * depth, ny * tan * depth, depth);
    }

    // ---- culling ----

    /// <summary>The six planes of this camera's view as it stands now (take it once a frame for many tests).</summary>
    public ViewFrustum GetFrustum() => ViewFrustum.FromMatrix(ViewProjectionMatrix);

    /// <summary>True when the box may be seen (inside or crossing the view); a conservative test.</summary>
    public bool IsVisible(in Bounds bounds) => GetFrustum().Intersects(bounds);

    public bool IsVisible(Vector3 point) => GetFrustum().Contains(point);
}
