/*
 * Checks the camera's projection maths, its frustum test and the choice of main camera. Points are
 * projected to the screen and compared with positions worked out by hand, with the view-projection
 * matrix, or with the ray or point that leads back to the world. Where pixel values matter, the
 * test sets the screen size first, since both the aspect and the projected points depend on it.
 * World space is left-handed: an unrotated camera looks along +Z with +X to its right.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Cameras;

public sealed class CameraTests
{
    /// <summary>
    /// The object is placed before the camera is added, and stays untagged unless a tag is given.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = GameObject.Untagged)
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    // Camera at (1, 2, 3) looking along +X (yawed 90°): its right is −Z, its up +Y.
    [Theory]
    [InlineData(11, 2, 3, 0, 0, 10)]    // straight ahead: the centre
    [InlineData(11, 2, 0, 1, 0, 10)]    // to the camera's right (world −Z): right of centre
    [InlineData(11, 2, 6, -1, 0, 10)]   // to its left
    [InlineData(11, 5, 3, 0, 1, 10)]    // above: above the centre
    [InlineData(-4, 2, 3, 0, 0, -5)]    // behind: negative depth
    public void World_points_project_by_the_left_handed_convention(float x, float y, float z, int side, int height, float depth)
    {
        using var rt = new TestRuntime();
        rt.Runtime.Screen.Width = 1280;
        rt.Runtime.Screen.Height = 720;
        var cam = MakeCamera(new Vector3(1, 2, 3), Mathx.Euler(0, 90, 0));

        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));

        // Z is the signed distance along the camera's forward: 11 − 1 = 10 ahead, −4 − 1 = −5
        // behind.
        Assert.Equal(depth, p.Z, 3);
        // Only the side of the centre (640, 360) is compared. Rounding to two decimals first turns
        // float noise at the centre into an exact 0.
        Assert.Equal(side, Math.Sign(MathF.Round(p.X - 640f, 2)));
        Assert.Equal(height, Math.Sign(MathF.Round(p.Y - 360f, 2)));
    }

    [Fact]
    public void Field_of_view_and_aspect_put_the_view_edges_on_the_window_edges()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Screen.Width = 1600;
        rt.Runtime.Screen.Height = 800;
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 90f; // tan(45°) = 1: the top edge at depth 10 is 10 up, the right edge 20 across

        Assert.Equal(2f, cam.Aspect, 4);
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        var right = cam.WorldToScreenPoint(new Vector3(20, 0, 10));
        // The top edge is at Y = 800, so screen Y grows upward from the bottom of the window.
        Assert.Equal(800f, top.Y, 2);
        Assert.Equal(1600f, right.X, 2);

        // The matrices agree with the direct projection.
        var world = new Vector3(3, -2, 7);
        // Vector4.Transform treats the point as a row vector, so the matrix has to be view times
        // projection in that order. Dividing by W gives −1 to 1, and × 0.5 + 0.5 maps that to 0 to
        // 1 of the window.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjectionMatrix);
        var fromMatrix = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * 1600, (clip.Y / clip.W * 0.5f + 0.5f) * 800);
        var direct = cam.WorldToScreenPoint(world);
        Assert.True(Vector2.Distance(fromMatrix, new Vector2(direct.X, direct.Y)) < 0.01f);
        // In perspective W holds the view depth, here the point's Z of 7.
        Assert.Equal(7f, clip.W, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_projected_point_passes_through_the_point(bool orthographic)
    {
        using var rt = new TestRuntime();
        var cam = MakeCamera(new Vector3(0, 10, -10), Mathx.Euler(40, 20, 0));
        cam.Orthographic = orthographic;
        var world = new Vector3(2, 0.5f, 3);

        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The distance along the ray to the point on it nearest to world, which holds only if
        // Direction has unit length.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        var closest = ray.Origin + ray.Direction * along;

        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"missed by {Vector3.Distance(closest, world)}");
        // The distance check alone would also accept a ray pointing away from the point, as it
        // measures to the whole line.
        Assert.True(along > 0);
        // Takes the full vector because its Z, the depth from the projection, says how far along
        // the ray the point lies.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, world) < 1e-3f);
        // The centre of the view looks straight along the camera's forward.
        var centre = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(centre.Direction, cam.transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Frustum_test_keeps_boxes_in_or_across_the_view_and_drops_the_rest()
    {
        using var rt = new TestRuntime();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // At depth 10 the view reaches 10 × tan(30°) ≈ 5.8 up and down, so a box centred at Y = 30
        // is well outside.
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 100f;
        var size = Vector3.One;

        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 10), size)));      // ahead
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -10), size)));    // behind
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 150), size)));    // beyond the far plane
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 30, 10), size)));    // far above the top edge
        Assert.False(cam.IsVisible(new Bounds(new Vector3(-40, 0, 10), size)));   // far left
        // A long box whose centre is outside but which reaches into the view.
        Assert.True(cam.IsVisible(new Bounds(new Vector3(-40, 0, 10), new Vector3(80, 1, 1))));
        // The near plane is not set here, so this relies on its default lying beyond the box's far
        // side at Z = 0.15.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, 0.1f), new Vector3(0.1f, 0.1f, 0.1f)))); // nearer than the near plane
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_else_the_first()
    {
        using var rt = new TestRuntime();
        // With no camera at all the result is null, not an exception.
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity, Camera.MainCameraTag);

        // The untagged camera was made first, so the tag outranks creation order.
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        // A disabled camera is passed over even when tagged, and the untagged one stands in.
        Assert.Same(first, Camera.Main);
        tagged.Enabled = true;
        first.gameObject.SetActive(false);
        Assert.Same(tagged, Camera.Main);
    }
}
