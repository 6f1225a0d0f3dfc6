/*
 * Checks the rotation helpers in Mathx and the way transforms combine position, rotation, scale
 * and active state through a parent. The tests of pure rotation need no runtime, while those that
 * create objects start one first. Vectors are compared through Near, because values that pass
 * through rotations are rarely exact.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, not each axis on its own, and fails when it
    /// reaches eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Turning_about_y_by_ninety_degrees_points_forward_to_the_right()
    {
        var q = Mathx.Euler(0, 90, 0);
        Near(Mathx.Right, Vector3.Transform(Mathx.Forward, q));
        // Pitching down by 90 looks at the ground.
        Near(-Mathx.Up, Vector3.Transform(Mathx.Forward, Mathx.Euler(90, 0, 0)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 180, 5)]
    [InlineData(350, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        // Compares the rotations and not the angles, since different angles can describe one
        // rotation: 350 and -10 degrees are the same turn.
        Assert.True(Mathx.Angle(Mathx.Euler(x, y, z), Mathx.Euler(e)) < 0.01f, $"got {e}");
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        using var rt = new TestRuntime();
        var parent = new GameObject("p").transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Mathx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.Position = new Vector3(10, 0, 4);

        child.SetParent(parent);
        Near(new Vector3(10, 0, 4), child.Position);
        // The world offset from the parent is (0, 0, 4). Undoing the 90 degree turn gives (-4, 0,
        // 0), and dividing by the scale of 2 gives (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), child.LocalPosition);

        parent.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 4), child.Position);

        var other = new GameObject("o").transform;
        // Without keeping the world pose, the local position of zero stays and the object lands on
        // its parent. It joins after the first child, hence index 1.
        other.SetParent(parent, worldPositionStays: false);
        Near(parent.Position, other.Position);
        Assert.Equal(1, other.GetSiblingIndex());
        other.SetAsFirstSibling();
        Assert.Same(other, parent.GetChild(0));
        Assert.Same(child, parent.Find("c"));

        // The child is already below this parent, so the move would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target()
    {
        using var rt = new TestRuntime();
        var t = new GameObject("eye").transform;
        t.Position = new Vector3(0, 5, 0);
        // Eye and target share the height 5, so the view is level and Up stays the world's up.
        t.LookAt(new Vector3(10, 5, 10));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
        Near(Mathx.Up, t.Up);
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), t.Right);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_hierarchy_but_keeps_the_childs_own_flag()
    {
        using var rt = new TestRuntime();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Once detached, the child has no inactive ancestor, so its own flag, still true, decides
        // again.
        child.transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }
}
