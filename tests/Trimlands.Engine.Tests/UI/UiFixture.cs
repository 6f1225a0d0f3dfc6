/*
 * Builds the canvases, boxes and images that UI tests lay out, and compares the resulting
 * rectangles and points within a tolerance. A canvas comes first, because the element builders
 * need a parent transform.
 */
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;

namespace Trimlands.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiFixture
{
    public static Canvas ScreenCanvas(TestRuntime rt, int width = 1280, int height = 720, int sortOrder = 0, string name = "Canvas")
    {
        // The window belongs to the runtime, not to the canvas, so a second call with another size
        // also resizes the window under earlier canvases.
        rt.Runtime.Screen.Width = width;
        rt.Runtime.Screen.Height = height;
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element with a fixed size, anchored and pivoted at one point of its parent.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 anchored, Vector2 size, Vector2? pivot = null)
    {
        var r = RectTransform.Create(name, parent);
        // With both anchors at one point the size does not stretch with the parent. An anchor of
        // (0, 1) without a pivot hangs the box by its top-left corner.
        r.SetLayout(anchor, anchor, pivot ?? anchor, size);
        r.AnchoredPosition = anchored;
        return r;
    }

    public static Image ImageBox(Transform parent, string name, Vector2 anchor, Vector2 anchored, Vector2 size)
    {
        var r = Box(parent, name, anchor, anchored, size);
        return r.gameObject.AddComponent<Image>();
    }

    public static void Near(Rect expected, Rect actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
